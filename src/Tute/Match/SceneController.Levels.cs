using Tute.Cpu;
using Tute.Menus;
using Tute.Rules;

namespace Tute.Match;

/// <summary>
/// The computer's level. Normal is the designed policy, chosen at once; the other levels search
/// off the frame thread (<see cref="ComputerThinker"/>) over what the computer's seat may know, and
/// the frame step asks again each frame until the move is ready. Every move, cards, declarations
/// and the exchange, is chosen in <see cref="TryChooseCpuMove"/>. The level is read from the
/// preferences as each deal is dealt.
/// </summary>
public sealed partial class SceneController
{
    /// <summary>The level of the deal in play.</summary>
    public Tute.Ai.CpuLevel cpuLevel = Tute.Ai.CpuLevel.Normal;
    private ComputerThinker? thinker;
    private int levelSeed = Environment.TickCount;

    /// <summary>True while a level other than Normal chooses the computer's moves.</summary>
    public bool LevelChoosesForComputer => thinker != null;

    /// <summary>True while the computer's level is searching.</summary>
    public bool ComputerThinking => thinker?.Busy ?? false;

    private void ReadCpuLevel()
    {
        cpuLevel = (Tute.Ai.CpuLevel)CpuLevelNames.Read(Prefs);
        thinker = cpuLevel == Tute.Ai.CpuLevel.Normal ? null : new ComputerThinker(cpuLevel, unchecked(levelSeed++));
    }

    /// <summary>
    /// The one place the computer's move is chosen: false while its level is still thinking (ask again
    /// in a later frame). A level whose search fails leaves the rest of the deal to the designed policy.
    /// </summary>
    public bool TryChooseCpuMove(out Move move)
    {
        if (thinker != null && deal != null)
        {
            if (thinker.TryTake(deal.Observation(Them), out move)) return true;
            if (thinker.Failure == null) return false;
            Log.Error($"El nivel {cpuLevel} falló, juega el ordenador normal: {thinker.Failure.Message}");
            thinker = null;
        }
        move = DesignedMove(Them);
        return true;
    }

    /// <summary>A move the model refused: logged, and the designed policy plays on.</summary>
    private void CpuMoveRefused(Move move)
    {
        Log.Error($"the computer's move {move} was refused");
        thinker = null;
    }
}
