namespace Tute.Rules;

public sealed partial class MultiDeal
{
    /// <summary>
    /// A position for tests of single rules: the hands as given (one text per seat), the trump card
    /// (with three it lies turned up unless a hand or <paramref name="trumpTaken"/> says otherwise),
    /// the trick on the table played from <paramref name="leader"/> on, and the winner of the last trick.
    /// Cards not placed count as won by seat 0 in earlier tricks (points to its side).
    /// </summary>
    internal static MultiDeal ForPosition(MultiOptions options, string[] hands, string trumpCard, Seat leader,
        string trick = "", Seat? trickWinner = null, int tricks = 1, bool trumpTaken = false, Seat dealer = Seat.Zero)
    {
        var d = new MultiDeal();
        int n = options.Seats;
        if (hands.Length != n) throw new ArgumentException("one hand per seat");
        d.s.Options = options;
        d.s.Seats = (byte)n;
        d.s.Dealer = dealer;
        var trump = Card.Parse(trumpCard);
        d.s.Trump = d.s.DealtTrump = trump.Index;
        d.s.TrumpSuit = trump.Suit;
        ulong placed = 0;
        for (int k = 0; k < n; k++)
        {
            ulong h = CardSet.Parse(hands[k]).Bits;
            if ((placed & h) != 0) throw new ArgumentException("a card is placed twice");
            d.s.Hand[k] = h;
            placed |= h;
        }
        d.s.TrumpUp = !options.InPairs && !trumpTaken && (placed & trump.Bit) == 0;
        if (d.s.TrumpUp) placed |= trump.Bit;
        d.s.Leader = leader;
        d.s.ToMove = leader;
        d.s.Winning = NoSeat;
        d.s.WinningCard = NoCard;
        foreach (var id in trick.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var c = Card.Parse(id);
            if ((placed & c.Bit) != 0) throw new ArgumentException("a card is placed twice");
            placed |= c.Bit;
            var seat = d.s.ToMove;
            if (d.s.TrickCount == 0 || CardTables.Takes(c.Index, d.s.WinningCard, d.s.TrumpSuit))
            {
                d.s.Winning = (byte)seat;
                d.s.WinningCard = c.Index;
            }
            d.s.Trick[d.s.TrickCount++] = c.Index;
            d.s.ToMove = d.Next(seat);
        }
        d.s.Won[0] = CardSet.AllBits & ~placed;
        d.s.Points[0] = (short)new CardSet(d.s.Won[0]).Points;
        d.s.Tricks = (byte)tricks;
        d.s.TrickWinner = trickWinner is { } w ? (byte)w : NoSeat;
        d.s.LastTrickSeat = NoSeat;
        d.s.Exchanger = trumpTaken ? (byte)dealer : NoSeat;
        for (int i = 0; i < Card.Count; i++) d.deck[i] = NoCard;
        return d;
    }
}
