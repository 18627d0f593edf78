using System.Numerics;
using System.Reflection;
using Stuntway.Engine;

namespace Stuntway.Game.Frontend;

/// <summary>
/// The About page over the home screen: the version, the licence and what the game is made with.
/// Its back button, Escape and the pad's back button return to the home screen.
/// </summary>
public sealed class AboutView : Behaviour
{
    public const string PanelName = "AboutPanel", ButtonName = "AboutButton", BackName = "AboutBackButton";

    /// <summary>No licence is published with the game, so the text says what that means.</summary>
    public const string Licence = "ALL RIGHTS RESERVED";

    /// <summary>What the game is made with, one line each.</summary>
    public static readonly string[] MadeWith =
    [
        "C# ON .NET 10",
        "RAYLIB-CS FOR THE WINDOW AND THE DRAWING",
        "SQLITE (MICROSOFT.DATA.SQLITE) FOR THE SAVES",
        "OUR OWN PHYSICS; ART FROM SHAPES, SOUND MADE IN CODE",
    ];

    /// <summary>This build's version, as --version prints it.</summary>
    public static string Version =>
        typeof(AboutView).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AboutView).Assembly.GetName().Version?.ToString() ?? "unknown";

    static readonly BackKeyHold Hold = new();

    /// <summary>While the page is open (and in the frame it closed), Escape belongs to it, not to the menu.</summary>
    public static bool HoldsBackKey => Hold.Holds;

    public static void ResetStatics()
    {
        Hold.Reset();
    }

    protected override void OnEnabled() => Hold.Opened();

    protected override void OnDisabled()
    {
        Hold.Closed();
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed) Close();
    }

    UiButton? _opener;

    /// <summary>Shows the page; a keyboard or pad player's focus goes back to <paramref name="opener"/> when it closes.</summary>
    public void Open(UiButton? opener = null)
    {
        _opener = opener;
        Owner.SetActive(true);
    }

    public void Close()
    {
        Owner.SetActive(false);
        ConfirmPrompt.FocusBack(_opener);
    }

    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 0), Bottom = new(0.5f, 1);

    /// <summary>Builds the page, hidden, over <paramref name="parent"/>; <paramref name="back"/> is its one button.</summary>
    public static AboutView Build(SceneObject parent, out UiButton back)
    {
        var root = UiKit.Root(parent, PanelName, active: false);
        UiKit.Scrim_(root, "Shade", new Rgba(6, 10, 20, 190));
        var card = UiKit.Box(root, "Card", Centre, Vector2.Zero, new(760, 560), UiKit.Panel, 28f).Owner;
        card.GetComponent<UiImage>()!.Outline = 2f;
        card.GetComponent<UiImage>()!.OutlineColor = new Rgba(255, 255, 255, 40);
        var view = root.AddComponent<AboutView>();
        UiKit.Label(card, "Title", "STUNTWAY", Top, new(0, 26), new(700, 64), 54f, UiKit.Accent, bold: true);
        UiKit.Label(card, "Version", "VERSION " + Version, Top, new(0, 92), new(720, 26), 17f, Rgba.White);
        UiKit.Label(card, "Blurb", "A DRIVING GAME FOR THE DESKTOP: STUNTS, RACES AND TRAFFIC", Top, new(0, 126), new(720, 26), 17f, UiKit.Muted, bold: true);

        UiKit.Label(card, "LicenceHeading", "LICENCE", Top, new(0, 172), new(700, 28), 20f, UiKit.Muted, bold: true);
        UiKit.Label(card, "Licence", Licence, Top, new(0, 202), new(700, 30), 22f, Rgba.White, bold: true);

        UiKit.Label(card, "MadeWithHeading", "MADE WITH", Top, new(0, 252), new(700, 28), 20f, UiKit.Muted, bold: true);
        for (int i = 0; i < MadeWith.Length; i++)
            UiKit.Label(card, $"MadeWith{i}", MadeWith[i], Top, new(0, 284 + i * 32), new(720, 30), 20f, Rgba.White);

        back = UiKit.Button(card, BackName, "BACK", Bottom, new(0, -28), new(252, 58), view.Close, UiIcon.ArrowLeft);
        return view;
    }
}
