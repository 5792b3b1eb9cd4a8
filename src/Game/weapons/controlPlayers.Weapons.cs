using System.Collections;
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// Weapon dispatch by fighter type: the attack-start hook, the attack-moment hook, the held
// projectile and the weapon drop at death.
public partial class controlPlayers
{
    static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Attack start: the throwing types (and the wall fighter) take a copy of their projectile in hand.</summary>
    public void SpawBulletToshot()
    {
        var t = Fightertag;
        // The wall fighter takes its wall in hand the way a thrower takes its projectile.
        if (!FighterTypeTable.Throws(t) && t != FighterTypes.WallMan) return;
        CloneBullet = null;
        if ((t == FighterTypes.RockMan || t == FighterTypes.SpearWoman || t == FighterTypes.OldMan) && wepans.Count > 0)
            wepans[0].SetActive(false);
        if (bullet is null || spawposion is null) return;
        // Under the spawn point's parent, so the projectile moves with the hand until it is thrown.
        var copy = Instantiate(bullet, spawposion.position, spawposion.rotation, spawposion.parent);
        CloneBullet = copy;
        if (t != FighterTypes.WallMan) Credit(copy);
        else walls(copy);
    }

    /// <summary>Attack moment: each weapon routine tests the type name itself, so at most one of them acts.</summary>
    public void FireOn(GameObject? clone)
    {
        Throwers(clone);
        wizarman();
        Gunshot();
        Wellbrow();
        windman();
        if (Fightertag == FighterTypes.LoveGirl) spawhearth();
    }

    /// <summary>Death: weapons and a projectile still in hand fall free and hurt nobody.</summary>
    public void ManageWepan()
    {
        if (Exists(CloneBullet) && CloneBullet.GetComponent<Rigidbody>() is null)
        {
            CloneBullet.AddComponent<Rigidbody>();
            CloneBullet.tag = Tags.Noweapn;
        }
        var container = mng?.AllFighterInscene;
        for (int i = 0; i < wepans.Count; i++)
        {
            var w = wepans[i];
            if (!Exists(w)) continue;
            var rb = w.GetComponent<Rigidbody>() ?? w.AddComponent<Rigidbody>();
            rb.isKinematic = false;
            // Once it lies still it becomes scenery like its owner's body (see Rigidbody.restsAsScenery).
            rb.restsAsScenery = true;
            w.tag = Tags.Noweapn;
            if (container is not null) w.transform.SetParent(container.transform, true);
        }
        if (Fightertag == FighterTypes.Flamthrower) bullet?.SetActive(false);
    }

    /// <summary>Destroys the held projectile, if there is one (also one already thrown).</summary>
    public void destryclonebullet()
    {
        if (Exists(CloneBullet)) Destroy(CloneBullet);
    }

    /// <summary>Attack moment of the throwing types: the held projectile leaves the hand along the fighter's forward direction.</summary>
    void Throwers(GameObject? clone)
    {
        var t = Fightertag;
        if (!FighterTypeTable.Throws(t)) return;
        // The held copy may be gone already: a held arrow that touched the ground is destroyed on the spot.
        if (!Exists(clone)) return;
        var rb = clone.GetComponent<Rigidbody>();
        // An old man's stone that already has a body (dropped, caught) stays where it is.
        if (t == FighterTypes.OldMan && rb is not null) return;
        FighterTypeTable.TryGet(t, out var row);
        if (mng?.AllFighterInscene is { } container) clone.transform.SetParent(container.transform, true);
        rb ??= clone.AddComponent<Rigidbody>();
        Launch(rb, row.ThrowMass, row.ThrowSpeed);
    }

    // Every thrown or fired projectile: its mass, swept collision (it is fast and thin) and a velocity set
    // directly along the fighter's forward direction, so several pellets of one shot fly parallel.
    void Launch(Rigidbody rb, float mass, float speed)
    {
        rb.mass = mass;
        Arm(rb);
        rb.velocity = transform.forward * speed;
    }

