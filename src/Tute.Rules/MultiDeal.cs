using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tute.Rules;

/// <summary>
/// One deal of Tute for three (arrastrado) or for four in pairs, as a pure value: the hands, the
/// trick on the table, the trump card and suit, the cards won, each side's points, the
/// declarations, the exchange, who is to move and who led, and what each seat is publicly known
/// to hold or to lack. Moves come through <see cref="LegalMoves"/> and <see cref="Apply(Seat, Move)"/>;
/// <see cref="Clone"/> and <see cref="CopyFrom"/> copy it. Nothing here allocates after construction.
/// </summary>
/// <remarks>
/// Seats are numbered in the order of play, which is counter-clockwise: seat k + 1 plays after
/// seat k. The deck is dealt one card at a time from the dealer's right (the seat after the
/// dealer), and that seat leads the first trick. With four, all 40 cards are dealt and the
/// dealer's last card (deck position 39) is turned for trump and stays in the dealer's hand;
/// partners sit opposite (seats 0 and 2, seats 1 and 3). With three, 13 cards each and the 40th
/// turned up for trump: before it plays its first card, the holder of the seven of trumps may take
/// it when it is an ace, a three or a figure, else the holder of the two when it is a four to a
/// seven; the card that lies turned up at the end goes with the last trick.
/// Every trick is played under the obligations: follow suit and beat the card winning the trick;
/// void, trump, over a trump already winning when the hand can; else any card.
/// </remarks>
public sealed partial class MultiDeal
{
    /// <summary>Points a side passes (more than 100) for the deal to count two games.</summary>
    public const int GamePoints = DealState.GamePoints;
    /// <summary>The last trick's bonus.</summary>
    public const int LastTrickPoints = DealState.LastTrickPoints;
    /// <summary>A buffer of this size always holds <see cref="LegalMoves"/>.</summary>
    public const int MaxLegalMoves = 24;
    /// <summary>The most seats of a deal.</summary>
    public const int MaxSeats = 4;

    internal const byte NoCard = 255;
    internal const byte NoSeat = 255;

    [InlineArray(MaxSeats)]
    internal struct SeatMasks { private ulong first; }

    [InlineArray(MaxSeats)]
    internal struct SeatBytes { private byte first; }

    [InlineArray(MaxSeats)]
    internal struct SeatPoints { private short first; }

    [InlineArray(Card.Count)]
    internal struct DeckOrder { private byte first; }

    [InlineArray(8)]
    internal struct EventBuffer { private MultiEvent first; }

    /// <summary>Room for every move of a deal: 40 cards, a declaration a trick and the exchange.</summary>
    public const int MaxLoggedMoves = 56;

    // A move made: the seat in the high byte, the move's code in the low byte.
    [InlineArray(MaxLoggedMoves)]
    internal struct MoveLog { private ushort first; }

    internal struct Core
    {
        public SeatMasks Hand, Won, Known, Excluded;
        // By side.
        public SeatPoints Points;
        // Declaration bits by seat: 0 … 3 the pairs by suit, 4 the tute of kings, 5 the tute of knights.
        public SeatBytes Declared;
        // The trick on the table, in the order played.
        public SeatBytes Trick;
        public byte TrickCount, Seats, Trump, Tricks, Winning, WinningCard, TrickWinner, LastTrickSeat, Exchanger;
        public Seat Leader, ToMove, Dealer, EndSeat;
        public Suit TrumpSuit;
        // With three, the trump card lies turned up on the table.
        public bool TrumpUp, DeclaredThisTurn;
        public DealEnding Ending;
        public MultiOptions Options;
        // MultiMatch has counted this deal.
        public bool Recorded;
        // The trump card as dealt (before an exchange), and every move made, in order.
        public byte DealtTrump, LogCount;
        public MoveLog Log;
    }

    internal Core s;
    private DeckOrder deck;
    private EventBuffer events;
    private int eventCount;

    private MultiDeal() { }

    /// <summary>Deals from a deck order (40 distinct cards, index 0 the top).</summary>
    /// <exception cref="ArgumentException">The deck is not a permutation of the 40 cards, or the options name no form.</exception>
    public static MultiDeal Deal(ReadOnlySpan<Card> deck, Seat dealer, MultiOptions options)
    {
        var d = new MultiDeal();
        d.Redeal(deck, dealer, options);
        return d;
    }

