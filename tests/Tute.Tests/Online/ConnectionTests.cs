/*
 * Drives one or two simulated devices through the online start screen against a server held by the
 * table fixture. Each test joins a device and taps or types through its host. It then steps the
 * table when the effect is local, or waits with Require until a server count or client flag shows
 * that a message has crossed. The checks pair what the widgets show with what the preferences or
 * the server's queue hold. xUnit builds a new class instance for each test, so the tests share no
 * table.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Online;
using State = Tute.Table.TableState;

namespace Tute.Tests.Online;

/// <summary>Connecting, the name field, asking for a match and losing the server, against the real server.</summary>
public sealed class ConnectionTests : IDisposable
{
    private readonly OnlineTable table = new();

    public void Dispose() => table.Dispose();

    [Fact]
    public void The_name_is_stored_only_when_the_ready_message_goes_out()
    {
        var a = table.Join();
        var c = a.C;
        Assert.Equal("Jugador", c.inputField.Text);
        Assert.True(c.connectButton.gameObject.ActiveSelf);
        Assert.False(c.softSpikes.ActiveSelf);

        a.Tap(c.inputField.gameObject);
        table.Step();
        // Seven presses empty the field because "Jugador" has seven letters, and each press gets a
        // step of its own.
        for (int i = 0; i < 7; i++) { a.Host.PressKey(Key.Backspace); table.Step(); }
        a.Host.Type("Lucía");
        table.Step();
        Assert.Equal("Lucía", c.inputField.Text);
        // Typing alone must not store the name; only the connect tap further down does.
        Assert.Equal("", a.Host.Engine.Prefs.GetString("playerName", ""));

        a.Tap(c.connectButton.gameObject);
        // The checks below describe the state after sending, so they wait until the message has
        // reached the server.
        table.Require(() => table.Server.Stats.Queued == 1, "the ready message at the server");
        Assert.Equal("Lucía", a.Host.Engine.Prefs.GetString("playerName", ""));
        Assert.True(c.softSpikes.ActiveSelf);
        Assert.False(c.connectButton.gameObject.ActiveSelf);
        Assert.False(c.inputField.gameObject.ActiveSelf);

        // The next visit shows the name sent.
        a.Host.Engine.LoadScene(Tute.Scenes.MultiplayerSceneBuilder.Name);
        table.Step();
        table.Step();
        // Read through a.C, because the local c was taken from the scene before the load.
        Assert.Equal("Lucía", a.C.inputField.Text);
    }

    // Until a name is chosen the field offers its language's default, and the other side reads it;
    // a default is not kept as a choice (one stored by an older game included), so it follows the language.
    [Fact]
    public void The_default_name_follows_the_language_until_one_is_chosen()
    {
        // The name given here is the Spanish default, yet the English field must show "Player": a
        // default from another language does not count as a choice.
        var en = table.Join(name: "Jugador", english: true);
        var es = table.Join();
        Assert.Equal("Player", en.C.inputField.Text);
        Assert.Equal("Jugador", es.C.inputField.Text);
        en.Tap(en.C.connectButton.gameObject);
        // The first player is queued before the second taps, which fixes the order of arrival.
        table.Require(() => table.Server.Stats.Queued == 1, "the first player queued");
        es.Tap(es.C.connectButton.gameObject);
        // The comparison relies on the order of the states, so a device that has already gone past
        // the coin passes too.
        table.Require(() => en.C.gameState >= State.Coin && es.C.gameState >= State.Coin, "the match set-up");
        Assert.Equal(("Jugador", "Player"), (en.C.opponentName, es.C.opponentName));
        Assert.False(en.Host.Engine.Prefs.HasKey("playerName"));
        Assert.False(es.Host.Engine.Prefs.HasKey("playerName"));

        // With no name stored, the next load picks the default again: language 0 turns "Player"
        // into "Jugador".
        en.Host.Engine.Prefs.SetFloat("lang", 0f);
        en.Host.Engine.LoadScene(Tute.Scenes.MultiplayerSceneBuilder.Name);
        table.Step();
        table.Step();
        Assert.Equal("Jugador", en.C.inputField.Text);
    }

    [Fact]
    public void An_empty_name_is_refused_with_an_alert_and_nothing_is_sent()
    {
        var a = table.Join();
        var c = a.C;
        a.Tap(c.inputField.gameObject);
        table.Step();
        for (int i = 0; i < 7; i++) { a.Host.PressKey(Key.Backspace); table.Step(); }
        Assert.Equal("", c.inputField.Text);

        a.Tap(c.connectButton.gameObject);
        table.Step();
        Assert.True(c.alertMsg.gameObject.ActiveSelf);
        Assert.Equal("Pon nombre", c.alertMsg.Text);
        // A second press while the alert shows changes nothing.
        a.Tap(c.connectButton.gameObject);
        table.Run(0.3f);
        Assert.Equal("Pon nombre", c.alertMsg.Text);
        // Together with the 0.3 s above this gives 1.8 s, time for a message sent by mistake to
        // reach the server before the queue is read as empty.
        table.Run(1.5f);
        Assert.Equal(0, table.Server.Stats.Queued);
        Assert.True(c.connectButton.gameObject.ActiveSelf);
        Assert.False(c.softSpikes.ActiveSelf);
        Assert.Equal("", a.Host.Engine.Prefs.GetString("playerName", ""));

        // Blanks are a name: the server makes "Jugador" of them.
        a.Tap(c.inputField.gameObject);
        table.Step();
        a.Host.Type("  ");
        table.Step();
        a.Tap(c.connectButton.gameObject);
        table.Require(() => table.Server.Stats.Queued == 1, "the ready message at the server");
    }

    [Fact]
    public void The_name_field_takes_at_most_twenty_characters_and_no_control_characters()
    {
        var a = table.Join();
        var c = a.C;
        a.Tap(c.inputField.gameObject);
        table.Step();
        a.Host.Type("\u0007Ab\tc\u001b" + new string('x', 30));
        table.Step();
        Assert.Equal(20, c.inputField.Text.Length);
        Assert.DoesNotContain(c.inputField.Text, char.IsControl);
        Assert.StartsWith("JugadorAbc", c.inputField.Text);
    }

    [Fact]
    public void Losing_the_server_while_waiting_says_so_stops_the_indicator_and_offers_reconnect()
    {
        var a = table.Join("Ana");
        var c = a.C;
        a.Tap(c.connectButton.gameObject);
        table.Require(() => table.Server.Stats.Queued == 1, "the ready message at the server");
        table.Server.Stop();
        // The device learns of the stop over the network, so the flag is awaited before the
        // widgets are read.
        table.Require(() => !c.connected, "the disconnection");
        // Nothing is on its way any more: the ring stops under the error, which names the server.
        Assert.False(c.softSpikes.ActiveSelf);
        Assert.True(c.reconnectButton.gameObject.ActiveSelf);
        Assert.True(c.serverAlertLabel.gameObject.ActiveSelf);
        Assert.Equal($"Se perdió la conexión con el servidor 127.0.0.1:{table.Endpoint.Port}", c.serverAlertLabel.Text);
        Assert.False(c.connectButton.gameObject.ActiveSelf);

        // Reconnect tries again each time; with no server it fails again after the time-out.
        a.Tap(c.reconnectButton.gameObject);
        table.Step();
        // Only the first effect of the tap is checked: the button and the error go away while the
        // new attempt runs. The time-out itself is not waited for.
        Assert.False(c.reconnectButton.gameObject.ActiveSelf);
        Assert.False(c.serverAlertLabel.gameObject.ActiveSelf);
    }

    [Fact]
    public void Leaving_before_a_match_records_nothing()
    {
        var a = table.Join("Ana");
        a.Tap(a.C.connectButton.gameObject);
        table.Require(() => table.Server.Stats.Queued == 1, "the ready message at the server");
        // The player leaves by loading another scene, without tapping cancel; the wait at the end
        // proves that the server drops the player all the same.
        a.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        a.Host.Step();
        Assert.Equal(0, a.Losses);
        Assert.Equal(0, a.Wins);
        // The server saw the player go.
        table.Require(() => table.Server.Stats.Queued == 0, "the player leaving the queue");
    }

    [Fact]
    public void Cancelling_a_search_leaves_the_queue_and_a_new_search_joins_it_again()
    {
        var a = table.Join("Ana");
        var c = a.C;
        // The second round shows that a cancelled search leaves the device able to connect and
        // queue again.
        for (int round = 0; round < 2; round++)
        {
            a.Tap(c.connectButton.gameObject);
            table.Require(() => table.Server.Stats.Queued == 1, "the search at the server");
            Assert.Equal("Buscando rival…", c.lobby.waitingWords.Text);
            a.Tap(c.lobby.cancelButton.gameObject);
            // Waiting for Peers as well shows that cancelling ends the connection, not just the
            // place in the queue.
            table.Require(() => table.Server.Stats.Queued == 0 && table.Server.Stats.Peers == 0, "the player gone from the server");
            Assert.True(c.connectButton.gameObject.ActiveSelf);
            Assert.False(c.softSpikes.ActiveSelf);
        }
        // Nothing of a match happened, so nothing is stored.
        Assert.Equal((0, 0), (a.Wins, a.Losses));
    }
}
