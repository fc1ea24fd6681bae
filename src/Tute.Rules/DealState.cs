using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tute.Rules;

/// <summary>The phase of a deal.</summary>
public enum DealPhase : byte
{
    /// <summary>Cards remain in the stock: free play, draws after every trick, exchanges.</summary>
    Stock,
    /// <summary>The stock is empty: the last six tricks, under the obligations.</summary>
    LastCards,
    /// <summary>The deal is over (<see cref="DealState.Ending"/>).</summary>
    Ended,
}

/// <summary>
/// One deal of Tute for two as a pure value: the deck order and the stock position, the trump
/// card and suit, both hands, the table, who is to move and who led, the points, the
/// declarations, the exchanges, the winner of the last trick, the phase and the give-back flag.
/// Moves come through <see cref="LegalMoves"/> and <see cref="Apply(Move)"/>; <see cref="Clone"/>
/// and <see cref="CopyFrom"/> copy it. Nothing here allocates after construction.
/// </summary>
/// <remarks>
/// The deal: deck positions 0–5 go to the side that does not deal, 6–11 to the dealer, 12 is
/// turned up as the trump card, 13–39 are the stock. The side that does not deal leads first.
/// </remarks>
public sealed partial class DealState
{
    /// <summary>Points a side needs to pass (more than 100) to win a game.</summary>
    public const int GamePoints = 100;
    /// <summary>The last trick's bonus.</summary>
    public const int LastTrickPoints = 10;
    /// <summary>Cards dealt to each side.</summary>
    public const int HandSize = 6;
    /// <summary>Deck position of the turned-up card after the deal.</summary>
    public const int TrumpIndex = 12;
    /// <summary>A buffer of this size always holds <see cref="LegalMoves"/>.</summary>
    public const int MaxLegalMoves = 16;
    /// <summary>Tricks in a deal.</summary>
    public const int TricksPerDeal = 20;

    internal const byte NoCard = 255;
    internal const byte NoSeat = 255;

    // Declaration bits: 0 … 3 the pairs by suit, 4 the tute of kings, 5 the tute of knights.
    internal const int TuteKingsBit = 1 << 4, TuteKnightsBit = 1 << 5;
    // Turn bits, cleared when a trick is taken.
    internal const int DeclaredThisTurnBit = 1, ExchangedThisTurnBit = 2;

    [InlineArray(Card.Count)]
    internal struct DeckOrder { private byte first; }

    [InlineArray(8)]
    internal struct EventBuffer { private DealEvent first; }

    internal struct Core
    {
        public DeckOrder Deck;
        public ulong Hand0, Hand1, Won0, Won1;
        // Cards each side is publicly known to hold (declared pairs, cards taken from the trump's place).
        public ulong Known0, Known1;
        // Cards each side is publicly known not to hold (shown by the obligations of the last cards).
        public ulong Excluded0, Excluded1;
        public short Points0, Points1;
        public byte StockPos, Trump, Lead, TrickWinner, LastTrickSeat, Tricks;
        public byte Declared0, Declared1, Exchanges0, Exchanges1, TurnFlags;
        public Seat Leader, ToMove, Dealer;
        public Suit TrumpSuit;
        public bool TrumpUp, TrickByRank, GiveBack;
        public DealPhase Phase;
        public DealEnding Ending;
        public Seat EndSeat;
        public RuleOptions Options;
        // MatchState has counted this deal.
        public bool Recorded;
    }

    internal Core s;
    private EventBuffer events;
    private int eventCount;

    private DealState() { }

    /// <summary>
    /// Deals from a deck order (40 distinct cards, index 0 the top). <paramref name="giveBack"/>,
    /// the carried points and <paramref name="lastTrickSeat"/> (the side credited with the last
    /// trick of the deal before) describe a give-back deal; a first deal passes none of them.
    /// </summary>
    /// <exception cref="ArgumentException">The deck is not a permutation of the 40 cards.</exception>
    public static DealState Deal(ReadOnlySpan<Card> deck, Seat dealer, RuleOptions? options = null,
        bool giveBack = false, int points0 = 0, int points1 = 0, Seat? lastTrickSeat = null)
    {
        var d = new DealState();
        d.Redeal(deck, dealer, options, giveBack, points0, points1, lastTrickSeat);
        return d;
    }

