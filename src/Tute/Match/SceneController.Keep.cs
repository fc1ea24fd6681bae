using Tute.Menus;
using Tute.Rules;

namespace Tute.Match;

/// <summary>
/// The match against the computer outlives the table: after every move (and every deal dealt) the
/// session's saved match is written with the preferences, atomically like them and off the frame, so leaving by the
/// back arrow, Escape or the window's close, or a process killed at any moment, keeps it; the next
/// visit takes it up, the deal in progress included.
/// </summary>
public sealed partial class SceneController
{
    /// <summary>Takes up the kept match, if there is one that the model accepts; false for a new match.</summary>
    private bool TakeUpKeptMatch()
    {
        var text = Prefs.GetString(PrefKeys.KeptMatch, "");
        if (text.Length == 0) return false;
        if (!SavedMatch.TryParse(text, out var kept, out var why))
        {
            Log.Error($"La partida guardada no se puede seguir ({why}); empieza una nueva");
            Forget();
            return false;
        }
        mustBeatWhenFollowing = kept.Options.MustBeatWhenFollowing;
        matchTo = kept.GamesToWin;
        if (!TakeUpMatch(kept, s =>
            {
                // A level this game does not know (an edited file) leaves the level of the options.
                if (Enum.IsDefined((Tute.Ai.CpuLevel)kept.Level)) ((ComputerSession)s).Level = (Tute.Ai.CpuLevel)kept.Level;
            }))
        {
            Log.Error("La partida guardada no encaja en la mesa; empieza una nueva");
            Forget();
            return false;
        }
        // The next deals are played at the level the options say.
        var computer = Computer!;
        computer.Level = (Tute.Ai.CpuLevel)CpuLevelNames.Read(Prefs);
        cpuLevel = computer.DealLevel;
        SaveGamesData();
        if (DealRunning) gameState = Seen.Phase == DealPhase.LastCards ? TableState.LastCards : TableState.Playing;
        return true;
    }

    /// <summary>Writes the session's saved match after each move; a move that ends a deal is written once the match has recorded it.</summary>
    private void KeepEveryMove()
    {
        Engine.Quitting += TakeResultOnLeaving;
        MoveApplied += (_, _) =>
        {
            if (Computer?.Deal is not { IsOver: true }) Keep();
        };
        DealRecorded += (_, _) => Keep();
    }

    /// <summary>The deal just dealt is kept before its first move.</summary>
    private void KeepDealt() => Keep();

    private void Keep()
    {
        // A deal taken up from a position (not played from its start) cannot be kept: the old one no longer describes the table.
        if ((Session as ModelSession)?.Saved is not { } saved) Prefs.DeleteKey(PrefKeys.KeptMatch);
        else if (saved.HasProgress) Prefs.SetString(PrefKeys.KeptMatch, saved.Text());
        else Prefs.DeleteKey(PrefKeys.KeptMatch);
        // The file is written off the frame, the latest move winning; every write is whole.
        Prefs.SaveSoon();
    }

    private void Forget()
    {
        Prefs.DeleteKey(PrefKeys.KeptMatch);
        Prefs.Save();
    }

    /// <summary>
    /// Leaving at the end of a deal before its result was taken (the panel still showing): the result
    /// is taken now, so a game or a match won there counts.
    /// </summary>
    public override void OnDestroy()
    {
        Engine.Quitting -= TakeResultOnLeaving;
        TakeResultOnLeaving();
    }

    private void TakeResultOnLeaving()
    {
        if (gameState == TableState.RoundEnd) table.TakeDeal();
    }
}
