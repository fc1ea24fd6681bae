/*
 * Pins the text, points and rank of cards, and the text and integer code of moves, by parsing,
 * printing and converting back. The card tests cover the whole deck and a list of strings that
 * must be refused. The move tests check chosen codes first, then sweep 256 codes and count the
 * valid ones.
 */
using Tute.Rules;

namespace Tute.Rules.Tests;

public class CardAndMoveTests
{
    [Fact]
    public void The_forty_cards_have_their_identifiers_points_and_rank()
    {
        var all = Card.All().ToList();
        Assert.Equal(40, all.Select(c => c.ToString()).Distinct().Count());
        Assert.All(all, c => Assert.Equal(c, Card.Parse(c.ToString())));
        // An ace is 11, a three 10, a king (10) 4, a knight (9) 3 and an 8 is 2: 30 a suit, 120 in
        // four.
        Assert.Equal(120, all.Sum(c => c.Points));
        Assert.Equal("1O", new Card(0).ToString());
        Assert.Equal("10B", new Card(39).ToString());
        Assert.Equal(Suit.Copas, Card.Parse("3C").Suit);
        // Within a suit, strongest first: 1, 3, 10, 9, 8, 7, 6, 5, 4, 2.
        var order = new[] { 1, 3, 10, 9, 8, 7, 6, 5, 4, 2 }.Select(v => Card.Of(Suit.Espadas, v)).ToList();
        for (int i = 0; i + 1 < order.Count; i++) Assert.True(order[i].Beats(order[i + 1]) && !order[i + 1].Beats(order[i]));
        // Rank counts only within a suit: an ace does not beat even the 2 of another.
        Assert.False(Card.Parse("1C").Beats(Card.Parse("2O")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0O")]
    [InlineData("11O")]
    [InlineData("01O")]
    [InlineData("1X")]
    [InlineData("1o")]
    [InlineData("10")]
    public void Text_that_names_no_card_is_refused(string text) => Assert.False(Card.TryParse(text, out _));

    [Theory]
    [InlineData("7O", 6, MoveKind.Play)]
    [InlineData("10B", 39, MoveKind.Play)]
    [InlineData("SO", 40, MoveKind.DeclarePair)]
    [InlineData("SB", 43, MoveKind.DeclarePair)]
    [InlineData("TR", 44, MoveKind.DeclareTuteKings)]
    [InlineData("TC", 45, MoveKind.DeclareTuteKnights)]
    [InlineData("X7O", 54, MoveKind.Exchange)]
    [InlineData("X2B", 79, MoveKind.Exchange)]
    public void Moves_have_a_stable_code_and_text(string text, int code, MoveKind kind)
    {
        var m = Move.Parse(text);
        Assert.Equal(code, m.Code);
        Assert.Equal(kind, m.Kind);
        Assert.Equal(text, m.ToString());
        Assert.True(Move.TryFromCode(code, out var back));
        Assert.Equal(m, back);
    }

    [Fact]
    public void Every_code_names_one_move_and_back()
    {
        int valid = 0;
        for (int code = 0; code < 256; code++)
        {
            if (!Move.TryFromCode(code, out var m)) continue;
            valid++;
            Assert.Equal(m, Move.Parse(m.ToString()));
        }
        // Plays take codes 0 to 39, pairs 40 to 43, tutes 44 and 45. An exchange is 48 plus its
        // card's index, so 7O (index 6) gives 54.
        Assert.Equal(40 + 4 + 2 + 40, valid);
        Assert.False(Move.TryParse("S", out _));
        Assert.False(Move.TryParse("X", out _));
        Assert.False(Move.TryParse("T", out _));
    }
}
