using Tute.Ai;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Tests.Ai;

public class MultiLevelTests
{
    [Theory]
    [InlineData(TuteForm.Three, CpuLevel.Hard, CpuLevel.Easy)]
    [InlineData(TuteForm.Pairs, CpuLevel.Hard, CpuLevel.Normal)]
    [InlineData(TuteForm.Pairs, CpuLevel.Easy, CpuLevel.Expert)]
    public void Every_level_plays_whole_matches_of_each_form_within_the_rules(TuteForm form, CpuLevel first, CpuLevel others)
    {
        var r = MultiMatches.Play(form, first, others, 0, 3, seed: 9, gamesToWin: 2, worlds: 8);
        Assert.Null(r.FirstIllegal);
        Assert.Equal(3, r.Matches);
        Assert.Equal(r.Deals, r.DealWins[0] + r.DealWins[1]);
    }

    // The searcher against itself with fewer worlds: each side searches with its own settings.
    [Theory]
    [InlineData(TuteForm.Three)]
    [InlineData(TuteForm.Pairs)]
    public void The_searcher_plays_itself_at_fewer_worlds_within_the_rules(TuteForm form)
    {
        var tuning = new MultiMatches.Tuning(FirstWorlds: 6, OtherWorlds: 2,
            First: s => Assert.Equal(6, s.Worlds), Others: s => { Assert.Equal(2, s.Worlds); s.Lookahead = false; });
        var r = MultiMatches.Play(form, CpuLevel.Hard, CpuLevel.Hard, 0, 2, seed: 4, gamesToWin: 2, tuning: tuning);
        Assert.Null(r.FirstIllegal);
        Assert.Equal(2, r.Matches);
        // A decision with n moves plays n playouts per world.
        var d = MultiDeal.Deal(Card.All().ToArray(), Seat.Zero, MultiOptions.Of(form));
        Span<Move> legal = stackalloc Move[MultiDeal.MaxLegalMoves];
        int n = d.LegalMoves(d.ToMove, legal);
        var first = new MultiPlayer(CpuLevel.Hard, 1, 6);
        var other = new MultiPlayer(CpuLevel.Hard, 1, null, s => s.Worlds = 2);
        first.Choose(d.Observation(d.ToMove));
        other.Choose(d.Observation(d.ToMove));
        Assert.True(n > 1);
        Assert.Equal(6 * n, first.Playouts);
        Assert.Equal(2 * n, other.Playouts);
    }

    // The search reads only the observation: two deals that differ in cards the seat cannot see
    // (here, between its partner and an opponent) give the same move for the same seed.
    [Fact]
    public void The_search_chooses_from_what_its_seat_may_know()
    {
        var rng = new Random(3);
        var deck = Card.All().ToArray();
        int compared = 0;
        for (int k = 0; k < 20; k++)
        {
            rng.Shuffle(deck);
            var d = MultiDeal.Deal(deck, Seat.Zero, MultiOptions.Of(TuteForm.Pairs));
            var me = d.ToMove;
            var partner = d.Partner(me)!.Value;
            var opponent = d.Next(me);
            var o = d.Observation(me);
            var a = d.Hand(partner).ToList().FirstOrDefault(c => !o.Known(partner).Contains(c));
            var b = d.Hand(opponent).ToList().FirstOrDefault(c => !o.Known(opponent).Contains(c));
            var other = d.Clone();
            other.s.Hand[(int)partner] = other.s.Hand[(int)partner] & ~a.Bit | b.Bit;
            other.s.Hand[(int)opponent] = other.s.Hand[(int)opponent] & ~b.Bit | a.Bit;
            Assert.True(o == other.Observation(me));
            var first = new MultiSearch { Worlds = 10 }.Choose(o, new Random(k));
            var second = new MultiSearch { Worlds = 10 }.Choose(other.Observation(me), new Random(k));
            Assert.Equal(first, second);
            compared++;
        }
        Assert.Equal(20, compared);
    }

