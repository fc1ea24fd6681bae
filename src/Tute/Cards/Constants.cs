/*
 * Keeps table positions and sizes in layout units, which callers turn into world points with
 * ChangeCoord when they place an object, as Deck does for its home and shuffle piles. The
 * conversion subtracts half the screen size and then divides by 100. It suits positions only: a
 * width or height needs the division without the offset.
 */
namespace Tute.Cards;

/// <summary>Layout constants of the 1136 × 640 design screen and its conversion to world points.</summary>
public static class Constants
{
    /// <summary>
    /// At 100 units to a world unit, 90 by 136 gives 0.9 by 1.36, the fallback collider size that
    /// CardTemplate writes out itself, so a change here does not reach it.
    /// </summary>
    public static readonly int CARD_WIDTH = 90;
    public static readonly int CARD_HEIGHT = 136;
    public static readonly int BUTTON_SIZEX = 150;
    public static readonly int BUTTON_SIZEY = 66;
    /// <summary>
    /// Half of this is the horizontal offset in ChangeCoord, so widening it by 100 moves converted
    /// points 0.5 world units left.
    /// </summary>
    public static readonly int SCREEN_SIZEX = 1136;
    public static readonly int SCREEN_SIZEY = 640;
    public static readonly Tute.Engine.Sprite? cardBack = null;
    public static readonly int DeckWidth = 87;
    public static readonly int DeckHeight = 115;
    public static readonly int CARDS_TABLE_POSX = 425;
    public static readonly int CARDS_TABLE_POSY = 240;
    public static readonly int DECK_POSX = 70;
    /// <summary>
    /// Half the screen height, so the deck converts to world y 0.
    /// </summary>
    public static readonly int DECK_POSY = 320;
    public static readonly int PLAYER_HAND_POSX = 200;
    public static readonly int PLAYER_HAND_POSY = 136;
    public static readonly int MACHINE_HAND_POSX = 200;
    public static readonly int MACHINE_HAND_POSY = 572;
    public static readonly int playerDeckPosX = 35;
    public static readonly int playerDeckPosY = 504;
    public static readonly int playerStatsPosX = 15;
    public static readonly int playerStatsPosY = 565;
    public static readonly int machineDeckPosX = 1041;
    public static readonly int machineDeckPosY = 0;
    public static readonly int machineStatsPosX = 1150;
    public static readonly int machineStatsPosY = 50;
    public static readonly int markDeckWidth = 85;
    public static readonly int markDeckHeight = 205;
    public static readonly int ColumPlayerPosX = 300;
    public static readonly int ColumPlayerPosY = 90;
    public static readonly int ColumCpuPosX = 500;
    public static readonly int ColumCpuPosY = 90;
    public static readonly int trophyWidth = 121;
    public static readonly int trophyHeight = 199;
    public static readonly float cardPlayerPosY = 368.0f;
    public static readonly int statsPosX = 229;
    public static readonly int statsPosY = 114;

    /// <summary>Layout units (origin at the lower left of the design screen) to world units (origin at its centre).</summary>
    public static Vector2 ChangeCoord(Vector2 pos) =>
        new((pos.X + SCREEN_SIZEX * -0.5f) / 100f, (pos.Y + SCREEN_SIZEY * -0.5f) / 100f);

    /// <summary>
    /// Deck's home (70, 320) becomes ((70 - 568) / 100, (320 - 320) / 100) = (-4.98, 0).
    /// </summary>
    public static Vector2 ChangeCoord(float x, float y) => ChangeCoord(new Vector2(x, y));
}
