/*
 * Drives the identity panel of the options screen as a person would, by taps and typed text, and
 * compares its messages with the files and records left behind. Options opens the screen on a
 * chosen preference folder, which stands for one computer, and TypeFile fills in the path that
 * export and import use. The deletion test also runs a real MatchServer on a local port with a
 * SQLite store, and moves server and screen forward by turns on the test's own thread.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Tute.Engine;
using Tute.Menus;
using Tute.Protocol.Identity;
using Tute.Ratings;
using Tute.Ratings.Sqlite;
using Tute.Server;
using Tute.Tests.Support;

namespace Tute.Tests.Menus;

public class IdentityPanelTests
{
    /// <summary>
    /// The folder decides whose identity the panel sees: two hosts on different folders act as two
    /// computers. Language 0 is Spanish, 1 is English.
    /// </summary>
    static HeadlessHost Options(string folder, float lang = 0)
    {
        var host = MenuHosts.Create(folder: folder, prefs: p => p.SetFloat(PrefKeys.Lang, lang));
        host.LoadScene("OptionsScene");
        host.Step();
        host.TapAndStep("IdentityButton");
        return host;
    }

    // Empties the file field as a person would, then types the file's name.
    static void TypeFile(HeadlessHost host, string file)
    {
        var field = host.Find<IdentityPanel>().fileField!;
        host.TapAndStep("IdentityFile");
        // The field opens with a default path, and Backspace removes what stands before the caret,
        // so the caret goes to the end first.
        host.PressKey(Key.End);
        host.Step();
        // The bound of 400 presses keeps a field that does not shrink from looping forever; the
        // assertion at the end then fails instead.
        for (int i = 0; i < 400 && field.Text.Length > 0; i++)
        {
            host.PressKey(Key.Backspace);
            host.Step();
        }
        host.Type(file);
        host.Step();
        Assert.Equal(file, field.Text);
    }

    static string Status(HeadlessHost host) => host.Find<IdentityPanel>().statusText!.Text;

    [Fact]
    public void An_identity_exported_on_one_computer_and_imported_on_another_keeps_its_id()
    {
        var first = TestHosts.NewPrefsFolder();
        var second = TestHosts.NewPrefsFolder();
        // The carried file lies in neither computer's folder, and its name holds a space, so
        // typing and path handling are tried with one.
        var carried = Path.Combine(TestHosts.NewPrefsFolder(), "mi identidad.pem");

        var a = Options(first);
        Assert.True(host(a).IsOpen);
        Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), IdentityPanel.DefaultFileName),
            host(a).fileField!.Text);
        // No identity exists until the export, which creates one in the first folder as well as
        // writing the carried copy.
        Assert.StartsWith("Aún sin identidad", host(a).idText!.Text);
        TypeFile(a, carried);
        a.TapAndStep("ExportIdentityButton");

        Assert.StartsWith("Guardada en", Status(a));
        using var made = DeviceIdentity.FromPem(File.ReadAllText(Path.Combine(first, DeviceIdentity.FileName)))!;
        // The panel shows just the first 16 characters of the id; the full ids are compared after
        // the import.
        Assert.Equal("Tu identidad: " + made.Id[..16], host(a).idText!.Text);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(carried));

        var b = Options(second);
        TypeFile(b, carried);
        b.TapAndStep("ImportIdentityButton");

        Assert.StartsWith("Identidad importada", Status(b));
        using var imported = DeviceIdentity.FromPem(File.ReadAllText(Path.Combine(second, DeviceIdentity.FileName)))!;
        // The second folder had no identity before, so an equal id can only come from the carried
        // file.
        Assert.Equal(made.Id, imported.Id);
        Assert.Equal("Tu identidad: " + made.Id[..16], host(b).idText!.Text);

        b.TapAndStep("CloseIdentityButton");
        Assert.False(host(b).IsOpen);

        // Escape closes the panel and leaves the options screen open.
        b.TapAndStep("IdentityButton");
        Assert.True(host(b).IsOpen);
        b.PressKey(Key.Escape);
        b.Steps(3);
        Assert.False(host(b).IsOpen);
        Assert.Equal("OptionsScene", b.Scene.Name);

        // A local function, named like the hosts elsewhere, that looks the panel up afresh at each
        // call.
        static IdentityPanel host(HeadlessHost h) => h.Find<IdentityPanel>();
    }

    [Fact]
    public void A_file_without_an_identity_is_refused_and_the_computers_own_stays()
    {
        var folder = TestHosts.NewPrefsFolder();
        // Created and disposed at once: the test needs just the file this leaves in the folder, as
        // the state that a refused import must not change.
        using (var own = DeviceIdentity.LoadOrCreate(folder)) { }
        var before = File.ReadAllText(Path.Combine(folder, DeviceIdentity.FileName));
        var junk = Path.Combine(Directory.CreateDirectory(TestHosts.NewPrefsFolder()).FullName, "notas.txt");
        File.WriteAllText(junk, "no soy una clave");

        var host = Options(folder, lang: 1);
        Assert.Equal("Online identity", host.Find<IdentityPanel>().titleText!.Text);
        Assert.Equal("Import identity", host.Caption("ImportIdentityButton"));
        TypeFile(host, junk);
        host.TapAndStep("ImportIdentityButton");

        Assert.Equal("That file holds no identity.", Status(host));
        // Comparing the whole text shows that the key was neither replaced nor rewritten.
        Assert.Equal(before, File.ReadAllText(Path.Combine(folder, DeviceIdentity.FileName)));
    }

    [Fact]
    public void Deleting_my_data_asks_twice_and_then_the_server_deletes_the_signed_players_record()
    {
        var data = Directory.CreateTempSubdirectory("tute-ratings-");
        using var store = SqliteRatingStore.OpenFolder(data.FullName);
        // Port 0 lets the system pick a free port, so LocalPort can be read only after Start.
        using var server = new MatchServer(new ServerSettings { Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0, MaxMessagesPerSecond = 100_000 },
            NullLogger<MatchServer>.Instance, ratings: store);
        server.Start();
        var folder = TestHosts.NewPrefsFolder();
        Directory.CreateDirectory(folder);
        // The settings file points the game at this server and turns LAN discovery off, so it must
        // be written before the host is built on the folder.
        File.WriteAllText(Path.Combine(folder, Tute.Settings.GameSettings.FileName),
            $"{{ \"serverAddress\": \"127.0.0.1\", \"serverPort\": {server.LocalPort}, \"lanDiscovery\": false }}\n");
        string id;
        // Creating the identity beforehand gives the id under which the store is filled, and the
        // panel later signs with the same one.
        using (var mine = DeviceIdentity.LoadOrCreate(folder))
            id = mine.Id;
        var at = DateTimeOffset.UtcNow;
        store.SeePlayer(id, "Yo", at);
        store.SeePlayer("rival", "Rival", at);
        // A match between both players makes the deletion work on a record that another player
        // shares.
        store.RecordMatch(new FinishedMatch("m1", id, "rival", MatchEnd.Points, true, 4, 1, at));

        var host = Options(folder);
        host.TapAndStep("DeleteMyDataButton");
        Assert.Equal("Sí, borrar mis datos", host.Caption("DeleteMyDataButton"));
        // The first tap only turns the caption into a confirmation; the record must still be
        // there.
        Assert.NotNull(store.Find(id));
        host.TapAndStep("DeleteMyDataButton");

        var clock = Stopwatch.StartNew();
        // Neither side has a thread of its own here, so each pass polls the server and then steps
        // the screen. After 20 seconds the loop gives up, and the assertion below shows the last
        // status reached.
        while (!Status(host).StartsWith("Tus datos del servidor se han borrado") && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            server.Poll();
            host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal("Tus datos del servidor se han borrado.", Status(host));
        Assert.Null(store.Find(id));
        // Deleting one player must leave the opponent's record, even though they share a match.
        Assert.NotNull(store.Find("rival"));
        Assert.Equal("Borrar mis datos del servidor", host.Caption("DeleteMyDataButton"));
        server.Stop();
        data.Delete(recursive: true);
    }

    [Fact]
    public void A_computer_without_an_identity_asks_the_server_nothing()
    {
        var folder = TestHosts.NewPrefsFolder();
        var host = Options(folder);
        host.TapAndStep("DeleteMyDataButton");
        Assert.StartsWith("Este ordenador aún no tiene identidad", Status(host));
        // Asking for deletion must not create an identity as a side effect; one tap is enough for
        // the answer, with no confirmation step.
        Assert.False(File.Exists(Path.Combine(folder, DeviceIdentity.FileName)));
    }
}
