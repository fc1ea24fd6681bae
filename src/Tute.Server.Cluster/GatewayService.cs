/*
 * Ties one gateway to the host's start and stop. StartAsync creates it before the base class
 * starts ExecuteAsync, which relies on the field being set. StopAsync ends the run loop first and
 * only then stops the gateway itself.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tute.Server.Cluster;

// Runs a gateway on a thread of its own for the life of the host.
internal sealed class GatewayService(IClusterClient client, ServerSettings settings, ILogger<MatchServer> logger,
    ILogger<TransportLog> transportLogger) : BackgroundService
{
    private ClusterGateway? _gateway;

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        TransportLog.Install(transportLogger, settings.LogIntervalSeconds);
        _gateway = await ClusterGateway.Start(client, settings, logger);
        logger.LogInformation("Gateway {Gateway} joined the cluster", _gateway.Id);
        await base.StartAsync(cancellationToken);
    }

    /// <summary>
    /// Run gets the stopping token, the task itself none, so a cancellation reaches the loop and
    /// cannot keep the task from starting.
    /// </summary>
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.Factory.StartNew(() => _gateway!.Server.Run(stoppingToken),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        // A failure here is only logged, so it does not fail the host's shutdown; a cancellation
        // still passes through.
        try
        {
            await _gateway!.Stop();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogDebug("Could not tell the cluster that this gateway stops: {Error}", e.Message);
        }
    }
}
