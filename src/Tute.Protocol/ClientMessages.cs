namespace Tute.Protocol;

/// <summary>A message that a client sends to the server, as read by <see cref="MessageParser.ParseFromClient"/>.</summary>
/// <param name="Tag">The message's tag.</param>
public abstract record ClientMessage(NetworkTags Tag);

/// <summary>A client message that names the sender's match.</summary>
/// <param name="Tag">The message's tag.</param>
/// <param name="MatchId">The match identifier that the client echoes from <see cref="GameSetupMessage"/>.</param>
public abstract record ClientMatchMessage(NetworkTags Tag, int MatchId) : ClientMessage(Tag);

/// <summary><see cref="NetworkTags.Player_Ready"/>: asks for a match under a name.</summary>
/// <param name="PlayerName">The name as sent; the server cleans it before use.</param>
public sealed record PlayerReadyMessage(string PlayerName) : ClientMessage(NetworkTags.Player_Ready);

/// <summary><see cref="NetworkTags.PlayCard"/>: the sender played a card.</summary>
/// <param name="MatchId">The sender's match.</param>
/// <param name="CardId">One of <see cref="CardIds.All"/>.</param>
public sealed record PlayCardMessage(int MatchId, string CardId) : ClientMatchMessage(NetworkTags.PlayCard, MatchId);

/// <summary><see cref="NetworkTags.PlayerSing"/>: the sender declared.</summary>
/// <param name="MatchId">The sender's match.</param>
/// <param name="SingType">One of the <see cref="SingTypes"/>.</param>
public sealed record PlayerSingMessage(int MatchId, string SingType) : ClientMatchMessage(NetworkTags.PlayerSing, MatchId);

/// <summary><see cref="NetworkTags.ChangeCard"/>: the sender exchanged a card for the turned-up trump card.
/// On the wire the card id comes before the match identifier.</summary>
/// <param name="CardId">The sender's card that takes the trump card's place; one of <see cref="CardIds.All"/>.</param>
/// <param name="MatchId">The sender's match.</param>
public sealed record ChangeCardMessage(string CardId, int MatchId) : ClientMatchMessage(NetworkTags.ChangeCard, MatchId);

/// <summary><see cref="NetworkTags.GetDeck"/>: a game has ended and the sender asks for the next deck.</summary>
/// <param name="MatchId">The sender's match.</param>
/// <param name="GamesOpponent">Games of the match won by the sender's opponent.</param>
/// <param name="GamesPlayer">Games of the match won by the sender.</param>
/// <param name="GiveBack">The game ended with neither side above 100 points and is played on.</param>
/// <param name="PlayerWonLastTrick">The sender won the last trick of the game.</param>
public sealed record GetDeckMessage(int MatchId, int GamesOpponent, int GamesPlayer, bool GiveBack, bool PlayerWonLastTrick)
    : ClientMatchMessage(NetworkTags.GetDeck, MatchId);

/// <summary><see cref="NetworkTags.TimeExceeded"/>: the sender's time for a move ran out; the sender loses the match.</summary>
/// <param name="MatchId">The sender's match.</param>
public sealed record TimeExceededMessage(int MatchId) : ClientMatchMessage(NetworkTags.TimeExceeded, MatchId);

/// <summary><see cref="NetworkTags.EndMatch"/>: the match is over on the sender's device.</summary>
/// <param name="MatchId">The sender's match.</param>
public sealed record EndMatchMessage(int MatchId) : ClientMatchMessage(NetworkTags.EndMatch, MatchId);

/// <summary><see cref="NetworkTags.CreatePrivate"/>: asks for a private code under a name.</summary>
/// <param name="PlayerName">The name as sent; the server cleans it before use.</param>
public sealed record CreatePrivateMessage(string PlayerName) : ClientMessage(NetworkTags.CreatePrivate);

/// <summary><see cref="NetworkTags.JoinPrivate"/>: asks to play the holder of a private code.</summary>
/// <param name="PlayerName">The name as sent; the server cleans it before use.</param>
/// <param name="Code">The code as sent, unchecked: the server answers a text that is not a code
/// with <see cref="PrivateRefusal.Malformed"/>, so the sender is not left waiting.</param>
public sealed record JoinPrivateMessage(string PlayerName, string Code) : ClientMessage(NetworkTags.JoinPrivate);

/// <summary><see cref="NetworkTags.Chat"/>: the sender chose a quick-chat phrase.</summary>
/// <param name="MatchId">The sender's match.</param>
/// <param name="Phrase">One of the phrase numbers of <see cref="ChatPhrases"/>.</param>
public sealed record ChatMessage(int MatchId, int Phrase) : ClientMatchMessage(NetworkTags.Chat, MatchId);
