/*
 * Checks MessageParser in both directions: built messages must read back as the same values, and
 * malformed ones must give the right ParseStatus and a reason. Input comes from the Messages
 * builders or literal hex. The refusal tables show how the statuses divide: fewer than four bytes
 * is TooShort, a tag nobody sends is UnknownTag, a tag of the other side is WrongDirection even if
 * its fields are whole, and BadFields is left for a right tag with wrong contents. The last test
 * works on MessageReader itself.
 */
namespace Tute.Protocol.Tests;

public class ParserTests
{
    /// <summary>
    /// Reversed, so a parser that put the deck back in its usual order would fail; it is still a
    /// full deck, as a deck message must be.
    /// </summary>
    private static readonly string[] Shuffled = CardIds.All.Reverse().ToArray();

    /// <summary>
    /// Match ids carry no range rule here: -1, int.MaxValue and int.MinValue read back unchanged.
    /// An empty name is accepted too. Phrases 0 and 7 are the two ends, as -1 and 8 are refused
    /// below.
    /// </summary>
    public static TheoryData<byte[], ClientMessage> ClientRoundTrips => new()
    {
        { Messages.PlayerReady("Iñigo"), new PlayerReadyMessage("Iñigo") },
        { Messages.PlayerReady(""), new PlayerReadyMessage("") },
        { Messages.PlayCard(7, "1O"), new PlayCardMessage(7, "1O") },
        { Messages.PlayerSing(-1, "TC"), new PlayerSingMessage(-1, "TC") },
        { Messages.ChangeCard("7O", 7), new ChangeCardMessage("7O", 7) },
        { Messages.GetDeck(7, 1, 2, true, false), new GetDeckMessage(7, 1, 2, true, false) },
        { Messages.TimeExceeded(int.MaxValue), new TimeExceededMessage(int.MaxValue) },
        { Messages.EndMatch(int.MinValue), new EndMatchMessage(int.MinValue) },
        { Messages.CreatePrivate("Ana"), new CreatePrivateMessage("Ana") },
        { Messages.JoinPrivate("Bea", "K7WQ2"), new JoinPrivateMessage("Bea", "K7WQ2") },
        // The server answers a code that is not one with a refusal, so the parser lets it through.
        { Messages.JoinPrivate("Bea", "o0o"), new JoinPrivateMessage("Bea", "o0o") },
        { Messages.Chat(7, 0), new ChatMessage(7, 0) },
        { Messages.Chat(7, 7), new ChatMessage(7, 7) },
    };

    [Theory]
    [MemberData(nameof(ClientRoundTrips))]
    public void Client_messages_read_back_as_written(byte[] bytes, ClientMessage expected)
    {
        var result = MessageParser.ParseFromClient(bytes);
        Assert.Equal(ParseStatus.Ok, result.Status);
        // Compares by value, so a message type added to the table needs value equality.
        Assert.Equal(expected, result.Message);
        Assert.Equal((int)expected.Tag, result.Tag);
    }

    [Fact]
    public void Server_messages_read_back_as_written()
    {
        // Messages with a deck are checked field by field, which compares the cards one by one and
        // in order.
        var setup = Assert.IsType<GameSetupMessage>(MessageParser.ParseFromServer(Messages.GameSetup(true, Shuffled, 42, "Ñoño")).Message);
        Assert.True(setup.Dealer);
        Assert.Equal(Shuffled, setup.Deck);
        Assert.Equal(42, setup.MatchId);
        Assert.Equal("Ñoño", setup.OpponentName);

        var deck = Assert.IsType<SetDeckMessage>(MessageParser.ParseFromServer(Messages.SetDeck(false, Shuffled)).Message);
        Assert.False(deck.Dealer);
        Assert.Equal(Shuffled, deck.Deck);

        Assert.Equal(new OpponentPlayCardMessage("10B"), MessageParser.ParseFromServer(Messages.OpponentPlayCard("10B")).Message);
        Assert.Equal(new OpponentSingMessage("TR"), MessageParser.ParseFromServer(Messages.OpponentSing("TR")).Message);
        Assert.Equal(new OpponentChangeCardMessage("7E"), MessageParser.ParseFromServer(Messages.OpponentChangeCard("7E")).Message);
        Assert.Equal(new PlayersMovedMessage(5), MessageParser.ParseFromServer(Messages.PlayersMoved(5)).Message);
        Assert.IsType<OpponentTimeExceededMessage>(MessageParser.ParseFromServer(Messages.OpponentTimeExceeded()).Message);
        Assert.IsType<WelcomeMessage>(MessageParser.ParseFromServer(Messages.Welcome()).Message);
        Assert.IsType<OpponentDisconnectedMessage>(MessageParser.ParseFromServer(Messages.OpponentDisconnected()).Message);
        Assert.IsType<ErrorMatchMessage>(MessageParser.ParseFromServer(Messages.ErrorMatch()).Message);
        Assert.IsType<NoPlayerOnlineMessage>(MessageParser.ParseFromServer(Messages.NoPlayerOnline()).Message);
        Assert.Equal(new PrivateCodeMessage("K7WQ2"), MessageParser.ParseFromServer(Messages.PrivateCode("K7WQ2")).Message);
        Assert.Equal(new OpponentChatMessage(7), MessageParser.ParseFromServer(Messages.OpponentChat(7)).Message);
        // Runs over the enum, so a new reason is tested without a change here. The value 4 is used
        // below as an unknown refusal; a reason given that number would make that row fail.
        foreach (var reason in Enum.GetValues<PrivateRefusal>())
            Assert.Equal(new PrivateRefusedMessage(reason), MessageParser.ParseFromServer(Messages.PrivateRefused(reason)).Message);
    }

