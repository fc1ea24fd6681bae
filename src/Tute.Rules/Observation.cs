namespace Tute.Rules;

/// <summary>
/// Everything one side may know of a deal and nothing more: its own hand, the trump suit and
/// the turned-up card while it lies face up (and which card was taken at the last draw), every
/// card played, the points and declarations of both sides, the cards the other side is known
/// to hold (declared pairs still held, cards it took from the trump's place), the cards it is
/// known not to hold (shown by the obligations of the last cards), and the counts of its hand
/// and of the stock. Two deals that differ only in the other side's unseen cards, or in the
/// order of the stock, give equal observations.
/// </summary>
public readonly record struct Observation
{
    /// <summary>The side observing.</summary>
    public Seat Seat { get; init; }
    /// <summary>The rule settings.</summary>
    public RuleOptions Options { get; init; }
    /// <summary>The side that dealt.</summary>
    public Seat Dealer { get; init; }
    /// <summary>The phase.</summary>
    public DealPhase Phase { get; init; }
    /// <summary>How the deal ended, or None.</summary>
    public DealEnding Ending { get; init; }
    /// <summary>The side to move.</summary>
    public Seat ToMove { get; init; }
    /// <summary>The side that led (or leads) the current trick.</summary>
    public Seat Leader { get; init; }
    /// <summary>The observer's hand.</summary>
    public CardSet Hand { get; init; }
    /// <summary>How many cards the other side holds.</summary>
    public int OpponentCount { get; init; }
    /// <summary>Face-down cards left in the stock.</summary>
    public int StockCount { get; init; }
    /// <summary>Deck position of the next stock card.</summary>
    public int StockPosition { get; init; }
    /// <summary>The trump suit.</summary>
    public Suit TrumpSuit { get; init; }
    /// <summary>The turned-up card; after the last draw, the card taken from there (public: both saw it).</summary>
    public Card TrumpCard { get; init; }
    /// <summary>The trump card still lies turned up.</summary>
    public bool TrumpFaceUp { get; init; }
    /// <summary>The card led in the trick on the table, or none.</summary>
    public Card? Lead { get; init; }
    /// <summary>The cards won by seat 0 in this deal.</summary>
    public CardSet Won0 { get; init; }
    /// <summary>The cards won by seat 1 in this deal.</summary>
    public CardSet Won1 { get; init; }
    /// <summary>Points of seat 0.</summary>
    public int Points0 { get; init; }
    /// <summary>Points of seat 1.</summary>
    public int Points1 { get; init; }
    /// <summary>Declaration bits of seat 0 (bits 0–3 pairs by suit, 4 tute of kings, 5 tute of knights).</summary>
    public byte Declared0 { get; init; }
    /// <summary>Declaration bits of seat 1.</summary>
    public byte Declared1 { get; init; }
    /// <summary>Exchanges made by seat 0.</summary>
    public int Exchanges0 { get; init; }
    /// <summary>Exchanges made by seat 1.</summary>
    public int Exchanges1 { get; init; }
    /// <summary>Cards the other side is known to hold.</summary>
    public CardSet OpponentKnown { get; init; }
    /// <summary>
    /// Unseen cards the other side is known not to hold (shown by the obligations of the last
    /// cards). With two seats the stock is empty by then, so every unseen card is in the other
    /// hand and this stays empty; it matters for tables of more seats.
    /// </summary>
    public CardSet OpponentExcluded { get; init; }
    /// <summary>Cards of the observer's hand that the other side knows of.</summary>
    public CardSet HandKnownToOpponent { get; init; }
    /// <summary>Cards the observer is publicly known not to hold.</summary>
    public CardSet HandExcluded { get; init; }
    /// <summary>The winner of the most recent trick, or none.</summary>
    public Seat? TrickWinner { get; init; }
    /// <summary>The most recent trick was won by rank.</summary>
    public bool TrickWonByRank { get; init; }
    /// <summary>The side to move declared in this turn.</summary>
    public bool DeclaredThisTurn { get; init; }
    /// <summary>The side to move exchanged in this turn.</summary>
    public bool ExchangedThisTurn { get; init; }
    /// <summary>The side credited with the last trick (this deal, or carried), or none.</summary>
    public Seat? LastTrickSeat { get; init; }
    /// <summary>Tricks taken.</summary>
    public int Tricks { get; init; }
    /// <summary>A give-back deal.</summary>
    public bool GiveBack { get; init; }
    /// <summary>The observer's six dealt cards in the order dealt, six bits each (see <see cref="DealtCard"/>).</summary>
    public ulong DealtOrder { get; init; }

    /// <summary>The k-th card (0 … 5) dealt to the observer.</summary>
    public Card DealtCard(int k) => new((int)((DealtOrder >> (6 * k)) & 63));

    /// <summary>The other side.</summary>
    public Seat Opponent => Seat.Other();
    /// <summary>A side's points.</summary>
    public int Points(Seat seat) => seat == Seat.Zero ? Points0 : Points1;
    /// <summary>A side's cards won.</summary>
    public CardSet Won(Seat seat) => seat == Seat.Zero ? Won0 : Won1;
    /// <summary>Whether a side declared the pair of a suit.</summary>
    public bool HasDeclared(Seat seat, Suit suit) => ((seat == Seat.Zero ? Declared0 : Declared1) & (1 << (int)suit)) != 0;
    /// <summary>Every card played in taken tricks, and the card on the table.</summary>
    public CardSet Played => new(Won0.Bits | Won1.Bits | (Lead is { } l ? l.Bit : 0));
    /// <summary>The cards the observer cannot see: the other side's hand and the stock.</summary>
    public CardSet Unseen => new(CardSet.AllBits & ~(Hand.Bits | Played.Bits | (TrumpFaceUp ? TrumpCard.Bit : 0)));
}

