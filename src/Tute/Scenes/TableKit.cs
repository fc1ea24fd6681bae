using Tute.Engine;
using Tute.Match;
using Tute.Menus;
using TextLabel = Tute.Engine.TextLabel;

namespace Tute.Scenes;

/// <summary>The pieces both match tables are built from: felt, labels, sounds, the alert's backdrop, the panel veil.</summary>
public static class TableKit
{
    /// <summary>The table's text colour and the alert's.</summary>
    public static readonly ColorF LabelColor = ColorF.White;
    public static readonly ColorF AlertColor = ColorF.FromBytes(255, 236, 140);

    /// <summary>The main camera and the felt, covering any window shape.</summary>
    public static void CameraAndFelt(Scene scene)
    {
        SceneKit.MainCamera(scene);
        var felt = scene.CreateSpriteObject("Table", "Images/table");
        felt.SortingOrder = -100;
        felt.AddComponent(new BackgroundFit());
    }

    /// <summary>A text label on the "Labels" layer, above the table's images.</summary>
    public static TextLabel Label(Scene scene, string name, float size, ColorF color, int order = 0)
    {
        var o = scene.CreateObject(name);
        o.SortingLayer = SortingLayers.Labels;
        o.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI) + order;
        return o.AddComponent(new TextLabel { FontSize = size, Color = color, Align = TextAlign.Center, Outline = ColorF.FromBytes(0, 0, 0, 200) });
    }

    public static GameObject AlertBackdrop(Scene scene) =>
        scene.CreateSpriteObject("MsgPanel", "Images/Table/AlertPanel", SortingLayers.Labels, 0);

    public static AudioSource Sound(Scene scene, string name, string clip) =>
        scene.CreateObject(name).AddComponent(new AudioSource { Clip = scene.Engine.Resources.LoadSound(clip) });

    /// <summary>
    /// The end-of-deal, tute, trophy and totals panels stand over a dimmed table; then the exit
    /// dialog, whose back button takes the top-right corner because the declaration icons come
    /// to rest in the top-left one.
    /// </summary>
    public static void VeilAndExitDialog(Scene scene, MatchController c)
    {
        var veil = scene.CreateObject("PanelVeil");
        veil.SortingLayer = SortingLayers.UI;
        veil.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI) - 1;
        veil.AddComponent(new ScreenVeil
        {
            ShowWhen = () => IsShown(c.statsPanel) || IsShown(c.trophyPanel) || IsShown(c.localizedStringWin?.gameObject) || IsShown(c.totalWinsPanel)
                || IsShown(c.singTuteReyesImg) || IsShown(c.singTuteCaballosImg),
        });
        var home = HomePanel.Create(scene, HomePanel.TopRight);
        if (c is Tute.Online.GameClient online)
        {
            // Online the lobby is left without a question; a running match is lost by leaving, so that asks (the window's close too).
            home.AskWhen = () => online.matchRunning && online.gameState != Tute.Table.TableState.GameOver;
            home.Note = english => english ? "Leaving loses the match" : "Si sales, pierdes la partida";
        }
        else home.Note = english => english ? "The match is kept for next time" : "La partida queda guardada";
    }

    private static bool IsShown(GameObject? o) => o != null && o.ActiveSelf;
}
