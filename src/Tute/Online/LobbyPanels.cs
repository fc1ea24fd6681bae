using System.Net;
using System.Net.Sockets;
using Tute.Engine;
using Tute.Menus;
using Tute.Protocol;
using Tute.Server;
using Tute.Settings;
using TextLabel = Tute.Engine.TextLabel;
using Tute.Table;

namespace Tute.Online;

/// <summary>
/// The ways into a match, a component of its own beside the table: "Buscar rival" on the
/// configured server, "Crear partida en esta red" (this game hosts the match server), "Unirse" (a
/// server that answered discovery, or an address typed), "Partida privada" and "Tengo un código".
/// It asks the client to connect and send.
/// </summary>
public sealed class LobbyPanels : Component
{
    /// <summary>The online table this lobby leads into.</summary>
    public GameClient client = null!;

    /// <summary>What the device asks the client.server for once it is client.connected.</summary>
    public enum Request { None, Quick, CreatePrivate, JoinPrivate }

    /// <summary>Which panel of match-making shows.</summary>
    public enum LobbyView { Hidden, Ways, Join, CodeEntry, Waiting }

    /// <summary>Seconds between discovery requests while the join panel is open.</summary>
    public const float DISCOVERY_PERIOD = 3f;

    /// <summary>A client.server that has not answered for this long leaves the list.</summary>
    public const float DISCOVERY_FORGET_SECONDS = 10f;

    /// <summary>Servers shown in the join panel at most.</summary>
    public const int MAX_LAN_ENTRIES = 4;

    public Request pending;
    private string pendingCode = "";
    public LobbyView lobbyView;

    /// <summary>The buttons and fields of the ways in, set by the scene.</summary>
    public UIButton hostButton = null!, joinButton = null!, privateButton = null!, codeButton = null!, cancelButton = null!;
    public UIButton addressConnectButton = null!, codeEnterButton = null!, copyButton = null!;
    public UIButton[] lanButtons = Array.Empty<UIButton>();
    public UITextInput addressField = null!, codeField = null!;

    /// <summary>The texts of the panels, made at set-up.</summary>
    public TextLabel waysTitle = null!, hostInfo = null!, waitingWords = null!, joinTitle = null!, joinEmpty = null!;
    public TextLabel addressCaption = null!, addressMessage = null!, codeCaption = null!, codeMessage = null!;
    public TextLabel privateCaption = null!, privateCodeLabel = null!, lobbyMessage = null!;

    /// <summary>The match client.server this game hosts, while it does; polled in the frame step.</summary>
    public MatchServer? localHost;

    /// <summary>The settings of a hosted client.server; null hosts on the client.configured port, every interface.</summary>
    public Func<ServerSettings>? hostSettings;

    /// <summary>The code the client.server gave for a private match, while it waits for the friend.</summary>
    public string privateCode = "";

    /// <summary>The servers that answered discovery, newest answer kept.</summary>
    public readonly List<LanServer> lanServers = new();

    /// <summary>Discovery requests sent since the scene loaded.</summary>
    public int discoveryRequests;

    private double nextDiscoveryAt;

    /// <summary>A text in the language of the preferences: Spanish, or English.</summary>
    private string T(string spanish, string inEnglish) => client.T(spanish, inEnglish);

