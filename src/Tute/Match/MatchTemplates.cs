using Tute.Cards;

namespace Tute.Match;

/// <summary>
/// The templates a table's scene sets on its controller; set-up replaces each with an instance.
/// </summary>
public class MatchTemplates
{
    /// <summary>The deck object with its card template.</summary>
    public Func<Scene, Deck> deckObject = Deck.Instantiate;
    /// <summary>Every text label the set-up creates.</summary>
    public Func<Scene, TextLabel> Label = null!;
    /// <summary>The backdrop behind an alert.</summary>
    public Func<Scene, GameObject> msgPanel = null!;
    /// <summary>The alert text.</summary>
    public Func<Scene, TextLabel> alertMsg = null!;
    public Func<Scene, AudioSource> hallelujaSound = null!;
    public Func<Scene, AudioSource> magnificatSound = null!;
}
