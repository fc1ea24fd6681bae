namespace Tute.Engine;

/// <summary>
/// Exceptions thrown on the frame thread by a component's step or a tween's callback: each is
/// written to the log with its stack, and the frame goes on with the other components. The same
/// fault repeated every frame is written once, then counted in a line every hundred repeats.
/// </summary>
public sealed class FrameErrors
{
    private readonly Log log;
    private readonly Dictionary<string, int> seen = new(StringComparer.Ordinal);

    public FrameErrors(Log log) => this.log = log;

    /// <summary>Exceptions caught since the engine started.</summary>
    public int Count { get; private set; }

    /// <summary>The last exception caught, or null.</summary>
    public Exception? Last { get; private set; }

    /// <summary>Logs an exception caught in <paramref name="where"/> (a component's or a tween's name).</summary>
    public void Report(string where, Exception e)
    {
        Count++;
        Last = e;
        var top = e.StackTrace is { } st ? st.Split('\n', 2)[0] : "";
        var key = e.GetType().FullName + "|" + top + "|" + where;
        seen.TryGetValue(key, out int repeats);
        seen[key] = ++repeats;
        if (repeats == 1) log.Error($"Unexpected error in {where}: {e}");
        else if (repeats % 100 == 0) log.Error($"Unexpected error in {where} repeated {repeats} times: {e.GetType().Name}: {e.Message}");
    }
}
