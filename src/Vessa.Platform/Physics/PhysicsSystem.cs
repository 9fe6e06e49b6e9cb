using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Vessa.Platform;

/// <summary>
/// The world's rigid-body simulation. It steps in <see cref="FramePhase.BeforeUpdate"/> on game time, so the time
/// scale slows it down: each frame's game time in equal steps of at most <see cref="TimeStep"/> seconds (at most
/// <see cref="MaxStepsPerFrame"/> steps a frame; time beyond that is dropped), single-threaded and with its contacts
/// and joints solved in a fixed order, so that the same frames give the same motion in every process (a replay).
/// After stepping it writes every dynamic body's pose to its transform.
/// </summary>
public sealed class PhysicsSystem : IWorldSystem<PhysicsSystem>, IDisposable
{
    public const float DefaultTimeStep = 1f / 60f;

    /// <summary>Solver passes inside each step; fewer let light limbs on joints stretch and overshoot their limits.</summary>
    public const int DefaultSubsteps = 4;

    // A frame delta summed in floats can fall a hair short of a whole step; this much shortfall still counts as one.
    private const float StepTolerance = 1e-3f;
    private const float StaticFriction = 0.5f;

    private readonly GameClock clock;
    private readonly JWorld simulation;
    /// <summary>
    /// Shared with the simulation through BroadPhaseFilter, so changes to its pairs need no further
    /// hand-over.
    /// </summary>
    private readonly CollisionFilter filter = new();
    /// <summary>
    /// SortByDepth reorders this list in place, parents before children.
    /// </summary>
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Joint> joints = new();
    /// <summary>
    /// Scratch list for RebuildShapes, kept to avoid allocating one per rebuild; empty between
    /// calls.
    /// </summary>
    private readonly List<RigidBodyShape> shapeBuffer = new();
    /// <summary>
    /// Lets Raycast turn a hit shape into its collider. Entries must go through ForgetShapes before
    /// their shapes are dropped, or stale shapes would stay here.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, Collider> shapeOwners = new();
    private float timeStep = DefaultTimeStep;
    private int maxStepsPerFrame = 4;
    /// <summary>
    /// Asks the next Flush to reassign colliders and rebuild the shapes of bodies marked
    /// ShapesDirty.
    /// </summary>
    private bool structureDirty;
    /// <summary>
    /// Asks the next Flush to try connecting the joints that are apart.
    /// </summary>
    private bool jointsPending;
    private int nextBodyId;
    private bool disposed;

    public PhysicsSystem(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        clock = world.Clock;
        // The default solver's order is the same from run to run within one process but not from one process to the
        // next: a replay of a session would part from it at the first step with contacts between moving bodies (a
        // snapped saw's pieces on the sawyers). The fixed order costs about 2 % of a step of a pile of figures.
        simulation = new JWorld { BroadPhaseFilter = filter, SubstepCount = DefaultSubsteps, SolveMode = SolveMode.Deterministic };
        simulation.Gravity = new JVector(0f, -9.81f, 0f);
    }

    static PhysicsSystem IWorldSystem<PhysicsSystem>.Create(World world) => new(world);

