using Tute.Cards;
using Tute.Match;

namespace Tute.Table;

/// <summary>
/// The face of the card the exchange would give (the 7 of trumps, or the 2), laid over the right
/// half of the exchange button and scaled with it (its press pulse too).
/// </summary>
public sealed class ChangeCardFace : Component
{
    /// <summary>The face's centre from the button's centre, and its size, at the button's full size.</summary>
    public static readonly Vector2 Offset = new(0.19f, -0.015f);
    public const float FaceScale = 0.36f;

    public MatchController table = null!;
    public GameObject button = null!;

    public static ChangeCardFace Create(Scene scene, MatchController table)
    {
        var button = table.changeCardButton;
        var o = scene.CreateObject("ChangeCardFace");
        o.SortingLayer = button.SortingLayer;
        o.SortingOrder = button.SortingOrder + 1;
        o.Parent = button;
        return o.AddComponent(new ChangeCardFace { table = table, button = button });
    }

    /// <summary>The card the exchange would give now, or none.</summary>
    public Card? Card => table.PlayerExchangeCard();

    public override void Update(float dt)
    {
        if (!button.ActiveSelf) return;
        var face = Card?.frontCard;
        if (gameObject.Sprite != face) gameObject.Sprite = face;
        float s = button.Scale.X;
        gameObject.Position = new Vector3(Offset * s, 0);
        gameObject.Scale = new Vector3(FaceScale * s, FaceScale * s, 1);
    }
}
