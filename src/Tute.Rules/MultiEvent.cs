namespace Tute.Rules;

/// <summary>What a finished deal for three or four decides: the side that wins it, the games it counts, and whether a tute won it.</summary>
/// <param name="Side">The winning side (a seat with three; 0 for seats 0 and 2, 1 for seats 1 and 3 in pairs).</param>
/// <param name="Games">Games the deal counts for the side: 1, or 2 when its points pass 100 (a tute counts 1).</param>
/// <param name="ByTute">A tute won the deal.</param>
public readonly record struct MultiDecision(int Side, int Games, bool ByTute);

/// <summary>
/// One thing that happened in <see cref="MultiDeal.Apply(Seat, Move)"/>, for a table to animate.
/// The kinds are those of two seats that occur here: <see cref="DealEventKind.CardPlayed"/>,
/// <see cref="DealEventKind.TrickTaken"/>, <see cref="DealEventKind.PairDeclared"/>,
/// <see cref="DealEventKind.TuteDeclared"/>, <see cref="DealEventKind.Exchanged"/>,
/// <see cref="DealEventKind.LastTrickBonus"/> and <see cref="DealEventKind.DealEnded"/>.
/// </summary>
public readonly struct MultiEvent
{
    /// <summary>What happened.</summary>
    public readonly DealEventKind Kind;
    /// <summary>
    /// The seat concerned: who played, took the trick, declared, exchanged or took the last
    /// trick; for the end of the deal, the seat that ended it (the last trick's winner, or the tute's declarer).
    /// </summary>
    public readonly Seat Seat;
    private readonly byte card, other, suit;
    /// <summary>
    /// Points of a trick (its cards) or a declaration; of the last trick, its 10 and, with three,
    /// the points of the turned-up card that goes with it.
    /// </summary>
    public readonly short Points;
    /// <summary>Kings (tute); with three, the turned-up card went with the last trick (last trick).</summary>
    public readonly bool Flag;
    /// <summary>The seat that led the trick (<see cref="DealEventKind.TrickTaken"/>).</summary>
    public readonly Seat Leader;
    /// <summary>How the deal ended (<see cref="DealEventKind.DealEnded"/>).</summary>
    public readonly DealEnding Ending;
    /// <summary>What the deal decides (<see cref="DealEventKind.DealEnded"/>).</summary>
    public readonly MultiDecision Decision;

    internal MultiEvent(DealEventKind kind, Seat seat, int card = 0, int other = 0, int points = 0, bool flag = false,
        Suit suit = default, Seat leader = default, DealEnding ending = DealEnding.None, MultiDecision decision = default)
    {
        Kind = kind;
        Seat = seat;
        this.card = (byte)card;
        this.other = (byte)other;
        this.suit = (byte)suit;
        Points = (short)points;
        Flag = flag;
        Leader = leader;
        Ending = ending;
        Decision = decision;
    }

    /// <summary>The card played or given; the card led (trick taken); the turned-up card that went with the last trick.</summary>
    public Card Card => new(card);
    /// <summary>The card that took the trick, or the card taken in an exchange.</summary>
    public Card Other => new(other);
    /// <summary>The suit of a pair declared.</summary>
    public Suit Suit => (Suit)suit;

    /// <inheritdoc/>
    public override string ToString() => Kind switch
    {
        DealEventKind.CardPlayed => $"{(int)Seat} plays {Card}",
        DealEventKind.TrickTaken => $"{(int)Seat} takes the trick led with {Card} by {Other} ({Points})",
        DealEventKind.PairDeclared => $"{(int)Seat} declares {Suit.Name()} ({Points})",
        DealEventKind.TuteDeclared => $"{(int)Seat} declares the tute of {(Flag ? "kings" : "knights")}",
        DealEventKind.Exchanged => $"{(int)Seat} gives {Card} for {Other}",
        DealEventKind.LastTrickBonus => $"{(int)Seat} takes the last trick ({Points}{(Flag ? ", with " + Card : "")})",
        _ => $"deal ended ({Ending}): side {Decision.Side}, {Decision.Games} game(s){(Decision.ByTute ? " by tute" : "")}",
    };
}
