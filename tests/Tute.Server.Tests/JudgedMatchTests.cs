/*
 * Drives JudgedMatch directly with hand-made moves and a millisecond clock the tests advance
 * themselves, then checks the bytes addressed to each seat. Table joins a match to that clock, an
 * outbox and a record per seat: the match is handed Out to write into, and Deliver must file those
 * messages under their seats before LastTurn or All can find them. Step reads the last turn
 * message of the seat to move, asks the policy for a code and returns it as a move; PlayOut
 * repeats that to the end. Tests of refusals, time limits and absences call the match themselves
 * between steps.
 */
using System.Text.Json;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server.Tests;

// The judged match on its own: inputs in, messages per seat out, no transport.
public class JudgedMatchTests
{
    /// <summary>
    /// Several tests count on these numbers: the first move of a match has 8 s of pause plus 60 s,
    /// so a clock starting at 1,000 runs out at 69,000, and an absence of 80 s leaves 10 of the 90.
    /// Changing a value here means rechecking the literal times below.
    /// </summary>
    private static readonly JudgedRules Rules = new(MoveMs: 60_000, TrickPauseMs: 2_000, DealPauseMs: 8_000, AwayLimitMs: 90_000, GamesToWin: 2);

    // Both seats move by a policy over what they were sent, until the match ends or the step limit.
    internal sealed class Table
    {
        public readonly List<byte[]>[] Received = [new(), new()];
        /// <summary>
        /// The match's outbox, shared by successive calls; what is left in it is delivered or
        /// compared along with the next call's messages, so tests empty it by Deliver or Clear.
        /// </summary>
        public readonly List<SeatMessage> Out = new();
        /// <summary>
        /// Not readonly, because the snapshot test puts a restored match in place of the one the
        /// constructor started.
        /// </summary>
        public JudgedMatch Match;
        /// <summary>
        /// Milliseconds, moved only by Step and by the tests, so minutes of play take no real time
        /// and deadlines can be hit exactly.
        /// </summary>
        public long Now = 1_000;
        private readonly Func<int, TurnMessage, byte> _policy;

        public Table(IMatchRandom random, Func<int, TurnMessage, byte>? policy = null, JudgedRules? rules = null)
        {
            // Without a policy the first legal move is played, which makes a run depend on the
            // random source alone; the byte comparison of two decks needs that.
            _policy = policy ?? ((_, turn) => turn.Legal[0]);
            Match = JudgedMatch.Start(7, ["Ana", "Bea"], rules ?? Rules, random, Now, Out);
            // Starting the match has already written the opening messages to Out; until they are
            // filed, LastTurn has no turn message to find and Last would throw.
            Deliver();
        }

        public void Deliver()
        {
            foreach (var m in Out)
            {
                Assert.False(JudgedParser.ParseFromServer(m.Bytes).IsMalformed, "every message is well formed");
                Received[m.Seat].Add(m.Bytes);
            }
            Out.Clear();
        }

        public TurnMessage LastTurn(int seat) =>
            Received[seat].Select(b => JudgedParser.ParseFromServer(b).Message).OfType<TurnMessage>().Last();

        public IEnumerable<T> All<T>(int seat) where T : ServerMessage =>
            Received[seat].Select(b => JudgedParser.ParseFromServer(b).Message).OfType<T>();

        // One move of the seat to move; false when the match is over.
        public bool Step()
        {
            if (Match.IsOver)
                return false;
            var seat = (int)Match.Deal.ToMove;
            // The move is built from what the seat was sent, not from the match's own state, so a
            // missing or outdated turn message makes the step fail.
            var turn = LastTurn(seat);
            Assert.Equal(seat, turn.ToMove);
            Now += 500;
            // Receive answers 0 for an accepted move and a refusal's reason otherwise; 7 is the id
            // the match was started with.
            Assert.Equal(0, Match.Receive(seat, new MoveMessage(7, turn.Sequence, _policy(seat, turn)), Now, Out));
            Deliver();
            return true;
        }

