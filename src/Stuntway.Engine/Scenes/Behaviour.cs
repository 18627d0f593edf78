using System.Collections;
using System.Reflection;

namespace Stuntway.Engine;

/// <summary>
/// Game code attached to a scene object. The engine calls, all on the main thread:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object is first active in the hierarchy (for a scene being built: after the whole scene is built);</item>
/// <item><see cref="OnEnabled"/> each time it becomes enabled and active, right after OnCreated the first time;</item>
/// <item><see cref="OnStart"/> once, before its first physics step or frame;</item>
/// <item>per frame: physics steps (<see cref="OnPhysicsStep"/>, then trigger and collision calls), <see cref="OnFrame"/>, routines, <see cref="OnLateFrame"/>;</item>
/// <item><see cref="OnDisabled"/> when disabled or deactivated (its object's routines and delayed calls end on deactivation);</item>
/// <item><see cref="OnDestroyed"/> once, when the object is destroyed or its scene unloads.</item>
/// </list>
/// The frame order is fixed in <see cref="EngineHost.Frame"/>.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool EnabledNotified;
    internal bool Started;
    internal bool StartQueued;
    internal BehaviourHooks Hooks = null!;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    // Public so tests can drive contact logic directly; the physics system is the normal caller.
    public virtual void OnEnterTrigger(Collider other) { }
    public virtual void OnStayInTrigger(Collider other) { }
    public virtual void OnExitTrigger(Collider other) { }
    public virtual void OnCollide(Contact contact) { }
    protected virtual void OnDestroyed() { }

    /// <summary>True: trigger calls still reach this behaviour while it is disabled (its object active), for volumes that keep a list of what is inside whether or not they act on it.</summary>
    protected virtual bool HearsTriggersWhileDisabled => false;

    internal bool HearsTriggers => IsLive || (HearsTriggersWhileDisabled && Owner.ActiveInHierarchy && !Owner.IsDestroyed);

    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();

    internal override void OnAttached()
    {
        Hooks = BehaviourHooks.For(GetType());
    }

    /// <summary>Brings the behaviour up to date with its object's state (created, enabled, start queued).</summary>
    internal void Awaken()
    {
        if (Owner.Scene is { IsAwake: false }) return;
        if (!Owner.ActiveInHierarchy) return;
        if (!Created)
        {
            Created = true;
            EngineHost.Guard(this, nameof(OnCreated), static b => b.OnCreated());
        }
        if (Enabled && Owner.ActiveInHierarchy && !EnabledNotified && !Owner.IsDestroyed)
        {
            EnabledNotified = true;
            EngineHost.Guard(this, nameof(OnEnabled), static b => b.OnEnabled());
            if (!Started && !StartQueued)
            {
                StartQueued = true;
                Owner.Scene?.QueueStart(this);
            }
        }
    }

    internal void RunStart()
    {
        StartQueued = false;
        if (Started || !IsLive) return;
        Started = true;
        EngineHost.Guard(this, nameof(OnStart), static b => b.OnStart());
    }

    internal override void OnEnabledChanged()
    {
        if (Enabled) Awaken();
        else if (EnabledNotified)
        {
            EnabledNotified = false;
            EngineHost.Guard(this, nameof(OnDisabled), static b => b.OnDisabled());
        }
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) { Awaken(); return; }
        EngineHost.CurrentOrNull?.Routines.StopAllFor(this);
        if (EnabledNotified)
        {
            EnabledNotified = false;
            EngineHost.Guard(this, nameof(OnDisabled), static b => b.OnDisabled());
        }
    }

    internal override void OnDetached()
    {
        EngineHost.CurrentOrNull?.Routines.StopAllFor(this);
        if (EnabledNotified)
        {
            EnabledNotified = false;
            EngineHost.Guard(this, nameof(OnDisabled), static b => b.OnDisabled());
        }
        if (Created) EngineHost.Guard(this, nameof(OnDestroyed), static b => b.OnDestroyed());
    }

    // ---- timed routines -------------------------------------------------------------

    /// <summary>Runs the iterator at once up to its first wait, then resumes it between frames.</summary>
    public Routine StartRoutine(IEnumerator routine) => EngineHost.Current.Routines.Start(this, routine, null);

    /// <summary>Starts the parameterless iterator method of this name (use nameof).</summary>
    public Routine? StartRoutine(string methodName)
    {
        var m = Hooks.Method(methodName);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.Info.ReturnType))
        {
            Log.Warn($"{GetType().Name} on '{Owner.Name}': no routine method named {methodName}");
            return null;
        }
        var it = (IEnumerator?)m.Call(this);
        return it == null ? null : EngineHost.Current.Routines.Start(this, it, methodName);
    }

    /// <summary>Stops every routine of this behaviour that was started by this method name.</summary>
    public void StopRoutine(string methodName) => EngineHost.CurrentOrNull?.Routines.StopByName(this, methodName);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => EngineHost.CurrentOrNull?.Routines.StopAllRoutinesOf(this);

    /// <summary>Calls the parameterless method of this name after a delay in game seconds.</summary>
    public void CallLater(string methodName, float seconds) => EngineHost.Current.Routines.Call(this, methodName, seconds, -1f);

    /// <summary>Calls the method after a delay, then again every <paramref name="interval"/> game seconds.</summary>
    public void CallRepeating(string methodName, float delay, float interval) => EngineHost.Current.Routines.Call(this, methodName, delay, interval);

    public void CancelCalls(string methodName) => EngineHost.CurrentOrNull?.Routines.CancelCalls(this, methodName);

    public void CancelCalls() => EngineHost.CurrentOrNull?.Routines.CancelCalls(this, null);

    public bool IsCallPending(string methodName) => EngineHost.CurrentOrNull?.Routines.IsCallPending(this, methodName) ?? false;
}

