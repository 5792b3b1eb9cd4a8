// Temporary stand-ins for engine and game pieces that other branches are building.
// Each type disappears from here as soon as the real one arrives through a merge.
using System.Numerics;

namespace Tumblewar.Game
{
    using Tumblewar.Engine;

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

