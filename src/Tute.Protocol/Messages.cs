namespace Tute.Protocol;

/// <summary>
/// Builds every message, one operation per message, with the fields in their wire order.
/// Each message has two forms: one returns a new byte array; the other empties the given
/// <see cref="MessageWriter"/>, writes the message into it and returns it, so that one writer
/// can be reused for every send (send <see cref="MessageWriter.WrittenSpan"/>).
/// Send every message with reliable, ordered delivery.
/// </summary>
public static class Messages
{
    [ThreadStatic]
    private static MessageWriter? _scratch;

    private static MessageWriter Scratch() => _scratch ??= new MessageWriter(256);

    private static MessageWriter Begin(MessageWriter writer, NetworkTags tag)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Reset();
        return writer.WriteTag(tag);
    }

    // ---- client to server ----

    /// <summary><see cref="NetworkTags.Player_Ready"/>: 4, name.</summary>
    public static MessageWriter PlayerReady(MessageWriter writer, string playerName) =>
        Begin(writer, NetworkTags.Player_Ready).WriteText(playerName);

    /// <inheritdoc cref="PlayerReady(MessageWriter, string)"/>
    public static byte[] PlayerReady(string playerName) => PlayerReady(Scratch(), playerName).ToArray();

    /// <summary><see cref="NetworkTags.PlayCard"/> from a client: 10, match identifier, card id.</summary>
    public static MessageWriter PlayCard(MessageWriter writer, int matchId, string cardId) =>
        Begin(writer, NetworkTags.PlayCard).WriteInt(matchId).WriteText(cardId);

    /// <inheritdoc cref="PlayCard(MessageWriter, int, string)"/>
    public static byte[] PlayCard(int matchId, string cardId) => PlayCard(Scratch(), matchId, cardId).ToArray();

    /// <summary><see cref="NetworkTags.PlayerSing"/> from a client: 6, match identifier, declaration type.</summary>
    public static MessageWriter PlayerSing(MessageWriter writer, int matchId, string singType) =>
        Begin(writer, NetworkTags.PlayerSing).WriteInt(matchId).WriteText(singType);

    /// <inheritdoc cref="PlayerSing(MessageWriter, int, string)"/>
    public static byte[] PlayerSing(int matchId, string singType) => PlayerSing(Scratch(), matchId, singType).ToArray();

    /// <summary><see cref="NetworkTags.ChangeCard"/> from a client: 7, card id, then match identifier.</summary>
    public static MessageWriter ChangeCard(MessageWriter writer, string cardId, int matchId) =>
        Begin(writer, NetworkTags.ChangeCard).WriteText(cardId).WriteInt(matchId);

    /// <inheritdoc cref="ChangeCard(MessageWriter, string, int)"/>
    public static byte[] ChangeCard(string cardId, int matchId) => ChangeCard(Scratch(), cardId, matchId).ToArray();

    /// <summary><see cref="NetworkTags.GetDeck"/>: 8, match identifier, games won by the opponent,
    /// games won by the sender, give-back flag, the sender won the last trick.</summary>
    public static MessageWriter GetDeck(MessageWriter writer, int matchId, int gamesOpponent, int gamesPlayer, bool giveBack, bool playerWonLastTrick) =>
        Begin(writer, NetworkTags.GetDeck).WriteInt(matchId).WriteInt(gamesOpponent).WriteInt(gamesPlayer)
            .WriteBool(giveBack).WriteBool(playerWonLastTrick);

    /// <inheritdoc cref="GetDeck(MessageWriter, int, int, int, bool, bool)"/>
    public static byte[] GetDeck(int matchId, int gamesOpponent, int gamesPlayer, bool giveBack, bool playerWonLastTrick) =>
        GetDeck(Scratch(), matchId, gamesOpponent, gamesPlayer, giveBack, playerWonLastTrick).ToArray();

    /// <summary><see cref="NetworkTags.TimeExceeded"/> from a client: 11, match identifier.</summary>
    public static MessageWriter TimeExceeded(MessageWriter writer, int matchId) =>
        Begin(writer, NetworkTags.TimeExceeded).WriteInt(matchId);

    /// <inheritdoc cref="TimeExceeded(MessageWriter, int)"/>
    public static byte[] TimeExceeded(int matchId) => TimeExceeded(Scratch(), matchId).ToArray();

    /// <summary><see cref="NetworkTags.EndMatch"/>: 12, match identifier.</summary>
    public static MessageWriter EndMatch(MessageWriter writer, int matchId) =>
        Begin(writer, NetworkTags.EndMatch).WriteInt(matchId);

    /// <inheritdoc cref="EndMatch(MessageWriter, int)"/>
    public static byte[] EndMatch(int matchId) => EndMatch(Scratch(), matchId).ToArray();

    /// <summary><see cref="NetworkTags.CreatePrivate"/>: 15, name.</summary>
    public static MessageWriter CreatePrivate(MessageWriter writer, string playerName) =>
        Begin(writer, NetworkTags.CreatePrivate).WriteText(playerName);

    /// <inheritdoc cref="CreatePrivate(MessageWriter, string)"/>
    public static byte[] CreatePrivate(string playerName) => CreatePrivate(Scratch(), playerName).ToArray();

    /// <summary><see cref="NetworkTags.JoinPrivate"/>: 17, name, code. Send the code as
    /// <see cref="PrivateCodes.TryNormalize"/> gives it.</summary>
    public static MessageWriter JoinPrivate(MessageWriter writer, string playerName, string code) =>
        Begin(writer, NetworkTags.JoinPrivate).WriteText(playerName).WriteText(code);

    /// <inheritdoc cref="JoinPrivate(MessageWriter, string, string)"/>
    public static byte[] JoinPrivate(string playerName, string code) => JoinPrivate(Scratch(), playerName, code).ToArray();

    /// <summary><see cref="NetworkTags.Chat"/> from a client: 19, match identifier, phrase.</summary>
    public static MessageWriter Chat(MessageWriter writer, int matchId, int phrase) =>
        Begin(writer, NetworkTags.Chat).WriteInt(matchId).WriteInt(phrase);

    /// <inheritdoc cref="Chat(MessageWriter, int, int)"/>
    public static byte[] Chat(int matchId, int phrase) => Chat(Scratch(), matchId, phrase).ToArray();

    // ---- server to client ----

    /// <summary><see cref="NetworkTags.No_Player_Online"/>: the tag alone.</summary>
    public static MessageWriter NoPlayerOnline(MessageWriter writer) => Begin(writer, NetworkTags.No_Player_Online);

    /// <inheritdoc cref="NoPlayerOnline(MessageWriter)"/>
    public static byte[] NoPlayerOnline() => NoPlayerOnline(Scratch()).ToArray();

    /// <summary><see cref="NetworkTags.On_Player_Disconnected"/>: the tag alone.</summary>
    public static MessageWriter OpponentDisconnected(MessageWriter writer) => Begin(writer, NetworkTags.On_Player_Disconnected);

    /// <inheritdoc cref="OpponentDisconnected(MessageWriter)"/>
    public static byte[] OpponentDisconnected() => OpponentDisconnected(Scratch()).ToArray();

    /// <summary><see cref="NetworkTags.Welcome"/>: the tag alone.</summary>
    public static MessageWriter Welcome(MessageWriter writer) => Begin(writer, NetworkTags.Welcome);

    /// <inheritdoc cref="Welcome(MessageWriter)"/>
    public static byte[] Welcome() => Welcome(Scratch()).ToArray();

    /// <summary><see cref="NetworkTags.GameSetup"/>: 5, this client deals, deck, match identifier, opponent's name.</summary>
    public static MessageWriter GameSetup(MessageWriter writer, bool dealer, IReadOnlyList<string> deck, int matchId, string opponentName) =>
        Begin(writer, NetworkTags.GameSetup).WriteBool(dealer).WriteTextList(deck).WriteInt(matchId).WriteText(opponentName);

    /// <inheritdoc cref="GameSetup(MessageWriter, bool, IReadOnlyList{string}, int, string)"/>
    public static byte[] GameSetup(bool dealer, IReadOnlyList<string> deck, int matchId, string opponentName) =>
        GameSetup(Scratch(), dealer, deck, matchId, opponentName).ToArray();

    /// <summary><see cref="NetworkTags.PlayerSing"/> relayed to the opponent: 6, declaration type.</summary>
    public static MessageWriter OpponentSing(MessageWriter writer, string singType) =>
        Begin(writer, NetworkTags.PlayerSing).WriteText(singType);

    /// <inheritdoc cref="OpponentSing(MessageWriter, string)"/>
    public static byte[] OpponentSing(string singType) => OpponentSing(Scratch(), singType).ToArray();

    /// <summary><see cref="NetworkTags.ChangeCard"/> relayed to the opponent: 7, card id.</summary>
    public static MessageWriter OpponentChangeCard(MessageWriter writer, string cardId) =>
        Begin(writer, NetworkTags.ChangeCard).WriteText(cardId);

    /// <inheritdoc cref="OpponentChangeCard(MessageWriter, string)"/>
    public static byte[] OpponentChangeCard(string cardId) => OpponentChangeCard(Scratch(), cardId).ToArray();

    /// <summary><see cref="NetworkTags.SetDeck"/>: 9, this client deals, deck.</summary>
    public static MessageWriter SetDeck(MessageWriter writer, bool dealer, IReadOnlyList<string> deck) =>
        Begin(writer, NetworkTags.SetDeck).WriteBool(dealer).WriteTextList(deck);

    /// <inheritdoc cref="SetDeck(MessageWriter, bool, IReadOnlyList{string})"/>
    public static byte[] SetDeck(bool dealer, IReadOnlyList<string> deck) => SetDeck(Scratch(), dealer, deck).ToArray();

    /// <summary><see cref="NetworkTags.PlayCard"/> relayed to the opponent: 10, card id.</summary>
    public static MessageWriter OpponentPlayCard(MessageWriter writer, string cardId) =>
        Begin(writer, NetworkTags.PlayCard).WriteText(cardId);

    /// <inheritdoc cref="OpponentPlayCard(MessageWriter, string)"/>
    public static byte[] OpponentPlayCard(string cardId) => OpponentPlayCard(Scratch(), cardId).ToArray();

    /// <summary><see cref="NetworkTags.TimeExceeded"/> relayed to the opponent: the tag alone.</summary>
    public static MessageWriter OpponentTimeExceeded(MessageWriter writer) => Begin(writer, NetworkTags.TimeExceeded);

    /// <inheritdoc cref="OpponentTimeExceeded(MessageWriter)"/>
    public static byte[] OpponentTimeExceeded() => OpponentTimeExceeded(Scratch()).ToArray();

    /// <summary><see cref="NetworkTags.ErrorMatch"/>: the tag alone.</summary>
    public static MessageWriter ErrorMatch(MessageWriter writer) => Begin(writer, NetworkTags.ErrorMatch);

    /// <inheritdoc cref="ErrorMatch(MessageWriter)"/>
    public static byte[] ErrorMatch() => ErrorMatch(Scratch()).ToArray();

    /// <summary><see cref="NetworkTags.N_Players_Moved_Array"/>: 14, count.</summary>
    public static MessageWriter PlayersMoved(MessageWriter writer, int count) =>
        Begin(writer, NetworkTags.N_Players_Moved_Array).WriteInt(count);

    /// <inheritdoc cref="PlayersMoved(MessageWriter, int)"/>
    public static byte[] PlayersMoved(int count) => PlayersMoved(Scratch(), count).ToArray();

    /// <summary><see cref="NetworkTags.PrivateCode"/>: 16, code.</summary>
    public static MessageWriter PrivateCode(MessageWriter writer, string code) =>
        Begin(writer, NetworkTags.PrivateCode).WriteText(code);

    /// <inheritdoc cref="PrivateCode(MessageWriter, string)"/>
    public static byte[] PrivateCode(string code) => PrivateCode(Scratch(), code).ToArray();

    /// <summary><see cref="NetworkTags.PrivateRefused"/>: 18, reason.</summary>
    public static MessageWriter PrivateRefused(MessageWriter writer, PrivateRefusal reason) =>
        Begin(writer, NetworkTags.PrivateRefused).WriteInt((int)reason);

    /// <inheritdoc cref="PrivateRefused(MessageWriter, PrivateRefusal)"/>
    public static byte[] PrivateRefused(PrivateRefusal reason) => PrivateRefused(Scratch(), reason).ToArray();

    /// <summary><see cref="NetworkTags.Chat"/> relayed to the opponent: 19, phrase.</summary>
    public static MessageWriter OpponentChat(MessageWriter writer, int phrase) =>
        Begin(writer, NetworkTags.Chat).WriteInt(phrase);

    /// <inheritdoc cref="OpponentChat(MessageWriter, int)"/>
    public static byte[] OpponentChat(int phrase) => OpponentChat(Scratch(), phrase).ToArray();
}
