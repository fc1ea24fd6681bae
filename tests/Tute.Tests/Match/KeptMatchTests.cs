/*
 * Checks that a match left at the table is stored in the preferences and can be taken up again at
 * the same position. AtTable enters the game through the main menu, PlayOne makes the person's
 * moves by taps, and Settle waits for the person's turn, the only moment at which two Position
 * texts can be compared. The tests then leave by the menu or close the window, and continue, start
 * afresh or meet a stored text that does not parse. The preference store carries the match from
 * one scene or host to the next.
 */
using Tute.Engine;
using Tute.Match;
using Tute.Menus;
using Tute.Rules;
using Tute.Table;
using Tute.Tests.Menus;
using State = Tute.Table.TableState;

namespace Tute.Tests.Match;

// Leaving the table against the computer keeps the match, the deal in progress included, and PLAY offers to go on with it.
public class KeptMatchTests
{
    /// <summary>
    /// Looked up on each call because loading a scene builds a new controller; one held across a
    /// scene change would belong to the old table.
    /// </summary>
    private static SceneController Table(HeadlessHost host) => host.Find<SceneController>();

    /// <summary>What the person's seat holds and sees of the deal, and what the table draws of it.</summary>
    private static string Position(HeadlessHost host)
    {
        var c = Table(host);
        var d = c.Computer!.Deal!;
        var hand = string.Join(" ", c.player.handPlayer.Select(x => x.CardID));
        // The computer's cards are face down: the table draws how many, and knows no more of them.
        var theirs = c.cpu.handPlayer.Count;
        // Model and scene values stand side by side, such as the model's stock count and the cards
        // left in the scene's deck. A resume that restores the model but not the drawn table, or
        // the reverse, therefore changes the text. It holds no screen coordinates, so hosts with
        // different window sizes can be compared.
        return $"hand [{hand}] theirs [{theirs}] model {d.Hand(Seat.Zero)} / {d.Hand(Seat.One)} points {d.Points(Seat.Zero)}-{d.Points(Seat.One)}"
            + $" shown {c.totalPointsPlayer.Text}-{c.totalPointsCpu.Text} to move {d.ToMove} lead {d.Lead} on table {c.cardTableCpu?.CardID}/{c.cardTablePlayer?.CardID}"
            + $" stock {d.StockCount}/{c.deck._deck.Length - c.deck.deckIndex} trump {d.TrumpCard} {d.TrumpFaceUp} {c.cardSuit?.CardID}"
            + $" won {d.Won(Seat.Zero)} / {d.Won(Seat.One)} piles {c.deckPlayer.Count}/{c.deckCpu.Count} games {c.gamesPlayer}-{c.gamesCpu} state {c.gameState}";
    }

