/*
 * Turns the words of the command line into one LaunchOptions object and holds the help text that
 * describes them. Parse walks the words once from left to right: options fill fields as they are
 * met, and the remaining words are collected for Command, which chooses what to run. The small
 * helpers report a bad value by writing to the shared Error field and returning a filler, so
 * nothing is thrown for bad input. The first error ends the walk and skips the later checks, so a
 * caller must look at Error before relying on the other fields. Rules that join two options wait
 * until all words are read.
 */
using System.Globalization;
using Tute.Engine;

namespace Tute;

/// <summary>The game's command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>The help text, headed by the version.</summary>
    public static string Usage => $"Tute {GameVersion.Text}: the Spanish card game for two.\n" + UsageBody;

    /// <summary>Exit code of a start without the assets folder beside the program.</summary>
    public const int MissingAssetsExitCode = 3;

    /// <summary>
    /// The raw string drops the indentation of its closing quotes from each line, so the help
    /// starts at the left margin, and its empty first line separates the heading from "Usage:". The
    /// defaults named here (1136x640, 10 matches, info, normal) are plain text repeating the field
    /// initialisers below, so a changed default has to be changed in both places.
    /// </summary>
    private const string UsageBody = """

        Usage:
          Tute [options]                     play in a window, starting at the main menu
          Tute simulate [simulate options]   play complete matches headless and check them
          Tute replay FILE [LINE]            replay a recorded deal of a history file (its
                                             last deal when no line is given)
          Tute review FILE [LINE]            the person's moves of a recorded deal weighed
                                             against the Expert's: the best move and what
                                             each mistake cost in points of the deal
          Tute analyze                       solve last-cards positions read from standard input,
                                             one a line: TRUMP TOMOVE SOUTH NORTH LED
                                             (e.g. "O S 1C,3C - -"); prints CARD:VALUE for
                                             each legal card, or "error: " and the reason;
                                             a sixth field DECLARED (SOUTH/NORTH, e.g. -/- or
                                             O/CB) counts pairs: each legal move, pairs as SO,
                                             SC, SE, SB, gets the point difference to come;
                                             a seventh, done: the leader declared this turn

        The options may stand before or after the command (Tute --prefs DIR replay FILE).

        Options:
          --prefs DIR            folder of the preferences, settings and log (also TUTE_PREFS_DIR)
          --scene NAME           start at this scene instead of MainScene
          --size WxH             window size in pixels (default 1136x640): at least
                                 320x180 and at most the display's size
          --log-level LEVEL      debug, info (default) or error; debug adds the
                                 network trace to the console and tute.log
          --frames N             render N frames, then exit (with --screenshot)
          --screenshot FILE.png  save the last rendered frame to FILE.png
          --server HOST[:PORT]   the match server for online play
          --key KEY              the match server's connection key
          --autoplay MOMENT      (developer) play GameScene forward to a moment first:
                                 trick, sing, announce, dimmed, stats,
                                 gameover, totals, hint or exit (the exit
                                 dialog mid-deal); on MainScene, choice (PLAY
                                 with a match kept); on
                                 MultiplayerScene, play this device against a
                                 server until online-waiting, online-coin,
                                 online-start, online-yellow, online-red,
                                 online-stats, online-timeout, online-gameover
                                 or online-totals shows, then quit; the
                                 panels online-join, online-address,
                                 online-code, online-host (on loopback),
                                 online-private, online-chat, online-error
                                 (the server not answering), online-leave
                                 (Escape in a match), online-away (a side
                                 reconnecting in a judged match) and
                                 online-gaveup (a judged match given up) too; on
                                 StatsScene, open charts or matches; on a
                                 replay, replay-tricks goes seven tricks in,
                                 replay-review to the costliest move once reviewed;
                                 on MultiTableScene, multi-trick, multi-announce,
                                 multi-panel, multi-result, multi-refusal, multi-keys,
                                 multi-tab (Tab on a shown button), multi-pass
                                 (the person may declare after the partner's
                                 trick: four, either partner declares) or multi-exit
          --version              show the version
          --help                 show this text

        Simulate options:
          --matches N            matches to play (default 10)
          --seed S               seed of the computer's and the scripted player's decks
          --online               two online scenes against an in-process match
                                 server, speaking the judged protocol (v2)
          --v1                   (with --online) the designed protocol instead
          --fast                 whole matches on the rules model alone, no scenes
                                 (the designed computer's choices on both sides);
                                 with --online, two judged sessions, no scenes
          --players N            (with --fast) 2, or 3 (arrastrado) or 4 (in pairs)
          --person LEVEL         (with --fast) the person's side as a computer level:
                                 easy, normal, hard or expert; prints the match and
                                 game wins of each side with 95% intervals
          --computer LEVEL       (with --fast) the computer's side (default normal)
          --threads N            (with --fast and a level) matches on N threads at once
          --worlds N             (with --fast and a level) worlds per decision of the
                                 computer's side at Hard or Expert, instead of its own
        """;

    /// <summary>
    /// Null in the text options means the option was not given.
    /// </summary>
    public string? PrefsFolder;
    public string? Scene;
    /// <summary>
    /// Width and Height change together, when --size passes all its checks; otherwise this default
    /// pair stands.
    /// </summary>
    public int Width = 1136;
    public int Height = 640;
    /// <summary>
    /// Zero means not given, which cannot be confused with a typed value because PositiveInt
    /// refuses "--frames 0". Parse turns it into 30 when a screenshot is asked for.
    /// </summary>
    public int Frames;
    public string? Screenshot;
    public string? Server;
    public string? Key;
    public bool Help;
    public bool Version;
    public bool Simulate;
    /// <summary>The history file and line (from 1; 0 for its last deal) that replay opens.</summary>
    public string? ReplayFile;
    /// <summary>
    /// Stays 0 when the command has no LINE, and a typed 0 is refused, so 0 can stand for the last
    /// deal.
    /// </summary>
    public int ReplayLine;
    /// <summary>Review the deal instead of replaying it in a window.</summary>
    public bool Review;
    public bool Analyze;
    public int Matches = 10;
    /// <summary>
    /// Null leaves the choice to the run, which a default number could not express because zero and
    /// negative seeds are valid.
    /// </summary>
    public int? Seed;
    public bool Online;
    /// <summary>--v1: the online simulation speaks the designed protocol.</summary>
    public bool Designed;
    public bool Fast;
    public Tute.Ai.CpuLevel PersonLevel = Tute.Ai.CpuLevel.Normal;
    public Tute.Ai.CpuLevel ComputerLevel = Tute.Ai.CpuLevel.Normal;
    /// <summary>--person or --computer was given: the levels' strength is measured.</summary>
    public bool Levels;
    public int Threads = 1;
    /// <summary>How many play in <c>simulate --fast</c>: 2, 3 or 4.</summary>
    public int Players = 2;
    /// <summary>
    /// Null keeps the level's own number of worlds; a given value is at least 1.
    /// </summary>
    public int? Worlds;
    /// <summary>
    /// The moment's name is stored as typed and is not checked against a list here, so a misspelt
    /// one passes Parse.
    /// </summary>
    public string? Autoplay;
    public LogLevel LogLevel = LogLevel.Info;
    /// <summary>
    /// Null after a successful parse, otherwise the message of the first problem found. The fields
    /// read before the problem keep their values, so a failed result is partly filled.
    /// </summary>
    public string? Error;

    /// <summary>
    /// Does not throw on bad words; the result carries the message instead. A repeated option
    /// overwrites its earlier value. --help and --version do not end the walk, so a later bad word
    /// still sets Error beside them.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        // The command and its words may stand before, between or after the options.
        var words = new List<string>();
        // Stopping at the first error keeps its message from being overwritten by a later one.
        for (int i = 0; i < args.Count && o.Error == null; i++)
        {
            // Next moves i itself when it takes a value, so the loop passes over that word; it has
            // to be called once per option or it would take a second word. It refuses words that
            // begin with two dashes but not with one, so "--seed -5" gives the seed -5.
            string a = args[i];
            // An option's value is never the next option: "--prefs --scene X" names no folder.
            string? Next() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                // Missing records the error and returns null, which lets it stand on the right of
                // ?? in this and the similar cases.
                case "--prefs": o.PrefsFolder = Next() ?? Missing(o, a); break;
                case "--scene": o.Scene = Next() ?? Missing(o, a); break;
                case "--screenshot": o.Screenshot = Next() ?? Missing(o, a); break;
                case "--server": o.Server = Next() ?? Missing(o, a); break;
                case "--key": o.Key = Next() ?? Missing(o, a); break;
                case "--online": o.Online = true; break;
                case "--v1": o.Designed = true; break;
                case "--fast": o.Fast = true; break;
                // Levels is set beside the level because "--person normal" leaves PersonLevel at
                // its default, and the value alone would not show that a measurement was asked
                // for.
                case "--person": o.PersonLevel = Level(o, a, Next()); o.Levels = true; break;
                case "--computer": o.ComputerLevel = Level(o, a, Next()); o.Levels = true; break;
                case "--threads": o.Threads = PositiveInt(o, a, Next()); break;
                case "--players":
                    o.Players = PositiveInt(o, a, Next());
                    // A failed PositiveInt returns 0, which is also outside 2 to 4; testing Error
                    // first keeps its more exact message, such as "--players needs a value".
                    if (o.Error == null && o.Players is < 2 or > 4) o.Error = "--players needs 2, 3 or 4";
                    break;
                case "--worlds": o.Worlds = PositiveInt(o, a, Next()); break;
                case "--autoplay": o.Autoplay = Next() ?? Missing(o, a); break;
                case "--frames": o.Frames = PositiveInt(o, a, Next()); break;
                case "--matches": o.Matches = PositiveInt(o, a, Next()); break;
                case "--seed":
                    var s = Next();
                    // The Integer style allows a sign, so negative seeds pass. A null value also
                    // fails TryParse, and the next line then tells a missing value from one that
                    // is not a number.
                    if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) o.Seed = seed;
                    else o.Error = s == null ? "--seed needs a value" : "--seed needs a whole number";
                    break;
                case "--size":
                    var v = Next();
                    if (v == null) { Missing(o, a); break; }
                    // Either case of the letter separates the sides: "1920X1080" gives 1920 and
                    // 1080. Without exactly two parts, as in "1920" or "1x2x3", the size is
                    // refused. NumberStyles.None refuses signs and spaces, and both sides must lie
                    // within the limits of WindowHost before either is stored.
                    var parts = v.Split('x', 'X');
                    if (parts.Length == 2
                        && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        && w >= WindowHost.MinWidth && h >= WindowHost.MinHeight && w <= WindowHost.MaxSide && h <= WindowHost.MaxSide)
                    { o.Width = w; o.Height = h; }
                    else o.Error = $"--size needs WIDTHxHEIGHT from {WindowHost.MinWidth}x{WindowHost.MinHeight} up to the display's size, e.g. 1920x1080";
                    break;
                case "--log-level":
                    var level = Next();
                    // The null test comes first because the next branch calls a method on the
                    // value. That branch compares with the three names before Enum.TryParse, which
                    // would otherwise also accept a number such as "1" as a level.
                    if (level == null) Missing(o, a);
                    else if (level.ToLowerInvariant() is "debug" or "info" or "error" && Enum.TryParse<LogLevel>(level, true, out var l)) o.LogLevel = l;
                    else o.Error = "--log-level needs debug, info or error";
                    break;
                default:
                    // A lone "-" counts as a word, while "-x" is an unknown option. A negative
                    // LINE therefore fails here: "replay FILE -3" reports "Unknown option: -3" and
                    // does not reach Command.
                    if (a.StartsWith('-') && a.Length > 1) o.Error = $"Unknown option: {a}";
                    else words.Add(a);
                    break;
            }
        }
        // The words are judged after the loop, since options may stand between them, as in "replay
        // --size 800x600 FILE 12".
        if (o.Error == null) o.Error = Command(o, words);
        // A screenshot needs a last frame, so without --frames the run gets an end after 30
        // frames. A given count is kept.
        if (o.Error == null && o.Screenshot != null && o.Frames == 0) o.Frames = 30;
        // These checks join two options and come after the loop so that the order typed does not
        // matter: "--v1 --online" and "--online --v1" both pass. Each looks at Error first, so one
        // message survives.
        if (o.Error == null && o.Designed && !o.Online) o.Error = "--v1 needs --online";
        if (o.Error == null && o.Designed && o.Fast) o.Error = "--v1 and --fast cannot go together";
        if (o.Error == null && o.Players != 2 && !o.Fast) o.Error = "--players needs --fast";
        return o;
    }

    // The command: simulate, analyze, or replay (or review) FILE [LINE]; no word plays in a window.
    private static string? Command(LaunchOptions o, List<string> words)
    {
        // No command is valid and leaves Simulate, Analyze and ReplayFile at their defaults, which
        // means play in a window.
        if (words.Count == 0) return null;
        switch (words[0])
        {
            // The number passed to Extra is how many words the command uses, and the first word
            // beyond it is reported: "simulate 5" gives "Unexpected argument: 5".
            case "simulate": o.Simulate = true; return Extra(1);
            case "analyze": o.Analyze = true; return Extra(1);
            case "replay" or "review":
                string command = words[0];
                o.Review = command == "review";
                if (words.Count < 2) return $"{command} needs a history file";
                // The name is taken as it stands; whether the file exists is not tested here.
                o.ReplayFile = words[1];
                if (words.Count > 2)
                {
                    // TryParse writes straight into the field and leaves 0 there on failure, but
                    // the returned error stops the run from being taken as "last deal". Signs,
                    // spaces and numbers too large for an int are refused, and so is 0, because
                    // lines count from 1.
                    if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out o.ReplayLine) || o.ReplayLine < 1)
                        return $"{command}'s LINE must be a line number from 1";
                }
                return Extra(3);
            default: return $"Unknown command: {words[0]} (simulate, replay, review or analyze)";
        }

        string? Extra(int used) => words.Count > used ? $"Unexpected argument: {words[used]}" : null;
    }

    /// <summary>
    /// Shared by --person and --computer. A missing value and an unknown name give the same
    /// message, and Normal is returned just to fill the field while Error is set.
    /// </summary>
    private static Tute.Ai.CpuLevel Level(LaunchOptions o, string option, string? value)
    {
        if (Tute.Ai.CpuLevels.TryParse(value, out var level)) return level;
        o.Error = $"{option} needs a level: easy, normal, hard or expert";
        return Tute.Ai.CpuLevel.Normal;
    }

    private static string? Missing(LaunchOptions o, string option)
    {
        o.Error = $"{option} needs a value";
        return null;
    }

    /// <summary>
    /// Returns a number of at least 1, or 0 with Error set, so callers that test the result further
    /// must look at Error first. Text that overflows an int, such as "3000000000", fails like any
    /// other text that is not a number.
    /// </summary>
    private static int PositiveInt(LaunchOptions o, string option, string? value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
        o.Error = value == null ? $"{option} needs a value" : $"{option} needs a positive whole number";
        return 0;
    }
}
