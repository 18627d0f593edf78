/*
 * Assembles the traffic mission's on-screen interface in one call and wires it to the race
 * manager. Three canvases are stacked by sort order: driving controls at 5, the HUD at 10 and the
 * pause and result panels at 20, so a panel covers whatever lies below it. References leave by two
 * routes: some go straight into fields of the manager passed in, the rest into the returned Hud
 * object. Buttons are bound to the manager's own methods, so it must exist before the call. Pieces
 * that belong to a later moment, such as the close-call banner, are built here and switched off
 * until needed.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Race;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

public static partial class TrafficScene
{
    /// <summary>
    /// Carries the references that are not stored on the race manager. Its fields start as null
    /// despite their non-null types, and BuildHud fills them all before it returns.
    /// </summary>
    internal sealed class Hud
    {
        public MobileControls Controls = null!;
        public UiText HitsText = null!;
        public SceneObject CloseCallBanner = null!;
        public SceneObject CompleteText = null!;
        public UiSlider DistanceBar = null!;
        public SceneObject DistanceBox = null!;
    }

    /// <summary>
    /// Anchors are fractions of the parent with y counted from the top, so (1, 0) is the top right
    /// corner. Offsets from a right-hand anchor are therefore negative in x, as in new(-24, 24),
    /// while a positive y moves a widget down.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), TopCentre = new(0.5f, 0), Centre = new(0.5f, 0.5f);
    /// <summary>
    /// Alpha 170 of 255 leaves the road visible through the HUD boxes at about a third.
    /// </summary>
    static readonly Rgba Pill = new(10, 14, 24, 170);

    internal static Hud BuildHud(GameManagerRace gm)
    {
        var hud = new Hud();

        // ---- driving controls (the canvas the controller hides at the finish) ---------------------
        var controls = DrivingPanel.Build(null, "DynCanvas", sortOrder: 5);
        // The manager gets the canvas as well as the controls object, because the whole driving
        // layer is switched through it separately from the HUD canvas.
        gm._DynCanvas = controls.GetComponent<Canvas>();
        gm.obj = controls;
        gm.nos1 = controls.TouchGas;
        gm.nos2 = controls.WheelGas;
        // Any saved value other than 0 selects the steering wheel; 0 selects the touch screen.
        controls.controlType = Saved.Get(SavedKeys.Control) != 0 ? ControlType.SteeringWheel : ControlType.TouchScreen;
        hud.Controls = controls;

        // ---- HUD ---------------------------------------------------------------------------------
        var hudObj = new SceneObject("HUD");
        hudObj.AddComponent(new Canvas { SortOrder = 10 });
        var buttons = UiKit.Root(hudObj, "GamePlayButtons");
        GoalCard.Build(hudObj);
        UiKit.Button(buttons, "PauseButton", "", TopLeft, new(24, 24), new(68, 68), gm.Pause, UiIcon.Pause, UiKit.Style.Round);

        var hits = UiKit.Box(buttons, "HitsLeft", TopLeft, new(106, 30), new(230, 56), Pill, 28f, blocks: false);
        UiKit.Icon(hits.Owner, "Shield", UiIcon.Heart, new(0, 0.5f), new(14, 0), 36, UiKit.Warn);
        UiKit.Label(hits.Owner, "HitsWord", "HITS LEFT", new(0, 0.5f), new(58, 0), new(120, 40), 20f, UiKit.Muted, bold: true, align: TextAlign.Left);
        // The starting figure is read from the same constant the hit rules use, so a new allowance
        // shows here without an edit. Invariant culture keeps the digits independent of the
        // device's language.
        hud.HitsText = UiKit.Label(hits.Owner, "collsiontext", PlayerTrigers.HitsAllowed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new(1, 0.5f), new(-20, 0), new(50, 46), 34f, Rgba.White, bold: true, align: TextAlign.Right);

        // The distance bar (distance missions): the car's way from the start to the finish.
        var distance = UiKit.Box(buttons, "DistanceBar", TopCentre, new(0, 26), new(470, 58), Pill, 29f, blocks: false);
        UiKit.Icon(distance.Owner, "Car", UiIcon.Steering, new(0, 0.5f), new(12, 0), 30, UiKit.Muted);
        // The slider is 360 wide in a box of 470, which leaves 55 at each end for the 30-wide
        // icons. Widening it past about 380 would run it into them.
        var slider = distance.Owner.CreateChild("Slider").AddComponent<UiSlider>().At<UiSlider>(new(0.5f, 0.5f), new(0, 0), new(360, 14));
        slider.FillColor = UiKit.Accent;
        slider.ShowHandle = true;
        UiKit.Icon(distance.Owner, "Flag", UiIcon.Flag, new(1, 0.5f), new(-12, 0), 30, UiKit.Gold);
        // This component must sit on the box itself, not on the slider: TrafficLevel looks it up
        // on DistanceBox to set the distance that counts as a full bar.
        distance.Owner.AddComponent(new PlayermapRacing { player = slider });
        hud.DistanceBar = slider;
        hud.DistanceBox = distance.Owner;

        // The close-call counter (overtaking missions): what is still needed.
        var counter = UiKit.Box(buttons, "closecal", TopCentre, new(0, 96), new(300, 56), Pill, 28f, blocks: false);
        counter.Outline = 2f;
        counter.OutlineColor = UiKit.Gold.WithAlpha((byte)150);
        UiKit.Label(counter.Owner, "Word", "CLOSE CALLS", new(0, 0.5f), new(22, 0), new(180, 40), 22f, UiKit.Gold, bold: true, align: TextAlign.Left);
        gm.Closecalltext = UiKit.Label(counter.Owner, "Closecalltext", "50", new(1, 0.5f), new(-22, 0), new(80, 46), 36f, Rgba.White, bold: true, align: TextAlign.Right);
        // Hidden by default, as not every mission counts close calls; the manager keeps the box
        // and its label so that it can show and update them.
        counter.Owner.SetActive(false);
        gm.closecal = counter.Owner;

        var coins = UiKit.CoinPill(buttons, "CoinsPill", TopRight, new(-24, 24), "CoinsText");
        // The coin label's parent is the pill, and the counter is attached there. The label must
        // therefore have a parent, or this line fails.
        coins.Owner.Parent!.AddComponent(new CoinCounter { Text = coins });
        UiKit.Button(buttons, "ControlSwitch", "", TopRight, new(-24, 90), new(60, 60), gm.ChangeControl, UiIcon.Steering, UiKit.Style.Round);

        var banner = UiKit.Box(hudObj, "Closecall", Centre, new(0, -110), new(520, 84), new Rgba(10, 14, 24, 210), 42f, blocks: false);
        banner.Outline = 3f;
        banner.OutlineColor = UiKit.Gold;
        UiKit.Label(banner.Owner, "Text", "CLOSE CALL!", Centre, new(-60, 0), new(340, 70), 44f, UiKit.Gold, bold: true);
        // The reward text is put together once, here, so it shows the constant's value and does
        // not follow a reward that varies during play.
        UiKit.Label(banner.Owner, "Coins", "+" + PlayerTrigers.CloseCallCoins, Centre, new(170, 0), new(140, 60), 34f, Rgba.White, bold: true);
        banner.Owner.SetActive(false);
        hud.CloseCallBanner = banner.Owner;

        var comp = UiKit.Label(hudObj, "CompleteText", "MISSION COMPLETE!", Centre, new(0, -60), new(1000, 110), 80f, UiKit.Gold, bold: true);
        comp.Owner.SetActive(false);
        hud.CompleteText = comp.Owner;

        // ---- objective card: the mission in words, shown at the first frame ----------------------
        var objective = UiKit.Box(hudObj, "ObjectivePannal", Centre, new(0, 150), new(760, 150), UiKit.Panel, 26f, blocks: false);
        objective.Outline = 2f;
        objective.OutlineColor = UiKit.Accent.WithAlpha((byte)160);
        UiKit.Label(objective.Owner, "Title", "MISSION", TopCentre, new(0, 14), new(700, 36), 26f, UiKit.Accent, bold: true);
        var mission = UiKit.Label(objective.Owner, "DlgBar_Text", "", TopCentre, new(0, 56), new(720, 44), 27f, Rgba.White, bold: true);
        // The label starts empty and is handed to the typing component, which owns its text from
        // then on.
        objective.Owner.AddComponent(new TypingText { DlgBar_Text = mission });
        objective.Owner.AddComponent<ObjectiveCard>();
        // This sentence is fixed text, while the counter above reads HitsAllowed, so the two have
        // to be kept in step by hand.
        UiKit.Label(objective.Owner, "Hint", "Five hits are allowed, the sixth wrecks the car.", TopCentre, new(0, 106), new(720, 30), 20f, UiKit.Muted);
        objective.Owner.SetActive(false);
        gm.ObjectivePannal = objective.Owner;

        // ---- panels ------------------------------------------------------------------------------
        var panelsObj = new SceneObject("Panels");
        panelsObj.AddComponent(new Canvas { SortOrder = 20 });
        // Panel returns the panel to switch on and off, and through the out parameter the inner
        // box that its buttons are placed in.
        gm.pausePanel = GameplayScene.Panel(panelsObj, "PausePanel", "PAUSED", null, out var pauseBox);
        var resume = UiKit.Button(pauseBox, "ResumeButton", "RESUME", Centre, new(0, -30), new(300, 64), gm.Resume, UiIcon.Play);
        // Pairs the panel with the button that takes focus, for play without a pointer. Resume is
        // the choice here, and Restart on the fail panel.
        PanelFocus.Add(gm.pausePanel, resume);
        UiKit.Button(pauseBox, "RestartButton", "RESTART", Centre, new(-90, 56), new(170, 58), gm.Restart, UiIcon.Restart, UiKit.Style.Secondary, 22f);
        UiKit.Button(pauseBox, "HomeButton", "HOME", Centre, new(90, 56), new(170, 58), gm.Menu, UiIcon.Home, UiKit.Style.Secondary, 22f);
        PhotoMode.AddPauseButton(pauseBox);

        gm.levelFailPanel = GameplayScene.Panel(panelsObj, "LevelFailPanel", "MISSION FAILED", UiKit.Warn, out var failBox);
        // Starts with the crash reason; the manager holds the label so another reason can replace
        // it before the panel is shown.
        gm.FailReasonText = UiKit.Label(failBox, "FailReason", GameManagerRace.CrashReason, Centre, new(0, -40), new(480, 44), 30f, Rgba.White, bold: true);
        var retry = UiKit.Button(failBox, "RestartButton", "RESTART", Centre, new(-90, 60), new(170, 58), gm.Restart, UiIcon.Restart, UiKit.Style.Secondary, 22f);
        PanelFocus.Add(gm.levelFailPanel, retry);
        UiKit.Button(failBox, "HomeButton", "HOME", Centre, new(90, 60), new(170, 58), gm.Menu, UiIcon.Home, UiKit.Style.Secondary, 22f);

        gm.levelCompletePanel = GameplayScene.Panel(panelsObj, "LevelCompletePanel", "MISSION COMPLETE", UiKit.Good, out var compBox);
        // Both labels are created while the initializer runs, before AddComponent is called, so
        // the component already has them when it is attached.
        compBox.AddComponent(new MissionStats
        {
            CloseCallsText = UiKit.Label(compBox, "CloseCallsMade", "", Centre, new(0, -70), new(480, 36), 26f, UiKit.Gold, bold: true),
            HitsText = UiKit.Label(compBox, "HitsTaken", "", Centre, new(0, -34), new(480, 32), 22f, UiKit.Muted, bold: true),
        });
        UiKit.Button(compBox, "NextButton", "NEXT", Centre, new(0, 30), new(300, 66), gm.Next, UiIcon.Next);
        UiKit.Button(compBox, "RestartButton", "RESTART", Centre, new(-90, 110), new(170, 58), gm.Restart, UiIcon.Restart, UiKit.Style.Secondary, 22f);
        UiKit.Button(compBox, "HomeButton", "HOME", Centre, new(90, 110), new(170, 58), gm.Menu, UiIcon.Home, UiKit.Style.Secondary, 22f);
        // Takes in the HUD object but not the panels, whose buttons must stay reachable through
        // PanelFocus. It comes last, when the HUD tree is complete.
        HudFocus.PointerOnly(hudObj);
        return hud;
    }
}
