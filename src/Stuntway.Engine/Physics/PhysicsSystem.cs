/*
 * Keeps components and the physics world in step through handles and version numbers stored on the
 * components. Each shape carries a slot number of the collider table as user data, and events and
 * ray hits are turned back into colliders through it. Step pushes scene changes in, advances the
 * world, copies poses out and then calls behaviours, so handlers see transforms already updated. A
 * transform whose version differs from the last one recorded here was moved by other code, and its
 * pose goes to the world at the next sync.
 */
using System.Numerics;
using Stuntway.Physics;

namespace Stuntway.Engine;

/// <summary>
/// Puts the scene's rigid bodies and colliders into the physics world and back. Each fixed step:
/// 1 bring the world up to date with the scene (new, removed, (de)activated or moved objects);
/// 2 step the world; 3 write simulated poses back to transforms; 4 deliver trigger calls, then
/// collision calls, to behaviours on both objects (and on the object carrying the body, when the
/// collider sits on a child). An object deactivated inside a trigger causes an exit call at the
/// next step.
/// </summary>
public sealed class PhysicsSystem : IFixedStepSystem
{
    readonly EngineHost _host;
    /// <summary>
    /// Slot table: a shape's user data is its collider's index here. A removed collider leaves a
    /// null behind, so the indices held by other shapes stay valid.
    /// </summary>
    readonly List<Collider?> _colliders = new();
    /// <summary>
    /// Slots emptied by RemoveShape, used again before the table grows.
    /// </summary>
    readonly Stack<int> _freeIndices = new();
    /// <summary>
    /// The bodies WriteBack visits: SyncBody and Adopt add to it, Remove takes out.
    /// </summary>
    readonly List<RigidBody> _bodies = new();

    internal PhysicsSystem(EngineHost host)
    {
        _host = host;
        World = new PhysicsWorld();
    }

    public PhysicsWorld World { get; }

    /// <summary>Trigger entries delivered so far: the bench tells a frame something happened in from a steady one by it.</summary>
    public long TriggerEntries { get; private set; }

    public void Step(float dt)
    {
        // There may be no active scene; the persistent one is synced either way.
        if (_host.Scenes.Active is { } a) Sync(a);
        Sync(_host.Scenes.Persistent);
        World.Step(dt);
        WriteBack();
        Dispatch();
    }

    // ---- scene to world ------------------------------------------------------------------------------

