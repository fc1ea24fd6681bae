using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Serialization;
using Orleans.Storage;
using Orleans.TestingHost;
using StackExchange.Redis;
using Tute.Ratings;
using Tute.Server;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests;

// Orleans' test cluster in this process with gateways on free loopback ports and the devices that
// use them; match state in memory, or in the Redis that a test started.
internal sealed class TestClusterHarness : IAsyncDisposable
{
    private readonly List<ClusterGateway> _gateways = new();

    private TestClusterHarness(TestCluster cluster)
    {
        Cluster = cluster;
        Devices = new Devices(PollGateways);
    }

    public TestCluster Cluster { get; }
    public Devices Devices { get; }
    public IReadOnlyList<ClusterGateway> Gateways => _gateways;

    // The queue's clocks of the clusters running, by cluster id (the silos run in this process).
    private static readonly ConcurrentDictionary<string, TimeProvider> QueueClocks = new();

    // With `postgres`, the silos keep ratings and finished matches in that database (its schema made);
    // with `queueClock`, the queue measures waits on it.
    public static async Task<TestClusterHarness> Start(int silos = 1, string? redis = null, int moveMs = 60_000, string? postgres = null,
        TimeProvider? queueClock = null)
    {
        var builder = new TestClusterBuilder((short)silos);
        builder.Options.ClusterId = "tute-test-" + Guid.NewGuid().ToString("N")[..8];
        builder.Properties["Redis"] = redis ?? "";
        builder.Properties["MoveMs"] = moveMs.ToString();
        builder.Properties["Postgres"] = postgres ?? "";
        builder.Properties["QueueClock"] = builder.Options.ClusterId;
        QueueClocks[builder.Options.ClusterId] = queueClock ?? TimeProvider.System;
        builder.AddSiloBuilderConfigurator<Silo>();
        builder.AddClientBuilderConfigurator<Client>();
        var cluster = builder.Build();
        await cluster.DeployAsync();
        return new TestClusterHarness(cluster);
    }

    public async Task<ClusterGateway> AddGateway(Action<ServerSettings>? configure = null)
    {
        var settings = new ServerSettings { Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, AnswerDiscovery = false };
        configure?.Invoke(settings);
        var gateway = await ClusterGateway.Start(Cluster.Client, settings);
        _gateways.Add(gateway);
        return gateway;
    }

    // A gateway gone without a word, as when its process is killed: its port closes and its heartbeats stop.
    public void Lose(ClusterGateway gateway)
    {
        _gateways.Remove(gateway);
        gateway.Server.Dispose();
    }

    private void PollGateways()
    {
        foreach (var gateway in _gateways)
            gateway.Server.Poll();
    }

    public async ValueTask DisposeAsync()
    {
        Devices.Dispose();
        foreach (var gateway in _gateways)
            gateway.Server.Dispose();
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
        QueueClocks.TryRemove(Cluster.Options.ClusterId, out _);
    }

    private sealed class Client : IClientBuilderConfigurator
    {
        // As a gateway's client: a call to a silo lost fails within seconds and is tried again, and with Redis the
        // silos are found in its membership table, those started later included.
        public void Configure(Microsoft.Extensions.Configuration.IConfiguration configuration, IClientBuilder client)
        {
            ClusterHosting.AddRatingRecords(client.Services);
            client.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
            var redis = configuration["Redis"];
            if (string.IsNullOrEmpty(redis))
                return;
            client.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
            client.Configure<GatewayOptions>(o => o.GatewayListRefreshPeriod = TimeSpan.FromSeconds(1));
        }
    }

    private sealed class Silo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            ClusterHosting.AddRatingRecords(silo.Services);
            var moveMs = int.Parse(silo.Configuration["MoveMs"] ?? "60000");
            silo.Services.AddSingleton(new ServerSettings { DeckRequestTimeoutSeconds = 3, ChatIntervalSeconds = 0 });
            silo.Services.AddSingleton(new ClusterSettings { WakeSeconds = 1 });
            silo.Services.AddSingleton(new JudgedRules(MoveMs: moveMs, GamesToWin: 1));
            silo.Services.AddSingleton(TimeProvider.System);
            silo.Services.AddSingleton(new QueueClock(QueueClocks[silo.Configuration["QueueClock"]!]));
            var postgres = silo.Configuration["Postgres"];
            if (string.IsNullOrEmpty(postgres))
                silo.Services.AddSingleton<IFinishedMatches, NoFinishedMatches>();
            else
            {
                silo.Services.AddSingleton(_ => NpgsqlDataSource.Create(postgres));
                silo.Services.AddSingleton<IFinishedMatches, PostgresFinishedMatches>();
                silo.Services.AddSingleton<IRatingStore>(services => new PostgresRatingStore(services.GetRequiredService<NpgsqlDataSource>()));
            }
            silo.Configure<ReminderOptions>(o => o.MinimumReminderPeriod = TimeSpan.FromSeconds(1));
            var redis = silo.Configuration["Redis"];
            if (string.IsNullOrEmpty(redis))
            {
                silo.AddMemoryGrainStorage(ClusterStorage.Matches);
                silo.UseInMemoryReminderService();
                return;
            }
            // As in production: membership, reminders and match state in Redis, so that any silo may be lost.
            var options = ConfigurationOptions.Parse(redis);
            silo.UseRedisClustering(o => o.ConfigurationOptions = options.Clone());
            silo.UseRedisReminderService(o => o.ConfigurationOptions = options.Clone());
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
            });
            silo.AddRedisGrainStorage(ClusterStorage.Matches, builder => builder.Configure<IServiceProvider>((o, sp) =>
            {
                o.ConfigurationOptions = options.Clone();
                o.GrainStorageSerializer = new OrleansGrainStorageSerializer(sp.GetRequiredService<Serializer>());
            }));
        }
    }
}
