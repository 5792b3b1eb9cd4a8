using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

/// <summary>
/// An active ragdoll: bodies (pelvis first) joined by limited ball joints. While alive, every physics step pulls each body towards the pose
/// of its bone in <see cref="TargetRoot"/>; dead it goes limp; kinematic it follows the bones exactly.
/// </summary>
public sealed class Puppet : Component
{
    /// <summary>The animated bone hierarchy the bodies follow (bones found by name).</summary>
    public Transform? TargetRoot;

    /// <summary>Strength of the pull towards the bones, 0 (none) to 1 (full).</summary>
    public float pinWeight = 1f;

    /// <summary>Fraction of the pose error closed per step by the pull.</summary>
    public float pinGain = 0.5f;

    /// <summary>Largest velocity change the pull gives a body in one step (m/s), so hard hits are not undone at once.</summary>
    public float maxPinSpeedChange = 20f;

    /// <summary>Largest spin change the pull gives a body in one step (rad/s).</summary>
    public float maxPinSpinChange = 60f;

    /// <summary>Seconds over which the pull ramps back in after <see cref="Resurrect"/>.</summary>
    public float resurrectSeconds = 0.5f;

    /// <summary>After each step a joint stretched further than this (m) is pulled back to it, parent before child, so hard tumbles never tear the ragdoll apart.</summary>
    public float maxJointStretch = 0.02f;

    /// <summary>An impulse on one part may change its velocity by at most this much (m/s); the rest is shared by the whole ragdoll by mass.</summary>
    public float maxLocalImpulseSpeed = 3f;

    readonly List<Rigidbody> bodies = new();
    readonly List<string> boneNames = new();
    readonly List<PuppetJoint> joints = new();
    readonly List<Vector3> offsetPosition = new();
    readonly List<Quaternion> offsetRotation = new();
    bool alive = true;
    bool kinematicMode;

    [NonSerialized] Transform?[]? bones;
    [NonSerialized] Transform? bonesRoot;
    [NonSerialized] RigidBody?[]? jointBodies;
    [NonSerialized] readonly List<Constraint> constraints = new();
    [NonSerialized] float ramp = 1f;
    // Swing and twist limits (made at the rest pose, so their zero is the rest pose); switched off while the pull holds every part.
    [NonSerialized] readonly List<Constraint> limits = new();
    [NonSerialized] Vector3[] restAxisInParent = Array.Empty<Vector3>();
    [NonSerialized] bool limitsOn = true;
    [NonSerialized] Vector3[]? lastTarget;
    [NonSerialized] Quaternion[]? lastTargetRotation;
    [NonSerialized] bool haveLastTarget;
    [NonSerialized] int group;
    [NonSerialized] PuppetSystem? system;
    // Bookkeeping of the puppet system and the physics passes this puppet's work rides on (see PuppetSystem).
    [NonSerialized] internal bool Listed;
    [NonSerialized] internal int PassStamp;
    [NonSerialized] internal int PullStamp;
    [NonSerialized] internal bool PullDeferred;
    [NonSerialized] internal int ProjectStamp;

    /// <summary>The bodies, pelvis first.</summary>
    public IReadOnlyList<Rigidbody> Bodies => bodies;

    /// <summary>The bone names the bodies follow, in body order.</summary>
    public IReadOnlyList<string> BoneNames => boneNames;

    /// <summary>True until <see cref="Kill"/>; <see cref="Resurrect"/> sets it again.</summary>
    public bool IsAlive => alive;

    /// <summary>Kinematic mode: every body follows its bone exactly and pushes what it meets.</summary>
    public bool kinematic
    {
        get => kinematicMode;
        set => SetKinematic(value);
    }

    /// <summary>The collision group of this ragdoll's bodies (0 until it is live); give it to a held weapon's body so it never hits the ragdoll that holds it.</summary>
    public int CollisionGroup => group;

    /// <summary>Number of native joints holding the ragdoll together (ball sockets, and the swing and twist limits while they are on).</summary>
    public int JointCount => constraints.Count + limits.Count;

    /// <summary>
    /// True when the swing and twist limits are solved: while the ragdoll is limp, ramping back in, partly pinned or kinematic.
    /// A fully pulled ragdoll keeps only its ball sockets, since the pull holds every part's turn (a third of the constraints).
    /// </summary>
    public bool LimitsActive => limitsOn;

