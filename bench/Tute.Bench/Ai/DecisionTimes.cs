using Tute.Ai;
using Tute.Rules;

namespace Tute.Bench.Ai;

/// <summary>
/// The time of each decision of a level, on this thread alone, over the positions of many deals
/// played against a player of the pool (the designed computer unless named), seats and dealers
/// alternating, by one player over all of them (so the Expert, once it takes the other side for
/// the designed computer, searches as it does then).
/// </summary>
public static class DecisionTimes
{
    public static int Run(CpuLevel level, int deals, string opponent = "designed")
    {
        if (!Tute.Bench.Sparring.Entrants.TryMake(opponent, 7, out var other)) { Console.Error.WriteLine($"unknown player {opponent}"); return 2; }
        var rng = new Random(20261223);
        var all = new Percentiles();
        var choices = new Percentiles(); // decisions with more than one legal move
        var positions = new Percentiles(); // positions searched per decision, the same on any machine
        var deck = Card.All().ToArray();
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        long playouts = 0, nodes = 0;
        double searchedMs = 0;
        // One player over all the deals, as over a match: what it learns of the other side's play stays.
        var searcher = new LevelPlayer(level, 1);
        for (int k = 0; k < deals + 5; k++)
        {
            Seat me = k % 2 == 0 ? Seat.Zero : Seat.One;
            rng.Shuffle(deck);
            var deal = DealState.Deal(deck, k % 4 < 2 ? Seat.Zero : Seat.One);
            while (!deal.IsOver)
            {
                var seat = deal.ToMove;
                var o = deal.Observation(seat);
                Move m;
                if (seat != me) m = other(o);
                else if (k < 5) m = searcher.Choose(o); // warm-up deals, not counted
                else
                {
                    int n = deal.LegalMoves(seat, legal);
                    long before = searcher.Search?.Search.Nodes ?? 0;
                    m = all.Time(() => searcher.Choose(o));
                    if (n > 1) choices.Add(all.Last);
                    playouts += searcher.Playouts;
                    nodes += (searcher.Search?.Search.Nodes ?? 0) - before;
                    positions.Add((searcher.Search?.Search.Nodes ?? 0) - before);
                    searchedMs += all.Last;
                }
                deal.Apply(seat, m);
            }
        }
        Console.WriteLine(all.Summary($"{level.Name()} decisions against {opponent}, one core, {deals} deals"));
        Console.WriteLine(choices.Summary($"{level.Name()} decisions with a choice of moves"));
        Console.WriteLine(positions.Summary("positions searched per decision (not ms)"));
        Console.WriteLine($"worlds times moves searched per decision: {(double)playouts / Math.Max(1, all.Count):F0}, positions per decision {(double)nodes / Math.Max(1, all.Count):F0}, {nodes / Math.Max(1e-9, searchedMs):F0} positions per ms");
        return 0;
    }
}