    /// <summary>Wires the ways in; the panels are built hidden. Called by the client's set-up, before it shows them.</summary>
    internal void Init()
    {
        hostButton.Clicked += Host_Click;
        joinButton.Clicked += Join_Click;
        privateButton.Clicked += Private_Click;
        codeButton.Clicked += Code_Click;
        cancelButton.Clicked += Cancel_Click;
        addressConnectButton.Clicked += Address_Click;
        addressField.Submitted += _ => Address_Click();
        codeEnterButton.Clicked += CodeEnter_Click;
        codeField.Submitted += _ => CodeEnter_Click();
        // Typing a new code clears the answer to the old one.
        codeField.Changed += _ => codeMessage.gameObject.SetActive(false);
        copyButton.Clicked += Copy_Click;
        for (int i = 0; i < lanButtons.Length; i++)
        {
            int k = i;
            lanButtons[i].Clicked += () => LanServer_Click(k);
        }

        waysTitle = LobbyLabel("WaysTitle", 0, 2.45f, 0.42f, T("Jugar en línea", "Play online"));
        hostInfo = LobbyLabel("HostInfo", 0, 1.9f, 0.3f, "");
        waitingWords = LobbyLabel("WaitingWords", 0, -0.45f, 0.3f, "");
        joinTitle = LobbyLabel("JoinTitle", 0, 2.45f, 0.36f, T("Partidas en esta red", "Matches on this network"));
        joinEmpty = LobbyLabel("JoinEmpty", 0, 1.3f, 0.26f, T("Buscando partidas…", "Looking for matches…"));
        addressCaption = LobbyLabel("AddressCaption", 0, -0.55f, 0.26f, T("O escribe la dirección del anfitrión", "Or type the host's address"));
        addressMessage = LobbyLabel("AddressMessage", 0, -1.72f, 0.24f, "");
        addressMessage.Color = ColorF.FromBytes(255, 150, 140);
        codeCaption = LobbyLabel("CodeCaption", 0, 1.4f, 0.3f, T("El código de tu amigo", "Your friend's code"));
        codeMessage = LobbyLabel("CodeMessage", 0, -0.3f, 0.26f, "");
        codeMessage.Color = ColorF.FromBytes(255, 150, 140);
        privateCaption = LobbyLabel("PrivateCaption", 0, 2.5f, 0.3f, T("Da este código a tu amigo", "Give this code to your friend"));
        privateCodeLabel = LobbyLabel("PrivateCode", 0, 1.75f, 0.8f, "");
        lobbyMessage = LobbyLabel("LobbyMessage", 0, -2.6f, 0.24f, "");
        lobbyMessage.Color = ColorF.FromBytes(255, 150, 140);
        ShowView(LobbyView.Hidden);
    }

    private TextLabel LobbyLabel(string name, float x, float y, float size, string text)
    {
        var l = client.templates.Label(Scene);
        l.gameObject.Name = name;
        l.gameObject.Position = new System.Numerics.Vector3(x, y, 0);
        l.Text = text;
        l.FontSize = size;
        l.gameObject.SetActive(false);
        return l;
    }

    /// <summary>Shows one panel of match-making and hides the others.</summary>
    public void ShowView(LobbyView view)
    {
        lobbyView = view;
        bool ways = view == LobbyView.Ways, join = view == LobbyView.Join, code = view == LobbyView.CodeEntry;
        bool waiting = view == LobbyView.Waiting;
        client.connectButton.gameObject.SetActive(ways);
        client.inputField.gameObject.SetActive(ways);
        client.nameCaption.gameObject.SetActive(ways);
        waysTitle.gameObject.SetActive(ways);
        foreach (var b in new[] { hostButton, joinButton, privateButton, codeButton }) b.gameObject.SetActive(ways);
        if (!ways) lobbyMessage.gameObject.SetActive(false);

        joinTitle.gameObject.SetActive(join);
        addressCaption.gameObject.SetActive(join);
        addressField.gameObject.SetActive(join);
        addressConnectButton.gameObject.SetActive(join);
        if (!join) addressMessage.gameObject.SetActive(false);
        codeCaption.gameObject.SetActive(code);
        codeField.gameObject.SetActive(code);
        codeEnterButton.gameObject.SetActive(code);
        if (!code) codeMessage.gameObject.SetActive(false);
        ShowLanServers();

        bool privateWait = waiting && privateCode.Length > 0;
        privateCaption.gameObject.SetActive(privateWait);
        privateCodeLabel.gameObject.SetActive(privateWait);
        copyButton.gameObject.SetActive(privateWait);
        hostInfo.gameObject.SetActive(waiting && localHost != null);
        waitingWords.gameObject.SetActive(waiting);
        cancelButton.gameObject.SetActive(join || code || waiting);
        cancelButton.Caption?.Text = waiting ? T("CANCELAR", "CANCEL") : T("VOLVER", "BACK");
        ShowStock(view == LobbyView.Hidden && client.matchRunning);
    }

