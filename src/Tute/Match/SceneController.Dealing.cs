using Tute.Table;


namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>Each frame of the deal: the side that does not deal receives first, then the trump card turns up.</summary>
    private void DealStep()
    {
        if (player.handPlayer.Count == 0 && cpu.handPlayer.Count == 0)
        {
            // The level read now applies to the deal the session deals now.
            ReadCpuLevel();
            if (!LayOutDeal(out playerIsDealer)) return;
        }
        bool busy = CheckAnimations();
        if (playerIsDealer)
        {
            if (!busy && cpu.handPlayer.Count == 0) DealToCpu();
            if (!CheckAnimations() && player.handPlayer.Count == 0) DealToPlayer();
        }
        else
        {
            if (!busy && player.handPlayer.Count == 0) DealToPlayer();
            if (!CheckAnimations() && cpu.handPlayer.Count == 0) DealToCpu();
        }
        if (CheckAnimations() || player.handPlayer.Count == 0 || cpu.handPlayer.Count == 0) return;
        InitDeal();
        gameState = TableState.Playing;
        ShowAlert(DealerText(playerIsDealer));
    }

    /// <summary>The next six cards of the deck to the person, face up, in deal order.</summary>
    public void DealToPlayer() => DealHand(player, toPlayer: true);

    /// <summary>The next six cards of the deck to the computer, face down, in deal order.</summary>
    public void DealToCpu() => DealHand(cpu, toPlayer: false);

    /// <summary>Turns up the next card of the deck: the trump card and suit of the deal; the computer's level is read.</summary>
    public void InitDeal()
    {
        TurnUpTrump();
        ShowDealLevel();
        DealtOnTable();
        KeepDealt();
    }
}
