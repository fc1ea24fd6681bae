using System.Numerics;
using Tute.Engine;
using Tute.Match;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Table;

/// <summary>
/// A short text on the alert's backdrop for a time, growing a little as it shows: what a table
/// announces. The backdrop stretches with the text up to the widest banner; a text longer still is
/// set smaller, so every word stays between the banner's stars at every window size.
/// </summary>
public sealed class Banner : Component
{
    public TextLabel text = null!;
    public GameObject panel = null!;

    private float fontSize;
    private int shown;

    /// <summary>A banner from a label and a backdrop, both hidden until shown.</summary>
    public static Banner Create(Scene scene, TextLabel text, GameObject panel, Vector2 at)
    {
        var b = scene.CreateObject("Banner").AddComponent(new Banner { text = text, panel = panel });
        text.gameObject.Position = new Vector3(at, 0);
        panel.Position = new Vector3(at, 0);
        text.gameObject.SetActive(false);
        panel.SetActive(false);
        return b;
    }

    /// <summary>Whether the banner stands now.</summary>
    public bool Shown => text.gameObject.ActiveSelf;

    /// <summary>Shows a text for a time; a newer text replaces it at once.</summary>
    public void Show(string message, float seconds)
    {
        int mine = ++shown;
        Tweens.Kill(text.gameObject);
        text.gameObject.Scale = Vector3.One;
        text.gameObject.SetActive(true);
        panel.SetActive(true);
        text.Text = message;
        fontSize = Fit(text, panel, fontSize);
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Scale(text.gameObject, new Vector3(MatchController.AlertGrowth, MatchController.AlertGrowth, 1), seconds));
        seq.OnComplete(() =>
        {
            if (mine != shown) return;
            Hide();
        });
    }

    public void Hide()
    {
        text.gameObject.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>
    /// Sets the text at its size (or smaller, to fit the widest banner) and stretches the backdrop to it.
    /// Returns the text's own size, taken from the label the first time (<paramref name="size"/> 0).
    /// </summary>
    public static float Fit(TextLabel text, GameObject panel, float size)
    {
        if (size == 0) size = text.FontSize;
        text.FontSize = size;
        float own = panel.SpriteWorldSize.X;
        if (own <= 0) return size;
        float measured = text.Measure().X * MatchController.AlertGrowth;
        // The room grows with the width, less the stars' inset that stretches with it.
        float width = (measured + 2 * (MatchController.AlertMargin - MatchController.AlertStarInset))
            / (1 - 2 * MatchController.AlertStarInset / own);
        if (width > MatchController.AlertMaxWidth)
        {
            width = MatchController.AlertMaxWidth;
            text.FontSize = size * Room(own, width) / measured;
        }
        panel.Scale = new Vector3(MathF.Max(1f, width / own), 1, 1);
        return size;
    }

    /// <summary>
    /// The room for the words between the stars of a backdrop whose image is <paramref name="own"/> wide,
    /// stretched to <paramref name="width"/>, less a gap at each star.
    /// </summary>
    public static float Room(float own, float width) =>
        width - 2 * (MatchController.AlertStarInset * width / own + MatchController.AlertMargin - MatchController.AlertStarInset);
}
