using System.Diagnostics;
using LiteNetLib;
using Tute.Engine;
using Tute.Protocol;
using Tute.Protocol.Identity;

namespace Tute.Online;

/// <summary>
/// The connection of the judged protocol to a match server: it asks with the judged key, sends back
/// the server's cookie, proves the device's identity when it has one, asks for a match, and feeds
/// the match's messages to its <see cref="JudgedSession"/>. A server that refuses the judged key (one
/// that speaks only the designed protocol) is reported by <see cref="FellBack"/>, so the caller can
/// speak the designed protocol to it. A connection lost in a match is taken up again by itself, with
/// back-off, for up to <see cref="ReconnectSeconds"/>, by the seat's resume token. Everything happens
/// inside <see cref="Poll"/>, on the caller's thread; nothing waits.
/// </summary>
public sealed class JudgedLink : IDisposable
{
    /// <summary>How long a lost connection is tried again before the match is given up.</summary>
    public const double ReconnectSeconds = 60;

    /// <summary>The first wait before trying again; it doubles up to <see cref="MaxBackoffSeconds"/>.</summary>
    public const double FirstBackoffSeconds = 0.25;

    /// <summary>The longest wait between two tries.</summary>
    public const double MaxBackoffSeconds = 4;

    /// <summary>Where the connection stands.</summary>
    public enum Phase { Idle, Connecting, Greeted, Reconnecting, FellBack, Failed }

    private readonly Log log;
    private readonly ServerEndpoint judged;
    private readonly DeviceIdentity? identity;
    private readonly Func<double> clock;
    private readonly MessageWriter writer = new(256);
    private ServerLink link = null!;
    private Func<MessageWriter, MessageWriter>? request;
    private bool connected;
    private double lostAt, retryAt = double.NaN, backoff = FirstBackoffSeconds;
    private bool resumeAsked;
    // With an identity, a match is asked for once it is proven (so the match starts rated), or after a while without an answer.
    private double provingUntil = double.NaN;

    /// <summary>How long a request waits for the identity's proof before it goes without.</summary>
    public const double ProofWaitSeconds = 3;

    /// <param name="log">The engine's log.</param>
    /// <param name="server">The server, with both keys: the judged one is asked with, the designed one kept for the fallback.</param>
    /// <param name="identity">The device's identity, proven to the server when it asks; null proves none (no rating).</param>
    /// <param name="clock">Seconds of a clock that only goes forward (the wall clock by default).</param>
    public JudgedLink(Log log, ServerEndpoint server, DeviceIdentity? identity = null, Func<double>? clock = null)
    {
        this.log = log;
        Server = server;
        judged = server with { Key = server.JudgedKey };
        this.identity = identity;
        this.clock = clock ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        NewTransport();
    }

    /// <summary>The server asked for, with its designed key.</summary>
    public ServerEndpoint Server { get; }

    /// <summary>Where the connection stands.</summary>
    public Phase State { get; private set; } = Phase.Idle;

    /// <summary>Why the connection failed for good, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>The match in play on this connection (or the last one), or null.</summary>
    public JudgedSession? Session { get; private set; }

    /// <summary>The player's standing as the server told it after the identity was proven, or null.</summary>
    public Standing? Own { get; private set; }

    /// <summary>When not null, every message the server sends is kept here, as bytes, in order (the hiding proof compares them).</summary>
    public List<byte[]>? Recorded { get; set; }

    /// <summary>Seconds left to take the match up again while reconnecting, else null.</summary>
    public float? ReconnectSecondsLeft => State == Phase.Reconnecting ? (float)Math.Max(0, lostAt + ReconnectSeconds - clock()) : null;

    /// <summary>What the person is told when a lost connection could not be taken up again in time: the match is cut, with no result.</summary>
    public static string GaveUpText(bool english) => english
        ? $"Connection lost: the match could not be taken up again within {ReconnectSeconds:0} s. It does not count."
        : $"Se perdió la conexión: no se pudo retomar la partida en {ReconnectSeconds:0} s. No cuenta.";

    /// <summary>A match asked for has not gone out yet (not greeted, or the identity not proven yet).</summary>
    public bool RequestPending => request != null;

    /// <summary>The server said it is stopping (in its goodbye, or by ending the match as cancelled): the connection is not tried again.</summary>
    public bool ServerClosed { get; private set; }

    /// <summary>The connection was greeted since it was last asked for: losing it is a drop, not a server out of reach.</summary>
    public bool WasGreeted { get; private set; }

    /// <summary>Resumes that went through.</summary>
    public int Resumes { get; private set; }

