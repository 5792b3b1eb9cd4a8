using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The projectile templates the ranged fighters copy, and their hit effects. Every projectile has a collider, a
/// <see cref="BulletCollusion"/> and the tag of its impact rule, and no rigid body: the thrower or the gun adds one
/// at the shot. Projectiles that can stick carry an audio source for their impact sound. Meshes are boxes or
/// coarse-levelled round meshes, since hundreds of projectiles may be in flight at once. Arrows, spears and stones
/// carry the sound of striking the ground; explosions, the wall's break and the balloon their own sound, and a hit
/// flash sounds the shooter's impact. Long projectiles point
/// along their local +Z.
/// </summary>
public static class ProjectileTemplates
{
    static readonly Color Shaft = new(0.55f, 0.38f, 0.20f), Iron = new(0.30f, 0.30f, 0.32f), Feather = new(0.92f, 0.92f, 0.88f),
        Stone = new(0.52f, 0.50f, 0.47f), Tracer = new(1f, 0.86f, 0.35f), BalloonRed = new(0.92f, 0.16f, 0.18f), Fuse = new(0.95f, 0.45f, 0.08f),
        HeartPink = new(1f, 0.35f, 0.6f), NoteBlue = new(0.3f, 0.45f, 1f),
        SpellViolet = new(0.7f, 0.35f, 1f), Brick = new(0.70f, 0.33f, 0.22f), BrickDark = new(0.58f, 0.27f, 0.19f);

    // Arrows and spears collide as a small ball about their middle, not as long boxes: a swept body is stopped where
    // its centre meets a surface, and a long box placed there already reaches deep into what it struck, so its contact
    // barely pushes (a light hit at any speed) and it flies on through.
    const float LongShotRadius = 0.07f;

    // Guns, hearts and notes leave 0.12 m beside their shooter's middle, so the shots of two fighters aiming at each
    // other fly on two lines 0.24 m apart, in opposite directions. Balls wider than that (radius 0.12) met half way on
    // every shot, and two fighters of one type, whose attacks run in step, never reached each other.
    const float PassingShotRadius = 0.1f;

    /// <summary>An arrow tagged <paramref name="tag"/> (<see cref="Tags.Stick"/>, <see cref="Tags.Ballon"/>, <see cref="Tags.Bomb"/>, ...), with <paramref name="hitEffect"/> as its <c>Hiteffect</c>.</summary>
    public static GameObject Arrow(string name, string tag, GameObject? hitEffect, Color tip)
    {
        var a = Projectile(name, tag, hitEffect, sticks: true);
        a.GetComponent<BulletCollusion>()!.groundSound = SoundRecipes.ArrowGroundSound;
        a.AddComponent<SphereCollider>().radius = LongShotRadius;
        WeaponKit.Piece(a, "shaft", Mesh.Box(new Vector3(0.025f, 0.025f, 0.75f)), Shaft, Vector3.Zero);
        WeaponKit.Piece(a, "tip", Mesh.Box(new Vector3(0.05f, 0.05f, 0.1f)), tip, new Vector3(0, 0, 0.38f));
        WeaponKit.Piece(a, "fletching", Mesh.Box(new Vector3(0.07f, 0.01f, 0.14f)), Feather, new Vector3(0, 0, -0.3f));
        return a;
    }

    /// <summary>A thrown spear: faces along its flight and breaks at a hit.</summary>
    public static GameObject Spear(string name, GameObject? hitEffect)
    {
        var s = Projectile(name, Tags.SpearStick, hitEffect, sticks: true);
        s.GetComponent<BulletCollusion>()!.groundSound = SoundRecipes.SpearGroundSound;
        s.AddComponent<SphereCollider>().radius = LongShotRadius;
        WeaponKit.Piece(s, "shaft", Mesh.Box(new Vector3(0.035f, 0.035f, 1.6f)), Shaft, Vector3.Zero);
        WeaponKit.Piece(s, "point", Mesh.Box(new Vector3(0.06f, 0.06f, 0.2f)), Iron, new Vector3(0, 0, 0.85f));
        return s;
    }

