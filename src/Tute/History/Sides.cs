namespace Tute.History;

/// <summary>A value for each of the two seats, held inline (a record holds several; no arrays to allocate).</summary>
public struct Sides<T>
{
    public T Seat0, Seat1;

    public Sides(T seat0, T seat1)
    {
        Seat0 = seat0;
        Seat1 = seat1;
    }

    public T this[int seat]
    {
        readonly get => seat == 0 ? Seat0 : Seat1;
        set
        {
            if (seat == 0) Seat0 = value;
            else Seat1 = value;
        }
    }

    public static implicit operator Sides<T>(T[] both) => new(both[0], both[1]);

    public override readonly string ToString() => $"{Seat0} {Seat1}";
}