    // Swept collision for a shot, and the shooter's ragdoll group: it leaves from inside the fighter's reach, and the
    // own ragdoll must not deflect it on the way out.
    void Arm(Rigidbody rb)
    {
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        if (puppt is not null && puppt.CollisionGroup != 0) rb.collisionGroup = puppt.CollisionGroup;
    }

    // A copy of <paramref name="template"/> sent by this fighter: named after it, with it as the shooter, under the
    // battle container (it no longer follows the fighter, and clearing the field removes it).
    GameObject Sent(GameObject template, Vector3 at, Quaternion turn)
    {
        var copy = Instantiate(template, at, turn, mng?.AllFighterInscene?.transform);
        Credit(copy);
        return copy;
    }

    // What this fighter sends strikes in its name, with it as the shooter.
    void Credit(GameObject copy)
    {
        copy.name = name;
        var bc = copy.GetComponent<BulletCollusion>();
        if (bc is not null) bc.rootpuppet = gameObject;
    }

    // A sent copy with a body of its own.
    Rigidbody Shot(GameObject template, Vector3 at, Quaternion turn)
    {
        var shot = Sent(template, at, turn);
        return shot.GetComponent<Rigidbody>() ?? shot.AddComponent<Rigidbody>();
    }

    /// <summary>Attack moment of the Wizard: a spell object where the spawn point is, harmful for 1 s and gone after 4 s.</summary>
    void wizarman()
    {
        if (Fightertag != FighterTypes.Wizard || bullet is null || spawposion is null) return;
        var spell = Sent(bullet, spawposion.position, spawposion.rotation);
        spell.SetActive(true);
        Destroy(spell, 4f);
        SpellBoxes(spell, true);
        StartCoroutine(enablecollision(spell));
    }

    /// <summary>The spell's harmful window: 1 s (game time) after the cast its two boxes go off and it turns harmless.</summary>
    public IEnumerator enablecollision(GameObject blt)
    {
        yield return OneSecond;
        if (!Exists(blt)) yield break;
        SpellBoxes(blt, false);
        blt.tag = Tags.Noweapn;
    }

    // The first two box colliders of a spell, in component order, are the ones that strike.
    static void SpellBoxes(GameObject spell, bool on)
    {
        var boxes = spell.GetComponents<BoxCollider>();
        for (int i = 0; i < boxes.Length && i < 2; i++) boxes[i].enabled = on;
    }

    /// <summary>Attack moment of the guns: one projectile per barrel (child of <see cref="spawposion"/>), or the human cannonball's launch.</summary>
    void Gunshot()
    {
        var t = Fightertag;
        if (t == FighterTypes.ShotgunMan || t == FighterTypes.Cowboy || t == FighterTypes.CannonMan)
        {
            effect?.SetActive(true);
            float speed = 100f;
            if (t == FighterTypes.CannonMan)
            {
                // The loaded ball shown in the muzzle goes with the shot; the get-up sequence shows it again.
                spawposion?.gameObject.SetActive(false);
                speed = 40f;
            }
            if (spawposion is not null && bullet is not null)
            {
                // The barrels are read while the spawn point is hidden too: only their poses matter.
                for (int i = 0; i < spawposion.childCount; i++)
                {
                    var barrel = spawposion.GetChild(i);
                    var rb = Shot(bullet, barrel.position, barrel.rotation);
                    Launch(rb, 1.5f, speed);
                    Destroy(rb.gameObject, 5f);
                }
            }
            if (t == FighterTypes.Cowboy)
            {
                int shots = cnttwoshot;
                cnttwoshot++;
                if (shots == 0)
                {
                    StartCoroutine(twoshot());
                }
                else if (shots == 1)
                {
                    // The revolver is put away after the second volley and drawn again in the next attack.
                    if (wepans.Count > 0 && Exists(wepans[0])) wepans[0].SetActive(false);
                    StartCoroutine(getupanim());
                }
            }
        }
        else if (t == FighterTypes.HumanCannonball)
        {
            if (!Exists(bullet)) return;
            var copy = Instantiate(bullet, bullet.transform.position, bullet.transform.rotation);
            bullet.SetActive(false);
            var ct = copy.transform;
            if (ct.childCount > 5 && ct.GetChild(5).gameObject.GetComponent<Rigidbody>() is { } body)
            {
                body.isKinematic = false;
                // The ragdoll sat in the cannon out of every contact; in flight it strikes whatever it meets, but not its own fighter.
                body.detectCollisions = true;
                if (puppt is not null && puppt.CollisionGroup != 0) body.collisionGroup = puppt.CollisionGroup;
                body.velocity = transform.forward * 120f;
            }
            if (mng?.AllFighterInscene is { } container) ct.SetParent(container.transform, true);
            Destroy(copy, 2f);
        }
    }

