/*
 * Turns the command line into the settings of one load run. Each property starts from its default,
 * Parse lets every argument overwrite one, and the limits on matches, seconds and rate are checked
 * once at the end. The setters are private, so the run and its worker threads only read the
 * finished object. An unknown option, or one without its value, throws ArgumentException, which
 * the entry point answers with the help text.
 */
using System.Globalization;

namespace Tute.LoadGen;

internal sealed class LoadOptions
{
    /// <summary>
    /// Each match takes two players, so 100 matches open 200 connections.
    /// </summary>
    public int Matches { get; private set; } = 100;
    // Moves per second per player; 0 plays as fast as the relay allows (each player waits for its last move to arrive).
    public double Rate { get; private set; } = 1;
    /// <summary>
    /// Counts only when Rate is 0 and the run is not judged: a player then holds back while its
    /// moves sent minus moves delivered reach this number.
    /// </summary>
    public int Window { get; private set; } = 1;
    public double Seconds { get; private set; } = 20;
    public double WarmupSeconds { get; private set; } = 3;
    /// <summary>
    /// An upper bound, as LoadRun starts fewer threads for few players. One core gives 0, raised to
    /// 1; 12 cores give 6; 32 give 16, cut to 8.
    /// </summary>
    public int Workers { get; private set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    // Where the server is: "spawn" starts Tute.Server as a child process, "inproc" runs it on a thread here,
    // and a port number uses a server already listening on 127.0.0.1.
    public string Server { get; private set; } = "spawn";
    /// <summary>
    /// Read only when Server is a list of ports; for the other two modes LoadRun knows the process
    /// itself.
    /// </summary>
    public int[] ServerPids { get; private set; } = [];
    public string Key { get; private set; } = Tute.Protocol.ProtocolDefaults.ConnectionKey;
    public int ConnectsPerSecond { get; private set; } = 2000;
    // Pair by private codes: every other player asks for a code and hands it to the next, who joins with it.
    public bool Private { get; private set; }
    // Speak the judged protocol: the server deals and judges, each player plays a legal move when it is its turn.
    public bool Judged { get; private set; }

    public const string Help = """
        Tute server load generator: opens two client connections per match to a match server on
        127.0.0.1, pairs them, and has every player play cards for a while.

          --matches N        concurrent matches to hold (default 100)
          --rate R           moves per second per player: the player to move plays the first legal move of its
                             deal half a period after the match's last move, so a match makes 2 x R moves
                             a second; 0 = as fast as the server allows (default 1)
          --window W         with --rate 0, moves each player may have in flight (default 1)
          --seconds S        length of the measured period (default 20)
          --warmup S         play before measuring (default 3)
          --workers N        client polling threads (default: half the cores, at most 8)
          --server spawn|inproc|PORT[,PORT...]
                             spawn: run Tute.Server as a child process (default);
                             inproc: run it in this process; PORT: a server already on 127.0.0.1:PORT
                             (several: the gateways of one cluster, the players spread over them in turn)
          --server-pid PID[,PID...]
                             with --server PORT, the processes to read CPU and memory from (summed)
          --key KEY          connection key (default tute.v1.0; tute.v2.0 with --judged)
          --judged           speak the judged protocol: answer the cookie, and play the first legal move the
                             server offers (without it: the designed protocol, each device judging its copy
                             of the deal, as the game does)
          --connects-per-second N   ramp of new connections (default 2000)
          --private          pair by private codes instead of the queue: player 2k asks for a code,
                             player 2k+1 joins with it; reports the time to a code and to the match
        """;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: with "--rate 5" at
            // i = 0 it returns "5" and leaves i at 1. When no value follows, i has not moved and
            // the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            // Whole-number options come through here too and are cut by their cast: 2.9 matches
            // become 2, and 1e3 is read as 1000.
            double Number() => double.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--matches": o.Matches = (int)Number(); break;
                case "--rate": o.Rate = Number(); break;
                // A window of 0 would hold every player back for good at rate 0, since sent minus
                // delivered is never below it at the start.
                case "--window": o.Window = Math.Max(1, (int)Number()); break;
                case "--seconds": o.Seconds = Number(); break;
                case "--warmup": o.WarmupSeconds = Number(); break;
                case "--workers": o.Workers = Math.Max(1, (int)Number()); break;
                case "--server": o.Server = Next(); break;
                case "--server-pid": o.ServerPids = Next().Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--key": o.Key = Next(); break;
                // LoadRun divides by this number, so it must not be 0.
                case "--connects-per-second": o.ConnectsPerSecond = Math.Max(1, (int)Number()); break;
                case "--private": o.Private = true; break;
                case "--judged":
                    o.Judged = true;
                    // Only a key still at its default is swapped, so a custom --key survives
                    // whether it comes before or after --judged.
                    if (o.Key == Tute.Protocol.ProtocolDefaults.ConnectionKey)
                        o.Key = Tute.Protocol.ProtocolDefaults.JudgedConnectionKey;
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Looks at the final values, after truncation: --matches 0.5 has become 0 and is refused
        // here.
        if (o.Matches < 1 || o.Seconds <= 0 || o.Rate < 0)
            throw new ArgumentException("--matches and --seconds must be positive and --rate not negative");
        return o;
    }
}