    /// <summary>A stone of <paramref name="radius"/>, tagged <see cref="Tags.Rock"/> (a stone that stays on the ground) or <see cref="Tags.BigRock"/> (grows in flight).</summary>
    public static GameObject Rock(string name, string tag, float radius, GameObject? hitEffect)
    {
        var r = Projectile(name, tag, hitEffect, sticks: false);
        r.GetComponent<BulletCollusion>()!.groundSound = SoundRecipes.RockGroundSound;
        r.AddComponent<SphereCollider>().radius = radius;
        WeaponKit.Piece(r, "stone", CoarseMeshes.Sphere(radius), Stone, Vector3.Zero);
        return r;
    }

    /// <summary>A gun pellet: a small glowing ball, any impact removes it.</summary>
    public static GameObject Pellet(string name, GameObject? hitEffect)
    {
        var p = Projectile(name, Tags.Bullet, hitEffect, sticks: false);
        p.AddComponent<SphereCollider>().radius = 0.05f;
        // A tracer streak, so a shot at 100 m/s is seen at all.
        WeaponKit.Piece(p, "tracer", Mesh.Box(new Vector3(0.05f, 0.05f, 0.35f)), Tracer, Vector3.Zero, look: MaterialLook.Emissive);
        return p;
    }

    /// <summary>A cannonball: tagged <see cref="Tags.Bomb"/>, it blasts at its first contact.</summary>
    public static GameObject Cannonball(string name, GameObject? explosion)
    {
        var b = Projectile(name, Tags.Bomb, explosion, sticks: false);
        b.AddComponent<SphereCollider>().radius = PassingShotRadius;
        WeaponKit.Piece(b, "ball", CoarseMeshes.Sphere(0.16f), Iron, Vector3.Zero);
        return b;
    }

    /// <summary>The small spark burst at a hit; its audio source plays the impact sound of the shooter's weapon.</summary>
    public static GameObject HitFlash(string name)
    {
        var fx = GameObject.CreateTemplate(name);
        WorldSound.Add(fx, volume: 0.9f);
        var p = fx.AddComponent<ParticleEffect>();
        p.Configure(ParticleKind.Sparks);
        p.burst = 14;
        p.maxParticles = 16;
        p.spread = 180f;
        return fx;
    }

    /// <summary>An explosion: a fiery burst whose <see cref="bomb"/> pushes every body near it away as it appears, with its boom (deeper for a bigger one).</summary>
    public static GameObject Explosion(string name, float size = 1f)
    {
        var fx = GameObject.CreateTemplate(name);
        WorldSound.Add(fx, SoundRecipes.ExplosionSound, pitch: 1f / MathF.Sqrt(size));
        var p = fx.AddComponent<ParticleEffect>();
        p.Configure(ParticleKind.Burst);
        p.startSize = 0.7f * size;
        p.speed = 9f * size;
        p.maxParticles = 60;
        fx.AddComponent<bomb>();
        return fx;
    }

    /// <summary>A heart: tagged <see cref="Tags.Heart"/>, it floats slowly and turns the enemy it touches to its shooter's side.</summary>
    public static GameObject Heart(string name, GameObject? hitEffect)
    {
        var h = Projectile(name, Tags.Heart, hitEffect, sticks: false);
        h.AddComponent<SphereCollider>().radius = PassingShotRadius;
        // Two lobes and a point, glowing so the slow heart is seen from afar.
        WeaponKit.Piece(h, "lobe.L", CoarseMeshes.Sphere(0.12f), HeartPink, new Vector3(-0.08f, 0.06f, 0), look: MaterialLook.Emissive);
        WeaponKit.Piece(h, "lobe.R", CoarseMeshes.Sphere(0.12f), HeartPink, new Vector3(0.08f, 0.06f, 0), look: MaterialLook.Emissive);
        var tip = FighterTemplates.Child(h.transform, "point");
        tip.transform.localPosition = new Vector3(0, -0.06f, 0);
        tip.transform.localRotation = MathX.Euler(0f, 0f, 45f);
        var r = tip.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(new Vector3(0.17f, 0.17f, 0.1f));
        r.material = WeaponKit.Look("point", HeartPink, look: MaterialLook.Emissive);
        return h;
    }