    // The stock has no place beside the panels of match-making: its cards would stand over the row of ways in.
    private void ShowStock(bool shown)
    {
        foreach (var c in client.deck._deck)
            if (c.gameObject.ActiveSelf != shown) c.gameObject.SetActive(shown);
    }

    /// <summary>The ways in, or nothing of match-making.</summary>
    internal void ShowMatchMaking(bool shown) => ShowView(shown ? LobbyView.Ways : LobbyView.Hidden);

    /// <summary>Asks a client.server for something, connecting to it first unless this device already is.</summary>
    internal void Ask(Request what, ServerEndpoint target, string code = "")
    {
        pending = what;
        pendingCode = code;
        // Playing elsewhere ends the match this game hosted; its players are told.
        if (localHost != null && !SameServer(target, HostedEndpoint)) StopHosting();
        client.serverAlertLabel.gameObject.SetActive(false);
        client.reconnectButton.gameObject.SetActive(false);
        waitingWords.Text = T("Conectando…", "Connecting…");
        ShowView(LobbyView.Waiting);
        client.softSpikes.SetActive(true);
        LastAsked = (what, code);
        if (client.AskJudged(what, target, code)) return;
        client.CloseJudged();
        if (client.connected && client._netPeer != null && SameServer(client.server, target)) SendPending();
        else client.ConnectTo(target);
    }

    private static bool SameServer(ServerEndpoint a, ServerEndpoint b) =>
        string.Equals(a.Host, b.Host, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port && a.Key == b.Key;

    /// <summary>Sends what was asked for, on the connection just made (or already there).</summary>
    internal void SendPending()
    {
        var what = pending;
        pending = Request.None;
        switch (what)
        {
            case Request.Quick: client.Send(w => Messages.PlayerReady(w, client.playerName)); break;
            case Request.CreatePrivate: client.Send(w => Messages.CreatePrivate(w, client.playerName)); break;
            case Request.JoinPrivate: client.Send(w => Messages.JoinPrivate(w, client.playerName, pendingCode)); break;
            default: return;
        }
        Waiting(what);
    }

    /// <summary>The last request asked for, and its code: asked again on the designed protocol when a server refuses the judged one.</summary>
    internal (Request What, string Code) LastAsked { get; private set; }

    /// <summary>The waiting view for a request that went out.</summary>
    internal void Waiting(Request what)
    {
        waitingWords.Text = what switch
        {
            Request.Quick => localHost != null ? T("Esperando a tu rival…", "Waiting for your opponent…") : T("Buscando rival…", "Looking for an opponent…"),
            Request.CreatePrivate => T("Pidiendo un código…", "Asking for a code…"),
            _ => T("Buscando a tu amigo…", "Looking for your friend…"),
        };
        ShowView(LobbyView.Waiting);
        client.softSpikes.SetActive(true);
        client.SaveNamePlayer();
    }

    /// <summary>"Crear partida en esta red": this game runs the match client.server and waits in it for the other player.</summary>
    public void Host_Click()
    {
        if (!client.TakeName()) return;
        if (localHost == null && !StartHosting()) return;
        Ask(Request.Quick, HostedEndpoint);
    }

    /// <summary>The client.server this game hosts, as this game connects to it.</summary>
    private ServerEndpoint HostedEndpoint => new(IPAddress.Loopback.ToString(), localHost?.LocalPort ?? 0, client.configured.Key, false);

    private bool StartHosting()
    {
        var settings = hostSettings?.Invoke() ?? new ServerSettings
        {
            Port = client.configured.Port, Bind = "", Key = client.configured.Key, StatsIntervalSeconds = 0,
            // The hosted server speaks the judged protocol under the key this game asks with (never the designed one's).
            JudgedKey = client.configured.JudgedKey != client.configured.Key ? client.configured.JudgedKey : ProtocolDefaults.JudgedConnectionKey,
        };
        var hosted = new MatchServer(settings, new EngineLogger<MatchServer>(Log));
        try
        {
            hosted.Start();
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"No se pudo crear la partida en esta red: {e.Message}");
            lobbyMessage.Text = T($"No se pudo crear la partida: el puerto {settings.Port} está ocupado",
                $"Could not host: port {settings.Port} is in use");
            lobbyMessage.gameObject.SetActive(true);
            return false;
        }
        localHost = hosted;
        var addresses = NetAddresses.LocalAddresses().Take(3).Select(a => a.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{a}]" : a.ToString()).ToList();
        var list = addresses.Count == 0 ? T("(sin red)", "(no network)") : string.Join("   ", addresses);
        hostInfo.Text = T($"Tu partida en esta red. Tu rival se une con esta dirección:\n{list}   puerto {hosted.LocalPort}",
            $"Your match on this network. Your opponent joins at this address:\n{list}   port {hosted.LocalPort}");
        Log.Info($"Partida en esta red: servidor en el puerto {hosted.LocalPort}");
        return true;
    }

