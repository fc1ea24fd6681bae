using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace Tute.Server;

/// <summary>
/// Sits between the socket and the transport. It makes sure that an address that has not shown it
/// receives what the server sends (a sender of forged connection requests, say) gets back at most as
/// many bytes as it sent, and it reports the messages that are too big for the transport to take in,
/// which the transport would otherwise drop without telling anyone who sent them.
/// Called from the transport's threads; everything here is safe to call from any thread.
/// </summary>
internal sealed class TransportGuard(int maxFragments, int maxTracked) : PacketLayerBase(0)
{
    // The transport's own framing: the first byte holds the packet kind in its low five bits and a
    // "fragment" flag in its top bit; a fragment of a reliable message carries its part and the count
    // of parts after the channel header; a merged packet is a list of (16-bit length, packet).
    private const int KindMask = 0x1F;
    private const int FragmentFlag = 0x80;
    private const int Channeled = 1;
    private const int ConnectRequest = 6;
    private const int Merged = 13;
    private const int FragmentIdOffset = 4;
    private const int FragmentPartOffset = 6;
    private const int FragmentsTotalOffset = 8;
    private const int FragmentHeaderEnd = 10;
    private const int MaxReportsQueued = 4096;

    // Keyed by address and port: the transport hands over its peers as end points that compare otherwise.
    private readonly ConcurrentDictionary<(IPAddress, int), Budget> _budgets = new();
    private readonly ConcurrentDictionary<(IPAddress, int), byte> _trusted = new();
    private readonly ConcurrentQueue<IPEndPoint> _oversized = new();
    // The oversized messages reported, by address and message, so that the transport's resends of a first part
    // count once, also after the connection is gone.
    private readonly ConcurrentDictionary<(IPAddress, int, ushort), byte> _reportedOversized = new();
    private IPEndPoint? _sinkV4;
    private IPEndPoint? _sinkV6;
    private int _oversizedQueued;
    private long _bytesWithheld;
    private long _requestsIgnored;

    /// <summary>Bytes not sent because the unverified address they were for had not sent as many.</summary>
    public long BytesWithheld => Interlocked.Read(ref _bytesWithheld);

    /// <summary>Connection requests ignored because too many unverified addresses were being tracked.</summary>
    public long RequestsIgnored => Interlocked.Read(ref _requestsIgnored);

    /// <summary>Addresses with a byte budget now.</summary>
    public int Tracked => _budgets.Count;

    /// <summary>
    /// The server's own sockets. A packet withheld from a stranger is turned into an empty datagram to
    /// the server itself, which the transport ignores: the transport cannot be told to send nothing.
    /// </summary>
    public void SetSink(IPAddress v4, IPAddress v6, int port)
    {
        _sinkV4 = new IPEndPoint(v4, port);
        _sinkV6 = new IPEndPoint(v6, port);
    }

    /// <summary>The address has answered: what is sent to it is no longer limited.</summary>
    public void Trust(IPEndPoint endPoint)
    {
        var key = Key(endPoint);
        _trusted[key] = 0;
        _budgets.TryRemove(key, out _);
    }

    /// <summary>The connection from this address is gone.</summary>
    public void Forget(IPEndPoint endPoint)
    {
        var key = Key(endPoint);
        _trusted.TryRemove(key, out _);
        _budgets.TryRemove(key, out _);
    }

    /// <summary>Forgets the budgets older than <paramref name="maxAgeTicks"/> (their connections have been dropped by then).</summary>
    public void Sweep(long now, long maxAgeTicks)
    {
        foreach (var (key, budget) in _budgets)
            if (now - budget.Created > maxAgeTicks)
                _budgets.TryRemove(key, out _);
    }

    /// <summary>Takes the next address that sent a message over the size limit.</summary>
    public bool TryTakeOversized(out IPEndPoint endPoint)
    {
        if (!_oversized.TryDequeue(out endPoint!))
            return false;
        Interlocked.Decrement(ref _oversizedQueued);
        return true;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1)
            return;
        var packet = data.AsSpan(0, length);
        var kind = packet[0] & KindMask;
        var key = Key(endPoint);
        if (kind == ConnectRequest && !_trusted.ContainsKey(key))
        {
            if (!_budgets.TryGetValue(key, out var budget))
            {
                if (_budgets.Count >= maxTracked)
                {
                    // Too many strangers at once: ignore this one rather than answer it unbounded.
                    Interlocked.Increment(ref _requestsIgnored);
                    length = 0;
                    return;
                }
                budget = _budgets.GetOrAdd(key, _ => new Budget(Stopwatch.GetTimestamp()));
            }
            budget.Credit(length);
            return;
        }
        if (_budgets.TryGetValue(key, out var known))
            known.Credit(length);
        if (kind == Merged)
        {
            // Each part: a 16-bit length, then a packet of its own.
            var rest = packet[1..];
            while (rest.Length >= 2)
            {
                var size = BinaryPrimitives.ReadUInt16LittleEndian(rest);
                if (size == 0 || size > rest.Length - 2)
                    break;
                CheckFragment(endPoint, rest.Slice(2, size));
                rest = rest[(2 + size)..];
            }
        }
        else
            CheckFragment(endPoint, packet);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (_budgets.TryGetValue(Key(endPoint), out var budget) && !budget.TryDebit(length))
        {
            Interlocked.Add(ref _bytesWithheld, length);
            length = 0;
            var sink = endPoint.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? _sinkV6 : _sinkV4;
            if (sink is not null)
                endPoint = sink;
        }
    }

    // Counts the first part of a message with more parts than the transport will put together.
    private void CheckFragment(IPEndPoint endPoint, ReadOnlySpan<byte> packet)
    {
        if (packet.Length < FragmentHeaderEnd || (packet[0] & KindMask) != Channeled || (packet[0] & FragmentFlag) == 0)
            return;
        if (BinaryPrimitives.ReadUInt16LittleEndian(packet[FragmentsTotalOffset..]) <= maxFragments
            || BinaryPrimitives.ReadUInt16LittleEndian(packet[FragmentPartOffset..]) != 0)
            return;
        var id = BinaryPrimitives.ReadUInt16LittleEndian(packet[FragmentIdOffset..]);
        if (_reportedOversized.Count > maxTracked)
            _reportedOversized.Clear();
        if (!_reportedOversized.TryAdd((endPoint.Address, endPoint.Port, id), 0))
            return;
        if (Interlocked.Increment(ref _oversizedQueued) > MaxReportsQueued)
        {
            Interlocked.Decrement(ref _oversizedQueued);
            return;
        }
        _oversized.Enqueue(Copy(endPoint));
    }

    private static (IPAddress, int) Key(IPEndPoint endPoint) => (endPoint.Address, endPoint.Port);

    // The transport may reuse its end point objects.
    private static IPEndPoint Copy(IPEndPoint endPoint) => new(endPoint.Address, endPoint.Port);

    private sealed class Budget(long created)
    {
        private readonly Lock _lock = new();
        private long _received;
        private long _sent;

        public long Created { get; } = created;

        public void Credit(int bytes)
        {
            lock (_lock)
                _received += bytes;
        }

        public bool TryDebit(int bytes)
        {
            lock (_lock)
            {
                if (_sent + bytes > _received)
                    return false;
                _sent += bytes;
                return true;
            }
        }
    }
}
