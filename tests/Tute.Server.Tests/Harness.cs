using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using Microsoft.Extensions.Logging;
using Tute.Protocol;

namespace Tute.Server.Tests;

// A match server on a free loopback port and the clients connected to it, all polled on the test's thread.
internal sealed class Harness : IDisposable
{
    private readonly List<TestClient> _clients = new();

    private readonly List<JudgedClient> _judged = new();

    public Harness(Action<ServerSettings>? configure = null, IMatchRandom? random = null, bool frozenClock = false,
        Tute.Ratings.IRatingStore? ratings = null)
    {
        Settings = new ServerSettings { Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0 };
        configure?.Invoke(Settings);
        if (frozenClock)
            Clock.Freeze();
        Server = new MatchServer(Settings, Log, Clock, random, ratings);
        Server.Start();
    }

    // A client of the judged protocol, greeted once it has sent back the server's cookie.
    public JudgedClient Judged(string name = "Ana", IPAddress? from = null)
    {
        var client = new JudgedClient(this, name, from ?? IPAddress.Loopback);
        _judged.Add(client);
        return client;
    }

    public ServerSettings Settings { get; }
    public MatchServer Server { get; }
    public ListLogger Log { get; } = new();
    public TestClock Clock { get; } = new();

    public TestClient Connect(string? key = null, IPAddress? from = null)
    {
        var client = new TestClient(this, Server.LocalPort, key ?? Settings.Key, from ?? IPAddress.Loopback);
        _clients.Add(client);
        return client;
    }

    // A client that is connected and greeted.
    public TestClient Greeted()
    {
        var client = Connect();
        client.Expect<WelcomeMessage>();
        return client;
    }

    // Two greeted clients in one match; returns them with their GameSetup messages.
    public (TestClient A, GameSetupMessage SetupA, TestClient B, GameSetupMessage SetupB) Match(string nameA = "Ana", string nameB = "Bea")
    {
        var a = Greeted();
        var b = Greeted();
        a.Send(Messages.PlayerReady(nameA));
        Require(() => Server.Stats.Queued == 1, "the first player to be queued");
        b.Send(Messages.PlayerReady(nameB));
        return (a, a.Expect<GameSetupMessage>(), b, b.Expect<GameSetupMessage>());
    }

    // Polls the server and every client until the condition holds or the bound passes. The bound is generous:
    // a machine that is merely busy may take many times longer than an idle one, and a condition that holds
    // ends the wait at once.
    public bool WaitUntil(Func<bool> condition, double seconds = DefaultBound)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
                return false;
            PollAll();
            Thread.Sleep(1);
        }
        return true;
    }

    public const double DefaultBound = 30;

    public void Require(Func<bool> condition, string what, double seconds = DefaultBound)
    {
        if (!WaitUntil(condition, seconds))
            throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}; server: {Server.Stats}");
    }

    // Polls for a while, whatever happens.
    public void Wait(double seconds) => WaitUntil(() => false, seconds);

    // The bytes of a real connection request to this server, caught on their way out and never sent.
    public byte[] ForgedRequest()
    {
        var catcher = new RequestCatcher();
        var net = new NetManager(new EventBasedNetListener(), catcher) { IPv6Enabled = false };
        net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            net.Connect("127.0.0.1", Server.LocalPort, Settings.Key);
            for (var i = 0; i < 100 && catcher.Request is null; i++)
                net.ManualUpdate(15);
            return catcher.Request ?? throw new Xunit.Sdk.XunitException("no connection request was written");
        }
        finally
        {
            net.Stop(sendDisconnectMessages: false);
        }
    }

    // A raw UDP socket on a loopback address of its own, which never answers the server.
    public static Socket Stranger(IPAddress from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
        socket.Bind(new IPEndPoint(from, 0));
        return socket;
    }

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Server.LocalPort);

    public void PollAll()
    {
        Server.Poll();
        foreach (var client in _clients)
            client.Poll();
        foreach (var client in _judged)
            client.Poll();
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Dispose();
        foreach (var client in _judged)
            client.Dispose();
        Server.Dispose();
    }
}

internal sealed class TestClient : IDisposable
{
    private readonly Harness _harness;
    private readonly NetManager _net;

    public TestClient(Harness harness, int port, string key, IPAddress from)
    {
        _harness = harness;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += peer => Peer = peer;
        listener.PeerDisconnectedEvent += (_, info) => Disconnect = info;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var result = MessageParser.ParseFromServer(reader.GetRemainingBytesSpan());
            Assert.False(result.IsMalformed, $"the server sent a malformed message: {result.Error}");
            Inbox.Enqueue(result.Message!);
        };
        _net = new NetManager(listener) { AutoRecycle = true, DisconnectTimeout = 10000, IPv6Enabled = false };
        _net.Start(from, IPAddress.IPv6Loopback, 0);
        _net.Connect("127.0.0.1", port, key);
    }

    public NetPeer? Peer { get; private set; }
    public DisconnectInfo? Disconnect { get; private set; }
    public Queue<ServerMessage> Inbox { get; } = new();

    public void Send(byte[] message)
    {
        Assert.NotNull(Peer);
        Peer.Send(message, DeliveryMethod.ReliableOrdered);
        _net.TriggerUpdate();
    }

    public T Expect<T>() where T : ServerMessage
    {
        _harness.Require(() => Inbox.Count > 0, $"a {typeof(T).Name}");
        return Assert.IsType<T>(Inbox.Dequeue());
    }

    public ServerMessage Next()
    {
        _harness.Require(() => Inbox.Count > 0, "a message");
        return Inbox.Dequeue();
    }

    public void ExpectDisconnected()
    {
        _harness.Require(() => Disconnect is not null, "a disconnection");
    }

    public void Leave()
    {
        Assert.NotNull(Peer);
        _net.DisconnectPeer(Peer);
    }

    // Gone without a word, as a device that loses power.
    public void Vanish() => _net.Stop(sendDisconnectMessages: false);

    public void Poll() => _net.PollEvents();

    public void Dispose() => _net.Stop();
}

// The real monotonic clock, plus whatever the test has skipped ahead, so that minutes pass at once;
// or, once frozen, only what the test skips.
internal sealed class TestClock : TimeProvider
{
    private long _skipped;
    private long? _frozenAt;

    public void Advance(TimeSpan by) => _skipped += (long)(by.TotalSeconds * Stopwatch.Frequency);

    public void Freeze() => _frozenAt = Stopwatch.GetTimestamp();

    public override long GetTimestamp() => (_frozenAt ?? Stopwatch.GetTimestamp()) + _skipped;

    public override long TimestampFrequency => Stopwatch.Frequency;
}

internal sealed class RequestCatcher() : PacketLayerBase(0)
{
    public byte[]? Request;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        // The transport's connection request: kind 6 in the low bits of the first byte.
        if (length > 0 && (data[offset] & 0x1F) == 6)
            Request ??= data.AsSpan(offset, length).ToArray();
        length = 0;
    }
}

internal sealed class ListLogger : ILogger<MatchServer>
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add((logLevel, formatter(state, exception)));
}
