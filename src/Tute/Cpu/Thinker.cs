using Tute.Rules;

namespace Tute.Cpu;

/// <summary>
/// Runs a seat's choice off the frame thread. The frame step asks <see cref="TryTake"/> every
/// frame: the first ask starts the choice on a task, later asks answer at once whether it is done.
/// A result for another position than the one asked now is dropped and the choice starts again.
/// One choice at a time, so the player behind it is never used by two threads.
/// </summary>
public class Thinker<TObservation> where TObservation : struct, IEquatable<TObservation>
{
    private readonly Func<TObservation, Move> choose;
    private Task<Move>? running;
    private TObservation asked;

    public Thinker(Func<TObservation, Move> choose) => this.choose = choose;

    /// <summary>True while a choice is running.</summary>
    public bool Busy => running is { IsCompleted: false };

    /// <summary>Why the last choice failed, if it did (the caller then plays the designed choice).</summary>
    public Exception? Failure { get; private set; }

    /// <summary>The move for this observation if it is ready; never waits.</summary>
    public bool TryTake(in TObservation o, out Move move)
    {
        move = default;
        if (running != null)
        {
            if (!running.IsCompleted) return false;
            var done = running;
            running = null;
            if (done.IsFaulted) { Failure = done.Exception?.GetBaseException(); return false; }
            if (asked.Equals(o)) { move = done.Result; return true; }
        }
        asked = o;
        var copy = o;
        running = Task.Run(() => choose(copy));
        return false;
    }
}
