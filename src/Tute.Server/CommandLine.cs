namespace Tute.Server;

// The program's options; each one is also a setting of the JSON file and of the environment.
internal static class CommandLine
{
    public const string EnvironmentPrefix = "TUTE_";
    public const string DefaultSettingsFile = "tute-server.json";

    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--port"] = nameof(ServerSettings.Port),
        ["--bind"] = nameof(ServerSettings.Bind),
        ["--key"] = nameof(ServerSettings.Key),
        ["--max-peers"] = nameof(ServerSettings.MaxPeers),
        ["--max-messages-per-second"] = nameof(ServerSettings.MaxMessagesPerSecond),
        ["--max-malformed"] = nameof(ServerSettings.MaxMalformedMessages),
        ["--deck-timeout"] = nameof(ServerSettings.DeckRequestTimeoutSeconds),
        ["--disconnect-timeout"] = nameof(ServerSettings.DisconnectTimeoutMs),
        ["--stats-interval"] = nameof(ServerSettings.StatsIntervalSeconds),
        ["--code-lifetime"] = nameof(ServerSettings.PrivateCodeLifetimeSeconds),
        ["--chat-interval"] = nameof(ServerSettings.ChatIntervalSeconds),
        ["--discovery"] = nameof(ServerSettings.AnswerDiscovery),
        ["--discovery-name"] = nameof(ServerSettings.DiscoveryName),
        ["--log-level"] = "Logging:LogLevel:Default",
        ["--settings"] = "Settings",
    };

    public const string Help = """
        Tute match server

        Usage: Tute.Server [options]

          --port N                      UDP port (default 15000)
          --bind ADDRESS                listen on this address only (default: every interface)
          --key KEY                     connection key the game must present (default tute.v1.0)
          --max-peers N                 most connected peers (default 1000)
          --max-messages-per-second N   a peer sending more is disconnected (default 50)
          --max-malformed N             a peer is disconnected at its Nth malformed message (default 5)
          --deck-timeout SECONDS        wait for the second deck request before the match fails (default 30)
          --disconnect-timeout MS       silence after which a peer is dropped (default 10000)
          --stats-interval SECONDS      seconds between statistics lines, 0 for none (default 60)
          --code-lifetime SECONDS       how long a private code waits for the friend (default 600)
          --chat-interval SECONDS       least time between two chat phrases of a player (default 2)
          --discovery true|false        answer the local-network discovery request (default true)
          --discovery-name NAME         the name given in discovery replies (default: this computer's name)
          --log-level LEVEL             Trace, Debug, Information, Warning, Error (default Information)
          --settings FILE               JSON settings file (default: tute-server.json in the current folder, if any)
          --help                        show this text

        Every option is also a setting: in the JSON file under its name (Port, Bind, Key, MaxPeers,
        MaxMessagesPerSecond, MaxMalformedMessages, DeckRequestTimeoutSeconds, DisconnectTimeoutMs,
        StatsIntervalSeconds, PrivateCodeLifetimeSeconds, MaxWrongCodesPerMinute,
        MaxWrongCodesPerAddressPerMinute, WrongCodeLockoutSeconds, ChatIntervalSeconds, AnswerDiscovery,
        DiscoveryRepliesPerSecond, DiscoveryName) and in the environment with the prefix TUTE_ (TUTE_PORT, TUTE_KEY, ...).
        The command line wins over the environment, which wins over the file.
        """;
}
