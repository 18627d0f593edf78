/*
 * Drives headless hosts to check the screen's geometry: that each UI scale step alters the
 * accessibility page, and that the shade behind the pause panel covers windows of several shapes.
 * The scale test compares text snapshots of the laid-out widgets from one click to the next, while
 * the shade test maps rectangles into window pixels through Canvas. Canvas.UiScale is static and
 * outlives the host, so the scale test ends by setting it back to 1.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Frontend;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Frontend;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Presentation;

/// <summary>What the UI scale and the window's shape change on the screen.</summary>
public class WindowShapeTests
{
    /// <summary>Where every drawn widget is, as one string.</summary>
    static string Layout(HeadlessHost h) => string.Join(";", h.Engine.Ui.DrawOrder.Select(e => $"{e.Owner.Name} {e.Rect.X:F1},{e.Rect.Y:F1},{e.Rect.W:F1},{e.Rect.H:F1}"));

    [Fact]
    public void Every_step_of_the_ui_scale_changes_what_the_accessibility_page_shows()
    {
        using var f = new FrontendHost();
        f.StartMenu();
        f.Host.ClickButton("SettingsButton");
        f.Host.ClickButton("AccessibilityButton");
        string before = Layout(f.Host);
        // The loop starts one step above the minimum, since the first click is expected to leave
        // that value. It therefore relies on the page opening at UiScaleMin.
        for (int percent = Settings.UiScaleMin + Settings.UiScaleStep; percent <= Settings.UiScaleMax; percent += Settings.UiScaleStep)
        {
            f.Host.ClickButton("UiScaleUpButton");
            Assert.Equal($"{percent}%", SceneObject.Find("UiScaleValue")!.GetComponent<UiText>()!.Text);
            string now = Layout(f.Host);
            Assert.True(now != before, $"{percent} % draws the page as {percent - Settings.UiScaleStep} % did");
            Assert.Equal(percent / 100f, SceneObject.Find(AccessibilityView.SampleName)!.GetComponent<UiImage>()!.LayoutScale, 3);
            // Moving the snapshot on compares neighbouring steps, so a single step without effect
            // fails even if the page still differs from the first one.
            before = now;
        }
        Canvas.UiScale = 1f;
    }

    [Theory]
    [InlineData(1024, 768)]  // 4:3
    [InlineData(1280, 1024)] // 5:4
    [InlineData(2560, 1080)] // wider than 16:9
    [InlineData(1280, 720)]
    public void The_shade_behind_a_panel_dims_the_whole_window_whatever_its_shape(int width, int height)
    {
        var window = new Vector2(width, height);
        using var g = new GameplayHost();
        g.Start(1, 1);
        g.Host.Tap(Key.Escape);
        Assert.True(g.Controller.pausePanel!.ActiveSelf);
        var shades = g.Host.Engine.Ui.DrawOrder.OfType<UiImage>()
            .Where(e => e is not UiButton && e.BlocksPointer && e.Color.A > 0 && Canvas.CoversReference(e.Rect)).ToList();
        // Without a match the loop below would pass without checking anything.
        Assert.NotEmpty(shades);
        foreach (var shade in shades)
        {
            var drawn = Canvas.ToWindow(shade.Rect, window, fills: true);
            Assert.True(drawn.X <= 0f && drawn.Y <= 0f && drawn.X + drawn.W >= width && drawn.Y + drawn.H >= height,
                $"{shade.Owner.Name} is drawn at {drawn} in a {width} x {height} window");
        }
        // A panel on it keeps its place in the 16:9 band.
        var pausePanelBox = g.Host.FindButton("ResumeButton")!;
        // The button does not cover the reference area, so even with fills set it must land where
        // the plain fit puts it: position times scale plus offset.
        var band = Canvas.ToWindow(pausePanelBox.Rect, window, fills: true);
        var (scale, offset) = Canvas.Fit(window);
        Assert.Equal(pausePanelBox.Rect.X * scale + offset.X, band.X, 3);
        Assert.Equal(pausePanelBox.Rect.Y * scale + offset.Y, band.Y, 3);
    }
}
