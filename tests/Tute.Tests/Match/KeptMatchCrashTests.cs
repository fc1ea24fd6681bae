using System.Diagnostics;
using Tute.Engine;
using Tute.Match;
using Tute.Menus;
using Tute.Table;
using Tute.Tests.Menus;
using Xunit.Abstractions;
using State = Tute.Table.TableState;

namespace Tute.Tests.Match;

// The kept match is written with the preferences after every move: a game killed at any moment leaves
// a preference file that reads whole and a kept match that the model accepts and the table takes up.
public class KeptMatchCrashTests(ITestOutputHelper output)
{
    [Fact]
    public void A_game_killed_at_random_moments_leaves_a_kept_match_the_table_takes_up()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Tute.dll");
        Assert.True(File.Exists(game), $"the game is built beside the tests ({game})");
        var random = new Random(2027);
        int inDeal = 0;
        const int Kills = 10;
        for (int run = 0; run < Kills; run++)
        {
            var folder = Tute.Tests.Support.TestHosts.NewPrefsFolder();
            Directory.CreateDirectory(folder);
            // Complete matches played through the real table's taps, headless, each move written as it is made.
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { game, "--prefs", folder, "simulate", "--matches", "5", "--seed", (run + 1).ToString() },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Wait until the first move is written, then kill at a random moment of the play.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(folder, PreferenceStore.FileName)), TimeSpan.FromSeconds(60)), "the game wrote its preferences");
            Thread.Sleep(random.Next(0, 1500));
            Assert.False(process.HasExited, "the game was still playing when killed");
            process.Kill();
            process.WaitForExit();

            Assert.Empty(Directory.GetFiles(folder, "*" + PreferenceStore.DamagedSuffix + "*"));
            var prefs = new PreferenceStore(folder);
            var text = prefs.GetString(PrefKeys.KeptMatch, "");
            if (text.Length == 0) continue;
            Assert.True(SavedMatch.TryParse(text, out var kept, out var why), $"run {run}: {why}");
            if (kept.EndsInDeal) inDeal++;

            var host = MenuHosts.Create(folder: folder);
            host.LoadScene("GameScene");
            host.Step();
            host.Step();
            var c = host.Find<SceneController>();
            Assert.Equal(kept.EndsInDeal, c.gameState is State.Playing or State.LastCards);
            Assert.Equal((kept.Games0, kept.Games1), (c.gamesPlayer, c.gamesCpu));
            if (kept.EndsInDeal) Assert.Equal(Replayed(kept).PositionKey(), c.Computer!.Deal!.PositionKey());
        }
        output.WriteLine($"{Kills} kills, {inDeal} with a deal in progress");
        Assert.True(inDeal >= 3, $"only {inDeal} kills fell in a deal");
    }

    // The kept deal in progress, played on the model alone.
    private static Tute.Rules.DealState Replayed(SavedMatch kept)
    {
        var match = kept.NewMatch();
        Tute.Rules.DealState? d = null;
        foreach (var deal in kept.Deals)
        {
            d = match.StartDeal(deal.Deck);
            foreach (var (seat, move) in deal.Moves) Assert.True(d.Apply(seat, move).Applied);
            if (d.IsOver) match.RecordDeal(d);
        }
        return d!;
    }
}
