using Tute.Engine;
using Tute.Screen;
using Label = Tute.Engine.TextLabel;

namespace Tute.Menus;

/// <summary>
/// The main menu: the first-run configuration, the captions in the stored language, the buttons
/// to the other screens and the screen-fitting switch. Escape asks before the game quits.
/// </summary>
public sealed class MainMenuController : Component
{
    public UIButton? playButton;
    public UIButton? optionsButton;
    public UIButton? multiplayerButton;
    public UIButton? rulesButton;
    public UIButton? aspectRButton;
    public Label? playText, optionsText, rulesText, aspectRatioText;
    public float lang;
    public Camera? cam;
    public int aspectR;
    public int firstInitConf;

    /// <summary>The statistics screen's button and its caption.</summary>
    public UIButton? statsButton;
    public Label? statsText;

    /// <summary>Under the aspect-ratio button: whether the fitting is on, in the stored language.</summary>
    public Label? aspectStateText;

    /// <summary>
    /// The scene of the table for three and four. The choice of how many play is offered only once
    /// the game registers it; until then the menu plays two as before.
    /// </summary>
    public const string MultiTableScene = "MultiTableScene";

    /// <summary>Beside JUGAR: how many play, 2, 3 or 4 (stored as "players"), and its caption.</summary>
    public UIButton[] playersButtons = Array.Empty<UIButton>();
    public Label? playersText;

    /// <summary>How many play in the match JUGAR opens.</summary>
    public int Players { get; private set; } = PrefKeys.DefaultPlayers;

    // The early set-up runs as the controller is added, before any component of the scene sets up.
    public override void Awake()
    {
        firstInitConf = Prefs.GetInt(PrefKeys.InitConf, PrefKeys.DefaultInitConf);
        if (firstInitConf == 0) SetInitConf();
        aspectR = Prefs.GetInt(PrefKeys.AspectRatio, PrefKeys.DefaultAspectRatio);
    }

    /// <summary>First run: fit the screen when the display is much wider or narrower than the table.</summary>
    public void SetInitConf()
    {
        Prefs.SetInt(PrefKeys.InitConf, 1);
        var display = Engine.DisplaySize;
        float aspect = display.X / display.Y;
        bool fit = (double)aspect > 2.1222222222222222 || aspect < 1.7777778f;
        Prefs.SetInt(PrefKeys.AspectRatio, fit ? 1 : 0);
        Prefs.Save();
    }

    public override void Start()
    {
        Engine.TargetFrameRate = 60;
        lang = Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang);
        if (lang != 0)
        {
            if (playText != null) playText.Text = "PLAY";
            if (rulesText != null) rulesText.Text = "RULES";
            if (optionsText != null) optionsText.Text = "OPTIONS";
            if (aspectRatioText != null) aspectRatioText.Text = "Aspect ratio";
            if (statsText != null) statsText.Text = "Statistics";
        }
        if (playButton != null) playButton.Clicked += PlayClick;
        if (optionsButton != null) optionsButton.Clicked += OptionsClick;
        if (multiplayerButton != null) multiplayerButton.Clicked += MultiplayerClick;
        if (rulesButton != null) rulesButton.Clicked += RulesClick;
        if (aspectRButton != null) aspectRButton.Clicked += AspectRatioClick;
        if (statsButton != null) statsButton.Clicked += StatsClick;
        bool forms = Engine.HasScene(MultiTableScene);
        Players = forms ? Prefs.GetInt(PrefKeys.Players, PrefKeys.DefaultPlayers) : PrefKeys.DefaultPlayers;
        playersText?.gameObject.SetActive(forms);
        for (int i = 0; i < playersButtons.Length; i++)
        {
            int players = PrefKeys.MinPlayers + i;
            playersButtons[i].gameObject.SetActive(forms);
            playersButtons[i].Clicked += () => ChoosePlayers(players);
        }
        if (playersText != null) playersText.Text = lang != 0 ? "Players" : "Jugadores";
        ShowPlayers();
        ShowAspectState();
    }

    /// <summary>The choice PLAY offers while a match against the computer is kept.</summary>
    public HomePanel? playChoice;

    /// <summary>PLAY: the table, or, while a match is kept, the choice to go on with it or begin a new one.</summary>
    public void PlayClick()
    {
        if (Players != 2) Engine.LoadScene(MultiTableScene);
        else if (playChoice != null && KeptMatch.Exists(Prefs)) playChoice.ShowDialog();
        else Engine.LoadScene("GameScene");
    }

    /// <summary>Chooses how many play; stored at once.</summary>
    public void ChoosePlayers(int players)
    {
        Players = Math.Clamp(players, PrefKeys.MinPlayers, PrefKeys.MaxPlayers);
        Prefs.SetInt(PrefKeys.Players, Players);
        Prefs.Save();
        ShowPlayers();
    }

    /// <summary>The chosen number's button stands out in red with a gold number; the others blue with cream.</summary>
    public static readonly ColorF ChosenColor = ColorF.FromBytes(160, 28, 36), OtherColor = ColorF.FromBytes(40, 80, 160);

    private void ShowPlayers()
    {
        for (int i = 0; i < playersButtons.Length; i++)
        {
            bool chosen = PrefKeys.MinPlayers + i == Players;
            playersButtons[i].FallbackColor = chosen ? ChosenColor : OtherColor;
            if (playersButtons[i].Caption is { } caption) caption.Color = chosen ? MenuStyle.Gold : MenuStyle.Cream;
        }
    }
    public void OptionsClick() => Engine.LoadScene("OptionsScene");
    public void MultiplayerClick() => Engine.LoadScene("MultiplayerScene");
    public void RulesClick() => Engine.LoadScene("RulesScene");
    public void StatsClick() => Engine.LoadScene("StatsScene");

    public void AspectRatioClick()
    {
        aspectR = aspectR == 0 ? 1 : 0;
        Prefs.SetInt(PrefKeys.AspectRatio, aspectR);
        Prefs.Save();
        var lb = cam?.gameObject.GetComponent<Letterboxer>();
        if (lb != null)
        {
            lb.aspectR = aspectR;
            if (aspectR == 1) Letterboxer.SetCamera();
            else lb.SetOrigRect();
        }
        ShowAspectState();
    }

    private void ShowAspectState()
    {
        if (aspectStateText == null) return;
        bool english = lang != 0;
        aspectStateText.Text = aspectR != 0
            ? english ? "Fitted to the table" : "Ajustada a la mesa"
            : english ? "Whole window" : "Ventana completa";
    }
}
