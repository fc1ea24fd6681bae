using System.Globalization;
using Tute.Ai;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Bench.Sparring;

/// <summary>
/// The players of the sparring pool, by name: our levels (easy, normal, hard, expert, and
/// expert-blind without inference from play), the designed computer (designed), a random legal
/// player (random), and the sampling searcher searcher:WORLDS:DEPTH (every world alike, each
/// solved with every card in view by alpha-beta DEPTH stock tricks deep, then the points taken so
/// far; exact once the stock is gone; the chance of the game as its measure).
/// </summary>
public static class Entrants
{
    public const string Names = "easy, normal, hard, expert, hard@DEPTH, expert@DEPTH, expert-blind, designed, random, searcher:WORLDS:DEPTH";

    /// <summary>A fresh player of this name for one seat of one match; false for an unknown name.</summary>
    public static bool TryMake(string name, int seed, out Func<Observation, Move> player)
    {
        player = null!;
        var rng = new Random(seed);
        var legal = new Move[DealState.MaxLegalMoves];
        DealState? view = null;
        ReadOnlySpan<Move> Legal(in Observation o)
        {
            if (view == null) view = DealState.Determinize(o, rng); else view.DeterminizeInto(o, rng);
            return legal.AsSpan(0, view.LegalMoves(o.Seat, legal));
        }
        switch (name)
        {
            case "designed":
                player = o => DesignedPolicy.Choose(o, Legal(o));
                return true;
            case "random":
                player = o => { var m = Legal(o); return m[rng.Next(m.Length)]; };
                return true;
            case "expert-blind":
                var blind = new LevelPlayer(CpuLevel.Expert, seed);
                blind.Search!.Inference = null;
                player = o => blind.Choose(o);
                return true;
        }
        if (CpuLevels.TryParse(name, out var level) && !name.All(char.IsDigit))
        {
            var p = new LevelPlayer(level, seed);
            player = o => p.Choose(o);
            return true;
        }
        // LEVEL@DEPTH: Hard or Expert searching DEPTH stock tricks once it takes the other side for the designed computer.
        var at = name.Split('@');
        if (at.Length == 2 && at[0] is "hard" or "expert" && CpuLevels.TryParse(at[0], out var searching)
            && int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out int designedDepth))
        {
            var p = new LevelPlayer(searching, seed);
            p.Search!.DesignedDepth = designedDepth;
            player = o => p.Choose(o);
            return true;
        }
        var f = name.Split(':');
        // tune:WORLDS:DEPTH:TRUMP:TRUMPPOINTS:HIGH:PAIR[:blind][:points] — the Expert's search with other settings.
        if (f.Length >= 7 && f[0] == "tune")
        {
            var t = new SearchLevel { Worlds = int.Parse(f[1]), GameChance = !f.Contains("points"), Inference = f.Contains("blind") ? null : new PlayInference(),
                NodeBudget = LevelPlayer.ExpertNodes, NodeCap = LevelPlayer.ExpertCap, MinWorlds = 4 };
            t.Search.Depth = int.Parse(f[2]);
            t.Search.TrumpWorth = int.Parse(f[3]);
            t.Search.TrumpPointsPercent = int.Parse(f[4]);
            t.Search.HighWorth = int.Parse(f[5]);
            t.Search.PairPercent = int.Parse(f[6]);
            player = o => t.Choose(o, rng);
            return true;
        }
        if (f.Length == 3 && f[0] == "searcher"
            && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int worlds) && worlds > 0
            && int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out int depth) && depth >= 0)
        {
            var s = new SearchLevel { Worlds = worlds, GameChance = true };
            s.Search.Depth = depth;
            s.Search.Kind = WorldSearch.Estimate.Points;
            player = o => s.Choose(o, rng);
            return true;
        }
        return false;
    }
}
