using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Physics;

/// <summary>
/// The rigid-body simulation of one <see cref="World"/>, over the Jitter2 library: bodies and colliders join
/// it while they are enabled and leave it when disabled or destroyed, so scene reloads leave nothing behind.
/// Each step runs the wheels, the library's step and then the trigger callbacks, after every pose has been
/// written back. Colliders without a body are fixed scenery that sleeps and never pairs with other scenery,
/// cheap in any number. Bodies never sleep (the game has few of them), which keeps triggers and wheels exact.
/// A step allocates nothing once the scene has settled in. Disposed with its world, it lets go of the
/// library's unmanaged buffers; from then on it steps nothing and its queries find nothing.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    /// <summary>Gravity of every world: 9.81 m/s² down.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly World _world;
    private readonly Jitter2.World _jitter;
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Collider> _pending = [];
    private readonly List<Collider> _staticColliders = [];
    private readonly TriggerTracker _triggers = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly DynamicTree.SweepCastFilterPre _wideSweepPre;
    private int _queryMask;
    private float _queryMinWidth;
    private RigidBody? _queryIgnored;
    private Vector3 _sweepUp;
    private Vector3 _sweepOrigin;
    private float _sweepRadius;
    private float _sweepMinUpDot;
    private int _nextColliderId;
    private bool _stepping;

    private PhysicsWorld(World world)
    {
        _world = world;
        _jitter = new Jitter2.World
        {
            Gravity = DefaultGravity.ToJ(),
            NarrowPhaseFilter = _triggers,
        };
        _jitter.DynamicTree.Filter = static (a, b) => Jitter2.World.DefaultDynamicTreeFilter(a, b) && !BothFixed(a, b);
        ContactBookkeeping.PrepareWorld(_jitter);
        _rayPre = AcceptForQuery;
        _rayPost = AcceptRayHit;
        _sweepPre = AcceptForQuery;
        _sweepPost = AcceptSweepHit;
        _wideSweepPre = AcceptWideForQuery;
        world.Hooks.FrameStart += RestoreSimulatedPoses;
    }

    public Vector3 Gravity
    {
        get => _jitter.Gravity.ToNumerics();
        set => _jitter.Gravity = value.ToJ();
    }

    /// <summary>Bodies taking part in the simulation now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Colliders that are static scenery now.</summary>
    public int StaticColliderCount => _staticColliders.Count;

    /// <summary>True once the simulation has let go of the library's world (its world was disposed).</summary>
    public bool IsDisposed => _jitter.IsDisposed;

    /// <summary>Gives a world its physics; the program does it once at start-up. Installing again returns the same one.</summary>
    public static PhysicsWorld Install(World world)
    {
        switch (world.Physics)
        {
            case PhysicsWorld existing:
                return existing;
            case null:
                var physics = new PhysicsWorld(world);
                world.Physics = physics;
                return physics;
            default:
                throw new InvalidOperationException($"the world already runs another simulation ({world.Physics.GetType().Name})");
        }
    }

    /// <summary>
    /// Runs the physics library's contact, sweep and ray code once in a throwaway world (the first call of the
    /// process only; a few hundred milliseconds), so that no frame of play pays for compiling it. A game
    /// calls it while its first scene loads.
    /// </summary>
    public static void WarmUp() => ContactWarmUp.RunOnce();

    /// <summary>The world's physics, installed on first use so that a body or collider always has one.</summary>
    public static PhysicsWorld Of(World world) => world.Physics as PhysicsWorld ?? Install(world);

    /// <summary>
    /// The nearest solid collider on the ray within <paramref name="maxDistance"/>, on a layer in
    /// <paramref name="layerMask"/>. Triggers are never hit, nor colliders the ray starts inside.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0) =>
        Raycast(origin, direction, maxDistance, out hit, layerMask, null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, out RaycastHit, int)"/>, passing through the colliders of <paramref name="ignored"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, PhysicsBody? ignored)
    {
        hit = default;
        var length = direction.Length();
        if (IsDisposed || !(length > 1e-9f) || !float.IsFinite(length) || !(maxDistance > 0f) || !IsFinite(origin))
        {
            return false;
        }

        FlushPending();
        var dir = direction / length;
        _queryMask = layerMask;
        _queryIgnored = ignored?.Rigid;
        try
        {
            return WalkRay(origin, dir, maxDistance, out hit);
        }
        finally
        {
            _queryIgnored = null;
        }
    }

    private bool WalkRay(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance >= float.MaxValue)
        {
            found = _jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        else
        {
            found = _jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }

        if (!found || proxy is null || ColliderShape.Of(proxy) is not { } collider)
        {
            return false;
        }

        hit = new RaycastHit(lambda, origin + (dir * lambda), normal.ToNumerics(), collider);
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along a direction and reports
    /// the first solid collider it meets within <paramref name="maxDistance"/>, on a layer in
    /// <paramref name="layerMask"/>, passing through the colliders of <paramref name="ignored"/> and through
    /// every collider narrower across than <paramref name="thinnerThan"/> metres on the ground (posts, trunks,
    /// signs). <see cref="RaycastHit.Distance"/> is how far the sphere's centre travelled. A sphere that starts
    /// touching a collider hits it at distance 0. Allocates nothing.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = ~0, PhysicsBody? ignored = null, float thinnerThan = 0f)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-9f) || !float.IsFinite(length) || !(maxDistance > 0f) || !(radius > 0f) || !IsFinite(origin))
        {
            return false;
        }

        FlushPending();
        var dir = direction / length;
        _queryMask = layerMask;
        _queryIgnored = ignored?.Rigid;
        _queryMinWidth = thinnerThan;
        _sweepUp = Vector3.UnitY;
        _sweepMinUpDot = 0f;
        try
        {
            var found = _jitter.DynamicTree.SweepCastSphere(radius, origin.ToJ(), dir.ToJ(), maxDistance, _wideSweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out var lambda);
            if (!found || proxy is null || ColliderShape.Of(proxy) is not { } collider)
            {
                return false;
            }

            var n = normal.ToNumerics();
            if (Vector3.Dot(n, dir) > 0f)
            {
                n = -n;
            }

            hit = new RaycastHit(MathF.Max(lambda, 0f), pointB.ToNumerics(), n, collider);
            return true;
        }
        finally
        {
            _queryIgnored = null;
            _queryMinWidth = 0f;
        }
    }

    /// <summary>
    /// Sweeps a sphere along a direction (unit length expected) and reports the first solid surface whose
    /// normal is within the given cone of <paramref name="up"/>: what a wheel rolls on. Hits at the start count.
    /// </summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, Vector3 up, float minUpDot,
        PhysicsBody? ignored, out float distance, out Vector3 point, out Vector3 normal, out Collider? collider)
    {
        FlushPending();
        _queryMask = ~0;
        _queryIgnored = ignored?.Rigid;
        _sweepUp = up;
        _sweepMinUpDot = minUpDot;
        _sweepOrigin = origin;
        _sweepRadius = radius;
        var found = _jitter.DynamicTree.SweepCastSphere(radius, origin.ToJ(), direction.ToJ(), maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var n, out var lambda);
        _queryIgnored = null;
        if (!found || proxy is null || ColliderShape.Of(proxy) is not { } hitCollider)
        {
            distance = 0f;
            point = default;
            normal = default;
            collider = null;
            return false;
        }

        distance = lambda;
        point = pointB.ToNumerics();
        normal = n.ToNumerics();
        if (Vector3.Dot(normal, up) < 0f)
        {
            normal = -normal;
        }

        if (lambda <= 0f || normal.LengthSquared() < 0.5f)
        {
            // Overlapping at the start: push straight back along the suspension.
            normal = up;
            point = origin - (up * radius);
        }

        collider = hitCollider;
        return true;
    }

    // ---- IPhysicsSimulation ----

    public void Step(float dt)
    {
        if (!(dt > 0f) || IsDisposed)
        {
            return;
        }

        FlushPending();
        _stepping = true;
        try
        {
            MoveStaticScenery();
            for (var i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].BeforeStep(dt);
            }

            for (var i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i];
                if (body.Wheels.Count > 0)
                {
                    WheelSolver.Solve(this, body, dt);
                }
            }

            _triggers.BeginStep();
            _jitter.Step(dt, false);
            _triggers.EndStep();

            for (var i = 0; i < _bodies.Count; i++)
            {
                _bodies[i].AfterStep();
            }

            for (var i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i];
                for (var w = 0; w < body.Wheels.Count; w++)
                {
                    body.Wheels[w].AfterStep(dt);
                }
            }
        }
        finally
        {
            _stepping = false;
        }

        _triggers.RaiseEntries(_world);
    }

    public void Interpolate(float alpha)
    {
        alpha = MathUtil.Clamp01(alpha);
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].Interpolate(alpha);
        }
    }

    /// <summary>
    /// Frees the library's world and its unmanaged buffers. Bodies and colliders forget their library objects
    /// first (their memory goes with the world), so the scene can still be destroyed or changed afterwards.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        _world.Hooks.FrameStart -= RestoreSimulatedPoses;
        foreach (var body in _bodies)
        {
            foreach (var c in body.Colliders)
            {
                c.Shape = null;
                c.AttachedBody = null;
            }

            body.Colliders.Clear();
            body.ForgetRigid();
            body.Index = -1;
        }

        foreach (var c in _staticColliders)
        {
            c.StaticBody = null;
            c.Shape = null;
        }

        foreach (var c in _pending)
        {
            c.Pending = false;
        }

        _bodies.Clear();
        _staticColliders.Clear();
        _pending.Clear();
        _jitter.Dispose();
    }

    // ---- registration ----

    internal void AddBody(PhysicsBody body)
    {
        if (body.Index >= 0 || IsDisposed)
        {
            return;
        }

        body.Index = _bodies.Count;
        _bodies.Add(body);
        body.CreateRigid(_jitter);

        // Colliders below that were enabled before the body (or belonged to a body further up) move to it.
        MarkCollidersBelow(body.SceneObject, body);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.Index < 0)
        {
            return;
        }

        for (var i = body.Colliders.Count - 1; i >= 0; i--)
        {
            var c = body.Colliders[i];
            DetachShape(c);
            MarkPending(c);
        }

        body.Colliders.Clear();
        body.DestroyRigid(_jitter);
        var index = body.Index;
        var last = _bodies.Count - 1;
        _bodies[index] = _bodies[last];
        _bodies[index].Index = index;
        _bodies.RemoveAt(last);
        body.Index = -1;
    }

    internal void AddCollider(Collider c)
    {
        if (IsDisposed)
        {
            return;
        }

        if (c.Id == 0)
        {
            c.Id = ++_nextColliderId;
        }

        MarkPending(c);
    }

    internal void RemoveCollider(Collider c)
    {
        DetachShape(c);
        if (c.Pending)
        {
            c.Pending = false;
            _pending.Remove(c);
        }
    }

    internal void AddWheel(WheelCollider wheel, PhysicsBody body)
    {
        if (!body.Wheels.Contains(wheel))
        {
            body.Wheels.Add(wheel);
        }
    }

    internal static void RemoveWheel(WheelCollider wheel, PhysicsBody body) => body.Wheels.Remove(wheel);

    /// <summary>Attaches every collider waiting since the last step or query to its body or to the scenery.</summary>
    internal void FlushPending()
    {
        if (_stepping || IsDisposed)
        {
            return;
        }

        for (var i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            c.Pending = false;
            if (c.IsActiveAndEnabled)
            {
                AttachShape(c);
            }
        }

        _pending.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.ShapesDirty)
            {
                RebuildShapes(body);
            }

            if (body.MassDirty)
            {
                body.UpdateMassInertia();
            }
        }
    }

    private void MarkPending(Collider c)
    {
        DetachShape(c);
        if (!c.Pending)
        {
            c.Pending = true;
            _pending.Add(c);
        }
    }

    private void MarkCollidersBelow(SceneObject obj, PhysicsBody body)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { IsActiveAndEnabled: true } c && c.AttachedBody != body)
            {
                MarkPending(c);
            }
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (child.GetComponent<PhysicsBody>() is null)
            {
                MarkCollidersBelow(child, body);
            }
        }
    }

    private static PhysicsBody? OwnerOf(Collider c, out bool underBody)
    {
        underBody = false;
        for (var o = c.SceneObject; o is not null; o = o.Parent)
        {
            var body = o.GetComponent<PhysicsBody>();
            if (body is { IsDestroying: false })
            {
                underBody = true;
                return body.Index >= 0 ? body : null;
            }
        }

        return null;
    }

    private void AttachShape(Collider c)
    {
        var body = OwnerOf(c, out var underBody);
        if (body is not null || underBody)
        {
            // Now part of a body: a fixed body kept from its time as scenery is no use any more.
            ReleaseSpare(c);
        }

        if (body is not null)
        {
            c.AttachedBody = body;
            body.Colliders.Add(c);
            body.ShapesDirty = true;
            return;
        }

        if (underBody)
        {
            // Its body is switched off: the collider waits, out of the simulation, until the body returns.
            return;
        }

        var rb = c.SpareBody;
        if (rb is null)
        {
            rb = _jitter.CreateRigidBody();
            rb.MotionType = MotionType.Static;
            rb.Tag = c;
            rb.Friction = 0.8f;

            // Asleep from the next step, during the load: left to the library's one-second rest timer, every
            // static of a scene falls asleep together a second into play, and its list of islands to put to
            // sleep grows in the middle of the garage to hold them all.
            rb.DeactivationTime = TimeSpan.Zero;
            ContactBookkeeping.PrepareBody(rb, moving: false);
        }

        c.SpareBody = null;
        c.StaticBody = rb;
        // Placed before its shape is added, so the shape goes into the broad phase's tree once, where it
        // stays: placed after, every move and turn updated the tree again, much of a city's first step.
        PlaceStatic(c);

        // The size is taken now, as for a new collider, into the kept shape where there is one.
        var shape = c.CreateShape(c.Transform.LossyScale, c.SpareShape);
        c.SpareShape = null;
        rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.SetActivationState(false);
        c.Shape = shape;
        _staticColliders.Add(c);
    }

    /// <summary>Lets go of the fixed body a switched-off scenery collider keeps (it is destroyed, or joins a body).</summary>
    internal void ReleaseSpare(Collider c)
    {
        if (c.SpareBody is { } spare)
        {
            if (!IsDisposed)
            {
                _jitter.Remove(spare);
            }

            c.SpareBody = null;
            c.SpareShape = null;
        }
    }

    /// <summary>Bodies in the library's world, scenery and kept spares included (tests: nothing is left behind).</summary>
    internal int LibraryBodyCount => IsDisposed ? 0 : _jitter.RigidBodies.Count;

    private void DetachShape(Collider c)
    {
        if (c.StaticBody is { } rb)
        {
            // Out of the simulation with its shape out of the tree; the body waits for the collider's return.
            rb.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            c.SpareBody = rb;
            c.SpareShape = c.Shape;
            c.StaticBody = null;
            c.Shape = null;
            _staticColliders.Remove(c);
        }
        else if (c.AttachedBody is { } body)
        {
            if (c.Shape is not null && body.Rigid is { } brb)
            {
                brb.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                body.MassDirty = true;
            }

            c.Shape = null;
            body.Colliders.Remove(c);
        }

        c.AttachedBody = null;
    }

    private static void PlaceStatic(Collider c)
    {
        var t = c.Transform;
        var rb = c.StaticBody!;
        rb.Position = t.TransformPoint(c.LocalCenter).ToJ();
        rb.Orientation = t.Rotation.ToJ();
        c.PlacedVersion = t.Version;
    }

    private void MoveStaticScenery()
    {
        // A version check per collider: scenery that never moves costs one comparison a step.
        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            if (c.Transform.Version != c.PlacedVersion)
            {
                PlaceStatic(c);
            }
        }
    }

    private static void RebuildShapes(PhysicsBody body)
    {
        body.ShapesDirty = false;
        var rb = body.Rigid!;
        for (var i = 0; i < body.Colliders.Count; i++)
        {
            var c = body.Colliders[i];
            if (c.Shape is not null)
            {
                rb.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Shape = null;
            }
        }

        body.GetFrame(out var framePosition, out var frameRotation);
        var inverse = Quaternion.Inverse(frameRotation);
        for (var i = 0; i < body.Colliders.Count; i++)
        {
            var c = body.Colliders[i];
            var t = c.Transform;
            var center = Vector3.Transform(t.TransformPoint(c.LocalCenter) - framePosition, inverse);
            var rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, inverse));
            var shape = new ColliderShape(c, c.CreateShape(t.LossyScale), center.ToJ(), JMatrix.CreateFromQuaternion(rotation.ToJ()));
            try
            {
                rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.Shape = shape;
            }
            catch (ArgumentException ex)
            {
                Log.Error($"{c}: collider left out of its body: {ex.Message}");
            }
        }

        body.MassDirty = true;
    }

    private void RestoreSimulatedPoses(World world)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].RestoreSimulatedPose();
        }
    }

    // ---- query filters (cached delegates: queries allocate nothing) ----

    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || ColliderShape.Of(proxy) is not { } c)
        {
            return false;
        }

        return !c.IsTrigger && (_queryMask & (1 << (c.SceneObject.Layer & 31))) != 0
               && (_queryIgnored is null || !ReferenceEquals(shape.RigidBody, _queryIgnored));
    }

    private bool AcceptWideForQuery(IDynamicTreeProxy proxy)
    {
        if (!AcceptForQuery(proxy))
        {
            return false;
        }

        var box = proxy.WorldBoundingBox;
        return MathF.Min(box.Max.X - box.Min.X, box.Max.Z - box.Min.Z) >= _queryMinWidth;
    }

    // A ray starting inside a collider does not hit it (the library reports such a hit with no normal).
    private static bool AcceptRayHit(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0.25f;

    private bool AcceptSweepHit(DynamicTree.SweepCastResult result)
    {
        if (result.Lambda <= 0f)
        {
            // Overlapping from the start (the library gives no normal then): a wheel stands on what is below its
            // top, not on a wall beside its hub, which counted as ground would push the car up the wall at full
            // compression and wedge it there. Heights are the world's: a box's reach along a tilted axis would
            // be ruled by its length.
            return _sweepMinUpDot <= 0f || result.Entity is not { } overlapped || overlapped.WorldBoundingBox.Max.Y <= _sweepOrigin.Y + _sweepRadius;
        }

        // The library's sweep normal may point either way along the contact; only its slope matters here.
        var n = result.Normal.ToNumerics();
        return MathF.Abs(Vector3.Dot(n, _sweepUp)) >= _sweepMinUpDot;
    }

    // Scenery never meets scenery: without this the city's boxes, all touching the ground, would keep
    // thousands of pairs alive for the narrow phase to look at every step.
    private static bool BothFixed(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Finds trigger overlaps during the library's narrow phase (and cancels their contacts), remembering
    /// which pairs overlapped last step so that an entry is reported once, and again after an exit.
    /// </summary>
    private sealed class TriggerTracker : INarrowPhaseFilter
    {
        // Sized for a car's colliders in a few volumes at once, so the first coins of a drive add no storage.
        private const int TypicalOverlaps = 32;

        private HashSet<long> _current = new(TypicalOverlaps);
        private HashSet<long> _previous = new(TypicalOverlaps);
        private readonly List<(Collider Volume, Collider Other)> _entered = new(TypicalOverlaps);
        private readonly List<(Collider Volume, Collider Other)> _raising = new(TypicalOverlaps);

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (ColliderShape.Of(shapeA) is not { } ca || ColliderShape.Of(shapeB) is not { } cb)
            {
                return true;
            }

            if (!ca.IsTrigger && !cb.IsTrigger)
            {
                return true;
            }

            if (ca.IsTrigger && cb.IsTrigger)
            {
                return false;
            }

            var (volume, other) = ca.IsTrigger ? (ca, cb) : (cb, ca);
            var key = ((long)volume.Id << 32) | (uint)other.Id;
            if (_current.Add(key) && !_previous.Contains(key))
            {
                _entered.Add((volume, other));
            }

            return false;
        }

        public void BeginStep() => _current.Clear();

        public void EndStep() => (_previous, _current) = (_current, _previous);

        public void RaiseEntries(World world)
        {
            if (_entered.Count == 0)
            {
                return;
            }

            // Callbacks may move bodies, switch colliders or start the next step's work: copy first.
            _raising.AddRange(_entered);
            _entered.Clear();
            for (var i = 0; i < _raising.Count; i++)
            {
                var (volume, other) = _raising[i];
                if (volume.IsActiveAndEnabled && other.IsActiveAndEnabled && volume.Shape is not null && other.Shape is not null)
                {
                    world.RaiseTriggerEnter(volume.SceneObject, other);
                }
            }

            _raising.Clear();
        }
    }
}
