using Tute.Cards;
using Tute.Match;
using Tute.Rules;

namespace Tute.Table;

/// <summary>
/// The trump suit's mark at the stock's place, with the word "Triunfo" / "Trumps" under it, from
/// the moment the turned card has been drawn (and the cards have settled) until the deal ends:
/// in the last cards nothing else on the table names the trump.
/// </summary>
public sealed class TrumpMark : Component
{
    public const string ImagePrefix = "Images/Table/Trump";
    public const float CaptionSize = 0.2f;

    public MatchController table = null!;
    public GameObject mark = null!;
    public TextLabel caption = null!;

    private readonly Dictionary<Suit, Sprite?> sprites = new();

    public static TrumpMark Create(Scene scene, MatchController table, Func<Scene, TextLabel> label, bool english)
    {
        var place = Constants.ChangeCoord(Constants.DECK_POSX, Constants.DECK_POSY);
        var mark = scene.CreateObject("TrumpMark").AddComponent(new TrumpMark { table = table });
        foreach (var s in new[] { Suit.Oros, Suit.Copas, Suit.Espadas, Suit.Bastos })
            mark.sprites[s] = scene.Engine.Resources.LoadSprite(ImagePrefix + s.Name());
        var o = scene.CreateObject("TrumpMarkImage");
        o.SortingLayer = SortingLayers.UI;
        o.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI);
        o.Position = new Vector3(place.X, place.Y + 0.12f, 0);
        mark.mark = o;
        mark.caption = label(scene);
        mark.caption.gameObject.Name = "TrumpMarkCaption";
        mark.caption.gameObject.Position = new Vector3(place.X, place.Y - 0.3f, 0);
        mark.caption.FontSize = CaptionSize;
        mark.caption.Color = SideCaptions.CaptionColor;
        mark.caption.Text = english ? "Trumps" : "Triunfo";
        o.SetActive(false);
        mark.caption.gameObject.SetActive(false);
        return mark;
    }

    /// <summary>Whether the mark stands on the table now.</summary>
    public bool Shown => mark.ActiveSelf;

    public override void Update(float dt)
    {
        bool drawn = table.InLastCards && table.Session.HasDeal && !table.Session.Observation.TrumpFaceUp;
        // The table draws the last cards after the trick that emptied the stock; the mark waits for them to land, and stays until the deal ends.
        bool show = drawn && (Shown || !table.CheckAnimations());
        if (show && !Shown) mark.Sprite = sprites[table.Session.Observation.TrumpSuit];
        if (Shown != show) mark.SetActive(show);
        if (caption.gameObject.ActiveSelf != show) caption.gameObject.SetActive(show);
    }
}
