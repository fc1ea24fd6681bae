using System.Text;
using Tute.Rules;

namespace Tute.History;

/// <summary>
/// History records of deals for three and four: a finished <see cref="MultiDeal"/> as a
/// <see cref="DealRecord"/> (seat 0 the person; the values by side of the form), and a record
/// played again by the rules. A move's seat is not stored: it is the seat to move, or, for a
/// declaration that seat cannot make, the partner that may declare out of turn (no two seats
/// can make the same declaration).
/// </summary>
public static class MultiDealRecords
{
    /// <summary>The record of a finished deal and what it did to its match.</summary>
    /// <param name="games">The games of each side after the deal (the match's, or its final count when the deal won it).</param>
    public static DealRecord Of(MultiDeal deal, MultiOutcome outcome, int[] games, string matchId, int game, int level,
        int matchTo, DateTimeOffset date)
    {
        if (!deal.IsOver) throw new InvalidOperationException("the deal is not over");
        var o = deal.Options;
        var deck = new StringBuilder(120);
        for (int i = 0; i < Card.Count; i++)
        {
            if (deal.DeckAt(i) is not { } c) throw new ArgumentException("the deal has no deck order", nameof(deal));
            if (i > 0) deck.Append(' ');
            deck.Append(c);
        }
        var moves = new StringBuilder(deal.MoveCount * 3);
        var sung = new[] { new StringBuilder(), new StringBuilder(), new StringBuilder() };
        var exchanges = new int[3];
        for (int i = 0; i < deal.MoveCount; i++)
        {
            var (seat, move) = deal.MoveAt(i);
            if (i > 0) moves.Append(' ');
            moves.Append(move);
            int side = o.SideOf(seat);
            if (move.Kind == MoveKind.DeclarePair) sung[side].Append(move.Suit.Letter());
            else if (move.Kind == MoveKind.Exchange) exchanges[side]++;
        }
        var d = outcome.Decision;
        var points = new int[3];
        for (int side = 0; side < o.Sides; side++) points[side] = deal.Points(side);
        return new DealRecord
        {
            Date = date,
            MatchId = matchId,
            Game = game,
            Deal = 1,
            Opponent = DealRecord.Computer,
            Level = level,
            MatchTo = matchTo,
            Players = o.Seats,
            NoNeedToBeatPartner = o.NoNeedToBeatPartner,
            EitherPartnerDeclares = o.EitherPartnerDeclares,
            Dealer = (int)deal.Dealer,
            Deck = deck.ToString(),
            Trump = deal.TrumpSuit.Letter().ToString(),
            Moves = moves.ToString(),
            Points = points,
            Sung = new Sides<string>(sung[0].ToString(), sung[1].ToString(), sung[2].ToString()),
            Tute = d.ByTute ? d.Side : -1,
            Exchanges = exchanges,
            LastTrick = deal.LastTrickSeat is { } last ? o.SideOf(last) : -1,
            Decision = d.ByTute ? RecordedDecision.Tute : RecordedDecision.Points,
            GameWinner = d.Side,
            Games = games.Length > 2 ? games : new[] { games[0], games[1], 0 },
            MatchWinner = outcome.MatchWon ? d.Side : -1,
        };
    }

    /// <summary>The rules a record of three or four was played by.</summary>
    public static MultiOptions OptionsOf(in DealRecord r) =>
        MultiOptions.Of(r.Players == 3 ? TuteForm.Three : TuteForm.Pairs) with
        {
            NoNeedToBeatPartner = r.Players == 4 && r.NoNeedToBeatPartner,
            EitherPartnerDeclares = r.Players == 4 && r.EitherPartnerDeclares,
        };

    /// <summary>
    /// The deal of a record of three or four played again move by move, each position kept (index
    /// 0 as dealt); null with a reason when the record does not replay: a deck that is not the 40
    /// cards, a move the rules refuse, or an end that differs from what the record says. Given
    /// lists, each move's seat and what the rules reported for it are added to them.
    /// </summary>
    public static List<MultiDeal>? Replay(in DealRecord r, out string error, List<Seat>? movers = null, List<MultiEvent[]>? events = null)
    {
        error = "";
        if (r.Players is not (3 or 4)) { error = $"a deal of {r.Players} players is not one of three or four"; return null; }
        if (r.ParseDeck(out error) is not { } deck) return null;
        if (r.Dealer < 0 || r.Dealer >= r.Players) { error = "no such dealer"; return null; }
        var deal = MultiDeal.Deal(deck, (Seat)r.Dealer, OptionsOf(r));
        var positions = new List<MultiDeal> { deal.Clone() };
        foreach (var text in r.MoveList())
        {
            if (!Move.TryParse(text, out var move)) { error = $"\"{text}\" is not a move"; return null; }
            var seat = SeatOf(deal, move);
            if (!deal.Apply(seat, move).Applied) { error = $"move {positions.Count} ({text}) is not allowed"; return null; }
            movers?.Add(seat);
            events?.Add(deal.Events.ToArray());
            positions.Add(deal.Clone());
        }
        if (!deal.IsOver) { error = "the deal does not end"; return null; }
        for (int side = 0; side < deal.Options.Sides; side++)
            if (deal.Points(side) != r.Points[side]) { error = "the points differ from the record"; return null; }
        if (deal.Decision.Side != r.GameWinner) { error = "the winner differs from the record"; return null; }
        return positions;
    }

    /// <summary>Who makes a move now: the seat to move, or the partner that may declare out of turn.</summary>
    public static Seat SeatOf(MultiDeal deal, Move move) =>
        move.IsDeclaration && deal.PartnerDeclarer is { } partner && !deal.IsLegal(deal.ToMove, move) ? partner : deal.ToMove;
}

/// <summary>
/// Writes each finished deal of a match for three or four to the history as it is recorded in the
/// match: one match id per match (a new one after a match is won), games numbered from 1.
/// </summary>
public sealed class MultiMatchRecorder
{
    private readonly HistoryStore store;
    private readonly int level;
    private readonly Func<DateTimeOffset> clock;
    private int game = 1;

    /// <summary>The match being recorded.</summary>
    public string MatchId { get; private set; } = NewMatchId();

    public MultiMatchRecorder(HistoryStore store, int level, Func<DateTimeOffset>? clock = null)
    {
        this.store = store;
        this.level = level;
        this.clock = clock ?? (() => DateTimeOffset.Now);
    }

    /// <summary>Records a deal (the session's <c>DealRecorded</c>); false when the store could not write it.</summary>
    public bool Record(MultiDeal deal, MultiOutcome outcome, int[] games, int matchTo)
    {
        var r = MultiDealRecords.Of(deal, outcome, games, MatchId, game++, level, matchTo, clock());
        bool written = store.Append(r);
        if (outcome.MatchWon)
        {
            MatchId = NewMatchId();
            game = 1;
        }
        return written;
    }

    private static string NewMatchId() => Guid.NewGuid().ToString("N")[..12];
}