    /// <summary>A match began: its session.</summary>
    public event Action<JudgedSession>? MatchStarted;

    /// <summary>A lobby message (no opponent yet, a private code, a refused code, the opponent's chat).</summary>
    public event Action<ServerMessage>? LobbyMessage;

    /// <summary>The server refused the judged key: it speaks only the designed protocol.</summary>
    public event Action? FellBack;

    /// <summary>The connection is gone for good (a match in play could not be taken up again): why.</summary>
    public event Action<string>? Lost;

    /// <summary>Connects, and once greeted asks for a match against anyone under the name.</summary>
    public void FindOpponent(string name) => Ask(w => Messages.PlayerReady(w, name));

    /// <summary>Connects, and once greeted asks for a private code.</summary>
    public void CreatePrivate(string name) => Ask(w => Messages.CreatePrivate(w, name));

    /// <summary>Connects, and once greeted joins the private match of a code.</summary>
    public void JoinPrivate(string name, string code) => Ask(w => Messages.JoinPrivate(w, name, code));

    /// <summary>Sends a quick-chat phrase to the opponent of the match in play.</summary>
    public bool Chat(int phrase) => Session != null && Send(Messages.Chat(writer, Session.MatchId, phrase));

    private void Ask(Func<MessageWriter, MessageWriter> what)
    {
        request = what;
        if (State == Phase.Greeted && double.IsNaN(provingUntil)) SendRequest();
        else if (State is Phase.Idle or Phase.Failed) Connect();
    }

    private void SendRequest()
    {
        var what = request;
        request = null;
        if (what != null) Send(what(writer));
    }

    private void Connect()
    {
        Failure = null;
        ServerClosed = WasGreeted = false;
        State = Phase.Connecting;
        connected = false;
        if (!link.Connect(judged, out var error)) Fail($"{judged.Host}:{judged.Port}: {error}");
    }

    private bool Send(MessageWriter message) => State == Phase.Greeted && link.Send(message);

    /// <summary>Hands over the transport's events and tries a lost connection again when its time comes; call it every frame.</summary>
    public void Poll()
    {
        link.Poll();
        double now = clock();
        if (!double.IsNaN(provingUntil) && now >= provingUntil)
        {
            provingUntil = double.NaN;
            SendRequest();
        }
        if (State != Phase.Reconnecting) return;
        if (now - lostAt > ReconnectSeconds)
        {
            GiveUp($"no connection to {judged.Host}:{judged.Port} for {ReconnectSeconds:0} s");
            return;
        }
        if (double.IsNaN(retryAt) || now < retryAt) return;
        retryAt = double.NaN;
        if (link.Connected && resumeAsked)
        {
            // Greeted, but the server still holds the seat for the old connection: ask again.
            AskResume();
            return;
        }
        connected = false;
        resumeAsked = false;
        if (!link.Connect(judged, out var error))
        {
            log.Debug($"Reconexión a {judged.Host}:{judged.Port} no iniciada: {error}");
            Later();
        }
    }

    /// <summary>
    /// The socket closes without a word and a new one takes its place, as when a computer changes
    /// networks: a match in play is taken up again through the new one.
    /// </summary>
    public void Cut()
    {
        link.Stop(quietly: true);
        NewTransport();
        OnDisconnected(new DisconnectInfo { Reason = DisconnectReason.ConnectionFailed });
    }

    private void NewTransport()
    {
        link = new ServerLink(log);
        link.PeerConnected += _ => connected = true;
        link.PeerDisconnected += OnDisconnected;
        link.Received += OnReceived;
        if (!link.Start()) log.Error("No se pudo iniciar la red");
    }

    private void OnDisconnected(DisconnectInfo info)
    {
        // What the server said before the connection went stands (the match may have ended in it).
        Session?.TakeHeld();
        if (info.Reason == DisconnectReason.RemoteConnectionClose && SaysShuttingDown(info)) ServerClosed = true;
        if (ServerClosed)
        {
            // Its matches ended with it: there is no seat to take back.
            GiveUp($"{judged.Host}:{judged.Port} is shutting down");
            return;
        }
        bool inMatch = Session is { Match.Over: false };
        if (State == Phase.Connecting && !connected && info.Reason == DisconnectReason.ConnectionRejected && !inMatch)
        {
            // Refused before any word: an old server, or one that takes the designed key only.
            State = Phase.FellBack;
            log.Info($"El servidor {judged.Host}:{judged.Port} rechaza el protocolo juzgado; se usa el diseñado");
            FellBack?.Invoke();
            return;
        }
        if (!inMatch)
        {
            Fail($"{judged.Host}:{judged.Port}: {info.Reason}");
            return;
        }
        if (State != Phase.Reconnecting)
        {
            log.Info($"Conexión perdida en la partida ({info.Reason}); reconectando");
            State = Phase.Reconnecting;
            lostAt = clock();
            backoff = FirstBackoffSeconds;
        }
        Later();
    }

