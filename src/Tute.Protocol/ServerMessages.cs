namespace Tute.Protocol;

/// <summary>A message that the server sends to a client, as read by <see cref="MessageParser.ParseFromServer"/>.</summary>
/// <param name="Tag">The message's tag.</param>
public abstract record ServerMessage(NetworkTags Tag);

/// <summary><see cref="NetworkTags.No_Player_Online"/>; no fields.</summary>
public sealed record NoPlayerOnlineMessage() : ServerMessage(NetworkTags.No_Player_Online);

/// <summary><see cref="NetworkTags.On_Player_Disconnected"/>: the opponent has left the match; no fields.</summary>
public sealed record OpponentDisconnectedMessage() : ServerMessage(NetworkTags.On_Player_Disconnected);

/// <summary><see cref="NetworkTags.Welcome"/>: the server's greeting; no fields.</summary>
public sealed record WelcomeMessage() : ServerMessage(NetworkTags.Welcome);

/// <summary><see cref="NetworkTags.GameSetup"/>: a match starts.</summary>
/// <param name="Dealer">This client deals the first game.</param>
/// <param name="Deck">The 40 card ids in deck order (checked by the parser to be a full deck).</param>
/// <param name="MatchId">The match identifier to echo in every match message.</param>
/// <param name="OpponentName">The opponent's name.</param>
public sealed record GameSetupMessage(bool Dealer, IReadOnlyList<string> Deck, int MatchId, string OpponentName)
    : ServerMessage(NetworkTags.GameSetup);

/// <summary><see cref="NetworkTags.PlayerSing"/> relayed from the opponent.</summary>
/// <param name="SingType">The declaration type as relayed (see <see cref="SingTypes"/>).</param>
public sealed record OpponentSingMessage(string SingType) : ServerMessage(NetworkTags.PlayerSing);

/// <summary><see cref="NetworkTags.ChangeCard"/> relayed from the opponent.</summary>
/// <param name="CardId">The opponent's card that takes the trump card's place.</param>
public sealed record OpponentChangeCardMessage(string CardId) : ServerMessage(NetworkTags.ChangeCard);

/// <summary><see cref="NetworkTags.SetDeck"/>: the deck of the next game.</summary>
/// <param name="Dealer">This client deals the next game.</param>
/// <param name="Deck">The 40 card ids in deck order (checked by the parser to be a full deck).</param>
public sealed record SetDeckMessage(bool Dealer, IReadOnlyList<string> Deck) : ServerMessage(NetworkTags.SetDeck);

/// <summary><see cref="NetworkTags.PlayCard"/> relayed from the opponent.</summary>
/// <param name="CardId">The card the opponent played.</param>
public sealed record OpponentPlayCardMessage(string CardId) : ServerMessage(NetworkTags.PlayCard);

/// <summary><see cref="NetworkTags.TimeExceeded"/> relayed from the opponent: the opponent ran out of time; no fields.</summary>
public sealed record OpponentTimeExceededMessage() : ServerMessage(NetworkTags.TimeExceeded);

/// <summary><see cref="NetworkTags.ErrorMatch"/>: the match has failed; no fields.</summary>
public sealed record ErrorMatchMessage() : ServerMessage(NetworkTags.ErrorMatch);

/// <summary><see cref="NetworkTags.N_Players_Moved_Array"/>.</summary>
/// <param name="Count">The count carried.</param>
public sealed record PlayersMovedMessage(int Count) : ServerMessage(NetworkTags.N_Players_Moved_Array);

/// <summary><see cref="NetworkTags.PrivateCode"/>: the code to give the friend.</summary>
/// <param name="Code">A code as <see cref="PrivateCodes.IsValid"/> accepts (checked by the parser).</param>
public sealed record PrivateCodeMessage(string Code) : ServerMessage(NetworkTags.PrivateCode);

/// <summary><see cref="NetworkTags.PrivateRefused"/>: the server refused a private code.</summary>
/// <param name="Reason">Why (checked by the parser to be a known reason).</param>
public sealed record PrivateRefusedMessage(PrivateRefusal Reason) : ServerMessage(NetworkTags.PrivateRefused);

/// <summary><see cref="NetworkTags.Chat"/> relayed from the opponent.</summary>
/// <param name="Phrase">One of the phrase numbers of <see cref="ChatPhrases"/> (checked by the parser).</param>
public sealed record OpponentChatMessage(int Phrase) : ServerMessage(NetworkTags.Chat);
