using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>Sits on every ragdoll body part and melee weapon part; turns contacts into pending hits on the fighter it belongs to.</summary>
public class CalculeCollusion : Behaviour
{
    /// <summary>The character object of the fighter this part belongs to.</summary>
    public GameObject rootPuppet = null!;

    /// <summary>The fighter a body or weapon part belongs to, while it exists (null for anything else).</summary>
    internal static controlPlayers? FighterOf(GameObject part)
    {
        var cc = part.GetComponent<CalculeCollusion>();
        return cc is not null && Exists(cc.rootPuppet) ? cc.rootPuppet.GetComponent<controlPlayers>() : null;
    }

    /// <summary>Runs the contact rule as the physics would (lets fixtures feed exact impulses).</summary>
    internal void Contact(Collision collision) => OnCollisionEnter(collision);

    /// <summary>Runs the trigger rule as the physics would.</summary>
    internal void TriggerContact(Collider other) => OnTriggerEnter(other);

    /// <summary>A melee weapon of another fighter struck this part: a light or a strong hit by the contact's strength.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (!other.CompareTag(Tags.Wepan)) return;
        var weapon = other.GetComponent<CalculeCollusion>();
        // Weapon against weapon does not count.
        if (weapon is null || CompareTag(Tags.Wepan)) return;
        var attacker = weapon.rootPuppet;
        var victim = rootPuppet;
        // Hit strength: the pair's impulse in this step over the step length (a mean contact force).
        float strength = collision.impulse.Length() / Time.fixedDeltaTime;
        if (attacker.name == victim.name || attacker.tag == victim.tag) return;
        var a = attacker.GetComponent<controlPlayers>();
        var v = victim.GetComponent<controlPlayers>();
        if (a is null || v is null || !a.attackmode) return;
        if (a.SoundsFighter.Count > 2 && a.AUDS is not null) a.AUDS.PlayOneShot(a.SoundsFighter[2]);
        v.SetPendingHit(strength <= 50f ? a.Damage[0] : a.Damage[1], other.tag);
        a.attackmode = false;
    }

    /// <summary>A live trigger of another fighter entered this part: a flame burns, and any trigger counts on a <see cref="Tags.Canon"/> part. No team test.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.isTrigger) return;
        var source = other.gameObject.GetComponent<CalculeCollusion>();
        if (source is null) return;
        var attacker = source.rootPuppet;
        var victim = rootPuppet;
        if (attacker.name == victim.name) return;
        var a = attacker.GetComponent<controlPlayers>();
        var v = victim.GetComponent<controlPlayers>();
        if (a is null || v is null || !a.attackmode) return;
        if (other.CompareTag(Tags.Flam))
        {
            v.SetPendingHit(100f, other.tag);
        }
        if (CompareTag(Tags.Canon))
        {
            v.SetPendingHit(100f, other.tag);
        }
        a.attackmode = false;
    }
}
