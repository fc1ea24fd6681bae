/*
 * Encodes each identity and ratings message into a writer the caller owns, in the field order that
 * RatingParser reads back. Methods with sized input check it first; then Begin empties the writer
 * and puts the tag in front, and the fields are appended. A writer thus holds one message at a
 * time, and its bytes must be used before the next call on it. The requests for a number of rows
 * or points clamp it instead of throwing: asking for 0 ranking rows sends 1, and asking for 500
 * sends 50.
 */
using Tute.Protocol.Identity;

namespace Tute.Protocol;

/// <summary>Builds the identity and ratings messages (<see cref="RatingTags"/>).</summary>
public static class RatingMessages
{
    /// <summary>
    /// Starts every message with the tag as a 4-byte int, which both parse methods read before any
    /// field. The reset drops whatever the writer held, so this must run once per message and
    /// before its first field.
    /// </summary>
    static MessageWriter Begin(MessageWriter writer, RatingTags tag)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Reset();
        return writer.WriteInt((int)tag);
    }

    // ---- client to server ----

    /// <summary><see cref="RatingTags.ChallengeRequest"/>: 0x60, purpose.</summary>
    public static MessageWriter ChallengeRequest(MessageWriter writer, ChallengePurpose purpose) =>
        Begin(writer, RatingTags.ChallengeRequest).WriteByte((byte)purpose);

    /// <summary><see cref="RatingTags.IdentityAnswer"/>: 0x61, purpose, challenge, key length, key, signature.</summary>
    public static MessageWriter IdentityAnswer(MessageWriter writer, ChallengePurpose purpose, ReadOnlySpan<byte> challenge,
        ReadOnlySpan<byte> publicKey, ReadOnlySpan<byte> signature)
    {
        // The challenge and the signature travel without a length, so a wrong size would shift
        // whatever the reader takes next. All three checks come before Begin, so a refused
        // argument leaves the writer's earlier content as it was.
        if (challenge.Length != IdentityProof.ChallengeLength)
            throw new ArgumentException($"{IdentityProof.ChallengeLength} bytes of challenge expected", nameof(challenge));
        if (publicKey.IsEmpty || publicKey.Length > IdentityProof.MaxPublicKeyLength)
            throw new ArgumentException($"a public key of 1 to {IdentityProof.MaxPublicKeyLength} bytes expected", nameof(publicKey));
        if (signature.Length != IdentityProof.SignatureLength)
            throw new ArgumentException($"{IdentityProof.SignatureLength} bytes of signature expected", nameof(signature));
        // Only the key carries a length, in a single byte; the check above keeps it from 1 to a
        // maximum that fits that byte, so the cast loses nothing.
        return Begin(writer, RatingTags.IdentityAnswer).WriteByte((byte)purpose).WriteBytes(challenge)
            .WriteByte((byte)publicKey.Length).WriteBytes(publicKey).WriteBytes(signature);
    }

    /// <summary><see cref="RatingTags.RankingRequest"/>: 0x62, how many of the top.</summary>
    public static MessageWriter RankingRequest(MessageWriter writer, int top = RatingParser.MaxRankingRows) =>
        Begin(writer, RatingTags.RankingRequest).WriteByte(checked((byte)Math.Clamp(top, 1, RatingParser.MaxRankingRows)));

    /// <summary><see cref="RatingTags.HistoryRequest"/>: 0x63, how many points.</summary>
    public static MessageWriter HistoryRequest(MessageWriter writer, int most = RatingParser.MaxHistoryPoints) =>
        Begin(writer, RatingTags.HistoryRequest).WriteByte(checked((byte)Math.Clamp(most, 1, RatingParser.MaxHistoryPoints)));

    /// <summary><see cref="RatingTags.RatePrivate"/>: 0x64, whether the next private match is rated.</summary>
    public static MessageWriter RatePrivate(MessageWriter writer, bool rated) =>
        Begin(writer, RatingTags.RatePrivate).WriteBool(rated);

    // ---- server to client ----

    /// <summary><see cref="RatingTags.IdentityChallenge"/>: 0x68, purpose, challenge.</summary>
    public static MessageWriter IdentityChallenge(MessageWriter writer, ChallengePurpose purpose, ReadOnlySpan<byte> challenge)
    {
        // The reader takes exactly this many bytes and refuses any left over, so a wrong length is
        // stopped here, before the writer is reset.
        if (challenge.Length != IdentityProof.ChallengeLength)
            throw new ArgumentException($"{IdentityProof.ChallengeLength} bytes of challenge expected", nameof(challenge));
        return Begin(writer, RatingTags.IdentityChallenge).WriteByte((byte)purpose).WriteBytes(challenge);
    }

    /// <summary><see cref="RatingTags.IdentityResult"/>: 0x69, purpose, verdict, rating, deviation, rated matches, place.</summary>
    public static MessageWriter IdentityResult(MessageWriter writer, ChallengePurpose purpose, IdentityVerdict verdict, Standing standing) =>
        Begin(writer, RatingTags.IdentityResult).WriteByte((byte)purpose).WriteByte((byte)verdict)
            .WriteInt(standing.Rating).WriteInt(standing.Deviation).WriteInt(standing.RatedMatches).WriteInt(standing.Place);

    /// <summary><see cref="RatingTags.SeatRatings"/>: 0x6A, seat count, per seat rating and deviation.</summary>
    public static MessageWriter SeatRatings(MessageWriter writer, ReadOnlySpan<SeatRating> seats)
    {
        // These are the bounds ParseFromServer applies to the count, so a number of seats accepted
        // here is accepted there too.
        if (seats.Length is < JudgedParser.MinSeats or > JudgedParser.MaxSeats)
            throw new ArgumentException($"{seats.Length} seats", nameof(seats));
        Begin(writer, RatingTags.SeatRatings).WriteByte((byte)seats.Length);
        // Seats go out in span order without a seat number, so position alone tells the receiver
        // whose rating it is. A seat without a rating must still be in the span and takes its two
        // ints.
        foreach (var seat in seats)
            writer.WriteInt(seat.Rating).WriteInt(seat.Deviation);
        return writer;
    }

    /// <summary><see cref="RatingTags.RankingAnswer"/>: 0x6B, players ranked, whether the asker is, its row, count, rows.</summary>
    public static MessageWriter RankingAnswer(MessageWriter writer, int ranked, RankingRow? own, ReadOnlySpan<RankingRow> rows)
    {
        // The limit of 50 also fits the one-byte count. An empty span is allowed and sends a count
        // of 0.
        if (rows.Length > RatingParser.MaxRankingRows)
            throw new ArgumentException($"{rows.Length} rows", nameof(rows));
        Begin(writer, RatingTags.RankingAnswer).WriteInt(ranked).WriteBool(own is not null);
        // The flag just written tells the reader whether a row follows here. For null nothing is
        // written, and the row count comes next.
        if (own is { } mine)
            Row(writer, mine);
        writer.WriteByte((byte)rows.Length);
        foreach (var row in rows)
            Row(writer, row);
        return writer;
    }

    /// <summary>
    /// Serves the asker's row and the listed rows alike, so a change of field order here needs the
    /// same change in Fields.Row. The parser refuses a place below 1 or a name over MaxNameBytes,
    /// so callers must pass rows within those limits.
    /// </summary>
    static void Row(MessageWriter writer, RankingRow row) =>
        writer.WriteInt(row.Place).WriteText(row.Name).WriteInt(row.Rating).WriteInt(row.Deviation).WriteInt(row.RatedMatches);

    /// <summary><see cref="RatingTags.RatingHistory"/>: 0x6C, count, per point minutes since 1970, rating, deviation.</summary>
    public static MessageWriter RatingHistory(MessageWriter writer, ReadOnlySpan<HistoryPoint> points)
    {
        // The limit of 200 stays under the 255 that the one-byte count can hold; a limit above
        // that would need a wider count on both sides.
        if (points.Length > RatingParser.MaxHistoryPoints)
            throw new ArgumentException($"{points.Length} points", nameof(points));
        Begin(writer, RatingTags.RatingHistory).WriteByte((byte)points.Length);
        // Seconds are cut to whole minutes, so 150 seconds after 1970 is sent as 2 and reads back
        // as 120 seconds. The checked cast throws when the minutes exceed an int, and by then the
        // writer already holds part of the message. Points keep the order given, so the caller
        // must pass the oldest first.
        foreach (var point in points)
            writer.WriteInt(checked((int)(point.At.ToUnixTimeSeconds() / 60))).WriteInt(point.Rating).WriteInt(point.Deviation);
        return writer;
    }
}
