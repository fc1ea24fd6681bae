using System.Globalization;
using Tute.Rules;

namespace Tute.Table;

/// <summary>One deal of a saved match: its dealer, its deck order (top first) and the moves made, in order.</summary>
public sealed class SavedDeal
{
    public SavedDeal(Seat dealer, Card[] deck)
    {
        Dealer = dealer;
        Deck = deck;
    }

    public Seat Dealer { get; }
    public Card[] Deck { get; }
    public List<(Seat Seat, Move Move)> Moves { get; } = new();
}

/// <summary>
/// A match in progress as it is kept between visits: where it stood when its last game was decided
/// (the dealer, the games, the length, the rules) and every deal since, each as its deck and its
/// moves. Played again through a session it gives the same match, the deal in progress included.
/// Its text is one line; <see cref="TryParse"/> judges a stored text by the model and never throws.
/// </summary>
public sealed class SavedMatch
{
    private const string Head = "tute-match";
    private const int Version = 1;

    public SavedMatch(Seat dealer, int games0, int games1, int gamesToWin, RuleOptions options)
    {
        Dealer = dealer;
        Games0 = games0;
        Games1 = games1;
        GamesToWin = gamesToWin;
        Options = options;
    }

    /// <summary>The dealer of the first deal kept.</summary>
    public Seat Dealer { get; private set; }
    public int Games0 { get; private set; }
    public int Games1 { get; private set; }
    public int GamesToWin { get; }
    public RuleOptions Options { get; }

    /// <summary>The computer's level of the last deal kept, or −1.</summary>
    public int Level { get; set; } = -1;

    /// <summary>The deals since the last game decided; the last may be in progress.</summary>
    public List<SavedDeal> Deals { get; } = new();

    /// <summary>The match as it stood at the first deal kept (to replay the deals into).</summary>
    public MatchState NewMatch() => new(Dealer, Options, Games0, Games1, GamesToWin);

    /// <summary>A game was decided: the deals before it are no longer needed to go on.</summary>
    public void GameDecided(MatchState match)
    {
        Dealer = match.Dealer;
        Games0 = match.Games(Seat.Zero);
        Games1 = match.Games(Seat.One);
        Deals.Clear();
    }

    /// <summary>Whether there is anything to go on with: a game won or a deal begun.</summary>
    public bool HasProgress => Games0 + Games1 > 0 || Deals.Count > 0;

    /// <summary>The deal in progress at the end of the saved match, if its last deal has not ended.</summary>
    public bool EndsInDeal { get; private set; }

    public string ToText() => new(Text());

    // The text is written into this buffer, kept from one write to the next: a move costs no new string.
    private char[] text = new char[256];
    private int length;

    /// <summary>
    /// The match as its one line of text, written into a buffer of the match's own (valid until the
    /// next call): the same text as <see cref="ToText"/>, with nothing allocated once the buffer has grown.
    /// </summary>
    public ReadOnlySpan<char> Text()
    {
        length = 0;
        Put(Head); Put(' '); Put(Version); Put(' '); Put((int)Dealer); Put(' ');
        Put(Games0); Put(' '); Put(Games1); Put(' '); Put(GamesToWin); Put(' ');
        Put(Options.MustBeatWhenFollowing ? '1' : '0'); Put(Options.OneDeclarationPerTurn ? '1' : '0'); Put(' '); Put(Level);
        foreach (var d in Deals)
        {
            Put(' '); Put((int)d.Dealer); Put(':');
            foreach (var c in d.Deck) PutHex(c.Index);
            Put(':');
            foreach (var (seat, move) in d.Moves) PutHex(move.Code | ((int)seat << 7));
        }
        return text.AsSpan(0, length);
    }

    private void Room(int more)
    {
        if (length + more > text.Length) Array.Resize(ref text, Math.Max(text.Length * 2, length + more));
    }

    private void Put(char c)
    {
        Room(1);
        text[length++] = c;
    }

    private void Put(string s)
    {
        Room(s.Length);
        s.CopyTo(text.AsSpan(length));
        length += s.Length;
    }