    /// <summary>As <see cref="Deal"/>, into this object (no allocation).</summary>
    public void Redeal(ReadOnlySpan<Card> order, Seat dealer, MultiOptions options)
    {
        if (options.Form is not (TuteForm.Three or TuteForm.Pairs)) throw new ArgumentException("the options name no form", nameof(options));
        if (!DealState.IsDeck(order)) throw new ArgumentException("the deck must hold each of the 40 cards once", nameof(order));
        int n = options.Seats;
        if ((int)dealer >= n) throw new ArgumentOutOfRangeException(nameof(dealer));
        s = default;
        eventCount = 0;
        s.Options = options;
        s.Seats = (byte)n;
        s.Dealer = dealer;
        int dealt = n * options.HandSize;
        for (int i = 0; i < Card.Count; i++)
        {
            deck[i] = order[i].Index;
            if (i < dealt) s.Hand[((int)dealer + 1 + i) % n] |= order[i].Bit;
        }
        s.Trump = s.DealtTrump = order[Card.Count - 1].Index;
        s.TrumpSuit = order[Card.Count - 1].Suit;
        if (options.InPairs) s.Known[(int)dealer] |= 1UL << s.Trump;
        else s.TrumpUp = true;
        s.Leader = s.ToMove = Next(dealer);
        s.TrickWinner = s.LastTrickSeat = s.Exchanger = NoSeat;
        s.Winning = NoSeat;
        s.WinningCard = NoCard;
    }

    /// <summary>An independent copy.</summary>
    public MultiDeal Clone()
    {
        var d = new MultiDeal();
        d.CopyFrom(this);
        return d;
    }

    /// <summary>Makes this deal a copy of another (no allocation).</summary>
    public void CopyFrom(MultiDeal other)
    {
        s = other.s;
        deck = other.deck;
        eventCount = 0;
    }

    // Surfaces.

    /// <summary>The rule settings.</summary>
    public MultiOptions Options => s.Options;
    /// <summary>How many play.</summary>
    public int Seats => s.Seats;
    /// <summary>The seat that dealt.</summary>
    public Seat Dealer => s.Dealer;
    /// <summary>The card at a position of the deck order the deal was dealt from (index 0 the top); none in a world made by <see cref="Determinize"/>.</summary>
    public Card? DeckAt(int index) => deck[index] == NoCard ? null : new Card(deck[index]);
    /// <summary>The trump suit.</summary>
    public Suit TrumpSuit => s.TrumpSuit;
    /// <summary>
    /// The trump card: with four, the dealer's turned card (in the dealer's hand until played);
    /// with three, the card that lies turned up (after an exchange, the card given).
    /// </summary>
    public Card TrumpCard => new(s.Trump);
    /// <summary>With three, the trump card still lies turned up (until it goes with the last trick).</summary>
    public bool TrumpFaceUp => s.TrumpUp;
    /// <summary>The card of the hand that may take the turned-up card's place (with three): the seven of trumps for a card with points, else the two.</summary>
    public Card ExchangeCard => new(CardTables.ExchangeCard(s.Trump), true);
    /// <summary>The seat that exchanged in this deal, or none.</summary>
    public Seat? Exchanger => s.Exchanger == NoSeat ? null : (Seat)s.Exchanger;
    /// <summary>A seat's hand.</summary>
    public CardSet Hand(Seat seat) => new(s.Hand[(int)seat]);
    /// <summary>The cards a seat has won in tricks.</summary>
    public CardSet Won(Seat seat) => new(s.Won[(int)seat]);
    /// <summary>A side's points (<see cref="MultiOptions.SideOf"/>).</summary>
    public int Points(int side) => s.Points[side];
    /// <summary>The points of a seat's side.</summary>
    public int PointsOf(Seat seat) => s.Points[s.Options.SideOf(seat)];
    /// <summary>Cards on the table in the trick being played.</summary>
    public int TrickCount => s.TrickCount;
    /// <summary>The k-th card of the trick on the table, played by <c>Leader + k</c>.</summary>
    public Card TrickCard(int k) => (uint)k < s.TrickCount ? new Card(s.Trick[k]) : throw new ArgumentOutOfRangeException(nameof(k));
    /// <summary>The card led in the trick on the table, or none.</summary>
    public Card? Lead => s.TrickCount == 0 ? null : new Card(s.Trick[0]);
    /// <summary>The seat whose card wins the trick on the table so far, or none.</summary>
    public Seat? Winning => s.TrickCount == 0 ? null : (Seat)s.Winning;
    /// <summary>The seat that led (or leads) the trick.</summary>
    public Seat Leader => s.Leader;
    /// <summary>The seat to move.</summary>
    public Seat ToMove => s.ToMove;
    /// <summary>Whether a seat declared the pair of a suit.</summary>
    public bool HasDeclared(Seat seat, Suit suit) => (s.Declared[(int)seat] & (1 << (int)suit)) != 0;
    /// <summary>The winner of the most recent trick, or none before the first.</summary>
    public Seat? TrickWinner => s.TrickWinner == NoSeat ? null : (Seat)s.TrickWinner;
    /// <summary>The winner of the last trick, once the deal is played out.</summary>
    public Seat? LastTrickSeat => s.LastTrickSeat == NoSeat ? null : (Seat)s.LastTrickSeat;
    /// <summary>Tricks taken.</summary>
    public int Tricks => s.Tricks;
    /// <summary>Tricks in a deal played out: 13 with three, 10 with four.</summary>
    public int TricksPerDeal => s.Options.HandSize;
    /// <summary>The side of the last trick's winner has declared since that trick.</summary>
    public bool DeclaredThisTurn => s.DeclaredThisTurn;
    /// <summary>How the deal ended, or None.</summary>
    public DealEnding Ending => s.Ending;
    /// <summary>The deal is over.</summary>
    public bool IsOver => s.Ending != DealEnding.None;
    /// <summary>The events of the last <see cref="Apply(Seat, Move)"/>, in order.</summary>
    public ReadOnlySpan<MultiEvent> Events => ((ReadOnlySpan<MultiEvent>)events)[..eventCount];

