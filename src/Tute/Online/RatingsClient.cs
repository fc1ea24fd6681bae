using System.Net.Sockets;
using LiteNetLib;
using Tute.Protocol;
using Tute.Protocol.Identity;

namespace Tute.Online;

/// <summary>
/// A short connection to the match server, in the judged protocol, for what the server keeps of this
/// player: it answers the server's cookie, proves the device's identity (made in the preference folder
/// at the first use), and then asks for the ranking, the rating's history or the deletion of the
/// player's data. Events are handled only inside <see cref="Poll"/>, on the frame thread; nothing
/// here waits.
/// </summary>
public sealed class RatingsClient : IDisposable
{
    /// <summary>How far it has come.</summary>
    public enum Phase { Connecting, Proving, Ready, Failed }

    const int MaxFragments = 8;

    readonly NetManager net;
    readonly EventBasedNetListener listener = new();
    readonly MessageWriter writer = new(256);
    readonly DeviceIdentity identity;
    readonly List<Action> whenReady = [];
    NetPeer? peer;

    /// <summary>Where it stands.</summary>
    public Phase State { get; private set; } = Phase.Connecting;

    /// <summary>Why it failed: unreachable, refused, or the server keeps no ratings.</summary>
    public string? Failure { get; private set; }

    /// <summary>The player's standing, once proven (and again after each rated match).</summary>
    public Standing? Own { get; private set; }

    /// <summary>The last ranking received.</summary>
    public RankingAnswerMessage? Ranking { get; private set; }

    /// <summary>The last rating history received.</summary>
    public RatingHistoryMessage? History { get; private set; }

    /// <summary>The server's verdict on the last deletion asked for.</summary>
    public IdentityVerdict? Deletion { get; private set; }

    /// <summary>The device's id.</summary>
    public string Id => identity.Id;

    /// <summary>Connects to the server at once; call <see cref="Poll"/> every frame.</summary>
    public RatingsClient(string host, int port, string key, string prefsFolder)
    {
        identity = DeviceIdentity.LoadOrCreate(prefsFolder);
        listener.PeerConnectedEvent += connected => peer = connected;
        listener.PeerDisconnectedEvent += (_, info) => Fail($"disconnected: {info.Reason}");
        listener.NetworkReceiveEvent += (_, reader, _, _) => Receive(reader.GetRemainingBytesSpan());
        net = new NetManager(listener)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            BroadcastReceiveEnabled = false,
            MaxFragmentsCount = MaxFragments,
            DisconnectTimeout = ProtocolDefaults.DisconnectTimeoutMs,
            MaxConnectAttempts = 6,
        };
        try
        {
            if (!net.Start() || net.Connect(host, port, key) == null)
                Fail("the connection could not be started");
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>A connection to the server the game's settings name, under the identity in its preference folder.</summary>
    public static RatingsClient ForGame(Tute.Engine.GameEngine engine)
    {
        var settings = Tute.Settings.GameSettings.Load(engine);
        return new RatingsClient(settings.ServerAddress, settings.ServerPort, ProtocolDefaults.JudgedConnectionKey, engine.Prefs.Folder);
    }

    /// <summary>Hands over the transport's events; call it every frame.</summary>
    public void Poll()
    {
        if (net.IsRunning)
            net.PollEvents();
    }

    /// <summary>Asks for the top of the ranking and the player's place (once proven).</summary>
    public void AskRanking(int top = RatingParser.MaxRankingRows) => OnceReady(() => Send(RatingMessages.RankingRequest(writer, top)));

    /// <summary>Asks for the rating after each of the last rated matches (once proven).</summary>
    public void AskHistory(int most = RatingParser.MaxHistoryPoints) => OnceReady(() => Send(RatingMessages.HistoryRequest(writer, most)));

    /// <summary>Asks the server, signed by the identity, to delete what it keeps of this player.</summary>
    public void DeleteMyData()
    {
        Deletion = null;
        OnceReady(() => Send(RatingMessages.ChallengeRequest(writer, ChallengePurpose.DeleteMyData)));
    }

    void OnceReady(Action ask)
    {
        if (State == Phase.Ready)
            ask();
        else if (State != Phase.Failed)
            whenReady.Add(ask);
    }

    void Receive(ReadOnlySpan<byte> data)
    {
        var parsed = JudgedParser.ParseFromServer(data);
        if (parsed.IsMalformed)
            return;
        switch (parsed.Message)
        {
            case ChallengeMessage cookie:
                Send(JudgedMessages.Proof(writer, cookie.Cookie));
                break;
            case WelcomeMessage:
                State = Phase.Proving;
                break;
            case IdentityChallengeMessage challenge:
                Send(RatingMessages.IdentityAnswer(writer, challenge.Purpose, challenge.Challenge, identity.PublicKey,
                    identity.Sign(challenge.Challenge, challenge.Purpose)));
                break;
            case IdentityResultMessage { Purpose: ChallengePurpose.DeleteMyData } deleted:
                Deletion = deleted.Verdict;
                if (deleted.Verdict == IdentityVerdict.Accepted)
                    Own = null;
                break;
            case IdentityResultMessage { Verdict: IdentityVerdict.Accepted } proven:
                Own = proven.Standing;
                if (State != Phase.Ready)
                {
                    State = Phase.Ready;
                    foreach (var ask in whenReady)
                        ask();
                    whenReady.Clear();
                }
                break;
            case IdentityResultMessage refused:
                Fail(refused.Verdict == IdentityVerdict.Unavailable ? "this server keeps no ratings" : $"identity refused: {refused.Verdict}");
                break;
            case RankingAnswerMessage ranking:
                Ranking = ranking;
                break;
            case RatingHistoryMessage history:
                History = history;
                break;
        }
    }

    void Send(MessageWriter message)
    {
        if (peer == null)
            return;
        peer.Send(message.WrittenSpan, DeliveryMethod.ReliableOrdered);
        net.TriggerUpdate();
    }

    void Fail(string why)
    {
        if (State == Phase.Failed)
            return;
        State = Phase.Failed;
        Failure = why;
        whenReady.Clear();
    }

    /// <summary>Says goodbye to the server and forgets the key in memory.</summary>
    public void Dispose()
    {
        net.Stop(sendDisconnectMessages: true);
        identity.Dispose();
    }
}
