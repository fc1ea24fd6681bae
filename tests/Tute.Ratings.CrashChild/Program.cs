using Tute.Ratings;
using Tute.Ratings.Sqlite;

// Writes the crash test's matches FROM..COUNT-1 into the database, saying "written N" after each commit,
// until done or killed. The matches are the same on every run: CrashMatches.Match(N).
if (args.Length != 3 || !int.TryParse(args[1], out var from) || !int.TryParse(args[2], out var count))
{
    Console.Error.WriteLine("usage: Tute.Ratings.CrashChild DATABASE FROM COUNT");
    return 2;
}
using var store = SqliteRatingStore.OpenFile(args[0]);
var start = CrashMatches.Start;
for (int p = 0; p < CrashMatches.Players; p++)
    store.SeePlayer(CrashMatches.Player(p), $"Jugador {p}", start);
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int n = from; n < count; n++)
{
    store.RecordMatch(CrashMatches.Match(n));
    Console.Out.WriteLine($"written {n}");
    Console.Out.Flush();
}
return 0;
