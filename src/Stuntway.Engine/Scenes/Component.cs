namespace Stuntway.Engine;

/// <summary>
/// A piece of data or behaviour attached to one scene object. Plain components
/// (renderers, colliders, UI widgets) only carry state that systems read.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;

    public string Name => Owner.Name;

    public string Tag => Owner.Tag;

    /// <summary>Switching it off hides a renderer, mutes a source, stops a behaviour's calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsLive => _enabled && Owner.ActiveInHierarchy && !Owner.IsDestroyed;

    internal virtual void OnEnabledChanged() { }

    /// <summary>Called by the object when it becomes active or inactive in the hierarchy.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called once when the component is attached (before any behaviour callback).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component's scene has been built (or at once, when added to a running scene) while its object is active.</summary>
    internal virtual void OnAwake() { }

    /// <summary>Called once when its object is destroyed or its scene unloads.</summary>
    internal virtual void OnDetached() { }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
}
