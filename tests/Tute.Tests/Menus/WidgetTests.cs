/*
 * Exercises single menu widgets in small scenes built for the purpose, and one label in the real
 * main menu. The small scenes are registered as callbacks that fill captured variables, so a
 * widget can be used only after LoadScene has run its callback. From there the tests send input or
 * set a property, step the host and read the widget's state.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Menus;
using Tute.Tests.Support;

namespace Tute.Tests.Menus;

public class WidgetTests
{
    /// <summary>
    /// The limit of 8 characters is what later cuts the typed name. The optional navigator lets the
    /// same editing test run with keyboard navigation in the scene, where arrows and Enter could be
    /// claimed by something other than the field.
    /// </summary>
    private static (HeadlessHost host, UITextInput input, List<string> submitted) Field(bool navigator)
    {
        UITextInput? input = null;
        var submitted = new List<string>();
        var host = TestHosts.Create(extra: e => e.RegisterScene("Field", s =>
        {
            Tute.Scenes.SceneKit.MainCamera(s);
            input = UITextInput.Create(s, "Name", new Vector2(0, 0), 4f);
            input.MaxLength = 8;
            input.Submitted += submitted.Add;
            UIButton.Create(s, "Other", null, new Vector2(0, -2), "x", new Vector2(1, 0.5f));
            if (navigator) s.CreateObject("Nav").AddComponent(new UINavigator());
        }));
        host.LoadScene("Field");
        host.Step();
        return (host, input!, submitted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_text_field_edits_at_the_caret(bool navigator)
    {
        var (host, input, submitted) = Field(navigator);
        // Without focus the field must ignore typing.
        host.Type("abc");
        host.Step();
        Assert.Equal("", input.Text);

        host.Tap(input.gameObject);
        host.Step();
        Assert.True(input.Focused);
        // The tab character is dropped, leaving four letters with the caret after the last.
        host.Type("Pé\tpe");
        host.Step();
        Assert.Equal("Pépe", input.Text);
        host.PressKey(Key.Left);
        host.Step();
        host.PressKey(Key.Left);
        host.Step();
        // Two steps left put the caret at 2, so Backspace removes the é and leaves it at 1.
        host.PressKey(Key.Backspace);
        host.Step();
        Assert.Equal("Ppe", input.Text);
        Assert.Equal(1, input.Caret);
        // Delete takes the p after the caret, leaving "Pe". With room for six more characters,
        // "ilar N" goes in between P and e and the rest is refused, giving "Pilar Ne".
        host.PressKey(Key.Delete);
        host.Step();
        host.Type("ilar Nombre largo");
        host.Step();
        Assert.Equal("Pilar Ne", input.Text);
        host.PressKey(Key.Home);
        host.Step();
        Assert.Equal(0, input.Caret);
        // Enter submits the whole text, even with the caret at the start.
        host.PressKey(Key.Enter);
        host.Step();
        Assert.Equal(new[] { "Pilar Ne" }, submitted);

        // A click elsewhere takes the focus away: typing no longer reaches the field.
        host.ClickScreen(host.Screen(new Vector2(3, 2)));
        host.Step();
        Assert.False(input.Focused);
        host.Type("zz");
        host.Step();
        Assert.Equal("Pilar Ne", input.Text);
    }

    [Fact]
    public void A_long_text_keeps_the_caret_in_view()
    {
        var (host, input, _) = Field(false);
        // Raised from 8 so that all 60 letters are accepted and overflow the field.
        input.MaxLength = 200;
        host.Tap(input.gameObject);
        host.Step();
        host.Type(new string('w', 60));
        host.Step();
        var m = host.Engine.TextMeasurer;
        var (shown, caretX) = input.Visible(m);
        Assert.True(shown.Length < 60);
        // The caret's x is measured inside the padding, so the room is the width less the padding
        // on both sides.
        Assert.InRange(caretX, 0, input.Width - 2 * input.Padding);
    }

    [Fact]
    public void AlertMsg_copies_its_template_and_mirrors_isActive()
    {
        AlertMsg? alert = null;
        GameObject? template = null;
        var host = TestHosts.Create(extra: e => e.RegisterScene("Alert", s =>
        {
            Tute.Scenes.SceneKit.MainCamera(s);
            template = s.CreateObject("Msg");
            template.AddComponent(new Tute.Engine.TextLabel { Text = "Hola" });
            // msgPanel holds the template only until the scene starts; afterwards it refers to the
            // copy, which is why the asserts keep the template in a variable of its own.
            alert = s.CreateObject("Alert").AddComponent(new AlertMsg { msgPanel = template });
        }));
        host.LoadScene("Alert");
        host.Step();
        Assert.NotSame(template, alert!.msgPanel);
        Assert.False(template!.ActiveSelf);
        Assert.False(alert.msgPanel!.ActiveSelf);
        Assert.Equal("Hola", alert.msgPanel.GetComponent<Tute.Engine.TextLabel>()!.Text);
        // Setting isActive reaches the panel at the next step, in both directions.
        alert.isActive = true;
        host.Step();
        Assert.True(alert.msgPanel.ActiveSelf);
        alert.isActive = false;
        host.Step();
        Assert.False(alert.msgPanel.ActiveSelf);
    }

    [Fact]
    public void The_menu_TextLabel_moves_its_text_to_the_Labels_layer()
    {
        var host = MenuHosts.Configured();
        host.LoadScene("MainScene");
        host.Step();
        var o = host.Obj("AspectRatioState");
        // The full name is needed because Tute.Engine and Tute.Menus each have a TextLabel.
        Assert.NotNull(o.GetComponent<Tute.Menus.TextLabel>());
        Assert.Equal(SortingLayers.Labels, o.SortingLayer);
    }
}
