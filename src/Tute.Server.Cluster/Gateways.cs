using Microsoft.Extensions.Logging;

namespace Tute.Server.Cluster;

// A grain's way to the gateways of its seats: each gateway's observer, asked of its registry once and
// kept while it answers.
internal sealed class Gateways(IGrainFactory grains, ILogger logger)
{
    private static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(2);
    private readonly Dictionary<Guid, IGatewayObserver> _known = new();

    // The gateway's observer, or null when it is gone or not known yet.
    public async Task<IGatewayObserver?> Find(Guid gateway, bool fresh = false)
    {
        if (!fresh && _known.TryGetValue(gateway, out var known))
            return known;
        if (await Ask(gateway) is not { } presence)
            return _known.GetValueOrDefault(gateway);
        if (presence.Observer is { } observer)
            _known[gateway] = observer;
        else if (presence.Gone)
            _known.Remove(gateway);
        return presence.Observer ?? _known.GetValueOrDefault(gateway);
    }

    public void Forget(Guid gateway) => _known.Remove(gateway);

    // Whether the seat's connection is gone for good: its gateway stopped, or its registry has not heard
    // from it lately and the gateway itself, asked directly, does not answer that it holds the connection
    // (a registry may lose track of a gateway that is alive, as when the registry's silo is lost).
    public async Task<bool> Gone(SeatLink link)
    {
        if (await Ask(link.Gateway) is not { Gone: true })
            return false;
        if (_known.TryGetValue(link.Gateway, out var observer) && await Holds(observer, link.Connection))
            return false;
        _known.Remove(link.Gateway);
        return true;
    }

    // Whether the gateway answers, within a short time, that it holds the connection.
    public static async Task<bool> Holds(IGatewayObserver gateway, long connection)
    {
        try
        {
            return await gateway.Holds(connection).WaitAsync(AskTimeout);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return false;
        }
    }

    private async Task<GatewayPresence?> Ask(Guid gateway)
    {
        try
        {
            return await grains.GetGrain<IGatewayGrain>(gateway).Presence();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogDebug("Could not ask after gateway {Gateway}: {Error}", gateway, e.Message);
            return null;
        }
    }
}
