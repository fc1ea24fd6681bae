/*
 * Records a match played through the real server and feeds the messages one device received to a
 * fresh JudgedSession, with no network in between. Replay joins the session to a history store and
 * to a list of what it sends; a test then hands over the messages in their recorded order,
 * sometimes changing one or stopping midway. Receive takes a message in, Step lets a held move of
 * the other side through, and TryDequeue hands out the events a table would show. The recording is
 * shared, so tests work on their own parsed lists. The hiding test plays new matches instead, with
 * deck, clock and tokens fixed.
 */
using System.Diagnostics;
using Tute.History;
using Tute.Online;
using Tute.Protocol;
using Tute.Rules;
using Tute.Server;
using Tute.Table;
using Tute.Tests.Support;

namespace Tute.Tests.Online;

/// <summary>
/// The judged session fed the very bytes one device received in a real match on 127.0.0.1, as they
/// came or changed as a lying server would change them.
/// </summary>
public class JudgedSessionTests
{
    // One match played once through the real server; every test below replays Ana's bytes.
    private static readonly Lazy<(List<byte[]> A, List<byte[]> B)> Both = new(() =>
    {
        // Runs on first use and once only. Should it throw, Lazy keeps the exception and hands it
        // to each test that reads the value, so one bad recording fails them together. Record asks
        // for the raw bytes that the return below counts on.
        var s = JudgedSimulation.Play(new JudgedSimulation.Options { Matches = 1, Seed = 5, Record = true, Folder = TestHosts.NewPrefsFolder() });
        Assert.Empty(s.Failures);
        return (s.BytesA!, s.BytesB!);
    });

    private static readonly Lazy<List<byte[]>> Recorded = new(() => Both.Value.A);

    /// <summary>
    /// Parses afresh on each call, so a test may replace messages in its list without touching what
    /// another test replays.
    /// </summary>
    private static List<ServerMessage> Messages(IEnumerable<byte[]> bytes) =>
        bytes.Select(b => JudgedParser.ParseFromServer(b).Message!).ToList();

    /// <summary>
    /// A session with its surroundings: the store its history goes to, and the messages it tried to
    /// send, which reach no server.
    /// </summary>
    private sealed class Replay
    {
        public JudgedSession Session = null!;
        public HistoryStore Store = null!;
        public List<byte[]> Sent = new();

        /// <summary>
        /// Builds the session from the first MatchStartMessage and sets next to the index after it,
        /// where feeding has to begin. The list must hold such a message: without one the index is
        /// -1 and the lookup throws.
        /// </summary>
        public static Replay Start(IReadOnlyList<ServerMessage> messages, out int next, Func<double>? clock = null)
        {
            var r = new Replay { Store = new HistoryStore(TestHosts.NewPrefsFolder()) };
            next = messages.ToList().FindIndex(m => m is MatchStartMessage);
            // The callback copies the written bytes, so the list does not depend on the writer
            // afterwards, and returns true to report the send as done.
            r.Session = new JudgedSession((MatchStartMessage)messages[next], w => { r.Sent.Add(w.WrittenSpan.ToArray()); return true; }, clock);
            // The history has to follow the session before any message is fed, or it would miss
            // the events of the first deal.
            new JudgedHistory(r.Store).Follow(r.Session);
            next++;
            return r;
        }

        /// <summary>
        /// Feeds the messages from index from up to, but not including, to. The events are thrown
        /// away at the end, so a test that wants to look at them must call Receive and TryDequeue
        /// itself.
        /// </summary>
        public void Feed(IReadOnlyList<ServerMessage> messages, int from, int to)
        {
            // As a table always ready to show the other side's next move.
            for (int i = from; i < to; i++)
            {
                Session.Receive(messages[i]);
                Session.Step(0);
            }
            while (Session.TryDequeue(out _)) { }
        }
    }

