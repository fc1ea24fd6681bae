using Tute.Cards;
using Tute.Match;

namespace Tute.Table;

/// <summary>
/// Play by keyboard. Left and Right move the focus ring over the hand's cards (the focused card is
/// the selected one, as a tap would select it); Enter or Space plays it. Tab and Shift+Tab move the
/// focus on to the table's buttons shown (exchange, declarations, tute, hint) and back to the hand;
/// Enter or Space presses the focused button. Each button also answers the key written in its
/// corner: O, C, E, B for the pairs, T for a tute, X for the exchange (the hint takes H). On the
/// end-of-deal, match-end and totals screens Enter or Space continues. While the exit dialog is
/// open (and in the frame it closes) the keys are the dialog's.
/// </summary>
public sealed class TableKeys : Component, ICustomDraw
{
    public static readonly ColorF RingColor = ColorF.FromBytes(255, 214, 90);
    public const float RingThickness = 0.045f;
    public const float RingPadding = 0.05f;
    public static readonly ColorF CapColor = ColorF.FromBytes(255, 236, 140);
    public static readonly ColorF CapFill = ColorF.FromBytes(24, 32, 28, 235);
    /// <summary>The key's letter and its square cap, world units: the same on every button, whatever the row's size.</summary>
    public const float CapSize = 0.26f, CapBox = 0.34f;

    public MatchController table = null!;
    /// <summary>The hint's button, when the table has one; Tab reaches it after the table's own.</summary>
    public UIButton? hint;

    /// <summary>The focused button, or none while the focus is on the hand.</summary>
    public GameObject? focusedButton;

    private readonly List<(GameObject Button, char Key, TextLabel Cap)> keyed = new();
    private readonly List<GameObject> order = new();
    private bool dialogSeen;

