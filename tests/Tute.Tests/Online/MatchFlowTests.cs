/*
 * Follows two-device matches from the deal to the stored result, and through the ways a match can
 * be cut short. Most scenarios begin with table.Match, which gives two devices in a running match;
 * they go on with taps, direct messages through Receive, or a stopped server, and wait with
 * table.Require. A finished or abandoned match is stored as one win or loss, while a failed or
 * interrupted one is stored for nobody. Several tests therefore end by loading the main scene,
 * since leaving is when a match still running would be counted as lost.
 */
using Tute.Server;
using Tute.Online;
using Tute.Protocol;
using State = Tute.Table.TableState;
using Turn = Tute.Online.GameClient.TurnGame;

namespace Tute.Tests.Online;

/// <summary>Two devices through the real server: the deal, the move clock, the end screens and the stored results.</summary>
public sealed class MatchFlowTests : IDisposable
{
    private readonly OnlineTable table = new();

    public void Dispose() => table.Dispose();

    /// <summary>
    /// Sorts the ids so that two hands compare equal whatever order their cards lie in; ordinal
    /// sorting keeps the result independent of the culture.
    /// </summary>
    private static string Ids(IEnumerable<Tute.Cards.Card> cards) => string.Join(",", cards.Select(c => c.CardID).Order(StringComparer.Ordinal));

    [Fact]
    public void Nothing_is_dealt_for_four_seconds_then_the_side_that_does_not_deal_receives_first_on_both_devices()
    {
        // Holds, for each device, whether its own hand was the first to get cards and the elapsed
        // time when that was seen.
        var firstHand = new Dictionary<Device, (bool mine, float elapsed)>();
        // The watching is done in beforeDeal, because once Match returns both hands are already
        // full and the order can no longer be seen.
        var (a, b) = table.Match(beforeDeal: (a, b) =>
        {
            table.Require(() =>
            {
                foreach (var d in new[] { a, b })
                {
                    var c = d.C;
                    // Skips a device already noted or still without cards, so an entry keeps the
                    // first sighting and is not overwritten.
                    if (firstHand.ContainsKey(d) || (c.player.handPlayer.Count == 0 && c.opponent.handPlayer.Count == 0)) continue;
                    firstHand[d] = (c.player.handPlayer.Count > 0 && c.opponent.handPlayer.Count == 0, c.elapsedTime);
                    // Six cards in both hands together: the first side gets its whole hand before
                    // the other gets any.
                    Assert.Equal(6, c.player.handPlayer.Count + c.opponent.handPlayer.Count);
                }
                return firstHand.Count == 2;
            }, "the first hand dealt");
        });
        foreach (var (d, (mine, elapsed)) in firstHand)
        {
            Assert.True(elapsed > GameClient.DEAL_WAIT_SECONDS, $"dealt after {elapsed} s");
            // The dealer deals to the other side first.
            Assert.Equal(!d.C.playerIsDealer, mine);
        }
        Assert.NotEqual(a.C.playerIsDealer, b.C.playerIsDealer);
        var receiver = a.C.playerIsDealer ? b : a;
        // The list keeps its order after the deal, so it can be read back: indexes 0 to 5 went to
        // the receiver, 6 to 11 to the dealer, and index 12 is the card turned up as cardSuit.
        var order = receiver.C.deck._deck.Select(c => c.CardID).ToArray();
        Assert.Equal(string.Join(",", order.Take(6).Order(StringComparer.Ordinal)), Ids(receiver.C.player.handPlayer));
        // One device's own hand must be what the other holds as its opponent's, in both
        // directions.
        Assert.Equal(Ids(a.C.player.handPlayer), Ids(b.C.opponent.handPlayer));
        Assert.Equal(Ids(b.C.player.handPlayer), Ids(a.C.opponent.handPlayer));
        Assert.Equal(order[12], a.C.cardSuit!.CardID);
        Assert.Equal(order[12], b.C.cardSuit!.CardID);
        // The side that does not deal leads.
        Assert.True(receiver.C.PlayerTurn);
        Assert.Equal("Bea", a.C.opponentName);
        Assert.Equal("Ana", b.C.opponentName);
    }

