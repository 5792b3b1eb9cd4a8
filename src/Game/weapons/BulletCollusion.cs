using System.Collections;
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// Sits on every projectile. Its object tag selects what happens at a contact: stick in a body part, vanish,
/// blast, be caught by a shield or turn harmless (<see cref="Tags.Noweapn"/>). A hit on a fighter is written into that fighter's
/// pending hit (<see cref="controlPlayers.SetPendingHit"/>); the damage
/// rules take it in at the victim's next frame step. Its frame step turns arrows along their flight, lifts a
/// balloon's victim and grows a big rock.
/// </summary>
public class BulletCollusion : Behaviour
{
    /// <summary>Made at a hit: a hit effect; for a balloon arrow the balloon; for a firework or a bomb its explosion.</summary>
    public GameObject? Hiteffect;
    /// <summary>The character object of the fighter that made this projectile.</summary>
    public GameObject? rootpuppet;
    /// <summary>The balloon made at a balloon hit.</summary>
    public GameObject? ballon;
    /// <summary>The body part the balloon lifts.</summary>
    public GameObject? fly;
    /// <summary>A firework has stuck; its hit lands 1 s later.</summary>
    public bool fireworkBool;
    /// <summary>This heart has struck an enemy.</summary>
    public bool heartag;
    /// <summary>The balloon lift is running.</summary>
    public bool beganfly;
    /// <summary>The scene object named "manage".</summary>
    public GameObject? manage;
    /// <summary>The projectile's own audio source; plays the impact sound.</summary>
    public AudioSource? AUDS;
    /// <summary>Growth of a big rock per frame step on each axis.</summary>
    public Vector3 scaleChange = new(0.1f, 0.1f, 0.1f);
    /// <summary>The sound of this projectile striking the ground (or anything that is not a fighter), heard where it strikes.</summary>
    public AudioClip? groundSound;

    // Slower than this (m/s) a projectile only settles or rolls: no ground sound.
    const float AudibleLanding = 3f;

    static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Finds the battle manager and the own audio source.</summary>
    protected override void Awake()
    {
        manage = GameObject.Find("manage");
        AUDS = GetComponent<AudioSource>();
    }

    /// <summary>Arrows face along their flight, a balloon lifts its body part, a big rock grows.</summary>
    protected override void Update()
    {
        // Off the map: it would fall for ever. Checked here, as every shot has this frame step wherever it sits (a shot
        // still held by a fighter that died drops from its hand).
        if (transform.position.Y < Maps.FallenOutHeight)
        {
            Destroy(gameObject);
            return;
        }
        var tg = gameObject.tag;
        var rb = gameObject.GetComponent<Rigidbody>();
        if (rb is not null && (tg == Tags.Ballon || tg == Tags.Stick || tg == Tags.SpearStick || tg == Tags.Firework))
        {
            var v = rb.velocity;
            if (v.LengthSquared() > 1e-4f) transform.rotation = MathX.LookRotation(v);
        }
        if (beganfly && Exists(fly))
        {
            // Pushed every frame, divided by the time scale so the climb looks the same in slow motion.
            fly.GetComponent<Rigidbody>()?.AddForce(Vector3.UnitY * (2f / Time.timeScale), ForceMode.Impulse);
            var top = fly.transform.position;
            if (Exists(ballon)) ballon.transform.position = top + Vector3.UnitY;
            if (top.Y > 10f)
            {
                Destroy(ballon);
                BallonFly(fly, true);
            }
        }
        if (tg == Tags.BigRock && rb is not null && transform.localScale.X < 5f)
        {
            transform.localScale += scaleChange;
            // The collider grows with the stone, so the big rock also strikes as big as it looks.
            gameObject.GetComponent<Collider>()?.Refresh();
        }
    }