        /// <summary>
        /// Reaching the limit ends the loop without an error, so callers assert the ending
        /// themselves.
        /// </summary>
        public void PlayOut(int limit = 5_000)
        {
            for (var i = 0; i < limit && Step(); i++) { }
        }
    }

    [Fact]
    public void Random_matches_end_by_games_and_each_deal_record_replays_to_what_the_seat_was_told()
    {
        for (var seed = 0; seed < 30; seed++)
        {
            // One generator per seed serves both seats, so a failing seed replays the same match.
            var rng = new Random(seed);
            var t = new Table(new SeededMatchRandom(seed), (_, turn) => turn.Legal[rng.Next(turn.Legal.Length)]);
            t.PlayOut();
            Assert.True(t.Match.IsOver, $"seed {seed}: the match ended");
            Assert.Equal(JudgedEnding.Games, t.Match.Ending);
            for (var seat = 0; seat < 2; seat++)
            {
                var end = t.All<MatchEndMessage>(seat).Single();
                Assert.Equal(t.Match.Winner, end.Winner);
                Assert.Equal(Rules.GamesToWin, end.Games[end.Winner]);
                // Every deal: its record, replayed by the rules, ends with the points the seat was told.
                var deals = t.All<DealStartMessage>(seat).ToList();
                var records = t.All<DealRecordMessage>(seat).ToList();
                // Zip stops silently at the shorter list, so the counts are compared first;
                // otherwise a deal without a record would go unchecked.
                Assert.Equal(deals.Count, records.Count);
                foreach (var (start, record) in deals.Zip(records))
                {
                    var deck = record.Deck.Select(c => new Card(c)).ToArray();
                    // The record is enough to set up the deal again: deck order, dealer, options
                    // and points. The byte 255 stands for no last-trick seat and becomes null.
                    var deal = DealState.Deal(deck, (Seat)record.Dealer, RuleOptions.Online, record.GiveBack, record.Points[0], record.Points[1],
                        record.LastTrickSeat == 255 ? null : (Seat)record.LastTrickSeat);
                    // The non-dealer is dealt the first six cards and the dealer the next six:
                    // with dealer 1, seat 0 holds deck positions 0 to 5 and seat 1 positions 6 to
                    // 11.
                    var from = seat == record.Dealer ? 6 : 0;
                    Assert.Equal(start.Hand, record.Deck.Skip(from).Take(6).ToArray());
                    foreach (var code in record.Moves)
                    {
                        Assert.True(Move.TryFromCode(code, out var move));
                        Assert.True(deal.Apply(move).Applied);
                    }
                    Assert.True(deal.IsOver);
                }
            }
        }
    }

    [Fact]
    public void A_seat_never_receives_a_card_it_may_not_see_before_the_deal_record()
    {
        var rng = new Random(5);
        var t = new Table(new SeededMatchRandom(5), (_, turn) => turn.Legal[rng.Next(turn.Legal.Length)]);
        t.PlayOut();
        for (var seat = 0; seat < 2; seat++)
        {
            foreach (var bytes in t.Received[seat])
            {
                if (JudgedParser.ParseFromServer(bytes).Message is not EventsMessage events)
                    continue;
                // For unflagged events of kind 2, the draws, the card must be readable exactly
                // when the seat drew it itself; the other seat's draw has to carry 255. The
                // equality checks both directions, so hiding a seat's own card fails too.
                foreach (var e in events.Items.Where(e => e.Kind == 2 && !e.Flag))
                    Assert.Equal(e.Seat == seat, e.Card != 255);
            }
        }
    }

    [Fact]
    public void Two_decks_that_differ_in_cards_a_seat_has_not_seen_send_it_the_same_bytes_until_one_is_shown()
    {
        var checkedPairs = Enumerable.Range(0, 40).Count(seed => HidingProof.Check(seed, deck =>
        {
            // Each run needs a new FixedDeck, since it deals the given order only once, and its
            // tokens are constant, so the deck is the only difference between the two runs.
            var table = new Table(new FixedDeck(deck, seed));
            table.PlayOut();
            return (table.Received[0], table.Received[1]);
        }));
        // Check returns false for a seed whose first deal gave seat 0 fewer than four usable
        // draws; the minimum keeps the test from passing with hardly any pair compared.
        Assert.True(checkedPairs >= 20, $"{checkedPairs} pairs checked");
    }

