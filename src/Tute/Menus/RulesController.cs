namespace Tute.Menus;

/// <summary>The rules screen: shows the rules in the stored language (0 Spanish, other values English).</summary>
public sealed class RulesController : LanguageTextScreen
{
    public RulesController()
    {
        titleSpanish = "REGLAS DEL TUTE";
        titleEnglish = "RULES OF TUTE";
    }

    public Tute.Engine.UIScrollText? textRules { get => spanishText; set => spanishText = value; }
    public Tute.Engine.UIScrollText? textRulesEN { get => englishText; set => englishText = value; }
}
