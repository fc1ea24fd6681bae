/*
 * Draws the menu widgets, each with its top left corner at the canvas origin and sized by the
 * constants declared here. The methods keep no state and can be called in any order, but inside
 * each one the painting runs from back to front, so moving a step changes what covers what.
 * Shapes, gradients and shadows come from Ink, while panels, buttons and symbols are left to UiArt
 * and SuitArt.
 */
using SkiaSharp;
using Tute.AssetGen.Cards;
using Tute.AssetGen.Core;
using Tute.AssetGen.Table;

namespace Tute.AssetGen.Menus;

/// The options screen's slider and toggle, the exit dialog and the rules screen's panel.
public static class Controls
{
    public const float TrackW = 420, TrackH = 20, KnobSize = 44, ToggleW = 96, ToggleH = 48;

    public static void SliderTrack(SKCanvas cv)
    {
        // The inset of 1 leaves room for the gold outline, half of whose 1.6 width falls outside
        // the path. A radius of half the height makes the ends round.
        using var p = Ink.RoundRect(1, 1, TrackW - 2, TrackH - 2, (TrackH - 2) / 2);
        using (var g = Ink.Linear(0, 0, 0, TrackH, new SKColor(0x08, 0x14, 0x0E), new SKColor(0x22, 0x36, 0x2C)))
            Ink.Shape(cv, p, g, 0);
        Ink.Line(cv, p, Palette.Gold, 1.6f);
    }

    public static void SliderFill(SKCanvas cv)
    {
        // Uses the track's full size with a deeper inset, so the track's gold rim stays visible
        // when both are laid at the same origin.
        using var p = Ink.RoundRect(3, 3, TrackW - 6, TrackH - 6, (TrackH - 6) / 2);
        using var g = Ink.Linear(0, 3, 0, TrackH - 3, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
        Ink.Shape(cv, p, g, 0);
    }

    public static void SliderKnob(SKCanvas cv)
    {
        float c = KnobSize / 2;
        using (var disc = new SKPath())
        {
            // The disc's radius is 19 in a half-width of 22; the 3 units left over give the shadow
            // room inside the image.
            disc.AddCircle(c, c, c - 3);
            Ink.DropShadow(cv, disc, 0, 1.5f, 1.6f, new SKColor(0, 0, 0, 130));
            using var g = Ink.Radial(c - 5, c - 6, c * 1.4f, Palette.GoldLight, Palette.Gold, Palette.GoldDark);
            Ink.Shape(cv, disc, g, 1);
        }
        Ink.Circle(cv, c, c, c * 0.42f, UiArt.Lacquer, 0.8f);
    }

    public static void Toggle(SKCanvas cv, bool on)
    {
        using (var pill = Ink.RoundRect(1.5f, 1.5f, ToggleW - 3, ToggleH - 3, (ToggleH - 3) / 2))
        {
            var body = on ? new SKColor(0x2E, 0x9A, 0x48) : new SKColor(0x55, 0x5C, 0x58);
            using var g = Ink.Linear(0, 0, 0, ToggleH, Ink.Darker(body, 0.3f), body);
            Ink.Shape(cv, pill, g, 0);
            Ink.Line(cv, pill, Palette.Gold, 2);
        }
        // The mark goes in the half that the knob leaves free: the tick at x = 28 while the knob
        // is at 72, the cross at 68 while it is at 24.
        if (on) UiArt.Tick(cv, 28, ToggleH / 2, 26, UiArt.Cream);
        else UiArt.Cross(cv, ToggleW - 28, ToggleH / 2, 24, new SKColor(0xD8, 0xD8, 0xD0));
        float kx = on ? ToggleW - ToggleH / 2 : ToggleH / 2;
        using var knob = new SKPath();
        knob.AddCircle(kx, ToggleH / 2, ToggleH / 2 - 6);
        Ink.DropShadow(cv, knob, 0, 1.5f, 1.5f, new SKColor(0, 0, 0, 130));
        using var kg = Ink.Radial(kx - 4, ToggleH / 2 - 5, ToggleH * 0.6f, SKColors.White, new SKColor(0xE6, 0xE0, 0xD0));
        Ink.Shape(cv, knob, kg, 0.8f);
    }

    public const float DialogW = 460, DialogH = 260, DialogButtonW = 160, DialogButtonH = 60, BackSize = 64;

    public static void DialogPanel(SKCanvas cv) => UiArt.Panel(cv, 0, 0, DialogW, DialogH, 18);

    public static void DialogButton(SKCanvas cv, bool yes) =>
        UiArt.Button(cv, 0, 0, DialogButtonW, DialogButtonH, yes ? new SKColor(0x2E, 0x8B, 0x3E) : UiArt.Lacquer);

    /// The round back button that opens the exit dialog: an arrow pointing left.
    public static void Back(SKCanvas cv)
    {
        UiArt.Button(cv, 0, 0, BackSize, BackSize, UiArt.Lacquer);
        float cx = BackSize / 2, cy = BackSize / 2 - 1.5f;
        using var shaft = new SKPath();
        shaft.MoveTo(cx + 13, cy);
        // The shaft ends at cx - 8, inside the head that reaches back to cx - 4, so no gap shows
        // at the join.
        shaft.LineTo(cx - 8, cy);
        Ink.Line(cv, shaft, UiArt.Cream, 6);
        using var head = Ink.Poly(cx - 16, cy, cx - 4, cy - 12, cx - 4, cy + 12);
        using (var s = Ink.Stroke(UiArt.Cream, 3)) cv.DrawPath(head, s);
        using (var f = Ink.Fill(UiArt.Cream)) cv.DrawPath(head, f);
    }

    public const float RulesW = 1000, RulesH = 540, OptionsW = 760, OptionsH = 440;

    public static void RulesPanel(SKCanvas cv)
    {
        UiArt.Parchment(cv, 0, 0, RulesW, RulesH);
        char[] suits = ['O', 'C', 'E', 'B'];
        // Offsets of -54, -18, 18 and 54 from the middle keep the row centred; a new spacing needs
        // a new start of minus one and a half spacings.
        for (int i = 0; i < 4; i++)
            SuitArt.Icon(cv, suits[i], RulesW / 2 - 54 + i * 36, 30, 18);
    }

    public static void OptionsPanel(SKCanvas cv) => UiArt.Panel(cv, 0, 0, OptionsW, OptionsH, 18);
}
