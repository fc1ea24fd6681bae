using Tute.Rules;

namespace Tute.Ai;

/// <summary>
/// What the other side's plays while the stock lasts say of its hand. It follows the deal through
/// the observations its seat is given (a new deal starts it again), notes each card the other side
/// led or answered with, and weighs a sampled world by how likely that hand makes those plays under
/// a soft model of play: a cheap card led, and an answer that takes points cheaply or gives few.
/// A card kept or thrown so tells something: an ace let go to a low card says the hand held no
/// cheap trump then. A hand at an earlier play is taken as the world's hand now with the cards
/// played since (a card drawn since may not have been there: the model is soft enough for that).
/// </summary>
public sealed class PlayInference
{
    /// <summary>How sharply the model prefers its best card: lower is sharper.</summary>
    public double Temperature = 3.0;
    /// <summary>Plays further back than this many tricks are not counted (the hand has changed since).</summary>
    public int Horizon = 4;

    private readonly List<(int Lead, int Card, int Trick)> plays = new();
    private Observation last;
    private bool started;

    /// <summary>Plays noted in this deal (for tests).</summary>
    public int Plays => plays.Count;

    /// <summary>Notes the other side's plays since the observation before; call at each decision.</summary>
    public void Observe(in Observation o)
    {
        if (!started || o.Dealer != last.Dealer || o.DealtOrder != last.DealtOrder || o.Tricks < last.Tricks || o.Seat != last.Seat)
        {
            plays.Clear();
            started = true;
            if (o.Lead is { } first && o.Leader != o.Seat && o.Phase == DealPhase.Stock) plays.Add((-1, first.Index, o.Tricks));
            last = o;
            return;
        }
        ulong before = last.Played.Bits, now = o.Played.Bits;
        ulong mine = last.Hand.Bits;
        // The trick I led and the other side answered.
        if (last.Lead == null && last.ToMove == last.Seat && last.Phase == DealPhase.Stock)
        {
            ulong added = now & ~before;
            ulong myCard = added & mine, theirs = added & ~mine & ~(o.Lead is { } l ? l.Bit : 0);
            if (System.Numerics.BitOperations.PopCount(myCard) == 1 && System.Numerics.BitOperations.PopCount(theirs) == 1)
                plays.Add((System.Numerics.BitOperations.TrailingZeroCount(myCard), System.Numerics.BitOperations.TrailingZeroCount(theirs), last.Tricks));
        }
        // A card the other side leads now.
        if (o.Lead is { } led && o.Leader != o.Seat && o.Phase == DealPhase.Stock && (before & led.Bit) == 0)
            plays.Add((-1, led.Index, o.Tricks));
        last = o;
    }

    /// <summary>The likelihood, up to a common factor, of the noted plays in a world of the deal (the observer's seat as last observed).</summary>
    public double Weight(DealState world)
    {
        if (plays.Count == 0) return 1.0;
        var trump = world.TrumpSuit;
        ulong hand = world.Hand(last.Seat.Other()).Bits;
        double w = 1.0;
        // From the newest play back, each earlier hand holds the cards played after it.
        for (int k = plays.Count - 1; k >= 0; k--)
        {
            var (lead, card, trick) = plays[k];
            hand |= 1UL << card;
            if (last.Tricks - trick > Horizon) break;
            w *= Likelihood(hand, lead, card, trump);
        }
        return w;
    }

    private double Likelihood(ulong hand, int lead, int card, Suit trump)
    {
        double chosen = 0, total = 0;
        for (ulong h = hand; h != 0; h &= h - 1)
        {
            int c = System.Numerics.BitOperations.TrailingZeroCount(h);
            double p = Math.Exp(Score(c, lead, trump) / Temperature);
            total += p;
            if (c == card) chosen = p;
        }
        return total > 0 ? chosen / total : 1.0;
    }

    /// <summary>The model's liking for a card: led, the cheaper the better; answering, points taken cheaply or few given.</summary>
    private static double Score(int index, int lead, Suit trump)
    {
        var c = new Card(index);
        double cost = c.Points + (c.Suit == trump ? 6 + c.Rank / 2.0 : 0);
        if (lead < 0) return -cost;
        var l = new Card(lead);
        bool wins = c.Beats(l) || (c.Suit == trump && l.Suit != trump);
        int stake = l.Points + c.Points;
        return (wins ? stake : -stake) - 0.6 * cost;
    }
}
