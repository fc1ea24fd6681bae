using Tute.Rules;
using Card = Tute.Cards.Card;
using RCard = Tute.Rules.Card;

namespace Tute.Match;

/// <summary>
/// The rules side of a table: the match and the deal as the model holds them. Every move is
/// applied here the moment it is made; what the model reports is kept until the table has
/// animated it (the trick on the table, its draws, the last trick's 10, the end of the deal).
/// Seat zero is the person on this device, seat one the opponent.
/// </summary>
public abstract partial class MatchController
{
    /// <summary>The person on this device.</summary>
    public const Seat Me = Seat.Zero;

    /// <summary>The computer, or the remote person.</summary>
    public const Seat Them = Seat.One;

    /// <summary>The match: games, give-back carry-over, the next dealer.</summary>
    public MatchState match = new(Them);

    /// <summary>The deal in play, or null before the first deal is dealt.</summary>
    public DealState? deal;

    /// <summary>A move was applied to the deal (seat, move). The seam for recording a deal.</summary>
    public event Action<Seat, Move>? MoveApplied;

    /// <summary>A finished deal was recorded in the match (the deal, what it decided).</summary>
    public event Action<DealState, DealOutcome>? DealRecorded;

    // The scene's card objects by model card index, for the deal in play.
    private readonly Card?[] sceneCards = new Card?[RCard.Count];

    // What the last trick's Apply reported, kept until the table gives the trick.
    private DealEvent pendingTrick;
    private bool trickPending;
    private readonly DealEvent[] pendingDraws = new DealEvent[2];
    private int pendingDrawCount;
    private bool pendingLastCards;
    private DealEvent? pendingBonus;

    /// <summary>The deal ended at the last move applied (a tute, or a give-back deal passed 100).</summary>
    public bool DealOverNow => deal is { IsOver: true };

    /// <summary>The rules card of a scene card.</summary>
    public static RCard RulesCard(Card card) => RCard.Parse(card.CardID);

    /// <summary>The scene card of a rules card in the deal in play.</summary>
    public Card SceneCard(RCard card) => sceneCards[card.Index] ?? throw new InvalidOperationException($"{card} is not on this table");

    /// <summary>The options the table plays by.</summary>
    protected virtual RuleOptions Rules => RuleOptions.Default;

    /// <summary>Deals the model from the scene's deck order, with this dealer and the match's carry-over.</summary>
    protected void StartModelDeal(Seat dealer)
    {
        Span<RCard> order = stackalloc RCard[RCard.Count];
        for (int i = 0; i < RCard.Count; i++)
        {
            var c = deck._deck[i];
            order[i] = RulesCard(c);
            sceneCards[order[i].Index] = c;
        }
        var giveBack = match.GiveBack;
        Seat? last = giveBack ? match.LastTrickSeat : null;
        if (deal == null) deal = DealState.Deal(order, dealer, Rules, giveBack, match.CarriedPoints0, match.CarriedPoints1, last);
        else deal.Redeal(order, dealer, Rules, giveBack, match.CarriedPoints0, match.CarriedPoints1, last);
        trickPending = false;
        pendingDrawCount = 0;
        pendingLastCards = false;
        pendingBonus = null;
        dealRecorded = false;
    }

    /// <summary>The deal in play has been recorded in the match (once per deal).</summary>
    protected bool dealRecorded;

    /// <summary>Whether a move of a seat is legal now (false before a deal).</summary>
    public bool IsLegal(Seat seat, Move move) => deal != null && deal.IsLegal(seat, move);

    /// <summary>Why a move of a seat would be refused now (none when it is legal).</summary>
    public Refusal Check(Seat seat, Move move) => deal == null ? Refusal.DealOver : deal.Check(seat, move);

    /// <summary>
    /// Applies a move to the deal: refused, nothing changes; applied, its consequences are kept
    /// for the table to animate and <see cref="MoveApplied"/> is raised.
    /// </summary>
    protected Refusal ApplyMove(Seat seat, Move move)
    {
        if (deal == null) return Refusal.DealOver;
        var r = deal.Apply(seat, move);
        if (!r.Applied) return r.Refusal;
        foreach (var e in deal.Events)
        {
            switch (e.Kind)
            {
                case DealEventKind.TrickTaken:
                    pendingTrick = e;
                    trickPending = true;
                    pendingDrawCount = 0;
                    pendingLastCards = false;
                    break;
                case DealEventKind.CardDrawn:
                    pendingDraws[pendingDrawCount++] = e;
                    break;
                case DealEventKind.LastCardsBegun:
                    pendingLastCards = true;
                    break;
                case DealEventKind.LastTrickBonus:
                    pendingBonus = e;
                    break;
            }
        }
        MoveApplied?.Invoke(seat, move);
        return Refusal.None;
    }

