namespace Tute.Ratings;

/// <summary>After waiting this long, a player may be paired with anyone within this many rating points.</summary>
public readonly record struct GapStep(TimeSpan After, double Gap);

/// <summary>
/// The queue of players looking for an opponent, paired by strength: the two waiting players with the
/// closest ratings, the allowed gap widening with the waiting time. A pair is allowed by the gap of
/// whichever of the two has waited longer, and a player past the last step is paired first, with the
/// nearest rating waiting, so nobody waits longer than that step while anyone else waits.
/// Not thread-safe: the server's loop owns it.
/// </summary>
public sealed class StrengthQueue<T> where T : notnull
{
    /// <summary>±100 at once, ±400 after 20 s, anyone after 40 s.</summary>
    public static readonly IReadOnlyList<GapStep> DefaultSteps =
    [
        new(TimeSpan.Zero, 100),
        new(TimeSpan.FromSeconds(20), 400),
        new(TimeSpan.FromSeconds(40), double.PositiveInfinity),
    ];

    readonly TimeProvider clock;
    readonly IReadOnlyList<GapStep> steps;
    // Kept in rating order, so the closest ratings are neighbours.
    readonly List<Waiting> waiting = [];

    // Since: the clock's timestamp when it came (monotonic, so a change of the wall clock changes no wait).
    readonly record struct Waiting(T Player, double Rating, long Since);

    /// <summary>A queue on this clock with these steps (in order of time, the first at zero).</summary>
    public StrengthQueue(TimeProvider clock, IReadOnlyList<GapStep>? steps = null)
    {
        this.clock = clock;
        this.steps = steps ?? DefaultSteps;
        if (this.steps.Count == 0 || this.steps[0].After != TimeSpan.Zero)
            throw new ArgumentException("The first step must start at once.", nameof(steps));
        for (int i = 1; i < this.steps.Count; i++)
            if (this.steps[i].After <= this.steps[i - 1].After || this.steps[i].Gap < this.steps[i - 1].Gap)
                throw new ArgumentException("Steps must come later and wider.", nameof(steps));
    }

    /// <summary>How many players wait.</summary>
    public int Count => waiting.Count;

    /// <summary>Whether this player waits.</summary>
    public bool Contains(T player) => IndexOf(player) >= 0;

    /// <summary>
    /// Puts a player in the queue with its rating; a player already waiting keeps its place and time. One put
    /// back after waiting elsewhere (a queue rebuilt) counts the time it <paramref name="waited"/> already.
    /// </summary>
    public void Add(T player, double rating, TimeSpan waited = default)
    {
        if (Contains(player))
            return;
        var since = clock.GetTimestamp();
        if (waited > TimeSpan.Zero)
            since -= (long)(waited.TotalSeconds * clock.TimestampFrequency);
        var entry = new Waiting(player, rating, since);
        int at = 0;
        while (at < waiting.Count && waiting[at].Rating <= rating)
            at++;
        waiting.Insert(at, entry);
    }

    /// <summary>Takes a player out of the queue (it left or was paired elsewhere); false when it was not waiting.</summary>
    public bool Remove(T player)
    {
        int at = IndexOf(player);
        if (at < 0)
            return false;
        waiting.RemoveAt(at);
        return true;
    }

    /// <summary>How long this player has waited, or null when it does not wait.</summary>
    public TimeSpan? Waited(T player)
    {
        int at = IndexOf(player);
        return at < 0 ? null : clock.GetElapsedTime(waiting[at].Since);
    }

    /// <summary>The gap allowed to a player who has waited this long.</summary>
    public double AllowedGap(TimeSpan waited)
    {
        double gap = steps[0].Gap;
        foreach (var step in steps)
            if (waited >= step.After)
                gap = step.Gap;
        return gap;
    }

    /// <summary>
    /// Takes out and returns every pair that may be made now; call it as time passes and players come.
    /// Players for whom <paramref name="eligible"/> says no are passed over and keep waiting.
    /// </summary>
    public List<(T First, T Second)> PairAll(Func<T, bool>? eligible = null)
    {
        var pairs = new List<(T, T)>();
        while (TryPair(out var first, out var second, eligible))
            pairs.Add((first, second));
        return pairs;
    }

    /// <summary>Takes out the best pair that may be made now, if any, among the eligible players.</summary>
    public bool TryPair(out T first, out T second, Func<T, bool>? eligible = null)
    {
        first = default!;
        second = default!;
        // The eligible players, still in rating order: the closest ratings are neighbours here too.
        var open = new List<int>(waiting.Count);
        for (int i = 0; i < waiting.Count; i++)
            if (eligible is null || eligible(waiting[i].Player))
                open.Add(i);
        if (open.Count < 2)
            return false;
        var now = clock.GetTimestamp();
        var last = steps[^1].After;
        double Gap(int k) => waiting[open[k + 1]].Rating - waiting[open[k]].Rating;

        // Whoever has waited past the last step goes first (the longest first), with its nearest neighbour.
        int overdue = -1;
        for (int k = 0; k < open.Count; k++)
            if (clock.GetElapsedTime(waiting[open[k]].Since, now) >= last && (overdue < 0 || waiting[open[k]].Since < waiting[open[overdue]].Since))
                overdue = k;
        int pairAt = -1;
        if (overdue >= 0)
        {
            pairAt = overdue == 0 ? 0
                : overdue == open.Count - 1 ? overdue - 1
                : Gap(overdue - 1) <= Gap(overdue) ? overdue - 1 : overdue;
        }
        else
        {
            double best = double.PositiveInfinity;
            for (int k = 0; k + 1 < open.Count; k++)
            {
                double gap = Gap(k);
                var a = waiting[open[k]];
                var b = waiting[open[k + 1]];
                var longer = a.Since <= b.Since ? a : b;
                if (gap <= AllowedGap(clock.GetElapsedTime(longer.Since, now)) && gap < best)
                {
                    best = gap;
                    pairAt = k;
                }
            }
        }
        if (pairAt < 0)
            return false;
        int low = open[pairAt], high = open[pairAt + 1];
        first = waiting[low].Player;
        second = waiting[high].Player;
        waiting.RemoveAt(high);
        waiting.RemoveAt(low);
        return true;
    }

    int IndexOf(T player)
    {
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < waiting.Count; i++)
            if (comparer.Equals(waiting[i].Player, player))
                return i;
        return -1;
    }
}
