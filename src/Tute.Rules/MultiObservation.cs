using System.Numerics;

namespace Tute.Rules;

/// <summary>
/// Everything one seat of a deal for three or four may know, and nothing more: its own hand, the
/// trump card and suit, the trick on the table, every card won and by whom, the points and
/// declarations, the exchange, how many cards each hand holds, the cards each other seat is known
/// to hold (declared pairs still held, the dealer's turned card with four, the card taken in the
/// exchange with three) and the cards it is known to lack (shown by the obligations: a suit it did
/// not follow, trumps it did not play, cards that would have beaten the winning card). A partner's
/// hand is hidden like any other. Two deals that differ only in cards this seat cannot see give
/// equal observations.
/// </summary>
public readonly struct MultiObservation : IEquatable<MultiObservation>
{
    internal readonly MultiDeal.Core View;
    internal readonly MultiDeal.SeatBytes Counts;

    /// <summary>The seat observing.</summary>
    public readonly Seat Seat;

    internal MultiObservation(Seat seat, in MultiDeal.Core view, in MultiDeal.SeatBytes counts)
    {
        Seat = seat;
        View = view;
        Counts = counts;
    }

    /// <summary>The rule settings.</summary>
    public MultiOptions Options => View.Options;
    /// <summary>How many play.</summary>
    public int Seats => View.Seats;
    /// <summary>The seat that dealt.</summary>
    public Seat Dealer => View.Dealer;
    /// <summary>The seat to move.</summary>
    public Seat ToMove => View.ToMove;
    /// <summary>The seat that led (or leads) the trick.</summary>
    public Seat Leader => View.Leader;
    /// <summary>The deal is over.</summary>
    public bool IsOver => View.Ending != DealEnding.None;
    /// <summary>The observer's hand.</summary>
    public CardSet Hand => new(View.Hand[(int)Seat]);
    /// <summary>How many cards a seat holds.</summary>
    public int HandCount(Seat seat) => Counts[(int)seat];
    /// <summary>The trump suit.</summary>
    public Suit TrumpSuit => View.TrumpSuit;
    /// <summary>The trump card (see <see cref="MultiDeal.TrumpCard"/>).</summary>
    public Card TrumpCard => new(View.Trump);
    /// <summary>With three, the trump card still lies turned up.</summary>
    public bool TrumpFaceUp => View.TrumpUp;
    /// <summary>The seat that exchanged, or none.</summary>
    public Seat? Exchanger => View.Exchanger == MultiDeal.NoSeat ? null : (Seat)View.Exchanger;
    /// <summary>Cards on the table.</summary>
    public int TrickCount => View.TrickCount;
    /// <summary>The k-th card of the trick on the table.</summary>
    public Card TrickCard(int k) => (uint)k < View.TrickCount ? new Card(View.Trick[k]) : throw new ArgumentOutOfRangeException(nameof(k));
    /// <summary>The card led, or none.</summary>
    public Card? Lead => View.TrickCount == 0 ? null : new Card(View.Trick[0]);
    /// <summary>The seat winning the trick on the table, or none.</summary>
    public Seat? Winning => View.TrickCount == 0 ? null : (Seat)View.Winning;
    /// <summary>The card winning the trick on the table, or none.</summary>
    public Card? WinningCard => View.TrickCount == 0 ? null : new Card(View.WinningCard);
    /// <summary>The cards a seat has won.</summary>
    public CardSet Won(Seat seat) => new(View.Won[(int)seat]);
    /// <summary>A side's points.</summary>
    public int Points(int side) => View.Points[side];
    /// <summary>The points of a seat's side.</summary>
    public int PointsOf(Seat seat) => View.Points[View.Options.SideOf(seat)];
    /// <summary>Whether a seat declared the pair of a suit.</summary>
    public bool HasDeclared(Seat seat, Suit suit) => (View.Declared[(int)seat] & (1 << (int)suit)) != 0;
    /// <summary>Cards a seat is publicly known to hold (for the observer: what the others know of its hand).</summary>
    public CardSet Known(Seat seat) => new(View.Known[(int)seat]);
    /// <summary>Cards a seat is known to lack, among those it could still hold.</summary>
    public CardSet Excluded(Seat seat) => new(View.Excluded[(int)seat]);
    /// <summary>The winner of the most recent trick, or none.</summary>
    public Seat? TrickWinner => View.TrickWinner == MultiDeal.NoSeat ? null : (Seat)View.TrickWinner;
    /// <summary>The last trick's winner's side declared since that trick.</summary>
    public bool DeclaredThisTurn => View.DeclaredThisTurn;
    /// <summary>Tricks taken.</summary>
    public int Tricks => View.Tricks;
    /// <summary>The trump card as dealt (see <see cref="MultiDeal.DealtTrump"/>).</summary>
    public Card DealtTrump => new(View.DealtTrump);
    /// <summary>How many moves were made in this deal (every move is seen by all).</summary>
    public int MoveCount => View.LogCount;
    /// <summary>The i-th move made in this deal, and its seat.</summary>
    public (Seat Seat, Move Move) MoveAt(int i) => MultiDeal.LoggedMove(View, i);
    /// <summary>The partner of a seat in pairs; with three, none.</summary>
    public Seat? Partner(Seat seat) => View.Options.InPairs ? (Seat)(((int)seat + 2) & 3) : null;
    /// <summary>The seat after a seat in the order of play.</summary>
    public Seat Next(Seat seat) => (Seat)(((int)seat + 1) % View.Seats);

    /// <summary>Every card won in tricks and every card on the table.</summary>
    public CardSet Played
    {
        get
        {
            ulong b = 0;
            for (int k = 0; k < View.Seats; k++) b |= View.Won[k];
            for (int k = 0; k < View.TrickCount; k++) b |= 1UL << View.Trick[k];
            return new CardSet(b);
        }
    }

    /// <summary>The cards the observer cannot see: the other hands.</summary>
    public CardSet Unseen => new(CardSet.AllBits & ~(View.Hand[(int)Seat] | Played.Bits | (View.TrumpUp ? 1UL << View.Trump : 0)));

    /// <inheritdoc/>
    public bool Equals(MultiObservation o)
    {
        ref readonly var a = ref View;
        ref readonly var b = ref o.View;
        if (Seat != o.Seat || a.Seats != b.Seats || a.LogCount != b.LogCount || a.DealtTrump != b.DealtTrump) return false;
        for (int i = 0; i < a.LogCount; i++)
            if (a.Log[i] != b.Log[i]) return false;
        for (int k = 0; k < MultiDeal.MaxSeats; k++)
            if (a.Hand[k] != b.Hand[k] || a.Won[k] != b.Won[k] || a.Known[k] != b.Known[k] || a.Excluded[k] != b.Excluded[k]
                || a.Points[k] != b.Points[k] || a.Declared[k] != b.Declared[k] || a.Trick[k] != b.Trick[k] || Counts[k] != o.Counts[k])
                return false;
        return a.TrickCount == b.TrickCount && a.Trump == b.Trump && a.Tricks == b.Tricks && a.Winning == b.Winning
            && a.WinningCard == b.WinningCard && a.TrickWinner == b.TrickWinner && a.LastTrickSeat == b.LastTrickSeat
            && a.Exchanger == b.Exchanger && a.Leader == b.Leader && a.ToMove == b.ToMove && a.Dealer == b.Dealer
            && a.EndSeat == b.EndSeat && a.TrumpSuit == b.TrumpSuit && a.TrumpUp == b.TrumpUp
            && a.DeclaredThisTurn == b.DeclaredThisTurn && a.Ending == b.Ending && a.Options == b.Options;
    }

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is MultiObservation o && Equals(o);
    /// <inheritdoc/>
    public override int GetHashCode() => HashCode.Combine(Seat, View.Hand[(int)Seat], View.Tricks, View.TrickCount);
    /// <summary>Equal observations.</summary>
    public static bool operator ==(MultiObservation a, MultiObservation b) => a.Equals(b);
    /// <summary>Different observations.</summary>
    public static bool operator !=(MultiObservation a, MultiObservation b) => !a.Equals(b);
}

