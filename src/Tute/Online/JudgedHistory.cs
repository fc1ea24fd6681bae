using Tute.Engine;
using Tute.History;
using Tute.Protocol;
using Tute.Rules;
using Tute.Table;

namespace Tute.Online;

/// <summary>
/// Keeps a judged match in this device's history: each deal's record once the session has checked
/// it against what this seat saw, and one closing record when the match ends however it ends (won
/// on points, on time, by a departure, or cut). Records are written from this device's side (seat 0
/// is the person) under the server's match id, so both devices keep the match under the same id.
/// </summary>
public sealed class JudgedHistory
{
    private readonly HistoryStore store;
    private readonly Log? log;
    private readonly Func<DateTimeOffset> clock;

    public JudgedHistory(HistoryStore store, Log? log = null, Func<DateTimeOffset>? clock = null)
    {
        this.store = store;
        this.log = log;
        this.clock = clock ?? (() => DateTimeOffset.Now);
    }

    /// <summary>Deals stored.</summary>
    public int Deals { get; private set; }

    /// <summary>The last closing record written, or null.</summary>
    public DealRecord? LastClose { get; private set; }

    /// <summary>Called with the closing record after it is stored (the counters of wins and losses follow it).</summary>
    public event Action<DealRecord>? Closed;

    /// <summary>Stores the session's deals and its closing record as they come.</summary>
    public void Follow(JudgedSession session)
    {
        session.DealRecorded += (start, record, games0, games1) => StoreDeal(session, record, games0, games1);
        session.Ended += Close;
    }

    private void StoreDeal(JudgedSession session, DealRecordMessage record, int games0, int games1)
    {
        // Seat 0 of the history is the person: the server's seats are turned when this device sat at seat 1.
        bool turn = session.Seat == Seat.One;
        Seat Mine(Seat s) => turn ? s.Other() : s;
        var deck = new Card[Card.Count];
        for (int i = 0; i < deck.Length; i++) deck[i] = new Card(record.Deck[i]);
        int p0 = record.Points[turn ? 1 : 0], p1 = record.Points[turn ? 0 : 1];
        Seat? last = record.LastTrickSeat <= 1 ? Mine((Seat)record.LastTrickSeat) : null;
        var deal = DealState.Deal(deck, Mine((Seat)record.Dealer), RuleOptions.Online, record.GiveBack, p0, p1, last);
        var recorder = new DealRecorder(store, log, clock)
        {
            Opponent = DealRecord.Online,
            OpponentName = session.OpponentName ?? "",
            MatchTo = session.GamesToWin,
        };
        recorder.SharedMatchId = session.SharedId;
        recorder.BeginDeal(deal, turn ? games1 : games0, turn ? games0 : games1);
        foreach (var code in record.Moves)
        {
            if (!Move.TryFromCode(code, out var move) || deal.IsOver) break;
            var seat = deal.ToMove;
            if (!deal.Apply(seat, move).Applied) break;
            recorder.Move(seat, move);
        }
        if (recorder.LastRecord == null) log?.Error($"History: the deal of match {session.SharedId} did not replay; not recorded");
        else Deals++;
    }

    private void Close(JudgedSession session)
    {
        var m = session.Match;
        int mine = m.Games(session.Seat), theirs = m.Games(session.Seat.Other());
        var how = m.Winner != null ? MatchEnding.Points : m.Stopped switch
        {
            MatchStop.TimeOut or MatchStop.OpponentTimeOut => MatchEnding.TimeOut,
            MatchStop.Left or MatchStop.OpponentLeft => MatchEnding.Departure,
            _ => MatchEnding.Cut,
        };
        int winner = m.Winner is { } w ? (w == session.Seat ? 0 : 1)
            : m.Stopped is MatchStop.OpponentTimeOut or MatchStop.OpponentLeft ? 0
            : m.Stopped is MatchStop.TimeOut or MatchStop.Left ? 1 : -1;
        var record = DealRecord.Closing(clock(), session.SharedId, session.OpponentName ?? "", session.GamesToWin, mine, theirs, winner, how);
        if (!store.Append(record)) return;
        LastClose = record;
        Closed?.Invoke(record);
    }
}
