namespace Tute.History;

/// <summary>
/// A value for each side, held inline (a record holds several; no arrays to allocate): the two
/// seats of two players or the two pairs of four; with three, a third for the third player.
/// </summary>
public struct Sides<T>
{
    public T Seat0, Seat1, Seat2;

    public Sides(T seat0, T seat1)
    {
        Seat0 = seat0;
        Seat1 = seat1;
        Seat2 = default!;
    }

    public Sides(T seat0, T seat1, T seat2)
    {
        Seat0 = seat0;
        Seat1 = seat1;
        Seat2 = seat2;
    }

    public T this[int seat]
    {
        readonly get => seat == 0 ? Seat0 : seat == 1 ? Seat1 : Seat2;
        set
        {
            if (seat == 0) Seat0 = value;
            else if (seat == 1) Seat1 = value;
            else Seat2 = value;
        }
    }

    public static implicit operator Sides<T>(T[] values) => values.Length > 2 ? new(values[0], values[1], values[2]) : new(values[0], values[1]);

    public override readonly string ToString() => $"{Seat0} {Seat1}";
}