    [Fact]
    public void The_bytes_of_a_real_match_replay_into_the_same_history_and_closing_record()
    {
        var messages = Messages(Recorded.Value);
        var r = Replay.Start(messages, out var next);
        r.Feed(messages, next, messages.Count);

        Assert.Null(r.Session.Fault);
        Assert.NotNull(r.Session.Match.Winner);
        var records = r.Store.ReadAll(withMoves: true);
        // One stored deal for each deal record the server sent: none lost and none stored twice.
        Assert.Equal(messages.Count(m => m is DealRecordMessage), records.Count(x => !x.IsClosing));
        Assert.Equal(MatchEnding.Points, Assert.Single(records, x => x.IsClosing).Close);
        // Every stored deal replays on the rules to the points it stored.
        foreach (var deal in records.Where(x => !x.IsClosing))
        {
            var replayed = DealReplay.Build(deal, out var error);
            Assert.True(replayed != null, error);
            var end = replayed.At(replayed.MoveCount);
            Assert.True(end.IsOver);
            Assert.Equal((deal.Points[0], deal.Points[1]), (end.Points(Seat.Zero), end.Points(Seat.One)));
        }
    }

    /// <summary>
    /// These strings are also the case labels in the test below and must match them letter for
    /// letter; one that matched no label would change nothing, and the test would fail for want of
    /// a fault.
    /// </summary>
    public static TheoryData<string> Lies => new()
    {
        "a card of the seat's own hand is elsewhere in the deck",
        "the seat's own first draw was another card",
        "a move of the record is another",
        "the record's start carries other points",
        "the other side plays a card the seat holds",
    };

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_server_that_lies_is_caught_the_match_stops_and_nothing_false_is_stored(string lie)
    {
        var messages = Messages(Recorded.Value);
        var r = Replay.Start(messages, out var next);
        var seat = r.Session.Seat;
        int first = messages.FindIndex(m => m is DealRecordMessage);
        var start = (DealStartMessage)messages.First(m => m is DealStartMessage);
        var record = (DealRecordMessage)messages[first];
        // Works on copies of the three parts, so each lie alters one of them and the others go
        // back into the record as they came.
        var deck = record.Deck.ToArray();
        var moves = record.Moves.ToArray();
        var points = record.Points.ToArray();
        // Index in the deck where the seat's six dealt cards begin: the dealer's hand starts at 6,
        // the other at 0. It follows that 6 - mine is where the other side's hand begins.
        int mine = seat == (Seat)start.Dealer ? 6 : 0;
        int lieAt = first;
        switch (lie)
        {
            // Swaps the seat's first card with the last of the deck. The deck still holds the same
            // forty cards, so only what the seat saw of its own hand can give the lie away.
            case "a card of the seat's own hand is elsewhere in the deck":
                (deck[mine], deck[39]) = (deck[39], deck[mine]);
                break;
            // Swaps the card the seat drew first with the first card of the other side's hand,
            // which again leaves a complete deck.
            case "the seat's own first draw was another card":
                int drawn = Array.IndexOf(deck, FirstDraw(messages, seat));
                (deck[drawn], deck[6 - mine]) = (deck[6 - mine], deck[drawn]);
                break;
            case "a move of the record is another":
                // Changes the last move to a code sure to differ: 0 becomes 1, and anything else
                // becomes 0.
                moves[^1] = (byte)(moves[^1] == 0 ? 1 : 0);
                break;
            case "the record's start carries other points":
                points[0] += 10;
                break;
            case "the other side plays a card the seat holds":
                // This lie is told during play, so lieAt moves from the deal record to the first
                // card the other side plays.
                lieAt = messages.FindIndex(m => m is EventsMessage e && e.Seat != (byte)seat && e.Move < 40);
                var played = (EventsMessage)messages[lieAt];
                var held = start.Hand.First(c => !played.Items.Any(x => x.Card == c));
                // Move and the played item are changed together, so the message agrees with itself
                // and clashes only with the hand the seat was dealt.
                var items = played.Items.Select(x => x.Kind == 0 ? x with { Card = held } : x).ToArray();
                messages[lieAt] = played with { Move = held, Items = items };
                break;
        }
        // Skipped for the lie told in play, where the changed message is already in the list and
        // the record stays as received.
        if (lieAt == first) messages[first] = record with { Deck = deck, Moves = moves, Points = points };
        // Goes on past the lie to the end of the recording, so the checks below also show that
        // later messages do not set the match going again.
        r.Feed(messages, next, messages.Count);

        Assert.NotNull(r.Session.Fault);
        Assert.Equal(MatchStop.Interrupted, r.Session.Match.Stopped);
        var records = r.Store.ReadAll();
        Assert.DoesNotContain(records, x => !x.IsClosing);
        // The one record left is the closing one, which marks the match as cut and not as won or
        // lost on points.
        Assert.Equal(MatchEnding.Cut, Assert.Single(records).Close);
        Assert.Equal(0, r.Session.LegalMoves(new Move[DealState.MaxLegalMoves]));
    }

