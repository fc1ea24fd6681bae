/*
 * Drives private codes and quick phrases by taps and keys on several devices joined to one server.
 * A private match starts when one device asks for a code and another types it, while devices in
 * the open queue stay out of it. Phrases need a running match, so that test first brings two
 * devices through the queue and the deal. Nothing moves unless the table is stepped, so each input
 * is followed by a step or a bounded wait.
 */
using Tute.Engine;
using Tute.Online;
using Tute.Protocol;
using State = Tute.Table.TableState;
using View = Tute.Online.LobbyPanels.LobbyView;

namespace Tute.Tests.Online;

/// <summary>Private codes and quick chat through the real screens and the real server.</summary>
public sealed class PrivateAndChatTests : IDisposable
{
    private readonly OnlineTable table = new();

    public void Dispose() => table.Dispose();

    /// <summary>
    /// Replaces whatever the field holds with the code and presses enter. It can be called again
    /// after a refusal, when the entry view is still open and its opening button must not be tapped
    /// a second time.
    /// </summary>
    private void EnterCode(Device d, string code)
    {
        if (d.C.lobby.lobbyView != View.CodeEntry)
        {
            d.Tap(d.C.lobby.codeButton.gameObject);
            table.Step();
        }
        var field = d.C.lobby.codeField;
        d.Tap(field.gameObject);
        table.Step();
        d.Host.PressKey(Key.End);
        table.Step();
        // End puts the cursor behind the last character so that Backspace reaches all of them. The
        // length is read once at the start because the text shrinks with each press.
        for (int i = field.Text.Length; i > 0; i--) { d.Host.PressKey(Key.Backspace); table.Step(); }
        d.Host.Type(code);
        table.Step();
        d.Tap(d.C.lobby.codeEnterButton.gameObject);
        table.Step();
    }

    [Fact]
    public void The_two_with_the_code_are_paired_and_a_third_waits_in_the_queue()
    {
        var ana = table.Join("Ana");
        var bea = table.Join("Bea");
        var eva = table.Join("Eva");
        ana.Tap(ana.C.lobby.privateButton.gameObject);
        table.Require(() => ana.C.lobby.privateCodeLabel.gameObject.ActiveSelf, "the code shown");
        var code = ana.C.lobby.privateCode;
        Assert.True(PrivateCodes.IsValid(code));
        Assert.Equal(code, ana.C.lobby.privateCodeLabel.Text);
        ana.Tap(ana.C.lobby.copyButton.gameObject);
        table.Run(0.3f);
        Assert.Equal(code, ana.Host.Engine.Platform.ClipboardText);

        // Eva waits in the open queue before any code is typed, so a code that wrongly fell back
        // to the queue would pair with her.
        eva.Tap(eva.C.connectButton.gameObject);
        table.Require(() => table.Server.Stats.Queued == 1, "Eva in the queue");

        // A code typed with lookalikes never leaves the device; an unknown one is refused by the server.
        EnterCode(bea, "0O1IL");
        Assert.Equal(View.CodeEntry, bea.C.lobby.lobbyView);
        // The text has the right length of five, so its characters are what is rejected, and the
        // device has not even connected.
        Assert.False(bea.C.connected);
        Assert.StartsWith("Un código son 5", bea.C.lobby.codeMessage.Text);
        // Picks a well-formed code that is certain to differ from the real one, so the refusal has
        // to come from the server.
        var wrong = code == "ZZZZZ" ? "YYYYY" : "ZZZZZ";
        EnterCode(bea, wrong);
        table.Require(() => bea.C.lobby.codeMessage.Text == "Ese código no existe o ha caducado", "the refusal");
        Assert.True(bea.C.lobby.codeField.gameObject.ActiveSelf);

        // Typed in lower case with blanks around it, the right code pairs Bea with Ana.
        EnterCode(bea, $" {code.ToLowerInvariant()} ");
        table.Require(() => ana.C.gameState >= State.Coin && bea.C.gameState >= State.Coin, "the private match");
        Assert.Equal(("Bea", "Ana"), (ana.C.opponentName, bea.C.opponentName));
        Assert.True(eva.C.softSpikes.ActiveSelf);
        // Eva is still the one player queued: the private match took nobody from the queue.
        Assert.Equal(1, table.Server.Stats.Queued);

        // Used: a fourth person with the same code is told so.
        var ivo = table.Join("Ivo");
        EnterCode(ivo, code);
        table.Require(() => ivo.C.lobby.codeMessage.gameObject.ActiveSelf, "the second refusal");
        // Either wording is accepted, since the server may remember a used code or have forgotten
        // it.
        Assert.Contains(ivo.C.lobby.codeMessage.Text, new[] { "Ese código ya se ha usado", "Ese código no existe o ha caducado" });
    }

