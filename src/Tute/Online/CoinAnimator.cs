using Tute.Engine;

namespace Tute.Online;

/// <summary>
/// The coin's animation player: a toss state spins the coin through its frames and lands it on
/// one side, holds it there a moment, then leaves the state for <see cref="Idle"/>.
/// </summary>
public sealed class CoinAnimator : Component
{
    public const string Idle = "Idle";
    /// <summary>Lands on the gold side: this device deals.</summary>
    public const string Front = "CoinAnimFront";
    /// <summary>Lands on the silver side: the other device deals.</summary>
    public const string Face = "CoinAnimFace";

    public const int SpinFrames = 12;
    public float FramesPerSecond = 24f;
    public int Turns = 3;
    public float HoldSeconds = 1f;

    public Sprite?[] spin = Array.Empty<Sprite?>();
    public Sprite? front, face;

    public string CurrentState { get; private set; } = Idle;
    private float time;

    public override bool NeedsFrames => CurrentState != Idle;

    public static CoinAnimator Create(Scene scene, string name)
    {
        var o = scene.CreateObject(name);
        o.SortingLayer = SortingLayers.Labels;
        o.SortingOrder = 50;
        var r = scene.Engine.Resources;
        var a = o.AddComponent(new CoinAnimator
        {
            front = r.LoadSprite("Images/Coin/Front"),
            face = r.LoadSprite("Images/Coin/Face"),
            spin = Enumerable.Range(0, SpinFrames).Select(k => r.LoadSprite($"Images/Coin/Spin{k:00}")).ToArray(),
        });
        o.Sprite = a.front;
        return a;
    }

    /// <summary>Starts a toss state from its beginning.</summary>
    public void Play(string state)
    {
        CurrentState = state;
        time = 0;
        Show(0);
    }

    // The spin ends half a turn further on the silver side.
    private int TotalFrames => Turns * SpinFrames + (CurrentState == Face ? SpinFrames / 2 : 0);

    public float Duration => TotalFrames / FramesPerSecond + HoldSeconds;

    public override void Update(float dt)
    {
        if (CurrentState == Idle) return;
        time += dt;
        int frame = (int)(time * FramesPerSecond);
        if (frame < TotalFrames) Show(frame);
        else gameObject.Sprite = CurrentState == Front ? front : face;
        if (time >= Duration) CurrentState = Idle;
    }

    private void Show(int frame)
    {
        if (spin.Length > 0) gameObject.Sprite = spin[frame % spin.Length];
    }
}
