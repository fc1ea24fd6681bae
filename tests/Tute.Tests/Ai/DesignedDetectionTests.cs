/*
 * Checks how the Expert's detector judges its opponent over several deals of one match. Each test
 * builds the opponent as a function from observation to move, and OddsAfterEachDeal plays it
 * against one Expert and notes the detector's log odds after each deal. The same Expert plays all
 * the deals, so the evidence can add up from one to the next.
 */
using Tute.Ai;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Tests.Ai;

public class DesignedDetectionTests
{
    // Plays deals of one match between the Expert (seat 0) and another player and returns the
    // Expert's log odds that the other side plays the designed choices after each deal.
    private static List<double> OddsAfterEachDeal(Func<Observation, Move> other, int deals, int seed)
    {
        // Few worlds: the judging does not depend on them.
        var expert = new LevelPlayer(CpuLevel.Expert, seed, worlds: 6);
        // The detector belongs to the Expert's own search; the test only reads it, and the
        // Expert's play is what feeds it.
        var detector = expert.Search!.Detector!;
        var match = new MatchState(Seat.One);
        var rng = new Random(seed);
        var deck = Card.All().ToArray();
        var odds = new List<double>();
        for (int k = 0; k < deals; k++)
        {
            rng.Shuffle(deck);
            var deal = match.StartDeal(deck);
            while (!deal.IsOver)
            {
                var seat = deal.ToMove;
                var o = deal.Observation(seat);
                // Both sides choose from their own observation, and a move the rules refuse fails
                // the test at once.
                Assert.True(deal.Apply(seat, seat == Seat.Zero ? expert.Choose(o) : other(o)).Applied);
            }
            match.RecordDeal(deal);
            odds.Add(detector.LogOdds);
        }
        return odds;
    }

    private static Func<Observation, Move> Designed(int seed)
    {
        var rng = new Random(seed);
        var legal = new Move[DealState.MaxLegalMoves];
        return o =>
        {
            // An observation is not a full deal, so one that fits it is made up just to list the
            // legal moves. The choice itself is still made from the observation.
            var d = DealState.Determinize(o, rng);
            // LegalMoves fills the shared array and returns the count before the span is cut, so
            // the policy sees only this turn's moves.
            return DesignedPolicy.Choose(o, legal.AsSpan(0, d.LegalMoves(o.Seat, legal)));
        };
    }

    private static Func<Observation, Move> Other(string name, int seed)
    {
        if (name == "designed") return Designed(seed);
        var rng = new Random(seed);
        var legal = new Move[DealState.MaxLegalMoves];
        if (name == "random")
            return o =>
            {
                int n = DealState.Determinize(o, rng).LegalMoves(o.Seat, legal);
                return legal[rng.Next(n)];
            };
        // Any other name gives the Hard level.
        var p = new LevelPlayer(CpuLevel.Hard, seed);
        return o => p.Choose(o);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_designed_computer_is_recognised_within_a_few_deals(int seed)
    {
        var odds = OddsAfterEachDeal(Designed(seed), 5, seed);
        // Only the odds after the fifth deal must pass the threshold; earlier ones may lie below
        // it.
        Assert.True(odds[^1] > DesignedDetector.Threshold, string.Join(", ", odds));
    }

    [Theory]
    [InlineData("hard", 1)]
    [InlineData("hard", 2)]
    [InlineData("random", 1)]
    public void A_player_that_departs_from_the_designed_choices_is_never_taken_for_it(string name, int seed)
    {
        var odds = OddsAfterEachDeal(Other(name, seed), 4, seed);
        Assert.All(odds, v => Assert.True(v < DesignedDetector.Threshold, $"{name}: {string.Join(", ", odds)}"));
        // Staying under the threshold is not enough: log odds below 0 mean the evidence speaks
        // against the designed choices.
        Assert.True(odds[^1] < 0, string.Join(", ", odds));
    }
}
