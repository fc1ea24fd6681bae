/*
 * Loads the game scene without a window, lets the autoplay run to its trick and compares the cards
 * shown, so that equal seeds must give equal tables and different seeds different ones.
 */
using Tute.Engine;
using Tute.Match;
using Tute.Scenes;
using Tute.Tests.Support;

namespace Tute.Tests.App;

public class AutoplaySeedTests
{
    // What the table shows when the autoplay reaches its trick: the person's hand, the trick, the trump card.
    private static string TrickShown(int seed)
    {
        var host = new HeadlessHost(new EngineOptions { PrefsFolder = TestHosts.NewPrefsFolder(), LogToFile = false, LogToConsole = false },
            e => GameScenes.Register(e, seed));
        host.LoadScene(GameSceneBuilder.Name);
        host.Step();
        // The hook gets the same seed as the registered scenes and does its work within this call,
        // so the cards are read at once, without further steps.
        Autoplay.Hook("trick", seed)!(host.Engine);
        var c = host.Scene.FindComponent<SceneController>()!;
        return $"{string.Join(",", c.player.handPlayer.Select(x => x.CardID))} | {c.cardTablePlayer?.CardID} {c.cardTableCpu?.CardID} | {c.cardSuit?.CardID}";
    }

    [Fact]
    public void A_seed_fixes_the_deal_the_autoplay_plays_from_the_first_shuffle()
    {
        var first = TrickShown(7);
        Assert.Equal(first, TrickShown(7));
        Assert.NotEqual(first, TrickShown(8));
    }
}
