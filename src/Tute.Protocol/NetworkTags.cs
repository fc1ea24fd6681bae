namespace Tute.Protocol;

/// <summary>
/// The first field of every message: a 32-bit little-endian tag that names the message.
/// The comment of each value gives the direction and the fields that follow the tag.
/// </summary>
public enum NetworkTags
{
    /// <summary>Server to client; no fields.</summary>
    No_Player_Online = 0,

    /// <summary>Server to client: the opponent has left the match; no fields.</summary>
    On_Player_Disconnected = 1,

    /// <summary>Never sent.</summary>
    Player_Position = 2,

    /// <summary>Server to client: the greeting after connecting; no fields.</summary>
    Welcome = 3,

    /// <summary>Client to server: text player name. Asks for a match.</summary>
    Player_Ready = 4,

    /// <summary>Server to client: bool this client deals, text list deck, int match identifier, text opponent's name.</summary>
    GameSetup = 5,

    /// <summary>Client to server: int match identifier, text declaration type. Server to client: text declaration type.</summary>
    PlayerSing = 6,

    /// <summary>Client to server: text card id, then int match identifier. Server to client: text card id.</summary>
    ChangeCard = 7,

    /// <summary>Client to server: int match identifier, int games won by the opponent, int games won by the sender, bool give-back, bool the sender won the last trick.</summary>
    GetDeck = 8,

    /// <summary>Server to client: bool this client deals, text list deck.</summary>
    SetDeck = 9,

    /// <summary>Client to server: int match identifier, text card id. Server to client: text card id.</summary>
    PlayCard = 10,

    /// <summary>Client to server: int match identifier. Server to client: no fields.</summary>
    TimeExceeded = 11,

    /// <summary>Client to server: int match identifier.</summary>
    EndMatch = 12,

    /// <summary>Server to client: the match has failed; no fields.</summary>
    ErrorMatch = 13,

    /// <summary>Server to client: int count.</summary>
    N_Players_Moved_Array = 14,

    // Private matches and quick chat. These tags come after the original ones and are never renumbered.

    /// <summary>Client to server: text player name. Asks for a private code; the server answers
    /// <see cref="PrivateCode"/> and keeps the sender waiting for the friend who types it.</summary>
    CreatePrivate = 15,

    /// <summary>Server to client: text code of <see cref="PrivateCodes.Length"/> characters of
    /// <see cref="PrivateCodes.Alphabet"/>.</summary>
    PrivateCode = 16,

    /// <summary>Client to server: text player name, text code. Asks to play the player who holds the code;
    /// the server answers <see cref="GameSetup"/> to both, or <see cref="PrivateRefused"/>.</summary>
    JoinPrivate = 17,

    /// <summary>Server to client: int reason, one of <see cref="PrivateRefusal"/>. The answer to a
    /// <see cref="JoinPrivate"/> that is not paired; also sent, with <see cref="PrivateRefusal.UnknownOrExpired"/>,
    /// to a player waiting with a code when the code expires unused (that player may ask again).</summary>
    PrivateRefused = 18,

    /// <summary>Client to server: int match identifier, int phrase 0 to <see cref="ChatPhrases.Count"/> − 1.
    /// Server to client: int phrase, relayed from the opponent.</summary>
    Chat = 19,
}
