using System.Net;
using Tute.Protocol;

namespace Tute.Server;

/// <summary>
/// The match server's settings. Read from the command line, the environment (prefix TUTE_) and an
/// optional JSON file by the program; tests and the game build them in code.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>UDP port to listen on; 0 picks a free port (see <see cref="MatchServer.LocalPort"/>).</summary>
    public int Port { get; set; } = ProtocolDefaults.Port;

    /// <summary>Address to listen on; empty listens on every interface, IPv4 and IPv6.</summary>
    public string Bind { get; set; } = "";

    /// <summary>Connection key that every client must present; requests with another key are refused.</summary>
    public string Key { get; set; } = ProtocolDefaults.ConnectionKey;

    /// <summary>Connection key of the judged protocol, accepted on the same port; a client of one key is never paired with one of the other.</summary>
    public string JudgedKey { get; set; } = ProtocolDefaults.JudgedConnectionKey;

    /// <summary>Seconds for each move of a judged match; the seat to move that lets them pass loses.</summary>
    public int MoveSeconds { get; set; } = 60;

    /// <summary>Milliseconds added to the move clock after a trick, while it stays in view.</summary>
    public int TrickPauseMs { get; set; } = 2000;

    /// <summary>Milliseconds added to the move clock at the start of a deal, while it is dealt.</summary>
    public int DealPauseMs { get; set; } = 8000;

    /// <summary>Seconds each player of a judged match may be away (its connection lost) in the whole match; past them it loses as a departure.</summary>
    public int AwayLimitSeconds { get; set; } = 90;

    /// <summary>Games that win a judged match.</summary>
    public int GamesToWin { get; set; } = 4;

    /// <summary>Seconds without any message of either player after which a match of the designed protocol is ended as failed.</summary>
    public int DesignedSilenceSeconds { get; set; } = 150;

    /// <summary>The clock and lengths of a judged match, by these settings.</summary>
    public JudgedRules JudgedRules() => new(
        MoveMs: MoveSeconds * 1000,
        TrickPauseMs: TrickPauseMs,
        DealPauseMs: DealPauseMs,
        AwayLimitMs: AwayLimitSeconds * 1000,
        GamesToWin: GamesToWin);

    /// <summary>Most peers connected at once; further connection requests are refused.</summary>
    public int MaxPeers { get; set; } = 10000;

    /// <summary>A peer that sends more messages than this in a second is disconnected.</summary>
    public int MaxMessagesPerSecond { get; set; } = 50;

    /// <summary>A peer is disconnected at its this-many-th malformed message.</summary>
    public int MaxMalformedMessages { get; set; } = 5;

    /// <summary>Seconds that a player's deck request waits for the other player's before the match fails.</summary>
    public double DeckRequestTimeoutSeconds { get; set; } = 30;

    /// <summary>Milliseconds of silence after which the transport drops a peer.</summary>
    public int DisconnectTimeoutMs { get; set; } = ProtocolDefaults.DisconnectTimeoutMs;

    /// <summary>The level at which the statistics lines are logged.</summary>
    public Microsoft.Extensions.Logging.LogLevel StatsLogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>Seconds between the statistics lines in the log; 0 writes none.</summary>
    public int StatsIntervalSeconds { get; set; } = 60;

    /// <summary>Seconds that a private code stays valid while its holder waits for the friend.</summary>
    public double PrivateCodeLifetimeSeconds { get; set; } = 600;

    /// <summary>Wrong private codes that one peer may try in a minute; after that it is refused for
    /// <see cref="WrongCodeLockoutSeconds"/>.</summary>
    public int MaxWrongCodesPerMinute { get; set; } = 5;

    /// <summary>Wrong private codes that all peers of one IP address together may try in a minute; after
    /// that every peer of the address is refused for <see cref="WrongCodeLockoutSeconds"/>. Higher than the
    /// per-peer limit, as players behind one router share an address.</summary>
    public int MaxWrongCodesPerAddressPerMinute { get; set; } = 10;

    /// <summary>Seconds for which a peer or address that tried too many wrong codes is refused.</summary>
    public double WrongCodeLockoutSeconds { get; set; } = 300;

    /// <summary>Least seconds between two quick-chat phrases of one player; a faster phrase is dropped.</summary>
    public double ChatIntervalSeconds { get; set; } = 2;

    /// <summary>Whether the server answers the local-network discovery request.</summary>
    public bool AnswerDiscovery { get; set; } = true;

    /// <summary>Most discovery replies a second, for all askers together; further requests are ignored.</summary>
    public int DiscoveryRepliesPerSecond { get; set; } = 20;

    /// <summary>The name the discovery reply gives; empty gives this computer's name.</summary>
    public string DiscoveryName { get; set; } = "";
    /// <summary>
    /// Milliseconds that an accepted connection may take to answer the server before it is dropped.
    /// Until it answers it is not a player: it takes no player slot and gets no more bytes than it sent.
    /// </summary>
    public int HandshakeTimeoutMs { get; set; } = 2000;

    /// <summary>Most connections still in the handshake at once; the oldest one makes room for a new request.</summary>
    public int MaxPendingPeers { get; set; } = 2000;

    /// <summary>While the server is three quarters full, a player that sends no valid message for this many seconds while
    /// not queued or playing is dropped; with room to spare a player who has proven its round trip stays as long as its connection does.</summary>
    public int IdleTimeoutSeconds { get; set; } = 60;

    /// <summary>Most connections (in the handshake or playing) from one address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Connection attempts one address may make in a second (and at once); further ones are ignored.</summary>
    public int ConnectAttemptsPerAddressPerSecond { get; set; } = 5;

    /// <summary>
    /// Seconds that an address's malformed messages and floods are remembered after its last one, across
    /// reconnections. An address at <see cref="MaxMalformedMessages"/> is refused for that long.
    /// </summary>
    public int FaultMemorySeconds { get; set; } = 120;

    /// <summary>
    /// A queued player not heard from (not even the transport's keep-alive) for this long is not paired. Beyond
    /// this, a player is paired only when it has been heard from since the last player of its protocol asked,
    /// give or take its round trip.
    /// </summary>
    public int QueueSilenceMs { get; set; } = 1500;

    /// <summary>Seconds over which a repeated warning is written once, with a count of the lines it stands for.</summary>
    public int LogIntervalSeconds { get; set; } = 10;

    /// <summary>The problems that would stop the server from starting; empty when there are none.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (Port is < 0 or > 65535)
            problems.Add($"Port must be between 0 and 65535, not {Port}.");
        if (Bind.Length > 0 && !IPAddress.TryParse(Bind, out _))
            problems.Add($"Bind must be an IPv4 or IPv6 address, not \"{Bind}\".");
        if (string.IsNullOrEmpty(Key))
            problems.Add("Key must not be empty.");
        if (string.IsNullOrEmpty(JudgedKey) || JudgedKey == Key)
            problems.Add("JudgedKey must not be empty nor the same as Key.");
        if (MoveSeconds < 5)
            problems.Add("MoveSeconds must be at least 5.");
        if (TrickPauseMs < 0 || DealPauseMs < 0)
            problems.Add("TrickPauseMs and DealPauseMs must not be negative.");
        if (AwayLimitSeconds < 0)
            problems.Add("AwayLimitSeconds must not be negative.");
        if (GamesToWin is < 1 or > 9)
            problems.Add("GamesToWin must be between 1 and 9.");
        if (DesignedSilenceSeconds < 60)
            problems.Add("DesignedSilenceSeconds must be at least 60.");
        if (MaxPeers < 2)
            problems.Add("MaxPeers must be at least 2.");
        if (MaxMessagesPerSecond < 1)
            problems.Add("MaxMessagesPerSecond must be at least 1.");
        if (MaxMalformedMessages < 1)
            problems.Add("MaxMalformedMessages must be at least 1.");
        if (DeckRequestTimeoutSeconds <= 0)
            problems.Add("DeckRequestTimeoutSeconds must be above 0.");
        if (DisconnectTimeoutMs < 1000)
            problems.Add("DisconnectTimeoutMs must be at least 1000.");
        if (StatsIntervalSeconds < 0)
            problems.Add("StatsIntervalSeconds must not be negative.");
        if (PrivateCodeLifetimeSeconds <= 0)
            problems.Add("PrivateCodeLifetimeSeconds must be above 0.");
        if (MaxWrongCodesPerMinute < 1)
            problems.Add("MaxWrongCodesPerMinute must be at least 1.");
        if (MaxWrongCodesPerAddressPerMinute < MaxWrongCodesPerMinute)
            problems.Add("MaxWrongCodesPerAddressPerMinute must be at least MaxWrongCodesPerMinute.");
        if (WrongCodeLockoutSeconds < 0)
            problems.Add("WrongCodeLockoutSeconds must not be negative.");
        if (ChatIntervalSeconds < 0)
            problems.Add("ChatIntervalSeconds must not be negative.");
        if (DiscoveryRepliesPerSecond < 1)
            problems.Add("DiscoveryRepliesPerSecond must be at least 1.");
        if (HandshakeTimeoutMs < 500)
            problems.Add("HandshakeTimeoutMs must be at least 500.");
        if (MaxPendingPeers < 1)
            problems.Add("MaxPendingPeers must be at least 1.");
        if (IdleTimeoutSeconds < 1)
            problems.Add("IdleTimeoutSeconds must be at least 1.");
        if (MaxConnectionsPerAddress < 1)
            problems.Add("MaxConnectionsPerAddress must be at least 1.");
        if (ConnectAttemptsPerAddressPerSecond < 1)
            problems.Add("ConnectAttemptsPerAddressPerSecond must be at least 1.");
        if (FaultMemorySeconds < 1)
            problems.Add("FaultMemorySeconds must be at least 1.");
        if (QueueSilenceMs < 500)
            problems.Add("QueueSilenceMs must be at least 500.");
        if (LogIntervalSeconds < 1)
            problems.Add("LogIntervalSeconds must be at least 1.");
        return problems;
    }
}
