using System.Text;
using Tute.Engine;
using Tute.Rules;

namespace Tute.History;

/// <summary>
/// Follows the deal on a table and appends its record to the history when the deal ends. The
/// table tells it when a deal has been dealt (deck order, dealer, the games of the match so far,
/// the give-back carry-over) and each move as it is made; the moves are applied to a model of
/// the deal at once, so the record holds exactly what replays it, and its figures (points,
/// declarations, exchanges, last trick, decision) are the model's. A move the model refuses
/// means the table and the rules disagree: the deal is logged and not recorded.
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
    public int MatchTo = MatchState.GamesToWin;
    /// <summary>The match the deals belong to; a new one starts with the first deal of a match.</summary>
    public string MatchId = "";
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
    /// A deal has been dealt from <paramref name="deckIds"/> (deck order, the first card dealt
    /// first). Seat 0 is the person on this device. A deal still followed is dropped (left unfinished).
    /// </summary>
    public void BeginDeal(IReadOnlyList<string> deckIds, int dealerSeat, int gamesBefore0, int gamesBefore1,
        bool isGiveBack, int carriedPoints0 = 0, int carriedPoints1 = 0, int carriedLastTrick = -1)
    {
        deal = null;
        var deck = new Card[Card.Count];
        if (deckIds.Count != Card.Count) { log?.Error($"History: a deck of {deckIds.Count} cards, the deal is not recorded"); return; }
        for (int i = 0; i < deck.Length; i++)
        {
            if (!Card.TryParse(deckIds[i], out deck[i])) { log?.Error($"History: \"{deckIds[i]}\" is not a card, the deal is not recorded"); return; }
        }
        if (!DealState.IsDeck(deck)) { log?.Error("History: the deck is not the 40 cards, the deal is not recorded"); return; }
        dealer = dealerSeat;
        giveBack = isGiveBack;
        carried0 = isGiveBack ? carriedPoints0 : 0;
        carried1 = isGiveBack ? carriedPoints1 : 0;
        carriedLast = isGiveBack ? carriedLastTrick : -1;
        games0 = gamesBefore0;
        games1 = gamesBefore1;
        if (MatchId.Length == 0 || (games0 == 0 && games1 == 0 && !isGiveBack))
        {
            MatchId = NewMatchId();
            MatchStarted?.Invoke(MatchId);
        }
        deal = DealState.Deal(deck, (Seat)dealerSeat, RuleOptions.Default, isGiveBack, carried0, carried1,
            carriedLast is 0 or 1 ? (Seat)carriedLast : null);
        deckText = string.Join(' ', deckIds);
        moves.Clear();
        sung[0] = sung[1] = "";
        tute = -1;
        lastTrick = -1;
    }

    private static string NewMatchId() => Guid.NewGuid().ToString("N")[..12];

    /// <summary>A side made a move on the table.</summary>
    public void Move(int seat, Move move)
    {
        if (deal == null || deal.IsOver) return;
        var result = deal.Apply((Seat)seat, move);
        if (!result.Applied)
        {
            log?.Error($"History: the rules refuse {move} by side {seat} ({result.Refusal}) at {deal}; the deal is not recorded");
            deal = null;
            return;
        }
        if (moves.Length > 0) moves.Append(' ');
        moves.Append(move.ToString());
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

    /// <summary>A card of the table by its identifier ("7O"), for the tables' moves.</summary>
    public void Play(int seat, string cardId) => WithCard(seat, cardId, Tute.Rules.Move.Play);
    public void Exchange(int seat, string cardId) => WithCard(seat, cardId, Tute.Rules.Move.Exchange);

    public void DeclarePair(int seat, string suitLetter)
    {
        if (Suits.TryParse(suitLetter, out var suit)) Move(seat, Tute.Rules.Move.DeclarePair(suit));
        else Drop($"\"{suitLetter}\" is not a suit");
    }

    public void DeclareTute(int seat, bool kings) => Move(seat, kings ? Tute.Rules.Move.TuteKings : Tute.Rules.Move.TuteKnights);

    private void WithCard(int seat, string cardId, Func<Card, Move> make)
    {
        if (Card.TryParse(cardId, out var c)) Move(seat, make(c));
        else Drop($"\"{cardId}\" is not a card");
    }

    private void Drop(string why)
    {
        if (deal == null) return;
        log?.Error($"History: {why}; the deal is not recorded");
        deal = null;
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
