/*
 * Turns received bytes into typed messages, with one method for each direction. Each method reads
 * the 4-byte tag, picks its case and pulls the fields in wire order through a Fields value, which
 * remembers the first thing that went wrong. A case sets its message only once all its fields have
 * passed; otherwise the message stays null and Done turns the remembered reason into a BadFields
 * result. Unknown tags and tags of the other direction return at once, before their fields are
 * read. The row and point limits bound both the arrays allocated here and what RatingMessages will
 * write.
 */
using Tute.Protocol.Identity;

namespace Tute.Protocol;

/// <summary>
/// Reads the identity and ratings messages (<see cref="RatingTags"/>). Never throws: a field out of its
/// range, a short message or bytes left over come back malformed with a reason that names no content.
/// </summary>
public static class RatingParser
{
    /// <summary>Most rows of a ranking answer.</summary>
    public const int MaxRankingRows = 50;

    /// <summary>Most points of a rating history.</summary>
    public const int MaxHistoryPoints = 200;

    /// <summary>Most bytes of a name in a ranking row.</summary>
    public const int MaxNameBytes = 160;

    /// <summary>Whether the tag is one of this file's.</summary>
    public static bool IsRatingTag(int tag) => tag is >= 0x60 and <= 0x6F;

    /// <summary>Reads a client's identity or ratings message.</summary>
    public static ParseResult<ClientMessage> ParseFromClient(ReadOnlySpan<byte> data)
    {
        // The reader is handed on by ref so that each read moves this one position forward; a copy
        // would read the same bytes again.
        var r = new MessageReader(data);
        // With no tag to report, the result carries -1 in its place.
        if (!r.TryReadInt(out var tag, out _))
            return new(ParseStatus.TooShort, -1, null, $"{data.Length} bytes, fewer than the 4 of a tag");
        // Must stay a single local: Fields is a mutable struct, and an error noted in a copy would
        // never reach Done.
        var f = new Fields(tag);
        ClientMessage? message = null;
        switch (tag)
        {
            case (int)RatingTags.ChallengeRequest:
                if (f.Purpose(ref r, out var asked))
                    message = new ChallengeRequestMessage(asked);
                break;
            case (int)RatingTags.IdentityAnswer:
                // The && chain stops at the first failure, so the key length is checked before it
                // decides how many bytes to read as the key. A length of 0 ends with the reason
                // "key length: 0 bytes", and the signature is not read.
                if (f.Purpose(ref r, out var purpose) && f.Bytes(ref r, IdentityProof.ChallengeLength, "challenge", out var challenge)
                    && f.Byte(ref r, "key length", out var keyLength)
                    && f.Check(keyLength is > 0 and <= IdentityProof.MaxPublicKeyLength, "key length", $"{keyLength} bytes")
                    && f.Bytes(ref r, keyLength, "public key", out var key)
                    && f.Bytes(ref r, IdentityProof.SignatureLength, "signature", out var signature))
                    message = new IdentityAnswerMessage(purpose, challenge, key, signature);
                break;
            case (int)RatingTags.RankingRequest:
                // A number out of range is refused here, not clamped as the builder does: 0 or 51
                // gives BadFields.
                if (f.Byte(ref r, "top", out var top) && f.Check(top is >= 1 and <= MaxRankingRows, "top", $"{top} rows"))
                    message = new RankingRequestMessage(top);
                break;
            case (int)RatingTags.HistoryRequest:
                if (f.Byte(ref r, "most", out var most) && f.Check(most is >= 1 and <= MaxHistoryPoints, "most", $"{most} points"))
                    message = new HistoryRequestMessage(most);
                break;
            case (int)RatingTags.RatePrivate:
                // Read as a byte so that only 0 and 1 pass; a 2 gives the reason "2 is not a
                // bool".
                if (f.Byte(ref r, "rated", out var rated) && f.Check(rated <= 1, "rated", $"{rated} is not a bool"))
                    message = new RatePrivateMessage(rated == 1);
                break;
            // The server's own tags, 0x68 to 0x6C, get a status of their own. Gaps such as 0x65
            // fall to the default and are unknown, although IsRatingTag accepts them.
            case >= (int)RatingTags.IdentityChallenge and <= (int)RatingTags.RatingHistory:
                return new(ParseStatus.WrongDirection, tag, null, $"tag {tag} is not sent by a client");
            default:
                return new(ParseStatus.UnknownTag, tag, null, $"unknown tag {tag}");
        }
        return f.Done(ref r, message);
    }