    [Fact]
    public void The_move_clock_turns_yellow_at_40_and_red_at_20_and_at_0_the_match_is_lost()
    {
        var (a, b) = table.Match();
        var mover = a.C.PlayerTurn ? a : b;
        var other = mover == a ? b : a;
        var c = mover.C;
        // The countdown has to be running before its time is overwritten below.
        table.Require(() => c.countdownLabel.gameObject.ActiveSelf, "the countdown");
        Assert.Equal(Tute.Engine.ColorF.White, c.countdownLabel.Color);

        // Sets the time left, advances one frame of the given length and compares what the label
        // then shows.
        void Check(float from, float step, string text, Tute.Engine.ColorF colour)
        {
            c.elapsedPlayerTime = from;
            mover.Host.Step(step);
            Assert.Equal(text, c.countdownLabel.Text);
            Assert.Equal(colour, c.countdownLabel.Color);
        }
        // 40.25 less 0.25 is exactly 40, so the limit itself is already yellow.
        Check(40.25f, 0.25f, "40", GameClient.CountdownYellow);
        // 40.15 less 0.25 is 39.9, shown as 39: the seconds are cut down, not rounded.
        Check(40.15f, 0.25f, "39", GameClient.CountdownYellow);
        // 20.25 less 0.25 is exactly 20, where red takes over from yellow.
        Check(20.25f, 0.25f, "20", GameClient.CountdownRed);

        // Half a second is left, so the clock runs out by itself and the other device has to learn
        // of it.
        c.elapsedPlayerTime = 0.5f;
        table.Require(() => c.gameState == State.GameOver && other.C.gameState == State.GameOver, "the end of the match on both devices");
        Assert.Equal("HAS PERDIDO", c.localizedStringWin.Text);
        Assert.Equal("HAS GANADO", other.C.localizedStringWin.Text);
        // The gold trophy is the winner's only.
        Assert.False(c.trophyPanel.ActiveSelf);
        Assert.True(other.C.trophyPanel.ActiveSelf);
        // Kept to show later that passing through the end screens does not add to the games of the
        // match.
        int games = c.gamesPlayer + c.gamesCpu;

        // Dismissing the game-over screen stores the result once; the totals screen then offers a new match.
        foreach (var d in new[] { mover, other })
        {
            d.Host.Tap(new System.Numerics.Vector2(0, 0.5f));
            table.Require(() => d.C.gameState == State.TotalWins, "the totals");
            // The loser finds the 1 under the opponent's total, the winner under its own.
            Assert.Equal("1", d == mover ? d.C.totalWinsCpuLabel.Text : d.C.totalWinsPlayerLabel.Text);
            d.Host.Tap(new System.Numerics.Vector2(0, 0.5f));
            table.Require(() => d.C.gameState == State.RequestMatch, "the match-making screen");
            Assert.True(d.C.connectButton.gameObject.ActiveSelf);
            Assert.True(d.C.inputField.gameObject.ActiveSelf);
        }
        Assert.Equal((0, 1), (mover.Wins, mover.Losses));
        Assert.Equal((1, 0), (other.Wins, other.Losses));
        Assert.Equal(games, c.gamesPlayer + c.gamesCpu);

        // Leaving after a stored match stores nothing more.
        mover.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        mover.Host.Step();
        // Leaving a running match would add a loss, so the same totals show that the match was
        // closed.
        Assert.Equal((0, 1), (mover.Wins, mover.Losses));
    }

