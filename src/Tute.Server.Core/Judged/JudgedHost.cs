/*
 * Runs the matches the server judges and ties each seat to a live connection. A message enters
 * through Handle, the JudgedMatch puts its answers in the shared _out list, and Flush sends them
 * to whichever connections hold the seats. Flush has to follow a call into one match before
 * another match writes, because a SeatMessage names a seat but no match. A lost connection only
 * empties its seat; a resume token fills it again. Ended matches wait in _ended until Sweep
 * removes them, which Tick, CancelAll and AfterEvents do.
 */
using Microsoft.Extensions.Logging;
using Tute.Protocol;

namespace Tute.Server;

// The judged matches of this process and the connections that hold their seats. Poll thread only.
internal sealed class JudgedHost(ServerSettings settings, ILogger logger, IMatchRandom random, TimeProvider time, DeferredDrops drops)
{
    private sealed class Entry(JudgedMatch match)
    {
        public JudgedMatch Match { get; } = match;
        /// <summary>
        /// Indexed by seat number; null while no connection holds the seat, though the match goes
        /// on.
        /// </summary>
        public PlayerSession?[] Seats { get; } = new PlayerSession?[match.SeatCount];
    }

    private readonly Dictionary<int, Entry> _matches = new();
    private readonly List<SeatMessage> _out = new();
    /// <summary>
    /// May hold the same entry twice, since Flush adds it whenever it finds the match over; Sweep
    /// copes with that.
    /// </summary>
    private readonly List<Entry> _ended = new();
    private readonly MessageWriter _writer = new(64);
    /// <summary>
    /// Indexed by the reason byte Receive returns. Slot 0 counts applied moves, so Refusals starts
    /// reading at 1.
    /// </summary>
    private readonly long[] _refusals = new long[256];
    private readonly JudgedRules _rules = settings.JudgedRules();

    public int MatchCount => _matches.Count;
    public long MatchesStarted { get; private set; }
    public long MovesJudged { get; private set; }
    public long ResumesRefused { get; private set; }
    public long Resumed { get; private set; }
    public int SeatsAway => _matches.Values.Sum(e => Enumerable.Range(0, e.Seats.Length).Count(e.Match.IsAway));

    public bool Contains(int id) => _matches.ContainsKey(id);

