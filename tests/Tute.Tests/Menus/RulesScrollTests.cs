/*
 * Drives the rules screen through a headless host with wheel, mouse and keys, and reads back the
 * scroll offset and the lines left active. Rules() loads the scene, steps it once and hands over
 * the text view that most tests work on. Each input is followed by a Step before anything is
 * asserted, because the tests look at the state a frame leaves behind. The last test measures the
 * text itself, in both languages, against the panel's width.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Menus;

namespace Tute.Tests.Menus;

public class RulesScrollTests
{
    /// <summary>
    /// Returns textRules, the view that holds the Spanish text; the English one is textRulesEN. The
    /// size matters only to tests that drag, since they work from screen points.
    /// </summary>
    private static (HeadlessHost host, UIScrollText text) Rules(int w = 1136, int h = 640)
    {
        var host = MenuHosts.Configured(w, h);
        host.LoadScene("RulesScene");
        host.Step();
        return (host, host.Find<RulesController>().textRules!);
    }

    /// <summary>
    /// Lines scrolled out of view are told apart by their objects being inactive, so comparing two
    /// of these lists shows whether the window moved.
    /// </summary>
    private static List<string> Visible(UIScrollText t) =>
        t.Lines.Where(l => l.gameObject.ActiveInHierarchy).Select(l => l.Text).ToList();

    [Fact]
    public void The_wheel_scrolls_within_the_text_and_stops_at_both_ends()
    {
        var (host, t) = Rules();
        Assert.True(t.MaxScroll > t.ViewHeight, "the rules are longer than two windows");
        var first = Visible(t);
        // A negative turn moves down the text: three notches from the top give an offset of 3 *
        // WheelStep.
        host.Wheel(-3);
        host.Step();
        Assert.Equal(3 * t.WheelStep, t.ScrollOffset, 3);
        Assert.NotEqual(first, Visible(t));
        // A hundred notches up from an offset of three must stop at 0, and a thousand down must
        // stop at MaxScroll.
        host.Wheel(100);
        host.Step();
        Assert.Equal(0, t.ScrollOffset);
        Assert.Equal(first, Visible(t));
        host.Wheel(-1000);
        host.Step();
        Assert.Equal(t.MaxScroll, t.ScrollOffset, 3);
        Assert.Contains(t.Lines.Last(), t.Lines.Where(l => l.gameObject.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(1136, 640)]
    [InlineData(1024, 768)]
    public void Dragging_the_text_up_scrolls_it_down(int w, int h)
    {
        var (host, t) = Rules(w, h);
        // The drag runs from y = -1.5 to y = 0.5 in world units, so the text must follow by 2 at
        // either window shape.
        var start = host.Screen(new Vector2(0, -1.5f));
        var end = host.Screen(new Vector2(0, 0.5f));
        host.MouseDownScreen(start);
        host.Step();
        host.MoveMouseScreen(Vector2.Lerp(start, end, 0.5f), down: true);
        host.Step();
        host.MoveMouseScreen(end, down: true);
        host.Step();
        host.MouseUpScreen(end);
        host.Step();
        Assert.Equal(2f, t.ScrollOffset, 2);
        // A later move without the button does nothing.
        host.MoveMouseScreen(start);
        // If the drag were still held, this move back to the start would take the offset from 2 to
        // 0.
        host.Step();
        Assert.Equal(2f, t.ScrollOffset, 2);
    }

    [Fact]
    public void The_keys_scroll_and_the_shown_lines_stay_inside_the_window()
    {
        var (host, t) = Rules();
        host.PressKey(Key.PageDown);
        host.Step();
        Assert.True(t.ScrollOffset > 3);
        host.PressKey(Key.End);
        host.Step();
        Assert.Equal(t.MaxScroll, t.ScrollOffset, 3);
        host.PressKey(Key.Up);
        host.Step();
        Assert.True(t.ScrollOffset < t.MaxScroll);
        host.PressKey(Key.Home);
        host.Step();
        Assert.Equal(0, t.ScrollOffset);
        // The view's position is its centre, so the window reaches half of ViewHeight above and
        // below it.
        float top = t.gameObject.WorldPosition.Y + t.ViewHeight / 2, bottom = top - t.ViewHeight;
        foreach (var l in t.Lines.Where(l => l.gameObject.ActiveInHierarchy))
            Assert.InRange(l.gameObject.WorldPosition.Y, bottom, top);
    }

    [Fact]
    public void Escape_leaves_the_rules_for_the_menu_without_a_question()
    {
        var (host, _) = Rules();
        host.PressKey(Key.Escape);
        // A single step reaches the menu, which a confirming dialog would have held back.
        host.Step();
        Assert.Equal("MainScene", host.Scene.Name);
    }

    [Theory]
    [InlineData(RulesText.Spanish)]
    [InlineData(RulesText.English)]
    public void Every_line_of_the_rules_fits_the_panel(string text)
    {
        var host = MenuHosts.Configured();
        host.LoadScene("RulesScene");
        host.Step();
        var view = text == RulesText.Spanish ? host.Find<RulesController>().textRules! : host.Find<RulesController>().textRulesEN!;
        // Switched on by hand so that either language can be checked, whichever one the host
        // started in.
        view.gameObject.SetActive(true);
        host.Step();
        var m = host.Engine.TextMeasurer;
        foreach (var l in view.Lines)
            Assert.True(m.MeasureWidth(l.Text, l.FontSize, l.Font) <= view.Width + 0.01f, l.Text);
    }
}
