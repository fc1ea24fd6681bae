using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Tute.Protocol;
using Tute.Ratings;
using Tute.Rules;

namespace Tute.Server;

// Match-making and the matches: the queue of ready players, private codes, pairing, relays and deck
// requests. Everything here runs on the server's poll thread.
internal sealed class Lobby(ServerSettings settings, ILogger logger, TimeProvider time, JudgedHost judged, DeferredDrops drops,
    Func<PlayerSession, double>? ratingOf = null) : ILobby
{
    // The judged queue pairs by strength: the closest ratings, the gap widening with the wait.
    private readonly StrengthQueue<PlayerSession> _strength = new(time);
    private static readonly TimeSpan GuessWindow = TimeSpan.FromMinutes(1);
    // One queue per protocol: a player of the designed protocol is never paired with one of the judged.
    private readonly LinkedList<PlayerSession>[] _queues = [new(), new()];
    private readonly Dictionary<int, Match> _matches = new();
    private readonly PriorityQueue<Match, long> _deckDeadlines = new();
    private readonly MessageWriter _writer = new(512);
    private readonly string[] _deck = CardIds.All.ToArray();
    // Match numbers start at a random point, so that a match is told apart from one of an earlier run of the
    // server (the devices keep it in their histories under this number) and the next number is not known to outsiders.
    private int _lastMatchId = judged.FirstMatchNumber();
    private readonly PrivateCodeBook<PlayerSession> _codes = new();
    private readonly GuessLimiter<PlayerSession> _peerGuesses =
        new(settings.MaxWrongCodesPerMinute, Ticks(time, GuessWindow.TotalSeconds), Ticks(time, settings.WrongCodeLockoutSeconds));
    private readonly GuessLimiter<IPAddress> _addressGuesses =
        new(settings.MaxWrongCodesPerAddressPerMinute, Ticks(time, GuessWindow.TotalSeconds), Ticks(time, settings.WrongCodeLockoutSeconds));
    private long _nextPruneAt;
    // The least time, beyond a player's measured round trip, within which it counts as heard from.
    private const int QueueFloorMs = 50;
    // When the last player of each protocol asked for an opponent.
    private readonly long[] _lastQueuedAt = new long[2];
    private bool _pairDue;

    public int QueuedCount => _queues[0].Count + _queues[1].Count;
    public int MatchCount => _matches.Count;
    public long MatchesStarted { get; private set; }
    public long MovesRelayed { get; private set; }
    public long MovesRefused { get; private set; }
    public long Dropped { get; private set; }
    public int PrivateWaitingCount => _codes.WaitingCount;
    public long CodesIssued { get; private set; }
    public long PrivateMatchesStarted { get; private set; }
    public long CodesRefused { get; private set; }
    public long ChatsRelayed { get; private set; }

    public void Handle(PlayerSession sender, ClientMessage message)
    {
        switch (message)
        {
            case PlayerReadyMessage ready:
                OnReady(sender, ready);
                return;
            case CreatePrivateMessage create:
                OnCreatePrivate(sender, create);
                return;
            case JoinPrivateMessage join:
                OnJoinPrivate(sender, join);
                return;
        }
        if (message is not ClientMatchMessage matchMessage)
        {
            Drop(sender, message.Tag, "not handled by this server");
            return;
        }
        var match = sender.Match;
        if (match is null || match.Id != matchMessage.MatchId)
        {
            Drop(sender, message.Tag, match is null
                ? $"names match {matchMessage.MatchId} but the sender is in no match"
                : $"names match {matchMessage.MatchId}, not the sender's match {match.Id}");
            return;
        }
        var other = match.Other(sender);
        match.LastMessageAt = time.GetTimestamp();
        match.Spoke[match.IndexOf(sender)] = true;
        switch (message)
        {
            case PlayCardMessage play:
                if (Judge(sender, match, play))
                    Relay(other, Messages.OpponentPlayCard(_writer, play.CardId));
                break;
            case PlayerSingMessage sing:
                if (Judge(sender, match, sing))
                    Relay(other, Messages.OpponentSing(_writer, sing.SingType));
                break;
            case ChangeCardMessage change:
                if (Judge(sender, match, change))
                    Relay(other, Messages.OpponentChangeCard(_writer, change.CardId));
                break;
            case GetDeckMessage request:
                OnDeckRequest(sender, match, request);
                break;
            case TimeExceededMessage:
                Relay(other, Messages.OpponentTimeExceeded(_writer));
                End(match, $"{sender} ran out of time");
                break;
            case EndMatchMessage:
                // The match ends when the server's model saw it won; one side's word alone does not end it, or
                // a loser could end it and leave, and the winner would never hear.
                match.EndedBy[match.IndexOf(sender)] = true;
                if (match.Model.Won)
                    End(match, "won");
                else if (match.EndedBy[1 - match.IndexOf(sender)])
                    End(match, "both ended it");
                break;
            case ChatMessage chat:
                OnChat(sender, other, chat);
                break;
        }
    }

    // The session is going away: take it out of the queue or end its match.
    public void Leave(PlayerSession session)
    {
        if (session.Judged is not null)
            judged.Lost(session);
        else if (session.State == SessionState.Queued)
            Unqueue(session);
        else if (session.State == SessionState.PrivateWaiting)
            ReleaseCode(session);
        else if (session.Match is { } match)
        {
            match.Other(session).Send(Messages.OpponentDisconnected(_writer).WrittenSpan);
            End(match, $"{session} left");
        }
        session.State = SessionState.Closed;
        _peerGuesses.Forget(session);
    }

    // Frees the codes that have waited their whole lifetime, telling their holders, and forgets
    // old wrong-code records.
    public void CheckPrivateCodes(long now)
    {
        if (_codes.Expire(now) is { } expired)
        {
            foreach (var holder in expired)
            {
                holder.PrivateCode = null;
                holder.State = SessionState.Connected;
                holder.Send(Messages.PrivateRefused(_writer, PrivateRefusal.UnknownOrExpired).WrittenSpan);
                logger.LogDebug("{Session}: the private code expired unused", holder);
            }
        }
        if (now >= _nextPruneAt)
        {
            _nextPruneAt = now + time.TimestampFrequency;
            _peerGuesses.Prune(now);
            _addressGuesses.Prune(now);
        }
    }

    // Fails the matches of the designed protocol in which neither player has sent anything for long: the
    // devices' move clock has long run out, so both are gone or silent, and their slots go back.
    public void CheckSilentMatches()
    {
        var now = time.GetTimestamp();
        var limit = settings.DesignedSilenceSeconds * time.TimestampFrequency;
        List<Match>? silent = null;
        foreach (var match in _matches.Values)
            if (now - match.LastMessageAt > limit)
                (silent ??= new()).Add(match);
        if (silent is null)
            return;
        foreach (var match in silent)
        {
            Fail(match, $"no message from either player for {settings.DesignedSilenceSeconds} s");
            // A player who never said a word in the match proved nothing: its slot goes back.
            for (var i = 0; i < 2; i++)
                if (!match.Spoke[i])
                    drops.Add(match.Players[i]);
        }
    }

    // Fails the matches whose deck request has waited too long for the other player's.
    public void CheckDeadlines(long now)
    {
        while (_deckDeadlines.TryPeek(out var match, out var deadline) && deadline <= now)
        {
            _deckDeadlines.Dequeue();
            if (!match.Ended && match.DeckDeadline == deadline)
                Fail(match, $"a deck request had no answer within {settings.DeckRequestTimeoutSeconds} s");
        }
    }

    private void OnReady(PlayerSession sender, PlayerReadyMessage ready)
    {
        if (sender.State != SessionState.Connected)
        {
            Drop(sender, ready.Tag, $"ignored while {sender.State.ToString().ToLowerInvariant()}");
            return;
        }
        sender.Name = PlayerNames.Clean(ready.PlayerName);
        sender.State = SessionState.Queued;
        _lastQueuedAt[(int)sender.Protocol] = Stopwatch.GetTimestamp();
        sender.QueueNode = _queues[(int)sender.Protocol].AddLast(sender);
        if (sender.Protocol == ProtocolVersion.Judged)
            _strength.Add(sender, ratingOf?.Invoke(sender) ?? Glicko2.InitialRating);
        PairQueued();
        if (sender.State == SessionState.Queued)
            logger.LogDebug("{Session} \"{Name}\" waits for an opponent", sender, sender.Name);
    }

    // Pairs the queued players (the designed protocol's in the order they came, the judged by strength). A
    // player is paired only when it has been heard from since the last player of its protocol asked, give or
    // take its round trip: one who vanished before then is passed over, and a live one shows itself by
    // answering the server's next keep-alive (see QueueAnswered).
    public void PairQueued()
    {
        _pairDue = false;
        var now = Stopwatch.GetTimestamp();
        PairQueued(_queues[(int)ProtocolVersion.Designed], now);
        foreach (var (first, second) in _strength.PairAll(player => Pairable(player, now)))
        {
            Unqueue(first);
            Unqueue(second);
            StartMatch(first, second);
        }
    }

    // A queued player was heard from: pairs may be due at the next poll.
    public void QueueAnswered() => _pairDue = _pairDue || QueuedCount > 1;

    public void PairIfDue()
    {
        if (_pairDue)
            PairQueued();
    }

    private bool Pairable(PlayerSession player, long now) =>
        player.HeardSince(_lastQueuedAt[(int)player.Protocol], now, QueueFloorMs, settings.QueueSilenceMs);

    private void PairQueued(LinkedList<PlayerSession> queue, long now)
    {
        PlayerSession? first = null;
        for (var node = queue.First; node is not null;)
        {
            var next = node.Next;
            var player = node.Value;
            if (Pairable(player, now))
            {
                if (first is null)
                    first = player;
                else
                {
                    Unqueue(first);
                    Unqueue(player);
                    StartMatch(first, player);
                    first = null;
                }
            }
            node = next;
        }
    }

    private void OnCreatePrivate(PlayerSession sender, CreatePrivateMessage create)
    {
        if (sender.State != SessionState.Connected)
        {
            Drop(sender, create.Tag, $"ignored while {sender.State.ToString().ToLowerInvariant()}");
            return;
        }
        sender.Name = PlayerNames.Clean(create.PlayerName);
        var expiresAt = time.GetTimestamp() + Ticks(time, settings.PrivateCodeLifetimeSeconds);
        sender.PrivateCode = _codes.Issue(sender, expiresAt);
        sender.State = SessionState.PrivateWaiting;
        CodesIssued++;
        sender.Send(Messages.PrivateCode(_writer, sender.PrivateCode).WrittenSpan);
        logger.LogDebug("{Session} \"{Name}\" waits with a private code", sender, sender.Name);
    }

    private void OnJoinPrivate(PlayerSession sender, JoinPrivateMessage join)
    {
        if (sender.State != SessionState.Connected)
        {
            Drop(sender, join.Tag, $"ignored while {sender.State.ToString().ToLowerInvariant()}");
            return;
        }
        var now = time.GetTimestamp();
        if (_peerGuesses.IsLocked(sender, now) || _addressGuesses.IsLocked(sender.IpAddress, now))
        {
            Refuse(sender, PrivateRefusal.TooManyAttempts);
            return;
        }
        if (!PrivateCodes.TryNormalize(join.Code, out var code))
        {
            WrongCode(sender, now, PrivateRefusal.Malformed);
            return;
        }
        // A holder whose connection is already gone, though its departure is not handled yet, frees the code.
        if (_codes.HolderOf(code) is { } gone && gone.Peer.ConnectionState != ConnectionState.Connected)
            ReleaseCode(gone);
        // A code of the other protocol is not for this player.
        if (_codes.HolderOf(code) is { } other && other.Protocol != sender.Protocol)
        {
            WrongCode(sender, now, PrivateRefusal.UnknownOrExpired);
            return;
        }
        if (_codes.Take(code, out var refusal) is not { } holder)
        {
            WrongCode(sender, now, refusal);
            return;
        }
        holder.PrivateCode = null;
        holder.State = SessionState.Connected;
        sender.Name = PlayerNames.Clean(join.PlayerName);
        PrivateMatchesStarted++;
        StartMatch(holder, sender, isPrivate: true);
    }

    // Every failed code counts against the peer and its address, whatever the reason.
    private void WrongCode(PlayerSession sender, long now, PrivateRefusal refusal)
    {
        var peerLocked = _peerGuesses.NoteWrong(sender, now);
        var addressLocked = _addressGuesses.NoteWrong(sender.IpAddress, now);
        if (peerLocked || addressLocked)
        {
            logger.LogInformation("Refusing private codes from {Who} for {Seconds} s: too many wrong codes",
                addressLocked ? $"every peer of {sender.IpAddress}" : sender.ToString(), settings.WrongCodeLockoutSeconds);
            refusal = PrivateRefusal.TooManyAttempts;
        }
        Refuse(sender, refusal);
    }

    private void Refuse(PlayerSession sender, PrivateRefusal refusal)
    {
        CodesRefused++;
        sender.Send(Messages.PrivateRefused(_writer, refusal).WrittenSpan);
        logger.LogDebug("Refused a private code from {Session}: {Reason}", sender, refusal);
    }

    private void ReleaseCode(PlayerSession session)
    {
        if (session.PrivateCode is { } code)
            _codes.Release(code);
        session.PrivateCode = null;
        session.State = SessionState.Connected;
    }

    // A phrase goes to the partner only, and at most one per player every ChatIntervalSeconds.
    private void OnChat(PlayerSession sender, PlayerSession partner, ChatMessage chat)
    {
        var now = time.GetTimestamp();
        if (sender.LastChatAt is { } last && now - last < Ticks(time, settings.ChatIntervalSeconds))
        {
            Drop(sender, chat.Tag, $"a phrase within {settings.ChatIntervalSeconds} s of the last");
            return;
        }
        sender.LastChatAt = now;
        partner.Send(Messages.OpponentChat(_writer, chat.Phrase).WrittenSpan);
        ChatsRelayed++;
    }

    private static long Ticks(TimeProvider clock, double seconds) => (long)(seconds * clock.TimestampFrequency);

    private void Unqueue(PlayerSession session)
    {
        if (session.QueueNode is { } node)
            node.List?.Remove(node);
        _strength.Remove(session);
        session.QueueNode = null;
        session.State = SessionState.Connected;
    }

    private void StartMatch(PlayerSession first, PlayerSession second, bool isPrivate = false)
    {
        var id = NextMatchId();
        if (first.Protocol == ProtocolVersion.Judged)
        {
            MatchesStarted++;
            judged.Start(id, first, second, isPrivate);
            return;
        }
        var match = new Match(id, first, second, RandomNumberGenerator.GetInt32(2)) { LastMessageAt = time.GetTimestamp() };
        _matches.Add(id, match);
        MatchesStarted++;
        foreach (var player in match.Players)
        {
            player.State = SessionState.Playing;
            player.Match = match;
        }
        Shuffle();
        match.Model = new DesignedModel(match.Dealer, _deck);
        for (var i = 0; i < 2; i++)
        {
            var player = match.Players[i];
            player.Send(Messages.GameSetup(_writer, match.Dealer == i, _deck, id, match.Other(player).Name).WrittenSpan);
        }
        logger.LogInformation("Match {Match} starts: \"{First}\" ({FirstPeer}) against \"{Second}\" ({SecondPeer})",
            id, first.Name, first.Id, second.Name, second.Id);
    }

    private void OnDeckRequest(PlayerSession sender, Match match, GetDeckMessage request)
    {
        var index = match.IndexOf(sender);
        if (match.DeckRequests[index] is not null)
        {
            Drop(sender, request.Tag, "a second deck request for the same game");
            return;
        }
        match.DeckRequests[index] = request;
        if (match.DeckRequests[1 - index] is null)
        {
            match.DeckDeadline = Stopwatch.GetTimestamp() + (long)(settings.DeckRequestTimeoutSeconds * Stopwatch.Frequency);
            _deckDeadlines.Enqueue(match, match.DeckDeadline);
            return;
        }
        var first = match.DeckRequests[0]!;
        var second = match.DeckRequests[1]!;
        match.DeckRequests[0] = match.DeckRequests[1] = null;
        match.DeckDeadline = 0;
        if (match.Model.DeckRefusal(first, second) is { } why)
        {
            Fail(match, why);
            return;
        }
        // The model has recorded the deal and chosen the next dealer by the game's rule: kept after a tute,
        // passed after a game won on points, and a give-back deal dealt by the winner of the last trick.
        match.Dealer = match.Model.Dealer;
        Shuffle();
        match.Model.NextDeal(_deck);
        for (var i = 0; i < 2; i++)
            match.Players[i].Send(Messages.SetDeck(_writer, match.Dealer == i, _deck).WrittenSpan);
        logger.LogDebug("Match {Match}: new deck, player {Dealer} deals", match.Id, match.Dealer + 1);
    }

    // Applies a move of the designed protocol to the server's copy of the deal; a move the rules refuse is
    // dropped (not passed on) and counted as a fault of its sender.
    private bool Judge(PlayerSession sender, Match match, ClientMatchMessage move)
    {
        var refusal = match.Model.Judge(match.IndexOf(sender), move);
        if (refusal == Refusal.None)
            return true;
        MovesRefused++;
        sender.Faults++;
        Drop(sender, move.Tag, $"refused by the rules: {refusal}");
        return false;
    }

    private void Relay(PlayerSession to, MessageWriter message)
    {
        to.Send(message.WrittenSpan);
        MovesRelayed++;
    }

    private void Fail(Match match, string why)
    {
        foreach (var player in match.Players)
            player.Send(Messages.ErrorMatch(_writer).WrittenSpan);
        End(match, why);
    }

    private void End(Match match, string why)
    {
        match.Ended = true;
        _matches.Remove(match.Id);
        foreach (var player in match.Players)
        {
            player.Match = null;
            if (player.State == SessionState.Playing)
                player.State = SessionState.Connected;
        }
        logger.LogInformation("Match {Match} ends: {Why}", match.Id, why);
    }

    private void Drop(PlayerSession sender, NetworkTags tag, string why)
    {
        Dropped++;
        logger.LogDebug("Dropped {Tag} from {Session}: {Why}", tag, sender, why);
    }

    private int NextMatchId()
    {
        do
            _lastMatchId = _lastMatchId == int.MaxValue ? 1 : _lastMatchId + 1;
        while (_matches.ContainsKey(_lastMatchId) || judged.Contains(_lastMatchId));
        return _lastMatchId;
    }

    private void Shuffle() => RandomNumberGenerator.Shuffle(_deck.AsSpan());
}
