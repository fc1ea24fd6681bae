/*
 * Pins the bytes of the discovery request and reply, and how strictly a reply is read. Literal hex
 * fixes what BuildReply writes; TryParseReply then gets built, malformed and random input. A
 * refused reply leaves a default value and a reason, an accepted one a null error. Name length is
 * limited in UTF-8 bytes, not letters.
 */
using System.Text;

namespace Tute.Protocol.Tests;

public class DiscoveryTests
{
    [Fact]
    public void The_request_is_the_marker_padded_to_64_bytes()
    {
        Assert.Equal(64, Discovery.Request.Length);
        Assert.Equal(1, Discovery.Request[0]);
        Assert.All(Discovery.Request[1..].ToArray(), b => Assert.Equal(0, b));
        Assert.Equal(Discovery.Request.ToArray(), Discovery.NewRequest());
        // A copy handed out must not change the request itself.
        Discovery.NewRequest()[0] = 9;
        Assert.Equal(1, Discovery.Request[0]);
    }

    [Fact]
    public void A_reply_is_laid_out_byte_for_byte()
    {
        // Numbers are little-endian: 15000 is 0x3A98, so 98 3A. After the four mark bytes and
        // version 01 come port, players waiting, a one-byte name count and the name.
        Assert.Equal(Hex.Parse("54555445 01 983A 0300 03 706332"), Discovery.BuildReply(15000, 3, "pc2"));
        // The waiting count has two bytes, so 100,000 is held at 65535 (FFFF) instead of wrapping.
        // A null name is written as count 00.
        Assert.Equal(Hex.Parse("54555445 01 FFFF FFFF 00"), Discovery.BuildReply(65535, 100_000, null));
    }

    [Fact]
    public void A_reply_reads_back_and_fits_in_a_request()
    {
        // 43 characters, three of them two bytes long, make 46 bytes, so the 40-byte limit
        // applies.
        var longName = "ñandú-del-salón-grande-de-la-casa-de-verano";
        var bytes = Discovery.BuildReply(15000, 2, longName);
        Assert.True(bytes.Length <= Discovery.RequestSize);
        Assert.True(Discovery.TryParseReply(bytes, out var reply));
        Assert.Equal((15000, 2), (reply.Port, reply.PlayersWaiting));
        // Cut at 40 bytes without splitting a two-byte letter, and cleaned.
        Assert.True(Encoding.UTF8.GetByteCount(reply.HostName) <= Discovery.MaxHostNameBytes);
        Assert.StartsWith(reply.HostName, longName);
        Assert.True(Discovery.TryParseReply(Discovery.BuildReply(1, 0, "\u202Eevil\u200B"), out var cleaned));
        Assert.Equal("evil", cleaned.HostName);
    }

    [Fact]
    public void A_name_of_two_byte_letters_is_cut_at_a_letter_boundary()
    {
        var bytes = Discovery.BuildReply(15000, 0, new string('ñ', 30));
        Assert.Equal(Discovery.ReplyHeaderSize + 40, bytes.Length);
        Assert.True(Discovery.TryParseReply(bytes, out var reply));
        Assert.Equal(new string('ñ', 20), reply.HostName);
    }

    /// <summary>
    /// Count 0x29 is 41 and 41 bytes follow, 51 in all, so the name limit refuses it and not the
    /// total. 10 + 40 + 15 is 65, one over the request size. In C328, C3 opens a two-byte letter
    /// that 28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> BadReplies => new()
    {
        { "empty", [] },
        { "the request itself", Discovery.NewRequest() },
        { "header cut short", Hex.Parse("54555445 01 983A 0300") },
        { "another mark", Hex.Parse("54555446 01 983A 0300 00") },
        { "another version", Hex.Parse("54555445 02 983A 0300 00") },
        { "port 0", Hex.Parse("54555445 01 0000 0300 00") },
        { "name longer than its count", Hex.Parse("54555445 01 983A 0300 02 41") },
        { "bytes after the name", Hex.Parse("54555445 01 983A 0300 01 41 42") },
        { "name count above 40", [.. Hex.Parse("54555445 01 983A 0300 29"), .. new byte[41]] },
        { "over 64 bytes", [.. Hex.Parse("54555445 01 983A 0300 28"), .. new byte[40], .. new byte[15]] },
        { "name not UTF-8", Hex.Parse("54555445 01 983A 0300 02 C328") },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void Malformed_and_oversized_replies_are_refused_with_a_reason(string what, byte[] bytes)
    {
        Assert.False(Discovery.TryParseReply(bytes, out var reply, out var error), what);
        Assert.Equal(default, reply);
        Assert.False(string.IsNullOrWhiteSpace(error), what);
    }

    [Fact]
    public void Random_and_corrupted_replies_never_throw()
    {
        var random = new Random(13);
        var valid = Discovery.BuildReply(15000, 4, "salón");
        for (var i = 0; i < 20_000; i++)
        {
            // Even turns change one byte of a valid reply, which can get past the mark and
            // version; odd turns are noise of 0 to 79 bytes. Some changed replies still parse, so
            // both outcomes are allowed.
            var bytes = i % 2 == 0 ? (byte[])valid.Clone() : new byte[random.Next(0, 80)];
            if (i % 2 == 0)
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            else
                random.NextBytes(bytes);
            if (Discovery.TryParseReply(bytes, out var reply, out var error))
                Assert.Null(error);
            else
                Assert.Equal(default, reply);
        }
    }

    /// <summary>
    /// The 64-byte length is not demanded: a lone 1 counts as a request. An empty payload gives
    /// false.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1 }, true)]
    [InlineData(new byte[] { 1, 0, 0 }, true)]
    [InlineData(new byte[] { 0, 1 }, false)]
    [InlineData(new byte[] { 2 }, false)]
    [InlineData(new byte[0], false)]
    public void A_server_reads_only_a_first_byte_of_1_as_a_request(byte[] payload, bool expected) =>
        Assert.Equal(expected, Discovery.IsRequest(payload));
}
