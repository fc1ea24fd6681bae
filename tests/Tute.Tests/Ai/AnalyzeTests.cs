using Tute.Ai;

namespace Tute.Tests.Ai;

public class AnalyzeTests
{
    [Fact]
    public void Each_line_is_answered_and_bad_lines_say_why_while_the_next_lines_are_read_on()
    {
        string[] lines =
        {
            "O S 1C,3C 2C,4C -",      // either lead takes both tricks
            "Z S 1C - -",             // unknown suit
            "O S 1C,12C - -",         // unknown card
            "O S 1C 1C -",            // a card twice
            "O S 1C - 1C",            // the led card held as well
            "O X 1C - -",             // side letter
            "O S 1C,2C,3C,4C,5C,6C,7C - -", // seven cards
            "O S 1C,2C 4C,5C 6C",     // after a lead the other side holds one card less
            "O S 1C 4C,5C -",         // leading, the hands are alike in size
            "O S - - -",              // nothing to play
            "O S 1C -",               // four fields
            "O S 1C 2C - X/-",        // declared suits unknown
            "O S 9O,10O 2C,3C - O/O", // one pair declared by both sides
            "O S 1C 2C - -/- later",  // the last field is done or nothing
            "O N 2C 5O,1E 7B -/- done", // done is for the side to lead
            "",
            "O N - 3C 4C",            // north answers the 4 of Copas led by south with its 3
        };
        var output = new StringWriter();
        Analyzer.Run(new StringReader(string.Join("\n", lines)), output);
        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

        Assert.Equal(lines.Length, answers.Length);
        Assert.Equal("1C:31 3C:31", answers[0]);
        for (int i = 1; i < lines.Length - 1; i++) Assert.StartsWith("error: ", answers[i]);
        Assert.Contains("Z", answers[1]);
        Assert.Contains("12C", answers[2]);
        Assert.Contains("1C twice", answers[3]);
        Assert.Contains("1C twice", answers[4]);
        // The 3 of Copas beats the led 4 and takes the last trick: 10 and 10.
        Assert.Equal("3C:20", answers[^1]);
    }

    [Theory]
    [InlineData("E S 1O,3O,10O,9O,8O,7O 1C,3C,10C,9C,8C,7C -", "1O:70 3O:70 10O:70 9O:70 8O:70 7O:70")]
    // Answering a trump lead: only the trumps above it may be played, and the low one is worth more
    // (the ace then still takes the 3).
    [InlineData("O S 1O,5O,6C 3O,2C 4O", "1O:21 5O:31")]
    // Answering a plain lead without its suit: a trump must be played.
    [InlineData("O N 2C 5O,1E 7B", "5O:21")]
    public void Values_follow_the_obligations(string line, string answer)
    {
        Assert.Equal(answer, Analyzer.Answer(new EndgameSolver(), line));
    }
}
