using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tute.Ratings;

namespace Tute.Server;

// Runs the match server on a thread of its own for the life of the host.
internal sealed class MatchServerService(ServerSettings settings, ILogger<MatchServer> logger, ILogger<TransportLog> transportLogger,
    IRatingStore ratings)
    : BackgroundService
{
    private MatchServer? _server;

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        // Open the socket before the host reports that it has started, so that a taken port fails the start.
        TransportLog.Install(transportLogger, settings.LogIntervalSeconds);
        _server = new MatchServer(settings, logger, ratings: ratings);
        _server.Start();
        return base.StartAsync(cancellationToken);
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.Factory.StartNew(() =>
        {
            try
            {
                _server!.Run(stoppingToken);
            }
            finally
            {
                _server!.Dispose();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
