using Tute.Cards;
using Tute.Match;
using Tute.Rules;

namespace Tute.Table;

/// <summary>
/// The words of the end-of-deal panel: who won the deal over it (from what the session decided)
/// and, beside the icons, what each row counts. In the language chosen in the options.
/// </summary>
public sealed class DealPanelCaptions : Component
{
    public MatchController table = null!;
    public Func<string> opponentName = () => "";
    public bool English;

    public TextLabel title = null!;
    /// <summary>One caption a row: the four declarations, the last trick, the total.</summary>
    public TextLabel[] rows = null!;

    public static DealPanelCaptions Create(Scene scene, MatchController table, Func<Scene, TextLabel> label, Func<string> opponentName, bool english)
    {
        var c = scene.CreateObject("DealPanelCaptions").AddComponent(new DealPanelCaptions { table = table, opponentName = opponentName, English = english });
        TextLabel Make(string name, Vector2 world, float size, TextAlign align, string text)
        {
            var l = label(scene);
            l.gameObject.Name = name;
            l.gameObject.Position = new Vector3(world, 0);
            l.FontSize = size;
            l.Color = SideCaptions.CaptionColor;
            l.Align = align;
            l.Text = text;
            l.gameObject.SetActive(false);
            return l;
        }
        int sx = Constants.SCREEN_SIZEX, sy = Constants.SCREEN_SIZEY;
        c.title = Make("DealWinner", Constants.ChangeCoord(sx / 2, sy / 2 + 227), 0.3f, TextAlign.Center, "");
        string[] words =
        {
            c.T("20/40 en oros", "20/40 in Oros"), c.T("20/40 en espadas", "20/40 in Espadas"),
            c.T("20/40 en copas", "20/40 in Copas"), c.T("20/40 en bastos", "20/40 in Bastos"),
            c.T("Última baza", "Last trick"), c.T("Total de puntos", "Total points"),
        };
        c.rows = new TextLabel[words.Length];
        // Right-aligned just left of the panel, level with the row's icons.
        float x = Constants.ChangeCoord(sx / 2 - 256, 0).X;
        for (int j = 0; j < words.Length; j++)
        {
            float y = j < 5 ? Constants.ChangeCoord(0, sy / 2 + 107 - 50 * j).Y : -1.5f;
            c.rows[j] = Make("DealRow" + j, new Vector2(x, y), SideCaptions.CaptionSize, TextAlign.Right, words[j]);
        }
        return c;
    }

    private DealDecision? titleFor;
    private string? titleName;

    public override void Update(float dt)
    {
        bool panel = table.statsPanel.ActiveSelf && table.ShownDecision != null;
        // The title's words are made once for each deal's result, not every frame it shows.
        var decision = panel ? table.ShownDecision : null;
        var name = opponentName();
        if (decision != titleFor || !ReferenceEquals(name, titleName))
        {
            titleFor = decision;
            titleName = name;
            title.Text = decision is { } d ? Winner(d) : "";
        }
        if (title.gameObject.ActiveSelf != panel) title.gameObject.SetActive(panel);
        bool shown = panel && table.statsIconsPlayer[0].ActiveSelf;
        foreach (var r in rows)
            if (r.gameObject.ActiveSelf != shown) r.gameObject.SetActive(shown);
    }

    /// <summary>The deal's result in the words the table uses for a deal.</summary>
    public string Winner(DealDecision d)
    {
        if (d.Kind == DecisionKind.GiveBack) return T("Se juega la vuelta", "Give-back deal");
        if (d.Winner == MatchController.Me) return T("Ganas la mano", "You win the deal");
        string name = opponentName();
        if (name.Length == 0) name = T("Tu rival", "Your opponent");
        return T(name + " gana la mano", name + " wins the deal");
    }

    private string T(string spanish, string english) => English ? english : spanish;
}
