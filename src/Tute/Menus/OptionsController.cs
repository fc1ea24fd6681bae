using Tute.Engine;
using Tute.Settings;
using Label = Tute.Engine.TextLabel;

namespace Tute.Menus;

/// <summary>
/// The options screen: animation speed, the computer's level, language, sound, the length of a
/// match against the computer and the privacy policy. Each change is
/// stored and saved at once; loading the stored values into the controls writes nothing.
/// </summary>
public sealed class OptionsController : Component
{
    public UISlider? velocitySlider;
    public UISlider? langSlider;
    public Label? velText;
    public Label? soundText;
    public UIToggle? soundToggle;
    public int valueSound;
    public UIButton? legalButton;
    /// <summary>The computer's level, 0 Easy to 3 Expert; stored as "cpuLevel".</summary>
    public UISlider? levelSlider;
    public Label? levelText;
    /// <summary>The names of the four levels, under their stops on the slider.</summary>
    public Label[] levelNames = Array.Empty<Label>();
    /// <summary>The games that win a match against the computer, 1 to 4, and the number shown beside it.</summary>
    public UISlider? matchToSlider;
    public Label? matchToText, matchToValue;
    /// <summary>The rule option: in the last cards, following the suit led must beat the card when the hand can.</summary>
    public UIToggle? mustBeatToggle;
    public Label? mustBeatText;

    /// <summary>The rule options of four in pairs: no need to beat a partner's card; either partner declares.</summary>
    public UIToggle? noNeedToBeatPartnerToggle, eitherPartnerDeclaresToggle;
    public Label? noNeedToBeatPartnerText, eitherPartnerDeclaresText;

    /// <summary>The screen's other words, also switched with the language.</summary>
    public Label? titleText, langText, slowText, fastText, legalText;
    /// <summary>Beside the sound toggle when no sound device opened: the game is silent whatever it says.</summary>
    public Label? soundDeviceText;
    /// <summary>Shown for a moment when the privacy page could not be opened.</summary>
    public AlertMsg? alert;
    /// <summary>Under the alert while it shows: the screen behind takes no clicks.</summary>
    public UIModal? alertBlocker;

    /// <summary>How long the alert stays unless a click, a key or Escape closes it first.</summary>
    public const float AlertSeconds = 4f;
    private float alertTime;
    private bool alertJustShown, alertClosing;
    private string alertUrl = "";

