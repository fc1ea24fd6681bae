/*
 * Times the rating store and the ratings desk on SQLite files in a temporary folder, which is
 * deleted at the end even after a failure. The first argument chooses a benchmark, or all three in
 * turn, and the numbers after it set the sizes. Each benchmark has its own database file, prepares
 * its players before its clock starts and prints one line. Players are plain numbers that Id turns
 * into the same key each time, and the random seeds are fixed, so runs can be compared.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tute.Protocol;
using Tute.Protocol.Identity;
using Tute.Ratings;
using Tute.Ratings.Sqlite;
using Tute.Server;

// The rating store's figures on a real file in a temporary folder:
//   ranking [PLAYERS] [QUERIES]   the ranking request (top 50 and one player's place) with PLAYERS rated players
//   writes [MATCHES] [PLAYERS]    the write of one finished match: its latency and match ends a second
//   desk [MATCHES] [PLAYERS]      match ends handed to the server's ratings desk as fast as they come: how many a second it writes
// Release build: dotnet run -c Release --project bench/Tute.Ratings.Bench -- ranking 100000 2000
var command = args.Length > 0 ? args[0] : "all";
// A missing argument, or one that isn't a whole number, gives the fallback.
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) ? v : fallback;

var folder = Directory.CreateTempSubdirectory("tute-ratings-bench-");
try
{
    if (command is "ranking" or "all")
        Ranking(folder.FullName, Arg(1, 100_000), Arg(2, 2000));
    // With "all", the numbers are shared out by position: 1 and 2 for ranking, 3 and 4 for writes,
    // 5 and 6 for the desk. A single benchmark reads its own from 1 and 2.
    if (command is "writes" or "all")
        Writes(folder.FullName, Arg(command == "all" ? 3 : 1, 5000), Arg(command == "all" ? 4 : 2, 1000));
    if (command is "desk" or "all")
        Desk(folder.FullName, Arg(command == "all" ? 5 : 1, 5000), Arg(command == "all" ? 6 : 2, 200));
}
finally
{
    folder.Delete(recursive: true);
}
return 0;

static void Ranking(string folder, int players, int queries)
{
    var path = Path.Combine(folder, "ranking.db");
    // Opened and closed once so that the store creates its tables, which Fill then writes to with
    // plain SQL.
    using (var store = SqliteRatingStore.OpenFile(path)) { }
    Fill(path, players);
    using var ranked = SqliteRatingStore.OpenFile(path);
    var random = new Random(1);
    // Fifty requests without timing warm up the code and the caches, so the first timed ones are
    // not outliers.
    for (int i = 0; i < 50; i++)
        ranked.Ranking(Id(random.Next(players)));
    var times = new List<double>(queries);
    int own = 0;
    for (int i = 0; i < queries; i++)
    {
        var asker = Id(random.Next(players));
        var started = Stopwatch.GetTimestamp();
        var ranking = ranked.Ranking(asker);
        times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        // Counts only full answers, with 50 players at the top and the asker's own place; with
        // fewer than 50 players the count stays 0.
        if (ranking.Own is not null && ranking.Top.Count == 50)
            own++;
    }
    Console.WriteLine($"ranking, {players:N0} rated players, {queries:N0} requests (top 50 and the asker's place): " +
        $"median {Percentile(times, 0.5):F3} ms, p99 {Percentile(times, 0.99):F3} ms, max {times.Max():F3} ms; {own} answered with the asker's place");
}

static void Writes(string folder, int matches, int players)
{
    var path = Path.Combine(folder, "writes.db");
    using var store = SqliteRatingStore.OpenFile(path);
    var start = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    // Players are entered outside the timed part, so the figures cover RecordMatch alone.
    for (int p = 0; p < players; p++)
        store.SeePlayer(Id(p), $"Jugador {p}", start);
    var random = new Random(2);
    var times = new List<double>(matches);
    var all = Stopwatch.StartNew();
    for (int n = 0; n < matches; n++)
    {
        // The step from a is between 1 and players - 1, so b is never a. With 5 players, a = 3 and
        // a draw of 2, b is (3 + 1 + 2) % 5 = 1. This needs at least two players.
        int a = random.Next(players), b = (a + 1 + random.Next(players - 1)) % players;
        // Each match has its own id and ends one second after the previous one.
        var match = new FinishedMatch($"bench-{n}", Id(a), Id(b), MatchEnd.Points, true, 4, random.Next(4), start.AddSeconds(n));
        var started = Stopwatch.GetTimestamp();
        store.RecordMatch(match);
        times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
    all.Stop();
    Console.WriteLine($"match end written (one transaction, full sync), {matches:N0} matches among {players:N0} players: " +
        $"median {Percentile(times, 0.5):F3} ms, p99 {Percentile(times, 0.99):F3} ms; {matches / all.Elapsed.TotalSeconds:F0} match ends a second one after another");
}

static void Desk(string folder, int matches, int players)
{
    using var store = SqliteRatingStore.OpenFile(Path.Combine(folder, "desk.db"));
    // The desk sends its messages through the callback below, which keeps the latest challenge for
    // each peer here.
    var challenges = new Dictionary<int, byte[]>();
    using var desk = new RatingDesk<int>(store, (peer, bytes) =>
    {
        if (RatingParser.ParseFromServer(bytes).Message is IdentityChallengeMessage challenge)
            challenges[peer] = challenge.Challenge;
    });
    for (int p = 0; p < players; p++)
    {
        using var identity = DeviceIdentity.Create();
        // The challenge is looked up right after Greet, so Greet must have called the send
        // callback before it returns. Signing that challenge with a new key is how each peer
        // proves its identity.
        desk.Greet(p);
        var challenge = challenges[p];
        desk.Handle(p, new IdentityAnswerMessage(ChallengePurpose.Hello, challenge, identity.PublicKey, identity.Sign(challenge, ChallengePurpose.Hello)));
    }
    // Work left over from the greetings is finished first, so that it doesn't count in the timing
    // below.
    desk.Drain(TimeSpan.FromMinutes(1));
    var random = new Random(4);
    var all = Stopwatch.StartNew();
    for (int n = 0; n < matches; n++)
    {
        int a = random.Next(players), b = (a + 1 + random.Next(players - 1)) % players;
        desk.MatchStarted(n, [a, b], rated: true);
        desk.MatchEnded(n, 0, MatchEnd.Points, [4, random.Next(4)]);
        // Called once per match, inside the timed part, so its cost counts towards the loop's
        // share.
        desk.Pump();
    }
    // Taken before the final drain: this is the time the calling loop spent, while the total also
    // includes waiting for the remaining writes.
    var handed = all.Elapsed;
    desk.Drain(TimeSpan.FromMinutes(10));
    all.Stop();
    Console.WriteLine($"ratings desk, {matches:N0} match ends among {players:N0} proven players handed over in {handed.TotalMilliseconds:F0} ms " +
        $"(the loop's share), all written in {all.Elapsed.TotalSeconds:F2} s: {matches / all.Elapsed.TotalSeconds:F0} match ends a second");
}

// Rated players with ratings spread as a real population would be, written in one transaction.
static void Fill(string path, int players)
{
    // Without pooling, disposing the connection really closes the file, so no handle lingers when
    // the store opens it or the folder is deleted.
    using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
    connection.Open();
    // One commit for all rows; a commit for each insert would make filling 100,000 players far
    // slower.
    using var transaction = connection.BeginTransaction();
    using var player = connection.CreateCommand();
    player.Transaction = transaction;
    player.CommandText = "INSERT INTO players (id, name, first_seen) VALUES ($id, $name, 0)";
    var id = player.Parameters.Add("$id", SqliteType.Text);
    var name = player.Parameters.Add("$name", SqliteType.Text);
    using var rating = connection.CreateCommand();
    rating.Transaction = transaction;
    rating.CommandText = "INSERT INTO ratings (player_id, rating, deviation, volatility, rated_matches, last_played) VALUES ($id, $r, 80, 0.06, 10, 0)";
    var ratingId = rating.Parameters.Add("$id", SqliteType.Text);
    var value = rating.Parameters.Add("$r", SqliteType.Real);
    var random = new Random(3);
    for (int p = 0; p < players; p++)
    {
        id.Value = ratingId.Value = Id(p);
        name.Value = $"Jugador {p}";
        // The Box-Muller formula makes normally distributed ratings with mean 1500 and deviation
        // 250. NextDouble can return 0 but not 1, so 1 - NextDouble keeps Log away from 0. If that
        // value is about 0.607, the root is 1, and a cosine of 1 gives 1750.
        value.Value = Math.Round(1500 + 250 * Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble()), 1);
        player.ExecuteNonQuery();
        rating.ExecuteNonQuery();
    }
    using var buckets = connection.CreateCommand();
    buckets.Transaction = transaction;
    // Counts players per whole rating point, rounded down. CAST cuts towards zero, so the
    // comparison takes off 1 for negative fractions: 1500.7 falls in 1500, and -0.5 in -1. It must
    // run after the ratings are inserted, as it counts those rows.
    buckets.CommandText = """
        INSERT INTO rating_buckets (bucket, players)
        SELECT CAST(rating AS INTEGER) - (rating < CAST(rating AS INTEGER)), count(*) FROM ratings WHERE rated_matches > 0 GROUP BY 1
        """;
    buckets.ExecuteNonQuery();
    transaction.Commit();
}

// The same number gives the same 64 hex digits each time, so Ranking can ask for players that Fill
// wrote without keeping a list.
static string Id(int p) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(p)));

// Takes the nearest rank from a sorted copy: for 5 values and p = 0.5, Ceiling(2.5) - 1 = 2, the
// third smallest. It needs at least one value and p above 0.
static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