    /// <summary>As <see cref="Deal"/>, into this object (no allocation).</summary>
    public void Redeal(ReadOnlySpan<Card> deck, Seat dealer, RuleOptions? options = null,
        bool giveBack = false, int points0 = 0, int points1 = 0, Seat? lastTrickSeat = null)
    {
        if (!IsDeck(deck)) throw new ArgumentException("the deck must hold each of the 40 cards once", nameof(deck));
        s = default;
        for (int i = 0; i < Card.Count; i++) s.Deck[i] = deck[i].Index;
        s.Options = options ?? RuleOptions.Default;
        s.Dealer = dealer;
        Seat receiver = dealer.Other();
        ulong toReceiver = 0, toDealer = 0;
        for (int i = 0; i < HandSize; i++)
        {
            toReceiver |= 1UL << s.Deck[i];
            toDealer |= 1UL << s.Deck[HandSize + i];
        }
        HandRef(receiver) = toReceiver;
        HandRef(dealer) = toDealer;
        s.Trump = s.Deck[TrumpIndex];
        s.TrumpSuit = new Card(s.Trump).Suit;
        s.TrumpUp = true;
        s.StockPos = TrumpIndex + 1;
        s.Lead = NoCard;
        s.TrickWinner = NoSeat;
        s.LastTrickSeat = lastTrickSeat is { } l ? (byte)l : NoSeat;
        s.Leader = s.ToMove = receiver;
        s.GiveBack = giveBack;
        s.Points0 = (short)points0;
        s.Points1 = (short)points1;
        s.Phase = DealPhase.Stock;
        eventCount = 0;
    }

    /// <summary>Whether the span holds each of the 40 cards exactly once.</summary>
    public static bool IsDeck(ReadOnlySpan<Card> deck)
    {
        if (deck.Length != Card.Count) return false;
        ulong seen = 0;
        foreach (var c in deck) seen |= c.Bit;
        return seen == CardSet.AllBits;
    }

    /// <summary>An independent copy.</summary>
    public DealState Clone()
    {
        var d = new DealState();
        d.CopyFrom(this);
        return d;
    }

    /// <summary>Makes this deal a copy of another (no allocation).</summary>
    public void CopyFrom(DealState other)
    {
        s = other.s;
        eventCount = 0;
    }

    // Surfaces.

    /// <summary>The rule settings of the deal.</summary>
    public RuleOptions Options => s.Options;
    /// <summary>The side that dealt.</summary>
    public Seat Dealer => s.Dealer;
    /// <summary>The deck order of the deal (index 0 the top).</summary>
    public Card DeckAt(int index) => new(s.Deck[index]);
    /// <summary>Deck position of the next stock card (13 after the deal, 40 when the stock is empty).</summary>
    public int StockPosition => s.StockPos;
    /// <summary>Face-down cards left in the stock (the turned-up card not counted).</summary>
    public int StockCount => Card.Count - s.StockPos;
    /// <summary>The cards of the stock, face down.</summary>
    public CardSet Stock
    {
        get
        {
            ulong b = 0;
            for (int i = s.StockPos; i < Card.Count; i++) b |= 1UL << s.Deck[i];
            return new CardSet(b);
        }
    }
    /// <summary>The trump suit of the deal.</summary>
    public Suit TrumpSuit => s.TrumpSuit;
    /// <summary>The turned-up card (after an exchange, the card given); after the last draw, the card that was taken.</summary>
    public Card TrumpCard => new(s.Trump);
    /// <summary>The trump card still lies turned up beside the stock.</summary>
    public bool TrumpFaceUp => s.TrumpUp;
    /// <summary>A side's hand.</summary>
    public CardSet Hand(Seat seat) => new(HandRef(seat));
    /// <summary>The cards a side has won in tricks in this deal.</summary>
    public CardSet Won(Seat seat) => new(seat == Seat.Zero ? s.Won0 : s.Won1);
    /// <summary>The card led in the trick on the table, or none.</summary>
    public Card? Lead => s.Lead == NoCard ? null : new Card(s.Lead);
    /// <summary>The side that led (or leads) the current trick.</summary>
    public Seat Leader => s.Leader;
    /// <summary>The side to move.</summary>
    public Seat ToMove => s.ToMove;
    /// <summary>A side's points in the game (carried into a give-back deal).</summary>
    public int Points(Seat seat) => seat == Seat.Zero ? s.Points0 : s.Points1;
    /// <summary>Whether a side declared the pair of a suit in this deal.</summary>
    public bool HasDeclared(Seat seat, Suit suit) => (Declared(seat) & (1 << (int)suit)) != 0;
    /// <summary>Whether a side declared a tute (kings or knights) in this deal.</summary>
    public bool HasDeclaredTute(Seat seat, bool kings) => (Declared(seat) & (kings ? TuteKingsBit : TuteKnightsBit)) != 0;
    /// <summary>How many exchanges of the seven (or the two) a side made in this deal.</summary>
    public int Exchanges(Seat seat) => seat == Seat.Zero ? s.Exchanges0 : s.Exchanges1;
    /// <summary>The winner of the most recent trick of this deal, or none before the first.</summary>
    public Seat? TrickWinner => s.TrickWinner == NoSeat ? null : (Seat)s.TrickWinner;
    /// <summary>The most recent trick was won by rank (two cards of one suit).</summary>
    public bool TrickWonByRank => s.TrickByRank;
    /// <summary>
    /// The side credited with the last trick: of this deal once played out, else the one carried
    /// from the deal before (a give-back deal that ended early), or none.
    /// </summary>
    public Seat? LastTrickSeat => s.LastTrickSeat == NoSeat ? null : (Seat)s.LastTrickSeat;
    /// <summary>Tricks taken so far (0 … 20).</summary>
    public int Tricks => s.Tricks;
    /// <summary>The phase.</summary>
    public DealPhase Phase => s.Phase;
    /// <summary>This is a give-back deal: it ends as soon as a side passes 100.</summary>
    public bool GiveBack => s.GiveBack;
    /// <summary>How the deal ended, or None.</summary>
    public DealEnding Ending => s.Ending;
    /// <summary>The deal is over.</summary>
    public bool IsOver => s.Phase == DealPhase.Ended;
    /// <summary>The side to move has declared in this turn (since its last trick won).</summary>
    public bool DeclaredThisTurn => (s.TurnFlags & DeclaredThisTurnBit) != 0;
    /// <summary>The side to move has exchanged in this turn.</summary>
    public bool ExchangedThisTurn => (s.TurnFlags & ExchangedThisTurnBit) != 0;
    /// <summary>The events of the last <see cref="Apply(Move)"/>, in order.</summary>
    public ReadOnlySpan<DealEvent> Events => ((ReadOnlySpan<DealEvent>)events)[..eventCount];