    /// <summary>The Cowboy's second volley, 1 s (game time) after the first.</summary>
    IEnumerator twoshot()
    {
        yield return OneSecond;
        effect?.SetActive(false);
        if (AUDS is not null && SoundsFighter.Count > 0)
        {
            AUDS.clip = SoundsFighter[0];
            AUDS.Play();
        }
        Gunshot();
    }

    /// <summary>Attack moment of the Wheelbrow Man: the wheelbarrow is let go forwards, and from then on the fighter fights on foot.</summary>
    void Wellbrow()
    {
        if (Fightertag != FighterTypes.WheelbrowMan || wepans.Count == 0) return;
        var barrow = wepans[0];
        // The get-up sequence tags it Tags.Noweapn half a second after the launch, so this happens once per fighter.
        if (!Exists(barrow) || barrow.CompareTag(Tags.Noweapn)) return;
        var rb = barrow.GetComponent<Rigidbody>() ?? barrow.AddComponent<Rigidbody>();
        rb.isKinematic = false;
        // Divided by the time scale, so the wheelbarrow rolls off as fast in slow motion as at full speed.
        rb.AddForce(transform.forward * (10f / Time.timeScale), ForceMode.Impulse);
        stopdistance = 2f;
        nvg.stoppingDistance = 2f;
        nvg.speed = 3.5f;
        animationFrame = 0.5f;
        while (Damage.Count < 2) Damage.Add(0f);
        Damage[0] = 30f;
        Damage[1] = 50f;
        if (mng?.AllFighterInscene is { } container) barrow.transform.SetParent(container.transform, true);
        if (ANafterhit is not null) ancontroller.runtimeAnimatorController = ANafterhit;
    }

    /// <summary>Attack moment of the Cleaning Man: every living fighter but itself inside the suction box is pulled towards the machine.</summary>
    void windman()
    {
        if (Fightertag != FighterTypes.CleaningMan || zon is null) return;
        var machine = wepans.Count > 0 && Exists(wepans[0]) ? wepans[0].transform.position : transform.position;
        var box = zon.transform;
        // The box turns with the character object's own turn under its fighter root.
        var inside = Physics.OverlapBox(box.position, box.localScale * 0.5f, transform.localRotation);
        for (int i = 0; i < inside.Length; i++)
        {
            var victim = CalculeCollusion.FighterOf(inside[i].gameObject);
            // No team test: team-mates inside the box go too.
            if (victim is null || victim.killstatu || victim.name == name) continue;
            victim.SetPendingHit(1000f, Tags.Wind);
            victim.posmachine = machine;
        }
    }

    /// <summary>Attack start of the Wall Man: the held copy becomes its wall, whose pieces strike for it, for 2 s.</summary>
    void walls(GameObject wall)
    {
        var t = wall.transform;
        for (int i = 0; i < t.childCount; i++) Credit(t.GetChild(i).gameObject);
        spawwall = wall;
        wall.SetActive(true);
        StartCoroutine(destroywall(wall));
    }

    /// <summary>The wall breaks 2 s (game time) after it was raised, with its break effect, unless it is gone already.</summary>
    public IEnumerator destroywall(GameObject blt)
    {
        yield return TwoSeconds;
        if (!Exists(blt)) yield break;
        // A wall only hidden by a hard hit on its fighter still breaks where it is.
        Blast.MakeEffect(effect, blt.transform.position + new Vector3(0f, 1.4f, 0f), mng?.AllFighterInscene?.transform);
        Destroy(blt);
    }
}
