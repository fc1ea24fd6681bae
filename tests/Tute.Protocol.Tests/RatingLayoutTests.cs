using Tute.Protocol.Identity;

namespace Tute.Protocol.Tests;

public class RatingLayoutTests
{
    static readonly byte[] Challenge = Enumerable.Range(0, 32).Select(b => (byte)b).ToArray();
    static readonly byte[] Key = [0xAA, 0xBB, 0xCC];
    static readonly byte[] Signature = Enumerable.Repeat((byte)0x11, 64).ToArray();
    static readonly string ChallengeHex = Convert.ToHexString(Challenge);
    static readonly string SignatureHex = Convert.ToHexString(Signature);
    static readonly RankingRow Ana = new(1, "Ana", 1600, 50, 20);
    static readonly RankingRow Bea = new(2, "Bea", 1490, 60, 9);
    const string AnaHex = "01000000 03000000 416E61 40060000 32000000 14000000";
    const string BeaHex = "02000000 03000000 426561 D2050000 3C000000 09000000";

    static MessageWriter W() => new();

    public static TheoryData<string, byte[], string> Vectors => new()
    {
        { "ChallengeRequest: to delete my data", RatingMessages.ChallengeRequest(W(), ChallengePurpose.DeleteMyData).ToArray(), "60000000 02" },
        { "IdentityAnswer: hello, challenge, key length and key, signature",
            RatingMessages.IdentityAnswer(W(), ChallengePurpose.Hello, Challenge, Key, Signature).ToArray(),
            $"61000000 01 {ChallengeHex} 03 AABBCC {SignatureHex}" },
        { "RankingRequest: the top 50", RatingMessages.RankingRequest(W(), 50).ToArray(), "62000000 32" },
        { "HistoryRequest: 200 points", RatingMessages.HistoryRequest(W(), 200).ToArray(), "63000000 C8" },
        { "RatePrivate: rated", RatingMessages.RatePrivate(W(), true).ToArray(), "64000000 01" },
        { "IdentityChallenge: hello", RatingMessages.IdentityChallenge(W(), ChallengePurpose.Hello, Challenge).ToArray(), $"68000000 01 {ChallengeHex}" },
        { "IdentityResult: accepted, 1512 ± 87, 14 matches, third",
            RatingMessages.IdentityResult(W(), ChallengePurpose.Hello, IdentityVerdict.Accepted, new Standing(1512, 87, 14, 3)).ToArray(),
            "69000000 01 00 E8050000 57000000 0E000000 03000000" },
        { "IdentityResult: a late deletion", RatingMessages.IdentityResult(W(), ChallengePurpose.DeleteMyData, IdentityVerdict.Late, default).ToArray(),
            "69000000 02 02 00000000 00000000 00000000 00000000" },
        { "SeatRatings: a rated seat and one without identity",
            RatingMessages.SeatRatings(W(), [new SeatRating(1512, 87), new SeatRating(0, 0)]).ToArray(),
            "6A000000 02 E8050000 57000000 00000000 00000000" },
        { "RankingAnswer: two ranked, the asker second, two rows",
            RatingMessages.RankingAnswer(W(), 2, Bea, [Ana, Bea]).ToArray(), $"6B000000 02000000 01 {BeaHex} 02 {AnaHex} {BeaHex}" },
        { "RankingAnswer: the asker not ranked, no rows", RatingMessages.RankingAnswer(W(), 0, null, []).ToArray(), "6B000000 00000000 00 00" },
        { "RatingHistory: one point at the start of 2026",
            RatingMessages.RatingHistory(W(), [new HistoryPoint(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero), 1500, 350)]).ToArray(),
            "6C000000 01 C06DC101 DC050000 5E010000" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Rating_messages_are_laid_out_byte_for_byte_and_read_back_through_the_judged_parser(string what, byte[] actual, string expected)
    {
        Assert.True(Hex.Parse(expected).AsSpan().SequenceEqual(actual), $"{what}: {Hex.Format(actual)}");
        var tag = BitConverter.ToInt32(actual, 0);
        bool fromClient = tag < (int)RatingTags.IdentityChallenge;
        var malformed = fromClient ? JudgedParser.ParseFromClient(actual).IsMalformed : JudgedParser.ParseFromServer(actual).IsMalformed;
        Assert.False(malformed, $"{what} reads back");
        var wrongWay = fromClient ? JudgedParser.ParseFromServer(actual).Status : JudgedParser.ParseFromClient(actual).Status;
        Assert.Equal(ParseStatus.WrongDirection, wrongWay);
    }

    [Fact]
    public void Fields_read_back_as_written()
    {
        var answer = Assert.IsType<IdentityAnswerMessage>(RatingParser.ParseFromClient(
            RatingMessages.IdentityAnswer(W(), ChallengePurpose.DeleteMyData, Challenge, Key, Signature).ToArray()).Message);
        Assert.Equal(ChallengePurpose.DeleteMyData, answer.Purpose);
        Assert.Equal(Challenge, answer.Challenge);
        Assert.Equal(Key, answer.PublicKey);
        Assert.Equal(Signature, answer.Signature);
        var ranking = Assert.IsType<RankingAnswerMessage>(RatingParser.ParseFromServer(RatingMessages.RankingAnswer(W(), 7, Bea, [Ana, Bea]).ToArray()).Message);
        Assert.Equal((7, Bea), (ranking.Ranked, ranking.Own));
        Assert.Equal([Ana, Bea], ranking.Rows);
        var at = new DateTimeOffset(2026, 5, 4, 3, 2, 0, TimeSpan.Zero);
        var history = Assert.IsType<RatingHistoryMessage>(RatingParser.ParseFromServer(RatingMessages.RatingHistory(W(), [new HistoryPoint(at, 1444, 120)]).ToArray()).Message);
        Assert.Equal(new HistoryPoint(at, 1444, 120), Assert.Single(history.Points));
        var result = Assert.IsType<IdentityResultMessage>(RatingParser.ParseFromServer(
            RatingMessages.IdentityResult(W(), ChallengePurpose.Hello, IdentityVerdict.Accepted, new Standing(1512, 87, 14, 3)).ToArray()).Message);
        Assert.Equal(new Standing(1512, 87, 14, 3), result.Standing);
    }

    public static TheoryData<string, string, bool> Malformed => new()
    {
        { "no purpose", "60000000", true },
        { "an unknown purpose", "60000000 09", true },
        { "a byte left over", "60000000 01 00", true },
        { "a key of length 0", $"61000000 01 {ChallengeHex} 00 {SignatureHex}", true },
        { "a key longer than any P-256 key", $"61000000 01 {ChallengeHex} 81 " + new string('A', 0x81 * 2) + $" {SignatureHex}", true },
        { "a signature cut short", $"61000000 01 {ChallengeHex} 03 AABBCC 1111", true },
        { "a challenge cut short", "61000000 01 0001", true },
        { "the top of 0", "62000000 00", true },
        { "the top of 51", "62000000 33", true },
        { "201 points of history", "63000000 C9", true },
        { "a rated flag of 2", "64000000 02", true },
        { "an unknown verdict", "69000000 01 09 00000000 00000000 00000000 00000000", false },
        { "a negative place", "69000000 01 00 00000000 00000000 00000000 FFFFFFFF", false },
        { "one seat", "6A000000 01 00000000 00000000", false },
        { "a seat missing", "6A000000 03 00000000 00000000 00000000 00000000", false },
        { "51 ranking rows", "6B000000 00000000 00 33", false },
        { "a row at place 0", "6B000000 01000000 00 01 00000000 03000000 416E61 40060000 32000000 14000000", false },
        { "a name longer than a cleaned name can be", "6B000000 01000000 00 01 01000000 A1000000 " + new string('4', 0xA1 * 2) + " 40060000 32000000 14000000", false },
        { "a name that is not UTF-8", "6B000000 01000000 00 01 01000000 01000000 FF 40060000 32000000 14000000", false },
        { "history before 1970", "6C000000 01 FFFFFFFF DC050000 5E010000", false },
        { "a tag of the range not in use", "6F000000", true },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_rating_messages_are_refused_with_a_reason(string what, string hex, bool fromClient)
    {
        var bytes = Hex.Parse(hex);
        var (malformed, error) = fromClient
            ? (JudgedParser.ParseFromClient(bytes).IsMalformed, JudgedParser.ParseFromClient(bytes).Error)
            : (JudgedParser.ParseFromServer(bytes).IsMalformed, JudgedParser.ParseFromServer(bytes).Error);
        Assert.True(malformed, what);
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void Random_bytes_under_the_rating_tags_never_make_the_parsers_throw()
    {
        var random = new Random(23);
        for (int i = 0; i < 20_000; i++)
        {
            var bytes = new byte[4 + random.Next(0, 200)];
            random.NextBytes(bytes);
            BitConverter.TryWriteBytes(bytes, 0x60 + random.Next(16));
            // Small counts now and then, so the parsers get past the first fields.
            if (bytes.Length > 5 && random.Next(2) == 0)
                bytes[5] = (byte)random.Next(4);
            _ = RatingParser.ParseFromClient(bytes);
            _ = RatingParser.ParseFromServer(bytes);
        }
    }
}
