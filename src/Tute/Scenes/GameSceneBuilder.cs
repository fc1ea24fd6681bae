/*
 * Builds the table for the match against the computer: the felt, the drawn stock, the controller
 * with its factories, then the cues, hint and exit dialog that work on that controller. The
 * controller gets functions rather than finished objects, so labels, sounds and the deck come into
 * being when it calls them. The order matters, as the later helpers take the controller and the
 * stock as arguments.
 */
using System.Numerics;
using Tute.Ads;
using Tute.Cards;
using Tute.Engine;
using Tute.Match;
using Tute.Menus;
using Tute.Table;

namespace Tute.Scenes;

/// <summary>"GameScene": the match against the computer.</summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// The start scene's image list and the main menu's play choice spell this name as a literal,
    /// so a rename must reach them too.
    /// </summary>
    public const string Name = "GameScene";

    public static void Build(Scene scene) => Build(scene, new DesktopAdvertising());

    /// <summary>The scene with an advertising service and, for simulations and tests, a seed for the deck's shuffles.</summary>
    public static void Build(Scene scene, AdvertisingService ads, int? deckSeed = null)
    {
        TableKit.CameraAndFelt(scene);
        var stock = scene.CreateSpriteObject("Stock", "Images/Table/DeckStack");
        // The position comes from the shared deck constants, so the drawn stack moves when they
        // change.
        stock.Position = new Vector3(Constants.ChangeCoord(Constants.DECK_POSX, Constants.DECK_POSY), -1);
        stock.SortingOrder = -1;

        var controllerObject = scene.CreateObject("SceneController");
        var controller = new SceneController
        {
            ads = ads,
            templates = new MatchTemplates
            {
                deckObject = s => { var d = Deck.Instantiate(s); d.Seed = deckSeed; return d; },
                Label = s => TableKit.Label(s, "Label", 0.34f, TableKit.LabelColor),
                msgPanel = TableKit.AlertBackdrop,
                alertMsg = s => TableKit.Label(s, "AlertMsg", 0.6f, TableKit.AlertColor),
                hallelujaSound = s => TableKit.Sound(s, "HallelujaSound", "Sounds/halleluja"),
                magnificatSound = s => TableKit.Sound(s, "MagnificatSound", "Sounds/magnificat"),
            },
        };
        // Attached only after the advertising service and the templates are set, so code that runs
        // on attachment finds both.
        controllerObject.AddComponent(controller);
        // Read once per build: the caption function below keeps this value until the scene is
        // built again.
        bool english = PrefKeys.IsEnglish(scene.Engine.Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
        TableCues.Create(scene, controller, controller.templates.Label, () => english ? "Computer" : "Máquina", stock);
        TableHint.Create(scene, controller);
        TableKit.VeilAndExitDialog(scene, controller);
    }
}
