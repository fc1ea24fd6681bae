/*
 * Measures CPU time and memory of the given processes by reading /proc afresh on each call, so it
 * works on Linux only and throws once a process is gone. CPU seconds are totals since the process
 * began; callers subtract two readings.
 */
using System.Globalization;

namespace Tute.LoadGen;

// CPU time and memory of a process, or the sum of several (a cluster's), read from /proc.
internal sealed class ProcessProbe(params int[] pids)
{
    /// <summary>
    /// The kernel gives CPU times in clock ticks: 250 ticks become 2.5 s.
    /// </summary>
    private const double ClockTicksPerSecond = 100;

    public double CpuSeconds() => pids.Sum(CpuSeconds);

    public (double RssMiB, double PeakMiB, int Threads) Memory()
    {
        var all = pids.Select(Memory).ToArray();
        return (all.Sum(m => m.RssMiB), all.Sum(m => m.PeakMiB), all.Sum(m => m.Threads));
    }

    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the command name, which is in parentheses and may hold blanks.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Counting starts at the state letter, the third field of the file, so indexes 11 and 12
        // are fields 14 and 15, user and system time.
        var user = long.Parse(fields[11], CultureInfo.InvariantCulture);
        var system = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (user + system) / ClockTicksPerSecond;
    }

    private static (double RssMiB, double PeakMiB, int Threads) Memory(int pid)
    {
        double rss = 0, peak = 0;
        var threads = 0;
        // A line that is absent leaves its figure at 0.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:"))
                rss = Kb(line) / 1024;
            else if (line.StartsWith("VmHWM:"))
                peak = Kb(line) / 1024;
            else if (line.StartsWith("Threads:"))
                threads = int.Parse(line["Threads:".Length..].Trim(), CultureInfo.InvariantCulture);
        }
        return (rss, peak, threads);
    }

    private static double Kb(string line) =>
        double.Parse(line.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
}
