using Tute.Rules;
using Tute.Table;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>
    /// The computer's turn: its declarations and exchange first, each waiting for the announcement
    /// of the one before, then its card, once nothing moves.
    /// </summary>
    public void AICpu()
    {
        if (Announcing || gameState is not (GameState.Playing or GameState.LastCards)) return;
        if (deal is not { IsOver: false } d || d.ToMove != Them) return;
        if (CpuMovesBeforeLead()) return;
        if (Announcing || CheckAnimations() || ComputerThinking) return;
        Computer.Step(0);
        TakeEvents();
    }

    /// <summary>After a trick it took, the computer's declaration or exchange, made at once and announced; true when one was made.</summary>
    public bool CpuMovesBeforeLead()
    {
        if (Announcing || !Computer.MoveBeforeLead()) return false;
        TakeEvents();
        return true;
    }

    /// <summary>The computer's move, as its session made it, shown on the table.</summary>
    protected override void OtherSideMoved(in TableEvent e)
    {
        switch (e.Kind)
        {
            case TableEventKind.CardPlayed:
                PutOpponentCardOnTable(SceneCard(e.Card!.Value));
                turnGame = TurnGame.SinglePlayer;
                break;
            case TableEventKind.PairDeclared:
                AnnounceOpponentMove(Move.DeclarePair(e.Suit));
                cpu.MarkDeclared(e.Suit.Letter().ToString());
                cpu.totalPoints += e.Points;
                CpuSing(e.Suit);
                CheckGiveBackWinner();
                break;
            case TableEventKind.TuteDeclared:
                AnnounceOpponentMove(e.Flag ? Move.TuteKings : Move.TuteKnights);
                if (e.Flag) cpu.singTuteReyes = true; else cpu.singTuteCaballos = true;
                if (sound) magnificatSound.Play();
                EndDealEarly();
                ShowStats();
                break;
            case TableEventKind.Exchanged:
                AnnounceOpponentMove(Move.Exchange(e.Card!.Value));
                ExchangeTrumpForOpponent(SceneCard(e.Card!.Value));
                break;
        }
    }

    /// <summary>Shows and sounds the computer's declaration of a suit.</summary>
    public void CpuSing(Suit suit)
    {
        ShowSingIcon(suit.Name());
        if (sound) hallelujaSound.Play();
    }
}
