/*
 * Builds a level's whole on-screen interface in code and hands its pieces to the objects that
 * drive it. BuildHud makes four layers with rising sort orders: driving controls (5), HUD (10),
 * panels (20) and loading overlay (30). It stores some references on the GamePlay it is given, as
 * side effects, and the rest on the Hud it returns. WirePlayer then copies Hud references onto the
 * player script, so it has to run after BuildHud. Hint, Message and Panel are small factories for
 * repeated shapes; the last two return their objects hidden, ready to be activated by whoever
 * holds the reference.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Scenes;

public static partial class GameplayScene
{
    /// <summary>The HUD pieces other parts of the scene are wired to.</summary>
    internal sealed class Hud
    {
        /// <summary>
        /// The null! initialisers only quiet the compiler: these fields hold null until BuildHud
        /// assigns them, so a Hud created any other way is not usable by WirePlayer.
        /// </summary>
        public SceneObject GamePlayButtons = null!;
        /// <summary>
        /// Stays null, together with TimerText, when the mode's catalogue entry has no timer, so
        /// readers need a null check.
        /// </summary>
        public SceneObject? TimerObject;
        public UiText? TimerText;
        public UiText Caption = null!;
        public MobileControls Controls = null!;
        /// <summary>
        /// Whichever brake button matches the control layout saved when the HUD was built.
        /// </summary>
        public ControlButton Brake = null!;
        public SceneObject CheckpointMessage = null!;
        public SceneObject Heart1 = null!, Heart2 = null!, Heart3 = null!;
        public SceneObject Arrow1 = null!, Arrow2 = null!;
        public SceneObject LevelCompText = null!;
        public SceneObject LifeLostMessage = null!;
        public SceneObject LifeLostCoins = null!;
        public SceneObject RestartMessage = null!;
        public SceneObject Diamond1 = null!, Diamond2 = null!, Diamond3 = null!;
        public UiText DiamondText = null!;

        /// <summary>
        /// Expects a Hud filled by BuildHud and a player already attached to an owner, because the
        /// audio sources are added to that owner. Run it once per player: each call adds four more
        /// sources.
        /// </summary>
        public void WirePlayer(PlayerScript p, SceneObject camera)
        {
            p.LifeHeart1 = Heart1;
            p.LifeHeart2 = Heart2;
            p.LifeHeart3 = Heart3;
            p.diamond = Diamond1;
            p.diamond2 = Diamond2;
            p.diomand3 = Diamond3;
            p.BreakBtn = Brake;
            p.Coins = DiamondText;
            p.mainCam = camera;
            p.arrow1 = Arrow1;
            p.arrow2 = Arrow2;
            p.GamePlayButtons = GamePlayButtons;
            p.LEVELCompText = LevelCompText;
            p.LifeLostMsg = LifeLostMessage;
            p.LifeLostCoinsLine = LifeLostCoins;
            p.RestartMsg = RestartMessage;
            // Crash and explosion share one clip but get separate sources, so playing or stopping
            // one does not act on the other.
            p.crashSound = p.Owner.AddComponent(new AudioSource { Clip = ClipSynth.Crash });
            p.coinSound = p.Owner.AddComponent(new AudioSource { Clip = ClipSynth.Coin });
            p.explosionSound = p.Owner.AddComponent(new AudioSource { Clip = ClipSynth.Crash });
            p.LevelcompSound = p.Owner.AddComponent(new AudioSource { Clip = ClipSynth.Fanfare });
        }
    }

    /// <summary>
    /// Anchors are fractions of the parent, with x running left to right and y top to bottom, so
    /// (0.5, 1) is bottom centre. Offsets follow the same directions: a negative x moves in from
    /// the right edge and a negative y moves up.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), TopCentre = new(0.5f, 0), Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Needs a live gp, since its fields are filled here and its methods become the button
    /// handlers. The mode only decides whether a timer is built.
    /// </summary>
    internal static Hud BuildHud(GamePlay gp, int mode)
    {
        var hud = new Hud();

        // ---- driving controls (the canvas the controller hides at the finish) ---------------------
        var controls = DrivingPanel.Build(null, "DynCanvas", sortOrder: 5);
        gp._DynCanvas = controls.GetComponent<Canvas>();
        hud.Controls = controls;
        gp.obj = controls;
        gp.nos1 = controls.TouchGas;
        gp.nos2 = controls.WheelGas;
        // The layout follows the saved choice at every level start, so it always agrees with the switch buttons.
        bool wheel = Saved.Get(SavedKeys.Control) != 0;
        // A saved value of 0 selects touch controls and anything else selects the wheel.
        controls.controlType = wheel ? ControlType.SteeringWheel : ControlType.TouchScreen;
        // Wheel layout takes BrakeButton; touch layout takes TouchBrake and falls back to
        // BrakeButton if that is null. The gas buttons need no such choice, as both were handed to
        // gp above.
        hud.Brake = (wheel ? controls.BrakeButton : controls.TouchBrake ?? controls.BrakeButton)!;

        // ---- HUD ---------------------------------------------------------------------------------
        var hudObj = new SceneObject("HUD");
        hudObj.AddComponent(new Canvas { SortOrder = 10 });
        // Children of this root disappear together when it is deactivated. Messages are parented
        // to hudObj instead, so they can still be shown while the buttons are hidden.
        var buttons = UiKit.Root(hudObj, "GamePlayButtons");
        hud.GamePlayButtons = buttons;

        UiKit.Button(buttons, "PauseButton", "", TopLeft, new(24, 24), new(68, 68), gp.Pause, UiIcon.Pause, UiKit.Style.Round);
        var hearts = UiKit.Box(buttons, "Hearts", TopLeft, new(106, 30), new(176, 56), new Rgba(10, 14, 24, 170), 28f, blocks: false);
        hud.Heart1 = UiKit.Icon(hearts.Owner, "LifeHeart1", UiIcon.Heart, new(0, 0.5f), new(14, 0), 42, UiKit.Warn).Owner;
        hud.Heart2 = UiKit.Icon(hearts.Owner, "LifeHeart2", UiIcon.Heart, new(0.5f, 0.5f), new(0, 0), 42, UiKit.Warn).Owner;
        hud.Heart3 = UiKit.Icon(hearts.Owner, "LifeHeart3", UiIcon.Heart, new(1, 0.5f), new(-14, 0), 42, UiKit.Warn).Owner;
        // Under the hearts, so it reads as the heart that just went.
        var lifeLost = UiKit.Box(hudObj, "LifeLostMsg", TopLeft, new(106, 94), new(176, 48), new Rgba(10, 14, 24, 200), 24f, blocks: false);
        UiKit.Label(lifeLost.Owner, "Text", "-1 life", Centre, Vector2.Zero, new(170, 44), 30f, UiKit.Warn, bold: true);
        // What the continue took, right under the heart it goes with.
        var lostCoins = UiKit.Box(lifeLost.Owner, "LifeLostCoins", new(0.5f, 1), new(0, 26), new(176, 40), new Rgba(10, 14, 24, 200), 20f, blocks: false);
        UiKit.Label(lostCoins.Owner, "Text", $"-{GamePlay.ContinueCost} coins", Centre, Vector2.Zero, new(170, 36), 26f, UiKit.Gold, bold: true);
        // Hidden separately from its parent, so activating the life-lost box alone does not reveal
        // the coin cost; that line has to be activated as well.
        lostCoins.Owner.SetActive(false);
        hud.LifeLostCoins = lostCoins.Owner;
        lifeLost.Owner.SetActive(false);
        hud.LifeLostMessage = lifeLost.Owner;

        var caption = UiKit.Box(buttons, "LevelCaption", TopCentre, new(0, 22), new(220, 60), new Rgba(10, 14, 24, 170), 30f, blocks: false);
        UiKit.Label(caption.Owner, "LevelWord", "LEVEL", new(0, 0.5f), new(26, 0), new(100, 44), 26f, UiKit.Muted, bold: true, align: TextAlign.Left);
        hud.Caption = UiKit.Label(caption.Owner, "Levelno", "1", new(1, 0.5f), new(-30, 0), new(80, 50), 38f, Rgba.White, bold: true, align: TextAlign.Right);

        // The mode must exist in the catalogue: a null entry would throw here.
        if (ModeCatalogue.ForMode(mode)!.HasTimer)
        {
            var timerBox = UiKit.Box(buttons, "Timer", TopCentre, new(0, 92), new(170, 54), new Rgba(10, 14, 24, 170), 27f, blocks: false);
            UiKit.Icon(timerBox.Owner, "Clock", UiIcon.Clock, new(0, 0.5f), new(16, 0), 34, UiKit.Accent);
            hud.TimerText = UiKit.Label(timerBox.Owner, "LevelTime", "150", new(1, 0.5f), new(-22, 0), new(100, 46), 34f, Rgba.White, bold: true, align: TextAlign.Right);
            timerBox.Owner.AddComponent(new TimerTest { levelTime = hud.TimerText });
            // Only the box is hidden, so activating hud.TimerObject brings back the clock and the
            // label together.
            timerBox.Owner.SetActive(false);
            hud.TimerObject = timerBox.Owner;
        }

        var coins = UiKit.CoinPill(buttons, "CoinsPill", TopRight, new(-24, 24), "CoinsText");
        // CoinPill returns the text, not the pill, so the counter is attached one level up, on the
        // label's parent.
        coins.Owner.Parent!.AddComponent(new CoinCounter { Text = coins });
        var diamondPill = UiKit.Box(buttons, "DiamondsPill", TopRight, new(-24, 86), new(220, 52), new Rgba(10, 14, 24, 200), 26f, blocks: false);
        diamondPill.Outline = 2f;
        diamondPill.OutlineColor = Rgba.Hex(0x34E4F2).WithAlpha((byte)140);
        UiKit.Icon(diamondPill.Owner, "Diamond", UiIcon.Diamond, new(0, 0.5f), new(12, 0), 34, Rgba.Hex(0x34E4F2));
        hud.DiamondText = UiKit.Label(diamondPill.Owner, "DiamondsText", "0", new(1, 0.5f), new(-18, 0), new(160, 44), 28f, Rgba.White, bold: true, align: TextAlign.Right);
        // The pops continue leftwards from the pill: its far edge is 24 + 220 = 244 from the
        // right, the first icon starts at 250, and steps of 40 leave 4 between icons 36 wide.
        hud.Diamond1 = UiKit.Icon(buttons, "DiamondPop1", UiIcon.Diamond, TopRight, new(-250, 92), 36, UiKit.Gold).Owner;
        hud.Diamond2 = UiKit.Icon(buttons, "DiamondPop2", UiIcon.Diamond, TopRight, new(-290, 92), 36, UiKit.Gold).Owner;
        hud.Diamond3 = UiKit.Icon(buttons, "DiamondPop3", UiIcon.Diamond, TopRight, new(-330, 92), 36, UiKit.Gold).Owner;
        foreach (var d in new[] { hud.Diamond1, hud.Diamond2, hud.Diamond3 }) d.SetActive(false);

        hud.Arrow1 = Hint(buttons, "Arrow1", UiIcon.ArrowUp, "KEEP GOING", UiKit.Muted);
        hud.Arrow2 = Hint(buttons, "Arrow2", UiIcon.Flag, "FINISH AHEAD", UiKit.Gold);
        // Both hints occupy the same spot at the bottom, so one starts hidden; code that shows
        // Arrow2 should hide Arrow1.
        hud.Arrow2.SetActive(false);

        // This button and the next share one position and one handler. Both are built active, and
        // gp receives both owners, so which one is visible is not settled in this method.
        var steer = UiKit.Button(buttons, "SteerBtn", "", TopRight, new(-24, 152), new(60, 60), gp.ChangeControl, UiIcon.Steering, UiKit.Style.Round);
        var touch = UiKit.Button(buttons, "TouchBtn", "", TopRight, new(-24, 152), new(60, 60), gp.ChangeControl, UiIcon.Pedal, UiKit.Style.Round);
        gp.SteerBtn = steer.Owner;
        gp.TouchBtn = touch.Owner;

        hud.CheckpointMessage = Message(hudObj, "CheckpointMsg", "CHECKPOINT!", Rgba.Hex(0x34E4F2), -150);
        gp.waitMsg = Message(hudObj, "WaitMsg", "LIFE LOST - BACK ON TRACK", UiKit.Warn, -150);
        // At 230 below centre and 70 tall, this spans 195 to 265, just clearing a panel box, whose
        // lower edge is at 380 / 2 = 190. The cost is formatted into the text once, when the HUD
        // is built.
        gp.myMsg = Message(hudObj, "NoCoinsMsg", $"YOU NEED {GamePlay.ContinueCost} COINS TO CONTINUE", UiKit.Warn, 230);
        gp.msg2 = Message(hudObj, "NoCheckpointMsg", "NO CHECKPOINT REACHED YET", UiKit.Warn, 230);
        // Built by hand because Message holds a single line; the two labels sit 20 above and 22
        // below the centre.
        var restart = UiKit.Box(hudObj, "RestartMsg", Centre, new(0, -150), new(900, 100), new Rgba(10, 14, 24, 210), 30f, blocks: false);
        UiKit.Label(restart.Owner, "Text", "BACK TO THE START", Centre, new(0, -20), new(880, 44), 36f, UiKit.Warn, bold: true);
        UiKit.Label(restart.Owner, "Why", $"A checkpoint continue costs {GamePlay.ContinueCost} coins, and you have fewer", Centre, new(0, 22), new(880, 36), 26f, Rgba.White);
        restart.Owner.SetActive(false);
        hud.RestartMessage = restart.Owner;
        var comp = UiKit.Label(hudObj, "LEVELCompText", "LEVEL COMPLETE!", Centre, new(0, -60), new(900, 110), 84f, UiKit.Gold, bold: true);
        comp.Owner.SetActive(false);
        hud.LevelCompText = comp.Owner;
        GoalCard.Build(hudObj);

        // ---- panels ------------------------------------------------------------------------------
        var panelsObj = new SceneObject("Panels");
        panelsObj.AddComponent(new Canvas { SortOrder = 20 });
        // Panel returns the full-screen root, which gp shows and hides, while content goes into
        // the box from the out parameter.
        gp.pausePanel = Panel(panelsObj, "PausePanel", "PAUSED", null, out var pauseBox);
        var resume = UiKit.Button(pauseBox, "ResumeButton", "RESUME", Centre, new(0, -40), new(300, 64), gp.Resume, UiIcon.Play);
        PanelFocus.Add(gp.pausePanel, resume);
        UiKit.Button(pauseBox, "RestartButton", "RESTART", Centre, new(-90, 40), new(170, 58), gp.Restart, UiIcon.Restart, UiKit.Style.Secondary, 22f);
        UiKit.Button(pauseBox, "HomeButton", "HOME", Centre, new(90, 40), new(170, 58), gp.Menu, UiIcon.Home, UiKit.Style.Secondary, 22f);
        UiKit.Button(pauseBox, "MoreGames1", "MORE GAMES", Centre, new(-90, 112), new(170, 46), gp.CrossPromoThree, UiIcon.Gift, UiKit.Style.Secondary, 18f);
        UiKit.Button(pauseBox, "MoreGames2", "MORE GAMES", Centre, new(90, 112), new(170, 46), gp.CrossPromoFour, UiIcon.Gift, UiKit.Style.Secondary, 18f);
        PhotoMode.AddPauseButton(pauseBox);

        gp.levelFailPanel = Panel(panelsObj, "LevelFailPanel", "LEVEL FAILED", UiKit.Warn, out var failBox);
        var reason = UiKit.Label(failBox, "FailReason", "", Centre, new(0, -98), new(480, 34), 26f, UiKit.Muted, bold: true);
        // The reason label starts empty and is passed to this component, which has to supply the
        // text.
        failBox.AddComponent(new FailReasonLine { Text = reason });
        var failCoins = UiKit.CoinPill(failBox, "FailCoins", Centre, new(0, -48), "FailCoinsText");
        failCoins.Owner.Parent!.AddComponent(new CoinCounter { Text = failCoins });
        var cont = UiKit.Button(failBox, "ContinueButton", $"CONTINUE  ({GamePlay.ContinueCost})", Centre, new(0, 24), new(320, 64), gp.SetPositionsOfPlayer, UiIcon.Coin);
        PanelFocus.Add(gp.levelFailPanel, cont);
        UiKit.Button(failBox, "RestartButton", "RESTART", Centre, new(-90, 104), new(170, 58), gp.Restart, UiIcon.Restart, UiKit.Style.Secondary, 22f);
        UiKit.Button(failBox, "HomeButton", "HOME", Centre, new(90, 104), new(170, 58), gp.Menu, UiIcon.Home, UiKit.Style.Secondary, 22f);

        gp.levelCompletePanel = Panel(panelsObj, "LevelCompletePanel", "LEVEL COMPLETE", UiKit.Good, out var compBox);
        var next = UiKit.Button(compBox, "NextButton", "NEXT", Centre, new(0, -30), new(300, 66), gp.Next, UiIcon.Next);
        PanelFocus.Add(gp.levelCompletePanel, next);
        UiKit.Button(compBox, "RestartButton", "RESTART", Centre, new(-90, 50), new(170, 58), gp.Restart, UiIcon.Restart, UiKit.Style.Secondary, 22f);
        UiKit.Button(compBox, "HomeButton", "HOME", Centre, new(90, 50), new(170, 58), gp.Menu, UiIcon.Home, UiKit.Style.Secondary, 22f);
        // Keeps the button itself, unlike SteerBtn and TouchBtn, which keep the owner object.
        gp.watchvideo = UiKit.Button(compBox, "WatchVideoButton", "BONUS VIDEO", Centre, new(0, 120), new(230, 46), gp.callRewards, UiIcon.Play, UiKit.Style.Secondary, 18f);

        gp.ratePanel = Panel(panelsObj, "RatePanel", "ENJOYING THE RIDE?", null, out var rateBox);
        UiKit.Button(rateBox, "RateButton", "RATE", Centre, new(-80, 20), new(150, 58), gp.RateUs, UiIcon.Star);
        // LATER runs closeFailPanel, so a change to that handler also affects this rate panel.
        UiKit.Button(rateBox, "LaterButton", "LATER", Centre, new(80, 20), new(150, 58), gp.closeFailPanel, UiIcon.Cross, UiKit.Style.Secondary);

        // ---- loading overlay, shown by the progression -------------------------------------------------
        var loadingObj = new SceneObject("LoadingCanvas");
        loadingObj.AddComponent(new Canvas { SortOrder = 30 });
        // Alpha 255 makes the backdrop fully opaque, hiding the layers beneath it.
        UiKit.Scrim_(loadingObj, "Backdrop", new Rgba(8, 12, 22, 255));
        UiKit.Label(loadingObj, "LoadingText", "LOADING...", Centre, new(0, -20), new(600, 80), 54f, Rgba.White, bold: true);
        UiKit.Bar(loadingObj, "LoadingBar", Centre, new(0, 50), new(420, 18), 0.6f);
        loadingObj.SetActive(false);
        gp.LoadingCanvas = loadingObj;
        var loadingCam = new SceneObject("Loadingcam");
        // Clears to the same colour as the backdrop, so the two blend without a visible edge.
        loadingCam.AddComponent(new Camera { Depth = 10f, Clear = CameraClear.Color, BackgroundColor = new Rgba(8, 12, 22) });
        loadingCam.SetActive(false);
        gp.Loadingcam = loadingCam;

        // Runs after all HUD children exist and receives only hudObj; the panels and loading
        // overlay are separate roots and are not passed.
        HudFocus.PointerOnly(hudObj);
        return hud;
    }

    /// <summary>
    /// Returns the hint visible, so the caller hides it if needed. The text is shifted right by 18
    /// to clear the icon: the icon covers 14 to 44 of the 260 width, and the text area runs from 48
    /// to 248.
    /// </summary>
    static SceneObject Hint(SceneObject parent, string name, UiIcon icon, string text, Rgba colour)
    {
        var box = UiKit.Box(parent, name, new(0.5f, 1), new(0, -24), new(260, 46), new Rgba(10, 14, 24, 150), 23f, blocks: false);
        UiKit.Icon(box.Owner, "Icon", icon, new(0, 0.5f), new(14, 0), 30, colour);
        UiKit.Label(box.Owner, "Text", text, new(0.5f, 0.5f), new(18, 0), new(200, 40), 22f, colour, bold: true);
        return box.Owner;
    }

    /// <summary>
    /// Here y is measured from the screen centre, negative being higher. Two messages given the
    /// same y overlap if both are active, as the checkpoint and wait messages would.
    /// </summary>
    static SceneObject Message(SceneObject parent, string name, string text, Rgba colour, float y)
    {
        var box = UiKit.Box(parent, name, Centre, new(0, y), new(720, 70), new Rgba(10, 14, 24, 200), 35f, blocks: false);
        UiKit.Label(box.Owner, "Text", text, Centre, Vector2.Zero, new(700, 60), 36f, colour, bold: true);
        box.Owner.SetActive(false);
        return box.Owner;
    }

    /// <summary>A full-screen scrim that swallows clicks, with a titled box; returns the root, the box in <paramref name="box"/>.</summary>
    internal static SceneObject Panel(SceneObject canvas, string name, string title, Rgba? titleColour, out SceneObject box)
    {
        var root = UiKit.Root(canvas, name);
        // Added before the box so that the box and its buttons come later in the hierarchy and lie
        // over the click-swallowing scrim.
        UiKit.Scrim_(root);
        box = UiKit.Box(root, "Box", Centre, Vector2.Zero, new(520, 380)).Owner;
        // A null title colour means white.
        UiKit.Label(box, "Title", title, TopCentre, new(0, 26), new(480, 60), 44f, titleColour ?? Rgba.White, bold: true);
        // Hidden before the caller adds its buttons, so the panel is filled while inactive and
        // appears only once its root is activated.
        root.SetActive(false);
        return root;
    }
}
