using System.Numerics;
using Tute.Rules;
using Tute.Tests.Support;
using State = Tute.Table.TableState;

namespace Tute.Tests.Match;

public class ScoringTests
{
    /// <summary>Plays the first deal to its end through taps, then sets the points the case needs.</summary>
    private static GameTable DealPlayedOut(int p, int c, bool playerLastTrick, string? prefs = null, bool english = false)
    {
        var t = new GameTable(lang: english ? 1 : 0, prefsFolder: prefs);
        var person = new SimulatedPerson(t.Host);
        Assert.True(t.Host.RunUntil(() => { person.Act(); return t.C.gameState == State.RoundEnd; }, 300));
        Assert.False(t.C.ShownTute != null);
        t.Idle();
        EndWith(t, p, c, playerLastTrick);
        return t;
    }

    // The words over the end-of-deal panel, and its row captions, a frame after the panel opened.
    private static void AssertPanelWords(GameTable t, string title, params string[] rows)
    {
        t.Host.Run(0.1f);
        var words = t.Host.Scene.FindComponent<Tute.Table.DealPanelCaptions>()!;
        Assert.True(words.title.gameObject.ActiveSelf);
        Assert.Equal(title, words.title.Text);
        Assert.Equal(rows, words.rows.Where(r => r.gameObject.ActiveSelf).Select(r => r.Text));
    }

    // The model's deal, ended by a last trick of two plain cards, with these points; the match at these games.
    private static void EndWith(GameTable t, int p, int c, bool playerLastTrick, int gp = 0, int gc = 0)
    {
        var (h0, h1) = playerLastTrick ? ("4C", "2C") : ("2C", "4C");
        var d = DealState.ForPosition(h0, h1, "5O", DealPhase.LastCards, Seat.Zero,
            points0: p - (playerLastTrick ? 10 : 0), points1: c - (playerLastTrick ? 0 : 10));
        Assert.True(d.Apply(Seat.Zero, Move.Parse(h0)).Applied);
        Assert.True(d.Apply(Seat.One, Move.Parse(h1)).Applied);
        Assert.True(d.IsOver);
        t.C.UseMatch(new MatchState(Seat.One, games0: gp, games1: gc));
        t.C.Computer!.Resume(d);
    }

    // The chosen match length ends the match against the computer: a match to one game is won by
    // the first game, a match to two is not; the history records the length.
    [Theory]
    [InlineData(1, State.GameOver, 0)]
    [InlineData(2, State.WinnerMsg, 1)]
    public void The_match_ends_at_the_chosen_number_of_games(int matchTo, State after, int gamesAfter)
    {
        var t = new GameTable(prefs: p => p.SetInt(Tute.Menus.PrefKeys.MatchTo, matchTo));
        var person = new SimulatedPerson(t.Host);
        Assert.True(t.Host.RunUntil(() => { person.Act(); return t.C.gameState == State.RoundEnd; }, 300));
        Assert.Equal(matchTo, t.C.history!.LastRecord!.Value.MatchTo);
        t.Idle();
        // The deal's end set to a game the person wins by points; the scene's own match counts it.
        var d = DealState.ForPosition("4C", "2C", "5O", DealPhase.LastCards, Seat.Zero, points0: 91, points1: 29);
        Assert.True(d.Apply(Seat.Zero, Move.Parse("4C")).Applied && d.Apply(Seat.One, Move.Parse("2C")).Applied);
        // The played deal counted already; the match goes on from the scene's own length, at this position.
        t.C.UseMatch(new MatchState(Seat.One, gamesToWin: t.C.Session.Match.GamesToWin));
        t.C.Computer!.Resume(d);
        t.Tap(Vector2.Zero);
        Assert.Equal(after, t.C.gameState);
        Assert.Equal(gamesAfter, t.C.gamesPlayer);
        Assert.Equal(matchTo == 1 ? 1 : 0, t.C.Prefs.GetInt(Tute.Menus.PrefKeys.PlayerWins));
    }

