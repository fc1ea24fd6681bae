using Tute.Match;

namespace Tute.Table;

/// <summary>
/// A gold glow behind the badge of the side whose move it is; none out of play or while a full
/// trick lies on the table. It fades in over a quarter of a second and then stands still, so an
/// idle table asks for no frames.
/// </summary>
public sealed class TurnCue : Component
{
    public const string GlowImage = "Images/Table/TurnGlow";
    public const float FadeSeconds = 0.25f;

    public MatchController table = null!;
    public GameObject playerGlow = null!, opponentGlow = null!;

    private bool? shownFor;
    private float fade = 1f;

    /// <summary>The glows of both badges, drawn under them; they are placed on the badges at set-up.</summary>
    public static TurnCue Create(Scene scene, MatchController table)
    {
        GameObject Glow(string name)
        {
            var o = scene.CreateSpriteObject(name, GlowImage, SortingLayers.UI, SortingLayers.ValueOf(SortingLayers.UI) - 2);
            o.SetActive(false);
            return o;
        }
        var cue = scene.CreateObject("TurnCue").AddComponent(new TurnCue { table = table });
        cue.playerGlow = Glow("PlayerTurnGlow");
        cue.opponentGlow = Glow("OpponentTurnGlow");
        return cue;
    }

    public override bool NeedsFrames => fade < 1f;

    public override void Update(float dt)
    {
        var side = table.SideToMove;
        if (side != shownFor)
        {
            shownFor = side;
            fade = 0f;
            Place(playerGlow, table.playerIcon, side == true);
            Place(opponentGlow, table.cpuIcon, side == false);
        }
        if (fade >= 1f) return;
        fade = MathF.Min(1f, fade + dt / FadeSeconds);
        var glow = side == true ? playerGlow : side == false ? opponentGlow : null;
        if (glow != null) glow.Tint = new ColorF(1, 1, 1, fade);
    }

    private static void Place(GameObject glow, GameObject? badge, bool shown)
    {
        if (badge != null) glow.Position = new Vector3(badge.Position.X, badge.Position.Y, 0);
        glow.Tint = new ColorF(1, 1, 1, 0);
        glow.SetActive(shown && badge != null && badge.ActiveSelf);
    }
}