    /// <summary>
    /// Each row is a label, a function that builds the claim and the expected reason. The function
    /// gets the running match and the seat to move, which is not the sender in the out-of-turn row;
    /// there it picks a card from the other hand, so the sender does hold it and only the turn is
    /// wrong.
    /// </summary>
    public static TheoryData<string, Func<JudgedMatch, int, MoveMessage>, byte> FalseClaims => new()
    {
        { "out of turn", (m, _) => new MoveMessage(7, m.Sequence, (byte)m.Deal.Hand(m.Deal.ToMove.Other()).ToList()[0].Index), (byte)Refusal.NotYourTurn },
        { "a card it lacks", (m, s) => new MoveMessage(7, m.Sequence, (byte)Lacking(m, s)), (byte)Refusal.CardNotInHand },
        { "a false tute of kings", (m, _) => new MoveMessage(7, m.Sequence, 44), (byte)Refusal.NotAfterWinningTrick },
        { "another match's id", (m, s) => new MoveMessage(8, m.Sequence, (byte)m.Deal.Hand((Seat)s).ToList()[0].Index), (byte)JudgedRefusal.WrongMatch },
        { "a stale sequence", (m, s) => new MoveMessage(7, m.Sequence - 1, (byte)m.Deal.Hand((Seat)s).ToList()[0].Index), (byte)JudgedRefusal.StaleSequence },
        { "a future sequence", (m, s) => new MoveMessage(7, m.Sequence + 1, (byte)m.Deal.Hand((Seat)s).ToList()[0].Index), (byte)JudgedRefusal.FutureSequence },
    };

    /// <summary>
    /// The lowest card index missing from the seat's hand; a played card's move code is its index.
    /// </summary>
    private static int Lacking(JudgedMatch m, int seat) =>
        Enumerable.Range(0, 40).First(c => !m.Deal.Hand((Seat)seat).Contains(new Card(c)));

    [Theory]
    [MemberData(nameof(FalseClaims))]
    public void A_false_claim_is_refused_to_its_sender_alone_and_changes_nothing(string what, Func<JudgedMatch, int, MoveMessage> claim, byte reason)
    {
        var t = new Table(new SeededMatchRandom(3));
        var seat = (int)t.Match.Deal.ToMove;
        // The label decides who sends, so this text must match the first row of FalseClaims.
        var sender = what == "out of turn" ? 1 - seat : seat;
        var before = t.Match.Snapshot();
        Assert.Equal(reason, t.Match.Receive(sender, claim(t.Match, seat), t.Now, t.Out));
        var refusal = Assert.Single(t.Out);
        Assert.Equal(sender, refusal.Seat);
        Assert.Equal(reason, Assert.IsType<RefusedMessage>(JudgedParser.ParseFromServer(refusal.Bytes).Message).Reason);
        // Faults are blanked on both sides because the refusal is meant to raise the sender's
        // count, checked next. Comparing JSON compares the contents of collections, where record
        // equality could compare references.
        Assert.Equal(JsonSerializer.Serialize(before with { Faults = [] }), JsonSerializer.Serialize(t.Match.Snapshot() with { Faults = [] }));
        Assert.Equal(1, t.Match.Faults(sender));
        t.Out.Clear();
        t.PlayOut();
        Assert.Equal(JudgedEnding.Games, t.Match.Ending);
    }

