using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Serialization;
using Orleans.Storage;
using StackExchange.Redis;
using Tute.Ratings;

namespace Tute.Server.Cluster;

/// <summary>Sets up a silo or a gateway of the cluster on the generic host.</summary>
public static class ClusterHosting
{
    /// <summary>A silo: the grains, with Redis for clustering, the grain directory and match state (or, without
    /// a Redis connection string, the development cluster on this machine), and PostgreSQL for finished matches.</summary>
    public static void AddSilo(IHostApplicationBuilder builder, ServerSettings server, ClusterSettings cluster)
    {
        AddCommon(builder.Services, server, cluster);
        if (cluster.Postgres.Length > 0)
        {
            builder.Services.AddSingleton(_ => NpgsqlDataSource.Create(cluster.Postgres));
            builder.Services.AddSingleton<IFinishedMatches, PostgresFinishedMatches>();
            builder.Services.AddSingleton<IRatingStore>(services => new PostgresRatingStore(services.GetRequiredService<NpgsqlDataSource>()));
            builder.Services.AddHostedService<SchemaMigration>();
        }
        else
            builder.Services.AddSingleton<IFinishedMatches, NoFinishedMatches>();
        builder.UseOrleans(silo => ConfigureSilo(silo, cluster));
    }

    /// <summary>The part of a silo's set-up that Orleans' test cluster shares.</summary>
    public static void ConfigureSilo(ISiloBuilder silo, ClusterSettings cluster)
    {
        AddRatingRecords(silo.Services);
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = cluster.ClusterId;
            o.ServiceId = cluster.ServiceId;
        });
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(cluster.ProbeSeconds);
            o.NumMissedProbesLimit = cluster.MissedProbes;
            o.NumVotesForDeathDeclaration = cluster.VotesForDeath;
        });
        silo.Configure<ReminderOptions>(o => o.MinimumReminderPeriod = TimeSpan.FromSeconds(1));
        if (cluster.Redis.Length == 0)
        {
            silo.UseLocalhostClustering(cluster.SiloPort, cluster.GatewayPort);
            silo.AddMemoryGrainStorage(ClusterStorage.Matches);
            silo.UseInMemoryReminderService();
            return;
        }
        var redis = ConfigurationOptions.Parse(cluster.Redis);
        silo.UseRedisClustering(o => o.ConfigurationOptions = redis.Clone());
        silo.UseRedisReminderService(o => o.ConfigurationOptions = redis.Clone());
        silo.UseRedisGrainDirectoryAsDefault(o => o.ConfigurationOptions = redis.Clone());
        silo.AddRedisGrainStorage(ClusterStorage.Matches, options => options.Configure<IServiceProvider>((o, services) =>
        {
            o.ConfigurationOptions = redis.Clone();
            o.GrainStorageSerializer = new OrleansGrainStorageSerializer(services.GetRequiredService<Serializer>());
        }));
        var address = cluster.AdvertisedAddress.Length > 0 ? IPAddress.Parse(cluster.AdvertisedAddress) : IPAddress.Loopback;
        silo.ConfigureEndpoints(address, cluster.SiloPort, cluster.GatewayPort, listenOnAnyHostAddress: cluster.AdvertisedAddress.Length > 0);
    }

    /// <summary>A gateway: the UDP server of the devices, whose matches live in the cluster.</summary>
    public static void AddGateway(IHostApplicationBuilder builder, ServerSettings server, ClusterSettings cluster)
    {
        AddCommon(builder.Services, server, cluster);
        builder.UseOrleansClient(client => ConfigureClient(client, cluster));
        builder.Services.AddHostedService<GatewayService>();
    }

    /// <summary>The part of a gateway's set-up that Orleans' test cluster shares.</summary>
    public static void ConfigureClient(IClientBuilder client, ClusterSettings cluster)
    {
        AddRatingRecords(client.Services);
        client.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = cluster.ClusterId;
            o.ServiceId = cluster.ServiceId;
        });
        // A silo started or lost is known to the gateway within seconds, not the default minute; a call to a
        // silo lost fails within seconds too, and is tried again on the one that takes the match over.
        client.Configure<GatewayOptions>(o => o.GatewayListRefreshPeriod = TimeSpan.FromSeconds(5));
        client.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        // The cluster may start after the gateway: keep trying.
        client.UseConnectionRetryFilter(async (_, cancellation) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(1), cancellation);
            return true;
        });
        if (cluster.Redis.Length == 0)
        {
            var ports = cluster.LocalGatewayPorts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(int.Parse).ToArray();
            client.UseLocalhostClustering(ports);
            return;
        }
        var redis = ConfigurationOptions.Parse(cluster.Redis);
        client.UseRedisClustering(o => o.ConfigurationOptions = redis.Clone());
    }

    private static void AddCommon(IServiceCollection services, ServerSettings server, ClusterSettings cluster)
    {
        services.TryAddSingleton(server);
        services.TryAddSingleton(cluster);
        services.TryAddSingleton(TimeProvider.System);
        services.TryAddSingleton(sp => new QueueClock(sp.GetRequiredService<TimeProvider>()));
        services.TryAddSingleton(server.JudgedRules());
    }

    /// <summary>The players' and ratings' records cross between silos and gateways as JSON.</summary>
    public static void AddRatingRecords(IServiceCollection services)
    {
        services.AddSerializer(s => s.AddJsonSerializer(isSupported: type => type.Namespace == typeof(IRatingStore).Namespace));
    }

    // Brings the schema up to date before the silo takes matches.
    private sealed class SchemaMigration(NpgsqlDataSource database, ILogger<SchemaMigration> logger) : IHostedService
    {
        public async Task StartAsync(CancellationToken cancellationToken)
        {
            var applied = await PostgresSchema.Migrate(database, cancellationToken);
            if (applied.Count > 0)
                logger.LogInformation("Database schema brought to version {Version}", PostgresSchema.Latest);
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
