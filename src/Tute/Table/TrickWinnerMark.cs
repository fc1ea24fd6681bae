using Tute.Match;

namespace Tute.Table;

/// <summary>
/// A gold rim around the card that takes the finished trick, for as long as the trick lies still on
/// the table; gone as the cards fly to their winner. It only reads the table.
/// </summary>
public sealed class TrickWinnerMark : Component
{
    public static readonly ColorF RimTint = new(1f, 0.8f, 0.15f, 1f);
    /// <summary>How much larger than the card the rim is drawn.</summary>
    public const float RimScale = 1.1f;

    public MatchController table = null!;
    public GameObject rim = null!;

    /// <summary>The card the rim is around, or null.</summary>
    public Cards.Card? marked;

    public static TrickWinnerMark Create(Scene scene, MatchController table)
    {
        var rim = scene.CreateObject("TrickWinnerRim");
        rim.Tint = RimTint;
        rim.SetActive(false);
        return scene.CreateObject("TrickWinnerMark").AddComponent(new TrickWinnerMark { table = table, rim = rim });
    }

    public override void Update(float dt)
    {
        var card = table.TrickWinnerCard;
        if (card == marked) return;
        marked = card;
        if (card == null)
        {
            rim.SetActive(false);
            return;
        }
        var target = card.gameObject;
        rim.Sprite = target.Sprite;
        rim.SortingLayer = target.SortingLayer;
        rim.SortingOrder = target.SortingOrder - 1;
        var p = target.WorldPosition;
        rim.Position = new Vector3(p.X, p.Y, p.Z);
        rim.Scale = target.Scale * new Vector3(RimScale, RimScale, 1);
        rim.SetActive(true);
    }
}
