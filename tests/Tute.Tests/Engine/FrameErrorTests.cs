/*
 * Checks what happens when code run by a frame throws, in both host modes. With ThrowOnFrameError
 * off, the engine logs the error with its stack, counts it and keeps stepping, and the table still
 * reaches play. The host from TestHosts.Table instead lets the exception reach the caller of Step,
 * after logging it. FaultyComponent supplies the fault in both tests.
 */
using Tute.Engine;
using Tute.Match;
using Tute.Scenes;
using Tute.Tests.Support;

namespace Tute.Tests.Engine;

public class FrameErrorTests
{
    private sealed class FaultyComponent : Component
    {
        public int Steps;
        public override void Update(float dt)
        {
            // The count rises before the throw, so only the third update fails and later ones show
            // that the component is still being called.
            if (++Steps == 3) ThrowFromDeepInside();
        }

        /// <summary>
        /// A method of its own gives the stack trace a name the tests can look for.
        /// </summary>
        private static void ThrowFromDeepInside() => throw new InvalidOperationException("a fault of the frame");
    }

    [Fact]
    public void An_exception_on_the_frame_thread_is_written_to_tute_log_with_its_stack_and_the_table_plays_on()
    {
        var prefs = TestHosts.NewPrefsFolder();
        TestHosts.Create(prefsFolder: prefs); // writes the loopback-only settings
        var host = new HeadlessHost(new EngineOptions { PrefsFolder = prefs, LogToFile = true, LogToConsole = false }, GameScenes.Register)
        {
            ThrowOnFrameError = false,
        };
        host.LoadScene(GameSceneBuilder.Name);
        host.Step();
        var faulty = host.Scene.CreateObject("Faulty").AddComponent(new FaultyComponent());
        host.Engine.Tweens.Delay(0.05f, () => throw new ArgumentException("a fault in a tween's callback"));
        var c = host.Scene.FindComponent<SceneController>()!;
        // The faulty component's frame and the tween's throw; the table still deals and waits for the person.
        Assert.True(host.RunUntil(() => c.gameState == Tute.Table.TableState.Playing, 30));
        host.Steps(200);

        // More than 200 steps prove that the component was not dropped after its fault.
        Assert.True(faulty.Steps > 200);
        // One error from the component and one from the tween; a fault repeated each frame would
        // raise this.
        Assert.Equal(2, host.Engine.Errors.Count);
        var log = File.ReadAllText(Path.Combine(prefs, "tute.log"));
        Assert.Contains("Unexpected error in FaultyComponent on Faulty: System.InvalidOperationException: a fault of the frame", log);
        Assert.Contains(nameof(FaultyComponent) + ".ThrowFromDeepInside", log);
        Assert.Contains("Unexpected error in a tween: System.ArgumentException: a fault in a tween's callback", log);
        // The tween that threw ended; it is not thrown again every frame.
        Assert.Single(log.Split('\n'), l => l.Contains("a fault in a tween's callback") && l.Contains("ERROR"));
    }

    [Fact]
    public void A_test_host_hears_of_a_frame_exception_with_its_own_stack()
    {
        var (host, scene) = TestHosts.Table();
        scene.CreateObject("Faulty").AddComponent(new FaultyComponent());
        // The first two updates pass, so the fault falls inside the asserted Step.
        host.Steps(2);
        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Contains("ThrowFromDeepInside", e.StackTrace);
        Assert.Contains(host.Engine.Log.Recent, l => l.Contains("a fault of the frame"));
    }
}
