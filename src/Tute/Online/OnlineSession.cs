using Tute.Rules;
using Tute.Table;

namespace Tute.Online;

/// <summary>
/// This device's seat in a match of the designed protocol, which sends the whole deck to both
/// devices: the model lives here as against the computer, each deck comes from the server, and
/// the opponent's moves arrive as messages decoded straight into <see cref="Move"/>s and judged by
/// the model (<see cref="Judge"/>). This device is seat 0, the opponent seat 1.
/// </summary>
public sealed class OnlineSession : ModelSession
{
    /// <summary>The seconds each move may take.</summary>
    public const float MoveSeconds = 60f;

    private string? opponentName;

    public OnlineSession(MatchState match, string? opponentName = null) : base(Seat.Zero, match) => this.opponentName = opponentName;

    /// <inheritdoc/>
    public override string? OpponentName => opponentName;

    /// <summary>Names the opponent (the server's set-up, cleaned).</summary>
    public void NameOpponent(string name) => opponentName = name;

    /// <summary>The opponent's move as its message said: applied, or refused with the model's reason.</summary>
    public Refusal Judge(Move move) => ApplyFor(Seat.One, move);

    /// <summary>The person's clock: seconds left for the move in hand.</summary>
    public float SecondsLeft { get; set; } = MoveSeconds;

    /// <summary>Runs the person's clock while it counts (the match not stopped); true when it has run out.</summary>
    public bool Tick(float dt)
    {
        if (Match.Stopped != MatchStop.None) return false;
        SecondsLeft -= dt;
        return SecondsLeft <= 0f;
    }

    /// <summary>The clock goes back to the full time of a move.</summary>
    public void ResetClock() => SecondsLeft = MoveSeconds;

    /// <inheritdoc/>
    public override float? MoveSecondsLeft => MayMove && Deal!.ToMove == Seat ? SecondsLeft : null;

    /// <summary>The opponent's moves arrive as messages; nothing moves by itself here.</summary>
    public override void Step(float dt) { }

    /// <summary>Every deck comes from the server: this device never deals by itself.</summary>
    public override bool DealNext() => false;

    protected override void OnStopped() => ResetClock();

    /// <summary>The move a message of the designed protocol names: a card played, a declaration type, a card given in exchange.</summary>
    public static bool TryDecodePlay(string cardId, out Move move)
    {
        move = default;
        if (!Card.TryParse(cardId, out var c)) return false;
        move = Move.Play(c);
        return true;
    }

    /// <inheritdoc cref="TryDecodePlay"/>
    public static bool TryDecodeExchange(string cardId, out Move move)
    {
        move = default;
        if (!Card.TryParse(cardId, out var c)) return false;
        move = Move.Exchange(c);
        return true;
    }

    /// <inheritdoc cref="TryDecodePlay"/>
    public static bool TryDecodeDeclaration(string singType, out Move move)
    {
        move = singType switch
        {
            Protocol.SingTypes.TuteReyes => Move.TuteKings,
            Protocol.SingTypes.TuteCaballos => Move.TuteKnights,
            _ => default,
        };
        if (singType is Protocol.SingTypes.TuteReyes or Protocol.SingTypes.TuteCaballos) return true;
        if (singType.Length != 1 || !Suits.TryParse(singType, out var suit)) return false;
        move = Move.DeclarePair(suit);
        return true;
    }
}