    // Replayed from the start of the deal, the real hands explain every play of designed opponents,
    // and the observation carries every move made, so any seat can replay it.
    [Theory]
    [InlineData(TuteForm.Three, false)]
    [InlineData(TuteForm.Pairs, false)]
    [InlineData(TuteForm.Pairs, true)]
    public void The_real_deal_explains_every_play_of_designed_opponents(TuteForm form, bool either)
    {
        var options = MultiOptions.Of(form) with { EitherPartnerDeclares = either };
        var rng = new Random(11);
        var deck = Card.All().ToArray();
        var search = new MultiSearch();
        var moves = new Move[MultiDeal.MaxLegalMoves];
        int checkedWorlds = 0, wrongWorlds = 0;
        for (int k = 0; k < 40; k++)
        {
            rng.Shuffle(deck);
            var d = MultiDeal.Deal(deck, (Seat)(k % options.Seats), options);
            while (!d.IsOver)
            {
                var seat = d.PartnerDeclarer ?? d.ToMove;
                var o = d.Observation(seat);
                Assert.Equal(0, search.Misses(d, o));
                // A world with two unseen cards of different opponents swapped explains their plays less often.
                var other = MultiDeal.Determinize(o, rng);
                int misses = search.Misses(other, o);
                Assert.True(misses >= -1);
                if (misses > 0) wrongWorlds++;
                checkedWorlds++;
                int n = d.LegalMoves(seat, moves);
                Assert.True(d.Apply(seat, MultiPolicy.Choose(o, moves.AsSpan(0, n))).Applied);
            }
            Assert.Equal(d.MoveCount, Enumerable.Range(0, d.MoveCount).Count(i => d.MoveAt(i).Move.Kind != MoveKind.Play) + Card.Count - (form == TuteForm.Three ? 1 : 0) - d.Hand(Seat.Zero).Count - d.Hand((Seat)1).Count - d.Hand((Seat)2).Count - (form == TuteForm.Pairs ? d.Hand((Seat)3).Count : 0));
        }
        Assert.True(wrongWorlds > checkedWorlds / 4, $"{wrongWorlds} of {checkedWorlds} random worlds contradicted a play");
    }

