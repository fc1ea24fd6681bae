using System.Numerics;
using Tute.Cards;
using Tute.Engine;

namespace Tute.Scenes;

/// <summary>A developer's view of the 40 faces and the back at their real size, one row per suit.</summary>
public static class CardGalleryScene
{
    public static void Build(Scene scene)
    {
        TableKit.CameraAndFelt(scene);
        string[] rows = { "O", "C", "E", "B" };
        for (int r = 0; r < rows.Length; r++)
        {
            for (int v = 1; v <= 10; v++)
            {
                var id = CardRules.CardID(v, rows[r]);
                var o = scene.CreateSpriteObject(id, "Images/Cards/" + id);
                o.Position = new Vector3(-5.05f + (v - 1) * 1.0f, 2.2f - r * 1.47f, 0);
            }
        }
        var back = scene.CreateSpriteObject("back", CardTemplate.BackImage);
        back.Position = new Vector3(5.05f, 2.2f, 0);
    }
}
