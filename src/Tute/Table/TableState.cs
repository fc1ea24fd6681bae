namespace Tute.Table;

/// <summary>
/// The moments of a match at the table, one state machine for every opponent. Against the computer
/// the match starts at <see cref="Shuffling"/>; online it starts at <see cref="Connecting"/>, and
/// the moments before <see cref="Coin"/> and <see cref="ConnectionError"/> are the online screen's.
/// </summary>
public enum TableState
{
    /// <summary>Online: not connected (or connecting) to a server.</summary>
    Connecting = 0,
    /// <summary>Online: connected, choosing or waiting for a match.</summary>
    RequestMatch = 1,
    /// <summary>Online: waiting for the server's deck of the next deal.</summary>
    GetDeck = 2,
    /// <summary>Online: the coin toss that says who deals first.</summary>
    Coin = 3,
    /// <summary>The deck is shuffled on the table.</summary>
    Shuffling = 4,
    /// <summary>The hands are dealt and the trump card turned up.</summary>
    DealCards = 5,
    /// <summary>Tricks while the stock lasts.</summary>
    Playing = 6,
    /// <summary>The last cards: the stock is empty and the obligations bind.</summary>
    LastCards = 7,
    /// <summary>The end of a deal: its statistics, or the tute's picture.</summary>
    RoundEnd = 8,
    /// <summary>The match is won: the trophy.</summary>
    GameOver = 9,
    /// <summary>The stored totals of matches won and lost.</summary>
    TotalWins = 10,
    /// <summary>Online: the server reported that the match failed.</summary>
    ConnectionError = 11,
    /// <summary>A game won is announced before the next deal.</summary>
    WinnerMsg = 12,
}