    /// <summary>Stops the hosted client.server; its peers are told.</summary>
    public void StopHosting()
    {
        if (localHost == null) return;
        localHost.Stop();
        localHost = null;
        Log.Info("Servidor de esta red detenido");
    }

    /// <summary>"Unirse": the servers that answer on this network, and a field for an address.</summary>
    public void Join_Click()
    {
        if (!client.TakeName()) return;
        ShowView(LobbyView.Join);
        nextDiscoveryAt = 0;
        DiscoveryStep();
    }

    /// <summary>The lobby's frame step: discovery while the join panel shows, and the badges only at a match.</summary>
    private GameObject[]? badges;

    internal void LobbyStep()
    {
        DiscoveryStep();
        if (focusCode)
        {
            focusCode = false;
            if (codeField.gameObject.ActiveInHierarchy)
            {
                codeField.Focus();
                // The caret after what is there, so a correction or a paste goes on from it.
                codeField.HandleKey(Key.End);
            }
        }
        // Out of a match the badges would say "0 juegos / 0 puntos" of nobody.
        bool sides = client.matchRunning || client.gameState is >= TableState.Coin and <= TableState.TotalWins or TableState.WinnerMsg;
        badges ??= new[] { client.playerIcon, client.cpuIcon, client.gamesPlayerLabel.gameObject, client.gamesCpuLabel.gameObject,
            client.totalPointsPlayer.gameObject, client.totalPointsCpu.gameObject };
        foreach (var o in badges)
            if (o.ActiveSelf != sides) o.SetActive(sides);
        // Nor a stock of nobody's cards by the error or the waiting words.
        ShowStock(sides && lobbyView == LobbyView.Hidden);
    }

    /// <summary>While the join panel shows: asks again every few seconds and forgets servers gone quiet.</summary>
    private void DiscoveryStep()
    {
        LookupStep();
        if (lobbyView != LobbyView.Join) return;
        double now = Engine.TimeSinceStart;
        int before = lanServers.Count;
        lanServers.RemoveAll(s => now - s.SeenAt > DISCOVERY_FORGET_SECONDS);
        if (lanServers.Count != before) ShowLanServers();
        if (now < nextDiscoveryAt) return;
        nextDiscoveryAt = now + DISCOVERY_PERIOD;
        if (!client.configured.LanDiscovery || client._netClient == null) return;
        if (client._netClient.SendDiscovery(client.configured.DiscoveryAddress, client.configured.Port)) discoveryRequests++;
        else client.link.Noise.Info("discovery", $"No se pudo enviar la petición de descubrimiento a {client.configured.DiscoveryAddress}");
    }

    internal void OnDiscoveryReply(IPAddress from, DiscoveryReply reply)
    {
        if (from.IsIPv4MappedToIPv6) from = from.MapToIPv4();
        int i = lanServers.FindIndex(s => s.Address.Equals(from) && s.Port == reply.Port);
        var entry = new LanServer(from, reply.Port, reply.HostName, reply.PlayersWaiting, Engine.TimeSinceStart);
        if (i >= 0) lanServers[i] = entry;
        else if (lanServers.Count < 64) lanServers.Add(entry);
        ShowLanServers();
    }

