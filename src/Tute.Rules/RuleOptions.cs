namespace Tute.Rules;

/// <summary>
/// The rule settings of a match. <see cref="Default"/> is the game as designed; every table,
/// the computer and the tools read the same value.
/// </summary>
public readonly record struct RuleOptions
{
    /// <summary>The designed rules.</summary>
    public static RuleOptions Default => new();

    /// <summary>
    /// In the last cards, an answer in the suit led (not trumps) must beat the led card when the
    /// hand can. Off by default: today only a trump lead must be beaten.
    /// </summary>
    public bool MustBeatWhenFollowing { get; init; }

    /// <summary>
    /// At most one declaration (pair or tute) per trick won. On by default; the online table
    /// lets a side declare every pair it holds in the same turn.
    /// </summary>
    public bool OneDeclarationPerTurn { get; init; } = true;

    /// <summary>Creates the designed rules.</summary>
    public RuleOptions() { }

    /// <summary>The rules of the online table: several declarations may follow one trick.</summary>
    public static RuleOptions Online => new() { OneDeclarationPerTurn = false };
}