public sealed partial class DealState
{
    /// <summary>What <paramref name="seat"/> may know of the deal.</summary>
    public Observation Observation(Seat seat)
    {
        Seat other = seat.Other();
        ulong own = HandRef(seat);
        ulong played = s.Won0 | s.Won1 | (s.Lead != NoCard ? 1UL << s.Lead : 0);
        ulong unseen = CardSet.AllBits & ~(own | played | (s.TrumpUp ? 1UL << s.Trump : 0));
        return new Observation
        {
            Seat = seat,
            Options = s.Options,
            Dealer = s.Dealer,
            Phase = s.Phase,
            Ending = s.Ending,
            ToMove = s.ToMove,
            Leader = s.Leader,
            Hand = new CardSet(own),
            OpponentCount = Pop(HandRef(other)),
            StockCount = StockCount,
            StockPosition = s.StockPos,
            TrumpSuit = s.TrumpSuit,
            TrumpCard = new Card(s.Trump),
            TrumpFaceUp = s.TrumpUp,
            Lead = Lead,
            Won0 = new CardSet(s.Won0),
            Won1 = new CardSet(s.Won1),
            Points0 = s.Points0,
            Points1 = s.Points1,
            Declared0 = s.Declared0,
            Declared1 = s.Declared1,
            Exchanges0 = s.Exchanges0,
            Exchanges1 = s.Exchanges1,
            OpponentKnown = new CardSet(KnownRef(other) & HandRef(other)),
            OpponentExcluded = new CardSet(ExcludedRef(other) & unseen),
            HandKnownToOpponent = new CardSet(KnownRef(seat) & own),
            HandExcluded = new CardSet(ExcludedRef(seat) & ~own & ~played),
            TrickWinner = TrickWinner,
            TrickWonByRank = s.TrickByRank,
            DeclaredThisTurn = DeclaredThisTurn,
            ExchangedThisTurn = ExchangedThisTurn,
            LastTrickSeat = LastTrickSeat,
            Tricks = s.Tricks,
            GiveBack = s.GiveBack,
            DealtOrder = PackDealt(seat),
        };
    }

    /// <summary>
    /// A whole deal consistent with an observation: the observer's hand and everything public as
    /// observed; the other side's hand holds the cards known to be there plus unseen cards it is
    /// not known to lack, drawn at random; the rest of the unseen cards form the stock in random order.
    /// </summary>
    /// <exception cref="ArgumentException">The observation admits no deal (it was not made by <see cref="Observation(Seat)"/>).</exception>
    public static DealState Determinize(in Observation o, Random rng)
    {
        var d = new DealState();
        d.DeterminizeInto(o, rng);
        return d;
    }

