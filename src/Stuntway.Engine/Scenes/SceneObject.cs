using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// A node of the scene tree: name, tag, layer, active flag, transform, components, children.
/// Lookups by name and tag search the active scene (and the keep-alive objects).
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    internal readonly List<SceneObject> ChildList = new();
    SceneObject? _parent;
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;

    /// <summary>Creates an object in the active scene (or, while a scene builds, in that scene).</summary>
    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = parent?.Scene ?? EngineHost.SceneForNewObjects;
        if (parent != null)
        {
            _parent = parent;
            parent.ChildList.Add(this);
        }
        else Scene?.AddRoot(this);
        _activeInHierarchy = _parent == null || _parent._activeInHierarchy;
        if (_tracked is { } tracked) lock (tracked) tracked.Add(new WeakReference<SceneObject>(this));
    }

    static List<WeakReference<SceneObject>>? _tracked;

    /// <summary>
    /// From now on every new object is noted weakly, so <see cref="CountTracked"/> can tell how many are
    /// still reachable: a destroyed object that something still holds shows up as a leak.
    /// </summary>
    public static void TrackObjects() => Interlocked.CompareExchange(ref _tracked, new List<WeakReference<SceneObject>>(), null);

    public static void StopTracking() => _tracked = null;

    /// <summary>Objects made since <see cref="TrackObjects"/> that are still reachable (collect garbage first for a true count).</summary>
    public static int CountTracked()
    {
        if (_tracked is not { } tracked) return 0;
        lock (tracked)
        {
            tracked.RemoveAll(w => !w.TryGetTarget(out _));
            return tracked.Count;
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), $"object '{Name}': layer must be 0 to 31 (got {value})");
            _layer = value;
        }
    }

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public SceneObject? Parent => _parent;

    public int ChildCount => ChildList.Count;

    public SceneObject GetChild(int index) => ChildList[index];

    public IReadOnlyList<SceneObject> Children => ChildList;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates a child object; position is local to this object.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default)
    {
        var child = new SceneObject(name, this);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        bool now = active && (_parent == null || _parent._activeInHierarchy);
        if (now != _activeInHierarchy) PropagateActive(now);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the scene root), keeping its world pose.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"object '{Name}' cannot be parented to its own descendant '{parent!.Name}'");
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (_parent != null) _parent.ChildList.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else Scene?.AddRoot(this);
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        Transform.MarkDirty();
        bool now = _activeSelf && (parent == null || parent._activeInHierarchy);
        if (now != _activeInHierarchy) PropagateActive(now);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Owner != null) throw new InvalidOperationException($"component {component.GetType().Name} already belongs to '{component.Owner.Name}'");
        component.Owner = this;
        _components.Add(component);
        component.OnAttached();
        Scene?.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants (inactive ones included when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildList.Count; i++)
        {
            var found = ChildList[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct or deeper child by name, inactive ones included; a '/' separates levels.</summary>
    public SceneObject? FindChild(string path)
    {
        var slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        for (int i = 0; i < ChildList.Count; i++)
        {
            var c = ChildList[i];
            if (c.Name != head) continue;
            if (slash < 0) return c;
            var deeper = c.FindChild(path[(slash + 1)..]);
            if (deeper != null) return deeper;
        }
        if (slash < 0)
            for (int i = 0; i < ChildList.Count; i++)
                if (ChildList[i].FindChild(path) is { } d) return d;
        return null;
    }

    /// <summary>The first active object with this name in the active scene or among keep-alive objects.</summary>
    public static SceneObject? Find(string name) => EngineHost.Current.Scenes.FindByName(name);

    public static SceneObject? FindWithTag(string tag) => EngineHost.Current.Scenes.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => EngineHost.Current.Scenes.FindAllWithTag(tag);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject obj) => EngineHost.Current.Scenes.QueueDestroy(obj);

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void KeepAlive(SceneObject obj) => EngineHost.Current.Scenes.KeepAlive(obj);

    public override string ToString() => $"{Name} ({Tag})";

    internal void SetSceneRecursive(Scene? scene)
    {
        if (Scene == scene) return;
        Scene?.UnregisterTree(this);
        Scene = scene;
        for (int i = 0; i < _components.Count; i++) scene?.RegisterComponent(_components[i]);
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].SetSceneRecursive(scene);
    }

    void PropagateActive(bool active)
    {
        _activeInHierarchy = active;
        // Deactivation notifies children first (leaves inwards) is not needed: order is parent then children, both ways.
        for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged(active);
        for (int i = 0; i < ChildList.Count; i++)
        {
            var c = ChildList[i];
            if (c._activeSelf && c._activeInHierarchy != active) c.PropagateActive(active);
        }
    }

    /// <summary>Tears the object down: disable and destroy calls, components detached, unlinked from the tree.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        for (int i = ChildList.Count - 1; i >= 0; i--) ChildList[i].DestroyNow();
        if (_activeInHierarchy)
            for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged(false);
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++) _components[i].OnDetached();
        IsDestroyed = true;
        if (_parent != null) _parent.ChildList.Remove(this);
        else Scene?.RemoveRoot(this);
        Scene?.UnregisterTree(this);
    }

    /// <summary>Used when a whole scene goes: no unlinking needed, only the calls.</summary>
    internal void TeardownForUnload()
    {
        if (IsDestroyed) return;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].TeardownForUnload();
        if (_activeInHierarchy)
            for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActiveChanged(false);
        _activeInHierarchy = false;
        for (int i = 0; i < _components.Count; i++) _components[i].OnDetached();
        IsDestroyed = true;
    }
}
