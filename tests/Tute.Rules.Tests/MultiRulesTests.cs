using Tute.Rules;

namespace Tute.Rules.Tests;

/// <summary>The rules of three and four as tables of cases: the deal, the obligations with each option, declarations, the exchange, scoring and the match.</summary>
public class MultiRulesTests
{
    private static readonly MultiOptions Three = MultiOptions.Of(TuteForm.Three);
    private static readonly MultiOptions Pairs = MultiOptions.Of(TuteForm.Pairs);
    private static readonly MultiOptions PairsNoNeed = Pairs with { NoNeedToBeatPartner = true };
    private static readonly MultiOptions PairsEither = Pairs with { EitherPartnerDeclares = true };

    private static MultiOptions OptionsOf(string name) => name switch
    {
        "three" => Three,
        "pairs" => Pairs,
        "no-need" => PairsNoNeed,
        _ => PairsEither,
    };

    private static Move[] Legal(MultiDeal d, Seat seat)
    {
        Span<Move> buf = stackalloc Move[MultiDeal.MaxLegalMoves];
        int n = d.LegalMoves(seat, buf);
        return buf[..n].ToArray();
    }

    private static string Plays(MultiDeal d) =>
        string.Join(" ", Legal(d, d.ToMove).Where(m => m.Kind == MoveKind.Play).Select(m => m.ToString()));

    // The seat to move holds `hand`; the others hold filler. Trump is Oros (the 5 of Oros turned).
    private static MultiDeal Answering(string form, Seat leader, string trick, string hand)
    {
        var options = OptionsOf(form);
        int n = options.Seats, played = trick.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        var hands = new string[n];
        int mover = ((int)leader + played) % n;
        for (int k = 0; k < n; k++) hands[k] = k == mover ? hand : "";
        return MultiDeal.ForPosition(options, hands, "5O", leader, trick);
    }

    public static TheoryData<string, string, string, string, string, string> Obligations => new()
    {
        // form, trick from seat 0, hand of the next seat, legal plays, a card refused, its reason
        { "three", "3C", "1C 4C 5E", "1C", "4C", "MustBeatLead" },
        { "three", "3C", "1C 4C 5E", "1C", "5E", "MustFollowSuit" },
        { "three", "1C", "4C 6C 5E", "4C 6C", "5E", "MustFollowSuit" },
        // The trick is trumped: follow, with no need to beat.
        { "three", "4C 2O", "1C 5C 3O", "1C 5C", "3O", "MustFollowSuit" },
        { "three", "4C", "5E 6O", "6O", "5E", "MustTrump" },
        // Over a trump already winning when the hand can; else any trump.
        { "three", "4C 7O", "4O 1O 5E", "1O", "4O", "MustBeatTrump" },
        { "three", "4C 1O", "4O 6O 5E", "4O 6O", "5E", "MustTrump" },
        { "three", "4C", "5E 6B", "5E 6B", "", "" },
        { "three", "4O", "2O 6O 1C", "6O", "2O", "MustBeatTrump" },
        { "three", "4O", "2O 6O 1C", "6O", "1C", "MustFollowSuit" },
        // Beat the card winning the trick, not the card led.
        { "pairs", "4C 7C", "5C 10C 1E", "10C", "5C", "MustBeatLead" },
        // The partner (seat 0) is winning: beat it all the same, unless the option frees the player.
        { "pairs", "3C 4C", "1C 5C 2O", "1C", "5C", "MustBeatPartner" },
        { "no-need", "3C 4C", "1C 5C 2O", "1C 5C", "2O", "MustFollowSuit" },
        { "pairs", "3C 4C", "2O 5E", "2O", "5E", "MustTrump" },
        { "no-need", "3C 4C", "2O 5E", "2O 5E", "", "" },
        { "pairs", "3C 4C 2O", "1O 4O 5E", "1O 4O", "5E", "MustTrump" },
        // Seat 1's partner (seat 3) is not winning here: seat 2 is, with the trump.
        { "no-need", "3C 2O", "1O 6O 5E", "1O 6O", "5E", "MustTrump" },
        { "pairs", "3C 4C 7O", "1O 6O 5E", "1O", "6O", "MustBeatTrump" },
        { "pairs", "3C 2O 4O", "1O 6O 5E", "1O 6O", "5E", "MustTrump" },
    };

    [Theory]
    [MemberData(nameof(Obligations))]
    public void The_obligations_hold_from_the_first_trick(string form, string trick, string hand, string legal, string refused, string reason)
    {
        var d = Answering(form, Seat.Zero, trick, hand);
        Assert.Equal(legal, Plays(d));
        if (refused == "") return;
        var move = Move.Play(Card.Parse(refused));
        Assert.Equal(Enum.Parse<Refusal>(reason), d.Check(d.ToMove, move));
        var before = d.ToString();
        Assert.Equal(Enum.Parse<Refusal>(reason), d.Apply(d.ToMove, move).Refusal);
        Assert.Equal(before, d.ToString());
    }