    /// <summary>
    /// The byte is not compared with 1: 02 gives true for both of GetDeck's flags, and the message
    /// read equals one built with plain true.
    /// </summary>
    [Fact]
    public void A_bool_byte_of_2_reads_as_true()
    {
        var bytes = Hex.Parse("08000000 07000000 01000000 02000000 02 02");
        Assert.Equal(new GetDeckMessage(7, 1, 2, true, true), MessageParser.ParseFromClient(bytes).Message);
    }

    /// <summary>
    /// The parser stops after the last field it knows: FFFF behind the card id is neither an error
    /// nor part of the message. Demanding the exact length would break this.
    /// </summary>
    [Fact]
    public void Bytes_after_the_last_field_are_ignored()
    {
        var bytes = Hex.Parse("0A000000 07000000 02000000 314F FFFF");
        Assert.Equal(new PlayCardMessage(7, "1O"), MessageParser.ParseFromClient(bytes).Message);
    }

    /// <summary>
    /// 63000000 is tag 99, and 02000000 is unknown although its neighbours are used. A count of
    /// FFFFFF7F is int.MaxValue, where position plus count would overflow an int; it must be
    /// refused like the smaller count past the end. C328 is a broken two-byte letter, and EDA080
    /// the surrogate D800, which UTF-8 does not allow. 3131 is the text 11 and 316F is 1o: card ids
    /// are case-sensitive.
    /// </summary>
    public static TheoryData<string, string, ParseStatus> MalformedFromClient => new()
    {
        { "a 3-byte message", "0A0000", ParseStatus.TooShort },
        { "nothing at all", "", ParseStatus.TooShort },
        { "unknown tag", "63000000", ParseStatus.UnknownTag },
        { "negative tag", "FFFFFFFF", ParseStatus.UnknownTag },
        { "Player_Position is never sent", "02000000", ParseStatus.UnknownTag },
        { "a server-only tag", "03000000", ParseStatus.WrongDirection },
        { "GameSetup from a client", Hex.Format(Messages.GameSetup(true, CardIds.All, 1, "x")), ParseStatus.WrongDirection },
        { "negative text count", "04000000 FFFFFFFF", ParseStatus.BadFields },
        { "text count past the end", "04000000 05000000 4142", ParseStatus.BadFields },
        { "huge text count", "04000000 FFFFFF7F 41", ParseStatus.BadFields },
        { "invalid UTF-8 in the name", "04000000 02000000 C328", ParseStatus.BadFields },
        { "lone surrogate encoded in UTF-8", "04000000 03000000 EDA080", ParseStatus.BadFields },
        { "match id cut short", "0A000000 0700", ParseStatus.BadFields },
        { "card id missing", "0A000000 07000000", ParseStatus.BadFields },
        { "unknown card id", "0A000000 07000000 02000000 3131", ParseStatus.BadFields },
        { "card id in lower case", "0A000000 07000000 02000000 316F", ParseStatus.BadFields },
        { "unknown declaration type", "06000000 07000000 01000000 58", ParseStatus.BadFields },
        { "ChangeCard without its match id", "07000000 02000000 374F", ParseStatus.BadFields },
        { "GetDeck without its last bool", "08000000 07000000 01000000 02000000 00", ParseStatus.BadFields },
        { "EndMatch without a match id", "0C000000", ParseStatus.BadFields },
        { "PrivateCode from a client", Hex.Format(Messages.PrivateCode("K7WQ2")), ParseStatus.WrongDirection },
        { "PrivateRefused from a client", "12000000 00000000", ParseStatus.WrongDirection },
        { "CreatePrivate without a name", "0F000000", ParseStatus.BadFields },
        { "JoinPrivate without its code", "11000000 03000000 426561", ParseStatus.BadFields },
        { "Chat phrase 8", "13000000 07000000 08000000", ParseStatus.BadFields },
        { "Chat phrase -1", "13000000 07000000 FFFFFFFF", ParseStatus.BadFields },
        { "Chat without its phrase", "13000000 07000000", ParseStatus.BadFields },
        { "tag after the last one", "14000000 00000000", ParseStatus.UnknownTag },
    };