    /// <summary>The card of the hand that may take the turned-up card's place: the seven of trumps for a card with points, else the two.</summary>
    public Card ExchangeCard => new(CardTables.ExchangeCard(s.Trump), true);

    /// <summary>What the deal decides; None while it runs.</summary>
    public DealDecision Decision
    {
        get
        {
            if (s.Phase != DealPhase.Ended) return default;
            if (s.Ending == DealEnding.Tute) return new(DecisionKind.Tute, s.EndSeat);
            bool o0 = s.Points0 > GamePoints, o1 = s.Points1 > GamePoints;
            if (o0 && o1)
            {
                byte last = s.LastTrickSeat != NoSeat ? s.LastTrickSeat : s.TrickWinner;
                return new(DecisionKind.Points, (Seat)last);
            }
            if (o0) return new(DecisionKind.Points, Seat.Zero);
            if (o1) return new(DecisionKind.Points, Seat.One);
            return new(DecisionKind.GiveBack, s.LastTrickSeat == NoSeat ? Seat.Zero : (Seat)s.LastTrickSeat);
        }
    }

    /// <summary>Points of a pair: 40 in the trump suit, else 20.</summary>
    public int PairPoints(Suit suit) => suit == s.TrumpSuit ? 40 : 20;

    internal ref ulong HandRef(Seat seat) => ref seat == Seat.Zero ? ref s.Hand0 : ref s.Hand1;
    internal ref ulong KnownRef(Seat seat) => ref seat == Seat.Zero ? ref s.Known0 : ref s.Known1;
    internal ref ulong ExcludedRef(Seat seat) => ref seat == Seat.Zero ? ref s.Excluded0 : ref s.Excluded1;
    internal byte Declared(Seat seat) => seat == Seat.Zero ? s.Declared0 : s.Declared1;

    /// <summary>
    /// A hash of what decides the rest of the deal once the stock order is fixed: both hands, the
    /// table, the stock position, the trump card and whether it lies up, whose turn, the winner of
    /// the last trick, the declarations and the turn's flags (not the points nor the cards won).
    /// Searches keep positions under it; equal positions give equal keys.
    /// </summary>
    public ulong PositionKey()
    {
        ulong flags = s.Lead | (ulong)s.StockPos << 8 | (ulong)s.Trump << 14 | (s.TrumpUp ? 1UL : 0) << 20
            | (ulong)s.ToMove << 21 | (ulong)s.TrickWinner << 22 | (ulong)s.TurnFlags << 30 | (ulong)s.Declared0 << 32 | (ulong)s.Declared1 << 40;
        ulong h = s.Hand0 * 0x9E3779B97F4A7C15UL ^ (s.Hand1 + 0x632BE59BD9B4E019UL) * 0xC2B2AE3D27D4EB4FUL ^ flags * 0x165667B19E3779F9UL;
        return h ^ (h >> 31);
    }

    /// <summary>Short text of the state, for logs and test failures.</summary>
    public override string ToString() =>
        $"{s.Phase} trump {TrumpCard}{(s.TrumpUp ? "" : " (taken)")} stock {StockCount} | 0: {Hand(Seat.Zero)} ({s.Points0}) | 1: {Hand(Seat.One)} ({s.Points1}) | "
        + $"table {Lead?.ToString() ?? "-"} | to move {s.ToMove}";

    internal static int Pop(ulong b) => BitOperations.PopCount(b);
}
