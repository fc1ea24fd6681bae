using Tute.Rules;

namespace Tute.History;

/// <summary>
/// A recorded deal played again by the rules: the deal is dealt from the recorded deck order and
/// dealer (with the give-back carry-over), and every recorded move is applied in order. The
/// position after each move is kept, so a viewer can go to any move, forward or back. A record
/// whose moves the rules refuse, or whose end differs from what it says, does not replay.
/// </summary>
public sealed class DealReplay
{
    private readonly List<DealState> positions = new();
    private readonly List<Move> moves = new();
    private readonly List<Seat> movers = new();
    private readonly List<int> trickEnds = new();
    private readonly List<DealEvent[]> events = new();
    private readonly List<TableView> tables = new();

    /// <summary>The cards to show on the table after a step: the lead alone, or a whole trick just taken.</summary>
    public readonly record struct TableView(Seat Leader, Card? Lead, Card? Answer);

    public DealRecord Record { get; }

    private DealReplay(DealRecord record) => Record = record;

    /// <summary>Moves in the deal.</summary>
    public int MoveCount => moves.Count;

    /// <summary>The position after <paramref name="step"/> moves (0: as dealt).</summary>
    public DealState At(int step) => positions[Math.Clamp(step, 0, moves.Count)];

    public Move MoveAt(int index) => moves[index];

    /// <summary>What the rules reported for the move that led to <paramref name="step"/> (none at 0).</summary>
    public IReadOnlyList<DealEvent> EventsAt(int step) => step <= 0 ? Array.Empty<DealEvent>() : events[Math.Min(step, moves.Count) - 1];

    /// <summary>The table after <paramref name="step"/> moves: a trick just taken still shows its two cards.</summary>
    public TableView TableAt(int step) => tables[Math.Clamp(step, 0, moves.Count)];
    public Seat MoverAt(int index) => movers[index];

    /// <summary>The steps (move counts) at which a trick was taken, in order.</summary>
    public IReadOnlyList<int> TrickEnds => trickEnds;

    /// <summary>The first step after <paramref name="step"/> that ends a trick, or the end of the deal.</summary>
    public int NextTrick(int step) => TrickSteps.Next(trickEnds, step, moves.Count);

    /// <summary>The last step before <paramref name="step"/> that ended a trick, or 0.</summary>
    public int PreviousTrick(int step) => TrickSteps.Previous(trickEnds, step);

    /// <summary>Replays a record; null with a reason a person can read when it does not replay.</summary>
    public static DealReplay? Build(DealRecord record, out string error)
    {
        error = "";
        if (record.Players != 2) { error = $"a deal of {record.Players} players replays on their table"; return null; }
        if (record.ParseDeck(out error) is not { } deck) return null;
        if (record.Dealer is < 0 or > 1) { error = "the dealer is neither side"; return null; }
        Seat? carried = record.CarriedLastTrick is 0 or 1 ? (Seat)record.CarriedLastTrick : null;
        // The deal replays by the rules it was played by: online several pairs may follow one trick,
        // and against the computer the duty to beat may have been on.
        var options = record.Opponent == DealRecord.Online ? RuleOptions.Online
            : RuleOptions.Default with { MustBeatWhenFollowing = record.MustBeat };
        var state = DealState.Deal(deck, (Seat)record.Dealer, options, record.GiveBack,
            record.StartPoints[0], record.StartPoints[1], record.GiveBack ? carried : null);
        var replay = new DealReplay(record);
        replay.positions.Add(state.Clone());
        replay.tables.Add(new TableView(state.ToMove, null, null));
        var texts = record.MoveList();
        for (int i = 0; i < texts.Length; i++)
        {
            if (!Move.TryParse(texts[i], out var move)) { error = $"move {i + 1} (\"{texts[i]}\") is not a move"; return null; }
            if (state.IsOver) { error = $"move {i + 1} ({texts[i]}) comes after the end of the deal"; return null; }
            var seat = state.ToMove;
            // Declarations and exchanges belong to the side that took the trick, which is also the side to lead.
            var refusal = state.Check(seat, move);
            if (refusal != Refusal.None) { error = $"move {i + 1} ({texts[i]}) is not legal: {refusal}"; return null; }
            state.Apply(seat, move);
            var table = state.Lead is { } lead ? new TableView(state.Leader, lead, null) : new TableView(seat, null, null);
            foreach (var e in state.Events)
            {
                if (e.Kind != DealEventKind.TrickTaken) continue;
                replay.trickEnds.Add(i + 1);
                table = new TableView(seat.Other(), e.Card, e.Other);
            }
            replay.tables.Add(table);
            replay.events.Add(state.Events.ToArray());
            replay.moves.Add(move);
            replay.movers.Add(seat);
            replay.positions.Add(state.Clone());
        }
        if (!state.IsOver) { error = $"the deal does not end after its {texts.Length} moves"; return null; }
        if (state.Points(Seat.Zero) != record.Points[0] || state.Points(Seat.One) != record.Points[1])
        {
            error = $"the replay ends {state.Points(Seat.Zero)} to {state.Points(Seat.One)}, the record says {record.Points[0]} to {record.Points[1]}";
            return null;
        }
        var d = state.Decision;
        var kind = Kind(d.Kind);
        int winner = d.Kind is DecisionKind.Tute or DecisionKind.Points ? (int)d.Winner : -1;
        if (kind != record.Decision || winner != record.GameWinner)
        {
            error = $"the replay decides {HistoryJson.DecisionText(kind)} for side {winner}, the record {HistoryJson.DecisionText(record.Decision)} for side {record.GameWinner}";
            return null;
        }
        return replay;
    }

    public static RecordedDecision Kind(DecisionKind k) => k switch
    {
        DecisionKind.Tute => RecordedDecision.Tute,
        DecisionKind.Points => RecordedDecision.Points,
        _ => RecordedDecision.GiveBack,
    };
}
