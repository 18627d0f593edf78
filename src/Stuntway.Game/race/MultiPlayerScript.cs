using System.Collections;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Game.Race;

/// <summary>
/// What both race intros do: on enable, hide the controls and start the 14.8 s intro; the skip
/// starts everything at once; once the class's race-completion flag is raised, the rivals' drivers
/// go off in the next frame. The intro opens an attempt: after a continue it is skipped at the first frame.
/// </summary>
public abstract class RaceIntroScript : Behaviour
{
    Routine? _intro;

    /// <summary>The class's own race-completion flag.</summary>
    protected abstract bool Decided { get; set; }

    protected abstract RaceIntro Parts { get; }

    protected override void OnEnabled()
    {
        Decided = false;
        _intro = StartRoutine(AnimCameras());
        var controls = Parts.Controls;
        if (controls != null) controls.Enabled = false;
    }

    /// <summary>The "GO!" of the moment the race starts; a continue carries the race on without one.</summary>
    public RaceGo? GoFlash;

    protected override void OnStart()
    {
        if (GamePlay.Continuing) Start(go: false);
    }

    public IEnumerator AnimCameras()
    {
        var timeline = Parts.Timeline();
        while (timeline.MoveNext()) yield return timeline.Current;
        GoFlash?.Show();
    }

    public void SkipBtn() => Start(go: true);

    void Start(bool go)
    {
        bool started = Parts.Controls is { Enabled: true };
        Parts.Skip();
        StopRoutine(_intro);
        if (go && !started) GoFlash?.Show();
    }

    protected override void OnFrame()
    {
        if (!Decided) return;
        RaceIntro.Drivers(false, Parts.Rivals);
        Decided = false;
    }
}

/// <summary>
/// Race intro against one computer car: for 14.8 s of game time the intro camera flies the course,
/// the countdown shows, the driving controls are hidden and the rival waits without its driver;
/// then everything starts. A skip button starts it all at once. Once the player has finished, the
/// rival's driver is switched off.
/// </summary>
public partial class MultiPlayerScript : RaceIntroScript
{
    public AudioSource? Sound_GP;
    public SceneObject? Enemy1;
    public SceneObject? Counting;
    public Canvas? _dynCanvas;
    public Camera? _dynCamera;

    /// <summary>Game seconds until the driving camera comes on, and until the race starts.</summary>
    public const float CameraAt = 13.5f, IntroSeconds = 14.8f;

    protected override bool Decided { get => Completcheck; set => Completcheck = value; }

    // Filled on each use, so the parts follow the fields and reading them allocates nothing.
    readonly SceneObject?[] _rivals = new SceneObject?[1];

    protected override RaceIntro Parts
    {
        get
        {
            _rivals[0] = Enemy1;
            return new(Sound_GP, Counting, _dynCanvas, _dynCamera, _rivals);
        }
    }
}

/// <summary>The race intro against two computer cars; as <see cref="MultiPlayerScript"/> with both rivals.</summary>
public partial class MultiPlayerScript_2 : RaceIntroScript
{
    public AudioSource? Sound_GP;
    public SceneObject? Enemy1, Enemy2;
    public SceneObject? Counting;
    public Canvas? _dynCanvas;
    public Camera? _dynCamera;

    protected override bool Decided { get => compcheck; set => compcheck = value; }

    readonly SceneObject?[] _rivals = new SceneObject?[2];

    protected override RaceIntro Parts
    {
        get
        {
            _rivals[0] = Enemy1;
            _rivals[1] = Enemy2;
            return new(Sound_GP, Counting, _dynCanvas, _dynCamera, _rivals);
        }
    }
}

/// <summary>Does nothing: the intro's skip button is bound to the intro controller instead.</summary>
public sealed class SkipBtn : Behaviour
{
    public SceneObject? _canvas;
}

