using System.Numerics;
using Jitter2.Dynamics;

namespace Tumblewar.Engine;

/// <summary>A rigid body simulated by the scene's physics world; it carries the colliders on its object and on children without a body of their own.</summary>
public sealed class Rigidbody : Component
{
    float massValue = 1f;
    bool kinematic;
    bool gravity = true;
    float linearDrag;
    float angularDragValue = 0.05f;
    CollisionDetectionMode ccdMode;
    RigidbodyConstraints constraintFlags;
    bool collide = true;
    int group;
    bool scenery;

    // Native state and per-step bookkeeping: never copied.
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal RigidBody? Native;
    [NonSerialized] internal readonly List<Collider> Colliders = new();
    [NonSerialized] internal BodyTag? TagData;
    [NonSerialized] internal long SeenMoveCount = -1;
    [NonSerialized] internal int Depth;
    [NonSerialized] internal int Id;
    [NonSerialized] internal bool ShapesDirty;
    [NonSerialized] internal bool HasMoveTarget;
    [NonSerialized] internal Vector3 MoveTargetPosition;
    [NonSerialized] internal Quaternion MoveTargetRotation;
    [NonSerialized] internal Vector3 PendingVelocity;
    [NonSerialized] internal Vector3 PendingAngularVelocity;
    [NonSerialized] internal bool PendingVelocitySet;
    [NonSerialized] internal Vector3 PendingForce;
    [NonSerialized] internal Vector3 PendingTorque;
    [NonSerialized] internal Vector3 PendingAngularAcceleration;
    [NonSerialized] internal bool FollowTransform;
    [NonSerialized] internal Vector3 DeferredPosition;
    [NonSerialized] internal Quaternion DeferredRotation;
    [NonSerialized] internal bool Frozen;
    [NonSerialized] internal Puppet? PuppetOwner;
    /// <summary>Where the body stands in the world's grouped body list (-1 while it has no slot).</summary>
    [NonSerialized] internal int OrderSlot = -1;
    // Flying through open air with the shapes out of the native world, and where in the world's list.
    [NonSerialized] internal bool ShapesOut;
    [NonSerialized] internal int OutIndex = -1;
    // This body's sweep in the sweeps of one step, valid while SweepRound is that step's.
    [NonSerialized] internal int SweepSlot, SweepRound;
    // The radius around the body's centre that holds all its shapes, and that of the sphere its sweeps move (its thinnest
    // collider's; 0 when it has none that a sweep could use).
    [NonSerialized] internal float Reach;
    [NonSerialized] internal float SweepRadius;
    // Part of the static scenery now (see restsAsScenery), its place in the world's list of such bodies, and how long it
    // has been at rest.
    [NonSerialized] internal bool Settled;
    [NonSerialized] internal int SceneryIndex = -1;
    [NonSerialized] internal float RestSeconds;
    // How long its ragdoll has been limp (while that is under the world's LimpSecondsBeforeRest).
    [NonSerialized] internal float LimpSeconds;
    // Slowed by the world's rest drag while it may come to rest.
    [NonSerialized] internal bool RestDamped;
    // Where it stood when it last came back from the scenery.
    [NonSerialized] internal Jitter2.LinearMath.JVector CameBackAt;

