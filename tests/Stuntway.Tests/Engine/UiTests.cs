/*
 * Checks pointer, keyboard and gamepad input on UI buttons, plus the canvas scaling sum. Setup
 * builds a small scene in a headless host and returns the host, the buttons and a list of clicked
 * names. A test then injects input, runs frames so the engine can react, and reads the list, the
 * button state or the focus. The caller owns the returned host and disposes it. The scaling test
 * calls Canvas.Fit directly and needs no host.
 */
using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class UiTests
{
    static (HeadlessHost host, UiButton left, UiButton right, UiButton below, List<string> clicks) Setup()
    {
        var clicks = new List<string>();
        // Assigned inside the scene callback, which has to run before the return below; that is
        // why the return can use the null-forgiving operator.
        UiButton? l = null, r = null, d = null;
        var host = EngineTestKit.HostWith(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            UiButton Make(string name, float x, float y)
            {
                // Left and Right share y 100, while Below shares x 100 with Left, so an arrow key
                // has one clear target in the focus test.
                var b = canvas.CreateChild(name).AddComponent<UiButton>().At<UiButton>(new(0, 0), new(x, y), new(200, 80));
                b.Clicked += () => clicks.Add(name);
                return b;
            }
            l = Make("Left", 100, 100);
            r = Make("Right", 500, 100);
            d = Make("Below", 100, 400);
        });
        host.RunFrames(1);
        return (host, l!, r!, d!, clicks);
    }

    [Fact]
    public void Clicking_by_name_runs_the_handler_once_and_respects_interactable()
    {
        var (host, _, right, _, clicks) = Setup();
        using (host)
        {
            host.ClickButton("Right");
            Assert.Equal(["Right"], clicks);
            right.Interactable = false;
            Assert.Throws<InvalidOperationException>(() => host.ClickButton("Right"));
            Assert.False(right.Click());
            Assert.Equal(["Right"], clicks);
        }
    }

    [Fact]
    public void A_press_released_outside_the_button_does_not_click()
    {
        var (host, left, _, _, clicks) = Setup();
        using (host)
        {
            host.Pointer(left.Rect.Center, true);
            host.RunFrames(1);
            Assert.True(left.Held);
            // The pointer leaves while still pressed, so the release happens away from the button
            // that took the press.
            host.Pointer(new(900, 600), true);
            host.RunFrames(1);
            host.Pointer(new(900, 600), false);
            host.RunFrames(1);
            Assert.Empty(clicks);
            Assert.False(left.Held);
        }
    }

    [Fact]
    public void A_blocking_panel_on_top_covers_the_buttons_under_it()
    {
        var (host, _, _, _, clicks) = Setup();
        using (host)
        {
            var cover = new SceneObject("Cover");
            cover.AddComponent<Canvas>().SortOrder = 5;
            var img = cover.CreateChild("Shade").AddComponent<UiImage>();
            img.Stretch = true;
            img.BlocksPointer = true;
            host.RunFrames(1);
            var e = Assert.Throws<InvalidOperationException>(() => host.ClickButton("Left"));
            Assert.Contains("covered by 'Shade'", e.Message);
            Assert.Empty(clicks);
        }
    }

    [Fact]
    public void Arrow_keys_move_the_focus_to_the_nearest_button_and_enter_clicks_it()
    {
        var (host, left, right, below, clicks) = Setup();
        using (host)
        {
            host.Tap(Key.Down);                 // first press focuses the top-left button
            Assert.Same(left, host.Engine.Ui.Focused);
            host.Tap(Key.Right);
            Assert.Same(right, host.Engine.Ui.Focused);
            // Going back to Left first makes Below the button straight underneath.
            host.Tap(Key.Left);
            host.Tap(Key.Down);
            Assert.Same(below, host.Engine.Ui.Focused);
            host.Tap(Key.Down);                 // nothing further down: focus stays
            Assert.Same(below, host.Engine.Ui.Focused);
            host.Tap(Key.Enter);
            host.Tap(PadButton.South);
            Assert.Equal(["Below", "Below"], clicks);
        }
    }

    [Fact]
    public void The_canvas_scales_the_reference_area_to_fit_and_centres_it()
    {
        // 1920x1080 is exactly 1.5 times a 1280x720 area, so no margin is left over.
        var (s, off) = Canvas.Fit(new(1920, 1080));
        Assert.Equal(1.5f, s, 4);
        Assert.Equal(0f, off.X, 3);
        (s, off) = Canvas.Fit(new(1280, 1024));
        // The smaller ratio wins: the width gives 1280/1280 = 1, the height 1024/720 = 1.42. The
        // spare height is split evenly, (1024 - 720) / 2 = 152.
        Assert.Equal(1f, s, 4);
        Assert.Equal(152f, off.Y, 3);
    }
}
