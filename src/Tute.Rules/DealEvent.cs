namespace Tute.Rules;

/// <summary>What an event of <see cref="DealState.Apply(Move)"/> reports.</summary>
public enum DealEventKind : byte
{
    /// <summary>A card went to the table: <see cref="DealEvent.Seat"/>, <see cref="DealEvent.Card"/>.</summary>
    CardPlayed,
    /// <summary>
    /// A trick was taken: <see cref="DealEvent.Seat"/> the winner, <see cref="DealEvent.Card"/> the
    /// card led by <see cref="DealEvent.Leader"/>, <see cref="DealEvent.Other"/> the answer, <see cref="DealEvent.Points"/> the cards'
    /// points, <see cref="DealEvent.Flag"/> true when won by rank (two cards of one suit).
    /// </summary>
    TrickTaken,
    /// <summary>
    /// A card was drawn: <see cref="DealEvent.Seat"/> took <see cref="DealEvent.Card"/>;
    /// <see cref="DealEvent.Flag"/> true when it is the turned-up trump card (the last draw).
    /// The winner's draw always comes first.
    /// </summary>
    CardDrawn,
    /// <summary>The stock is empty: the last cards begin (after the draws of the same trick).</summary>
    LastCardsBegun,
    /// <summary>A pair was declared: <see cref="DealEvent.Seat"/>, <see cref="DealEvent.Suit"/>, <see cref="DealEvent.Points"/> (20 or 40).</summary>
    PairDeclared,
    /// <summary>A tute was declared: <see cref="DealEvent.Seat"/>; <see cref="DealEvent.Flag"/> true for kings, false for knights.</summary>
    TuteDeclared,
    /// <summary>
    /// <see cref="DealEvent.Seat"/> gave <see cref="DealEvent.Card"/> (now the turned-up card) and
    /// took <see cref="DealEvent.Other"/> (the old turned-up card) into its hand.
    /// </summary>
    Exchanged,
    /// <summary>The last trick's 10 points: <see cref="DealEvent.Seat"/>, <see cref="DealEvent.Points"/>.</summary>
    LastTrickBonus,
    /// <summary>
    /// The deal is over: <see cref="DealEvent.Ending"/> says how, <see cref="DealEvent.Decision"/>
    /// what it decides (the game for a side by tute or points, or a give-back deal).
    /// </summary>
    DealEnded,
}

/// <summary>How a deal ended.</summary>
public enum DealEnding : byte
{
    /// <summary>Not ended.</summary>
    None,
    /// <summary>All twenty tricks were played.</summary>
    PlayedOut,
    /// <summary>A side declared a tute.</summary>
    Tute,
    /// <summary>In a give-back deal a side passed 100 points (after a trick while the stock lasted, or a declaration).</summary>
    GiveBackPassed,
}

/// <summary>What a finished deal decides.</summary>
public enum DecisionKind : byte
{
    /// <summary>The deal is not over.</summary>
    None,
    /// <summary>The game goes to <see cref="DealDecision.Winner"/> by a tute.</summary>
    Tute,
    /// <summary>The game goes to <see cref="DealDecision.Winner"/> by points (more than 100; both over: the last trick decides).</summary>
    Points,
    /// <summary>Neither side passed 100: a give-back deal follows, points carried.</summary>
    GiveBack,
}

/// <summary>The decision of a deal: the kind, and the side that wins the game (meaningless for None and GiveBack).</summary>
public readonly record struct DealDecision(DecisionKind Kind, Seat Winner);

