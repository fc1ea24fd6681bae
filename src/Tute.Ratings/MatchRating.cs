namespace Tute.Ratings;

/// <summary>
/// How one finished match moves two ratings, the same in every store: each match is a rating period
/// for both players, and a player away for whole days first has its deviation widened by one period a day.
/// </summary>
public static class MatchRating
{
    /// <summary>The length of the idle period by which an absent player's deviation widens.</summary>
    public static readonly TimeSpan IdlePeriod = TimeSpan.FromDays(1);

    /// <summary>The rating a player brings to a match that ends now, after its time away.</summary>
    public static Rating Current(Rating rating, DateTimeOffset? lastPlayed, DateTimeOffset now) =>
        lastPlayed is { } last && now > last
            ? Glicko2.Idle(rating, (int)Math.Min((now - last) / IdlePeriod, int.MaxValue))
            : rating;

    /// <summary>Both ratings after the winner beat the loser, each against the other's rating before the match.</summary>
    public static (Rating Winner, Rating Loser) After(Rating winner, Rating loser) =>
        (Glicko2.Update(winner, loser, won: true), Glicko2.Update(loser, winner, won: false));
}
