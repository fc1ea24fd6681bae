namespace Tute.Rules;

/// <summary>The kinds of move.</summary>
public enum MoveKind : byte
{
    /// <summary>Put a card of the hand on the table.</summary>
    Play,
    /// <summary>Declare (sing) the king and knight of a suit: 20, or 40 in trumps.</summary>
    DeclarePair,
    /// <summary>Declare the four kings: the deal ends and the game is won.</summary>
    DeclareTuteKings,
    /// <summary>Declare the four knights: the deal ends and the game is won.</summary>
    DeclareTuteKnights,
    /// <summary>Give the seven (or the two) of trumps for the turned-up trump card.</summary>
    Exchange,
}

/// <summary>
/// A move, packed in one stable number (<see cref="Code"/>) and one stable text (<see cref="ToString"/>):
/// <list type="table">
/// <item><term>Play card c</term><description>code c.Index (0 … 39); text the card id, "7O"</description></item>
/// <item><term>Declare the pair of suit s</term><description>code 40 + s (40 … 43); text "S" + letter, "SO", "SC", "SE", "SB"</description></item>
/// <item><term>Tute of kings</term><description>code 44; text "TR"</description></item>
/// <item><term>Tute of knights</term><description>code 45; text "TC"</description></item>
/// <item><term>Exchange, giving card c</term><description>code 48 + c.Index (48 … 87); text "X" + card id, "X7O"</description></item>
/// </list>
/// These encodings are stored in histories; they never change.
/// </summary>
public readonly struct Move : IEquatable<Move>
{
    private const int PairBase = 40, TuteKingsCode = 44, TuteKnightsCode = 45, ExchangeBase = 48;

    /// <summary>The stable code, 0 … 87 (see the type's summary).</summary>
    public readonly byte Code;

    private Move(int code) => Code = (byte)code;

    /// <summary>Play a card.</summary>
    public static Move Play(Card card) => new(card.Index);
    internal static Move PlayIndex(int index) => new(index);
    /// <summary>Declare the pair (king and knight) of a suit.</summary>
    public static Move DeclarePair(Suit suit) => new(PairBase + (int)suit);
    /// <summary>Declare the four kings.</summary>
    public static Move TuteKings => new(TuteKingsCode);
    /// <summary>Declare the four knights.</summary>
    public static Move TuteKnights => new(TuteKnightsCode);
    /// <summary>Give this card (the seven or the two of trumps) for the turned-up trump card.</summary>
    public static Move Exchange(Card given) => new(ExchangeBase + given.Index);

    /// <summary>The move of a code, or false when the code names none.</summary>
    public static bool TryFromCode(int code, out Move move)
    {
        move = new Move(code);
        return code is >= 0 and < TuteKnightsCode + 1 || code is >= ExchangeBase and < ExchangeBase + Card.Count;
    }

    /// <summary>What kind of move this is.</summary>
    public MoveKind Kind => Code switch
    {
        < PairBase => MoveKind.Play,
        < TuteKingsCode => MoveKind.DeclarePair,
        TuteKingsCode => MoveKind.DeclareTuteKings,
        TuteKnightsCode => MoveKind.DeclareTuteKnights,
        _ => MoveKind.Exchange,
    };

    /// <summary>The card played, or the card given in an exchange.</summary>
    public Card Card => Code < PairBase ? new Card(Code) : Code >= ExchangeBase ? new Card(Code - ExchangeBase) : throw new InvalidOperationException($"{this} has no card");

    /// <summary>The suit of a pair declared.</summary>
    public Suit Suit => Kind == MoveKind.DeclarePair ? (Suit)(Code - PairBase) : throw new InvalidOperationException($"{this} has no suit");

    /// <summary>Whether this is a declaration (pair or tute).</summary>
    public bool IsDeclaration => Code is >= PairBase and <= TuteKnightsCode;

    /// <summary>The stable text (see the type's summary).</summary>
    public override string ToString() => Kind switch
    {
        MoveKind.Play => Card.ToString(),
        MoveKind.DeclarePair => "S" + Suit.Letter(),
        MoveKind.DeclareTuteKings => "TR",
        MoveKind.DeclareTuteKnights => "TC",
        _ => "X" + Card,
    };

    /// <summary>Reads the stable text of a move.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Move move)
    {
        move = default;
        if (text.SequenceEqual("TR")) { move = TuteKings; return true; }
        if (text.SequenceEqual("TC")) { move = TuteKnights; return true; }
        if (text.Length == 2 && text[0] == 'S' && Suits.TryParse(text[1..], out var s)) { move = DeclarePair(s); return true; }
        if (text.Length > 1 && text[0] == 'X' && Card.TryParse(text[1..], out var g)) { move = Exchange(g); return true; }
        if (Card.TryParse(text, out var c)) { move = Play(c); return true; }
        return false;
    }

    /// <summary>Reads the stable text of a move; throws <see cref="FormatException"/> when it names none.</summary>
    public static Move Parse(string text) => TryParse(text, out var m) ? m : throw new FormatException($"not a move: \"{text}\"");

    /// <inheritdoc/>
    public bool Equals(Move other) => Code == other.Code;
    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is Move m && m.Code == Code;
    /// <inheritdoc/>
    public override int GetHashCode() => Code;
    /// <summary>Same move.</summary>
    public static bool operator ==(Move a, Move b) => a.Code == b.Code;
    /// <summary>Different moves.</summary>
    public static bool operator !=(Move a, Move b) => a.Code != b.Code;
}
