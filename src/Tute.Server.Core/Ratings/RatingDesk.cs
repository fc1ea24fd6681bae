using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Protocol;
using Tute.Protocol.Identity;
using Tute.Ratings;

namespace Tute.Server;

/// <summary>
/// The server's side of identities and ratings for one kind of peer: it challenges each proven
/// connection, checks the signed answer, keeps the proven id and rating of each peer, answers the
/// ranking and history requests, deletes a player's data on its signed request, and writes each
/// finished match with both ratings. The store is used on a worker thread of its own, so the server's
/// loop never waits for the disk; the answers are sent from <see cref="Pump"/>, on the loop.
/// Without a store (a game hosted on a local network) every proof is answered
/// <see cref="IdentityVerdict.Unavailable"/> and nothing is kept.
/// Call everything but the constructor and <see cref="Dispose"/> from the loop's one thread.
/// </summary>
public sealed class RatingDesk<TPeer> : IDisposable where TPeer : notnull
{
    readonly IRatingStore? store;
    readonly TimeProvider clock;
    readonly ILogger logger;
    readonly Action<TPeer, byte[]> send;
    readonly ChallengeBook<TPeer> challenges;
    readonly MessageWriter writer = new(256);
    readonly Dictionary<TPeer, Held> seats = [];
    // Matches are numbered again at each start of the server; this makes their ids unique for good.
    readonly string run = Guid.NewGuid().ToString("N")[..12];
    readonly BlockingCollection<Action> work = new();
    readonly ConcurrentQueue<Action> done = new();
    readonly Thread worker;

    sealed class Held
    {
        public string? Id;
        public string Name = PlayerNames.Default;
        public Rating Rating = Rating.Newcomer;
        public bool RatePrivate;
    }

    /// <summary>A desk over this store (none on a local host), sending each peer its bytes through <paramref name="send"/>.</summary>
    public RatingDesk(IRatingStore? store, Action<TPeer, byte[]> send, TimeProvider? clock = null, ILogger? logger = null)
    {
        this.store = store;
        this.send = send;
        this.clock = clock ?? TimeProvider.System;
        this.logger = logger ?? NullLogger.Instance;
        challenges = new ChallengeBook<TPeer>(this.clock);
        worker = new Thread(Work) { IsBackground = true, Name = "ratings store" };
        worker.Start();
    }

    /// <summary>Whether ratings are kept.</summary>
    public bool Keeps => store is not null;

    /// <summary>Store calls waiting for the worker or for <see cref="Pump"/>, finished matches waiting to be written again included.</summary>
    public int Pending => Volatile.Read(ref outstanding) + retries.Count + done.Count;

    /// <summary>The peer's proven id, or null.</summary>
    public string? IdOf(TPeer peer) => seats.TryGetValue(peer, out var seat) ? seat.Id : null;

    /// <summary>The rating the queue pairs the peer by: its own once proven, a newcomer's before.</summary>
    public double RatingOf(TPeer peer) => seats.TryGetValue(peer, out var seat) ? seat.Rating.Value : Glicko2.InitialRating;

    /// <summary>Whether the peer's next private match counts for the ratings (its own choice, off by default).</summary>
    public bool RatesPrivate(TPeer peer) => seats.TryGetValue(peer, out var seat) && seat.RatePrivate;

    /// <summary>A connection has proven its address: challenge it to prove its identity.</summary>
    public void Greet(TPeer peer)
    {
        Hold(peer);
        if (store is null)
            Send(peer, RatingMessages.IdentityResult(writer, ChallengePurpose.Hello, IdentityVerdict.Unavailable, default));
        else
            Send(peer, RatingMessages.IdentityChallenge(writer, ChallengePurpose.Hello, challenges.Issue(peer, ChallengePurpose.Hello)));
    }

    /// <summary>The peer gave its name (asking for a match or a private code): keep it with its id.</summary>
    public void Named(TPeer peer, string cleanedName)
    {
        var seat = Hold(peer);
        seat.Name = cleanedName;
        if (store is null || seat.Id is not { } id)
            return;
        var now = clock.GetUtcNow();
        Run(() => store.SeePlayer(id, cleanedName, now), _ => { });
    }