public sealed partial class MultiDeal
{
    /// <summary>What <paramref name="seat"/> may know of the deal.</summary>
    public MultiObservation Observation(Seat seat)
    {
        var v = s;
        int me = (int)seat;
        ulong played = 0;
        for (int k = 0; k < s.Seats; k++) played |= s.Won[k];
        for (int k = 0; k < s.TrickCount; k++) played |= 1UL << s.Trick[k];
        ulong own = s.Hand[me];
        ulong unseen = CardSet.AllBits & ~(own | played | (s.TrumpUp ? 1UL << s.Trump : 0));
        SeatBytes counts = default;
        for (int k = 0; k < s.Seats; k++)
        {
            counts[k] = (byte)Pop(s.Hand[k]);
            v.Known[k] = s.Known[k] & s.Hand[k];
            if (k == me) v.Excluded[k] = s.Excluded[k] & ~own & ~played;
            else
            {
                v.Hand[k] = 0;
                v.Excluded[k] = s.Excluded[k] & unseen;
            }
        }
        v.Recorded = false;
        return new MultiObservation(seat, v, counts);
    }

    /// <summary>
    /// A whole deal consistent with an observation: the observer's hand and everything public as
    /// observed; each other hand holds the cards it is known to hold, and the other unseen cards are
    /// shared out at random among the hands that are not known to lack them, each hand getting its
    /// count. The world has no deck order.
    /// </summary>
    /// <exception cref="ArgumentException">The observation admits no deal (it was not made by <see cref="Observation(Seat)"/>).</exception>
    public static MultiDeal Determinize(in MultiObservation o, Random rng)
    {
        var d = new MultiDeal();
        d.DeterminizeInto(o, rng);
        return d;
    }

