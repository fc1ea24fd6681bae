using Tute.Engine;
using Tute.Menus;

namespace Tute.Scenes;

/// <summary>The privacy statement shipped with the game, opened from the options screen and leading back to it.</summary>
public static class PrivacySceneBuilder
{
    public const string Name = "PrivacyScene";

    public static void Build(Scene scene)
    {
        var folder = scene.Engine.Prefs.Folder;
        TextScreenKit.Build(scene, "Privacy", new LanguageTextScreen { titleSpanish = "PRIVACIDAD", titleEnglish = "PRIVACY" },
            PrivacyText.Of(english: false, folder), PrivacyText.Of(english: true, folder), OptionsSceneBuilder.Name);
    }
}
