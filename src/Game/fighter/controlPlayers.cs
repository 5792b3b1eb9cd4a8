using System.Collections;
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// One fighter's record and driver: its tuning, weapon and sound references and live state flags,
/// the automatic fighting of every physics step and the hit intake and recovery of every frame step.
/// </summary>
public partial class controlPlayers : Behaviour
{
    /// <summary>Navigation agent that walks the character object.</summary>
    public NavMeshAgent nvg = null!;
    /// <summary>The fighter's active ragdoll; its first child is the root body part.</summary>
    public Puppet puppt = null!;
    /// <summary>Controller definition a wheelbarrow fighter switches to after launching its wheelbarrow.</summary>
    public AnimatorController? ANafterhit;
    /// <summary>Hit value of the latest hit not yet taken in (hit sources write it with <see cref="SetPendingHit"/>); cleared every frame step.</summary>
    public float forecoll;
    /// <summary>The fighter is dead.</summary>
    public bool killstatu;
    /// <summary>The current attack is live (its weapon hurts).</summary>
    public bool attackmode;
    /// <summary>Attack reach: the approach ends and the attack starts within this distance.</summary>
    public float stopdistance;
    /// <summary>Hit points; 0 or less is death.</summary>
    public float Health;
    /// <summary>Knock-down threshold: a hit value at or above it knocks the fighter down.</summary>
    public float ForeTolosebalance;
    /// <summary>Impulse of the forward lunge at the attack moment.</summary>
    public float forcePush;
    /// <summary>[0] hit value of a light hit, [1] of a strong hit.</summary>
    public List<float> Damage = new();
    /// <summary>Normalised time of the attack state at which the attack takes effect.</summary>
    public float animationFrame;
    /// <summary>Weapon objects; [0] is the main weapon.</summary>
    public List<GameObject> wepans = new();
    /// <summary>Projectile template or in-hand effect object of the fighter type.</summary>
    public GameObject? bullet;
    /// <summary>Projectile spawn point.</summary>
    public Transform? spawposion;
    /// <summary>Second spawn point.</summary>
    public Transform? spawposion2;
    /// <summary>Attack effect object.</summary>
    public GameObject? effect;
    /// <summary>Explosion effect template.</summary>
    public GameObject? effectexplose;
    /// <summary>Burnt look.</summary>
    public Material? Fireeffect;
    /// <summary>Frozen look.</summary>
    public Material? Freezeffect;
    /// <summary>Look of a fighter that joins team "bleu".</summary>
    public Material? green;
    /// <summary>Look of a fighter that joins team "red".</summary>
    public Material? red;
    /// <summary>Fighter type name, compared exactly.</summary>
    public string Fightertag = "";
    /// <summary>[0] attack sound, [1] hurt and death sound, [2] impact sound of this fighter's weapon.</summary>
    public List<AudioClip> SoundsFighter = new();
    /// <summary>Cost in the adventure budget.</summary>
    public int Price;
    /// <summary>Tag of the latest thing that hit the fighter (written with <see cref="SetPendingHit"/>); selects the knock-down reaction.</summary>
    public string Tagbullethit = "";
    /// <summary>Type name of the fighter whose projectile this fighter's shield caught.</summary>
    public string holdertag = "";
    /// <summary>The scene object named "Main Camera".</summary>
    public GameObject? Maincam;
    /// <summary>Camera anchor for direct control.</summary>
    public GameObject? ThirdPersonCam;
    /// <summary>The character object's audio source.</summary>
    public AudioSource AUDS = null!;
    /// <summary>Shrink-away in progress.</summary>
    public bool begsmall;
    /// <summary>Shrink of the fighter root per frame step.</summary>
    public Vector3 scaleChange = new(0.1f, 0.1f, 0.1f);
    /// <summary>Point to which a shrinking fighter root is pulled.</summary>
    public Vector3 posmachine;
    /// <summary>Walking speed under direct control.</summary>
    public float speedth;
    /// <summary>Wind zone box of the cleaning fighter.</summary>
    public GameObject? zon;
    /// <summary>The held projectile made at the latest attack start.</summary>
    public GameObject? CloneBullet;
    /// <summary>The wall raised by a wall fighter.</summary>
    public GameObject? spawwall;
    /// <summary>Attack latch: true from the attack moment until the idle reset, and from creation until the first idle reset.</summary>
    public bool stopframrate = true;
    /// <summary>The character object's animation controller.</summary>
    public Animator ancontroller = null!;
    /// <summary>The scene object named "manage".</summary>
    public GameObject manage = null!;
    /// <summary>The approach is enabled.</summary>
    public bool stlocal;
    /// <summary>Idle pause: normalised time the <see cref="AnimationNames.Idle"/> state must pass before the idle reset.</summary>
    public float getuptime = 0.1f;
    /// <summary>Knocked down: the recovery is running.</summary>
    public bool checkvelocity;
    /// <summary>The attack of the current attack cycle has been started.</summary>
    public bool onetimespaw;
    /// <summary>The fighter is under direct control.</summary>
    public bool thirdperson;
    /// <summary>Look drag of the current frame under direct control.</summary>
    public Vector2 lookInput;
    /// <summary>Heading angle in degrees under direct control.</summary>
    public float cameraPitchX;
    /// <summary>Touch that drives looking; -1 for none.</summary>
    public int rightFingerId;
    /// <summary>Look sensitivity under direct control.</summary>
    public float mouseSensitivity;
    /// <summary>Heading target under direct control.</summary>
    public Quaternion localRotation = Quaternion.Identity;
    /// <summary>Shot counter of the double-shot fighter types.</summary>
    public int cnttwoshot;
    /// <summary>A caught projectile waits to be thrown back.</summary>
    public bool shieldthrower;
    /// <summary>A directly controlled wheelbarrow fighter has made its first attack.</summary>
    public bool whellbrowfirsattckth;
    /// <summary>An attack ordered by the player is in progress.</summary>
    public bool attackEnprosses;
    /// <summary>The note loop of the music fighter is running.</summary>
    public bool CR_running;
    /// <summary>The pending cycle of the note loop.</summary>
    [NonSerialized] public Coroutine? lastRoutine;

