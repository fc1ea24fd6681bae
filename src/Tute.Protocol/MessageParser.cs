/*
 * Turns the raw bytes of one message into a typed record, or into a failure status with a reason.
 * Both public methods take the same path: read the int tag, switch on it, read that tag's fields
 * in wire order through Fields, then wrap the outcome with Ok, Bad, WrongDirection or UnknownTag.
 * The reader and the Fields value are locals passed along or kept in place during one call, so the
 * reading position and the first error accumulate there and nothing is shared between calls. A tag
 * used in both directions can have a different layout in each, so the two switches must be kept
 * separately.
 */
namespace Tute.Protocol;

/// <summary>
/// Reads whole messages. Never throws: input that does not hold a message of the expected
/// direction comes back as a malformed <see cref="ParseResult{T}"/> with a reason to log.
/// Bytes after the last field of a message are ignored.
/// </summary>
public static class MessageParser
{
    /// <summary>
    /// Reads a message that a client sent to the server: <see cref="PlayerReadyMessage"/>,
    /// <see cref="PlayCardMessage"/>, <see cref="PlayerSingMessage"/>, <see cref="ChangeCardMessage"/>,
    /// <see cref="GetDeckMessage"/>, <see cref="TimeExceededMessage"/>, <see cref="EndMatchMessage"/>,
    /// <see cref="CreatePrivateMessage"/>, <see cref="JoinPrivateMessage"/> or <see cref="ChatMessage"/>.
    /// Card ids must be among <see cref="CardIds.All"/>, declaration types among <see cref="SingTypes"/>
    /// and chat phrases among <see cref="ChatPhrases"/>. The code of a private match is returned as
    /// sent (see <see cref="JoinPrivateMessage.Code"/>).
    /// </summary>
    public static ParseResult<ClientMessage> ParseFromClient(ReadOnlySpan<byte> data)
    {
        // The reader is handed on by ref below, so that each field read starts where the previous
        // one stopped.
        var r = new MessageReader(data);
        // The reader's own error is discarded because TooShort builds its reason from the length:
        // 3 bytes give "3 bytes, fewer than the 4 of a tag".
        if (!r.TryReadInt(out var tag, out _))
            return TooShort<ClientMessage>(data.Length);
        // Keep this in one local: it is a mutable struct, and a copy would record the error where
        // Bad does not look.
        var fields = new Fields(tag);
        // The cast accepts any int, so a number without a name in the enum does not fail here but
        // falls through to default.
        switch ((NetworkTags)tag)
        {
            // The pattern of the cases with fields: && stops at the first failed read, so later
            // fields are not touched, the error kept is the first one, and the message is built
            // only when its fields have all been read.
            case NetworkTags.Player_Ready:
                return fields.Text(ref r, "player name", out var name)
                    ? Ok<ClientMessage>(tag, new PlayerReadyMessage(name))
                    : fields.Bad<ClientMessage>();
            case NetworkTags.PlayCard:
                return fields.Int(ref r, "match identifier", out var playMatch) && fields.CardId(ref r, out var played)
                    ? Ok<ClientMessage>(tag, new PlayCardMessage(playMatch, played))
                    : fields.Bad<ClientMessage>();
            case NetworkTags.PlayerSing:
                return fields.Int(ref r, "match identifier", out var singMatch) && fields.SingType(ref r, out var singType)
                    ? Ok<ClientMessage>(tag, new PlayerSingMessage(singMatch, singType))
                    : fields.Bad<ClientMessage>();
            // Here the card comes before the match identifier, the reverse of PlayCard. Swapping
            // the two reads would take the bytes of one field for the other.
            case NetworkTags.ChangeCard:
                return fields.CardId(ref r, out var changed) && fields.Int(ref r, "match identifier", out var changeMatch)
                    ? Ok<ClientMessage>(tag, new ChangeCardMessage(changed, changeMatch))
                    : fields.Bad<ClientMessage>();
            // The opponent's games precede the player's. Both are plain ints, so exchanging them
            // would still parse and silently swap the score.
            case NetworkTags.GetDeck:
                return fields.Int(ref r, "match identifier", out var deckMatch)
                       && fields.Int(ref r, "games of the opponent", out var gamesOpponent)
                       && fields.Int(ref r, "games of the player", out var gamesPlayer)
                       && fields.Bool(ref r, "give-back", out var giveBack)
                       && fields.Bool(ref r, "won the last trick", out var wonLast)
                    ? Ok<ClientMessage>(tag, new GetDeckMessage(deckMatch, gamesOpponent, gamesPlayer, giveBack, wonLast))
                    : fields.Bad<ClientMessage>();
            case NetworkTags.TimeExceeded:
                return fields.Int(ref r, "match identifier", out var timeMatch)
                    ? Ok<ClientMessage>(tag, new TimeExceededMessage(timeMatch))
                    : fields.Bad<ClientMessage>();
            case NetworkTags.EndMatch:
                return fields.Int(ref r, "match identifier", out var endMatch)
                    ? Ok<ClientMessage>(tag, new EndMatchMessage(endMatch))
                    : fields.Bad<ClientMessage>();
            case NetworkTags.CreatePrivate:
                return fields.Text(ref r, "player name", out var creator)
                    ? Ok<ClientMessage>(tag, new CreatePrivateMessage(creator))
                    : fields.Bad<ClientMessage>();
            // The code is read with Text, not Code, so a mistyped one still yields a message and
            // is left for the receiver of the result to judge.
            case NetworkTags.JoinPrivate:
                return fields.Text(ref r, "player name", out var joiner) && fields.Text(ref r, "code", out var code)
                    ? Ok<ClientMessage>(tag, new JoinPrivateMessage(joiner, code))
                    : fields.Bad<ClientMessage>();
            case NetworkTags.Chat:
                return fields.Int(ref r, "match identifier", out var chatMatch) && fields.Phrase(ref r, out var phrase)
                    ? Ok<ClientMessage>(tag, new ChatMessage(chatMatch, phrase))
                    : fields.Bad<ClientMessage>();
            // Known tags that only the server sends are listed so that the result says
            // WrongDirection rather than UnknownTag. A new server-only tag belongs here as well as
            // in the other switch.
            case NetworkTags.No_Player_Online:
            case NetworkTags.On_Player_Disconnected:
            case NetworkTags.Welcome:
            case NetworkTags.GameSetup:
            case NetworkTags.SetDeck:
            case NetworkTags.ErrorMatch:
            case NetworkTags.N_Players_Moved_Array:
            case NetworkTags.PrivateCode:
            case NetworkTags.PrivateRefused:
                return WrongDirection<ClientMessage>(tag, "is sent only by the server");
            default:
                return UnknownTag<ClientMessage>(tag);
        }
    }

