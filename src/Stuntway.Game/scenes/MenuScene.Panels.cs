/*
 * Builds the menu's 2D screens, dialogs and toasts in code and wires them to the menu controller
 * and to keyboard or pad focus. BuildPanels runs the panel builders in a fixed order, because a
 * panel's child index and its drawing order both follow from when it was created. A builder makes
 * its root, stores the references that MainMenu or a helper component needs, and records in the
 * shared MenuFocus which button the panel starts on. Presses go back to MainMenu, either as a
 * command string through MenuSelection or as a direct method call. The controller's five cars must
 * be assigned before this runs, since the showroom reads them.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;

namespace Stuntway.Game.Scenes;

// The menu's 2D panels, built as children of the menu controller in index order.
public static partial class MenuScene
{
    /// <summary>
    /// Anchors are fractions of the parent with y running downwards, so (0, 0) is the top left
    /// corner and (1, 1) the bottom right. Offsets are added in the same directions: an element at
    /// a right or bottom anchor needs negative offsets to move inwards, as in BottomRight with
    /// (-36, -36).
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), Top = new(0.5f, 0), Centre = new(0.5f, 0.5f),
        Bottom = new(0.5f, 1), BottomLeft = new(0, 1), BottomRight = new(1, 1), Left = new(0, 0.5f), Right = new(1, 0.5f);

    /// <summary>
    /// The call order is a contract, not a preference: moving, adding or removing a builder shifts
    /// the child indices after it, and the name check at the end then stops the menu from being
    /// built. Add a panel here and in PanelNames together.
    /// </summary>
    static void BuildPanels(MainMenu menu)
    {
        var o = menu.Owner;
        // Created before the panels because the builders write into its Defaults, Modals and
        // Pickers while they run.
        var focus = o.AddComponent<MenuFocus>();

        BuildVignette(o);                          // 0
        var home = BuildHome(menu, o, focus);      // 1
        var levels = BuildLevelSelection(menu, o, focus); // 2
        var exit = BuildExit(menu, o, focus);      // 3
        var settings = BuildSettings(menu, o, focus); // 4
        var consent = BuildConsent(menu, o, focus); // 5
        var showroom = BuildShowroom(menu, o, focus); // 6
        var shop = BuildShop(menu, o, focus);      // 7
        var free = BuildFreeCoins(menu, o, focus); // 8
        var modes = BuildModes(menu, o, focus);    // 9
        var popup = BuildPopups(menu, o, focus);   // 10
        // Needs the showroom object, so it cannot run before BuildShowroom. As a later child it
        // also draws over the panels before it, which keeps a toast visible on top of an open
        // dialog.
        BuildMessages(menu, o, showroom);          // 11

        // By now the builders have put their own nested dialogs at the front, so these five are
        // appended behind them. The list then reads buy confirmation, the two settings dialogs,
        // about, courses, popup, free coins, shop, consent, exit. The vignette and the messages
        // are left out of both lists, as neither holds a button.
        focus.Modals.AddRange([popup, free, shop, consent, exit]);
        focus.Screens.AddRange([home, levels, settings, showroom, modes]);
        // This child is present on some starts and absent on others, so whatever is added to the
        // controller after it has no fixed index and must be found by reference or name.
        StartupNotice.Build(o, focus);             // 12, only after a start that found the save amiss
        BuildControls(o, focus, home);             // over home
        // Checks just the fixed panels, by name as well as position. Swapping BuildHome and
        // BuildLevelSelection, for example, would put LevelSelectionPanel at index 1 and throw
        // here during the build, rather than let code that uses the index open the wrong panel
        // later.
        for (int i = 0; i < PanelNames.Length; i++)
            if (o.GetChild(i).Name != PanelNames[i]) throw new InvalidOperationException($"menu child {i} is {o.GetChild(i).Name}, expected {PanelNames[i]}");
    }

    /// <summary>
    /// Runs after BuildHome because it finishes the CONTROLS button made there without a handler:
    /// the screen that the button opens did not exist yet.
    /// </summary>
    static void BuildControls(SceneObject o, MenuFocus focus, SceneObject home)
    {
        var screen = ControlsScreen.Build(o, out var first, out var prompt, out var promptDefault);
        // Two inserts at index 0 reverse the order of the calls: the prompt ends up first and the
        // controls screen second, both ahead of the dialogs already listed.
        focus.Modals.Insert(0, screen.Owner);
        focus.Modals.Insert(0, prompt);
        focus.Defaults[screen.Owner] = first;
        focus.Defaults[prompt] = promptDefault;
        // The button is found by name through HomePanel's direct child "Column". Renaming the
        // column, or moving the button into another container, makes a lookup return nothing, and
        // the build fails here with a null reference.
        var open = home.FindChild("Column")!.FindChild(ControlsScreen.MenuButtonName)!.GetComponent<UiButton>()!;
        open.Clicked += () => screen.Open(open);
    }

    /// <summary>
    /// Makes a button whose press sends a command string to MenuSelection. The string is the real
    /// link to the controller and need not resemble the label: the privacy button sends "missions"
    /// and DECLINE sends "checkpoint". Labels can be reworded freely, but a changed command must be
    /// changed in MenuSelection too, and the compiler will not notice a mismatch.
    /// </summary>
    static UiButton Cmd(MainMenu menu, SceneObject parent, string name, string label, string command, Vector2 anchor, Vector2 offset, Vector2 size,
        UiIcon icon = UiIcon.None, UiKit.Style style = UiKit.Style.Primary, float font = 26f) =>
        UiKit.Button(parent, name, label, anchor, offset, size, () => menu.MenuSelection(command), icon, style, font);

    /// <summary>A dialog: a dimmed full screen with a centred card; returns the card.</summary>
    static SceneObject Dialog(SceneObject root, Vector2 size, string title, UiIcon icon)
    {
        // The scrim comes first so that the card, a later sibling, draws over it.
        UiKit.Scrim_(root);
        var card = UiKit.Box(root, "Card", Centre, Vector2.Zero, size, UiKit.Panel, 28f).Owner;
        card.GetComponent<UiImage>()!.Outline = 2f;
        card.GetComponent<UiImage>()!.OutlineColor = new Rgba(255, 255, 255, 40);
        // The badge is 88 units high and is raised by 44, half its height, so it straddles the
        // card's top edge. Its lower half reaches 44 units into the card, which is why the title
        // starts at 60 with a badge and at 34 without one.
        if (icon != UiIcon.None)
        {
            var badge = UiKit.Box(card, "Badge", Top, new(0, -44), new(88, 88), UiKit.Accent, 44f, blocks: false);
            badge.Shape = UiShape.Circle;
            badge.GradientBottom = UiKit.AccentDark;
            UiKit.Icon(badge.Owner, "Icon", icon, Centre, Vector2.Zero, 48);
        }
        UiKit.Label(card, "Title", title, Top, new(0, icon != UiIcon.None ? 60 : 34), new(size.X - 60, 56), 44f, Rgba.White, bold: true);
        return card;
    }

    // 0 ------------------------------------------------------------------------------------

    static void BuildVignette(SceneObject o)
    {
        // The bands fade by alpha alone: the top one goes from 150 at the screen edge to 0, the
        // bottom one from 0 to 170 at the edge. Both ends of a gradient use the same dark colour,
        // so the fade shows no tint. Being child 0, the vignette lies beneath the other panels.
        var root = UiKit.Root(o, "Vignette");
        var topBand = UiKit.Box(root, "Top", TopLeft, Vector2.Zero, new(1280, 150), new Rgba(6, 10, 22, 150), 0f, blocks: false);
        topBand.Shape = UiShape.Rect;
        topBand.GradientBottom = new Rgba(6, 10, 22, 0);
        var bottomBand = UiKit.Box(root, "Bottom", BottomLeft, Vector2.Zero, new(1280, 170), new Rgba(6, 10, 22, 0), 0f, blocks: false);
        bottomBand.Shape = UiShape.Rect;
        bottomBand.GradientBottom = new Rgba(6, 10, 22, 170);
    }

    // 1 ------------------------------------------------------------------------------------

    static SceneObject BuildHome(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        // The one screen built active; the other screens and the dialogs made in this class start
        // hidden until something opens them.
        var root = UiKit.Root(o, "HomePanel");
        var column = UiKit.Box(root, "Column", TopLeft, new(48, 40), new(440, 640), new Rgba(10, 14, 26, 170), 30f, blocks: false).Owner;
        UiKit.Label(column, "Logo", "STUNTWAY", Top, new(0, 28), new(420, 96), 78f, UiKit.Accent, bold: true);
        UiKit.Label(column, "Tagline", "STUNTS  ·  RACES  ·  TRAFFIC", Top, new(0, 118), new(420, 30), 20f, UiKit.Muted, bold: true);

        var play = Cmd(menu, column, "PlayButton", "PLAY", "play", Top, new(0, 170), new(360, 96), UiIcon.Play, font: 44f);
        Cmd(menu, column, "SettingsButton", "SETTINGS", "setting", Top, new(-92, 282), new(176, 64), UiIcon.Gear, UiKit.Style.Secondary, 21f);
        // Has no handler yet; BuildControls looks this button up by its name and attaches one.
        UiKit.Button(column, ControlsScreen.MenuButtonName, "CONTROLS", Top, new(92, 282), new(176, 64), null, UiIcon.Steering, UiKit.Style.Secondary, 21f);
        UiKit.Button(column, "ShopButton", "SHOP", Top, new(-92, 358), new(176, 64), menu.ShopBtn, UiIcon.Cart, UiKit.Style.Secondary);
        UiKit.Button(column, "FreeCoinsButton", "FREE COINS", Top, new(92, 358), new(176, 64), menu.FreeCoins_Btn, UiIcon.Gift, UiKit.Style.Secondary, 19f);
        Cmd(menu, column, "ExitButton", "QUIT", "exit", Top, new(92, 434), new(176, 64), UiIcon.Cross, UiKit.Style.Secondary);
        // Kept in a local because its handler needs the about view, which is built at the end of
        // this method.
        var aboutButton = UiKit.Button(column, AboutView.ButtonName, "ABOUT", Top, new(-92, 434), new(176, 64), null, UiIcon.Flag, UiKit.Style.Secondary);

        // Small round buttons: sound, privacy, rating, more games.
        var row = UiKit.Root(column, "IconRow");
        // Two buttons share one spot and take turns being active. The icon shows the present state
        // while the command asks for the opposite, so the sound-on icon sends "soundoff". MainMenu
        // gets both objects in order to swap them.
        var on = Cmd(menu, row, "SoundOnButton", "", "soundoff", BottomLeft, new(52, -62), new(60, 60), UiIcon.SoundOn, UiKit.Style.Round);
        var off = Cmd(menu, row, "SoundOffButton", "", "soundon", BottomLeft, new(52, -62), new(60, 60), UiIcon.SoundOff, UiKit.Style.Round);
        // The sound icons show "off" until the menu start finds the listener at full volume.
        on.Owner.SetActive(false);
        menu.SoundOnG = on.Owner;
        menu.SoundOffG = off.Owner;
        Cmd(menu, row, "PrivacyButton", "", "missions", BottomLeft, new(142, -62), new(60, 60), UiIcon.Lock, UiKit.Style.Round);
        Cmd(menu, row, "RateButton", "", "rateus", BottomLeft, new(232, -62), new(60, 60), UiIcon.Star, UiKit.Style.Round);
        Cmd(menu, row, "MoreGamesButton", "", "more", BottomLeft, new(322, -62), new(60, 60), UiIcon.Share, UiKit.Style.Round);
        string[] captions = ["SOUND", "PRIVACY", "RATE", "STUDIO"];
        // The step of 90 matches the icons above, and the captions are centred under them: the
        // first icon starts at 52 and is 60 wide, centre 82; its caption starts at 42 and is 80
        // wide, centre 82 again. For i = 3 both centres are at 352. A fifth icon needs the same
        // step and a caption.
        for (int i = 0; i < captions.Length; i++)
            UiKit.Label(row, captions[i] + " Caption", captions[i], BottomLeft, new(42 + i * 90, -30), new(80, 22), 15f, UiKit.Muted, bold: true);

        menu.MenuCoins = UiKit.CoinPill(root, "CoinPill", TopRight, new(-36, 32), "MenuCoins");

        // Other games, bottom right.
        var promo = UiKit.Box(root, "MoreGames", BottomRight, new(-36, -36), new(440, 132), new Rgba(10, 14, 26, 190), 22f, blocks: false).Owner;
        UiKit.Label(promo, "Heading", "MORE GAMES FROM US", TopLeft, new(20, 12), new(400, 26), 18f, UiKit.Muted, bold: true, align: TextAlign.Left);
        UiKit.Button(promo, "CrossPromoOneButton", "CANYON JUMP", BottomLeft, new(16, -16), new(196, 66), menu.CrossPromoOne, style: UiKit.Style.Secondary, fontSize: 20f);
        UiKit.Button(promo, "CrossPromoTwoButton", "HARBOUR DRIFT", BottomRight, new(-16, -16), new(196, 66), menu.CrossPromoTwo, style: UiKit.Style.Secondary, fontSize: 20f);

        // Sits 16 units above the promo box: that box has a margin of 36 and a height of 132, so
        // its top is 168 units up, and 168 + 16 = 184. Changing the box height means changing this
        // offset.
        var coursesButton = UiKit.Button(root, CoursesView.ButtonName, "MY COURSES", BottomRight, new(-36, -184), new(440, 60), null, UiIcon.Flag, UiKit.Style.Secondary);

        // Last, so they draw over the whole home screen.
        var courses = CoursesView.Build(root, out var coursesBack);
        coursesButton.AddHandler(courses.Open);
        // Inserted at the front, as is the about view below, so about ends up ahead of courses.
        // Both are children of the home panel, so they can be seen only while home itself is
        // active.
        focus.Modals.Insert(0, courses.Owner);
        focus.Defaults[courses.Owner] = coursesBack;
        var about = AboutView.Build(root, out var aboutBack);
        aboutButton.AddHandler(() => about.Open(aboutButton));
        focus.Modals.Insert(0, about.Owner);
        focus.Defaults[about.Owner] = aboutBack;

        focus.Defaults[root] = play;
        return root;
    }

    // 2 ------------------------------------------------------------------------------------

    static SceneObject BuildLevelSelection(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        var root = UiKit.Root(o, "LevelSelectionPanel", active: false);
        UiKit.Scrim_(root, "Shade", new Rgba(8, 12, 24, 190));
        var back = Cmd(menu, root, "BackFromLevels", "BACK", "backfromlevel", TopLeft, new(40, 36), new(170, 60), UiIcon.ArrowLeft, UiKit.Style.Secondary);

        var header = root.AddComponent<LevelPanelHeader>();
        ReplayTheatre.AddWatchToggle(root);
        var iconBadge = UiKit.Box(root, "ModeBadge", Top, new(-330, 34), new(72, 72), UiKit.Accent, 36f, blocks: false);
        iconBadge.Shape = UiShape.Circle;
        iconBadge.GradientBottom = UiKit.AccentDark;
        header.ModeIcon = UiKit.Icon(iconBadge.Owner, "Icon", UiIcon.Flag, Centre, Vector2.Zero, 40);
        header.Title = UiKit.Label(root, "Title", "SELECT LEVEL", Top, new(40, 30), new(600, 60), 50f, Rgba.White, bold: true, align: TextAlign.Left);
        header.Subtitle = UiKit.Label(root, "Subtitle", "", Top, new(40, 86), new(600, 30), 22f, UiKit.Muted, align: TextAlign.Left);
        UiKit.Label(root, "Hint", "Finish a level to open the next one", Bottom, new(0, -34), new(900, 30), 22f, UiKit.Muted);

        var modeOpen = root.AddComponent<ModeOpen>();
        var locks = root.AddComponent<LevelLockImages>();
        foreach (var m in ModeCatalogue.All)
        {
            var group = UiKit.Root(root, m.PanelGroup, active: false);
            // PanelGroup serves as both the object's name and the name of a public field on
            // ModeOpen, which is set by reflection. A catalogue entry without a matching public
            // field makes GetField return null and the build throws here; renaming such a field
            // compiles without complaint.
            typeof(ModeOpen).GetField(m.PanelGroup)!.SetValue(modeOpen, group);
            // The list is filled in level order, so index i holds the button of level i + 1.
            var buttons = locks.Group(m);
            // Half the count per row gives two rows, which holds for even counts only: with 15
            // buttons there would be 7 columns, and the last button would start a third row.
            int columns = m.ButtonCount / 2;
            // Modes with more than 16 buttons use smaller tiles to stay within the 1280-unit
            // width. Sixteen buttons take 8 * 112 + 7 * 22 = 1050 units; twenty take 10 * 100 + 9
            // * 14 = 1126.
            float size = m.ButtonCount > 16 ? 100f : 112f;
            float gap = m.ButtonCount > 16 ? 14f : 22f;
            float width = columns * size + (columns - 1) * gap;
            for (int i = 0; i < m.ButtonCount; i++)
            {
                int level = i + 1;
                int col = i % columns, rowIndex = i / columns;
                // The x is a tile's centre measured from the middle of the screen. With 16 buttons
                // the columns run from -469 to 469 in steps of 134, and the rows start at 250 and
                // 424. The extra 40 between rows leaves room for the captions, which hang 34 units
                // below their tiles.
                var at = new Vector2(-width * 0.5f + size * 0.5f + col * (size + gap), 250 + rowIndex * (size + gap + 40));
                buttons.Add(LevelButton(menu, group, m, level, at, size));
            }
        }
        focus.Defaults[root] = back;
        // The search runs when the picker is called, not now, because which levels can be pressed
        // changes as levels are finished. It relies on the "Level " name prefix given in
        // LevelButton, whose trailing space is part of the match, and takes the first hit, so the
        // order of creation matters.
        focus.Pickers[root] = () => root.GetComponentsInChildren<UiButton>().Find(b => b.Interactable && b.Owner.Name.StartsWith("Level ", StringComparison.Ordinal));
        return root;
    }

    /// <summary>
    /// Builds one tile in its locked look: the open face and the number exist but are inactive, and
    /// the lock is showing. LevelButtonLook receives the face and the lock, so the look can change
    /// later without rebuilding the tile.
    /// </summary>
    static SceneObject LevelButton(MainMenu menu, SceneObject group, ModeEntry mode, int level, Vector2 at, float size)
    {
        var b = UiKit.Button(group, $"Level {mode.Mode}-{level}", "", Top, at, new(size, size), null, style: UiKit.Style.Secondary);
        // Puts the pivot at the top centre, the point that the caller's grid positions are worked
        // out for.
        b.Pivot = new(0.5f, 0);
        b.Color = new Rgba(40, 48, 66, 235);
        b.CornerRadius = 22f;
        // The handler is fetched once for the mode, and the press passes this tile's own level.
        // Since level is a parameter, the closure cannot pick up a later value of the caller's
        // loop.
        var handler = menu.LevelHandler(mode);
        b.Clicked += () => handler(level);

        var face = b.Owner.CreateChild("Open").AddComponent<UiImage>();
        face.Stretch = true;
        face.Offset = new(4, 4);
        face.Color = UiKit.Accent;
        face.GradientBottom = UiKit.AccentDark;
        // The radius is the tile's 22 less the 4-unit offset, so the corners of the face run
        // parallel to those of the tile.
        face.CornerRadius = 18f;
        face.Owner.SetActive(false);
        var number = b.Owner.CreateChild("Number").AddComponent<UiText>();
        number.Stretch = true;
        number.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        number.FontSize = size * 0.46f;
        number.Bold = true;
        number.Owner.SetActive(false);
        var lockIcon = UiKit.Icon(b.Owner, "Lock", UiIcon.Lock, Centre, new(0, -4), size * 0.4f, new Rgba(190, 200, 220, 200));
        // The number is on the face; under it the level's name.
        var name = LevelCatalog.NameOf(mode.Mode, level) ?? "LEVEL " + number.Text;
        // Names longer than 12 characters drop from size 16 to 13 to fit a box only 40 units wider
        // than the tile. A level without a name in the catalogue falls back to its number, such as
        // "LEVEL 7".
        UiKit.Label(b.Owner, "Caption", name.ToUpperInvariant(), Bottom, new(0, 34), new(size + 40, 26), name.Length > 12 ? 13f : 16f, UiKit.Muted, bold: true);
        var look = b.Owner.AddComponent<LevelButtonLook>();
        look.OpenFace = face.Owner;
        look.LockBadge = lockIcon.Owner;
        return b.Owner;
    }

    // 3 ------------------------------------------------------------------------------------

    static SceneObject BuildExit(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        var root = UiKit.Root(o, "ExitPanel", active: false);
        var card = Dialog(root, new(600, 330), "LEAVING ALREADY?", UiIcon.Flag);
        UiKit.Label(card, "Body", "Your cars and progress are saved on this computer.", Top, new(0, 128), new(560, 30), 22f, UiKit.Muted);
        Cmd(menu, card, "QuitYesButton", "QUIT", "yes", Bottom, new(-140, -40), new(240, 72), UiIcon.Cross, UiKit.Style.Danger);
        var stay = Cmd(menu, card, "QuitNoButton", "STAY", "no", Bottom, new(140, -40), new(240, 72), UiIcon.Play);
        Cmd(menu, card, "CloseExitButton", "", "backfrommode", TopRight, new(-18, 18), new(52, 52), UiIcon.Cross, UiKit.Style.Round);
        // The default is STAY, so confirming without first moving the focus does not quit the
        // game.
        focus.Defaults[root] = stay;
        return root;
    }

    // 4 ------------------------------------------------------------------------------------

    static SceneObject BuildSettings(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        var root = SettingsPanel.Build(o, menu, close: null, out var done, out var access, out var accessDefault, out var reset, out var resetDefault);
        // The panel hands back two further dialogs, each with its own default button. Registering
        // reset first and access second leaves access ahead of reset in Modals.
        focus.Modals.Insert(0, reset);
        focus.Defaults[reset] = resetDefault;
        focus.Defaults[root] = done;
        focus.Modals.Insert(0, access);
        focus.Defaults[access] = accessDefault;
        return root;
    }

    // 5 ------------------------------------------------------------------------------------

    static SceneObject BuildConsent(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        var root = UiKit.Root(o, "ConsentPanel", active: false);
        var card = Dialog(root, new(720, 420), "YOUR PRIVACY", UiIcon.Lock);
        UiKit.Label(card, "Body",
            "Stuntway keeps your progress on this computer.\nMenu and level events go to a local log that helps\nus tune the game; nothing leaves your machine.",
            Top, new(0, 130), new(660, 110), 22f, UiKit.Muted);
        var agree = Cmd(menu, card, "AgreeButton", "AGREE", "agree", Bottom, new(-170, -40), new(220, 68), UiIcon.Check);
        Cmd(menu, card, "DeclineButton", "DECLINE", "checkpoint", Bottom, new(70, -40), new(180, 68), style: UiKit.Style.Secondary);
        Cmd(menu, card, "ReadPolicyButton", "POLICY", "policy", Bottom, new(250, -40), new(150, 68), style: UiKit.Style.Secondary, font: 22f);
        focus.Defaults[root] = agree;
        return root;
    }

    // 6 ------------------------------------------------------------------------------------

    static readonly string[] CarClasses = ["STARTER", "SPORT", "MUSCLE", "RALLY", "LEGEND"];

    /// <summary>
    /// Lays out the garage overlay and gives ShowroomInfo and MainMenu the texts, bars and buttons
    /// they update as the player browses. Per-car objects are numbered from 1 in their names but
    /// stored from index 0.
    /// </summary>
    static SceneObject BuildShowroom(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        var root = UiKit.Root(o, "ShowroomPanel", active: false);
        var info = root.AddComponent<ShowroomInfo>();
        info.Menu = menu;
        Cmd(menu, root, "BackFromCar", "BACK", "backfromcar", TopLeft, new(40, 36), new(170, 60), UiIcon.ArrowLeft, UiKit.Style.Secondary);
        // Boxes as tight as their words, so the UI scale keeps them clear of the class badge.
        UiKit.Label(root, "Title", "GARAGE", TopLeft, new(232, 34), new(215, 64), 52f, Rgba.White, bold: true, align: TextAlign.Left);
        info.CounterText = UiKit.Label(root, "Counter", "1 / 5", TopLeft, new(452, 50), new(56, 40), 26f, UiKit.Muted, bold: true, align: TextAlign.Left);
        menu.totalCoins = UiKit.CoinPill(root, "CoinPill", TopRight, new(-36, 32), "totalCoins");

        var left = UiKit.Button(root, "LeftArrow", "", Left, new(36, -20), new(84, 84), menu.CarNumberDecrease, UiIcon.ArrowLeft, UiKit.Style.Round);
        var right = UiKit.Button(root, "RightArrow", "", Right, new(-36, -20), new(84, 84), menu.CarNumberIncrease, UiIcon.ArrowRight, UiKit.Style.Round);
        _ = left;

        var card = UiKit.Box(root, "InfoCard", BottomLeft, new(36, -32), new(470, 238), UiKit.Panel, 24f, blocks: false).Owner;
        info.NameText = UiKit.Label(card, "CarName", "", TopLeft, new(26, 18), new(420, 50), 40f, Rgba.White, bold: true, align: TextAlign.Left);
        info.TaglineText = UiKit.Label(card, "CarTagline", "", TopLeft, new(26, 68), new(420, 28), 20f, UiKit.Muted, align: TextAlign.Left);
        string[] stats = ["SPEED", "ACCELERATION", "HANDLING"];
        var bars = new UiImage[3];
        // Rows are 38 units apart. The bar starts 6 units lower than its label so that their
        // centres line up: 112 + 13 and 118 + 7 are both 125. The fill of 0.5 is only a starting
        // value.
        for (int i = 0; i < 3; i++)
        {
            UiKit.Label(card, stats[i], stats[i], TopLeft, new(26, 112 + i * 38), new(170, 26), 17f, UiKit.Muted, bold: true, align: TextAlign.Left);
            bars[i] = UiKit.Bar(card, stats[i] + " Bar", TopLeft, new(196, 118 + i * 38), new(246, 14), 0.5f);
        }
        (info.SpeedBar, info.AccelBar, info.HandlingBar) = (bars[0], bars[1], bars[2]);

        // Price and state, bottom right, above the buy and drive buttons.
        var state = UiKit.Box(root, "StateRow", BottomRight, new(-36, -258), new(340, 44), new Rgba(10, 14, 26, 190), 22f, blocks: false).Owner;
        // The lock and the tick occupy the same place in the row, so only one of them should be
        // active at a time.
        info.LockIcon = UiKit.Icon(state, "Lock", UiIcon.Lock, Left, new(14, 0), 28, UiKit.Warn).Owner;
        info.OwnedIcon = UiKit.Icon(state, "Owned", UiIcon.Check, Left, new(14, 0), 28, UiKit.Good).Owner;
        info.StateText = UiKit.Label(state, "State", "", Left, new(54, 0), new(100, 36), 20f, Rgba.White, bold: true, align: TextAlign.Left);
        menu.CoinsCars = UiKit.Label(state, "Price", "", Right, new(-16, 0), new(180, 40), 26f, UiKit.Gold, bold: true, align: TextAlign.Right);

        var drive = UiKit.Button(root, "SelectCarButton", "DRIVE", BottomRight, new(-36, -32), new(340, 84), () => menu.MenuSelection("select"), UiIcon.Check, fontSize: 32f);
        info.DriveButton = drive;
        // The label and icon are fetched by the child names that UiKit.Button gives them. If those
        // names change, the lookup yields null and the build fails here.
        info.DriveLabel = drive.Owner.FindChild("Label")!.GetComponent<UiText>();
        info.DriveIcon = drive.Owner.FindChild("Icon")!.GetComponent<UiImage>();
        // The order must match the car numbers, with car n at index n - 1. The null-forgiving
        // marks check nothing at run time: an unassigned car would be stored as null and cause
        // trouble only when it is used.
        info.Cars = [menu.car1!, menu.car2!, menu.car3!, menu.car4!, menu.car5!];

        // Per-car displays: a class badge, and for cars 2 to 5 the buy button above the drive button.
        var progress = new SceneObject[6];
        // Four entries for five cars, because car 1 gets no buy button; car n is stored at n - 2,
        // so car 2 is at 0 and car 5 at 3.
        var purchase = new SceneObject[4];
        for (int n = 1; n <= 5; n++)
        {
            // Just the first car's display starts active, in step with the counter's opening "1 /
            // 5".
            var p = UiKit.Root(root, $"progress_{n}", active: n == 1);
            var badge = UiKit.Box(p, "Class", Top, new(0, 40), new(260, 48), new Rgba(10, 14, 26, 200), 24f, blocks: false);
            badge.Outline = 2f;
            badge.OutlineColor = UiKit.Accent;
            // The stars count the car's number, so car 3 reads MUSCLE with three stars. CarClasses
            // needs an entry for each of the five cars, or the index runs out of range.
            UiKit.Label(badge.Owner, "Text", CarClasses[n - 1] + "  " + new string('★', n), Centre, Vector2.Zero, new(250, 40), 22f, UiKit.Accent, bold: true);
            progress[n - 1] = p;
            if (n >= 2)
            {
                // The offset of 128 clears the drive button, which ends at 32 + 84 = 116, by 12
                // units. Pressing this only opens the question; ConfirmBuy is bound to the
                // dialog's own button.
                var buy = UiKit.Button(p, $"BuyCar{n}Button", "BUY CAR", BottomRight, new(-36, -128), new(340, 72), menu.AskToBuy, UiIcon.Cart, fontSize: 30f);
                buy.Color = UiKit.Gold;
                buy.GradientBottom = UiKit.Accent;
                purchase[n - 2] = buy.Owner;
            }
        }
        var hint = UiKit.Root(root, "progress_6");
        UiKit.Label(hint, "Hint", "Use the arrows to browse the cars", Bottom, new(0, -300), new(600, 30), 22f, UiKit.Muted);
        // The sixth slot is the browsing hint and not a car, which is why progress has one more
        // entry than there are cars.
        progress[5] = hint;
        (menu.progress_1, menu.progress_2, menu.progress_3, menu.progress_4, menu.progress_5, menu.progress_6) =
            (progress[0], progress[1], progress[2], progress[3], progress[4], progress[5]);
        (menu.purchase1, menu.purchase2, menu.purchase3, menu.purchase4) = (purchase[0], purchase[1], purchase[2], purchase[3]);

        // The buy button asks first: coins are spent only on a second, deliberate press.
        var ask = UiKit.Root(root, "BuyConfirm", active: false);
        var askCard = Dialog(ask, new(620, 330), "BUY THIS CAR?", UiIcon.Cart);
        menu.buyConfirmText = UiKit.Label(askCard, "Question", "", Top, new(0, 130), new(560, 80), 26f, UiKit.Muted);
        var yes = UiKit.Button(askCard, "ConfirmBuyButton", "BUY", Bottom, new(-110, -36), new(200, 66), menu.ConfirmBuy, UiIcon.Coin);
        UiKit.Button(askCard, "CancelBuyButton", "CANCEL", Bottom, new(110, -36), new(200, 66), menu.CancelBuy, UiIcon.Cross, UiKit.Style.Secondary);
        menu.buyConfirm = ask;
        // The question is a child of the showroom, so it disappears with it, yet it is listed as a
        // modal of its own so that focus can move to its buttons.
        focus.Modals.Insert(0, ask);
        focus.Defaults[ask] = yes;

        // Focus starts on the right arrow, so the player can browse straight away; DRIVE takes a
        // deliberate move.
        focus.Defaults[root] = right;
        return root;
    }

    // 7 ------------------------------------------------------------------------------------

    static SceneObject BuildShop(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        var root = UiKit.Root(o, "ShopPanel", active: false);
        menu.ShopPnl = root;
        var card = Dialog(root, new(720, 560), "DEALERSHIP", UiIcon.Cart);
        var list = root.AddComponent<ShopList>();
        // Icons and States gain one entry per pass, so index i in both lists belongs to car i of
        // the catalogue. Skipping a row would put the two out of step with it. Rows are 56 high
        // and 64 apart, which leaves 8 units between them.
        for (int i = 0; i < CarCatalogue.Count; i++)
        {
            var car = CarCatalogue.All[i];
            var row = UiKit.Box(card, $"Row {i + 1}", Top, new(0, 128 + i * 64), new(640, 56), new Rgba(255, 255, 255, 18), 16f, blocks: false).Owner;
            UiKit.Label(row, "Name", car.Name, Left, new(20, 0), new(240, 40), 24f, Rgba.White, bold: true, align: TextAlign.Left);
            UiKit.Label(row, "Tagline", car.Tagline, Left, new(250, 0), new(260, 30), 16f, UiKit.Muted, align: TextAlign.Left);
            list.Icons.Add(UiKit.Icon(row, "Icon", UiIcon.Coin, Right, new(-178, 0), 28, UiKit.Gold));
            list.States.Add(UiKit.Label(row, "State", car.PriceLabel, Right, new(-18, 0), new(150, 36), 22f, Rgba.White, bold: true, align: TextAlign.Right));
        }
        UiKit.Label(card, "Hint", "Buy cars in the garage: press PLAY and browse with the arrows.", Bottom, new(0, -104), new(660, 28), 19f, UiKit.Muted);
        var close = UiKit.Button(card, "ShopBackButton", "CLOSE", Bottom, new(0, -28), new(240, 64), menu.ShopBackBtn, UiIcon.Check);
        focus.Defaults[root] = close;
        return root;
    }

    // 8 ------------------------------------------------------------------------------------

    static SceneObject BuildFreeCoins(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        var root = UiKit.Root(o, "FreeCoinsPanel", active: false);
        menu.FreeCoinsPnl = root;
        var card = Dialog(root, new(680, 380), "FREE COINS", UiIcon.Gift);
        // The 55000 is plain text, not read from the code that grants the coins, so the two have
        // to be changed together.
        UiKit.Label(card, "Body",
            "Your garage fund is topped up to 55000 coins\nevery time you come back to the menu.\nFinish levels and pull off near misses for more.",
            Top, new(0, 128), new(640, 110), 23f, UiKit.Muted);
        // The coins toast is a child of the Messages panel, so closing this panel does not take
        // the toast away with it.
        var ok = UiKit.Button(card, "CoinsBackButton", "GOT IT", Bottom, new(0, -36), new(260, 68), () => { menu.coinsMsgShow(); menu.CoinsBackBtn(); }, UiIcon.Check);
        focus.Defaults[root] = ok;
        return root;
    }

    // 9 ------------------------------------------------------------------------------------

    static SceneObject BuildModes(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        var root = UiKit.Root(o, "ModePanel", active: false);
        UiKit.Scrim_(root, "Shade", new Rgba(8, 12, 24, 150));
        Cmd(menu, root, "BackFromModes", "BACK", "backmodepnl", TopLeft, new(40, 36), new(170, 60), UiIcon.ArrowLeft, UiKit.Style.Secondary);
        UiKit.Label(root, "Title", "CHOOSE A MODE", Top, new(0, 30), new(700, 64), 52f, Rgba.White, bold: true);
        var info = root.AddComponent<ModeCardInfo>();
        info.CarText = UiKit.Label(root, "CarChoice", "", Top, new(0, 96), new(700, 30), 22f, UiKit.Accent, bold: true);

        const float w = 272, h = 236, gap = 22;
        UiButton? first = null;
        for (int i = 0; i < ModeCatalogue.All.Count; i++)
        {
            var m = ModeCatalogue.All[i];
            // The grid is fixed at four cards above three. For i = 5 the row is 1 and the column
            // 1; that row is 3 * 272 + 2 * 22 = 860 wide, so x is -430 + 136 + 294 = 0, the
            // middle, and y is 150 + 258 = 408. An eighth mode would land at x = 588, past the
            // right edge, so these counts must follow the catalogue.
            int row = i < 4 ? 0 : 1;
            int inRow = row == 0 ? 4 : 3;
            int col = row == 0 ? i : i - 4;
            float rowWidth = inRow * w + (inRow - 1) * gap;
            var at = new Vector2(-rowWidth * 0.5f + w * 0.5f + col * (w + gap), 150 + row * (h + gap));
            // The variable m is declared inside the loop, so each card's press sends its own
            // mode's command.
            var card = UiKit.Button(root, $"Mode{m.Mode}Button", "", Top, at, new(w, h), () => menu.MenuSelection(m.Command), style: UiKit.Style.Secondary);
            card.Pivot = new(0.5f, 0);
            card.Color = new Rgba(22, 30, 48, 235);
            card.CornerRadius = 24f;
            first ??= card;
            var badge = UiKit.Box(card.Owner, "Badge", Top, new(0, 20), new(76, 76), UiKit.Accent, 38f, blocks: false);
            badge.Shape = UiShape.Circle;
            badge.GradientBottom = UiKit.AccentDark;
            UiKit.Icon(badge.Owner, "Icon", m.Icon, Centre, Vector2.Zero, 42);
            UiKit.Label(card.Owner, "Title", m.Title, Top, new(0, 106), new(w - 20, 36), 28f, Rgba.White, bold: true);
            UiKit.Label(card.Owner, "Tagline", UiKit.Wrap(m.Tagline, 30), Top, new(0, 144), new(w - 24, 44), 17f, UiKit.Muted);
            // Bars and texts are added in catalogue order, one of each per mode, and ModeCardInfo
            // can match them to modes by index. They start empty, at 0 of the mode's last level.
            info.ProgressBars.Add(UiKit.Bar(card.Owner, "Progress", Bottom, new(-30, -22), new(150, 10), 0f, UiKit.Good));
            info.ProgressTexts.Add(UiKit.Label(card.Owner, "ProgressText", "0 / " + m.LastLevel, Bottom, new(80, -12), new(80, 30), 18f, Rgba.White, bold: true, align: TextAlign.Right));
        }
        focus.Defaults[root] = first!;
        return root;
    }

    // 10 -----------------------------------------------------------------------------------

    static SceneObject BuildPopups(MainMenu menu, SceneObject o, MenuFocus focus)
    {
        var root = UiKit.Root(o, "PopupPanel", active: false);
        menu.PopupPannal = root;
        // One scrim serves the three popups, so Card does not add its own as Dialog does.
        UiKit.Scrim_(root);

        // Builds a full-size holder with a card inside and returns the card, so that callers can
        // add buttons to it. The active flag applies to the holder: PopUp1 starts on, the other
        // two off.
        SceneObject Card(string name, string title, UiIcon icon, string body, bool active)
        {
            var holder = UiKit.Root(root, name, active);
            var card = UiKit.Box(holder, "Card", Centre, Vector2.Zero, new(660, 380), UiKit.Panel, 28f).Owner;
            var badge = UiKit.Box(card, "Badge", Top, new(0, -44), new(88, 88), UiKit.Accent, 44f, blocks: false);
            badge.Shape = UiShape.Circle;
            badge.GradientBottom = UiKit.AccentDark;
            UiKit.Icon(badge.Owner, "Icon", icon, Centre, Vector2.Zero, 48);
            UiKit.Label(card, "Title", title, Top, new(0, 60), new(620, 56), 42f, Rgba.White, bold: true);
            UiKit.Label(card, "Body", body, Top, new(0, 128), new(620, 70), 22f, UiKit.Muted);
            UiKit.Button(card, "Close " + name, "", TopRight, new(-18, 18), new(52, 52), menu.OnCancelPopup, UiIcon.Cross, UiKit.Style.Round);
            return card;
        }

        var one = Card("PopUp1", "ENJOYING STUNTWAY?", UiIcon.Star, "A quick rating helps us build more tracks.", true);
        var rate = Cmd(menu, one, "PopupRateButton", "RATE NOW", "rateus", Bottom, new(-130, -40), new(230, 68), UiIcon.Star);
        UiKit.Button(one, "PopupLaterButton", "NOT NOW", Bottom, new(130, -40), new(230, 68), menu.OnCancelPopup, style: UiKit.Style.Secondary);

        var two = Card("PopUp2", "MORE GAMES", UiIcon.Gift, "Two more of ours, free to try.", false);
        UiKit.Button(two, "PopupPromoOneButton", "CANYON JUMP", Bottom, new(-150, -40), new(270, 68), menu.CrossPromoOne, UiIcon.Flag, UiKit.Style.Secondary, 22f);
        UiKit.Button(two, "PopupPromoTwoButton", "HARBOUR DRIFT", Bottom, new(150, -40), new(270, 68), menu.CrossPromoTwo, UiIcon.Steering, UiKit.Style.Secondary, 22f);

        var three = Card("PopUp3", "MEET THE STUDIO", UiIcon.Trophy, "See what else our small team is building.", false);
        Cmd(menu, three, "PopupStudioButton", "VISIT", "more", Bottom, new(-130, -40), new(230, 68), UiIcon.Share);
        UiKit.Button(three, "PopupCloseButton", "CLOSE", Bottom, new(130, -40), new(230, 68), menu.OnCancelPopup, style: UiKit.Style.Secondary);

        // The menu needs the holders, not the cards. A card's own active state stays on, and
        // showing or hiding a popup is done through its parent.
        menu.PopUp1 = one.Parent;
        menu.PopUp2 = two.Parent;
        menu.PopUp3 = three.Parent;
        focus.Defaults[root] = rate;
        return root;
    }

    // 11 -----------------------------------------------------------------------------------

    static void BuildMessages(MainMenu menu, SceneObject o, SceneObject showroom)
    {
        // This root stays active, and only the toasts inside are switched on and off. It has no
        // entry in MenuFocus because a toast has nothing to press.
        var root = UiKit.Root(o, "Messages");
        var stack = root.AddComponent<MessageStack>();
        stack.TopWhile = showroom;
        // Makes one hidden toast at the stack's base offset, so the MessageStack must exist before
        // the first call. The toasts share that position, and the tint colours both outline and
        // icon to tell good news from a warning.
        SceneObject Toast(string name, string text, UiIcon icon, Rgba tint)
        {
            var box = UiKit.Box(root, name, Bottom, new(0, stack.BaseOffset), new(620, 70), new Rgba(10, 14, 26, 235), 35f, blocks: false);
            box.Outline = 3f;
            box.OutlineColor = tint;
            UiKit.Icon(box.Owner, "Icon", icon, Left, new(22, 0), 40, tint);
            UiKit.Label(box.Owner, "Text", text, Centre, new(26, 0), new(540, 44), 26f, Rgba.White, bold: true);
            box.Owner.SetActive(false);
            return box.Owner;
        }
        menu.coinsMsg = Toast("CoinsMessage", "Garage fund ready: go spend it!", UiIcon.Coin, UiKit.Gold);
        menu.successMsg = Toast("SuccessMessage", "CAR UNLOCKED! It's in your garage", UiIcon.Check, UiKit.Good);
        menu.notEnoughMsg = Toast("NotEnoughMessage", "NOT ENOUGH COINS", UiIcon.Coin, UiKit.Warn);
        menu.noModeMsg = Toast("NoModeMessage", "Choose a mode first", UiIcon.Flag, UiKit.Accent);
    }
}