    // Looked up once at creation so the per-step code does no searching. A fighter outside a battle
    // scene (no "manage" object, e.g. a preview of a template) stays still instead of failing.
    [NonSerialized] Manage? mng;
    [NonSerialized] CameraControl? cam;
    [NonSerialized] Rigidbody? rootBody;
    [NonSerialized] Transform? rootBodyT;

    /// <summary>The fighter root: the template instance that holds the puppet, the props and this character object.</summary>
    public Transform FighterRoot => transform.parent ?? transform;

    /// <summary>The battle manager this fighter obeys, or null outside a battle scene.</summary>
    internal Manage? Mng => mng;

    /// <summary>The root body part (the pelvis): every push the fighter gives itself or takes goes here.</summary>
    public Rigidbody RootBody => rootBody ?? throw new InvalidOperationException($"fighter '{name}' ({Fightertag}): its puppet has no root body part with a Rigidbody");

    Transform RootBodyT => rootBodyT ?? RootBody.transform;

    /// <summary>The current state of the animation controller's base layer.</summary>
    AnimatorStateInfo State => ancontroller.GetCurrentAnimatorStateInfo(0);

    /// <summary>The created step: reads the look sensitivity and finds the audio source, the manager and the animator.</summary>
    protected override void Awake()
    {
        mouseSensitivity = Engine.Prefs.GetFloat("ValuesThird");
        AUDS = GetComponent<AudioSource>()!;
        if (AUDS is not null) AUDS.volume = 1f;
        manage = GameObject.Find("manage")!;
        mng = manage?.GetComponent<Manage>();
        ancontroller = GetComponent<Animator>()!;
        if (puppt is not null && puppt.transform.childCount > 0)
        {
            rootBodyT = puppt.transform.GetChild(0);
            rootBody = rootBodyT.gameObject.GetComponent<Rigidbody>();
        }
    }

    /// <summary>Just before the first frame step: the agent's reach and the camera.</summary>
    protected override void Start()
    {
        nvg.stoppingDistance = stopdistance;
        // A fighter attacks only within its reach, so its agent must not rest anywhere beyond it.
        nvg.restartMargin = 0f;
        rightFingerId = -1;
        Maincam = GameObject.Find("Main Camera");
        cam = Maincam?.GetComponent<CameraControl>();
    }

