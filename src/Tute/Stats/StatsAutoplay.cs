using Tute.Engine;

namespace Tute.Stats;

/// <summary>
/// A developer's aid for looking at the statistics and replay screens in the real window: once
/// the screen has set up, it opens a tab (charts, matches with the newest match's deals) or moves
/// the replay forward by some tricks, paused, as the buttons would.
/// </summary>
public static class StatsAutoplay
{
    public static readonly string[] Moments = { "charts", "matches", "replay-tricks", "replay-review" };

    public static bool Handles(string? moment) => moment != null && Moments.Contains(moment);

    public static Action<GameEngine> Hook(string moment)
    {
        bool done = false;
        return engine =>
        {
            if (done || engine.Scene == null) return;
            if (engine.Scene.FindComponent<StatsController>() is { Stats: not null } s)
            {
                done = true;
                if (moment == "charts") s.Show(s.chartsPage);
                else if (moment == "matches")
                {
                    s.Show(s.matchesPage);
                    s.Choose(0);
                }
            }
            else if (engine.Scene.FindComponent<ReplayController>() is { } r && moment == "replay-tricks" && r.replay != null)
            {
                done = true;
                for (int i = 0; i < 7; i++) r.StepForward();
                // Into the next trick: its lead on the table.
                r.GoTo(r.step + 1);
            }
            else if (engine.Scene.FindComponent<ReplayController>() is { marks: { } marks } review && moment == "replay-review")
            {
                // Once the review is done: just after the person's costliest move.
                done = true;
                var worst = marks.Where(m => m.IsMistake).OrderByDescending(m => m.Cost).FirstOrDefault();
                review.GoTo(worst.Cost > 0 ? worst.Step + 1 : 0);
            }
        };
    }
}