    /// <summary>
    /// Reads a message that the server sent to a client: <see cref="NoPlayerOnlineMessage"/>,
    /// <see cref="OpponentDisconnectedMessage"/>, <see cref="WelcomeMessage"/>, <see cref="GameSetupMessage"/>,
    /// <see cref="OpponentSingMessage"/>, <see cref="OpponentChangeCardMessage"/>, <see cref="SetDeckMessage"/>,
    /// <see cref="OpponentPlayCardMessage"/>, <see cref="OpponentTimeExceededMessage"/>,
    /// <see cref="ErrorMatchMessage"/>, <see cref="PlayersMovedMessage"/>, <see cref="PrivateCodeMessage"/>,
    /// <see cref="PrivateRefusedMessage"/> or <see cref="OpponentChatMessage"/>.
    /// A deck must hold each of the 40 card ids once; a private code must be a code, a refusal one of
    /// <see cref="PrivateRefusal"/> and a chat phrase one of <see cref="ChatPhrases"/>. Relayed card
    /// ids and declaration types are returned as they came; the receiver looks them up.
    /// </summary>
    public static ParseResult<ServerMessage> ParseFromServer(ReadOnlySpan<byte> data)
    {
        // Same opening as ParseFromClient; only the result type and the meaning of the tags
        // differ.
        var r = new MessageReader(data);
        if (!r.TryReadInt(out var tag, out _))
            return TooShort<ServerMessage>(data.Length);
        var fields = new Fields(tag);
        switch ((NetworkTags)tag)
        {
            // This message has no fields, so the tag alone is enough to succeed.
            case NetworkTags.No_Player_Online:
                return Ok<ServerMessage>(tag, new NoPlayerOnlineMessage());
            case NetworkTags.On_Player_Disconnected:
                return Ok<ServerMessage>(tag, new OpponentDisconnectedMessage());
            case NetworkTags.Welcome:
                return Ok<ServerMessage>(tag, new WelcomeMessage());
            // The deck is checked before the match identifier is read, so a message with a bad
            // deck is reported for the deck even if it also ends too early.
            case NetworkTags.GameSetup:
                return fields.Bool(ref r, "dealer", out var setupDealer)
                       && fields.Deck(ref r, out var setupDeck)
                       && fields.Int(ref r, "match identifier", out var matchId)
                       && fields.Text(ref r, "opponent's name", out var opponentName)
                    ? Ok<ServerMessage>(tag, new GameSetupMessage(setupDealer, setupDeck, matchId, opponentName))
                    : fields.Bad<ServerMessage>();
            // Unlike the client's form of this tag, the relayed one carries no match identifier:
            // the text follows the tag directly. ChangeCard, PlayCard and Chat differ in the same
            // way.
            case NetworkTags.PlayerSing:
                return fields.Text(ref r, "declaration type", out var singType)
                    ? Ok<ServerMessage>(tag, new OpponentSingMessage(singType))
                    : fields.Bad<ServerMessage>();
            case NetworkTags.ChangeCard:
                return fields.Text(ref r, "card id", out var changed)
                    ? Ok<ServerMessage>(tag, new OpponentChangeCardMessage(changed))
                    : fields.Bad<ServerMessage>();
            case NetworkTags.SetDeck:
                return fields.Bool(ref r, "dealer", out var dealer) && fields.Deck(ref r, out var deck)
                    ? Ok<ServerMessage>(tag, new SetDeckMessage(dealer, deck))
                    : fields.Bad<ServerMessage>();
            case NetworkTags.PlayCard:
                return fields.Text(ref r, "card id", out var played)
                    ? Ok<ServerMessage>(tag, new OpponentPlayCardMessage(played))
                    : fields.Bad<ServerMessage>();
            // The client's form of this tag carries a match identifier; this one is read as the
            // tag alone.
            case NetworkTags.TimeExceeded:
                return Ok<ServerMessage>(tag, new OpponentTimeExceededMessage());
            case NetworkTags.ErrorMatch:
                return Ok<ServerMessage>(tag, new ErrorMatchMessage());
            case NetworkTags.N_Players_Moved_Array:
                return fields.Int(ref r, "count", out var count)
                    ? Ok<ServerMessage>(tag, new PlayersMovedMessage(count))
                    : fields.Bad<ServerMessage>();
            // Uses Code, which validates, whereas the code in a client's JoinPrivate is taken as
            // plain text.
            case NetworkTags.PrivateCode:
                return fields.Code(ref r, out var privateCode)
                    ? Ok<ServerMessage>(tag, new PrivateCodeMessage(privateCode))
                    : fields.Bad<ServerMessage>();
            case NetworkTags.PrivateRefused:
                return fields.Refusal(ref r, out var refusal)
                    ? Ok<ServerMessage>(tag, new PrivateRefusedMessage(refusal))
                    : fields.Bad<ServerMessage>();
            case NetworkTags.Chat:
                return fields.Phrase(ref r, out var relayedPhrase)
                    ? Ok<ServerMessage>(tag, new OpponentChatMessage(relayedPhrase))
                    : fields.Bad<ServerMessage>();
            // Only tags without a server layout belong here. Those relayed to the opponent, such
            // as PlayCard, have their own case above.
            case NetworkTags.Player_Ready:
            case NetworkTags.GetDeck:
            case NetworkTags.EndMatch:
            case NetworkTags.CreatePrivate:
            case NetworkTags.JoinPrivate:
                return WrongDirection<ServerMessage>(tag, "is sent only by clients");
            default:
                return UnknownTag<ServerMessage>(tag);
        }
    }

