using LiteNetLib;
using Tute.Menus;
using Tute.Protocol;

namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>The link to the match server: the transport, its listener and the connection.</summary>
    public ServerLink link = null!;

    /// <summary>The transport of the link.</summary>
    public ServerConnection? _netClient => link?.Client;

    /// <summary>The server's peer while connected.</summary>
    public NetPeer? _netPeer => link?.Peer;

    /// <summary>Connected to the server.</summary>
    public bool connected => OnJudged ? judged!.State == JudgedLink.Phase.Greeted : link?.Connected ?? false;

    /// <summary>The server of the settings and the command line ("Buscar rival", private matches).</summary>
    internal ServerEndpoint configured = null!;

    /// <summary>The server this device talks to now: the configured one, one of this network, or the one it hosts.</summary>
    internal ServerEndpoint server = null!;

    private bool left;

    /// <summary>The server the device talks to now.</summary>
    public ServerEndpoint CurrentServer => server;

    /// <summary>Set-up of the network: the client (nothing is sent yet), the leave and quit hooks.</summary>
    private void StartNetwork()
    {
        Engine.SceneUnloaded += OnSceneUnloaded;
        Engine.Quitting += OnQuitting;
        configured = endpoint ?? Globals.Load(Engine);
        server = configured;
        TransportLog.Install(Log);
        link = new ServerLink(Log);
        link.PeerConnected += OnConnected;
        link.PeerDisconnected += OnDisconnected;
        link.Received += OnDataReceived;
        link.DiscoveryAnswered += (from, reply) => lobby.OnDiscoveryReply(from, reply);
        if (link.Start()) Log.Debug(" ---------------------> netClient.IsRunning OK !");
        else Log.Error("Could not start net manager!");
    }

    /// <summary>Connects to a server, leaving the one before; what was asked for goes out once connected.</summary>
    internal void ConnectTo(ServerEndpoint target)
    {
        DropConnection();
        wasConnected = false;
        server = target;
        Connect();
    }

    private void Connect()
    {
        if (_netClient == null || !_netClient.IsRunning)
        {
            Log.Error("Could not start net manager!");
            ShowServerLost();
            return;
        }
        if (!link.Connect(server, out var error))
        {
            Log.Error($"No se puede conectar con {server.Host}:{server.Port}: {error}");
            ShowServerLost();
        }
    }

    /// <summary>Ends the connection (or the attempt) to the current server, quietly.</summary>
    internal void DropConnection() => link.Drop();

    /// <summary>The reconnect button: a new connection attempt to the same server each time.</summary>
    public void ConnectToServer()
    {
        if (_netClient == null || !_netClient.IsRunning)
        {
            Log.Error("Could not start net manager!");
            return;
        }
        serverAlertLabel.gameObject.SetActive(false);
        reconnectButton.gameObject.SetActive(false);
        // The server forgot a match sought on the lost connection.
        softSpikes.SetActive(false);
        ConnectTo(server);
        Log.Debug(" ---------------------> netClient.IsRunning OK !");
    }

    /// <summary>"Buscar rival": asks the configured server for a match under the name typed, connecting first when needed.</summary>
    public void PlayerIsReady()
    {
        if (!inputField.gameObject.ActiveSelf || !TakeName()) return;
        lobby.Ask(LobbyPanels.Request.Quick, configured);
    }

    /// <summary>The name field's text as the name to send; false (with the alert) when it is empty.</summary>
    internal bool TakeName()
    {
        if (inputField.Text.Length == 0)
        {
            if (!alertMsg.gameObject.ActiveSelf) ShowAlert(T("Pon nombre", "Enter a name"));
            return false;
        }
        playerName = inputField.Text;
        return true;
    }

    /// <summary>The continue button after the server reported a failed match.</summary>
    public void ResetErrorMatch()
    {
        ResetGame();
        continueText.gameObject.SetActive(false);
        continueButton.gameObject.SetActive(false);
        gameState = TableState.RequestMatch;
        lobby.ShowMatchMaking(true);
    }

    public void LoadPlayerName()
    {
        playerName = PlayerNameSetting.Read(Prefs, english);
        inputField.Text = playerName;
    }

    public void SaveNamePlayer()
    {
        PlayerNameSetting.Store(Prefs, playerName);
        Prefs.Save();
    }

    /// <summary>The address tried, as the person would type it (IPv6 in brackets).</summary>
    public string ServerAddressText => (server.Host.Contains(':') ? $"[{server.Host}]" : server.Host) + ":" + server.Port;

    // The connection was made once since the last attempt began: losing it is a drop, not a refusal.
    private bool wasConnected;

    // The error under the ways in: the text given, else, when no connection was made, that the server is out of reach.
    private void ShowServerLost(string? text = null)
    {
        // Nothing is on its way any more: the waiting ring stops under the error.
        softSpikes.SetActive(false);
        if (text != null) serverAlertLabel.Text = text;
        else if (!wasConnected && !matchRunning) serverAlertLabel.Text = LostText(false, false);
        serverAlertLabel.gameObject.SetActive(true);
        reconnectButton.gameObject.SetActive(true);
        lobby.ShowMatchMaking(false);
        if (!matchRunning && gameState is not TableState.ConnectionError) lobby.cancelButton.gameObject.SetActive(true);
    }

    private void OnSceneUnloaded(string name)
    {
        if (name != Scene.Name) return;
        Engine.SceneUnloaded -= OnSceneUnloaded;
        Engine.Quitting -= OnQuitting;
        PlayerQuit();
        link.Stop();
        CloseJudged();
        lobby.StopHosting();
    }

    private void OnQuitting()
    {
        Engine.SceneUnloaded -= OnSceneUnloaded;
        PlayerQuit();
        link.Stop();
        CloseJudged();
        lobby.StopHosting();
    }

    /// <summary>
    /// Leaving the scene: a match still running counts as lost (a match already decided keeps its
    /// result); at any other time nothing is stored. The server learns it from the disconnection.
    /// </summary>
    public void PlayerQuit()
    {
        if (left) return;
        left = true;
        if (matchRunning)
        {
            bool inPlay = gameState != TableState.GameOver;
            if (inPlay) Session.Stop(MatchStop.Left);
            SaveDataWinner(left: inPlay);
        }
        DropConnection();
    }

    private void OnConnected(NetPeer peer)
    {
        Log.Info($"Conectado al servidor {server.Host}:{server.Port}, peer {peer.Id}");
        wasConnected = true;
        serverAlertLabel.gameObject.SetActive(false);
        reconnectButton.gameObject.SetActive(false);
        // A new connection is a new player for the server: a match sought before must be asked for again.
        softSpikes.SetActive(false);
        if (lobby.pending != LobbyPanels.Request.None) lobby.SendPending();
        else if (gameState != TableState.ConnectionError) lobby.ShowMatchMaking(true);
    }

    private void OnDisconnected(DisconnectInfo info)
    {
        lobby.pending = LobbyPanels.Request.None;
        Log.Info($"Desconectado del servidor {server.Host}:{server.Port}: {info.Reason}");
        bool interrupted = InterruptMatch();
        ShowServerLost(LostText(interrupted, wasConnected));
        wasConnected = false;
        ResetGame();
        if (interrupted) LeavePlay();
    }

    /// <summary>What the person is told when the connection ends: a match cut, a connection lost, or a server out of reach.</summary>
    private string LostText(bool interrupted, bool connectedBefore) => interrupted
        ? T("Partida interrumpida: se perdió la conexión con el servidor", "Match interrupted: the connection to the server was lost")
        : connectedBefore ? T($"Se perdió la conexión con el servidor {ServerAddressText}", $"The connection to the server {ServerAddressText} was lost")
        : T($"No se puede conectar con el servidor {ServerAddressText}", $"Cannot reach the server {ServerAddressText}");

    /// <summary>
    /// A match cut short: nothing at the table takes a move any more, the move clock stops, and
    /// every table button and end-of-deal screen goes (the table waits for a new connection).
    /// </summary>
    private void LeavePlay()
    {
        Session.Stop(MatchStop.Interrupted);
        if (gameState is >= TableState.GetDeck and <= TableState.RoundEnd) gameState = TableState.Connecting;
        online?.DropWaiting();
        ClearScreens();
        UpdateGameButtons();
    }

    /// <summary>
    /// The connection was lost in a match: nobody left it, so it counts as neither won nor lost
    /// (a match already decided keeps its result). True when a match was cut short.
    /// </summary>
    private bool InterruptMatch()
    {
        if (!matchRunning) return false;
        if (gameState == TableState.GameOver)
        {
            SaveDataWinner();
            return false;
        }
        matchRunning = false;
        matchesInterrupted++;
        CloseMatchRecord(false, cut: true);
        Log.Info("Partida interrumpida por la conexión; no cuenta");
        return true;
    }
}
