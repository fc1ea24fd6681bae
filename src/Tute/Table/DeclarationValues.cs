using Tute.Match;
using Tute.Rules;

namespace Tute.Table;

/// <summary>
/// The value of each pair's declaration written on its button, right of the suit: "40" in the
/// trump suit, "20" in the others, as the deal in play counts them.
/// </summary>
public sealed class DeclarationValues : Component
{
    public const float ValueSize = 0.34f;
    public static readonly ColorF ValueColor = ColorF.FromBytes(255, 226, 120);
    /// <summary>Where the value stands from the button's centre, world units at the image's full size.</summary>
    public static readonly Vector2 Offset = new(0.19f, -0.01f);

    public MatchController table = null!;
    public readonly List<(GameObject Button, Suit Suit, TextLabel Value)> values = new();

    public static DeclarationValues Create(Scene scene, MatchController table, Func<Scene, TextLabel> label)
    {
        var v = scene.CreateObject("DeclarationValues").AddComponent(new DeclarationValues { table = table });
        foreach (var (button, suit) in new[] { (table.singOros, Suit.Oros), (table.singCopas, Suit.Copas), (table.singEspadas, Suit.Espadas), (table.singBastos, Suit.Bastos) })
            v.values.Add((button, suit, ButtonText.Add(scene, button, label, "Value", ValueSize, ValueColor)));
        return v;
    }

    public override void Update(float dt)
    {
        foreach (var (button, suit, value) in values)
        {
            if (!button.ActiveSelf || !table.Session.HasDeal) continue;
            var text = table.PairPoints(suit) == 40 ? "40" : "20";
            if (value.Text != text) value.Text = text;
            ButtonText.Place(button, value, Offset);
        }
    }
}
