namespace Tute.Ai;

/// <summary>The computer's levels, numbered as the "cpuLevel" preference stores them.</summary>
public enum CpuLevel
{
    /// <summary>The designed choices, with a share of random legal moves.</summary>
    Easy = 0,
    /// <summary>The designed computer, unchanged.</summary>
    Normal = 1,
    /// <summary>Sampled worlds, each searched two tricks deep and then estimated; the last cards solved exactly; a best answer to the designed choices once the other side's plays show them.</summary>
    Hard = 2,
    /// <summary>More worlds searched deeper, weighted by the other side's plays so far; the last cards solved exactly; a best answer to the designed choices once the other side's plays show them.</summary>
    Expert = 3,
}

public static class CpuLevels
{
    /// <summary>A level from its command-line name (easy, normal, hard, expert) or its number.</summary>
    public static bool TryParse(string? text, out CpuLevel level)
    {
        level = CpuLevel.Normal;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "easy" or "0": level = CpuLevel.Easy; return true;
            case "normal" or "1": level = CpuLevel.Normal; return true;
            case "hard" or "2": level = CpuLevel.Hard; return true;
            case "expert" or "3": level = CpuLevel.Expert; return true;
            default: return false;
        }
    }

    /// <summary>A stored level number; anything outside 0 to 3 is Normal.</summary>
    public static CpuLevel FromStored(int value) => value is >= 0 and <= 3 ? (CpuLevel)value : CpuLevel.Normal;

    public static string Name(this CpuLevel level) => level.ToString().ToLowerInvariant();
}
