/*
 * Checks how the match server's address, port, key and discovery options are settled, from the
 * text parser up to the running online screen. The parser cases feed strings straight to
 * TryParseServer. The file cases write a settings file into a new preferences folder, load it and
 * compare whole tuples, so a value leaking from the wrong source shows up. Two cases go further:
 * one drives a device against a server with another key, the other opens the online scene on a
 * damaged file. A folder from NewPrefsFolder is only a path, so a test must create it before
 * writing the file.
 */
using Tute.Online;
using Tute.Protocol;
using Tute.Settings;
using Tute.Tests.Support;

namespace Tute.Tests.Online;

/// <summary>The match server's address, port and key: defaults, the settings file and the command line.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Port 0 in the expected column means that no port was given. Surrounding spaces are trimmed,
    /// and an IPv6 address needs brackets only when a port follows: "[::1]:15001" gives "::1" and
    /// 15001, while a bare "::1" is all host.
    /// </summary>
    [Theory]
    [InlineData("example.org", "example.org", 0)]
    [InlineData("192.0.2.7:16000", "192.0.2.7", 16000)]
    [InlineData("[::1]:15001", "::1", 15001)]
    [InlineData("::1", "::1", 0)]
    [InlineData(" host.local:1 ", "host.local", 1)]
    public void A_server_on_the_command_line_is_a_host_and_maybe_a_port(string value, string host, int port)
    {
        Assert.True(GameSettings.TryParseServer(value, out var h, out var p));
        Assert.Equal((host, port), (h, p));
    }

    /// <summary>
    /// A written port has to lie within 1 to 65535, so "host:0" is refused even though 0 is what a
    /// missing port yields. An empty host, trailing letters in the port, an unclosed bracket and a
    /// space inside the host are refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":15000")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:12ab")]
    [InlineData("[::1")]
    [InlineData("bad host")]
    public void An_unusable_server_is_refused(string value) =>
        Assert.False(GameSettings.TryParseServer(value, out _, out _));

    [Fact]
    public void The_file_overrides_the_defaults_and_the_command_line_overrides_the_file()
    {
        // Nothing exists at this path yet, so the first load finds no file and shows the plain
        // defaults.
        var folder = TestHosts.NewPrefsFolder();
        var defaults = GameSettings.Load(folder, null);
        Assert.Equal(("127.0.0.1", ProtocolDefaults.Port, ProtocolDefaults.ConnectionKey), (defaults.ServerAddress, defaults.ServerPort, defaults.ConnectionKey));

        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, GameSettings.FileName),
            """{ "serverAddress": "tute.example.net", "serverPort": 16001, "connectionKey": "k2", "judgedKey": "j2", "lanDiscovery": false }""");
        var s = GameSettings.Load(folder, null);
        Assert.Equal(("tute.example.net", 16001, "k2", false), (s.ServerAddress, s.ServerPort, s.ConnectionKey, s.LanDiscovery));
        Assert.Equal("j2", s.JudgedKey);

        // An address without a port replaces only the host: 16001 from the file stays, and the
        // next call, with a null key, likewise keeps "k3".
        Assert.True(s.ApplyCommandLine("192.0.2.1", "k3", out _));
        Assert.Equal(("192.0.2.1", 16001, "k3"), (s.ServerAddress, s.ServerPort, s.ConnectionKey));
        Assert.True(s.ApplyCommandLine("192.0.2.2:17000", null, out _));
        Assert.Equal(("192.0.2.2", 17000, "k3"), (s.ServerAddress, s.ServerPort, s.ConnectionKey));
        // A refused value comes back as false with a message that names the option, so the player
        // can tell which argument to correct.
        Assert.False(s.ApplyCommandLine("no such:port", null, out var error));
        Assert.Contains("--server", error);
    }

    [Fact]
    public void Values_of_the_wrong_kind_keep_the_defaults()
    {
        var folder = TestHosts.NewPrefsFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, GameSettings.FileName),
            """{ "serverAddress": "a b", "serverPort": 99999, "connectionKey": "", "lanDiscovery": "no" }""");
        // With the console off, the complaints are read back from the log's Recent lines.
        var log = new Tute.Engine.Log(null) { ToConsole = false };
        var s = GameSettings.Load(folder, log);
        // An unreadable lanDiscovery sends nothing rather than turning discovery back on.
        Assert.Equal(("127.0.0.1", ProtocolDefaults.Port, ProtocolDefaults.ConnectionKey, false), (s.ServerAddress, s.ServerPort, s.ConnectionKey, s.LanDiscovery));
        // Four values in the file are unusable, and each must leave one line of its own.
        Assert.Equal(4, log.Recent.Count(l => l.Contains("Settings:")));
    }

    [Fact]
    public void A_wrong_key_is_refused_by_the_server_and_the_game_offers_to_reconnect()
    {
        using var table = new OnlineTable();
        // The device gets a copy of the table's endpoint in which only the key differs, so the key
        // alone can cause the refusal.
        var d = new Device(table, TestHosts.NewPrefsFolder(), "Ana", table.Endpoint with { Key = "other" });
        table.Devices.Add(d);
        d.Tap(d.C.connectButton.gameObject);
        // The refusal arrives only after the table has run for a while, hence the wait. The
        // reconnect button then stands in place of the connect button.
        table.Require(() => d.C.reconnectButton.gameObject.ActiveSelf, "the refused connection");
        Assert.False(d.C.connected);
        Assert.False(d.C.connectButton.gameObject.ActiveSelf);
        // The other ways in are one tap away.
        d.Tap(d.C.lobby.cancelButton.gameObject);
        table.Require(() => d.C.lobby.hostButton.gameObject.ActiveSelf, "the ways in again");
        Assert.False(d.C.serverAlertLabel.gameObject.ActiveSelf);
    }
}