    /// <summary>
    /// Both messages belong to the lobby. Arriving while a match runs, they must neither open a
    /// lobby view nor store the code, and the hand must stay visible.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_code_or_a_refusal_that_comes_during_a_match_leaves_the_table_as_it_is(bool refusal)
    {
        var (a, _) = table.Match();
        a.Receive(refusal ? Messages.PrivateRefused(PrivateRefusal.UnknownOrExpired) : Messages.PrivateCode("ABCDE"));
        table.Step();
        var c = a.C;
        Assert.Equal(View.Hidden, c.lobby.lobbyView);
        Assert.False(c.lobby.codeField.gameObject.ActiveSelf);
        Assert.False(c.lobby.privateCodeLabel.gameObject.ActiveSelf);
        Assert.False(c.lobby.waitingWords.gameObject.ActiveSelf);
        Assert.Equal("", c.lobby.privateCode);
        Assert.True(c.matchRunning);
        Assert.All(c.player.handPlayer, card => Assert.True(card.gameObject.ActiveSelf));
    }

    [Fact]
    public void A_phrase_shows_by_the_opponents_icon_in_the_readers_language_for_three_seconds_unless_muted()
    {
        // The steps of OnlineTable.Match are repeated here because Bob has to join in English.
        var ana = table.Join("Ana");
        var bob = table.Join("Bob", english: true);
        Assert.Equal("FIND AN OPPONENT", bob.C.connectButton.Caption!.Text);
        ana.Tap(ana.C.connectButton.gameObject);
        table.Require(() => table.Server.Stats.Queued == 1, "Ana queued");
        bob.Tap(bob.C.connectButton.gameObject);
        table.Require(() => ana.Settled(State.Playing) && bob.Settled(State.Playing), "the deal", gameSeconds: 30);
        Assert.Contains("against", bob.C.coinCaption.Text);

        Assert.True(ana.C.chat!.chatButton.gameObject.ActiveSelf);
        ana.Tap(ana.C.chat!.chatButton.gameObject);
        table.Step();
        Assert.True(ana.C.chat!.phraseButtons[0].gameObject.ActiveSelf);
        Assert.Equal("¡Buena jugada!", ana.C.chat!.phraseButtons[0].Caption!.Text);
        ana.Tap(ana.C.chat!.phraseButtons[0].gameObject);
        table.Require(() => bob.C.chat!.opponentBubble.gameObject.ActiveSelf, "the phrase at Bob's");
        // The same phrase reads in Spanish on Ana's button and in English in Bob's bubble, so each
        // device puts it into words for its own reader.
        Assert.Equal("Well played!", bob.C.chat!.opponentBubble.Text);
        Assert.False(ana.C.chat!.chatOpen);
        // The bubble goes after three seconds.
        table.Run(QuickChat.BubbleSeconds + 0.2f);
        Assert.False(bob.C.chat!.opponentBubble.gameObject.ActiveSelf);

        // Bob mutes Ana: her next phrase is not shown, and the choice is kept.
        bob.Tap(bob.C.chat!.chatButton.gameObject);
        table.Step();
        bob.Tap(bob.C.chat!.muteChatButton.gameObject);
        table.Step();
        Assert.Equal(1, bob.Host.Engine.Prefs.GetInt(Tute.Menus.PrefKeys.MuteChat, 0));
        ana.Tap(ana.C.chat!.chatButton.gameObject);
        table.Step();
        ana.Tap(ana.C.chat!.phraseButtons[7].gameObject);
        // A missing bubble alone could mean that the phrase has not arrived yet. Waiting for the
        // muted count proves it did, and the shown count stays at 1 from the first phrase.
        table.Require(() => bob.C.chat!.phrasesMuted == 1, "the muted phrase at Bob's");
        Assert.False(bob.C.chat!.opponentBubble.gameObject.ActiveSelf);
        Assert.Equal(1, bob.C.chat!.phrasesShown);
    }
}
