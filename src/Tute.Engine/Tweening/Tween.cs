namespace Tute.Engine;

/// <summary>
/// A timed change. A tween plays as soon as it is made, runs on the frame thread inside the
/// frame, calls its completion callback there, and is discarded when it completes unless
/// auto-kill is switched off. Values are taken from the target when the tween first plays.
/// </summary>
public abstract class Tween
{
    internal TweenManager? manager;
    // In its manager's list of tweens to advance; placed in a sequence, which drives it; the
    // manager's update it was played (again) in, which then passes it over.
    internal bool listed, inSequence;
    internal int playedIn;
    private Action? onComplete;
    private bool startValuesTaken;
    private int completedLoops;

    public GameObject? Target { get; protected init; }
    public float Duration { get; protected set; }
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public Ease Ease { get; private set; } = Easing.Default;
    public float Delay { get; private set; }
    public bool AutoKill { get; private set; } = true;
    public bool IsKilled { get; internal set; }
    public bool IsComplete { get; private set; }
    /// <summary>Time played so far, delay excluded.</summary>
    public float Elapsed { get; private set; }
    private float delayLeft;

    /// <summary>Length of all loops; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    /// <summary>Playing or waiting to play: not killed and not complete.</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
        return this;
    }

    public Tween SetDelay(float seconds) { Delay = delayLeft = Math.Max(0, seconds); return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops the tween where it is; with complete, jumps to its end and calls its callback first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete && Loops >= 0) { Goto(FullDuration); Finish(); }
        IsKilled = true;
    }

    internal virtual bool Targets(GameObject o) => Target == o;

    /// <summary>
    /// Makes a tween that finished or was stopped play again from its start as if new: no delay,
    /// loop, ease or callback of its last play is kept.
    /// </summary>
    private protected void Rearm(float duration)
    {
        onComplete = null;
        startValuesTaken = completedInSequence = false;
        completedLoops = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Easing.Default;
        Delay = delayLeft = 0;
        AutoKill = true;
        IsKilled = IsComplete = false;
        Elapsed = 0;
        Duration = duration;
    }

    /// <summary>Advances by dt seconds; returns true when the tween has completed.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return IsComplete;
        if (delayLeft > 0)
        {
            if (dt < delayLeft) { delayLeft -= dt; return false; }
            dt -= delayLeft;
            delayLeft = 0;
        }
        Goto(Elapsed + dt);
        if (Elapsed >= FullDuration) Finish();
        return IsComplete;
    }

    /// <summary>Puts the tween at a time from its start (delay excluded), applying its value.</summary>
    internal void Goto(float time)
    {
        if (!startValuesTaken) { startValuesTaken = true; TakeStartValues(); }
        Elapsed = Math.Min(time, FullDuration);
        float local;
        bool backwards = false;
        if (Duration <= 0) local = 1;
        else
        {
            int loop = (int)(Elapsed / Duration);
            local = (Elapsed - loop * Duration) / Duration;
            if (Loops >= 0 && loop >= Loops) { loop = Loops - 1; local = 1; }
            if (loop > completedLoops) completedLoops = loop;
            backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        }
        Apply(backwards ? 1 - local : local);
    }

    private bool completedInSequence;

    /// <summary>A child's end inside a sequence: its callback runs once.</summary>
    internal void CompleteInSequence()
    {
        if (completedInSequence) return;
        completedInSequence = true;
        onComplete?.Invoke();
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Called once, the first time the tween plays.</summary>
    protected virtual void TakeStartValues() { }

    /// <summary>Applies the value at linear progress t in 0..1 of one loop.</summary>
    protected abstract void Apply(float t);
}
