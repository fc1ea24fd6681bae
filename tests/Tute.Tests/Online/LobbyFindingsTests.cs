/*
 * Goes through the connection screen, the code panel, the leave question, the quick chat and the
 * move clock with taps and typed keys on headless devices. Join gives a test one device on its
 * own, and Match gives two that are already playing each other. The usual path is a tap or a key,
 * a Step so that the scene takes it in, and then Require, which keeps everything running until the
 * server's answer shows on the screen. The table and its server belong to one test only, since
 * xUnit builds the class anew for each and disposes it afterwards.
 */
using System.Numerics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Engine;
using Tute.Menus;
using Tute.Online;
using Tute.Protocol;
using Tute.Server;
using Tute.Tests.Menus;
using State = Tute.Table.TableState;
using View = Tute.Online.LobbyPanels.LobbyView;

namespace Tute.Tests.Online;

/// <summary>The online screens as a person waiting on them meets them, through the real server on loopback.</summary>
public sealed class LobbyFindingsTests : IDisposable
{
    /// <summary>
    /// The idle time is cut to one second so that a test can outlast it with a short wait.
    /// </summary>
    private readonly OnlineTable table = new(s => s.IdleTimeoutSeconds = 1);

    public void Dispose() => table.Dispose();

    /// <summary>
    /// Expects a device whose lobby shows its code button. The view is checked two frames after the
    /// tap, and typing may begin once this returns.
    /// </summary>
    private void OpenCodePanel(Device d)
    {
        d.Tap(d.C.lobby.codeButton.gameObject);
        table.Step();
        table.Step();
        Assert.Equal(View.CodeEntry, d.C.lobby.lobbyView);
    }

