/*
 * Lets a player see, export, import or erase the server data of the key-based identity used for
 * online play. Create builds the widgets, Start wires the buttons to the public methods, and Open
 * and Close switch the dialog. Export and Import finish within the click, while DeleteMyData only
 * starts a request that Update polls over later frames until a verdict or a failure arrives.
 * Results go to the status line through Say, and ShowId rereads the key file so that the shown id
 * follows what is on disk. The armed flag and the pending client carry the deletion's state
 * between calls.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Online;
using Tute.Protocol;
using Tute.Protocol.Identity;
using Label = Tute.Engine.TextLabel;

namespace Tute.Menus;

/// <summary>
/// The options screen's identity panel: the online identity this computer plays under (its key pair,
/// kept in the preference folder), exported to a file the person names to move it to another computer,
/// or imported from one. The key never leaves the computer otherwise. From here the person can also ask
/// the match server, signed by the identity, to delete what it keeps of them (after a second press).
/// </summary>
public sealed class IdentityPanel : Component
{
    public const int Order = 800;
    /// <summary>The file offered for the export and import: in the person's home folder.</summary>
    public const string DefaultFileName = "tute-identidad.pem";

    public UIButton? openButton, exportButton, importButton, closeButton, deleteButton;
    public UITextInput? fileField;
    public Label? titleText, idText, helpText, statusText;
    public GameObject? dialog;

    /// <summary>The deletion asked for, while the server has not answered.</summary>
    RatingsClient? deleting;
    /// <summary>
    /// True between the first and second press of the delete button. Open and Close clear it, so a
    /// confirmation has to be given within one showing of the dialog. The button's caption depends
    /// on it, so SetCaptions must run after each change.
    /// </summary>
    bool deleteArmed;

    public bool IsOpen => dialog?.ActiveSelf == true;

    /// <summary>
    /// Read from the preferences on each use, not cached, so a new message follows a language
    /// changed meanwhile. Words already on screen change only when SetCaptions, Say or ShowId runs
    /// again.
    /// </summary>
    bool English => PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));

    string IdentityFile => Path.Combine(Prefs.Folder, DeviceIdentity.FileName);

    /// <summary>Builds the panel hidden, with the button that opens it at <paramref name="buttonAt"/>.</summary>
    public static IdentityPanel Create(Scene scene, Vector2 buttonAt)
    {
        var panel = scene.CreateObject("IdentityPanel").AddComponent(new IdentityPanel());
        // Made directly in the scene and not through the kit, because Open and Close switch the
        // kit's root and this button has to stay reachable while the dialog is hidden.
        panel.openButton = MenuStyle.WithClick(UIButton.Create(scene, "IdentityButton", MenuStyle.ButtonSmall, buttonAt, "Identidad",
            new Vector2(2.2f, 0.56f), SortingLayers.UI, 5, 0.24f, MenuStyle.CaptionFont));
        panel.openButton.FallbackColor = ColorF.FromBytes(40, 80, 160);

        var kit = new PanelKit(scene, "IdentityPanel", Order, 1.95f);
        panel.dialog = kit.Root;
        panel.titleText = kit.Text("IdentityTitle", 1.9f, 0.4f, MenuStyle.Gold, MenuStyle.CaptionFont);
        panel.idText = kit.Text("IdentityId", 1.4f, 0.24f, MenuStyle.Cream, MenuStyle.BodyFont);
        panel.helpText = kit.Text("IdentityHelp", 0.95f, 0.2f, MenuStyle.Cream, MenuStyle.BodyFont);

        panel.fileField = kit.Hold(UITextInput.Create(scene, "IdentityFile", new Vector2(0, 0.4f), 5.6f, null, SortingLayers.Labels, Order + 3));
        panel.fileField.MaxLength = 260;
        panel.fileField.FontSize = 0.24f;
        panel.fileField.Height = 0.5f;
        panel.fileField.Font = MenuStyle.BodyFont;

        panel.exportButton = kit.Button("ExportIdentityButton", new Vector2(-1.45f, -0.3f));
        panel.importButton = kit.Button("ImportIdentityButton", new Vector2(1.45f, -0.3f));
        panel.deleteButton = kit.Button("DeleteMyDataButton", new Vector2(0, -1.0f), MenuStyle.Button);
        panel.deleteButton.FallbackColor = ColorF.FromBytes(150, 28, 36);
        panel.statusText = kit.Text("IdentityStatus", -1.55f, 0.2f, MenuStyle.Gold, MenuStyle.BodyFont);
        panel.closeButton = kit.Button("CloseIdentityButton", new Vector2(0, -2.05f));
        return panel;
    }

    public override void Start()
    {
        if (openButton != null) openButton.Clicked += Open;
        if (exportButton != null) exportButton.Clicked += Export;
        if (importButton != null) importButton.Clicked += Import;
        if (closeButton != null) closeButton.Clicked += Close;
        if (deleteButton != null) deleteButton.Clicked += DeleteMyData;
        // Create gives the kit's buttons names and places but no words; this first call fills them
        // in.
        SetCaptions();
    }

    public void Open()
    {
        // Only an empty field gets the default, such as /home/x/tute-identidad.pem, so a path
        // typed earlier survives closing and reopening the panel.
        if (fileField != null && fileField.Text.Length == 0)
            fileField.Text = Path.Combine(HomeFolder(), DefaultFileName);
        Say("");
        deleteArmed = false;
        ShowId();
        dialog?.SetActive(true);
        SetCaptions();
    }

    public void Close()
    {
        // Disarms the deletion but leaves a request already sent alone: its client stays in the
        // field and Update goes on polling it.
        deleteArmed = false;
        dialog?.SetActive(false);
        SetCaptions();
    }

    /// <summary>The first press asks to press again; the second asks the server to delete the player's data.</summary>
    public void DeleteMyData()
    {
        // One request at a time: presses are ignored until Update has disposed of the client and
        // cleared the field.
        if (deleting != null) return;
        // Checked on both presses and before arming, so without a key file no client is opened.
        if (!File.Exists(IdentityFile))
        {
            Say(English ? "This computer has no identity yet: the server keeps nothing of yours." : "Este ordenador aún no tiene identidad: el servidor no guarda nada tuyo.");
            return;
        }
        if (!deleteArmed)
        {
            deleteArmed = true;
            SetCaptions();
            Say(English ? "Press again to delete your rating and results on the server." : "Pulsa otra vez para borrar tu clasificación y resultados del servidor.");
            return;
        }
        deleteArmed = false;
        SetCaptions();
        // The panel owns this client from here on; Update disposes of it once the request ends, or
        // OnDestroy if the panel goes first.
        deleting = RatingsClient.ForGame(Engine);
        deleting.DeleteMyData();
        ShowId();
        Say(English ? "Asking the server…" : "Preguntando al servidor…");
    }

    public override void Update(float dt)
    {
        if (closing) { closing = false; Close(); }
        else if (IsOpen && Input.GetKeyDown(Key.Escape)) closing = true;
        // Past this point a request is pending. A verdict or a failure falls through to the
        // disposal at the end; any other state returns early and is polled again next frame.
        if (deleting == null) return;
        deleting.Poll();
        if (deleting.Deletion is { } verdict)
        {
            Log.Info($"Borrado de datos en el servidor: {verdict}");
            Say(verdict == IdentityVerdict.Accepted
                ? (English ? "Your data on the server was deleted." : "Tus datos del servidor se han borrado.")
                : (English ? "The server refused the deletion." : "El servidor no aceptó el borrado."));
        }
        else if (deleting.State == RatingsClient.Phase.Failed)
        {
            Log.Error($"No se pudo pedir el borrado: {deleting.Failure}");
            Say(English ? "The server could not be reached; nothing was deleted." : "No se pudo hablar con el servidor; no se ha borrado nada.");
        }
        else return;
        deleting.Dispose();
        // Clearing the field lets the delete button work again and stops NeedsFrames from asking
        // for frames on the request's account.
        deleting = null;
    }

    /// <summary>
    /// Leaving the screen with a request pending drops its answer: no message or log entry follows.
    /// </summary>
    public override void OnDestroy()
    {
        deleting?.Dispose();
        deleting = null;
    }

    // Escape closes the panel, in the next frame: the screen's back key, stepped in this one, still sees it open.
    private bool closing;

    /// <summary>
    /// Both waits advance only in Update. An Escape press in frame n sets the flag, which asks for
    /// frame n+1, where the panel closes; a pending deletion needs frames to be polled.
    /// </summary>
    public override bool NeedsFrames => closing || deleting != null;

    /// <summary>Writes the identity (made now if this computer has none yet) to the named file.</summary>
    public void Export()
    {
        var file = ChosenFile();
        if (file == null) return;
        try
        {
            using var identity = DeviceIdentity.LoadOrCreate(Prefs.Folder);
            identity.Export(file);
            Log.Info("Identidad exportada");
            Say(English ? "Saved in " + file : "Guardada en " + file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudo exportar la identidad: {e.Message}");
            Say(English ? "It could not be saved there." : "No se pudo guardar ahí.");
        }
        // Runs after a failure too, since the identity may have been created before writing the
        // export failed.
        ShowId();
    }

    /// <summary>Makes the identity in the named file this computer's; the one it replaces is kept beside it.</summary>
    public void Import()
    {
        var file = ChosenFile();
        if (file == null) return;
        // Ends up null both when the file yields no identity and when reading or storing it fails;
        // the person sees one message for both, and only the exception is logged.
        DeviceIdentity? imported;
        try
        {
            imported = DeviceIdentity.Import(file, Prefs.Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudo importar la identidad: {e.Message}");
            imported = null;
        }
        if (imported == null)
        {
            Say(English ? "That file holds no identity." : "Ese archivo no tiene una identidad.");
            return;
        }
        // Only whether an identity came back matters here, so its key is released at once; ShowId
        // then reads the id from the preference folder.
        imported.Dispose();
        Log.Info("Identidad importada");
        Say(English ? "Identity imported: online you now play as it." : "Identidad importada: en línea juegas ya con ella.");
        ShowId();
    }

    /// <summary>
    /// Returns an absolute path, or null after telling the person to write a name, so callers just
    /// return on null.
    /// </summary>
    string? ChosenFile()
    {
        var typed = fileField?.Text.Trim() ?? "";
        // No shell expands the tilde here, so it is replaced by hand: ~/a.pem becomes
        // /home/x/a.pem.
        if (typed.StartsWith('~'))
            typed = HomeFolder() + typed[1..];
        if (typed.Length == 0)
        {
            Say(English ? "Write the file's name." : "Escribe el nombre del archivo.");
            return null;
        }
        // A bare name is resolved against the process's current directory, and the full path is
        // what Export shows.
        return Path.GetFullPath(typed);
    }

    /// <summary>
    /// Reads the key file without ever creating one, so opening the panel does not make an
    /// identity. A missing file, one that FromPem turns into null, or an IOException all show the
    /// "no identity yet" text.
    /// </summary>
    void ShowId()
    {
        if (idText == null) return;
        string? id = null;
        if (File.Exists(IdentityFile))
        {
            try
            {
                using var identity = DeviceIdentity.FromPem(File.ReadAllText(IdentityFile));
                id = identity?.Id;
            }
            catch (IOException) { }
        }
        // Shows the first 16 characters of the id; the slice needs an id at least that long.
        idText.Text = id == null
            ? (English ? "No identity yet: it is made when you first play online." : "Aún sin identidad: se crea al jugar en línea por primera vez.")
            : (English ? "Your identity: " : "Tu identidad: ") + id[..16];
    }

    void Say(string text)
    {
        if (statusText != null) statusText.Text = text;
    }

    static string HomeFolder() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>Sets every caption in the language chosen now.</summary>
    public void SetCaptions()
    {
        bool english = English;
        if (openButton?.Caption != null) openButton.Caption.Text = english ? "Identity" : "Identidad";
        if (titleText != null) titleText.Text = english ? "Online identity" : "Identidad en línea";
        if (helpText != null) helpText.Text = english
            ? "To keep your rating on another computer, export it to a file and import it there."
            : "Para llevar tu clasificación a otro ordenador, expórtala a un archivo e impórtala allí.";
        if (exportButton?.Caption != null) exportButton.Caption.Text = english ? "Export identity" : "Exportar identidad";
        if (importButton?.Caption != null) importButton.Caption.Text = english ? "Import identity" : "Importar identidad";
        if (closeButton?.Caption != null) closeButton.Caption.Text = english ? "Close" : "Cerrar";
        if (deleteButton?.Caption != null) deleteButton.Caption.Text = deleteArmed
            ? (english ? "Yes, delete my data" : "Sí, borrar mis datos")
            : (english ? "Delete my data on the server" : "Borrar mis datos del servidor");
        if (fileField != null) fileField.Placeholder = english ? "File" : "Archivo";
    }
}
