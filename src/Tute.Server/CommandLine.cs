/*
 * Turns the program's arguments into a map from setting name to text, together with the action to
 * take. The Options table drives both halves: Parse looks each argument up there and stores its
 * value under the row's Setting, and Help prints a line for each row. A row whose Setting is null
 * is a flag and stores nothing. Values stay text and Parse checks neither their type nor their
 * range, so "--port 70000" parses as a normal run; it is ServerSettings.Validate that reports such
 * a port, once the settings object holds it.
 */
using System.Reflection;
using System.Text;

namespace Tute.Server;

/// <summary>What the command line asks for: run with these settings, show the help or the version, or an error.</summary>
internal enum CommandLineAction { Run, Help, Version, Error }

/// <summary>The command line read: the settings it gives (by setting name) and what to do.</summary>
internal sealed record ParsedCommandLine(CommandLineAction Action, IReadOnlyDictionary<string, string?> Settings, string? Error = null);

/// <summary>One option of the command line: its name, the setting it fills (none for a flag) and its line of help.</summary>
internal sealed record ServerOption(string Name, string? Setting, string Value, string Description);

// The program's options; each one is also a setting of the JSON file and of the environment.
internal static class CommandLine
{
    /// <summary>
    /// The help text and the "--postgres" row spell this prefix out by hand, so a change here must
    /// be made there too.
    /// </summary>
    public const string EnvironmentPrefix = "TUTE_";
    /// <summary>
    /// The "--settings" row repeats this name in its description; keep the two the same.
    /// </summary>
    public const string DefaultSettingsFile = "tute-server.json";
    /// <summary>
    /// This key and BackupKey are no properties of ServerSettings. Parse still stores their values
    /// in the same map as the real settings, so the caller has to look them up by these constants.
    /// </summary>
    public const string SettingsKey = "Settings";
    public const string BackupKey = "Backup";

