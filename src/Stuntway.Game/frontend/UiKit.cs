/*
 * Builds the widgets of the game's screens from shared colours and sizes. Each widget helper
 * creates a named child under the given parent, adds an image, text or button component, sets its
 * look and returns a component, so the caller can adjust it or hang more children on its Owner.
 * Bar and CoinPill are composed from Box, Icon and Label, and Button adds its own icon and label
 * as children. The class holds no changing state, so the helpers can be called in any order once a
 * parent exists. Wrap stands apart: it only breaks a string into lines.
 */
using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>
/// The look of the game's screens in one place: dark translucent rounded panels, one warm
/// accent, large type. Helpers make widgets as child objects so scenes read as layout.
/// </summary>
public static class UiKit
{
    public static readonly Rgba Accent = Rgba.Hex(0xFF9F1C);
    public static readonly Rgba AccentDark = Rgba.Hex(0xE07000);
    public static readonly Rgba Panel = new(14, 20, 34, 215);
    public static readonly Rgba PanelLight = new(34, 44, 66, 230);
    public static readonly Rgba Scrim = new(6, 10, 20, 170);
    public static readonly Rgba Muted = Rgba.Hex(0xB8C7DD);
    public static readonly Rgba Ghost = new(255, 255, 255, 34);
    public static readonly Rgba Good = Rgba.Hex(0x39D98A);
    public static readonly Rgba Warn = Rgba.Hex(0xFF5A4E);
    public static readonly Rgba Gold = Rgba.Hex(0xFFC83D);

    public enum Style { Primary, Secondary, Danger, Round }

    /// <summary>An invisible full-size container: the root of a menu panel.</summary>
    public static SceneObject Root(SceneObject parent, string name, bool active = true)
    {
        var o = parent.CreateChild(name);
        var img = o.AddComponent<UiImage>();
        img.Stretch = true;
        img.Color = Rgba.Clear;
        o.SetActive(active);
        return o;
    }

    /// <summary>A full-screen dimming layer that also swallows clicks meant for what lies beneath.</summary>
    public static UiImage Scrim_(SceneObject parent, string name = "Scrim", Rgba? color = null)
    {
        // The method's trailing underscore keeps it apart from the Scrim colour field, since a
        // class can't give a field and a method the same name.
        var img = parent.CreateChild(name).AddComponent<UiImage>();
        img.Stretch = true;
        img.Shape = UiShape.Rect;
        img.Color = color ?? Scrim;
        img.BlocksPointer = true;
        return img;
    }

    public static UiImage Box(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba? color = null, float radius = 22f, bool blocks = true)
    {
        var img = parent.CreateChild(name).AddComponent<UiImage>().At<UiImage>(anchor, offset, size);
        // A colour can't be a constant default argument, so null stands for the panel colour here;
        // the other helpers use the same pattern.
        img.Color = color ?? Panel;
        img.CornerRadius = radius;
        img.BlocksPointer = blocks;
        return img;
    }

