using Tute.Cards;
using Tute.Match;

namespace Tute.Table;

/// <summary>
/// The person's controls (exchange, declarations, hint, play) in one row of their own, in the band
/// between the table's cards and the hand, so none covers a card. The controls shown are laid
/// out side by side in a fixed order, centred on the hand; the row runs after the controller's
/// frame step, so a tap is tested against the places that were drawn.
/// </summary>
public sealed class ControlRow : Component
{
    /// <summary>The band's centre, layout units: above the hand's top edge (y 204), below the person's table card (y 250).</summary>
    public static readonly Vector2 Centre = new(535, 227);
    /// <summary>The controls are drawn at this size so that they fit the band.</summary>
    public const float ControlScale = 0.75f;
    /// <summary>Space between two controls, world units.</summary>
    public const float Gap = 0.1f;

    public readonly List<GameObject> controls = new();
    private readonly List<GameObject> shown = new();
    private readonly List<GameObject> placed = new();

    public static ControlRow Create(Scene scene, params GameObject[] controls)
    {
        var row = scene.CreateObject("ControlRow").AddComponent(new ControlRow());
        foreach (var c in controls) row.Add(c);
        return row;
    }

    /// <summary>
    /// Adds a control, drawn at the row's size: at the right end, or just before another control
    /// of the row (a hint button goes before the play button).
    /// </summary>
    public void Add(GameObject control, GameObject? before = null)
    {
        control.Scale = new Vector3(ControlScale, ControlScale, 1);
        int at = before == null ? -1 : controls.IndexOf(before);
        if (at < 0) controls.Add(control);
        else controls.Insert(at, control);
        Layout(force: true);
    }

    public override void Update(float dt) => Layout(force: false);

    private void Layout(bool force)
    {
        shown.Clear();
        foreach (var c in controls)
            if (c.ActiveSelf) shown.Add(c);
        if (!force && shown.SequenceEqual(placed)) return;
        placed.Clear();
        placed.AddRange(shown);
        var centre = Constants.ChangeCoord(Centre);
        float width = -Gap;
        foreach (var c in shown) width += c.SpriteWorldSize.X * ControlScale + Gap;
        float x = centre.X - width / 2;
        foreach (var c in shown)
        {
            float w = c.SpriteWorldSize.X * ControlScale;
            c.Position = new Vector3(x + w / 2, centre.Y, c.Position.Z);
            x += w + Gap;
        }
    }
}
