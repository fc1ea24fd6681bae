using Tute.Rules;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>The computer plays its card: chosen at its level, turned face up and sent to the table.</summary>
    public void AICpu()
    {
        if (!CpuMovesBeforeLead(out var lead)) return;
        // A declaration or exchange just announced: the lead waits for the announcement to end.
        if (Announcing || CheckAnimations()) return;
        if (deal is not { IsOver: false } d || d.ToMove != Them || gameState is not (GameState.Playing or GameState.LastCards)) return;
        Move move;
        if (lead is { } chosen) move = chosen;
        else if (!TryChooseCpuMove(out move)) return;
        var card = SceneCard(move.Card);
        if (ApplyMove(Them, move) != Refusal.None)
        {
            CpuMoveRefused(move);
            return;
        }
        PutOpponentCardOnTable(card);
        turnGame = TurnGame.SinglePlayer;
    }

    /// <summary>
    /// After a trick it took, the computer's declaration or exchange, applied at once and announced;
    /// each further one waits for the announcement of the one before. False while its level is still
    /// thinking about them; <paramref name="lead"/> is the card it then chose to lead, when it chose one.
    /// </summary>
    public bool CpuMovesBeforeLead(out Move? lead)
    {
        lead = null;
        while (!Announcing && deal is { IsOver: false } d && d.ToMove == Them && d.Lead == null)
        {
            if (!TryChooseCpuMove(out var move)) return false;
            if (move.Kind == MoveKind.Play)
            {
                lead = move;
                return true;
            }
            var given = move.Kind == MoveKind.Exchange ? SceneCard(move.Card) : null;
            if (ApplyMove(Them, move) != Refusal.None)
            {
                CpuMoveRefused(move);
                return false;
            }
            AnnounceOpponentMove(move);
            switch (move.Kind)
            {
                case MoveKind.DeclarePair:
                    var letter = move.Suit.Letter().ToString();
                    cpu.MarkDeclared(letter);
                    cpu.totalPoints += d.PairPoints(move.Suit);
                    CpuSing(move.Suit);
                    CheckGiveBackWinner();
                    break;
                case MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights:
                    if (move.Kind == MoveKind.DeclareTuteKings) cpu.singTuteReyes = true; else cpu.singTuteCaballos = true;
                    if (sound) magnificatSound.Play();
                    EndDealEarly();
                    ShowStats();
                    break;
                case MoveKind.Exchange:
                    ExchangeTrumpForOpponent(given!);
                    break;
            }
        }
        return true;
    }

    /// <summary>Shows and sounds the computer's declaration of a suit.</summary>
    public void CpuSing(Suit suit)
    {
        ShowSingIcon(suit.Name());
        if (sound) hallelujaSound.Play();
    }
}
