using Tute.Protocol;

namespace Tute.Server;

// The private codes handed out and not yet used or expired, and the used ones until they would have
// expired (so that a second friend hears "already used" rather than "unknown"). Times are timestamps
// of the server's clock.
internal sealed class PrivateCodeBook<THolder> where THolder : class
{
    private readonly Dictionary<string, THolder> _waiting = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _used = new(StringComparer.Ordinal);
    private readonly PriorityQueue<string, long> _expiries = new();
    private readonly Dictionary<string, long> _expiresAt = new(StringComparer.Ordinal);

    public int WaitingCount => _waiting.Count;

    // A fresh code held by `holder` until `expiresAt`; never one that is waiting or recently used.
    public string Issue(THolder holder, long expiresAt)
    {
        string code;
        do
            code = PrivateCodes.NewCode();
        while (_waiting.ContainsKey(code) || _used.ContainsKey(code));
        _waiting.Add(code, holder);
        _expiresAt.Add(code, expiresAt);
        _expiries.Enqueue(code, expiresAt);
        return code;
    }

    // The holder of a waiting code, leaving the code as it is.
    public THolder? HolderOf(string code) => _waiting.GetValueOrDefault(code);

    // The holder of a waiting code, which is used from now on; or why there is none.
    public THolder? Take(string code, out PrivateRefusal refusal)
    {
        refusal = PrivateRefusal.UnknownOrExpired;
        if (_waiting.Remove(code, out var holder))
        {
            _used[code] = _expiresAt[code];
            return holder;
        }
        if (_used.ContainsKey(code))
            refusal = PrivateRefusal.AlreadyUsed;
        return null;
    }

    // The holder left: the code is free again.
    public void Release(string code)
    {
        _waiting.Remove(code);
        _expiresAt.Remove(code);
    }

    // Every code the book keeps, with its expiry: the waiting ones with their holder, the used ones with none.
    public IEnumerable<(string Code, THolder? Holder, long ExpiresAt)> Entries()
    {
        foreach (var (code, holder) in _waiting)
            yield return (code, holder, _expiresAt[code]);
        foreach (var (code, at) in _used)
            yield return (code, null, at);
    }

    // Takes back a code the book kept before (a book restored from storage): waiting when it has a holder, else used.
    public void Restore(string code, THolder? holder, long expiresAt)
    {
        if (holder is null)
            _used[code] = expiresAt;
        else
            _waiting[code] = holder;
        _expiresAt[code] = expiresAt;
        _expiries.Enqueue(code, expiresAt);
    }

    // Whether the code was used lately.
    public bool WasUsed(string code) => _used.ContainsKey(code);

    // Forgets the codes whose time is over and returns the holders still waiting on one of them.
    public List<THolder>? Expire(long now)
    {
        List<THolder>? expired = null;
        while (_expiries.TryPeek(out var code, out var at) && at <= now)
        {
            _expiries.Dequeue();
            // A released code may have been issued again with a later time; only its own entry counts.
            if (!_expiresAt.TryGetValue(code, out var current) || current != at)
                continue;
            _expiresAt.Remove(code);
            _used.Remove(code);
            if (_waiting.Remove(code, out var holder))
                (expired ??= new()).Add(holder);
        }
        return expired;
    }
}

// Counts wrong private codes per peer and per address in a sliding minute, and refuses a key that
// went over its limit until its lockout ends.
internal sealed class GuessLimiter<TKey>(int perMinute, long window, long lockout) where TKey : notnull
{
    private readonly Dictionary<TKey, Record> _records = new();

    public bool IsLocked(TKey key, long now) => _records.TryGetValue(key, out var r) && r.LockedUntil > now;

    // Notes a wrong code; true when this one takes the key over its limit.
    public bool NoteWrong(TKey key, long now)
    {
        if (!_records.TryGetValue(key, out var r))
            _records.Add(key, r = new Record());
        while (r.Wrong.TryPeek(out var oldest) && oldest <= now - window)
            r.Wrong.Dequeue();
        r.Wrong.Enqueue(now);
        r.Newest = now;
        if (r.Wrong.Count < perMinute)
            return false;
        r.LockedUntil = now + lockout;
        r.Wrong.Clear();
        return true;
    }

    public void Forget(TKey key) => _records.Remove(key);

    // Drops the records with nothing recent and no lockout running, so the table stays small.
    public void Prune(long now)
    {
        List<TKey>? stale = null;
        foreach (var (key, r) in _records)
        {
            if (r.LockedUntil <= now && r.Newest <= now - window)
                (stale ??= new()).Add(key);
        }
        if (stale is not null)
        {
            foreach (var key in stale)
                _records.Remove(key);
        }
    }

    public int Count => _records.Count;

    private sealed class Record
    {
        public Queue<long> Wrong { get; } = new();
        public long LockedUntil { get; set; }
        public long Newest { get; set; }
    }
}
