using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

/// <summary>Presses and releases that both fall between two frames, as a quick tap reaches a slow frame.</summary>
public class QuickInputTests
{
    [Theory]
    // button down before, press seen, release seen, down at the end => pressed, released
    [InlineData(false, true, true, false, true, true)]    // a whole click
    [InlineData(false, false, true, false, true, true)]   // a release with no press seen is a whole click too
    [InlineData(true, false, true, false, false, true)]   // the end of a held press
    [InlineData(false, true, false, true, true, false)]   // the start of a press
    [InlineData(true, true, true, true, true, true)]      // released and pressed again
    [InlineData(false, false, false, false, false, false)]
    [InlineData(true, false, false, true, false, false)]  // held
    [InlineData(false, false, false, true, true, false)]  // a backend that reports only the state
    public void Mouse_events_inside_a_frame_give_the_edges(bool before, bool downSeen, bool upSeen, bool after, bool pressed, bool released)
    {
        var input = new InputState();
        Frame(input, before);
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, after);
        if (downSeen) input.NoteMouseButton(MouseButton.Left, true);
        if (upSeen) input.NoteMouseButton(MouseButton.Left, false);
        input.EndFrame();
        Assert.Equal(pressed, input.WasPressed(MouseButton.Left));
        Assert.Equal(released, input.WasReleased(MouseButton.Left));
        Assert.Equal(after, input.IsDown(MouseButton.Left));
        Frame(input, after);
        Assert.False(input.WasPressed(MouseButton.Left));
        Assert.False(input.WasReleased(MouseButton.Left));
    }

    static void Frame(InputState input, bool mouseDown, Key? down = null, params Key[] queued)
    {
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, mouseDown);
        for (var k = Key.None + 1; k < Key.Count; k++) input.SetKey(k, k == down);
        foreach (var k in queued) input.QueueKeyPress(k);
        input.EndFrame();
    }

    [Fact]
    public void A_queued_key_press_counts_once_per_press_and_a_held_key_as_before()
    {
        var input = new InputState();
        // A tap already up at the end of its frame: pressed, read as held for that frame, released on the next.
        Frame(input, false, null, Key.Escape);
        Assert.True(input.WasPressed(Key.Escape) && input.IsDown(Key.Escape) && input.BackPressed && input.AnyKeyPressed);
        Frame(input, false);
        Assert.False(input.WasPressed(Key.Escape) || input.IsDown(Key.Escape));
        Assert.True(input.WasReleased(Key.Escape));
        Frame(input, false);
        Assert.False(input.WasPressed(Key.Escape) || input.WasReleased(Key.Escape) || input.AnyKeyPressed);

        // Two taps inside one frame make two presses, on this frame and the next.
        Frame(input, false, null, Key.Down, Key.Down);
        Assert.True(input.WasPressed(Key.Down));
        Frame(input, false);
        Assert.True(input.WasPressed(Key.Down));
        Frame(input, false);
        Assert.False(input.WasPressed(Key.Down));

        // A held key reported by both the queue and the state presses once, then stays held.
        Frame(input, false, Key.Up, Key.Up);
        Assert.True(input.WasPressed(Key.Up));
        for (int i = 0; i < 3; i++)
        {
            Frame(input, false, Key.Up);
            Assert.True(input.IsDown(Key.Up));
            Assert.False(input.WasPressed(Key.Up) || input.WasReleased(Key.Up));
        }
        Frame(input, false);
        Assert.True(input.WasReleased(Key.Up));
    }

    [Fact]
    public void A_click_inside_one_frame_clicks_the_button_under_the_pointer_once()
    {
        var clicks = new List<string>();
        using var host = EngineTestKit.HostWith(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            foreach (var (name, x) in new[] { ("Left", 100f), ("Right", 500f) })
            {
                var b = canvas.CreateChild(name).AddComponent<UiButton>().At<UiButton>(new(0, 0), new(x, 100), new(200, 80));
                b.Clicked += () => clicks.Add(name);
            }
        });
        host.RunFrames(1);
        host.ClickButtonWithinFrame("Right");
        Assert.Equal(["Right"], clicks);
        Assert.False(host.FindButton("Right")!.Held);
        host.RunFrames(3);
        Assert.Equal(["Right"], clicks);
        host.ClickButtonWithinFrame("Left");
        host.ClickButton("Left");
        Assert.Equal(["Right", "Left", "Left"], clicks);

        // Held, then released and pressed again inside one frame: the first press clicks, the second is held.
        var left = host.FindButton("Left")!;
        host.Pointer(left.Rect.Center, true);
        host.RunFrames(1);
        host.Backend.NoteMouse(false);
        host.Backend.NoteMouse(true);
        host.RunFrames(1);
        Assert.Equal(["Right", "Left", "Left", "Left"], clicks);
        Assert.True(left.Held);
        host.Pointer(left.Rect.Center, false);
        host.RunFrames(1);
        Assert.Equal(["Right", "Left", "Left", "Left", "Left"], clicks);
    }

    [Fact]
    public void A_press_reported_with_its_position_in_the_frame_of_a_move_is_where_it_happened()
    {
        var input = new InputState();
        input.BeginFrame();
        input.MousePosition = new(100, 100);
        input.EndFrame();
        // The pointer jumps and clicks between two frames; the pointer state has not caught up.
        input.BeginFrame();
        input.MousePosition = new(100, 100);
        input.NoteMouseButton(MouseButton.Left, true, new(700, 400));
        input.NoteMouseButton(MouseButton.Left, false, new(702, 401));
        input.EndFrame();
        Assert.True(input.WasPressed(MouseButton.Left));
        Assert.Equal(new(700, 400), input.PressedAt(MouseButton.Left));
        Assert.Equal(new(702, 401), input.ReleasedAt(MouseButton.Left));
        // Events without a position, and frames without events, fall back to the pointer.
        input.BeginFrame();
        input.MousePosition = new(300, 200);
        input.NoteMouseButton(MouseButton.Left, true);
        input.EndFrame();
        Assert.Equal(new(300, 200), input.PressedAt(MouseButton.Left));
    }

    [Fact]
    public void A_click_that_arrives_with_a_pointer_jump_presses_the_button_it_landed_on()
    {
        var clicks = new List<string>();
        using var host = EngineTestKit.HostWith(_ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            foreach (var (name, x) in new[] { ("Left", 100f), ("Right", 500f) })
            {
                var b = canvas.CreateChild(name).AddComponent<UiButton>().At<UiButton>(new(0, 0), new(x, 100), new(200, 80));
                b.Clicked += () => clicks.Add(name);
            }
        });
        host.RunFrames(1);
        var left = host.FindButton("Left")!.Rect.Center;
        var right = host.FindButton("Right")!.Rect.Center;
        host.Pointer(left, down: false);
        host.RunFrames(2);
        // The click's events say Right; the pointer state still says Left.
        host.Backend.NoteMouse(true, right);
        host.Backend.NoteMouse(false, right);
        host.RunFrames(1);
        Assert.Equal(["Right"], clicks);
        // Held across frames: pressed where the jump landed, released there once the pointer caught up.
        host.Pointer(right, down: false);
        host.RunFrames(2);
        host.Backend.NoteMouse(true, left);
        host.Backend.SetMouseDown(true);
        host.RunFrames(1);
        host.Backend.SetMouseDown(false);
        host.Pointer(left, down: false);
        host.RunFrames(1);
        Assert.Equal(["Right", "Left"], clicks);
    }
}