    // The give-back deal of 100 to 30, then a deal the person's first trick ends past 100, in English.
    [Fact]
    public void The_end_of_deal_panel_says_who_won_the_deal_in_english()
    {
        var t = DealPlayedOut(100, 30, playerLastTrick: false, english: true);
        t.Tap(Vector2.Zero);
        Assert.Equal("Give-back deal", t.C.alertMsg.Text);
        t.Stack(new[] { "1O", "4B", "5B", "6E", "7E", "2C" }, new[] { "2B", "4E", "6B", "7B", "5C", "6C" }, "5O", "3C", "4C");
        t.ToPlaying();
        t.Play("1O");
        t.Until(x => x.gameState == State.RoundEnd);
        AssertPanelWords(t, "You win the deal", "20/40 in Oros", "20/40 in Espadas", "20/40 in Copas", "20/40 in Bastos", "Last trick", "Total points");
        t.Idle();
        t.Tap(Vector2.Zero);
        t.Host.Run(0.1f);
        Assert.False(t.Host.Scene.FindComponent<Tute.Table.DealPanelCaptions>()!.title.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_exit_dialog_over_the_statistics_takes_its_taps_and_the_table_waits()
    {
        var t = DealPlayedOut(101, 29, true);
        var panel = t.Host.Scene.FindComponent<Tute.Menus.HomePanel>()!;
        t.Tap(panel.backButton!.gameObject);
        Assert.True(panel.IsShown);
        Assert.Equal(State.RoundEnd, t.C.gameState);
        t.Tap(panel.noButton!.gameObject);
        Assert.False(panel.IsShown);
        Assert.Equal(State.RoundEnd, t.C.gameState);
        t.Tap(Vector2.Zero);
        Assert.Equal(State.WinnerMsg, t.C.gameState);
    }

    [Theory]
    [InlineData(101, 29, true, "Ganas el juego", 1, 0)]
    [InlineData(29, 101, true, "Gana la máquina", 0, 1)]
    [InlineData(105, 110, true, "Ganas el juego", 1, 0)]    // both above 100: the last trick decides
    [InlineData(105, 110, false, "Gana la máquina", 0, 1)]
    public void A_game_won_by_points_alerts_counts_and_passes_the_deal(int p, int c, bool lastTrick, string alert, int gp, int gc)
    {
        var t = DealPlayedOut(p, c, lastTrick);
        t.Tap(Vector2.Zero);
        var s = t.C;
        Assert.Equal(State.WinnerMsg, s.gameState);
        Assert.Equal(alert, s.alertMsg.Text);
        Assert.Equal((gp, gc), (s.gamesPlayer, s.gamesCpu));
        Assert.Equal((gp, gc), (s.Prefs.GetInt("gamesPlayer"), s.Prefs.GetInt("gamesCpu")));
        Assert.Equal(0, s.ShownPoints(Tute.Rules.Seat.Zero));
        t.Until(x => x.gameState == State.DealCards, 10);
        Assert.True(s.playerIsDealer);
        t.Until(x => x.gameState == State.Playing);
        Assert.Equal("Repartes tú", s.alertMsg.Text);
        Assert.Equal(Tute.Rules.Seat.One, s.ShownToMove);
        Assert.Equal(gp.ToString(), s.gamesPlayerLabel.Text);
    }

    // 100 does not win: a give-back deal follows, dealt by the winner of the last trick, the
    // points carried over; the first trick that lifts the person above 100 ends it.
    [Fact]
    public void At_100_to_30_a_give_back_deal_is_played_and_ends_past_100()
    {
        var t = DealPlayedOut(100, 30, playerLastTrick: false);
        t.Tap(Vector2.Zero);
        var s = t.C;
        Assert.Equal(State.Shuffling, s.gameState);
        Assert.True(s.giveBack);
        Assert.Equal("Se juega la vuelta", s.alertMsg.Text);
        Assert.False(s.playerIsDealer);
        Assert.Equal((100, 30), (s.ShownPoints(Tute.Rules.Seat.Zero), s.ShownPoints(Tute.Rules.Seat.One)));
        Assert.Equal((0, 0), (s.gamesPlayer, s.gamesCpu));
        t.Stack(new[] { "1O", "4B", "5B", "6E", "7E", "2C" }, new[] { "2B", "4E", "6B", "7B", "5C", "6C" }, "5O", "3C", "4C");
        t.ToPlaying();
        t.Play("1O");
        t.Until(x => x.gameState == State.RoundEnd);
        Assert.Equal(111, s.ShownPoints(Tute.Rules.Seat.Zero));
        Assert.False(s.giveBack);
        Assert.True(s.statsPanel.ActiveSelf);
        // Ended early, the deal scored no last trick: neither side's row ticks (the computer won the first deal's).
        foreach (var row in new[] { s.statsIconsPlayer[4], s.statsIconsCpu[4] })
            Assert.Same(row.GetComponent<Tute.Menus.StatIcon>()!.iconWrong, row.Sprite);
        Assert.Equal("111", s.statsIconsPlayer[5].GetComponent<Tute.Engine.TextLabel>()!.Text);
        AssertPanelWords(t, "Ganas la mano", "20/40 en oros", "20/40 en espadas", "20/40 en copas", "20/40 en bastos", "Última baza", "Total de puntos");
        t.Idle();
        t.Tap(Vector2.Zero);
        Assert.Equal(1, s.gamesPlayer);
        Assert.Equal("Ganas el juego", s.alertMsg.Text);
    }

    [Fact]
    public void The_fourth_game_ends_the_match_stores_the_win_and_a_new_match_starts()
    {
        var t = DealPlayedOut(101, 29, true);
        var s = t.C;
        EndWith(t, 101, 29, true, 3, 2);
        t.Tap(Vector2.Zero);
        Assert.Equal(State.GameOver, s.gameState);
        Assert.True(s.trophyPanel.ActiveSelf);
        Assert.Equal("HAS GANADO", s.localizedStringWin.Text);
        t.Host.Run(0.1f);
        // The badges read the games that won the match, though the match has cleared them.
        Assert.Equal(("4", "2"), (s.gamesPlayerLabel.Text, s.gamesCpuLabel.Text));
        Assert.Equal((0, 0), (s.Prefs.GetInt("gamesPlayer", -1), s.Prefs.GetInt("gamesCpu", -1)));
        t.Idle();
        t.Tap(Vector2.Zero);
        Assert.Equal(State.TotalWins, s.gameState);
        Assert.Equal(1, s.Prefs.GetInt("playerwins"));
        Assert.Equal("1", s.totalWinsPlayerLabel.Text);
        Assert.Equal("0", s.totalWinsCpuLabel.Text);
        Assert.False(s.trophyPanel.ActiveSelf);
        t.Tap(Vector2.Zero);
        Assert.Equal(State.Shuffling, s.gameState);
        Assert.False(s.totalWinsPanel.ActiveSelf);
        Assert.Equal((0, 0), (s.gamesPlayer, s.gamesCpu));
        t.Until(x => x.gameState == State.Playing);
        Assert.Equal(("0", "0"), (s.gamesPlayerLabel.Text, s.gamesCpuLabel.Text));
    }

    // A tute that wins the match ends its deal with cards in both hands and the stock, its banner
    // still up: the result stands alone over a cleared table, the deck gathered face down at its place.
    [Fact]
    public void A_match_won_by_a_tute_shows_its_trophy_over_a_cleared_table()
    {
        var t = new GameTable(prefs: p => p.SetInt(Tute.Menus.PrefKeys.GamesPlayer, 3));
        t.Stack(new[] { "1O", "10O", "10C", "10E", "10B", "4C" }, new[] { "2B", "4E", "5B", "6B", "7E", "2C" }, "5O", "7B", "3B");
        t.ToPlaying();
        var c = t.C;
        t.Play("1O");
        t.Resolve();
        t.Tap(c.singTuteReyes);
        t.Until(x => x.gameState == State.RoundEnd && !x.CheckAnimations());
        Assert.True(c.alertMsg.gameObject.ActiveSelf);
        t.Tap(Vector2.Zero);
        Assert.Equal(State.GameOver, c.gameState);
        Assert.True(c.trophyPanel.ActiveSelf);
        Assert.False(c.alertMsg.gameObject.ActiveSelf);
        Assert.False(c.msgPanel.ActiveSelf);
        Assert.Empty(c.player.handPlayer);
        Assert.Empty(c.cpu.handPlayer);
        Assert.Null(c.cardTablePlayer);
        Assert.Null(c.cardTableCpu);
        Assert.False(c.singTuteReyesImg.ActiveSelf);
        var home = Tute.Cards.Constants.ChangeCoord(Tute.Cards.Constants.DECK_POSX, Tute.Cards.Constants.DECK_POSY);
        foreach (var card in c.deck._deck)
        {
            Assert.Equal(home, new Vector2(card.gameObject.Position.X, card.gameObject.Position.Y));
            Assert.Same(card.backCard, card.gameObject.Sprite);
        }
        // The banner's own end, later, leaves the result as it is.
        t.Host.Run(2f);
        Assert.True(c.trophyPanel.ActiveSelf);
        Assert.Equal("HAS GANADO", c.localizedStringWin.Text);
    }

    // Leaving at the trophy (the back button, closing the window) must not lose the match:
    // the games are already cleared, so the win is stored when the match is decided.
    [Theory]
    [InlineData(101, 29, 3, 0, 1, 0)]
    [InlineData(29, 101, 0, 3, 0, 1)]
    public void The_match_won_is_stored_when_it_ends_and_counted_once(int p, int c, int gp, int gc, int playerWins, int cpuWins)
    {
        var prefs = TestHosts.NewPrefsFolder();
        var t = DealPlayedOut(p, c, true, prefs);
        EndWith(t, p, c, true, gp, gc);
        t.Tap(Vector2.Zero);
        Assert.Equal(State.GameOver, t.C.gameState);
        var again = new GameTable(prefsFolder: prefs);
        Assert.Equal((playerWins, cpuWins), (again.C.Prefs.GetInt("playerwins"), again.C.Prefs.GetInt("cpuwins")));
        Assert.Equal((0, 0), (again.C.gamesPlayer, again.C.gamesCpu));
        t.Idle();
        t.Tap(Vector2.Zero); // dismissing the trophy counts nothing more
        Assert.Equal(State.TotalWins, t.C.gameState);
        Assert.Equal((playerWins, cpuWins), (t.C.Prefs.GetInt("playerwins"), t.C.Prefs.GetInt("cpuwins")));
        Assert.Equal((playerWins.ToString(), cpuWins.ToString()), (t.C.totalWinsPlayerLabel.Text, t.C.totalWinsCpuLabel.Text));
    }

    [Fact]
    public void Stored_games_resume_when_the_scene_is_loaded_again()
    {
        var prefs = TestHosts.NewPrefsFolder();
        var t = DealPlayedOut(29, 101, true, prefs);
        EndWith(t, 29, 101, true, 2, 0);
        t.Tap(Vector2.Zero);
        Assert.Equal((2, 1), (t.C.gamesPlayer, t.C.gamesCpu));
        var again = new GameTable(prefsFolder: prefs);
        again.Host.Step();
        Assert.Equal((2, 1), (again.C.gamesPlayer, again.C.gamesCpu));
        Assert.Equal("2", again.C.gamesPlayerLabel.Text);
        Assert.Equal("1", again.C.gamesCpuLabel.Text);
        Assert.False(again.C.playerIsDealer);
    }
}
