/*
 * Pins the bytes that Messages builds for both directions by comparing them with literal hex,
 * without a parser, so a matching mistake in writer and reader cannot hide. Vectors feeds one
 * theory; the other test checks a writer used twice. A client message and its relayed form share a
 * tag but differ in fields.
 */
namespace Tute.Protocol.Tests;

public class LayoutTests
{
    /// <summary>
    /// Numbers are little-endian: 300 is 0x012C, so 2C010000, and -2 is FEFFFFFF. Text is a
    /// four-byte count of UTF-8 bytes, then the bytes: Iñigo has five letters but count 6. A list
    /// count takes two bytes, 0200 for two ids. ChangeCard puts the card before the match id,
    /// unlike PlayCard.
    /// </summary>
    public static TheoryData<string, byte[], string> Vectors => new()
    {
        { "PlayCard 1O in match 7", Messages.PlayCard(7, "1O"), "0A000000 07000000 02000000 314F" },
        { "ChangeCard 7O in match 7: card before match", Messages.ChangeCard("7O", 7), "07000000 02000000 374F 07000000" },
        { "PlayerSing tute of kings in match 7", Messages.PlayerSing(7, SingTypes.TuteReyes), "06000000 07000000 02000000 5452" },
        { "GetDeck match 7, opponent 1, player 2, no give-back, won last", Messages.GetDeck(7, 1, 2, false, true),
            "08000000 07000000 01000000 02000000 00 01" },
        { "Player_Ready Jugador", Messages.PlayerReady("Jugador"), "04000000 07000000 4A756761646F72" },
        { "Player_Ready with n tilde counts two bytes", Messages.PlayerReady("Iñigo"), "04000000 06000000 49 C3B1 69676F" },
        { "empty text is four zero bytes", Messages.PlayerReady(""), "04000000 00000000" },
        { "TimeExceeded from a client", Messages.TimeExceeded(-2), "0B000000 FEFFFFFF" },
        { "EndMatch", Messages.EndMatch(300), "0C000000 2C010000" },
        { "relayed PlayCard has no match id", Messages.OpponentPlayCard("10B"), "0A000000 03000000 313042" },
        { "relayed PlayerSing", Messages.OpponentSing("O"), "06000000 01000000 4F" },
        { "relayed ChangeCard", Messages.OpponentChangeCard("2E"), "07000000 02000000 3245" },
        { "relayed TimeExceeded is the tag alone", Messages.OpponentTimeExceeded(), "0B000000" },
        { "Welcome", Messages.Welcome(), "03000000" },
        { "On_Player_Disconnected", Messages.OpponentDisconnected(), "01000000" },
        { "ErrorMatch", Messages.ErrorMatch(), "0D000000" },
        { "No_Player_Online", Messages.NoPlayerOnline(), "00000000" },
        { "N_Players_Moved_Array", Messages.PlayersMoved(3), "0E000000 03000000" },
        { "SetDeck with two texts", Messages.SetDeck(true, ["1O", "10B"]), "09000000 01 0200 02000000 314F 03000000 313042" },
        { "GameSetup: dealer, deck, match, name", Messages.GameSetup(false, ["3C"], 9, "Ana"),
            "05000000 00 0100 02000000 3343 09000000 03000000 416E61" },
        { "CreatePrivate: name", Messages.CreatePrivate("Ana"), "0F000000 03000000 416E61" },
        { "PrivateCode: code", Messages.PrivateCode("K7WQ2"), "10000000 05000000 4B37575132" },
        { "JoinPrivate: name, then code", Messages.JoinPrivate("Bea", "K7WQ2"), "11000000 03000000 426561 05000000 4B37575132" },
        { "PrivateRefused: too many attempts", Messages.PrivateRefused(PrivateRefusal.TooManyAttempts), "12000000 02000000" },
        { "Chat from a client: match, phrase", Messages.Chat(7, 5), "13000000 07000000 05000000" },
        { "relayed Chat has no match id", Messages.OpponentChat(5), "13000000 05000000" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Messages_are_laid_out_byte_for_byte(string what, byte[] actual, string expected)
    {
        // Hex.Parse drops the blanks that group the fields; on failure the bytes built are shown
        // as hex.
        Assert.True(Hex.Parse(expected).AsSpan().SequenceEqual(actual), $"{what}: {Hex.Format(actual)}");
    }

    [Fact]
    public void A_reused_writer_holds_only_the_latest_message()
    {
        // The long message goes first, so bytes left over from it would show behind the short one.
        var writer = new MessageWriter(4);
        Messages.GameSetup(writer, true, CardIds.All, 1, "un nombre bastante largo");
        Messages.PlayCard(writer, 7, "1O");
        Assert.Equal(Hex.Parse("0A000000 07000000 02000000 314F"), writer.ToArray());
        // Tag 4, match id 4, count 4 and two letters: 14 bytes.
        Assert.Equal(14, writer.Length);
    }
}
