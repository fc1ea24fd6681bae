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
        ["--judged-key"] = nameof(ServerSettings.JudgedKey),
        ["--move-seconds"] = nameof(ServerSettings.MoveSeconds),
        ["--away-limit"] = nameof(ServerSettings.AwayLimitSeconds),
        ["--max-peers"] = nameof(ServerSettings.MaxPeers),
        ["--max-messages-per-second"] = nameof(ServerSettings.MaxMessagesPerSecond),
        ["--max-malformed"] = nameof(ServerSettings.MaxMalformedMessages),
        ["--deck-timeout"] = nameof(ServerSettings.DeckRequestTimeoutSeconds),
        ["--disconnect-timeout"] = nameof(ServerSettings.DisconnectTimeoutMs),
        ["--stats-interval"] = nameof(ServerSettings.StatsIntervalSeconds),
        ["--stats-level"] = nameof(ServerSettings.StatsLogLevel),
        ["--code-lifetime"] = nameof(ServerSettings.PrivateCodeLifetimeSeconds),
        ["--chat-interval"] = nameof(ServerSettings.ChatIntervalSeconds),
        ["--discovery"] = nameof(ServerSettings.AnswerDiscovery),
        ["--discovery-name"] = nameof(ServerSettings.DiscoveryName),
        ["--handshake-timeout"] = nameof(ServerSettings.HandshakeTimeoutMs),
        ["--max-pending"] = nameof(ServerSettings.MaxPendingPeers),
        ["--idle-timeout"] = nameof(ServerSettings.IdleTimeoutSeconds),
        ["--max-per-address"] = nameof(ServerSettings.MaxConnectionsPerAddress),
        ["--attempts-per-address"] = nameof(ServerSettings.ConnectAttemptsPerAddressPerSecond),
        ["--fault-memory"] = nameof(ServerSettings.FaultMemorySeconds),
        ["--queue-silence"] = nameof(ServerSettings.QueueSilenceMs),
        ["--log-interval"] = nameof(ServerSettings.LogIntervalSeconds),
        ["--log-level"] = "Logging:LogLevel:Default",
        ["--settings"] = "Settings",
    };

    public const string Help = """
        Tute match server

        Usage: Tute.Server [options]

          --port N                      UDP port (default 15000)
          --bind ADDRESS                listen on this address only (default: every interface)
          --key KEY                     connection key of the designed protocol (default tute.v1.0)
          --judged-key KEY              connection key of the judged protocol, on the same port (default tute.v2.0)
          --move-seconds N              time for each move of a judged match (default 60)
          --away-limit SECONDS          time a player of a judged match may be away in all (default 90)
          --max-peers N                 most connected peers (default 10000)
          --max-messages-per-second N   a peer sending more is disconnected (default 50)
          --max-malformed N             an address is cut off at its Nth malformed or oversized message (default 5)
          --deck-timeout SECONDS        wait for the second deck request before the match fails (default 30)
          --disconnect-timeout MS       silence after which a peer is dropped (default 10000)
          --stats-interval SECONDS      seconds between statistics lines, 0 for none (default 60)
          --stats-level LEVEL           the level of the statistics lines (default Information)
          --code-lifetime SECONDS       how long a private code waits for the friend (default 600)
          --chat-interval SECONDS       least time between two chat phrases of a player (default 2)
          --discovery true|false        answer the local-network discovery request (default true)
          --discovery-name NAME         the name given in discovery replies (default: this computer's name)
          --handshake-timeout MS        a new connection that has not answered by then is dropped (default 2000)
          --max-pending N               most connections still in the handshake (default 2000)
          --idle-timeout SECONDS        a player neither queued nor playing who sends nothing valid is dropped (default 60)
          --max-per-address N           most connections from one address (default 32)
          --attempts-per-address N      connection attempts one address may make per second (default 5)
          --fault-memory SECONDS        how long an address's malformed messages and floods are remembered (default 120)
          --queue-silence MS            a queued player not heard from for this long is not paired (default 1500)
          --log-interval SECONDS        a repeated warning is written once per interval, with a count (default 10)
          --log-level LEVEL             Trace, Debug, Information, Warning, Error (default Information)
          --settings FILE               JSON settings file (default: tute-server.json in the current folder, if any)
          --help                        show this text

        Every option is also a setting: in the JSON file under its name (Port, Bind, Key, JudgedKey,
        MoveSeconds, TrickPauseMs, DealPauseMs, AwayLimitSeconds, GamesToWin, DesignedSilenceSeconds, MaxPeers,
        MaxMessagesPerSecond, MaxMalformedMessages, DeckRequestTimeoutSeconds, DisconnectTimeoutMs,
        StatsIntervalSeconds, PrivateCodeLifetimeSeconds, MaxWrongCodesPerMinute,
        MaxWrongCodesPerAddressPerMinute, WrongCodeLockoutSeconds, ChatIntervalSeconds, AnswerDiscovery,
        DiscoveryRepliesPerSecond, DiscoveryName, HandshakeTimeoutMs, MaxPendingPeers, IdleTimeoutSeconds,
        MaxConnectionsPerAddress, ConnectAttemptsPerAddressPerSecond, FaultMemorySeconds, QueueSilenceMs,
        LogIntervalSeconds) and in the environment with the prefix TUTE_ (TUTE_PORT, TUTE_KEY, ...).
        The command line wins over the environment, which wins over the file.
        """;
}
