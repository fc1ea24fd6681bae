using System.Numerics;

namespace Tute.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A line (or lines) of text drawn at its object's place with the game's font.
/// FontSize is the height of a line in world units; the object's scale multiplies it.
/// </summary>
public sealed class TextLabel : Component
{
    public string Text = "";
    public float FontSize = 0.36f;
    public ColorF Color = ColorF.White;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Font file name under Fonts/, or null for the default face.</summary>
    public string? Font;
    /// <summary>Wrap lines wider than this (world units); 0 for no wrapping.</summary>
    public float WrapWidth;
    public ColorF? Outline;

    /// <summary>Size of the drawn text in world units, as the host measures it.</summary>
    public Vector2 Measure() => Engine.TextMeasurer.Measure(this);
}

/// <summary>Measures text; the window host uses the real font, the headless host an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(TextLabel label);
    /// <summary>Width in world units of a string at a font size.</summary>
    float MeasureWidth(string text, float fontSize, string? font);
}

/// <summary>An estimate without a font: every character is 0.55 of the line height wide.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize, string? font) => text.Length * fontSize * 0.55f;

    public Vector2 Measure(TextLabel l)
    {
        var lines = TextLayout.Lines(l.Text, l.FontSize, l.WrapWidth, l.Font, this);
        float w = 0;
        foreach (var line in lines) w = MathF.Max(w, MeasureWidth(line, l.FontSize, l.Font));
        return new Vector2(w, lines.Count * l.FontSize * TextLayout.LineSpacing) * new Vector2(l.gameObject.Scale.X, l.gameObject.Scale.Y);
    }
}

/// <summary>Line breaking shared by measuring and drawing.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.2f;

    public static List<string> Lines(string text, float fontSize, float wrapWidth, string? font, ITextMeasurer m)
    {
        var result = new List<string>();
        foreach (var raw in text.Replace("\r", "").Split('\n'))
        {
            if (wrapWidth <= 0) { result.Add(raw); continue; }
            var words = raw.Split(' ');
            var line = "";
            foreach (var w in words)
            {
                var candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && m.MeasureWidth(candidate, fontSize, font) > wrapWidth)
                {
                    result.Add(line);
                    line = w;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }
}
