/*
 * Turns a text description of the last cards into the solver's value for each move open to the
 * side to move. Run feeds every input line to Answer, which validates it through TryParse and then
 * asks the solver. With declarations given, the numbers are point differences and pairs appear as
 * moves of their own; without them they are the card points the mover can be sure of. One solver
 * serves the whole run, so its table carries over between lines, but switching between the two
 * kinds of line clears it.
 */
using System.Text;
using Tute.Rules;

namespace Tute.Ai;

/// <summary>
/// One line of the analysis tool: "TRUMP TOMOVE SOUTH NORTH LED [DECLARED [done]]", for example
/// "O S 1C,3C,5E - -". With DECLARED ("SOUTH/NORTH", the suits each side has declared, "-" for
/// none, e.g. "-/-" or "O/CB") pairs are counted; "done" says the side to lead has declared in
/// this turn already. Parsing never throws: a bad line gives the reason.
/// </summary>
public readonly record struct LastCardsPosition(int Trump, bool SouthToMove, int[] Mover, int[] Other, int Led)
{
    public const int MaxHand = 6;

    /// <summary>Pairs are counted (the line gave the declarations).</summary>
    public bool Pairs { get; init; }
    /// <summary>Suits declared, bits 0-3 the mover's, 4-7 the other's.</summary>
    public int Declared { get; init; }
    /// <summary>The side to lead has declared in this turn.</summary>
    public bool DeclaredThisTurn { get; init; }

    public static bool TryParse(string line, out LastCardsPosition position, out string error)
    {
        // A failed parse leaves this default, whose hand arrays are null, so callers must test the
        // result before using them.
        position = default;
        var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (f.Length is < 5 or > 7) { error = "expected TRUMP TOMOVE SOUTH NORTH LED [DECLARED [done]] (5 to 7 fields), found " + f.Length; return false; }
        if (!Suits.TryParse(f[0], out var trumpSuit)) { error = $"unknown trump suit {f[0]} (O, C, E or B)"; return false; }
        if (f[1] is not ("S" or "N")) { error = $"the side to move is S or N, not {f[1]}"; return false; }
        bool south = f[1] == "S";
        if (!TryHand(f[2], out var s, out error) || !TryHand(f[3], out var n, out error)) return false;
        int led = -1;
        if (f[4] != "-" && !TryCard(f[4], out led)) { error = $"unknown card {f[4]}"; return false; }

        // Indexed by card number, 0 to 39. It catches a card repeated within a hand, held by both
        // sides, or led and still listed in a hand.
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
        // The led card has already left the other hand: with 3 cards to move and one on the table,
        // the other side must hold 2.
        int expected = led >= 0 ? mover.Length - 1 : mover.Length;
        if (other.Length != expected)
        {
            error = led >= 0
                ? $"after a lead the other hand holds one card less than the side to move ({mover.Length} and {other.Length})"
                : $"both hands hold the same number of cards when the side to move leads ({mover.Length} and {other.Length})";
            return false;
        }
        int declared = 0;
        bool done = false;
        if (f.Length > 5)
        {
            var sides = f[5].Split('/');
            if (sides.Length != 2 || !TrySuits(sides[0], out int ds) || !TrySuits(sides[1], out int dn))
            { error = $"DECLARED is the suits of south and north, such as -/- or O/CB, not {f[5]}"; return false; }
            // A suit has a single pair, so two sides cannot both have declared it.
            if ((ds & dn) != 0) { error = $"a pair declared by both sides in {f[5]}"; return false; }
            // Reorders from south/north to mover/other, as the solver expects. With ds = 1 and dn
            // = 10, south to move gives 1 + 160 = 161, north to move 10 + 16 = 26.
            declared = south ? ds | dn << 4 : dn | ds << 4;
            if (f.Length > 6)
            {
                if (f[6] != "done") { error = $"the last field is done (the side to lead declared in this turn), not {f[6]}"; return false; }
                if (led >= 0) { error = "done is for the side to lead; here a card is led"; return false; }
                done = true;
            }
        }
        position = new LastCardsPosition((int)trumpSuit, south, mover, other, led) { Pairs = f.Length > 5, Declared = declared, DeclaredThisTurn = done };
        error = "";
        return true;
    }

    /// <summary>
    /// Sets one bit per suit letter. A repeated letter or an empty side fails; only "-" stands for
    /// no suits.
    /// </summary>
    private static bool TrySuits(string text, out int bits)
    {
        bits = 0;
        if (text == "-") return true;
        foreach (var ch in text)
        {
            if (!Suits.TryParse(ch.ToString(), out var suit) || (bits & 1 << (int)suit) != 0) return false;
            bits |= 1 << (int)suit;
        }
        return text.Length > 0;
    }

    /// <summary>
    /// Keeps the cards in the order typed, which is also the order of the answers. "-" is an empty
    /// hand; on failure the array may be partly filled.
    /// </summary>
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
        // Room for six cards plus one pair per suit, 10 entries; TryParse's hand limit keeps the
        // solver's writes within it.
        const int most = LastCardsPosition.MaxHand + 4;
        Span<int> cards = stackalloc int[most], pairs = stackalloc int[most], values = stackalloc int[most];
        int n;
        // Only a side about to lead that has not declared this turn may be offered pairs.
        if (p.Pairs) n = solver.ValueEachMove(p.Mover, other, p.Trump, p.Led, p.Declared, p.Led < 0 && !p.DeclaredThisTurn, cards, pairs, values);
        else
        {
            n = solver.ValueEach(p.Mover, other, p.Trump, p.Led, cards, values);
            // ValueEach writes no pairs, and an entry left at 0 would print as a declaration of
            // suit 0.
            pairs[..n].Fill(-1);
        }
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(' ');
            // For a declaration the card entry is -1, so the pair must be tested first.
            sb.Append(pairs[i] >= 0 ? Move.DeclarePair((Suit)pairs[i]).ToString() : LastCardsPosition.Id(cards[i]))
                .Append(':').Append(values[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Reads positions until the end of the input; returns 0.</summary>
    public static int Run(TextReader input, TextWriter output)
    {
        // Skipping equal cards saves search inside the tree; each legal card of the mover still
        // gets its own value.
        var solver = new EndgameSolver { SkipEquivalent = true };
        string? line;
        while ((line = input.ReadLine()) != null) output.WriteLine(Answer(solver, line));
        output.Flush();
        return 0;
    }
}
