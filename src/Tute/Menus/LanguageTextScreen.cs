using Tute.Engine;

namespace Tute.Menus;

/// <summary>
/// A screen of one long text in both languages (the rules, the privacy statement): shows the text
/// and the title of the stored language (0 Spanish, other values English).
/// </summary>
public class LanguageTextScreen : Component
{
    public UIScrollText? spanishText;
    public UIScrollText? englishText;
    public float lang;

    /// <summary>The screen's title, in the same language as the text.</summary>
    public Tute.Engine.TextLabel? titleText;
    public string titleSpanish = "", titleEnglish = "";

    public override void Start()
    {
        lang = Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang);
        spanishText?.gameObject.SetActive(lang == 0);
        englishText?.gameObject.SetActive(lang != 0);
        if (titleText != null) titleText.Text = lang != 0 ? titleEnglish : titleSpanish;
    }
}
