using Tute.Menus;
using Tute.Rules;

namespace Tute.Match;

/// <summary>
/// The computer's seat: a <see cref="ComputerSession"/>, where Normal is the designed policy, chosen
/// at once, and the other levels search off the frame thread over what the computer's seat may
/// know; the frame step asks again each frame until the move is ready. The level is read from the
/// preferences as each deal is dealt.
/// </summary>
public sealed partial class SceneController
{
    /// <summary>The level of the deal in play.</summary>
    public Tute.Ai.CpuLevel cpuLevel = Tute.Ai.CpuLevel.Normal;
    private int levelSeed = Environment.TickCount;

    /// <summary>The session against the computer, when the table plays on one (null on another kind of session).</summary>
    public ComputerSession? Computer => Session as ComputerSession;

    protected override ITableSession NewSession(MatchState m)
    {
        var s = new ComputerSession(m, cpuLevel, unchecked(levelSeed++));
        // Each deal is dealt from the table's shuffled deck (seeded for tests and simulations).
        s.Shuffler = TableDeck;
        s.LevelFailed += e => Log.Error($"El nivel {s.DealLevel} falló, juega el ordenador normal: {e.Message}");
        s.ComputerRefused += (move, why) => Log.Error($"the computer's move {move} was refused: {why}");
        return s;
    }

    /// <summary>True while a level other than Normal chooses the computer's moves.</summary>
    public bool LevelChoosesForComputer => Computer?.LevelChooses ?? false;

    /// <summary>True while the computer's level is searching.</summary>
    public bool ComputerThinking => Computer?.Thinking ?? false;

    // Read before each deal is dealt: the session plays the deal at this level.
    private void ReadCpuLevel()
    {
        if (Computer is { } c) c.Level = (Tute.Ai.CpuLevel)CpuLevelNames.Read(Prefs);
    }

    // The deal is on the table: the level it is played at.
    private void ShowDealLevel()
    {
        if (Computer is { } c) cpuLevel = c.DealLevel;
    }
}
