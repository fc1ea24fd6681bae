using SkiaSharp;
using Tute.AssetGen.Cards;
using Tute.AssetGen.Core;

namespace Tute.AssetGen.Table;

/// The end-of-deal statistics, the totals, the trophy and the tute pictures, all drawn centred on the table.
public static class Panels
{
    // ---- statistics: 500 × 400 units centred on layout (568, 320) ----
    public const float StatsW = 500, StatsH = 400;
    const float StatsLeft = 568 - StatsW / 2, StatsTop = 320 + StatsH / 2;

    /// Panel coordinates of a layout point (the panel's y runs downward).
    static SKPoint InStats(float lx, float ly) => new(lx - StatsLeft, StatsTop - ly);

    public static readonly float[] RowY = [427, 377, 327, 277, 227];
    public const float PointsY = 170; // world −1.5
    public const float PlayerColumn = 461, CpuColumn = 678;
    public const float NamesY = 468;  // world 1.48, where the online names are written

    public static void Stats(SKCanvas cv, bool online)
    {
        UiArt.Panel(cv, 0, 0, StatsW, StatsH);
        float mid = (InStats(PlayerColumn, 0).X + InStats(CpuColumn, 0).X) / 2;
        // header: who each column belongs to
        foreach (var (col, cpu) in new[] { (PlayerColumn, false), (CpuColumn, true) })
        {
            var p = InStats(col, NamesY);
            if (online)
                UiArt.Slot(cv, p.X, p.Y, 170, 34);
            else
            {
                var color = cpu ? Icons.CpuRed : Icons.PlayerBlue;
                Ink.Circle(cv, p.X, p.Y, 17, color, 0.8f);
                if (cpu) UiArt.Robot(cv, p.X, p.Y + 1, 24, UiArt.Cream, Ink.Darker(color, 0.3f));
                else UiArt.Person(cv, p.X, p.Y + 1, 26, UiArt.Cream);
            }
        }
        // row separators and the row titles in the middle column
        char[] suits = ['O', 'E', 'C', 'B'];
        for (int j = 0; j < 5; j++)
        {
            var r = InStats(PlayerColumn, RowY[j]);
            using (var band = Ink.RoundRect(26, r.Y - 22, StatsW - 52, 44, 10))
            using (var f = Ink.Fill(new SKColor(255, 255, 255, j % 2 == 0 ? (byte)16 : (byte)6)))
                cv.DrawPath(band, f);
            UiArt.Slot(cv, r.X, r.Y, 44, 44);
            UiArt.Slot(cv, InStats(CpuColumn, RowY[j]).X, r.Y, 44, 44);
            if (j < 4) SuitArt.Icon(cv, suits[j], mid, r.Y, 34);
            else LastTrick(cv, mid, r.Y);
        }
        // the points row, under a gold rule
        var pr = InStats(PlayerColumn, PointsY);
        Ink.Line(cv, 40, pr.Y - 30, StatsW - 40, pr.Y - 30, Palette.Gold.WithAlpha(200), 1.2f);
        UiArt.Slot(cv, InStats(456, PointsY).X, pr.Y, 110, 42);
        UiArt.Slot(cv, InStats(673, PointsY).X, pr.Y, 110, 42);
        UiArt.Star5(cv, mid, pr.Y, 18, Palette.Gold);
    }

    /// The last trick: a face-down card with its ten points.
    static void LastTrick(SKCanvas cv, float cx, float cy)
    {
        cv.Save();
        cv.Translate(cx - 16, cy);
        cv.RotateDegrees(-10);
        using (var card = Ink.RoundRect(-9, -13, 18, 26, 2.5f))
            Ink.Shape(cv, card, new SKColor(0xA8, 0x1E, 0x24), 0.8f);
        using (var inner = Ink.RoundRect(-6.5f, -10.5f, 13, 21, 1.5f))
            Ink.Line(cv, inner, Palette.GoldLight, 0.8f);
        cv.Restore();
        Ink.TextCentered(cv, "+10", Fonts.UiBold, 17, cx + 14, cy, Palette.GoldLight, 2.5f, UiArt.PanelBottom);
    }

    // ---- totals of matches won: 480 × 300 units centred on layout (568, 320) ----
    public const float TotalsW = 480, TotalsH = 300;

