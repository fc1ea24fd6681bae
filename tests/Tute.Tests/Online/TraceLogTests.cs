using Tute.Engine;
using Tute.Scenes;

namespace Tute.Tests.Online;

/// <summary>The network trace of the online screen is written at debug level only.</summary>
public sealed class TraceLogTests : IDisposable
{
    private readonly OnlineTable table = new();

    public void Dispose() => table.Dispose();

    private static bool IsTrace(string line) =>
        line.Contains("netClient.IsRunning OK !") || line.Contains("Bienvenido") || line.Contains(" bytes");

    [Fact]
    public void The_trace_lines_stay_out_of_the_log_unless_debug_is_asked_for()
    {
        var a = table.Join("Ana");
        var log = a.Host.Engine.Log;
        a.Tap(a.C.connectButton.gameObject);
        table.Require(() => table.Server.Stats.Queued == 1, "the player queued");
        Assert.DoesNotContain(log.Recent, IsTrace);
        Assert.Contains(log.Recent, l => l.Contains("INFO") && l.Contains("Conectado al servidor"));

        log.Level = LogLevel.Debug;
        a.Host.Engine.LoadScene(MultiplayerSceneBuilder.Name);
        table.Step();
        table.Step();
        table.Require(() => a.Client?.connectButton.gameObject.ActiveSelf == true, "the ways in of the second visit");
        a.Tap(a.C.connectButton.gameObject);
        // A second connection from the same address: the transport's attempts run by the wall clock, so only the wall bounds the wait.
        table.Require(() => log.Recent.Any(l => l.Contains("DEBUG") && l.Contains("Bienvenido")), "the welcome of the second visit",
            gameSeconds: float.MaxValue, wallSeconds: 30);
        Assert.Contains(log.Recent, l => l.Contains("DEBUG") && l.Contains("netClient.IsRunning OK !"));
        Assert.Contains(log.Recent, l => l.Contains("DEBUG") && l.Contains(" bytes"));
        Assert.All(log.Recent.Where(IsTrace), l => Assert.Contains("DEBUG", l));
    }
}
