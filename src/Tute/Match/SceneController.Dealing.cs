namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>The shuffle display begins; an advert is loaded at the first shuffle after one was shown.</summary>
    protected internal override void ShuffleShown()
    {
        base.ShuffleShown();
        if (!loadAdvertisement) return;
        LoadAd();
        loadAdvertisement = false;
    }

    /// <summary>The level read now applies to the deal the session deals now.</summary>
    protected internal override void BeforeDeal() => ReadCpuLevel();

    /// <summary>The deal is on the table: the level it is played at shows, the deal is kept, and the dealer is named.</summary>
    protected override void DealStarted()
    {
        ShowDealLevel();
        KeepDealt();
        ShowAlert(DealerText(playerIsDealer));
    }
}
