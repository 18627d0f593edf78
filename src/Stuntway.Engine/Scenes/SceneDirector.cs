namespace Stuntway.Engine;

/// <summary>
/// Scenes by build index and name. A load requested during a frame takes effect after that
/// frame: the current scene is torn down (keep-alive objects stay), the new one is built and awakened.
/// </summary>
public sealed class SceneDirector
{
    readonly Dictionary<int, (string Name, Action<Scene> Build)> _byIndex = new();
    readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<SceneObject> _found = new();
    readonly EngineHost _host;

    internal SceneDirector(EngineHost host)
    {
        _host = host;
        Persistent = new Scene("KeepAlive", -1) { IsAwake = true };
    }

    public Scene? Active { get; private set; }

    /// <summary>Objects kept alive across loads live here and get their calls like any other.</summary>
    public Scene Persistent { get; }

    /// <summary>Build index of the load waiting for the end of this frame, or null.</summary>
    public int? PendingLoad { get; private set; }

    /// <summary>Scene that objects created now belong to (the one being built, else the active one).</summary>
    internal Scene? Building { get; private set; }

    /// <summary>Before the old scene is torn down.</summary>
    public event Action<Scene>? Unloading;

    /// <summary>After the new scene is built and awakened (before its first frame).</summary>
    public event Action<Scene>? Loaded;

    public int LoadCount { get; private set; }

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        _byIndex[buildIndex] = (name, build);
        _byName[name] = buildIndex;
    }

    public bool Has(int buildIndex) => _byIndex.ContainsKey(buildIndex);

    public int? IndexOf(string name) => _byName.TryGetValue(name, out var i) ? i : null;

    public string? NameOf(int buildIndex) => _byIndex.TryGetValue(buildIndex, out var s) ? s.Name : null;

    /// <summary>Requests the scene; unknown indices are logged and ignored.</summary>
    public void Load(int buildIndex)
    {
        if (!_byIndex.ContainsKey(buildIndex))
        {
            Log.Warn($"no scene with build index {buildIndex}; load ignored");
            return;
        }
        PendingLoad = buildIndex;
    }

    public void Load(string name)
    {
        if (_byName.TryGetValue(name, out var i)) PendingLoad = i;
        else Log.Warn($"no scene named '{name}'; load ignored");
    }

    /// <summary>Reloads the active scene after this frame.</summary>
    public void Reload()
    {
        if (Active != null) PendingLoad = Active.BuildIndex;
    }

    public void KeepAlive(SceneObject obj)
    {
        if (obj.Parent != null) throw new InvalidOperationException($"only root objects can be kept alive ('{obj.Name}' has a parent)");
        if (obj.Scene == Persistent) return;
        obj.Scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(Persistent);
        Persistent.AddRoot(obj);
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    internal void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        var batch = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var o in batch) o.DestroyNow();
    }

    internal bool ApplyPendingLoad()
    {
        if (PendingLoad is not int index) return false;
        PendingLoad = null;
        LoadNow(index);
        return true;
    }

    /// <summary>Tears down the active scene and builds <paramref name="index"/> at once (start-up, tests).</summary>
    public void LoadNow(int index)
    {
        if (!_byIndex.TryGetValue(index, out var entry)) throw new ArgumentException($"no scene with build index {index}");
        var old = Active;
        if (old != null)
        {
            Unloading?.Invoke(old);
            _host.Routines.DropScene(old);
            old.Teardown();
        }
        ProcessDestroyQueue();
        var scene = new Scene(entry.Name, index);
        Active = scene;
        Building = scene;
        try { entry.Build(scene); }
        finally { Building = null; }
        LoadCount++;
        scene.Awaken();
        Loaded?.Invoke(scene);
    }

    internal SceneObject? FindByName(string name) => Active?.FindByName(name) ?? Persistent.FindByName(name);

    internal SceneObject? FindWithTag(string tag)
    {
        _found.Clear();
        Collect(tag, _found);
        return _found.Count > 0 ? _found[0] : null;
    }

    internal List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Collect(tag, list);
        return list;
    }

    void Collect(string tag, List<SceneObject> into)
    {
        if (Active != null) foreach (var r in Active.RootList) Active.CollectWithTag(r, tag, into);
        foreach (var r in Persistent.RootList) Persistent.CollectWithTag(r, tag, into);
    }
}
