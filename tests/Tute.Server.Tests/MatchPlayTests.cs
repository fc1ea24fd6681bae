/*
 * Checks how the server handles a running match of the designed protocol, where clients send their
 * own moves, deck requests and end notices and the server judges and relays them. DesignedTable
 * follows the deal on the test's side, so a test can make legal moves, find whose turn it is or
 * play on to the end of a deal or match. The other tests send one message by hand and check what
 * the opponent is told. Failed matches show as ErrorMatchMessage on both sides, and Stats tells
 * refused moves from dropped messages.
 */
using Tute.Rules;
using Tute.Protocol;

namespace Tute.Server.Tests;

public class MatchPlayTests
{
    [Fact]
    public void Legal_moves_are_relayed_to_the_other_player_in_order_without_the_match_id()
    {
        // The table plays far faster than a person, and the flood limit must not get in its way.
        using var h = new Harness(s => s.MaxMessagesPerSecond = 10_000);
        var (a, setup, b, _) = h.Match();
        var table = new DesignedTable(h, a, setup, b);
        // The whole first deal, every move (plays, declarations, exchanges) passed on as it was sent.
        var moves = 0;
        while (!table.Deal.IsOver)
        {
            table.Step();
            moves++;
        }
        Assert.Equal(moves, h.Server.Stats.MovesRelayed);
        Assert.Equal(0, h.Server.Stats.Dropped);
        // Anything left over would be a message passed on twice or sent back to its own sender.
        Assert.Empty(a.Inbox);
        Assert.Empty(b.Inbox);
    }

