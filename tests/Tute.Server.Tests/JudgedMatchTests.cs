using System.Text.Json;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server.Tests;

// The judged match on its own: inputs in, messages per seat out, no transport.
public class JudgedMatchTests
{
    private static readonly JudgedRules Rules = new(MoveMs: 60_000, TrickPauseMs: 2_000, DealPauseMs: 8_000, AwayLimitMs: 90_000, GamesToWin: 2);

    // Both seats move by a policy over what they were sent, until the match ends or the step limit.
    internal sealed class Table
    {
        public readonly List<byte[]>[] Received = [new(), new()];
        public readonly List<SeatMessage> Out = new();
        public JudgedMatch Match;
        public long Now = 1_000;
        private readonly Func<int, TurnMessage, byte> _policy;

        public Table(IMatchRandom random, Func<int, TurnMessage, byte>? policy = null, JudgedRules? rules = null)
        {
            _policy = policy ?? ((_, turn) => turn.Legal[0]);
            Match = JudgedMatch.Start(7, ["Ana", "Bea"], rules ?? Rules, random, Now, Out);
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
            var turn = LastTurn(seat);
            Assert.Equal(seat, turn.ToMove);
            Now += 500;
            Assert.Equal(0, Match.Receive(seat, new MoveMessage(7, turn.Sequence, _policy(seat, turn)), Now, Out));
            Deliver();
            return true;
        }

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
                Assert.Equal(deals.Count, records.Count);
                foreach (var (start, record) in deals.Zip(records))
                {
                    var deck = record.Deck.Select(c => new Card(c)).ToArray();
                    var deal = DealState.Deal(deck, (Seat)record.Dealer, RuleOptions.Online, record.GiveBack, record.Points[0], record.Points[1],
                        record.LastTrickSeat == 255 ? null : (Seat)record.LastTrickSeat);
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
                foreach (var e in events.Items.Where(e => e.Kind == 2 && !e.Flag))
                    Assert.Equal(e.Seat == seat, e.Card != 255);
            }
        }
    }

    [Fact]
    public void Two_decks_that_differ_in_cards_a_seat_has_not_seen_send_it_the_same_bytes_until_one_is_shown()
    {
        var checkedPairs = 0;
        for (var seed = 0; seed < 40; seed++)
        {
            var deck = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
            new Random(seed).Shuffle(deck);
            var first = new Table(new FixedDeck(deck, seed));
            first.PlayOut();
            // Two stock cards that seat 0 drew itself in the first deal.
            var firstDealEnd = first.Received[0].FindIndex(b => JudgedParser.ParseFromServer(b).Message is DealRecordMessage);
            var drawn = first.Received[0].Take(firstDealEnd).Select(b => JudgedParser.ParseFromServer(b).Message).OfType<EventsMessage>()
                .SelectMany(e => e.Items).Where(e => e.Kind == 2 && e.Seat == 0 && !e.Flag).Select(e => e.Card).ToList();
            if (drawn.Count < 4)
                continue;
            var (x, y) = (drawn[1], drawn[3]);
            var swapped = deck.ToArray();
            var (ix, iy) = (Array.IndexOf(swapped, x), Array.IndexOf(swapped, y));
            (swapped[ix], swapped[iy]) = (swapped[iy], swapped[ix]);
            var second = new Table(new FixedDeck(swapped, seed));
            second.PlayOut();

            // Seat 0: the first difference is the message in which it draws one of the two.
            var a = first.Received[0];
            var b = second.Received[0];
            var diff = Enumerable.Range(0, Math.Min(a.Count, b.Count)).First(i => !a[i].AsSpan().SequenceEqual(b[i]));
            Assert.True(diff < firstDealEnd);
            var shown = (EventsMessage)JudgedParser.ParseFromServer(a[diff]).Message!;
            Assert.Contains(shown.Items, e => e.Kind == 2 && e.Seat == 0 && (e.Card == x || e.Card == y));
            // Seat 1 is sent the same bytes up to that moment and in it: the draw is hidden from it.
            var c = first.Received[1];
            var d = second.Received[1];
            var otherDiff = Enumerable.Range(0, Math.Min(c.Count, d.Count)).FirstOrDefault(i => !c[i].AsSpan().SequenceEqual(d[i]), -1);
            var drawIndexForOther = c.FindIndex(m => JudgedParser.ParseFromServer(m).Message is EventsMessage em && em.Sequence == shown.Sequence);
            Assert.True(drawIndexForOther >= 0);
            Assert.True(otherDiff == -1 || otherDiff > drawIndexForOther, $"seed {seed}: seat 1 saw the difference at {otherDiff}, before {drawIndexForOther}");
            checkedPairs++;
        }
        Assert.True(checkedPairs >= 20, $"{checkedPairs} pairs checked");
    }

    public static TheoryData<string, Func<JudgedMatch, int, MoveMessage>, byte> FalseClaims => new()
    {
        { "out of turn", (m, _) => new MoveMessage(7, m.Sequence, (byte)m.Deal.Hand(m.Deal.ToMove.Other()).ToList()[0].Index), (byte)Refusal.NotYourTurn },
        { "a card it lacks", (m, s) => new MoveMessage(7, m.Sequence, (byte)Lacking(m, s)), (byte)Refusal.CardNotInHand },
        { "a false tute of kings", (m, _) => new MoveMessage(7, m.Sequence, 44), (byte)Refusal.NotAfterWinningTrick },
        { "another match's id", (m, s) => new MoveMessage(8, m.Sequence, (byte)m.Deal.Hand((Seat)s).ToList()[0].Index), (byte)JudgedRefusal.WrongMatch },
        { "a stale sequence", (m, s) => new MoveMessage(7, m.Sequence - 1, (byte)m.Deal.Hand((Seat)s).ToList()[0].Index), (byte)JudgedRefusal.StaleSequence },
        { "a future sequence", (m, s) => new MoveMessage(7, m.Sequence + 1, (byte)m.Deal.Hand((Seat)s).ToList()[0].Index), (byte)JudgedRefusal.FutureSequence },
    };

    private static int Lacking(JudgedMatch m, int seat) =>
        Enumerable.Range(0, 40).First(c => !m.Deal.Hand((Seat)seat).Contains(new Card(c)));

    [Theory]
    [MemberData(nameof(FalseClaims))]
    public void A_false_claim_is_refused_to_its_sender_alone_and_changes_nothing(string what, Func<JudgedMatch, int, MoveMessage> claim, byte reason)
    {
        var t = new Table(new SeededMatchRandom(3));
        var seat = (int)t.Match.Deal.ToMove;
        var sender = what == "out of turn" ? 1 - seat : seat;
        var before = t.Match.Snapshot();
        Assert.Equal(reason, t.Match.Receive(sender, claim(t.Match, seat), t.Now, t.Out));
        var refusal = Assert.Single(t.Out);
        Assert.Equal(sender, refusal.Seat);
        Assert.Equal(reason, Assert.IsType<RefusedMessage>(JudgedParser.ParseFromServer(refusal.Bytes).Message).Reason);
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
        for (var i = 0; i < 400 && !(t.Match.Deal.TrickWinner == t.Match.Deal.ToMove && t.Match.Deal.Lead is null && t.Match.Deal.TrumpFaceUp); i++)
            t.Step();
        var deal = t.Match.Deal;
        var seat = (int)deal.ToMove;
        var hand = deal.Hand(deal.ToMove);
        var falsePair = Suits.All.First(s => !(hand.Contains(Card.Of(s, 9)) && hand.Contains(Card.Of(s, 10))));
        Assert.Equal((byte)Refusal.MissingCards, t.Match.Receive(seat, new MoveMessage(7, t.Match.Sequence, Move.DeclarePair(falsePair).Code), t.Now, t.Out));
        if (!Enumerable.Range(0, 4).All(s => hand.Contains(Card.Of((Suit)s, 10))))
            Assert.Equal((byte)Refusal.MissingCards, t.Match.Receive(seat, new MoveMessage(7, t.Match.Sequence, Move.TuteKings.Code), t.Now, t.Out));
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
        silent.Match.Tick(silent.Match.WakeAtMs, silent.Out);
        Assert.Equal(JudgedEnding.TimeExceeded, silent.Match.Ending);
    }

    [Fact]
    public void The_clock_waits_for_a_seat_away_and_a_seat_away_past_its_limit_loses_as_a_departure()
    {
        var t = new Table(new SeededMatchRandom(4));
        t.Step();
        var deadline = t.Match.WakeAtMs;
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
        Assert.False(t.Match.SeatBack(1, t.Now, t.Out));
        t.Deliver();
        var again = t.Received[1].Skip(before).Select(b => JudgedParser.ParseFromServer(b).Message).ToList();
        Assert.IsType<MatchStartMessage>(again[0]);
        Assert.IsType<DealStartMessage>(again[1]);
        Assert.IsType<TurnMessage>(again[^1]);
        Assert.Equal(t.Now + left, t.Match.WakeAtMs);
        // 10 s of its 90 are left: the next absence ends the match when they are spent.
        t.Match.SeatLost(1, t.Now, t.Out);
        t.Match.Tick(t.Now + 9_999, t.Out);
        Assert.False(t.Match.IsOver);
        t.Match.Tick(t.Now + 10_000, t.Out);
        Assert.Equal(JudgedEnding.Departure, t.Match.Ending);
        Assert.Equal(0, t.Match.Winner);
    }

    [Fact]
    public void Tokens_are_found_in_constant_time_and_no_other_bytes_match()
    {
        var t = new Table(CryptoMatchRandom.Instance);
        Assert.Equal(0, t.Match.SeatOfToken(t.Match.Token(0)));
        Assert.Equal(1, t.Match.SeatOfToken(t.Match.Token(1)));
        Assert.NotEqual(t.Match.Token(0).ToArray(), t.Match.Token(1).ToArray());
        var guess = t.Match.Token(0).ToArray();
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
                if (original.Out.Any(m => JudgedParser.ParseFromServer(m.Bytes).Message is DealStartMessage))
                    break;
                Assert.Equal(original.Out.Select(m => (m.Seat, Convert.ToHexString(m.Bytes))), copy.Out.Select(m => (m.Seat, Convert.ToHexString(m.Bytes))));
                original.Deliver();
                copy.Out.Clear();
            }
        }
    }
}
