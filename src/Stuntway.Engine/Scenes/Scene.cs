namespace Stuntway.Engine;

/// <summary>
/// One loaded scene: its root objects and the registries that the frame loop and the
/// renderer walk every frame (so they never search the tree).
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();
    internal readonly List<Behaviour> Behaviours = new();
    internal readonly List<Behaviour> FrameList = new();
    internal readonly List<Behaviour> LateFrameList = new();
    internal readonly List<Behaviour> PhysicsList = new();
    readonly List<Behaviour> _startQueue = new();
    readonly List<Behaviour> _startBatch = new();
    internal readonly List<MeshRenderer> RendererList = new();
    internal readonly List<Camera> CameraList = new();
    internal readonly List<Canvas> CanvasList = new();
    internal readonly List<Component> PhysicsComponents = new();

    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>-1 for the keep-alive scene.</summary>
    public int BuildIndex { get; }

    /// <summary>False while the builder runs: behaviours get their first calls only once the whole scene exists.</summary>
    public bool IsAwake { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    public IReadOnlyList<MeshRenderer> Renderers => RendererList;

    public IReadOnlyList<Camera> Cameras => CameraList;

    public IReadOnlyList<Canvas> Canvases => CanvasList;

    public SceneEnvironment Environment { get; } = new();

    /// <summary>Particles, tyre marks and this frame's shadows, in fixed pools.</summary>
    public SceneEffects Effects { get; } = new();

    /// <summary>Grows whenever the set of live static renderers changes; the renderer rebuilds its merged meshes then.</summary>
    public int StaticVersion { get; internal set; }

    internal void AddRoot(SceneObject o) => RootList.Add(o);

    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    internal void Register(Behaviour b)
    {
        Behaviours.Add(b);
        if (b.Hooks.Frame) FrameList.Add(b);
        if (b.Hooks.LateFrame) LateFrameList.Add(b);
        if (b.Hooks.PhysicsStep) PhysicsList.Add(b);
        if (IsAwake) b.Awaken();
    }

    internal void RegisterComponent(Component c)
    {
        switch (c)
        {
            case Behaviour b: Register(b); break;
            case MeshRenderer r: RendererList.Add(r); if (r.IsStatic) StaticVersion++; break;
            case Camera cam: CameraList.Add(cam); break;
            case Canvas cv: CanvasList.Add(cv); break;
        }
        if (c is IPhysicsComponent) PhysicsComponents.Add(c);
        if (c is not Behaviour && IsAwake && c.Owner.ActiveInHierarchy) c.OnAwake();
    }

    internal void UnregisterComponent(Component c)
    {
        switch (c)
        {
            case Behaviour b:
                Behaviours.Remove(b); FrameList.Remove(b); LateFrameList.Remove(b); PhysicsList.Remove(b); _startQueue.Remove(b);
                break;
            case MeshRenderer r: RendererList.Remove(r); if (r.IsStatic) StaticVersion++; break;
            case Camera cam: CameraList.Remove(cam); break;
            case Canvas cv: CanvasList.Remove(cv); break;
        }
        if (c is IPhysicsComponent) PhysicsComponents.Remove(c);
    }

    internal void UnregisterTree(SceneObject o)
    {
        foreach (var c in o.Components) UnregisterComponent(c);
        for (int i = 0; i < o.ChildCount; i++) UnregisterTree(o.GetChild(i));
    }

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    /// <summary>Runs OnStart of behaviours enabled since the last call; ones enabled meanwhile wait for the next call.</summary>
    internal void RunPendingStarts()
    {
        if (_startQueue.Count == 0) return;
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        for (int i = 0; i < _startBatch.Count; i++) _startBatch[i].RunStart();
        _startBatch.Clear();
    }

    /// <summary>First calls for every object, in tree order, once the builder is done.</summary>
    internal void Awaken()
    {
        IsAwake = true;
        for (int i = 0; i < RootList.Count; i++) AwakenTree(RootList[i]);
    }

    static void AwakenTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) b.Awaken();
            else comps[i].OnAwake();
        for (int i = 0; i < o.ChildCount; i++) AwakenTree(o.GetChild(i));
    }

    internal SceneObject? FindByName(string name)
    {
        for (int i = 0; i < RootList.Count; i++)
            if (FindIn(RootList[i], name) is { } f) return f;
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < o.ChildCount; i++)
            if (FindIn(o.GetChild(i), name) is { } f) return f;
        return null;
    }

    internal void CollectWithTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) CollectWithTag(o.GetChild(i), tag, into);
    }

    /// <summary>The first component of this kind on an active object, depth first, that passes <paramref name="where"/>; null if none.</summary>
    public T? FirstComponent<T>(Func<T, bool>? where = null) where T : class
    {
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<T>() is { } c && (where == null || where(c))) return c;
        return null;
    }

    /// <summary>Every object of the scene, active or not, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = RootList.Count - 1; i >= 0; i--) stack.Push(RootList[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
    }

    internal void Teardown()
    {
        for (int i = 0; i < RootList.Count; i++) RootList[i].TeardownForUnload();
        RootList.Clear();
        Behaviours.Clear(); FrameList.Clear(); LateFrameList.Clear(); PhysicsList.Clear();
        _startQueue.Clear(); RendererList.Clear(); CameraList.Clear(); CanvasList.Clear(); PhysicsComponents.Clear();
    }
}

/// <summary>Marks components that the physics integration tracks per scene.</summary>
public interface IPhysicsComponent { }
