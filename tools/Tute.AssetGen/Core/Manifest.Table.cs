/*
 * Adds the images of the card table to the manifest's list: buttons, badges, panels, trump marks,
 * the coin toss, the waiting indicator and the window icon. Most entries are written out singly,
 * while trump marks and animation frames come from loops that build the numbered or suffixed
 * paths. Drawing is deferred: the delegates stored here run later, in parallel, when
 * AssetGenerator renders the list. Paths become file names as written, including their mixed upper
 * and lower case.
 */
using Tute.AssetGen.Table;

namespace Tute.AssetGen.Core;

public static partial class Manifest
{
    static partial void AddTableImages(List<ImageEntry> list)
    {
        list.Add(Image("Images/Jugar", Buttons.PlayW, Buttons.PlayH, "play the selected card", Buttons.Play));
        // The four declaration buttons share one drawing method and size; the letter picks the
        // suit, with the same codes that SuitArt.Icon uses.
        list.Add(Image("Images/CantarOros", Buttons.SingW, Buttons.SingH, "declare Oros; also the icon that flies to the declaring side (shown at scale 0.3)", c => Buttons.Sing(c, 'O')));
        list.Add(Image("Images/CantarBastos", Buttons.SingW, Buttons.SingH, "declare Bastos; also its flying icon", c => Buttons.Sing(c, 'B')));
        list.Add(Image("Images/CantarEspadas", Buttons.SingW, Buttons.SingH, "declare Espadas; also its flying icon", c => Buttons.Sing(c, 'E')));
        list.Add(Image("Images/CantarCopas", Buttons.SingW, Buttons.SingH, "declare Copas; also its flying icon", c => Buttons.Sing(c, 'C')));
        list.Add(Image("Images/CantarTuteReyes", Buttons.SingW, Buttons.SingH, "declare a tute (kings or knights: both buttons use it)", Buttons.SingTute));
        list.Add(Image("Images/Cambiar", Buttons.ChangeW, Buttons.ChangeH, "exchange the seven (or the two) for the turned-up card; the face of the card given is laid over its right half", Buttons.Change));
        list.Add(Image("Images/templateiconplayer", Icons.BadgeW, Icons.BadgeH, "the person's badge at layout (60, 150); the plate 12 units below its centre holds the games label", c => Icons.Badge(c, cpu: false)));
        list.Add(Image("Images/templateiconcpu", Icons.BadgeW, Icons.BadgeH, "the computer's badge at layout (60, 500)", c => Icons.Badge(c, cpu: true)));
        // The two statistics panels have one size and differ only in the online flag, as do the
        // two totals panels below.
        list.Add(Image("Images/stats", Panels.StatsW, Panels.StatsH, "end-of-deal statistics against the computer", c => Panels.Stats(c, online: false)));
        list.Add(Image("Images/StatsMultiplayer", Panels.StatsW, Panels.StatsH, "end-of-deal statistics online, with plates for the two names", c => Panels.Stats(c, online: true)));
        list.Add(Image("Images/trophy", Panels.TrophySize, Panels.TrophySize, "match end; the result text goes just below it", Panels.TrophyImage));
        list.Add(Image("Images/totalwinsplayers", Panels.TotalsW, Panels.TotalsH, "matches won against the computer", c => Panels.Totals(c, online: false)));
        list.Add(Image("Images/TotalwinsMultiplayer", Panels.TotalsW, Panels.TotalsH, "online matches won and lost", c => Panels.Totals(c, online: true)));
        list.Add(Image("Images/UltimasPartidas", Panels.RecentW, Panels.RecentH, "recent matches panel", Panels.RecentMatches));
        // The number is the rank shown: 10 for the kings here and 9 for the knights in the next
        // entry.
        list.Add(Image("Images/TuteDeReyes", Panels.TuteW, Panels.TuteH, "tute of kings: the four reyes", c => Panels.Tute(c, 10)));
        list.Add(Image("Images/TuteDeCaballos", Panels.TuteW, Panels.TuteH, "tute of knights: the four caballos", c => Panels.Tute(c, 9)));
        // Sizes are in pixels, so 40 gives the drawing method 20 layout units to work in.
        list.Add(Image("Images/correct", 40, 40, "statistics row: done", Icons.Correct));
        list.Add(Image("Images/wrong", 40, 40, "statistics row: not done", Icons.Wrong));
        list.Add(Image("Images/table", Felt.W, Felt.H, "the table's green baize, centred on the screen", Felt.Draw));
        list.Add(Image("Images/Table/AlertPanel", Icons.AlertW, Icons.AlertH, "the backdrop behind an alert", Icons.AlertPanel));
        list.Add(Image("Images/Table/TurnGlow", Icons.GlowSize, Icons.GlowSize, "the glow behind the badge of the side whose move it is", Icons.TurnGlow));
        // A foreach variable is new on each pass, so the lambda can capture suit directly and
        // keeps its own letter.
        foreach (var (suit, name) in new[] { ('O', "Oros"), ('C', "Copas"), ('E', "Espadas"), ('B', "Bastos") })
            list.Add(Image("Images/Table/Trump" + name, Icons.TrumpMarkSize, Icons.TrumpMarkSize,
                $"the trump suit's mark ({name}) at the stock's place once the turned card has been drawn", c => Icons.TrumpMark(c, suit)));
        list.Add(Image("Images/Table/DeckStack", Icons.StackW, Icons.StackH, "the stock's edges, drawn under the cards at the deck's place", Icons.DeckStack));
        list.Add(Image("Images/Coin/Front", CoinToss.Size, CoinToss.Size, "the coin toss: gold side (last frame of CoinAnimFront)", CoinToss.Front));
        list.Add(Image("Images/Coin/Face", CoinToss.Size, CoinToss.Size, "the coin toss: silver side (last frame of CoinAnimFace)", CoinToss.Face));
        for (int k = 0; k < CoinToss.SpinFrames; k++)
        {
            // The copy is needed because a for loop has a single k, shared by all lambdas. They
            // run after the loop has ended, so capturing k would make them all draw with k =
            // SpinFrames.
            int frame = k;
            // Two digits keep the names in frame order when sorted, Spin02 before Spin10. Frame 3
            // stands for 90° of the turn.
            list.Add(Image($"Images/Coin/Spin{k:00}", CoinToss.Size, CoinToss.Size, $"coin spin frame {k} ({k * 30}° of a turn)", c => CoinToss.Spin(c, frame)));
        }
        for (int k = 0; k < Waiting.Frames; k++)
        {
            // Copied for the same reason as in the spin loop: the lambda must hold its own frame
            // number.
            int frame = k;
            list.Add(Image($"Images/Waiting/Frame{k:00}", Waiting.Size, Waiting.Size, $"waiting indicator frame {k}", c => Waiting.Frame(c, frame)));
        }
        list.Add(Image("Images/icon", AppIcon.Size, AppIcon.Size, "window icon", AppIcon.Draw));
    }
}
