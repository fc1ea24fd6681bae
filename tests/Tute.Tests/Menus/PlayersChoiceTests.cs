/*
 * Checks the choice of two, three or four players in the main menu, from the tap that stores it to
 * the table that JUGAR opens. One test runs on the scenes the game registers itself; the other
 * uses Menu, which fills in missing match scenes with plain ones, so that opening a table needs no
 * real match. Both set InitConf and any stored choice before MainScene loads, because the menu
 * reads them as it starts.
 */
using Tute.Engine;
using Tute.Menus;
using Tute.Tests.Support;

namespace Tute.Tests.Menus;

/// <summary>The main menu's choice of how many play.</summary>
public class PlayersChoiceTests
{
    /// <summary>
    /// Registers a bare scene, a camera and a HomePanel, for each match scene the engine does not
    /// have yet. With formsTable false the table for three and four is not added. The prefs action
    /// runs after InitConf is set, so a caller can override it.
    /// </summary>
    private static HeadlessHost Menu(bool formsTable, Action<PreferenceStore>? prefs = null)
    {
        var host = TestHosts.Create(1136, 640, null, e =>
        {
            foreach (var name in MenuHosts.MatchScenes.Append(MainMenuController.MultiTableScene))
            {
                if (e.HasScene(name) || (name == MainMenuController.MultiTableScene && !formsTable)) continue;
                e.RegisterScene(name, s => { Tute.Scenes.SceneKit.MainCamera(s); HomePanel.Create(s); });
            }
        });
        host.Engine.Prefs.SetInt(PrefKeys.InitConf, 1);
        prefs?.Invoke(host.Engine.Prefs);
        host.LoadScene("MainScene");
        host.Step();
        return host;
    }

    // The game's own scenes seat three and four: the menu offers the choice, and a stored 4 opens that table.
    [Fact]
    public void The_game_offers_three_and_four_and_opens_their_table()
    {
        var host = TestHosts.Create(1136, 640);
        host.Engine.Prefs.SetInt(PrefKeys.InitConf, 1);
        // Stored before the menu loads, so the 4 read from the controller below comes from the
        // preferences and not from a tap.
        host.Engine.Prefs.SetInt(PrefKeys.Players, 4);
        host.LoadScene("MainScene");
        host.Step();
        Assert.True(host.Obj("Players3").ActiveInHierarchy);
        Assert.True(host.Obj("PlayersText").ActiveInHierarchy);
        Assert.Equal(4, host.Find<MainMenuController>().Players);
        host.TapAndStep("PlayButton");
        host.Step();
        Assert.Equal(MainMenuController.MultiTableScene, host.Scene.Name);
        // The scene's name alone would also fit a bare scene; finding a MultiTable shows that the
        // real table was built.
        Assert.NotNull(host.Scene.FindComponent<Tute.Multi.MultiTable>());
    }

    // The choice is stored by a tap, shown in gold, kept for the next visit, and JUGAR opens the table it names.
    [Theory]
    [InlineData(0f, "Jugadores", 3, MainMenuController.MultiTableScene)]
    [InlineData(1f, "Players", 4, MainMenuController.MultiTableScene)]
    [InlineData(0f, "Jugadores", 2, "GameScene")]
    public void The_choice_of_players_is_stored_and_opens_its_table(float lang, string caption, int players, string scene)
    {
        var host = Menu(formsTable: true, p => p.SetFloat(PrefKeys.Lang, lang));
        var menu = host.Find<MainMenuController>();
        Assert.Equal(caption, host.Obj("PlayersText").GetComponent<Tute.Engine.TextLabel>()!.Text);
        Assert.Equal(2, menu.Players);
        // Two is already chosen at the start, so the test moves to 4 first. The tap on 2 is then a
        // real change that has to be stored.
        if (players == 2) host.TapAndStep("Players4");
        host.TapAndStep("Players" + players);
        Assert.Equal(players, menu.Players);
        Assert.Equal(players, host.Reread().GetInt(PrefKeys.Players, -1));
        // Goes through all three buttons, so a button that kept its gold caption or chosen colour
        // after another was tapped is caught too.
        for (int n = 2; n <= 4; n++)
        {
            var b = host.Obj("Players" + n).GetComponent<UIButton>()!;
            Assert.Equal(n == players ? MenuStyle.Gold : MenuStyle.Cream, b.Caption!.Color);
            Assert.Equal(n == players ? MainMenuController.ChosenColor : MainMenuController.OtherColor, b.FallbackColor);
        }
        // Leaving for another scene and coming back makes the menu start again, so the choice has
        // to come from the store.
        host.LoadScene("OptionsScene");
        host.Step();
        host.LoadScene("MainScene");
        host.Step();
        Assert.Equal(players, host.Find<MainMenuController>().Players);
        host.TapAndStep("PlayButton");
        host.Step();
        // Two players go to GameScene, while three and four share one scene.
        Assert.Equal(scene, host.Scene.Name);
    }
}
