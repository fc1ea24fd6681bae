using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tute.Server.Cluster;

/// <summary>A gateway: the match server's transport and all of its checks, with match-making and the
/// matches in the cluster. It holds no match, so losing it loses only its connections.</summary>
public sealed class ClusterGateway
{
    private readonly IClusterClient _client;
    private readonly ClusterLobby _lobby;

    private ClusterGateway(IClusterClient client, ServerSettings settings, ILogger logger, bool rated)
    {
        _client = client;
        ClusterLobby? lobby = null;
        Server = new MatchServer(settings, logger, TimeProvider.System, random: null,
            (_, log, _) => lobby = new ClusterLobby(client, Guid.NewGuid(), settings, log), rated ? new ClusterRatingStore(client) : null);
        _lobby = lobby!;
        _lobby.Identities = Server;
    }

    /// <summary>The UDP server of the devices; poll it as the single server's.</summary>
    public MatchServer Server { get; }

    /// <summary>This gateway's identity in the cluster, fresh each start.</summary>
    public Guid Id => _lobby.Gateway;

    /// <summary>Joins the cluster and opens the UDP port.</summary>
    /// <exception cref="InvalidOperationException">The port could not be opened.</exception>
    public static async Task<ClusterGateway> Start(IClusterClient client, ServerSettings settings, ILogger? logger = null)
    {
        logger ??= NullLogger.Instance;
        // The devices prove who they are here; their ratings live with the silos, when these keep any.
        var rated = false;
        try
        {
            rated = await client.GetGrain<IRatingsGrain>(0).Keeps();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Could not ask the cluster whether it keeps ratings; this gateway rates nobody: {Error}", e.Message);
        }
        var gateway = new ClusterGateway(client, settings, logger, rated);
        var self = client.CreateObjectReference<IGatewayObserver>(gateway._lobby);
        gateway._lobby.Attach(self);
        await client.GetGrain<IGatewayGrain>(gateway.Id).Heartbeat(self);
        gateway.Server.Start();
        return gateway;
    }

    /// <summary>Closes the UDP port and tells the cluster that this gateway is gone.</summary>
    public async Task Stop()
    {
        Server.Stop();
        await _client.GetGrain<IGatewayGrain>(Id).Stop().WaitAsync(TimeSpan.FromSeconds(2));
    }
}
