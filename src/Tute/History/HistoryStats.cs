namespace Tute.History;

/// <summary>Won and lost counts of matches, games and deals against one kind of opponent.</summary>
public sealed class OpponentTotals
{
    public int MatchesWon, MatchesLost, GamesWon, GamesLost, DealsWon, DealsLost;
    public bool Any => MatchesWon + MatchesLost + GamesWon + GamesLost + DealsWon + DealsLost > 0;
}

/// <summary>What one side did over every recorded deal.</summary>
public sealed class SideTotals
{
    public int Tutes, Forties, Twenties, Exchanges, LastTricks;
}

/// <summary>A match as the list of the last matches shows it, with the deals that replay it.</summary>
public sealed class MatchSummary
{
    public string MatchId = "";
    public DateTimeOffset Date;
    public string Opponent = DealRecord.Computer;
    public int Level = 1;
    public string OpponentName = "";
    /// <summary>How many played: 2, 3 or 4.</summary>
    public int Players = 2;
    public Sides<int> Games;
    /// <summary>The side that won the match, or -1 while it is unfinished (or was cut).</summary>
    public int Winner = -1;
    /// <summary>How it ended, when it has a closing record; else <see cref="MatchEnding.None"/>.</summary>
    public MatchEnding Close;
    /// <summary>Its deals, as positions in <see cref="HistoryStats.Records"/>, in the order played.</summary>
    public List<int> Deals = new();
}

/// <summary>
/// The statistics screen's figures, computed in one pass over the records in the order they were
/// written. A match counts once it has a winner; its date is that of its last deal.
/// </summary>
public sealed class HistoryStats
{
    public const int Levels = 4;
    /// <summary>Index of the online totals in <see cref="ByOpponent"/>, after the four computer levels.</summary>
    public const int OnlineIndex = Levels;
    public const int Weeks = 12;
    public const int RecentGames = 100;
    public const int RecentMatches = 50;
    public const int PointsBinWidth = 10;
    /// <summary>0–9, 10–19, … 120–129, and 130 or more.</summary>
    public const int PointsBins = 14;

    /// <summary>Two-player deals by the computer's level, then online.</summary>
    public readonly OpponentTotals[] ByOpponent = Enumerable.Range(0, Levels + 1).Select(_ => new OpponentTotals()).ToArray();
    /// <summary>Deals for three (arrastrado) and for four (in pairs), for the person or the person's pair.</summary>
    public readonly OpponentTotals Three = new(), Pairs = new();
    /// <summary>What each side did, and the points histogram: two-player deals only (seat 0 the person, 1 the other).</summary>
    public readonly SideTotals[] Sides = { new(), new() };
    public int Deals;
    public int LongestStreak, CurrentStreak;
    /// <summary>The Monday of each of the last <see cref="Weeks"/> weeks, oldest first, and the matches won and lost in it.</summary>
    public readonly DateOnly[] WeekStarts = new DateOnly[Weeks];
    public readonly int[] WeekWon = new int[Weeks];
    public readonly int[] WeekLost = new int[Weeks];
    /// <summary>The last (at most 100) games, oldest first: whether the person won each.</summary>
    public readonly List<bool> LastGames = new();
    /// <summary>For each of <see cref="LastGames"/>, the share won of those up to it (0 to 1).</summary>
    public readonly List<float> LastGamesShare = new();
    /// <summary>Deals by the points each side took in them, in bins of <see cref="PointsBinWidth"/>.</summary>
    public readonly int[][] PointsHistogram = { new int[PointsBins], new int[PointsBins] };
    /// <summary>The last (at most 50) matches, newest first, finished or not.</summary>
    public readonly List<MatchSummary> LastMatches = new();

    /// <summary>The records the figures were computed from, oldest first.</summary>
    public IReadOnlyList<DealRecord> Records = Array.Empty<DealRecord>();

    public OpponentTotals Online => ByOpponent[OnlineIndex];

    public static int GroupOf(DealRecord r) =>
        r.Opponent == DealRecord.Online ? OnlineIndex : r.Level is >= 0 and < Levels ? r.Level : 1;

    /// <summary>The totals a record counts in: by form, and for two players by opponent.</summary>
    public OpponentTotals TotalsOf(in DealRecord r) => r.Players switch { 3 => Three, 4 => Pairs, _ => ByOpponent[GroupOf(r)] };

