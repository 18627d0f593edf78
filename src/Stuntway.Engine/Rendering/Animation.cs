using System.Numerics;

namespace Stuntway.Engine;

/// <summary>What a clip does at its end: stop on its last pose, or start over.</summary>
public enum AnimationWrap { Once, Loop }

/// <summary>A pose value at a time of a clip, seconds from its start.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Which local channel of its object a track drives.</summary>
public enum AnimationChannel { Position, Rotation, Scale }

/// <summary>
/// One channel of one object of an animated tree, keyed over time and interpolated linearly.
/// <see cref="Path"/> names the object below the animated root ("" is the root itself, "Arm/Hand" a
/// grandchild); rotations are keyed as Euler degrees (pitch, yaw, roll).
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimationChannel channel, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"track '{path}' {channel}: needs at least one key");
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Time < keys[i - 1].Time) throw new ArgumentException($"track '{path}' {channel}: keys must be in time order");
        Path = path;
        Channel = channel;
        Keys = keys;
    }

    public string Path { get; }
    public AnimationChannel Channel { get; }
    public Keyframe[] Keys { get; }

    public Vector3 Sample(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float u = span > 1e-6f ? (t - k[i - 1].Time) / span : 1f;
            return Vector3.Lerp(k[i - 1].Value, k[i].Value, u);
        }
        return k[^1].Value;
    }

    public void Apply(Transform target, float t)
    {
        var v = Sample(t);
        switch (Channel)
        {
            case AnimationChannel.Position: target.LocalPosition = v; break;
            case AnimationChannel.Rotation: target.LocalRotation = Transform.FromEuler(v); break;
            case AnimationChannel.Scale: target.LocalScale = v; break;
        }
    }
}

/// <summary>A named, keyframed motion of an object and its children; its length is its last key.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, AnimationWrap wrap, params AnimationTrack[] tracks)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("an animation clip needs a name");
        Name = name;
        Wrap = wrap;
        Tracks = tracks;
        foreach (var tr in tracks) Length = MathF.Max(Length, tr.Keys[^1].Time);
    }

    public string Name { get; }
    public AnimationWrap Wrap { get; }
    public AnimationTrack[] Tracks { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }
}

/// <summary>Where a clip is in its run over one object tree; shared by both players below.</summary>
internal struct ClipCursor
{
    public AnimationClip? Clip;
    public float Time;
    public bool Playing;
    Transform?[] _targets;

    public void Begin(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        _targets = new Transform?[clip.Tracks.Length];
        for (int i = 0; i < clip.Tracks.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            _targets[i] = path.Length == 0 ? root.Transform : root.FindChild(path)?.Transform;
        }
        Time = 0f;
        Playing = true;
        Pose();
    }

    public void Advance(float seconds)
    {
        if (!Playing || Clip == null) return;
        float t = Time + seconds;
        if (t >= Clip.Length)
        {
            if (Clip.Wrap == AnimationWrap.Loop && Clip.Length > 0f) t %= Clip.Length;
            else
            {
                t = Clip.Length;
                Playing = false;
            }
        }
        Time = t;
        Pose();
    }

    readonly void Pose()
    {
        var tracks = Clip!.Tracks;
        for (int i = 0; i < tracks.Length; i++)
            if (_targets[i] is { } target) tracks[i].Apply(target, Time);
    }
}

/// <summary>
/// Plays clips by name on its object's tree, one at a time, in game time (a paused game holds the
/// pose). A track whose object is missing is skipped, so a clip can serve figures that lack a part.
/// </summary>
public sealed class Animation : Behaviour
{
    readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    ClipCursor _cursor;

    public AnimationClip? Current => _cursor.Clip;

    /// <summary>Seconds into the current clip (wrapped for a looping clip).</summary>
    public float ClipTime => _cursor.Time;

    public bool IsPlaying => _cursor.Playing;

    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    public void AddClip(AnimationClip clip) => _clips[clip.Name] = clip;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>Starts the named clip from its beginning; false (and nothing changes) when there is none.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip))
        {
            Log.Info($"animation on '{Owner.Name}': no clip named \"{name}\"");
            return false;
        }
        _cursor.Begin(clip, Owner);
        return true;
    }

    public void Stop() => _cursor.Playing = false;

    /// <summary>Moves the current clip on by <paramref name="seconds"/>; the frame step calls it with the frame time.</summary>
    public void Advance(float seconds) => _cursor.Advance(seconds);

    protected override void OnFrame() => _cursor.Advance(Time.Delta);
}

/// <summary>
/// Starts its assigned clip whenever it is enabled (a trigger that switches it on starts the motion);
/// disabling it freezes the pose where it is.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimationClip? Clip;
    ClipCursor _cursor;

    public float ClipTime => _cursor.Time;

    public bool IsPlaying => _cursor.Playing;

    protected override void OnEnabled()
    {
        if (Clip != null) _cursor.Begin(Clip, Owner);
    }

    protected override void OnFrame() => _cursor.Advance(Time.Delta);
}

/// <summary>
/// A figure built of primitives whose parts share one material, swapped as one (the way a skinned
/// character changes its outfit). Parts are the mesh renderers under its object when first set.
/// </summary>
public sealed class FigureRenderer : Component
{
    Material? _material;
    List<MeshRenderer>? _parts;

    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            if (value == null) return;
            _parts ??= Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            foreach (var p in _parts) p.Material = value;
        }
    }

    /// <summary>The parts the material is laid on.</summary>
    public IReadOnlyList<MeshRenderer> Parts => _parts ??= Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
}
