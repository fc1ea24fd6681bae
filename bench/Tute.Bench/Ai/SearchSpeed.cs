using System.Diagnostics;
using System.Globalization;
using Tute.Ai;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Bench.Ai;

/// <summary>
/// The sampling searcher's work on fixed positions: deals played by the designed choices, the
/// searcher asked at each of seat 0's turns (its answer not played, so every build meets the same
/// positions). Prints the time a decision takes, the positions searched and a checksum of the
/// choices, which two builds of the same search must share.
/// </summary>
public static class SearchSpeed
{
    public static int Run(string[] args)
    {
        int deals = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 8;
        int worlds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        int depth = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        var searcher = new SearchLevel { Worlds = worlds, GameChance = true, SkipEquivalent = args.Contains("--skip") };
        searcher.Search.Depth = depth;
        searcher.Search.Kind = WorldSearch.Estimate.Points;
        var rng = new Random(2026);
        var legal = new Move[DealState.MaxLegalMoves];
        var times = new Percentiles();
        long nodes = 0;
        ulong check = 0;
        var total = Stopwatch.StartNew();
        for (int k = 0; k < deals; k++)
        {
            var deck = Card.All().ToArray();
            rng.Shuffle(deck);
            var deal = DealState.Deal(deck, (Seat)(k & 1));
            while (!deal.IsOver)
            {
                var seat = deal.ToMove;
                var o = deal.Observation(seat);
                int n = deal.LegalMoves(seat, legal);
                if (seat == Seat.Zero && n > 1)
                {
                    long before = searcher.Search.Nodes;
                    var choice = times.Time(() => searcher.Choose(o, new Random(times.Count)));
                    nodes += searcher.Search.Nodes - before;
                    check = (check ^ choice.Code) * 0x100000001B3UL;
                }
                deal.Apply(DesignedPolicy.Choose(o, legal.AsSpan(0, n)));
            }
        }
        Console.WriteLine(times.Summary($"searcher:{worlds}:{depth}, {deals} deals"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"total {total.Elapsed.TotalSeconds:F2} s, positions searched {nodes:N0} ({nodes / total.Elapsed.TotalSeconds / 1e6:F2} M/s), choices checksum {check:x16}"));
        return 0;
    }
}
