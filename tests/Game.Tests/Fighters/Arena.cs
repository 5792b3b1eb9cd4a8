using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

/// <summary>
/// A small battle fixture: a manager named "manage" with its container, and hand-built fighters in the
/// fighter layout (root tagged by team; child 0 the puppet with its pelvis body; child 1 props; child 2
/// the character object with its record, animator, audio source, agent and a tagged weapon part).
/// </summary>
internal sealed class Arena : IDisposable
{
    public readonly GameEngine Engine;
    public readonly Manage Manage;
    public readonly GameObject Container;
    int redIndex = -1, bleuIndex = -1;

    public Arena()
    {
        Engine = new GameEngine();
        var m = new GameObject("manage");
        Manage = m.AddComponent<Manage>();
        Container = new GameObject("AllFighterInscene");
        Manage.AllFighterInscene = Container;
    }

    /// <summary>Sounds played so far ("play attack", "play hurt", ...).</summary>
    public RecordingAudio Audio { get; private set; } = null!;

    /// <summary>Runs the engine for <paramref name="seconds"/> of frames of <paramref name="frame"/> seconds each.</summary>
    public void Run(float seconds, float frame)
    {
        for (float t = 0; t < seconds; t += frame) Engine.Tick(frame);
    }

    /// <summary>The live projectiles under the battle container named <paramref name="name"/> (a shooter's shots are named after it).</summary>
    public List<GameObject> Shots(string name)
    {
        var list = new List<GameObject>();
        var c = Container.transform;
        for (int i = 0; i < c.childCount; i++)
        {
            var o = c.GetChild(i).gameObject;
            if (o.name == name && o.GetComponent<BulletCollusion>() is not null && !o.IsDestroyed) list.Add(o);
        }
        return list;
    }

    /// <summary>How many live objects named <paramref name="name"/> the battle container holds.</summary>
    public int Live(string name)
    {
        var c = Container.transform;
        int n = 0;
        for (int i = 0; i < c.childCount; i++)
            if (c.GetChild(i).gameObject.name == name && !c.GetChild(i).gameObject.IsDestroyed) n++;
        return n;
    }

    /// <summary>A flat static ground with a baked navigation mesh over it, and a recording audio backend.</summary>
    public Arena WithGround(float halfSize = 20f)
    {
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(2 * halfSize, 1f, 2 * halfSize);
        NavMeshWorld.Of(Engine).Bake(new NavMeshBuildInput { boundsMin = new Vector3(-halfSize, -1, -halfSize), boundsMax = new Vector3(halfSize, 3, halfSize) });
        Audio = new RecordingAudio();
        AudioSystem.Of(Engine).Backend = Audio;
        return this;
    }