    private void ShowLanServers()
    {
        bool join = lobbyView == LobbyView.Join;
        joinEmpty.gameObject.SetActive(join && lanServers.Count == 0);
        joinEmpty.Text = client.configured.LanDiscovery ? T("Buscando partidas…", "Looking for matches…")
            : T("La búsqueda en la red está desactivada", "Looking on the network is turned off");
        for (int i = 0; i < lanButtons.Length; i++)
        {
            bool shown = join && i < lanServers.Count && i < MAX_LAN_ENTRIES;
            if (lanButtons[i].gameObject.ActiveSelf != shown) lanButtons[i].gameObject.SetActive(shown);
            if (!shown) continue;
            var s = lanServers[i];
            var name = s.HostName.Length > 0 ? s.HostName : T("Sin nombre", "No name");
            var text = T($"{name} · {s.EndPointText} · {s.Waiting} esperando", $"{name} · {s.EndPointText} · {s.Waiting} waiting");
            if (lanButtons[i].Caption?.Text != text) lanButtons[i].SetCaption(text, 0.24f);
        }
    }

    private void LanServer_Click(int i)
    {
        if (i >= lanServers.Count) return;
        var s = lanServers[i];
        Ask(Request.Quick, client.configured with { Host = s.Address.ToString(), Port = s.Port });
    }

    /// <summary>The typed address: host, host:port, IPv4, IPv6 in brackets or a name.</summary>
    public void Address_Click()
    {
        if (!addressField.gameObject.ActiveSelf) return;
        var typed = addressField.Text.Trim();
        if (typed.Length == 0 || !GameSettings.TryParseServer(typed, out var host, out var port))
        {
            addressMessage.Text = T("Dirección no válida: escribe nombre o IP, con :puerto si hace falta; IPv6 entre corchetes",
                "Not an address: type a name or an IP, with :port if needed; IPv6 in brackets");
            addressMessage.gameObject.SetActive(true);
            return;
        }
        if (port == 0) port = client.configured.Port;
        if (IPAddress.TryParse(host, out _))
        {
            Ask(Request.Quick, client.configured with { Host = host, Port = port });
            return;
        }
        // A name is looked up off the frame thread, so the window never stands still; the answer is read in the frame step.
        lookup = (Dns.GetHostAddressesAsync(host), host, port);
        addressMessage.Text = T($"Buscando {host}…", $"Looking up {host}…");
        addressMessage.gameObject.SetActive(true);
    }

    private (Task<IPAddress[]> task, string host, int port)? lookup;

