using Tute.Rules;

namespace Tute.History;

/// <summary>
/// A recorded deal of three or four played again by the rules (<see cref="MultiDealRecords.Replay"/>),
/// every position kept, so a viewer can go to any move, forward or back. A spectator's view: every
/// hand may be shown.
/// </summary>
public sealed class MultiDealReplay
{
    private readonly List<MultiDeal> positions;
    private readonly List<Seat> movers;
    private readonly List<MultiEvent[]> events;
    private readonly List<int> trickEnds = new();

    public DealRecord Record { get; }

    private MultiDealReplay(DealRecord record, List<MultiDeal> positions, List<Seat> movers, List<MultiEvent[]> events)
    {
        Record = record;
        this.positions = positions;
        this.movers = movers;
        this.events = events;
        for (int i = 0; i < events.Count; i++)
            foreach (var e in events[i])
                if (e.Kind == DealEventKind.TrickTaken) trickEnds.Add(i + 1);
    }

    /// <summary>Replays a record of three or four; null with a reason when it does not replay.</summary>
    public static MultiDealReplay? Build(DealRecord record, out string error)
    {
        var movers = new List<Seat>();
        var events = new List<MultiEvent[]>();
        var positions = MultiDealRecords.Replay(record, out error, movers, events);
        return positions == null ? null : new MultiDealReplay(record, positions, movers, events);
    }

    public MultiOptions Options => positions[0].Options;

    /// <summary>Moves in the deal.</summary>
    public int MoveCount => movers.Count;

    /// <summary>The position after <paramref name="step"/> moves (0: as dealt).</summary>
    public MultiDeal At(int step) => positions[Math.Clamp(step, 0, MoveCount)];

    /// <summary>Who made move <paramref name="index"/>.</summary>
    public Seat MoverAt(int index) => movers[index];

    /// <summary>What the rules reported for the move that led to <paramref name="step"/> (none at 0).</summary>
    public IReadOnlyList<MultiEvent> EventsAt(int step) => step <= 0 ? Array.Empty<MultiEvent>() : events[Math.Min(step, MoveCount) - 1];

    /// <summary>The steps at which a trick was taken, in order.</summary>
    public IReadOnlyList<int> TrickEnds => trickEnds;

    /// <summary>The first step after <paramref name="step"/> that ends a trick, or the end of the deal.</summary>
    public int NextTrick(int step) => TrickSteps.Next(trickEnds, step, MoveCount);

    /// <summary>The last step before <paramref name="step"/> that ended a trick, or 0.</summary>
    public int PreviousTrick(int step) => TrickSteps.Previous(trickEnds, step);

    /// <summary>A trick was taken by the move that led to <paramref name="step"/>.</summary>
    public bool TrickTakenAt(int step) => step > 0 && trickEnds.Contains(Math.Min(step, MoveCount));

    /// <summary>
    /// The cards on the table after <paramref name="step"/> moves, in the order played, each with
    /// its player: the trick in play, or the whole trick just taken. Returns how many.
    /// </summary>
    public int TrickAt(int step, Span<(Seat Seat, Card Card)> cards)
    {
        step = Math.Clamp(step, 0, MoveCount);
        var d = At(step);
        int n = 0;
        if (d.TrickCount > 0)
        {
            for (int k = 0; k < d.TrickCount; k++) cards[n++] = ((Seat)(((int)d.Leader + k) % d.Seats), d.TrickCard(k));
            return n;
        }
        if (!TrickTakenAt(step)) return 0;
        // The trick before its last card, and that card.
        var before = At(step - 1);
        for (int k = 0; k < before.TrickCount; k++) cards[n++] = ((Seat)(((int)before.Leader + k) % before.Seats), before.TrickCard(k));
        foreach (var e in EventsAt(step))
            if (e.Kind == DealEventKind.CardPlayed) cards[n++] = (e.Seat, e.Card);
        return n;
    }
}

/// <summary>Stepping a replayed deal by tricks, over the steps at which tricks were taken.</summary>
public static class TrickSteps
{
    /// <summary>The first trick's end after <paramref name="step"/>, or <paramref name="moves"/>.</summary>
    public static int Next(IReadOnlyList<int> ends, int step, int moves)
    {
        foreach (var t in ends)
            if (t > step) return t;
        return moves;
    }

    /// <summary>The last trick's end before <paramref name="step"/>, or 0.</summary>
    public static int Previous(IReadOnlyList<int> ends, int step)
    {
        int best = 0;
        foreach (var t in ends)
            if (t < step) best = t;
        return best;
    }
}