/// <summary>
/// One thing that happened in <see cref="DealState.Apply(Move)"/>, for a table to animate.
/// Which fields mean something depends on <see cref="Kind"/> (see <see cref="DealEventKind"/>).
/// </summary>
public readonly struct DealEvent
{
    /// <summary>What happened.</summary>
    public readonly DealEventKind Kind;
    /// <summary>The side concerned.</summary>
    public readonly Seat Seat;
    private readonly byte card, other, suit;
    /// <summary>Points of a trick, a declaration or the last trick.</summary>
    public readonly short Points;
    /// <summary>By rank (trick), the trump card (draw), kings (tute).</summary>
    public readonly bool Flag;
    /// <summary>How the deal ended (<see cref="DealEventKind.DealEnded"/>).</summary>
    public readonly DealEnding Ending;
    /// <summary>What the deal decides (<see cref="DealEventKind.DealEnded"/>).</summary>
    public readonly DealDecision Decision;
    /// <summary>The side that led the trick (<see cref="DealEventKind.TrickTaken"/>).</summary>
    public readonly Seat Leader;

    internal DealEvent(DealEventKind kind, Seat seat, int card = 0, int other = 0, int points = 0, bool flag = false,
        Suit suit = default, DealEnding ending = DealEnding.None, DealDecision decision = default, Seat leader = default)
    {
        Leader = leader;
        Kind = kind;
        Seat = seat;
        this.card = (byte)card;
        this.other = (byte)other;
        Points = (short)points;
        Flag = flag;
        this.suit = (byte)suit;
        Ending = ending;
        Decision = decision;
    }

    /// <summary>The card played, led, drawn or given.</summary>
    public Card Card => new(card);
    /// <summary>The answer of a trick, or the card taken in an exchange.</summary>
    public Card Other => new(other);
    /// <summary>The suit of a pair declared.</summary>
    public Suit Suit => (Suit)suit;

    /// <inheritdoc/>
    public override string ToString() => Kind switch
    {
        DealEventKind.CardPlayed => $"{Seat} plays {Card}",
        DealEventKind.TrickTaken => $"{Seat} takes {Card} {Other} ({Points}{(Flag ? ", by rank" : "")})",
        DealEventKind.CardDrawn => $"{Seat} draws {Card}{(Flag ? " (trump card)" : "")}",
        DealEventKind.LastCardsBegun => "last cards",
        DealEventKind.PairDeclared => $"{Seat} declares {Suit.Name()} ({Points})",
        DealEventKind.TuteDeclared => $"{Seat} declares the tute of {(Flag ? "kings" : "knights")}",
        DealEventKind.Exchanged => $"{Seat} gives {Card} for {Other}",
        DealEventKind.LastTrickBonus => $"{Seat} takes the last trick ({Points})",
        _ => $"deal ended ({Ending}): {Decision.Kind} {Decision.Winner}",
    };
}

/// <summary>Why <see cref="DealState.Apply(Move)"/> refused a move (None: applied).</summary>
public enum Refusal : byte
{
    /// <summary>The move was applied.</summary>
    None,
    /// <summary>The deal is over.</summary>
    DealOver,
    /// <summary>It is the other side's move.</summary>
    NotYourTurn,
    /// <summary>The code names no move.</summary>
    UnknownMove,
    /// <summary>The card is not in the side's hand.</summary>
    CardNotInHand,
    /// <summary>Last cards: the hand holds the suit led (a plain suit, or trumps) and must follow it.</summary>
    MustFollowSuit,
    /// <summary>Last cards: void in the suit led, the hand holds a trump and must play one.</summary>
    MustTrump,
    /// <summary>Last cards: a trump was led and the hand holds a higher one.</summary>
    MustBeatTrump,
    /// <summary>Last cards, with <see cref="RuleOptions.MustBeatWhenFollowing"/>: the hand can beat the card led and must.</summary>
    MustBeatLead,
    /// <summary>Declarations and exchanges come only between tricks, before the lead.</summary>
    TableNotEmpty,
    /// <summary>Declarations and exchanges belong to the side that won the last trick.</summary>
    NotAfterWinningTrick,
    /// <summary>One declaration per trick won.</summary>
    AlreadyDeclaredThisTurn,
    /// <summary>That pair or tute was already declared in this deal.</summary>
    AlreadyDeclared,
    /// <summary>The hand does not hold the king and knight of the suit, or the four kings or knights.</summary>
    MissingCards,
    /// <summary>The exchange is possible only while the trump card lies turned up (the stock lasts).</summary>
    ExchangeNotNow,
    /// <summary>The card given must be the seven of trumps (turned-up card with points) or the two (without).</summary>
    WrongExchangeCard,
    /// <summary>Three or four seats: the partner is winning the trick, yet the hand can beat it and must (the default rule).</summary>
    MustBeatPartner,
    /// <summary>Three or four seats: the hand holds the pair of trumps undeclared, and the 40 is declared first.</summary>
    FortyFirst,
}

/// <summary>The answer of <see cref="DealState.Apply(Move)"/>: refused (with the reason) or applied, with the number of events.</summary>
public readonly record struct ApplyResult(Refusal Refusal, int EventCount)
{
    /// <summary>The move was applied.</summary>
    public bool Applied => Refusal == Refusal.None;
}
