using Tute.Hand;

namespace Tute.Cpu;

/// <summary>The computer's hand: laid out along the top of the table, face down in the order its cards arrived.</summary>
public class CpuPlayer : Player
{
}
