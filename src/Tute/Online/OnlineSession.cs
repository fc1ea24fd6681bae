using Tute.Rules;

namespace Tute.Online;

/// <summary>
/// This device's seat in a match of the designed protocol, which sends the whole deck to both
/// devices: the model lives here as against the computer, each deck comes from the server, and
/// the opponent's moves arrive as messages decoded straight into <see cref="Move"/>s, wait in
/// order (<see cref="Receive"/>) and are judged by the model one per <see cref="Step"/>, when the
/// table is ready to show the next. This device is seat 0, the opponent seat 1.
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

    private readonly Queue<Move> waiting = new();

    /// <summary>The opponent's moves received and not judged yet.</summary>
    public int Waiting => waiting.Count;

    /// <summary>The opponent's moves refused by the rules (or messages that named no move) in this match.</summary>
    public int Refused { get; private set; }

    /// <summary>An opponent's move was refused: what it was and why (for the log).</summary>
    public event Action<string>? OpponentRefused;

    /// <summary>The person's accepted move, to be sent to the server.</summary>
    public Action<Move>? Sent { get; set; }

    /// <summary>A move of the opponent's message, waiting to be judged; a message that names no move is refused now.</summary>
    public void Receive(bool decoded, Move move, string what)
    {
        if (decoded) waiting.Enqueue(move);
        else Refuse($"{what}: no es una jugada");
    }

    /// <summary>Drops the opponent's moves not judged yet (a new deal, a lost connection); returns how many.</summary>
    public int DropWaiting()
    {
        int n = waiting.Count;
        waiting.Clear();
        return n;
    }

    private void Refuse(string what)
    {
        Refused++;
        OpponentRefused?.Invoke(what);
    }

    /// <inheritdoc/>
    public override Refusal Submit(Move move)
    {
        var r = base.Submit(move);
        if (r == Refusal.None) Sent?.Invoke(move);
        return r;
    }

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

    /// <summary>Judges the opponent's next move received, if one waits: applied, or refused and counted.</summary>
    public override void Step(float dt)
    {
        if (!waiting.TryDequeue(out var move)) return;
        var why = Judge(move);
        if (why != Refusal.None) Refuse($"{move}: {why}");
    }

    // The dealer the server named with the deck it sent, until that deal is dealt.
    private Seat? sentDealer;

    /// <summary>The server tosses the coin for the first dealer and sends every deal's deck.</summary>
    public override TableMoments Moments => TableMoments.CoinToss | TableMoments.DeckFromServer;

    /// <inheritdoc/>
    public override bool DeckArrived => sentDealer != null;

    /// <summary>The server sent the next deal's deck (laid out by <see cref="ModelSession.Shuffler"/>) and named its dealer.</summary>
    public void DeckSent(Seat dealer) => sentDealer = dealer;

    /// <summary>Deals the deck the server sent, when the table is ready for it; nothing before one came.</summary>
    public override bool DealNext()
    {
        if (sentDealer is not { } dealer || Shuffler == null || !MayDeal) return false;
        Span<Card> deck = stackalloc Card[Card.Count];
        Shuffler(deck);
        sentDealer = null;
        return DealFrom(deck, dealer);
    }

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