/// <summary>The settings file read key by key: what cannot be read keeps its default, and discovery then sends nothing.</summary>
public sealed class SettingsFileTests
{
    /// <summary>
    /// Takes raw bytes because a string encoded as UTF-8 could not carry the malformed sequences
    /// some tests need.
    /// </summary>
    private static GameSettings LoadBytes(byte[] content, out Tute.Engine.Log log)
    {
        var folder = TestHosts.NewPrefsFolder();
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, GameSettings.FileName), content);
        log = new Tute.Engine.Log(null) { ToConsole = false };
        return GameSettings.Load(folder, log);
    }

    private static GameSettings Load(string json) => LoadBytes(System.Text.Encoding.UTF8.GetBytes(json), out _);

    [Fact]
    public void Invalid_utf8_in_one_value_keeps_the_others()
    {
        // The "#" is one byte in UTF-8, so it can be overwritten in place without shifting the
        // rest. The 0xC3 put there is followed by "t" (0x74), which is no continuation byte.
        var bytes = System.Text.Encoding.UTF8.GetBytes("""{ "serverPort": 16000, "serverAddress": "ho#t", "connectionKey": "k9", "lanDiscovery": false }""");
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xC3; // a lead byte with no continuation
        var s = LoadBytes(bytes, out var log);
        // The port stands before the damaged value, the key and discovery after it, so reading
        // must carry on past the damage.
        Assert.Equal((GameSettings.DefaultServerAddress, 16000, "k9", false), (s.ServerAddress, s.ServerPort, s.ConnectionKey, s.LanDiscovery));
        Assert.Contains(log.Recent, l => l.Contains("serverAddress"));
    }

    public static TheoryData<string, string, bool, string> Files() => new()
    {
        // file, server address, discovery on, discovery address
        { "{}", "127.0.0.1", true, NetAddresses.Broadcast },
        { """{ "discoveryAddress": "127.0.0.1" }""", "127.0.0.1", true, "127.0.0.1" },
        { """{ "lanDiscovery": 1 }""", "127.0.0.1", false, NetAddresses.Broadcast },
        { """{ "discoveryAddress": 5 }""", "127.0.0.1", false, NetAddresses.Broadcast },
        { """{ "discoveryAddress": "224.0.0.1" }""", "127.0.0.1", false, NetAddresses.Broadcast },
        { """{ "serverAddress": "host.example", "lanDiscovery": tru""", "host.example", false, NetAddresses.Broadcast },
        // What was read before a damaged tail survives it: discovery switched off (not the default) and its loopback address.
        { """{ "lanDiscovery": false, "discoveryAddress": "127.0.0.1", "serverPort": }""", "127.0.0.1", false, "127.0.0.1" },
        { """[ "lanDiscovery" ]""", "127.0.0.1", false, NetAddresses.Broadcast },
        { $$"""{ "serverAddress": "{{NetAddresses.Broadcast}}" }""", "127.0.0.1", true, NetAddresses.Broadcast },
        { """{ "serverAddress": "239.1.2.3" }""", "127.0.0.1", true, NetAddresses.Broadcast },
        { """{ "serverAddress": "ff02::1" }""", "127.0.0.1", true, NetAddresses.Broadcast },
        { """{ "serverAddress": "0.0.0.0" }""", "127.0.0.1", true, NetAddresses.Broadcast },
        { """{ "serverAddress": { "host": "x" }, "other": [1, {"a": 2}], "serverPort": 16001 }""", "127.0.0.1", true, NetAddresses.Broadcast },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_key_is_read_alone_and_an_unreadable_discovery_setting_sends_nothing(string file, string address, bool discovery, string target)
    {
        var s = Load(file);
        Assert.Equal((address, discovery, target), (s.ServerAddress, s.LanDiscovery, s.DiscoveryAddress));
    }

    [Fact]
    public void The_online_screen_opens_on_a_damaged_settings_file()
    {
        var folder = TestHosts.NewPrefsFolder();
        Directory.CreateDirectory(folder);
        var bytes = System.Text.Encoding.UTF8.GetBytes("""{ "lanDiscovery": false, "serverAddress": "#", "connectionKey": "#" }""");
        // The byte 0xFF occurs nowhere in valid UTF-8, so both the address and the key become
        // unreadable.
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] == '#') bytes[i] = 0xFF;
        File.WriteAllBytes(Path.Combine(folder, GameSettings.FileName), bytes);
        // Create writes its own settings only where no file exists, so the damaged one reaches the
        // game.
        var host = TestHosts.Create(prefsFolder: folder);
        host.LoadScene(Tute.Scenes.MultiplayerSceneBuilder.Name);
        host.Step();
        host.Step();
        var c = host.Engine.Scene!.FindComponent<GameClient>()!;
        Assert.True(c.connectButton.gameObject.ActiveSelf);
        Assert.Equal((GameSettings.DefaultServerAddress, ProtocolDefaults.ConnectionKey, false),
            (c.CurrentServer.Host, c.CurrentServer.Key, c.CurrentServer.LanDiscovery));
    }

    /// <summary>
    /// Such addresses reach a group or no particular host, so they cannot name one server, and
    /// adding a port or brackets does not make them acceptable.
    /// </summary>
    [Theory]
    [InlineData(NetAddresses.Broadcast)]
    [InlineData("224.0.0.251:15000")]
    [InlineData("[ff02::1]:15000")]
    [InlineData("0.0.0.0")]
    public void A_broadcast_or_multicast_server_is_refused_on_the_command_line(string value) =>
        Assert.False(GameSettings.TryParseServer(value, out _, out _));
}