    /// <summary>
    /// The error is null exactly on this path; the other helpers give a null message and a reason
    /// instead.
    /// </summary>
    private static ParseResult<T> Ok<T>(int tag, T message) where T : class =>
        new(ParseStatus.Ok, tag, message, null);

    /// <summary>
    /// No tag could be read, so -1 fills its place. Four bytes of 0xFF also read as tag -1, so tell
    /// the cases apart by the status, not by the tag.
    /// </summary>
    private static ParseResult<T> TooShort<T>(int length) where T : class =>
        new(ParseStatus.TooShort, -1, null, $"{length} bytes, fewer than the 4 of a tag");

    private static ParseResult<T> WrongDirection<T>(int tag, string why) where T : class =>
        new(ParseStatus.WrongDirection, tag, null, $"tag {(NetworkTags)tag} {why}");

    /// <summary>
    /// Player_Position has no case in either switch, so it arrives here through default and gets a
    /// reason that names it; other tags are reported by number.
    /// </summary>
    private static ParseResult<T> UnknownTag<T>(int tag) where T : class =>
        new(ParseStatus.UnknownTag, tag, null, tag == (int)NetworkTags.Player_Position
            ? "tag Player_Position is never sent"
            : $"unknown tag {tag}");

    // Reads one field after another and keeps the first failure.
    private struct Fields(int tag)
    {
        /// <summary>
        /// Null until a read or a check fails. The callers stop at the first failure, which is why
        /// one string is enough.
        /// </summary>
        private string? _error;