    /// <summary>Handles one of the identity and ratings messages; false for any other message.</summary>
    public bool Handle(TPeer peer, ClientMessage message)
    {
        var seat = Hold(peer);
        switch (message)
        {
            case ChallengeRequestMessage request:
                if (store is null)
                    Send(peer, RatingMessages.IdentityResult(writer, request.Purpose, IdentityVerdict.Unavailable, default));
                else
                    Send(peer, RatingMessages.IdentityChallenge(writer, request.Purpose, challenges.Issue(peer, request.Purpose)));
                return true;
            case IdentityAnswerMessage answer:
                Answer(peer, seat, answer);
                return true;
            case RankingRequestMessage ranking:
                if (store is null)
                    Send(peer, RatingMessages.RankingAnswer(writer, 0, null, []));
                else
                {
                    var asker = seat.Id;
                    Run(() => store.Ranking(asker, ranking.Top), result => Send(peer, RatingMessages.RankingAnswer(
                        writer, result.Ranked, result.Own is { } own ? Row(own) : null, result.Top.Select(Row).ToArray())));
                }
                return true;
            case HistoryRequestMessage history:
                if (store is null || seat.Id is not { } id)
                    Send(peer, RatingMessages.RatingHistory(writer, []));
                else
                    Run(() => store.History(id, history.Most), points => Send(peer, RatingMessages.RatingHistory(writer,
                        points.Select(p => new HistoryPoint(p.At, Round(p.Rating), Round(p.Deviation))).ToArray())));
                return true;
            case RatePrivateMessage rate:
                seat.RatePrivate = rate.Rated;
                return true;
            default:
                return false;
        }
    }

    void Answer(TPeer peer, Held seat, IdentityAnswerMessage answer)
    {
        var purpose = answer.Purpose;
        if (store is null)
        {
            Send(peer, RatingMessages.IdentityResult(writer, purpose, IdentityVerdict.Unavailable, default));
            return;
        }
        var verdict = challenges.Check(peer, purpose, answer.Challenge, answer.PublicKey, answer.Signature, out var id);
        if (verdict != IdentityVerdict.Accepted)
        {
            logger.LogInformation("Identity proof refused: {Verdict}", verdict);
            Send(peer, RatingMessages.IdentityResult(writer, purpose, verdict, default));
            return;
        }
        if (purpose == ChallengePurpose.DeleteMyData)
        {
            seat.Rating = Rating.Newcomer;
            Run(() => store.DeletePlayer(id), deleted =>
            {
                logger.LogInformation("A player's data was deleted on its request ({Found})", deleted ? "found" : "none kept");
                Send(peer, RatingMessages.IdentityResult(writer, purpose, IdentityVerdict.Accepted, default));
            });
            return;
        }
        seat.Id = id;
        var name = seat.Name;
        var now = clock.GetUtcNow();
        Run(() =>
        {
            var record = store.Find(id) ?? store.SeePlayer(id, name, now);
            return (record, Place(record));
        }, found =>
        {
            if (seats.TryGetValue(peer, out var still) && still.Id == id)
                still.Rating = found.record.Rating;
            Send(peer, RatingMessages.IdentityResult(writer, purpose, IdentityVerdict.Accepted, Standing(found.record, found.Item2)));
        });
    }

    sealed record Started(TPeer[] Peers, string?[] Ids, string[] Names, bool Rated);

    readonly Dictionary<int, Started> matches = [];

    /// <summary>
    /// A match starts: note who holds each seat (their identities as proven now) and whether it will count
    /// for the ratings; returns the seats' ratings, to send to every seat.
    /// </summary>
    public byte[] MatchStarted(int matchId, IReadOnlyList<TPeer> players, bool rated, IReadOnlyList<string>? seatNames = null)
    {
        var ratings = new SeatRating[players.Count];
        var ids = new string?[players.Count];
        var names = new string[players.Count];
        for (int i = 0; i < ratings.Length; i++)
        {
            var seat = Hold(players[i]);
            ids[i] = store is null ? null : seat.Id;
            names[i] = seatNames is null ? seat.Name : seatNames[i];
            ratings[i] = ids[i] is null ? default : RatingResults.SeatOf(seat.Rating);
        }
        matches[matchId] = new Started(players.ToArray(), ids, names, rated);
        return RatingMessages.SeatRatings(writer, ratings).ToArray();
    }

