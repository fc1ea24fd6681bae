namespace Tute.Engine;

/// <summary>
/// Tweens placed on one timeline: appended one after another, inserted at a time, or
/// separated by intervals. Callbacks placed on the timeline run when it passes them.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Entry
    {
        public required Tween Tween;
        public float At;
        public bool Done;
    }

    private sealed class Callback
    {
        public required Action Action;
        public float At;
        public bool Done;
    }

    private readonly List<Entry> entries = new();
    private readonly List<Callback> callbacks = new();
    private float lastEntryStart;
    private int lastLoop;

    internal Sequence() { }

    private Sequence Add(Tween t, float at)
    {
        manager?.Adopt(t);
        t.inSequence = true;
        entries.Add(new Entry { Tween = t, At = at });
        Duration = Math.Max(Duration, at + t.Delay + t.FullDuration);
        return this;
    }

    /// <summary>Adds a tween after everything already on the timeline.</summary>
    public Sequence Append(Tween t)
    {
        lastEntryStart = Duration;
        return Add(t, Duration);
    }

    /// <summary>Adds a tween starting with the last appended one.</summary>
    public Sequence Join(Tween t) => Add(t, lastEntryStart);

    /// <summary>Adds a tween at a time from the start of the sequence.</summary>
    public Sequence Insert(float at, Tween t) => Add(t, Math.Max(0, at));

    public Sequence AppendInterval(float seconds)
    {
        lastEntryStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        var d = Math.Max(0, seconds);
        foreach (var e in entries) e.At += d;
        foreach (var c in callbacks) c.At += d;
        Duration += d;
        return this;
    }

    public Sequence AppendCallback(Action action) => InsertCallback(Duration, action);

    public Sequence InsertCallback(float at, Action action)
    {
        callbacks.Add(new Callback { Action = action, At = Math.Max(0, at) });
        Duration = Math.Max(Duration, at);
        return this;
    }

    internal override bool Targets(GameObject o)
    {
        foreach (var e in entries)
            if (!e.Tween.IsKilled && e.Tween.Targets(o)) return true;
        return false;
    }

    protected override void Apply(float t)
    {
        float time = t * Duration;
        int loop = Duration > 0 ? Math.Min((int)(Elapsed / Duration), Math.Max(0, (Loops < 0 ? int.MaxValue : Loops) - 1)) : 0;
        if (loop != lastLoop)
        {
            lastLoop = loop;
            // A new loop plays its callbacks and children again.
            foreach (var c in callbacks) c.Done = false;
            foreach (var e in entries) e.Done = false;
        }
        foreach (var e in entries)
        {
            if (e.Tween.IsKilled) continue;
            float local = time - e.At - e.Tween.Delay;
            if (local < 0)
            {
                if (LoopType == LoopType.Yoyo && e.Done) { e.Tween.Goto(0); e.Done = false; }
                continue;
            }
            e.Tween.Goto(Math.Min(local, e.Tween.FullDuration));
            if (!e.Done && local >= e.Tween.FullDuration)
            {
                e.Done = true;
                e.Tween.CompleteInSequence();
            }
        }
        foreach (var c in callbacks)
        {
            if (c.Done || time < c.At) continue;
            c.Done = true;
            c.Action();
        }
    }
}
