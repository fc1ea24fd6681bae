using Tute.Engine;
using Tute.Match;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Online;

public enum OpponentMoveKind { Play, Sing, Change }

/// <summary>A move of the opponent as the server relayed it: a card id, or a declaration type.</summary>
public readonly record struct OpponentMove(OpponentMoveKind Kind, string Value);

public sealed partial class GameClient
{
    /// <summary>
    /// The opponent's plays, declarations and changes of the seven, in the order they were made.
    /// One is judged and applied per frame, only when nothing moves and the trick on the table is
    /// not complete, so each is judged on the same table the opponent's device had when it was made.
    /// </summary>
    public readonly Queue<OpponentMove> opponentMoves = new();

    public string cardIDPPlayedByOpponent = "";
    public string cardIDChangeCardByOpponent = "";
    public bool playCardByOpponent;

    /// <summary>Moves of the opponent refused by the rules since the scene loaded.</summary>
    public int refusedOpponentMoves;

    private void ApplyNextOpponentMove()
    {
        var move = opponentMoves.Dequeue();
        switch (move.Kind)
        {
            case OpponentMoveKind.Play:
                playCardByOpponent = false;
                OpponentPlayCard(move.Value);
                break;
            case OpponentMoveKind.Change:
                OpponentChangeCard(move.Value);
                break;
            case OpponentMoveKind.Sing:
                OpponentSing(move.Value);
                break;
        }
    }

    private void Refuse(string what)
    {
        refusedOpponentMoves++;
        Log.Error($"Jugada del rival rechazada: {what}");
    }

    // The opponent's move judged by the model: applied, or refused with the model's reason and logged.
    private bool Judge(Move move, string what)
    {
        var why = ApplyMove(Them, move);
        if (why == Refusal.None) return true;
        Refuse($"{what}: {why}");
        return false;
    }

    /// <summary>The opponent's card goes to the table, if it is in its hand and the rules allow it now.</summary>
    public void OpponentPlayCard(string _cardID)
    {
        var card = opponent.GetCardByID(_cardID);
        if (card == null)
        {
            Log.Error("Error al no encontrar la carta");
            refusedOpponentMoves++;
            return;
        }
        if (!InPlay || turnGame != TurnGame.Player2 || cardTableOpponent != null)
        {
            Refuse($"{_cardID} fuera de turno");
            return;
        }
        if (!Judge(Move.Play(RulesCard(card)), _cardID)) return;
        PutOpponentCardOnTable(card);
        turnGame = TurnGame.Player1;
    }

    /// <summary>The opponent gives its 7 (or 2) of trumps for the turned-up card, if it may.</summary>
    public void OpponentChangeCard(string _cardID)
    {
        var card = opponent.GetCardByID(_cardID);
        if (card == null)
        {
            Refuse($"cambio de {_cardID}, que no tiene");
            return;
        }
        var exchange = Move.Exchange(RulesCard(card));
        if (!Judge(exchange, $"cambio de {_cardID}")) return;
        AnnounceOpponentMove(exchange);
        ExchangeTrumpForOpponent(card);
    }

    /// <summary>The opponent's declaration: a pair scores at once; a tute ends the deal after the button's pulse.</summary>
    public void OpponentSing(string typeSing)
    {
        if (!InPlay)
        {
            Refuse($"canto {typeSing} fuera de turno");
            return;
        }
        switch (typeSing)
        {
            case SingTypes.Oros or SingTypes.Espadas or SingTypes.Copas or SingTypes.Bastos:
                var pair = Move.DeclarePair(SuitOf(typeSing));
                if (!Judge(pair, $"canto {typeSing}")) return;
                opponent.MarkDeclared(typeSing);
                AnnounceOpponentMove(pair);
                ShowSingIcon(pair.Suit.Name());
                opponent.totalPoints += deal!.PairPoints(pair.Suit);
                CheckGiveBackWinner();
                break;
            case SingTypes.TuteReyes or SingTypes.TuteCaballos:
                bool kings = typeSing == SingTypes.TuteReyes;
                var tute = kings ? Move.TuteKings : Move.TuteKnights;
                if (!Judge(tute, $"tute {typeSing}")) return;
                AnnounceOpponentMove(tute);
                if (kings) opponent.singTuteReyes = true; else opponent.singTuteCaballos = true;
                var button = kings ? singTuteReyes : singTuteCaballos;
                // Its pulse, not a press: the person's own presses stay free.
                Tweens.Scale(button, new System.Numerics.Vector3(0.9f, 0.9f, 1), 0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(() =>
                {
                    if (!InPlay) return;
                    playerCanSingInThisTurn = false;
                    gameState = GameState.RoundEnd;
                    elapsedTime = 0;
                    ShowSingTute();
                });
                break;
            default:
                Refuse($"canto de tipo desconocido {typeSing}");
                break;
        }
    }
}
