// Temporary stand-ins for engine and game pieces that other branches are building.
// Each type disappears from here as soon as the real one arrives through a merge.
using System.Numerics;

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
}
