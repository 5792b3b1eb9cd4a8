using System.Numerics;

namespace Tumblewar.Engine;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentT;
    internal readonly List<Transform> children = new();

    // Cached world pose, recomputed lazily after any change to this transform or an ancestor.
    Vector3 worldPos;
    Quaternion worldRot = Quaternion.Identity;
    Vector3 lossy = Vector3.One;
    bool worldDirty = true;
    // Every child's cached pose is out of date (cleared when a child brings its pose up to date): a move then need not
    // look at the children at all, which saves a cache miss per child for characters moved several times a step.
    bool childrenStale;

    /// <summary>Grows with every change of this transform's world pose (its own or an ancestor's); lets callers skip work when nothing moved.</summary>
    /// <remarks>The sum of the own-move counters up the parent chain, so a move marks no descendant's counter.</remarks>
    public long MoveCount
    {
        get
        {
            long sum = 0;
            for (var t = this; t is not null; t = t.parentT) sum += t.ownMoves;
            return sum;
        }
    }

    // Changes of this transform's own local pose; a reparent adjusts it so that MoveCount still only grows.
    long ownMoves;

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT is not null) t = t.parentT;
            return t;
        }
    }

    /// <summary>Number of children, active or not.</summary>
    public int childCount => children.Count;

    /// <summary>The child at <paramref name="index"/> in order, active or not.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Index among the parent's children.</summary>
    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to position <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parentT is null) return;
        parentT.children.Remove(this);
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
    }

    /// <summary>Finds a direct child by name, active or not; a path such as "a/b" walks down one name per level.</summary>
    public Transform? Find(string childName)
    {
        ArgumentNullException.ThrowIfNull(childName);
        var t = this;
        int start = 0;
        while (t is not null)
        {
            int slash = childName.IndexOf('/', start);
            var part = slash < 0 ? childName.AsSpan(start) : childName.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (slash < 0) return next;
            t = next;
            start = slash + 1;
        }
        return null;
    }

    /// <summary>True when this transform is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentT) if (t == other) return true;
        return false;
    }

    /// <summary>Changes the parent; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot make '{name}' a child of its own descendant '{newParent.name}'");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        long movesBefore = MoveCount;
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        // Under the new chain the count continues from where it stood (MarkDirty below adds the move itself).
        ownMoves += movesBefore - MoveCount;
        if (worldPositionStays)
        {
            if (newParent is null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                var pr = newParent.rotation;
                var inv = Quaternion.Inverse(pr);
                var ps = newParent.lossyScale;
                localRot = Quaternion.Normalize(inv * wr);
                localPos = Div(Vector3.Transform(wp - newParent.position, inv), ps);
                localScl = Div(ws, ps);
            }
        }
        MarkDirty();
        gameObject.OnParentChanged();
    }

    static Vector3 Div(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            if (localPos == value) return;
            localPos = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => localRot;
        set => SetLocalRotation(Quaternion.Normalize(value));
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => localScl;
        set
        {
            if (localScl == value) return;
            localScl = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in 0..360.</summary>
    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(localRot);
        set => localRotation = MathX.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set => localPosition = parentT is null ? value : Div(Vector3.Transform(value - parentT.position, Quaternion.Inverse(parentT.rotation)), parentT.lossyScale);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set => SetLocalRotation(parentT is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * value));
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        Vector3 lp;
        Quaternion lr;
        if (parentT is null) { lp = pos; lr = Quaternion.Normalize(rot); }
        else
        {
            var inv = Quaternion.Inverse(parentT.rotation);
            lp = Div(Vector3.Transform(pos - parentT.position, inv), parentT.lossyScale);
            lr = Quaternion.Normalize(inv * rot);
        }
        if (lp == localPos && lr == localRot) return;
        localPos = lp;
        localRot = lr;
        MarkDirty();
    }

    // Setting the pose a transform already has is no move: nothing below is marked and the move count stays.
    void SetLocalRotation(Quaternion normalized)
    {
        if (normalized == localRot) return;
        localRot = normalized;
        MarkDirty();
    }

    /// <summary>World rotation as Euler angles in degrees, each in 0..360.</summary>
    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>Approximate world scale (the product of the local scales up the hierarchy).</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return lossy; }
    }

    /// <summary>The object's forward direction (+Z) in world space.</summary>
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value);
    }

    /// <summary>The object's right direction (+X) in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The object's up direction (+Y) in world space.</summary>
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Turns the object so that its forward points at <paramref name="worldPoint"/>, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        if (d.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(d, worldUp);
    }

    /// <summary>Turns the object so that its forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    /// <summary>Turns the object so that its forward points at another transform.</summary>
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Moves by <paramref name="delta"/> along the object's own axes.</summary>
    public void Translate(Vector3 delta) => position += Vector3.Transform(delta, rotation);

    /// <summary>Moves by <paramref name="delta"/> in world axes.</summary>
    public void TranslateWorld(Vector3 delta) => position += delta;

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * MathX.Euler(eulerDegrees);

    /// <summary>Rotates by Euler angles in degrees about the world axes.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => rotation = MathX.Euler(eulerDegrees) * rotation;

    /// <summary>Rotates about a world axis through a world point by <paramref name="degrees"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        SetPositionAndRotation(point + Vector3.Transform(position - point, q), q * rotation);
    }

    /// <summary>Local point to world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Transform(local * lossyScale, rotation);

    /// <summary>World point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Div(Vector3.Transform(world - position, Quaternion.Inverse(rotation)), lossyScale);

    /// <summary>Local direction to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    /// <summary>World direction to local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>World matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(lossy) * Matrix4x4.CreateFromQuaternion(worldRot) * Matrix4x4.CreateTranslation(worldPos);
        }
    }

    /// <summary>
    /// Sets the local pose without marking the descendants as moved; the caller then calls <see cref="MarkMoved"/>
    /// once on the topmost transform it changed (animators pose a whole rig and mark its root once).
    /// </summary>
    internal void SetLocalPoseDeferred(Vector3 pos, Quaternion rot)
    {
        localPos = pos;
        localRot = rot;
    }

    /// <summary>Marks this transform and its descendants as moved (after <see cref="SetLocalPoseDeferred"/>).</summary>
    internal void MarkMoved() => MarkDirty();

    // Watches told of every move; usually none, one for a member of a position registry.
    MoveWatch[]? watches;

    internal void AddWatch(MoveWatch w)
    {
        var cur = watches;
        if (cur is null) { watches = [w]; return; }
        if (Array.IndexOf(cur, w) >= 0) return;
        var next = new MoveWatch[cur.Length + 1];
        cur.CopyTo(next, 0);
        next[^1] = w;
        watches = next;
    }

    internal void RemoveWatch(MoveWatch w)
    {
        var cur = watches;
        if (cur is null) return;
        int i = Array.IndexOf(cur, w);
        if (i < 0) return;
        if (cur.Length == 1) { watches = null; return; }
        var next = new MoveWatch[cur.Length - 1];
        for (int k = 0, j = 0; k < cur.Length; k++)
            if (k != i) next[j++] = cur[k];
        watches = next;
    }

    void MarkDirty()
    {
        ownMoves++;
        MarkStale();
    }

    // Marks this pose and every cached pose below as out of date. A descendant already out of date has its whole
    // subtree out of date (a pose is only brought up to date after its ancestors'), so the walk stops there: moving a
    // character several times in one step walks its bones once.
    void MarkStale()
    {
        worldDirty = true;
        var w = watches;
        if (w is not null)
            for (int i = 0; i < w.Length; i++) w[i].Report(this);
        if (childrenStale) return;
        var ch = children;
        for (int i = 0; i < ch.Count; i++)
            if (!ch[i].worldDirty) ch[i].MarkStale();
        childrenStale = true;
    }

    void Refresh()
    {
        if (!worldDirty) return;
        if (parentT is null)
        {
            worldPos = localPos;
            worldRot = localRot;
            lossy = localScl;
        }
        else
        {
            parentT.Refresh();
            worldRot = Quaternion.Normalize(parentT.worldRot * localRot);
            worldPos = parentT.worldPos + Vector3.Transform(localPos * parentT.lossy, parentT.worldRot);
            lossy = parentT.lossy * localScl;
            parentT.childrenStale = false;
        }
        worldDirty = false;
    }

    /// <summary>True when this transform or one below it is in <paramref name="set"/> (for caches that a new parent may spoil).</summary>
    internal bool SubtreeHoldsAny(HashSet<Transform> set)
    {
        if (set.Contains(this)) return true;
        var ch = children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].SubtreeHoldsAny(set)) return true;
        return false;
    }

    internal void AttachToParentOnCreate(Transform newParent)
    {
        parentT = newParent;
        newParent.children.Add(this);
        worldDirty = true;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        long movesBefore = MoveCount;
        parentT?.children.Remove(this);
        parentT = null;
        ownMoves = movesBefore;
    }
}
