/*
 * Drives UiCachePlan through scripted frames and checks which widgets it puts in the cached layer
 * and when that layer has to be redrawn. Frame plays one frame in the order Begin, Add in draw
 * order, End, and the results are read after End. Settle repeats an unchanged frame until the
 * widgets count as still, which is the starting point of most tests here. The plan compares
 * fingerprints that the tests make up as small numbers, while the last theory checks the real
 * Fingerprint function.
 */
using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class UiCachePlanTests
{
    /// <summary>
    /// Label lies wholly within Panel, while Far touches neither. The tests use this to tell
    /// overlapping widgets from independent ones.
    /// </summary>
    static readonly UiRect Panel = new(10, 10, 200, 60), Label = new(20, 20, 80, 30), Far = new(600, 400, 100, 50);

    /// <summary>One frame of the plan over (element, fingerprint, bounds) in draw order.</summary>
    static void Frame(UiCachePlan plan, int w, int h, params (UiElement E, ulong Print, UiRect Bounds)[] order)
    {
        // The position in this order is the index that IsCached takes afterwards.
        plan.Begin(w, h, 1f);
        foreach (var (e, p, b) in order) plan.Add(e, p, b);
        plan.End();
    }

    static void Settle(UiCachePlan plan, params (UiElement, ulong, UiRect)[] order)
    {
        // Runs SettleFrames + 1 frames: the first SettleFrames leave everything live and the one
        // after fills the layer. Settle therefore ends on a frame whose Redraw is true.
        for (int i = 0; i <= UiCachePlan.SettleFrames; i++) Frame(plan, 1280, 720, order);
    }

    [Fact]
    public void Widgets_that_hold_still_are_cached_and_the_layer_is_drawn_once()
    {
        var plan = new UiCachePlan();
        UiElement panel = new UiImage(), label = new UiText();
        for (int i = 0; i < UiCachePlan.SettleFrames; i++)
        {
            Frame(plan, 1280, 720, (panel, 1, Panel), (label, 2, Label));
            Assert.False(plan.IsCached(0));
            Assert.False(plan.Redraw);
        }
        Frame(plan, 1280, 720, (panel, 1, Panel), (label, 2, Label));
        Assert.True(plan.IsCached(0) && plan.IsCached(1));
        Assert.True(plan.Redraw);
        // The label lies inside the panel: one region, the panel's.
        Assert.Equal([Panel], plan.Regions.ToArray());
        // With nothing changed, the layer drawn once keeps serving.
        for (int i = 0; i < 5; i++)
        {
            Frame(plan, 1280, 720, (panel, 1, Panel), (label, 2, Label));
            Assert.False(plan.Redraw);
        }
    }

    [Fact]
    public void A_changing_widget_stays_live_without_redrawing_the_layer_and_what_lies_above_it_stays_live_too()
    {
        var plan = new UiCachePlan();
        UiElement panel = new UiImage(), speed = new UiText(), badge = new UiImage(), corner = new UiImage();
        // The badge shares the text's bounds and is drawn after it. The corner is drawn later
        // still but overlaps nothing that changes, so it may stay cached.
        var order = new (UiElement, ulong, UiRect)[] { (panel, 1, Panel), (speed, 2, Label), (badge, 3, Label), (corner, 4, Far) };
        Settle(plan, order);
        for (ulong n = 0; n < 10; n++)
        {
            order[1] = (speed, 100 + n, Label);
            Frame(plan, 1280, 720, order);
            Assert.True(plan.IsCached(0));
            Assert.False(plan.IsCached(1));
            // Drawn after the changing text and over it: it must stay above it, so it is drawn live.
            Assert.False(plan.IsCached(2));
            Assert.True(plan.IsCached(3));
            // On the first change the text and the badge leave the layer, so it is redrawn without
            // them. The next nine fingerprints, 101 to 109, belong to a widget already live and
            // leave the layer as it is.
            Assert.Equal(n == 0, plan.Redraw);
        }
    }

    public static TheoryData<string> Changes => new() { "content", "window size", "order", "gone" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_layer_is_redrawn_when_what_it_holds_or_the_window_changes(string change)
    {
        var plan = new UiCachePlan();
        UiElement a = new UiImage(), b = new UiImage(), c = new UiImage();
        var order = new (UiElement, ulong, UiRect)[] { (a, 1, Panel), (b, 2, Far), (c, 3, new UiRect(300, 300, 10, 10)) };
        Settle(plan, order);
        // Settle ended on a redraw, so one more quiet frame is needed before a later redraw can be
        // put down to the change.
        Frame(plan, 1280, 720, order);
        Assert.False(plan.Redraw);
        int w = 1280;
        switch (change)
        {
            case "content": order[2] = (c, 4, order[2].Item3); break;
            case "window size": w = 1920; break;
            // The two swapped widgets do not overlap and their fingerprints stay the same, yet a
            // new draw order alone calls for a redraw.
            case "order": (order[0], order[1]) = (order[1], order[0]); break;
            case "gone": order = order[..2]; break;
        }
        Frame(plan, w, 720, order);
        Assert.True(plan.Redraw);
    }

    [Fact]
    public void Invalidate_redraws_and_an_off_plan_caches_nothing()
    {
        var plan = new UiCachePlan();
        UiElement a = new UiImage();
        Settle(plan, (a, 1, Panel));
        // The widget does not change here, so the redraw that follows comes from Invalidate alone.
        plan.Invalidate();
        Frame(plan, 1280, 720, (a, 1, Panel));
        Assert.True(plan.Redraw);
        plan.Enabled = false;
        Frame(plan, 1280, 720, (a, 1, Panel));
        // Switching off takes effect with the next frame, even for a widget that was already in
        // the layer.
        Assert.False(plan.IsCached(0));
        Assert.True(plan.Regions.IsEmpty);
    }

    public static TheoryData<string> Looks => new() { "text", "colour", "alpha", "position", "focus pulse", "fill", "outline colour" };

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_fingerprint_follows_everything_drawn(string what)
    {
        var text = new UiText { Text = "120" };
        var img = new UiImage { Color = new Rgba(10, 20, 30, 200) };
        var at = new UiRect(5, 5, 50, 20);
        ulong Before() => what is "text" ? UiCachePlan.Fingerprint(text, at, 1f) : UiCachePlan.Fingerprint(img, at, 1f);
        ulong before = Before();
        // The same input must give the same value twice, otherwise the inequality below would
        // prove nothing.
        Assert.Equal(before, Before());
        // Each case changes one thing, often by the smallest step: blue from 30 to 31, alpha from
        // 1 to 0.99, X from 5 to 6. A change the fingerprint missed would leave a stale picture in
        // the layer.
        ulong after = what switch
        {
            "text" => UiCachePlan.Fingerprint(new UiText { Text = "121" }, at, 1f),
            "colour" => UiCachePlan.Fingerprint(new UiImage { Color = new Rgba(10, 20, 31, 200) }, at, 1f),
            "alpha" => UiCachePlan.Fingerprint(img, at, 0.99f),
            "position" => UiCachePlan.Fingerprint(img, at with { X = 6 }, 1f),
            "focus pulse" => UiCachePlan.Fingerprint(img, at, 1f, 0.5f),
            "fill" => UiCachePlan.Fingerprint(new UiImage { Color = img.Color, FillAmount = 0.5f }, at, 1f),
            _ => UiCachePlan.Fingerprint(new UiImage { Color = img.Color, OutlineColor = new Rgba(0, 0, 0) }, at, 1f),
        };
        Assert.NotEqual(before, after);
    }
}
