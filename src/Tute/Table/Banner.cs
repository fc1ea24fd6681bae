using Tute.Match;

namespace Tute.Table;

/// <summary>
/// A short text on the alert's backdrop for a time, growing a little as it shows: what a table
/// announces. The backdrop stretches with the text up to the widest banner; a text longer still is
/// set smaller, so every word stays between the banner's stars at every window size. A newer text replaces an
/// older at once, and the older's end hides nothing newer.
/// </summary>
public sealed class Banner
{
    private readonly TextLabel text;
    private readonly GameObject panel;
    private readonly TweenManager tweens;
    // The text's size as the scene made it; a long text is set smaller than this.
    private float fontSize;
    private int shown;

    public Banner(TextLabel text, GameObject panel, TweenManager tweens)
    {
        this.text = text;
        this.panel = panel;
        this.tweens = tweens;
    }

    /// <summary>A banner standing at a point, hidden until shown.</summary>
    public static Banner At(Scene scene, TextLabel text, GameObject panel, Vector2 at)
    {
        text.gameObject.Position = new Vector3(at, 0);
        panel.Position = new Vector3(at, 0);
        text.gameObject.SetActive(false);
        panel.SetActive(false);
        return new Banner(text, panel, scene.Engine.Tweens);
    }

    /// <summary>Whether the banner stands now.</summary>
    public bool Shown => text.gameObject.ActiveSelf;

    /// <summary>Shows a text for a time.</summary>
    public void Show(string message, float seconds)
    {
        int mine = ++shown;
        tweens.Kill(text.gameObject);
        text.gameObject.Scale = Vector3.One;
        text.gameObject.SetActive(true);
        panel.SetActive(true);
        text.Text = message;
        Fit();
        var seq = tweens.Sequence();
        seq.Append(tweens.Scale(text.gameObject, new Vector3(MatchController.AlertGrowth, MatchController.AlertGrowth, 1), seconds));
        seq.OnComplete(() =>
        {
            if (mine != shown) return;
            text.gameObject.SetActive(false);
            panel.SetActive(false);
        });
    }

    /// <summary>Takes the banner down at once.</summary>
    public void Hide()
    {
        shown++;
        tweens.Kill(text.gameObject);
        text.gameObject.SetActive(false);
        panel.SetActive(false);
    }

    /// <summary>Whether the text, at its full growth, lies between the stars of its backdrop.</summary>
    public bool Fits => text.Measure().X / text.gameObject.Scale.X * MatchController.AlertGrowth
        <= Room(panel.SpriteWorldSize.X, panel.SpriteWorldSize.X * panel.Scale.X) + 0.001f;

    private void Fit()
    {
        if (fontSize == 0) fontSize = text.FontSize;
        text.FontSize = fontSize;
        float own = panel.SpriteWorldSize.X;
        if (own <= 0) return;
        float measured = text.Measure().X * MatchController.AlertGrowth;
        // The room grows with the width, less the stars' inset that stretches with it.
        float width = (measured + 2 * (MatchController.AlertMargin - MatchController.AlertStarInset))
            / (1 - 2 * MatchController.AlertStarInset / own);
        if (width > MatchController.AlertMaxWidth)
        {
            width = MatchController.AlertMaxWidth;
            text.FontSize = fontSize * Room(own, width) / measured;
        }
        panel.Scale = new Vector3(MathF.Max(1f, width / own), 1, 1);
    }

    /// <summary>
    /// The room for the words between the stars of a backdrop whose image is <paramref name="own"/> wide,
    /// stretched to <paramref name="width"/>, less a gap at each star.
    /// </summary>
    public static float Room(float own, float width) =>
        width - 2 * (MatchController.AlertStarInset * width / own + MatchController.AlertMargin - MatchController.AlertStarInset);
}