/// <summary>A parameterless method found by name, with a delegate that calls it on any instance of its type.</summary>
internal sealed class NamedMethod
{
    public readonly MethodInfo Info;

    /// <summary>Calls the method on the behaviour; its result, or null for a void method.</summary>
    public readonly Func<Behaviour, object?> Call;

    public NamedMethod(MethodInfo info)
    {
        Info = info;
        // A reflection call builds its calling stub over its first few calls (about 1.6 KB, and the
        // time to make it), and routines are started by name mid-drive (each diamond picked up
        // starts two): a delegate made once, at lookup, calls the method for nothing.
        try
        {
            var maker = info.ReturnType == typeof(void)
                ? typeof(NamedMethod).GetMethod(nameof(WrapVoid), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(info.DeclaringType!)
                : typeof(NamedMethod).GetMethod(nameof(Wrap), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(info.DeclaringType!, info.ReturnType);
            Call = (Func<Behaviour, object?>)maker.Invoke(null, [info])!;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TargetInvocationException)
        {
            // A return type no delegate can carry (a pointer, a by-ref): called by reflection.
            Call = b => info.Invoke(b, null);
        }
    }

    static Func<Behaviour, object?> Wrap<TOwner, TResult>(MethodInfo m) where TOwner : class
    {
        var f = m.CreateDelegate<Func<TOwner, TResult>>();
        return b => f((TOwner)(object)b);
    }

    static Func<Behaviour, object?> WrapVoid<TOwner>(MethodInfo m) where TOwner : class
    {
        var f = m.CreateDelegate<Action<TOwner>>();
        return b => { f((TOwner)(object)b); return null; };
    }
}

/// <summary>Per-type facts found once by reflection: which calls a type overrides, and its methods by name.</summary>
internal sealed class BehaviourHooks
{
    static readonly Dictionary<Type, BehaviourHooks> Cache = new();
    readonly Type _type;
    readonly Dictionary<string, NamedMethod?> _methods = new();

    public bool Frame { get; }
    public bool LateFrame { get; }
    public bool PhysicsStep { get; }

    BehaviourHooks(Type t)
    {
        _type = t;
        Frame = Overrides(t, "OnFrame");
        LateFrame = Overrides(t, "OnLateFrame");
        PhysicsStep = Overrides(t, "OnPhysicsStep");
    }

    public static BehaviourHooks For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var h)) Cache[t] = h = new BehaviourHooks(t);
            return h;
        }
    }

    public NamedMethod? Method(string name)
    {
        lock (_methods)
        {
            if (_methods.TryGetValue(name, out var found)) return found;
            MethodInfo? m = null;
            for (var t = _type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            // Generic methods cannot be called without their type arguments; they count as missing.
            found = m is { ContainsGenericParameters: false } ? new NamedMethod(m) : null;
            _methods[name] = found;
            return found;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
