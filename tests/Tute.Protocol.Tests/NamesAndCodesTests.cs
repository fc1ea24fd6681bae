/*
 * Covers the cleaning of player names and the making and reading of private codes. A name is
 * mended rather than refused, and one with nothing left becomes Jugador. A typed code is refused,
 * apart from outer blanks and lower case, which are mended. New codes are random, so their spread
 * is checked with bounds that chance will hardly break.
 */
namespace Tute.Protocol.Tests;

public class NamesAndCodesTests
{
    /// <summary>
    /// The limit is 20: 26 letters keep the first 20, and an emoji counts once though it takes two
    /// chars. A blank left at the end by the cut is trimmed too, so 19 letters and a blank end as
    /// 19. A zero-width character between marks does not restart the count of two.
    /// </summary>
    [Theory]
    [InlineData("Jugador", "Jugador")]
    [InlineData("  Iñigo  ", "Iñigo")]
    [InlineData("", "Jugador")]
    [InlineData(" \t\r\n ", "Jugador")]
    [InlineData("\u0000\u001b", "Jugador")]
    [InlineData("Ana\nMaría", "AnaMaría")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("abcdefghijklmnopqrs tuvwxyz", "abcdefghijklmnopqrs")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    // bidirectional controls: an override would turn the rest of a line around
    [InlineData("Ana\u202Egnp.exe", "Anagnp.exe")]
    [InlineData("\u2066Bea\u2069\u200E\u200F\u061C\u202A\u202B\u202C\u202D", "Bea")]
    // zero-width and other invisible characters, alone or around a name
    [InlineData("\u200B\u200C\u200D\u2060\uFEFF", "Jugador")]
    [InlineData("\u3164\u3164", "Jugador")]
    [InlineData("Lu\u200Bis\u00AD", "Luis")]
    [InlineData("Ana\u2028Bea", "AnaBea")]
    // combining marks: two kept on a base, the rest dropped; none without a base or on a blank
    [InlineData("Jose\u0301", "Jose\u0301")]
    [InlineData("a\u0301\u0302\u0303\u0304\u0305b", "a\u0301\u0302b")]
    [InlineData("\u0301\u0301\u0301", "Jugador")]
    [InlineData("   \u0301\u0302", "Jugador")]
    [InlineData("a\u200B\u0301\u200B\u0302\u0303", "a\u0301\u0302")]
    public void Names_are_cleaned(string raw, string expected) => Assert.Equal(expected, PlayerNames.Clean(raw));

    [Fact]
    public void A_long_run_of_marks_does_not_count_against_the_length()
    {
        // 20 letters each followed by 30 marks: the name keeps its 20 letters with 2 marks each.
        var raw = string.Concat(Enumerable.Repeat("e" + new string('\u0301', 30), 20));
        // Only lengths are compared: 620 chars go in, 20 * 3 = 60 come out.
        Assert.Equal(string.Concat(Enumerable.Repeat("e\u0301\u0301", 20)).Length, PlayerNames.Clean(raw).Length);
    }

    [Fact]
    public void The_code_alphabet_has_no_lookalikes()
    {
        // Ten digits and 26 capitals less the five lookalikes leave 31.
        Assert.Equal(31, PrivateCodes.Alphabet.Distinct().Count());
        foreach (var c in "0O1IL")
            Assert.DoesNotContain(c, PrivateCodes.Alphabet);
        Assert.All(PrivateCodes.Alphabet, c => Assert.True(char.IsAsciiDigit(c) || char.IsAsciiLetterUpper(c)));
    }

    [Fact]
    public void New_codes_are_valid_and_spread_over_the_alphabet()
    {
        var seen = new HashSet<char>();
        var codes = new HashSet<string>();
        for (var i = 0; i < 400; i++)
        {
            var code = PrivateCodes.NewCode();
            Assert.True(PrivateCodes.IsValid(code), code);
            codes.Add(code);
            seen.UnionWith(code);
        }
        // 2,000 draws from 31 characters miss one with a chance far below 1e-20.
        Assert.Equal(PrivateCodes.Alphabet.Length, seen.Count);
        // Five places of 31 characters give over 28 million codes, so 400 draws hardly ever repeat
        // one.
        Assert.True(codes.Count > 390, "codes repeat far more often than uniform draws would");
    }

    [Theory]
    [InlineData("K7WQ2", "K7WQ2")]
    [InlineData("  k7wq2\t", "K7WQ2")]
    [InlineData("abcde", "ABCDE")]
    [InlineData("K7WQ", null)]
    [InlineData("K7WQ22", null)]
    [InlineData("K7 WQ2", null)]
    [InlineData("K7-WQ2", null)]
    [InlineData("K7WQ0", null)]
    [InlineData("K7WQO", null)]
    [InlineData("K7WQl", null)]
    [InlineData("K7WQi", null)]
    [InlineData("K7WQ1", null)]
    [InlineData("ÁBCDE", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Typed_codes_are_normalised_or_refused(string? typed, string? expected)
    {
        var ok = PrivateCodes.TryNormalize(typed, out var code);
        Assert.Equal(expected is not null, ok);
        Assert.Equal(expected ?? "", code);
    }
}