    [Fact]
    public void A_deal_played_to_its_end_shows_both_names_and_closes_by_itself_after_ten_seconds()
    {
        var (a, b) = table.Match();
        // Each person closes the statistics at once; the first to see them stops the play here.
        table.Play(() => a.C.gameState == State.RoundEnd || b.C.gameState == State.RoundEnd, "the end of the deal");
        // The devices may reach the end of the deal some steps apart, so the second is waited for.
        table.Require(() => a.C.gameState == State.RoundEnd && b.C.gameState == State.RoundEnd, "the end of the deal on both devices");
        // A tute (rare in a dealt hand) shows its picture instead of the statistics.
        bool tute = a.C.singTuteReyesImg.ActiveSelf || a.C.singTuteCaballosImg.ActiveSelf;
        // When a tute was sung the filter drops both devices and the statistics checks are
        // skipped.
        foreach (var d in new[] { a, b }.Where(_ => !tute))
        {
            Assert.True(d.C.statsPanel.ActiveSelf);
            Assert.True(d.C.playerStatsName.gameObject.ActiveSelf);
            Assert.Equal(d.Name, d.C.playerStatsName.Text);
            Assert.Equal(d == a ? "Bea" : "Ana", d.C.opponentStatsName.Text);
        }
        // Seats are numbered from each device's own side: Seat.Zero on one is Seat.One on the
        // other, so the points are compared crosswise.
        Assert.Equal(a.C.ShownPoints(Tute.Rules.Seat.Zero), b.C.ShownPoints(Tute.Rules.Seat.One));
        Assert.Equal(a.C.ShownPoints(Tute.Rules.Seat.One), b.C.ShownPoints(Tute.Rules.Seat.Zero));
        // Neither has shown them ten seconds yet; then both have.
        table.Run(9.8f - MathF.Max(a.C.elapsedTime, b.C.elapsedTime));
        // The run above was measured from the device further ahead. With clocks at 3.0 and 2.5 s
        // it lasts 6.8 s and leaves them at 9.8 and 9.3, both short of ten.
        Assert.Equal(State.RoundEnd, a.C.gameState);
        Assert.Equal(State.RoundEnd, b.C.gameState);
        // Now the device behind sets the length: from 9.8 and 9.3 s it runs 1.0 s, which takes
        // both past ten.
        table.Run(10.3f - MathF.Min(a.C.elapsedTime, b.C.elapsedTime));
        foreach (var d in new[] { a, b })
        {
            Assert.NotEqual(State.RoundEnd, d.C.gameState);
            Assert.False(d.C.statsPanel.ActiveSelf);
            Assert.False(d.C.playerStatsName.gameObject.ActiveSelf);
        }
        // Both decided the same game and asked for the next deck: the server deals it.
        table.Require(() => a.C.gameState >= State.Shuffling && b.C.gameState >= State.Shuffling, "the next deal");
        Assert.Equal(a.C.gamesPlayer, b.C.gamesCpu);
        Assert.Equal(a.C.gamesCpu, b.C.gamesPlayer);
        // Unlike the game counts, giveBack is not mirrored: both devices must hold the same value.
        Assert.Equal(a.C.giveBack, b.C.giveBack);
    }

    [Fact]
    public void Leaving_during_a_match_is_a_loss_there_and_a_win_for_the_opponent()
    {
        var (a, b) = table.Match();
        b.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        b.Host.Step();
        // The leaver's loss is stored within one step, without waiting for any end screen.
        Assert.Equal((0, 1), (b.Wins, b.Losses));
        table.Require(() => a.C.gameState == State.GameOver, "the opponent's departure");
        Assert.Equal("HAS GANADO", a.C.localizedStringWin.Text);
        Assert.True(a.C.trophyPanel.ActiveSelf);
        // The win is read after this tap, since dismissing the game-over screen is what stores it.
        a.Host.Tap(new System.Numerics.Vector2(0, 0.5f));
        table.Require(() => a.C.gameState == State.TotalWins, "the totals");
        Assert.Equal((1, 0), (a.Wins, a.Losses));
    }

    [Fact]
    public void The_opponents_time_running_out_is_a_win()
    {
        var (a, _) = table.Match();
        // The message is handed to one device directly, so the outcome is tested without running
        // the opponent's clock down.
        a.Receive(Messages.OpponentTimeExceeded());
        Assert.Equal(State.GameOver, a.C.gameState);
        Assert.Equal(Turn.Player1, a.C.winnerGame);
        Assert.Equal("HAS GANADO", a.C.localizedStringWin.Text);
        // A second report, or the opponent leaving now, changes nothing.
        a.Receive(Messages.OpponentDisconnected());
        a.Host.Tap(new System.Numerics.Vector2(0, 0.5f));
        table.Require(() => a.C.gameState == State.TotalWins, "the totals");
        // Two reports arrived, yet one win is stored.
        Assert.Equal((1, 0), (a.Wins, a.Losses));
    }

