using System.Numerics;
using Tute.Engine;
using Label = Tute.Engine.TextLabel;

namespace Tute.Menus;

/// <summary>
/// The exit dialog of every screen but the main menu: the back button (or Escape) asks
/// "¿Desea salir?"; yes loads the main menu, no (or Escape again) closes the dialog.
/// It stores nothing.
/// </summary>
public sealed class HomePanel : Component
{
    public const int Order = 1000;

    public UIButton? yesButton;
    public UIButton? noButton;
    public UIButton? backButton;
    public GameObject? panelImage;
    public Label? textPanel;
    /// <summary>The dimmed layer that keeps the screen behind the dialog from taking input.</summary>
    public UIModal? blocker;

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
    public static HomePanel Create(Scene scene, Vector2? backPosition = null)
    {
        var root = scene.CreateObject("HomePanel");
        var panel = root.AddComponent(new HomePanel());

        panel.backButton = UIButton.Create(scene, "BackButton", MenuStyle.BackButton, backPosition ?? DefaultBackPosition, "",
            new Vector2(0.64f, 0.64f), SortingLayers.Labels, Order - 10);

        var dim = scene.CreateObject("HomePanel Blocker");
        dim.SortingLayer = SortingLayers.Labels;
        dim.SortingOrder = Order;
        dim.Position = new Vector3(0, 0, 0);
        panel.blocker = dim.AddComponent(new UIModal());

        var img = scene.CreateSpriteObject("HomePanel Image", MenuStyle.DialogPanel, SortingLayers.Labels, Order + 1);
        img.Parent = dim;
        panel.panelImage = img;

        var text = MenuStyle.AddLabel(scene, "HomePanel Text", new Vector2(0, 0.42f), "¿Desea salir?", 0.42f, MenuStyle.Cream,
            MenuStyle.CaptionFont, order: Order + 2, outline: MenuStyle.Shadow);
        text.gameObject.Parent = dim;
        panel.textPanel = text;

        panel.yesButton = UIButton.Create(scene, "YesButton", MenuStyle.DialogYes, new Vector2(-1.05f, -0.55f), "Si",
            new Vector2(1.6f, 0.6f), SortingLayers.Labels, Order + 3, 0.32f, MenuStyle.CaptionFont);
        panel.yesButton.gameObject.Parent = dim;
        panel.yesButton.FallbackColor = ColorF.FromBytes(40, 130, 60);
        panel.noButton = UIButton.Create(scene, "NoButton", MenuStyle.DialogNo, new Vector2(1.05f, -0.55f), "No",
            new Vector2(1.6f, 0.6f), SortingLayers.Labels, Order + 3, 0.32f, MenuStyle.CaptionFont);
        panel.noButton.gameObject.Parent = dim;
        MenuStyle.WithClick(panel.backButton);
        MenuStyle.WithClick(panel.yesButton);
        MenuStyle.WithClick(panel.noButton);
        // Closed from the start: a scene is drawn once before its components' set-up runs.
        panel.SetShown(false);
        dim.SetActive(false);
        return panel;
    }

    public override void Start()
    {
        if (backButton != null) backButton.Clicked += ShowDialog;
        if (yesButton != null) yesButton.Clicked += ExitMainMenu;
        if (noButton != null) noButton.Clicked += Cancel;
        Cancel();
    }

    public override void Update(float dt)
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (IsShown) Cancel();
        else ShowDialog();
    }

    public void ShowDialog()
    {
        bool english = PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
        if (yesButton?.Caption != null) yesButton.Caption.Text = english ? "Yes" : "Si";
        if (textPanel != null) textPanel.Text = english ? "Exit?" : "¿Desea salir?";
        blocker?.gameObject.SetActive(true);
        SetShown(true);
        // The keyboard starts on "No": Enter right after Escape does not leave by accident.
        if (noButton != null && Scene.FindComponent<UINavigator>() != null) noButton.Focus();
    }

    public void ExitMainMenu() => Engine.LoadScene("MainScene");

    public void Cancel()
    {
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
        if (!shown)
        {
            if (yesButton != null) yesButton.Blur();
            if (noButton != null) noButton.Blur();
        }
    }
}