    [Fact]
    public void The_cards_an_answer_could_not_have_held_become_known()
    {
        // Seat 1 does not follow clubs: it lacks clubs, and trumps (it would have had to trump).
        // Seat 2 trumps: it lacks clubs only.
        var d = MultiDeal.ForPosition(Pairs, new[] { "2C", "6E 7E", "6O 5B", "4C 7C 1C" }, "5O", Seat.Zero);
        Play(Play(Play(d, "2C"), "6E"), "6O");
        var seen = d.Observation(Seat.Zero);
        ulong lacking = seen.Unseen.Bits & (Suit.Copas.Mask() | Suit.Oros.Mask());
        Assert.NotEqual(0UL, lacking);
        Assert.Equal(lacking, seen.Excluded(Seat.One).Bits & lacking);
        Assert.False(seen.Excluded(Seat.One).HasSuit(Suit.Espadas));
        Assert.True(seen.Excluded((Seat)2).HasSuit(Suit.Copas));
        Assert.False(seen.Excluded((Seat)2).HasSuit(Suit.Oros));
        // The trick is trumped: seat 3 follows with any club and shows nothing more.
        Assert.Equal("1C 4C 7C", Plays(d));
        Play(d, "4C");
        Assert.Equal((Seat)2, d.TrickWinner);
        Assert.False(d.Observation(Seat.Zero).Excluded((Seat)3).HasSuit(Suit.Copas));
    }

    [Fact]
    public void The_deal_of_each_form_gives_its_cards_from_the_dealers_right()
    {
        var deck = Card.All().ToArray();
        var four = MultiDeal.Deal(deck, (Seat)2, Pairs);
        for (int k = 0; k < 4; k++) Assert.Equal(10, four.Hand((Seat)k).Count);
        Assert.True(four.Hand((Seat)3).Contains(deck[0]) && four.Hand(Seat.Zero).Contains(deck[1]));
        Assert.True(four.Hand((Seat)2).Contains(deck[39]));
        Assert.Equal(deck[39], four.TrumpCard);
        Assert.Equal(deck[17], four.DeckAt(17));
        Assert.Equal(deck[39].Suit, four.TrumpSuit);
        Assert.False(four.TrumpFaceUp);
        Assert.Equal((Seat)3, four.ToMove);
        Assert.Equal(deck[39], Assert.Single(four.Observation(Seat.Zero).Known((Seat)2).ToList()));

        var three = MultiDeal.Deal(deck, Seat.One, Three);
        for (int k = 0; k < 3; k++) Assert.Equal(13, three.Hand((Seat)k).Count);
        Assert.True(three.Hand((Seat)2).Contains(deck[0]) && three.Hand(Seat.Zero).Contains(deck[1]) && three.Hand(Seat.One).Contains(deck[38]));
        Assert.True(three.TrumpFaceUp);
        Assert.Equal(deck[39], three.TrumpCard);
        Assert.Equal((Seat)2, three.ToMove);
    }

    public static TheoryData<string, string> ExchangeCards => new()
    {
        // turned-up card, the card that may take its place (none: no exchange)
        { "1O", "7O" }, { "3O", "7O" }, { "10O", "7O" }, { "9O", "7O" }, { "8O", "7O" },
        { "4O", "2O" }, { "5O", "2O" }, { "6O", "2O" }, { "7O", "2O" }, { "2O", "" },
    };

    [Theory]
    [MemberData(nameof(ExchangeCards))]
    public void With_three_the_seven_takes_an_ace_three_or_figure_and_the_two_a_four_to_a_seven(string turned, string giver)
    {
        var up = Card.Parse(turned);
        // The holder of the card given sits third to play: it may exchange on its turn in the first trick, before its card.
        var order = Card.All().Where(c => c != up).ToList();
        order.Add(up);
        var deck = order.ToArray();
        var d = MultiDeal.Deal(deck, (Seat)2, Three);
        if (giver == "")
        {
            for (int k = 0; k < 3; k++) Assert.DoesNotContain(Legal(d, (Seat)k), m => m.Kind == MoveKind.Exchange);
            return;
        }
        var give = Card.Parse(giver);
        var holder = Enumerable.Range(0, 3).Select(k => (Seat)k).Single(s => d.Hand(s).Contains(give));
        Assert.Equal(give, d.ExchangeCard);
        while (d.ToMove != holder)
        {
            Assert.Equal(Refusal.NotYourTurn, d.Check(holder, Move.Exchange(give)));
            d.Apply(d.ToMove, Legal(d, d.ToMove)[0]);
        }
        Assert.Contains(Move.Exchange(give), Legal(d, holder));
        Assert.Equal(Refusal.WrongExchangeCard, d.Check(holder, Move.Exchange(Card.Of(Suit.Oros, give.Value == 7 ? 2 : 7))));
        Assert.True(d.Apply(holder, Move.Exchange(give)).Applied);
        Assert.True(d.Hand(holder).Contains(up) && !d.Hand(holder).Contains(give));
        Assert.Equal(give, d.TrumpCard);
        Assert.True(d.TrumpFaceUp);
        Assert.Equal(Refusal.ExchangeNotNow, d.Check(holder, Move.Exchange(give)));
        Assert.Equal(up, Assert.Single(d.Observation(Next(holder)).Known(holder).ToList()));
    }