    /// <summary>Adds the keys to a table whose buttons exist; the key caps are written on them.</summary>
    public static TableKeys Create(Scene scene, MatchController table, Func<Scene, TextLabel> label, UIButton? hint = null)
    {
        var keys = scene.CreateObject("TableKeys").AddComponent(new TableKeys { table = table, hint = hint });
        keys.gameObject.SortingLayer = SortingLayers.Labels;
        keys.gameObject.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI) + 50;
        var t = table;
        foreach (var (button, key) in new (GameObject, char)[]
        {
            (t.changeCardButton, 'X'), (t.singOros, 'O'), (t.singBastos, 'B'), (t.singEspadas, 'E'), (t.singCopas, 'C'),
            (t.singTuteReyes, 'T'), (t.singTuteCaballos, 'T'),
        })
        {
            var cap = ButtonText.Add(scene, button, label, "Key", CapSize, CapColor);
            cap.Text = key.ToString();
            cap.Outline = null;
            LabelBackdrop.Under(scene, cap, CapFill, CapColor).Size = new Vector2(CapBox, CapBox);
            keys.keyed.Add((button, key, cap));
        }
        return keys;
    }

    /// <summary>The card the ring stands on: the selected card of the hand while the focus is on the hand.</summary>
    public Card? FocusedCard => focusedButton == null && table.TricksInPlay ? table.player?.SelectedCard : null;

    public override void Update(float dt)
    {
        PlaceCaps();
        if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right)
            || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) used = true;
        else if (Input.MouseButtonReleased || Input.TouchCount > 0) used = false;
        if (focusedButton != null && !Shown(focusedButton)) focusedButton = null;
        // The exit dialog takes the keys while open, and in the frame its answer closes it.
        bool dialog = UIModal.AnyOpen(Scene);
        bool skip = dialog || dialogSeen;
        dialogSeen = dialog;
        if (skip || !Input.AnyKeyPressed && !Input.HasTypedText) return;
        if (!table.TricksInPlay)
        {
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Continue();
            return;
        }
        if (table.pressPending || table.CheckAnimations()) return;
        if (Input.GetKeyDown(Key.Tab)) MoveFocus(Input.ShiftHeld ? -1 : 1);
        if (Input.GetKeyDown(Key.Left)) MoveOnHand(-1);
        if (Input.GetKeyDown(Key.Right)) MoveOnHand(1);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Press();
        foreach (char ch in Input.TypedText)
        {
            char k = char.ToUpperInvariant(ch);
            foreach (var (button, key, _) in keyed)
                if (key == k && button.ActiveSelf) { table.PressButton(button); break; }
        }
    }

    // The end screens' "continue", as a tap would (which waits for the cards to settle).
    private void Continue()
    {
        if (!table.CheckAnimations()) table.Continue();
    }

    private void Press()
    {
        if (focusedButton == hint?.gameObject && hint != null) hint.Click();
        else if (focusedButton != null) table.PressButton(focusedButton);
        else if (table.player.SelectedCard == null) MoveOnHand(1);
        else table.PressButton(table.playButton);
    }

    // The arrows move over the hand; from a button they bring the focus back to it.
    private void MoveOnHand(int step)
    {
        focusedButton = null;
        var hand = table.player.handPlayer;
        if (hand.Count == 0) return;
        int at = table.player.cardSelected;
        int next = at < 0 || at >= hand.Count ? (step > 0 ? 0 : hand.Count - 1) : Math.Clamp(at + step, 0, hand.Count - 1);
        if (next != at) table.player.OnlyOneSelected(hand[next]);
    }

    // Tab: the hand, then each shown button in the row's order, then the hint, round again.
    private void MoveFocus(int step)
    {
        order.Clear();
        order.Add(null!);
        foreach (var (button, _, _) in keyed)
            if (button.ActiveSelf) order.Add(button);
        if (hint != null && Shown(hint.gameObject)) order.Add(hint.gameObject);
        order.Sort(1, order.Count - 1, Comparer<GameObject>.Create((a, b) => a.WorldPosition.X.CompareTo(b.WorldPosition.X)));
        int at = focusedButton == null ? 0 : Math.Max(0, order.IndexOf(focusedButton));
        int next = ((at + step) % order.Count + order.Count) % order.Count;
        focusedButton = next == 0 ? null : order[next];
        if (focusedButton == null && table.player.SelectedCard == null) MoveOnHand(1);
    }

    private static bool Shown(GameObject o) => o.ActiveInHierarchy;

    // Each cap stands on its button's top edge at its right end, clear of what the button says;
    // it keeps its size in a row of smaller buttons and follows the press pulse.
    private void PlaceCaps()
    {
        foreach (var (button, _, cap) in keyed)
        {
            if (!button.ActiveSelf) continue;
            float pulse = button.Scale.Y / ControlRow.ControlScale;
            var half = button.SpriteWorldSize * new Vector2(button.Scale.X, button.Scale.Y) / 2;
            float box = CapBox * pulse;
            cap.gameObject.Position = new Vector3(half.X - box / 2, half.Y + box / 2 + 0.02f * pulse, 0);
            cap.gameObject.Scale = new Vector3(pulse, pulse, 1);
        }
    }

    /// <summary>Where the focus ring stands in the world, or null when no key has moved it yet.</summary>
    public RectF? FocusRing
    {
        get
        {
            if (UIModal.AnyOpen(Scene) || !table.TricksInPlay) return null;
            GameObject? o = focusedButton ?? FocusedCard?.gameObject;
            if (o == null || !o.ActiveInHierarchy || !used) return null;
            var p = o.WorldPosition;
            var size = o.SpriteWorldSize * new Vector2(MathF.Abs(o.Scale.X), MathF.Abs(o.Scale.Y));
            return new RectF(p.X - size.X / 2 - RingPadding, p.Y - size.Y / 2 - RingPadding, size.X + 2 * RingPadding, size.Y + 2 * RingPadding);
        }
    }

    // The ring shows once the keyboard has been used at this table; a mouse player sees none.
    private bool used;

    public void Draw(DrawContext context)
    {
        if (FocusRing is { } r) DrawRing(context, r);
    }

    /// <summary>Draws the focus ring around a rectangle of the world.</summary>
    public static void DrawRing(DrawContext context, RectF r)
    {
        float t = RingThickness;
        context.Quad(new Vector2(r.X + r.Width / 2, r.YMax - t / 2), new Vector2(r.Width, t), RingColor);
        context.Quad(new Vector2(r.X + r.Width / 2, r.Y + t / 2), new Vector2(r.Width, t), RingColor);
        context.Quad(new Vector2(r.X + t / 2, r.Y + r.Height / 2), new Vector2(t, r.Height), RingColor);
        context.Quad(new Vector2(r.XMax - t / 2, r.Y + r.Height / 2), new Vector2(t, r.Height), RingColor);
    }
}