    public static UiText Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 28f, Rgba? color = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var t = parent.CreateChild(name).AddComponent<UiText>().At<UiText>(anchor, offset, size);
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? Rgba.White;
        t.Bold = bold;
        t.Align = align;
        return t;
    }

    public static UiImage Icon(SceneObject parent, string name, UiIcon icon, Vector2 anchor, Vector2 offset, float size, Rgba? color = null)
    {
        var img = parent.CreateChild(name).AddComponent<UiImage>().At<UiImage>(anchor, offset, new Vector2(size, size));
        img.Shape = UiShape.Icon;
        img.Icon = icon;
        img.Color = color ?? Rgba.White;
        return img;
    }

    /// <summary>A button with an optional icon and label; the handler runs on click or Enter while focused.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size,
        Action? onClick, UiIcon icon = UiIcon.None, Style style = Style.Primary, float fontSize = 26f)
    {
        var b = parent.CreateChild(name).AddComponent<UiButton>().At<UiButton>(anchor, offset, size);
        // Only Primary and Danger set a bottom gradient colour; Secondary and Round leave it at
        // the component's own default and set an outline instead.
        switch (style)
        {
            case Style.Primary:
                b.Color = Accent;
                b.GradientBottom = AccentDark;
                break;
            case Style.Secondary:
                b.Color = PanelLight;
                b.Outline = 2f;
                b.OutlineColor = new Rgba(255, 255, 255, 70);
                break;
            case Style.Danger:
                b.Color = Rgba.Hex(0xE5533D);
                b.GradientBottom = Rgba.Hex(0xB8372A);
                break;
            case Style.Round:
                b.Color = PanelLight;
                b.Shape = UiShape.Circle;
                b.Outline = 2f;
                b.OutlineColor = new Rgba(255, 255, 255, 70);
                break;
        }
        // Half the height caps the radius on low buttons: a height of 24 gives 12, while 32 and
        // above give 16.
        b.CornerRadius = MathF.Min(16f, size.Y * 0.5f);
        // With a null handler the button is still built, and the caller can subscribe to Clicked
        // later.
        if (onClick != null) b.Clicked += onClick;

        // An icon-only button passes an empty string, not null, which would throw here.
        bool hasLabel = label.Length > 0;
        if (icon != UiIcon.None)
        {
            // The icon takes 56 % of the height up to 40: a height of 60 gives 33.6, a height of
            // 80 gives 40 rather than 44.8.
            float s = MathF.Min(size.Y * 0.56f, 40f);
            if (hasLabel) Icon(b.Owner, "Icon", icon, new(0, 0.5f), new(size.Y * 0.32f, 0), s);
            else Icon(b.Owner, "Icon", icon, new(0.5f, 0.5f), Vector2.Zero, s);
        }
        if (hasLabel)
        {
            // With an icon the label centres in the room right of it.
            float left = icon != UiIcon.None ? size.Y * 0.32f + MathF.Min(size.Y * 0.56f, 40f) + 2f : 0f;
            // The left room repeats the icon's size and offset from above, so change both
            // together. For a 300 by 60 button with an icon it is 19.2 + 33.6 + 2 = 54.8: the text
            // box is 237.2 wide and its centre moves right by 27.4. The button must be wider than
            // this room plus 8.
            var t = b.Owner.CreateChild("Label").AddComponent<UiText>().At<UiText>(new(0.5f, 0.5f), new(left * 0.5f, 0), new(size.X - left - 8f, size.Y));
            t.Text = label;
            t.FontSize = fontSize;
            t.Bold = true;
        }
        return b;
    }

    /// <summary>A horizontal bar with a fill (stats, loading).</summary>
    public static UiImage Bar(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float fill, Rgba? color = null)
    {
        var back = Box(parent, name, anchor, offset, size, new Rgba(255, 255, 255, 40), size.Y * 0.5f, blocks: false);
        var bar = back.Owner.CreateChild("Fill").AddComponent<UiImage>();
        bar.Stretch = true;
        bar.Color = color ?? Accent;
        bar.CornerRadius = size.Y * 0.5f;
        bar.FillAmount = fill;
        // The fill is returned, not the back, so a caller can update FillAmount later; moving or
        // hiding the whole bar means going through the fill's parent.
        return bar;
    }

    /// <summary>A coin pill: coin icon and a number text.</summary>
    public static UiText CoinPill(SceneObject parent, string name, Vector2 anchor, Vector2 offset, string textName)
    {
        // A radius of 26 is half the height of 52, which rounds the ends fully; keep the two in
        // step.
        var pill = Box(parent, name, anchor, offset, new Vector2(220, 52), new Rgba(10, 14, 24, 200), 26f, blocks: false);
        pill.Outline = 2f;
        pill.OutlineColor = Gold.WithAlpha((byte)140);
        Icon(pill.Owner, "Coin", UiIcon.Coin, new(0, 0.5f), new(12, 0), 34, Gold);
        // Starts at "0"; the caller keeps the returned text and writes the real amount into it.
        return Label(pill.Owner, textName, "0", new(1, 0.5f), new(-18, 0), new(160, 44), 28f, Rgba.White, bold: true, align: TextAlign.Right);
    }

    /// <summary>Breaks text into lines of at most <paramref name="maxChars"/> characters at spaces.</summary>
    public static string Wrap(string text, int maxChars)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The extra 1 counts the joining space. With a limit of 5, "a big red car" becomes "a
            // big", "red", "car". The check for a non-empty line stops a long first word from
            // adding a blank line; a word over the limit is kept whole on its own line.
            if (line.Length > 0 && line.Length + 1 + word.Length > maxChars)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        // The loop stores a line only when the next word overflows it, so the last one is added
        // here; blank text yields an empty string.
        if (line.Length > 0) lines.Add(line);
        return string.Join("\n", lines);
    }
}
