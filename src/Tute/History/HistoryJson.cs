/*
 * Turns a DealRecord into one JSON line and back, for two kinds of record: a played deal and the
 * closing record of a match. Write puts the fields in a fixed order, while TryRead takes them in
 * any order: Field or FieldSlow maps a name to one bit, which is collected in seen and picks the
 * case that reads the value. At the closing brace the bits are held against Required or
 * RequiredClosing, and SidesAgree compares a deal's version, players and list lengths. No state is
 * kept between calls, so a new field needs a bit, a place in Write and the switch, and both name
 * lookups.
 */
using System.Buffers;
using System.Text.Json;

namespace Tute.History;

/// <summary>
/// One record as one line of JSON, written and read by hand (no reflection, so the game stays
/// ahead-of-time compilable). Reading never throws: a line that is not a whole record answers false.
/// </summary>
public static class HistoryJson
{
    /// <summary>
    /// Unindented output, with line breaks inside texts escaped by the writer, keeps a record on
    /// one line. With validation on, a call out of structure, such as a value without a name inside
    /// an object, throws instead of producing broken JSON.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = false };

    /// <summary>The record as UTF-8 JSON, without the line end.</summary>
    public static byte[] Write(DealRecord r)
    {
        // 1024 bytes is only the starting capacity; the buffer grows when a record is longer.
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            // Players alone chooses the version, and SidesAgree demands the same pairing when a
            // deal is read back: MultiVersion together with a players field, or Version without
            // one.
            bool multi = r.Players != 2;
            w.WriteNumber("v", multi ? DealRecord.MultiVersion : DealRecord.Version);
            w.WriteString("date", r.Date);
            w.WriteString("match", r.MatchId);
            // A closing record belongs to no single deal, so it has neither number.
            // RequiredClosing leaves both out, while Required asks for game but lets deal be
            // absent.
            if (!r.IsClosing)
            {
                w.WriteNumber("game", r.Game);
                w.WriteNumber("deal", r.Deal);
            }
            w.WriteString("opponent", r.Opponent);
            w.WriteNumber("level", r.Level);
            w.WriteString("name", r.OpponentName);
            w.WriteNumber("matchTo", r.MatchTo);
            if (r.IsClosing)
            {
                // A match's closing record: the final games, the winner and how it ended; no deal.
                Pair(w, "games", r.Games, 2);
                w.WriteNumber("matchWinner", r.MatchWinner);
                w.WriteString("close", CloseText(r.Close));
                w.WriteEndObject();
                // The writer holds its bytes back until it is flushed or disposed. This return
                // copies the buffer while still inside the using block, so without the flush the
                // copy would lack what is still pending.
                w.Flush();
                return buffer.WrittenSpan.ToArray();
            }
            // Written only when on, so lines of the designed rule stay as they were.
            if (r.MustBeat) w.WriteBoolean("mustBeat", true);
            // A deal of two players must not carry a players field, since SidesAgree takes its
            // mere presence as the mark of a MultiVersion line. The two partner options are
            // written only when true; when they are absent the reader keeps the values a new
            // DealRecord starts with.
            if (multi)
            {
                w.WriteNumber("players", r.Players);
                if (r.NoNeedToBeatPartner) w.WriteBoolean("noNeedToBeatPartner", true);
                if (r.EitherPartnerDeclares) w.WriteBoolean("eitherPartnerDeclares", true);
            }
            w.WriteNumber("dealer", r.Dealer);
            w.WriteBoolean("giveBack", r.GiveBack);
            // The one count sizes start, points, sung, exchanges and games, because the reader
            // refuses a line whose lists differ in length.
            int sides = r.SideCount;
            Pair(w, "start", r.StartPoints, sides);
            w.WriteNumber("carriedLast", r.CarriedLastTrick);
            w.WriteString("trump", r.Trump);
            Pair(w, "points", r.Points, sides);
            w.WriteStartArray("sung");
            for (int i = 0; i < sides; i++) w.WriteStringValue(r.Sung[i]);
            w.WriteEndArray();
            w.WriteNumber("tute", r.Tute);
            Pair(w, "exchanges", r.Exchanges, sides);
            w.WriteNumber("lastTrick", r.LastTrick);
            w.WriteString("decision", DecisionText(r.Decision));
            w.WriteNumber("gameWinner", r.GameWinner);
            Pair(w, "games", r.Games, sides);
            w.WriteNumber("matchWinner", r.MatchWinner);
            w.WriteString("deck", r.Deck);
            w.WriteString("moves", r.Moves);
            w.WriteEndObject();
        }
        // Leaving the using block has disposed the writer, which flushed it, so the buffer now
        // holds the whole object.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// The texts are part of the stored format and must match the ones compared under FClose in
    /// TryRead. Any value without an arm of its own is written as "cut", so a new ending needs an
    /// arm here and a branch there.
    /// </summary>
    public static string CloseText(MatchEnding e) => e switch
    {
        MatchEnding.Points => "points",
        MatchEnding.TimeOut => "timeout",
        MatchEnding.Departure => "departure",
        _ => "cut",
    };

