namespace Tute.Protocol;

/// <summary>
/// The identity and ratings messages of the judged protocol (tags 0x60 … 0x6F). A player's identity is
/// proven by signing the server's challenge (<see cref="Identity.IdentityProof"/>); the server keeps its
/// rating and answers the ranking. Every field is little-endian; a rating, deviation or place is an int,
/// rounded; 0 in a rating field means the seat has none (no identity proven).
/// </summary>
public enum RatingTags
{
    // ---- client to server ----

    /// <summary>Asks for a fresh challenge: byte purpose (<see cref="Identity.ChallengePurpose"/>).</summary>
    ChallengeRequest = 0x60,

    /// <summary>A signed challenge: byte purpose, 32 bytes the challenge, byte key length, the public key
    /// (SubjectPublicKeyInfo, DER), 64 bytes the signature. For <see cref="Identity.ChallengePurpose.DeleteMyData"/>
    /// it asks the server to delete the player's data.</summary>
    IdentityAnswer = 0x61,

    /// <summary>Asks for the ranking: byte how many of the top (1 … 50).</summary>
    RankingRequest = 0x62,

    /// <summary>Asks for the sender's rating after its last rated matches: byte how many (1 … 200).</summary>
    HistoryRequest = 0x63,

    /// <summary>Whether the private match of the code the sender asks for next counts for the ratings: bool.
    /// Sent before <see cref="NetworkTags.CreatePrivate"/>; without it a private match is not rated.</summary>
    RatePrivate = 0x64,

    // ---- server to client ----

    /// <summary>A challenge to sign: byte purpose, 32 bytes. Sent after the connection's cookie is proven, and on request.</summary>
    IdentityChallenge = 0x68,

    /// <summary>The verdict on an answer: byte purpose, byte verdict (<see cref="IdentityVerdict"/>), then the
    /// player's standing: int rating, int deviation, int rated matches, int place (0 when unranked); all 0 when refused or deleted.
    /// Sent again, as an accepted hello, with the new standing after each rated match of the player.</summary>
    IdentityResult = 0x69,

    /// <summary>The ratings of a match's seats, sent after its start: byte seat count, per seat int rating and int deviation.</summary>
    SeatRatings = 0x6A,

    /// <summary>The ranking: int players ranked, bool whether the asker is ranked, the asker's row if so, byte count, the rows.
    /// A row: int place, text name, int rating, int deviation, int rated matches.</summary>
    RankingAnswer = 0x6B,

    /// <summary>The asker's rating history, oldest first: byte count, per point int minutes since 1970 (UTC), int rating, int deviation.</summary>
    RatingHistory = 0x6C,
}

/// <summary>How the server judged a signed challenge.</summary>
public enum IdentityVerdict : byte
{
    /// <summary>A good signature of the outstanding challenge, in time; for a deletion, the data is deleted.</summary>
    Accepted = 0,
    /// <summary>No such challenge is outstanding for this connection and purpose: never issued, already answered, or another's.</summary>
    NoChallenge = 1,
    /// <summary>The challenge was answered after its lifetime.</summary>
    Late = 2,
    /// <summary>The public key is not a P-256 key.</summary>
    BadKey = 3,
    /// <summary>The signature is not this key's signature of this challenge.</summary>
    BadSignature = 4,
    /// <summary>The server keeps no ratings (a game hosted on a local network).</summary>
    Unavailable = 5,
    /// <summary>A request that needs a proven identity came before one was proven.</summary>
    NotProven = 6,
}
