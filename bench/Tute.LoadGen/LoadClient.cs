/*
 * Simulates one player of a load test, playing legal moves against another client in the same
 * process and timing how long each move takes to arrive. The owner calls Start and Connect, then
 * keeps calling Receive and Update; network callbacks run inside those calls and advance State.
 * Worker.Judged selects the protocol: in one the server offers the moves, in the other each client
 * keeps its own copy of the match and applies both sides' moves to it. A sender queues a timestamp
 * in InFlight, and its opponent takes it out on receipt, so those two clients share state across
 * workers.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.LoadGen;

/// <summary>
/// Idle is the zero value, so a new client starts there. Ready is entered on the server's welcome
/// and again after a match ends by its games; Gone follows a disconnect or an abnormal end.
/// </summary>
internal enum ClientState
{
    Idle,
    Connecting,
    Ready,
    Playing,
    Gone,
}

// One player: its own socket and transport, polled by the worker that owns it.
internal sealed class LoadClient : INetEventListener
{
    private readonly LoadClient[] _all;
    private NetPeer? _peer;
    private long _lastUpdate;

    public LoadClient(int index, LoadClient[] all, Worker worker)
    {
        Index = index;
        _all = all;
        Worker = worker;
        // AutoRecycle returns the reader to its pool after the receive callback, so a message must
        // be parsed before that callback ends.
        Net = new NetManager(this) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
    }

    public int Index { get; }
    public Worker Worker { get; }
    public NetManager Net { get; }
    public volatile ClientState State;
    public int MatchId;
    public LoadClient? Opponent;
    public long ConnectAt;
    public long Sent;
    public long Delivered; // written by the opponent's worker
    /// <summary>
    /// Send times of moves not yet seen by the opponent, oldest first. Matching by position works
    /// because moves travel reliably and in order, and one stamp is taken per relayed move.
    /// </summary>
    public readonly ConcurrentQueue<long> InFlight = new();
    // Private pairing: the holder's code, handed over by the holder's worker to the friend's.
    public volatile string? FriendCode;
    public bool Joined;
    private long _askedAt;
    private long _joinedAt;

    /// <summary>
    /// Even indexes create the private match and the next odd index joins it: 0 with 1, 2 with 3.
    /// </summary>
    private bool IsHolder => Index % 2 == 0;

    /// <summary>
    /// Manual mode starts no background thread, so nothing progresses unless Receive and Update are
    /// called. Port 0 lets the system pick a free port for each client.
    /// </summary>
    public void Start() => Net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);

    public void Connect(int port, string key)
    {
        State = ClientState.Connecting;
        Net.Connect("127.0.0.1", port, key);
    }

    public void Receive() => Net.PollEvents();

    public void Update(long now)
    {
        // Zero marks the first call, which must report no elapsed time; otherwise the whole clock
        // reading would count as one step.
        var elapsed = _lastUpdate == 0 ? 0 : (float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency);
        _lastUpdate = now;
        Net.ManualUpdate(elapsed);
    }

    // The judged protocol: the offer of moves the server made, and this player's seat.
    public TurnMessage? Offer;
    public int Seat;
    public long OfferedAt;
    public long LastSentAt;

    /// <summary>
    /// Needs a pending Offer and a connected peer. The offer is cleared first so it is answered
    /// once, and its sequence number goes back with the move.
    /// </summary>
    public void SendJudgedMove(MessageWriter writer)
    {
        var offer = Offer!;
        Offer = null;
        LastSentAt = Stopwatch.GetTimestamp();
        InFlight.Enqueue(LastSentAt);
        _peer!.Send(JudgedMessages.Move(writer, MatchId, offer.Sequence, offer.Legal[0]).WrittenSpan, DeliveryMethod.ReliableOrdered);
        Sent++;
    }

    // The designed protocol: this device's copy of the match, as the game keeps it (this device is seat 0).
    private MatchState? _match;
    private DealState? _deal;
    private readonly Move[] _legal = new Move[DealState.MaxLegalMoves];

    /// <summary>
    /// False between deals too, because a null _deal does not match the pattern.
    /// </summary>
    public bool MyTurn => _deal is { IsOver: false, ToMove: Tute.Rules.Seat.Zero };

    // A legal move of this device's copy of the deal, as the designed protocol carries it.
    public void SendMove(MessageWriter writer)
    {
        // Fills the reused buffer; only its first entry is played, so this must be called when
        // MyTurn holds.
        _deal!.LegalMoves(Tute.Rules.Seat.Zero, _legal);
        var move = _legal[0];
        LastSentAt = Stopwatch.GetTimestamp();
        InFlight.Enqueue(LastSentAt);
        var message = move.Kind switch
        {
            MoveKind.Play => Messages.PlayCard(writer, MatchId, move.Card.ToString()),
            MoveKind.Exchange => Messages.ChangeCard(writer, move.Card.ToString(), MatchId),
            MoveKind.DeclarePair => Messages.PlayerSing(writer, MatchId, move.Suit.Letter().ToString()),
            MoveKind.DeclareTuteKings => Messages.PlayerSing(writer, MatchId, SingTypes.TuteReyes),
            _ => Messages.PlayerSing(writer, MatchId, SingTypes.TuteCaballos),
        };
        _peer!.Send(message.WrittenSpan, DeliveryMethod.ReliableOrdered);
        Sent++;
        // Applied after the send because this move may end the deal, and the deck or end-of-match
        // request must follow the move on the ordered channel.
        Applied(Tute.Rules.Seat.Zero, move);
    }

    /// <summary>
    /// Seats are local: Zero is this device, so the two players' copies mirror each other. _match
    /// survives from deal to deal to keep the score, and is created only when a new match has
    /// cleared it.
    /// </summary>
    private void Deal(bool dealer, IReadOnlyList<string> deck)
    {
        var cards = deck.Select(Card.Parse).ToArray();
        if (_match is null)
            _match = new MatchState(dealer ? Tute.Rules.Seat.Zero : Tute.Rules.Seat.One, RuleOptions.Online);
        _deal = _match.StartDeal(cards);
        // The server's dealer must agree with the one the local match worked out; a mismatch is
        // counted and play goes on.
        if (_deal.Dealer != (dealer ? Tute.Rules.Seat.Zero : Tute.Rules.Seat.One))
            Worker.Unexpected++;
    }

    // A move of either side applied to this device's copy; at the end of a deal, the next deck or the next match is asked for.
    private void Applied(Tute.Rules.Seat seat, Move move)
    {
        // A move that arrives with no deal open, or that the rules reject, is counted and goes no
        // further.
        if (_deal is null || !_deal.Apply(seat, move).Applied)
        {
            Worker.Unexpected++;
            return;
        }
        if (!_deal.IsOver)
            return;
        var outcome = _match!.RecordDeal(_deal);
        // Cleared before asking for more, so MyTurn stays false until the next deck arrives.
        _deal = null;
        if (outcome.MatchWon)
        {
            Worker.MatchesFinished++;
            _match = null;
            State = ClientState.Ready;
            _peer!.Send(Messages.EndMatch(MatchId), DeliveryMethod.ReliableOrdered);
            // Restarts the clock so that the next join-to-match sample excludes the match just
            // played.
            _joinedAt = Stopwatch.GetTimestamp();
            _peer!.Send(Messages.PlayerReady("p" + Index), DeliveryMethod.ReliableOrdered);
            return;
        }
        // Seat One's games go before seat Zero's. Both arguments come from the same method, so the
        // compiler would not catch a swap.
        _peer!.Send(Messages.GetDeck(MatchId, _match.Games(Tute.Rules.Seat.One), _match.Games(Tute.Rules.Seat.Zero),
            outcome.Decision.Kind == DecisionKind.GiveBack, _match.LastTrickSeat == Tute.Rules.Seat.Zero), DeliveryMethod.ReliableOrdered);
    }

    public void JoinWithCode(MessageWriter writer)
    {
        // Requires FriendCode to be set. The clock starts before the send, so the sample covers
        // the request's own trip.
        Joined = true;
        _joinedAt = Stopwatch.GetTimestamp();
        _peer!.Send(Messages.JoinPrivate(writer, "p" + Index, FriendCode!).WrittenSpan, DeliveryMethod.ReliableOrdered);
    }

    public void Stop() => Net.Stop(sendDisconnectMessages: false);

    /// <summary>
    /// Only stores the peer that later sends rely on; State waits for the server's welcome message.
    /// </summary>
    void INetEventListener.OnPeerConnected(NetPeer peer) => _peer = peer;

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A client already marked Gone by a failed match is not counted again as a disconnect.
        if (State != ClientState.Gone)
            Worker.Disconnects++;
        State = ClientState.Gone;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        if (Worker.Judged)
        {
            ReceiveJudged(peer, reader);
            return;
        }
        var result = MessageParser.ParseFromServer(reader.GetRemainingBytesSpan());
        switch (result.Message)
        {
            case WelcomeMessage:
                State = ClientState.Ready;
                if (!Worker.Private)
                {
                    _joinedAt = Stopwatch.GetTimestamp();
                    peer.Send(Messages.PlayerReady("p" + Index), DeliveryMethod.ReliableOrdered);
                }
                else if (IsHolder)
                {
                    _askedAt = Stopwatch.GetTimestamp();
                    peer.Send(Messages.CreatePrivate("p" + Index), DeliveryMethod.ReliableOrdered);
                }
                break;
            // A holder at the end of an odd-sized array has no partner, so its code falls through
            // to the default case.
            case PrivateCodeMessage code when Worker.Private && IsHolder && Index + 1 < _all.Length:
                Worker.CodeIssued.Add(Ms(_askedAt));
                _all[Index + 1].FriendCode = code.Code;
                break;
            case PrivateRefusedMessage:
                Worker.Refused++;
                break;
            case GameSetupMessage setup:
                if (!Worker.Private)
                    Worker.JoinToMatch.Add(Ms(_joinedAt));
                else
                    (IsHolder ? Worker.CodeToMatch : Worker.JoinToMatch).Add(Ms(IsHolder ? _askedAt : _joinedAt));
                MatchId = setup.MatchId;
                // Names are "p" plus the index, so "p17" finds _all[17]. The opponent must
                // therefore be a client of this same array.
                Opponent = _all[int.Parse(setup.OpponentName.AsSpan(1))];
                // Forces Deal to build a fresh match; the next-deck case below keeps the existing
                // one and its score.
                _match = null;
                Deal(setup.Dealer, setup.Deck);
                State = ClientState.Playing;
                break;
            case SetDeckMessage next:
                Deal(next.Dealer, next.Deck);
                break;
            case OpponentPlayCardMessage play when Opponent is not null:
                OpponentMoved(Card.TryParse(play.CardId, out var played) ? Move.Play(played) : null);
                break;
            case OpponentChangeCardMessage change when Opponent is not null:
                OpponentMoved(Card.TryParse(change.CardId, out var given) ? Move.Exchange(given) : null);
                break;
            case OpponentSingMessage sing when Opponent is not null:
                // Two fixed texts name the tutes and anything else must parse as a suit; otherwise
                // the move is null and OpponentMoved counts it as unexpected.
                OpponentMoved(sing.SingType switch
                {
                    SingTypes.TuteReyes => Move.TuteKings,
                    SingTypes.TuteCaballos => Move.TuteKnights,
                    _ => Suits.TryParse(sing.SingType, out var suit) ? Move.DeclarePair(suit) : null,
                });
                break;
            default:
                Worker.Unexpected++;
                if (result.Message is OpponentDisconnectedMessage or ErrorMatchMessage)
                    State = ClientState.Gone;
                break;
        }
    }

    /// <summary>
    /// Records arrival before looking at the move, so an unreadable one still counts as delivered.
    /// An empty queue only skips the latency sample.
    /// </summary>
    private void OpponentMoved(Move? move)
    {
        var from = Opponent!;
        var now = Stopwatch.GetTimestamp();
        if (from.InFlight.TryDequeue(out var sentAt))
            Worker.Received(now, (now - sentAt) * 1000.0 / Stopwatch.Frequency);
        // Interlocked because the counter belongs to the opponent, which another worker may be
        // running.
        Interlocked.Increment(ref from.Delivered);
        if (move is { } m)
            Applied(Tute.Rules.Seat.One, m);
        else
            Worker.Unexpected++;
    }

    private void ReceiveJudged(NetPeer peer, NetPacketReader reader)
    {
        var result = JudgedParser.ParseFromServer(reader.GetRemainingBytesSpan());
        switch (result.Message)
        {
            case ChallengeMessage challenge:
                peer.Send(JudgedMessages.Proof(new MessageWriter(16), challenge.Cookie).WrittenSpan, DeliveryMethod.ReliableOrdered);
                break;
            case WelcomeMessage:
                State = ClientState.Ready;
                _joinedAt = Stopwatch.GetTimestamp();
                peer.Send(Messages.PlayerReady("p" + Index), DeliveryMethod.ReliableOrdered);
                break;
            case MatchStartMessage start:
                Worker.JoinToMatch.Add(Ms(_joinedAt));
                MatchId = start.MatchId;
                Seat = start.Seat;
                // The other seat's name: seat 0 reads Names[1], seat 1 reads Names[0].
                Opponent = _all[int.Parse(start.Names[1 - start.Seat].AsSpan(1))];
                State = ClientState.Playing;
                break;
            // Events of this client's own seat are left to the next case; counting them here would
            // consume a stamp for a move the opponent has not made.
            case EventsMessage events when events.Seat != Seat && Opponent is { } from:
                var now = Stopwatch.GetTimestamp();
                if (from.InFlight.TryDequeue(out var sentAt))
                    Worker.Received(now, (now - sentAt) * 1000.0 / Stopwatch.Frequency);
                Interlocked.Increment(ref from.Delivered);
                break;
            case EventsMessage:
            case DealStartMessage:
            case DealRecordMessage:
                break;
            case TurnMessage turn:
                // A turn without legal moves is not stored, since SendJudgedMove reads the first
                // one.
                if (turn.Legal.Length > 0)
                {
                    Offer = turn;
                    OfferedAt = Stopwatch.GetTimestamp();
                }
                break;
            case MatchEndMessage end:
                // A match that ended by its games is started again, so the load stays.
                if (end.How == JudgedEnding.Games)
                {
                    Worker.MatchesFinished++;
                    State = ClientState.Ready;
                    // An offer left from the finished match must not be answered under the next
                    // MatchId.
                    Offer = null;
                    _joinedAt = Stopwatch.GetTimestamp();
                    peer.Send(Messages.PlayerReady("p" + Index), DeliveryMethod.ReliableOrdered);
                }
                else
                {
                    Worker.Unexpected++;
                    State = ClientState.Gone;
                }
                break;
            default:
                Worker.Unexpected++;
                break;
        }
    }

    /// <summary>
    /// Converts clock ticks to milliseconds: at 10,000,000 ticks per second, 25,000 ticks are 2.5
    /// ms.
    /// </summary>
    private static double Ms(long since) => (Stopwatch.GetTimestamp() - since) * 1000.0 / Stopwatch.Frequency;

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) => Worker.Errors++;

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// Clients only dial out, so incoming connections are turned away.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
}
