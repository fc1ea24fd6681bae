using Tute.Tests.Support;
using State = Tute.Table.TableState;

namespace Tute.Tests.Match;

public class CompleteMatchTests
{
    // Whole matches through the person's taps, every invariant of the simulation checked.
    [Theory]
    [InlineData(11)]
    [InlineData(2024)]
    public void Complete_matches_through_taps_keep_every_invariant(int seed)
    {
        var s = Simulation.Play(3, seed, TestHosts.NewPrefsFolder());
        Assert.Empty(s.Audit.Failures);
        Assert.Equal(3, s.Audit.Matches);
        Assert.Equal(3, s.Audit.PlayerMatchWins + s.Audit.CpuMatchWins);
        Assert.Equal(0, s.Corrections);
    }

    // An advert loads at the first shuffle of each match, shows at the end of each match, and
    // holds the taps on the totals while it covers the screen.
    [Fact]
    public void Adverts_load_per_match_show_at_its_end_and_hold_the_totals()
    {
        var ads = new TestAdvertising(showSeconds: 5f);
        var t = new GameTable(ads: ads);
        ads.Host = t.Host;
        var person = new SimulatedPerson(t.Host);
        Assert.Equal(1, ads.Initialized);
        int matches = 0;
        float heldInTotals = 0;
        var last = t.C.gameState;
        while (matches < 2)
        {
            person.Act();
            t.Host.Step();
            var now = t.C.gameState;
            if (now == State.TotalWins) heldInTotals += t.Host.FrameTime;
            if (last == State.TotalWins && now == State.Shuffling)
            {
                matches++;
                Assert.True(heldInTotals >= 4.5f, $"totals left after {heldInTotals} s while the advert showed");
                Assert.False(ads.IsShowing);
                heldInTotals = 0;
            }
            if (last != State.GameOver && now == State.GameOver) Assert.Equal(matches + 1, ads.Shows);
            if (last == State.Shuffling && now == State.DealCards && matches < 2) Assert.Equal(matches + 1, ads.Loads);
            last = now;
            Assert.True(t.Host.Engine.TimeSinceStart < 4000, "the matches did not end");
        }
        Assert.Equal(2, ads.Shows);
        t.Until(x => x.gameState == State.DealCards, 10);
        Assert.Equal(3, ads.Loads);
    }
}
