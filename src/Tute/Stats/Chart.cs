using System.Globalization;
using System.Numerics;
using Tute.Engine;
using Tute.Menus;
using Label = Tute.Engine.TextLabel;

namespace Tute.Stats;

/// <summary>
/// One chart of the statistics screen in a rectangle of the world: a frame, the axes with their
/// ticks and labels, a title, a legend, and the bars or line drawn on an engine canvas. Every
/// text is a label, every mark a shape, so the headless host sees what the window shows.
/// </summary>
public sealed class Chart
{
    public static readonly ColorF Axis = MenuStyle.Cream;
    public static readonly ColorF Grid = new(1f, 1f, 1f, 0.14f);
    public static readonly ColorF Backdrop = new(0.02f, 0.11f, 0.06f, 0.97f);
    public const float TextSize = 0.15f;

    private readonly Scene scene;
    private readonly GameObject root;
    public readonly ShapeCanvas Canvas;
    public readonly List<Label> Labels = new();
    /// <summary>The plot area inside the axes.</summary>
    public readonly Vector2 PlotMin, PlotMax;
    public readonly string Name;

    public Chart(Scene scene, GameObject parent, string name, Vector2 min, Vector2 max, string title)
    {
        this.scene = scene;
        Name = name;
        root = scene.CreateObject(name);
        root.Parent = parent;
        root.SortingLayer = SortingLayers.UI;
        root.SortingOrder = 20;
        Canvas = root.AddComponent(new ShapeCanvas());
        Canvas.Rect(min, max, Backdrop);
        PlotMin = new Vector2(min.X + 0.55f, min.Y + 0.5f);
        PlotMax = new Vector2(max.X - 0.15f, max.Y - 0.72f);
        Text(name + " Title", new Vector2((min.X + max.X) / 2, max.Y - 0.18f), title, 0.19f, MenuStyle.Gold);
    }

    public Label Text(string name, Vector2 at, string text, float size = TextSize, ColorF? color = null, TextAlign align = TextAlign.Center)
    {
        var l = MenuStyle.AddLabel(scene, name, at, text, size, color ?? Axis, MenuStyle.BodyFont, align, order: 30);
        l.gameObject.Parent = root;
        Labels.Add(l);
        return l;
    }

    /// <summary>A legend of coloured swatches and names in a row under the title.</summary>
    public void Legend(params (string text, ColorF color)[] entries)
    {
        float y = PlotMax.Y + 0.3f;
        float x = PlotMin.X;
        int i = 0;
        foreach (var (text, color) in entries)
        {
            Canvas.Rect(new Vector2(x, y - 0.06f), new Vector2(x + 0.2f, y + 0.06f), color);
            var l = Text($"{Name} Legend {i++}", new Vector2(x + 0.27f, y), text, 0.14f, align: TextAlign.Left);
            x += 0.45f + scene.Engine.TextMeasurer.MeasureWidth(text, 0.14f, l.Font);
        }
    }

    /// <summary>The two axes, horizontal grid lines at the y ticks and their labels, and the axis names.</summary>
    public void Axes(float yMax, IReadOnlyList<float> yTicks, Func<float, string> yText, string xName, string yName)
    {
        foreach (var t in yTicks)
        {
            float y = Y(t, yMax);
            Canvas.Line(new Vector2(PlotMin.X, y), new Vector2(PlotMax.X, y), 0.01f, Grid);
            Text($"{Name} Y {t.ToString(CultureInfo.InvariantCulture)}", new Vector2(PlotMin.X - 0.07f, y), yText(t), align: TextAlign.Right);
        }
        Canvas.Line(PlotMin, new Vector2(PlotMax.X, PlotMin.Y), 0.025f, Axis);
        Canvas.Line(PlotMin, new Vector2(PlotMin.X, PlotMax.Y), 0.025f, Axis);
        Text($"{Name} X Axis", new Vector2(PlotMax.X, PlotMin.Y - 0.36f), xName, 0.14f, align: TextAlign.Right);
        Text($"{Name} Y Axis", new Vector2(PlotMin.X - 0.07f, PlotMax.Y + 0.12f), yName, 0.14f, align: TextAlign.Right);
    }

    public float Y(float value, float yMax) => PlotMin.Y + (yMax <= 0 ? 0 : value / yMax) * (PlotMax.Y - PlotMin.Y);

    /// <summary>The x of slot i of n equal slots across the plot, at its middle.</summary>
    public float SlotX(int i, int n) => PlotMin.X + (i + 0.5f) * (PlotMax.X - PlotMin.X) / n;
    public float SlotWidth(int n) => (PlotMax.X - PlotMin.X) / n;

    public void XLabel(int i, int n, string text) => Text($"{Name} X {i}", new Vector2(SlotX(i, n), PlotMin.Y - 0.14f), text, 0.13f);

    /// <summary>Groups of bars, one group per slot, one bar per series side by side.</summary>
    public void Bars(IReadOnlyList<int[]> series, IReadOnlyList<ColorF> colors, float yMax)
    {
        int n = series[0].Length;
        float group = SlotWidth(n) * 0.8f, bar = group / series.Count;
        for (int i = 0; i < n; i++)
        {
            float left = SlotX(i, n) - group / 2;
            for (int k = 0; k < series.Count; k++)
            {
                int v = series[k][i];
                if (v <= 0) continue;
                float x = left + k * bar;
                Canvas.Rect(new Vector2(x, PlotMin.Y), new Vector2(x + bar * 0.92f, Y(v, yMax)), colors[k]);
            }
        }
    }

    /// <summary>A line through the points (x from 0 to 1 across the plot, y in the axis' units).</summary>
    public void Line(IReadOnlyList<Vector2> points, float yMax, ColorF color, float thickness = 0.03f, bool dashed = false)
    {
        Vector2 P(Vector2 p) => new(PlotMin.X + p.X * (PlotMax.X - PlotMin.X), Y(p.Y, yMax));
        for (int i = 1; i < points.Count; i++)
        {
            var a = P(points[i - 1]);
            var b = P(points[i]);
            if (!dashed) { Canvas.Line(a, b, thickness, color); continue; }
            const int dashes = 24;
            for (int d = 0; d < dashes; d += 2)
                Canvas.Line(Vector2.Lerp(a, b, d / (float)dashes), Vector2.Lerp(a, b, (d + 1) / (float)dashes), thickness, color);
        }
    }

    /// <summary>Ticks at round numbers from 0 up to at least the largest value (at most five).</summary>
    public static (float max, float[] ticks) NiceScale(int largest)
    {
        int step = largest <= 4 ? 1 : largest <= 10 ? 2 : largest <= 25 ? 5 : largest <= 50 ? 10 : (int)Math.Pow(10, Math.Floor(Math.Log10(largest)));
        while (largest / step > 5) step *= 2;
        int max = Math.Max(step, (largest + step - 1) / step * step);
        var ticks = new List<float>();
        for (int t = 0; t <= max; t += step) ticks.Add(t);
        return (max, ticks.ToArray());
    }
}