    [Fact]
    public void The_stock_is_on_the_table_only_from_the_set_up_and_stays_off_the_panels_of_match_making()
    {
        // Both helpers ask about the whole stock, so one that is partly shown satisfies neither.
        static bool StockShown(Device d) => d.C.deck._deck.All(c => c.gameObject.ActiveSelf);
        static bool StockHidden(Device d) => d.C.deck._deck.All(c => !c.gameObject.ActiveSelf);

        var lone = table.Join("Cea");
        Assert.True(StockHidden(lone));
        lone.Tap(lone.C.lobby.joinButton.gameObject);
        Assert.True(StockHidden(lone));
        lone.Tap(lone.C.lobby.cancelButton.gameObject);
        Assert.True(StockHidden(lone));

        var (a, b) = table.Match();
        Assert.True(StockShown(a) && StockShown(b));
        // A failed match followed by continue leads back to match-making, where the stock has to
        // be hidden again.
        a.Receive(Messages.ErrorMatch());
        a.Tap(a.C.continueButton.gameObject);
        table.Require(() => a.C.gameState == State.RequestMatch, "continue");
        Assert.True(StockHidden(a));
    }

    [Fact]
    public void A_failed_match_waits_for_continue_and_is_not_recorded()
    {
        var (a, _) = table.Match();
        a.Receive(Messages.ErrorMatch());
        var c = a.C;
        Assert.Equal(State.ConnectionError, c.gameState);
        Assert.True(c.continueButton.gameObject.ActiveSelf);
        Assert.True(c.continueText.gameObject.ActiveSelf);
        Assert.Equal("Error de conexión", c.continueText.Text);
        Assert.False(c.statsPanel.ActiveSelf);
        Assert.False(c.trophyPanel.ActiveSelf);
        // Taps on the table do nothing now.
        var before = c.player.handPlayer.Count;
        a.Host.Tap(c.player.handPlayer[0].gameObject);
        // Half a second gives a wrongly accepted tap time to move a card.
        table.Run(0.5f);
        Assert.Equal(State.ConnectionError, c.gameState);
        Assert.Equal(before, c.player.handPlayer.Count);

        a.Tap(c.continueButton.gameObject);
        table.Require(() => c.gameState == State.RequestMatch, "continue");
        // The hand stayed on the table during the error; continue is what clears it.
        Assert.Empty(c.player.handPlayer);
        Assert.False(c.continueButton.gameObject.ActiveSelf);
        Assert.True(c.connectButton.gameObject.ActiveSelf);
        a.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        a.Host.Step();
        // Had the match still counted as running, leaving would have stored a loss.
        Assert.Equal((0, 0), (a.Wins, a.Losses));
    }

    [Fact]
    public void Losing_the_server_during_a_match_empties_the_table_takes_every_button_away_and_stops_the_clock()
    {
        // The returned pair is ignored, because either device may be the one offered the exchange;
        // it is looked up in table.Devices afterwards.
        table.Match();
        // Played through taps until a device is offered the exchange on its own turn, its clock running.
        table.Play(() => table.Devices.Any(d => d.C.changeCardButton.ActiveSelf), "an exchange offered", wallSeconds: 90);
        var a = table.Devices.First(d => d.C.changeCardButton.ActiveSelf);
        table.Require(() => a.C.countdownLabel.gameObject.ActiveSelf, "the clock running", gameSeconds: 5);
        // Waiting for the clock took further steps, so the offer is checked again: the server must
        // stop while the button is still up.
        Assert.True(a.C.changeCardButton.ActiveSelf);
        table.Server.Stop();
        table.Require(() => !a.C.connected, "the disconnection");
        Assert.StartsWith("Partida interrumpida", a.C.serverAlertLabel.Text);
        Assert.Equal(Tute.Table.MatchStop.Interrupted, a.C.Online.Match.Stopped);
        // Null means that no clock exists, which differs from a clock that has reached 0 and would
        // lose the match.
        Assert.Null(a.C.Online.MoveSecondsLeft);
        Assert.Empty(a.C.player.handPlayer);
        Assert.Empty(a.C.opponent.handPlayer);
        Assert.Null(a.C.cardSuit);
        Assert.True(a.C.reconnectButton.gameObject.ActiveSelf);

        // Where the exchange button stood, a tap does nothing (it threw before); the clock does not run on to a false loss.
        var buttons = new[] { a.C.changeCardButton, a.C.playButton, a.C.singOros, a.C.singCopas, a.C.singEspadas, a.C.singBastos, a.C.singTuteReyes, a.C.singTuteCaballos };
        a.Tap(a.C.changeCardButton);
        // Runs five seconds longer than a whole move at 60 frames a second. The checks are made on
        // each frame, so a button or countdown that appears for a single one is caught.
        for (float t = 0; t < GameClient.MOVE_SECONDS + 5; t += 1f / 60f)
        {
            a.Host.Step();
            Assert.DoesNotContain(buttons, b => b.ActiveInHierarchy);
            Assert.False(a.C.countdownLabel.gameObject.ActiveSelf);
        }
        Assert.NotEqual(State.GameOver, a.C.gameState);
        Assert.False(a.C.trophyPanel.ActiveSelf);
        // The tap must not have left an error in the engine's list either.
        Assert.Equal(0, a.Host.Engine.Errors.Count);
        Assert.Equal((0, 0), (a.Wins, a.Losses));
    }