    public static TheoryData<string, string, string, string> Answers => new()
    {
        // options, the trick so far (seat 2 answers), seat 2's hand, the designed card
        // The partner's ace holds: it is given the three, the richest card it may follow with.
        { "no-need", "1C 4C", "3E 5E 3C 2C", "3C" },
        // Last to play on the partner's trick, free of the obligations: the richest plain card, the trump kept.
        { "no-need", "6C 1C 4C", "3E 5E 2O", "3E" },
        // An opponent is winning: the cheapest card that takes the trick, else the cheapest card.
        { "pairs", "4C 6C", "1C 10C 5E", "10C" },
        { "pairs", "4C 1C", "3C 5C 2O", "5C" },
        // The king and knight of a pair not yet declared are kept: the ace goes first.
        { "pairs", "4C 1C", "9E 10E 1B", "1B" },
        // Leading: a plain ace or three no unseen card can beat; with a pair to declare, a card sure to win;
        // else a blank card of the shortest plain suit.
        { "pairs", "", "1E 4B 5B", "1E" },
        { "pairs", "", "3E 4B 5B 6C 7C 8C 2O", "4B" },
        { "pairs", "", "10B 9B 1O 4E 5C", "1O" },
        { "pairs", "", "10B 9B 3E 4E 5C", "5C" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_designed_computer_gives_points_to_a_partner_takes_tricks_cheaply_and_leads_its_masters(string name, string trick, string hand, string expected)
    {
        var options = MultiOptions.Of(TuteForm.Pairs) with { NoNeedToBeatPartner = name.StartsWith("no-need") };
        int played = trick.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        var leader = (Seat)((4 + 2 - played) % 4);
        var hands = new[] { "", "", "", "" };
        hands[2] = hand;
        // The aces placed nowhere else are in seat 0's hand, unseen by seat 2 (other cards count as played).
        hands[0] = string.Join(" ", new[] { "1O", "1C", "1E", "1B" }.Where(a => !hand.Contains(a) && !trick.Contains(a)));
        var d = MultiDeal.ForPosition(options, hands, "5O", leader, trick);
        Assert.Equal((Seat)2, d.ToMove);
        Span<Move> legal = stackalloc Move[MultiDeal.MaxLegalMoves];
        int n = d.LegalMoves((Seat)2, legal);
        Assert.Equal(Move.Parse(expected), MultiPolicy.Choose(d.Observation((Seat)2), legal[..n]));
    }

    // A decision stops sampling once its work reaches the bound, never under its fewest worlds:
    // the first trick of three, with thirteen cards to try at each of the seat's turns, is bound;
    // without the bound every world is played.
    [Fact]
    public void A_decision_samples_fewer_worlds_once_its_work_reaches_the_bound()
    {
        var deck = Card.All().ToArray();
        new Random(8).Shuffle(deck);
        var d = MultiDeal.Deal(deck, (Seat)2, MultiOptions.Of(TuteForm.Three));
        var o = d.Observation(d.ToMove);
        int n = d.LegalMoves(d.ToMove, new Move[MultiDeal.MaxLegalMoves]);
        Assert.True(n > 1);
        var free = new MultiSearch { Worlds = 60, MaxWork = 0 };
        free.Choose(o, new Random(1));
        Assert.Equal(60 * n, free.Playouts);
        long perWorld = free.Work / 60;
        var bound = new MultiSearch { Worlds = 60, MinWorlds = 10, MaxWork = perWorld * 20 };
        bound.Choose(o, new Random(1));
        Assert.InRange(bound.Playouts / n, 10, 59);
        Assert.True(bound.Work < bound.MaxWork + 3 * perWorld, $"{bound.Work} against {bound.MaxWork}");
        var floor = new MultiSearch { Worlds = 60, MinWorlds = 10, MaxWork = 1 };
        floor.Choose(o, new Random(1));
        Assert.Equal(10 * n, floor.Playouts);
    }

    // Each opponent is judged apart from its plays: in a match of three against one designed
    // computer and one player of random legal cards, the first is taken for the designed computer
    // within two deals and the second never.
    [Fact]
    public void The_detector_takes_a_designed_opponent_for_one_and_a_random_one_for_none()
    {
        var options = MultiOptions.Of(TuteForm.Three);
        var search = new MultiSearch { Worlds = 4, Lookahead = false };
        var detector = search.Detector!;
        var rng = new Random(5);
        var deck = Card.All().ToArray();
        var legal = new Move[MultiDeal.MaxLegalMoves];
        var match = new MultiMatch(options, Seat.Zero, 8);
        bool designedSeen = false;
        for (int deal = 0; deal < 2; deal++)
        {
            rng.Shuffle(deck);
            var d = match.StartDeal(deck);
            while (!d.IsOver)
            {
                var seat = d.PartnerDeclarer ?? d.ToMove;
                int n = d.LegalMoves(seat, legal);
                var move = (int)seat switch
                {
                    0 => search.Choose(d.Observation(seat), rng),
                    1 => MultiPolicy.Choose(d.Observation(seat), legal.AsSpan(0, n)),
                    _ => legal[rng.Next(n)],
                };
                Assert.True(d.Apply(seat, move).Applied);
                Assert.False(detector.LooksDesigned((Seat)2), $"the random seat taken for the designed computer at {detector.LogOdds((Seat)2):F2}");
                designedSeen |= detector.LooksDesigned(Seat.One);
            }
            match.RecordDeal(d);
        }
        Assert.True(designedSeen && detector.LooksDesigned(Seat.One), $"the designed seat at {detector.LogOdds(Seat.One):F2}");
        Assert.True(detector.Judged > 20);
    }
}