    bool LimitsWanted(float nextRamp) => !alive || kinematicMode || TargetRoot is null || nextRamp < 1f || !(pinWeight >= 1f);

    float NextRamp(float dt) => ramp < 1f ? (resurrectSeconds > 0f ? MathF.Min(1f, ramp + dt / resurrectSeconds) : 1f) : ramp;

    // Calling thread only: enabling a constraint moves it between the native world's lists.
    void SetLimits(bool on)
    {
        if (limitsOn == on) return;
        limitsOn = on;
        if (on) { AddLimits(); return; }
        if (PhysicsWorld.Of(Engine) is { } world)
            foreach (var c in limits)
                if (c.IsValid) world.Native.Remove(c);
        limits.Clear();
    }

    /// <summary>Makes the ragdoll limp: the pull stops.</summary>
    public void Kill() => alive = false;

    /// <summary>Brings the pull back, ramping it in over <see cref="resurrectSeconds"/> so the ragdoll does not snap.</summary>
    public void Resurrect()
    {
        if (alive) return;
        alive = true;
        // A ragdoll that came to rest as scenery (see Rigidbody.restsAsScenery) moves again.
        foreach (var rb in bodies)
            if (rb is not null && rb.Settled) { rb.World?.Unsettle(rb); break; }
        ramp = 0f;
        haveLastTarget = false;
    }

    /// <summary>Switches kinematic mode on or off.</summary>
    public void SetKinematic(bool on)
    {
        kinematicMode = on;
        foreach (var rb in bodies)
        {
            if (!EngineObject.Exists(rb)) continue;
            rb.isKinematic = on;
            if (!on) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
        }
    }

