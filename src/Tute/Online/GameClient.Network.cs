using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Tute.Online;

public sealed partial class GameClient : INetEventListener
{
    public ServerConnection? _netClient;
    public NetPeer? _netPeer;
    public bool connected;
    private ServerEndpoint server = null!;
    private bool left;

    /// <summary>Set-up of the network: the client, the first connection attempt, the leave and quit hooks.</summary>
    private void StartNetwork()
    {
        Engine.SceneUnloaded += OnSceneUnloaded;
        Engine.Quitting += OnQuitting;
        server = endpoint ?? Globals.Load(Engine);
        _netClient = new ServerConnection(this);
        if (!_netClient.Start()) Log.Error("Could not start net manager!");
    }

    /// <summary>The first connection attempt, once the screen's objects exist.</summary>
    private void FirstConnect()
    {
        if (_netClient == null || !_netClient.IsRunning) return;
        Connect();
        Log.Debug(" ---------------------> netClient.IsRunning OK !");
    }

    private void Connect()
    {
        if (!_netClient!.Connect(server, out var error))
        {
            Log.Error($"No se puede conectar con {server.Host}:{server.Port}: {error}");
            ShowServerLost();
        }
    }

    /// <summary>The reconnect button: a new connection attempt each time.</summary>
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
        Connect();
        Log.Debug(" ---------------------> netClient.IsRunning OK !");
    }

    /// <summary>The connect button: asks the server for a match under the name typed.</summary>
    public void PlayerIsReady()
    {
        if (!inputField.gameObject.ActiveSelf) return;
        if (inputField.Text.Length == 0)
        {
            if (!alertMsg.gameObject.ActiveSelf) ShowAlert("Pon nombre");
            return;
        }
        if (!connected || _netPeer == null)
        {
            Log.Info("No estás conectado");
            return;
        }
        ShowMatchMaking(false);
        playerName = inputField.Text;
        Send(w => Protocol.Messages.PlayerReady(w, playerName));
        softSpikes.SetActive(true);
        SaveNamePlayer();
    }

    /// <summary>The continue button after the server reported a failed match.</summary>
    public void ResetErrorMatch()
    {
        ResetGame();
        continueText.gameObject.SetActive(false);
        continueButton.gameObject.SetActive(false);
        gameState = GameState.RequestMatch;
        ShowMatchMaking(connected);
    }

    public void LoadPlayerName()
    {
        playerName = Prefs.GetString("playerName", "Jugador");
        inputField.Text = playerName;
    }

    public void SaveNamePlayer()
    {
        Prefs.SetString("playerName", playerName);
        Prefs.Save();
    }

    private void ShowMatchMaking(bool shown)
    {
        connectButton.gameObject.SetActive(shown);
        inputField.gameObject.SetActive(shown);
        nameCaption.gameObject.SetActive(shown);
    }

    private void ShowServerLost()
    {
        serverAlertLabel.gameObject.SetActive(true);
        reconnectButton.gameObject.SetActive(true);
        ShowMatchMaking(false);
    }

    private void OnSceneUnloaded(string name)
    {
        if (name != Scene.Name) return;
        Engine.SceneUnloaded -= OnSceneUnloaded;
        Engine.Quitting -= OnQuitting;
        PlayerQuit();
        _netClient?.Stop();
    }

    private void OnQuitting()
    {
        Engine.SceneUnloaded -= OnSceneUnloaded;
        PlayerQuit();
        _netClient?.Stop();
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
            if (gameState != GameState.GameOver) winnerGame = TurnGame.Player2;
            SaveDataWinner();
        }
        if (_netPeer != null) _netClient?.Disconnect(_netPeer);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _netPeer = peer;
        connected = true;
        Log.Info($"Conectado al servidor {server.Host}:{server.Port}, peer {peer.Id}");
        serverAlertLabel.gameObject.SetActive(false);
        reconnectButton.gameObject.SetActive(false);
        // A new connection is a new player for the server: a match sought before must be asked for again.
        softSpikes.SetActive(false);
        if (gameState != GameState.ConnectionError) ShowMatchMaking(true);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        connected = false;
        Log.Info($"Desconectado del servidor {server.Host}:{server.Port}: {info.Reason}");
        ShowServerLost();
        ResetGame();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Error($"Error de red con {endPoint}: {socketError}");

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (reader.RawData == null) return;
        OnDataReceived(reader.GetRemainingBytesSpan());
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        Log.Debug($"Mensaje sin conexión de {remoteEndPoint} ({messageType}, {reader.AvailableBytes} bytes)");

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) =>
        Log.Debug($"Petición de conexión de {request.RemoteEndPoint}; ignorada");

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
