using System.Numerics;
using Tute.Engine;
using Label = Tute.Engine.TextLabel;

namespace Tute.Menus;

/// <summary>
/// The exit dialog. On a screen where leaving would lose a match, the back button (or Escape)
/// asks "¿Quieres salir?"; yes loads the main menu (or the screen it was opened from), no (or Escape again) closes the dialog. Where
/// nothing can be lost (options, rules) the back button goes straight back. On the main menu
/// the same dialog asks before the game quits. It stores nothing.
/// </summary>
public sealed class HomePanel : Component, ICloseGuard
{
    public const int Order = 1000;

    public UIButton? yesButton;
    public UIButton? noButton;
    public UIButton? backButton;
    public GameObject? panelImage;
    public Label? textPanel;
    /// <summary>The dimmed layer that keeps the screen behind the dialog from taking input.</summary>
    public UIModal? blocker;
    /// <summary>False where nothing is lost by leaving: back goes to the main menu without a question.</summary>
    public bool askBeforeLeaving = true;
    /// <summary>The screen that leaving goes to.</summary>
    public string leaveTo = "MainScene";
    /// <summary>The main menu's dialog: yes quits the game.</summary>
    public bool quitsGame;
    /// <summary>The main menu's choice at PLAY: go on with the kept match (yes) or begin a new one (no).</summary>
    public bool offersKeptMatch;
    /// <summary>Whether leaving asks now (when set, instead of <see cref="askBeforeLeaving"/>): online, only during a running match.</summary>
    public Func<bool>? AskWhen;
    /// <summary>The line under the question, in the language asked for (true: English): what leaving does to the match.</summary>
    public Func<bool, string>? Note;
    /// <summary>The line under the question.</summary>
    public Label? notePanel;
    private long openedFrame = -1;

    /// <summary>Whether the dialog is open (a scene's own tap handling should ignore taps then).</summary>
    public bool IsShown => blocker != null && blocker.gameObject.ActiveSelf;

    /// <summary>Where the back button stands unless the screen asks for another place: the top left.</summary>
    public static readonly Vector2 DefaultBackPosition = new(-5.1f, 2.72f);

    /// <summary>The other top corner, for a screen whose top left is taken.</summary>
    public static readonly Vector2 TopRight = new(5.1f, 2.72f);

    /// <summary>
    /// Adds the back button (at the top left unless given a world point) and the hidden dialog
    /// over everything, in the "Labels" layer so it covers the texts of the screen too.
    /// </summary>
    public static HomePanel Create(Scene scene, Vector2? backPosition = null, bool askBeforeLeaving = true)
    {
        var panel = CreateDialog(scene);
        panel.askBeforeLeaving = askBeforeLeaving;
        panel.backButton = UIButton.Create(scene, "BackButton", MenuStyle.BackButton, backPosition ?? DefaultBackPosition, "",
            new Vector2(0.64f, 0.64f), SortingLayers.Labels, Order - 10);
        MenuStyle.WithClick(panel.backButton);
        return panel;
    }

    /// <summary>The main menu's question before the game quits (Escape opens it; there is no back button).</summary>
    public static HomePanel CreateQuitDialog(Scene scene)
    {
        var panel = CreateDialog(scene);
        panel.quitsGame = true;
        return panel;
    }

    /// <summary>
    /// The choice PLAY offers while a match against the computer is kept: "Continuar la partida" or
    /// "Nueva partida" (Escape, or a tap beside the panel, closes it). Opened by <see cref="ShowDialog"/>.
    /// </summary>
    public static HomePanel CreatePlayChoice(Scene scene)
    {
        // Two choices, neither a yes nor a no: the wider plain buttons, to hold their words.
        var panel = CreateDialog(scene, "PlayChoice", new Vector2(2.2f, 0.56f), 1.2f, 0.24f, "ContinueButton", "NewMatchButton",
            MenuStyle.ButtonSmall, MenuStyle.ButtonSmall);
        panel.offersKeptMatch = true;
        // A wider panel around the two wide buttons.
        panel.panelImage!.Scale = new Vector3(1.14f, 1, 1);
        return panel;
    }

    private static HomePanel CreateDialog(Scene scene, string name = "HomePanel", Vector2? buttonSize = null, float buttonX = 1.05f, float fontSize = 0.32f,
        string yesName = "YesButton", string noName = "NoButton", string yesImage = MenuStyle.DialogYes, string noImage = MenuStyle.DialogNo)
    {
        var size = buttonSize ?? new Vector2(1.6f, 0.6f);
        var root = scene.CreateObject(name);
        var panel = root.AddComponent(new HomePanel());

        var dim = scene.CreateObject(name + " Blocker");
        dim.SortingLayer = SortingLayers.Labels;
        dim.SortingOrder = Order;
        dim.Position = new Vector3(0, 0, 0);
        panel.blocker = dim.AddComponent(new UIModal());

        var img = scene.CreateSpriteObject(name + " Image", MenuStyle.DialogPanel, SortingLayers.Labels, Order + 1);
        img.Parent = dim;
        panel.panelImage = img;

        var text = MenuStyle.AddLabel(scene, name + " Text", new Vector2(0, 0.5f), "¿Quieres salir?", 0.42f, MenuStyle.Cream,
            MenuStyle.CaptionFont, order: Order + 2, outline: MenuStyle.Shadow);
        text.gameObject.Parent = dim;
        panel.textPanel = text;
        var note = MenuStyle.AddLabel(scene, name + " Note", new Vector2(0, 0.02f), "", 0.25f, MenuStyle.Cream,
            MenuStyle.BodyFont, order: Order + 2, outline: MenuStyle.Shadow);
        note.gameObject.Parent = dim;
        panel.notePanel = note;

        panel.yesButton = UIButton.Create(scene, yesName, yesImage, new Vector2(-buttonX, -0.6f), "Sí",
            size, SortingLayers.Labels, Order + 3, fontSize, MenuStyle.CaptionFont);
        panel.yesButton.gameObject.Parent = dim;
        panel.yesButton.FallbackColor = ColorF.FromBytes(40, 130, 60);
        panel.noButton = UIButton.Create(scene, noName, noImage, new Vector2(buttonX, -0.6f), "No",
            size, SortingLayers.Labels, Order + 3, fontSize, MenuStyle.CaptionFont);
        panel.noButton.gameObject.Parent = dim;
        MenuStyle.WithClick(panel.yesButton);
        MenuStyle.WithClick(panel.noButton);
        // Hidden from the start: a new screen is drawn once before its components set up.
        panel.SetShown(false);
        dim.SetActive(false);
        return panel;
    }

