using Tute.Cards;
using Tute.Hand;

namespace Tute.Cpu;

/// <summary>The computer's hand: a Player laid out along the top of the table.</summary>
public class CpuPlayer : Player
{
    public CpuPlayer()
    {
        newPosY = Constants.MACHINE_HAND_POSY;
    }
}
