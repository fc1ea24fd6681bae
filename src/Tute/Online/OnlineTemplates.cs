using Tute.Cards;
using Tute.Engine;

namespace Tute.Online;

/// <summary>The templates the online scene sets on its controller; set-up replaces each with an instance.</summary>
public sealed class OnlineTemplates
{
    public Func<Scene, Deck> deckObject = Deck.Instantiate;
    /// <summary>Every text label the set-up creates.</summary>
    public Func<Scene, TextLabel> Label = null!;
    /// <summary>The backdrop behind an alert.</summary>
    public Func<Scene, GameObject> msgPanel = null!;
    /// <summary>The alert text.</summary>
    public Func<Scene, TextLabel> alertMsg = null!;
    /// <summary>The coin of the toss, with its animation player.</summary>
    public Func<Scene, CoinAnimator> coin = null!;
    /// <summary>The waiting indicator shown while a match is sought.</summary>
    public Func<Scene, GameObject> softSpikes = null!;
    /// <summary>The text shown with the continue button.</summary>
    public Func<Scene, TextLabel> continueText = null!;
    public Func<Scene, AudioSource> hallelujaSound = null!;
    public Func<Scene, AudioSource> magnificatSound = null!;
}
