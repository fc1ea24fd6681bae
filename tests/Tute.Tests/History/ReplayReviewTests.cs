/*
 * Opens a simulated match in the replay scene and waits for its review, which fills the
 * controller's marks from another thread while the test keeps stepping frames. It then checks the
 * summary bar and the caption against those marks.
 */
using System.Diagnostics;
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Stats;
using Tute.Tests.Menus;
using Tute.Tests.Support;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Tests.History;

public class ReplayReviewTests
{
    [Theory]
    [InlineData(0f, "Mejor: ", "Revisión: ningún error grave", "Errores graves: baza ")]
    [InlineData(1f, "Best: ", "Review: no big mistake", "Big mistakes: trick ")]
    public void The_replay_marks_the_persons_mistakes_once_reviewed_while_frames_go_on(float lang, string best, string clean, string big)
    {
        var folder = TestHosts.NewPrefsFolder();
        Simulation.Play(1, 4, folder);
        var host = MenuHosts.Configured(prefs: p => p.SetFloat(PrefKeys.Lang, lang));
        var history = Path.Combine(folder, HistoryStore.FileName);
        ReplayRequest.Set(host.Engine.Prefs, history, 1);
        host.LoadScene("ReplayScene");
        host.Step();
        var r = host.Find<ReplayController>();
        Assert.NotNull(r.replay);
        Assert.Null(r.marks);
        // The review runs off the frame thread: frames go on, paused, until it is done.
        host.TapAndStep("PauseButton");
        // Wall time bounds the wait, because the number of frames says nothing about a task on
        // another thread.
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (r.marks == null && clock.Elapsed < TimeSpan.FromMinutes(3)) { host.Step(); frames++; }
        Assert.NotNull(r.marks);
        Assert.True(frames > 1);

        var bar = host.Obj("ReviewBar").GetComponent<TextLabel>()!.Text;
        Assert.True(bar == clean || bar.StartsWith(big), bar);
        Assert.Equal(r.marks!.Any(m => m.IsBig), bar.StartsWith(big));
        // First throws if there is no mistake, so the simulated match must contain one.
        var mistake = r.marks!.First(m => m.IsMistake);
        // Step is the position before the move, so its mark shows one step later.
        r.GoTo(mistake.Step + 1);
        var caption = host.Obj("ReplayCaption").GetComponent<TextLabel>()!.Text;
        Assert.Contains(best, caption);
        Assert.EndsWith($"({mistake.CostText})", caption);
        // The move before it was not a marked mistake of the person: no mark there.
        if (!r.marks!.Any(m => m.Step == mistake.Step - 1 && m.IsMistake))
        {
            r.GoTo(mistake.Step);
            Assert.DoesNotContain(best, host.Obj("ReplayCaption").GetComponent<TextLabel>()!.Text);
        }
    }
}