    [Fact]
    public void The_other_sides_moves_are_taken_one_at_a_time_as_the_table_steps_the_session_and_all_when_the_connection_goes()
    {
        var messages = Messages(Recorded.Value);
        var r = Replay.Start(messages, out var next);
        var other = r.Session.Seat.Other();
        // Receives the whole match without a single Step, as a slow table would, so the other
        // side's moves pile up in the session.
        for (int i = next; i < messages.Count; i++) r.Session.Receive(messages[i]);
        while (r.Session.TryDequeue(out var e))
            Assert.False(e.Seat == other && IsMove(e.Kind), $"the other side's {e.Kind} was seen before the table stepped the session");
        Assert.True(r.Session.Held > 0);
        Assert.Null(r.Session.Match.Winner);

        // Each step must release exactly one move of the other side. The draws and the seat's own
        // moves that come out with it are not counted.
        for (int step = 0; step < 3; step++)
        {
            r.Session.Step(0);
            int moves = 0;
            while (r.Session.TryDequeue(out var e))
                if (e.Seat == other && IsMove(e.Kind)) moves++;
            Assert.Equal(1, moves);
        }

        // Takes in all that is still held at once, with no table stepping, after which the match
        // must have its winner.
        r.Session.TakeHeld();
        Assert.Equal(0, r.Session.Held);
        Assert.Null(r.Session.Fault);
        Assert.NotNull(r.Session.Match.Winner);
    }

    /// <summary>
    /// True for what a player does by choice; events that merely follow, such as CardDrawn, are
    /// left out.
    /// </summary>
    private static bool IsMove(TableEventKind kind) =>
        kind is TableEventKind.CardPlayed or TableEventKind.PairDeclared or TableEventKind.TuteDeclared or TableEventKind.Exchanged;

    /// <summary>
    /// Searches the items of all event messages in order, so the result is the seat's earliest
    /// unflagged draw. Throws if the recording has none.
    /// </summary>
    private static byte FirstDraw(List<ServerMessage> messages, Seat seat) =>
        messages.OfType<EventsMessage>().SelectMany(e => e.Items).First(x => x.Kind == 2 && x.Seat == (byte)seat && !x.Flag).Card;

    [Fact]
    public void A_move_answered_at_once_and_refused_later_by_the_server_is_taken_back()
    {
        var messages = Messages(Recorded.Value);
        var r = Replay.Start(messages, out var next);
        var seat = r.Session.Seat;
        // Up to the first turn of the seat whose move is a card led or answered, not a trick's end.
        int ownMove = messages.FindIndex(next, m => m is EventsMessage e && e.Seat == (byte)seat && e.Move < 40 && !e.Items.Any(x => x.Kind == 2));
        var recorded = (EventsMessage)messages[ownMove];
        // The end index is exclusive, so the session stops just before the seat's recorded move
        // and is waiting for it.
        r.Feed(messages, next, ownMove);
        var legal = new Move[DealState.MaxLegalMoves];
        // The count and the hand are kept to be compared once the move has been taken back.
        int before = r.Session.LegalMoves(legal);
        var hand = r.Session.Observation.Hand;
        Assert.True(before > 0);
        Move.TryFromCode(recorded.Move, out var move);

        // No server answers here: the session itself accepts the move, sends it, queues the event
        // and takes the card out of the hand.
        Assert.Equal(Refusal.None, r.Session.Submit(move));
        Assert.Single(r.Sent);
        Assert.True(r.Session.TryDequeue(out var shown));
        Assert.Equal((TableEventKind.CardPlayed, (Card?)move.Card), (shown.Kind, shown.Card));
        Assert.False(r.Session.Observation.Hand.Contains(move.Card));

        byte? resynced = null;
        // Must be attached before the refusal is received, as that call is what raises it.
        r.Session.Resynced += why => resynced = why;
        // Names the sequence just before the recorded move: had the move been number 7, the
        // refusal would carry 6, the last point both sides agree on.
        r.Session.Receive(new RefusedMessage(recorded.Sequence - 1, recorded.Move, (byte)JudgedRefusal.TooLate));
        Assert.Equal((byte)JudgedRefusal.TooLate, resynced);
        Assert.Equal(hand, r.Session.Observation.Hand);
        Assert.Equal(before, r.Session.LegalMoves(legal));

        // The server's own account of the match goes on from there, and is believed.
        r.Feed(messages, ownMove, messages.Count);
        Assert.Null(r.Session.Fault);
        Assert.NotNull(r.Session.Match.Winner);
    }

