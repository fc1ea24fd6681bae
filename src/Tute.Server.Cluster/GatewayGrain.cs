namespace Tute.Server.Cluster;

// Where a gateway's observer is found. Kept in memory only: the gateway's next heartbeat brings it back.
internal sealed class GatewayGrain(TimeProvider time) : Grain, IGatewayGrain
{
    private IGatewayObserver? _observer;
    private long _heardAt;

    public Task Heartbeat(IGatewayObserver observer)
    {
        _observer = observer;
        _heardAt = time.GetTimestamp();
        return Task.CompletedTask;
    }

    public Task<IGatewayObserver?> Observer() =>
        Task.FromResult(_observer is not null && time.GetElapsedTime(_heardAt) <= ClusterTimes.GatewaySilence ? _observer : null);

    public Task Stop()
    {
        _observer = null;
        DeactivateOnIdle();
        return Task.CompletedTask;
    }
}
