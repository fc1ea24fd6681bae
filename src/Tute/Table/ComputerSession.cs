using Tute.Ai;
using Tute.Cpu;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Table;

/// <summary>
/// The person against the computer: the match in this process, the person at seat 0 and the
/// computer at seat 1. The computer is an agent asked for its move in <see cref="ITableSession.Step"/>:
/// Normal is the designed policy, chosen at once; the other levels search off the frame thread
/// (<see cref="ComputerThinker"/>), and a level whose search fails leaves the deal to the designed policy.
/// The computer makes one move per step, so the table's pauses stand between its declaration and its lead.
/// </summary>
public sealed class ComputerSession : ModelSession
{
    /// <summary>The person.</summary>
    public const Seat Person = Seat.Zero;
    /// <summary>The computer.</summary>
    public const Seat Computer = Seat.One;

    private readonly Random shuffle;
    private readonly Card[] deck = new Card[Card.Count];
    private ComputerThinker? thinker;
    private int levelSeed;

    /// <param name="match">The match (its first dealer, rules and length).</param>
    /// <param name="level">The computer's level for the first deal.</param>
    /// <param name="seed">Seeds the shuffles of <see cref="DealNext"/> and the levels' searches.</param>
    public ComputerSession(MatchState match, CpuLevel level, int seed) : base(Person, match)
    {
        shuffle = new Random(seed);
        levelSeed = seed;
        for (int i = 0; i < Card.Count; i++) deck[i] = new Card(i);
        Level = level;
    }

    /// <summary>The computer's level; a change applies from the next deal.</summary>
    public CpuLevel Level { get; set; }

    /// <summary>The level of the deal in play.</summary>
    public CpuLevel DealLevel { get; private set; }

    /// <summary>True while the computer's level is searching.</summary>
    public bool Thinking => thinker?.Busy ?? false;

    /// <summary>Why a level's search failed this deal, if one did (the designed policy then plays on).</summary>
    public Exception? LevelFailure { get; private set; }

    /// <summary>A move of the computer was refused by the model (never expected: logged by the table).</summary>
    public event Action<Move, Refusal>? ComputerRefused;

    /// <summary>
    /// The computer moves when it is its turn and its move is ready: at most one move per step.
    /// Returns at once while a level searches.
    /// </summary>
    public override void Step(float dt)
    {
        if (!ComputerToMove || !TryChoose(out var move)) return;
        Make(move);
    }

    /// <summary>
    /// After a trick it took, the computer's declaration or exchange, made now; true when one was
    /// made. A lead it chose instead is kept for the next <see cref="Step"/> (false).
    /// </summary>
    public bool MoveBeforeLead()
    {
        if (!ComputerToMove || Deal!.Lead != null || !TryChoose(out var move)) return false;
        if (move.Kind == MoveKind.Play)
        {
            kept = move;
            return false;
        }
        return Make(move);
    }

    private bool ComputerToMove => MayMove && Deal!.ToMove == Computer;

    // A lead chosen before the table was ready for it; nothing else can move meanwhile.
    private Move? kept;

    private bool Make(Move move)
    {
        kept = null;
        var r = ApplyFor(Computer, move);
        if (r == Refusal.None) return true;
        thinker = null;
        ComputerRefused?.Invoke(move, r);
        return false;
    }

    /// <summary>The computer's move now, if it is ready (false while a level searches).</summary>
    public bool TryChoose(out Move move)
    {
        var d = Deal!;
        if (kept is { } k)
        {
            move = k;
            return true;
        }
        if (thinker != null)
        {
            if (thinker.TryTake(d.Observation(Computer), out move)) return true;
            if (thinker.Failure == null) return false;
            LevelFailure = thinker.Failure;
            thinker = null;
            LevelFailed?.Invoke(LevelFailure);
        }
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        int n = d.LegalMoves(Computer, legal);
        move = DesignedPolicy.Choose(d.Observation(Computer), legal[..n]);
        return true;
    }

    /// <summary>A level's search failed: the designed policy plays the rest of the deal.</summary>
    public event Action<Exception>? LevelFailed;

    /// <summary>A level chooses the computer's moves in the deal in play.</summary>
    public bool LevelChooses => thinker != null;

    /// <summary>Shuffles and deals the next deal (the level read then applies to it).</summary>
    public override bool DealNext()
    {
        if (!MayDeal) return false;
        if (Shuffler != null) Shuffler(deck);
        else shuffle.Shuffle(deck);
        return DealFrom(deck);
    }

    /// <summary>
    /// Each deal is played at the level set when it is dealt. The level's player stays while the
    /// level does, so what it has learnt of the person's play lasts the match.
    /// </summary>
    protected override void OnDealt(DealState deal)
    {
        kept = null;
        DealLevel = Level;
        if (Saved != null) Saved.Level = (int)Level;
        LevelFailure = null;
        if (Level == CpuLevel.Normal) thinker = null;
        else if (thinker?.Level != Level) thinker = new ComputerThinker(Level, unchecked(levelSeed++));
    }

    /// <summary>The level's player of the deal in play (none for Normal).</summary>
    public LevelPlayer? LevelPlayer => thinker?.Player;

    protected override void OnStopped()
    {
        thinker = null;
        kept = null;
    }
}
