using Tute.History;
using Tute.Match;
using Tute.Menus;
using Tute.Tests.Match;
using State = Tute.Table.TableState;

namespace Tute.Tests.History;

public class RecordingTests
{
    // A whole match against the computer through the person's taps: every deal the table ends
    // is one line, and replaying each line by the rules gives the table's own points and decision.
    [Theory]
    [InlineData(12345)]
    [InlineData(77)]
    public void A_match_through_taps_writes_the_lines_that_replay_it(int seed)
    {
        var t = new GameTable(seed: seed, prefs: p => p.SetInt(PrefKeys.CpuLevel, 2));
        var person = new SimulatedPerson(t.Host);
        var seen = new List<(int p, int c, bool giveBack, int winner)>();
        var last = t.C.gameState;
        bool matchOver = false, dealGiveBack = false;
        // Hard thinks on a task in wall time while the frames go on, so the bound is wall time.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!matchOver)
        {
            // The level searches on the machine's clock: headless frames would outrun it on a busy machine.
            if (t.C.ComputerThinking) Thread.Sleep(1);
            person.Act();
            t.Host.Step();
            var c = t.C;
            if (last != State.DealCards && c.gameState == State.DealCards) dealGiveBack = c.giveBack;
            if (last != State.RoundEnd && c.gameState == State.RoundEnd)
            {
                var decision = c.Computer!.Deal!.Decision;
                int winner = decision.Kind is Tute.Rules.DecisionKind.Tute or Tute.Rules.DecisionKind.Points
                    ? (decision.Winner == Tute.Rules.Seat.Zero ? 0 : 1) : -1;
                seen.Add((c.ShownPoints(Tute.Rules.Seat.Zero), c.ShownPoints(Tute.Rules.Seat.One), dealGiveBack, winner));
            }
            if (c.gameState == State.GameOver) matchOver = true;
            last = c.gameState;
            Assert.True(wall.Elapsed < TimeSpan.FromMinutes(10), "the match did not end");
        }

        var records = new HistoryStore(t.Prefs).ReadAll(withMoves: true);
        Assert.Equal(seen.Count, records.Count);
        Assert.Single(records.Select(r => r.MatchId).Distinct());
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var replay = DealReplay.Build(r, out var error);
            Assert.True(replay != null, $"deal {i + 1}: {error}");
            Assert.Equal(seen[i].winner, r.GameWinner);
            Assert.Equal(seen[i].giveBack, r.GiveBack);
            var end = replay!.At(replay.MoveCount);
            var (p, c) = (end.Points(Tute.Rules.Seat.Zero), end.Points(Tute.Rules.Seat.One));
            Assert.Equal((seen[i].p, seen[i].c), (p, c));
            Assert.Equal((DealRecord.Computer, 2, 4), (r.Opponent, r.Level, r.MatchTo));
        }
        var final = records[^1];
        Assert.Equal(t.C.winnerGame == SceneController.TurnGame.SinglePlayer ? 0 : 1, final.MatchWinner);
        Assert.Equal(4, Math.Max(final.Games[0], final.Games[1]));
        Assert.Equal(records.Count(r => r.GameWinner >= 0), final.Games[0] + final.Games[1]);
        // The next match gets an id of its own.
        Assert.Equal("", t.Host.Engine.Prefs.GetString(PrefKeys.HistoryMatch, "x"));
    }
}