    /// <summary>As <see cref="Determinize"/>, into this object (no allocation).</summary>
    public void DeterminizeInto(in Observation o, Random rng)
    {
        Seat me = o.Seat, other = me.Other();
        ulong unseen = o.Unseen.Bits;
        ulong known = o.OpponentKnown.Bits & unseen;
        ulong free = unseen & ~known & ~o.OpponentExcluded.Bits;
        int need = o.OpponentCount - Pop(known);
        int stockCount = o.StockCount;
        if (need < 0 || Pop(free) < need || Pop(unseen) != o.OpponentCount + stockCount)
            throw new ArgumentException("the observation admits no deal", nameof(o));
        ulong theirs = known;
        for (int k = 0; k < need; k++)
        {
            ulong pick = NthBit(free, rng.Next(Pop(free)));
            theirs |= pick;
            free &= ~pick;
        }
        ulong stock = unseen & ~theirs;

        s = default;
        eventCount = 0;
        s.Options = o.Options;
        s.Dealer = o.Dealer;
        s.Phase = o.Phase;
        s.Ending = o.Ending;
        s.EndSeat = o.ToMove;
        s.ToMove = o.ToMove;
        s.Leader = o.Leader;
        HandRef(me) = o.Hand.Bits;
        HandRef(other) = theirs;
        s.Won0 = o.Won0.Bits;
        s.Won1 = o.Won1.Bits;
        s.Points0 = (short)o.Points0;
        s.Points1 = (short)o.Points1;
        s.Declared0 = o.Declared0;
        s.Declared1 = o.Declared1;
        s.Exchanges0 = (byte)o.Exchanges0;
        s.Exchanges1 = (byte)o.Exchanges1;
        KnownRef(me) = o.HandKnownToOpponent.Bits;
        KnownRef(other) = o.OpponentKnown.Bits;
        ExcludedRef(me) = o.HandExcluded.Bits;
        ExcludedRef(other) = o.OpponentExcluded.Bits;
        s.Trump = o.TrumpCard.Index;
        s.TrumpSuit = o.TrumpSuit;
        s.TrumpUp = o.TrumpFaceUp;
        s.Lead = o.Lead is { } l ? l.Index : NoCard;
        s.TrickWinner = o.TrickWinner is { } w ? (byte)w : NoSeat;
        s.TrickByRank = o.TrickWonByRank;
        s.TurnFlags = (byte)((o.DeclaredThisTurn ? DeclaredThisTurnBit : 0) | (o.ExchangedThisTurn ? ExchangedThisTurnBit : 0));
        s.LastTrickSeat = o.LastTrickSeat is { } t ? (byte)t : NoSeat;
        s.Tricks = (byte)o.Tricks;
        s.GiveBack = o.GiveBack;
        s.StockPos = (byte)o.StockPosition;

        // The stock in random order at the end of the deck, the observer's dealt cards where they
        // were dealt, every other card in the free places before the stock, so the deck stays whole.
        int pos = Card.Count;
        ulong left = stock;
        for (int k = Pop(stock); k > 0; k--)
        {
            ulong pick = NthBit(left, rng.Next(k));
            left &= ~pick;
            s.Deck[--pos] = (byte)System.Numerics.BitOperations.TrailingZeroCount(pick);
        }
        int mine = me == o.Dealer ? HandSize : 0;
        ulong dealt = 0;
        for (int k = 0; k < HandSize; k++)
        {
            var c = o.DealtCard(k);
            s.Deck[mine + k] = c.Index;
            dealt |= c.Bit;
        }
        int i = 0;
        for (ulong rest = CardSet.AllBits & ~stock & ~dealt; rest != 0; rest &= rest - 1)
        {
            if (i == mine) i += HandSize;
            s.Deck[i++] = (byte)System.Numerics.BitOperations.TrailingZeroCount(rest);
        }
    }

    private ulong PackDealt(Seat seat)
    {
        int from = seat == s.Dealer ? HandSize : 0;
        ulong packed = 0;
        for (int k = 0; k < HandSize; k++) packed |= (ulong)s.Deck[from + k] << (6 * k);
        return packed;
    }

    private static ulong NthBit(ulong bits, int n)
    {
        for (int k = 0; k < n; k++) bits &= bits - 1;
        return bits & (~bits + 1);
    }
}