    [Theory]
    [MemberData(nameof(MalformedFromClient))]
    public void Bad_client_input_is_malformed_with_a_reason(string what, string hex, ParseStatus status)
    {
        var result = MessageParser.ParseFromClient(Hex.Parse(hex));
        Assert.True(result.IsMalformed, what);
        Assert.Equal(status, result.Status);
        // A refusal leaves no half-read object: Message is null and only the status and reason
        // remain.
        Assert.Null(result.Message);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
    }

    /// <summary>
    /// PrivateCode and SetDeck write what they are given, so they can build the bad messages here.
    /// A code must already be in normal form: lower case is refused, not raised. 2800 announces 40
    /// texts where one follows. The repeated card takes the place of another, so the deck still has
    /// 40 entries and a count alone would pass it. Cutting five bytes off GameSetup removes the
    /// name's four-byte count and its one letter.
    /// </summary>
    public static TheoryData<string, string, ParseStatus> MalformedFromServer => new()
    {
        { "a 3-byte message", "030000", ParseStatus.TooShort },
        { "a client-only tag", Hex.Format(Messages.PlayerReady("x")), ParseStatus.WrongDirection },
        { "unknown tag", "63000000", ParseStatus.UnknownTag },
        { "CreatePrivate from the server", Hex.Format(Messages.CreatePrivate("x")), ParseStatus.WrongDirection },
        { "JoinPrivate from the server", Hex.Format(Messages.JoinPrivate("x", "K7WQ2")), ParseStatus.WrongDirection },
        { "a code with a lookalike", Hex.Format(Messages.PrivateCode("K7WQ0")), ParseStatus.BadFields },
        { "a code in lower case", Hex.Format(Messages.PrivateCode("k7wq2")), ParseStatus.BadFields },
        { "a code of four characters", Hex.Format(Messages.PrivateCode("K7WQ")), ParseStatus.BadFields },
        { "an unknown refusal", "12000000 04000000", ParseStatus.BadFields },
        { "a refusal without its reason", "12000000", ParseStatus.BadFields },
        { "relayed Chat phrase 8", "13000000 08000000", ParseStatus.BadFields },
        { "text list longer than the bytes left", "09000000 01 2800 02000000 314F", ParseStatus.BadFields },
        { "text list count missing", "09000000 01 28", ParseStatus.BadFields },
        { "deck of one card", Hex.Format(Messages.SetDeck(true, ["1O"])), ParseStatus.BadFields },
        { "deck with a card twice", Hex.Format(Messages.SetDeck(true, CardIds.All.Skip(1).Append("2O").ToArray())), ParseStatus.BadFields },
        { "GameSetup without the name", Hex.Format(Messages.GameSetup(true, CardIds.All, 1, "x")[..^5]), ParseStatus.BadFields },
        { "relayed card with a negative count", "0A000000 FEFFFFFF", ParseStatus.BadFields },
    };

    [Theory]
    [MemberData(nameof(MalformedFromServer))]
    public void Bad_server_input_is_malformed_with_a_reason(string what, string hex, ParseStatus status)
    {
        var result = MessageParser.ParseFromServer(Hex.Parse(hex));
        Assert.True(result.IsMalformed, what);
        Assert.Equal(status, result.Status);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
    }

    [Fact]
    public void A_reason_never_carries_the_bytes_it_rejects()
    {
        // PlayCard writes a card id without checking it, so this text gets as far as the parser,
        // which must refuse it without quoting it in the error.
        var secret = "SECRETO-" + new string('x', 30);
        var bytes = Messages.PlayCard(1, secret);
        var result = MessageParser.ParseFromClient(bytes);
        Assert.True(result.IsMalformed);
        Assert.DoesNotContain("SECRETO", result.Error);
    }

    /// <summary>
    /// A failed read leaves the reader before the count, so the same four bytes can be read again
    /// as the int -1. The text is empty, not null.
    /// </summary>
    [Fact]
    public void A_negative_text_count_consumes_nothing()
    {
        var reader = new MessageReader(Hex.Parse("FFFFFFFF 41"));
        Assert.False(reader.TryReadText(out var text, out var error));
        Assert.Equal("", text);
        // The word itself is checked, so the error text must keep it.
        Assert.Contains("negative", error);
        Assert.Equal(0, reader.Position);
        Assert.True(reader.TryReadInt(out var raw, out _));
        Assert.Equal(-1, raw);
    }
}