    /// <summary>
    /// A match the server judged has ended (<paramref name="winnerSeat"/> none when it was called off): write
    /// it, and both ratings when it counts, and tell each player still here its new standing. Only a match
    /// between two proven, different identities with a winner is written.
    /// </summary>
    public void MatchEnded(int matchId, int winnerSeat, MatchEnd end, IReadOnlyList<int> games)
    {
        if (!matches.Remove(matchId, out var started) || store is null || winnerSeat < 0 || winnerSeat >= started.Ids.Length
            || started.Ids.Length != 2)
            return;
        int loserSeat = 1 - winnerSeat;
        if (started.Ids[winnerSeat] is not { } winnerId || started.Ids[loserSeat] is not { } loserId || winnerId == loserId)
            return;
        var (winnerName, loserName) = (started.Names[winnerSeat], started.Names[loserSeat]);
        var (winner, loser) = (started.Peers[winnerSeat], started.Peers[loserSeat]);
        bool rated = started.Rated;
        var match = new FinishedMatch($"{run}-{matchId}", winnerId, loserId, end, rated, games[winnerSeat], games[loserSeat], clock.GetUtcNow());
        Keep(match, winnerName, loserName, result =>
        {
            if (!rated)
                return;
            Told(winner, winnerId, result.Winner, result.WinnerPlace);
            Told(loser, loserId, result.Loser, result.LoserPlace);
        });

        void Told(TPeer peer, string id, PlayerRecord record, int place)
        {
            if (seats.TryGetValue(peer, out var seat) && seat.Id == id)
            {
                seat.Rating = record.Rating;
                Send(peer, RatingResults.StandingMessage(writer, record, place));
            }
        }
    }

    /// <summary>The peer left: forget its challenges and what the desk held of it.</summary>
    public void Left(TPeer peer)
    {
        challenges.Forget(peer);
        seats.Remove(peer);
    }

    /// <summary>Sends the answers the store has finished, and drops stale challenges; call it on every turn of the loop.</summary>
    public void Pump()
    {
        while (done.TryDequeue(out var then))
            then();
        challenges.Sweep();
    }

    /// <summary>Waits (up to the time given) until the store has finished what was asked of it, then sends the answers.</summary>
    public bool Drain(TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (Volatile.Read(ref outstanding) > 0)
        {
            if (DateTime.UtcNow > until)
                return false;
            Thread.Sleep(1);
        }
        Pump();
        return true;
    }

    int outstanding;

    void Run<T>(Func<T> job, Action<T> then)
    {
        Interlocked.Increment(ref outstanding);
        work.Add(() =>
        {
            try
            {
                var result = job();
                done.Enqueue(() => then(result));
            }
            catch (Exception e)
            {
                logger.LogError(e, "The ratings store failed");
            }
            finally
            {
                Interlocked.Decrement(ref outstanding);
            }
        });
    }

    // A finished match goes to the store until the store takes it: a failed write is tried again, after 1 s
    // doubling to 30 s, while the server runs, and once more at its stop (the store writes a match's id once,
    // so a try that wrote and failed after is harmless). One still failing at the stop is logged by its id.
    void Keep(FinishedMatch match, string winnerName, string loserName, Action<(PlayerRecord Winner, int WinnerPlace, PlayerRecord Loser, int LoserPlace)> then,
        int failures = 0)
    {
        Interlocked.Increment(ref outstanding);
        try
        {
            work.Add(Attempt);
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Interlocked.Decrement(ref outstanding);
            logger.LogError("Match {Match} was not written to the ratings store before the server stopped", match.MatchId);
        }

        void Attempt()
        {
            try
            {
                var result = RatingResults.Write(store!, match, winnerName, loserName);
                if (failures > 0)
                    logger.LogInformation("Match {Match} written to the ratings store after {Failures} failed tries", match.MatchId, failures);
                done.Enqueue(() => then(result));
            }
            catch (Exception e)
            {
                var wait = RatingResults.RetryWait(failures + 1);
                logger.LogWarning("Match {Match} was not written to the ratings store (try {Try}), again in {Wait:F0} s: {Error}",
                    match.MatchId, failures + 1, wait.TotalSeconds, e.Message);
                void Again() => Keep(match, winnerName, loserName, then, failures + 1);
                retries[match.MatchId] = Again;
                _ = Task.Delay(wait, clock).ContinueWith(_ =>
                {
                    if (retries.TryRemove(match.MatchId, out var again))
                        again();
                }, TaskScheduler.Default);
            }
            finally
            {
                Interlocked.Decrement(ref outstanding);
            }
        }
    }

