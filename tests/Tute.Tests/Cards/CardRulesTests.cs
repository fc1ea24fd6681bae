/*
 * Pins the card arithmetic: the points of each value, the identifier at a build index and the
 * conversion of layout units to world points. The tables check single cases, and one test walks
 * the whole deck for duplicates and its total.
 */
using Tute.Cards;

namespace Tute.Tests.Cards;

public class CardRulesTests
{
    [Theory]
    [InlineData(1, 11)]
    [InlineData(3, 10)]
    [InlineData(10, 4)]
    [InlineData(9, 3)]
    [InlineData(8, 2)]
    [InlineData(2, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 0)]
    [InlineData(7, 0)]
    public void Points_by_value(int value, int points) => Assert.Equal(points, CardRules.Points(value));

    [Theory]
    [InlineData(0, "1O")]
    [InlineData(9, "10O")]
    [InlineData(10, "1C")]
    [InlineData(19, "10C")]
    [InlineData(20, "1E")]
    [InlineData(29, "10E")]
    [InlineData(30, "1B")]
    [InlineData(39, "10B")]
    public void Identifiers_follow_the_build_order(int index, string id)
    {
        // Each suit takes ten indices: 19 is the second suit, C, with value 9 + 1, so 10C.
        var (suit, value) = CardRules.AtBuildIndex(index);
        Assert.Equal(id, CardRules.CardID(value, suit));
    }

    [Fact]
    public void The_deck_holds_forty_distinct_identifiers_and_120_points()
    {
        var ids = CardRules.AllIds().ToList();
        Assert.Equal(40, ids.Distinct().Count());
        // Each suit gives 11 + 10 + 4 + 3 + 2 = 30 points, four times 120.
        Assert.Equal(120, Enumerable.Range(0, 40).Sum(i => CardRules.Points(CardRules.AtBuildIndex(i).value)));
    }

    [Theory]
    [InlineData(568, 320, 0, 0)]
    [InlineData(0, 0, -5.68, -3.2)]
    [InlineData(70, 320, -4.98, 0)]
    [InlineData(260, 136, -3.08, -1.84)]
    public void ChangeCoord_converts_layout_units_to_world_points(float x, float y, double wx, double wy)
    {
        // (260, 136) gives (260 - 568) / 100 = -3.08 and (136 - 320) / 100 = -1.84.
        var w = Constants.ChangeCoord(x, y);
        Assert.Equal(wx, w.X, 4);
        Assert.Equal(wy, w.Y, 4);
    }
}
