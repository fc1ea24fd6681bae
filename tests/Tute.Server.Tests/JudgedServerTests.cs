/*
 * Drives judged matches over loopback between a Harness server and JudgedClient devices, then
 * checks what each side received, who won and what the server counted. Most tests take two seated
 * clients from Pair, act on them, and poll with Require until the effect shows, because messages
 * cross a real transport and arrive after the call that caused them. Whole matches are played by
 * giving both clients First as AutoPlay; tests that need an open turn leave it unset. Turn and
 * away limits are passed by advancing the harness clock, not by sleeping. AssertAgree then
 * compares the ending and the deal records of the two sides.
 */
using System.Net;
using LiteNetLib;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server.Tests;

// The judged protocol through the real server on 127.0.0.1, with real transport clients.
public class JudgedServerTests
{
    // Test devices move at once, far faster than a person: the flood limit is lifted.
    private static void Short(ServerSettings s)
    {
        // One game decides the match, which keeps whole matches short, and a vanished client is
        // noticed after about a second.
        s.GamesToWin = 1;
        s.DisconnectTimeoutMs = 1000;
        s.MaxMessagesPerSecond = 10_000;
    }

    /// <summary>
    /// Returns the clients in the order they queued, which says nothing of their seats: read
    /// Start.Seat for that. Without a policy neither client moves by itself, so the first turn
    /// stays open for the test. The queue must be empty on entry, or the wait for exactly one
    /// queued player would not hold.
    /// </summary>
    private static (JudgedClient A, JudgedClient B) Pair(Harness h, Func<TurnMessage, byte>? policy = null)
    {
        var a = h.Judged("Ana");
        var b = h.Judged("Bea");
        h.Require(() => a.Greeted && b.Greeted, "both to be greeted");
        a.Ready();
        // Waiting here fixes the order of the queue: without it the two Ready messages, sent on
        // separate connections, could arrive either way round.
        h.Require(() => h.Server.Stats.Queued == 1, "the first to be queued");
        b.Ready();
        h.Require(() => a.Start is not null && b.Start is not null, "the match to start");
        a.AutoPlay = b.AutoPlay = policy;
        return (a, b);
    }

    /// <summary>
    /// The same offer gives the same choice, which is what lets two runs over one deck be compared.
    /// Legal must hold at least one move, or the index throws.
    /// </summary>
    private static byte First(TurnMessage turn) => turn.Legal[0];

    private static void AssertAgree(JudgedClient a, JudgedClient b)
    {
        // Both endings must have arrived before this is called, since the comparer reads through
        // null. Games is compared element by element, so two separate lists with the same content
        // count as equal.
        Assert.Equal(a.End, b.End, (x, y) => x!.How == y!.How && x.Winner == y.Winner && x.Games.SequenceEqual(y.Games));
        // Each record is encoded back to bytes and turned into hex, so that records with equal
        // content, deck and moves included, become equal strings.
        var recordsA = a.All<DealRecordMessage>().Select(r => Convert.ToHexString(JudgedMessages.DealRecord(new MessageWriter(), r.Dealer, r.GiveBack, r.Points, r.LastTrickSeat, r.Deck, r.Moves).WrittenSpan)).ToList();
        var recordsB = b.All<DealRecordMessage>().Select(r => Convert.ToHexString(JudgedMessages.DealRecord(new MessageWriter(), r.Dealer, r.GiveBack, r.Points, r.LastTrickSeat, r.Deck, r.Moves).WrittenSpan)).ToList();
        // Distinct lets a side that received the same record twice still agree with one that
        // received it once. The order of the deals must match.
        Assert.Equal(recordsA.Distinct(), recordsB.Distinct());
    }

