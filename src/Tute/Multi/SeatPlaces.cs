using System.Numerics;
using Tute.Engine;
using Tute.Rules;

namespace Tute.Multi;

/// <summary>Where a seat sits around the table, seen from the person's seat at the bottom.</summary>
public enum Place { Bottom, Right, Top, Left }

/// <summary>
/// The layout of one seat in world units of the 1136 × 640 design screen: its badge and words, its
/// hand, the pile of its tricks, its card in the trick, where the turned trump lies when it deals,
/// and where the cards it declares are shown.
/// </summary>
/// <param name="Badge">The seat's badge (the turn glows behind it).</param>
/// <param name="Words">The first line of its name and counts.</param>
/// <param name="Align">How its words stand against <paramref name="Words"/>.</param>
/// <param name="Hand">The centre of its hand.</param>
/// <param name="Step">From one card of the hand to the next, at most.</param>
/// <param name="Room">The length the hand may take along its step.</param>
/// <param name="HandScale">The size of its cards (1 for the person's).</param>
/// <param name="Pile">Its tricks won.</param>
/// <param name="Trick">Its card in the trick.</param>
/// <param name="Trump">The turned trump while it deals.</param>
/// <param name="Shown">The centre of the cards it declares or exchanges.</param>
public readonly record struct SeatPlace(Vector2 Badge, Vector2 Words, TextAlign Align, Vector2 Hand, Vector2 Step, float Room,
    float HandScale, Vector2 Pile, Vector2 Trick, Vector2 Trump, Vector2 Shown)
{
    /// <summary>The card size at scale 1, world units.</summary>
    public static readonly Vector2 CardSize = new(0.9f, 1.36f);

    /// <summary>The place of a seat in a form: the person at the bottom, the next to play on the right, then the top (with four), then the left.</summary>
    public static Place Of(Seat seat, int seats) => seats == 3
        ? (int)seat switch { 0 => Place.Bottom, 1 => Place.Right, _ => Place.Left }
        : (Place)(int)seat;

    /// <summary>The layout of a place.</summary>
    public static SeatPlace At(Place p) => p switch
    {
        Place.Bottom => new(new(-5.3f, -0.9f), new(-4.97f, -0.78f), TextAlign.Left, new(0, -2.42f), new(0.95f, 0), 8.1f, 1f,
            new(4.95f, -1.25f), new(0, -0.5f), new(-5.05f, -2.4f), new(-2.6f, -1.05f)),
        Place.Right => new(new(5.28f, 1.95f), new(4.95f, 2.06f), TextAlign.Right, new(5.1f, 0.3f), new(0, -0.1f), 1.2f, 0.5f,
            new(4.3f, 0.98f), new(1.1f, 0.25f), new(4.2f, 0f), new(3.0f, 0.95f)),
        Place.Top => new(new(-2.85f, 2.7f), new(-2.52f, 2.81f), TextAlign.Left, new(0.8f, 2.6f), new(0.2f, 0), 1.8f, 0.55f,
            new(0.8f, 1.75f), new(0, 0.95f), new(2.55f, 2.5f), new(2.55f, 1.2f)),
        _ => new(new(-5.28f, 1.95f), new(-4.95f, 2.06f), TextAlign.Left, new(-5.1f, 0.3f), new(0, -0.1f), 1.2f, 0.5f,
            new(-4.3f, 0.98f), new(-1.1f, 0.25f), new(-4.2f, 0f), new(-3.0f, 0.95f)),
    };

    /// <summary>Where card <paramref name="k"/> of <paramref name="count"/> stands in this hand.</summary>
    public Vector2 CardAt(int k, int count)
    {
        if (count <= 1) return Hand;
        float len = Step.Length();
        float step = MathF.Min(len, Room / (count - 1));
        var dir = Step / len;
        return Hand + dir * step * (k - (count - 1) / 2f);
    }

    /// <summary>
    /// Where card <paramref name="k"/> of <paramref name="count"/> stands, and its scale, when the
    /// hand of a place lies face up for a spectator (a replay): the person's row higher and smaller
    /// than in play, clear of a replay's controls below it; a side seat's cards in two columns
    /// between its words and the person's, each card's corner showing; the top seat's in one row.
    /// </summary>
    public static (Vector2 At, float Scale) Open(Place p, int k, int count)
    {
        const float side = 0.5f, top = 1.1f, height = 1.4f;
        switch (p)
        {
            case Place.Bottom:
            {
                float step = count <= 1 ? 0 : MathF.Min(0.8f, 7.6f / (count - 1));
                return (new Vector2(step * (k - (count - 1) / 2f), -1.75f), 0.85f);
            }
            case Place.Top:
            {
                const float step = 0.32f;
                return (new Vector2(0.6f + step * (k - (count - 1) / 2f), 2.55f), side);
            }
            default:
            {
                int rows = Math.Max(1, (count + 1) / 2), column = k / rows, row = k % rows;
                float step = rows <= 1 ? 0 : MathF.Min(0.3f, height / (rows - 1));
                float x = p == Place.Right ? 4.82f + column * 0.5f : -5.32f + column * 0.5f;
                return (new Vector2(x, top - row * step), side);
            }
        }
    }

    /// <summary>The turned trump beside a dealer whose hand lies face up (a replay): the person's stands beside its raised row.</summary>
    public static Vector2 OpenTrump(Place p) => p == Place.Bottom ? new Vector2(-5.05f, -1.85f) : At(p).Trump;
}