        /// <summary>
        /// Call it only after a field method has returned false, otherwise the reason has nothing
        /// after the tag's name. A refused card of 2 characters gives "PlayCard: card id: not a
        /// card identifier (2 chars)".
        /// </summary>
        public readonly ParseResult<T> Bad<T>() where T : class =>
            new(ParseStatus.BadFields, tag, null, $"{(NetworkTags)tag}: {_error}");

        /// <summary>
        /// Arguments are evaluated left to right, so the read has already set e when it is passed
        /// as the third one. Bool and Text rely on the same order.
        /// </summary>
        public bool Int(ref MessageReader r, string field, out int value) =>
            Check(r.TryReadInt(out value, out var e), field, e);

        public bool Bool(ref MessageReader r, string field, out bool value) =>
            Check(r.TryReadBool(out value, out var e), field, e);

        public bool Text(ref MessageReader r, string field, out string value) =>
            Check(r.TryReadText(out value, out var e), field, e);

        /// <summary>
        /// Two stages: a text that cannot be read keeps the reader's error, and one that can must
        /// also be a known id. On false the value may hold the rejected text, so use it only after
        /// true.
        /// </summary>
        public bool CardId(ref MessageReader r, out string value)
        {
            if (!Text(ref r, "card id", out value))
                return false;
            // Fail returns false, so the expression is true only for a valid id. The reason gives
            // the length and not the text received.
            return CardIds.IsValid(value) || Fail("card id", $"not a card identifier ({value.Length} chars)");
        }

        public bool SingType(ref MessageReader r, out string value)
        {
            if (!Text(ref r, "declaration type", out value))
                return false;
            return SingTypes.IsValid(value) || Fail("declaration type", $"not a declaration type ({value.Length} chars)");
        }

        public bool Phrase(ref MessageReader r, out int value)
        {
            if (!Int(ref r, "phrase", out value))
                return false;
            // The upper bound comes from Count, so the reason follows the list of phrases: with 8
            // phrases, a value of 8 would give "8 is not 0 to 7".
            return ChatPhrases.IsValid(value) || Fail("phrase", $"{value} is not 0 to {ChatPhrases.Count - 1}");
        }

        public bool Code(ref MessageReader r, out string value)
        {
            if (!Text(ref r, "code", out value))
                return false;
            return PrivateCodes.IsValid(value) || Fail("code", $"not a code ({value.Length} chars)");
        }

        public bool Refusal(ref MessageReader r, out PrivateRefusal value)
        {
            // An out parameter must be set before the early returns. The default means nothing
            // when the method returns false.
            value = default;
            if (!Int(ref r, "reason", out var raw))
                return false;
            // Casting an int to an enum succeeds for undefined numbers too, so this test is what
            // keeps them out of the message.
            if (!Enum.IsDefined((PrivateRefusal)raw))
                return Fail("reason", $"unknown reason {raw}");
            value = (PrivateRefusal)raw;
            return true;
        }

        public bool Deck(ref MessageReader r, out IReadOnlyList<string> value)
        {
            // The result is kept in a variable so that value can be assigned before any return.
            // The array needs its own local because an out argument must match the parameter's
            // type exactly.
            var read = r.TryReadTextList(out var deck, out var e);
            value = deck;
            if (!Check(read, "deck", e))
                return false;
            // Length alone is not enough: 40 ids with one repeated are refused, and the reason
            // then still says "40 ids".
            return CardIds.IsFullDeck(deck) || Fail("deck", $"{deck.Length} ids, not the 40 cards once each");
        }

        /// <summary>
        /// For values that were read but are not acceptable; always returning false lets callers
        /// write it after ||.
        /// </summary>
        private bool Fail(string field, string error)
        {
            _error = $"{field}: {error}";
            return false;
        }

        /// <summary>
        /// Passes the reader's verdict through unchanged and writes the error only on failure, so a
        /// successful read leaves it as it was.
        /// </summary>
        private bool Check(bool ok, string field, string? error)
        {
            if (!ok)
                _error = $"{field}: {error}";
            return ok;
        }
    }
}
