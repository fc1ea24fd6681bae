/*
 * Checks what the game makes of preferences it cannot take as they stand: values out of range on
 * disk, and a folder that can no longer be written. WithStored saves the values with a store of
 * its own before the host exists, so the host meets them as a player's saved file. The first test
 * then reads the same values through the table and the options screen; the second breaks the
 * folder while the host runs and follows the notice on screen and the log.
 */
using Tute.Engine;
using Tute.Match;
using Tute.Menus;
using Tute.Tests.Support;

namespace Tute.Tests.Menus;

public class StoredPreferenceTests
{
    /// <summary>
    /// InitConf is set before the callback runs, so a test could still override it. Save must come
    /// before the host is created on the same folder.
    /// </summary>
    private static HeadlessHost WithStored(Action<PreferenceStore> write)
    {
        var folder = TestHosts.NewPrefsFolder();
        var seed = new PreferenceStore(folder);
        seed.SetInt(PrefKeys.InitConf, 1);
        write(seed);
        seed.Save();
        return MenuHosts.Create(folder: folder);
    }

    // Hand-edited values: a speed of 99 would leave every card face down forever.
    [Theory]
    [InlineData(99f, 100, -5, 7f, 1.0f, 3, 0, 1f)]
    [InlineData(-3f, -5, 100, -2f, 0.15f, 0, 3, 1f)]
    [InlineData(0.5f, 2, 1, 0.5f, 0.5f, 2, 1, 1f)]
    [InlineData(0.3f, 0, 0, 0f, 0.3f, 0, 0, 0f)]
    public void Stored_values_out_of_range_are_read_inside_it_by_the_table_and_the_options(
        float velocity, int gamesPlayer, int gamesCpu, float lang, float velocityRead, int gamesPlayerRead, int gamesCpuRead, float langRead)
    {
        // Numbers are held to the nearest end, as 100 games become 3 and -5 become 0. Language is
        // different: 7, -2 and 0.5 are all read as 1.
        var host = WithStored(p =>
        {
            p.SetFloat(PrefKeys.Velocity, velocity);
            p.SetInt(PrefKeys.GamesPlayer, gamesPlayer);
            p.SetInt(PrefKeys.GamesCpu, gamesCpu);
            p.SetFloat(PrefKeys.Lang, lang);
            p.SetInt(PrefKeys.PlayerWins, -4);
        });
        host.LoadScene("GameScene");
        host.Step();
        var table = host.Find<SceneController>();
        // A faster setting means a shorter transition: a stored 99 is read as 1.0 and gives 0.15,
        // while -3 is read as 0.15 and gives 1.0.
        Assert.Equal(1.15f - velocityRead, table.timeTransition, 3);
        Assert.Equal((gamesPlayerRead, gamesCpuRead), (table.gamesPlayer, table.gamesCpu));
        Assert.Equal(langRead, table.lang);
        Assert.Equal(0, table.totalWinsPlayer);

        host.LoadScene("OptionsScene");
        host.Step();
        var options = host.Find<OptionsController>();
        Assert.Equal(velocityRead, options.velocitySlider!.Value, 3);
        Assert.Equal(langRead, options.langSlider!.Value);
        // An error naming the key is expected just when the stored speed had to be changed; 0.5
        // and 0.3 pass without one.
        Assert.Equal(velocity != velocityRead, host.Engine.Log.Recent.Any(l => l.Contains("ERROR") && l.Contains(PrefKeys.Velocity)));
    }

    [Fact]
    public void A_save_that_fails_is_shown_once_on_screen_in_the_players_language()
    {
        var host = WithStored(p => p.SetFloat(PrefKeys.Lang, 1));
        host.LoadScene("OptionsScene");
        host.Step();
        // The folder turns into a file: nothing can be saved into it any more.
        Directory.Delete(host.Engine.Prefs.Folder, recursive: true);
        File.WriteAllText(host.Engine.Prefs.Folder, "");
        // The clean-up runs even when an assert fails, and uses File.Delete because the folder's
        // path is a file by then.
        try
        {
            // The toggle changes a preference, which brings on the save that fails.
            host.TapAndStep("SoundToggle");
            host.Step();
            var notice = host.Find<SaveNotice>();
            Assert.True(notice.IsShown);
            Assert.StartsWith("Preferences cannot be saved", notice.text!.Text);
            host.Run(SaveNotice.ShowSeconds + 0.5f);
            Assert.False(notice.IsShown);

            // Later failures, on this screen or the next, stay in the log only.
            host.TapAndStep("SoundToggle");
            host.Step();
            Assert.False(notice.IsShown);
            host.LoadScene("MainScene");
            host.Steps(3);
            Assert.False(host.Find<SaveNotice>().IsShown);
            // Two logged failures prove that the later save failed too, so the hidden notice was
            // not merely a save that worked.
            Assert.True(host.Engine.Log.Recent.Count(l => l.Contains("Preferences not saved")) >= 2);
        }
        finally { File.Delete(host.Engine.Prefs.Folder); }
    }
}
