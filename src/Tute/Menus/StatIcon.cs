using Tute.Engine;

namespace Tute.Menus;

/// <summary>The two images of a statistics row icon: a success and a failure.</summary>
public sealed class StatIcon : Component
{
    public const string IconOkPath = "Images/correct";
    public const string IconWrongPath = "Images/wrong";

    public Sprite? iconOK;
    public Sprite? iconWrong;

    /// <summary>Adds a StatIcon to an object with both images loaded.</summary>
    public static StatIcon AddTo(GameObject o)
    {
        var r = o.Scene.Engine.Resources;
        return o.AddComponent(new StatIcon { iconOK = r.LoadSprite(IconOkPath), iconWrong = r.LoadSprite(IconWrongPath) });
    }
}
