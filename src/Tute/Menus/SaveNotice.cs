using System.Numerics;
using Tute.Engine;
using Label = Tute.Engine.TextLabel;

namespace Tute.Menus;

/// <summary>
/// Tells the person, once per run and on whichever screen it happens, that the preferences
/// could not be saved (a read-only or full folder): the changes last only until the game ends.
/// </summary>
public sealed class SaveNotice : Component
{
    public const float ShowSeconds = 5f;
    public const int Order = 2000;

    public GameObject? panel;
    public Label? text;
    private float left;

    public bool IsShown => panel != null && panel.ActiveSelf;

    /// <summary>Adds the hidden notice to a scene, drawn over everything at the top of the screen.</summary>
    public static SaveNotice Add(Scene scene)
    {
        var notice = scene.CreateObject("SaveNotice").AddComponent(new SaveNotice());
        var panel = scene.CreateSpriteObject("SaveNotice Panel", "Images/Table/AlertPanel", SortingLayers.Labels, Order);
        panel.Position = new Vector3(0, 2.35f, 0);
        // Wide enough for the sentence on one line and the folder on the next.
        float width = panel.SpriteWorldSize.X > 0 ? panel.SpriteWorldSize.X : 4.3f;
        panel.Scale = new Vector3(6.3f / width, 1.15f, 1);
        notice.panel = panel;
        notice.text = MenuStyle.AddLabel(scene, "SaveNotice Text", Vector2.Zero, "", 0.19f, MenuStyle.Cream, MenuStyle.BodyFont,
            outline: MenuStyle.Shadow, order: Order + 1);
        notice.text.gameObject.Parent = panel;
        notice.text.WrapWidth = 5.9f;
        panel.SetActive(false);
        return notice;
    }

    public override void Update(float dt)
    {
        if (panel == null) return;
        if (!panel.ActiveSelf)
        {
            if (Prefs.TakeSaveFailureNotice() == null) return;
            bool english = PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
            if (text != null)
                text.Text = english
                    ? "Preferences cannot be saved: changes will be lost when the game ends.\n" + Prefs.Folder
                    : "No se pueden guardar las preferencias: los cambios se perderán al salir.\n" + Prefs.Folder;
            panel.SetActive(true);
            left = ShowSeconds;
            return;
        }
        if ((left -= dt) <= 0) panel.SetActive(false);
    }

    public override bool NeedsFrames => IsShown;
}