/// <summary>What both race intros switch: the one timeline and the skip, over their own fields.</summary>
public readonly record struct RaceIntro(AudioSource? Sound, SceneObject? Counting, Canvas? Controls, Camera? DrivingCamera, SceneObject?[] Rivals)
{
    public IEnumerator Timeline()
    {
        yield return Wait.Seconds(MultiPlayerScript.CameraAt);
        if (DrivingCamera != null) DrivingCamera.Enabled = true;
        yield return Wait.Seconds(MultiPlayerScript.IntroSeconds - MultiPlayerScript.CameraAt);
        if (Controls != null) Controls.Enabled = true;
        Counting?.SetActive(false);
        if (Sound != null) Sound.Enabled = true;
        Drivers(true, Rivals);
    }

    /// <summary>Everything the end of the intro starts, at once and in the skip's order.</summary>
    public void Skip()
    {
        if (Controls != null) Controls.Enabled = true;
        Counting?.SetActive(false);
        Drivers(true, Rivals);
        if (Sound != null) Sound.Enabled = true;
        if (DrivingCamera != null) DrivingCamera.Enabled = true;
    }

    public static void Drivers(bool on, params ReadOnlySpan<SceneObject?> cars)
    {
        foreach (var car in cars)
            if (car?.GetComponent<AIDriver>() is { } ai) ai.Enabled = on;
    }
}

/// <summary>
/// The intro's own camera: flies low along the course from the finish back towards the start, then
/// swings up over the grid; it hands over (switches itself off) once the driving camera is on.
/// </summary>
public sealed class IntroCameraFlight : Behaviour
{
    public Camera? DrivingCamera;
    /// <summary>Points of the course, start to finish (the level's racing line).</summary>
    public IReadOnlyList<System.Numerics.Vector3> Course = [];
    public System.Numerics.Vector3 Grid;
    public float FlySeconds = 9f, Seconds = MultiPlayerScript.CameraAt;

    float _t;
    Camera? _own;

    protected override void OnEnabled()
    {
        _t = 0f;
        _own = GetComponent<Camera>();
        if (_own != null) _own.Enabled = true;
    }

    protected override void OnLateFrame()
    {
        if (_own == null) return;
        if (DrivingCamera is { Enabled: true } && DrivingCamera.Owner.ActiveInHierarchy)
        {
            _own.Enabled = false;
            return;
        }
        _t += Time.Delta;
        Place(_t);
    }

    /// <summary>Where the camera is at <paramref name="t"/> seconds into the intro.</summary>
    public void Place(float t)
    {
        var up = new System.Numerics.Vector3(0, 1, 0);
        if (t < FlySeconds && Course.Count >= 2)
        {
            // Finish to start along the course, looking ahead down it.
            float u = 1f - t / FlySeconds;
            var at = PointAt(u);
            var look = PointAt(MathF.Max(0f, u - 0.04f));
            Transform.Position = at + up * 9f;
            Transform.LookAt(look + up * 2f);
        }
        else
        {
            // Over the grid: from behind and high, dropping in behind the cars.
            float k = Course.Count >= 2 ? Math.Clamp((t - FlySeconds) / MathF.Max(0.1f, Seconds - FlySeconds), 0f, 1f) : 1f;
            float s = k * k * (3f - 2f * k);
            var from = Grid + new System.Numerics.Vector3(16f, 18f, 42f);
            var to = Grid + new System.Numerics.Vector3(0f, 6f, -18f);
            Transform.Position = System.Numerics.Vector3.Lerp(from, to, s);
            Transform.LookAt(Grid + new System.Numerics.Vector3(0, 0.5f, 4f));
        }
    }

    System.Numerics.Vector3 PointAt(float u)
    {
        float f = Math.Clamp(u, 0f, 1f) * (Course.Count - 1);
        int i = Math.Min((int)f, Course.Count - 2);
        return System.Numerics.Vector3.Lerp(Course[i], Course[i + 1], f - i);
    }
}

/// <summary>The intro's countdown: the seconds left until the start, "GO!" at the start.</summary>
public sealed class IntroCountdown : Behaviour
{
    public UiText? Text;
    static readonly string[] Words = ["GO!", "1", "2", "3", "GET READY"];
    float _t;

    protected override void OnEnabled() => _t = 0f;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        if (Text == null) return;
        int left = Math.Clamp((int)MathF.Ceiling(MultiPlayerScript.IntroSeconds - _t), 0, 4);
        if (!ReferenceEquals(Text.Text, Words[left])) Text.Text = Words[left];
    }
}
