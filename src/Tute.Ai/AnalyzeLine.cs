using System.Text;
using Tute.Rules;

namespace Tute.Ai;

/// <summary>
/// One line of the analysis tool: "TRUMP TOMOVE SOUTH NORTH LED", for example
/// "O S 1C,3C,5E - -". Parsing never throws: a bad line gives the reason.
/// </summary>
public readonly record struct LastCardsPosition(int Trump, bool SouthToMove, int[] Mover, int[] Other, int Led)
{
    public const int MaxHand = 6;

    public static bool TryParse(string line, out LastCardsPosition position, out string error)
    {
        position = default;
        var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (f.Length != 5) { error = "expected TRUMP TOMOVE SOUTH NORTH LED (5 fields), found " + f.Length; return false; }
        if (!Suits.TryParse(f[0], out var trumpSuit)) { error = $"unknown trump suit {f[0]} (O, C, E or B)"; return false; }
        if (f[1] is not ("S" or "N")) { error = $"the side to move is S or N, not {f[1]}"; return false; }
        bool south = f[1] == "S";
        if (!TryHand(f[2], out var s, out error) || !TryHand(f[3], out var n, out error)) return false;
        int led = -1;
        if (f[4] != "-" && !TryCard(f[4], out led)) { error = $"unknown card {f[4]}"; return false; }

        var seen = new bool[40];
        foreach (var c in s.Concat(n).Concat(led >= 0 ? new[] { led } : Array.Empty<int>()))
        {
            if (seen[c]) { error = $"card {Id(c)} twice"; return false; }
            seen[c] = true;
        }
        var mover = south ? s : n;
        var other = south ? n : s;
        if (mover.Length == 0) { error = "the side to move has no card"; return false; }
        if (mover.Length > MaxHand) { error = $"a hand in the last cards holds at most {MaxHand} cards, not {mover.Length}"; return false; }
        int expected = led >= 0 ? mover.Length - 1 : mover.Length;
        if (other.Length != expected)
        {
            error = led >= 0
                ? $"after a lead the other hand holds one card less than the side to move ({mover.Length} and {other.Length})"
                : $"both hands hold the same number of cards when the side to move leads ({mover.Length} and {other.Length})";
            return false;
        }
        position = new LastCardsPosition((int)trumpSuit, south, mover, other, led);
        error = "";
        return true;
    }

    private static bool TryHand(string text, out int[] cards, out string error)
    {
        cards = Array.Empty<int>();
        error = "";
        if (text == "-") return true;
        var parts = text.Split(',');
        cards = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!TryCard(parts[i], out cards[i])) { error = parts[i].Length == 0 ? $"empty card in {text}" : $"unknown card {parts[i]}"; return false; }
        return true;
    }

    public static bool TryCard(string id, out int card)
    {
        card = -1;
        if (!Card.TryParse(id, out var c)) return false;
        card = c.Index;
        return true;
    }

    public static string Id(int card) => new Card(card).ToString();
}

/// <summary>The analysis tool: each line in, one line out, either the values of the legal cards or "error: " and why.</summary>
public static class Analyzer
{
    public static string Answer(EndgameSolver solver, string line)
    {
        if (!LastCardsPosition.TryParse(line, out var p, out var error)) return "error: " + error;
        ulong other = 0;
        foreach (var c in p.Other) other |= 1UL << c;
        Span<int> cards = stackalloc int[LastCardsPosition.MaxHand], values = stackalloc int[LastCardsPosition.MaxHand];
        int n = solver.ValueEach(p.Mover, other, p.Trump, p.Led, cards, values);
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(' ');
            sb.Append(LastCardsPosition.Id(cards[i])).Append(':').Append(values[i]);
        }
        return sb.ToString();
    }

    /// <summary>Reads positions until the end of the input; returns 0.</summary>
    public static int Run(TextReader input, TextWriter output)
    {
        var solver = new EndgameSolver();
        string? line;
        while ((line = input.ReadLine()) != null) output.WriteLine(Answer(solver, line));
        output.Flush();
        return 0;
    }
}