    // One row per option: a new option is a new row (its help line comes from here too).
    public static readonly ServerOption[] Options =
    [
        new("--port", nameof(ServerSettings.Port), "N", "UDP port (default 15000)"),
        new("--bind", nameof(ServerSettings.Bind), "ADDRESS", "listen on this address only (default: every interface)"),
        new("--key", nameof(ServerSettings.Key), "KEY", "connection key of the designed protocol (default tute.v1.0)"),
        new("--judged-key", nameof(ServerSettings.JudgedKey), "KEY", "connection key of the judged protocol, on the same port (default tute.v2.0)"),
        new("--move-seconds", nameof(ServerSettings.MoveSeconds), "N", "time for each move of a judged match (default 60)"),
        new("--away-limit", nameof(ServerSettings.AwayLimitSeconds), "SECONDS", "time a player of a judged match may be away in all (default 90)"),
        new("--max-peers", nameof(ServerSettings.MaxPeers), "N", "most connected peers (default 10000)"),
        new("--max-messages-per-second", nameof(ServerSettings.MaxMessagesPerSecond), "N", "a peer sending more is disconnected (default 50)"),
        new("--max-malformed", nameof(ServerSettings.MaxMalformedMessages), "N", "an address is cut off at its Nth malformed or oversized message (default 5)"),
        new("--deck-timeout", nameof(ServerSettings.DeckRequestTimeoutSeconds), "SECONDS", "wait for the second deck request before the match fails (default 30)"),
        new("--disconnect-timeout", nameof(ServerSettings.DisconnectTimeoutMs), "MS", "silence after which a peer is dropped (default 10000)"),
        new("--stats-interval", nameof(ServerSettings.StatsIntervalSeconds), "SECONDS", "seconds between statistics lines, 0 for none (default 60)"),
        new("--stats-level", nameof(ServerSettings.StatsLogLevel), "LEVEL", "the level of the statistics lines (default Information)"),
        new("--code-lifetime", nameof(ServerSettings.PrivateCodeLifetimeSeconds), "SECONDS", "how long a private code waits for the friend (default 600)"),
        new("--chat-interval", nameof(ServerSettings.ChatIntervalSeconds), "SECONDS", "least time between two chat phrases of a player (default 2)"),
        new("--discovery", nameof(ServerSettings.AnswerDiscovery), "true|false", "answer the local-network discovery request (default true)"),
        new("--discovery-name", nameof(ServerSettings.DiscoveryName), "NAME", "the name given in discovery replies (default: this computer's name)"),
        new("--handshake-timeout", nameof(ServerSettings.HandshakeTimeoutMs), "MS", "a new connection that has not answered by then is dropped (default 2000)"),
        new("--max-pending", nameof(ServerSettings.MaxPendingPeers), "N", "most connections still in the handshake (default 2000)"),
        new("--idle-timeout", nameof(ServerSettings.IdleTimeoutSeconds), "SECONDS", "a player neither queued nor playing who sends nothing valid is dropped (default 60)"),
        new("--max-per-address", nameof(ServerSettings.MaxConnectionsPerAddress), "N", "most connections from one address (default 32)"),
        new("--attempts-per-address", nameof(ServerSettings.ConnectAttemptsPerAddressPerSecond), "N", "connection attempts one address may make per second (default 5)"),
        new("--fault-memory", nameof(ServerSettings.FaultMemorySeconds), "SECONDS", "how long an address's malformed messages and floods are remembered (default 120)"),
        new("--queue-silence", nameof(ServerSettings.QueueSilenceMs), "MS", "a queued player not heard from for this long is not paired (default 1500)"),
        new("--log-interval", nameof(ServerSettings.LogIntervalSeconds), "SECONDS", "a repeated warning is written once per interval, with a count (default 10)"),
        new("--log-level", "Logging:LogLevel:Default", "LEVEL", "Trace, Debug, Information, Warning, Error (default Information)"),
        new("--data-folder", nameof(DataSettings.DataFolder), "FOLDER", "where players, ratings and results are kept (default: tute-server in the user's data folder)"),
        new("--backup", BackupKey, "FILE", "copy the ratings database to FILE, safely while a server runs, and exit"),
        new("--mode", "Mode", "single|silo|gateway", "one process (default), a silo of the cluster, or a UDP gateway to it (see README.md)"),
        new("--redis", "Cluster:Redis", "CONNECTION", "cluster: Redis for membership, grain directory, reminders and match state (default none: one machine, in memory)"),
        new("--postgres", "Cluster:Postgres", "CONNECTION", "cluster: PostgreSQL for finished matches (default none); better as TUTE_Cluster__Postgres, out of sight"),
        new("--cluster-id", "Cluster:ClusterId", "NAME", "cluster: silos and gateways of the same name form one cluster (default tute)"),
        new("--silo-port", "Cluster:SiloPort", "N", "cluster: TCP port between silos (default 11111)"),
        new("--gateway-port", "Cluster:GatewayPort", "N", "cluster: TCP port on which a silo takes gateways (default 30000)"),
        new("--advertise", "Cluster:AdvertisedAddress", "ADDRESS", "cluster: this silo's address for the others (default 127.0.0.1, one machine)"),
        new("--local-gateways", "Cluster:LocalGatewayPorts", "PORTS", "cluster without Redis: the silos' gateway ports on this machine (default 30000)"),
        new("--settings", SettingsKey, "FILE", "JSON settings file (default: tute-server.json in the current folder, if any)"),
        new("--version", null, "", "show the version and exit"),
        new("--help", null, "", "show this text"),
    ];