    /// <summary>Reads the server's identity or ratings message.</summary>
    public static ParseResult<ServerMessage> ParseFromServer(ReadOnlySpan<byte> data)
    {
        var r = new MessageReader(data);
        if (!r.TryReadInt(out var tag, out _))
            return new(ParseStatus.TooShort, -1, null, $"{data.Length} bytes, fewer than the 4 of a tag");
        var f = new Fields(tag);
        ServerMessage? message = null;
        switch (tag)
        {
            case (int)RatingTags.IdentityChallenge:
                if (f.Purpose(ref r, out var purpose) && f.Bytes(ref r, IdentityProof.ChallengeLength, "challenge", out var challenge))
                    message = new IdentityChallengeMessage(purpose, challenge);
                break;
            case (int)RatingTags.IdentityResult:
                // The verdict must be a defined value, so 0 to 6 pass and 7 is refused. The
                // standing is read whatever the verdict, so a refusal must still carry its four
                // ints.
                if (f.Purpose(ref r, out var proven) && f.Byte(ref r, "verdict", out var verdict)
                    && f.Check(Enum.IsDefined((IdentityVerdict)verdict), "verdict", $"unknown verdict {verdict}")
                    && f.Standing(ref r, out var standing))
                    message = new IdentityResultMessage(proven, (IdentityVerdict)verdict, standing);
                break;
            case (int)RatingTags.SeatRatings:
            {
                // The count is bounded before it sizes the array. Breaking here leaves message
                // null, so Done reports what failed.
                if (!(f.Byte(ref r, "seat count", out var count)
                      && f.Check(count is >= JudgedParser.MinSeats and <= JudgedParser.MaxSeats, "seat count", $"{count} seats")))
                    break;
                var seats = new SeatRating[count];
                bool ok = true;
                for (int i = 0; ok && i < count; i++)
                {
                    // Both are set beforehand because a failed first read skips the second, while
                    // the statement after the reads uses both values either way.
                    int rating = 0, deviation = 0;
                    ok = f.Int(ref r, "rating", out rating) && f.Int(ref r, "deviation", out deviation);
                    seats[i] = new SeatRating(rating, deviation);
                }
                // After a failed seat the partly filled array is dropped, so the caller gets a
                // complete list or none.
                if (ok)
                    message = new SeatRatingsMessage(seats);
                break;
            }
            case (int)RatingTags.RankingAnswer:
            {
                if (!(f.Int(ref r, "ranked", out var ranked) && f.Check(ranked >= 0, "ranked", $"{ranked} players")
                      && f.Bool(ref r, "ranked asker", out var hasOwn)))
                    break;
                RankingRow? own = null;
                // The row exists only when the flag was set; otherwise the next byte is already
                // the row count.
                if (hasOwn)
                {
                    if (!f.Row(ref r, out var mine))
                        break;
                    own = mine;
                }
                // There is no lower bound: a count of 0 is a valid, empty ranking, and the loop
                // below does not run.
                if (!(f.Byte(ref r, "count", out var count) && f.Check(count <= MaxRankingRows, "count", $"{count} rows")))
                    break;
                var rows = new RankingRow[count];
                bool ok = true;
                for (int i = 0; ok && i < count; i++)
                    ok = f.Row(ref r, out rows[i]);
                if (ok)
                    message = new RankingAnswerMessage(ranked, own, rows);
                break;
            }
            case (int)RatingTags.RatingHistory:
            {
                if (!(f.Byte(ref r, "count", out var count) && f.Check(count <= MaxHistoryPoints, "count", $"{count} points")))
                    break;
                var points = new HistoryPoint[count];
                bool ok = true;
                for (int i = 0; ok && i < count; i++)
                {
                    int minute = 0, rating = 0, deviation = 0;
                    ok = f.Int(ref r, "minute", out minute) && f.Check(minute >= 0, "minute", "before 1970")
                         && f.Int(ref r, "rating", out rating) && f.Int(ref r, "deviation", out deviation);
                    // Built only after the checks, because a minute as low as int.MinValue would
                    // make FromUnixTimeSeconds throw. A minute from 0 up cannot: int.MaxValue
                    // minutes is 128,849,018,820 seconds, still within the range it takes. The
                    // factor is a long so that this product does not overflow an int.
                    if (ok)
                        points[i] = new HistoryPoint(DateTimeOffset.FromUnixTimeSeconds(minute * 60L), rating, deviation);
                }
                if (ok)
                    message = new RatingHistoryMessage(points);
                break;
            }
            // The counterpart of the range in ParseFromClient: 0x60 to 0x64 are known, but only a
            // client sends them.
            case >= (int)RatingTags.ChallengeRequest and <= (int)RatingTags.RatePrivate:
                return new(ParseStatus.WrongDirection, tag, null, $"tag {tag} is not sent by a server");
            default:
                return new(ParseStatus.UnknownTag, tag, null, $"unknown tag {tag}");
        }
        return f.Done(ref r, message);
    }

