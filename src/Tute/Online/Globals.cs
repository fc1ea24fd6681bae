using Tute.Engine;
using Tute.Protocol;
using Tute.Settings;

namespace Tute.Online;

/// <summary>
/// Where the match server is and the key it expects; whether the online screen may send the
/// discovery request, and where (the local broadcast address, or one computer), to the same port.
/// </summary>
public sealed record ServerEndpoint(string Host, int Port, string Key, bool LanDiscovery = true,
    string DiscoveryAddress = NetAddresses.Broadcast)
{
    /// <summary>The key of the judged protocol, asked with first; the designed <see cref="Key"/> when the server refuses it.</summary>
    public string JudgedKey { get; init; } = ProtocolDefaults.JudgedConnectionKey;

    /// <summary>Asked through the judged protocol first (the default); false speaks only the designed one.</summary>
    public bool Judged { get; init; } = true;
}

/// <summary>
/// The match server's address, port and connection key, as the settings file and the command
/// line give them (the defaults live in <see cref="GameSettings"/> and <see cref="ProtocolDefaults"/>).
/// </summary>
public static class Globals
{
    public static string IP { get; private set; } = GameSettings.DefaultServerAddress;
    public static int Serveur_Port { get; private set; } = ProtocolDefaults.Port;
    public static string Serv_Key { get; private set; } = ProtocolDefaults.ConnectionKey;
    public static bool LanDiscovery { get; private set; } = true;

    /// <summary>"--server" and "--key" of this run's command line, kept until the online scene reads them.</summary>
    public static string? CommandLineServer, CommandLineKey;

    /// <summary>Reads the settings file of the engine's preference folder, then the command line over it.</summary>
    public static ServerEndpoint Load(GameEngine engine)
    {
        var s = GameSettings.Load(engine);
        if (!s.ApplyCommandLine(CommandLineServer, CommandLineKey, out var error)) engine.Log.Error(error!);
        IP = s.ServerAddress;
        Serveur_Port = s.ServerPort;
        Serv_Key = s.ConnectionKey;
        LanDiscovery = s.LanDiscovery;
        return new ServerEndpoint(IP, Serveur_Port, Serv_Key, LanDiscovery, s.DiscoveryAddress) { JudgedKey = s.JudgedKey, Judged = s.Judged };
    }
}
