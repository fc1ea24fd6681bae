/*
 * Checks which part of the window the main camera draws to, in menu scenes run on a headless host.
 * Each test sets a window size and the stored aspect choice, loads a scene, steps a frame and
 * reads the camera's viewport as fractions of the window. The resize tests go on to change the
 * size of the same host, stepping after each change before they read again. The last test taps a
 * button through the fitted view.
 */
using Tute.Engine;
using Tute.Menus;
using Tute.Screen;
using Tute.Tests.Menus;

namespace Tute.Tests.Screen;

public class ScreenFittingTests
{
    /// <summary>
    /// The expected numbers are rounded to six decimals, so each side is compared within 0.0001.
    /// </summary>
    private static void AssertRect(RectF r, float x, float y, float w, float h)
    {
        Assert.Equal(x, r.X, 1e-4);
        Assert.Equal(y, r.Y, 1e-4);
        Assert.Equal(w, r.Width, 1e-4);
        Assert.Equal(h, r.Height, 1e-4);
    }

    private static Camera Cam(HeadlessHost host) => host.Engine.MainCamera!;
    private static bool HasBackground(HeadlessHost host) => host.Scene.Find(Letterboxer.BackgroundCamName) != null;

    // Letterboxing on (stored choice 1), wanted ratio 1.775.
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f, false)]
    [InlineData(2340, 1080, 0.090385f, 0f, 0.819231f, 1f, true)]
    [InlineData(2160, 1080, 0.05625f, 0f, 0.8875f, 1f, true)]
    [InlineData(1024, 768, 0f, 0.124413f, 1f, 0.751174f, true)]
    [InlineData(1780, 1000, 0.001404f, 0f, 0.997191f, 1f, true)]
    [InlineData(1136, 640, 0f, 0f, 1f, 1f, false)]
    public void SetCamera_fits_the_camera_with_a_black_background_camera(int w, int h, float x, float y, float vw, float vh, bool background)
    {
        // At 2340x1080 the ratio is 2.16667, so the width becomes 1.775 / 2.16667 = 0.819231 and
        // half the remainder, 0.090385, lies on each side. At 1024x768 the height shrinks instead:
        // 1.33333 / 1.775 = 0.751174. A ratio of 1.778 keeps the full window, while 1.78 is
        // already trimmed.
        var host = MenuHosts.Configured(w, h, p => p.SetInt(PrefKeys.AspectRatio, 1));
        host.LoadScene("RulesScene");
        host.Step();
        AssertRect(Cam(host).Viewport, x, y, vw, vh);
        Assert.Equal(background, HasBackground(host));
        if (background)
        {
            var bg = host.Scene.Find(Letterboxer.BackgroundCamName)!.GetComponent<Camera>()!;
            // The lowest possible depth orders it before the main camera, and an empty mask
            // matches no layer, so it adds only its black clear colour.
            Assert.Equal(int.MinValue, bg.Depth);
            Assert.Equal(0, bg.CullingMask);
            Assert.Equal(new ColorF(0, 0, 0, 1), bg.ClearColor);
            Assert.Same(bg, Letterboxer.backgroundCam);
        }
    }

    // Fitting off: only the 16:9 fit of narrow screens applies.
    [Theory]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(1280, 800, 0f, 0.05f, 1f, 0.9f)]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(1770, 1000, 0f, 0f, 1f, 1f)]
    [InlineData(2340, 1080, 0f, 0f, 1f, 1f)]
    public void CalculateCameraRect_fits_narrow_screens_to_16_9(int w, int h, float x, float y, float vw, float vh)
    {
        // For 1280x800 the height is 1.6 / 1.77778 = 0.9, leaving 0.05 above and below. Wider
        // windows stay whole, and so does 1770x1000, just under 16:9.
        var host = MenuHosts.Configured(w, h);
        host.LoadScene("OptionsScene");
        host.Step();
        AssertRect(Cam(host).Viewport, x, y, vw, vh);
        Assert.False(HasBackground(host));
    }

    [Fact]
    public void A_resized_window_is_fitted_again_as_at_set_up()
    {
        var host = MenuHosts.Configured(1920, 1080, p => p.SetInt(PrefKeys.AspectRatio, 1));
        host.LoadScene("OptionsScene");
        host.Step();
        Assert.False(HasBackground(host));

        host.SetScreenSize(2340, 1080);
        host.Step();
        AssertRect(Cam(host).Viewport, 0.090385f, 0, 0.819231f, 1);
        Assert.True(HasBackground(host));

        // Going from side bars straight to bars above and below shows that the new fit starts from
        // the full window, not from the previous viewport.
        host.SetScreenSize(1024, 768);
        host.Step();
        AssertRect(Cam(host).Viewport, 0, 0.124413f, 1, 0.751174f);

        // Back to the table's shape: the bars and the background camera go.
        host.SetScreenSize(1920, 1080);
        host.Step();
        AssertRect(Cam(host).Viewport, 0, 0, 1, 1);
        Assert.False(HasBackground(host));
    }

    [Fact]
    public void With_fitting_off_a_resize_refits_only_narrow_windows()
    {
        var host = MenuHosts.Configured(1280, 800);
        host.LoadScene("RulesScene");
        host.Step();
        AssertRect(Cam(host).Viewport, 0, 0.05f, 1, 0.9f);
        // The earlier 0.9 height must be undone here, then come back unchanged when the window
        // narrows again.
        host.SetScreenSize(1920, 1080);
        host.Step();
        AssertRect(Cam(host).Viewport, 0, 0, 1, 1);
        host.SetScreenSize(1280, 800);
        host.Step();
        AssertRect(Cam(host).Viewport, 0, 0.05f, 1, 0.9f);
    }

    // A tap lands on what is drawn there, with bars on either side.
    [Theory]
    [InlineData(2340, 1080)]
    [InlineData(1024, 768)]
    public void Taps_go_through_the_fitted_camera(int w, int h)
    {
        var host = MenuHosts.Configured(w, h, p => p.SetInt(PrefKeys.AspectRatio, 1));
        host.LoadScene("MainScene");
        host.Step();
        // Makes sure bars are present, since with a full viewport the tap would prove nothing
        // about the fitted mapping.
        Assert.NotEqual(new RectF(0, 0, 1, 1), Cam(host).Viewport);
        host.TapAndStep("RulesButton");
        Assert.Equal("RulesScene", host.Scene.Name);
    }
}