    [Fact]
    public void A_seat_1_session_seen_from_seat_0_is_the_same_knowledge_with_the_seats_turned()
    {
        var (a, b) = Both.Value;
        // The two devices sit at different seats, so if Ana's recording does not start at seat 1,
        // Bea's does.
        var messages = Messages(Messages(a).OfType<MatchStartMessage>().First().Seat == 1 ? a : b);
        var r = Replay.Start(messages, out var next);
        Assert.Equal(Seat.One, r.Session.Seat);
        // A view over the same session and no copy of it: messages go in through r.Session, while
        // steps and events go through the turned side.
        var turned = TurnedSession.AtSeatZero(r.Session);
        Assert.Equal(Seat.Zero, turned.Seat);
        int checkedAt = 0;
        var legal = new Move[DealState.MaxLegalMoves];
        for (int i = next; i < messages.Count; i++)
        {
            r.Session.Receive(messages[i]);
            turned.Step(0);
            while (turned.TryDequeue(out var e))
                if (e.Kind == TableEventKind.CardDrawn && e.Card != null && !e.Flag) Assert.Equal(Seat.Zero, e.Seat);
            // Compares only after an event message and while a deal is being played; at other
            // times there is no running deal to set beside the rules.
            if (messages[i] is not EventsMessage || !turned.HasDeal || turned.Observation.Phase == DealPhase.Ended) continue;
            var o = turned.Observation;
            // With 30 points for seat 1 and 10 for seat 0 in the session, the turned view must
            // read 30 for seat 0 and 10 for seat 1.
            Assert.Equal((r.Session.Observation.Points1, r.Session.Observation.Points0), (o.Points0, o.Points1));
            Assert.Equal((r.Session.Match.Games1, r.Session.Match.Games0), (turned.Match.Games0, turned.Match.Games1));
            // A deal of the rules agrees with the turned knowledge, and offers the same moves.
            var world = DealState.Determinize(o, new Random(i));
            Assert.Equal(o, world.Observation(Seat.Zero));
            if (o.ToMove == Seat.Zero) Assert.Equal(turned.LegalMoves(legal), world.LegalMoves(Seat.Zero, new Move[DealState.MaxLegalMoves]));
            checkedAt++;
        }
        // Guards against a loop that skipped nearly every message and so proved nothing.
        Assert.True(checkedAt > 20);
        Assert.Equal(r.Session.Match.Winner?.Other(), turned.Match.Winner);
    }

