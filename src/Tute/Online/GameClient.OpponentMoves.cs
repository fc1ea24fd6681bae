using Tute.Match;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Online;

public sealed partial class GameClient
{
    // The session of a match of the designed protocol: the messages' moves and decks are fed to it.
    private OnlineSession? online;

    /// <summary>The session of the designed protocol's match in play (it holds the model and judges the opponent's messages).</summary>
    public OnlineSession Online => online ?? throw new InvalidOperationException("no match of the designed protocol");

    /// <summary>The opponent's moves received and not judged yet.</summary>
    public int OpponentMovesWaiting => online?.Waiting ?? 0;

    /// <summary>Moves of the opponent refused by the rules (or that named no move) in the match of the designed protocol.</summary>
    public int refusedOpponentMoves => online?.Refused ?? 0;

    protected override ITableSession NewSession(MatchState m)
    {
        var s = new OnlineSession(m, opponentName) { Sent = SendMove, Shuffler = TableDeck };
        s.OpponentRefused += what => Log.Error($"Jugada del rival rechazada: {what}");
        online = s;
        return s;
    }

    /// <summary>A move of the opponent's message: judged when the table is ready for it. Nothing outside a match of the designed protocol.</summary>
    private void QueueOpponentMove(bool decoded, Move move, string what) => online?.Receive(decoded, move, what);

    /// <summary>The person's move, accepted by the session, told to the server in the designed protocol's words.</summary>
    private void SendMove(Move move)
    {
        switch (move.Kind)
        {
            case MoveKind.Play: SendPlayCardToOpponent(move.Card.ToString()); break;
            case MoveKind.DeclarePair: SendSingToOpponent(move.Suit.Letter().ToString()); break;
            case MoveKind.DeclareTuteKings: SendSingToOpponent(SingTypes.TuteReyes); break;
            case MoveKind.DeclareTuteKnights: SendSingToOpponent(SingTypes.TuteCaballos); break;
            case MoveKind.Exchange: SendingChangeCardToOpponent(move.Card.ToString()); break;
        }
    }

    /// <summary>The opponent's tute: the deal ends at once and its picture shows.</summary>
    protected override void OpponentTuteShown(bool kings)
    {
        EndDealEarly();
        ShowSingTute();
    }

    /// <summary>
    /// The session stopped the match by itself (a server's word: the other side left or ran out of
    /// time, this side's time ran out, the match was cut): shown as the designed messages show it.
    /// A stop this table made and showed already changes nothing.
    /// </summary>
    protected override void MatchStopped(MatchStop why)
    {
        if (!matchRunning || gameState is TableState.GameOver or TableState.TotalWins) return;
        switch (why)
        {
            case MatchStop.OpponentLeft:
                OpponentExceededTime(T("El rival ha abandonado la partida", "Your opponent left the match"));
                break;
            case MatchStop.OpponentTimeOut:
                OpponentExceededTime(T("Al rival se le acabó el tiempo", "Your opponent ran out of time"), MatchStop.OpponentTimeOut);
                break;
            case MatchStop.TimeOut:
                LostOnTime();
                break;
            case MatchStop.Interrupted:
                if (InterruptMatch()) LeavePlay();
                break;
        }
    }
}
