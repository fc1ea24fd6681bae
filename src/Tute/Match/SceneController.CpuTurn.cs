using Tute.Rules;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>
    /// The computer's turn: its declarations and exchange first, each waiting for the announcement
    /// of the one before, then its card, once nothing moves.
    /// </summary>
    public void AICpu()
    {
        // The person's press just made a move: the computer answers once the table shows it.
        if (Announcing || pressPending || !TricksInPlay) return;
        if (!DealRunning || Seen.ToMove != Them) return;
        if (CpuMovesBeforeLead()) return;
        if (Announcing || CheckAnimations() || ComputerThinking) return;
        StepOtherSide(0);
    }

    /// <summary>After a trick it took, the computer's declaration or exchange, made at once and announced; true when one was made.</summary>
    public bool CpuMovesBeforeLead()
    {
        if (Announcing || Computer is not { } c || !c.MoveBeforeLead()) return false;
        TakeOtherSideEvents();
        return true;
    }

    protected override void OpponentPairSounded()
    {
        if (sound) hallelujaSound.Play();
    }

    protected override void OpponentTuteShown(bool kings)
    {
        if (sound) magnificatSound.Play();
        EndDealEarly();
        ShowStats();
    }
}
