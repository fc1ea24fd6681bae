using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server;

/// <summary>
/// The server's own copy of a match of the designed protocol: the devices are sent every deck, so each move
/// they make is judged by the rules (<see cref="RuleOptions.Online"/>) and each deck request checked against
/// what the deal decided. The next dealer is the model's. Whoever holds it (the single server's lobby, a
/// match grain of the cluster) relays only what it accepts. <see cref="Snapshot"/> restores it exactly.
/// </summary>
public sealed class DesignedModel
{
    // A kept move's code, with the seat that made it in the top bit.
    private const int SeatBit = 7;
    private readonly int _firstDealer;
    private readonly MatchState _match;
    private readonly List<DesignedDeal> _deals = new();
    private readonly List<byte> _moves = new();
    private DealState _deal = null!;

    /// <summary>A match dealt first by <paramref name="firstDealer"/> (0 or 1) from <paramref name="deck"/>.</summary>
    public DesignedModel(int firstDealer, IReadOnlyList<string> deck) : this(firstDealer) => Redeal(Cards(deck));

    private DesignedModel(int firstDealer)
    {
        _firstDealer = firstDealer;
        _match = new MatchState((Seat)firstDealer, RuleOptions.Online);
    }

    /// <summary>The seat that deals the deal in play (after a deck request is agreed: the next one).</summary>
    public int Dealer => _match.Dealer.Index();

    /// <summary>What the deal in play decided, once the model saw it end; null while it runs.</summary>
    public DealOutcome? Outcome { get; private set; }

    /// <summary>The model saw the match won.</summary>
    public bool Won => Outcome is { MatchWon: true };

    /// <summary>The deal in play, as the devices hold it.</summary>
    public DealState Deal => _deal;

    /// <summary>Decks dealt, the first one included.</summary>
    public int Decks => _deals.Count;

    /// <summary>
    /// A move of a device (a card played, a declaration, an exchange) applied to the deal; the rules' refusal
    /// when it may not be made (then nothing changes). Other messages are no move: <see cref="Refusal.UnknownMove"/>.
    /// </summary>
    public Refusal Judge(int seat, ClientMatchMessage message)
    {
        if (MoveOf(message) is not { } move)
            return Refusal.UnknownMove;
        var refusal = _deal.Apply((Seat)seat, move).Refusal;
        if (refusal != Refusal.None)
            return refusal;
        _moves.Add((byte)(move.Code | seat << SeatBit));
        if (_deal.IsOver && Outcome is null)
            Outcome = _match.RecordDeal(_deal);
        return Refusal.None;
    }

    /// <summary>Why two deck requests of one game may not be answered, or null: they must mirror each other and
    /// say what the model saw (a deal that ended, and the same give-back).</summary>
    public string? DeckRefusal(GetDeckMessage first, GetDeckMessage second)
    {
        if (Disagreement(first, second) is { } why)
            return why;
        if (Outcome is not { } outcome)
            return "a deck was asked for before the deal ended";
        if (first.GiveBack != (outcome.Decision.Kind == DecisionKind.GiveBack))
            return "the give-back reported is not what the deal decided";
        return null;
    }

    /// <summary>The next deal, from <paramref name="deck"/>, dealt by <see cref="Dealer"/> as the model chose
    /// by the game's rule: kept after a tute, passed after a game won on points, and a give-back deal dealt
    /// by the winner of the last trick.</summary>
    public void NextDeal(IReadOnlyList<string> deck)
    {
        if (Outcome is null)
            throw new InvalidOperationException("the deal in play has not ended");
        Redeal(Cards(deck));
    }

    /// <summary>The match as a plain value.</summary>
    public DesignedModelSnapshot Snapshot()
    {
        var deals = _deals.ToArray();
        deals[^1] = deals[^1] with { Moves = _moves.ToArray() };
        return new DesignedModelSnapshot(_firstDealer, deals);
    }

    /// <summary>The match a snapshot was taken of, every deal played again by the rules.</summary>
    /// <exception cref="ArgumentException">The snapshot holds a move the rules refuse, or no deal.</exception>
    public static DesignedModel Restore(DesignedModelSnapshot snapshot)
    {
        if (snapshot.Deals.Length == 0 || snapshot.FirstDealer is not (0 or 1))
            throw new ArgumentException("a designed match has a first dealer and a deal", nameof(snapshot));
        var model = new DesignedModel(snapshot.FirstDealer);
        for (var i = 0; i < snapshot.Deals.Length; i++)
        {
            if (i > 0 && model.Outcome is null)
                throw new ArgumentException($"deal {i} did not end before the next", nameof(snapshot));
            model.Redeal(Cards(snapshot.Deals[i].Deck));
            foreach (var kept in snapshot.Deals[i].Moves)
            {
                var seat = kept >> SeatBit;
                if (!Move.TryFromCode(kept & ~(1 << SeatBit), out var move) || model._deal.IsOver || model._deal.Apply((Seat)seat, move).Refusal != Refusal.None)
                    throw new ArgumentException($"deal {i + 1} holds a move the rules refuse ({kept})", nameof(snapshot));
                model._moves.Add(kept);
                if (model._deal.IsOver)
                    model.Outcome = model._match.RecordDeal(model._deal);
            }
        }
        return model;
    }

