using Tumblewar.Engine;

namespace Tumblewar.Game;

// Weapon dispatch by fighter type: the attack-start hook, the attack-moment hook, the held
// projectile and the weapon drop at death.
public partial class controlPlayers
{
    /// <summary>Attack start: the throwing types (and the wall fighter) take a copy of their projectile in hand.</summary>
    public void SpawBulletToshot()
    {
        var t = Fightertag;
        if (t != "Archer Man" && t != "Rock Man" && t != "Spear Woman" && t != "balloon Man"
            && t != "bomb Archer" && t != "Wall Man" && t != "Old Man")
            return;
        CloneBullet = null;
        if ((t == "Rock Man" || t == "Spear Woman" || t == "Old Man") && wepans.Count > 0)
            wepans[0].SetActive(false);
        if (bullet is null || spawposion is null) return;
        // Under the spawn point's parent, so the projectile moves with the hand until it is thrown.
        var copy = Instantiate(bullet, spawposion.position, spawposion.rotation, spawposion.parent);
        CloneBullet = copy;
        if (t != "Wall Man")
        {
            copy.name = name;
            var bc = copy.GetComponent<BulletCollusion>();
            if (bc is not null) bc.rootpuppet = gameObject;
        }
        else
        {
            walls(copy);
        }
    }

    /// <summary>Attack moment: each weapon routine tests the type name itself, so at most one of them acts.</summary>
    public void FireOn(GameObject? clone)
    {
        Throwers(clone);
        wizarman();
        Gunshot();
        Wellbrow();
        windman();
        if (Fightertag == "Love Girl") spawhearth();
    }

    /// <summary>Death: weapons and a projectile still in hand fall free and hurt nobody.</summary>
    public void ManageWepan()
    {
        if (Exists(CloneBullet) && CloneBullet.GetComponent<Rigidbody>() is null)
        {
            CloneBullet.AddComponent<Rigidbody>();
            CloneBullet.tag = "Noweapn";
        }
        var container = mng?.AllFighterInscene;
        for (int i = 0; i < wepans.Count; i++)
        {
            var w = wepans[i];
            if (!Exists(w)) continue;
            var rb = w.GetComponent<Rigidbody>();
            if (rb is null) w.AddComponent<Rigidbody>();
            else rb.isKinematic = false;
            w.tag = "Noweapn";
            if (container is not null) w.transform.SetParent(container.transform, true);
        }
        if (Fightertag == "Flamthrower") bullet?.SetActive(false);
    }

    /// <summary>Destroys the held projectile, if there is one (also one already thrown).</summary>
    public void destryclonebullet()
    {
        if (Exists(CloneBullet)) Destroy(CloneBullet);
    }

    // Throwing the held projectile belongs to the ranged-shots work; nothing is thrown yet.
    void Throwers(GameObject? clone) { }

    // The wizard's spell belongs to the special-fighters work; nothing yet.
    void wizarman() { }

    // Guns, the cannon and the human cannonball belong to the ranged-shots work; nothing fires yet.
    void Gunshot() { }

    // The wheelbarrow launch belongs to the special-fighters work; nothing yet.
    void Wellbrow() { }

    // The cleaning fighter's suction belongs to the special-fighters work; nothing yet.
    void windman() { }

    // Sending a heart belongs to the notes and hearts work; nothing yet.
    void spawhearth() { }

    // Raising the wall belongs to the special-fighters work; the copy just stays held until then.
    void walls(GameObject wall) { }
}
