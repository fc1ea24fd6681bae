using Tute.Protocol;

namespace Tute.Server;

// Match-making and the matches behind the transport: the server's own lobby, or the cluster's.
// Every call comes from the server's poll thread.
internal interface ILobby
{
    int QueuedCount { get; }
    int MatchCount { get; }
    long MatchesStarted { get; }
    long MovesRelayed { get; }
    long Dropped { get; }
    long MovesRefused { get; }
    int PrivateWaitingCount { get; }
    long CodesIssued { get; }
    long PrivateMatchesStarted { get; }
    long CodesRefused { get; }
    long ChatsRelayed { get; }

    void Handle(PlayerSession sender, ClientMessage message);

    // The session is going away: take it out of the queue or end its match.
    void Leave(PlayerSession session);

    // Pairs whoever waits; called a few times a second.
    void PairQueued();

    // A queued player was heard from (a message or an answer to the keep-alive).
    void QueueAnswered()
    {
    }

    // Pairs whoever waits if a queued player was heard from since the last call; called on every poll.
    void PairIfDue()
    {
    }

    // Ends the designed matches that have gone silent; called a few times a second.
    void CheckSilentMatches();

    // Deadlines that are due; called on every poll.
    void CheckDeadlines(long now);

    // Private codes that ran out, by the lobby's clock; called on every poll.
    void CheckPrivateCodes(long now);
}
