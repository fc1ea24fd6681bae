using System.Numerics;

namespace Tute.Engine;

/// <summary>
/// Makes and runs tweens. Every tween plays from the frame it is made in; completed tweens are
/// discarded unless auto-kill is off. Update runs inside the frame on the frame thread.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> step = new();

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in running) if (t.IsActive) n++;
            return n;
        }
    }

    private T Play<T>(T t) where T : Tween
    {
        t.manager = this;
        if (!t.listed) running.Add(t);
        t.listed = true;
        // Played again inside an update that already holds it: it starts at the next, as a new one would.
        t.playedIn = updating ? updates : 0;
        return t;
    }

    /// <summary>A tween placed in a sequence leaves the top-level list: the sequence drives it.</summary>
    internal void Adopt(Tween t)
    {
        running.Remove(t);
        t.listed = false;
    }

    public MoveTween Move(GameObject o, Vector3 to, float duration) => Play(new MoveTween(o, to, duration));
    public MoveTween Move(GameObject o, Vector2 to, float duration, float depth) => Move(o, new Vector3(to, depth), duration);
    public ScaleTween Scale(GameObject o, Vector3 to, float duration) => Play(new ScaleTween(o, to, duration));
    public ScaleTween Scale(GameObject o, float to, float duration) => Scale(o, new Vector3(to, to, 1), duration);
    public ColorTween Color(GameObject o, ColorF to, float duration) => Play(new ColorTween(o, to, duration, label: false));
    public ColorTween LabelColor(GameObject o, ColorF to, float duration) => Play(new ColorTween(o, to, duration, label: true));
    public FloatTween To(Func<float> getter, Action<float> setter, float end, float duration, GameObject? target = null) =>
        Play(new FloatTween(target, getter, setter, end, duration));

    /// <summary>
    /// <see cref="Move(GameObject, Vector3, float)"/> through a move this manager made for the object
    /// before, played again from where the object stands (stopped first if it still runs), so an
    /// object that moves again and again allocates nothing; a new tween when there is none to reuse.
    /// </summary>
    public MoveTween Move(GameObject o, Vector3 to, float duration, MoveTween? again)
    {
        if (again == null || again.manager != this || again.Target != o || again.inSequence) return Move(o, to, duration);
        again.Restart(to, duration);
        return Play(again);
    }

    /// <summary><see cref="To(Func{float}, Action{float}, float, float, GameObject)"/> through a tween of the same getter, setter and target made before, played again (see the reusing <see cref="Move(GameObject, Vector3, float, MoveTween)"/>).</summary>
    public FloatTween To(Func<float> getter, Action<float> setter, float end, float duration, GameObject? target, FloatTween? again)
    {
        if (again == null || again.manager != this || !again.Drives(getter, setter, target) || again.inSequence) return To(getter, setter, end, duration, target);
        again.Restart(end, duration);
        return Play(again);
    }

    /// <summary>A pause that can carry a completion callback.</summary>
    public Tween Delay(float seconds, Action? then = null)
    {
        var t = Play(new IntervalTween(seconds));
        if (then != null) t.OnComplete(then);
        return t;
    }

    public Sequence Sequence() => Play(new Sequence());

    /// <summary>Whether any tween that is playing or waiting to play acts on the object.</summary>
    public bool IsTweening(GameObject o)
    {
        foreach (var t in running)
            if (t.IsActive && t.Targets(o)) return true;
        return false;
    }

    /// <summary>Stops every tween of the object; with complete, they jump to their end first.</summary>
    public int Kill(GameObject o, bool complete = false)
    {
        int n = 0;
        foreach (var t in running.ToArray())
        {
            if (!t.IsActive || !t.Targets(o)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in running)
        {
            t.IsKilled = true;
            t.listed = false;
        }
        running.Clear();
    }

    /// <summary>Told of an exception thrown while a tween advanced (its callbacks included); unset, the exception propagates.</summary>
    public Action<Exception>? Failed { get; set; }

    // Updates so far, and whether one runs now.
    private int updates;
    private bool updating;

    /// <summary>Advances every tween by dt; callbacks may make or kill tweens while this runs.</summary>
    public void Update(float dt)
    {
        step.Clear();
        step.AddRange(running);
        updates++;
        updating = true;
        try { Advance(dt); }
        finally { updating = false; }
        running.RemoveAll(Done);
    }

    private void Advance(float dt)
    {
        foreach (var t in step)
        {
            if (t.IsKilled || t.playedIn == updates) continue;
            try { t.Advance(dt); }
            catch (Exception e) when (Failed != null)
            {
                // A callback that throws ends its tween, so it does not throw again every frame.
                t.IsKilled = true;
                Failed(e);
            }
        }
    }

    // A tween that leaves the list: killed, or complete and discarded.
    private static bool Done(Tween t)
    {
        if (!t.IsKilled && !(t.IsComplete && t.AutoKill)) return false;
        t.listed = false;
        return true;
    }
}
