namespace Tute.Rules;

public sealed partial class DealState
{
    /// <summary>
    /// A position after the first trick, for tests of single rules: the hands, the trump card, the
    /// phase and the table as given; the cards not placed count as won by seat 0 (points as given). With a stock,
    /// the trump card lies turned up; in the last cards it is wherever the hands put it.
    /// </summary>
    internal static DealState ForPosition(string hand0, string hand1, string trumpCard, DealPhase phase, Seat toMove,
        string? lead = null, Seat? trickWinner = null, bool byRank = true, string stock = "", bool giveBack = false,
        int points0 = 0, int points1 = 0, RuleOptions? options = null, Seat dealer = Seat.One, Seat? lastTrickSeat = null)
    {
        var d = new DealState();
        var h0 = CardSet.Parse(hand0);
        var h1 = CardSet.Parse(hand1);
        var st = CardSet.Parse(stock);
        var trump = Card.Parse(trumpCard);
        ulong table = lead is null ? 0 : Card.Parse(lead).Bit;
        ulong up = phase == DealPhase.Stock ? trump.Bit : 0;
        ulong placed = h0.Bits | h1.Bits | st.Bits | table | up;
        if (DealState.Pop(placed) != h0.Count + h1.Count + st.Count + Pop(table) + Pop(up)) throw new ArgumentException("a card is placed twice");
        d.s.Options = options ?? RuleOptions.Default;
        d.s.Hand0 = h0.Bits;
        d.s.Hand1 = h1.Bits;
        d.s.Won0 = CardSet.AllBits & ~placed;
        d.s.Trump = trump.Index;
        d.s.TrumpSuit = trump.Suit;
        d.s.TrumpUp = phase == DealPhase.Stock;
        d.s.Phase = phase;
        d.s.ToMove = toMove;
        d.s.Dealer = dealer;
        d.s.Lead = lead is null ? NoCard : Card.Parse(lead).Index;
        d.s.Leader = lead is null ? toMove : toMove.Other();
        d.s.TrickWinner = trickWinner is { } w ? (byte)w : NoSeat;
        d.s.TrickByRank = byRank;
        d.s.LastTrickSeat = lastTrickSeat is { } l ? (byte)l : NoSeat;
        d.s.GiveBack = giveBack;
        d.s.Points0 = (short)points0;
        d.s.Points1 = (short)points1;
        d.s.Tricks = (byte)Math.Max(1, Pop(d.s.Won0) / 2);
        d.s.StockPos = (byte)(Card.Count - st.Count);
        int i = d.s.StockPos;
        foreach (var c in st) d.s.Deck[i++] = c.Index;
        int j = 0;
        for (ulong rest = CardSet.AllBits & ~st.Bits; rest != 0; rest &= rest - 1)
            d.s.Deck[j++] = (byte)System.Numerics.BitOperations.TrailingZeroCount(rest);
        return d;
    }
}
