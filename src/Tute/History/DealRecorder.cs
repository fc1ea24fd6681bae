using System.Text;
using Tute.Engine;
using Tute.Rules;
using Tute.Table;

namespace Tute.History;

/// <summary>
/// Follows the deal on a table and appends its record to the history when the deal ends. It is
/// fed a session's events in order (<see cref="Take"/>), the table's or any other's: the moves,
/// declarations, last trick and end are read from them, and the deck and figures from the
/// session's whole deal (<see cref="IWholeDeal"/>). The record holds the move codes in order, so it
/// is exactly what replays the deal, and its figures (points, declarations, exchanges, last trick,
/// decision) are what the model reported.
/// </summary>
public sealed class DealRecorder
{
    private readonly HistoryStore store;
    private readonly Log? log;
    private readonly Func<DateTimeOffset> clock;
    private readonly StringBuilder moves = new(256);
    private DealState? deal;
    private string deckText = "";
    private int games0, games1, carried0, carried1, carriedLast;
    private bool giveBack;
    private int dealer;
    private readonly string[] sung = { "", "" };
    private int tute = -1, lastTrick = -1;

    /// <summary><see cref="DealRecord.Computer"/> or <see cref="DealRecord.Online"/>.</summary>
    public string Opponent = DealRecord.Computer;
    public int Level = -1;
    public string OpponentName = "";
    public int MatchTo = MatchState.DefaultGamesToWin;
    /// <summary>The match the deals belong to; a new one starts with the first deal of a match.</summary>
    public string MatchId = "";
    /// <summary>The id both devices of an online match share (the server's match number); null makes a new id at each match's first deal.</summary>
    public string? SharedMatchId;
    /// <summary>Called with a new match's id (the table keeps it where a match outlives the scene).</summary>
    public Action<string>? MatchStarted;
    /// <summary>Called when a match has been won (its id is done with).</summary>
    public Action? MatchEnded;

    /// <summary>The last record written, for the table's tests and the log.</summary>
    public DealRecord? LastRecord { get; private set; }
    /// <summary>Whether a deal is being followed.</summary>
    public bool Following => deal != null;

    public DealRecorder(HistoryStore store, Log? log = null, Func<DateTimeOffset>? clock = null)
    {
        this.store = store;
        this.log = log;
        this.clock = clock ?? (() => DateTimeOffset.Now);
    }

    /// <summary>
    /// Appends a match's closing record (how it ended, the games of the seat and of the other side,
    /// <paramref name="winner"/> 0 for the seat, 1 for the other side); false when it could not be written.
    /// </summary>
    public bool CloseMatch(string matchId, string opponentName, int matchTo, in TableMatch match, Seat seat, int winner, MatchEnding how) =>
        store.Append(DealRecord.Closing(clock(), matchId, opponentName, matchTo, match.Games(seat), match.Games(seat.Other()), winner, how));

    /// <summary>
    /// The table's deal has just been dealt (no move yet); it is followed through
    /// <see cref="Move"/> until it ends. Seat 0 is the person on this device. A deal still
    /// followed is dropped (left unfinished).
    /// </summary>
    public void BeginDeal(DealState dealt, int gamesBefore0, int gamesBefore1)
    {
        deal = null;
        if (dealt.IsOver || dealt.Tricks > 0 || dealt.Lead != null) { log?.Error("History: the deal has begun already, it is not recorded"); return; }
        dealer = (int)dealt.Dealer;
        giveBack = dealt.GiveBack;
        carried0 = giveBack ? dealt.Points(Seat.Zero) : 0;
        carried1 = giveBack ? dealt.Points(Seat.One) : 0;
        carriedLast = giveBack && dealt.LastTrickSeat is { } last ? (int)last : -1;
        games0 = gamesBefore0;
        games1 = gamesBefore1;
        if (SharedMatchId != null) MatchId = SharedMatchId;
        else if (MatchId.Length == 0 || (games0 == 0 && games1 == 0 && !giveBack))
        {
            MatchId = NewMatchId();
            MatchStarted?.Invoke(MatchId);
        }
        var deck = new StringBuilder(3 * Card.Count);
        for (int i = 0; i < Card.Count; i++)
        {
            if (i > 0) deck.Append(' ');
            deck.Append(dealt.DeckAt(i).ToString());
        }
        deckText = deck.ToString();
        moves.Clear();
        sung[0] = sung[1] = "";
        tute = -1;
        lastTrick = -1;
        deal = dealt;
    }

