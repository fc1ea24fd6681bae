using Tute.Cards;
using Tute.Engine;
using Tute.Match;
using Tute.Protocol;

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

    // The opponent took the last trick, so it leads and may declare or change; the table is clear.
    private bool OpponentLeadsAfterWinning =>
        InPlay && turnGame == TurnGame.Player2 && !playerWonBaza && deckCpu.Count > 0
        && cardTablePlayer == null && cardTableOpponent == null;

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
        if (gameState == GameState.LastCards && cardTablePlayer != null
            && !TuteRules.CheckThrowCardInLastCards(opponent.handPlayer, cardTablePlayer, card, suitGame))
        {
            Refuse($"{_cardID} no cumple las obligaciones de las últimas");
            return;
        }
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
        if (gameState != GameState.Playing || !OpponentLeadsAfterWinning || TuteRules.CardToChange(opponent, cardSuit) != card)
        {
            Refuse($"cambio de {_cardID} no permitido");
            return;
        }
        ExchangeTrumpForOpponent(card);
    }

    /// <summary>The opponent's declaration: a pair scores at once; a tute ends the deal after the button's pulse.</summary>
    public void OpponentSing(string typeSing)
    {
        if (!OpponentLeadsAfterWinning)
        {
            Refuse($"canto {typeSing} fuera de turno");
            return;
        }
        switch (typeSing)
        {
            case SingTypes.Oros or SingTypes.Espadas or SingTypes.Copas or SingTypes.Bastos:
                if (TuteRules.HasSung(opponent, typeSing) || !opponent.CanSing(typeSing))
                {
                    Refuse($"canto {typeSing} sin rey y caballo, o repetido");
                    return;
                }
                history?.DeclarePair(1, typeSing);
                TuteRules.MarkSung(opponent, typeSing);
                ShowSingIcon(CardRules.SuitName(typeSing)!);
                SumOpponentSingPoints(typeSing);
                if (giveBack) CheckGiveBackWinner();
                break;
            case SingTypes.TuteReyes or SingTypes.TuteCaballos:
                bool kings = typeSing == SingTypes.TuteReyes;
                if (kings ? opponent.singTuteReyes || !opponent.CanSingTuteReyes() : opponent.singTuteCaballos || !opponent.CanSIngTuteCaballos())
                {
                    Refuse($"tute {typeSing} sin las cuatro cartas, o repetido");
                    return;
                }
                history?.DeclareTute(1, kings);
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
