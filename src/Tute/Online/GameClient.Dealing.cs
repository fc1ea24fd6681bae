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

    /// <summary>The shuffle waits for the coin toss and for the alert (the game won, the dealer named).</summary>
    protected internal override bool ShuffleWaits => CoinTossing || CheckAnimations();

    protected internal override void ShowCoin() => ShowCoinAnimaion();

    /// <summary>The shuffle display begins once the coin has landed: the dealer is named.</summary>
    protected internal override void ShuffleShown()
    {
        UnshowCoinAnimation();
        ShowShuffleAnimation();
        ShowAlert(DealerText(playerIsDealer));
    }

    public void ShowShuffleAnimation() => deck.ShowShuffleAnimation();

    /// <summary>The deal is on the table: counted, and play starts.</summary>
    protected override void DealStarted()
    {
        dealsStarted++;
        tricksInDeal = 0;
        ShowAlert(T("Inicio", "Start"));
    }
}
