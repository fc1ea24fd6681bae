namespace Tute.Cards;

/// <summary>The card template: the back image, a hit area fitted to it, a tint and the flip sound.</summary>
public static class CardTemplate
{
    public const string BackImage = "Images/Cards/back";
    public const string FlipSound = "Sounds/flip";

    public static Card Instantiate(Scene scene)
    {
        var o = scene.CreateSpriteObject("Card", BackImage);
        o.Collider = new BoxCollider(o.Sprite?.WorldSize ?? new System.Numerics.Vector2(0.9f, 1.36f));
        var sound = o.AddComponent(new AudioSource { Clip = scene.Engine.Resources.LoadSound(FlipSound) });
        var card = o.AddComponent(new Card());
        card.FlipSound = sound;
        return card;
    }
}
