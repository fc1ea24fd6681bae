using Tute.Cards;
using Tute.Hand;

namespace Tute.Cpu;

/// <summary>The computer's hand: a Player laid out along the top of the table, face down in the order its cards arrived.</summary>
public class CpuPlayer : Player
{
    public CpuPlayer()
    {
        Hidden = true;
        newPosY = Constants.MACHINE_HAND_POSY;
    }
}