    // Reads one field after another and keeps the first failure.
    struct Fields(int tag)
    {
        /// <summary>
        /// Null until a check fails. A case leaves its message null only after a failed check, so
        /// Done has a reason to show whenever it needs one.
        /// </summary>
        string? error;

        public readonly ParseResult<T> Done<T>(ref MessageReader r, T? message) where T : class
        {
            if (message is null)
                return new(ParseStatus.BadFields, tag, null, $"tag {tag}: {error}");
            // Good fields are not enough: one stray byte after them makes the whole message
            // BadFields. A field added on the sending side alone is therefore refused here.
            if (r.Remaining != 0)
                return new(ParseStatus.BadFields, tag, null, $"tag {tag}: {r.Remaining} bytes after the last field");
            return new(ParseStatus.Ok, tag, message, null);
        }

        /// <summary>
        /// Arguments are evaluated left to right, so the read has already set e when it is passed
        /// on as the reason. Byte, Bool and Bytes rely on the same order.
        /// </summary>
        public bool Int(ref MessageReader r, string field, out int value) => Check(r.TryReadInt(out value, out var e), field, e);

        public bool Byte(ref MessageReader r, string field, out byte value) => Check(r.TryReadByte(out value, out var e), field, e);

        public bool Bool(ref MessageReader r, string field, out bool value) => Check(r.TryReadBool(out value, out var e), field, e);

        /// <summary>
        /// The count comes from the caller and must be a fixed size or a length already checked, as
        /// the key length is.
        /// </summary>
        public bool Bytes(ref MessageReader r, int count, string field, out byte[] value) => Check(r.TryReadBytes(count, out value, out var e), field, e);

        public bool Purpose(ref MessageReader r, out ChallengePurpose purpose)
        {
            purpose = default;
            if (!Byte(ref r, "purpose", out var b))
                return false;
            purpose = (ChallengePurpose)b;
            // An undefined value is still left in purpose, so callers may use it only when this
            // returns true.
            return Check(Enum.IsDefined(purpose), "purpose", $"unknown purpose {b}");
        }

        /// <summary>
        /// Place 0 is accepted because it means unranked, and a standing of four zeros is valid.
        /// Negative matches or places are refused, while rating and deviation may be any int.
        /// </summary>
        public bool Standing(ref MessageReader r, out Standing standing)
        {
            int rating = 0, deviation = 0, matches = 0, place = 0;
            bool ok = Int(ref r, "rating", out rating) && Int(ref r, "deviation", out deviation)
                      && Int(ref r, "rated matches", out matches) && Int(ref r, "place", out place)
                      && Check(matches >= 0 && place >= 0, "standing", "a negative count");
            standing = ok ? new Standing(rating, deviation, matches, place) : default;
            return ok;
        }

        public bool Row(ref MessageReader r, out RankingRow row)
        {
            row = default;
            // Unlike in Standing, place 0 is refused, since a row stands for a ranked player.
            if (!(Int(ref r, "place", out var place) && Check(place >= 1, "place", $"place {place}")))
                return false;
            // The position before the name lets its size be measured in bytes, not characters,
            // once it is read. The distance includes the 4 bytes in front of the text: a 3-byte
            // name moves the reader by 7, and 7 - 4 = 3. A name of 160 bytes passes and one of 161
            // is "too long".
            int start = r.Position;
            if (!Check(r.TryReadText(out var name, out var e), "name", e) || !Check(r.Position - start - 4 <= MaxNameBytes, "name", "too long"))
                return false;
            if (!(Int(ref r, "rating", out var rating) && Int(ref r, "deviation", out var deviation) && Int(ref r, "rated matches", out var matches)))
                return false;
            row = new RankingRow(place, name, rating, deviation, matches);
            return true;
        }

        /// <summary>
        /// Hands ok back unchanged so that reads and checks can be chained with &amp;&amp;. The
        /// reason is built by the caller even when the check passes, so it must be valid in both
        /// cases.
        /// </summary>
        public bool Check(bool ok, string field, string? reason)
        {
            // ??= keeps the earliest reason, so a later failure cannot hide the field where
            // reading first went wrong.
            if (!ok)
                error ??= $"{field}: {reason}";
            return ok;
        }
    }
}