    [Fact]
    public void A_server_restart_mid_match_counts_as_neither_a_win_nor_a_loss_on_either_device()
    {
        var (a, b) = table.Match();
        // Read while the server still runs, since the new one has to listen on the same port for
        // the devices to find it.
        int port = table.Server.LocalPort;
        table.Server.Stop();
        table.Require(() => !a.C.connected && !b.C.connected, "both disconnected");
        foreach (var d in new[] { a, b })
        {
            Assert.False(d.C.matchRunning);
            // The cut is counted on its own, apart from wins and losses.
            Assert.Equal(1, d.C.matchesInterrupted);
            Assert.StartsWith("Partida interrumpida", d.C.serverAlertLabel.Text);
        }

        // The server comes back on its port; both reconnect and are greeted.
        table.Server = new MatchServer(new ServerSettings { Port = port, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000 },
            Microsoft.Extensions.Logging.Abstractions.NullLogger<MatchServer>.Instance);
        table.Server.Start();
        a.Tap(a.C.reconnectButton.gameObject);
        b.Tap(b.C.reconnectButton.gameObject);
        // A fresh server on the old port: the transport's connection attempts run by the wall clock.
        table.Require(() => a.C.gameState == State.RequestMatch && b.C.gameState == State.RequestMatch, "the new greetings", wallSeconds: 30);
        // Both are back at match-making and not in the old match, ready to search again.
        Assert.True(a.C.connectButton.gameObject.ActiveSelf);
        foreach (var d in new[] { a, b })
        {
            d.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
            d.Host.Step();
            Assert.Equal((0, 0), (d.Wins, d.Losses));
        }
    }

    [Fact]
    public void A_new_set_up_during_a_match_starts_over_and_a_new_greeting_ends_the_match_unrecorded()
    {
        var (a, _) = table.Match();
        var c = a.C;
        // A match two games in.
        c.UseMatch(new Tute.Rules.MatchState(Tute.Rules.Seat.One, Tute.Rules.RuleOptions.Online, 2, 0));
        // Confirms that the replaced match is in effect; without a count above 0 the reset below
        // would prove nothing.
        Assert.Equal(2, c.gamesPlayer);
        // A full deck in a known, reversed order, so it can be recognised after the set-up.
        var deck = CardIds.All.Reverse().ToArray();
        // The values come back in the checks: true makes this device the dealer (Seat.Zero, where
        // the old match had Seat.One), 99 is the game's id and Eva the opponent's name.
        a.Receive(Messages.GameSetup(true, deck, 99, "Eva"));
        Assert.Equal(State.Coin, c.gameState);
        Assert.Equal((99, "Eva", 0, 0), (c.gameID, c.opponentName, c.gamesPlayer, c.gamesCpu));
        Assert.Empty(c.player.handPlayer);
        Assert.Null(c.cardSuit);
        // The ids are joined unsorted here, because the order of the deck matters and not just its
        // contents.
        Assert.Equal(string.Join(",", deck), string.Join(",", c.deck._deck.Select(x => x.CardID)));
        Assert.Equal(Tute.Rules.Seat.Zero, c.Session.Match.Dealer);

        // Greeted again: the connection was new, so the match was cut; nobody left it, so it counts for nobody.
        a.Receive(Messages.Welcome());
        Assert.Equal(State.RequestMatch, c.gameState);
        Assert.False(c.matchRunning);
        Assert.Equal((0, 0), (a.Wins, a.Losses));
        a.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        a.Host.Step();
        Assert.Equal((0, 0), (a.Wins, a.Losses));
    }
}