    /// <summary>Runs <paramref name="steps"/> frames of one physics step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Engine.Tick(Engine.Time.fixedDeltaTime);
    }

    /// <summary>How often <paramref name="fighter"/>'s sound <paramref name="sound"/> ("attack", "hurt") was played.</summary>
    public int Count(controlPlayers fighter, string sound) => Audio.Log.Count(l => l == "play " + fighter.name + "." + sound);

    public static readonly Material Burnt = new("burnt", new Color(0.2f, 0.1f, 0.05f), MaterialLook.Burnt), Frozen = new("frozen", new Color(0.6f, 0.8f, 1f), MaterialLook.Frozen),
        Green = new("green", new Color(0.2f, 0.7f, 0.3f), MaterialLook.Team), Orange = new("orange", new Color(1f, 0.5f, 0.1f), MaterialLook.Team);

    /// <summary>Adds a living fighter of <paramref name="team"/> at <paramref name="at"/> and registers it.</summary>
    public controlPlayers Add(string team, Vector3 at, string type = "Sword Man", float health = 100f, float threshold = 40f, float light = 15f, float strong = 40f)
    {
        var root = new GameObject(type) { tag = team };
        root.SetActive(false);
        root.transform.SetParent(Container.transform, false);
        root.transform.position = at;

        var puppetObj = new GameObject("Puppet");
        puppetObj.transform.SetParent(root.transform, false);
        var pelvis = new GameObject("pelvis");
        pelvis.transform.SetParent(puppetObj.transform, false);
        pelvis.transform.localPosition = new Vector3(0, 1f, 0);
        // One body stands in for the whole ragdoll, so it carries its mass.
        pelvis.AddComponent<Rigidbody>().mass = 70f;
        pelvis.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.3f);
        var pelvisHit = pelvis.AddComponent<CalculeCollusion>();
        var puppet = puppetObj.AddComponent<Puppet>();

        new GameObject("Props").transform.SetParent(root.transform, false);

        var id = team == "red" ? "red" + ++redIndex : "bleu" + ++bleuIndex;
        var character = new GameObject(id) { tag = team };
        character.transform.SetParent(root.transform, false);
        var body = new GameObject("body");
        body.transform.SetParent(character.transform, false);
        body.AddComponent<MeshRenderer>();
        // The weapon hangs on a body part, as in the templates, so its collider belongs to that body.
        var weapon = new GameObject("Sword") { tag = "Wepan" };
        weapon.transform.SetParent(pelvis.transform, false);
        weapon.transform.localPosition = new Vector3(0.3f, 0, 0.2f);
        weapon.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.05f, 0.8f);
        var weaponHit = weapon.AddComponent<CalculeCollusion>();
        weaponHit.rootPuppet = character;
        pelvisHit.rootPuppet = character;

        character.AddComponent<AudioSource>();
        FighterBody.Rig.Build(character.transform);
        FighterAnimation.AddAnimator(character, AttackStyle.OverheadSwing);
        var agent = character.AddComponent<NavMeshAgent>();
        var c = character.AddComponent<controlPlayers>();
        c.nvg = agent;
        c.puppt = puppet;
        c.Fightertag = type;
        c.Health = health;
        c.ForeTolosebalance = threshold;
        c.Damage = new List<float> { light, strong };
        c.forcePush = 10f;
        c.stopdistance = 1.6f;
        c.animationFrame = 0.5f;
        c.wepans = new List<GameObject> { weapon };
        c.SoundsFighter = new List<AudioClip> { Clip(id + ".attack"), Clip(id + ".hurt"), Clip(id + ".impact") };
        c.Fireeffect = Burnt;
        c.Freezeffect = Frozen;
        c.green = Green;
        c.red = Orange;

        root.SetActive(true);
        (team == "red" ? Manage.LstRed : Manage.LstBleu).Add(character.transform);
        return c;
    }

    /// <summary>Adds a fighter with a real ragdoll (eleven parts following its animated rig) and a sword on its right forearm.</summary>
    public controlPlayers AddFull(string team, Vector3 at, string type = "Sword Man")
    {
        var info = FighterData.LoadDefault().Get(type);
        var root = new GameObject(type) { tag = team };
        root.SetActive(false);
        root.transform.SetParent(Container.transform, false);
        root.transform.position = at;
        root.transform.rotation = MathX.Euler(0, team == "red" ? 270f : 90f, 0);
        var puppetObj = new GameObject("Puppet");
        puppetObj.transform.SetParent(root.transform, false);
        new GameObject("Props").transform.SetParent(root.transform, false);
        var id = team == "red" ? "red" + ++redIndex : "bleu" + ++bleuIndex;
        var character = new GameObject(id) { tag = team };
        character.transform.SetParent(root.transform, false);
        var rig = FighterBody.Rig.Build(character.transform);
        var puppet = PuppetBuilder.Build(puppetObj, FighterBody.Ragdoll, rig);
        foreach (var rb in puppet.Bodies) rb.gameObject.AddComponent<CalculeCollusion>().rootPuppet = character;
        var forearm = puppet.Bodies[6].gameObject;
        var weapon = new GameObject("Sword") { tag = "Wepan" };
        weapon.transform.SetParent(forearm.transform, false);
        weapon.transform.localPosition = new Vector3(0, -0.2f, 0.45f);
        weapon.AddComponent<BoxCollider>().size = new Vector3(0.06f, 0.06f, 0.9f);
        weapon.AddComponent<CalculeCollusion>().rootPuppet = character;
        character.AddComponent<AudioSource>();
        FighterAnimation.AddAnimator(character, info.style);
        var agent = character.AddComponent<NavMeshAgent>();
        var c = character.AddComponent<controlPlayers>();
        c.nvg = agent;
        c.puppt = puppet;
        info.ApplyTo(c);
        c.wepans = new List<GameObject> { weapon };
        c.SoundsFighter = new List<AudioClip> { Clip(id + ".attack"), Clip(id + ".hurt"), Clip(id + ".impact") };
        root.SetActive(true);
        (team == "red" ? Manage.LstRed : Manage.LstBleu).Add(character.transform);
        return c;
    }

    static AudioClip Clip(string n) => new(n, new float[8], 8000);

    /// <summary>Gives <paramref name="f"/> a hand with a spawn point at <paramref name="spawnAt"/> (its throws leave from there); returns the hand.</summary>
    public static Transform Hand(controlPlayers f, Vector3 spawnAt, string spawnName = "spawn")
    {
        var hand = new GameObject("hand");
        hand.transform.SetParent(f.transform, false);
        var spawn = new GameObject(spawnName);
        spawn.transform.SetParent(hand.transform, false);
        spawn.transform.localPosition = spawnAt;
        f.spawposion = spawn.transform;
        return hand.transform;
    }

    public static CalculeCollusion Weapon(controlPlayers c) => c.wepans[0].GetComponent<CalculeCollusion>()!;

    public static CalculeCollusion Pelvis(controlPlayers c) => c.puppt.transform.GetChild(0).gameObject.GetComponent<CalculeCollusion>()!;

    /// <summary>A contact with <paramref name="by"/>'s collider whose pair impulse gives the hit strength <paramref name="strength"/>.</summary>
    public Collision ContactFrom(CalculeCollusion by, float strength)
        => new() { collider = by.gameObject.GetComponent<Collider>()!, impulse = new Vector3(0, 0, strength * Engine.Time.fixedDeltaTime) };

    public void Dispose() => Engine.Dispose();
}
