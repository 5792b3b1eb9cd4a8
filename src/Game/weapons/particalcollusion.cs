using System.Collections;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Sits on a particle shot that travels by itself (the bazooka's rocket): each particle that strikes a scene object runs
/// a blast of radius 5 around that object. The shot removes itself 3 s after it was made.
/// </summary>
// The game's component names are kept as the scene set-up uses them, all lower case.
#pragma warning disable CS8981
public class particalcollusion : Behaviour
{
    static readonly WaitForSeconds ThreeSeconds = new(3f);

    /// <summary>The boom heard where a particle strikes.</summary>
    public AudioClip? blastSound;

    /// <summary>Starts the self-removal.</summary>
    protected override void Awake()
    {
        StartCoroutine(desctiveeff());
    }

    /// <summary>A particle of this object struck <paramref name="other"/>.</summary>
    protected override void OnParticleCollision(GameObject other) => bomb(other);

    /// <summary>The particle blast around <paramref name="other"/>; it spares only a fighter named like this object.</summary>
    public void bomb(GameObject other)
    {
        var at = other.transform.position;
        Blast.Hit(at, 5f, name);
        if (blastSound is not null) WorldSound.PlayAt(blastSound, at);
    }

    IEnumerator desctiveeff()
    {
        yield return ThreeSeconds;
        Destroy(gameObject);
    }
}
#pragma warning restore CS8981
