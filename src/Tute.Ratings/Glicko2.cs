namespace Tute.Ratings;

/// <summary>A player's strength in Glicko-2 terms, on the familiar scale (1500 for a newcomer).</summary>
/// <param name="Value">The estimate of strength.</param>
/// <param name="Deviation">How uncertain the estimate is: about 95% of the time the true strength lies within two deviations.</param>
/// <param name="Volatility">How erratic the player's results have been.</param>
public readonly record struct Rating(double Value, double Deviation, double Volatility)
{
    /// <summary>Where every new identity starts: the average rating, the widest deviation.</summary>
    public static Rating Newcomer => new(Glicko2.InitialRating, Glicko2.InitialDeviation, Glicko2.InitialVolatility);
}

/// <summary>One result of a rating period: the opponent's rating before the period and the score (1 a win, 0 a loss).</summary>
public readonly record struct Result(Rating Opponent, double Score);

/// <summary>
/// Glickman's Glicko-2 rating system ("Example of the Glicko-2 system", 2012), with its published
/// constants: a newcomer at 1500 with a deviation of 350 and a volatility of 0.06, and τ = 0.5.
/// A wide deviation means a new identity moves fast but moves others little, so a farm of fresh
/// identities cannot lift one player far.
/// </summary>
public static class Glicko2
{
    /// <summary>The rating of a newcomer.</summary>
    public const double InitialRating = 1500;
    /// <summary>The deviation of a newcomer, also the widest a deviation grows while a player is away.</summary>
    public const double InitialDeviation = 350;
    /// <summary>The volatility of a newcomer.</summary>
    public const double InitialVolatility = 0.06;
    /// <summary>The system constant τ, which limits how fast the volatility changes.</summary>
    public const double Tau = 0.5;

    const double Scale = 173.7178;
    const double Epsilon = 0.000001;

    /// <summary>
    /// The rating after one rating period with these results (all against the opponents' ratings as
    /// they were at the period's start). With no results only the deviation grows.
    /// </summary>
    public static Rating Update(Rating player, ReadOnlySpan<Result> results, double tau = Tau)
    {
        double mu = (player.Value - InitialRating) / Scale;
        double phi = player.Deviation / Scale;
        double sigma = player.Volatility;
        if (results.IsEmpty)
            return player with { Deviation = Math.Min(Math.Sqrt(phi * phi + sigma * sigma) * Scale, InitialDeviation) };

        double inverseV = 0, sum = 0;
        foreach (var result in results)
        {
            double muJ = (result.Opponent.Value - InitialRating) / Scale;
            double g = G(result.Opponent.Deviation / Scale);
            double e = 1 / (1 + Math.Exp(-g * (mu - muJ)));
            inverseV += g * g * e * (1 - e);
            sum += g * (result.Score - e);
        }
        double v = 1 / inverseV;
        double delta = v * sum;

        double newSigma = NewVolatility(delta, phi, v, sigma, tau);
        double phiStar = Math.Sqrt(phi * phi + newSigma * newSigma);
        double newPhi = 1 / Math.Sqrt(1 / (phiStar * phiStar) + 1 / v);
        double newMu = mu + newPhi * newPhi * sum;
        return new Rating(newMu * Scale + InitialRating, Math.Min(newPhi * Scale, InitialDeviation), newSigma);
    }

    /// <summary>The rating after one match against one opponent.</summary>
    public static Rating Update(Rating player, Rating opponent, bool won) =>
        Update(player, [new Result(opponent, won ? 1 : 0)]);

    /// <summary>The rating after this many rating periods without a match: the deviation widens, never past a newcomer's.</summary>
    public static Rating Idle(Rating player, int periods)
    {
        if (periods <= 0)
            return player;
        double phi = player.Deviation / Scale;
        double grown = Math.Sqrt(phi * phi + periods * player.Volatility * player.Volatility) * Scale;
        return player with { Deviation = Math.Min(grown, InitialDeviation) };
    }

    /// <summary>The expected score of a player against an opponent (the chance of winning).</summary>
    public static double Expected(Rating player, Rating opponent)
    {
        double g = G(opponent.Deviation / Scale);
        return 1 / (1 + Math.Exp(-g * (player.Value - opponent.Value) / Scale));
    }

    static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    // Step 5 of the paper: the Illinois variant of regula falsi on f(x), x = ln σ².
    static double NewVolatility(double delta, double phi, double v, double sigma, double tau)
    {
        double a = Math.Log(sigma * sigma);
        double F(double x)
        {
            double ex = Math.Exp(x);
            double d = phi * phi + v + ex;
            return ex * (delta * delta - phi * phi - v - ex) / (2 * d * d) - (x - a) / (tau * tau);
        }

        double lo = a, hi;
        if (delta * delta > phi * phi + v)
            hi = Math.Log(delta * delta - phi * phi - v);
        else
        {
            int k = 1;
            while (F(a - k * tau) < 0)
                k++;
            hi = a - k * tau;
        }
        double fLo = F(lo), fHi = F(hi);
        for (int i = 0; i < 100 && Math.Abs(hi - lo) > Epsilon; i++)
        {
            double c = lo + (lo - hi) * fLo / (fHi - fLo);
            double fC = F(c);
            if (fC * fHi <= 0)
            {
                lo = hi;
                fLo = fHi;
            }
            else
                fLo /= 2;
            hi = c;
            fHi = fC;
        }
        return Math.Exp(lo / 2);
    }
}
