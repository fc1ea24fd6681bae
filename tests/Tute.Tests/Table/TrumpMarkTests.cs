using Tute.Rules;
using Tute.Table;
using Tute.Tests.Match;
using State = Tute.Table.TableState;

namespace Tute.Tests.Table;

public class TrumpMarkTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_trump_mark_stands_at_the_stock_from_the_last_draw_until_the_deal_ends(float lang)
    {
        var t = new GameTable(lang);
        var person = new SimulatedPerson(t.Host);
        var mark = t.Host.Scene.FindComponent<TrumpMark>()!;
        Suit? trump = null;
        bool seenInLastCards = false, settledBefore = false;
        Assert.True(t.Host.RunUntil(() =>
        {
            person.Act();
            var c = t.C;
            if (c.gameState == State.Playing) trump = c.Seen.TrumpSuit;
            // While the stock lasts the turned card names the trump; the mark stays away.
            if (c.gameState == State.Playing) Assert.False(mark.Shown, "a mark while the turned card lies there");
            // The cards settle at the end of a frame (the tweens run after the components): the mark stands from the next.
            bool settled = c.gameState == State.LastCards && !c.CheckAnimations();
            if (settled && settledBefore)
            {
                Assert.True(mark.Shown, "no mark in the last cards");
                Assert.True(mark.caption.gameObject.ActiveSelf);
                Assert.Equal("Images/Table/Trump" + trump!.Value.Name(), mark.mark.Sprite!.Path);
                seenInLastCards = true;
            }
            settledBefore = settled;
            return c.gameState == State.RoundEnd;
        }, 600));
        Assert.True(seenInLastCards);
        t.Host.Step();
        Assert.False(mark.Shown);
        Assert.Equal(lang == 0 ? "Triunfo" : "Trumps", mark.caption.Text);
    }
}
