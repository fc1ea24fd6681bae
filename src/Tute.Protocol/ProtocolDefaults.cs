namespace Tute.Protocol;

/// <summary>Default endpoint and connection settings shared by the game and the match server.</summary>
public static class ProtocolDefaults
{
    /// <summary>UDP port of the match server; the local-network discovery request goes to the same port.</summary>
    public const int Port = 15000;

    /// <summary>Default connection key. Both sides read the key from a setting; this is only its default.</summary>
    public const string ConnectionKey = "tute.v1.0";

    /// <summary>Default connection key of the judged protocol (<see cref="JudgedTags"/>), accepted on the same port.</summary>
    public const string JudgedConnectionKey = "tute.v2.0";

    /// <summary>Update period of the game's networking client, in milliseconds.</summary>
    public const int ClientUpdateTimeMs = 1500;

    /// <summary>Disconnect time-out of the game's networking client, in milliseconds.</summary>
    public const int DisconnectTimeoutMs = 10000;
}
