using Tute.Engine;
using Tute.Menus;

namespace Tute.Tests.Menus;

// The felt covers any window; the fans of cards keep their size in the lower corners, whole in height.
public class MenuBackgroundTests
{
    [Theory]
    [InlineData(1136, 640)]
    [InlineData(944, 531)]
    [InlineData(1920, 1080)]
    [InlineData(3440, 1080)]
    [InlineData(3840, 800)]
    [InlineData(1024, 768)]
    public void The_fans_of_cards_keep_their_size_in_the_lower_corners_of_any_window(int width, int height)
    {
        var host = MenuHosts.Configured(width, height);
        host.LoadScene("MainScene");
        host.Steps(2);
        var cam = host.Engine.MainCamera!;
        float halfH = cam.OrthographicSize, halfW = halfH * cam.Aspect;
        var play = host.Obj("PlayButton").Collider!;
        foreach (var (name, side) in new[] { ("FanAces", -1), ("FanKings", 1) })
        {
            var fan = host.Obj(name);
            var size = fan.Sprite!.WorldSize * new System.Numerics.Vector2(fan.Scale.X, fan.Scale.Y);
            Assert.Equal(4.8f, size.X, 3);
            Assert.Equal(3.4f, size.Y, 3);
            var p = fan.WorldPosition;
            // The lower edge on the bottom, the top well inside the window, the outer edge just beyond the side.
            Assert.Equal(-halfH, p.Y - size.Y / 2, 3);
            Assert.True(p.Y + size.Y / 2 < halfH);
            Assert.Equal(halfW + MenuStyle.FanOutside, side * p.X + size.X / 2, 3);
            // Never over the menu's buttons.
            Assert.True(side * p.X - size.X / 2 >= play.Size.X / 2 - 0.01f, $"{name} reaches the buttons at {width}x{height}");
        }
        var bg = host.Obj("Background");
        var felt = bg.Sprite!.WorldSize * new System.Numerics.Vector2(bg.Scale.X, bg.Scale.Y);
        Assert.True(felt.X >= 2 * halfW - 0.001f && felt.Y >= 2 * halfH - 0.001f, "the felt covers the window");
    }

    // Full screen, or any resize, moves the fans with the window's corners in the next frame.
    [Fact]
    public void The_fans_follow_the_window_into_full_screen()
    {
        var host = MenuHosts.Configured(1136, 640);
        host.LoadScene("MainScene");
        host.Steps(2);
        host.SetScreenSize(2560, 1080);
        host.Steps(2);
        var cam = host.Engine.MainCamera!;
        float halfW = cam.OrthographicSize * cam.Aspect;
        Assert.True(halfW > 7f, "the camera shows the wider window");
        var kings = host.Obj("FanKings");
        Assert.Equal(halfW + MenuStyle.FanOutside, kings.WorldPosition.X + kings.Sprite!.WorldSize.X / 2, 3);
        var aces = host.Obj("FanAces");
        Assert.Equal(-kings.WorldPosition.X, aces.WorldPosition.X, 3);
    }
}