    private static Seat Next(Seat s) => (Seat)(((int)s + 1) % 3);

    [Fact]
    public void The_exchange_is_over_once_the_holder_has_played_and_never_in_pairs()
    {
        var d = MultiDeal.ForPosition(Three, new[] { "7O 4C", "5C 6C", "4E 5E" }, "1O", Seat.Zero, tricks: 0);
        Assert.Contains(Move.Exchange(Card.Parse("7O")), Legal(d, Seat.Zero));
        Assert.Equal(Refusal.CardNotInHand, d.Check(Seat.One, Move.Exchange(Card.Parse("7O"))) is Refusal.NotYourTurn ? Refusal.CardNotInHand : Refusal.None);
        Assert.True(d.Apply(Seat.Zero, Move.Parse("4C")).Applied);
        Assert.True(d.Apply(Seat.One, Move.Parse("5C")).Applied);
        Assert.True(d.Apply((Seat)2, Move.Parse("4E")).Applied);
        Assert.Equal(Refusal.ExchangeNotNow, d.Check(d.ToMove, Move.Exchange(Card.Parse("7O"))));

        var four = MultiDeal.ForPosition(Pairs, new[] { "7O", "5C", "4E", "5E" }, "1O", Seat.Zero, tricks: 0);
        Assert.Equal(Refusal.ExchangeNotNow, four.Check(Seat.Zero, Move.Exchange(Card.Parse("7O"))));
    }

    [Fact]
    public void Only_the_trick_winner_declares_or_with_the_option_its_partner_once_per_trick_and_the_forty_first()
    {
        var hands = new[] { "4B", "10C 9C 10O 9O 4E", "5B", "10E 9E 6E" };
        var d = MultiDeal.ForPosition(Pairs, hands, "5O", Seat.One, trickWinner: Seat.One);
        Assert.Equal(new[] { Move.DeclarePair(Suit.Oros) }, Legal(d, Seat.One).Where(m => m.IsDeclaration));
        Assert.Equal(Refusal.FortyFirst, d.Check(Seat.One, Move.DeclarePair(Suit.Copas)));
        Assert.Equal(Refusal.NotYourTurn, d.Check((Seat)3, Move.DeclarePair(Suit.Espadas)));
        Assert.Equal(Refusal.NotYourTurn, d.Check(Seat.Zero, Move.DeclarePair(Suit.Espadas)));
        Assert.Null(d.PartnerDeclarer);
        Assert.Empty(Legal(d, (Seat)3));
        Assert.True(d.Apply(Seat.One, Move.DeclarePair(Suit.Oros)).Applied);
        Assert.Equal(40, d.Points(1));
        Assert.Equal(Refusal.AlreadyDeclaredThisTurn, d.Check(Seat.One, Move.DeclarePair(Suit.Copas)));
        Play(d, "4E");
        Assert.Equal(Refusal.TableNotEmpty, d.Check(d.ToMove, Move.DeclarePair(Suit.Copas)));

        var e = MultiDeal.ForPosition(PairsEither, hands, "5O", Seat.One, trickWinner: Seat.One);
        Assert.Equal((Seat)3, e.PartnerDeclarer);
        Assert.Equal(new[] { Move.DeclarePair(Suit.Espadas) }, Legal(e, (Seat)3));
        Assert.Equal(Refusal.NotYourTurn, e.Check((Seat)3, Move.Parse("6E")));
        Assert.Equal(Refusal.NotYourTurn, e.Check(Seat.Zero, Move.DeclarePair(Suit.Espadas)));
        Assert.True(e.Apply((Seat)3, Move.DeclarePair(Suit.Espadas)).Applied);
        Assert.Equal(Seat.One, e.ToMove);
        Assert.Equal(20, e.Points(1));
        Assert.Equal(Refusal.AlreadyDeclaredThisTurn, e.Check(Seat.One, Move.DeclarePair(Suit.Oros)));
        Assert.Null(e.PartnerDeclarer);

        // Before any trick, nobody declares.
        var first = MultiDeal.ForPosition(Three, new[] { "10C 9C", "4E", "5E" }, "5O", Seat.Zero, tricks: 0);
        Assert.Equal(Refusal.NotAfterWinningTrick, first.Check(Seat.Zero, Move.DeclarePair(Suit.Copas)));
    }

