using Tute.Ai;
using Tute.Rules;
using Tute.Rules.Computer;
using Tute.Table;

namespace Tute.Tests.Ai;

public class OpponentMemoryTests
{
    // Plays deals through the session, the person making the designed computer's choices from its
    // own observation; the level may be changed before each deal. Returns the level's player of each deal.
    private static List<LevelPlayer?> PlayDeals(ComputerSession s, int deals, Func<int, CpuLevel>? levelOf = null)
    {
        var players = new List<LevelPlayer?>();
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        for (int k = 0; k < deals; k++)
        {
            if (levelOf != null) s.Level = levelOf(k);
            Assert.True(s.DealNext());
            players.Add(s.LevelPlayer);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (s.Observation.Phase != DealPhase.Ended)
            {
                Assert.True(clock.Elapsed.TotalSeconds < 120, "the deal did not end");
                while (s.TryDequeue(out _)) { }
                var o = s.Observation;
                if (o.ToMove == ComputerSession.Person)
                {
                    int n = s.LegalMoves(legal);
                    Assert.Equal(Refusal.None, s.Submit(DesignedPolicy.Choose(o, legal[..n])));
                }
                else
                {
                    s.Step(0.016f);
                    if (s.Thinking) Thread.Sleep(1);
                }
            }
            while (s.TryDequeue(out _)) { }
            Assert.Null(s.LevelFailure);
        }
        return players;
    }

    [Fact]
    public void What_the_level_learns_of_the_persons_play_lasts_over_the_deals_of_the_match()
    {
        var s = new ComputerSession(new MatchState(Seat.One), CpuLevel.Expert, 11);
        var players = PlayDeals(s, 6);
        Assert.All(players, p => Assert.Same(players[0], p));
        // A person who plays exactly as the designed computer is recognised as one.
        var detector = players[0]!.Search!.Detector!;
        Assert.True(detector.LooksDesigned, $"log odds {detector.LogOdds}");
    }

    [Fact]
    public void A_level_changed_between_deals_starts_with_a_player_of_its_own()
    {
        var s = new ComputerSession(new MatchState(Seat.One), CpuLevel.Hard, 5);
        var levels = new[] { CpuLevel.Hard, CpuLevel.Normal, CpuLevel.Expert, CpuLevel.Expert };
        var players = PlayDeals(s, levels.Length, k => levels[k]);
        Assert.Equal(levels.Length, players.Count);
        Assert.Equal(CpuLevel.Hard, players[0]!.Level);
        Assert.Null(players[1]);
        Assert.Equal(CpuLevel.Expert, players[2]!.Level);
        Assert.Same(players[2], players[3]);
        // The new player has learnt nothing from the deals played by the others before it.
        Assert.NotSame(players[0], players[2]);
    }
}