    [Fact]
    public void The_clock_shown_is_the_servers_deadline_and_it_waits_while_the_other_side_is_away()
    {
        var messages = Messages(Recorded.Value);
        double now = 1000;
        // The session reads the time through this closure, so adding to now is what makes its
        // clocks run.
        var r = Replay.Start(messages, out var next, () => now);
        int turn = messages.FindIndex(next, m => m is TurnMessage);
        // Feeds one past the index, so the turn message itself is taken in.
        r.Feed(messages, next, turn + 1);
        var t = (TurnMessage)messages[turn];
        Assert.Equal(t.MsLeft / 1000f, r.Session.MoveSecondsLeft!.Value, 3);
        now += 5;
        Assert.Equal(t.MsLeft / 1000f - 5, r.Session.MoveSecondsLeft!.Value, 3);
        Assert.Null(r.Session.OpponentAwaySecondsLeft);

        // The other side is away: its time to come back counts down, the move clock stands still.
        var other = (byte)(1 - (int)r.Session.Seat);
        // Legal is emptied when the other side is to move, as the seat then has no move to be
        // offered.
        r.Session.Receive(t with { MsLeft = 40_000, Away = other, AwayMsLeft = 90_000, Legal = t.ToMove == other ? [] : t.Legal });
        now += 10;
        // Ten seconds have gone by, yet the move clock still reads 40, while the time to come back
        // has gone from 90 to 80.
        Assert.Equal(40f, r.Session.MoveSecondsLeft!.Value, 3);
        Assert.Equal(80f, r.Session.OpponentAwaySecondsLeft!.Value, 3);
        Assert.Equal("Reconectando… 80 s", JudgedSession.ReconnectingText(false, r.Session.OpponentAwaySecondsLeft.Value));
        Assert.Equal("Reconnecting… 80 s", JudgedSession.ReconnectingText(true, r.Session.OpponentAwaySecondsLeft.Value));
    }

    [Fact]
    public void What_a_seat_is_sent_is_the_same_until_a_card_it_had_not_seen_is_shown_to_it()
    {
        // Two headless devices through the real server, each match run twice from decks that differ in two cards seat 0 draws.
        int checkedPairs = Enumerable.Range(2026, 3).Count(seed => Tute.Server.Tests.HidingProof.Check(seed, PlayTwice));
        Assert.True(checkedPairs >= 1);
    }

    // One match from the deck, on a frozen clock with fixed tokens; each seat's match messages as it received them.
    private static (List<byte[]> Seat0, List<byte[]> Seat1) PlayTwice(byte[] deck)
    {
        // Plays a single match for each call. Seed, deck, clock and tokens are all fixed, so two
        // calls can differ only through the deck they are given.
        var s = JudgedSimulation.Play(new JudgedSimulation.Options
        {
            Matches = 1, Seed = 9, Record = true, Random = new FixedDeck(deck), Time = new FrozenClock(), Folder = TestHosts.NewPrefsFolder(),
        });
        Assert.Empty(s.Failures);
        // From the first deal on: the match's start names its number, which the server draws afresh each run.
        static List<byte[]> Match(List<byte[]> all) =>
            all.Where(b => JudgedParser.ParseFromServer(b).Message is DealStartMessage or EventsMessage or TurnMessage or RefusedMessage
                or DealRecordMessage or MatchEndMessage).ToList();
        var a = JudgedParser.ParseFromServer(s.BytesA!.First(b => JudgedParser.ParseFromServer(b).Message is MatchStartMessage)).Message;
        // The seats are not tied to the devices, so the start message tells which recording
        // belongs to seat 0, and the result is ordered by seat.
        bool anaFirst = ((MatchStartMessage)a!).Seat == 0;
        return anaFirst ? (Match(s.BytesA!), Match(s.BytesB!)) : (Match(s.BytesB!), Match(s.BytesA!));
    }

    // Deals the given order first, then a seeded one; fixed bytes for tokens and the first dealer.
    private sealed class FixedDeck(byte[] first) : IMatchRandom
    {
        /// <summary>
        /// Seeded alike in each run, so the deals after the first are the same too.
        /// </summary>
        private readonly SeededMatchRandom rest = new(1);
        private bool used;

        /// <summary>
        /// The first call ignores the deck it is handed and writes the given order over it, so
        /// first needs at least as many cards as the deck.
        /// </summary>
        public void Shuffle(Span<Card> deck)
        {
            if (used)
            {
                rest.Shuffle(deck);
                return;
            }
            used = true;
            for (int i = 0; i < deck.Length; i++) deck[i] = new Card(first[i]);
        }

        public void Fill(Span<byte> bytes) => bytes.Fill(0x5A);
    }

    private sealed class FrozenClock : TimeProvider
    {
        /// <summary>
        /// Read once, so the time between any two readings is zero. The frequency below has to be
        /// the Stopwatch's, as the timestamp is counted in its ticks.
        /// </summary>
        private readonly long at = Stopwatch.GetTimestamp();
        public override long GetTimestamp() => at;
        public override long TimestampFrequency => Stopwatch.Frequency;
    }
}