    [Fact]
    public void Two_devices_play_a_whole_match_judged_by_the_server_and_agree_on_every_deal()
    {
        // Two games are needed here instead of the one that Short sets, so the match cannot end
        // with its first game.
        using var h = new Harness(s => (s.GamesToWin, s.MaxMessagesPerSecond) = (2, 10_000));
        var (a, b) = Pair(h, First);
        h.Require(() => a.End is not null && b.End is not null, "the match to end", seconds: 120);
        Assert.Equal(JudgedEnding.Games, a.End!.How);
        AssertAgree(a, b);
        // Seats 0 and 1 give 0 + 1 - 1 = 0. Two clients both in seat 0 would give -1, and both in
        // seat 1 would give 1.
        Assert.Equal(0, a.Start!.Seat + b.Start!.Seat - 1);
        Assert.NotEqual(a.Start.Token, b.Start.Token);
        var stats = h.Server.JudgedStats;
        // The records are summed without Distinct: nobody reconnects in this test, so a deal
        // recorded twice would rightly show as a difference.
        Assert.Equal(a.All<DealRecordMessage>().Sum(r => r.Moves.Length), stats.MovesJudged);
        Assert.Empty(stats.Refusals);
        // The clients can learn of the end before the server has freed the match, so this is
        // polled and not asserted at once.
        h.Require(() => h.Server.JudgedStats.Matches == 0, "the match's slots to be freed");
        // The log never holds a token.
        var token = Convert.ToHexString(a.Start.Token);
        Assert.DoesNotContain(h.Log.Lines, l => l.Text.Contains(token, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void What_a_seat_is_sent_does_not_change_with_cards_it_has_not_seen_until_one_is_shown_to_it()
    {
        // Each match on a fresh server with a frozen clock, so that two runs can be compared byte for byte.
        var checkedPairs = Enumerable.Range(0, 4).Count(seed => HidingProof.Check(seed, deck => Run(deck, seed)));
        // Keeps the test from passing on nothing: if Check returned true for only one of the four
        // seeds, the count would be 1 and this fails.
        Assert.True(checkedPairs >= 2);
    }

    // The bytes each seat receives in one whole match on a fresh server with a frozen clock.
    private static (List<byte[]> Seat0, List<byte[]> Seat1) Run(byte[] deck, int seed)
    {
        // The fixed deck and the frozen clock remove the differences between two runs that the
        // server could bring in, and First removes those of the players.
        using var h = new Harness(Short, new FixedDeck(deck, seed), frozenClock: true);
        var (a, b) = Pair(h, First);
        h.Require(() => a.End is not null && b.End is not null, "the match to end", seconds: 120);
        // The first client to queue may sit in either seat, so the bytes are ordered by seat
        // before two runs are compared.
        return a.Start!.Seat == 0 ? (a.Raw, b.Raw) : (b.Raw, a.Raw);
    }

    [Fact]
    public void A_client_that_makes_every_kind_of_false_claim_is_refused_each_time_and_the_match_goes_on()
    {
        using var h = new Harness(Short);
        var (a, b) = Pair(h);
        // ToMove is a seat number, so comparing it with the seat of one client is enough to tell
        // which of the two moves.
        var mover = a.Turn!.ToMove == a.Start!.Seat ? a : b;
        var other = mover == a ? b : a;
        // The turn can be known before its moves are offered, so Legal is waited for on its own.
        h.Require(() => mover.Turn!.Legal.Length > 0, "the offer of moves");
        // No card has been played yet, so the hand as dealt is still the hand held.
        var hand = mover.All<DealStartMessage>().Last().Hand;
        // The lowest card number not in the hand: with 0, 1 and 3 held, this is 2.
        var lacking = (byte)Enumerable.Range(0, 40).First(c => !hand.Contains((byte)c));
        // Each row holds a label, the sender, the message to send and the reason expected. The
        // sends are lambdas, so the turn's sequence is read when the row runs. Reasons come from
        // two enums and are compared as bytes. The three declarations and the exchange all expect
        // NotAfterWinningTrick, because no trick has been won yet.
        var claims = new (string What, JudgedClient By, Action Send, byte Reason)[]
        {
            ("a card it lacks", mover, () => mover.Move(lacking), (byte)Refusal.CardNotInHand),
            ("a false 20", mover, () => mover.Move(Move.DeclarePair(Suit.Copas).Code), (byte)Refusal.NotAfterWinningTrick),
            ("a false 40", mover, () => mover.Move(Move.DeclarePair(Suit.Oros).Code), (byte)Refusal.NotAfterWinningTrick),
            ("a false tute", mover, () => mover.Move(Move.TuteKings.Code), (byte)Refusal.NotAfterWinningTrick),
            ("an exchange without the seven", mover, () => mover.Move(Move.Exchange(new Card(lacking)).Code), (byte)Refusal.NotAfterWinningTrick),
            ("a move out of turn", other, () => other.Move(other.All<DealStartMessage>().Last().Hand[0]), (byte)Refusal.NotYourTurn),
            ("another match's id", mover, () => mover.Move(hand[0], matchId: mover.Start!.MatchId + 1), (byte)JudgedRefusal.WrongMatch),
            ("a stale sequence", mover, () => mover.Move(hand[0], sequence: mover.Turn!.Sequence - 1), (byte)JudgedRefusal.StaleSequence),
            ("a future sequence", mover, () => mover.Move(hand[0], sequence: mover.Turn!.Sequence + 5), (byte)JudgedRefusal.FutureSequence),
        };
        foreach (var (what, by, send, reason) in claims)
        {
            // Counted before the send, so that the refusal of an earlier row cannot be taken for
            // the answer to this one.
            var before = by.All<RefusedMessage>().Count();
            send();
            h.Require(() => by.All<RefusedMessage>().Count() > before, what);
            var refusal = by.All<RefusedMessage>().Last();
            Assert.True(reason == refusal.Reason, $"{what}: reason {refusal.Reason}");
        }
        // No event reached the mover, so none of the refused claims changed the game.
        Assert.Empty(mover.All<EventsMessage>());
        // Refusals is kept by reason, so its values are summed: nine claims must give nine
        // refusals, with none counted twice or missed.
        Assert.Equal(claims.Length, h.Server.JudgedStats.Refusals.Values.Sum());
        // After all that the match is played to its end.
        a.AutoPlay = b.AutoPlay = First;
        h.Require(() => a.End is not null && b.End is not null, "the match to end", seconds: 120);
        Assert.Equal(JudgedEnding.Games, a.End!.How);
        AssertAgree(a, b);
    }

    [Fact]
    public void A_device_whose_socket_is_closed_at_a_random_moment_takes_its_seat_back_and_both_agree_at_the_end()
    {
        // A fixed seed repeats the same victims, move counts and pauses on every run, although
        // network timing still varies.
        var random = new Random(2026);
        for (var round = 0; round < 8; round++)
        {
            using var h = new Harness(Short);
            var (a, b) = Pair(h, First);
            var victim = random.Next(2) == 0 ? a : b;
            // The upper bound is excluded, so the cut comes after 1 to 29 event messages.
            var moves = random.Next(1, 30);
            h.Require(() => victim.All<EventsMessage>().Count() >= moves || victim.End is not null, "some moves");
            // A short match can end before the chosen number of moves. There is then no seat to
            // take back, and the round is skipped.
            if (victim.End is not null)
                continue;
            victim.Vanish();
            // At most half a second, less than the one-second timeout, so the server may still
            // hold the old connection when the first resume arrives.
            h.Wait(random.NextDouble() * 0.5);
            // The first tries may find the seat still held, until the server sees the old connection gone.
            for (var attempt = 0; attempt < 20; attempt++)
            {
                // The MatchStart from the beginning of the match is already in this count, so only
                // a higher number proves a new answer.
                var answers = victim.Received.Count(m => m is ResumeRefusedMessage or MatchStartMessage);
                victim.Reconnect();
                h.Require(() => victim.Received.Count(m => m is ResumeRefusedMessage or MatchStartMessage) > answers, "the answer to the resume");
                if (victim.Received.Last(m => m is ResumeRefusedMessage or MatchStartMessage) is MatchStartMessage)
                    break;
                var other = victim == a ? b : a;
                // SeatTaken is the one refusal worth another try. Any other reason fails at once,
                // with the server log and the other side's last twelve messages as the
                // explanation.
                Assert.True(ResumeRefusal.SeatTaken == ((ResumeRefusedMessage)victim.Received.Last(m => m is ResumeRefusedMessage)).Reason,
                    string.Join("\n", h.Log.Lines.Select(l => l.Text)) + "\n" + string.Join("\n", other.Received.TakeLast(12)));
                // The pauses grow as 0.1, 0.2, 0.4 and 0.8 seconds and then stay at 0.8, because
                // the shift is capped at 3.
                h.Wait(0.1 * (1 << Math.Min(attempt, 3)));
            }
            // The loop also ends quietly after twenty refused tries, and this is what turns that
            // into a failure.
            Assert.IsType<MatchStartMessage>(victim.Received.Last(m => m is MatchStartMessage or ResumeRefusedMessage));
            h.Require(() => a.End is not null && b.End is not null, "the match to end", seconds: 120);
            Assert.Equal(JudgedEnding.Games, a.End!.How);
            AssertAgree(a, b);
            // One resume is counted however many tries were refused before it.
            Assert.Equal(1, h.Server.JudgedStats.Resumed);
        }
    }

    [Fact]
    public void The_other_side_sees_the_seat_away_and_a_seat_away_past_its_limit_loses_as_a_departure()
    {
        using var h = new Harness(s => (s.DisconnectTimeoutMs, s.AwayLimitSeconds) = (1000, 20));
        var (a, b) = Pair(h);
        b.Vanish();
        h.Require(() => a.Turn!.Away == b.Start!.Seat, "the seat to show as away");
        // The whole limit is 20,000 ms. The lower bound leaves five seconds for the time spent
        // noticing and reporting the absence.
        Assert.InRange(a.Turn!.AwayMsLeft, 15_000, 20_000);
        Assert.Equal(1, h.Server.JudgedStats.SeatsAway);
        // One second past the 20-second limit, reached without really waiting for it.
        h.Clock.Advance(TimeSpan.FromSeconds(21));
        h.Require(() => a.End is not null, "the match to end");
        Assert.Equal(JudgedEnding.Departure, a.End!.How);
        Assert.Equal(a.Start!.Seat, a.End.Winner);
    }

    [Fact]
    public void A_token_of_another_match_a_guessed_one_and_one_used_after_the_match_are_refused()
    {
        using var h = new Harness(Short);
        var (a, b) = Pair(h);
        var (c, d) = Pair(h);
        // With d gone its seat is free to be resumed, so the tries below are judged on their token
        // and not refused because the seat is held.
        d.Vanish();
        h.Require(() => c.Turn!.Away != JudgedMessages.None, "d to be away");
        // d's match id with a's token (stolen from another match), and a guess.
        d.Reconnect(token: a.Start!.Token, matchId: c.Start!.MatchId);
        h.Require(() => d.Received.Last() is ResumeRefusedMessage, "a refusal");
        Assert.Equal(ResumeRefusal.Unknown, ((ResumeRefusedMessage)d.Received.Last()).Reason);
        // A copy, so that c's own token stays whole. Flipping one bit, for example 0x12 to 0x92 in
        // the first byte, makes a guess that misses by the least possible.
        var guess = c.Start.Token.ToArray();
        guess[0] ^= 0x80;
        d.Send(JudgedMessages.Resume(new MessageWriter(), c.Start.MatchId, guess));
        // The count is awaited because the last message is already a refusal from the try before.
        h.Require(() => d.All<ResumeRefusedMessage>().Count() == 2, "a second refusal");
        // The seat still held by its own connection is not given to another.
        var thief = h.Judged("Eva");
        h.Require(() => thief.Greeted, "the thief to be greeted");
        // Match id and token are both genuine here. Only the live connection of the seat's owner
        // stands in the way, hence SeatTaken and not Unknown.
        thief.Send(JudgedMessages.Resume(new MessageWriter(), a.Start.MatchId, a.Start.Token));
        h.Require(() => thief.Received.LastOrDefault() is ResumeRefusedMessage, "a refusal");
        Assert.Equal(ResumeRefusal.SeatTaken, ((ResumeRefusedMessage)thief.Received.Last()).Reason);
        // After the match the token is worth nothing.
        a.Leave();
        h.Require(() => b.End is not null, "the match to end");
        Assert.Equal(JudgedEnding.Departure, b.End!.How);
        var late = h.Judged("Ana");
        h.Require(() => late.Greeted, "greeted");
        late.Send(JudgedMessages.Resume(new MessageWriter(), a.Start.MatchId, a.Start.Token));
        h.Require(() => late.Received.LastOrDefault() is ResumeRefusedMessage, "a refusal");
        // The same id and token that gave SeatTaken during the match now give Unknown, since the
        // match no longer exists.
        Assert.Equal(ResumeRefusal.Unknown, ((ResumeRefusedMessage)late.Received.Last()).Reason);
    }

    [Fact]
    public void Two_players_who_stop_moving_are_ended_by_the_server_on_time_and_a_late_move_is_refused()
    {
        using var h = new Harness(Short);
        var (a, b) = Pair(h);
        var mover = a.Turn!.ToMove == a.Start!.Seat ? a : b;
        h.Require(() => mover.Turn!.Legal.Length > 0, "the offer of moves");
        // The upper bound matters further down: the jump of 70 seconds must be longer than any
        // turn can last.
        Assert.InRange(mover.Turn!.MsLeft, 60_000, 68_000);
        // One millisecond past the time left, the smallest step that makes the move late.
        h.Clock.Advance(TimeSpan.FromMilliseconds(mover.Turn.MsLeft + 1));
        // The move comes in before the server's next look at its clock: it is refused as late.
        mover.Move(mover.Turn.Legal[0]);
        h.Require(() => a.End is not null && b.End is not null, "the match to end");
        Assert.Equal(JudgedEnding.TimeExceeded, a.End!.How);
        // With seats 0 and 1, 1 minus the winner is the loser: the late mover has lost.
        Assert.Equal(mover.Start!.Seat, 1 - a.End.Winner);
        Assert.Empty(mover.All<EventsMessage>());
        h.Require(() => h.Server.JudgedStats.Matches == 0, "the slots to be freed");

        // Nobody moves at all: the clock alone ends it, and the seat that never moved gives its slot back.
        var (c, d) = Pair(h);
        // More than the 68 seconds a turn was shown to have at most, so the open turn runs out
        // whoever holds it.
        h.Clock.Advance(TimeSpan.FromSeconds(70));
        h.Require(() => c.End is not null && d.End is not null, "the silent match to end");
        Assert.Equal(JudgedEnding.TimeExceeded, c.End!.How);
        var loser = c.Start!.Seat == c.End.Winner ? d : c;
        var winner = loser == c ? d : c;
        h.Require(() => loser.Disconnect is not null, "the silent loser to be let go");
        // Losing by silence costs the connection, but the winner keeps its own even though it
        // never moved either.
        Assert.Null(winner.Disconnect);
        // The first match's loser never moved either (its one move came late).
        Assert.Equal(2, h.Server.JudgedStats.SilentDropped);
    }

    [Fact]
    public void A_chat_phrase_goes_to_the_other_seat_only_and_at_most_one_every_interval()
    {
        using var h = new Harness(Short);
        var (a, b) = Pair(h);
        // A second match on the same server, there to show that a phrase does not leak into it.
        var (c, d) = Pair(h);
        a.Send(Messages.Chat(new MessageWriter(), a.Start!.MatchId, 3));
        // Sent straight after the first, inside the same interval, so it must not arrive.
        a.Send(Messages.Chat(new MessageWriter(), a.Start.MatchId, 4));
        h.Require(() => b.All<OpponentChatMessage>().Any(), "the phrase to arrive");
        // A phrase that should not come gives no signal to wait for, so time is left for it to
        // show up before its absence is checked.
        h.Wait(0.3);
        Assert.Equal([3], b.All<OpponentChatMessage>().Select(m => m.Phrase));
        Assert.Empty(a.All<OpponentChatMessage>());
        Assert.Empty(c.All<OpponentChatMessage>().Concat(d.All<OpponentChatMessage>()));
        // Another match's id carries nothing.
        a.Send(Messages.Chat(new MessageWriter(), c.Start!.MatchId, 5));
        h.Wait(0.3);
        Assert.Empty(c.All<OpponentChatMessage>().Concat(d.All<OpponentChatMessage>()));
    }

    [Fact]
    public void A_stopping_server_cancels_its_judged_matches_and_says_so_as_it_lets_their_players_go()
    {
        using var h = new Harness(Short);
        var (a, b) = Pair(h);
        var waiting = h.Judged("Cloe");
        // A client of the other protocol, connected to the same server, must be let go by the same
        // stop.
        var designed = h.Greeted();
        h.Require(() => waiting.Greeted, "greeted");
        h.Server.Stop();
        h.Require(() => a.Disconnect is not null && b.Disconnect is not null && waiting.Disconnect is not null && designed.Disconnect is not null,
            "every player let go");
        foreach (var judged in new[] { a, b, waiting })
        {
            Assert.Equal(DisconnectReason.RemoteConnectionClose, judged.Disconnect!.Value.Reason);
            // The notice travels inside the disconnect itself, so it is parsed from the goodbye
            // bytes and not looked for among the received messages.
            Assert.IsType<ShuttingDownMessage>(JudgedParser.ParseFromServer(judged.Goodbye).Message);
        }
        // The designed protocol's notice stays as it was.
        Assert.Equal(DisconnectReason.RemoteConnectionClose, designed.Disconnect!.Value.Reason);
    }

    [Fact]
    public void A_player_of_the_designed_protocol_and_one_of_the_judged_are_never_paired()
    {
        using var h = new Harness();
        var old = h.Greeted();
        old.Send(Messages.PlayerReady("Viejo"));
        var judged = h.Judged("Nueva");
        h.Require(() => judged.Greeted, "greeted");
        judged.Ready();
        // Stats.Queued counts the waiting players of both protocols together, which is why two can
        // wait without being paired.
        h.Require(() => h.Server.Stats.Queued == 2, "both to be queued");
        h.Wait(0.5);
        Assert.Empty(old.Inbox);
        Assert.Null(judged.Start);
        var second = h.Judged("Otra");
        h.Require(() => second.Greeted, "greeted");
        second.Ready();
        h.Require(() => judged.Start is not null && second.Start is not null, "the two judged players to be paired");
        // Sorted first, because the order of the names is not what is being tested.
        Assert.Equal(["Nueva", "Otra"], judged.Start!.Names.Order().ToArray());
        Assert.Empty(old.Inbox);
        // The player left in the queue is the one of the designed protocol.
        Assert.Equal(1, h.Server.Stats.Queued);
    }

    [Fact]
    public void A_connection_of_the_judged_key_that_does_not_send_back_the_cookie_is_not_greeted()
    {
        using var h = new Harness();
        // A real transport client that ignores the challenge: it never gets past the handshake.
        var listener = new EventBasedNetListener();
        var got = new List<int>();
        var answered = false;
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            var bytes = reader.GetRemainingBytesSpan();
            // The first four bytes are the message's tag. Keeping the tags shows later exactly
            // which messages came, and in what order.
            got.Add(BitConverter.ToInt32(bytes));
            if (JudgedParser.ParseFromServer(bytes).Message is ChallengeMessage c)
            {
                // A wrong cookie: the proof of a blind sender.
                c.Cookie[0] ^= 1;
                peer.Send(JudgedMessages.Proof(new MessageWriter(), c.Cookie).WrittenSpan, DeliveryMethod.ReliableOrdered);
                answered = true;
            }
        };
        var net = new NetManager(listener) { IPv6Enabled = false };
        // Port 0 lets the system choose a free one.
        net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            net.Connect("127.0.0.1", h.Server.LocalPort, h.Settings.JudgedKey);
            h.Require(() =>
            {
                // The listener runs only inside PollEvents, so the wait itself has to pump it or
                // the challenge would never be answered.
                net.PollEvents();
                // Pending is also 0 before the connection has reached the server, so the answer
                // must have been sent first for the zero to mean a drop.
                return answered && h.Server.Stats.Pending == 0;
            }, "the connection to be dropped");
            // Leaves time for a wrong greeting to arrive before the list of tags is checked.
            h.Wait(0.3);
            net.PollEvents();
            // The challenge and nothing after it: no greeting was sent.
            Assert.Equal([(int)JudgedTags.Challenge], got);
            Assert.Equal(0, h.Server.Stats.Peers);
        }
        finally
        {
            // Closes the socket even when an assertion above has thrown.
            net.Stop();
        }
    }
}