    public override void Start()
    {
        // A screen without keyboard navigation (a table) still lets the keyboard answer the dialog.
        if (Scene.FindComponent<UINavigator>() == null)
            Scene.CreateObject("HomePanel Navigator").AddComponent(new UINavigator { ModalOnly = true });
        if (backButton != null) backButton.Clicked += Back;
        if (yesButton != null) yesButton.Clicked += ExitMainMenu;
        if (noButton != null) noButton.Clicked += offersKeptMatch ? NewMatch : Cancel;
        Cancel();
    }

    public override void Update(float dt)
    {
        // A question about losing a match goes once the match has ended behind it (the other side left, a clock ran out).
        if (IsShown && AskWhen != null && !AskWhen()) Cancel();
        if (offersKeptMatch && IsShown && Engine.FrameCount > openedFrame && TappedBesidePanel()) Cancel();
        if (!Input.GetKeyDown(Key.Escape)) return;
        // The main menu's own quit dialog answers Escape while the choice is closed.
        if (offersKeptMatch && !IsShown) return;
        // Another dialog of the screen is open: Escape is its to answer.
        if (!IsShown && UIModal.AnyOpen(Scene)) return;
        if (IsShown) Cancel();
        else Back();
    }

    /// <summary>The back button or Escape: the question where something would be lost, else straight back.</summary>
    public void Back()
    {
        if (AskWhen?.Invoke() ?? askBeforeLeaving || quitsGame) ShowDialog();
        else ExitMainMenu();
    }

    public void ShowDialog()
    {
        bool english = PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
        if (yesButton?.Caption != null)
            yesButton.Caption.Text = offersKeptMatch ? english ? "Continue the match" : "Continuar la partida" : english ? "Yes" : "Sí";
        if (noButton?.Caption != null) noButton.Caption.Text = offersKeptMatch ? english ? "New match" : "Nueva partida" : "No";
        if (textPanel != null)
            textPanel.Text = offersKeptMatch ? english ? "A match is under way" : "Tienes una partida a medias"
                : quitsGame ? english ? "Quit the game?" : "¿Salir del juego?" : english ? "Exit?" : "¿Quieres salir?";
        if (notePanel != null) notePanel.Text = offersKeptMatch ? KeptMatch.Describe(Prefs, english) : Note?.Invoke(english) ?? "";
        openedFrame = Engine.FrameCount;
        blocker?.gameObject.SetActive(true);
        SetShown(true);
        // The keyboard starts on "No": Enter right after Escape does not leave by accident; at PLAY, on going on with
        // the kept match, so Enter never drops it.
        var safe = offersKeptMatch ? yesButton : noButton;
        if (safe != null && Scene.FindComponent<UINavigator>() != null) safe.Focus();
    }

    public void ExitMainMenu()
    {
        if (quitsGame || closeAsked) Engine.Quit();
        else Engine.LoadScene(leaveTo);
    }

    // The dialog was opened by the window's close button: yes ends the game.
    private bool closeAsked;

    /// <summary>The window's close, on a screen that asks before leaving now (a running online match): the dialog asks first; a second close goes.</summary>
    public bool HoldClose()
    {
        if (quitsGame || offersKeptMatch || closeAsked || AskWhen == null || !AskWhen()) return false;
        ShowDialog();
        closeAsked = true;
        return true;
    }

    /// <summary>"Nueva partida": the kept match is dropped and the table starts a new one.</summary>
    public void NewMatch()
    {
        KeptMatch.Forget(Prefs);
        Engine.LoadScene(leaveTo);
    }

    // A tap or click that ended outside the dialog's panel.
    private bool TappedBesidePanel()
    {
        var cam = Engine.MainCamera;
        if (cam == null || panelImage == null) return false;
        System.Numerics.Vector2 screen;
        if (Input.TryGetEndedFirstTouch(out var touch)) screen = touch;
        else if (Input.MouseButtonReleased) screen = Input.MousePosition;
        else return false;
        var p = cam.ScreenToWorld(screen);
        var c = panelImage.WorldPosition;
        return MathF.Abs(p.X - c.X) > 2.3f * panelImage.Scale.X || MathF.Abs(p.Y - c.Y) > 1.3f * panelImage.Scale.Y;
    }

    public void Cancel()
    {
        closeAsked = false;
        SetShown(false);
        blocker?.gameObject.SetActive(false);
        if (backButton != null) backButton.Blur();
    }

    private void SetShown(bool shown)
    {
        panelImage?.SetActive(shown);
        yesButton?.gameObject.SetActive(shown);
        noButton?.gameObject.SetActive(shown);
        textPanel?.gameObject.SetActive(shown);
        notePanel?.gameObject.SetActive(shown);
        if (!shown)
        {
            if (yesButton != null) yesButton.Blur();
            if (noButton != null) noButton.Blur();
        }
    }
}
