namespace Tute.Server;

// A token bucket: a peer may send up to `perSecond` messages at once and then `perSecond` a second.
internal sealed class MessageRate(int perSecond, long startTimestamp)
{
    private double _tokens = perSecond;
    private long _last = startTimestamp;

    public bool TryTake(long timestamp, long timestampsPerSecond)
    {
        var elapsed = (double)(timestamp - _last) / timestampsPerSecond;
        _last = timestamp;
        _tokens = Math.Min(perSecond, _tokens + elapsed * perSecond);
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
