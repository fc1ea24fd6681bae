using Tute.Menus;
using Tute.Rules;
using Tute.Table;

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

    /// <summary>The session against the computer.</summary>
    public ComputerSession Computer => (ComputerSession)Session;

    protected override ModelSession NewSession(MatchState m)
    {
        var s = new ComputerSession(m, cpuLevel, unchecked(levelSeed++));
        s.LevelFailed += e => Log.Error($"El nivel {s.DealLevel} falló, juega el ordenador normal: {e.Message}");
        s.ComputerRefused += (move, why) => Log.Error($"the computer's move {move} was refused: {why}");
        return s;
    }

    /// <summary>True while a level other than Normal chooses the computer's moves.</summary>
    public bool LevelChoosesForComputer => Computer.LevelChooses;

    /// <summary>True while the computer's level is searching.</summary>
    public bool ComputerThinking => Computer.Thinking;

    // Read before each deal is dealt: the session plays the deal at this level.
    private void ReadCpuLevel()
    {
        cpuLevel = (Tute.Ai.CpuLevel)CpuLevelNames.Read(Prefs);
        Computer.Level = cpuLevel;
    }
}
