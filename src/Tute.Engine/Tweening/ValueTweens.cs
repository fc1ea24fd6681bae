/*
 * Supplies the value side of tweening: each class reads a start value and blends it towards its
 * end, while the base class owns time, loops and completion. The base calls TakeStartValues on the
 * first Goto, not at construction, so a delayed or sequenced tween starts from whatever the target
 * holds by then. Apply follows on each Goto with linear progress, which is eased here before
 * blending.
 */
using System.Numerics;

namespace Tute.Engine;

/// <summary>Moves an object to a point.</summary>
public sealed class MoveTween : Tween
{
    private Vector3 end;
    private Vector3 start;

    internal MoveTween(GameObject target, Vector3 end, float duration) { Target = target; this.end = end; Duration = duration; }

    /// <summary>
    /// Rearm makes the next Goto read the start again, and drops callbacks, ease, loops and delay,
    /// so callers must set those anew.
    /// </summary>
    internal void Restart(Vector3 to, float duration)
    {
        end = to;
        Rearm(duration);
    }

    protected override void TakeStartValues() => start = Target!.Position;
    protected override void Apply(float t) => Target!.Position = Vector3.Lerp(start, end, Easing.Evaluate(Ease, t));
}

/// <summary>Scales an object to a scale.</summary>
public sealed class ScaleTween : Tween
{
    private readonly Vector3 end;
    private Vector3 start;

    internal ScaleTween(GameObject target, Vector3 end, float duration) { Target = target; this.end = end; Duration = duration; }

    protected override void TakeStartValues() => start = Target!.Scale;
    protected override void Apply(float t) => Target!.Scale = Vector3.Lerp(start, end, Easing.Evaluate(Ease, t));
}

/// <summary>Changes an object's tint, or the colour of its text label.</summary>
public sealed class ColorTween : Tween
{
    private readonly ColorF end;
    private readonly bool label;
    private ColorF start;

    internal ColorTween(GameObject target, ColorF end, float duration, bool label)
    {
        Target = target; this.end = end; Duration = duration; this.label = label;
    }

    /// <summary>
    /// Looked up at each use, so a label that is absent is skipped instead of failing.
    /// </summary>
    private TextLabel? Label => Target!.GetComponent<TextLabel>();

    protected override void TakeStartValues() => start = label ? Label?.Color ?? ColorF.White : Target!.Tint;

    protected override void Apply(float t)
    {
        var c = ColorF.Lerp(start, end, Easing.Evaluate(Ease, t));
        if (!label) Target!.Tint = c;
        else if (Label is { } l) l.Color = c;
    }
}

/// <summary>Drives any float through a setter; the target (if any) ties it to an object for queries.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> getter;
    private readonly Action<float> setter;
    private float end;
    private float start;

    internal FloatTween(GameObject? target, Func<float> getter, Action<float> setter, float end, float duration)
    {
        Target = target; this.getter = getter; this.setter = setter; this.end = end; Duration = duration;
    }

    /// <summary>
    /// Delegates match by method and bound instance, so a lambda with a fresh closure per call
    /// never matches and gets a new tween.
    /// </summary>
    internal bool Drives(Func<float> g, Action<float> s, GameObject? target) => getter == g && setter == s && Target == target;

    internal void Restart(float to, float duration)
    {
        end = to;
        Rearm(duration);
    }

    protected override void TakeStartValues() => start = getter();
    /// <summary>
    /// From 2 to 10, an eased progress of 0.25 sets 4.
    /// </summary>
    protected override void Apply(float t) => setter(start + (end - start) * Easing.Evaluate(Ease, t));
}

/// <summary>A pause or a callback inside a sequence.</summary>
internal sealed class IntervalTween : Tween
{
    internal IntervalTween(float duration) { Duration = duration; }
    /// <summary>
    /// Nothing to apply: the base class's clock alone makes the pause.
    /// </summary>
    protected override void Apply(float t) { }
}