    /// <summary>Both devices play the same deal, so their requests must mirror each other.</summary>
    public static string? Disagreement(GetDeckMessage first, GetDeckMessage second)
    {
        if (first.GamesPlayer != second.GamesOpponent || first.GamesOpponent != second.GamesPlayer)
            return $"the games reported do not mirror ({first.GamesPlayer}-{first.GamesOpponent} against {second.GamesPlayer}-{second.GamesOpponent})";
        if (first.GiveBack != second.GiveBack)
            return "only one side reported a give-back";
        if (first.GiveBack && first.PlayerWonLastTrick == second.PlayerWonLastTrick)
            return "in a give-back both or neither side claim the last trick";
        return null;
    }

    /// <summary>The move a message of the designed protocol makes, or null when it makes none or names no card.</summary>
    public static Move? MoveOf(ClientMatchMessage message) => message switch
    {
        PlayCardMessage play => Card.TryParse(play.CardId, out var played) ? Move.Play(played) : null,
        PlayerSingMessage sing => sing.SingType switch
        {
            SingTypes.TuteReyes => Move.TuteKings,
            SingTypes.TuteCaballos => Move.TuteKnights,
            _ => Suits.TryParse(sing.SingType, out var suit) ? Move.DeclarePair(suit) : null,
        },
        ChangeCardMessage change => Card.TryParse(change.CardId, out var given) ? Move.Exchange(given) : null,
        _ => null,
    };

    /// <summary>The message a device of the designed protocol sends to make <paramref name="move"/> in match <paramref name="matchId"/>.</summary>
    public static MessageWriter MessageOf(MessageWriter writer, int matchId, Move move) => move.Kind switch
    {
        MoveKind.Play => Messages.PlayCard(writer, matchId, move.Card.ToString()),
        MoveKind.Exchange => Messages.ChangeCard(writer, move.Card.ToString(), matchId),
        MoveKind.DeclarePair => Messages.PlayerSing(writer, matchId, move.Suit.Letter().ToString()),
        MoveKind.DeclareTuteKings => Messages.PlayerSing(writer, matchId, SingTypes.TuteReyes),
        _ => Messages.PlayerSing(writer, matchId, SingTypes.TuteCaballos),
    };

    private void Redeal(Card[] deck)
    {
        if (_deals.Count > 0)
            _deals[^1] = _deals[^1] with { Moves = _moves.ToArray() };
        _moves.Clear();
        _deals.Add(new DesignedDeal(deck.Select(c => c.Index).ToArray(), []));
        Outcome = null;
        if (_deal is null)
            _deal = _match.StartDeal(deck);
        else
            _match.StartDeal(deck, _deal);
    }

    private static Card[] Cards(byte[] deck)
    {
        if (deck.Length != Card.Count || deck.Any(c => c >= Card.Count) || deck.Distinct().Count() != Card.Count)
            throw new ArgumentException($"a deck holds each of the {Card.Count} cards once", nameof(deck));
        return deck.Select(c => new Card(c)).ToArray();
    }

    private static Card[] Cards(IReadOnlyList<string> deck)
    {
        if (deck.Count != Card.Count)
            throw new ArgumentException($"a deck has {Card.Count} cards", nameof(deck));
        var cards = new Card[Card.Count];
        for (var i = 0; i < cards.Length; i++)
            if (!Card.TryParse(deck[i], out cards[i]))
                throw new ArgumentException($"not a card: \"{deck[i]}\"", nameof(deck));
        return cards;
    }
}

/// <summary>A deal of a designed match as kept: its deck and the moves applied, in order
/// (each its code, with 128 added when seat 1 made it).</summary>
public sealed record DesignedDeal(byte[] Deck, byte[] Moves);

/// <summary>A designed match as a plain value (<see cref="DesignedModel.Snapshot"/>).</summary>
public sealed record DesignedModelSnapshot(int FirstDealer, DesignedDeal[] Deals);
