using Tute.Ai;
using Tute.Rules;

namespace Tute.Table;

/// <summary>
/// Runs a seat's choice for three or four off the frame thread, as <see cref="Cpu.ComputerThinker"/>
/// does for two: the first ask starts the search on a task, later asks answer at once whether it
/// is done; a result for another position than the one asked now is dropped and the search starts
/// again. One search at a time, so the seat's player is never used by two threads.
/// </summary>
public sealed class MultiThinker
{
    private readonly MultiPlayer player;
    private Task<Move>? running;
    private MultiObservation asked;

    public MultiThinker(MultiPlayer player) => this.player = player;

    /// <summary>True while a search is running.</summary>
    public bool Busy => running is { IsCompleted: false };

    /// <summary>Why the last search failed, if it did (the caller then plays the designed choice).</summary>
    public Exception? Failure { get; private set; }

    /// <summary>The move for this observation if it is ready; never waits.</summary>
    public bool TryTake(in MultiObservation o, out Move move)
    {
        move = default;
        if (running != null)
        {
            if (!running.IsCompleted) return false;
            var done = running;
            running = null;
            if (done.IsFaulted) { Failure = done.Exception?.GetBaseException(); return false; }
            if (asked == o) { move = done.Result; return true; }
        }
        asked = o;
        var copy = o;
        running = Task.Run(() => player.Choose(copy));
        return false;
    }
}
