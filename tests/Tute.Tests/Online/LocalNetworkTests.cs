/*
 * Plays hosted matches over real loopback sockets: one device starts a match server in its own
 * process, and a second reaches it by discovery or by a typed address. Hosting yields the waiting
 * host and its port, Asking builds the guest's endpoint, and JoinByAddress and Type work the join
 * panel through taps and keys. The tests then wait on table.Require for both devices to reach a
 * state before they assert, because messages need several steps to cross. They cover play to the
 * end, the ways a hosted server stops, and uninvited datagrams.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tute.Engine;
using Tute.Online;
using Tute.Protocol;
using Tute.Settings;
using State = Tute.Table.TableState;
using View = Tute.Online.LobbyPanels.LobbyView;

namespace Tute.Tests.Online;

/// <summary>
/// One device hosts the match server in its own process (on loopback here), another finds it by
/// discovery asked of 127.0.0.1 alone, or by a typed address, and they play.
/// </summary>
public sealed class LocalNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so devices and their stored results
    /// do not carry over from one test to the next.
    /// </summary>
    private readonly OnlineTable table = new();

    public void Dispose() => table.Dispose();

    /// <summary>A device that hosts through its button; returns it with the port its server listens on.</summary>
    private (Device Host, int Port) Hosting(string name = "Ana")
    {
        // The endpoint is the table's own server, yet the tap starts a second one inside the host.
        // Waiting until one player is queued there ensures that a guest joining next finds a
        // rival.
        var host = table.Join(name, endpoint: table.Endpoint, canHost: true);
        host.Tap(host.C.lobby.hostButton.gameObject);
        table.Require(() => host.C.lobby.localHost?.Stats.Queued == 1, "the host waiting in its own server");
        return (host, host.C.lobby.localHost!.LocalPort);
    }

    /// <summary>
    /// With discovery off the port may be wrong on purpose: a guest that still gets through must
    /// have used the address it typed.
    /// </summary>
    private ServerEndpoint Asking(int port, bool discovery) =>
        new("127.0.0.1", port, ProtocolDefaults.ConnectionKey, LanDiscovery: discovery, DiscoveryAddress: "127.0.0.1");

    /// <summary>The guest opens the join panel and connects to a typed address.</summary>
    private void JoinByAddress(Device guest, string address)
    {
        // The panel has to be open before its field can be tapped, hence the step between the two.
        guest.Tap(guest.C.lobby.joinButton.gameObject);
        table.Step();
        Type(guest, guest.C.lobby.addressField, address);
        guest.Tap(guest.C.lobby.addressConnectButton.gameObject);
    }

    /// <summary>
    /// Replaces the field's text as a person would, with keys. End puts the caret after the last
    /// character, so that each Backspace removes one; the field must read empty before the new text
    /// goes in.
    /// </summary>
    private void Type(Device d, UITextInput field, string text)
    {
        d.Tap(field.gameObject);
        table.Step();
        d.Host.PressKey(Key.End);
        table.Step();
        // The length is read once, before the first deletion, so the shrinking text does not cut
        // the loop short.
        for (int i = field.Text.Length; i > 0; i--) { d.Host.PressKey(Key.Backspace); table.Step(); }
        Assert.Equal("", field.Text);
        d.Host.Type(text);
        table.Step();
        Assert.Equal(text, field.Text);
    }

    [Fact]
    public void A_hosted_match_is_found_by_discovery_and_played_to_the_end()
    {
        var (host, port) = Hosting();
        Assert.Equal(View.Waiting, host.C.lobby.lobbyView);
        Assert.True(host.C.lobby.hostInfo.gameObject.ActiveSelf);
        Assert.Contains($"puerto {port}", host.C.lobby.hostInfo.Text);
        Assert.Equal("Esperando a tu rival…", host.C.lobby.waitingWords.Text);

        // Discovery asks one port, so the guest is given the one the host listens on.
        var guest = table.Join("Bea", endpoint: Asking(port, discovery: true));
        guest.Tap(guest.C.lobby.joinButton.gameObject);
        var entry = guest.C.lobby.lanButtons[0];
        table.Require(() => entry.gameObject.ActiveSelf, "the hosted server in the list");
        Assert.Single(guest.C.lobby.lanServers);
        Assert.Contains($"127.0.0.1:{port}", entry.Caption!.Text);
        Assert.Contains("1 esperando", entry.Caption.Text);

        guest.Tap(entry.gameObject);
        // The states are compared by order: a device that has already moved past Coin when it is
        // looked at still counts as set up.
        table.Require(() => host.C.gameState >= State.Coin && guest.C.gameState >= State.Coin, "the match set-up");
        Assert.Equal(("Bea", "Ana"), (host.C.opponentName, guest.C.opponentName));
        // The list is asked for only while it shows.
        int asked = guest.C.lobby.discoveryRequests;
        // Two full periods leave room for another request if asking went on, so an unchanged count
        // shows that it stopped.
        table.Run(LobbyPanels.DISCOVERY_PERIOD * 2);
        Assert.Equal(asked, guest.C.lobby.discoveryRequests);

        table.PlayWholeMatch();
        Assert.Equal(1, host.Wins + host.Losses);
        // The pairs are crossed: a host at (1, 0) needs a guest with one loss and no wins.
        Assert.Equal((host.Wins, host.Losses), (guest.Losses, guest.Wins));
    }

    [Fact]
    public void A_typed_address_is_checked_and_joins_the_host()
    {
        var (host, port) = Hosting();
        // The configured port is one above the host's, so the match at the end can come from the
        // typed address alone.
        var guest = table.Join("Bea", endpoint: Asking(port + 1, discovery: false));
        guest.Tap(guest.C.lobby.joinButton.gameObject);
        table.Step();
        Assert.Equal("La búsqueda en la red está desactivada", guest.C.lobby.joinEmpty.Text);
        Assert.Equal(0, guest.C.lobby.discoveryRequests);

        // The cases differ in what is wrong: a space, an unclosed bracket, port 0, a port above
        // 65535, the broadcast address, a multicast address and an octet above 255. The view stays
        // on Join after each, which lets the next be typed in the same panel.
        foreach (var bad in new[] { "bad host", "[::1", "127.0.0.1:0", "127.0.0.1:99999", NetAddresses.Broadcast, "224.0.0.1:15000", "192.168.1.300" })
        {
            Type(guest, guest.C.lobby.addressField, bad);
            guest.Tap(guest.C.lobby.addressConnectButton.gameObject);
            table.Step();
            Assert.True(guest.C.lobby.addressMessage.gameObject.ActiveSelf, bad);
            Assert.StartsWith("Dirección no válida", guest.C.lobby.addressMessage.Text);
            Assert.Equal(View.Join, guest.C.lobby.lobbyView);
        }
        // A name is looked up (this one in the computer's own hosts table) and its IPv4 address used.
        Type(guest, guest.C.lobby.addressField, $"localhost:{port}");
        guest.Tap(guest.C.lobby.addressConnectButton.gameObject);
        table.Require(() => host.C.gameState >= State.Coin && guest.C.gameState >= State.Coin, "the match set-up");
        // The server is kept under the resolved address, not under the typed "localhost".
        Assert.Equal(("127.0.0.1", port), (guest.C.CurrentServer.Host, guest.C.CurrentServer.Port));
    }

    [Fact]
    public void Leaving_the_screen_stops_the_hosted_server_and_tells_its_players()
    {
        var (host, port) = Hosting();
        var guest = table.Join("Bea", endpoint: Asking(port, discovery: false));
        JoinByAddress(guest, $"127.0.0.1:{port}");
        table.Require(() => host.Settled(State.Playing) && guest.Settled(State.Playing), "the deal", gameSeconds: 30);
        // Taken before the scene changes, so that the server can still be examined after the lobby
        // is left.
        var hosted = host.C.lobby.localHost!;
        Assert.True(host.C.OnJudged && guest.C.OnJudged, "a hosted match on the judged protocol");

        host.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        host.Host.Step();
        Assert.False(hosted.IsRunning);
        host.Paused = true;
        // The guest is told at once, not after the time-out: a cut match, counted for nobody there.
        table.Require(() => !guest.C.connected, "the guest told", gameSeconds: 2);
        Assert.Equal((0, 0), (guest.Wins, guest.Losses));
        Assert.StartsWith("Partida interrumpida", guest.C.serverAlertLabel.Text);
        // Leaving a running match loses it, hosted or not.
        Assert.Equal((0, 1), (host.Wins, host.Losses));
        // The port is free again.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
    }

    [Fact]
    public void After_a_hosted_match_seeking_a_rival_elsewhere_stops_the_hosted_server()
    {
        var (host, port) = Hosting();
        var guest = table.Join("Bea", endpoint: Asking(port, discovery: false));
        JoinByAddress(guest, $"127.0.0.1:{port}");
        table.Require(() => host.C.gameState >= State.Coin, "the match set-up");
        // The guest leaves: the host wins, and goes through the end screens back to the ways in.
        guest.Host.Engine.LoadScene(Tute.Scenes.MainSceneBuilder.Name);
        guest.Host.Step();
        guest.Paused = true;
        // The guest's departure must have reached the host and its animations must be over before
        // the tap. Two taps follow, one for each end screen: GameOver to TotalWins, then TotalWins
        // to the ways in.
        table.Require(() => host.C.gameState == State.GameOver && !host.C.CheckAnimations(), "the host's win");
        host.Host.Tap(new System.Numerics.Vector2(0, 0.5f));
        table.Require(() => host.C.gameState == State.TotalWins, "the totals");
        host.Host.Tap(new System.Numerics.Vector2(0, 0.5f));
        table.Require(() => host.C.lobby.lobbyView == View.Ways, "the ways in");
        var hosted = host.C.lobby.localHost!;
        // The hosted server outlives its match. Checking that here shows that the later stop comes
        // from the connect button.
        Assert.True(hosted.IsRunning);

        host.Tap(host.C.connectButton.gameObject);
        // The queue looked at is the table's server, which proves that the host now waits there
        // and not in its own process.
        table.Require(() => table.Server.Stats.Queued == 1, "the search on the configured server");
        Assert.False(hosted.IsRunning);
        Assert.Null(host.C.lobby.localHost);
        Assert.Equal((1, 0), (host.Wins, host.Losses));
    }

    [Fact]
    public void Cancelling_a_hosted_match_stops_its_server_and_offers_the_ways_in_again()
    {
        var (host, _) = Hosting();
        // Cancelling sets lobby.localHost to null, so the server is held here to see that it
        // really stopped.
        var hosted = host.C.lobby.localHost!;
        host.Tap(host.C.lobby.cancelButton.gameObject);
        table.Step();
        Assert.False(hosted.IsRunning);
        Assert.Null(host.C.lobby.localHost);
        Assert.Equal(View.Ways, host.C.lobby.lobbyView);
        Assert.False(host.C.softSpikes.ActiveSelf);
    }

    [Fact]
    public void The_games_socket_rejects_strangers_and_takes_replies_only_while_it_asks()
    {
        var (host, port) = Hosting();
        var guest = table.Join("Bea", endpoint: Asking(port, discovery: true));
        // This is the port of the guest's client socket, not the hosted server's: the stranger
        // writes straight to the device.
        int gamePort = guest.C._netClient!.LocalPort;
        var strangerEvents = new EventBasedNetListener();
        bool strangerConnected = false;
        strangerEvents.PeerConnectedEvent += _ => strangerConnected = true;
        var stranger = new NetManager(strangerEvents) { UnconnectedMessagesEnabled = true };
        // Port 0 lets the system pick a free one.
        Assert.True(stranger.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        try
        {
            // A well-formed reply nobody asked for, and plain noise, sent before the join panel opens.
            var forged = Discovery.BuildReply(4242, 9, "intruso");
            var to = new IPEndPoint(IPAddress.Loopback, gamePort);
            // Even turns send the forged reply and odd turns the noise, a hundred of each.
            for (int i = 0; i < 200; i++) stranger.SendUnconnectedMessage(i % 2 == 0 ? forged : new byte[] { 7, 7, 7 }, to);
            stranger.Connect(to, "any key");
            // Real sockets need real time: thirty sleeps of 5 ms give at least 150 ms. The
            // stranger is polled too, since its connected event is raised from PollEvents and
            // would otherwise stay silent.
            for (int i = 0; i < 30; i++)
            {
                stranger.PollEvents();
                table.Step();
                Thread.Sleep(5);
            }
            Assert.False(strangerConnected);
            Assert.Empty(guest.C.lobby.lanServers);
            var log = guest.Host.Engine.Log.Recent;
            // A flood of 200 datagrams may leave one log line at most, so a stranger cannot fill
            // the log.
            Assert.InRange(log.Count(l => l.Contains("Mensaje sin conexión")), 0, 1);
            Assert.Single(log, l => l.Contains("Petición de conexión"));

            // While it asks, the real server's reply is taken; the forged one with a foreign port too
            // (any computer of the network may answer), but an oversized one is not.
            guest.Tap(guest.C.lobby.joinButton.gameObject);
            table.Require(() => guest.C.lobby.lanServers.Count == 1, "the host's reply");
            stranger.SendUnconnectedMessage(forged, to);
            stranger.SendUnconnectedMessage(new byte[Discovery.RequestSize + 1], to);
            table.Require(() => guest.C.lobby.lanServers.Count == 2, "the second reply");
            // Leaves time for the oversized datagram to arrive, so that a count still at 2 means
            // it was refused.
            table.Run(0.2f);
            Assert.Equal(2, guest.C.lobby.lanServers.Count);
            // The forged entry stands beside the real one and does not replace it.
            Assert.Contains(guest.C.lobby.lanServers, s => s.Port == port && s.Waiting == 1);
        }
        finally
        {
            // Closes the stranger's socket even when an assertion above fails.
            stranger.Stop();
        }
    }
}
