using System.Globalization;
using System.Text;
using Tute.Ai;
using Tute.Bench.Sparring;
using Tute.Rules;

namespace Tute.Bench.Ai;

/// <summary>
/// How soon a level takes the other side for the designed computer, and how often it mistakes
/// another player for it: whole matches of the level against a player of the pool, the share of
/// matches in which it takes the other side for the designed computer after each deal, and the
/// share of its decisions made so; and the games it wins by deal of the match, apart for the
/// deals it began taking the other side for the designed computer and those it did not.
/// </summary>
public static class Detection
{
    public static int Run(string[] args)
    {
        if (args.Length < 3 || !CpuLevels.TryParse(args[0], out var level) || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int matches))
        {
            Console.Error.WriteLine($"detection LEVEL OPPONENT MATCHES [--threads T]; opponents: {Entrants.Names}");
            return 2;
        }
        int threads = args.Length > 4 && args[3] == "--threads" ? int.Parse(args[4], CultureInfo.InvariantCulture) : 4;
        if (!Entrants.TryMake(args[1], 0, out _)) { Console.Error.WriteLine($"unknown player {args[1]}"); return 2; }
        const int MaxDeals = 12;
        var afterDeal = new int[MaxDeals];
        var reached = new int[MaxDeals];
        long decisions = 0, designedDecisions = 0;
        int won = 0;
        // By deal of the match and by what the level took the other side for at the deal's start: games won, games decided.
        var gamesWon = new int[MaxDeals, 2];
        var games = new int[MaxDeals, 2];
        Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = threads }, k =>
        {
            var me = new LevelPlayer(level, 9000 + k);
            var detector = me.Search?.Detector ?? throw new ArgumentException("the level does not judge its opponent");
            Entrants.TryMake(args[1], 7000 + k, out var other);
            Seat mine = k % 2 == 0 ? Seat.Zero : Seat.One;
            var match = new MatchState(k % 4 < 2 ? Seat.Zero : Seat.One);
            int deals = 0;
            long d = 0, dd = 0;
            var seen = new bool[MaxDeals];
            var dealGames = new List<(int Deal, bool Designed, bool Won)>();
            LevelMatches.PlayMatch(match, new Random(k), new Func<Observation, Move>[]
            {
                o => o.Seat == mine ? Mine(o) : other(o),
                o => o.Seat == mine ? Mine(o) : other(o),
            }, _ =>
            {
                if (deals < MaxDeals) seen[deals] = detector.LooksDesigned;
                deals++;
            }, outcome =>
            {
                int i = deals - 1;
                if (outcome.GameWon && i < MaxDeals) dealGames.Add((i, i > 0 && seen[i - 1], outcome.Decision.Winner == mine));
            });
            Move Mine(Observation o)
            {
                d++;
                if (detector.LooksDesigned) dd++;
                return me.Choose(o);
            }
            lock (afterDeal)
            {
                for (int i = 0; i < Math.Min(deals, MaxDeals); i++) { reached[i]++; if (seen[i]) afterDeal[i]++; }
                decisions += d;
                designedDecisions += dd;
                if (match.LastMatchWinner == mine) won++;
                foreach (var (i, designed, w) in dealGames)
                {
                    games[i, designed ? 1 : 0]++;
                    if (w) gamesWon[i, designed ? 1 : 0]++;
                }
            }
        });
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"{level.Name()} vs {args[1]}, {matches} matches: won {100.0 * won / matches:F1}%, decisions taking it for the designed computer {100.0 * designedDecisions / Math.Max(1, decisions):F1}%\n");
        sb.Append("taken for the designed computer after deal:");
        for (int i = 0; i < MaxDeals && reached[i] > 0; i++) sb.Append(inv, $" {i + 1}: {100.0 * afterDeal[i] / reached[i]:F0}%");
        sb.Append("\ngames won by deal (not taken for it at the deal's start | taken):");
        for (int i = 0; i < MaxDeals && reached[i] > 0; i++)
            sb.Append(inv, $" {i + 1}: {gamesWon[i, 0]}/{games[i, 0]} | {gamesWon[i, 1]}/{games[i, 1]}");
        int[] sum = new int[4];
        for (int i = 0; i < MaxDeals; i++) { sum[0] += gamesWon[i, 0]; sum[1] += games[i, 0]; sum[2] += gamesWon[i, 1]; sum[3] += games[i, 1]; }
        sb.Append(inv, $"\nall deals: not taken {sum[0]}/{sum[1]} = {100.0 * sum[0] / Math.Max(1, sum[1]):F1}%, taken {sum[2]}/{sum[3]} = {100.0 * sum[2] / Math.Max(1, sum[3]):F1}%");
        Console.WriteLine(sb.ToString());
        return 0;
    }
}
