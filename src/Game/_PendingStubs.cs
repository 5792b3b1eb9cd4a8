// Temporary stand-ins for engine and game pieces that other branches are building.
// Each type disappears from here as soon as the real one arrives through a merge.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumblewar.Engine
{
    /// <summary>Stand-in: walks its object over the navigation mesh.</summary>
    public sealed class NavMeshAgent : Component
    {
        /// <summary>Stand-in.</summary>
        public bool enabled = true;
        /// <summary>Stand-in.</summary>
        public Vector3 destination;
        /// <summary>Stand-in.</summary>
        public float stoppingDistance, speed = 3.5f, acceleration = 8f, angularSpeed = 120f, radius = 0.4f;
        /// <summary>Stand-in.</summary>
        public bool isStopped;
        /// <summary>Stand-in.</summary>
        public bool SetDestination(Vector3 d) { destination = d; return true; }
        /// <summary>Stand-in.</summary>
        public void ResetPath() { }
        /// <summary>Stand-in.</summary>
        public float remainingDistance => Vector3.Distance(transform.position, destination);
        /// <summary>Stand-in.</summary>
        public bool hasPath => true;
        /// <summary>Stand-in.</summary>
        public Vector3 velocity;
    }

    /// <summary>Stand-in: an active ragdoll.</summary>
    public sealed class Puppet : Component
    {
        /// <summary>Stand-in.</summary>
        public void Kill() => IsAlive = false;
        /// <summary>Stand-in.</summary>
        public void Resurrect() => IsAlive = true;
        /// <summary>Stand-in.</summary>
        public bool IsAlive { get; private set; } = true;
        /// <summary>Stand-in.</summary>
        public void SetKinematic(bool k) => kinematic = k;
        /// <summary>Stand-in.</summary>
        public bool kinematic;
        /// <summary>Stand-in.</summary>
        public float pinWeight = 1f;
    }

    /// <summary>Stand-in: an animation controller definition.</summary>
    public sealed class AnimatorController
    {
        /// <summary>Stand-in.</summary>
        public string name = "";
    }

    /// <summary>Stand-in: the current state of an animator layer.</summary>
    public struct AnimatorStateInfo
    {
        /// <summary>Stand-in.</summary>
        public string name;
        /// <summary>Stand-in.</summary>
        public float normalizedTime;
        /// <summary>Stand-in.</summary>
        public float length;
        /// <summary>Stand-in.</summary>
        public readonly bool IsName(string n) => name == n;
    }

    /// <summary>Stand-in: plays a controller's states.</summary>
    public sealed class Animator : Component
    {
        readonly Dictionary<string, bool> bools = new();
        AnimatorStateInfo state = new() { name = "idle", length = 1f };
        /// <summary>Stand-in.</summary>
        public AnimatorController? runtimeAnimatorController;
        /// <summary>Stand-in.</summary>
        public float speed = 1f;
        /// <summary>Stand-in.</summary>
        public bool enabled = true;
        /// <summary>Stand-in.</summary>
        public void SetBool(string n, bool v) => bools[n] = v;
        /// <summary>Stand-in.</summary>
        public bool GetBool(string n) => bools.TryGetValue(n, out var v) && v;
        /// <summary>Stand-in.</summary>
        public void Play(string n, int layer = 0, float normalizedTime = 0f) => state = new() { name = n, normalizedTime = normalizedTime, length = 1f };
        /// <summary>Stand-in.</summary>
        public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => state;
    }

    /// <summary>Stand-in: how a surface looks.</summary>
    public sealed class Material
    {
        /// <summary>Stand-in.</summary>
        public string name = "";
    }

    /// <summary>Stand-in: draws a mesh.</summary>
    public sealed class MeshRenderer : Component
    {
        /// <summary>Stand-in.</summary>
        public Material? material;
        /// <summary>Stand-in.</summary>
        public bool enabled = true;
        /// <summary>Stand-in.</summary>
        public Transform? follow;
    }

    /// <summary>Stand-in: a box collider.</summary>
    public sealed class BoxCollider : Collider
    {
    }

    /// <summary>Stand-in: a text element.</summary>
    public sealed class Text : Component
    {
        /// <summary>Stand-in.</summary>
        public string text = "";
    }

    /// <summary>Stand-in: a camera.</summary>
    public sealed class Camera : Component
    {
        /// <summary>Stand-in.</summary>
        public static Camera? main => null;
        /// <summary>Stand-in.</summary>
        public Ray ScreenPointToRay(Vector2 p) => new(transform.position, transform.forward);
    }

    /// <summary>Stand-in: physics queries.</summary>
    public static class Physics
    {
        /// <summary>Stand-in.</summary>
        public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance) { hit = default; return false; }
    }

    /// <summary>Stand-in members of bodies and colliders.</summary>
    public static class PendingBodyMembers
    {
        sealed class State { public Vector3 v; public float drag, mass = 1f; public bool kin; }
        static readonly ConditionalWeakTable<Rigidbody, State> states = new();

        extension(Rigidbody rb)
        {
            /// <summary>Stand-in.</summary>
            public Vector3 velocity { get => states.GetOrCreateValue(rb).v; set => states.GetOrCreateValue(rb).v = value; }
            /// <summary>Stand-in.</summary>
            public float drag { get => states.GetOrCreateValue(rb).drag; set => states.GetOrCreateValue(rb).drag = value; }
            /// <summary>Stand-in.</summary>
            public float mass { get => states.GetOrCreateValue(rb).mass; set => states.GetOrCreateValue(rb).mass = value; }
            /// <summary>Stand-in.</summary>
            public bool isKinematic { get => states.GetOrCreateValue(rb).kin; set => states.GetOrCreateValue(rb).kin = value; }
            /// <summary>Stand-in.</summary>
            public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force) { var s = states.GetOrCreateValue(rb); if (mode == ForceMode.Impulse) s.v += f / s.mass; }
        }

        extension(Collider c)
        {
            /// <summary>Stand-in.</summary>
            public Rigidbody? attachedRigidbody => c.GetComponentInParent<Rigidbody>();
        }
    }
}

