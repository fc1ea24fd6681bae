/*
 * Lays out the main menu and hands each control to one MainMenuController, which is created first
 * and filled in field by field. The captions written here are Spanish, and the controller also
 * receives the label objects so that it can reach their text. Controls that depend on the table's
 * seats start hidden. The quit dialog, the play choice and the navigator come last, in that order.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Menus;

namespace Tute.Scenes;

/// <summary>The main menu: title, the four large buttons and the screen-fitting switch.</summary>
public static class MainSceneBuilder
{
    /// <summary>
    /// GameScenes.StartScene looks for this name as a literal; if only this constant changed, a
    /// plain start would open the card gallery.
    /// </summary>
    public const string Name = "MainScene";

    public static void Build(Scene scene)
    {
        // The controller comes first: its early set-up (the first-run configuration) must run
        // before the camera's fitting sets up.
        var controller = scene.CreateObject("MainMenu").AddComponent(new MainMenuController());
        // The controller is already attached here, so its camera and buttons are still unset
        // during its early set-up.
        controller.cam = SceneKit.MainCamera(scene);
        MenuStyle.AddBackground(scene);

        var title = scene.CreateSpriteObject("Title", MenuStyle.Title, SortingLayers.UI, 5);
        title.Position = new Vector3(0, 1.95f, 0);
        // Without the title image, a text label a little higher up takes its place, so the menu
        // still has a heading.
        if (title.Sprite == null)
            MenuStyle.AddLabel(scene, "Title Text", new Vector2(0, 2.05f), "Tute", 1.3f, MenuStyle.Gold, MenuStyle.TitleFont, outline: MenuStyle.InkRed);

        controller.playButton = MenuStyle.AddMenuButton(scene, "PlayButton", new Vector2(0, 0.32f), "JUGAR");
        controller.multiplayerButton = MenuStyle.AddMenuButton(scene, "MultiplayerButton", new Vector2(0, -0.53f), "ONLINE");
        controller.rulesButton = MenuStyle.AddMenuButton(scene, "RulesButton", new Vector2(0, -1.38f), "REGLAS");
        controller.optionsButton = MenuStyle.AddMenuButton(scene, "OptionsButton", new Vector2(0, -2.23f), "OPCIONES");
        controller.playText = controller.playButton.Caption;
        // How many play, right of JUGAR (shown once the table seats three and four).
        controller.playersText = MenuStyle.AddLabel(scene, "PlayersText", new Vector2(2.85f, 0.82f), "Jugadores", 0.22f,
            MenuStyle.Cream, MenuStyle.CaptionFont, outline: MenuStyle.Shadow);
        // One button for each allowed number of players, both ends included: limits of 2 and 4
        // would give 4 - 2 + 1 = 3 buttons.
        controller.playersButtons = new UIButton[PrefKeys.MaxPlayers - PrefKeys.MinPlayers + 1];
        for (int i = 0; i < controller.playersButtons.Length; i++)
        {
            // The index counts from zero and the number of players from the minimum, so anything
            // that reads the array must add the minimum back. Buttons are 0.52 wide and 0.6 apart,
            // which leaves a gap of 0.08.
            int players = PrefKeys.MinPlayers + i;
            var b = UIButton.Create(scene, "Players" + players, null, new Vector2(2.25f + 0.6f * i, 0.32f),
                players.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.52f, 0.52f), SortingLayers.UI, 10, 0.3f, MenuStyle.CaptionFont);
            MenuStyle.WithClick(b);
            controller.playersButtons[i] = b;
            // Hidden together with its heading below; whatever shows one must show the other.
            b.gameObject.SetActive(false);
        }
        controller.playersText.gameObject.SetActive(false);
        controller.rulesText = controller.rulesButton.Caption;
        controller.optionsText = controller.optionsButton.Caption;

        controller.aspectRButton = UIButton.Create(scene, "AspectRatioButton", MenuStyle.ButtonSmall, new Vector2(4.35f, 2.78f),
            "Pantalla", new Vector2(2.2f, 0.56f), SortingLayers.UI, 10, 0.26f, MenuStyle.CaptionFont);
        MenuStyle.WithClick(controller.aspectRButton);
        // The same fallback colour as the statistics button, which mirrors this one on the left at
        // x -4.35.
        controller.aspectRButton.FallbackColor = ColorF.FromBytes(40, 80, 160);
        controller.aspectRatioText = controller.aspectRButton.Caption;
        controller.aspectStateText = MenuStyle.AddLabel(scene, "AspectRatioState", new Vector2(4.35f, 2.28f), "", 0.18f,
            MenuStyle.Cream, MenuStyle.BodyFont, outline: MenuStyle.Shadow);

        controller.statsButton = UIButton.Create(scene, "StatsButton", MenuStyle.ButtonSmall, new Vector2(-4.35f, 2.78f),
            "Estadísticas", new Vector2(2.2f, 0.56f), SortingLayers.UI, 10, 0.26f, MenuStyle.CaptionFont);
        MenuStyle.WithClick(controller.statsButton);
        controller.statsButton.FallbackColor = ColorF.FromBytes(40, 80, 160);
        controller.statsText = controller.statsButton.Caption;

        HomePanel.CreateQuitDialog(scene);
        // After the quit dialog, which leaves Escape to the choice while the choice is open.
        var choice = HomePanel.CreatePlayChoice(scene);
        // Must match the name GameSceneBuilder registers, or the choice leads to a scene the
        // engine does not know.
        choice.leaveTo = "GameScene";
        controller.playChoice = choice;
        scene.CreateObject("Navigator").AddComponent(new UINavigator());
    }
}
