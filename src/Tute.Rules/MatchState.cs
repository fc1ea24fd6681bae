namespace Tute.Rules;

/// <summary>What a finished deal did to the match (<see cref="MatchState.RecordDeal"/>).</summary>
public readonly record struct DealOutcome(DealDecision Decision, bool GameWon, bool MatchWon, Seat NextDealer);

/// <summary>
/// A match of Tute for two: the games won by each side, the dealer of the next deal, the
/// give-back carry-over (both sides' points and the side credited with the last trick), and
/// the match to <see cref="GamesToWin"/> games. It starts deals (<see cref="StartDeal(ReadOnlySpan{Card})"/>) and
/// records what each finished deal decides (<see cref="RecordDeal"/>).
/// </summary>
public sealed class MatchState
{
    /// <summary>The designed length of a match: the first side to win four games.</summary>
    public const int DefaultGamesToWin = 4;

    /// <summary>Games a side must win to win the match (1 or more; <see cref="DefaultGamesToWin"/> by default).</summary>
    public int GamesToWin { get; }

    /// <summary>The rule settings of every deal of the match.</summary>
    public RuleOptions Options { get; }
    private int games0, games1;

    /// <summary>The side that deals the next deal.</summary>
    public Seat Dealer { get; private set; }
    /// <summary>The next deal is a give-back deal: the points below carry into it.</summary>
    public bool GiveBack { get; private set; }
    /// <summary>Seat 0's points carried into a give-back deal (0 otherwise).</summary>
    public int CarriedPoints0 { get; private set; }
    /// <summary>Seat 1's points carried into a give-back deal (0 otherwise).</summary>
    public int CarriedPoints1 { get; private set; }
    /// <summary>The side credited with the last trick of the most recent played-out deal of this game, or none.</summary>
    public Seat? LastTrickSeat { get; private set; }
    /// <summary>The winner of the most recently finished match, or none.</summary>
    public Seat? LastMatchWinner { get; private set; }
    /// <summary>Matches finished, per side, since this object was made.</summary>
    public int MatchesWon0 { get; private set; }
    /// <summary>Matches finished won by seat 1.</summary>
    public int MatchesWon1 { get; private set; }

    /// <summary>A match with the given first dealer and games already won (a match resumed from storage), to <paramref name="gamesToWin"/> games.</summary>
    public MatchState(Seat firstDealer, RuleOptions? options = null, int games0 = 0, int games1 = 0, int gamesToWin = DefaultGamesToWin)
    {
        if (gamesToWin < 1) throw new ArgumentOutOfRangeException(nameof(gamesToWin));
        GamesToWin = gamesToWin;
        if (games0 is < 0 || games0 >= GamesToWin || games1 is < 0 || games1 >= GamesToWin) throw new ArgumentOutOfRangeException(nameof(games0));
        Options = options ?? RuleOptions.Default;
        Dealer = firstDealer;
        this.games0 = games0;
        this.games1 = games1;
    }

    /// <summary>Games won by a side in the match in progress (0 again once a match is won).</summary>
    public int Games(Seat seat) => seat == Seat.Zero ? games0 : games1;

    /// <summary>Deals the next deal from a deck order, with the dealer and the give-back carry-over.</summary>
    public DealState StartDeal(ReadOnlySpan<Card> deck) =>
        DealState.Deal(deck, Dealer, Options, GiveBack, CarriedPoints0, CarriedPoints1, GiveBack ? LastTrickSeat : null);

    /// <summary>As <see cref="StartDeal(ReadOnlySpan{Card})"/>, into an existing deal object.</summary>
    public void StartDeal(ReadOnlySpan<Card> deck, DealState into) =>
        into.Redeal(deck, Dealer, Options, GiveBack, CarriedPoints0, CarriedPoints1, GiveBack ? LastTrickSeat : null);

    /// <summary>
    /// Records a finished deal: a game won by tute or points counts for its side (the match
    /// ends at <see cref="GamesToWin"/>, four by default, and the games start again from 0); otherwise the next deal is a
    /// give-back deal carrying both sides' points. Then the next dealer is chosen by <see cref="NextDealer"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">The deal is not over, or was recorded already (a game is counted once).</exception>
    public DealOutcome RecordDeal(DealState deal)
    {
        if (!deal.IsOver) throw new InvalidOperationException("the deal is not over");
        if (deal.s.Recorded) throw new InvalidOperationException("the deal was recorded already");
        deal.s.Recorded = true;
        var d = deal.Decision;
        if (deal.LastTrickSeat is { } last) LastTrickSeat = last;
        bool matchWon = false;
        if (d.Kind == DecisionKind.GiveBack)
        {
            GiveBack = true;
            CarriedPoints0 = deal.Points(Seat.Zero);
            CarriedPoints1 = deal.Points(Seat.One);
        }
        else
        {
            int g = d.Winner == Seat.Zero ? ++games0 : ++games1;
            matchWon = g >= GamesToWin;
            if (matchWon)
            {
                LastMatchWinner = d.Winner;
                if (d.Winner == Seat.Zero) MatchesWon0++; else MatchesWon1++;
                games0 = games1 = 0;
            }
            GiveBack = false;
            CarriedPoints0 = CarriedPoints1 = 0;
            LastTrickSeat = null;
        }
        Dealer = NextDealer(Dealer, d.Kind, deal.LastTrickSeat ?? Dealer, matchWon);
        return new DealOutcome(d, d.Kind != DecisionKind.GiveBack, matchWon, Dealer);
    }

    /// <summary>
    /// Who deals next: after a give-back decision, the side credited with the last trick; after
    /// a game won by a tute, the same dealer; after a game won by points, the other side, except
    /// when that game ended the match (the next match's first deal keeps the dealer).
    /// </summary>
    public static Seat NextDealer(Seat dealer, DecisionKind decision, Seat lastTrickSeat, bool matchEnded) => decision switch
    {
        DecisionKind.GiveBack => lastTrickSeat,
        DecisionKind.Points when !matchEnded => dealer.Other(),
        _ => dealer,
    };
}
