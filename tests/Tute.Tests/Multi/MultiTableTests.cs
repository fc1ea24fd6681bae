using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Multi;
using Tute.Rules;
using Tute.Tests.Menus;
using Tute.Tests.Support;

namespace Tute.Tests.Multi;

/// <summary>The table for three and four, played through taps in the headless host.</summary>
public class MultiTableTests
{
    internal const string Seeded = "SeededMultiTable";

    /// <summary>The table scene, seeded, with the form and rules stored as the menus store them.</summary>
    internal static HeadlessHost Table(int players, int seed, int matchTo = 1, bool english = false, bool noNeed = false, bool either = false,
        int width = 1136, int height = 640, int level = 1)
    {
        var host = TestHosts.Create(width, height, null, e => e.RegisterScene(Seeded, s => MultiTableSceneBuilder.Build(s, seed)));
        var p = host.Engine.Prefs;
        p.SetInt(PrefKeys.Players, players);
        p.SetInt(PrefKeys.MatchTo, matchTo);
        p.SetInt(PrefKeys.CpuLevel, level);
        p.SetFloat(PrefKeys.Lang, english ? 1 : 0);
        p.SetFloat(PrefKeys.Velocity, PrefKeys.MaxVelocity);
        p.SetInt(PrefKeys.NoNeedToBeatPartner, noNeed ? 1 : 0);
        p.SetInt(PrefKeys.EitherPartnerDeclares, either ? 1 : 0);
        host.LoadScene(Seeded);
        host.Step();
        return host;
    }

    /// <summary>
    /// Plays through taps until the match's end stands; after every frame the table shows no face
    /// but the person's hand and the trick (another seat's hidden card is never drawn). Returns the
    /// points each side had on the table at each deal's end.
    /// </summary>
    internal static List<int[]> PlayMatch(HeadlessHost host, int maxFrames = 60 * 60 * 40)
    {
        var person = new MultiPerson(host);
        var t = person.Table;
        var shownAtEnds = new List<int[]>();
        bool panelSeen = false;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (t.PanelUp && !panelSeen)
            {
                panelSeen = true;
                var deal = t.session.Deal!;
                Assert.True(deal.IsOver);
                var shown = Enumerable.Range(0, t.session.Options.Sides).Select(t.PointsOf).ToArray();
                // What the events told the table adds up to the model's own count.
                Assert.Equal(Enumerable.Range(0, shown.Length).Select(deal.Points), shown);
                shownAtEnds.Add(shown);
                if (t.MatchWinner != null) return shownAtEnds;
            }
            if (!t.PanelUp) panelSeen = false;
            person.Act();
            host.Step();
            var allowed = t.Hand.Concat(t.Trick.Select(x => x.Card)).ToHashSet();
            foreach (var c in Card.All())
                if (t.Face(c).ActiveInHierarchy) Assert.True(allowed.Contains(c), $"{c} is drawn at frame {frame}, hand {string.Join(" ", t.Hand)}");
        }
        throw new Xunit.Sdk.XunitException("the match did not end");
    }

    public static TheoryData<int, bool, bool, bool> Forms => new()
    {
        { 3, false, false, false },
        { 4, false, false, true },
        { 4, true, true, false },
    };

    // A whole match of each form against the computer through taps, every deal in the history with
    // the points the table showed, each replaying by the rules.
    [Theory]
    [MemberData(nameof(Forms))]
    public void A_whole_match_is_played_by_taps_recorded_and_replayed(int players, bool noNeed, bool either, bool english)
    {
        var host = Table(players, seed: 11 + players, matchTo: 2, english: english, noNeed: noNeed, either: either);
        var ends = PlayMatch(host);
        var t = host.Find<MultiTable>();
        Assert.True(t.GamesOf(t.MatchWinner!.Value) >= 2);

        var records = new HistoryStore(host.Engine.Prefs.Folder).ReadAll(withMoves: true);
        Assert.Equal(ends.Count, records.Count);
        Assert.All(records, r => Assert.Equal((players, records[0].MatchId), (r.Players, r.MatchId)));
        Assert.Equal(t.MatchWinner, records[^1].MatchWinner);
        for (int i = 0; i < records.Count; i++)
        {
            Assert.True(MultiDealRecords.Replay(records[i], out var error) != null, error);
            Assert.Equal(ends[i], Enumerable.Range(0, ends[i].Length).Select(side => records[i].Points[side]));
            Assert.Equal((noNeed, either), (records[i].NoNeedToBeatPartner, records[i].EitherPartnerDeclares));
        }

        // The panel's tap begins the next match from nothing.
        host.Tap(new System.Numerics.Vector2(0, 1.5f));
        Assert.True(host.RunUntil(() => t.Hand.Count == (players == 3 ? 13 : 10) && t.PersonToMove || t.session.AgentToAct != null, 30));
        Assert.Null(t.MatchWinner);
        Assert.All(Enumerable.Range(0, t.session.Options.Sides), side => Assert.Equal(0, t.GamesOf(side)));
    }
}