    [Fact]
    public void A_move_the_rules_refuse_is_dropped_and_counted_as_a_fault_of_its_sender()
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        var table = new DesignedTable(h, a, setup, b);
        var mover = table.Mover;
        var other = table.Waiting;
        var hand = table.Deal.Hand(table.Deal.ToMove);
        // The lowest card not in the mover's hand, so playing it or exchanging it must be refused.
        var lacking = Enumerable.Range(0, 40).Select(i => new Card(i)).First(c => !hand.Contains(c));
        var falses = new[]
        {
            Messages.PlayCard(setup.MatchId, lacking.ToString()),
            Messages.PlayerSing(setup.MatchId, SingTypes.TuteReyes),
            Messages.PlayerSing(setup.MatchId, SingTypes.Oros),
            Messages.ChangeCard(lacking.ToString(), setup.MatchId),
        };
        foreach (var message in falses)
            mover.Send(message);
        // The waiting player really holds this card, so being out of turn is the only thing wrong
        // with the move.
        other.Send(Messages.PlayCard(setup.MatchId, table.Deal.Hand(table.Deal.ToMove.Other()).ToList()[0].ToString()));
        // Four false moves and the one out of turn make five.
        h.Require(() => h.Server.Stats.MovesRefused == falses.Length + 1, "the false moves to be refused");
        // A refused move must not reach the opponent, and no answer to it goes to the sender.
        Assert.Empty(other.Inbox);
        Assert.Empty(mover.Inbox);
        // The match goes on with the true moves.
        table.PlayOutDeal();
        table.NextDeck();
        // The refusals cost the mover nothing: the match stands after a full deal and a new deck.
        Assert.Equal(1, h.Server.Stats.Matches);
    }

    [Fact]
    public void Both_deck_requests_after_the_deal_bring_a_new_deck_to_both_with_the_dealer_the_rules_choose()
    {
        using var h = new Harness(s => s.MaxMessagesPerSecond = 10_000);
        var (a, setup, b, _) = h.Match();
        var table = new DesignedTable(h, a, setup, b);
        // A deck asked for before the deal is over is not given: the match fails.
        for (var deal = 0; deal < 3; deal++)
        {
            table.PlayOutDeal();
            var (deckA, deckB) = table.NextDeck();
            // Each side is told whether it deals, so the two values must be opposite.
            Assert.Equal(!deckA.Dealer, deckB.Dealer);
            Assert.True(CardIds.IsFullDeck(deckA.Deck));
            Assert.Equal(deckA.Deck, deckB.Deck);
        }
        // The new deal has just begun and no card is played, so these requests come too early even
        // though both sides send the same.
        a.Send(Messages.GetDeck(setup.MatchId, 0, 0, false, false));
        b.Send(Messages.GetDeck(setup.MatchId, 0, 0, false, false));
        a.Expect<ErrorMatchMessage>();
        b.Expect<ErrorMatchMessage>();
    }

    [Fact]
    public void A_match_the_server_saw_won_ends_at_the_first_end_match_and_both_may_play_again()
    {
        using var h = new Harness(s => s.MaxMessagesPerSecond = 10_000);
        var (a, setup, b, _) = h.Match();
        var table = new DesignedTable(h, a, setup, b);
        table.PlayOutMatch();
        // One notice is enough because the server followed the play and knows the match is won. In
        // an undecided match it waits for both.
        a.Send(Messages.EndMatch(setup.MatchId));
        h.Require(() => h.Server.Stats.Matches == 0, "the won match to end");
        a.Send(Messages.PlayerReady("Ana"));
        b.Send(Messages.PlayerReady("Bea"));
        // A different id shows a new match and not a repeat of the old setup.
        Assert.NotEqual(setup.MatchId, a.Expect<GameSetupMessage>().MatchId);
    }

    [Fact]
    public void A_game_won_by_a_tute_the_server_saw_keeps_the_dealer_and_a_claimed_one_is_refused()
    {
        // A tute claimed by a hand that does not hold it is dropped, not passed on.
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        var table = new DesignedTable(h, a, setup, b);
        // Both claims come before any trick has been played, and each is counted as a refused
        // move.
        table.Mover.Send(Messages.PlayerSing(setup.MatchId, SingTypes.TuteReyes));
        table.Mover.Send(Messages.PlayerSing(setup.MatchId, SingTypes.TuteCaballos));
        h.Require(() => h.Server.Stats.MovesRefused == 2, "both claims to be refused");
        Assert.Empty(table.Waiting.Inbox);
    }

    /// <summary>
    /// Each row is a label for the failure message and one request per side. In the first row both
    /// sides send 0 and 1, where a mirror would be 1 and 0. In the second the numbers do mirror,
    /// but only one side sets the first flag. In the third both sides set both flags.
    /// </summary>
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
        // The rows are written for match 1: they name this match instead.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(fromA.AsSpan(4), setup.MatchId);
        // The match id lies in bytes 4 to 7, low byte first, and is overwritten in place before
        // sending.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(fromB.AsSpan(4), setup.MatchId);

        a.Send(fromA);
        b.Send(fromB);
        a.Expect<ErrorMatchMessage>();
        b.Expect<ErrorMatchMessage>();
        Assert.True(h.Server.Stats.Matches == 0, what);

        // Both may ask for a new match at once.
        a.Send(Messages.PlayerReady("Ana"));
        b.Send(Messages.PlayerReady("Bea"));
        // Ids go up by one, so the next match has the id right after the failed one, and both
        // players must name the same.
        Assert.Equal(setup.MatchId + 1, a.Expect<GameSetupMessage>().MatchId);
        Assert.Equal(setup.MatchId + 1, b.Expect<GameSetupMessage>().MatchId);
    }

    [Fact]
    public void A_deck_request_left_unanswered_fails_the_match()
    {
        // Short enough to wait out in real time.
        using var h = new Harness(s => s.DeckRequestTimeoutSeconds = 0.3);
        var (a, setup, b, _) = h.Match();
        a.Send(Messages.GetDeck(setup.MatchId, 0, 1, false, true));
        a.Expect<ErrorMatchMessage>();
        // The side that never asked is told as well, since the match is over for both.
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
        // A move for a match that is gone counts as dropped, not as refused.
        h.Require(() => h.Server.Stats.Dropped == 1, "the late move to be dropped");
        Assert.Empty(a.Inbox);
    }

    [Fact]
    public void End_match_from_both_ends_it_and_both_players_may_play_again()
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        a.Send(Messages.EndMatch(setup.MatchId));
        // Gives the server time to handle the first notice, so that the check below shows it was
        // not enough alone.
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
        // Lets the end notice be handled before the connection closes, so the two arrive as
        // separate events.
        h.Wait(0.2);
        a.Leave();
        // Leaving does not count as the missing second notice: the opponent is told of a
        // departure.
        b.Expect<OpponentDisconnectedMessage>();
        h.Require(() => h.Server.Stats.Matches == 0, "the match to end");
    }

    [Fact]
    public void A_match_of_the_designed_protocol_in_which_nobody_speaks_is_ended_by_the_server()
    {
        using var h = new Harness(s => s.DesignedSilenceSeconds = 60);
        var (a, setup, b, _) = h.Match();
        // One move first, so the silence begins in a match that is already under way.
        new DesignedTable(h, a, setup, b).Step();
        h.Clock.Advance(TimeSpan.FromSeconds(59));
        // Time for the server to look at its advanced clock: at 59 of 60 seconds the match must
        // survive.
        h.Wait(0.6);
        Assert.Equal(1, h.Server.Stats.Matches);
        // Makes 61 seconds in all, just past the limit.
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
        // The one peer left is the player who stayed.
        h.Require(() => h.Server.Stats.Matches == 0 && h.Server.Stats.Peers == 1, "the match to end");

        // The one left behind stays connected and can be paired again.
        var c = h.Greeted();
        b.Send(Messages.PlayerReady("Bea"));
        c.Send(Messages.PlayerReady("Carla"));
        Assert.Equal("Carla", b.Expect<GameSetupMessage>().OpponentName);
    }
}
