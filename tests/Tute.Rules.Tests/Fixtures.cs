using Tute.Rules;

namespace Tute.Rules.Tests;

/// <summary>Deck orders and playouts shared by the tests.</summary>
internal static class Fixtures
{
    /// <summary>Every move a code names.</summary>
    public static readonly Move[] AllMoves = Enumerable.Range(0, 100)
        .Select(c => Move.TryFromCode(c, out var m) ? m : (Move?)null).Where(m => m != null).Select(m => m!.Value).ToArray();

    public static Card[] ShuffledDeck(Random rng)
    {
        var deck = Card.All().ToArray();
        rng.Shuffle(deck);
        return deck;
    }

    /// <summary>
    /// A deck whose first cards are the given ones, in order (positions 0–5 to the side that does
    /// not deal, 6–11 to the dealer, 12 the trump card, then the stock); the rest in build order.
    /// </summary>
    public static Card[] Deck(string ordered)
    {
        var first = ordered.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Card.Parse).ToList();
        var rest = Card.All().Where(c => !first.Contains(c));
        return first.Concat(rest).ToArray();
    }

    public static Move[] Legal(DealState d, Seat seat)
    {
        Span<Move> buf = stackalloc Move[DealState.MaxLegalMoves];
        int n = d.LegalMoves(seat, buf);
        return buf[..n].ToArray();
    }

    public static Move[] Legal(DealState d) => Legal(d, d.ToMove);

    /// <summary>Applies moves given as text; each must be accepted.</summary>
    public static void Play(DealState d, string moves)
    {
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var r = d.Apply(Move.Parse(m));
            Assert.True(r.Applied, $"{m} refused: {r.Refusal} in {d}");
        }
    }

    public static string Events(DealState d) => string.Join("; ", d.Events.ToArray().Select(e => e.ToString()));
}
