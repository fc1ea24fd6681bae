using Tute.Engine;
using Tute.Match;

namespace Tute.Menus;

/// <summary>Every key of the preference store the game reads or writes, with its default.</summary>
public static class PrefKeys
{
    /// <summary>int: sound effects, 1 on; any other value counts as off.</summary>
    public const string Sound = "sound";
    /// <summary>float: animation speed; card moves take 1.15 − value seconds.</summary>
    public const string Velocity = "velocity";
    /// <summary>float: language, 0 Spanish, any other value English.</summary>
    public const string Lang = "lang";
    /// <summary>int: screen fitting, 0 the camera's own viewport, 1 fitted with black bars.</summary>
    public const string AspectRatio = "aspectRatio";
    /// <summary>int: 1 once the first-run configuration has been done.</summary>
    public const string InitConf = "initConf";
    /// <summary>text: the name sent when asking for an online match.</summary>
    public const string PlayerName = "playerName";
    /// <summary>int: matches against the computer won by the player and by the computer.</summary>
    public const string PlayerWins = "playerwins";
    public const string CpuWins = "cpuwins";
    /// <summary>int: games won in the unfinished match against the computer.</summary>
    public const string GamesPlayer = "gamesPlayer";
    public const string GamesCpu = "gamesCpu";
    /// <summary>int: online matches won and lost.</summary>
    public const string PlayerWinsOnline = "playerwinsonline";
    public const string PlayerLosesOnline = "playerlosesonline";
    /// <summary>int: 1 hides the phrases the online opponent sends; any other value shows them.</summary>
    public const string MuteChat = "muteChat";

    /// <summary>int: the computer's level, 0 easy to 3 expert.</summary>
    public const string CpuLevel = "cpuLevel";
    /// <summary>
    /// int: the games that win a match against the computer, one of <see cref="MatchLengths"/>; two
    /// players play at most to 4 (online matches are always to 4), three and four to any of them.
    /// </summary>
    public const string MatchTo = "matchTo";
    public const int DefaultMatchTo = Tute.Rules.MatchState.DefaultGamesToWin, MinMatchTo = 1, MaxMatchTo = 8;
    /// <summary>The longest match of two players against the computer.</summary>
    public const int MaxTwoPlayerMatchTo = Tute.Rules.MatchState.DefaultGamesToWin;
    /// <summary>The match lengths the options offer.</summary>
    public static readonly int[] MatchLengths = { 1, 2, 3, 4, 6, 8 };

    /// <summary>The place in <see cref="MatchLengths"/> of a stored length: the longest offered that is not longer.</summary>
    public static int MatchLengthIndex(int games)
    {
        int at = 0;
        for (int i = 0; i < MatchLengths.Length; i++)
            if (MatchLengths[i] <= games) at = i;
        return at;
    }

    /// <summary>The stored match length as one the options offer.</summary>
    public static int MatchLength(PreferenceStore prefs) => MatchLengths[MatchLengthIndex(prefs.GetInt(MatchTo, DefaultMatchTo))];

    /// <summary>text: the match against the computer in progress, as its deals are recorded in the history.</summary>
    public const string HistoryMatch = "historyMatch";
    /// <summary>The match against the computer in progress, its deal included, as the model plays it again (one line of text).</summary>
    public const string KeptMatch = "keptMatch";

    /// <summary>int: 1 plays against the computer with the duty to beat the card led when following its suit in the last cards.</summary>
    public const string MustBeatWhenFollowing = "mustBeatWhenFollowing";

    /// <summary>int: how many play against the computer, 2, 3 (arrastrado) or 4 (in pairs).</summary>
    public const string Players = "players";
    public const int DefaultPlayers = 2, MinPlayers = 2, MaxPlayers = 4;
    /// <summary>int: 1 lets a player of four whose partner is winning the trick only follow suit, not beat it.</summary>
    public const string NoNeedToBeatPartner = "noNeedToBeatPartner";
    /// <summary>int: 1 lets either partner of four declare after a trick their pair won.</summary>
    public const string EitherPartnerDeclares = "eitherPartnerDeclares";

    /// <summary>The rules of a form for three or four as the options choose them.</summary>
    public static Tute.Rules.MultiOptions FormOptions(PreferenceStore prefs, Tute.Rules.TuteForm form) =>
        Tute.Rules.MultiOptions.Of(form) with
        {
            NoNeedToBeatPartner = form == Tute.Rules.TuteForm.Pairs && prefs.GetInt(NoNeedToBeatPartner, 0) == 1,
            EitherPartnerDeclares = form == Tute.Rules.TuteForm.Pairs && prefs.GetInt(EitherPartnerDeclares, 0) == 1,
        };

    public const int DefaultSound = 1;
    public const int DefaultMustBeatWhenFollowing = 0;
    public const int DefaultCpuLevel = 1;
    public const float DefaultVelocity = 0.5f;
    public const float DefaultLang = 0f;
    public const int DefaultAspectRatio = 0;
    public const int DefaultInitConf = 0;
    public const string DefaultPlayerName = "Jugador";
    public const int DefaultCount = 0;
    public const int DefaultMuteChat = 0;

    /// <summary>The speed slider's range: card moves take from 1.0 s down to 0.15 s.</summary>
    public const float MinVelocity = 0.15f, MaxVelocity = 1.0f;

    /// <summary>The highest count a statistic reads as (one more never overflows).</summary>
    public const int MaxCount = int.MaxValue - 1;

    /// <summary>
    /// The ranges stored values are read in, so a hand-edited file cannot stop the cards (a speed
    /// of 99) or show an impossible score. "sound" keeps any value: all but 1 mean off already.
    /// </summary>
    public static void ApplyRanges(PreferenceStore prefs)
    {
        prefs.LimitFloat(Velocity, MinVelocity, MaxVelocity);
        // 0 is Spanish and any other value English: read as the language slider's two ends.
        prefs.LimitFloat(Lang, v => v == 0f ? 0f : 1f, quiet: true);
        prefs.LimitInt(AspectRatio, 0, 1);
        prefs.LimitInt(InitConf, 0, 1);
        prefs.LimitInt(MustBeatWhenFollowing, 0, 1);
        prefs.LimitInt(Players, MinPlayers, MaxPlayers);
        prefs.LimitInt(NoNeedToBeatPartner, 0, 1);
        prefs.LimitInt(EitherPartnerDeclares, 0, 1);
        prefs.LimitInt(GamesPlayer, 0, MaxTwoPlayerMatchTo - 1);
        prefs.LimitInt(GamesCpu, 0, MaxTwoPlayerMatchTo - 1);
        prefs.LimitInt(MatchTo, MinMatchTo, MaxMatchTo);
        foreach (var key in new[] { PlayerWins, CpuWins, PlayerWinsOnline, PlayerLosesOnline })
            prefs.LimitInt(key, 0, MaxCount);
    }

    /// <summary>Whether a stored language value means English.</summary>
    public static bool IsEnglish(float lang) => lang != 0f;
}
