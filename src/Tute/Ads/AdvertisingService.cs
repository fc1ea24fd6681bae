namespace Tute.Ads;

/// <summary>Callbacks of the advertising service; they arrive on the frame thread.</summary>
public interface IAdsListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
    void OnAdLoaded(string adUnitId);
    void OnAdFailedToLoad(string adUnitId, string error, string message);
    void OnShowFailure(string adUnitId, string error, string message);
    void OnShowStart(string adUnitId);
    void OnShowClick(string adUnitId);
    void OnShowComplete(string adUnitId);
}

/// <summary>
/// The interstitial advert service the match asks for: whether it exists on this device,
/// whether an advert covers the screen, initialise, load and show. Every call is skipped by
/// the match where the service is not supported.
/// </summary>
public abstract class AdvertisingService
{
    public abstract bool IsSupported { get; }
    public abstract bool IsShowing { get; }
    public abstract void Initialize(string gameId, bool testMode, IAdsListener listener);
    public abstract void Load(string adUnitId, IAdsListener listener);
    public abstract void Show(string adUnitId, IAdsListener listener);
}

/// <summary>The desktop has no advertising service: nothing is supported and nothing touches the network.</summary>
public sealed class DesktopAdvertising : AdvertisingService
{
    public override bool IsSupported => false;
    public override bool IsShowing => false;
    public override void Initialize(string gameId, bool testMode, IAdsListener listener) { }
    public override void Load(string adUnitId, IAdsListener listener) { }
    public override void Show(string adUnitId, IAdsListener listener) { }
}

/// <summary>The advertising account's settings of this build.</summary>
public static class AdSettings
{
    /// <summary>The advertising game identifier (seven digits); the desktop build has no account.</summary>
    public const string GameId = "0000000";
    /// <summary>The interstitial advert unit.</summary>
    public const string AdUnitId = "video";
}
