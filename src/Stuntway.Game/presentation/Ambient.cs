using System.Collections;
using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Game.Presentation;

#pragma warning disable IDE1006 // the scenes bind these names letter for letter

/// <summary>Spins about its own axes at <see cref="speed"/> degrees per game second; opposite flags cancel.</summary>
public sealed class Rotator : Behaviour
{
    public float speed = 5f;
    public bool ForwardX, ForwardY, ForwardZ, ReverseX, ReverseY, ReverseZ;

    protected override void OnFrame()
    {
        float step = speed * Time.Delta;
        if (ForwardX) Transform.Rotate(new Vector3(step, 0, 0));
        if (ForwardY) Transform.Rotate(new Vector3(0, step, 0));
        if (ForwardZ) Transform.Rotate(new Vector3(0, 0, step));
        if (ReverseX) Transform.Rotate(new Vector3(-step, 0, 0));
        if (ReverseY) Transform.Rotate(new Vector3(0, -step, 0));
        if (ReverseZ) Transform.Rotate(new Vector3(0, 0, -step));
    }
}

/// <summary>A pendulum: swings about its own X axis by <see cref="amplitude"/> degrees each way, once there and back per <see cref="period"/> game seconds.</summary>
public sealed class Swing : Behaviour
{
    public float amplitude = 60f;
    public float period = 2.4f;
    /// <summary>0 to 1: where in its swing it starts, so a row of hammers does not move as one.</summary>
    public float phase;
    Quaternion _rest;
    float _t;

    protected override void OnStart() => _rest = Transform.LocalRotation;

    protected override void OnPhysicsStep()
    {
        _t += Time.FixedDelta;
        float a = amplitude * MathF.Sin((_t / period + phase) * MathF.Tau) * MathF.PI / 180f;
        Transform.LocalRotation = _rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
    }
}

/// <summary>A checkpoint marker's turn: a fixed step per rendered frame about the first axis set.</summary>
public sealed class RotateCheckpoint : Behaviour
{
    public float rotateSpeed = 2f;
    public bool rotateX, rotateY, rotateZ;

    protected override void OnFrame()
    {
        if (rotateX) Transform.Rotate(new Vector3(rotateSpeed, 0, 0));
        else if (rotateY) Transform.Rotate(new Vector3(0, rotateSpeed, 0));
        else if (rotateZ) Transform.Rotate(new Vector3(0, 0, rotateSpeed));
    }
}

/// <summary>A dumbbell obstacle rolling forward, 0.7 degrees a frame.</summary>
public sealed class DumbleRotated : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(new Vector3(0.7f, 0, 0));
}

/// <summary>A dumbbell obstacle rolling back, 0.7 degrees a frame.</summary>
public sealed class DumbleRotated1 : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(new Vector3(-0.7f, 0, 0));
}

/// <summary>A fan turning one way, 30 degrees per game second.</summary>
public sealed class FanPhysiceBased : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, -30f * Time.Delta, 0));
}

/// <summary>A fan turning the other way, 30 degrees per game second.</summary>
public sealed class FanPhysiceBased1 : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, 30f * Time.Delta, 0));
}

/// <summary>A wheel-like prop turning back about Z, 50 degrees per game second.</summary>
public sealed class Rotate1 : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, 0, -50f * Time.Delta));
}

/// <summary>A wheel-like prop turning forward about Z, 50 degrees per game second.</summary>
public sealed class Rotate2 : Behaviour
{
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, 0, 50f * Time.Delta));
}

/// <summary>Scrolls its renderer's pattern along the second axis with game time (water, conveyors).</summary>
public sealed class MovingTextures : Behaviour
{
    public float speed;
    Material? _material;

    protected override void OnStart() => _material = GetComponent<MeshRenderer>()?.Material;

    protected override void OnFrame() => _material?.SetTextureOffset("_MainTex", new Vector2(0, Time.Now * speed));
}

/// <summary>Scrolls its renderer's pattern backwards along the first axis with game time (arrow strips).</summary>
public sealed class MovingTextures_2 : Behaviour
{
    public float speed;
    Material? _material;

    protected override void OnStart() => _material = GetComponent<MeshRenderer>()?.Material;

    protected override void OnFrame() => _material?.SetTextureOffset("_MainTex", new Vector2(-Time.Now * speed, 0));
}

/// <summary>Three arrows before a turn that light in turn, <see cref="speed"/> game seconds each.</summary>
public sealed class MovingArrows : Behaviour
{
    public SceneObject? one, two, three;
    public float speed = 0.3f;

    Wait? _each;

    protected override void OnStart() => StartRoutine(load());

    // One routine going round for the object's life (the same turns as a routine that restarts
    // itself, without a new routine and new waits every round).
    IEnumerator load()
    {
        _each = Wait.Seconds(speed);
        while (true)
        {
            Show(one);
            yield return _each;
            Show(two);
            yield return _each;
            Show(three);
            yield return _each;
        }
    }

    void Show(SceneObject? lit)
    {
        one?.SetActive(lit == one);
        two?.SetActive(lit == two);
        three?.SetActive(lit == three);
    }
}

/// <summary>Turns the scene's sky one degree per game second, and sounds <see cref="bowling"/> once a second in.</summary>
public sealed class SkyboxRoataton : Behaviour
{
    public AudioSource? bowling;

    protected override void OnStart() => StartRoutine(nameof(BowlingSound));

    protected override void OnFrame() => Owner.Scene?.Environment.Sky.SetFloat("_Rotation", Time.Now);

    public IEnumerator BowlingSound()
    {
        yield return Wait.Seconds(1f);
        bowling?.Play();
    }
}

/// <summary>On a panel: all audio pauses while it is shown and resumes when it goes (they do not count).</summary>
public sealed class SoundsOff : Behaviour
{
    protected override void OnEnabled() => AudioListener.Pause = true;
    protected override void OnDisabled() => AudioListener.Pause = false;
}

/// <summary>On a result panel: audio runs again whether it is shown or hidden.</summary>
public sealed class SoundController : Behaviour
{
    protected override void OnEnabled() => AudioListener.Pause = false;
    protected override void OnDisabled() => AudioListener.Pause = false;
}
