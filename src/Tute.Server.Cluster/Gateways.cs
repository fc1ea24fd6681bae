using Microsoft.Extensions.Logging;

namespace Tute.Server.Cluster;

// A grain's way to the gateways of its seats: each gateway's observer, asked of its registry once and
// kept while it answers.
internal sealed class Gateways(IGrainFactory grains, ILogger logger)
{
    private readonly Dictionary<Guid, IGatewayObserver> _known = new();

    // The gateway's observer, or null when the gateway is gone.
    public async Task<IGatewayObserver?> Find(Guid gateway, bool fresh = false)
    {
        if (!fresh && _known.TryGetValue(gateway, out var known))
            return known;
        IGatewayObserver? observer;
        try
        {
            observer = await grains.GetGrain<IGatewayGrain>(gateway).Observer();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogDebug("Could not ask after gateway {Gateway}: {Error}", gateway, e.Message);
            return _known.GetValueOrDefault(gateway);
        }
        if (observer is null)
            _known.Remove(gateway);
        else
            _known[gateway] = observer;
        return observer;
    }

    public void Forget(Guid gateway) => _known.Remove(gateway);

    public async Task<bool> IsAlive(Guid gateway) => await Find(gateway, fresh: true) is not null;
}
