using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests.Services;

// The cluster as it runs in production, on this machine: redis-server and PostgreSQL of its own, silos
// and gateways as separate processes of the real server program, all on 127.0.0.1, and an Orleans client
// to ask the grains where they stand. Each process can be killed and started again.
internal sealed class ProcessCluster : IAsyncDisposable
{
    private readonly string _clusterId = "tute-" + Guid.NewGuid().ToString("N")[..8];
    private readonly Dictionary<string, string> _environment;
    private readonly List<Node> _silos = new();
    private readonly List<Node> _gateways = new();
    private IHost? _client;

    private ProcessCluster(RedisServer redis, PostgresServer? postgres, Dictionary<string, string> environment)
    {
        Redis = redis;
        Postgres = postgres;
        _environment = environment;
    }

    public RedisServer Redis { get; }
    public PostgresServer? Postgres { get; }
    public IClusterClient Client => _client!.Services.GetRequiredService<IClusterClient>();
    public IReadOnlyList<Node> Silos => _silos;
    public IReadOnlyList<Node> Gateways => _gateways;

    public static async Task<ProcessCluster> Start(int silos, int gateways, bool postgres, Dictionary<string, string>? environment = null)
    {
        var redis = RedisServer.Start();
        var cluster = new ProcessCluster(redis, postgres ? PostgresServer.Start() : null, environment ?? new());
        for (var i = 0; i < silos; i++)
            cluster._silos.Add(new Node(cluster, "silo", i, LocalService.FreeTcpPort(), LocalService.FreeTcpPort()));
        for (var i = 0; i < gateways; i++)
            cluster._gateways.Add(new Node(cluster, "gateway", i, LocalService.FreeUdpPort(), 0));
        try
        {
            foreach (var node in cluster._silos)
                node.Start();
            foreach (var node in cluster._silos)
                node.WaitReady();
            foreach (var node in cluster._gateways)
                node.Start();
            var client = Host.CreateApplicationBuilder();
            client.Logging.ClearProviders();
            client.UseOrleansClient(c => ClusterHosting.ConfigureClient(c, cluster.Settings()));
            cluster._client = client.Build();
            await cluster._client.StartAsync();
            foreach (var node in cluster._gateways)
                node.WaitReady();
            return cluster;
        }
        catch
        {
            // Nothing started is left running when the cluster does not come up.
            await cluster.DisposeAsync();
            throw;
        }
    }

    private ClusterSettings Settings() => new() { Redis = Redis.ConnectionString, ClusterId = _clusterId };

    // The silo process that holds the grain, by the silo address it reports.
    public Node SiloAt(string siloAddress) => _silos.Single(s => siloAddress.Contains($":{s.Port}:", StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        foreach (var node in _gateways.Concat(_silos))
            node.Stop();
        if (_client is not null)
        {
            await _client.StopAsync(TimeSpan.FromSeconds(2)).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
            _client.Dispose();
        }
        Postgres?.Dispose();
        Redis.Dispose();
    }

    // One process of the server program.
    internal sealed class Node(ProcessCluster cluster, string mode, int index, int port, int gatewayPort)
    {
        private readonly List<string> _output = new();
        private Process? _process;

        public string Mode { get; } = mode;
        // The UDP port of a gateway; the silo-to-silo port of a silo.
        public int Port { get; private set; } = port;
        public bool Running => _process is { HasExited: false };
        public string Output { get { lock (_output) return string.Join("\n", _output.TakeLast(40)); } }

        public void Start()
        {
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Tute.Server.dll"), "--mode", Mode, "--cluster-id", cluster._clusterId },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetTempPath(),
            };
            if (Mode == "silo")
                foreach (var arg in new[] { "--silo-port", Port.ToString(), "--gateway-port", gatewayPort.ToString() })
                    start.ArgumentList.Add(arg);
            else
                foreach (var arg in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--discovery", "false" })
                    start.ArgumentList.Add(arg);
            // Connection strings by the environment, where other users cannot read them.
            start.Environment["TUTE_Cluster__Redis"] = cluster.Redis.ConnectionString;
            if (Mode == "silo" && cluster.Postgres is { } postgres)
                start.Environment["TUTE_Cluster__Postgres"] = postgres.ConnectionString;
            start.Environment["TUTE_StatsIntervalSeconds"] = "0";
            foreach (var (key, value) in cluster._environment)
                start.Environment[key] = value;
            lock (_output)
                _output.Clear();
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) => Keep(e.Data);
            _process.ErrorDataReceived += (_, e) => Keep(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public void WaitReady()
        {
            // A free port found is not held until the gateway binds it: another program on this machine may take
            // it first, and the gateway then starts again on another.
            for (var attempt = 1; ; attempt++)
            {
                LocalService.WaitFor(() => Output.Contains(Mode == "silo" ? "Application started" : "joined the cluster", StringComparison.Ordinal)
                    || !Running && Output.Contains("Could not listen", StringComparison.Ordinal),
                    TimeSpan.FromSeconds(60), $"{Mode} {index}", () => Output);
                if (Running || Mode == "silo" || attempt == 3)
                    break;
                Port = LocalService.FreeUdpPort();
                Start();
            }
            if (!Running)
                throw new InvalidOperationException($"{Mode} {index} stopped: {Output}");
        }

        // Gone at once, as when its machine loses power.
        public void Kill()
        {
            if (_process is { HasExited: false })
            {
                _process.Kill();
                _process.WaitForExit();
            }
        }

        // A clean stop: SIGTERM, as systemd stops it.
        public void Stop()
        {
            if (_process is not { HasExited: false } process)
                return;
            if (!OperatingSystem.IsWindows())
                kill(process.Id, 15);
            if (!process.WaitForExit(10_000))
                process.Kill(entireProcessTree: true);
        }

        public void Restart()
        {
            Kill();
            Start();
            WaitReady();
        }

        private void Keep(string? line)
        {
            if (line is null)
                return;
            lock (_output)
                _output.Add(line);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);
    }
}