    /// <summary>A note: tagged <see cref="Tags.Note"/>, it floats slowly and freezes the fighter it knocks over.</summary>
    public static GameObject Note(string name, GameObject? hitEffect)
    {
        var n = Projectile(name, Tags.Note, hitEffect, sticks: false);
        n.AddComponent<SphereCollider>().radius = PassingShotRadius;
        WeaponKit.Piece(n, "head", CoarseMeshes.Sphere(0.1f), NoteBlue, new Vector3(0, -0.1f, 0), look: MaterialLook.Emissive);
        WeaponKit.Piece(n, "stem", Mesh.Box(new Vector3(0.025f, 0.3f, 0.025f)), NoteBlue, new Vector3(0.085f, 0.05f, 0), look: MaterialLook.Emissive);
        WeaponKit.Piece(n, "flag", Mesh.Box(new Vector3(0.1f, 0.03f, 0.025f)), NoteBlue, new Vector3(0.13f, 0.18f, 0), look: MaterialLook.Emissive);
        return n;
    }

    /// <summary>
    /// The bazooka's rocket, kept inactive at the muzzle: an active copy fires one glowing particle straight ahead
    /// that strikes whatever collider it meets, and its <see cref="particalcollusion"/> blasts there.
    /// </summary>
    public static GameObject Rocket(Transform parent, string name, Vector3 at)
    {
        var go = FighterTemplates.Child(parent, name);
        go.transform.localPosition = at;
        var p = go.AddComponent<ParticleEffect>();
        p.Configure(ParticleKind.Burst);
        p.burst = 1;
        p.maxParticles = 1;
        p.rate = 0f;
        p.spread = 0f;
        p.jitter = 0f;
        p.speed = 30f;
        p.drag = 0f;
        p.gravity = 0f;
        // 1.5 s of flight carries it well past the bazooka's reach, and ends before the copy is removed at 3 s.
        p.lifetime = 1.5f;
        p.startSize = 0.35f;
        p.endSize = 0.3f;
        p.startColor = new Color(1f, 0.75f, 0.3f);
        p.endColor = new Color(1f, 0.4f, 0.1f, 0.8f);
        p.collision = true;
        p.sendCollisionMessages = true;
        p.killOnCollision = true;
        p.collisionRadius = 0.15f;
        go.AddComponent<particalcollusion>().blastSound = SoundRecipes.ExplosionSound;
        go.SetActive(false);
        return go;
    }

    /// <summary>The balloon a balloon arrow puts over its victim (no collider: it only shows the lift).</summary>
    public static GameObject Balloon(string name)
    {
        var b = GameObject.CreateTemplate(name);
        WorldSound.Add(b, SoundRecipes.BalloonSound, volume: 0.8f);
        WeaponKit.Piece(b, "balloon", CoarseMeshes.Sphere(0.4f), BalloonRed, new Vector3(0, 0.45f, 0));
        WeaponKit.Piece(b, "string", Mesh.Box(new Vector3(0.01f, 0.6f, 0.01f)), Feather, new Vector3(0, -0.2f, 0));
        return b;
    }

    /// <summary>A muzzle flash: a short burst of sparks along the barrel, played each time it is shown; starts hidden.</summary>
    public static GameObject MuzzleFlash(Transform parent, string name, Vector3 at, Quaternion turn, float size)
    {
        var fx = FighterTemplates.Child(parent, name);
        fx.transform.localPosition = at;
        fx.transform.localRotation = turn;
        var p = fx.AddComponent<ParticleEffect>();
        p.Configure(ParticleKind.Burst);
        p.burst = 12;
        p.maxParticles = 12;
        p.spread = 22f;
        p.speed = 6f * size;
        p.lifetime = 0.18f;
        p.startSize = 0.18f * size;
        p.gravity = 0f;
        fx.SetActive(false);
        return fx;
    }

