using Tute.Table;

namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>The coin toss at the start of a match: each device shows the side that says who deals.</summary>
    public void ShowCoinAnimaion()
    {
        if (coin.ActiveSelf) return;
        coin.SetActive(true);
        coinCaption.Text = T($"{playerName} contra {opponentName}\n¿Quién reparte?", $"{playerName} against {opponentName}\nWho deals?");
        animatorCoin.enabled = true;
        animatorCoin.Play(playerIsDealer ? CoinAnimator.Front : CoinAnimator.Face);
    }

    public void UnshowCoinAnimation()
    {
        coin.SetActive(false);
        animatorCoin.enabled = false;
    }

    private bool CoinTossing => coin.ActiveSelf && animatorCoin.CurrentState is CoinAnimator.Front or CoinAnimator.Face;

    private void ShufflingStep()
    {
        if (CoinTossing || CheckAnimations()) return;
        gameState = TableState.DealCards;
        UnshowCoinAnimation();
        ShowShuffleAnimation();
        ShowAlert(DealerText(playerIsDealer));
        elapsedTime = 0;
    }

    public void ShowShuffleAnimation() => deck.ShowShuffleAnimation();

    /// <summary>
    /// More than four seconds after the shuffle display starts, the side that does not deal
    /// receives first, then the dealer, then the trump card turns up.
    /// </summary>
    private void DealStep(float dt)
    {
        elapsedTime += dt;
        if (elapsedTime <= DEAL_WAIT_SECONDS) return;
        if (player.handPlayer.Count == 0 && opponent.handPlayer.Count == 0 && !LayOutDeal(out playerIsDealer)) return;
        var (first, second) = playerIsDealer ? (opponent, player) : (player, opponent);
        if (!CheckAnimations() && first.handPlayer.Count == 0) Deal(first);
        if (!CheckAnimations() && second.handPlayer.Count == 0) Deal(second);
        if (CheckAnimations() || player.handPlayer.Count == 0 || opponent.handPlayer.Count == 0) return;
        InitDeal();
        gameState = TableState.Playing;
        ShowAlert(T("Inicio", "Start"));
        elapsedTime = 0;
    }

    private void Deal(Hand.Player hand)
    {
        if (hand == player) DealToPlayer();
        else DealToOpponent();
    }

    public void DealToPlayer() => DealHand(player, toPlayer: true);

    public void DealToOpponent() => DealHand(opponent, toPlayer: false);

    public void InitDeal()
    {
        TurnUpTrump();
        DealtOnTable();
        dealsStarted++;
        tricksInDeal = 0;
    }
}