    // Where the numbers of this run's matches start: drawn from the server's random source.
    public int FirstMatchNumber()
    {
        Span<byte> bytes = stackalloc byte[4];
        random.Fill(bytes);
        // Dropping two bits leaves 0 to 1,073,741,823: never negative, with room to count upwards
        // before an int overflows.
        return (int)(System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes) >> 2);
    }

    // A match has started (after its start went out; the flag says whether it is private) and one has ended.
    public Action<JudgedMatch, PlayerSession, PlayerSession, bool>? Started { get; set; }
    public Action<JudgedMatch>? Ended { get; set; }

    // Refusals by reason, the rules' by their name and the server's.
    public IReadOnlyDictionary<string, long> Refusals()
    {
        var byReason = new SortedDictionary<string, long>(StringComparer.Ordinal);
        // The two enums share one byte range: numbers below 64 are named by the rules' Refusal,
        // the rest by JudgedRefusal.
        for (var i = 1; i < _refusals.Length; i++)
            if (_refusals[i] > 0)
                byReason[i < 64 ? ((Tute.Rules.Refusal)i).ToString() : ((JudgedRefusal)i).ToString()] = _refusals[i];
        return byReason;
    }

    public long NowMs => time.GetTimestamp() * 1000 / time.TimestampFrequency;

    /// <summary>
    /// The id must not be in use, or the Add below throws. The seats are filled before Flush, which
    /// would otherwise drop the start messages already waiting in _out.
    /// </summary>
    public void Start(int id, PlayerSession first, PlayerSession second, bool isPrivate = false)
    {
        var match = JudgedMatch.Start(id, [first.Name, second.Name], _rules, random, NowMs, _out);
        var entry = new Entry(match);
        entry.Seats[0] = first;
        entry.Seats[1] = second;
        for (var seat = 0; seat < 2; seat++)
        {
            var player = entry.Seats[seat]!;
            player.State = SessionState.Playing;
            player.Judged = match;
            player.JudgedSeat = seat;
        }
        _matches.Add(id, entry);
        MatchesStarted++;
        Flush(entry);
        Started?.Invoke(match, first, second, isPrivate);
        logger.LogDebug("Judged match {Match} starts: \"{First}\" ({FirstPeer}) against \"{Second}\" ({SecondPeer})",
            id, first.Name, first.Id, second.Name, second.Id);
    }

    // A message of a connection of the judged protocol about a match. False when it was not for this host.
    public bool Handle(PlayerSession sender, ClientMessage message)
    {
        switch (message)
        {
            case ResumeMessage resume:
                OnResume(sender, resume);
                return true;
            case MoveMessage move when sender.Judged is { } match && _matches.TryGetValue(match.Id, out var entry):
            {
                // The difference across Receive is what gets added to the total: 1 for an applied
                // move, 0 for a refused one.
                var before = match.MovesJudged;
                var reason = match.Receive(sender.JudgedSeat, move, NowMs, _out);
                _refusals[reason]++;
                MovesJudged += match.MovesJudged - before;
                if (reason != 0 && logger.IsEnabled(LogLevel.Debug))
                    logger.LogDebug("Judged match {Match}: refused move {Move} of {Session}: {Reason}", match.Id, move.Code, sender, reason);
                // Needed after a refusal too: the sender is owed the reason, and a move that came
                // too late may have ended the match.
                Flush(entry);
                return true;
            }
            // Reached when the sender holds no seat in a match still in the table. There is no
            // match to take a sequence number from, so the refusal carries 0.
            case MoveMessage move:
                _refusals[(byte)JudgedRefusal.WrongMatch]++;
                sender.Send(JudgedMessages.Refused(_writer, 0, move.Code, (byte)JudgedRefusal.WrongMatch).WrittenSpan);
                return true;
            case LeaveMessage leave when sender.Judged is { } match && match.Id == leave.MatchId && _matches.TryGetValue(match.Id, out var entry):
                match.Leave(sender.JudgedSeat, _out);
                Flush(entry);
                return true;
            case ChatMessage chat when sender.Judged is { } match && match.Id == chat.MatchId && _matches.TryGetValue(match.Id, out var entry):
                OnChat(sender, entry, chat);
                return true;
            default:
                return false;
        }
    }

    // The connection is gone: its seat waits for it, within the match's limit.
    public void Lost(PlayerSession session)
    {
        if (session.Judged is not { } match || !_matches.TryGetValue(match.Id, out var entry))
            return;
        var seat = session.JudgedSeat;
        // Only the connection now holding the seat may give it up; otherwise a stale session could
        // put a resumed player away.
        if (!ReferenceEquals(entry.Seats[seat], session))
            return;
        entry.Seats[seat] = null;
        session.Judged = null;
        match.SeatLost(seat, NowMs, _out);
        Flush(entry);
        logger.LogDebug("Judged match {Match}: seat {Seat} is away", match.Id, seat);
    }

    public void Tick()
    {
        var now = NowMs;
        // Flush only queues ended matches, so the dictionary is not changed while it is
        // enumerated; Sweep removes them after the loop.
        foreach (var entry in _matches.Values)
        {
            if (now >= entry.Match.WakeAtMs)
            {
                entry.Match.Tick(now, _out);
                Flush(entry);
            }
        }
        Sweep();
    }

    // Ends every match with no winner (the server is stopping).
    public void CancelAll()
    {
        foreach (var entry in _matches.Values)
        {
            entry.Match.Cancel(_out);
            Flush(entry);
        }
        Sweep();
    }

    private void OnResume(PlayerSession sender, ResumeMessage resume)
    {
        // A connection that is queued or already playing cannot take a seat as well.
        if (sender.State != SessionState.Connected)
        {
            RefuseResume(sender, ResumeRefusal.Busy);
            return;
        }
        var seat = -1;
        if (_matches.TryGetValue(resume.MatchId, out var entry))
            seat = entry.Match.SeatOfToken(resume.Token);
        if (entry is null || seat < 0)
        {
            // A guess costs the address a fault, so tokens cannot be tried in bulk.
            sender.Address.AddFault(System.Diagnostics.Stopwatch.GetTimestamp());
            RefuseResume(sender, ResumeRefusal.Unknown);
            return;
        }
        // The seat check comes first, so SeatBack, which alters the clock, is not called for a
        // held seat. SeatBack also answers false once the match is over, and that too is reported
        // as SeatTaken.
        if (entry.Seats[seat] is not null || !entry.Match.SeatBack(seat, NowMs, _out))
        {
            RefuseResume(sender, ResumeRefusal.SeatTaken);
            return;
        }
        // Must come before Flush: the replayed deal in _out is addressed to this seat and would be
        // lost while it is null.
        entry.Seats[seat] = sender;
        sender.State = SessionState.Playing;
        sender.Judged = entry.Match;
        sender.JudgedSeat = seat;
        sender.Name = entry.Match.Name(seat);
        Resumed++;
        Flush(entry);
        logger.LogInformation("Judged match {Match}: seat {Seat} is back on {Session}", entry.Match.Id, seat, sender);
    }

    private void RefuseResume(PlayerSession sender, ResumeRefusal reason)
    {
        ResumesRefused++;
        sender.Send(JudgedMessages.ResumeRefused(_writer, reason).WrittenSpan);
        logger.LogDebug("Refused a resume from {Session}: {Reason}", sender, reason);
    }

    private void OnChat(PlayerSession sender, Entry entry, ChatMessage chat)
    {
        var now = time.GetTimestamp();
        // Chat sent too soon is dropped without an answer. LastChatAt moves only for relayed chat,
        // so repeated tries do not lengthen the wait. With an interval of 2 and 10,000,000 ticks a
        // second, the gap must reach 20,000,000 ticks.
        if (sender.LastChatAt is { } last && now - last < (long)(settings.ChatIntervalSeconds * time.TimestampFrequency))
            return;
        sender.LastChatAt = now;
        for (var seat = 0; seat < entry.Seats.Length; seat++)
            if (seat != sender.JudgedSeat)
                entry.Seats[seat]?.Send(Messages.OpponentChat(_writer, chat.Phrase).WrittenSpan);
    }

    private void Flush(Entry entry)
    {
        // Messages for an empty seat are dropped; SeatBack sends the match start and the deal in
        // play again on return.
        foreach (var message in _out)
            entry.Seats[message.Seat]?.Send(message.Bytes);
        _out.Clear();
        if (entry.Match.IsOver)
            _ended.Add(entry);
    }

    // Ended matches let go of their seats; the players may look for another match.
    private void Sweep()
    {
        foreach (var entry in _ended)
        {
            // False for an entry queued twice, so Ended and the seat release run once per match.
            if (!_matches.Remove(entry.Match.Id))
                continue;
            // The match is already out of the table here, but its players still point to it.
            Ended?.Invoke(entry.Match);
            var match = entry.Match;
            for (var seat = 0; seat < entry.Seats.Length; seat++)
            {
                if (entry.Seats[seat] is not { } player)
                    continue;
                player.Judged = null;
                // Only Playing is reset, so a session in another state, such as Closed, keeps it.
                if (player.State == SessionState.Playing)
                    player.State = SessionState.Connected;
                // A seat that lost on time without making one move proved nothing: its slot goes back, so matches
                // that never move cannot hold the server's room.
                if (match.Ending == JudgedEnding.TimeExceeded && seat != match.Winner && match.MovesBy(seat) == 0)
                    drops.Add(player);
            }
            logger.LogDebug("Judged match {Match} ends: {How}, winner seat {Winner}", entry.Match.Id, entry.Match.Ending, entry.Match.Winner);
        }
        _ended.Clear();
    }

    /// <summary>
    /// Handle and Lost can end a match but do not sweep. Until this runs, the match stays in the
    /// table and its players cannot look for another.
    /// </summary>
    public void AfterEvents() => Sweep();
}