    /// <summary>Records the current pose of each body relative to its bone as the rest offset (bones and bodies must be at the same rest pose).</summary>
    public void Calibrate()
    {
        ResolveBones();
        offsetPosition.Clear();
        offsetRotation.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var bone = bones![i];
            var bt = bodies[i].transform;
            if (bone is null) { offsetPosition.Add(Vector3.Zero); offsetRotation.Add(Quaternion.Identity); continue; }
            var inv = Quaternion.Inverse(bone.rotation);
            offsetPosition.Add(Vector3.Transform(bt.position - bone.position, inv));
            offsetRotation.Add(Quaternion.Normalize(inv * bt.rotation));
        }
    }

    internal void Setup(Rigidbody[] parts, List<string> boneList, List<PuppetJoint> jointList, Transform? rig)
    {
        bodies.Clear();
        bodies.AddRange(parts);
        boneNames.Clear();
        boneNames.AddRange(boneList);
        joints.Clear();
        joints.AddRange(jointList);
        TargetRoot = rig;
        AssignGroup();
        if (rig is not null) Calibrate();
    }

    internal protected override void OnLiveInternal()
    {
        var world = PhysicsWorld.Of(Engine);
        group = world.NewCollisionGroup();
        AssignGroup();
        system = PuppetSystem.Of(Engine);
        system.Add(this);
        if (kinematicMode) SetKinematic(true);
    }

    internal protected override void OnNotLiveInternal()
    {
        system?.Remove(this);
        RemoveJoints();
    }

    internal protected override void OnDestroyInternal()
    {
        system?.Remove(this);
        RemoveJoints();
        foreach (var rb in bodies) if (rb is not null && rb.PuppetOwner == this) rb.PuppetOwner = null;
    }

    void AssignGroup()
    {
        foreach (var rb in bodies)
        {
            if (rb is null) continue;
            if (group != 0) rb.collisionGroup = group;
            if (!ReferenceEquals(rb.PuppetOwner, this))
            {
                rb.PuppetOwner = this;
                // The parts of one ragdoll must share a thread group.
                rb.World?.MarkPartitionDirty();
            }

            PhysicsWorld.UseRagdollSleep(rb);
        }
    }

    void ResolveBones()
    {
        if (bones is not null && bonesRoot == TargetRoot && bones.Length == bodies.Count) return;
        bonesRoot = TargetRoot;
        bones = new Transform?[bodies.Count];
        if (TargetRoot is null) return;
        for (int i = 0; i < bodies.Count; i++)
            bones[i] = i < boneNames.Count ? PuppetBuilder.FindBone(TargetRoot, boneNames[i]) : null;
    }

    // ---------------------------------------------------------------- joints

    void EnsureJoints(PhysicsWorld world)
    {
        int n = bodies.Count;
        if (jointBodies is not null && jointBodies.Length == n)
        {
            bool same = true;
            for (int i = 0; i < n; i++)
                if (jointBodies[i] != bodies[i]?.Native) { same = false; break; }
            if (same) return;
        }
        RemoveJoints();
        jointBodies = new RigidBody?[n];
        for (int i = 0; i < n; i++) jointBodies[i] = bodies[i]?.Native;
        if (restAxisInParent.Length != n) restAxisInParent = new Vector3[n];
        var w = world.Native;
        for (int i = 0; i < n && i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Parent < 0) continue;
            var child = jointBodies[i];
            var parent = jointBodies[j.Parent];
            if (child is null || parent is null) continue;
            var ct = bodies[i].transform;
            var anchor = JX.J(ct.TransformPoint(j.AnchorInChild));
            var ball = w.CreateConstraint<BallSocket>(parent, child);
            ball.Initialize(anchor);
            constraints.Add(ball);
            // The joint axis in the parent's space at rest: limits made later (at any pose) keep the rest pose as their zero swing.
            restAxisInParent[i] = Vector3.Normalize(Vector3.Transform(ct.TransformDirection(j.AxisInChild), Quaternion.Inverse(bodies[j.Parent].transform.rotation)));
        }
        limitsOn = false;
        SetLimits(true);
    }

    void AddLimits()
    {
        if (jointBodies is null || PhysicsWorld.Of(Engine) is not { } world) return;
        var w = world.Native;
        for (int i = 0; i < jointBodies.Length && i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Parent < 0) continue;
            var child = jointBodies[i];
            var parent = jointBodies[j.Parent];
            if (child is null || parent is null) continue;
            var axisParent = JX.J(Vector3.Normalize(Vector3.Transform(restAxisInParent[i], bodies[j.Parent].rotation)));
            var axisChild = JX.J(Vector3.Normalize(Vector3.Transform(j.AxisInChild, bodies[i].rotation)));
            if (j.SwingDegrees > 0)
            {
                var cone = w.CreateConstraint<ConeLimit>(parent, child);
                cone.Initialize(axisParent, axisChild, AngularLimit.FromDegree(0, j.SwingDegrees));
                limits.Add(cone);
            }
            if (j.TwistDegrees > 0)
            {
                // The current pose is the twist's zero; the pull has held the part near its bone's turn, which rarely twists far from rest.
                var twist = w.CreateConstraint<TwistAngle>(parent, child);
                twist.Initialize(axisParent, axisChild, AngularLimit.FromDegree(-j.TwistDegrees, j.TwistDegrees));
                limits.Add(twist);
            }
        }
    }

    void RemoveJoints()
    {
        if ((constraints.Count > 0 || limits.Count > 0) && PhysicsWorld.Of(Engine) is { } world)
        {
            foreach (var c in constraints)
                if (c.IsValid) world.Native.Remove(c);
            foreach (var c in limits)
                if (c.IsValid) world.Native.Remove(c);
        }
        constraints.Clear();
        limits.Clear();
        limitsOn = true;
        jointBodies = null;
    }

    /// <summary>Largest gap between the two sides of any joint (m), for checks and tests.</summary>
    public float MaxJointGap()
    {
        float worst = 0;
        for (int i = 0; i < bodies.Count && i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Parent < 0 || !EngineObject.Exists(bodies[i]) || !bodies[i].IsSimulated) continue;
            var child = bodies[i];
            var parent = bodies[j.Parent];
            var anchorWorld = child.position + Vector3.Transform(j.AnchorInChild, child.rotation);
            // The parent's side of the joint, from the rest offset between the two parts.
            if (restAnchorInParent is null || restAnchorInParent.Length != bodies.Count) continue;
            var parentSide = parent.position + Vector3.Transform(restAnchorInParent[i], parent.rotation);
            worst = MathF.Max(worst, Vector3.Distance(anchorWorld, parentSide));
        }
        return worst;
    }

    /// <summary>Largest distance (m) between a body and the place its bone's pose asks of it, for checks and tests.</summary>
    public float MaxPoseError()
    {
        ResolveBones();
        float worst = 0;
        for (int i = 0; i < bodies.Count && i < offsetPosition.Count; i++)
        {
            if (bones![i] is not { } bone || !EngineObject.Exists(bodies[i])) continue;
            Target(i, bone, out var expected, out _);
            worst = MathF.Max(worst, Vector3.Distance(expected, bodies[i].position));
        }
        return worst;
    }

    [NonSerialized] Vector3[]? restAnchorInParent;

    void RecordParentAnchors()
    {
        restAnchorInParent = new Vector3[bodies.Count];
        for (int i = 0; i < bodies.Count && i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Parent < 0) continue;
            var child = bodies[i].transform;
            var parent = bodies[j.Parent].transform;
            var anchorWorld = child.TransformPoint(j.AnchorInChild);
            restAnchorInParent[i] = Vector3.Transform(anchorWorld - parent.position, Quaternion.Inverse(parent.rotation));
        }
    }

    [NonSerialized] Vector3[]? projected;
    [NonSerialized] bool[]? projectedMoved;
    [NonSerialized] bool[]? projectedInPlace;
    [NonSerialized] bool anyProjected;

    /// <summary>Moves stretched children back towards their parents' side of the joint (runs after the native step).</summary>
    internal void ProjectJoints()
    {
        ComputeJointProjection();
        ApplyJointProjection();
    }

    /// <summary>
    /// Works out where stretched children go, parent before child, without touching the native bodies (safe on any thread:
    /// reads this puppet's bodies only). <see cref="ApplyJointProjection"/> then moves them.
    /// </summary>
    internal void ComputeJointProjection()
    {
        anyProjected = false;
        var anchors = restAnchorInParent;
        if (anchors is null || jointBodies is null) return;
        int n = bodies.Count;
        if (projected is null || projected.Length != n) { projected = new Vector3[n]; projectedMoved = new bool[n]; projectedInPlace = new bool[n]; }
        var moved = projectedMoved!;
        Array.Clear(moved);
        float tol = MathF.Max(maxJointStretch, 1e-4f);
        for (int i = 1; i < n && i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.Parent < 0) continue;
            var child = jointBodies[i];
            var parent = jointBodies[j.Parent];
            if (child is null || parent is null || child.MotionType != MotionType.Dynamic) continue;
            // A parent moved earlier in this pass is read at its new place, as if it had been moved already.
            var parentPos = moved[j.Parent] ? projected[j.Parent] : JX.V(parent.Position);
            var childPos = moved[i] ? projected[i] : JX.V(child.Position);
            var pq = JX.Q(parent.Orientation);
            var cq = JX.Q(child.Orientation);
            var parentSide = parentPos + Vector3.Transform(anchors[i], pq);
            var childSide = childPos + Vector3.Transform(j.AnchorInChild, cq);
            var gap = parentSide - childSide;
            float len = gap.Length();
            if (len <= tol) continue;
            projected[i] = childPos + gap * (1f - tol / len);
            moved[i] = true;
        }
        // Awake bodies are moved here: writing the position in place touches only this body (no dropped contacts); its
        // bounds are refreshed at once, and a box in the shared tree that no longer holds them is redone on the calling
        // thread. Sleeping ones wait for the calling thread too, since waking a body changes the world's shared lists.
        var inPlace = projectedInPlace!;
        for (int i = 1; i < n; i++)
        {
            if (!moved[i]) continue;
            var body = jointBodies[i]!;
            if (!body.IsActive) { anyProjected = true; continue; }
            moved[i] = false;
            body.Data.Position = JX.J(projected[i]);
            if (!InsideTreeBoxes(body)) { inPlace[i] = true; anyProjected = true; }
        }
    }

    // Refreshes the body's shape bounds; true when each still lies inside its box in the tree (only read here: the tree
    // does not change while the puppets work out their projections).
    static bool InsideTreeBoxes(RigidBody body)
    {
        var shapes = body.Shapes;
        var nodes = body.World.DynamicTree.Nodes;
        bool inside = true;
        for (int s = 0; s < shapes.Count; s++)
        {
            var proxy = (IDynamicTreeProxy)shapes[s];
            ((IUpdatableBoundingBox)proxy).UpdateWorldBoundingBox(0f);
            int at = proxy.NodePtr;
            if ((uint)at >= (uint)nodes.Length || !nodes[at].ExpandedBox.Contains(proxy.WorldBoundingBox)) inside = false;
        }
        return inside;
    }

    /// <summary>
    /// Moves the sleeping children found by <see cref="ComputeJointProjection"/> and redoes the tree boxes of awake ones moved
    /// in place out of them (calling thread only: both change the shared broad phase).
    /// </summary>
    internal void ApplyJointProjection()
    {
        if (!anyProjected) return;
        anyProjected = false;
        var moved = projectedMoved!;
        var inPlace = projectedInPlace!;
        for (int i = 0; i < moved.Length; i++)
        {
            if (inPlace[i])
            {
                // The next step looks for contacts before the tree is updated: a part outside its box there would meet
                // others or not by how far the tree happened to stretch the boxes (a random share, handed out in an order
                // that varies with the threads), and runs would part. Redoing the box changes no body or contact.
                inPlace[i] = false;
                var body = jointBodies![i]!;
                var shapes = body.Shapes;
                for (int s = 0; s < shapes.Count; s++) body.World.DynamicTree.Update(shapes[s]);
            }
            if (!moved[i]) continue;
            moved[i] = false;
            jointBodies![i]!.Position = JX.J(projected![i]);
        }
    }

    // ---------------------------------------------------------------- following the bones

    [NonSerialized] float pullWeight, pullK, pullInvDt;
    [NonSerialized] bool pullFeed;
    [NonSerialized] Vector3 pullGravity;

    internal void Step(PhysicsWorld world, float dt)
    {
        if (PrepareStep(world, dt)) Pull();
    }

    /// <summary>
    /// The part of a step that may change the native world (joints, kinematic moves) and the pull's settings; true when
    /// <see cref="Pull"/> should run next.
    /// </summary>
    internal bool PrepareStep(PhysicsWorld world, float dt)
    {
        if (bodies.Count == 0) return false;
        bool rebuilt = jointBodies is null;
        EnsureJoints(world);
        if (rebuilt || restAnchorInParent is null) RecordParentAnchors();
        ResolveBones();
        if (offsetPosition.Count != bodies.Count && TargetRoot is not null) Calibrate();
        SetLimits(LimitsWanted(NextRamp(dt)));
        if (TargetRoot is null) return false;

        if (kinematicMode)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                var bone = bones![i];
                if (bone is null || rb.Native is null) continue;
                Target(i, bone, out var p, out var q);
                rb.MovePosition(p);
                rb.MoveRotation(q);
            }
            return false;
        }
        if (!alive) { haveLastTarget = false; return false; }
        if (lastTarget is null || lastTarget.Length != bodies.Count)
        {
            lastTarget = new Vector3[bodies.Count];
            lastTargetRotation = new Quaternion[bodies.Count];
            haveLastTarget = false;
        }
        return BeginPull(dt, world.gravity * dt);
    }

    // Advances the ramp-in and sets this step's pull; false when there is nothing to pull.
    bool BeginPull(float dt, Vector3 gravityDt)
    {
        ramp = NextRamp(dt);
        float w = Math.Clamp(pinWeight, 0f, 1f) * ramp;
        if (w <= 0f) { haveLastTarget = false; return false; }
        pullWeight = w;
        pullK = pinGain / dt;
        pullInvDt = 1f / dt;
        pullFeed = haveLastTarget;
        pullGravity = gravityDt;
        return true;
    }

    /// <summary>
    /// One step for a puppet whose joints, bones and buffers are already set up and whose driven bodies are awake: then it changes
    /// nothing but this puppet's own state and bodies' velocities, so it may run on any thread. Returns false, having changed
    /// nothing, when the step must run through <see cref="Step"/> on the calling thread instead.
    /// </summary>
    internal bool TryStepConcurrently(float dt, Vector3 gravityDt)
    {
        int n = bodies.Count;
        if (n == 0) return true;
        if (jointBodies is null || jointBodies.Length != n || restAnchorInParent is null) return false;
        for (int i = 0; i < n; i++)
            if (jointBodies[i] != bodies[i]?.Native) return false;
        if (bones is null || bonesRoot != TargetRoot || bones.Length != n) return false;
        if (TargetRoot is null) return true;
        if (offsetPosition.Count != n) return false;
        if (kinematicMode) return false;
        if (LimitsWanted(NextRamp(dt)) != limitsOn) return false;
        if (!alive) { haveLastTarget = false; return true; }
        if (lastTarget is null || lastTarget.Length != n) return false;
        if (!CanPullConcurrently()) return false;
        if (BeginPull(dt, gravityDt)) Pull();
        return true;
    }

    /// <summary>True when every body the pull drives is awake, so the pull changes nothing outside this puppet (it may then run on any thread).</summary>
    internal bool CanPullConcurrently()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var nb = bodies[i].Native;
            if (nb is null || bones![i] is null || nb.MotionType != MotionType.Dynamic) continue;
            if (!nb.IsActive) return false;
        }
        return true;
    }

    /// <summary>Pulls each body towards its bone (after <see cref="PrepareStep"/> returned true).</summary>
    internal void Pull()
    {
        float w = pullWeight, k = pullK, invDt = pullInvDt;
        bool feed = pullFeed;
        var g = JX.J(pullGravity);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var nb = rb.Native;
            var bone = bones![i];
            if (nb is null || bone is null || nb.MotionType != MotionType.Dynamic) continue;
            Target(i, bone, out var tp, out var tq);
            var p = JX.V(nb.Position);
            var q = JX.Q(nb.Orientation);
            var v = JX.V(nb.Velocity);
            var omega = JX.V(nb.AngularVelocity);
            var vPin = (tp - p) * k;
            var wPin = JX.RotationVector(tq * Quaternion.Inverse(q)) * k;
            if (feed)
            {
                // Add the bone's own motion, so a fast swing is followed without lagging behind (a jump of the pose is not motion).
                var move = tp - lastTarget![i];
                if (move.LengthSquared() < MaxFollowStep * MaxFollowStep) vPin += move * invDt;
                var turn = JX.RotationVector(tq * Quaternion.Inverse(lastTargetRotation![i]));
                if (turn.LengthSquared() < MaxFollowTurn * MaxFollowTurn) wPin += turn * invDt;
            }
            lastTarget![i] = tp;
            lastTargetRotation![i] = tq;
            if (nb.AffectedByGravity) vPin -= JX.V(g);
            var dv = Clamp((vPin - v) * w, maxPinSpeedChange);
            var dw = Clamp((wPin - omega) * w, maxPinSpinChange);
            nb.Velocity = JX.J(v + dv);
            nb.AngularVelocity = JX.J(omega + dw);
            if (!nb.IsActive) nb.SetActivationState(true);
        }
        haveLastTarget = true;
    }

    // Bone motion above these per step is taken as a jump of the pose (the character was placed), not as a movement to follow.
    const float MaxFollowStep = 0.5f;
    const float MaxFollowTurn = 1.5f;

    void Target(int i, Transform bone, out Vector3 p, out Quaternion q)
    {
        var br = bone.rotation;
        p = bone.position + Vector3.Transform(offsetPosition[i], br);
        q = Quaternion.Normalize(br * offsetRotation[i]);
    }

    static Vector3 Clamp(Vector3 v, float max)
    {
        float l2 = v.LengthSquared();
        return l2 > max * max ? v * (max / MathF.Sqrt(l2)) : v;
    }

    /// <summary>Applies an impulse to one part; what would kick it faster than <see cref="maxLocalImpulseSpeed"/> is shared by all parts by mass, so joints hold.</summary>
    internal void ApplyImpulse(Rigidbody hit, Vector3 j)
    {
        float len = j.Length();
        float localMax = maxLocalImpulseSpeed * hit.mass;
        if (len <= localMax || bodies.Count < 2)
        {
            PhysicsWorld.ApplyImpulseNow(hit, j, null);
            return;
        }
        var local = j * (localMax / len);
        var rest = j - local;
        float total = 0;
        foreach (var rb in bodies) if (rb.Native is not null) total += rb.mass;
        PhysicsWorld.ApplyImpulseNow(hit, local, null);
        if (total <= 0) return;
        foreach (var rb in bodies)
            if (rb.Native is not null) PhysicsWorld.ApplyImpulseNow(rb, rest * (rb.mass / total), null);
    }
}
