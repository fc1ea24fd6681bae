/*
 * Pins the set of card ids: forty distinct texts, a full-deck check that accepts them in reverse
 * order, and a validity check that refuses near misses, empty text and null.
 */
namespace Tute.Protocol.Tests;

public class CardIdsTests
{
    [Fact]
    public void The_deck_has_forty_distinct_ids_from_1O_to_10B()
    {
        Assert.Equal(40, CardIds.All.Distinct().Count());
        Assert.Contains("1O", CardIds.All);
        Assert.Contains("10B", CardIds.All);
        Assert.True(CardIds.IsFullDeck(CardIds.All.Reverse().ToArray()));
    }

    [Theory]
    [InlineData("0O")]
    [InlineData("11C")]
    [InlineData("1X")]
    [InlineData("01O")]
    [InlineData(" 1O")]
    [InlineData("")]
    [InlineData(null)]
    public void Ids_outside_the_deck_are_not_valid(string? id) => Assert.False(CardIds.IsValid(id));
}