    [Fact]
    public void Declarations_and_exchanges_the_hand_cannot_make_are_refused_by_their_rule()
    {
        // Find a moment where the seat to move has won a trick and leads: every false declaration is refused.
        var t = new Table(new SeededMatchRandom(11));
        // Stops where the seat to move won the last trick, leads the next and the trump is still
        // face up, so that a refusal comes from the cards claimed and not from the moment.
        for (var i = 0; i < 400 && !(t.Match.Deal.TrickWinner == t.Match.Deal.ToMove && t.Match.Deal.Lead is null && t.Match.Deal.TrumpFaceUp); i++)
            t.Step();
        var deal = t.Match.Deal;
        var seat = (int)deal.ToMove;
        var hand = deal.Hand(deal.ToMove);
        var falsePair = Suits.All.First(s => !(hand.Contains(Card.Of(s, 9)) && hand.Contains(Card.Of(s, 10))));
        Assert.Equal((byte)Refusal.MissingCards, t.Match.Receive(seat, new MoveMessage(7, t.Match.Sequence, Move.DeclarePair(falsePair).Code), t.Now, t.Out));
        // A hand that really holds the four kings could declare them, so the claim is tried only
        // when one is missing.
        if (!Enumerable.Range(0, 4).All(s => hand.Contains(Card.Of((Suit)s, 10))))
            Assert.Equal((byte)Refusal.MissingCards, t.Match.Receive(seat, new MoveMessage(7, t.Match.Sequence, Move.TuteKings.Code), t.Now, t.Out));
        // This card may also be missing from the hand, yet the expected reason is the wrong card:
        // that rule is tested before possession.
        var wrong = Enumerable.Range(0, 40).Select(c => new Card(c)).First(c => c != deal.ExchangeCard);
        Assert.Equal((byte)Refusal.WrongExchangeCard, t.Match.Receive(seat, new MoveMessage(7, t.Match.Sequence, Move.Exchange(wrong).Code), t.Now, t.Out));
        if (!hand.Contains(deal.ExchangeCard))
            Assert.Equal((byte)Refusal.CardNotInHand, t.Match.Receive(seat, new MoveMessage(7, t.Match.Sequence, Move.Exchange(deal.ExchangeCard).Code), t.Now, t.Out));
        Assert.All(t.Out, m => Assert.Equal(seat, m.Seat));
        t.Out.Clear();
        t.PlayOut();
        Assert.Equal(JudgedEnding.Games, t.Match.Ending);
    }

    [Fact]
    public void The_clock_ends_a_silent_match_and_refuses_a_late_move()
    {
        var t = new Table(new SeededMatchRandom(1));
        var seat = (int)t.Match.Deal.ToMove;
        var legal = t.LastTurn(seat).Legal[0];
        Assert.Equal(t.Now + Rules.DealPauseMs + Rules.MoveMs, t.Match.WakeAtMs);
        // One millisecond before the deadline, 68,999, nothing ends. The late move then arrives at
        // 69,001 and closes the match itself, with no Tick in between.
        t.Match.Tick(t.Match.WakeAtMs - 1, t.Out);
        Assert.False(t.Match.IsOver);
        Assert.Equal((byte)JudgedRefusal.TooLate, t.Match.Receive(seat, new MoveMessage(7, t.Match.Sequence, legal), t.Match.WakeAtMs + 1, t.Out));
        Assert.True(t.Match.IsOver);
        Assert.Equal(JudgedEnding.TimeExceeded, t.Match.Ending);
        Assert.Equal(1 - seat, t.Match.Winner);
        t.Deliver();
        Assert.Equal(1 - seat, t.All<MatchEndMessage>(1 - seat).Single().Winner);

        // Neither side moves: the clock alone ends it.
        var silent = new Table(new SeededMatchRandom(2));
        // A tick exactly at WakeAtMs is enough: the deadline itself counts as expired.
        silent.Match.Tick(silent.Match.WakeAtMs, silent.Out);
        Assert.Equal(JudgedEnding.TimeExceeded, silent.Match.Ending);
    }

