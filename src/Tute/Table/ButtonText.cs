namespace Tute.Table;

/// <summary>
/// A text written on a table button: a child of the button, at a point of its image, drawn just
/// over it and following the button's size (the row's size and the press pulse).
/// </summary>
public static class ButtonText
{
    /// <summary>A text on a button; its size is that at the image's full size.</summary>
    public static TextLabel Add(Scene scene, GameObject button, Func<Scene, TextLabel> label, string name, float size, ColorF color)
    {
        var text = label(scene);
        text.gameObject.Name = button.Name + " " + name;
        text.gameObject.Parent = button;
        text.gameObject.SortingLayer = SortingLayers.Labels;
        text.gameObject.SortingOrder = button.SortingOrder + 2;
        text.FontSize = size;
        text.Color = color;
        return text;
    }

    /// <summary>Places a text at an offset from the button's centre (world units at the image's full size).</summary>
    public static void Place(GameObject button, TextLabel text, Vector2 offset)
    {
        var s = new Vector2(button.Scale.X, button.Scale.Y);
        text.gameObject.Position = new Vector3(offset * s, 0);
        text.gameObject.Scale = new Vector3(s, 1);
    }
}
