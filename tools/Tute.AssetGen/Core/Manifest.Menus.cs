/*
 * Adds the images of the menus, options, exit dialog and rules screen to the manifest's list. An
 * entry pairs a resource path and a pixel size with a drawing method, which runs only when
 * AssetGenerator renders it. The path also names the output file, so renaming one here makes the
 * generator write a new PNG and delete the old one.
 */
using Tute.AssetGen.Menus;
using Tute.AssetGen.Table;

namespace Tute.AssetGen.Core;

public static partial class Manifest
{
    static partial void AddMenuImages(List<ImageEntry> list)
    {
        list.Add(Image("Images/Menu/Background", Felt.W, Felt.H, "menu background: the felt, centred on the screen", MenuArt.Background));
        list.Add(Image("Images/Menu/FanAces", MenuArt.FanW, MenuArt.FanH, "menu decoration: the four aces in the lower left corner", MenuArt.FanAces));
        list.Add(Image("Images/Menu/FanKings", MenuArt.FanW, MenuArt.FanH, "menu decoration: the four kings in the lower right corner", MenuArt.FanKings));
        list.Add(Image("Images/Menu/Title", MenuArt.TitleW, MenuArt.TitleH, "main menu title", MenuArt.Title));
        // A lambda fixes the pressed flag, because Draw takes nothing but the canvas. Both states
        // share one size, so swapping them does not move the button.
        list.Add(Image("Images/Menu/Button", MenuArt.ButtonW, MenuArt.ButtonH, "menu button (caption drawn by a label)", c => MenuArt.Button(c, pressed: false)));
        list.Add(Image("Images/Menu/ButtonPressed", MenuArt.ButtonW, MenuArt.ButtonH, "menu button while pressed", c => MenuArt.Button(c, pressed: true)));
        list.Add(Image("Images/Menu/ButtonSmall", MenuArt.SmallW, MenuArt.SmallH, "small menu button (aspect ratio)", MenuArt.SmallButton));
        list.Add(Image("Images/Options/Panel", Controls.OptionsW, Controls.OptionsH, "options screen panel", Controls.OptionsPanel));
        list.Add(Image("Images/Options/SliderTrack", Controls.TrackW, Controls.TrackH, "slider track", Controls.SliderTrack));
        // Has the size of the track, so a fill cropped from the left still lines up with it.
        list.Add(Image("Images/Options/SliderFill", Controls.TrackW, Controls.TrackH, "slider fill, cropped from the left to the value", Controls.SliderFill));
        list.Add(Image("Images/Options/SliderKnob", Controls.KnobSize, Controls.KnobSize, "slider handle", Controls.SliderKnob));
        list.Add(Image("Images/Options/ToggleOn", Controls.ToggleW, Controls.ToggleH, "sound toggle on", c => Controls.Toggle(c, on: true)));
        list.Add(Image("Images/Options/ToggleOff", Controls.ToggleW, Controls.ToggleH, "sound toggle off", c => Controls.Toggle(c, on: false)));
        list.Add(Image("Images/Dialog/Panel", Controls.DialogW, Controls.DialogH, "exit dialog background", Controls.DialogPanel));
        // Yes and no come from one drawing method and differ only in the flag passed to it.
        list.Add(Image("Images/Dialog/ButtonYes", Controls.DialogButtonW, Controls.DialogButtonH, "exit dialog: yes (caption by a label)", c => Controls.DialogButton(c, yes: true)));
        list.Add(Image("Images/Dialog/ButtonNo", Controls.DialogButtonW, Controls.DialogButtonH, "exit dialog: no (caption by a label)", c => Controls.DialogButton(c, yes: false)));
        list.Add(Image("Images/Dialog/Back", Controls.BackSize, Controls.BackSize, "back button that opens the exit dialog", Controls.Back));
        list.Add(Image("Images/Rules/Panel", Controls.RulesW, Controls.RulesH, "rules screen panel for the text", Controls.RulesPanel));
    }
}
