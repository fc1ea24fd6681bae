using Tute.Engine;

namespace Tute.Menus;

/// <summary>The rules screen: shows the rules in the stored language (0 Spanish, other values English).</summary>
public sealed class RulesController : Component
{
    public UIScrollText? textRules;
    public UIScrollText? textRulesEN;
    public float lang;

    /// <summary>The screen's title, in the same language as the text.</summary>
    public Tute.Engine.TextLabel? titleText;

    public override void Start()
    {
        lang = Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang);
        textRules?.gameObject.SetActive(lang == 0);
        textRulesEN?.gameObject.SetActive(lang != 0);
        if (titleText != null) titleText.Text = lang != 0 ? "RULES OF TUTE" : "REGLAS DEL TUTE";
    }
}
