using Tute.Engine;
using Label = Tute.Engine.TextLabel;

namespace Tute.Menus;

/// <summary>
/// A message panel that the scene shows by setting isActive. At set-up the template is copied
/// (the template itself stays hidden, like a prefab) and the copy mirrors isActive every frame.
/// </summary>
public sealed class AlertMsg : Component
{
    public GameObject? msgPanel;
    public bool isActive;

    public override void Start()
    {
        if (msgPanel == null) return;
        var template = msgPanel;
        msgPanel = Copy(template);
        template.SetActive(false);
        msgPanel.SetActive(false);
    }

    public override void Update(float dt)
    {
        if (msgPanel == null) return;
        if (isActive && !msgPanel.ActiveSelf) msgPanel.SetActive(true);
        else if (!isActive && msgPanel.ActiveSelf) msgPanel.SetActive(false);
    }

    /// <summary>Copies an object with its image, place, drawing order, hit area and text, and its children.</summary>
    public static GameObject Copy(GameObject template, GameObject? parent = null)
    {
        var scene = template.Scene;
        var o = scene.CreateObject(template.Name);
        o.Position = template.Position;
        o.Scale = template.Scale;
        o.Sprite = template.Sprite;
        o.Tint = template.Tint;
        o.SortingLayer = template.SortingLayer;
        o.SortingOrder = template.SortingOrder;
        o.Layer = template.Layer;
        o.Parent = parent ?? template.Parent;
        if (template.Collider != null) o.Collider = new BoxCollider(template.Collider.Size) { Offset = template.Collider.Offset };
        var label = template.GetComponent<Label>();
        if (label != null)
            o.AddComponent(new Label
            {
                Text = label.Text, FontSize = label.FontSize, Color = label.Color, Align = label.Align,
                Font = label.Font, WrapWidth = label.WrapWidth, Outline = label.Outline,
            });
        foreach (var child in scene.Objects.Where(c => c.Parent == template).ToList())
            if (child.ActiveSelf) Copy(child, o);
        return o;
    }
}