    /// <summary>Mass in kg (must be positive).</summary>
    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"the mass of '{name}' must be a positive number");
            massValue = value;
            if (Native is null) return;
            // The inertia comes from the shapes: a body in open air takes them back first (the next sweep may send it out
            // again, keeping what is set here).
            World?.BringIn(this);
            Native.SetMassInertia(value);
        }
    }

    /// <summary>A kinematic body is not pushed by anything; it follows its transform (or MovePosition/MoveRotation) and pushes dynamic bodies.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>Whether gravity pulls this body.</summary>
    public bool useGravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (Native is not null) { Native.AffectedByGravity = value; Native.SetActivationState(true); }
        }
    }

    /// <summary>Linear drag: the velocity is divided by (1 + drag × step) every physics step.</summary>
    public float drag
    {
        get => linearDrag;
        set { linearDrag = MathF.Max(0f, value); World?.ApplySettings(this); }
    }

    /// <summary>Angular drag, applied like <see cref="drag"/> to the spin.</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = MathF.Max(0f, value); World?.ApplySettings(this); }
    }

    /// <summary>Discrete or swept collision; swept bodies cannot pass through thin walls at high speed.</summary>
    public CollisionDetectionMode collisionDetectionMode
    {
        get => ccdMode;
        set { ccdMode = value; World?.ApplySettings(this); }
    }

    /// <summary>Motion the body may not make; FreezeAll stops it dead where it is.</summary>
    public RigidbodyConstraints constraints
    {
        get => constraintFlags;
        set
        {
            constraintFlags = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>When false the body's colliders push nothing and report no collisions (queries still find them).</summary>
    public bool detectCollisions
    {
        get => collide;
        set
        {
            if (collide == value) return;
            collide = value;
            if (TagData is not null) TagData.DetectCollisions = value;
            World?.CollisionRulesChanged(this);
        }
    }

    /// <summary>Bodies that share a non-zero group never collide with each other (the parts of one ragdoll).</summary>
    public int collisionGroup
    {
        get => group;
        set
        {
            if (group == value) return;
            group = value;
            if (TagData is not null) TagData.Group = value;
            World?.CollisionRulesChanged(this);
        }
    }

    /// <summary>
    /// Once at rest (slower than the world's settle speed and spin for its settle time, with every part of its ragdoll while
    /// that ragdoll is limp), the body becomes part of the static scenery: it still collides and queries still find it,
    /// but it takes no part in the solver or in islands. A contact harder than the world's wake impulse, a force, impulse or
    /// velocity given to it, a move by hand or a change to kinematic or frozen brings it (and what rests on it) back.
    /// </summary>
    public bool restsAsScenery
    {
        get => scenery;
        set
        {
            if (scenery == value) return;
            scenery = value;
            World?.SceneryFlagChanged(this);
        }
    }

    /// <summary>True while the body rests as part of the static scenery (see <see cref="restsAsScenery"/>).</summary>
    public bool IsScenery => Settled;

    /// <summary>Linear velocity in m/s.</summary>
    public Vector3 velocity
    {
        get => Native is not null ? JX.V(Native.Velocity) : PendingVelocity;
        set
        {
            if (Native is null) { PendingVelocity = value; PendingVelocitySet = true; return; }
            if (Settled && value != Vector3.Zero) World!.Unsettle(this);
            if (Native.MotionType == MotionType.Static || (constraintFlags & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll) return;
            Native.Velocity = JX.J(value);
            Native.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in rad/s (world axes).</summary>
    public Vector3 angularVelocity
    {
        get => Native is not null ? JX.V(Native.AngularVelocity) : PendingAngularVelocity;
        set
        {
            if (Native is null) { PendingAngularVelocity = value; PendingVelocitySet = true; return; }
            if (Settled && value != Vector3.Zero) World!.Unsettle(this);
            if (Native.MotionType == MotionType.Static || (constraintFlags & RigidbodyConstraints.FreezeAll) == RigidbodyConstraints.FreezeAll) return;
            Native.AngularVelocity = JX.J(value);
            Native.SetActivationState(true);
        }
    }

    /// <summary>World position of the body (setting it teleports body and transform).</summary>
    public Vector3 position
    {
        get => Native is not null ? JX.V(Native.Position) : transform.position;
        set
        {
            transform.position = value;
            World?.Teleport(this);
        }
    }

    /// <summary>World rotation of the body (setting it teleports body and transform).</summary>
    public Quaternion rotation
    {
        get => Native is not null ? JX.Q(Native.Orientation) : transform.rotation;
        set
        {
            transform.rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>Adds a force (or acceleration, impulse, velocity change) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicNow()) return;
        PhysicsWorld.Of(Engine).AddForce(this, force, null, mode);
    }

    /// <summary>Adds a force at a world point, which also spins the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicNow()) return;
        PhysicsWorld.Of(Engine).AddForce(this, force, worldPoint, mode);
    }

    /// <summary>Adds a torque (or angular acceleration, angular impulse, angular velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicNow()) return;
        PhysicsWorld.Of(Engine).AddTorque(this, torque, mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/> at the centre, falling off linearly to zero at
    /// <paramref name="explosionRadius"/>; the centre is lowered by <paramref name="upwardsModifier"/> so the push tilts upwards. In Force mode it acts over one physics step.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!IsDynamicNow()) return;
        var f = ExplosionForceVector(explosionForce, explosionPosition, explosionRadius, upwardsModifier, position);
        if (f != Vector3.Zero) PhysicsWorld.Of(Engine).AddForce(this, f, null, mode);
    }

    /// <summary>The explosion push on a body at <paramref name="bodyPosition"/> (zero outside the radius).</summary>
    internal static Vector3 ExplosionForceVector(float force, Vector3 centre, float radius, float upwardsModifier, Vector3 bodyPosition)
    {
        var d = bodyPosition - centre;
        float dist = d.Length();
        if (radius > 0f && dist > radius) return Vector3.Zero;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        var from = centre - new Vector3(0f, upwardsModifier, 0f);
        var dir = bodyPosition - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        return dir * (force * falloff);
    }

    /// <summary>Moves a kinematic body to a position over the next physics step (it pushes what lies in its way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 target)
    {
        if (kinematic && Native is not null)
        {
            if (!HasMoveTarget) MoveTargetRotation = JX.Q(Native.Orientation);
            MoveTargetPosition = target;
            HasMoveTarget = true;
        }
        else position = target;
    }

    /// <summary>Turns a kinematic body to a rotation over the next physics step; teleports a dynamic one.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (kinematic && Native is not null)
        {
            if (!HasMoveTarget) MoveTargetPosition = JX.V(Native.Position);
            MoveTargetRotation = Quaternion.Normalize(target);
            HasMoveTarget = true;
        }
        else rotation = target;
    }

    /// <summary>Puts the body to sleep until something touches or pushes it.</summary>
    public void Sleep()
    {
        if (Native is not null && Native.MotionType != MotionType.Static) Native.SetActivationState(false);
    }

    /// <summary>Wakes the body (one resting as scenery comes back with what it holds up).</summary>
    public void WakeUp()
    {
        if (Settled) World!.Unsettle(this);
        if (Native is not null && Native.MotionType != MotionType.Static) Native.SetActivationState(true);
    }

    /// <summary>True while the body sleeps (or is not in the simulation).</summary>
    public bool IsSleeping() => Native is null || !Native.IsActive;

    /// <summary>True while the body is part of the simulation (its object active).</summary>
    public bool IsSimulated => Native is not null;

    bool IsDynamicNow() => !kinematic && (constraintFlags & RigidbodyConstraints.FreezeAll) != RigidbodyConstraints.FreezeAll;

    internal protected override void OnLiveInternal() => PhysicsWorld.Of(Engine).AddBody(this);

    internal protected override void OnNotLiveInternal() => World?.RemoveBody(this);

    internal protected override void OnDestroyInternal() => World?.RemoveBody(this);
}

/// <summary>What the collision filters read from a native body (kept in its Tag).</summary>
internal sealed class BodyTag
{
    public Rigidbody? Body;
    public int Group;
    public bool DetectCollisions = true;
    /// <summary>Trigger colliders carried (the filters look shapes up only when there are some).</summary>
    public int TriggerCount;
}
