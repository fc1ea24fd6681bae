namespace Tute.Protocol.Tests;

// The parsers must hold up against anything a peer might send: they answer, never throw.
public class RobustnessTests
{
    private static readonly byte[][] ValidClient =
    [
        Messages.PlayerReady("Jugador ñ"), Messages.PlayCard(7, "1O"), Messages.PlayerSing(7, "TR"),
        Messages.ChangeCard("7O", 7), Messages.GetDeck(7, 1, 2, false, true), Messages.TimeExceeded(7), Messages.EndMatch(7),
        Messages.CreatePrivate("Ana"), Messages.JoinPrivate("Bea", "ABC23"), Messages.Chat(7, 3),
    ];

    private static readonly byte[][] ValidServer =
    [
        Messages.GameSetup(true, CardIds.All, 7, "Ana"), Messages.SetDeck(false, CardIds.All), Messages.OpponentPlayCard("1O"),
        Messages.OpponentSing("C"), Messages.OpponentChangeCard("7O"), Messages.PlayersMoved(2),
        Messages.PrivateCode("ABC23"), Messages.PrivateRefused(PrivateRefusal.AlreadyUsed), Messages.OpponentChat(7),
    ];

    [Fact]
    public void Every_truncation_of_a_message_with_fields_is_malformed()
    {
        foreach (var message in ValidClient)
        {
            for (var length = 0; length < message.Length; length++)
                Assert.True(MessageParser.ParseFromClient(message.AsSpan(0, length)).IsMalformed, $"{Hex.Format(message)} cut to {length}");
        }
        foreach (var message in ValidServer)
        {
            for (var length = 0; length < message.Length; length++)
                Assert.True(MessageParser.ParseFromServer(message.AsSpan(0, length)).IsMalformed, $"{Hex.Format(message)} cut to {length}");
        }
    }

    [Fact]
    public void Random_bytes_never_make_a_parser_throw()
    {
        var random = new Random(20240611);
        for (var i = 0; i < 50_000; i++)
        {
            var bytes = new byte[random.Next(0, 64)];
            random.NextBytes(bytes);
            // Most cases start with a real tag so that the field readers get exercised.
            if (bytes.Length >= 4 && random.Next(4) != 0)
                BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), random.Next(-1, 21));
            AssertParsesWithoutThrowing(bytes);
        }
    }

    [Fact]
    public void Corrupted_valid_messages_never_make_a_parser_throw()
    {
        var random = new Random(7);
        foreach (var message in ValidClient.Concat(ValidServer))
        {
            for (var i = 0; i < 2_000; i++)
            {
                var bytes = (byte[])message.Clone();
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                AssertParsesWithoutThrowing(bytes.AsSpan(0, random.Next(bytes.Length + 1)).ToArray());
            }
        }
    }

    private static void AssertParsesWithoutThrowing(byte[] bytes)
    {
        var fromClient = MessageParser.ParseFromClient(bytes);
        var fromServer = MessageParser.ParseFromServer(bytes);
        // A result is either a message or a reason, never both or neither.
        Assert.True(fromClient.IsMalformed == (fromClient.Message is null), Hex.Format(bytes));
        Assert.True(fromClient.IsMalformed == (fromClient.Error is not null), Hex.Format(bytes));
        Assert.True(fromServer.IsMalformed == (fromServer.Message is null), Hex.Format(bytes));
        Assert.True(fromServer.IsMalformed == (fromServer.Error is not null), Hex.Format(bytes));
    }
}
