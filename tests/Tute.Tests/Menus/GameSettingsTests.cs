/*
 * Checks how GameSettings.Load treats the settings file: absent, malformed, holding an unusable
 * address, or valid but written by hand. Load below writes the given text into a new folder, runs
 * the real loader on it and returns the settings together with the log. The tests then compare
 * both, because a refused value must leave the address null and also be reported as an error.
 */
using Tute.Engine;
using Tute.Settings;

namespace Tute.Tests.Menus;

public class GameSettingsTests
{
    private static (GameSettings s, Log log) Load(string? content)
    {
        var folder = Tute.Tests.Support.TestHosts.NewPrefsFolder();
        Directory.CreateDirectory(folder);
        // Null content writes no file, which is how the missing-file case is made; an empty object
        // is a different case.
        if (content != null) File.WriteAllText(Path.Combine(folder, GameSettings.FileName), content);
        var log = new Log(null) { ToConsole = false };
        return (GameSettings.Load(folder, log), log);
    }

    /// <summary>
    /// A missing file or a missing key is normal and stays silent. Broken JSON, a root that is no
    /// object, a value that is no string and an address that is not a web address each log an
    /// error.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("{}", false)]
    [InlineData("{ \"privacyPolicyUrl\": ", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{ \"privacyPolicyUrl\": 42 }", true)]
    [InlineData("{ \"privacyPolicyUrl\": \"file:///etc/passwd\" }", true)]
    [InlineData("{ \"privacyPolicyUrl\": \"javascript:alert(1)\" }", true)]
    [InlineData("{ \"privacyPolicyUrl\": \"--help\" }", true)]
    [InlineData("{ \"privacyPolicyUrl\": null }", true)]
    [InlineData("null", true)]
    public void Without_a_usable_address_no_page_is_named_and_the_statement_shipped_is_shown(string? content, bool logged)
    {
        var (s, log) = Load(content);
        Assert.Null(s.PrivacyPolicyUrl);
        Assert.Equal(logged, log.Recent.Any(l => l.Contains("ERROR")));
    }

    [Theory]
    [InlineData("https://cards.example.net/privacy")]
    [InlineData("http://localhost:8080/p?q=1&r=2")]
    public void A_web_address_in_the_file_overrides_the_default(string url)
    {
        // With two dollar signs only the doubled braces are filled in, so the single ones stay
        // JSON. The comment, the trailing comma and the unknown key must all be accepted without a
        // log line.
        var (s, log) = Load($$"""
            {
              // a hand-edited file
              "privacyPolicyUrl": "{{url}}",
              "other": { "nested": [1, 2] },
            }
            """);
        Assert.Equal(url, s.PrivacyPolicyUrl);
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void A_settings_file_headed_by_a_byte_order_mark_is_read()
    {
        // WriteAllText adds no byte order mark of its own, so the mark is put in as the first
        // character. Three keys are read back to show that the whole object was parsed and not
        // replaced by defaults.
        var (s, log) = Load("\uFEFF{ \"serverAddress\": \"127.0.0.2\", \"lanDiscovery\": false, \"privacyPolicyUrl\": \"https://cards.example.net/p\" }");
        Assert.Equal("https://cards.example.net/p", s.PrivacyPolicyUrl);
        Assert.Equal("127.0.0.2", s.ServerAddress);
        Assert.False(s.LanDiscovery);
        Assert.Empty(log.Recent);
    }
}
