namespace Tute.History;

/// <summary>How a deal decided its game.</summary>
public enum RecordedDecision
{
    /// <summary>Neither side passed 100: a give-back deal follows, the points carry over.</summary>
    GiveBack = 0,
    /// <summary>A side passed 100 (both past 100: the winner of the last trick).</summary>
    Points = 1,
    /// <summary>A side declared four kings or four knights.</summary>
    Tute = 2,
}

/// <summary>How a match ended, as its closing record says.</summary>
public enum MatchEnding
{
    /// <summary>Not a closing record: the record of a deal.</summary>
    None = 0,
    /// <summary>A side won the games of the match.</summary>
    Points = 1,
    /// <summary>A side's move clock ran out; the other won.</summary>
    TimeOut = 2,
    /// <summary>A side left (or stayed away past its limit); the other won.</summary>
    Departure = 3,
    /// <summary>The connection was cut: no result.</summary>
    Cut = 4,
}

/// <summary>
/// One line of the history: a finished deal, with what replays it exactly (the deck order, the
/// dealer and every move in order) and what the statistics count. Seat 0 is the person on this
/// device, seat 1 the other side (the computer or the remote person). With three or four
/// (<see cref="Players"/>) the values by side are those of the form's sides: the three players
/// (the person 0), or the two pairs (the person and its partner 0, the others 1); the dealer is a
/// seat of the table. A value: the statistics hold a hundred thousand of them in one array, with
/// no object each for the collector to move.
/// </summary>
public struct DealRecord
{
    /// <summary>The version of two-player lines; lines of three or four are <see cref="MultiVersion"/>, which older games skip.</summary>
    public const int Version = 1;
    public const int MultiVersion = 2;
    public const string Computer = "cpu";
    public const string Online = "online";

    public DealRecord() { }

    public DateTimeOffset Date;
    /// <summary>The match the deal belongs to, the same for every deal of one match.</summary>
    public string MatchId = "";
    /// <summary>The game within the match, from 1; a give-back deal shares its game's number.</summary>
    public int Game = 1;
    /// <summary>The deal within the game: 1, then 2 for a give-back deal.</summary>
    public int Deal = 1;
    /// <summary><see cref="Computer"/> or <see cref="Online"/>.</summary>
    public string Opponent = Computer;
    /// <summary>The computer's level (0 easy to 3 expert); -1 online.</summary>
    public int Level = -1;
    /// <summary>The remote person's name online; empty against the computer.</summary>
    public string OpponentName = "";
    /// <summary>The games a side must win to win the match.</summary>
    public int MatchTo = 4;
    /// <summary>The deal was played with the duty to beat a led card when following it in the last cards.</summary>
    public bool MustBeat;
    /// <summary>How many played: 2, 3 (arrastrado) or 4 (in pairs).</summary>
    public int Players = 2;
    /// <summary>Four in pairs: the rule options the deal was played by.</summary>
    public bool NoNeedToBeatPartner, EitherPartnerDeclares;
    public int Dealer;
    public bool GiveBack;
    /// <summary>The points each side carried into the deal (a give-back deal's), else 0.</summary>
    public Sides<int> StartPoints;
    /// <summary>In a give-back deal, the side credited with the last trick of the deal before (it decides when both pass 100 early); else -1.</summary>
    public int CarriedLastTrick = -1;
    /// <summary>The 40 card identifiers in deck order, the first card dealt first, separated by spaces.</summary>
    public string Deck = "";
    /// <summary>The trump suit letter of the deal.</summary>
    public string Trump = "";
    /// <summary>Every move in order, in the rules' text encoding, separated by spaces.</summary>
    public string Moves = "";
    /// <summary>Each side's points at the end of the deal, the carried points included.</summary>
    public Sides<int> Points;
    /// <summary>The suit letters each side declared a pair of, in the order declared.</summary>
    public Sides<string> Sung = new("", "", "");
    /// <summary>The side that declared a tute, or -1.</summary>
    public int Tute = -1;
    /// <summary>How many times each side exchanged a card for the turned-up trump.</summary>
    public Sides<int> Exchanges;
    /// <summary>The side that took the last trick (its 10 points), or -1 when the deal ended before it.</summary>
    public int LastTrick = -1;
    public RecordedDecision Decision;
    /// <summary>The side the deal gave the game to, or -1 (a give-back deal follows).</summary>
    public int GameWinner = -1;
    /// <summary>Games won by each side in the match after this deal.</summary>
    public Sides<int> Games;
    /// <summary>The side that won the match with this deal, or -1 while the match goes on.</summary>
    public int MatchWinner = -1;
    /// <summary>
    /// On a match's closing record (written once when a match ends, however it ends): how. A closing
    /// record holds no deal: its <see cref="Games"/> are the final games and its <see cref="MatchWinner"/> the winner, or -1 when cut.
    /// </summary>
    public MatchEnding Close;

