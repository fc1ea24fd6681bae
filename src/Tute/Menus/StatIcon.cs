using Tute.Engine;

namespace Tute.Menus;

/// <summary>The tick and cross sprites of a statistics row; the row's object shows one of them.</summary>
public sealed class StatIcon : Component
{
    public Sprite? iconOK;
    public Sprite? iconWrong;
}
