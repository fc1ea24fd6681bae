namespace Tute.Rules;

/// <summary>What a finished deal for three or four did to the match (<see cref="MultiMatch.RecordDeal"/>).</summary>
public readonly record struct MultiOutcome(MultiDecision Decision, bool MatchWon, Seat NextDealer);

/// <summary>
/// A match of Tute for three or four: the games won by each side, the dealer of the next deal
/// (the deal passes to the right: to the seat after the dealer), and the match to
/// <see cref="GamesToWin"/> games. Each deal counts for the side that wins it: one game, two when
/// its points pass 100; a deal won by a tute counts one.
/// </summary>
public sealed class MultiMatch
{
    private readonly int[] games = new int[MultiDeal.MaxSeats];
    private readonly int[] matchesWon = new int[MultiDeal.MaxSeats];

    /// <summary>Games a side must reach to win the match.</summary>
    public int GamesToWin { get; }
    /// <summary>The rule settings of every deal.</summary>
    public MultiOptions Options { get; }
    /// <summary>The seat that deals the next deal.</summary>
    public Seat Dealer { get; private set; }
    /// <summary>The side that won the most recently finished match, or none.</summary>
    public int? LastMatchWinner { get; private set; }

    /// <summary>A match with the given first dealer, to <paramref name="gamesToWin"/> games.</summary>
    public MultiMatch(MultiOptions options, Seat firstDealer, int gamesToWin = MatchState.DefaultGamesToWin)
    {
        if (options.Form is not (TuteForm.Three or TuteForm.Pairs)) throw new ArgumentException("the options name no form", nameof(options));
        if (gamesToWin < 1) throw new ArgumentOutOfRangeException(nameof(gamesToWin));
        if ((int)firstDealer >= options.Seats) throw new ArgumentOutOfRangeException(nameof(firstDealer));
        Options = options;
        Dealer = firstDealer;
        GamesToWin = gamesToWin;
    }

    /// <summary>Games won by a side in the match in progress (0 again once a match is won).</summary>
    public int Games(int side) => games[side];

    /// <summary>Matches won by a side since this object was made.</summary>
    public int MatchesWon(int side) => matchesWon[side];

    /// <summary>Deals the next deal from a deck order.</summary>
    public MultiDeal StartDeal(ReadOnlySpan<Card> deck) => MultiDeal.Deal(deck, Dealer, Options);

    /// <summary>As <see cref="StartDeal(ReadOnlySpan{Card})"/>, into an existing deal object.</summary>
    public void StartDeal(ReadOnlySpan<Card> deck, MultiDeal into) => into.Redeal(deck, Dealer, Options);

    /// <summary>Records a finished deal: its games for the winning side, the match at <see cref="GamesToWin"/>, the next dealer.</summary>
    /// <exception cref="InvalidOperationException">The deal is not over, or was recorded already.</exception>
    public MultiOutcome RecordDeal(MultiDeal deal)
    {
        if (!deal.IsOver) throw new InvalidOperationException("the deal is not over");
        if (deal.s.Recorded) throw new InvalidOperationException("the deal was recorded already");
        if (deal.Options != Options) throw new ArgumentException("the deal was played under other rules", nameof(deal));
        deal.s.Recorded = true;
        var d = deal.Decision;
        games[d.Side] += d.Games;
        bool won = games[d.Side] >= GamesToWin;
        if (won)
        {
            LastMatchWinner = d.Side;
            matchesWon[d.Side]++;
            Array.Clear(games);
        }
        Dealer = (Seat)(((int)Dealer + 1) % Options.Seats);
        return new MultiOutcome(d, won, Dealer);
    }
}
