using Tute.Engine;

namespace Tute.Menus;

/// <summary>
/// Puts the text of its object in the "Labels" drawing layer at set-up, so captions draw above
/// the images of the same screen. It draws nothing itself: the engine's Tute.Engine.TextLabel
/// on the same object holds and draws the text.
/// </summary>
public sealed class TextLabel : Component
{
    public override void Start() => gameObject.SortingLayer = SortingLayers.Labels;
}
