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
        bool mustBeat = prefs.GetInt(PrefKeys.MustBeatWhenFollowing, PrefKeys.DefaultMustBeatWhenFollowing) == 1;
        int matchTo = prefs.GetInt(PrefKeys.MatchTo, PrefKeys.DefaultMatchTo);
        TextScreenKit.Build(scene, "Rules", new RulesController(),
            RulesText.Of(english: false, mustBeat, matchTo), RulesText.Of(english: true, mustBeat, matchTo));
    }
}