    public override void Start()
    {
        if (legalButton != null) legalButton.Clicked += PrivacyPolicy;
        velocitySlider?.SetValueWithoutNotify(Prefs.GetFloat(PrefKeys.Velocity, PrefKeys.DefaultVelocity));
        langSlider?.SetValueWithoutNotify(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
        levelSlider?.SetValueWithoutNotify(CpuLevelNames.Read(Prefs));
        if (velocitySlider != null) velocitySlider.ValueChanged += _ => ChangeVelocity();
        if (levelSlider != null) levelSlider.ValueChanged += _ => ChangeLevel();
        if (langSlider != null) langSlider.ValueChanged += _ => ChangeLang();
        matchToSlider?.SetValueWithoutNotify(PrefKeys.MatchLengthIndex(Prefs.GetInt(PrefKeys.MatchTo, PrefKeys.DefaultMatchTo)));
        if (matchToSlider != null) matchToSlider.ValueChanged += _ => ChangeMatchTo();
        valueSound = Prefs.GetInt(PrefKeys.Sound, PrefKeys.DefaultSound);
        soundToggle?.SetIsOnWithoutNotify(valueSound == 1);
        soundDeviceText?.gameObject.SetActive(!Engine.SoundDevice);
        BindRule(mustBeatToggle, PrefKeys.MustBeatWhenFollowing);
        BindRule(noNeedToBeatPartnerToggle, PrefKeys.NoNeedToBeatPartner);
        BindRule(eitherPartnerDeclaresToggle, PrefKeys.EitherPartnerDeclares);
        SetCaptions(langSlider?.Value ?? 0);
    }

    // A rule option's toggle shows its stored value (off unless 1) and stores each change at once.
    private void BindRule(UIToggle? toggle, string key)
    {
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(Prefs.GetInt(key, 0) == 1);
        toggle.ValueChanged += on =>
        {
            Prefs.SetInt(key, on ? 1 : 0);
            Prefs.Save();
        };
    }

    public override void Update(float dt)
    {
        if (soundToggle != null)
        {
            if (soundToggle.IsOn && valueSound != 1)
            {
                valueSound = 1;
                Prefs.SetInt(PrefKeys.Sound, 1);
                Prefs.Save();
            }
            else if (!soundToggle.IsOn && valueSound != 0)
            {
                valueSound = 0;
                Prefs.SetInt(PrefKeys.Sound, 0);
                Prefs.Save();
            }
        }
        if (alert != null && alert.isActive)
        {
            // A click or key that closes the alert goes no further: the blocker stays until the next frame,
            // so the widgets behind, stepped after this component, still refuse it.
            if (alertClosing) CloseAlert();
            else if (!alertJustShown && (Input.MouseButtonReleased || Input.TryGetEndedFirstTouch(out _) || Input.AnyKeyPressed))
                alertClosing = true;
            else if ((alertTime -= dt) <= 0) CloseAlert();
            alertJustShown = false;
        }
    }

    // The alert counts down in real frames: the window does not sleep while it shows.
    public override bool NeedsFrames => alert != null && alert.isActive;

    public void CloseAlert()
    {
        alertClosing = false;
        if (alert != null) alert.isActive = false;
        alertBlocker?.gameObject.SetActive(false);
    }

    public void ChangeVelocity()
    {
        if (velocitySlider == null) return;
        Prefs.SetFloat(PrefKeys.Velocity, velocitySlider.Value);
        Prefs.Save();
    }

    public void ChangeLevel()
    {
        if (levelSlider == null) return;
        Prefs.SetInt(PrefKeys.CpuLevel, (int)levelSlider.Value);
        Prefs.Save();
        SetCaptions(langSlider?.Value ?? 0);
    }

    public void ChangeLang()
    {
        if (langSlider == null) return;
        Prefs.SetFloat(PrefKeys.Lang, langSlider.Value);
        Prefs.Save();
        SetCaptions(langSlider.Value);
    }

    /// <summary>The match length the slider stands on.</summary>
    public int MatchToChosen => PrefKeys.MatchLengths[Math.Clamp((int)MathF.Round(matchToSlider?.Value ?? 3), 0, PrefKeys.MatchLengths.Length - 1)];

    public void ChangeMatchTo()
    {
        if (matchToSlider == null) return;
        Prefs.SetInt(PrefKeys.MatchTo, MatchToChosen);
        Prefs.Save();
        SetCaptions(langSlider?.Value ?? 0);
    }

    /// <summary>The privacy statement shipped with the game, or the web page the settings name instead.</summary>
    public void PrivacyPolicy()
    {
        var url = GameSettings.Load(Engine).PrivacyPolicyUrl;
        if (url == null) { Engine.LoadScene(Scenes.PrivacySceneBuilder.Name); return; }
        if (Engine.Platform.OpenUrl(url)) { Log.Info($"Abierta la política de privacidad: {url}"); return; }
        Log.Error($"No se pudo abrir la política de privacidad: {url}");
        if (alert == null) return;
        alertUrl = url;
        SetAlertText(PrefKeys.IsEnglish(langSlider?.Value ?? 0));
        alertBlocker?.gameObject.SetActive(true);
        alert.isActive = true;
        alertTime = AlertSeconds;
        alertJustShown = true;
    }

    private void SetAlertText(bool english)
    {
        var alertText = alert?.msgPanel?.GetComponent<Label>();
        if (alertText != null && alertUrl.Length > 0)
            alertText.Text = english ? "The page could not be opened:\n" + alertUrl : "No se pudo abrir la página:\n" + alertUrl;
    }

    private void SetCaptions(float value)
    {
        bool english = value != 0;
        if (velText != null) velText.Text = english ? "Speed" : "Velocidad";
        if (soundText != null) soundText.Text = english ? "Sound" : "Sonido";
        if (mustBeatText != null) mustBeatText.Text = english ? "Must beat when following" : "Obligación de montar";
        if (noNeedToBeatPartnerText != null) noNeedToBeatPartnerText.Text = english ? "Pairs: no need to beat the partner" : "Parejas: sin montar al compañero";
        if (eitherPartnerDeclaresText != null) eitherPartnerDeclaresText.Text = english ? "Pairs: either partner declares" : "Parejas: canta cualquiera de los dos";
        if (soundDeviceText != null) soundDeviceText.Text = english ? "No sound device found" : "No hay dispositivo de sonido";
        if (titleText != null) titleText.Text = english ? "OPTIONS" : "OPCIONES";
        if (langText != null) langText.Text = english ? "Language" : "Idioma";
        if (slowText != null) slowText.Text = english ? "Slow" : "Lenta";
        if (fastText != null) fastText.Text = english ? "Fast" : "Rápida";
        if (matchToText != null) matchToText.Text = english ? "Match to" : "Partida a";
        if (matchToValue != null && matchToSlider != null)
        {
            int n = MatchToChosen;
            matchToValue.Text = n + (english ? (n == 1 ? " game" : " games") : (n == 1 ? " juego" : " juegos"))
                + (n > PrefKeys.MaxTwoPlayerMatchTo ? (english ? " (4 for two)" : " (a dos, 4)") : "");
        }
        if (legalButton?.Caption != null) legalButton.Caption.Text = english ? "Privacy policy" : "Privacidad";
        if (levelText != null) levelText.Text = english ? "Level" : "Nivel";
        SetAlertText(english);
        int chosen = (int)(levelSlider?.Value ?? PrefKeys.DefaultCpuLevel);
        for (int i = 0; i < levelNames.Length; i++)
        {
            levelNames[i].Text = CpuLevelNames.Name(i, english);
            levelNames[i].Color = i == chosen ? MenuStyle.Cream : MenuStyle.Gold;
        }
    }
}