    void Sync(Scene scene)
    {
        // Bodies go first, so that a collider in the second pass usually finds its body already in
        // the world.
        var list = scene.PhysicsComponents;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RigidBody rb) SyncBody(rb);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c) SyncCollider(c);
    }

    void SyncBody(RigidBody rb)
    {
        bool live = rb.IsLive;
        // A handle the world no longer knows counts as no body, and a live component then gets a
        // new one.
        bool exists = !rb.Handle.IsNone && World.IsValid(rb.Handle);
        if (!exists)
        {
            if (!live) return;
            rb.System = this;
            rb.Handle = World.CreateBody(rb.MakeDef());
            // Records the version the body was made from, so the next sync does not take the
            // starting pose for a move.
            rb.WrittenVersion = rb.Transform.Version;
            _bodies.Add(rb);
            return;
        }
        bool enabled = World.IsBodyEnabled(rb.Handle);
        if (!live)
        {
            // The body is only switched off and keeps its handle, so reactivation takes the
            // enabling branch below instead of making a new body. CacheState has to run while the
            // body is still enabled.
            if (enabled) { rb.CacheState(); World.SetBodyEnabled(rb.Handle, false); }
            return;
        }
        if (!enabled)
        {
            // The object may have moved while it was off, so even a kinematic body jumps to the
            // transform here instead of gliding from its old pose.
            World.SetBodyEnabled(rb.Handle, true);
            World.Teleport(rb.Handle, rb.Transform.Position, rb.Transform.Rotation);
            rb.WrittenVersion = rb.Transform.Version;
            return;
        }
        if (rb.Transform.Version != rb.WrittenVersion)
        {
            // Game code moved the object: kinematic bodies glide there, others jump.
            if (rb.IsKinematic) World.MoveKinematic(rb.Handle, rb.Transform.Position, rb.Transform.Rotation);
            else World.Teleport(rb.Handle, rb.Transform.Position, rb.Transform.Rotation);
            rb.WrittenVersion = rb.Transform.Version;
        }
    }

    void SyncCollider(Collider c)
    {
        bool live = c.IsLive;
        bool exists = !c.Shape.IsNone && World.IsValid(c.Shape);
        // A changed setting such as IsTrigger is applied by destroying the shape and building it
        // anew in the same pass. If the collider is not live, the rebuild waits until it is.
        if (exists && c.Dirty) { RemoveShape(c); exists = false; }
        if (!exists)
        {
            if (!live) return;
            CreateShape(c);
            return;
        }
        bool enabled = World.IsShapeEnabled(c.Shape);
        if (live != enabled) World.SetShapeEnabled(c.Shape, live);
        // Only static colliders follow their own transform here; one on a body is carried by that
        // body.
        if (live && c.Body == null && c.Transform.Version != c.WrittenVersion)
        {
            World.Teleport(c.StaticBody, c.Transform.Position, c.Transform.Rotation);
            c.WrittenVersion = c.Transform.Version;
        }
    }

    /// <summary>
    /// Builds the shape on the attached body, or on a static body of its own, and enters the
    /// collider in the slot table.
    /// </summary>
    void CreateShape(Collider c)
    {
        c.Dirty = false;
        var body = c.AttachedBody;
        // The body may not have been synced yet, so it is made now. If it is not live the method
        // leaves with Shape still none, and the next sync tries again although Dirty is already
        // false.
        if (body != null && (body.Handle.IsNone || !World.IsValid(body.Handle)))
        {
            if (!body.IsLive) return;
            SyncBody(body);
        }
        // With five entries and no free slot the index is 5, equal to Count, and the collider is
        // appended. With slot 2 free it replaces the null there. A popped index is always below
        // Count because the table never shrinks.
        int index = _freeIndices.Count > 0 ? _freeIndices.Pop() : _colliders.Count;
        if (index == _colliders.Count) _colliders.Add(c); else _colliders[index] = c;
        c.Index = index;
        var scale = WorldScale(c.Owner);
        var def = c.MakeShape(scale) with
        {
            IsTrigger = c.IsTrigger,
            Friction = c.Friction,
            Restitution = c.Bounciness,
            Layer = c.Owner.Layer,
            UserData = index,
        };
        // Scaled but not yet rotated: this is the offset along the collider's own axes.
        var centre = c.LocalCenter * scale;
        if (body != null)
        {
            c.Body = body;
            var bodyRot = body.Transform.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            // The shape's pose must be given in the body's frame, so the centre goes to world
            // space and back through the body's inverse rotation. For an unrotated body at
            // (10,0,0) and a collider at (10,2,0) with no centre offset, Position becomes (0,2,0).
            var worldCentre = c.Transform.Position + Vector3.Transform(centre, c.Transform.Rotation);
            def = def with
            {
                Position = Vector3.Transform(worldCentre - body.Transform.Position, inv),
                Rotation = Quaternion.Normalize(inv * c.Transform.Rotation),
            };
            c.Shape = World.AddShape(body.Handle, def);
        }
        else
        {
            c.Body = null;
            // The static body stands at the collider's transform and the shape holds only the
            // centre offset, so a later move needs just a teleport of this body.
            c.StaticBody = World.CreateBody(new BodyDef
            {
                Name = c.Owner.Name,
                Type = BodyType.Static,
                Position = c.Transform.Position,
                Rotation = c.Transform.Rotation,
            });
            c.Shape = World.AddShape(c.StaticBody, def with { Position = centre });
            c.WrittenVersion = c.Transform.Version;
        }
    }

    /// <summary>
    /// Multiplies local scales axis by axis up to the root: a child of (3,1,1) under a parent of
    /// (2,1,1) gives (6,1,1).
    /// </summary>
    static Vector3 WorldScale(SceneObject o)
    {
        var s = Vector3.One;
        for (var p = o; p != null; p = p.Parent) s *= p.Transform.LocalScale;
        return s;
    }

    /// <summary>
    /// Can be called for a collider that never got a shape: the handles are none and Index is -1,
    /// so nothing is destroyed or freed. An adopted collider has no StaticBody and loses only its
    /// shape.
    /// </summary>
    void RemoveShape(Collider c)
    {
        if (!c.Shape.IsNone && World.IsValid(c.Shape)) World.DestroyShape(c.Shape);
        if (!c.StaticBody.IsNone && World.IsValid(c.StaticBody)) World.DestroyBody(c.StaticBody);
        c.Shape = default;
        c.StaticBody = default;
        c.Body = null;
        // Emptying the slot makes At return null for events that still name it. Setting Index to
        // -1 keeps a second call from pushing the same slot twice.
        if (c.Index >= 0)
        {
            _colliders[c.Index] = null;
            _freeIndices.Push(c.Index);
            c.Index = -1;
        }
    }

    /// <summary>
    /// Binds a body made directly in the world (a car model makes its own) to a RigidBody component,
    /// and its shape to a collider, so the scene sees it like any other body: pose written back,
    /// trigger and collision calls delivered, removed with its object.
    /// </summary>
    public void Adopt(RigidBody rb, BodyHandle body, Collider collider, ShapeHandle shape)
    {
        // Checked before anything is assigned, so a failed call leaves the components and the
        // table as they were.
        if (!World.IsValid(body) || !World.IsValid(shape)) throw new ArgumentException($"object '{rb.Owner.Name}': cannot adopt a body or shape that does not exist");
        rb.System = this;
        rb.Handle = body;
        // Without this the next sync could see a version difference and move the adopted body to
        // the object's transform.
        rb.WrittenVersion = rb.Transform.Version;
        if (!_bodies.Contains(rb)) _bodies.Add(rb);
        int index = _freeIndices.Count > 0 ? _freeIndices.Pop() : _colliders.Count;
        if (index == _colliders.Count) _colliders.Add(collider); else _colliders[index] = collider;
        collider.Index = index;
        collider.Shape = shape;
        collider.Body = rb;
        // Left dirty, the adopted shape would be destroyed at the next sync and replaced by one
        // from MakeShape.
        collider.Dirty = false;
        // The shape was made without a slot number; events and ray hits find the collider only
        // once it is set.
        World.SetShapeUserData(shape, index);
        World.SetUserData(body, index);
    }

    /// <summary>
    /// Clearing the handle lets SyncBody make a new body if the component becomes live in a scene
    /// again.
    /// </summary>
    internal void Remove(Component c)
    {
        switch (c)
        {
            case Collider col: RemoveShape(col); break;
            case RigidBody rb:
                if (!rb.Handle.IsNone && World.IsValid(rb.Handle)) World.DestroyBody(rb.Handle);
                rb.Handle = default;
                _bodies.Remove(rb);
                break;
        }
    }

    public void SceneUnloading(Scene scene)
    {
        // Colliders go before bodies, so their shapes are destroyed and slots freed while the
        // bodies they sit on still exist.
        var list = scene.PhysicsComponents;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c) RemoveShape(c);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RigidBody rb) Remove(rb);
    }

    // ---- world to scene ------------------------------------------------------------------------------

    void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            // A sleeping body has not moved, so its transform and version are left alone.
            if (!rb.IsLive || !World.IsAwake(rb.Handle)) continue;
            rb.Transform.SetPositionAndRotation(World.GetPosition(rb.Handle), World.GetRotation(rb.Handle));
            // Writing the transform may change its version; recording it again keeps the next sync
            // from treating this write as a move by game code.
            rb.WrittenVersion = rb.Transform.Version;
        }
    }

    void Dispatch()
    {
        var triggers = World.TriggerEvents;
        for (int i = 0; i < triggers.Length; i++)
        {
            var e = triggers[i];
            var trig = At(e.TriggerUserData);
            var other = At(e.OtherUserData);
            // A handler called earlier in this loop may have removed a collider, which empties its
            // slot. The event is then dropped for both sides.
            if (trig == null || other == null) continue;
            // Counted once per pair, although both sides are called.
            if (e.Kind == TriggerEventKind.Enter) TriggerEntries++;
            Deliver(trig, other, e.Kind);
            Deliver(other, trig, e.Kind);
        }
        var contacts = World.ContactEvents;
        for (int i = 0; i < contacts.Length; i++)
        {
            var e = contacts[i];
            var a = At(e.ShapeUserDataA);
            var b = At(e.ShapeUserDataB);
            if (a == null || b == null) continue;
            // Both sides get the same point and a speed without sign, so -3.5 is reported as 3.5,
            // but opposite normals.
            float speed = MathF.Abs(e.NormalSpeed);
            DeliverContact(a, new Contact(b, e.Point, -e.Normal, speed));
            DeliverContact(b, new Contact(a, e.Point, e.Normal, speed));
        }
    }

    /// <summary>
    /// The cast turns -1 into 4294967295, so one comparison rejects negative and too large indices
    /// alike.
    /// </summary>
    Collider? At(int index) => (uint)index < (uint)_colliders.Count ? _colliders[index] : null;

    static void Deliver(Collider to, Collider other, TriggerEventKind kind)
    {
        DeliverTo(to.Owner, other, kind);
        // The owner check prevents a second call when collider and body share an object.
        if (to.Body != null && to.Body.Owner != to.Owner) DeliverTo(to.Body.Owner, other, kind);
    }

    static void DeliverTo(SceneObject o, Collider other, TriggerEventKind kind)
    {
        var comps = o.Components;
        // Count is read again on each pass, so components a handler adds or removes affect the
        // rest of this loop.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.HearsTriggers) continue;
            // Each call has its own try, so the report names the behaviour that threw. A
            // ScriptErrorException is let through and leaves Step.
            try
            {
                switch (kind)
                {
                    case TriggerEventKind.Enter: b.OnEnterTrigger(other); break;
                    case TriggerEventKind.Stay: b.OnStayInTrigger(other); break;
                    default: b.OnExitTrigger(other); break;
                }
            }
            catch (Exception ex) when (ex is not ScriptErrorException) { EngineHost.ReportScriptError(b, "trigger call", ex); }
        }
    }

    static void DeliverContact(Collider to, Contact c)
    {
        DeliverContactTo(to.Owner, c);
        if (to.Body != null && to.Body.Owner != to.Owner) DeliverContactTo(to.Body.Owner, c);
    }

    static void DeliverContactTo(SceneObject o, Contact c)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsLive) continue;
            try { b.OnCollide(c); }
            catch (Exception ex) when (ex is not ScriptErrorException) { EngineHost.ReportScriptError(b, "collision call", ex); }
        }
    }

    // ---- queries -------------------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, RigidBody? ignore = null, bool hitTriggers = false)
    {
        // The default mask ~0 becomes 0xFFFFFFFF, every layer. A hit on a shape with no collider
        // in the table is returned as a miss.
        if (World.Raycast(origin, direction, maxDistance, (uint)layerMask, out var h, ignore?.Handle ?? default, hitTriggers)
            && At(World.GetShapeUserData(h.Shape)) is { } col)
        {
            hit = new RaycastHit(h.Point, h.Normal, h.Distance, col);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>
    /// Maps the hit to a collider as Raycast does, with the same result when there is none.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0, RigidBody? ignore = null, bool hitTriggers = false)
    {
        if (World.SphereCast(origin, radius, direction, maxDistance, (uint)layerMask, out var h, ignore?.Handle ?? default, hitTriggers)
            && At(World.GetShapeUserData(h.Shape)) is { } col)
        {
            hit = new RaycastHit(h.Point, h.Normal, h.Distance, col);
            return true;
        }
        hit = default;
        return false;
    }
}

/// <summary>Queries of the running host's physics world, for game code (named so it never clashes with the physics namespace).</summary>
public static class PhysicsQuery
{
    /// <summary>
    /// Looked up at each use, so queries follow whichever host is current.
    /// </summary>
    static PhysicsSystem S => EngineHost.Current.Physics;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0) =>
        S.Raycast(origin, direction, maxDistance, out hit, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0) =>
        S.SphereCast(origin, radius, direction, maxDistance, out hit, layerMask);

    /// <summary>Colliders on these layers pass through each other.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => S.World.SetLayerCollision(a, b, !ignore);
}