    // The server's word in its goodbye: it is stopping (anything else there is ignored).
    private static bool SaysShuttingDown(DisconnectInfo info) =>
        info.AdditionalData is { AvailableBytes: > 0 } data
        && JudgedParser.ParseFromServer(data.GetRemainingBytesSpan()).Message is ShuttingDownMessage;

    private void Later()
    {
        retryAt = clock() + backoff;
        backoff = Math.Min(MaxBackoffSeconds, backoff * 2);
    }

    private void OnReceived(ReadOnlySpan<byte> data)
    {
        var parsed = JudgedParser.ParseFromServer(data);
        if (parsed.IsMalformed)
        {
            link.Noise.Error("malformed", $"Mensaje del servidor ignorado: {parsed.Error}");
            return;
        }
        Recorded?.Add(data.ToArray());
        switch (parsed.Message)
        {
            case ChallengeMessage cookie:
                link.Send(JudgedMessages.Proof(writer, cookie.Cookie));
                break;
            case WelcomeMessage:
                OnWelcome();
                break;
            case IdentityChallengeMessage challenge when identity != null:
                link.Send(RatingMessages.IdentityAnswer(writer, challenge.Purpose, challenge.Challenge, identity.PublicKey,
                    identity.Sign(challenge.Challenge, challenge.Purpose)));
                break;
            case IdentityResultMessage result:
                if (result.Verdict == IdentityVerdict.Accepted) Own = result.Standing;
                if (!double.IsNaN(provingUntil))
                {
                    provingUntil = double.NaN;
                    SendRequest();
                }
                break;
            case MatchStartMessage start:
                OnMatchStart(start);
                break;
            case ResumeRefusedMessage refused:
                OnResumeRefused(refused.Reason);
                break;
            case NoPlayerOnlineMessage or PrivateCodeMessage or PrivateRefusedMessage or OpponentChatMessage:
                LobbyMessage?.Invoke(parsed.Message);
                break;
            case { } message:
                Session?.Receive(message);
                break;
        }
    }

    private void OnWelcome()
    {
        if (State == Phase.Reconnecting)
        {
            AskResume();
            return;
        }
        State = Phase.Greeted;
        WasGreeted = true;
        if (identity != null) provingUntil = clock() + ProofWaitSeconds;
        else SendRequest();
    }

    private void AskResume()
    {
        resumeAsked = true;
        link.Send(JudgedMessages.Resume(writer, Session!.MatchId, Session.Token));
    }

    private void OnMatchStart(MatchStartMessage start)
    {
        if (Session is { Match.Over: false } s && s.MatchId == start.MatchId)
        {
            if (State == Phase.Reconnecting)
            {
                Resumes++;
                log.Info($"Partida {start.MatchId} retomada");
            }
            State = Phase.Greeted;
            resumeAsked = false;
            s.Receive(start);
            return;
        }
        if (start.Names.Length != 2)
        {
            // Three and four seats are not played over the network by this game yet: leave rather than hold the seat.
            link.Send(JudgedMessages.Leave(writer, start.MatchId));
            Fail($"a match of {start.Names.Length} seats, which this game does not play online");
            return;
        }
        Session = new JudgedSession(start, Send, clock);
        // Only a stopping server cancels its matches.
        Session.Ended += s => ServerClosed |= s.Ending == JudgedEnding.Cancelled;
        MatchStarted?.Invoke(Session);
    }

    private void OnResumeRefused(ResumeRefusal reason)
    {
        if (State != Phase.Reconnecting) return;
        if (reason == ResumeRefusal.SeatTaken)
        {
            Later();
            return;
        }
        GiveUp($"the server no longer holds the match ({reason})");
    }

    private void GiveUp(string why)
    {
        Session?.ConnectionLost();
        Fail(why);
    }

    private void Fail(string why)
    {
        State = Phase.Failed;
        Failure = why;
        retryAt = double.NaN;
        link.Drop();
        log.Info($"Conexión con el servidor terminada: {why}");
        Lost?.Invoke(why);
    }

    /// <summary>Leaves: a match in play is left (lost as a departure), and the server told goodbye.</summary>
    public void Dispose()
    {
        if (Session is { Match.Over: false } s) s.Stop(Table.MatchStop.Left);
        link.Stop();
        State = Phase.Idle;
    }
}
