using Tute.Ai;
using Tute.Cpu;
using Tute.Menus;
using Tute.Rules;

namespace Tute.Match;

/// <summary>
/// The computer's level. Normal is the designed computer of the other files, unchanged; the other
/// levels choose every move of the computer (cards, declarations, the exchange) through one seam,
/// <see cref="LevelCpuTurn"/>, which asks a <see cref="ComputerThinker"/> off the frame thread and
/// applies the move once it is ready. The level is read from the preferences as each deal is dealt.
/// </summary>
public sealed partial class SceneController
{
    /// <summary>The level of the deal in play.</summary>
    public CpuLevel cpuLevel = CpuLevel.Normal;
    private ComputerThinker? thinker;
    private int levelSeed = Environment.TickCount;

    /// <summary>True while a level other than Normal chooses the computer's moves.</summary>
    public bool LevelChoosesForComputer => thinker != null;

    /// <summary>True while the computer's level is searching.</summary>
    public bool ComputerThinking => thinker?.Busy ?? false;

    private void ReadCpuLevel()
    {
        cpuLevel = (CpuLevel)CpuLevelNames.Read(Prefs);
        thinker = cpuLevel == CpuLevel.Normal ? null : new ComputerThinker(cpuLevel, unchecked(levelSeed++));
    }

    /// <summary>
    /// The computer's turn at a level: applies its move when the search has it, and otherwise does
    /// nothing this frame. False at Normal (the designed driver plays), or when the search failed.
    /// </summary>
    private bool LevelCpuTurn()
    {
        if (thinker == null) return false;
        var o = SceneObservation.For(this, SceneObservation.Computer);
        if (o == null) return true;
        if (!thinker.TryTake(o.Value, out var move))
        {
            if (thinker.Failure == null) return true;
            Log.Error($"El nivel {cpuLevel} falló, juega el ordenador normal: {thinker.Failure.Message}");
            thinker = null;
            return false;
        }
        ApplyComputerMove(move);
        return true;
    }

    private void ApplyComputerMove(Move move)
    {
        switch (move.Kind)
        {
            case MoveKind.Play:
                var id = move.Card.ToString();
                var card = cpu.handPlayer.Find(c => c.CardID == id);
                if (card == null) { Log.Error($"El ordenador no tiene {id}"); thinker = null; return; }
                PutOpponentCardOnTable(card);
                turnGame = TurnGame.SinglePlayer;
                break;
            case MoveKind.DeclarePair:
                var suit = move.Suit.Letter().ToString();
                TuteRules.MarkSung(cpu, suit);
                cpuCanSingInThisTurn = false;
                SumCpuSingPoints(suit);
                CpuSing(suit);
                if (giveBack) CheckGiveBackWinner();
                break;
            case MoveKind.Exchange:
                CpuChangeCardSuit();
                break;
            default:
                if (move.Kind == MoveKind.DeclareTuteKings) cpu.singTuteReyes = true; else cpu.singTuteCaballos = true;
                cpuCanSingInThisTurn = false;
                EndDealEarly();
                ShowSingTute();
                if (sound) magnificatSound.Play();
                break;
        }
    }
}