    /// <summary>The record closes a match rather than recording a deal.</summary>
    public readonly bool IsClosing => Close != MatchEnding.None;

    /// <summary>The closing record of an online match, from this device's side (seat 0 the person): the final games, the winner (-1 when cut) and how it ended.</summary>
    public static DealRecord Closing(DateTimeOffset date, string matchId, string opponentName, int matchTo, int gamesMine, int gamesTheirs,
        int winner, MatchEnding how) => new()
    {
        Date = date,
        MatchId = matchId,
        Opponent = Online,
        OpponentName = opponentName,
        MatchTo = matchTo,
        Games = new Sides<int>(gamesMine, gamesTheirs),
        MatchWinner = how == MatchEnding.Cut ? -1 : winner,
        Close = how,
    };

    /// <summary>Where the record was read from (not stored): the file's name and its line, from 1.</summary>
    public string SourceFile = "";
    public int SourceLine;

    /// <summary>The deal's own points of a side, without what it carried in.</summary>
    public readonly int DealPoints(int seat) => Points[seat] - StartPoints[seat];

    /// <summary>The sides of the deal: two, or three with three players.</summary>
    public readonly int SideCount => Players == 3 ? 3 : 2;

    /// <summary>The side that won the deal: the tute's, else the one that took more points in it; -1 for a tie.</summary>
    public readonly int DealWinner()
    {
        if (Tute >= 0) return Tute;
        // With three or four a deal always has a winner: the one it gave the game to.
        if (Players != 2) return GameWinner;
        int a = DealPoints(0), b = DealPoints(1);
        return a > b ? 0 : b > a ? 1 : -1;
    }

    /// <summary>The games the deal gave its winner: one, or with three or four two above 100 points (a tute one).</summary>
    public readonly int GamesCounted => GameWinner < 0 ? 0 : Players != 2 && Tute < 0 && Points[GameWinner] > MultiGamePoints ? 2 : 1;
    private const int MultiGamePoints = global::Tute.Rules.MultiDeal.GamePoints;

    /// <summary>Pairs declared by a side worth 40 (in trumps) and worth 20.</summary>
    public readonly (int forty, int twenty) Declarations(int seat)
    {
        int forty = 0, twenty = 0;
        foreach (var c in Sung[seat])
        {
            if (Trump.Length == 1 && c == Trump[0]) forty++;
            else twenty++;
        }
        return (forty, twenty);
    }

    public readonly string[] DeckCards() => Deck.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The deck order as cards; null with a reason when it is not the 40 cards once each.</summary>
    public readonly global::Tute.Rules.Card[]? ParseDeck(out string error)
    {
        error = "";
        var ids = DeckCards();
        const int count = global::Tute.Rules.Card.Count;
        if (ids.Length != count) { error = $"the deck has {ids.Length} cards, not {count}"; return null; }
        var deck = new global::Tute.Rules.Card[count];
        for (int i = 0; i < ids.Length; i++)
            if (!global::Tute.Rules.Card.TryParse(ids[i], out deck[i])) { error = $"\"{ids[i]}\" is not a card"; return null; }
        if (!global::Tute.Rules.DealState.IsDeck(deck)) { error = "the deck does not hold each of the 40 cards once"; return null; }
        return deck;
    }
    public readonly string[] MoveList() => Moves.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
