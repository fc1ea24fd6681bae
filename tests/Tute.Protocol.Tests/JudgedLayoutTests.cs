/*
 * Pins the wire layout of the judged messages, tags 0x40 to 0x43 from the client and 0x50 to 0x59
 * from the server, and how JudgedParser refuses bad ones. Vectors pairs built messages with their
 * expected hex; the layout test compares the two and parses the bytes, and the truncation test
 * cuts the same rows short. A message added to Vectors is thus covered by both. Field values,
 * out-of-range fields and random bytes have their own tests.
 */
namespace Tute.Protocol.Tests;

public class JudgedLayoutTests
{
    private static readonly byte[] Cookie = [1, 2, 3, 4, 5, 6, 7, 8];
    private static readonly byte[] Token = Enumerable.Range(0xA0, 16).Select(b => (byte)b).ToArray();
    private static readonly byte[] Deck = Enumerable.Range(0, 40).Select(b => (byte)b).ToArray();

    private static byte[] Bytes(MessageWriter w) => w.ToArray();

    /// <summary>
    /// The builders fill the writer they are given and return it, so Bytes can wrap the whole call.
    /// </summary>
    private static MessageWriter W() => new();

    /// <summary>
    /// Numbers are little-endian and the tag takes four bytes. In DealStart points and games
    /// alternate by seat: 30 and 2 are 1E00 02, then -1 and 3 are FFFF 03, so points are signed
    /// 16-bit. 255 (FF) stands for none: no last trick, nobody away, a hidden card. The 60 s of a
    /// Turn are 60000, or 0xEA60, written 60EA0000.
    /// </summary>
    public static TheoryData<string, byte[], string> Vectors => new()
    {
        { "Proof: the cookie", Bytes(JudgedMessages.Proof(W(), Cookie)), "40000000 0102030405060708" },
        { "Move: match 7, sequence 3, play the 7 of Oros", Bytes(JudgedMessages.Move(W(), 7, 3, 6)), "41000000 07000000 03000000 06" },
        { "Resume: match 7, token", Bytes(JudgedMessages.Resume(W(), 7, Token)), "42000000 07000000 A0A1A2A3A4A5A6A7A8A9AAABACADAEAF" },
        { "Leave: match 7", Bytes(JudgedMessages.Leave(W(), 7)), "43000000 07000000" },
        { "Challenge: the cookie", Bytes(JudgedMessages.Challenge(W(), Cookie)), "50000000 0102030405060708" },
        { "MatchStart: match 9, two seats, seat 1, four games, names, token",
            Bytes(JudgedMessages.MatchStart(W(), 9, 1, 4, ["Ana", "Bea"], Token)),
            "51000000 09000000 02 01 04000000 03000000 416E61 03000000 426561 A0A1A2A3A4A5A6A7A8A9AAABACADAEAF" },
        { "DealStart: sequence 1, dealer 0, trump 12, give-back, points and games per seat, no last trick, two cards",
            Bytes(JudgedMessages.DealStart(W(), 1, 0, 12, true, [30, -1], [2, 3], 255, [5, 39])),
            "52000000 01000000 00 0C 01 02 1E00 02 FFFF 03 FF 02 05 27" },
        { "Events: sequence 4, seat 1 played card 3; a hidden draw",
            Bytes(JudgedMessages.Events(W(), 4, 1, 3, [new JudgedEvent(0, 1, 3, 0, 0, false, 0), new JudgedEvent(2, 0, 255, 0, 0, false, 0)])),
            "53000000 04000000 01 03 02 00010300 0000 00 00 0200FF00 0000 00 00" },
        { "Turn: sequence 4, seat 0 with 60 s, nobody away, two legal moves",
            Bytes(JudgedMessages.Turn(W(), 4, 0, 60000, 255, 0, [6, 40])), "54000000 04000000 00 60EA0000 FF 00000000 02 06 28" },
        { "Refused: sequence 4, move 45, missing cards", Bytes(JudgedMessages.Refused(W(), 4, 45, 13)), "55000000 04000000 2D 0D" },
        { "DealRecord: dealer 1, no give-back, points, no last trick, deck, two moves",
            Bytes(JudgedMessages.DealRecord(W(), 1, false, [0, 0], 255, Deck, [0, 44])),
            "56000000 01 00 02 0000 0000 FF " + Convert.ToHexString(Deck) + " 02 00 2C" },
        { "MatchEnd: time-out, seat 0 wins, games", Bytes(JudgedMessages.MatchEnd(W(), JudgedEnding.TimeExceeded, 0, [1, 2])), "57000000 01 00 02 0102" },
        { "ResumeRefused: seat taken", Bytes(JudgedMessages.ResumeRefused(W(), ResumeRefusal.SeatTaken)), "58000000 01" },
        { "ShuttingDown: the tag alone", Bytes(JudgedMessages.ShuttingDown(W())), "59000000" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Judged_messages_are_laid_out_byte_for_byte_and_read_back(string what, byte[] actual, string expected)
    {
        Assert.True(Hex.Parse(expected).AsSpan().SequenceEqual(actual), $"{what}: {Hex.Format(actual)}");
        // The tag picks the parser, since a tag of the wrong side is malformed: below Challenge is
        // the client's.
        var tag = BitConverter.ToInt32(actual, 0);
        // The two results are different generic types, so they are held as object until the check
        // below tells them apart.
        var result = tag < (int)JudgedTags.Challenge ? (object)JudgedParser.ParseFromClient(actual) : JudgedParser.ParseFromServer(actual);
        Assert.False(result is ParseResult<ClientMessage> c ? c.IsMalformed : ((ParseResult<ServerMessage>)result).IsMalformed, $"{what} reads back");
    }

    /// <summary>
    /// The layout test only proves that a message parses; this one compares the values read, with
    /// edge cases such as -1 points and move code 87, one below the refused 88.
    /// </summary>
    [Fact]
    public void Fields_read_back_as_written()
    {
        var start = Assert.IsType<MatchStartMessage>(JudgedParser.ParseFromServer(Bytes(JudgedMessages.MatchStart(W(), 9, 1, 4, ["Ana", "Bea"], Token))).Message);
        Assert.Equal((9, 1, 4), (start.MatchId, start.Seat, start.GamesToWin));
        Assert.Equal(["Ana", "Bea"], start.Names);
        Assert.Equal(Token, start.Token);
        var deal = Assert.IsType<DealStartMessage>(JudgedParser.ParseFromServer(Bytes(JudgedMessages.DealStart(W(), 1, 0, 12, true, [30, -1], [2, 3], 255, [5, 39]))).Message);
        Assert.Equal(new short[] { 30, -1 }, deal.Points);
        Assert.Equal(new byte[] { 5, 39 }, deal.Hand);
        var events = Assert.IsType<EventsMessage>(JudgedParser.ParseFromServer(Bytes(JudgedMessages.Events(W(), 4, 1, 3, [new JudgedEvent(1, 1, 3, 9, 21, true, 0)]))).Message);
        Assert.Equal(new JudgedEvent(1, 1, 3, 9, 21, true, 0), Assert.Single(events.Items));
        var move = Assert.IsType<MoveMessage>(JudgedParser.ParseFromClient(Bytes(JudgedMessages.Move(W(), 7, 3, 87))).Message);
        Assert.Equal((7, 3, (byte)87), (move.MatchId, move.Sequence, move.Code));
    }

    /// <summary>
    /// Seat 2 of two seats and card 0x28 (40) sit one past the allowed end; 0x2E is 46. FF is
    /// refused in the receiver's own hand, though Events accepts it for a hidden draw. The shutdown
    /// row shows that an extra byte is an error here, while MessageParser ignores bytes after a
    /// PlayCard.
    /// </summary>
    public static TheoryData<string, string> BadServer => new()
    {
        { "a seat count of one", "51000000 09000000 01 00 04000000 03000000 416E61 A0A1A2A3A4A5A6A7A8A9AAABACADAEAF" },
        { "the receiver's seat beyond the count", "51000000 09000000 02 02 04000000 00000000 00000000 A0A1A2A3A4A5A6A7A8A9AAABACADAEAF" },
        { "a token cut short", "51000000 09000000 02 00 04000000 00000000 00000000 A0A1" },
        { "a hidden card in the receiver's own hand", "52000000 01000000 00 0C 00 02 0000 00 0000 00 FF 01 FF" },
        { "a card index of 40", "52000000 01000000 00 28 00 02 0000 00 0000 00 FF 00" },
        { "an unknown event kind", "53000000 04000000 01 03 01 09010300 0000 00 00" },
        { "a legal move code of 46", "54000000 04000000 00 60EA0000 FF 00000000 01 2E" },
        { "a deck with a card twice", "56000000 01 00 02 0000 0000 FF 00" + "0001020304050607080910111213141516171819202122232425262728292A2B2C2D2E2F3031323334353637" + " 00" },
        { "an unknown ending", "57000000 09 00 02 0102" },
        { "a shutdown with a byte after its tag", "59000000 00" },
        { "a designed match message", "05000000 00 0000 00000000 00000000" },
    };

    [Theory]
    [MemberData(nameof(BadServer))]
    public void Server_messages_with_fields_out_of_range_are_malformed(string what, string hex)
    {
        Assert.True(JudgedParser.ParseFromServer(Hex.Parse(hex)).IsMalformed, what);
    }

    /// <summary>
    /// JudgedParser shares PlayerReady and Chat with the Messages set but refuses that set's
    /// PlayCard and GetDeck. Code 46 is refused while 87 is read, so valid move codes do not form
    /// one unbroken range.
    /// </summary>
    [Fact]
    public void Client_messages_out_of_range_or_of_the_designed_match_are_malformed()
    {
        Assert.True(JudgedParser.ParseFromClient(Hex.Parse("41000000 07000000 03000000 2E")).IsMalformed, "move code 46");
        Assert.True(JudgedParser.ParseFromClient(Hex.Parse("41000000 07000000 03000000 58")).IsMalformed, "move code 88");
        Assert.True(JudgedParser.ParseFromClient(Messages.PlayCard(7, "1O")).IsMalformed, "the designed PlayCard");
        Assert.True(JudgedParser.ParseFromClient(Hex.Parse("59000000")).IsMalformed, "the server's shutdown");
        Assert.True(JudgedParser.ParseFromClient(Messages.GetDeck(7, 0, 0, false, false)).IsMalformed, "the designed GetDeck");
        Assert.IsType<PlayerReadyMessage>(JudgedParser.ParseFromClient(Messages.PlayerReady("Ana")).Message);
        Assert.IsType<ChatMessage>(JudgedParser.ParseFromClient(Messages.Chat(7, 1)).Message);
    }

    /// <summary>
    /// A cut at each length from 0 to one byte short must be refused, so no field may be optional
    /// or take a default when the input ends early.
    /// </summary>
    [Fact]
    public void Every_truncation_is_malformed_and_random_bytes_never_throw()
    {
        foreach (var row in Vectors)
        {
            // Rows come back as untyped arrays: item 0 is the label, item 1 the bytes.
            var message = (byte[])row[1];
            // Read from the whole message, because the cut one may be shorter than the tag.
            var tag = BitConverter.ToInt32(message, 0);
            for (var length = 0; length < message.Length; length++)
            {
                var malformed = tag < (int)JudgedTags.Challenge
                    ? JudgedParser.ParseFromClient(message.AsSpan(0, length)).IsMalformed
                    : JudgedParser.ParseFromServer(message.AsSpan(0, length)).IsMalformed;
                Assert.True(malformed, $"{row[0]} cut to {length}");
            }
        }
        var random = new Random(2026);
        for (var i = 0; i < 50_000; i++)
        {
            var bytes = new byte[random.Next(0, 80)];
            random.NextBytes(bytes);
            // Random tags would nearly all be unknown, so the tag is drawn from 0x3E to 0x59 (the
            // upper bound is excluded) to reach the field readers. Inputs under four bytes stay as
            // they are.
            if (bytes.Length >= 4)
                BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), random.Next(0x3E, 0x5A));
            // Results are dropped: an exception is the only failure here.
            _ = JudgedParser.ParseFromClient(bytes);
            _ = JudgedParser.ParseFromServer(bytes);
        }
    }
}