    /// <summary>As <see cref="Determinize"/>, into this object (no allocation).</summary>
    public void DeterminizeInto(in MultiObservation o, Random rng)
    {
        s = o.View;
        eventCount = 0;
        for (int i = 0; i < Card.Count; i++) deck[i] = NoCard;
        int me = (int)o.Seat, n = s.Seats;
        ulong unseen = o.Unseen.Bits;
        // The other seats, by their index among the hidden hands (bit h of an eligibility mask).
        Span<int> seatOf = stackalloc int[MaxSeats];
        Span<int> room = stackalloc int[MaxSeats];
        int hidden = 0;
        ulong free = unseen;
        for (int k = 0; k < n; k++)
        {
            if (k == me) continue;
            ulong known = s.Known[k] & unseen;
            s.Hand[k] = known;
            free &= ~known;
            seatOf[hidden] = k;
            room[hidden] = o.Counts[k] - Pop(known);
            if (room[hidden] < 0) throw new ArgumentException("the observation admits no deal", nameof(o));
            hidden++;
        }
        // How many free cards have each eligibility mask.
        Span<int> ofMask = stackalloc int[1 << (MaxSeats - 1)];
        int total = 0;
        for (ulong b = free; b != 0; b &= b - 1)
        {
            ulong bit = b & (~b + 1);
            int mask = Eligible(bit, seatOf, hidden);
            ofMask[mask]++;
            total++;
        }
        int rooms = 0;
        for (int h = 0; h < hidden; h++) rooms += room[h];
        if (rooms != total || !Feasible(ofMask, room, hidden)) throw new ArgumentException("the observation admits no deal", nameof(o));
        for (ulong b = free; b != 0; b &= b - 1)
        {
            ulong bit = b & (~b + 1);
            int mask = Eligible(bit, seatOf, hidden);
            ofMask[mask]--;
            // A hand with room, chosen in proportion to its room, such that the rest can still be shared out.
            int weight = 0;
            for (int h = 0; h < hidden; h++)
                if ((mask >> h & 1) != 0) weight += room[h];
            int pick = rng.Next(weight);
            int chosen = -1;
            for (int h = 0; h < hidden; h++)
            {
                if ((mask >> h & 1) == 0 || room[h] == 0) continue;
                if (pick < room[h]) { chosen = h; break; }
                pick -= room[h];
            }
            room[chosen]--;
            if (!Feasible(ofMask, room, hidden))
            {
                room[chosen]++;
                chosen = -1;
                for (int h = 0; h < hidden && chosen < 0; h++)
                {
                    if ((mask >> h & 1) == 0 || room[h] == 0) continue;
                    room[h]--;
                    if (Feasible(ofMask, room, hidden)) chosen = h;
                    else room[h]++;
                }
            }
            s.Hand[seatOf[chosen]] |= bit;
        }
    }

    private int Eligible(ulong bit, ReadOnlySpan<int> seatOf, int hidden)
    {
        int mask = 0;
        for (int h = 0; h < hidden; h++)
            if ((s.Excluded[seatOf[h]] & bit) == 0) mask |= 1 << h;
        return mask;
    }

    // Hall's condition: for every group of hands, the cards that may go only to them fit in their room.
    private static bool Feasible(ReadOnlySpan<int> ofMask, ReadOnlySpan<int> room, int hidden)
    {
        int groups = 1 << hidden;
        if (ofMask[0] > 0) return false;
        for (int g = 1; g < groups; g++)
        {
            int cards = 0, space = 0;
            for (int m = 1; m < groups; m++)
                if ((m & ~g) == 0) cards += ofMask[m];
            for (int h = 0; h < hidden; h++)
                if ((g >> h & 1) != 0) space += room[h];
            if (cards > space) return false;
        }
        return true;
    }
}
