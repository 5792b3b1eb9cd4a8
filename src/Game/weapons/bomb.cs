using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The push of an explosion effect: when its object first becomes active, every rigid body within 5 m is shoved away
/// from it and upwards, over one physics step. Fighters, the dead, dropped weapons and projectiles all fly; it hurts
/// nobody (the damage is the blast's).
/// </summary>
// The game's component names are kept as the scene set-up uses them, all lower case.
#pragma warning disable CS8981
public class bomb : Behaviour
{
    /// <summary>Force of the push at the centre.</summary>
    public const float Force = 500f;
    /// <summary>Reach of the push.</summary>
    public const float Radius = 5f;
    /// <summary>How far below the centre the push comes from, which tilts it upwards.</summary>
    public const float Upwards = 3f;

    /// <summary>Pushes once, at the place where the effect comes into being.</summary>
    protected override void Awake()
    {
        var centre = transform.position;
        var found = Physics.OverlapSphere(centre, Radius);
        for (int i = 0; i < found.Length; i++)
        {
            // Only colliders on the body's own object: a weapon hanging on a forearm does not push that forearm twice.
            var rb = found[i].gameObject.GetComponent<Rigidbody>();
            rb?.AddExplosionForce(Force, centre, Radius, Upwards, ForceMode.Force);
        }
    }
}
#pragma warning restore CS8981
