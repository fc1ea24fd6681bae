using Tute.Ai;
using Tute.Rules;

namespace Tute.Cpu;

/// <summary>A level of the two-player computer choosing off the frame thread (see <see cref="Thinker{TObservation}"/>).</summary>
public sealed class ComputerThinker : Thinker<Observation>
{
    public ComputerThinker(CpuLevel level, int seed) : this(new LevelPlayer(level, seed)) { }

    private ComputerThinker(LevelPlayer player) : base(o => player.Choose(o)) => Player = player;

    public CpuLevel Level => Player.Level;

    /// <summary>The level's player, kept over the deals it plays (not to be used while <see cref="Thinker{TObservation}.Busy"/>).</summary>
    public LevelPlayer Player { get; }
}
