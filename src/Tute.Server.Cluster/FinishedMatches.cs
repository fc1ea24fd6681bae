namespace Tute.Server.Cluster;

/// <summary>A match that is over, as kept after it.</summary>
/// <param name="MatchId">The match's number.</param>
/// <param name="FirstName">The name of the player of seat 0.</param>
/// <param name="SecondName">The name of the player of seat 1.</param>
/// <param name="StartedAt">When it started.</param>
/// <param name="EndedAt">When it ended.</param>
/// <param name="Reason">Why it ended.</param>
/// <param name="Moves">Moves relayed or judged.</param>
/// <param name="Decks">Decks (deals, when judged) dealt.</param>
public sealed record FinishedMatch(int MatchId, string FirstName, string SecondName, DateTimeOffset StartedAt,
    DateTimeOffset EndedAt, string Reason, int Moves, int Decks)
{
    /// <summary>Whether the server judged it (else it relayed the designed protocol's moves).</summary>
    public bool Judged { get; init; }

    /// <summary>The winning seat, or −1 (none, or not known to a relaying server).</summary>
    public int Winner { get; init; } = -1;
}

/// <summary>Where finished matches are kept.</summary>
public interface IFinishedMatches
{
    /// <summary>Keeps a finished match; the same match number and start a second time changes nothing.</summary>
    Task Add(FinishedMatch match);

    /// <summary>The most recent finished matches, newest first.</summary>
    Task<IReadOnlyList<FinishedMatch>> Recent(int count);
}

/// <summary>No records: the cluster without a database.</summary>
public sealed class NoFinishedMatches : IFinishedMatches
{
    /// <inheritdoc/>
    public Task Add(FinishedMatch match) => Task.CompletedTask;

    /// <inheritdoc/>
    public Task<IReadOnlyList<FinishedMatch>> Recent(int count) => Task.FromResult<IReadOnlyList<FinishedMatch>>([]);
}

/// <summary>The names of the cluster's storage providers.</summary>
public static class ClusterStorage
{
    /// <summary>Where match grains keep their state.</summary>
    public const string Matches = "matches";
}
