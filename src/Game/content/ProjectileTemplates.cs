using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The projectile templates the ranged fighters copy, and their hit effects. Every projectile has a collider, a
/// <see cref="BulletCollusion"/> and the tag of its impact rule, and no rigid body: the thrower or the gun adds one
/// at the shot. Projectiles that can stick carry an audio source for their impact sound. Meshes are boxes or
/// coarse-levelled round meshes, since hundreds of projectiles may be in flight at once. Long projectiles point
/// along their local +Z.
/// </summary>
public static class ProjectileTemplates
{
    static readonly Color Shaft = new(0.55f, 0.38f, 0.20f), Iron = new(0.30f, 0.30f, 0.32f), Feather = new(0.92f, 0.92f, 0.88f),
        Stone = new(0.52f, 0.50f, 0.47f), Tracer = new(1f, 0.86f, 0.35f), BalloonRed = new(0.92f, 0.16f, 0.18f), Fuse = new(0.95f, 0.45f, 0.08f);

    // Arrows and spears collide as a small ball about their middle, not as long boxes: a swept body is stopped where
    // its centre meets a surface, and a long box placed there already reaches deep into what it struck, so its contact
    // barely pushes (a light hit at any speed) and it flies on through.
    const float LongShotRadius = 0.07f;

    /// <summary>An arrow tagged <paramref name="tag"/> ("stick", "Ballon", "bomb", ...), with <paramref name="hitEffect"/> as its <c>Hiteffect</c>.</summary>
    public static GameObject Arrow(string name, string tag, GameObject? hitEffect, Color tip)
    {
        var a = Projectile(name, tag, hitEffect, sticks: true);
        a.AddComponent<SphereCollider>().radius = LongShotRadius;
        Piece(a, "shaft", Mesh.Box(new Vector3(0.025f, 0.025f, 0.75f)), Shaft, Vector3.Zero);
        Piece(a, "tip", Mesh.Box(new Vector3(0.05f, 0.05f, 0.1f)), tip, new Vector3(0, 0, 0.38f));
        Piece(a, "fletching", Mesh.Box(new Vector3(0.07f, 0.01f, 0.14f)), Feather, new Vector3(0, 0, -0.3f));
        return a;
    }

    /// <summary>A thrown spear: faces along its flight and breaks at a hit.</summary>
    public static GameObject Spear(string name, GameObject? hitEffect)
    {
        var s = Projectile(name, "SpearStick", hitEffect, sticks: true);
        s.AddComponent<SphereCollider>().radius = LongShotRadius;
        Piece(s, "shaft", Mesh.Box(new Vector3(0.035f, 0.035f, 1.6f)), Shaft, Vector3.Zero);
        Piece(s, "point", Mesh.Box(new Vector3(0.06f, 0.06f, 0.2f)), Iron, new Vector3(0, 0, 0.85f));
        return s;
    }

    /// <summary>A stone of <paramref name="radius"/>, tagged "rock" (a stone that stays on the ground) or "BigRock" (grows in flight).</summary>
    public static GameObject Rock(string name, string tag, float radius, GameObject? hitEffect)
    {
        var r = Projectile(name, tag, hitEffect, sticks: false);
        r.AddComponent<SphereCollider>().radius = radius;
        Piece(r, "stone", CoarseMeshes.Sphere(radius), Stone, Vector3.Zero);
        return r;
    }

    /// <summary>A gun pellet: a small glowing ball, any impact removes it.</summary>
    public static GameObject Pellet(string name, GameObject? hitEffect)
    {
        var p = Projectile(name, "bullet", hitEffect, sticks: false);
        p.AddComponent<SphereCollider>().radius = 0.05f;
        // A tracer streak, so a shot at 100 m/s is seen at all.
        Piece(p, "tracer", Mesh.Box(new Vector3(0.05f, 0.05f, 0.35f)), Tracer, Vector3.Zero, MaterialLook.Emissive);
        return p;
    }

    /// <summary>A cannonball: tagged "bomb", it blasts at its first contact.</summary>
    public static GameObject Cannonball(string name, GameObject? explosion)
    {
        var b = Projectile(name, "bomb", explosion, sticks: false);
        b.AddComponent<SphereCollider>().radius = 0.16f;
        Piece(b, "ball", CoarseMeshes.Sphere(0.16f), Iron, Vector3.Zero);
        return b;
    }

    /// <summary>The small spark burst at a hit.</summary>
    public static GameObject HitFlash(string name)
    {
        var fx = GameObject.CreateTemplate(name);
        var p = fx.AddComponent<ParticleEffect>();
        p.Configure(ParticleKind.Sparks);
        p.burst = 14;
        p.maxParticles = 16;
        p.spread = 180f;
        return fx;
    }

    /// <summary>An explosion: a fiery burst.</summary>
    public static GameObject Explosion(string name)
    {
        var fx = GameObject.CreateTemplate(name);
        var p = fx.AddComponent<ParticleEffect>();
        p.Configure(ParticleKind.Burst);
        p.startSize = 0.7f;
        p.speed = 9f;
        p.maxParticles = 60;
        return fx;
    }

    /// <summary>The balloon a balloon arrow puts over its victim (no collider: it only shows the lift).</summary>
    public static GameObject Balloon(string name)
    {
        var b = GameObject.CreateTemplate(name);
        Piece(b, "balloon", CoarseMeshes.Sphere(0.4f), BalloonRed, new Vector3(0, 0.45f, 0));
        Piece(b, "string", Mesh.Box(new Vector3(0.01f, 0.6f, 0.01f)), Feather, new Vector3(0, -0.2f, 0));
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

    /// <summary>A fuse glow on a bomb arrow's tip colour.</summary>
    public static Color BombTip => Fuse;

    static GameObject Projectile(string name, string tag, GameObject? hitEffect, bool sticks)
    {
        var go = GameObject.CreateTemplate(name);
        go.tag = tag;
        go.AddComponent<BulletCollusion>().Hiteffect = hitEffect;
        if (sticks) go.AddComponent<AudioSource>();
        return go;
    }

    static void Piece(GameObject on, string name, Mesh mesh, Color colour, Vector3 at, MaterialLook look = MaterialLook.Plain)
    {
        var go = FighterTemplates.Child(on.transform, name);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = WeaponKit.Look(name, colour, look);
    }
}
