namespace Tute.Server.Cluster;

// Where a gateway's observer is found. Kept in memory only: the gateway's next heartbeat brings it back,
// and until then a fresh activation says it does not know rather than that the gateway is gone.
internal sealed class GatewayGrain(TimeProvider time) : Grain, IGatewayGrain
{
    private readonly long _activatedAt = time.GetTimestamp();
    private IGatewayObserver? _observer;
    private long? _heardAt;
    private bool _stopped;

    public Task Heartbeat(IGatewayObserver observer)
    {
        _observer = observer;
        _heardAt = time.GetTimestamp();
        _stopped = false;
        return Task.CompletedTask;
    }

    public Task<GatewayPresence> Presence()
    {
        // Fresh on this silo, it gives the gateway longer: the heartbeat may be caught in a call to the silo lost.
        var silent = _heardAt is { } heard
            ? time.GetElapsedTime(heard) > ClusterTimes.GatewaySilence
            : time.GetElapsedTime(_activatedAt) > ClusterTimes.RegistryGrace;
        var gone = _stopped || silent;
        return Task.FromResult(new GatewayPresence { Observer = gone ? null : _observer, Gone = gone });
    }

    public Task Stop()
    {
        _observer = null;
        _stopped = true;
        return Task.CompletedTask;
    }
}