    /// <summary>The answer of a name lookup for the typed address, once it has come.</summary>
    private void LookupStep()
    {
        if (lookup is not { } l || !l.task.IsCompleted) return;
        lookup = null;
        if (lobbyView != LobbyView.Join) return;
        // IPv4 first: a match hosted on this network listens on it for sure.
        var ip = l.task.IsCompletedSuccessfully
            ? l.task.Result.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).FirstOrDefault(NetAddresses.IsOneComputer)
            : null;
        if (ip == null)
        {
            Log.Info($"No se encuentra {l.host}: {l.task.Exception?.GetBaseException().Message}");
            addressMessage.Text = T($"No se encuentra {l.host}", $"Cannot find {l.host}");
            addressMessage.gameObject.SetActive(true);
            return;
        }
        Ask(Request.Quick, client.configured with { Host = ip.ToString(), Port = l.port });
    }

    /// <summary>"Partida privada": the client.configured client.server gives a code for a friend.</summary>
    public void Private_Click()
    {
        if (!client.TakeName()) return;
        privateCode = "";
        Ask(Request.CreatePrivate, client.configured);
    }

    /// <summary>"Tengo un código": a field for the friend's code.</summary>
    public void Code_Click()
    {
        if (!client.TakeName()) return;
        ShowCodeEntry();
    }

    /// <summary>The code panel, its field ready for typing or a paste.</summary>
    private void ShowCodeEntry()
    {
        ShowView(LobbyView.CodeEntry);
        focusCode = true;
    }

    // The code field takes the focus at the lobby's next step, after the press that opened the panel is over.
    private bool focusCode;

    public void CodeEnter_Click()
    {
        if (!codeField.gameObject.ActiveSelf) return;
        if (!PrivateCodes.TryNormalize(codeField.Text, out var code))
        {
            ShowCodeMessage(T($"Un código son {PrivateCodes.Length} letras y cifras, sin 0, O, 1, I ni L", $"A code is {PrivateCodes.Length} letters and digits, with no 0, O, 1, I or L"));
            focusCode = true;
            return;
        }
        // Used, the code leaves the field: the next one is typed afresh.
        codeField.Text = "";
        Ask(Request.JoinPrivate, client.configured, code);
    }

    private void ShowCodeMessage(string text)
    {
        codeMessage.Text = text;
        codeMessage.gameObject.SetActive(true);
    }

    internal void OnPrivateCode(string code)
    {
        if (IgnoredInMatch("código privado")) return;
        privateCode = code;
        privateCodeLabel.Text = code;
        waitingWords.Text = T("Esperando a tu amigo…", "Waiting for your friend…");
        ShowView(LobbyView.Waiting);
        client.softSpikes.SetActive(true);
    }

    internal void OnPrivateRefused(PrivateRefusal reason)
    {
        if (IgnoredInMatch("rechazo de código")) return;
        client.softSpikes.SetActive(false);
        if (privateCode.Length > 0)
        {
            // The code this device holds ran out unused.
            privateCode = "";
            ShowView(LobbyView.Ways);
            lobbyMessage.Text = T("Tu código ha caducado: pide otro", "Your code has expired: ask for another");
            lobbyMessage.gameObject.SetActive(true);
            return;
        }
        ShowCodeEntry();
        ShowCodeMessage(reason switch
        {
            PrivateRefusal.AlreadyUsed => T("Ese código ya se ha usado", "That code has already been used"),
            PrivateRefusal.TooManyAttempts => T("Demasiados intentos: espera un minuto", "Too many tries: wait a minute"),
            PrivateRefusal.Malformed => T("Ese código no es válido", "That is not a valid code"),
            _ => T("Ese código no existe o ha caducado", "That code does not exist or has expired"),
        });
    }

    // The answers about private codes belong to match-making: during a match they would open its panels over the table.
    private bool IgnoredInMatch(string what)
    {
        if (!client.matchRunning) return false;
        Log.Error($"Mensaje de {what} durante una partida; ignorado");
        return true;
    }

    /// <summary>Copies the private code to the clipboard.</summary>
    public void Copy_Click()
    {
        if (privateCode.Length == 0) return;
        Engine.Platform.SetClipboardText(privateCode);
        client.ShowAlert(T("Código copiado", "Code copied"));
    }

    /// <summary>Back to the ways in: a search or a hosted match is given up, the client.server told by the disconnection.</summary>
    public void Cancel_Click()
    {
        if (client.matchRunning) return;
        pending = Request.None;
        lookup = null;
        privateCode = "";
        client.DropConnection();
        client.CloseJudged();
        StopHosting();
        client.softSpikes.SetActive(false);
        client.serverAlertLabel.gameObject.SetActive(false);
        client.reconnectButton.gameObject.SetActive(false);
        client.server = client.configured;
        client.gameState = TableState.Connecting;
        ShowView(LobbyView.Ways);
    }
}

/// <summary>A match server that answered the discovery request.</summary>
public sealed record LanServer(IPAddress Address, int Port, string HostName, int Waiting, double SeenAt)
{
    public string EndPointText => Address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{Address}]:{Port}" : $"{Address}:{Port}";
}

/// <summary>The hosted server's log lines, into the game's log.</summary>
internal sealed class EngineLogger<T>(Log log) : Microsoft.Extensions.Logging.ILogger<T>
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) =>
        level >= Microsoft.Extensions.Logging.LogLevel.Information || log.IsDebugEnabled;

    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state,
        Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(level)) return;
        var line = "[servidor] " + formatter(state, exception);
        if (level >= Microsoft.Extensions.Logging.LogLevel.Warning) log.Error(line);
        else if (level >= Microsoft.Extensions.Logging.LogLevel.Information) log.Info(line);
        else log.Debug(line);
    }
}