    /// <summary>
    /// Writes the first sides values of v as an array, two or three despite the name: with sides 2
    /// and values 70 and 60, points becomes [70,60].
    /// </summary>
    private static void Pair(Utf8JsonWriter w, string name, Sides<int> v, int sides)
    {
        w.WriteStartArray(name);
        for (int i = 0; i < sides; i++) w.WriteNumberValue(v[i]);
        w.WriteEndArray();
    }

    /// <summary>
    /// Must match the texts compared under FDecision in TryRead. Any value other than Points and
    /// Tute comes out as "giveBack". DealReplay.Build also uses these words in its error text.
    /// </summary>
    public static string DecisionText(RecordedDecision d) => d switch
    {
        RecordedDecision.Points => "points",
        RecordedDecision.Tute => "tute",
        _ => "giveBack",
    };

    /// <summary>
    /// Reads one line. With <paramref name="withMoves"/> false the deck and the moves are checked
    /// but not kept (the statistics need neither). False, with a reason, for anything but a whole record.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> line, bool withMoves, out DealRecord record, out string error)
    {
        // The record is filled field by field, so after a false answer it may hold part of a line;
        // use it only when the answer is true. An optional field that is absent keeps the value
        // set by this constructor.
        record = new DealRecord();
        error = "";
        // The reader's own exceptions serve as checks: JsonException for malformed or truncated
        // JSON, InvalidOperationException when a getter meets the wrong kind of value, and
        // FormatException for a number that does not fit an int, a bad date, or ShortText on
        // something that is not a text. All three become a false answer with the message as the
        // reason.
        try
        {
            var reader = new Utf8JsonReader(line, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { error = "not an object"; return false; }
            // These gather facts across the whole line, as they can only be judged once it ends:
            // seen has a bit for each known field met, sides is the common list length (0 until
            // the first list), and version is 0 until v is read.
            int seen = 0, sides = 0, version = 0;
            while (reader.Read())
            {
                // This brace can only be the record's own, because each case below consumes its
                // value whole or fails, and unknown nested values are skipped.
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    if (reader.Read()) { error = "text after the record"; return false; }
                    // The kind of record is asked only here, after the last field, since the
                    // fields that tell it may stand anywhere in the line. A closing record returns
                    // before SidesAgree, which fits Write: it gives such a line no players field
                    // even when its version is MultiVersion.
                    if (record.IsClosing)
                    {
                        if ((seen & RequiredClosing) != RequiredClosing) { error = "fields missing"; return false; }
                        // The values -1, 0 and 1 pass; 2 or -2 is refused.
                        if (record.MatchWinner is < -1 or > 1) { error = "no such winner"; return false; }
                        return true;
                    }
                    if ((seen & Required) != Required) { error = "fields missing"; return false; }
                    if (!SidesAgree(ref record, seen, sides, version, out error)) return false;
                    // Dealers count from 0, so with three players 0, 1 and 2 pass and 3 does not.
                    // SidesAgree comes first because it vets a players value read from the line,
                    // which is the limit used here.
                    if (record.Dealer < 0 || record.Dealer >= record.Players) { error = "no such dealer"; return false; }
                    return true;
                }
                if (reader.TokenType != JsonTokenType.PropertyName) { error = "not a field"; return false; }
                // The name must be looked up before the next Read, which moves the reader on to
                // the value. An unknown name gives 0, which adds nothing to seen and falls to the
                // default case. A repeated field is read again, and the later value replaces the
                // earlier one.
                var f = Field(ref reader);
                if (!reader.Read()) { error = "cut off"; return false; }
                seen |= f;
                switch (f)
                {
                    case FVersion:
                        version = reader.GetInt32();
                        if (version is not (DealRecord.Version or DealRecord.MultiVersion)) { error = "unknown version"; return false; }
                        break;
                    case FPlayers: record.Players = reader.GetInt32(); break;
                    case FNoNeed: record.NoNeedToBeatPartner = reader.GetBoolean(); break;
                    case FEither: record.EitherPartnerDeclares = reader.GetBoolean(); break;
                    // Takes the ISO 8601 form that Write produces; another text throws
                    // FormatException, caught below.
                    case FDate: record.Date = reader.GetDateTimeOffset(); break;
                    // A JSON null is accepted here and read as an empty text, as it is for the
                    // name; a number throws.
                    case FMatch: record.MatchId = reader.GetString() ?? ""; break;
                    case FGame: record.Game = reader.GetInt32(); break;
                    case FDeal: record.Deal = reader.GetInt32(); break;
                    // Every text other than "online" reads as Computer, without an error. The
                    // comparison throws if the value is not a text.
                    case FOpponent: record.Opponent = reader.ValueTextEquals("online"u8) ? DealRecord.Online : DealRecord.Computer; break;
                    case FLevel: record.Level = reader.GetInt32(); break;
                    case FName: record.OpponentName = reader.GetString() ?? ""; break;
                    case FMatchTo: record.MatchTo = reader.GetInt32(); break;
                    case FMustBeat: record.MustBeat = reader.GetBoolean(); break;
                    case FDealer: record.Dealer = reader.GetInt32(); break;
                    case FGiveBack: record.GiveBack = reader.GetBoolean(); break;
                    case FStart: if (!ReadPair(ref reader, ref record.StartPoints, ref sides)) { error = "bad start"; return false; } break;
                    case FCarried: record.CarriedLastTrick = reader.GetInt32(); break;
                    case FTrump: record.Trump = ShortText(ref reader); break;
                    case FPoints: if (!ReadPair(ref reader, ref record.Points, ref sides)) { error = "bad points"; return false; } break;
                    case FSung:
                    {
                        // Same shape as ReadPair but with texts, and its length must agree with
                        // the number lists of the line.
                        if (reader.TokenType != JsonTokenType.StartArray) { error = "bad sung"; return false; }
                        // Read stands first in the loop condition so that after a third text the
                        // reader still moves on to the closing bracket. A fourth text stops the
                        // loop with the reader on a String instead of EndArray, and the line is
                        // refused.
                        int n = 0;
                        while (reader.Read() && reader.TokenType == JsonTokenType.String && n < 3) record.Sung[n++] = ShortText(ref reader);
                        if (reader.TokenType != JsonTokenType.EndArray || !Agree(ref sides, n)) { error = "bad sung"; return false; }
                        break;
                    }
                    case FTute: record.Tute = reader.GetInt32(); break;
                    case FExchanges: if (!ReadPair(ref reader, ref record.Exchanges, ref sides)) { error = "bad exchanges"; return false; } break;
                    case FLastTrick: record.LastTrick = reader.GetInt32(); break;
                    case FDecision:
                        if (reader.ValueTextEquals("points"u8)) record.Decision = RecordedDecision.Points;
                        else if (reader.ValueTextEquals("tute"u8)) record.Decision = RecordedDecision.Tute;
                        else if (reader.ValueTextEquals("giveBack"u8)) record.Decision = RecordedDecision.GiveBack;
                        else { error = "unknown decision"; return false; }
                        break;
                    case FGameWinner: record.GameWinner = reader.GetInt32(); break;
                    case FGames: if (!ReadPair(ref reader, ref record.Games, ref sides)) { error = "bad games"; return false; } break;
                    case FMatchWinner: record.MatchWinner = reader.GetInt32(); break;
                    case FClose:
                        if (reader.ValueTextEquals("points"u8)) record.Close = MatchEnding.Points;
                        else if (reader.ValueTextEquals("timeout"u8)) record.Close = MatchEnding.TimeOut;
                        else if (reader.ValueTextEquals("departure"u8)) record.Close = MatchEnding.Departure;
                        else if (reader.ValueTextEquals("cut"u8)) record.Close = MatchEnding.Cut;
                        else { error = "unknown ending"; return false; }
                        break;
                    // The type is tested by hand because no getter runs when withMoves is false;
                    // the test also refuses null. Only being a text is checked here: the cards and
                    // moves are parsed in DealReplay.Build. The bit in seen is set either way, so
                    // a line without a deck fails in both modes.
                    case FDeck:
                        if (reader.TokenType != JsonTokenType.String) { error = "bad deck"; return false; }
                        if (withMoves) record.Deck = reader.GetString() ?? "";
                        break;
                    case FMoves:
                        if (reader.TokenType != JsonTokenType.String) { error = "bad moves"; return false; }
                        if (withMoves) record.Moves = reader.GetString() ?? "";
                        break;
                    default:
                        // A field of a later version: skipped whole.
                        if (!reader.TrySkip()) { error = "cut off"; return false; }
                        break;
                }
            }
            error = "cut off";
            return false;
        }
        catch (JsonException e) { error = e.Message; return false; }
        catch (InvalidOperationException e) { error = e.Message; return false; }
        catch (FormatException e) { error = e.Message; return false; }
    }