    // Run once per visit to the statistics: compiled optimised at once, not after warming up.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static HistoryStats Compute(IReadOnlyList<DealRecord> records, DateTimeOffset now)
    {
        var s = new HistoryStats { Records = records };
        var today = DateOnly.FromDateTime(now.Date);
        var thisMonday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        for (int i = 0; i < Weeks; i++) s.WeekStarts[i] = thisMonday.AddDays(-7 * (Weeks - 1 - i));

        var games = new Queue<bool>(RecentGames + 1);
        int streak = 0;
        // A match with a closing record counts from it (however it ended), not from its deals.
        HashSet<string>? closed = null;
        for (int index = 0; index < records.Count; index++)
            if (records[index].IsClosing) (closed ??= new HashSet<string>(StringComparer.Ordinal)).Add(records[index].MatchId);
        for (int index = 0; index < records.Count; index++)
        {
            var r = records[index];
            var totals = s.TotalsOf(r);
            if (r.IsClosing)
            {
                CountMatch(s, totals, r, ref streak);
                continue;
            }
            s.Deals++;
            int dealWinner = r.DealWinner();
            if (dealWinner == 0) totals.DealsWon++;
            else if (dealWinner > 0) totals.DealsLost++;
            for (int side = 0; side < 2 && r.Players == 2; side++)
            {
                var t = s.Sides[side];
                if (r.Tute == side) t.Tutes++;
                var (forty, twenty) = r.Declarations(side);
                t.Forties += forty;
                t.Twenties += twenty;
                t.Exchanges += r.Exchanges[side];
                if (r.LastTrick == side) t.LastTricks++;
                int bin = Math.Clamp(r.DealPoints(side) / PointsBinWidth, 0, PointsBins - 1);
                s.PointsHistogram[side][bin]++;
            }
            // With three, either other player's win is the person's loss.
            if (r.GameWinner >= 0)
            {
                if (r.GameWinner == 0) totals.GamesWon += r.GamesCounted; else totals.GamesLost += r.GamesCounted;
                games.Enqueue(r.GameWinner == 0);
                if (games.Count > RecentGames) games.Dequeue();
            }
            if (closed == null || !closed.Contains(r.MatchId)) CountMatch(s, totals, r, ref streak);
        }
        s.CurrentStreak = streak;
        int won = 0;
        foreach (var g in games)
        {
            s.LastGames.Add(g);
            if (g) won++;
            s.LastGamesShare.Add(won / (float)s.LastGames.Count);
        }
        LastMatchesOf(s);
        return s;
    }

    // From the newest record back: the first fifty matches met are the last fifty played; their
    // older deals may lie far back (a match against the computer can be left and taken up again).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void LastMatchesOf(HistoryStats s)
    {
        var records = s.Records;
        var found = new Dictionary<string, MatchSummary>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = records.Count - 1; i >= 0; i--)
        {
            var r = records[i];
            if (!found.TryGetValue(r.MatchId, out var m))
            {
                if (s.LastMatches.Count >= RecentMatches || !seen.Add(r.MatchId)) continue;
                m = new MatchSummary
                {
                    MatchId = r.MatchId,
                    Date = r.Date,
                    Opponent = r.Opponent,
                    Level = r.Level,
                    OpponentName = r.OpponentName,
                    Players = r.Players,
                    Games = r.Games,
                    Winner = r.MatchWinner,
                    Close = r.Close,
                };
                found[r.MatchId] = m;
                s.LastMatches.Add(m);
            }
            if (!r.IsClosing) m.Deals.Add(i);
        }
        foreach (var m in s.LastMatches) m.Deals.Reverse();
    }

    // A match won or lost, counted once: on the deal that won it, or on its closing record.
    private static void CountMatch(HistoryStats s, OpponentTotals totals, in DealRecord r, ref int streak)
    {
        if (r.MatchWinner < 0) return;
        if (r.MatchWinner == 0) totals.MatchesWon++; else totals.MatchesLost++;
        streak = r.MatchWinner == 0 ? streak + 1 : 0;
        s.LongestStreak = Math.Max(s.LongestStreak, streak);
        int week = WeekIndex(s.WeekStarts[0], DateOnly.FromDateTime(r.Date.Date));
        if (week is >= 0 and < Weeks)
        {
            if (r.MatchWinner == 0) s.WeekWon[week]++; else s.WeekLost[week]++;
        }
    }

    private static int WeekIndex(DateOnly firstMonday, DateOnly day)
    {
        int days = day.DayNumber - firstMonday.DayNumber;
        return days < 0 ? -1 : days / 7;
    }
}
