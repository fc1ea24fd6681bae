namespace Tute.Rules;

/// <summary>
/// One of the two sides of a deal, by index. Which person sits where is the table's business
/// (against the computer the person is usually seat 0; online, this device is seat 0).
/// </summary>
public enum Seat : byte
{
    /// <summary>Seat 0.</summary>
    Zero = 0,
    /// <summary>Seat 1.</summary>
    One = 1,
}

/// <summary>Helpers for <see cref="Seat"/>.</summary>
public static class Seats
{
    /// <summary>The other seat.</summary>
    public static Seat Other(this Seat seat) => (Seat)(1 - (int)seat);

    /// <summary>0 or 1.</summary>
    public static int Index(this Seat seat) => (int)seat;
}