    private void Put(int n)
    {
        Room(11);
        n.TryFormat(text.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    private void PutHex(int b)
    {
        const string digits = "0123456789abcdef";
        Room(2);
        text[length++] = digits[(b >> 4) & 0xF];
        text[length++] = digits[b & 0xF];
    }

    /// <summary>
    /// Reads a stored text and plays it through the model: every field in range, every deck a whole
    /// deck, every move legal where it stands. False, with the reason, for anything else.
    /// </summary>
    public static bool TryParse(string? text, out SavedMatch saved, out string why)
    {
        saved = null!;
        why = "";
        if (string.IsNullOrWhiteSpace(text)) { why = "empty"; return false; }
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 8 || parts[0] != Head) { why = "not a saved match"; return false; }
        if (!Int(parts[1], 0, 99, out int version) || version != Version) { why = $"version {parts[1]}"; return false; }
        if (!Int(parts[2], 0, 1, out int dealer) || !Int(parts[5], 1, 99, out int to)
            || !Int(parts[3], 0, to - 1, out int g0) || !Int(parts[4], 0, to - 1, out int g1)
            || parts[6].Length != 2 || parts[6][0] is not ('0' or '1') || parts[6][1] is not ('0' or '1')
            || !Int(parts[7], -1, 99, out int level))
        { why = "a field out of range"; return false; }
        var options = RuleOptions.Default with { MustBeatWhenFollowing = parts[6][0] == '1', OneDeclarationPerTurn = parts[6][1] == '1' };
        var s = new SavedMatch((Seat)dealer, g0, g1, to, options) { Level = level };
        for (int i = 8; i < parts.Length; i++)
        {
            if (!TryDeal(parts[i], out var deal)) { why = $"deal {i - 7} unreadable"; return false; }
            s.Deals.Add(deal);
        }
        if (!s.Verify(out why)) return false;
        saved = s;
        return true;
    }

    /// <summary>
    /// Plays every deal on a model of its own: each deal dealt by the match's dealer, each move legal,
    /// every deal but the last ended and none deciding a game (that would have begun a new save).
    /// </summary>
    public bool Verify(out string why)
    {
        why = "";
        EndsInDeal = false;
        if (Games0 >= GamesToWin || Games1 >= GamesToWin) { why = "games out of range"; return false; }
        var match = NewMatch();
        DealState? d = null;
        for (int i = 0; i < Deals.Count; i++)
        {
            var saved = Deals[i];
            if (saved.Dealer != match.Dealer) { why = $"deal {i + 1} dealt by the wrong side"; return false; }
            if (d == null) d = match.StartDeal(saved.Deck);
            else match.StartDeal(saved.Deck, d);
            foreach (var (seat, move) in saved.Moves)
            {
                if (d.IsOver) { why = $"deal {i + 1} goes on after its end"; return false; }
                var r = d.Apply(seat, move);
                if (!r.Applied) { why = $"deal {i + 1}: {move} refused ({r.Refusal})"; return false; }
            }
            if (!d.IsOver)
            {
                if (i != Deals.Count - 1) { why = $"deal {i + 1} unfinished"; return false; }
                continue;
            }
            if (match.RecordDeal(d).GameWon) { why = $"deal {i + 1} decided a game"; return false; }
        }
        EndsInDeal = d is { IsOver: false };
        return true;
    }

    private static bool TryDeal(string text, out SavedDeal deal)
    {
        deal = null!;
        var f = text.Split(':');
        if (f.Length != 3 || f[0] is not ("0" or "1") || f[1].Length != 2 * Card.Count || f[2].Length % 2 != 0) return false;
        var deck = new Card[Card.Count];
        for (int i = 0; i < Card.Count; i++)
        {
            if (!Hex(f[1].AsSpan(2 * i, 2), out int c) || c >= Card.Count) return false;
            deck[i] = new Card(c);
        }
        if (!DealState.IsDeck(deck)) return false;
        deal = new SavedDeal((Seat)(f[0][0] - '0'), deck);
        for (int i = 0; i < f[2].Length; i += 2)
        {
            if (!Hex(f[2].AsSpan(i, 2), out int b) || !Move.TryFromCode(b & 0x7F, out var move)) return false;
            deal.Moves.Add(((Seat)(b >> 7), move));
        }
        return true;
    }

    private static bool Hex(ReadOnlySpan<char> s, out int v) =>
        int.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out v);

    private static bool Int(string s, int min, int max, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min && v <= max;
}
