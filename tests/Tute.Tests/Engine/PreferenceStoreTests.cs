/*
 * Exercises the preference store against real files: typed values, saving in the caller or on a
 * worker, damaged content and failing file access. The pattern is to write with one store and read
 * with a new one on the same folder, which shows what reached the disk and not what the first
 * holds in memory. Faults are injected through BeforeRename, which runs between writing the
 * temporary file and renaming it, and through FileAccessHooks for reading and moving aside. The
 * common rule is that data already saved is never lost: it is left in place or kept aside.
 */
using Tute.Engine;
using Tute.Tests.Support;

namespace Tute.Tests.Engine;

public class PreferenceStoreTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string folder = TestHosts.NewPrefsFolder();

    [Fact]
    public void Reads_give_defaults_until_written_and_values_keep_their_kind_across_a_reload()
    {
        var p = new PreferenceStore(folder);
        Assert.Equal(1, p.GetInt("sound", 1));
        Assert.Equal(0.5f, p.GetFloat("velocity", 0.5f));
        Assert.Equal("Jugador", p.GetString("playerName", "Jugador"));
        p.SetInt("sound", 0);
        p.SetFloat("velocity", 0.85f);
        p.SetString("playerName", "Álvaro ñ \"x\"");
        // Keys are case sensitive: this must not touch the value under "sound".
        p.SetInt("Sound", 7);
        p.Save();

        var q = new PreferenceStore(folder);
        Assert.Equal(0, q.GetInt("sound", 1));
        Assert.Equal(7, q.GetInt("Sound", 1));
        Assert.Equal(0.85f, q.GetFloat("velocity", 0.5f));
        Assert.Equal("Álvaro ñ \"x\"", q.GetString("playerName", "Jugador"));
        Assert.Equal(3, q.GetInt("velocity", 3)); // a float is not an int
    }

    // A text rewritten in place from a span reads back as the latest, shorter or longer, and is
    // written as an ordinary text entry (escaped) that a store reading the file finds.
    [Fact]
    public void A_text_set_from_a_span_reads_as_its_latest_value_here_and_after_a_reload()
    {
        var p = new PreferenceStore(folder);
        var buffer = "tute-match 1 0 \"long\" ñ".ToCharArray();
        p.SetString("kept", buffer.AsSpan());
        Assert.Equal("tute-match 1 0 \"long\" ñ", p.GetString("kept"));
        // The new text is a prefix of the old one, so a tail left over from the longer value would
        // show up here.
        p.SetString("kept", buffer.AsSpan(0, 10));
        Assert.Equal("tute-match", p.GetString("kept"));
        // This text is longer than both before it, so the stored one has to grow.
        p.SetString("kept", new string('x', 500).AsSpan());
        Assert.Equal(500, p.GetString("kept").Length);
        p.SetString("kept", "a b".AsSpan());
        Assert.True(p.Save());
        Assert.Equal("a b", new PreferenceStore(folder).GetString("kept"));
        // A plain string replaces it as before.
        p.SetString("kept", "plain");
        Assert.True(p.Save());
        Assert.Equal("plain", new PreferenceStore(folder).GetString("kept"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"values\": 3}")]
    [InlineData("{\"version\": 1}")]
    public void A_damaged_file_is_kept_aside_and_the_defaults_are_used(string content)
    {
        // The test writes the file itself, before any store has had a chance to create the folder.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), content);
        var log = new Log(null) { ToConsole = false };
        var p = new PreferenceStore(folder, log);
        Assert.Equal(1, p.GetInt("sound", 1));
        // The file is moved, not copied: its place is empty until the next save.
        Assert.False(File.Exists(p.FilePath));
        var aside = Directory.GetFiles(folder, PreferenceStore.FileName + ".damaged-*");
        Assert.Single(aside);
        // The copy must hold the exact content, even when that is empty, so that a person can
        // still recover something from it.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(log.Recent, l => l.Contains("ERROR") && l.Contains("defaults"));
        p.SetInt("sound", 0);
        p.Save();
        Assert.Equal(0, new PreferenceStore(folder).GetInt("sound", 1));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_loses_nothing_already_saved()
    {
        var p = new PreferenceStore(folder);
        p.SetInt("playerwins", 3);
        p.Save();
        p.SetInt("playerwins", 4);
        // The new content is already in the .tmp file at this point, but the real file has not
        // been replaced.
        p.BeforeRename = () => throw new IOException("power cut");
        // The exception does not leave Save; it is the unfinished rename that leaves the .tmp file
        // behind.
        p.Save();
        Assert.True(File.Exists(p.FilePath + ".tmp"));
        // A new store reads the last complete file, with 3, and ignores the .tmp file holding 4.
        Assert.Equal(3, new PreferenceStore(folder).GetInt("playerwins"));
    }

    [Fact]
    public void Saves_off_the_caller_end_with_the_latest_values_and_never_go_back_past_a_later_save()
    {
        var p = new PreferenceStore(folder);
        // A slow disk: each write waits, so the values taken meanwhile pile up behind it.
        p.BeforeRename = () => Thread.Sleep(2);
        for (int i = 1; i <= 200; i++)
        {
            p.SetInt("move", i);
            p.SaveSoon();
        }
        p.SetString("name", "later");
        // Earlier background writes may still be waiting here. If one of them landed after this
        // save, the file would lose "name" or go back to a smaller "move".
        Assert.True(p.Save());
        // Flush waits for the background writes, so the file can be read without racing the
        // worker.
        Assert.True(p.Flush());
        var q = new PreferenceStore(folder);
        Assert.Equal((200, "later"), (q.GetInt("move"), q.GetString("name")));
        Assert.False(File.Exists(p.FilePath + ".tmp"));

        // A store opened while the worker still writes reads what it was given.
        p.SetInt("move", 201);
        p.SaveSoon();
        // There is no Flush before this read, so it must not depend on the worker having finished.
        Assert.Equal(201, new PreferenceStore(folder).GetInt("move"));
    }

    [Fact]
    public void A_save_failed_off_the_caller_is_reported_to_it_and_the_last_whole_file_stays()
    {
        var log = new Log(null) { ToConsole = false };
        var p = new PreferenceStore(folder, log);
        var reasons = new List<string>();
        p.SaveFailed += reasons.Add;
        p.SetInt("move", 1);
        p.Save();
        p.SetInt("move", 2);
        p.BeforeRename = () => throw new IOException("disk full");
        p.SaveSoon();
        // SaveSoon cannot return the outcome of its write, so Flush gives it. By the time it
        // returns, the SaveFailed handler has run and SaveError is set.
        Assert.False(p.Flush());
        Assert.Equal(["disk full"], reasons);
        Assert.Equal("disk full", p.SaveError);
        Assert.Equal(1, new PreferenceStore(folder).GetInt("move"));

        p.BeforeRename = null;
        // The value 2 is still in memory after the failure, so saving again without setting it is
        // enough, and a success clears SaveError.
        p.SaveSoon();
        Assert.True(p.Flush());
        Assert.Null(p.SaveError);
        Assert.Equal(2, new PreferenceStore(folder).GetInt("move"));
    }

    private string PrefsFile => Path.Combine(folder, PreferenceStore.FileName);

    private string[] AsideFiles() => Directory.GetFiles(folder, PreferenceStore.FileName + PreferenceStore.DamagedSuffix + "*");

    [Fact]
    public void One_unreadable_entry_keeps_every_good_value_and_only_it_is_kept_aside()
    {
        Directory.CreateDirectory(folder);
        // Seven entries are unreadable in different ways: a text or a fraction given as an int,
        // 1e39 beyond the float range of about 3.4e38, an unknown type, a bare number, a missing
        // type and a text with a broken byte. The three good ones are mixed in among them.
        var bytes = System.Text.Encoding.UTF8.GetBytes("""
            {"version": 1, "values": {
              "playerwins": {"type": "int", "value": 7},
              "cpuwins": {"type": "int", "value": "seven"},
              "gamesPlayer": {"type": "int", "value": 2.5},
              "velocity": {"type": "float", "value": 0.8},
              "lang": {"type": "float", "value": 1e39},
              "sound": {"type": "blob", "value": 1},
              "aspectRatio": 1,
              "initConf": {"value": 1},
              "playerName": {"type": "text", "value": "Ana"},
              "bad": {"type": "text", "value": "X"}
            }}
            """).ToList();
        // The last text holds a byte that is not UTF-8; an editor put a byte-order mark in front.
        int x = bytes.LastIndexOf((byte)'X');
        // The byte 0xFF never occurs in valid UTF-8. It is placed before the mark is inserted,
        // because the insertion shifts each index by three.
        bytes[x] = 0xFF;
        bytes.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF });
        File.WriteAllBytes(PrefsFile, bytes.ToArray());
        var log = new Log(null) { ToConsole = false };

        var p = new PreferenceStore(folder, log);
        Assert.Equal(7, p.GetInt("playerwins"));
        Assert.Equal(0.8f, p.GetFloat("velocity"));
        Assert.Equal("Ana", p.GetString("playerName"));
        foreach (var key in new[] { "cpuwins", "gamesPlayer", "lang", "sound", "aspectRatio", "initConf", "bad" })
            Assert.False(p.HasKey(key), key);
        // All bad entries are reported in a single error line, not one line each.
        var error = Assert.Single(log.Recent, l => l.Contains("ERROR"));
        Assert.Contains("cpuwins", error);
        Assert.Contains("bad", error);

        // The unreadable entries are kept aside as they were; the file keeps only what was read.
        var aside = Assert.Single(AsideFiles());
        var kept = File.ReadAllText(aside);
        Assert.Contains("\"seven\"", kept);
        Assert.Contains("blob", kept);
        Assert.DoesNotContain("playerwins", kept);
        var again = new PreferenceStore(folder, log);
        Assert.Equal(7, again.GetInt("playerwins"));
        Assert.Equal("Ana", again.GetString("playerName"));
        // The first load already rewrote the file without the bad entries, so loading again finds
        // nothing to set aside.
        Assert.Single(AsideFiles());
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_keep_both_copies()
    {
        Directory.CreateDirectory(folder);
        var contents = new[] { "{ first", "{ second", "{ third" };
        foreach (var c in contents)
        {
            File.WriteAllText(PrefsFile, c);
            // Creating the store is what moves the damaged file. The loop runs so fast that a name
            // made from the time alone would repeat, and one copy would replace another.
            _ = new PreferenceStore(folder);
        }
        // The listing need not follow the order of creation, so the copies are sorted by content,
        // which matches the order of the array.
        Assert.Equal(contents, AsideFiles().Select(File.ReadAllText).OrderBy(c => c, StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row holds a label, the fault on reading and the fault on moving aside. The faults are
    /// factories, so each throw gets a fresh exception.
    /// </summary>
    public static TheoryData<string, Func<Exception>, Func<Exception>> AccessFaults => new()
    {
        // An unreadable file in a folder the user cannot write.
        { "read-only folder", () => new UnauthorizedAccessException("denied"), () => new UnauthorizedAccessException("read-only folder") },
        { "unreadable, move refused by IO", () => new UnauthorizedAccessException("denied"), () => new IOException("busy") },
        { "disk error on read", () => new IOException("I/O error"), () => new UnauthorizedAccessException("read-only folder") },
    };

    [Theory]
    [MemberData(nameof(AccessFaults))]
    public void A_file_that_can_be_neither_read_nor_moved_gives_the_defaults_and_is_never_written_over(
        string why, Func<Exception> readFault, Func<Exception> moveFault)
    {
        var good = new PreferenceStore(folder);
        good.SetInt("playerwins", 7);
        good.Save();
        var before = File.ReadAllText(PrefsFile);
        var log = new Log(null) { ToConsole = false };
        // The hooks imitate denied access without changing real permissions, so the good file
        // stays readable for the checks at the end.
        var hooks = new PreferenceStore.FileAccessHooks
        {
            ReadAllBytes = _ => throw readFault(),
            MoveAside = (_, _) => throw moveFault(),
        };

        var p = new PreferenceStore(folder, log, hooks);
        Assert.Equal(0, p.GetInt("playerwins"));
        Assert.Contains(log.Recent, l => l.Contains("ERROR") && l.Contains("defaults"));

        // What could not be read is not replaced by the defaults.
        p.SetInt("sound", 0);
        // The store knows only the defaults and the new "sound" value; writing them would destroy
        // the 7 wins it could not read. The label tells which row failed.
        Assert.False(p.Save(), why);
        Assert.NotNull(p.SaveError);
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        // A store without the hooks stands for a later start, when the access problem is gone.
        Assert.Equal(7, new PreferenceStore(folder).GetInt("playerwins"));
    }

    [Fact]
    public void An_unreadable_file_that_can_be_moved_is_kept_aside_and_saving_goes_on()
    {
        var good = new PreferenceStore(folder);
        good.SetInt("playerwins", 7);
        good.Save();
        // Only reading fails here; MoveAside is not replaced, so the file can really be moved.
        var hooks = new PreferenceStore.FileAccessHooks { ReadAllBytes = _ => throw new UnauthorizedAccessException("denied") };
        var p = new PreferenceStore(folder, null, hooks);
        Assert.Equal(0, p.GetInt("playerwins"));
        Assert.Contains("\"playerwins\"", File.ReadAllText(Assert.Single(AsideFiles())));
        p.SetInt("sound", 0);
        // Saving is allowed because the old content now lies in the aside file and nothing is left
        // in place to overwrite.
        Assert.True(p.Save());
        Assert.Equal(0, new PreferenceStore(folder).GetInt("sound", 1));
    }

    [Fact]
    public void A_failed_save_is_raised_each_time_and_noticed_once()
    {
        // A file where the folder should be: nothing can be written under it.
        Directory.CreateDirectory(folder);
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "");
        // The store is given the path of a file as its folder; building it must not throw, and the
        // trouble shows only on saving.
        var p = new PreferenceStore(blocked);
        var reasons = new List<string>();
        p.SaveFailed += reasons.Add;
        p.SetInt("sound", 0);
        Assert.False(p.Save());
        Assert.False(p.Save());
        // The event is raised for each failed save, so a handler has to expect repeats.
        Assert.Equal(2, reasons.Count);
        Assert.NotNull(p.TakeSaveFailureNotice());
        // Taking the notice uses it up: two saves failed, but there is one notice to show.
        Assert.Null(p.TakeSaveFailureNotice());
    }
}
