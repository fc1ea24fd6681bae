using Tute.Ratings;

/// <summary>The crash test's fixed series of matches, also compiled into the test.</summary>
public static class CrashMatches
{
    public const int Players = 40;
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static string Player(int p) => $"player-{p:D2}";

    public static FinishedMatch Match(int n)
    {
        int a = n * 7 % Players;
        int b = (a + 1 + n * 13 % (Players - 1)) % Players;
        var end = (MatchEnd)(n % 3);
        return new FinishedMatch($"match-{n:D5}", Player(a), Player(b), end, Rated: n % 10 != 9,
            WinnerGames: 4, LoserGames: n % 4, EndedAt: Start.AddMinutes(n * 37));
    }
}
