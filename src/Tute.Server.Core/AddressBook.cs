using System.Diagnostics;
using System.Net;

namespace Tute.Server;

// What the server remembers of each address that connects: its live connections, its recent
// connection attempts and its recent faults (malformed or oversized messages, floods). The record
// outlives the connections, so a client cannot start afresh by reconnecting. Poll thread only.
internal sealed class AddressBook(ServerSettings settings)
{
    // Far more than the connections the server holds; beyond it, records without a live connection are let go first.
    private readonly int _maxRecords = Math.Max(4096, 4 * (settings.MaxPeers + settings.MaxPendingPeers));
    private readonly Dictionary<IPAddress, AddressRecord> _records = new();

    public int Count => _records.Count;

    public static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    public AddressRecord For(IPAddress address, long now)
    {
        address = Normalize(address);
        if (!_records.TryGetValue(address, out var record))
        {
            if (_records.Count >= _maxRecords)
                Sweep(now, force: true);
            record = new AddressRecord(settings, now);
            _records.Add(address, record);
        }
        return record;
    }

    // Lets go of the records that hold nothing worth keeping any more.
    public void Sweep(long now, bool force = false)
    {
        var memory = MemoryTicks(settings);
        List<IPAddress>? gone = null;
        foreach (var (address, record) in _records)
            if (record.Connections == 0 && (force ? !record.IsBarred(now) : now - record.LastSeen > memory + Stopwatch.Frequency))
                (gone ??= new()).Add(address);
        if (gone is null)
            return;
        foreach (var address in gone)
            _records.Remove(address);
    }

    public static long MemoryTicks(ServerSettings settings) => settings.FaultMemorySeconds * Stopwatch.Frequency;
}

internal sealed class AddressRecord(ServerSettings settings, long now)
{
    private readonly MessageRate _attempts = new(settings.ConnectAttemptsPerAddressPerSecond, now);
    private int _faults;
    private long _lastFault;

    public int Connections { get; set; }
    public long LastSeen { get; private set; } = now;

    public bool TryAttempt(long now)
    {
        LastSeen = now;
        return _attempts.TryTake(now, Stopwatch.Frequency);
    }

    // Faults within the memory of the last one; older ones are forgotten.
    public int Faults(long now) => now - _lastFault > AddressBook.MemoryTicks(settings) ? 0 : _faults;

    public bool IsBarred(long now) => Faults(now) >= settings.MaxMalformedMessages;

    // Records one fault and answers how many the address has now.
    public int AddFault(long now)
    {
        _faults = Faults(now) + 1;
        _lastFault = now;
        LastSeen = now;
        return _faults;
    }

    // A flood: the address is refused for the whole memory.
    public void Bar(long now)
    {
        _faults = Math.Max(Faults(now), settings.MaxMalformedMessages);
        _lastFault = now;
        LastSeen = now;
    }
}