    [Fact]
    public void The_clock_waits_for_a_seat_away_and_a_seat_away_past_its_limit_loses_as_a_departure()
    {
        var t = new Table(new SeededMatchRandom(4));
        t.Step();
        var deadline = t.Match.WakeAtMs;
        // The time left to the mover when the seat drops, which must be given back unchanged on
        // its return.
        var left = deadline - t.Now;
        t.Match.SeatLost(1, t.Now, t.Out);
        t.Deliver();
        var told = t.LastTurn(0);
        Assert.Equal(1, told.Away);
        Assert.Equal(Rules.AwayLimitMs, told.AwayMsLeft);
        // 80 s away: the clock did not run; back on a new connection, seat 1 is sent the deal again.
        t.Now += 80_000;
        t.Match.Tick(t.Now, t.Out);
        Assert.False(t.Match.IsOver);
        var before = t.Received[1].Count;
        Assert.True(t.Match.SeatBack(1, t.Now, t.Out));
        // A second return of a seat already back reports false.
        Assert.False(t.Match.SeatBack(1, t.Now, t.Out));
        t.Deliver();
        var again = t.Received[1].Skip(before).Select(b => JudgedParser.ParseFromServer(b).Message).ToList();
        Assert.IsType<MatchStartMessage>(again[0]);
        Assert.IsType<DealStartMessage>(again[1]);
        Assert.IsType<TurnMessage>(again[^1]);
        Assert.Equal(t.Now + left, t.Match.WakeAtMs);
        // 10 s of its 90 are left: the next absence ends the match when they are spent.
        t.Match.SeatLost(1, t.Now, t.Out);
        // The allowance adds up over absences: 80 s are spent, so 9,999 ms more is within it and
        // 10,000 ms uses it up.
        t.Match.Tick(t.Now + 9_999, t.Out);
        Assert.False(t.Match.IsOver);
        t.Match.Tick(t.Now + 10_000, t.Out);
        Assert.Equal(JudgedEnding.Departure, t.Match.Ending);
        Assert.Equal(0, t.Match.Winner);
    }

    // The hand a seat holds, as a device rebuilds it from the deal's start and the events it was sent.
    private static CardSet HandFrom(IEnumerable<ServerMessage> messages, int seat)
    {
        // Messages must come in the order sent. A deal start replaces the hand; then, for this
        // seat's events, kind 0 removes a card, kind 2 adds one and kind 6 swaps Card for Other.
        var hand = CardSet.Empty;
        foreach (var message in messages)
        {
            if (message is DealStartMessage start)
                hand = CardSet.Of(start.Hand.Select(c => new Card(c)).ToArray());
            if (message is not EventsMessage events)
                continue;
            foreach (var e in events.Items.Where(e => e.Seat == seat))
            {
                if (e.Kind == 0)
                    hand = hand.Without(new Card(e.Card));
                else if (e.Kind == 2)
                    hand = hand.With(new Card(e.Card));
                else if (e.Kind == 6)
                    hand = hand.Without(new Card(e.Card)).With(new Card(e.Other));
            }
        }
        return hand;
    }

    [Fact]
    public void A_seat_away_at_a_random_moment_is_sent_what_rebuilds_its_hand_and_plays_on()
    {
        for (var seed = 0; seed < 40; seed++)
        {
            var rng = new Random(seed);
            var t = new Table(new SeededMatchRandom(seed), (_, turn) => turn.Legal[rng.Next(turn.Legal.Length)]);
            var steps = rng.Next(1, 120);
            for (var i = 0; i < steps; i++)
                t.Step();
            if (t.Match.IsOver)
                continue;
            var seat = rng.Next(2);
            t.Match.SeatLost(seat, t.Now, t.Out);
            t.Deliver();
            // A device that lost everything: it keeps only what it is sent on its return.
            var back = t.Received[seat].Count;
            // At most 79,999 ms, below the 90,000 allowed, so the absence cannot end the match.
            t.Now += rng.Next(1, 80_000);
            Assert.True(t.Match.SeatBack(seat, t.Now, t.Out));
            t.Deliver();
            var resent = t.Received[seat].Skip(back).Select(b => JudgedParser.ParseFromServer(b).Message!).ToList();
            Assert.Equal(t.Match.Deal.Hand((Seat)seat), HandFrom(resent, seat));
            Assert.Equal(t.Match.Sequence, ((TurnMessage)resent[^1]).Sequence);
            t.PlayOut();
            Assert.Equal(JudgedEnding.Games, t.Match.Ending);
        }
    }