    /// <summary>Acceleration of every body that uses gravity, in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => simulation.Gravity;
        set
        {
            RequireFinite(value, nameof(Gravity));
            simulation.Gravity = value;
        }
    }

    /// <summary>Game seconds per simulation step.</summary>
    public float TimeStep
    {
        get => timeStep;
        set
        {
            // The negated form also rejects NaN, which fails both comparisons.
            if (!(value > 0f && value <= 0.1f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A physics step must last more than 0 and at most 0.1 seconds.");
            }

            timeStep = value;
            // Damping is stored per step, so a new step length means working it out again for the
            // bodies already present.
            foreach (var body in bodies)
            {
                ApplyDamping(body);
            }
        }
    }

    /// <summary>Most steps taken in one frame; time beyond them is dropped so a long frame cannot snowball.</summary>
    public int MaxStepsPerFrame
    {
        get => maxStepsPerFrame;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "At least one step per frame is needed.");
            }

            maxStepsPerFrame = value;
        }
    }

    /// <summary>Solver sub-steps inside each step (1 to 16): more make joints and stacks stiffer at a cost.</summary>
    public int Substeps
    {
        get => simulation.SubstepCount;
        set
        {
            if (value < 1 || value > 16)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Sub-steps must number from 1 to 16.");
            }

            simulation.SubstepCount = value;
        }
    }

    /// <summary>Simulation steps taken since the system started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies (dynamic and kinematic) in the simulation.</summary>
    public int BodyCount => bodies.Count;

    internal JWorld Simulation => simulation;

    public void OnFrame(FramePhase phase)
    {
        if (phase == FramePhase.BeforeUpdate && !disposed)
        {
            Advance(clock.DeltaTime);
        }
    }

    /// <summary>Stops or resumes contacts between two bodies (for example the limbs of one ragdoll).</summary>
    public void IgnoreCollision(Rigidbody first, Rigidbody second, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        // The filter's key is made from ids, so both bodies need one now, even if they have not
        // yet entered the simulation.
        EnsureId(first);
        EnsureId(second);
        filter.SetIgnored(first, second, ignore);
    }

    /// <summary>
    /// A body without an id cannot have been entered in the filter, so the answer is false and the
    /// query hands out no ids.
    /// </summary>
    public bool IsCollisionIgnored(Rigidbody first, Rigidbody second)
        => first.Id != 0 && second.Id != 0 && filter.IsIgnored(first, second);

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/> (infinity for no limit).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        RequireFinite(origin, nameof(origin));
        RequireDirection(direction, nameof(direction));
        if (!(maxDistance > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A ray's length must be above 0.");
        }

        // Set before the early returns, so a miss leaves a default hit.
        hit = default;
        if (disposed)
        {
            return false;
        }

        // Applies pending changes and outside moves first, so a ray cast between frames meets
        // colliders added or moved since the last step.
        Flush();
        TakeMovedTransforms();
        // With a unit direction the distance comes back in world units, whatever length the
        // caller's vector had, and can be used to find the hit point.
        var unit = Vector3.Normalize(direction);
        JVector from = origin;
        JVector along = unit;
        var tree = simulation.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float distance;
        // An infinite length takes the overload that has no distance limit.
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(from, along, null, null, out proxy, out normal, out distance)
            : tree.RayCast(from, along, maxDistance, null, null, out proxy, out normal, out distance);
        // A proxy with no entry in shapeOwners has no collider to report and counts as a miss.
        if (!found || proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape, out var collider))
        {
            return false;
        }

        hit = new RaycastHit(origin + unit * distance, normal, distance, collider);
        return true;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set first, so that components disabled later return early from the removal methods
        // instead of reaching the disposed simulation.
        disposed = true;
        foreach (var body in bodies)
        {
            // Components outlive the simulation, so their references into it are cleared here.
            body.Body = null;
        }

        foreach (var collider in colliders)
        {
            collider.Owner = null;
            collider.StaticBody = null;
        }

        bodies.Clear();
        colliders.Clear();
        joints.Clear();
        shapeOwners.Clear();
        simulation.Dispose();
    }

    /// <summary>Runs the simulation for <paramref name="gameDelta"/> seconds of game time.</summary>
    internal void Advance(float gameDelta)
    {
        // Must come before Flush, which acts on the Changed and structureDirty flags set here.
        NoticeReparentedColliders();
        Flush();
        // Each frame steps its own game time, split into equal steps of at most TimeStep: slow motion then
        // moves bodies a little every frame instead of a whole step every few frames, and the same frames
        // still give the same motion.
        TakeMovedTransforms();
        // With game time stopped, structure changes and teleports have been taken in, but nothing
        // steps and no pose is written. NaN ends here as well.
        if (!(gameDelta > 0f))
        {
            return;
        }

        // With a time step of 1/60, a delta of 0.01 gives one step of 0.01 and a delta of 1/30
        // gives two of 1/60. A delta of 0.1 needs six, is clamped to the default four, and the
        // remaining 1/30 second is dropped. The lower bound keeps a tiny delta, which the
        // tolerance would round to 0, at one step.
        var steps = Math.Clamp((int)MathF.Ceiling(gameDelta / timeStep - StepTolerance), 1, maxStepsPerFrame);
        // The cap matters when steps were clamped or the tolerance absorbed a small excess;
        // otherwise a step would exceed timeStep.
        var stepLength = MathF.Min(gameDelta / steps, timeStep);
        // Uses the time really simulated, not gameDelta, so kinematic bodies reach their targets
        // even when time is dropped.
        DriveKinematicBodies(steps * stepLength);
        for (var i = 0; i < steps; i++)
        {
            // The false argument turns multithreading off.
            simulation.Step(stepLength, false);
            StepCount++;
            // Checked after each step, so a snapped joint no longer holds in the frame's remaining
            // steps.
            BreakOverloadedJoints();
        }

        WritePoses();
    }

    internal void AddBody(Rigidbody rigidbody)
    {
        // A second call for a body already in the simulation changes nothing.
        if (disposed || rigidbody.Body is not null)
        {
            return;
        }

        EnsureId(rigidbody);
        var body = simulation.CreateRigidBody();
        rigidbody.Body = body;
        rigidbody.Configure(body, timeStep);
        rigidbody.ShapesDirty = true;
        bodies.Add(rigidbody);
        // Colliders on or below this object may now belong to the new body, so owners have to be
        // looked up again.
        structureDirty = true;
        // A joint may have been waiting for this body to appear.
        jointsPending = true;
    }

    internal void RemoveBody(Rigidbody rigidbody)
    {
        if (disposed || rigidbody.Body is not { } body)
        {
            return;
        }

        // Joints go first, while the body still exists: releasing them also lowers the filter's
        // count for the pair. ReleaseJoint leaves the joints list alone, so looping over it is
        // fine.
        foreach (var joint in joints)
        {
            if (joint.IsConnected && (joint.BuiltOwn == rigidbody || joint.BuiltConnected == rigidbody))
            {
                ReleaseJoint(joint);
            }
        }

        // Reads the body's shape list, so it runs before the body is removed.
        ForgetShapes(body);
        simulation.Remove(body);
        rigidbody.Body = null;
        bodies.Remove(rigidbody);
        foreach (var collider in colliders)
        {
            if (collider.Owner == rigidbody)
            {
                // Without an owner and marked as changed, the collider is placed again at the next
                // Flush, under a body further up or as a static one.
                collider.Owner = null;
                collider.Changed = true;
            }
        }

        structureDirty = true;
        jointsPending = true;
    }

    internal void ForgetBody(Rigidbody rigidbody)
    {
        // Id 0 means the body was never numbered, so the filter can hold no ignored pair for it.
        if (rigidbody.Id != 0)
        {
            filter.Forget(rigidbody);
        }
    }

    internal void AddCollider(Collider collider)
    {
        if (disposed)
        {
            return;
        }

        colliders.Add(collider);
        collider.Owner = null;
        // Makes AssignColliders place the collider even if the search finds no owner.
        collider.Changed = true;
        structureDirty = true;
    }

    internal void RemoveCollider(Collider collider)
    {
        if (disposed)
        {
            return;
        }

        colliders.Remove(collider);
        if (collider.Owner is { } owner)
        {
            // The shape stays on the owner until the next Flush rebuilds that body without this
            // collider; a static body is removed at once below.
            owner.ShapesDirty = true;
            structureDirty = true;
        }

        RemoveStaticBody(collider);
        collider.Owner = null;
    }

    internal void MarkStructureDirty() => structureDirty = true;

    internal void AddJoint(Joint joint)
    {
        if (disposed)
        {
            return;
        }

        joints.Add(joint);
        jointsPending = true;
    }

    internal void RemoveJoint(Joint joint)
    {
        // Released before it leaves the list, so its constraints and its count in the filter go
        // too.
        ReleaseJoint(joint);
        joints.Remove(joint);
    }

    internal void ReleaseJoint(Joint joint)
    {
        if (disposed)
        {
            return;
        }

        if (joint.IsConnected)
        {
            // Must precede Disconnect, which clears SuppressesCollision and both built bodies. The
            // built bodies are used because ConnectedBody may already have been set to another
            // one.
            if (joint.SuppressesCollision)
            {
                filter.RemoveJointed(joint.BuiltOwn!, joint.BuiltConnected!);
            }

            joint.Disconnect(simulation);
        }

        // Set even for a joint that was apart, so a changed setting gets a new try; TryConnect
        // turns broken joints away.
        jointsPending = true;
    }

    internal void ApplyDamping(Rigidbody rigidbody)
    {
        if (rigidbody.Body is { } body)
        {
            body.Damping = rigidbody.DampingPerStep(timeStep);
        }
    }

    internal static void RequireFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite vector.");
        }
    }

    internal static void RequireDirection(Vector3 value, string name)
    {
        RequireFinite(value, name);
        // Rejects lengths under a millionth, for which normalising would be meaningless.
        if (value.LengthSquared() < 1e-12f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a direction, not a zero vector.");
        }
    }

    internal static void RequireNonNegative(float value, string name)
    {
        // NaN fails the comparison and is rejected by the negation.
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of 0 or more.");
        }
    }

    /// <summary>Brings shapes, static bodies and joints in line with the components added, removed or changed.</summary>
    private void Flush()
    {
        if (structureDirty)
        {
            structureDirty = false;
            // Runs before the rebuild loop because it marks the bodies that gain or lose a
            // collider.
            AssignColliders();
            foreach (var rigidbody in bodies)
            {
                if (rigidbody.ShapesDirty)
                {
                    RebuildShapes(rigidbody);
                }
            }
        }

        if (jointsPending)
        {
            // A joint that still cannot connect waits until a body or joint change sets the flag
            // again, instead of being tried each frame.
            jointsPending = false;
            foreach (var joint in joints)
            {
                if (joint.TryConnect(simulation) && joint.SuppressesCollision)
                {
                    // Balanced by RemoveJointed in ReleaseJoint, so it is called only when
                    // TryConnect has just built the joint.
                    filter.AddJointed(joint.BuiltOwn!, joint.BuiltConnected!);
                }
            }
        }
    }

    private void AssignColliders()
    {
        foreach (var collider in colliders)
        {
            var owner = FindOwner(collider);
            // Leaves a collider alone if its owner is the same, nothing changed and it already has
            // a place, either on a body or as a static one.
            if (owner == collider.Owner && !collider.Changed && (owner is not null || collider.StaticBody is not null))
            {
                continue;
            }

            if (collider.Owner is { } previous)
            {
                // The previous owner must be rebuilt to lose this shape, even when the collider
                // moves to another body.
                previous.ShapesDirty = true;
            }

            RemoveStaticBody(collider);
            collider.Owner = owner;
            // NoticeReparentedColliders compares against this on later frames.
            collider.AssignedParent = collider.Transform.Parent;
            collider.Changed = false;
            if (owner is not null)
            {
                owner.ShapesDirty = true;
            }
            else
            {
                CreateStaticBody(collider);
            }
        }
    }

    /// <summary>A collider moved under another parent may now belong to another body (or to none).</summary>
    private void NoticeReparentedColliders()
    {
        foreach (var collider in colliders)
        {
            if (collider.Transform.Parent != collider.AssignedParent)
            {
                // Forces a new placement even if the owner turns out the same, since the shape's
                // offset from it may differ.
                collider.Changed = true;
                structureDirty = true;
            }
        }
    }

    /// <summary>The nearest body in the simulation on the collider's object or above it.</summary>
    private static Rigidbody? FindOwner(Collider collider)
    {
        for (var transform = collider.Transform; transform is not null; transform = transform.Parent)
        {
            // A Rigidbody that is not in the simulation is passed over and the search goes on
            // upwards.
            if (transform.SceneObject.GetComponent<Rigidbody>() is { Body: not null } rigidbody)
            {
                return rigidbody;
            }
        }

        return null;
    }

    private void RebuildShapes(Rigidbody rigidbody)
    {
        var body = rigidbody.Body!;
        // Needs the old shape list, so it comes before ClearShapes.
        ForgetShapes(body);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        shapeBuffer.Clear();
        var frame = rigidbody.Transform;
        var framePosition = frame.Position;
        var frameRotation = frame.Rotation;
        foreach (var collider in colliders)
        {
            // Shapes are built relative to the body's pose, so a collider on a child object gets
            // its offset here. One that cannot be built is left out.
            if (collider.Owner == rigidbody && TryBuildShape(collider, framePosition, frameRotation) is { } shape)
            {
                shapeBuffer.Add(shape);
                shapeOwners[shape] = collider;
            }
        }

        if (shapeBuffer.Count > 0)
        {
            body.AddShapes(shapeBuffer, MassInertiaUpdateMode.Preserve);
        }

        shapeBuffer.Clear();
        // The shape changes above preserve the mass data, so it is set once here for the finished
        // set.
        body.SetMassInertia(rigidbody.Mass);
        rigidbody.ShapesDirty = false;
    }

    private void CreateStaticBody(Collider collider)
    {
        var transform = collider.Transform;
        var body = simulation.CreateRigidBody();
        // The tag is the collider, not a Rigidbody, which makes CollisionFilter let its contacts
        // through.
        body.Tag = collider;
        body.MotionType = MotionType.Static;
        body.Friction = StaticFriction;
        body.Position = transform.Position;
        body.Orientation = transform.Rotation;
        // If the shape fails, the empty body is still kept, so the collider counts as placed and
        // the error is not logged again until something changes.
        if (TryBuildShape(collider, transform.Position, transform.Rotation) is { } shape)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapeOwners[shape] = collider;
        }

        collider.StaticBody = body;
        // Marks the current pose as taken, so TakeMovedTransforms does not treat it as a move.
        collider.SyncedVersion = transform.Version;
    }

    private void RemoveStaticBody(Collider collider)
    {
        if (collider.StaticBody is not { } body)
        {
            return;
        }

        ForgetShapes(body);
        simulation.Remove(body);
        collider.StaticBody = null;
    }

    private void ForgetShapes(JRigidBody body)
    {
        foreach (var shape in body.Shapes)
        {
            shapeOwners.Remove(shape);
        }
    }

    private static RigidBodyShape? TryBuildShape(Collider collider, Vector3 framePosition, Quaternion frameRotation)
    {
        try
        {
            return collider.BuildShape(framePosition, frameRotation);
        }
        catch (ArgumentException exception)
        {
            // One bad shape is logged and skipped rather than stopping the whole flush.
            EngineLog.Exception(exception, $"The shape of {collider} could not be built; it is left out of the simulation");
            return null;
        }
    }

    /// <summary>Teleports dynamic bodies and static colliders whose transforms were moved since the last step.</summary>
    private void TakeMovedTransforms()
    {
        foreach (var rigidbody in bodies)
        {
            var transform = rigidbody.Transform;
            // Kinematic bodies are carried by velocity in DriveKinematicBodies instead. An equal
            // version means nothing has moved the transform since the last sync.
            if (rigidbody.IsKinematic || transform.Version == rigidbody.SyncedVersion)
            {
                continue;
            }

            var body = rigidbody.Body!;
            body.Position = transform.Position;
            body.Orientation = transform.Rotation;
            rigidbody.SyncedVersion = transform.Version;
            // Records the pose as already written, so WritePoses skips the body if the steps leave
            // it where it was put.
            rigidbody.WrittenPosition = body.Position;
            rigidbody.WrittenRotation = body.Orientation;
        }

        foreach (var collider in colliders)
        {
            var transform = collider.Transform;
            if (collider.StaticBody is { } body && transform.Version != collider.SyncedVersion)
            {
                body.Position = transform.Position;
                body.Orientation = transform.Rotation;
                collider.SyncedVersion = transform.Version;
            }
        }
    }

    /// <summary>Gives each kinematic body the velocities that carry it to its transform's pose over the coming steps.</summary>
    private void DriveKinematicBodies(float span)
    {
        foreach (var rigidbody in bodies)
        {
            if (!rigidbody.IsKinematic)
            {
                continue;
            }

            var body = rigidbody.Body!;
            var transform = rigidbody.Transform;
            // Distance over time: 0.5 units in a span of 1/60 second gives 30 units per second.
            var velocity = (transform.Position - (Vector3)body.Position) / span;
            var angularVelocity = AngularVelocityBetween(body.Orientation, transform.Rotation, span);
            var current = (Vector3)body.Velocity;
            var currentAngular = (Vector3)body.AngularVelocity;
            // A kinematic body at rest is left untouched, while one that has just stopped still
            // gets its zero velocities.
            if (velocity != current || angularVelocity != currentAngular)
            {
                body.Velocity = velocity;
                body.AngularVelocity = angularVelocity;
            }

            rigidbody.SyncedVersion = transform.Version;
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float span)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way
        // round, at most 180 degrees.
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sine = axis.Length();
        // Too small a turn to give a usable axis, and dividing by its length could yield NaN.
        if (sine < 1e-7f)
        {
            return Vector3.Zero;
        }

        // The quaternion holds the sine and cosine of half the angle, hence the factor 2. A
        // quarter turn in 1/60 second gives about 94 radians per second.
        var angle = 2f * MathF.Atan2(sine, delta.W);
        return axis / sine * (angle / span);
    }

    private void BreakOverloadedJoints()
    {
        foreach (var joint in joints)
        {
            if (joint.IsConnected && float.IsFinite(joint.BreakForce) && joint.Socket is { } socket
                && ((Vector3)socket.Impulse).Length() / timeStep > joint.BreakForce)
            {
                // Break takes the constraints out but keeps the joint in the list, so the loop can
                // go on.
                joint.Break();
            }
        }
    }

    /// <summary>Writes the dynamic bodies' poses to their transforms, parents before children.</summary>
    private void WritePoses()
    {
        // A child's local pose is worked out from its parent's world pose, so the parent has to be
        // written first.
        SortByDepth();
        foreach (var rigidbody in bodies)
        {
            if (rigidbody.IsKinematic)
            {
                continue;
            }

            var body = rigidbody.Body!;
            Vector3 position = body.Position;
            Quaternion rotation = body.Orientation;
            var transform = rigidbody.Transform;
            // The version check matters for a body that did not move under a parent that did: its
            // local pose must be rewritten to keep its world pose.
            if (position == rigidbody.WrittenPosition && rotation == rigidbody.WrittenRotation && transform.Version == rigidbody.SyncedVersion)
            {
                continue;
            }

            if (transform.Parent is { } parent)
            {
                // Local values are found by undoing the parent's transform, because the simulation
                // works in world space.
                transform.SetLocalPositionAndRotation(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * rotation);
            }
            else
            {
                transform.SetLocalPositionAndRotation(position, rotation);
            }

            rigidbody.WrittenPosition = position;
            rigidbody.WrittenRotation = rotation;
        }

        // Only now: a parent's write above bumps its children's versions.
        foreach (var rigidbody in bodies)
        {
            rigidbody.SyncedVersion = rigidbody.Transform.Version;
        }
    }

    private void SortByDepth()
    {
        foreach (var rigidbody in bodies)
        {
            var depth = 0;
            for (var parent = rigidbody.Transform.Parent; parent is not null; parent = parent.Parent)
            {
                depth++;
            }

            rigidbody.Depth = depth;
        }

        // An insertion sort keeps bodies of equal depth in their existing order, which List.Sort
        // does not promise, and is cheap on a list left sorted by the last frame. Depths 0, 2, 1
        // become 0, 1, 2.
        for (var i = 1; i < bodies.Count; i++)
        {
            var item = bodies[i];
            var j = i - 1;
            while (j >= 0 && bodies[j].Depth > item.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }

            bodies[j + 1] = item;
        }
    }

    private void EnsureId(Rigidbody rigidbody)
    {
        if (rigidbody.Id == 0)
        {
            // Incremented before use, so ids start at 1 and 0 can mean none. A body keeps its id
            // once given, and with it its ignored pairs.
            rigidbody.Id = ++nextBodyId;
        }
    }
}
