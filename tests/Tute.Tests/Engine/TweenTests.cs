/*
 * Drives the engine's tweens frame by frame on a headless host and checks positions, callbacks and
 * counts at chosen moments. The constructor builds one host and scene, and xUnit makes a new
 * instance of the class for each test, so tweens and objects do not carry over between tests. A
 * test creates objects, starts tweens through the manager, advances time with Run, Step or Steps,
 * and then asserts. Most steps are 0.125 s, which a float holds exactly, so sums of steps land on
 * the expected moments without drift.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Tests.Support;

namespace Tute.Tests.Engine;

public class TweenTests
{
    private readonly HeadlessHost host;
    private readonly Scene scene;
    private TweenManager Tweens => host.Engine.Tweens;

    public TweenTests() => (host, scene) = TestHosts.Table();

    [Fact]
    public void A_sequence_plays_appended_moves_and_intervals_in_turn_then_is_discarded()
    {
        var o = scene.CreateObject("o");
        var done = new List<string>();
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Move(o, new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => done.Add("first")));
        seq.AppendInterval(0.25f);
        seq.Append(Tweens.Move(o, new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => done.Add("sequence"));
        // The parts add up end to end: 0.5 + 0.25 + 0.5 = 1.25 s.
        Assert.Equal(1.25f, seq.Duration, 5);

        host.Run(0.25f, 0.125f);
        Assert.Equal(0.5f, o.Position.X, 4);
        host.Run(0.5f, 0.125f); // 0.75: in the interval
        Assert.Equal(new Vector3(1, 0, 0), o.Position);
        Assert.Equal(new[] { "first" }, done);
        host.Run(0.25f, 0.125f); // 1.0: half of the second move
        Assert.Equal(1f, o.Position.Y, 4);
        Assert.True(Tweens.IsTweening(o));
        // The steps reach 1.125, 1.25 and 1.375 s, so the sequence ends within this run and the
        // last step goes past its end. The position must stay on the target, and the sequence's
        // callback must come after the first move's.
        host.Run(0.375f, 0.125f);
        Assert.Equal(new Vector3(1, 2, 0), o.Position);
        Assert.Equal(new[] { "first", "sequence" }, done);
        Assert.False(Tweens.IsTweening(o));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Inserted_tweens_and_callbacks_run_at_their_own_time()
    {
        var a = scene.CreateObject("a");
        var b = scene.CreateObject("b");
        float? calledAt = null;
        float t = 0;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.Move(a, new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear));
        seq.Insert(0.5f, Tweens.Scale(b, 3f, 0.25f).SetEase(Ease.Linear));
        seq.InsertCallback(0.75f, () => calledAt = t);
        // The clock advances before the step, so a callback inside the step reads the time at that
        // frame's end. The sixth step brings it to 0.75.
        for (int i = 0; i < 8; i++) { t += 0.125f; host.Step(0.125f); }
        Assert.Equal(0.75f, calledAt);
        // Scaling to 3 changes X and Y only; Z stays 1.
        Assert.Equal(new Vector3(3, 3, 1), b.Scale);
        // The inserted scale ends at 0.5 + 0.25 = 0.75 s, inside the appended move, so it does not
        // lengthen the sequence.
        Assert.Equal(1f, seq.Duration, 5);
    }

    [Fact]
    public void A_back_and_forth_loop_returns_to_its_start_and_endless_loops_run_until_stopped()
    {
        var o = scene.CreateObject("o");
        // Two loops of 1 s make 2 s in all: X goes from 0 to 4, then back, passing 2 at 1.5 s.
        var t = Tweens.Move(o, new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.Run(1f, 0.125f);
        Assert.Equal(4f, o.Position.X, 4);
        host.Run(0.5f, 0.125f);
        Assert.Equal(2f, o.Position.X, 4);
        host.Run(0.5f, 0.125f);
        Assert.Equal(0f, o.Position.X, 4);
        Assert.True(t.IsComplete);

        var pulse = scene.CreateObject("pulse");
        // A loop count of -1 has no end: 10 s is twenty passes of 0.5 s, and the tween is still
        // alive after them.
        Tweens.Scale(pulse, 2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        host.Run(10f, 0.125f);
        Assert.True(Tweens.IsTweening(pulse));
        Assert.Equal(1, Tweens.Kill(pulse));
        Assert.False(Tweens.IsTweening(pulse));
        // Kill without completion leaves the scale wherever the pulse had brought it, so the value
        // is read after the kill and must survive one more step.
        var scale = pulse.Scale;
        host.Step(0.125f);
        Assert.Equal(scale, pulse.Scale);
    }

    [Fact]
    public void Callbacks_run_inside_the_frame_and_may_start_new_tweens_on_the_same_object()
    {
        var o = scene.CreateObject("o");
        long frameOfCallback = -1;
        Tweens.Move(o, new Vector3(1, 0, 0), 0.25f).OnComplete(() =>
        {
            frameOfCallback = host.Engine.FrameCount;
            Tweens.Move(o, new Vector3(1, 1, 0), 0.25f);
        });
        host.Steps(2, 0.125f);
        // Two steps of 0.125 s finish the 0.25 s move, so the callback runs during the second
        // frame and already reads 2 from the frame counter.
        Assert.Equal(2, frameOfCallback);
        // Discarding the finished move must not take with it the one its callback has just started
        // on the same object.
        Assert.True(Tweens.IsTweening(o));
        host.Steps(2, 0.125f);
        Assert.Equal(new Vector3(1, 1, 0), o.Position);
    }

    [Fact]
    public void Killing_with_complete_jumps_to_the_end_and_calls_back_and_destroying_an_object_stops_its_tweens()
    {
        var o = scene.CreateObject("o");
        bool called = false;
        Tweens.Color(o, ColorF.Black, 1f).OnComplete(() => called = true);
        // Only a tenth of the fade has played, so the black tint asserted below can come only from
        // the completing kill.
        host.Step(0.1f);
        Tweens.Kill(o, complete: true);
        Assert.True(called);
        Assert.Equal(ColorF.Black, o.Tint);

        var gone = scene.CreateObject("gone");
        Tweens.Move(gone, new Vector3(5, 5, 0), 1f);
        scene.Destroy(gone);
        host.Step(0.1f);
        Assert.False(Tweens.IsTweening(gone));
        Assert.Null(scene.Find("gone"));
    }

    [Fact]
    public void Loading_a_scene_ends_the_old_one_and_raises_the_unload_notification()
    {
        string? unloaded = null;
        host.Engine.SceneUnloaded += n => unloaded = n;
        var o = scene.CreateObject("o");
        // Five seconds outlast the single step below, so an active count of zero means the scene
        // change ended the tween, not its own duration.
        Tweens.Move(o, Vector3.One, 5f);
        host.Engine.LoadScene("Table");
        Assert.Same(scene, host.Engine.Scene); // switches at the end of the frame
        host.Step();
        Assert.Equal("Table", unloaded);
        Assert.NotSame(scene, host.Engine.Scene);
        Assert.True(o.Destroyed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    // A card moves again and again through one tween: each play must be a new one's, from where the
    // object stands, without the last play's callback, ease or delay, and never advanced twice.
    [Fact]
    public void A_move_played_again_through_its_tween_plays_as_a_new_one_would()
    {
        var o = scene.CreateObject("o");
        int firstDone = 0, secondDone = 0;
        // Null as the last argument offers no tween to reuse; passing an earlier one asks for it
        // to be played again.
        var move = Tweens.Move(o, new Vector3(1, 0, 0), 0.5f, null);
        move.SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => firstDone++);
        host.Run(1f, 0.125f);
        Assert.Equal((new Vector3(1, 0, 0), 1), (o.Position, firstDone));
        Assert.Equal(0, Tweens.ActiveCount);

        // Played again after it was discarded, and again while it still runs.
        Assert.Same(move, Tweens.Move(o, new Vector3(1, 2, 0), 0.5f, move).SetEase(Ease.Linear));
        // Half of the move from (1, 0) to (1, 2). Had the earlier 0.25 s delay survived, the
        // object would still be at Y 0.
        host.Run(0.25f, 0.125f);
        Assert.Equal(new Vector3(1, 1, 0), o.Position);
        // Killed and replayed with no update in between, the tween must be listed once. Listed
        // twice, it would advance 0.5 s in the next 0.25 s and reach X 3 instead of 2.
        move.Kill();
        Assert.Same(move, Tweens.Move(o, new Vector3(3, 1, 0), 0.5f, move).SetEase(Ease.Linear).OnComplete(() => secondDone++));
        Assert.Equal(1, Tweens.ActiveCount);
        host.Run(0.25f, 0.125f);
        Assert.Equal(new Vector3(2, 1, 0), o.Position);
        host.Run(0.5f, 0.125f);
        Assert.Equal((new Vector3(3, 1, 0), 1, 1), (o.Position, firstDone, secondDone));

        // Played again from its own completion, inside the update: it starts at the next update.
        Tweens.Move(o, new Vector3(4, 1, 0), 0.5f, move).SetEase(Ease.Linear).OnComplete(() =>
            Tweens.Move(o, new Vector3(4, 3, 0), 0.5f, move).SetEase(Ease.Linear));
        host.Run(0.5f, 0.125f);
        Assert.Equal(new Vector3(4, 1, 0), o.Position);
        host.Step(0.125f);
        // One step is a quarter of 0.5 s, so Y has gone a quarter of the way from 1 to 3.
        Assert.Equal(1.5f, o.Position.Y, 4);
        // Another object's move, or one placed in a sequence, is never taken over.
        var other = scene.CreateObject("other");
        Assert.NotSame(move, Tweens.Move(other, Vector3.One, 0.5f, move));
        var inner = Tweens.Move(other, Vector3.Zero, 0.5f, null);
        Tweens.Sequence().Append(inner);
        Assert.NotSame(inner, Tweens.Move(other, Vector3.One, 0.5f, inner));
    }
}
