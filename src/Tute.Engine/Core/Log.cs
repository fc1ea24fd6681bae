namespace Tute.Engine;

/// <summary>How much the log writes: debug lines only when asked for.</summary>
public enum LogLevel { Debug, Info, Error }

/// <summary>
/// Debug, information and error lines, to the console and to a log file. The file of the
/// previous run is kept beside the new one with ".1" added to its name.
/// </summary>
public sealed class Log
{
    private readonly object gate = new();
    private readonly string? file;
    private readonly List<string> recent = new();

    public bool ToConsole = true;
    /// <summary>Lines below this level are dropped; debug lines are off unless asked for.</summary>
    public LogLevel Level = LogLevel.Info;

    public Log(string? file)
    {
        this.file = file;
        if (file == null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            if (File.Exists(file)) File.Move(file, file + ".1", overwrite: true);
            File.WriteAllText(file, "");
        }
        catch (IOException) { this.file = null; }
        catch (UnauthorizedAccessException) { this.file = null; }
    }

    /// <summary>The last lines written, newest last (for tests and diagnostics).</summary>
    public IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    public bool IsDebugEnabled => Level <= LogLevel.Debug;

    public void Debug(string message) { if (Level <= LogLevel.Debug) Write("DEBUG", message); }
    public void Info(string message) { if (Level <= LogLevel.Info) Write("INFO", message); }
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} {level} {message}";
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > 200) recent.RemoveAt(0);
            if (ToConsole) (level == "ERROR" ? Console.Error : Console.Out).WriteLine(line);
            if (file == null) return;
            try { File.AppendAllText(file, line + Environment.NewLine); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