namespace Tumblewar.Game
{
    using Tumblewar.Engine;

    /// <summary>Stand-in: the team registry.</summary>
    public sealed class KdTree<T> : IEnumerable<T> where T : Component
    {
        readonly List<T> items = new();
        /// <summary>Stand-in.</summary>
        public KdTree(bool just2D = false) { }
        /// <summary>Stand-in.</summary>
        public int Count => items.Count;
        /// <summary>Stand-in.</summary>
        public void Add(T item) => items.Add(item);
        /// <summary>Stand-in.</summary>
        public void RemoveAt(int i) => items.RemoveAt(i);
        /// <summary>Stand-in.</summary>
        public void Clear() => items.Clear();
        /// <summary>Stand-in.</summary>
        public void UpdatePositions() { }
        /// <summary>Stand-in.</summary>
        public T? FindClosest(Vector3 p)
        {
            T? best = null; float bd = float.MaxValue;
            foreach (var i in items) { float d = Vector3.DistanceSquared(i.transform.position, p); if (d < bd) { bd = d; best = i; } }
            return best;
        }
        /// <summary>Stand-in.</summary>
        public IEnumerator<T> GetEnumerator() => items.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Stand-in: the battle manager.</summary>
    public sealed partial class Manage : Behaviour
    {
        /// <summary>Stand-in.</summary>
        public KdTree<Transform> LstBleu = new(false);
        /// <summary>Stand-in.</summary>
        public KdTree<Transform> LstRed = new(false);
        /// <summary>Stand-in.</summary>
        public bool Stfight, slowmon, thirdperson;
        /// <summary>Stand-in.</summary>
        public GameObject? AllFighterInscene, LeaveBut;
        /// <summary>Stand-in.</summary>
        public float framratRostore;
    }

    /// <summary>Stand-in: the battle camera.</summary>
    public sealed class CameraControl : Behaviour
    {
        /// <summary>Stand-in.</summary>
        public bool zom, back, leavethird;
        /// <summary>Stand-in.</summary>
        public GameObject? btAttack;
        /// <summary>Stand-in.</summary>
        public Text? AttackCaption => btAttack is not null && btAttack.transform.childCount > 0 ? btAttack.transform.GetChild(0).gameObject.GetComponent<Text>() : null;
    }

#pragma warning disable CS8981
    /// <summary>Stand-in: the app controller.</summary>
    public sealed class audiomanage : Behaviour
    {
        /// <summary>Stand-in.</summary>
        public static audiomanage? instance => null;
        /// <summary>Stand-in.</summary>
        public void PlaySound(string n) { }
    }
}

namespace Tumblewar.Engine
{
    /// <summary>Stand-in: the humanoid attack clips.</summary>
    public enum AttackStyle
    {
        /// <summary>Stand-in.</summary>
        OverheadSwing,
        /// <summary>Stand-in.</summary>
        SideSwing,
        /// <summary>Stand-in.</summary>
        Thrust,
        /// <summary>Stand-in.</summary>
        Throw,
        /// <summary>Stand-in.</summary>
        AimAndShoot,
        /// <summary>Stand-in.</summary>
        Cast,
        /// <summary>Stand-in.</summary>
        PlayInstrument,
        /// <summary>Stand-in.</summary>
        PushBlow,
    }
}