    /// Where the two total labels are written: the match against the computer and the online match place them differently.
    public static (SKPoint player, SKPoint other) TotalsLabels(bool online) => online
        ? (new SKPoint(568 - 119, 320 - 104), new SKPoint(568 + 120, 320 - 104))
        : (new SKPoint(458, 229), new SKPoint(678, 229));

    public static void Totals(SKCanvas cv, bool online)
    {
        UiArt.Panel(cv, 0, 0, TotalsW, TotalsH);
        float left = 568 - TotalsW / 2, top = 320 + TotalsH / 2;
        UiArt.Trophy(cv, TotalsW / 2, 26, 74);
        var (pl, ot) = TotalsLabels(online);
        foreach (var (pt, cpu) in new[] { (pl, false), (ot, true) })
        {
            float x = pt.X - left, y = top - pt.Y;
            var color = cpu ? Icons.CpuRed : Icons.PlayerBlue;
            Ink.Circle(cv, x, y - 72, 30, color, 1);
            using (var ring = Ink.Stroke(Palette.Gold, 2)) cv.DrawCircle(x, y - 72, 30, ring);
            if (cpu && !online) UiArt.Robot(cv, x, y - 70, 42, UiArt.Cream, Ink.Darker(color, 0.3f));
            else UiArt.Person(cv, x, y - 70, 44, UiArt.Cream);
            UiArt.Slot(cv, x, y, 120, 50);
        }
    }

    // ---- the trophy of the match end: 300 × 300 units at the centre ----
    public const float TrophySize = 300;

    public static void TrophyImage(SKCanvas cv)
    {
        UiArt.Rays(cv, TrophySize / 2, TrophySize * 0.42f, TrophySize / 2);
        UiArt.Trophy(cv, TrophySize / 2, 52, 220);
        for (int i = 0; i < 3; i++)
            UiArt.Star5(cv, TrophySize / 2 - 50 + i * 50, 30 - (i == 1 ? 10 : 0), i == 1 ? 15 : 11, Palette.Gold);
    }

    // ---- recent matches: 480 × 340 units ----
    public const float RecentW = 480, RecentH = 340;

    public static void RecentMatches(SKCanvas cv)
    {
        UiArt.Panel(cv, 0, 0, RecentW, RecentH);
        // a clock face as the title
        Ink.Circle(cv, RecentW / 2, 44, 22, UiArt.Cream, 1);
        using (var ring = Ink.Stroke(Palette.Gold, 2.5f)) cv.DrawCircle(RecentW / 2, 44, 22, ring);
        Ink.Line(cv, RecentW / 2, 44, RecentW / 2, 29, UiArt.PanelBottom, 2.4f);
        Ink.Line(cv, RecentW / 2, 44, RecentW / 2 + 11, 49, UiArt.PanelBottom, 2.4f);
        for (int i = 0; i < 5; i++)
        {
            float y = 96 + i * 46;
            UiArt.Slot(cv, RecentW / 2, y, RecentW - 80, 38);
        }
    }

    // ---- the tute pictures: the four kings or the four knights fanned on a panel, 560 × 360 units ----
    public const float TuteW = 560, TuteH = 360;

    public static void Tute(SKCanvas cv, int value)
    {
        UiArt.Panel(cv, 0, 0, TuteW, TuteH);
        using (var word = Ink.TextPath("¡Tute!", Fonts.Title, 56, TuteW / 2, 48))
        {
            using (var s = Ink.Stroke(UiArt.PanelBottom, 5)) cv.DrawPath(word, s);
            using var g = Ink.Fill(Ink.Linear(0, 24, 0, 72, Palette.GoldLight, Palette.Gold, Palette.GoldDark));
            cv.DrawPath(word, g);
        }
        char[] suits = ['O', 'C', 'E', 'B'];
        const float scale = 1.45f;
        for (int i = 0; i < 4; i++)
        {
            cv.Save();
            cv.Translate(TuteW / 2, 530);
            cv.RotateDegrees(-18 + i * 12);
            cv.Translate(-CardFace.W * scale / 2, -CardFace.H * scale - 232);
            cv.Scale(scale);
            using (var shadow = Ink.RoundRect(0, 0, CardFace.W, CardFace.H, 6))
                Ink.DropShadow(cv, shadow, 1.5f, 2, 2, new SKColor(0, 0, 0, 120));
            CardFace.Draw(cv, value, suits[i]);
            cv.Restore();
        }
    }
}