    /// <summary>The trump card as dealt: the card turned up (with three, the one taken in an exchange).</summary>
    public Card DealtTrump => new(s.DealtTrump);
    /// <summary>How many moves were made in this deal.</summary>
    public int MoveCount => s.LogCount;
    /// <summary>The i-th move made in this deal, and its seat.</summary>
    public (Seat Seat, Move Move) MoveAt(int i) => LoggedMove(s, i);

    internal static (Seat, Move) LoggedMove(in Core c, int i)
    {
        if ((uint)i >= c.LogCount) throw new ArgumentOutOfRangeException(nameof(i));
        ushort e = c.Log[i];
        Move.TryFromCode(e & 0xFF, out var m);
        return ((Seat)(e >> 8), m);
    }

    /// <summary>The seat after <paramref name="seat"/> in the order of play.</summary>
    public Seat Next(Seat seat) => (Seat)(((int)seat + 1) % s.Seats);

    /// <summary>The partner of a seat in pairs (the seat opposite); with three, none.</summary>
    public Seat? Partner(Seat seat) => s.Options.InPairs ? (Seat)(((int)seat + 2) & 3) : null;

    /// <summary>Points of a pair: 40 in the trump suit, else 20.</summary>
    public int PairPoints(Suit suit) => suit == s.TrumpSuit ? 40 : 20;

    /// <summary>
    /// The partner of the last trick's winner, when <see cref="MultiOptions.EitherPartnerDeclares"/>
    /// lets it declare now and it holds a declaration; else none. A driver asks that seat before the
    /// seat to move, since its declarations are moves made out of turn.
    /// </summary>
    public Seat? PartnerDeclarer
    {
        get
        {
            if (!s.Options.EitherPartnerDeclares || !s.Options.InPairs || IsOver || s.TrickCount != 0 || s.TrickWinner == NoSeat || s.DeclaredThisTurn) return null;
            var p = (Seat)((s.TrickWinner + 2) & 3);
            return DeclarationBits(p) != 0 ? p : null;
        }
    }

    /// <summary>What the deal decides; the default while it runs.</summary>
    public MultiDecision Decision
    {
        get
        {
            if (!IsOver) return default;
            var o = s.Options;
            if (s.Ending == DealEnding.Tute) return new(o.SideOf(s.EndSeat), 1, true);
            int last = o.SideOf((Seat)s.LastTrickSeat);
            int best = last;
            for (int side = 0; side < o.Sides; side++)
                if (s.Points[side] > s.Points[best]) best = side;
            // A tie not involving the last trick's winner goes to the first of the tied in the order of play from the dealer's right.
            if (best != last)
                for (int k = 1; k <= s.Seats; k++)
                {
                    int side = o.SideOf((Seat)(((int)s.Dealer + k) % s.Seats));
                    if (s.Points[side] == s.Points[best]) { best = side; break; }
                }
            return new(best, s.Points[best] > GamePoints ? 2 : 1, false);
        }
    }

    /// <summary>Short text of the state, for logs and test failures.</summary>
    public override string ToString()
    {
        var b = new System.Text.StringBuilder();
        b.Append(s.Options.Form).Append(" trump ").Append(TrumpCard).Append(s.TrumpUp ? " (up)" : "").Append(" |");
        for (int k = 0; k < s.Seats; k++) b.Append(' ').Append(k).Append(": ").Append(Hand((Seat)k)).Append(" |");
        b.Append(" table");
        for (int k = 0; k < s.TrickCount; k++) b.Append(' ').Append(new Card(s.Trick[k]));
        b.Append(" | points");
        for (int k = 0; k < s.Options.Sides; k++) b.Append(' ').Append(s.Points[k]);
        return b.Append(" | to move ").Append((int)s.ToMove).ToString();
    }

    internal static int Pop(ulong b) => BitOperations.PopCount(b);
}
