using Tute.Engine;
using Tute.Match;
using Tute.Rules;
using Tute.Table;

namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>
    /// The opponent's plays, declarations and changes of the seven, decoded from its messages in
    /// the order they were made. One is judged and applied per frame, only when nothing moves and
    /// the trick on the table is not complete, so each is judged on the same table the opponent's
    /// device had when it was made.
    /// </summary>
    public readonly Queue<Move> opponentMoves = new();

    /// <summary>Moves of the opponent refused by the rules (or that named no move) since the scene loaded.</summary>
    public int refusedOpponentMoves;

    /// <summary>The online session of the match in play.</summary>
    public OnlineSession Online => (OnlineSession)Session;

    protected override ModelSession NewSession(MatchState m) => new OnlineSession(m);

    protected override Refusal ApplyOtherSide(Move move) => Online.Judge(move);

    /// <summary>A move of the opponent's message, queued to be judged; a message that names no move is refused now.</summary>
    private void QueueOpponentMove(bool decoded, Move move, string what)
    {
        if (decoded) opponentMoves.Enqueue(move);
        else Refuse($"{what}: no es una jugada");
    }

    private void ApplyNextOpponentMove()
    {
        var move = opponentMoves.Dequeue();
        if (!InPlay || (move.Kind == MoveKind.Play && (ShownToMove != Them || cardTableOpponent != null)))
        {
            Refuse($"{move} fuera de turno");
            return;
        }
        var why = ApplyMove(Them, move);
        if (why != Refusal.None) Refuse($"{move}: {why}");
    }

    private void Refuse(string what)
    {
        refusedOpponentMoves++;
        Log.Error($"Jugada del rival rechazada: {what}");
    }

    /// <summary>The opponent's tute: the deal ends after the button's pulse.</summary>
    protected override void OpponentTuteShown(bool kings)
    {
        var button = kings ? singTuteReyes : singTuteCaballos;
        // Its pulse, not a press: the person's own presses stay free.
        Tweens.Scale(button, new System.Numerics.Vector3(0.9f, 0.9f, 1), 0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(() =>
        {
            if (!InPlay) return;
            gameState = TableState.RoundEnd;
            elapsedTime = 0;
            ShowSingTute();
        });
    }
}
