/*
 * Loads an advert at a shuffle and shows it when the end-of-deal panel closes on a finished match,
 * which also sets loadAdvertisement so that the next shuffle loads another.
 */
using Tute.Ads;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>
    /// Start passes this and gameId to the service's initialisation, so both must be set before
    /// then.
    /// </summary>
    public bool testMode;
    public string gameId = AdSettings.GameId;
    public string _androidAdUnitId = AdSettings.AdUnitId;
    public string _iOsAdUnitId = AdSettings.AdUnitId;
    public string _adUnitId = AdSettings.AdUnitId;
    /// <summary>An advert is to be loaded at the next shuffle.</summary>
    public bool loadAdvertisement = true;

    /// <summary>The advertising service; the desktop has none.</summary>
    public AdvertisingService ads = new DesktopAdvertising();

    public void LoadAd()
    {
        if (ads.IsSupported) ads.Load(_adUnitId, this);
    }

    /// <summary>
    /// Does nothing without a supported service, so RoundClosed can call it unconditionally.
    /// </summary>
    public void ShowAd()
    {
        if (ads.IsSupported) ads.Show(_adUnitId, this);
    }

    public void OnInitializationComplete() => Log.Info("Advertising initialisation complete.");

    public void OnInitializationFailed(string error, string message) => Log.Error($"Advertising initialisation failed: {error} - {message}");

    /// <summary>
    /// These callbacks change no state: the totals panel waits by polling ads.IsShowing instead.
    /// </summary>
    public void OnAdLoaded(string adUnitId) { }
    public void OnAdFailedToLoad(string adUnitId, string error, string message) { }
    public void OnShowFailure(string adUnitId, string error, string message) { }
    public void OnShowStart(string adUnitId) { }
    public void OnShowClick(string adUnitId) { }
    public void OnShowComplete(string adUnitId) { }
}
