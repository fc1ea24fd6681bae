using Tute.Engine;

namespace Tute.Online;

/// <summary>Shows a row of sprites in turn, looping, while its object is shown.</summary>
public sealed class FrameAnimation : Component
{
    public Sprite?[] frames = Array.Empty<Sprite?>();
    public float FramesPerSecond = 12f;
    private float time;

    public override bool NeedsFrames => frames.Length > 1;

    public override void Update(float dt)
    {
        if (frames.Length == 0) return;
        time += dt;
        gameObject.Sprite = frames[(int)(time * FramesPerSecond) % frames.Length];
    }
}
