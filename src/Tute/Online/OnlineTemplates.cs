using Tute.Engine;
using Tute.Match;

namespace Tute.Online;

/// <summary>The templates the online scene sets on its controller, beyond the table's own.</summary>
public sealed class OnlineTemplates : MatchTemplates
{
    /// <summary>The coin of the toss, with its animation player.</summary>
    public Func<Scene, CoinAnimator> coin = null!;
    /// <summary>The waiting indicator shown while a match is sought.</summary>
    public Func<Scene, GameObject> softSpikes = null!;
    /// <summary>The text shown with the continue button.</summary>
    public Func<Scene, TextLabel> continueText = null!;
}
