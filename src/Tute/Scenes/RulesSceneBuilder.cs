/*
 * Builds the rules screen by composing the text in both languages from the current preferences and
 * handing both to TextScreenKit. The settings are read on each build, so the rules shown match the
 * options in force when the screen opens.
 */
using Tute.Engine;
using Tute.Menus;

namespace Tute.Scenes;

/// <summary>The rules screen: a parchment panel with the scrolling rules, the title and the exit dialog.</summary>
public static class RulesSceneBuilder
{
    public const string Name = "RulesScene";

    public static void Build(Scene scene)
    {
        var prefs = scene.Engine.Prefs;
        // Stored as a number: only 1 counts as on.
        bool mustBeat = prefs.GetInt(PrefKeys.MustBeatWhenFollowing, PrefKeys.DefaultMustBeatWhenFollowing) == 1;
        int matchTo = prefs.GetInt(PrefKeys.MatchTo, PrefKeys.DefaultMatchTo);
        var pairs = PrefKeys.FormOptions(prefs, Tute.Rules.TuteForm.Pairs);
        // The part on the other forms is also told whether the multi-player table's scene is
        // registered.
        string Text(bool english) => RulesText.Of(english, mustBeat, matchTo) + "\n"
            + RulesText.Forms(english, pairs.NoNeedToBeatPartner, pairs.EitherPartnerDeclares, scene.Engine.HasScene(MainMenuController.MultiTableScene));
        TextScreenKit.Build(scene, "Rules", new RulesController(), Text(false), Text(true));
    }
}