    /// <summary>Records the finished deal in the match; raises <see cref="DealRecorded"/>.</summary>
    protected DealOutcome RecordDeal()
    {
        var outcome = match.RecordDeal(deal!);
        dealRecorded = true;
        DealRecorded?.Invoke(deal!, outcome);
        return outcome;
    }

    /// <summary>Both sides passed the game's points in the deal in play (the last trick then decides who wins it).</summary>
    protected bool BothPastGamePoints => deal is { } d && d.Points(Me) > DealState.GamePoints && d.Points(Them) > DealState.GamePoints;

    /// <summary>The side that takes the trick on the table, as the model decided it when the second card was played.</summary>
    protected bool PlayerTakesTrick => trickPending && pendingTrick.Seat == Me;

    /// <summary>The trick on the table was won by rank (two cards of one suit).</summary>
    protected bool TrickWonByRank => trickPending && pendingTrick.Flag;

    /// <summary>The points of the trick on the table.</summary>
    protected int TrickPoints => trickPending ? pendingTrick.Points : 0;

    /// <summary>Adds the last trick's 10, as the model gave it, to its side's shown points.</summary>
    protected void AddLastTrickBonus()
    {
        if (pendingBonus is not { } bonus) return;
        pendingBonus = null;
        playerWinLastCards = bonus.Seat == Me;
        (playerWinLastCards ? player : OpponentHand).totalPoints += bonus.Points;
    }

    /// <summary>Shows the declaration buttons the model offers the person now, or, when it is not the moment, hides them.</summary>
    protected void OfferDeclarations(bool moment)
    {
        canSingOros = Offer(singOros, moment && PlayerMayDeclarePair(Suit.Oros));
        canSingEspadas = Offer(singEspadas, moment && PlayerMayDeclarePair(Suit.Espadas));
        canSingBastos = Offer(singBastos, moment && PlayerMayDeclarePair(Suit.Bastos));
        canSingCopas = Offer(singCopas, moment && PlayerMayDeclarePair(Suit.Copas));
        canSingTuteReyes = Offer(singTuteReyes, moment && IsLegal(Me, Move.TuteKings));
        canSingTuteCaballos = Offer(singTuteCaballos, moment && IsLegal(Me, Move.TuteKnights));
    }

    /// <summary>Shows or hides a button as the moment offers it; returns whether it is offered.</summary>
    protected static bool Offer(Tute.Engine.GameObject button, bool offered)
    {
        if (button.ActiveSelf != offered) button.SetActive(offered);
        return offered;
    }

    /// <summary>The computer's (or the opponent's) designed move now, from what its seat may see.</summary>
    protected Move DesignedMove(Seat seat)
    {
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        int n = deal!.LegalMoves(seat, legal);
        return Tute.Rules.Computer.DesignedPolicy.Choose(deal.Observation(seat), legal[..n]);
    }

    /// <summary>Whether the person may declare the pair of a suit, or a tute, now.</summary>
    public bool PlayerMayDeclarePair(Suit suit) => IsLegal(Me, Move.DeclarePair(suit));

    /// <summary>The card the person would give for the turned-up card now, or null when no exchange is legal.</summary>
    public Card? PlayerExchangeCard()
    {
        if (deal == null || !deal.TrumpFaceUp) return null;
        var give = Move.Exchange(deal.ExchangeCard);
        return IsLegal(Me, give) ? SceneCard(deal.ExchangeCard) : null;
    }

    /// <summary>The taken trick's draws, consumed by the table's draw.</summary>
    protected ReadOnlySpan<DealEvent> TakePendingDraws(out bool lastCards)
    {
        lastCards = pendingLastCards;
        int n = pendingDrawCount;
        pendingDrawCount = 0;
        pendingLastCards = false;
        trickPending = false;
        return pendingDraws.AsSpan(0, n);
    }
}