    /// <summary>The automatic fighting: target, approach, attack timing and idle reset.</summary>
    protected override void FixedUpdate()
    {
        if (mng is null || !mng.Stfight || killstatu) return;
        if (!thirdperson || (Fightertag == FighterTypes.WheelbrowMan && !whellbrowfirsattckth))
        {
            var target = lookatenmy();
            calculedistance(target);
        }
        else if (Fightertag == FighterTypes.WheelbrowMan)
        {
            nvg.isStopped = true;
        }
        calculeFramattack();
        idlDetection();
    }

    /// <summary>Hit intake, recovery, direct control, shrink-away and the mirror shot.</summary>
    protected override void Update()
    {
        if (mng is null) return;
        audioslowmo();
        KillingZon();
        killing();
        if (killstatu && rootBodyT is not null && rootBodyT.position.Y < Maps.FallenOutHeight)
        {
            // Its ragdoll fell off the map and would fall for ever, awake. It is dead by now (the fall check kills below -10),
            // so out of its registry; deactivated rather than destroyed, so whatever still names it (its shots, the undo) keeps an object.
            FighterRoot.gameObject.SetActive(false);
            return;
        }
        if (!mng.Stfight && !State.IsName(AnimationNames.Idle))
        {
            if (nvg.enabled) nvg.isStopped = true;
            ancontroller.SetBool(AnimationNames.AttackParameter, false);
            ancontroller.SetBool(AnimationNames.MoveParameter, false);
        }
        velocitycalcule();
        if (thirdperson)
        {
            ThirdPeron();
            if (cam is not null && cam.leavethird) exittherdper();
        }
        if (begsmall) ShrinkStep();
        if (shieldthrower)
        {
            shieldthrower = false;
            shieldmirorshot();
        }
    }

    // One frame step of the shrink-away; by frame steps, not by time, so slow motion does not stretch it.
    void ShrinkStep()
    {
        var root = FighterRoot;
        root.localScale -= scaleChange;
        root.position = MathX.MoveTowards(root.position, posmachine, 2f);
        if (root.localScale.X < 0.14f)
        {
            begsmall = false;
            root.gameObject.SetActive(false);
        }
    }

    /// <summary>The animation step of direct control: walking inputs play the walk, and cancel a musician's playing.</summary>
    public void animationcontroll()
    {
        bool walking = (cam?.zom ?? false) || Input.GetKey(Key.Z) || (cam?.back ?? false) || Input.GetKey(Key.S);
        if (!walking)
        {
            ancontroller.SetBool(AnimationNames.MoveParameter, false);
            return;
        }
        if (Fightertag == FighterTypes.MusicMan && State.IsName(AnimationNames.Attack))
        {
            restcorotine();
            ancontroller.SetBool(AnimationNames.MoveParameter, false);
            ancontroller.SetBool(AnimationNames.AttackParameter, false);
            ancontroller.Play(AnimationNames.Idle, 0, 0f);
            stopframrate = true;
            getuptime = 0.1f;
        }
        if (!attackEnprosses)
        {
            ancontroller.SetBool(AnimationNames.MoveParameter, true);
            ancontroller.SetBool(AnimationNames.AttackParameter, false);
        }
    }

    /// <summary>Stops the musician's note loop and its sound.</summary>
    public void restcorotine()
    {
        if (CR_running) StopCoroutine(lastRoutine);
        attackmode = false;
        CR_running = false;
        StopPlaying();
    }

    /// <summary>Ends direct control of this fighter; does nothing when it is not under control.</summary>
    public void exittherdper()
    {
        if (!thirdperson) return;
        cam?.btAttack?.SetActive(false);
        if (Fightertag == FighterTypes.MusicMan) restcorotine();
        else if (cam?.AttackCaption is { } caption) caption.text = "攻击";
        thirdperson = false;
        if (mng is not null) animationFrame = mng.framratRostore;
        stopframrate = true;
        stlocal = false;
        ancontroller.SetBool(AnimationNames.AttackParameter, false);
        ancontroller.SetBool(AnimationNames.MoveParameter, false);
        ancontroller.Play(AnimationNames.Idle, 0, 0f);
        getuptime = 0.1f;
        destryclonebullet();
        if (mng is not null) mng.thirdperson = false;
        if (cam is not null)
        {
            cam.transform.SetParent(null, true);
            cam.leavethird = false;
            // A glide still on its way to this fighter would ride on it after the player has left: it ends here.
            if (cam.rootpup == gameObject) cam.thirpermove = false;
        }
        mng?.LeaveBut?.SetActive(false);
    }
}