    [Fact]
    public void The_code_field_takes_a_paste_clears_after_use_keeps_its_focus_and_drops_the_old_answer_when_typing_starts()
    {
        var bea = table.Join("Bea");
        OpenCodePanel(bea);
        var field = bea.C.lobby.codeField;
        Assert.True(field.Focused, "the field is ready for typing as the panel opens");

        // The copied text ends in a line break, as text from a message often does; the field must
        // keep the five letters and drop the break.
        bea.Host.Engine.Platform.SetClipboardText("zzzzz\n");
        bea.Host.PressKey(Key.Paste);
        table.Step();
        Assert.Equal("zzzzz", field.Text);
        bea.Host.PressKey(Key.Enter);
        table.Step();
        table.Require(() => bea.C.lobby.codeMessage.gameObject.ActiveSelf, "the refusal");
        Assert.Equal("Ese código no existe o ha caducado", bea.C.lobby.codeMessage.Text);
        // Emptied by the refusal, so the next code can be typed without deleting the old one.
        Assert.Equal("", field.Text);
        table.Step();
        Assert.True(field.Focused, "the field keeps the focus after the refusal");

        // One letter is enough to hide the old answer; no new code has been sent yet.
        bea.Host.Type("K");
        table.Step();
        Assert.Equal("K", field.Text);
        Assert.False(bea.C.lobby.codeMessage.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_person_waiting_after_a_refused_code_stays_connected_and_a_real_drop_says_so_and_reconnects()
    {
        var bea = table.Join("Bea");
        OpenCodePanel(bea);
        bea.Host.Type("ZZZZZ");
        table.Step();
        bea.Tap(bea.C.lobby.codeEnterButton.gameObject);
        table.Require(() => bea.C.lobby.codeMessage.gameObject.ActiveSelf, "the refusal");

        // The server lets go of silent peers after a second; a verified person waiting is not one of them.
        var until = DateTime.UtcNow.AddSeconds(3);
        table.Require(() => DateTime.UtcNow > until, "three seconds of waiting", gameSeconds: 1000, wallSeconds: 20);
        Assert.True(bea.C.connected);
        Assert.False(bea.C.serverAlertLabel.gameObject.ActiveSelf);

        // A real drop: the server goes away. The screen says so, names the server and offers to reconnect.
        int port = table.Server.LocalPort;
        table.Server.Stop();
        table.Require(() => bea.C.serverAlertLabel.gameObject.ActiveSelf, "the drop said", wallSeconds: 30);
        Assert.Equal($"Se perdió la conexión con el servidor 127.0.0.1:{port}", bea.C.serverAlertLabel.Text);
        Assert.True(bea.C.reconnectButton.gameObject.ActiveSelf);
        Assert.False(bea.C.softSpikes.ActiveSelf);

        // Takes the same port as before, because the device reconnects to the address it already
        // has.
        table.Server = new MatchServer(new ServerSettings { Port = port, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000 },
            NullLogger<MatchServer>.Instance);
        table.Server.Start();
        bea.Tap(bea.C.reconnectButton.gameObject);
        table.Require(() => bea.C.connected && bea.C.connectButton.gameObject.ActiveSelf, "the ways in again");
        // The next code typed reaches the server.
        OpenCodePanel(bea);
        // A code that reached only the old server would prove nothing, so another one is typed and
        // the refusal has to come from the new server.
        bea.Host.Type("YYYYY");
        table.Step();
        bea.Tap(bea.C.lobby.codeEnterButton.gameObject);
        table.Require(() => bea.C.lobby.codeMessage.Text == "Ese código no existe o ha caducado", "the refusal from the new server");
    }

    // In English here; the drop above reads in Spanish. (The transport gives up after about nine seconds.)
    [Fact]
    public void A_server_that_does_not_answer_is_named_and_the_waiting_ring_stops()
    {
        const bool english = true;
        const string text = "Cannot reach the server 127.0.0.1:{0}";
        // Port 0 lets the system pick a free port. The socket stays open and never replies, so the
        // device meets silence and has to give up by itself.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)silent.Client.LocalEndPoint!).Port;
        var eva = table.Join("Eva", endpoint: table.Endpoint with { Port = port }, english: english);
        eva.Tap(eva.C.connectButton.gameObject);
        // Game time is left without a limit, as the wait depends on the transport's real time;
        // only the 30 seconds of wall time bound it.
        table.Require(() => eva.C.serverAlertLabel.gameObject.ActiveSelf, "the error", gameSeconds: float.MaxValue, wallSeconds: 30);
        Assert.Equal(string.Format(text, port), eva.C.serverAlertLabel.Text);
        Assert.False(eva.C.softSpikes.ActiveSelf);
        Assert.True(eva.C.reconnectButton.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_lobby_shows_no_badges_and_leaves_without_a_question_while_a_match_shows_names_and_asks_first()
    {
        var lone = table.Join("Ivo");
        table.Step();
        Assert.False(lone.C.playerIcon.ActiveSelf);
        Assert.False(lone.C.gamesPlayerLabel.gameObject.ActiveSelf);
        Assert.False(lone.C.totalPointsCpu.gameObject.ActiveSelf);
        Assert.False(lone.Host.Scene.Find("PlayerGamesCaption")!.ActiveSelf);
        lone.Tap(lone.Host.Obj("BackButton"));
        lone.Host.Step();
        Assert.Equal("MainScene", lone.Host.Scene.Name);
        // Ivo's device has gone to the main scene, so it is taken off the table's list before two
        // others are matched.
        table.Devices.Remove(lone);

        var (a, _) = table.Match();
        table.Step();
        Assert.True(a.C.playerIcon.ActiveSelf);
        var name = a.Host.Scene.Find("PlayerName")!;
        Assert.True(name.ActiveSelf);
        Assert.Equal("Ana", name.GetComponent<Tute.Engine.TextLabel>()!.Text);

        // Leaving loses the match: the back arrow asks, and so does the window's close (a second close goes).
        var panel = a.Host.Find<HomePanel>();
        a.Tap(a.Host.Obj("BackButton"));
        a.Host.Step();
        Assert.True(panel.IsShown);
        Assert.Equal("Si sales, pierdes la partida", panel.notePanel!.Text);
        a.Tap(a.Host.Obj("NoButton"));
        a.Host.Step();
        Assert.False(panel.IsShown);
        // False means the window must stay open; the same call brings the question up. Asked again
        // with the question showing, it returns true and the window may close.
        Assert.False(a.Host.Engine.CloseAsked());
        Assert.True(panel.IsShown);
        Assert.True(a.Host.Engine.CloseAsked());
    }

    [Fact]
    public void The_leave_question_goes_once_the_match_ends_behind_it()
    {
        var (a, b) = table.Match();
        table.Step();
        var panel = a.Host.Find<HomePanel>();
        a.Tap(a.Host.Obj("BackButton"));
        a.Host.Step();
        Assert.True(panel.IsShown);
        // The other side leaves while the question is open: the match is won, nothing is lost by leaving now.
        b.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        b.Host.Step();
        table.Require(() => a.C.gameState == Tute.Table.TableState.GameOver, "the opponent's departure");
        // The panel needs a frame after the match has ended to take itself away.
        a.Host.Step();
        Assert.False(panel.IsShown);
        // Back on the result screen goes without asking.
        a.Tap(a.Host.Obj("BackButton"));
        // The same button that raised the question during play now leads straight to the main
        // scene, as there is no longer a match to lose.
        a.Host.Step();
        Assert.False(panel.IsShown);
        Assert.Equal("MainScene", a.Host.Scene.Name);
    }

    [Fact]
    public void A_phrase_the_server_would_drop_is_not_offered_and_the_phrases_stand_over_the_banners()
    {
        var (a, b) = table.Match();
        var chat = a.C.chat!;
        a.Tap(chat.chatButton.gameObject);
        table.Step();
        a.Tap(chat.phraseButtons[0].gameObject);
        table.Step();
        // The pause runs in the game's time from the send: the second tap comes within it, before the
        // wait for the first phrase's arrival, which on a busy machine may outlast it.
        a.Tap(chat.chatButton.gameObject);
        table.Step();
        Assert.All(chat.phraseButtons, p => Assert.False(p.Interactable));
        // A tap on a button that is not interactable, which must send nothing.
        a.Tap(chat.phraseButtons[1].gameObject);
        table.Require(() => b.C.chat!.phrasesShown == 1, "the first phrase");
        // Half a second more after the first phrase has arrived gives a second one, had it been
        // sent, the time to show up.
        table.Run(0.5f);
        Assert.Equal(1, b.C.chat!.phrasesShown);
        Assert.True(chat.chatOpen);

        // Runs for the whole pause once more. Part of it has already passed since the send, so it
        // is surely over afterwards.
        table.Run(QuickChat.CooldownSeconds);
        Assert.All(chat.phraseButtons, p => Assert.True(p.Interactable));
        a.Tap(chat.phraseButtons[1].gameObject);
        table.Require(() => b.C.chat!.phrasesShown == 2, "the second phrase, once offered again");

        // The bubble has its backdrop under the words; open phrases are drawn over the table's banner.
        var bubble = b.C.chat!.opponentBubble.gameObject;
        var back = b.Host.Scene.Find("OpponentBubble Backdrop")!;
        Assert.True(back.ActiveInHierarchy);
        // Above is true when its first argument is drawn over its second, so here the words lie
        // over their backdrop.
        Assert.True(UIHit.Above(bubble, back));
        Assert.True(UIHit.Above(chat.phraseButtons[0].gameObject, a.C.alertMsg.gameObject));
        Assert.True(UIHit.Above(chat.phraseButtons[0].gameObject, a.C.msgPanel));
    }

    // With both piles on the table and the other side's card led, the open phrases and the mute
    // switch stand clear of every card shown, and inside the view, whatever the window's shape.
    [Fact]
    public void The_open_phrases_cover_no_card_at_any_window_shape()
    {
        var (a, b) = table.Match();
        var c = a.C;
        // Waits for the fullest table: cards in both piles, the other side's card led, this side's
        // not yet played, and the scene at rest.
        table.Play(() => c.deckPlayer.Count > 0 && c.deckCpu.Count > 0 && c.OpponentTableCard != null && c.cardTablePlayer == null
            && a.Settled(State.Playing), "both piles and a card led to this device");
        a.Tap(c.chat!.chatButton.gameObject);
        a.Host.Step();
        Assert.True(c.chat.chatOpen);
        foreach (var (w, h) in new[] { (1136, 640), (720, 1280), (2560, 1080) })
        {
            a.Host.SetScreenSize(w, h);
            a.Host.Step();
            var cam = a.Host.Engine.MainCamera!;
            // The orthographic size is half the height of the view. With 5 and a 1136x640 window
            // the aspect is 1.775, so the view reaches 8.875 to either side of the centre.
            float halfH = cam.OrthographicSize, halfW = halfH * cam.Aspect;
            // Gathers the deck's cards and the announced ones, then keeps those that are active
            // and have a sprite.
            var cards = c.deck._deck.Select(k => k.gameObject).Concat(c.announcedCards)
                .Where(o => o.ActiveInHierarchy && o.Sprite != null).ToList();
            // Makes sure the list was really filled: with no cards in it, the loop below would
            // pass without checking anything.
            Assert.Contains(c.OpponentTableCard!.gameObject, cards);
            foreach (var button in c.chat.phraseButtons.Append(c.chat.muteChatButton))
            {
                // Uses the collider, which is the area that takes taps.
                var r = button.gameObject.Collider!.WorldRect(button.gameObject);
                Assert.True(r.X >= -halfW && r.XMax <= halfW && r.Y >= -halfH && r.YMax <= halfH, $"{button.gameObject.Name} leaves the view at {w}x{h}");
                foreach (var card in cards)
                {
                    // Absolute scales, so that a card mirrored by a negative scale still has a
                    // positive size.
                    var size = card.Sprite!.WorldSize * new Vector2(MathF.Abs(card.Scale.X), MathF.Abs(card.Scale.Y));
                    var p = card.WorldPosition;
                    // Two boxes are apart as soon as they are separate on one axis, and touching
                    // edges count as apart. A button from x 3 to 5 clears a card centred at 6 with
                    // width 2, whose left edge is at 5.
                    bool apart = r.XMax <= p.X - size.X / 2 || r.X >= p.X + size.X / 2 || r.YMax <= p.Y - size.Y / 2 || r.Y >= p.Y + size.Y / 2;
                    Assert.True(apart, $"{button.gameObject.Name} covers {card.Name} at {w}x{h}");
                }
            }
        }
    }

    [Fact]
    public void No_move_clock_shows_once_nothing_is_left_to_play()
    {
        var (a, b) = table.Match();
        string? seen = null;
        // The condition doubles as a watcher: each time Play evaluates it, both devices are
        // checked for a clock that should not be there, up to the end of the deal.
        table.Play(() =>
        {
            // A clock is out of place when the hand is empty, there is no deal, or the deal has
            // ended. Only the first case found is kept, with the device, the clock, the hand and
            // the state, for the failure message.
            foreach (var d in new[] { a, b })
                if (d.C.countdownLabel.gameObject.ActiveSelf && (d.C.player.handPlayer.Count == 0 || !d.C.Session.HasDeal || d.C.Session.Observation.Phase == Tute.Rules.DealPhase.Ended))
                    seen ??= $"{d.Name}: clock {d.C.countdownLabel.Text} with {d.C.player.handPlayer.Count} cards in {d.C.gameState}";
            // Both devices must be at the end of the round together, so the slower one is watched
            // to the end as well.
            return a.C.gameState == State.RoundEnd && b.C.gameState == State.RoundEnd;
        }, "the end of the first deal");
        Assert.Null(seen);
    }
}
