/*
 * Simulates game clients over loopback UDP for tests that drive everything by polling. A device's
 * network events are raised inside Poll, which parses each incoming message and queues it in
 * Inbox. Devices owns the clients it connects and, while a wait runs, polls the given servers and
 * then its devices, so nothing progresses on either side unless somebody is waiting or polling.
 * The typed waits all rest on WaitUntil and take messages from the inbox in order of arrival.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Tute.Protocol;

namespace Tute.Cluster.Tests;

// A device of the designed protocol on 127.0.0.1, polled by whoever waits on it.
internal sealed class Device : IDisposable
{
    private readonly NetManager _net;
    private readonly string _key;

    public Device(int port, string key = ProtocolDefaults.ConnectionKey)
    {
        _key = key;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += peer => Peer = peer;
        listener.PeerDisconnectedEvent += (_, info) => Disconnect = info;
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // Parsed before the handler returns, since AutoRecycle then takes the reader back. A
            // malformed message throws out of Poll and so fails the test that is waiting.
            var result = MessageParser.ParseFromServer(reader.GetRemainingBytesSpan());
            if (result.IsMalformed)
                throw new InvalidOperationException($"the server sent a malformed message: {result.Error}");
            Inbox.Enqueue(result.Message!);
        };
        _net = new NetManager(listener) { AutoRecycle = true, DisconnectTimeout = 10000, IPv6Enabled = false };
        // Port 0 lets the system choose a free port, so many devices can run side by side.
        _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        Connect(port);
    }

    public NetPeer? Peer { get; private set; }
    public DisconnectInfo? Disconnect { get; private set; }
    public ConcurrentQueue<ServerMessage> Inbox { get; } = new();

    public void Connect(int port)
    {
        // Cleared so that Send throws until the new connection is up, rather than using the old
        // peer.
        Peer = null;
        Disconnect = null;
        _net.Connect("127.0.0.1", port, _key);
    }

    public void Send(byte[] message)
    {
        var peer = Peer ?? throw new InvalidOperationException("not connected");
        peer.Send(message, DeliveryMethod.ReliableOrdered);
        // Wakes the network thread now instead of leaving the message for its next update.
        _net.TriggerUpdate();
    }

    public void Poll() => _net.PollEvents();

    public void Dispose() => _net.Stop();
}

// Devices and the servers that must be polled with them, and the bounded waits.
internal sealed class Devices(params Action[] polls) : IDisposable
{
    private readonly List<Device> _devices = new();

    public Device Connect(int port, string key = ProtocolDefaults.ConnectionKey)
    {
        var device = new Device(port, key);
        _devices.Add(device);
        return device;
    }

    public Device Greeted(int port)
    {
        // The welcome must be the first message, as Expect does not skip others.
        var device = Connect(port);
        Expect<WelcomeMessage>(device);
        return device;
    }

    public bool WaitUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        // The condition is tested before the first poll, so one that already holds returns at
        // once, even with no time allowed.
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
                return false;
            PollAll();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Require(Func<bool> condition, string what, double seconds = 10)
    {
        if (!WaitUntil(condition, seconds))
            throw new Xunit.Sdk.XunitException($"Timed out after {seconds} s waiting for {what}");
    }

    /// <summary>
    /// Takes the next message whatever it is and demands exactly type T; an unexpected message
    /// fails the test and is already consumed.
    /// </summary>
    public T Expect<T>(Device device, double seconds = 10) where T : ServerMessage => Assert.IsType<T>(Next(device, seconds));

    public ServerMessage Next(Device device, double seconds = 10)
    {
        ServerMessage? message = null;
        Require(() => device.Inbox.TryDequeue(out message), "a message", seconds);
        return message!;
    }

    // Nothing more arrives for a while.
    public void ExpectNothing(Device device, double seconds = 0.5)
    {
        // A condition that never holds keeps everything polled for the full time. Messages left
        // unread from earlier also count as unexpected.
        WaitUntil(() => false, seconds);
        Assert.True(device.Inbox.IsEmpty, $"unexpected {(device.Inbox.TryPeek(out var m) ? m : null)}");
    }

    public void PollAll()
    {
        foreach (var poll in polls)
            poll();
        foreach (var device in _devices)
            device.Poll();
    }

    public void Dispose()
    {
        foreach (var device in _devices)
            device.Dispose();
    }
}