    // Finished matches waiting to be written again, by id.
    readonly ConcurrentDictionary<string, Action> retries = new();

    void Work()
    {
        foreach (var job in work.GetConsumingEnumerable())
            job();
    }

    int Place(PlayerRecord record) => RatingResults.Place(store!, record);

    static Standing Standing(PlayerRecord record, int place) => RatingResults.Standing(record, place);

    static RankingRow Row(RankingEntry entry) =>
        new(entry.Place, entry.Name, Round(entry.Rating), Round(entry.Deviation), entry.RatedMatches);

    static int Round(double value) => (int)Math.Round(value);

    Held Hold(TPeer peer)
    {
        if (!seats.TryGetValue(peer, out var seat))
            seats[peer] = seat = new Held();
        return seat;
    }

    void Send(TPeer peer, MessageWriter message) => send(peer, message.ToArray());

    /// <summary>Finishes the store calls asked for (a finished match is never dropped at a stop) and stops the worker.</summary>
    public void Dispose()
    {
        foreach (var id in retries.Keys)
            if (retries.TryRemove(id, out var again))
                again();
        work.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(30));
        work.Dispose();
    }
}

/// <summary>What the single server's desk and the cluster's match grains share of a match's ratings.</summary>
public static class RatingResults
{
    /// <summary>Writes a finished match (once, by its id), and returns both players as they stand after it. A player
    /// who deleted its data during the match comes back as a newcomer.</summary>
    public static (PlayerRecord Winner, int WinnerPlace, PlayerRecord Loser, int LoserPlace) Write(IRatingStore store, FinishedMatch match,
        string winnerName, string loserName)
    {
        if (store.Find(match.WinnerId) is null)
            store.SeePlayer(match.WinnerId, winnerName, match.EndedAt);
        if (store.Find(match.LoserId) is null)
            store.SeePlayer(match.LoserId, loserName, match.EndedAt);
        store.RecordMatch(match);
        var winnerNow = store.Find(match.WinnerId)!;
        var loserNow = store.Find(match.LoserId)!;
        return (winnerNow, Place(store, winnerNow), loserNow, Place(store, loserNow));
    }

    /// <summary>The wait before a finished match's next write after this many failed ones: 1 s doubling to 30 s,
    /// each a little shorter or longer, so that matches that failed together are not tried together.</summary>
    public static TimeSpan RetryWait(int failures) =>
        TimeSpan.FromSeconds(Math.Min(30, Math.Pow(2, Math.Clamp(failures - 1, 0, 5))) * (0.8 + 0.4 * Random.Shared.NextDouble()));

    /// <summary>How a judged match's ending counts for the ratings.</summary>
    public static MatchEnd EndOf(JudgedEnding ending) =>
        ending switch { JudgedEnding.TimeExceeded => MatchEnd.Clock, JudgedEnding.Departure => MatchEnd.Left, _ => MatchEnd.Points };

    /// <summary>A seat's rating as the seats of a match are told it.</summary>
    public static SeatRating SeatOf(Rating rating) => new(Round(rating.Value), Round(rating.Deviation));

    /// <summary>The message that tells a player where it stands (after a rated match).</summary>
    public static MessageWriter StandingMessage(MessageWriter writer, PlayerRecord record, int place) =>
        RatingMessages.IdentityResult(writer, ChallengePurpose.Hello, IdentityVerdict.Accepted, Standing(record, place));

    internal static int Place(IRatingStore store, PlayerRecord record) => record.RatedMatches > 0 ? store.Ranking(record.Id, 0).Own?.Place ?? 0 : 0;

    internal static Standing Standing(PlayerRecord record, int place) =>
        new(Round(record.Rating.Value), Round(record.Rating.Deviation), record.RatedMatches, place);

    static int Round(double value) => (int)Math.Round(value);
}
