namespace Tute.Protocol;

/// <summary>The declaration types carried by <see cref="NetworkTags.PlayerSing"/>.</summary>
public static class SingTypes
{
    /// <summary>20 or 40 in Oros.</summary>
    public const string Oros = "O";

    /// <summary>20 or 40 in Copas.</summary>
    public const string Copas = "C";

    /// <summary>20 or 40 in Espadas.</summary>
    public const string Espadas = "E";

    /// <summary>20 or 40 in Bastos.</summary>
    public const string Bastos = "B";

    /// <summary>Tute of kings.</summary>
    public const string TuteReyes = "TR";

    /// <summary>Tute of knights.</summary>
    public const string TuteCaballos = "TC";

    /// <summary>Whether <paramref name="type"/> is one of the six declaration types (case-sensitive).</summary>
    public static bool IsValid(string? type) =>
        type is Oros or Copas or Espadas or Bastos or TuteReyes or TuteCaballos;
}
