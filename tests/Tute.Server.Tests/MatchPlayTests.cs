using Tute.Protocol;

namespace Tute.Server.Tests;

public class MatchPlayTests
{
    [Fact]
    public void Moves_are_relayed_to_the_other_player_in_order_without_the_match_id()
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        var id = setup.MatchId;

        a.Send(Messages.ChangeCard("7O", id));
        a.Send(Messages.PlayCard(id, "1O"));
        a.Send(Messages.PlayerSing(id, "O"));
        b.Send(Messages.PlayCard(id, "3C"));
        b.Send(Messages.PlayerSing(id, "TC"));
        var cards = CardIds.All.Take(30).ToArray();
        foreach (var card in cards)
            a.Send(Messages.PlayCard(id, card));

        Assert.Equal(new OpponentChangeCardMessage("7O"), b.Expect<OpponentChangeCardMessage>());
        Assert.Equal(new OpponentPlayCardMessage("1O"), b.Expect<OpponentPlayCardMessage>());
        Assert.Equal(new OpponentSingMessage("O"), b.Expect<OpponentSingMessage>());
        foreach (var card in cards)
            Assert.Equal(card, b.Expect<OpponentPlayCardMessage>().CardId);
        Assert.Equal("3C", a.Expect<OpponentPlayCardMessage>().CardId);
        Assert.Equal("TC", a.Expect<OpponentSingMessage>().SingType);
        Assert.Empty(a.Inbox);
        Assert.Equal(35, h.Server.Stats.MovesRelayed);
    }

    [Fact]
    public void Both_deck_requests_bring_a_new_deck_to_both_with_the_right_dealer()
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        var id = setup.MatchId;
        var aDeals = setup.Dealer;

        // A game won: the deal passes to the other side. Nothing comes before both have asked.
        a.Send(Messages.GetDeck(id, 0, 1, false, true));
        h.Require(() => h.Server.Stats.Dropped == 0 && h.Server.Stats.Peers == 2, "the first request");
        b.Send(Messages.GetDeck(id, 1, 0, false, false));
        var deckA = a.Expect<SetDeckMessage>();
        var deckB = b.Expect<SetDeckMessage>();
        Assert.Equal(!aDeals, deckA.Dealer);
        Assert.Equal(aDeals, deckB.Dealer);
        Assert.True(CardIds.IsFullDeck(deckA.Deck));
        Assert.Equal(deckA.Deck, deckB.Deck);
        Assert.NotEqual(setup.Deck, deckA.Deck);

        // A give-back: whoever won the last trick deals, whoever dealt before.
        b.Send(Messages.GetDeck(id, 1, 0, true, true));
        a.Send(Messages.GetDeck(id, 0, 1, true, false));
        Assert.False(a.Expect<SetDeckMessage>().Dealer);
        Assert.True(b.Expect<SetDeckMessage>().Dealer);

        a.Send(Messages.GetDeck(id, 0, 1, true, true));
        b.Send(Messages.GetDeck(id, 1, 0, true, false));
        Assert.True(a.Expect<SetDeckMessage>().Dealer);
        Assert.False(b.Expect<SetDeckMessage>().Dealer);

        // And a won game after it passes the deal again.
        a.Send(Messages.GetDeck(id, 0, 2, false, true));
        b.Send(Messages.GetDeck(id, 2, 0, false, false));
        Assert.False(a.Expect<SetDeckMessage>().Dealer);
        Assert.True(b.Expect<SetDeckMessage>().Dealer);
        Assert.Equal(1, h.Server.Stats.Matches);
    }

    [Theory]
    [InlineData("TR")]
    [InlineData("TC")]
    public void After_a_game_won_by_a_tute_the_dealer_stays_and_after_the_next_game_it_passes(string tute)
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        var id = setup.MatchId;
        var aDeals = setup.Dealer;

        // A declares a tute (a pair before it changes nothing): the game is A's and the dealer stays.
        a.Send(Messages.PlayerSing(id, "O"));
        a.Send(Messages.PlayerSing(id, tute));
        Assert.Equal("O", b.Expect<OpponentSingMessage>().SingType);
        Assert.Equal(tute, b.Expect<OpponentSingMessage>().SingType);
        a.Send(Messages.GetDeck(id, 1, 0, false, true));
        b.Send(Messages.GetDeck(id, 0, 1, false, false));
        Assert.Equal(aDeals, a.Expect<SetDeckMessage>().Dealer);
        Assert.Equal(!aDeals, b.Expect<SetDeckMessage>().Dealer);

        // The tute belonged to that game only: a game won on points passes the deal.
        a.Send(Messages.GetDeck(id, 2, 0, false, true));
        b.Send(Messages.GetDeck(id, 0, 2, false, false));
        Assert.Equal(!aDeals, a.Expect<SetDeckMessage>().Dealer);
        Assert.Equal(aDeals, b.Expect<SetDeckMessage>().Dealer);
    }

    public static TheoryData<string, byte[], byte[]> Disagreements => new()
    {
        { "games that do not mirror", Messages.GetDeck(1, 0, 1, false, true), Messages.GetDeck(1, 0, 1, false, false) },
        { "one side's give-back", Messages.GetDeck(1, 0, 1, true, true), Messages.GetDeck(1, 1, 0, false, false) },
        { "both claim the last trick of a give-back", Messages.GetDeck(1, 0, 0, true, true), Messages.GetDeck(1, 0, 0, true, true) },
    };

    [Theory]
    [MemberData(nameof(Disagreements))]
    public void Deck_requests_that_disagree_fail_the_match(string what, byte[] fromA, byte[] fromB)
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        Assert.Equal(1, setup.MatchId);

        a.Send(fromA);
        b.Send(fromB);
        a.Expect<ErrorMatchMessage>();
        b.Expect<ErrorMatchMessage>();
        Assert.True(h.Server.Stats.Matches == 0, what);

        // Both may ask for a new match at once.
        a.Send(Messages.PlayerReady("Ana"));
        b.Send(Messages.PlayerReady("Bea"));
        Assert.Equal(2, a.Expect<GameSetupMessage>().MatchId);
        Assert.Equal(2, b.Expect<GameSetupMessage>().MatchId);
    }

    [Fact]
    public void A_deck_request_left_unanswered_fails_the_match()
    {
        using var h = new Harness(s => s.DeckRequestTimeoutSeconds = 0.3);
        var (a, setup, b, _) = h.Match();
        a.Send(Messages.GetDeck(setup.MatchId, 0, 1, false, true));
        a.Expect<ErrorMatchMessage>();
        b.Expect<ErrorMatchMessage>();
        Assert.Equal(0, h.Server.Stats.Matches);
    }

    [Fact]
    public void Time_exceeded_is_relayed_and_ends_the_match()
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        a.Send(Messages.TimeExceeded(setup.MatchId));
        b.Expect<OpponentTimeExceededMessage>();
        h.Require(() => h.Server.Stats.Matches == 0, "the match to end");

        // The ended match relays nothing more.
        b.Send(Messages.PlayCard(setup.MatchId, "1O"));
        h.Require(() => h.Server.Stats.Dropped == 1, "the late move to be dropped");
        Assert.Empty(a.Inbox);
    }

    [Fact]
    public void End_match_from_both_ends_it_and_both_players_may_play_again()
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        a.Send(Messages.EndMatch(setup.MatchId));
        h.Wait(0.2);
        Assert.Equal(1, h.Server.Stats.Matches);
        b.Send(Messages.EndMatch(setup.MatchId));
        h.Require(() => h.Server.Stats.Matches == 0, "the match to end");

        b.Send(Messages.PlayerReady("Bea"));
        a.Send(Messages.PlayerReady("Ana"));
        var again = a.Expect<GameSetupMessage>();
        Assert.NotEqual(setup.MatchId, again.MatchId);
        Assert.Equal(again.MatchId, b.Expect<GameSetupMessage>().MatchId);
        Assert.Empty(a.Inbox);
        Assert.Empty(b.Inbox);
    }

    [Fact]
    public void A_player_who_ends_the_match_alone_and_leaves_is_a_departure_the_other_is_told_of()
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        a.Send(Messages.EndMatch(setup.MatchId));
        h.Wait(0.2);
        a.Leave();
        b.Expect<OpponentDisconnectedMessage>();
        h.Require(() => h.Server.Stats.Matches == 0, "the match to end");
    }

    [Fact]
    public void A_match_of_the_designed_protocol_in_which_nobody_speaks_is_ended_by_the_server()
    {
        using var h = new Harness(s => s.DesignedSilenceSeconds = 60);
        var (a, setup, b, _) = h.Match();
        a.Send(Messages.PlayCard(setup.MatchId, "1O"));
        b.Expect<OpponentPlayCardMessage>();
        h.Clock.Advance(TimeSpan.FromSeconds(59));
        h.Wait(0.6);
        Assert.Equal(1, h.Server.Stats.Matches);
        h.Clock.Advance(TimeSpan.FromSeconds(2));
        a.Expect<ErrorMatchMessage>();
        b.Expect<ErrorMatchMessage>();
        Assert.Equal(0, h.Server.Stats.Matches);
    }

    [Fact]
    public void A_player_who_leaves_a_match_is_reported_to_the_other()
    {
        using var h = new Harness();
        var (a, _, b, _) = h.Match();
        a.Leave();
        b.Expect<OpponentDisconnectedMessage>();
        h.Require(() => h.Server.Stats.Matches == 0 && h.Server.Stats.Peers == 1, "the match to end");

        // The one left behind stays connected and can be paired again.
        var c = h.Greeted();
        b.Send(Messages.PlayerReady("Bea"));
        c.Send(Messages.PlayerReady("Carla"));
        Assert.Equal("Carla", b.Expect<GameSetupMessage>().OpponentName);
    }
}
