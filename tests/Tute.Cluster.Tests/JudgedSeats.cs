using System.Collections.Concurrent;
using Tute.Protocol;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests;

// A gateway's side of the cluster as a test sees it: the observer that judged matches deliver to,
// keeping each connection's messages in the order of their numbers, each once.
internal sealed class JudgedSeats : IGatewayObserver
{
    private readonly ConcurrentDictionary<long, Connection> _connections = new();

    public Guid Gateway { get; } = Guid.NewGuid();

    public SeatLink Link(long connection)
    {
        _connections.GetOrAdd(connection, _ => new Connection());
        return new SeatLink(Gateway, connection);
    }

    // The messages to a connection so far, in order, parsed.
    public List<ServerMessage> Received(long connection)
    {
        var c = _connections[connection];
        lock (c)
            return c.InOrder.Select(m => JudgedParser.ParseFromServer(m).Message!).ToList();
    }

    public bool Ended(long connection)
    {
        var c = _connections[connection];
        lock (c)
            return c.Ended;
    }

    public int Duplicates => _connections.Values.Sum(c => c.Duplicates);

    public Task Deliver(long connection, int matchId, int seat, int sequence, byte[] message, bool ends)
    {
        if (!_connections.TryGetValue(connection, out var c))
            return Task.CompletedTask;
        lock (c)
        {
            if (sequence < c.InOrder.Count || c.Early.ContainsKey(sequence))
            {
                c.Duplicates++;
                return Task.CompletedTask;
            }
            c.Early[sequence] = (message, ends);
            while (c.Early.Remove(c.InOrder.Count, out var next))
            {
                c.InOrder.Add(next.Message);
                c.Ended |= next.Ends;
            }
        }
        return Task.CompletedTask;
    }

    // The codes the cluster said had expired, with their connections.
    public List<(long, string)> Expired { get; } = new();

    public Task CodeExpired(long connection, string code)
    {
        lock (Expired)
            Expired.Add((connection, code));
        return Task.CompletedTask;
    }

    public Task<bool> Holds(long connection) => Task.FromResult(_connections.ContainsKey(connection));

    public void Drop(long connection) => _connections.TryRemove(connection, out _);

    private sealed class Connection
    {
        public List<byte[]> InOrder { get; } = new();
        public SortedDictionary<int, (byte[] Message, bool Ends)> Early { get; } = new();
        public bool Ended { get; set; }
        public int Duplicates { get; set; }
    }
}
