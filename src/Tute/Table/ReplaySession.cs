using Tute.History;
using Tute.Rules;

namespace Tute.Table;

/// <summary>
/// A recorded deal seen by a spectator who may see both hands: the deal is dealt as recorded and
/// its moves are made again by the model, one each <see cref="MoveSeconds"/> divided by the speed,
/// through the same events as a deal in play. A spectator makes no move. A jump to another move
/// draws the table again from <see cref="ITableSession.Observation"/>.
/// </summary>
public sealed class ReplaySession : ModelSession
{
    /// <summary>Seconds between two moves at speed 1.</summary>
    public const float MoveSeconds = 0.9f;

    private readonly DealReplay replay;
    private float clock;

    /// <summary>A session over a record that replays by the rules (see <see cref="DealReplay.Build"/>).</summary>
    public ReplaySession(DealReplay replay) : base(Seat.Zero, new MatchState((Seat)replay.Record.Dealer, replay.At(0).Options))
    {
        this.replay = replay;
        DealFrom(replay.At(0).Clone());
    }

    /// <inheritdoc/>
    public override bool SeesAll => true;

    /// <inheritdoc/>
    public override string? OpponentName => replay.Record.OpponentName.Length > 0 ? replay.Record.OpponentName : null;

    /// <summary>Moves made so far (0 at the deal's start, <see cref="MoveCount"/> at its end).</summary>
    public int Made { get; private set; }

    /// <summary>The recorded moves.</summary>
    public int MoveCount => replay.MoveCount;

    /// <summary>Playback speed (1 is the recorded pace of one move each <see cref="MoveSeconds"/>).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Playback stops while paused.</summary>
    public bool Paused { get; set; }

    /// <summary>The next recorded move, when its time has come: one move per step at most.</summary>
    public override void Step(float dt)
    {
        if (Paused || Made >= replay.MoveCount || !MayMove) return;
        clock += dt * Speed;
        if (clock < MoveSeconds) return;
        clock = 0;
        Advance();
    }

    /// <summary>Makes the next recorded move now (for a screen that keeps its own pace); false at the deal's end.</summary>
    public bool Advance()
    {
        if (Made >= replay.MoveCount || !MayMove) return false;
        var r = ApplyFor(replay.MoverAt(Made), replay.MoveAt(Made));
        // A record that replays was checked move by move when it was built.
        if (r != Refusal.None) throw new InvalidOperationException($"move {Made + 1} of the record was refused: {r}");
        Made++;
        return true;
    }

    /// <summary>Goes to the position after <paramref name="step"/> moves; the table is drawn again from the observation.</summary>
    public void JumpTo(int step)
    {
        Made = Math.Clamp(step, 0, replay.MoveCount);
        clock = 0;
        Resume(replay.At(Made).Clone());
    }

    /// <summary>A replay deals only the recorded deal.</summary>
    public override bool DealNext() => false;
}
