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
    /// <summary>int: the computer's level, 0 Easy, 1 Normal, 2 Hard, 3 Expert; read at the start of each deal.</summary>
    public const string CpuLevel = "cpuLevel";

    public const int DefaultSound = 1;
    public const float DefaultVelocity = 0.5f;
    public const float DefaultLang = 0f;
    public const int DefaultAspectRatio = 0;
    public const int DefaultInitConf = 0;
    public const string DefaultPlayerName = "Jugador";
    public const int DefaultCount = 0;
    public const int DefaultCpuLevel = 1;

    /// <summary>Whether a stored language value means English.</summary>
    public static bool IsEnglish(float lang) => lang != 0f;
}
