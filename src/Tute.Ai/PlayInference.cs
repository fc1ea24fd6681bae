using Tute.Rules;
using Tute.Rules.Computer;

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

    /// <summary>
    /// The other side is taken for the designed computer (see <see cref="DesignedDetector"/>): a
    /// world is weighed by its last plays as the designed choices would make them too.
    /// </summary>
    public bool AsDesigned;
    /// <summary>The designed model's chance of a play it would not make (the hand at that play is inferred, not seen).</summary>
    private const double DesignedSlip = 0.01;

    private readonly List<(int Lead, int Card, int Trick)> plays = new();
    // Plays not yet judged against the designed choices: the hand then is the world's now plus the
    // card and those it played since, less the card drawn after it when it drew; my points then
    // (for the give-back answer).
    private readonly List<(int Lead, int Card, ulong Since, bool Drew, DealPhase Phase, bool GiveBack, int MyPoints)> pending = new();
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
            pending.Clear();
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
        NotePending(o, before, now, mine);
        // A card the other side leads now.
        if (o.Lead is { } led && o.Leader != o.Seat && o.Phase == DealPhase.Stock && (before & led.Bit) == 0)
            plays.Add((-1, led.Index, o.Tricks));
        last = o;
    }

    // The other side's card plays since the last decision whose hand then a world of now tells:
    // its answer to my lead (with the card it drew after, unless the stock was gone), unless it
    // exchanged since; and its lead now. The first trick is left out: its hand order is the dealt one.
    private void NotePending(in Observation o, ulong before, ulong now, ulong mine)
    {
        pending.Clear();
        var other = o.Seat.Other();
        bool exchanged = (other == Seat.Zero ? o.Exchanges0 - last.Exchanges0 : o.Exchanges1 - last.Exchanges1) != 0;
        if (last.Lead == null && last.ToMove == last.Seat && last.Tricks > 0 && !exchanged && o.Tricks == last.Tricks + 1)
        {
            ulong added = now & ~before;
            ulong myCard = added & mine, theirs = added & ~mine & ~(o.Lead is { } l ? l.Bit : 0);
            if (System.Numerics.BitOperations.PopCount(myCard) == 1 && System.Numerics.BitOperations.PopCount(theirs) == 1)
                pending.Add((System.Numerics.BitOperations.TrailingZeroCount(myCard), System.Numerics.BitOperations.TrailingZeroCount(theirs),
                    o.Lead is { } since && o.Leader != o.Seat ? since.Bit : 0, last.Phase == DealPhase.Stock, last.Phase, last.GiveBack, last.Points(last.Seat)));
        }
        if (o.Lead is { } led && o.Leader != o.Seat && o.Tricks > 0 && (before & led.Bit) == 0)
            pending.Add((-1, led.Index, 0, false, o.Phase, o.GiveBack, o.Points(o.Seat)));
    }

    /// <summary>The other side played cards since the last decision that a world of now can weigh (see <see cref="Designed"/>).</summary>
    public bool HasRecent => pending.Count > 0;

    /// <summary>The likelihood in a world of the other side's cards played since the last decision under the soft model.</summary>
    public double Soft(DealState world)
    {
        var trump = world.TrumpSuit;
        ulong hand = world.Hand(last.Seat.Other()).Bits;
        double ps = 1;
        foreach (var p in pending) ps *= Likelihood(hand | p.Since | 1UL << p.Card, p.Lead, p.Card, trump);
        return ps;
    }

    /// <summary>The likelihood in a world of the other side's cards played since the last decision under the designed choices.</summary>
    public double Designed(DealState world)
    {
        var trump = world.TrumpSuit;
        ulong hand = world.Hand(last.Seat.Other()).Bits;
        double pd = 1;
        foreach (var (lead, card, since, drew, phase, giveBack, myPoints) in pending)
        {
            ulong then = hand | since | 1UL << card;
            if (!drew) pd *= DesignedLikelihood(then, lead, card, trump, phase, giveBack, myPoints, world.Options);
            else
            {
                // The card drawn after the play is one of the hand's now, each alike.
                double sum = 0;
                int k = 0;
                for (ulong h = hand; h != 0; h &= h - 1, k++)
                    sum += DesignedLikelihood(then & ~(h & (~h + 1)), lead, card, trump, phase, giveBack, myPoints, world.Options);
                pd *= k > 0 ? sum / k : 1;
            }
        }
        return pd;
    }

    private static double DesignedLikelihood(ulong hand, int lead, int card, Suit trump, DealPhase phase, bool giveBack, int myPoints, RuleOptions options)
    {
        Span<Card> cards = stackalloc Card[Card.Count];
        int n = DesignedPolicy.InDisplayOrder(new CardSet(hand), cards);
        var chosen = DesignedPolicy.ChooseCard(cards[..n], lead < 0 ? null : new Card(lead), trump, phase, giveBack, myPoints);
        if (lead >= 0 && phase == DealPhase.LastCards)
        {
            // A choice the obligations forbid falls to the first legal card.
            ulong legal = DealState.LegalAnswers(new CardSet(hand), new Card(lead), trump, phase, options).Bits;
            if ((legal & chosen.Bit) == 0 && legal != 0) chosen = new Card(System.Numerics.BitOperations.TrailingZeroCount(legal));
        }
        return chosen.Index == card ? 1 - DesignedSlip : DesignedSlip / Math.Max(1, n - 1);
    }

    /// <summary>The likelihood, up to a common factor, of the noted plays in a world of the deal (the observer's seat as last observed).</summary>
    public double Weight(DealState world)
    {
        // Played as the designed computer: its last plays as it would make them.
        double designed = AsDesigned ? Designed(world) : 1.0;
        if (plays.Count == 0) return designed;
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
        return w * designed;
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
