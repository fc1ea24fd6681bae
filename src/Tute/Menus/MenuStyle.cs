using System.Numerics;
using Tute.Engine;
using Label = Tute.Engine.TextLabel;

namespace Tute.Menus;

/// <summary>The look shared by the menu screens: fonts, colours, images and small builders.</summary>
public static class MenuStyle
{
    public const string CaptionFont = "OpenSans-Bold.ttf";
    public const string BodyFont = "OpenSans-Regular.ttf";
    public const string TitleFont = "Lobster.otf";

    public const string Background = "Images/Menu/Background";
    public const string FanAces = "Images/Menu/FanAces";
    public const string FanKings = "Images/Menu/FanKings";
    /// <summary>How far the fans' images reach beyond the screen's sides (world units), as drawn for 16:9.</summary>
    public const float FanOutside = 0.62f;
    public const string Title = "Images/Menu/Title";
    public const string Button = "Images/Menu/Button";
    public const string ButtonPressed = "Images/Menu/ButtonPressed";
    public const string ButtonSmall = "Images/Menu/ButtonSmall";
    public const string OptionsPanel = "Images/Options/Panel";
    public const string SliderTrack = "Images/Options/SliderTrack";
    public const string SliderFill = "Images/Options/SliderFill";
    public const string SliderKnob = "Images/Options/SliderKnob";
    public const string ToggleOn = "Images/Options/ToggleOn";
    public const string ToggleOff = "Images/Options/ToggleOff";
    public const string RulesPanel = "Images/Rules/Panel";
    public const string DialogPanel = "Images/Dialog/Panel";
    public const string DialogYes = "Images/Dialog/ButtonYes";
    public const string DialogNo = "Images/Dialog/ButtonNo";
    public const string BackButton = "Images/Dialog/Back";
    public const string ClickSoundPath = "Sounds/click";

    public static readonly ColorF Gold = ColorF.FromBytes(246, 206, 96);
    public static readonly ColorF Cream = ColorF.FromBytes(250, 240, 214);
    public static readonly ColorF Ink = ColorF.FromBytes(58, 36, 22);
    public static readonly ColorF InkRed = ColorF.FromBytes(150, 28, 36);
    public static readonly ColorF Shadow = new(0, 0, 0, 0.6f);

    /// <summary>
    /// The felt background of every menu screen, behind everything, and the two fans of cards in its
    /// lower corners: the felt covers any window, the fans keep their size (never giant, never cropped by the height).
    /// </summary>
    public static GameObject AddBackground(Scene scene)
    {
        var bg = scene.CreateSpriteObject("Background", Background, SortingLayers.Default, -100);
        bg.AddComponent(new BackgroundFit());
        foreach (var (name, path, right) in new[] { ("FanAces", FanAces, false), ("FanKings", FanKings, true) })
        {
            var fan = scene.CreateSpriteObject(name, path, SortingLayers.Default, -99);
            fan.AddComponent(new CornerAnchor { Right = right, Outside = FanOutside });
        }
        return bg;
    }

    /// <summary>A text object whose words draw in the "Labels" layer.</summary>
    public static Label AddLabel(Scene scene, string name, Vector2 position, string text, float size,
        ColorF? color = null, string font = CaptionFont, TextAlign align = TextAlign.Center, ColorF? outline = null, int order = 0)
    {
        var o = scene.CreateObject(name);
        o.Position = new Vector3(position, 0);
        o.SortingLayer = SortingLayers.Labels;
        o.SortingOrder = order;
        var l = o.AddComponent(new Label { Text = text, FontSize = size, Color = color ?? ColorF.White, Font = font, Align = align, Outline = outline });
        o.AddComponent(new TextLabel());
        return l;
    }

    /// <summary>A large menu button with its pressed image and a caption.</summary>
    public static UIButton AddMenuButton(Scene scene, string name, Vector2 position, string caption, int order = 10)
    {
        var b = UIButton.Create(scene, name, Button, position, caption, new Vector2(3.0f, 0.72f), SortingLayers.UI, order, 0.34f, CaptionFont);
        b.PressedSprite = scene.Engine.Resources.LoadSprite(ButtonPressed);
        return WithClick(b);
    }

    /// <summary>The button clicks audibly while sound effects are on ("sound" is 1).</summary>
    public static UIButton WithClick(UIButton b)
    {
        var scene = b.gameObject.Scene;
        var source = scene.FindComponent<AudioSource>() ?? scene.CreateObject("ClickSound").AddComponent(new AudioSource
        {
            Clip = scene.Engine.Resources.LoadSound(ClickSoundPath),
            Volume = 0.7f,
        });
        b.Clicked += () =>
        {
            if (scene.Engine.Prefs.GetInt(PrefKeys.Sound, PrefKeys.DefaultSound) == 1) source.Play();
        };
        return b;
    }
}
