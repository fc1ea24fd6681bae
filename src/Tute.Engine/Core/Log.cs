namespace Tute.Engine;

/// <summary>Information and error lines, to the console and to a log file.</summary>
public sealed class Log
{
    private readonly object gate = new();
    private readonly string? file;
    private readonly List<string> recent = new();

    public bool ToConsole = true;

    public Log(string? file)
    {
        this.file = file;
        if (file == null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "");
        }
        catch (IOException) { this.file = null; }
        catch (UnauthorizedAccessException) { this.file = null; }
    }

    /// <summary>The last lines written, newest last (for tests and diagnostics).</summary>
    public IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    /// <summary>Whether <see cref="Debug"/> lines are written; off unless a developer turns it on.</summary>
    public bool DebugEnabled;

    public void Debug(string message)
    {
        if (DebugEnabled) Write("DEBUG", message);
    }

    public void Info(string message) => Write("INFO", message);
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
        }
    }
}