    /// <summary>
    /// A lift cut short gives the victim its gravity back. A stuck balloon arrow goes with its shooter's held projectile
    /// when the shooter is knocked down; without this its victim floated on for good, too fast ever to get up, and drifted
    /// off the map.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!beganfly || !Exists(fly)) return;
        if (Exists(ballon)) Destroy(ballon);
        BallonFly(fly, true);
    }

    /// <summary>Runs the contact rule as the physics would (lets fixtures feed exact impulses).</summary>
    internal void Contact(Collision collision) => OnCollisionEnter(collision);

    /// <summary>The projectile touched something: the rule of its tag for what it touched.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var tg = gameObject.tag;
        if (tg == Tags.Bomb)
        {
            detectecolliderbomb(collision);
            return;
        }
        if (tg == Tags.Noweapn) return;
        // Hit strength: the pair's impulse in this step over the step length (a mean contact force).
        float strength = collision.impulse.Length() / Time.fixedDeltaTime;
        var other = collision.gameObject;
        var part = other.GetComponent<CalculeCollusion>();
        if (part is null || !Exists(part.rootPuppet))
        {
            if (part is not null) return;
            if (other.GetComponent<BulletCollusion>() is null)
            {
                // Ground, walls, props: arrows and the like break; rocks keep lying there, harmless.
                if (other.name != name && tg != Tags.Rockshoting && tg != Tags.Rock && tg != Tags.BigRock)
                {
                    Landing();
                    Destroy(gameObject);
                }
                else if (tg == Tags.Rock)
                {
                    Landing();
                    gameObject.tag = Tags.Noweapn;
                }
                else if (tg == Tags.BigRock)
                {
                    Landing();
                }
            }
            else if (other.name != name)
            {
                // Two shots of different shooters meeting in the air both fall away a little later.
                Destroy(gameObject, 1.5f);
                StoppedInTheAir();
            }
            return;
        }
        var victimObj = part.rootPuppet;
        var victim = victimObj.GetComponent<controlPlayers>();
        if (victim is null || victimObj.name == name || victim.killstatu) return;
        var shooter = Shooter;
        float damage = 0f;
        if (shooter is not null && shooter.Damage.Count > 1) damage = strength <= 50f ? shooter.Damage[0] : shooter.Damage[1];
        // Weapons and shields take the blow for their fighter; only a fully grown big rock goes through.
        if ((other.CompareTag(Tags.Wepan) || other.CompareTag(Tags.WepanR)) && !(tg == Tags.BigRock && transform.localScale.X >= 1.4f))
            damage = 0f;
        if (tg == Tags.Heart)
        {
            // A heart never touches its own team: it flies on.
            if (rootpuppet is not null && rootpuppet.tag == victimObj.tag) return;
            heartag = true;
        }
        sticks(other, damage);
    }

    // A thrown or shot projectile that strikes the ground at speed is heard there (one that is carried, or rolls, is not).
    void Landing()
    {
        if (groundSound is null) return;
        var rb = gameObject.GetComponent<Rigidbody>();
        if (rb is not null && rb.velocity.Length() >= AudibleLanding) WorldSound.PlayAt(groundSound, transform.position);
    }

    // A flying shot (one with a body: not still in a hand) met another shooter's shot and will not reach its target.
    void StoppedInTheAir()
    {
        if (gameObject.GetComponent<Rigidbody>() is not null) Shooter?.ShotStoppedInTheAir();
    }

    /// <summary>The shooter's record, or null once the shooter is gone.</summary>
    controlPlayers? Shooter => Exists(rootpuppet) ? rootpuppet.GetComponent<controlPlayers>() : null;

    /// <summary>A hit on a body part <paramref name="hit"/> worth <paramref name="collisionForce"/>.</summary>
    void sticks(GameObject hit, float collisionForce)
    {
        var kind = gameObject.tag;
        var victim = CalculeCollusion.FighterOf(hit);
        if (victim is null) return;
        if (kind == Tags.Ballon || kind == Tags.Stick || kind == Tags.Firework)
        {
            var rb = gameObject.GetComponent<Rigidbody>();
            if (hit.CompareTag(Tags.WepanR))
            {
                Reshot(victim.gameObject);
            }
            else if (rb is not null)
            {
                // Stuck: it rides along in the part's pivot. Its colliders go off, or it would shove the part it sits
                // in for as long as it stays (and a frozen body without colliders follows its part at almost no cost).
                rb.constraints = RigidbodyConstraints.FreezeAll;
                var colliders = gameObject.GetComponentsInChildren<Collider>();
                for (int i = 0; i < colliders.Length; i++) colliders[i].enabled = false;
                transform.position = hit.transform.position;
                transform.SetParent(hit.transform, true);
                var shooter = Shooter;
                if (AUDS is not null && shooter is not null && shooter.SoundsFighter.Count > 2)
                {
                    AUDS.clip = shooter.SoundsFighter[2];
                    AUDS.Play();
                }
                if (kind == Tags.Ballon) BallonFly(hit, false);
                if (kind == Tags.Firework)
                {
                    fireworkBool = true;
                    StartCoroutine(waitTwosecnd(hit, collisionForce, kind));
                }
                gameObject.tag = Tags.Noweapn;
            }
            else
            {
                // Still in a hand (no body yet): it touched someone before the throw and is spent for good.
                collisionForce = 0f;
                gameObject.tag = Tags.Noweapn;
            }
        }
        var now = gameObject.tag;
        if (now != Tags.Rockshoting && now != Tags.Noweapn && now != Tags.Wallattck)
        {
            if (!hit.CompareTag(Tags.WepanR))
            {
                MakeEffect(hit.transform.position);
                if (now == Tags.Rock || now == Tags.BigRock)
                {
                    Destroy(gameObject, 3f);
                }
                else
                {
                    gameObject.tag = Tags.Noweapn;
                    Destroy(gameObject);
                }
            }
            else if (now == Tags.BigRock)
            {
                Destroy(gameObject, 3f);
            }
            else
            {
                Reshot(victim.gameObject);
            }
        }
        if (!fireworkBool)
        {
            victim.SetPendingHit(heartag ? victim.ForeTolosebalance : collisionForce, kind);
        }
    }

    /// <summary>A shield caught this projectile: its holder takes the shooter's template and throws it back in its next frame step.</summary>
    void Reshot(GameObject newHolder)
    {
        gameObject.tag = Tags.Noweapn;
        var rb = gameObject.GetComponent<Rigidbody>();
        if (rb is not null) rb.constraints = RigidbodyConstraints.FreezeAll;
        gameObject.SetActive(false);
        var holder = newHolder.GetComponent<controlPlayers>();
        // The shield rings with its holder's impact sound as it catches.
        if (holder?.AUDS is not null && holder.SoundsFighter.Count > 2) holder.AUDS.PlayOneShot(holder.SoundsFighter[2]);
        var shooter = Shooter;
        if (holder is not null && shooter is not null)
        {
            holder.bullet = shooter.bullet;
            holder.holdertag = shooter.Fightertag;
            holder.shieldthrower = true;
            BattleLog.Of(Engine).Catch();
        }
        Destroy(gameObject);
    }

    /// <summary>Starts (<paramref name="gravity"/> false) or ends (true) the balloon lift of the body part <paramref name="hit"/>.</summary>
    void BallonFly(GameObject hit, bool gravity)
    {
        fly = hit;
        if (!gravity)
        {
            if (Hiteffect is not null)
                ballon = Instantiate(Hiteffect, hit.transform.position + Vector3.UnitY, Hiteffect.transform.rotation, Container);
            beganfly = true;
        }
        else
        {
            beganfly = false;
        }
        var victim = CalculeCollusion.FighterOf(hit);
        if (victim?.puppt is null || victim.puppt.transform.childCount == 0) return;
        var rootPart = victim.puppt.transform.GetChild(0);
        if (hit.GetComponent<Rigidbody>() is null)
        {
            hit.AddComponent<Rigidbody>();
        }
        else
        {
            // The ragdoll's parts lie side by side under the puppet rather than nested under the root part,
            // so the whole ragdoll is switched: the victim floats as one.
            var bodies = victim.puppt.Bodies;
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i] is not null) bodies[i].useGravity = gravity;
        }
        var rootBody = rootPart.gameObject.GetComponent<Rigidbody>();
        if (rootBody is not null) rootBody.useGravity = gravity;
    }

    /// <summary>A stuck firework's hit lands 1 s (game time) later, with its explosion.</summary>
    IEnumerator waitTwosecnd(GameObject hit, float forece, string tagh)
    {
        yield return OneSecond;
        if (!Exists(hit)) yield break;
        var victim = CalculeCollusion.FighterOf(hit);
        if (victim is not null)
        {
            victim.SetPendingHit(forece, tagh);
        }
        MakeEffect(hit.transform.position);
    }

    /// <summary>The contact rule of a <see cref="Tags.Bomb"/>: it blasts at anything but its own shooter's body, or is caught by a shield.</summary>
    void detectecolliderbomb(Collision hit)
    {
        var part = hit.gameObject.GetComponent<CalculeCollusion>();
        if (part is null)
        {
            if (hit.gameObject.GetComponent<BulletCollusion>() is not null && hit.gameObject.name != name) StoppedInTheAir();
            bomb();
            return;
        }
        if (Exists(part.rootPuppet) && part.rootPuppet.name == name) return;
        if (hit.gameObject.CompareTag(Tags.WepanR) && Exists(part.rootPuppet))
        {
            Reshot(part.rootPuppet);
            return;
        }
        bomb();
    }

    /// <summary>The projectile's blast: radius 3 for a cannonball of a <see cref="FighterTypes.CannonMan"/>, 5 otherwise; then the projectile is gone.</summary>
    void bomb()
    {
        float radius = Shooter?.Fightertag == FighterTypes.CannonMan ? 3f : 5f;
        gameObject.tag = Tags.Noweapn;
        Blast.Hit(transform.position, radius, name, Hiteffect, Container);
        Destroy(gameObject);
    }

    // A copy of the hit effect at a point, unrotated, gone 2 s later. An effect without a sound of its own sounds the
    // shooter's impact from its source: a stone's thud, a pellet's smack, a heart's chime.
    void MakeEffect(Vector3 at)
    {
        var sound = Blast.MakeEffect(Hiteffect, at, Container)?.GetComponent<AudioSource>();
        var shooter = Shooter;
        if (sound is null || sound.clip is not null || shooter is null || shooter.SoundsFighter.Count <= 2) return;
        sound.clip = shooter.SoundsFighter[2];
        sound.Play();
    }

    // Everything made in a battle lives under the battle container, so clearing the field removes it.
    Transform? Container => manage?.GetComponent<Manage>()?.AllFighterInscene?.transform;
}
