using Tute.Engine;
using Tute.Tests.Support;

namespace Tute.Tests.Engine;

public class PreferenceStoreTests
{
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
        p.SetInt("Sound", 7);
        p.Save();

        var q = new PreferenceStore(folder);
        Assert.Equal(0, q.GetInt("sound", 1));
        Assert.Equal(7, q.GetInt("Sound", 1));
        Assert.Equal(0.85f, q.GetFloat("velocity", 0.5f));
        Assert.Equal("Álvaro ñ \"x\"", q.GetString("playerName", "Jugador"));
        Assert.Equal(3, q.GetInt("velocity", 3)); // a float is not an int
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"values\": {\"sound\": {\"type\": \"int\", \"value\": \"one\"}}}")]
    [InlineData("{\"values\": {\"sound\": {\"type\": \"blob\", \"value\": 1}}}")]
    [InlineData("")]
    [InlineData("{\"version\": 1}")]
    [InlineData("{\"values\": {\"sound\": null}}")]
    [InlineData("{\"values\": {\"sound\": {\"type\": \"int\"}}}")]
    public void A_damaged_file_is_kept_aside_and_the_defaults_are_used(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), content);
        var log = new Log(null) { ToConsole = false };
        var p = new PreferenceStore(folder, log);
        Assert.Equal(1, p.GetInt("sound", 1));
        Assert.False(File.Exists(p.FilePath));
        var aside = Directory.GetFiles(folder, PreferenceStore.FileName + ".damaged-*");
        Assert.Single(aside);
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
        p.BeforeRename = () => throw new IOException("power cut");
        p.Save();
        Assert.True(File.Exists(p.FilePath + ".tmp"));
        Assert.Equal(3, new PreferenceStore(folder).GetInt("playerwins"));
    }
}