    [Fact]
    public void A_move_made_while_the_other_seat_is_away_gives_the_next_move_its_full_time_from_the_return()
    {
        var t = new Table(new SeededMatchRandom(8));
        var mover = (int)t.Match.Deal.ToMove;
        t.Now += 50_000;
        t.Match.SeatLost(1 - mover, t.Now, t.Out);
        t.Deliver();
        // The mover plays with 18 s of its own time left; the away seat's move then gets a whole move's time.
        t.Step();
        t.Now += 5_000;
        Assert.True(t.Match.SeatBack(1 - mover, t.Now, t.Out));
        // The mover plays at 51,500 and the seat returns at 56,500, so the deadline is 116,500, or
        // 118,500 if no card leads and the trick pause is added.
        var expected = t.Now + Rules.MoveMs + (t.Match.Deal.Lead is null ? Rules.TrickPauseMs : 0);
        Assert.Equal(expected, t.Match.WakeAtMs);
    }

    [Fact]
    public void Tokens_are_found_in_constant_time_and_no_other_bytes_match()
    {
        // Needs a source that fills each token differently; FixedDeck would give both seats the
        // same bytes.
        var t = new Table(CryptoMatchRandom.Instance);
        Assert.Equal(0, t.Match.SeatOfToken(t.Match.Token(0)));
        Assert.Equal(1, t.Match.SeatOfToken(t.Match.Token(1)));
        Assert.NotEqual(t.Match.Token(0).ToArray(), t.Match.Token(1).ToArray());
        var guess = t.Match.Token(0).ToArray();
        // A single flipped bit in the sixteenth byte must be enough to miss, so a comparison of a
        // mere prefix would fail here.
        guess[15] ^= 1;
        Assert.Equal(-1, t.Match.SeatOfToken(guess));
        Assert.Equal(-1, t.Match.SeatOfToken(new byte[15]));
        var start = t.All<MatchStartMessage>(1).Single();
        Assert.Equal(t.Match.Token(1).ToArray(), start.Token);
    }

    [Fact]
    public void A_snapshot_restored_from_its_json_answers_every_later_input_as_the_original()
    {
        for (var stop = 1; stop < 200; stop += 37)
        {
            var rngA = new Random(stop);
            var original = new Table(new SeededMatchRandom(9), (_, turn) => turn.Legal[rngA.Next(turn.Legal.Length)]);
            for (var i = 0; i < stop; i++)
                original.Step();
            var json = JsonSerializer.Serialize(original.Match.Snapshot());
            var restored = JudgedMatch.Restore(JsonSerializer.Deserialize<JudgedMatchSnapshot>(json)!, new SeededMatchRandom(1));
            Assert.Equal(original.Match.Sequence, restored.Sequence);
            // The same moves from here on give the same bytes, up to the next deal (shuffled by another source).
            var copy = new Table(new SeededMatchRandom(9)) { Match = restored, Now = original.Now };
            for (var i = 0; i < 30 && !original.Match.IsOver; i++)
            {
                var seat = (int)original.Match.Deal.ToMove;
                var code = original.LastTurn(seat).Legal[0];
                original.Now += 100;
                copy.Now += 100;
                original.Match.Receive(seat, new MoveMessage(7, original.Match.Sequence, code), original.Now, original.Out);
                restored.Receive(seat, new MoveMessage(7, restored.Sequence, code), copy.Now, copy.Out);
                // The two sources shuffle the next deal differently, so comparison stops before
                // the messages that contain it.
                if (original.Out.Any(m => JudgedParser.ParseFromServer(m.Bytes).Message is DealStartMessage))
                    break;
                // Arrays inside tuples compare by reference, so the bytes are turned into hex text
                // to compare their contents.
                Assert.Equal(original.Out.Select(m => (m.Seat, Convert.ToHexString(m.Bytes))), copy.Out.Select(m => (m.Seat, Convert.ToHexString(m.Bytes))));
                original.Deliver();
                copy.Out.Clear();
            }
        }
    }
}
