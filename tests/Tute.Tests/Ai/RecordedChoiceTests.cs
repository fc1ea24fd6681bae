using System.Text;
using Tute.Ai;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Tests.Ai;

/// <summary>
/// The searching levels' choices on fixed positions, recorded: work on the search's speed must
/// leave every one of them as it was (the Expert's budget counts positions, so a search that
/// visits other positions shows here too).
/// </summary>
public class RecordedChoiceTests
{
    // Positions from deals played by the designed choices with a random move now and then,
    // stopped at random in the stock (most near its end) and in the last cards.
    private static List<DealState> Positions(int seed, int count)
    {
        var rng = new Random(seed);
        var legal = new Move[DealState.MaxLegalMoves];
        var found = new List<DealState>();
        for (int k = 0; found.Count < count; k++)
        {
            var deck = Card.All().ToArray();
            rng.Shuffle(deck);
            var deal = DealState.Deal(deck, (Seat)(k & 1));
            int stop = rng.Next(3) switch { 0 => rng.Next(2, 9), 1 => rng.Next(2, 27), _ => -rng.Next(1, 6) };
            while (!deal.IsOver && (stop > 0 ? deal.Phase == DealPhase.Stock && deal.StockCount > stop : deal.Hand(deal.ToMove).Count > -stop))
            {
                var seat = deal.ToMove;
                int n = deal.LegalMoves(seat, legal);
                deal.Apply(rng.Next(5) == 0 ? legal[rng.Next(n)] : DesignedPolicy.Choose(deal.Observation(seat), legal.AsSpan(0, n)));
            }
            if (deal.IsOver || deal.LegalMoves(deal.ToMove, legal) < 2) continue;
            found.Add(deal);
        }
        return found;
    }

    private static string Choices(int seed, int count, Func<int, Func<Observation, Move>> make)
    {
        var text = new StringBuilder();
        int k = 0;
        foreach (var deal in Positions(seed, count))
        {
            var choose = make(k++);
            text.Append(choose(deal.Observation(deal.ToMove)).Code.ToString("x2"));
        }
        return text.ToString();
    }

    private const string SearcherChoices =
        "1717292a140f24250d24241e1618140b011409082411000902093b0c194f081814071b06152b271b2a25172705540f14"
        + "131308160912162803031b2b0e1f063b0b0911214f181d0d000a4f1e211e1217164a0c4a0c172a14282a0c0f28312a03"
        + "0a22141b0e1b123612281022030c03451d020a0b140a25150d10120b114a1e0306120d071f00090c290c133b2b31012a"
        + "1c0904120507";
    private const string ExpertChoices =
        "0300270c221e541c0515151102011402200c1b1114070b2736060928121711250a1008092a27220c1d0c450440221814"
        + "00100e082a0c151625081f000e08080b220c1c29360c311a0c0b07070809311609080e1d010a0c0909144f1906141d45"
        + "06541b1a130c23090a250a18184a16084a45162025071d0b060b0c29292800251d2a20401b2b0c031328150c14081c08"
        + "0714123b0a01";
    private const string ExpertMatchMoves =
        "1115142912130d160f04171d21020b0e091f27231e05091e2205141a0c1707240102291c030b041e251227130e181915"
        + "25541e1a221c1720040714060a101f0926160b0010211c2b4a03080425274507062409150a140e261a";

    [Fact]
    public void The_searchers_choices_are_those_recorded()
    {
        var actual = Choices(24, 150, k =>
        {
            var s = new SearchLevel { Worlds = 20, GameChance = true };
            s.Search.Kind = WorldSearch.Estimate.Points;
            var rng = new Random(k);
            return o => s.Choose(o, rng);
        });
        Assert.Equal(SearcherChoices, actual);
    }

    [Fact]
    public void The_Experts_choices_are_those_recorded()
    {
        var actual = Choices(42, 150, k =>
        {
            var p = new LevelPlayer(CpuLevel.Expert, k);
            return o => p.Choose(o);
        });
        Assert.Equal(ExpertChoices, actual);
    }

    [Fact]
    public void The_Experts_moves_through_a_match_against_the_designed_computer_are_those_recorded()
    {
        // Over deals its memory of the opponent grows and it comes to search it as the designed computer.
        var expert = new LevelPlayer(CpuLevel.Expert, 7);
        var rng = new Random(8);
        var legal = new Move[DealState.MaxLegalMoves];
        var moves = new StringBuilder();
        var players = new Func<Observation, Move>[]
        {
            o => { var m = expert.Choose(o); moves.Append(m.Code.ToString("x2")); return m; },
            o =>
            {
                var view = DealState.Determinize(o, rng);
                return DesignedPolicy.Choose(o, legal.AsSpan(0, view.LegalMoves(o.Seat, legal)));
            },
        };
        var illegal = LevelMatches.PlayMatch(new MatchState(Seat.One), new Random(9), players, _ => { }, _ => { });
        Assert.Null(illegal);
        Assert.Equal(ExpertMatchMoves, moves.ToString());
    }
}
