using Microsoft.Extensions.DependencyInjection;
using Orleans.Concurrency;
using Tute.Ratings;
using RatedMatch = Tute.Ratings.FinishedMatch;

namespace Tute.Server.Cluster;

/// <summary>The players and ratings of the cluster, kept by the silos in PostgreSQL: what a gateway's
/// identity desk asks (the match grains write results themselves).</summary>
public interface IRatingsGrain : IGrainWithIntegerKey
{
    /// <summary>Whether the silos keep ratings (they were given a PostgreSQL connection string).</summary>
    Task<bool> Keeps();

    /// <summary>See <see cref="IRatingStore.SeePlayer"/>.</summary>
    Task<PlayerRecord> SeePlayer(string id, string name, DateTimeOffset now);

    /// <summary>See <see cref="IRatingStore.Find"/>.</summary>
    Task<PlayerRecord?> Find(string id);

    /// <summary>See <see cref="IRatingStore.RecordMatch"/>.</summary>
    Task<MatchWrite> RecordMatch(RatedMatch match);

    /// <summary>See <see cref="IRatingStore.Ranking"/>.</summary>
    Task<Ranking> Ranking(string? playerId, int top);

    /// <summary>See <see cref="IRatingStore.History"/>.</summary>
    Task<IReadOnlyList<RatingPoint>> History(string id, int most);

    /// <summary>See <see cref="IRatingStore.DeletePlayer"/>.</summary>
    Task<bool> DeletePlayer(string id);
}

// Any silo answers, on a thread of the pool (the store's calls wait on the database).
[StatelessWorker]
internal sealed class RatingsGrain(IServiceProvider services) : Grain, IRatingsGrain
{
    private readonly IRatingStore? _store = services.GetService<IRatingStore>();

    private IRatingStore Store => _store ?? throw new InvalidOperationException("this cluster keeps no ratings");

    public Task<bool> Keeps() => Task.FromResult(_store is not null);

    public Task<PlayerRecord> SeePlayer(string id, string name, DateTimeOffset now) => Task.Run(() => Store.SeePlayer(id, name, now));

    public Task<PlayerRecord?> Find(string id) => Task.Run(() => Store.Find(id));

    public Task<MatchWrite> RecordMatch(RatedMatch match) => Task.Run(() => Store.RecordMatch(match));

    public Task<Ranking> Ranking(string? playerId, int top) => Task.Run(() => Store.Ranking(playerId, top));

    public Task<IReadOnlyList<RatingPoint>> History(string id, int most) => Task.Run(() => Store.History(id, most));

    public Task<bool> DeletePlayer(string id) => Task.Run(() => Store.DeletePlayer(id));
}

// The store as a gateway's identity desk sees it: every call goes to the silos. The desk calls it on
// a worker thread of its own, never the server's loop, so waiting for the answer here is what it expects.
internal sealed class ClusterRatingStore(IGrainFactory grains) : IRatingStore
{
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    private IRatingsGrain Grain => grains.GetGrain<IRatingsGrain>(0);

    public PlayerRecord SeePlayer(string id, string name, DateTimeOffset now) => Wait(Grain.SeePlayer(id, name, now));

    public PlayerRecord? Find(string id) => Wait(Grain.Find(id));

    public MatchWrite RecordMatch(RatedMatch match) => Wait(Grain.RecordMatch(match));

    public Ranking Ranking(string? playerId, int top = 50) => Wait(Grain.Ranking(playerId, top));

    public IReadOnlyList<RatingPoint> History(string id, int most = 100) => Wait(Grain.History(id, most));

    public bool DeletePlayer(string id) => Wait(Grain.DeletePlayer(id));

    public void Dispose()
    {
    }

    private static T Wait<T>(Task<T> call) => call.WaitAsync(Answer).GetAwaiter().GetResult();
}