    private static MultiDeal Play(MultiDeal d, string card)
    {
        Assert.True(d.Apply(d.ToMove, Move.Parse(card)).Applied);
        return d;
    }

    [Theory]
    [InlineData("three", "10O 10C 10E 10B 4C", true)]
    [InlineData("pairs", "9O 9C 9E 9B 4C", false)]
    public void A_tute_after_a_trick_won_ends_the_deal_for_the_side(string form, string hand, bool kings)
    {
        var options = OptionsOf(form);
        var hands = Enumerable.Range(0, options.Seats).Select(k => k == 1 ? hand : "").ToArray();
        var d = MultiDeal.ForPosition(options, hands, "5O", Seat.One, trickWinner: Seat.One);
        var tute = kings ? Move.TuteKings : Move.TuteKnights;
        Assert.Contains(tute, Legal(d, Seat.One));
        Assert.True(d.Apply(Seat.One, tute).Applied);
        Assert.True(d.IsOver);
        Assert.Equal(new MultiDecision(options.SideOf(Seat.One), 1, true), d.Decision);
        Assert.Equal(DealEventKind.DealEnded, d.Events[^1].Kind);
    }

    public static TheoryData<string, int[], int, int, int> Scores => new()
    {
        // form, points by side, last trick's winner, winning side, games
        { "pairs", new[] { 70, 60 }, 1, 0, 1 },
        { "pairs", new[] { 101, 29 }, 1, 0, 2 },
        { "pairs", new[] { 65, 65 }, 3, 1, 1 },
        { "three", new[] { 30, 60, 40 }, 0, 1, 1 },
        { "three", new[] { 110, 10, 10 }, 2, 0, 2 },
        { "three", new[] { 50, 50, 30 }, 1, 1, 1 },
        // Tied without the last trick's winner: the first of them from the dealer's (seat 0's) right.
        { "three", new[] { 50, 30, 50 }, 1, 2, 1 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void The_side_with_more_points_wins_the_deal_two_games_above_100(string form, int[] points, int lastTrick, int side, int games)
    {
        var options = OptionsOf(form);
        var d = MultiDeal.ForPosition(options, Enumerable.Repeat("", options.Seats).ToArray(), "5O", Seat.Zero, dealer: Seat.Zero);
        for (int k = 0; k < points.Length; k++) d.s.Points[k] = (short)points[k];
        d.s.LastTrickSeat = (byte)lastTrick;
        d.s.Ending = DealEnding.PlayedOut;
        Assert.Equal(new MultiDecision(side, games, false), d.Decision);
    }

    [Fact]
    public void With_three_the_turned_card_goes_with_the_last_trick()
    {
        var d = MultiDeal.ForPosition(Three, new[] { "4C", "5C", "1C" }, "1O", Seat.Zero, tricks: 12);
        Play(Play(Play(d, "4C"), "5C"), "1C");
        Assert.True(d.IsOver);
        Assert.True(d.Won((Seat)2).Contains(Card.Parse("1O")));
        var bonus = d.Events.ToArray().Single(e => e.Kind == DealEventKind.LastTrickBonus);
        Assert.Equal(21, bonus.Points);
        Assert.Equal((Seat)2, bonus.Seat);
    }

    [Fact]
    public void A_match_passes_the_deal_to_the_right_and_ends_at_its_games()
    {
        var match = new MultiMatch(Pairs, (Seat)3, gamesToWin: 3);
        var deck = Card.All().ToArray();
        MultiDeal Ended(int p0, int p1)
        {
            var d = match.StartDeal(deck);
            d.s.Points[0] = (short)p0;
            d.s.Points[1] = (short)p1;
            d.s.LastTrickSeat = 0;
            d.s.Ending = DealEnding.PlayedOut;
            return d;
        }
        var first = match.RecordDeal(Ended(80, 50));
        Assert.Equal(Seat.Zero, first.NextDealer);
        Assert.Equal(1, match.Games(0));
        var second = match.RecordDeal(Ended(20, 110));
        Assert.Equal(Seat.One, second.NextDealer);
        Assert.Equal(2, match.Games(1));
        Assert.False(second.MatchWon);
        var third = match.RecordDeal(Ended(40, 90));
        Assert.True(third.MatchWon);
        Assert.Equal(1, match.LastMatchWinner);
        Assert.Equal(1, match.MatchesWon(1));
        Assert.Equal(0, match.Games(0) + match.Games(1));
        Assert.Throws<InvalidOperationException>(() => match.RecordDeal(match.StartDeal(deck)));
    }
}
