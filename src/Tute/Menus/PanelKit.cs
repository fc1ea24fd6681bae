using System.Numerics;
using Tute.Engine;
using Label = Tute.Engine.TextLabel;

namespace Tute.Menus;

/// <summary>A modal panel of a menu screen: a dimmed blocker holding the dialog image, its texts and buttons.</summary>
public sealed class PanelKit
{
    readonly Scene scene;
    readonly int order;

    /// <summary>The blocker: shown, only the panel takes input; hidden at first.</summary>
    public GameObject Root { get; }

    /// <summary>Builds the hidden panel named <paramref name="name"/>, its image stretched to <paramref name="height"/> times its own.</summary>
    public PanelKit(Scene scene, string name, int order, float height)
    {
        this.scene = scene;
        this.order = order;
        Root = scene.CreateObject(name + " Blocker");
        Root.SortingLayer = SortingLayers.Labels;
        Root.SortingOrder = order;
        Root.AddComponent(new UIModal());
        var image = scene.CreateSpriteObject(name + " Image", MenuStyle.DialogPanel, SortingLayers.Labels, order + 1);
        image.Parent = Root;
        image.Scale = new Vector3(1.45f, height, 1);
        Root.SetActive(false);
    }

    /// <summary>A line of text centred at the height given.</summary>
    public Label Text(string name, float y, float size, ColorF color, string font)
    {
        var label = MenuStyle.AddLabel(scene, name, new Vector2(0, y), "", size, color, font, order: order + 2);
        label.gameObject.Parent = Root;
        return label;
    }

    /// <summary>A button of the panel, its caption set later with the language.</summary>
    public UIButton Button(string name, Vector2 at, string image = MenuStyle.ButtonSmall)
    {
        var b = MenuStyle.WithClick(UIButton.Create(scene, name, image, at, "", null, SortingLayers.Labels, order + 3, 0.22f, MenuStyle.CaptionFont));
        b.FallbackColor = ColorF.FromBytes(40, 80, 160);
        b.gameObject.Parent = Root;
        return b;
    }

    /// <summary>Puts another widget of the scene inside the panel.</summary>
    public T Hold<T>(T widget) where T : Component
    {
        widget.gameObject.Parent = Root;
        return widget;
    }
}