    /// <summary>The server's version, as set once in the build's properties.</summary>
    public static string Version
    {
        get
        {
            // The informational version comes first because it can hold a suffix such as "-beta",
            // which the numeric assembly version cannot. Without it the first three numbers of the
            // assembly version serve, then "0.0.0", so the result is never null.
            var assembly = typeof(CommandLine).Assembly;
            var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            // Build metadata follows a plus sign and is cut off: "1.2.0+abc" gives "1.2.0".
            int plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <summary>
    /// Reads the arguments: "--name VALUE" or "--name=VALUE" for each option of the table, and the flags.
    /// An unknown option, a stray word or a missing value is an error, never ignored.
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        // Setting names are compared without case, as .NET configuration does with its keys.
        // Option names, in contrast, must match exactly: "--Port" is unknown.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var action = CommandLineAction.Run;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // "-h" has no row in the table, so it must be caught before the lookup. Reading goes
            // on after it, so a later mistake still turns the result into an error. "--help=x"
            // does not match here and is refused below as a flag with a value.
            if (arg is "-h" or "--help") { action = CommandLineAction.Help; continue; }
            // Only the first equals sign splits, so a value may contain more of them:
            // "--redis=host,password=x" gives "host,password=x". An argument that starts with one,
            // such as "=x", is not split and ends as an unexpected argument.
            int equals = arg.IndexOf('=');
            var name = equals > 0 ? arg[..equals] : arg;
            var option = Array.Find(Options, o => o.Name == name);
            // For an unknown option only the name is shown, not what follows the equals sign; a
            // stray word is shown whole.
            if (option is null)
                return Fail(arg.StartsWith('-') ? $"Unknown option: {name}" : $"Unexpected argument: {arg}");
            if (option.Setting is null)
            {
                if (equals > 0) return Fail($"{name} takes no value");
                // The only flag that gets this far without a value is "--version", since plain
                // "--help" was taken above. Help wins in either order: it overwrites Version, and
                // Version replaces only Run. A new flag in the table would also be read as Version
                // unless it gets its own case.
                if (action == CommandLineAction.Run) action = CommandLineAction.Version;
                continue;
            }
            string? value;
            // This form also takes a value that starts with two dashes, as in "--key=--abc", which
            // the spaced form below refuses. A single dash passes in both: "--port -5" gives "-5".
            if (equals > 0) value = arg[(equals + 1)..];
            // A value is never the next option: "--bind --port 1" names no address.
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else value = null;
            // Null means that nothing usable followed, and empty comes from "--bind=" or a quoted
            // empty argument. Both fail, so the command line cannot set a setting to empty.
            if (string.IsNullOrEmpty(value)) return Fail($"{name} needs a value ({option.Value})");
            // An option given twice keeps its last value.
            settings[option.Setting] = value;
        }
        // Settings are filled for Help and Version too, so the caller must look at Action first.
        return new ParsedCommandLine(action, settings);

        // The error result carries the settings read before the mistake, so they may be
        // incomplete.
        ParsedCommandLine Fail(string error) => new(CommandLineAction.Error, settings, error);
    }

    public static string Help
    {
        get
        {
            // Built anew at each read, from the table and the fixed tail.
            var text = new StringBuilder();
            text.Append("Tute match server ").AppendLine(Version).AppendLine();
            text.AppendLine("Usage: Tute.Server [options]").AppendLine();
            // Trimming drops the space left after a flag's empty Value. "--port N" is 8 characters
            // and is padded to 30, so descriptions start in the same column; a longer name and
            // value would push its own description right, not be cut.
            foreach (var o in Options)
                text.Append("  ").Append($"{o.Name} {o.Value}".TrimEnd().PadRight(30)).Append("  ").AppendLine(o.Description);
            text.AppendLine(HelpTail);
            return text.ToString();
        }
    }

    /// <summary>
    /// Written by hand, unlike the option lines: a setting added to ServerSettings, or renamed,
    /// must be changed here as well. It is also where settings without an option, such as
    /// GamesToWin, are listed.
    /// </summary>
    private const string HelpTail = """

        Every option is also a setting: in the JSON file under its name (Port, Bind, Key, JudgedKey,
        MoveSeconds, TrickPauseMs, DealPauseMs, AwayLimitSeconds, GamesToWin, DesignedSilenceSeconds, MaxPeers,
        MaxMessagesPerSecond, MaxMalformedMessages, DeckRequestTimeoutSeconds, DisconnectTimeoutMs,
        StatsIntervalSeconds, StatsLogLevel, PrivateCodeLifetimeSeconds, MaxWrongCodesPerMinute,
        MaxWrongCodesPerAddressPerMinute, WrongCodeLockoutSeconds, ChatIntervalSeconds, AnswerDiscovery,
        DiscoveryRepliesPerSecond, DiscoveryName, HandshakeTimeoutMs, MaxPendingPeers, IdleTimeoutSeconds,
        MaxConnectionsPerAddress, ConnectAttemptsPerAddressPerSecond, FaultMemorySeconds, QueueSilenceMs,
        LogIntervalSeconds, DataFolder) and in the environment with the prefix TUTE_ (TUTE_PORT, TUTE_KEY, ...).
        Cluster mode's settings sit under "Cluster" (Cluster:Redis, ..., Cluster:WakeSeconds, Cluster:ProbeSeconds,
        Cluster:MissedProbes, Cluster:VotesForDeath), in the environment TUTE_Cluster__Redis and so on.
        The command line wins over the environment, which wins over the file.
        """;
}