    /// <summary>
    /// The Wizard's spell: a glowing bolt reaching ahead of where it is cast. Its two boxes (a long one along its +Z and
    /// a cross-piece at its far end) strike everybody they overlap while they are on; tagged <see cref="Tags.Rockshoting"/>, each hit
    /// stays written and the spell stays, so one cast can throw up several enemies. It has no body: it stays put.
    /// </summary>
    public static GameObject Spell(string name, GameObject? hitEffect)
    {
        var s = Projectile(name, Tags.Rockshoting, hitEffect, sticks: false);
        var beam = s.AddComponent<BoxCollider>();
        beam.size = new Vector3(1.2f, 2.2f, 4.6f);
        var cross = s.AddComponent<BoxCollider>();
        cross.size = new Vector3(3f, 1.2f, 1.4f);
        // The cast switches them on; a copy that was never cast hurts nobody.
        beam.enabled = false;
        cross.enabled = false;
        WeaponKit.Piece(s, "bolt", Mesh.Box(new Vector3(0.18f, 0.18f, 4.6f)), SpellViolet, Vector3.Zero, look: MaterialLook.Emissive);
        WeaponKit.Piece(s, "orb", CoarseMeshes.Sphere(0.45f), SpellViolet, new Vector3(0, 0, 1.6f), look: MaterialLook.Emissive);
        var fx = FighterTemplates.Child(s.transform, "sparkle");
        fx.transform.localPosition = new Vector3(0, 0, 1.6f);
        var p = fx.AddComponent<ParticleEffect>();
        p.Configure(ParticleKind.Burst);
        p.startColor = new Color(0.85f, 0.55f, 1f);
        p.endColor = new Color(0.4f, 0.1f, 0.9f, 0f);
        p.maxParticles = 60;
        p.speed = 5f;
        return s;
    }

    /// <summary>
    /// The Wall Man's wall: a panel of bricks across its local X (width) and Z (height), thin along Y, whose every
    /// piece is a <see cref="Tags.Wallattck"/> projectile striking for the Wall Man. Held in the hand, so it has no body.
    /// </summary>
    public static GameObject Wall(string name, GameObject? hitEffect)
    {
        var w = GameObject.CreateTemplate(name);
        var brick = new Vector3(0.5f, 0.16f, 0.36f);
        var mesh = Mesh.Box(brick);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Every other row is shifted by half a brick, as laid bricks are.
                float x = (col - 1) * 0.52f + (row % 2 == 1 ? 0.13f : 0f);
                var piece = FighterTemplates.Child(w.transform, "brick");
                piece.tag = Tags.Wallattck;
                piece.transform.localPosition = new Vector3(x, 0, (row - 1) * 0.38f);
                piece.AddComponent<BoxCollider>().size = brick;
                piece.AddComponent<BulletCollusion>().Hiteffect = hitEffect;
                var r = piece.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.material = WeaponKit.Look("brick", row % 2 == 0 ? Brick : BrickDark);
            }
        }
        return w;
    }

    /// <summary>The burst of dust and chips a wall leaves when it breaks, with the sound of its bricks tumbling.</summary>
    public static GameObject WallBreak(string name)
    {
        var fx = GameObject.CreateTemplate(name);
        WorldSound.Add(fx, SoundRecipes.WallBreakSound);
        var p = fx.AddComponent<ParticleEffect>();
        p.Configure(ParticleKind.Sparks);
        p.startColor = Brick;
        p.endColor = new Color(0.45f, 0.4f, 0.35f, 0f);
        p.startSize = 0.14f;
        p.endSize = 0.08f;
        p.burst = 40;
        p.maxParticles = 40;
        p.spread = 180f;
        p.speed = 4f;
        p.additive = false;
        return fx;
    }

    /// <summary>A fuse glow on a bomb arrow's tip colour.</summary>
    public static Color BombTip => Fuse;

    static GameObject Projectile(string name, string tag, GameObject? hitEffect, bool sticks)
    {
        var go = GameObject.CreateTemplate(name);
        go.tag = tag;
        go.AddComponent<BulletCollusion>().Hiteffect = hitEffect;
        if (sticks) WorldSound.Add(go);
        return go;
    }
}
