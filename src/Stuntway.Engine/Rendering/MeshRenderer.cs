namespace Stuntway.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. Static renderers never move:
/// the backend merges all live static renderers of a scene into a few meshes.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = null!;
    public Material Material { get; set; } = null!;

    /// <summary>Set before the renderer's scene awakes; static geometry is merged and never re-read per frame.</summary>
    public bool IsStatic { get; init; }

    /// <summary>
    /// Beyond this distance from the camera the renderer skips it (0 = the camera's far clip); static
    /// renderers are merged with others of the same distance and skipped chunk by chunk. Set before the scene awakes.
    /// </summary>
    public float CullDistance { get; set; }

    public static MeshRenderer Add(SceneObject o, Mesh mesh, Material material, bool isStatic = false)
    {
        var r = new MeshRenderer { Mesh = mesh, Material = material, IsStatic = isStatic };
        return o.AddComponent(r);
    }

    internal override void OnEnabledChanged() => Touch();

    internal override void OnHierarchyActiveChanged(bool active) => Touch();

    void Touch()
    {
        if (IsStatic && Owner.Scene is { } s) s.StaticVersion++;
    }
}

/// <summary>What a camera clears its view with.</summary>
public enum CameraClear { Sky, Color, DepthOnly }

/// <summary>A view into the scene. Enabled cameras draw in order of <see cref="Depth"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Metres; the near plane.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Metres; nothing beyond it is drawn (and culled before drawing).</summary>
    public float FarClip { get; set; } = 600f;

    public float Depth { get; set; }

    public CameraClear Clear { get; set; } = CameraClear.Sky;

    public Rgba BackgroundColor { get; set; } = Rgba.Hex(0x87B8E8);

    /// <summary>Viewport as fractions of the window: x, y, width, height.</summary>
    public System.Numerics.Vector4 Viewport { get; set; } = new(0, 0, 1, 1);
}

/// <summary>
/// Sky, sun, ambient light and fog of a scene. The sky's "_Rotation" (degrees about the
/// vertical) turns its clouds and sun glow.
/// </summary>
public sealed class SceneEnvironment
{
    public Material Sky { get; set; } = new("Sky", Rgba.Hex(0x4A90E2));

    public Rgba SkyTop { get; set; } = Rgba.Hex(0x2F6FD0);
    public Rgba SkyHorizon { get; set; } = Rgba.Hex(0xBFDDF5);
    public Rgba Ground { get; set; } = Rgba.Hex(0x6B8E4E);

    /// <summary>Direction the sunlight travels (towards the ground).</summary>
    public System.Numerics.Vector3 SunDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, 0.5f));
    public Rgba SunColor { get; set; } = Rgba.Hex(0xFFF1D6);
    public Rgba Ambient { get; set; } = Rgba.Hex(0x6A7A90);

    public bool FogEnabled { get; set; } = true;
    public Rgba FogColor { get; set; } = Rgba.Hex(0xBFDDF5);

    /// <summary>Metres from the camera where fog starts and where it is full.</summary>
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 550f;

    /// <summary>Soft clouds in the sky.</summary>
    public bool Clouds { get; set; } = true;
}
