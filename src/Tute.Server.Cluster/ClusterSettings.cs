namespace Tute.Server.Cluster;

/// <summary>The settings of cluster mode, under <c>Cluster</c> in the settings (TUTE_Cluster__Redis, ...).</summary>
public sealed class ClusterSettings
{
    /// <summary>The Redis connection string for clustering, the grain directory and match state; empty runs the
    /// development cluster (one machine, localhost clustering, matches in memory).</summary>
    public string Redis { get; set; } = "";

    /// <summary>The PostgreSQL connection string for finished matches; empty keeps none.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>The cluster's name: silos and gateways with the same one form one cluster.</summary>
    public string ClusterId { get; set; } = "tute";

    /// <summary>The service's name, the same across deployments of the same service.</summary>
    public string ServiceId { get; set; } = "tute";

    /// <summary>TCP port on which a silo talks to the other silos.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>TCP port on which a silo takes the gateways' connections.</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>The address the other silos and the gateways reach this silo at; empty takes 127.0.0.1 (one machine).</summary>
    public string AdvertisedAddress { get; set; } = "";

    /// <summary>The silos' gateway ports on this machine for the development cluster's gateways (comma-separated).</summary>
    public string LocalGatewayPorts { get; set; } = "30000";

    /// <summary>Seconds between two probes of another silo.</summary>
    public double ProbeSeconds { get; set; } = 1;

    /// <summary>Missed probes after which a silo is suspected dead.</summary>
    public int MissedProbes { get; set; } = 2;

    /// <summary>Suspicions that declare a silo dead.</summary>
    public int VotesForDeath { get; set; } = 1;

    /// <summary>Seconds within which a running match whose silo was lost wakes on another one by itself.</summary>
    public double WakeSeconds { get; set; } = 10;

    /// <summary>What is wrong with these settings.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (SiloPort is < 1 or > 65535)
            problems.Add($"Cluster:SiloPort must be 1 to 65535, not {SiloPort}.");
        if (GatewayPort is < 1 or > 65535)
            problems.Add($"Cluster:GatewayPort must be 1 to 65535, not {GatewayPort}.");
        if (AdvertisedAddress.Length > 0 && !System.Net.IPAddress.TryParse(AdvertisedAddress, out _))
            problems.Add($"Cluster:AdvertisedAddress must be an IP address, not \"{AdvertisedAddress}\".");
        if (ClusterId.Length == 0 || ServiceId.Length == 0)
            problems.Add("Cluster:ClusterId and Cluster:ServiceId must not be empty.");
        if (WakeSeconds < 1)
            problems.Add($"Cluster:WakeSeconds must be at least 1, not {WakeSeconds}.");
        if (ProbeSeconds <= 0 || MissedProbes < 1 || VotesForDeath < 1)
            problems.Add("Cluster:ProbeSeconds, Cluster:MissedProbes and Cluster:VotesForDeath must be positive.");
        foreach (var port in LocalGatewayPorts.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!int.TryParse(port, out var p) || p is < 1 or > 65535)
                problems.Add($"Cluster:LocalGatewayPorts holds \"{port}\", not a port.");
        return problems;
    }
}