    /// <summary>
    /// Each entry must be a single ASCII letter, as ShortText compares only its first character
    /// with one byte.
    /// </summary>
    private static readonly string[] SuitTexts = { "O", "C", "E", "B" };

    // Trump and declared suits are a letter or a few: the common ones are not allocated again.
    private static string ShortText(ref Utf8JsonReader r)
    {
        // Unlike GetString, this refuses null, so a null trump fails the line while a null match
        // does not. TryRead catches the exception.
        if (r.TokenType != JsonTokenType.String) throw new FormatException("not a text");
        // The raw bytes equal the text only when nothing is escaped and the value lies in one
        // piece; otherwise GetString does the decoding.
        if (!r.ValueIsEscaped && !r.HasValueSequence)
        {
            var v = r.ValueSpan;
            if (v.Length == 0) return "";
            if (v.Length == 1)
                foreach (var t in SuitTexts)
                    if (t[0] == v[0]) return t;
        }
        return r.GetString() ?? "";
    }

    // Two values, or three in a line of three players; every list of one line the same length.
    private static bool ReadPair(ref Utf8JsonReader reader, ref Sides<int> into, ref int sides)
    {
        // Fills into from index 0. One value fails in Agree, and a fourth stops the loop on a
        // Number, so the EndArray test fails. An element that is not a number ends the loop the
        // same way.
        if (reader.TokenType != JsonTokenType.StartArray) return false;
        int n = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.Number && n < 3) into[n++] = reader.GetInt32();
        return reader.TokenType == JsonTokenType.EndArray && Agree(ref sides, n);
    }

    /// <summary>
    /// The first list of a line sets sides and later ones must match it: after points with 2
    /// values, games with 3 is refused. A refusal leaves sides unchanged.
    /// </summary>
    private static bool Agree(ref int sides, int n)
    {
        if (n is < 2 or > 3 || (sides != 0 && sides != n)) return false;
        sides = n;
        return true;
    }

    // A two-player line has two sides and is version 1; a line of three or four names its players and is version 2.
    private static bool SidesAgree(ref DealRecord r, int seen, int sides, int version, out string error)
    {
        error = "";
        // Presence counts, not value: "players" of 2 on a Version line is refused as a mismatch,
        // and on a MultiVersion line by the next check.
        bool multi = (seen & FPlayers) != 0;
        if (multi != (version == DealRecord.MultiVersion)) { error = "the version does not match the players"; return false; }
        if (multi && r.Players is not (3 or 4)) { error = "no such number of players"; return false; }
        if (sides != 0 && sides != r.SideCount) { error = "the sides do not match the players"; return false; }
        return true;
    }

    /// <summary>
    /// One bit per field, so seen can be tested against a mask in one step, and the same constants
    /// serve as the switch labels in TryRead. Bits 0 to 29 are taken; each must stay distinct. They
    /// live only in memory, never in the line.
    /// </summary>
    private const int FVersion = 1 << 0, FDate = 1 << 1, FMatch = 1 << 2, FGame = 1 << 3, FDeal = 1 << 4, FOpponent = 1 << 5,
        FLevel = 1 << 6, FName = 1 << 7, FMatchTo = 1 << 8, FDealer = 1 << 9, FGiveBack = 1 << 10, FStart = 1 << 11,
        FTrump = 1 << 12, FPoints = 1 << 13, FSung = 1 << 14, FTute = 1 << 15, FExchanges = 1 << 16, FLastTrick = 1 << 17,
        FDecision = 1 << 18, FGameWinner = 1 << 19, FGames = 1 << 20, FMatchWinner = 1 << 21, FDeck = 1 << 22, FMoves = 1 << 23, FCarried = 1 << 24, FMustBeat = 1 << 25,
        FClose = 1 << 26, FPlayers = 1 << 27, FNoNeed = 1 << 28, FEither = 1 << 29;

    // What a record cannot do without: the statistics' figures and what replays the deal.
    private const int Required = FVersion | FDate | FMatch | FGame | FOpponent | FDealer | FPoints | FDecision
        | FGameWinner | FGames | FMatchWinner | FDeck | FMoves | FTrump;

    // What a match's closing record cannot do without.
    private const int RequiredClosing = FVersion | FDate | FMatch | FOpponent | FGames | FMatchWinner | FClose;

    // Names are looked up by length first: this runs for every field of every line read.
    private static int Field(ref Utf8JsonReader r)
    {
        if (r.ValueIsEscaped || r.HasValueSequence) return FieldSlow(ref r);
        var s = r.ValueSpan;
        // A name must stand under its exact byte length, or it is never found. For "games", 5
        // bytes, only the seven names of that length are compared; 0 means unknown.
        switch (s.Length)
        {
            case 1:
                if (s.SequenceEqual("v"u8)) return FVersion;
                return 0;
            case 4:
                if (s.SequenceEqual("date"u8)) return FDate;
                if (s.SequenceEqual("game"u8)) return FGame;
                if (s.SequenceEqual("deal"u8)) return FDeal;
                if (s.SequenceEqual("name"u8)) return FName;
                if (s.SequenceEqual("sung"u8)) return FSung;
                if (s.SequenceEqual("tute"u8)) return FTute;
                if (s.SequenceEqual("deck"u8)) return FDeck;
                return 0;
            case 5:
                if (s.SequenceEqual("match"u8)) return FMatch;
                if (s.SequenceEqual("level"u8)) return FLevel;
                if (s.SequenceEqual("start"u8)) return FStart;
                if (s.SequenceEqual("trump"u8)) return FTrump;
                if (s.SequenceEqual("games"u8)) return FGames;
                if (s.SequenceEqual("moves"u8)) return FMoves;
                if (s.SequenceEqual("close"u8)) return FClose;
                return 0;
            case 6:
                if (s.SequenceEqual("dealer"u8)) return FDealer;
                if (s.SequenceEqual("points"u8)) return FPoints;
                return 0;
            case 7:
                if (s.SequenceEqual("matchTo"u8)) return FMatchTo;
                if (s.SequenceEqual("players"u8)) return FPlayers;
                return 0;
            case 8:
                if (s.SequenceEqual("opponent"u8)) return FOpponent;
                if (s.SequenceEqual("giveBack"u8)) return FGiveBack;
                if (s.SequenceEqual("mustBeat"u8)) return FMustBeat;
                if (s.SequenceEqual("decision"u8)) return FDecision;
                return 0;
            case 9:
                if (s.SequenceEqual("exchanges"u8)) return FExchanges;
                if (s.SequenceEqual("lastTrick"u8)) return FLastTrick;
                return 0;
            case 10:
                if (s.SequenceEqual("gameWinner"u8)) return FGameWinner;
                return 0;
            case 11:
                if (s.SequenceEqual("matchWinner"u8)) return FMatchWinner;
                if (s.SequenceEqual("carriedLast"u8)) return FCarried;
                return 0;
            case 19:
                if (s.SequenceEqual("noNeedToBeatPartner"u8)) return FNoNeed;
                return 0;
            case 21:
                if (s.SequenceEqual("eitherPartnerDeclares"u8)) return FEither;
                return 0;
            default: return 0;
        }
    }

    /// <summary>
    /// ValueTextEquals unescapes while comparing, so this finds names that Field cannot match byte
    /// by byte. It must know the same names as Field, or a field would be read or skipped depending
    /// on how its name was escaped.
    /// </summary>
    private static int FieldSlow(ref Utf8JsonReader r)
    {
        if (r.ValueTextEquals("v"u8)) return FVersion;
        if (r.ValueTextEquals("date"u8)) return FDate;
        if (r.ValueTextEquals("match"u8)) return FMatch;
        if (r.ValueTextEquals("game"u8)) return FGame;
        if (r.ValueTextEquals("deal"u8)) return FDeal;
        if (r.ValueTextEquals("opponent"u8)) return FOpponent;
        if (r.ValueTextEquals("level"u8)) return FLevel;
        if (r.ValueTextEquals("name"u8)) return FName;
        if (r.ValueTextEquals("matchTo"u8)) return FMatchTo;
        if (r.ValueTextEquals("mustBeat"u8)) return FMustBeat;
        if (r.ValueTextEquals("dealer"u8)) return FDealer;
        if (r.ValueTextEquals("giveBack"u8)) return FGiveBack;
        if (r.ValueTextEquals("start"u8)) return FStart;
        if (r.ValueTextEquals("trump"u8)) return FTrump;
        if (r.ValueTextEquals("points"u8)) return FPoints;
        if (r.ValueTextEquals("sung"u8)) return FSung;
        if (r.ValueTextEquals("tute"u8)) return FTute;
        if (r.ValueTextEquals("exchanges"u8)) return FExchanges;
        if (r.ValueTextEquals("lastTrick"u8)) return FLastTrick;
        if (r.ValueTextEquals("decision"u8)) return FDecision;
        if (r.ValueTextEquals("gameWinner"u8)) return FGameWinner;
        if (r.ValueTextEquals("games"u8)) return FGames;
        if (r.ValueTextEquals("matchWinner"u8)) return FMatchWinner;
        if (r.ValueTextEquals("deck"u8)) return FDeck;
        if (r.ValueTextEquals("moves"u8)) return FMoves;
        if (r.ValueTextEquals("carriedLast"u8)) return FCarried;
        if (r.ValueTextEquals("close"u8)) return FClose;
        if (r.ValueTextEquals("players"u8)) return FPlayers;
        if (r.ValueTextEquals("noNeedToBeatPartner"u8)) return FNoNeed;
        if (r.ValueTextEquals("eitherPartnerDeclares"u8)) return FEither;
        return 0;
    }
}