    /// <summary>
    /// Waits for three things together: no press waiting to be handled, no animation running, and
    /// the person's side to move. Without the last, the computer could still change the position
    /// after it was read.
    /// </summary>
    private static void Settle(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => Table(host) is { pressPending: false } c && !c.CheckAnimations()
            && c.SideToMove == true, 60), $"the table settles on the person's turn ({Table(host).gameState})");

    /// <summary>The person plays the first card the model allows, by taps on the card and on the play button.</summary>
    private static void PlayOne(HeadlessHost host)
    {
        // Settling first makes the legal moves the person's own and lets the taps below be taken.
        Settle(host);
        var c = Table(host);
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        int n = c.Session.LegalMoves(legal);
        // Only the first n entries were filled in. Declarations and other kinds of move are passed
        // over, so the person plays a card each time; First throws if the model allows none.
        var play = legal[..n].ToArray().First(m => m.Kind == MoveKind.Play);
        var card = c.SceneCard(play.Card);
        // Tapping a selected card clears the selection, so it is tapped only when it is not
        // selected yet.
        if (c.player.SelectedCard != card) { host.Tap(card.gameObject); host.Step(); }
        host.Tap(c.playButton);
        host.Step();
        Assert.True(host.RunUntil(() => Table(host).Computer!.Deal!.Lead != play.Card || Table(host).Computer!.Deal!.ToMove != Seat.Zero, 10), "the card was played");
    }

    private static HeadlessHost AtTable(string? folder = null, int w = 1136, int h = 640)
    {
        // The folder must hold no kept match: with one, PLAY stays in the main scene and offers
        // the choice, and the scene check below fails. Passing a folder lets a later host read the
        // same preferences.
        var host = MenuHosts.Create(w, h, p => p.SetInt(PrefKeys.InitConf, 1), folder);
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep("PlayButton");
        Assert.Equal("GameScene", host.Scene.Name);
        host.Step();
        return host;
    }

    [Theory]
    [InlineData("back arrow", 0f)]
    [InlineData("Escape", 1f)]
    public void Leaving_mid_deal_and_continuing_resumes_the_same_deal(string how, float lang)
    {
        var host = AtTable();
        // Set when the table is already open; the note and the captions checked below must still
        // come out in this language, 0 for Spanish and 1 for English.
        host.Engine.Prefs.SetFloat(PrefKeys.Lang, lang);
        for (int i = 0; i < 4; i++) PlayOne(host);
        Settle(host);
        var before = Position(host);
        host.Step();

        // Both ways out must lead to the same question, with the same note and the same yes
        // button.
        if (how == "Escape") host.PressKey(Key.Escape); else host.Tap(host.Obj("BackButton"));
        host.Step();
        var note = host.Find<HomePanel>().notePanel!.Text;
        Assert.Equal(lang == 0 ? "La partida queda guardada" : "The match is kept for next time", note);
        host.TapAndStep("YesButton");
        Assert.Equal("MainScene", host.Scene.Name);
        host.Step();

        host.TapAndStep("PlayButton");
        // With a match kept, PLAY does not change the scene; it opens the choice between
        // continuing and a new match.
        Assert.Equal("MainScene", host.Scene.Name);
        Assert.Equal(lang == 0 ? "Continuar la partida" : "Continue the match", host.Caption("ContinueButton"));
        Assert.Equal(lang == 0 ? "Nueva partida" : "New match", host.Caption("NewMatchButton"));
        // Later than a double click of the dialog's yes, which stood at nearly the same place.
        host.Steps(40);
        host.TapAndStep("ContinueButton");
        Assert.Equal("GameScene", host.Scene.Name);
        host.Step();
        Settle(host);
        Assert.Equal(before, Position(host));

        // The deal goes on from there, and is still kept move by move.
        PlayOne(host);
        // Read from the stored preferences after one more move, to show that a resumed match goes
        // on being written and still ends in an unfinished deal.
        var kept = host.Reread().GetString(PrefKeys.KeptMatch, "");
        Assert.True(SavedMatch.TryParse(kept, out var saved, out var why), why);
        Assert.True(saved.EndsInDeal);
    }

    [Fact]
    public void A_new_match_drops_the_kept_one_and_a_tap_beside_the_choice_closes_it()
    {
        var host = AtTable();
        PlayOne(host);
        host.Tap(host.Obj("BackButton"));
        host.Step();
        host.TapAndStep("YesButton");
        host.Step();

        host.TapAndStep("PlayButton");
        // The scene has more than one HomePanel, so the choice is picked by its flag rather than
        // by type alone.
        var choice = host.Scene.FindComponents<HomePanel>().First(p => p.offersKeptMatch);
        Assert.True(choice.IsShown);
        host.Tap(new System.Numerics.Vector2(0, -2.9f));
        host.Step();
        Assert.False(choice.IsShown);
        Assert.Equal("MainScene", host.Scene.Name);

        // Closing the choice must leave the kept match alone: the new match button can be tapped
        // here only because PLAY offers the choice a second time.
        host.TapAndStep("PlayButton");
        host.TapAndStep("NewMatchButton");
        Assert.Equal("GameScene", host.Scene.Name);
        host.Step();
        // The shuffle comes before any deal, so nothing new has been written yet and a key found
        // here would still be the old match.
        Assert.Equal(State.Shuffling, Table(host).gameState);
        Assert.Null(Table(host).Computer!.Deal);
        Assert.False(host.Engine.Prefs.HasKey(PrefKeys.KeptMatch));
    }

    [Fact]
    public void A_window_closed_mid_deal_is_taken_up_by_the_next_start()
    {
        var folder = Tute.Tests.Support.TestHosts.NewPrefsFolder();
        var host = AtTable(folder);
        for (int i = 0; i < 3; i++) PlayOne(host);
        Settle(host);
        var before = Position(host);
        // The computer's table holds no close: the window goes, with the match already written.
        Assert.True(host.Engine.CloseAsked());

        // A second host on the same folder stands for the next start. The folder is all the two
        // share, so an equal position can only have come from what was written during play.
        var next = MenuHosts.Create(944, 531, folder: folder);
        next.LoadScene("MainScene");
        next.Step();
        next.TapAndStep("PlayButton");
        next.TapAndStep("ContinueButton");
        next.Step();
        Settle(next);
        Assert.Equal(before, Position(next));
    }

    // A stored text the model does not accept is dropped with a line in the log, and a new match begins.
    [Theory]
    [InlineData("garbage", "tute-match x")]
    [InlineData("another version", "tute-match 2 1 0 0 4 01 1")]
    [InlineData("games past the length", "tute-match 1 1 0 5 4 01 1")]
    [InlineData("a short deck", "tute-match 1 1 0 0 4 01 1 1:000102:")]
    [InlineData("a card twice", "tute-match 1 1 0 0 4 01 1 1:000002030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f2021222324252627:")]
    [InlineData("an illegal move", "tute-match 1 1 0 0 4 01 1 1:000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f2021222324252627:27")]
    [InlineData("dealt by the wrong side", "tute-match 1 1 0 0 4 01 1 0:000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f2021222324252627:")]
    public void A_damaged_kept_match_is_dropped_and_a_new_one_begins(string why, string text)
    {
        // The parser is tried alone first: it must refuse the text and give a reason. The menu and
        // the table then meet the same text in the preferences.
        Assert.False(SavedMatch.TryParse(text, out _, out var reason), why);
        Assert.NotEqual("", reason);
        var host = MenuHosts.Create(prefs: p =>
        {
            p.SetInt(PrefKeys.InitConf, 1);
            p.SetString(PrefKeys.KeptMatch, text);
        });
        host.LoadScene("MainScene");
        host.Step();
        host.TapAndStep("PlayButton");
        // PLAY goes straight to the table, with no choice offered, because a text that cannot be
        // parsed does not count as a kept match.
        Assert.Equal("GameScene", host.Scene.Name);
        host.Step();
        Assert.Equal(State.Shuffling, Table(host).gameState);
        Assert.False(host.Engine.Prefs.HasKey(PrefKeys.KeptMatch));
    }
}