    private static string NewMatchId() => Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// The next event of a session, in order: a deal dealt begins a record (the session's whole
    /// deal, the games of its match so far); each move is appended; the end of the deal writes the
    /// record. A session that holds no whole deal is not recorded.
    /// </summary>
    public void Take(in TableEvent e, ITableSession session)
    {
        switch (e.Kind)
        {
            case TableEventKind.DealStarted:
                if (session is IWholeDeal { WholeDeal: { } dealt }) Follow(dealt, session);
                else deal = null;
                return;
            case TableEventKind.CardPlayed: Moved(Tute.Rules.Move.Play(e.Card!.Value)); return;
            case TableEventKind.Exchanged: Moved(Tute.Rules.Move.Exchange(e.Card!.Value)); return;
            case TableEventKind.PairDeclared:
                Moved(Tute.Rules.Move.DeclarePair(e.Suit));
                if (deal != null) sung[(int)e.Seat] += e.Suit.Letter();
                return;
            case TableEventKind.TuteDeclared:
                Moved(e.Flag ? Tute.Rules.Move.TuteKings : Tute.Rules.Move.TuteKnights);
                tute = (int)e.Seat;
                return;
            case TableEventKind.LastTrickBonus:
                lastTrick = (int)e.Seat;
                return;
            case TableEventKind.DealEnded:
                // Only the deal followed from its start (not a position put in its place).
                if (deal != null && (session as IWholeDeal)?.WholeDeal is { IsOver: true } ended && ReferenceEquals(ended, deal)) Finish(ended);
                return;
        }
    }

    /// <summary>A session's deal just dealt is followed from here: the games of its match so far and whom it is played against, from the session.</summary>
    public void Follow(DealState dealt, ITableSession session)
    {
        Describe(session);
        BeginDeal(dealt, session.Match.Games0, session.Match.Games1);
    }

    // Whom the deal is played against, as the session says: the computer at its level, or a named opponent online.
    private void Describe(ITableSession session)
    {
        Opponent = session.OpponentName != null ? DealRecord.Online : DealRecord.Computer;
        OpponentName = session.OpponentName ?? "";
        Level = session is ComputerSession c ? (int)c.DealLevel : -1;
        MatchTo = session.Match.GamesToWin;
    }

    /// <summary>A move of a side applied to the followed deal, read from the deal's own last events (a deal replayed from a server's record).</summary>
    public void Move(Seat seat, Move move)
    {
        if (deal == null) return;
        Moved(move);
        foreach (var e in deal.Events)
        {
            switch (e.Kind)
            {
                case DealEventKind.PairDeclared: sung[(int)e.Seat] += e.Suit.Letter(); break;
                case DealEventKind.TuteDeclared: tute = (int)e.Seat; break;
                case DealEventKind.LastTrickBonus: lastTrick = (int)e.Seat; break;
            }
        }
        if (deal.IsOver) Finish(deal);
    }

    private void Moved(Move move)
    {
        if (deal == null) return;
        if (moves.Length > 0) moves.Append(' ');
        moves.Append(move.ToString());
    }

    private void Finish(DealState d)
    {
        var decision = d.Decision;
        int winner = decision.Kind is DecisionKind.Tute or DecisionKind.Points ? (int)decision.Winner : -1;
        if (winner == 0) games0++;
        else if (winner == 1) games1++;
        int matchWinner = games0 >= MatchTo ? 0 : games1 >= MatchTo ? 1 : -1;
        var record = new DealRecord
        {
            Date = clock(),
            MatchId = MatchId,
            Game = games0 + games1 + (winner >= 0 ? 0 : 1),
            Deal = giveBack ? 2 : 1,
            Opponent = Opponent,
            Level = Opponent == DealRecord.Online ? -1 : Level,
            OpponentName = OpponentName,
            MatchTo = MatchTo,
            MustBeat = d.Options.MustBeatWhenFollowing,
            Dealer = dealer,
            GiveBack = giveBack,
            StartPoints = new Sides<int>(carried0, carried1),
            CarriedLastTrick = carriedLast,
            Deck = deckText,
            Trump = d.TrumpSuit.Letter().ToString(),
            Moves = moves.ToString(),
            Points = new Sides<int>(d.Points(Seat.Zero), d.Points(Seat.One)),
            Sung = new Sides<string>(sung[0], sung[1]),
            Tute = tute,
            Exchanges = new Sides<int>(d.Exchanges(Seat.Zero), d.Exchanges(Seat.One)),
            LastTrick = lastTrick,
            Decision = DealReplay.Kind(decision.Kind),
            GameWinner = winner,
            Games = new Sides<int>(games0, games1),
            MatchWinner = matchWinner,
        };
        deal = null;
        store.Append(record);
        LastRecord = record;
        if (matchWinner >= 0)
        {
            MatchId = "";
            MatchEnded?.Invoke();
        }
    }
}
