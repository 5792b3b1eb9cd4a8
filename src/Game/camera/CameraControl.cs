using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The battle camera: free look by dragging, moves by the on-screen joystick or Z/S/D/Q within a
/// box, glides back to its start view after a match, follows a fighter that the player takes over,
/// and swaps the screen post-processing between placement and fight.
/// </summary>
public sealed class CameraControl : Behaviour
{
    float Movespeed;
    /// <summary>Easing factor of the moves and glides.</summary>
    public float moveTime = 3f;
    float mouseSensitivity;
    /// <summary>The pitch stays within ± this many degrees.</summary>
    public float clampAngle = 90f;
    /// <summary>The start view: position to glide back to, local rotation giving pitch and yaw.</summary>
    public Transform? originalpos;
    /// <summary>Where a reset puts the camera before it glides to <see cref="originalpos"/>.</summary>
    public Transform? Secondepos;
    /// <summary>The on-screen joystick; the free camera moves only while it is active.</summary>
    public GameObject? joystick;
    /// <summary>The attack button of the third-person control; its first child carries the caption.</summary>
    public GameObject? btAttack;
    /// <summary>Move flags set by the joystick's buttons.</summary>
    public bool zom, back, right, left;
    GameObject? manage;
    Vector3 newpos;
    Vector2 lookInput;
    float cameraPitchY;
    float cameraPitchX;
    bool moveto;
    int rightFingerId = -1;
    bool movefrthebegin;
    /// <summary>Post-processing used while no fight runs.</summary>
    public PostProcessProfile? postediteur;
    /// <summary>Post-processing used during the fight.</summary>
    public PostProcessProfile? postmodeFight;
    Quaternion localRotation = Quaternion.Identity;
    /// <summary>An attack was requested by the attack button.</summary>
    public bool attackthirdPre;
    /// <summary>The third-person follow glide is under way.</summary>
    public bool thirpermove;
    /// <summary>The controlled fighter's viewpoint object.</summary>
    public GameObject? thirdpcam;
    /// <summary>The controlled fighter's character object.</summary>
    public GameObject? rootpup;
    /// <summary>The player asked to leave the third-person control.</summary>
    public bool leavethird;

    [NonSerialized] Manage? manageCache;

    Manage? Mgr => manageCache is not null && Exists(manageCache) ? manageCache : manageCache = manage?.GetComponent<Manage>();

    /// <inheritdoc/>
    protected override void Awake()
    {
        var prefs = Engine.Prefs;
        mouseSensitivity = prefs.GetFloat("Valuecam");
        Movespeed = prefs.GetFloat("Valuespeed");
        manage = GameObject.Find("manage");
        rightFingerId = -1;
        newpos = transform.position;
        if (originalpos is not null)
        {
            var e = originalpos.localEulerAngles;
            cameraPitchY = e.X;
            cameraPitchX = e.Y;
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var m = Mgr;
        if (m is null || !m.thirdperson)
        {
            if (joystick is not null && joystick.activeInHierarchy) zoom();
            else { zom = false; back = false; right = false; left = false; }
            GetTouchInput();
            lookaround();
            if (moveto && originalpos is not null) movetowrdoriginalpos(originalpos.position, 2f);
        }
        if (thirpermove)
        {
            if (Exists(thirdpcam))
            {
                movetowrdoriginalpos(thirdpcam.transform.position, 5f);
                looktocamthirdper();
            }
            else thirpermove = false;
        }
    }

    void zoom()
    {
        var input = Input;
        if (zom || input.GetKey(Key.Z)) newpos += transform.forward * Movespeed;
        else if (back || input.GetKey(Key.S)) newpos -= transform.forward * Movespeed;
        else if (right || input.GetKey(Key.D)) newpos += transform.right * Movespeed;
        else if (left || input.GetKey(Key.Q)) newpos -= transform.right * Movespeed;
        else
        {
            var m = Mgr;
            bool fight = m is not null && m.Stfight;
            if (fight && !movefrthebegin)
            {
                movefrthebegin = true;
                SetProfile(postmodeFight);
            }
            else if (!fight && movefrthebegin)
            {
                SetProfile(postediteur);
                movefrthebegin = false;
            }
        }
        if (!moveto)
        {
            newpos = ClampToBox(newpos);
            transform.position = Vector3.Lerp(transform.position, newpos, Math.Clamp(Time.unscaledDeltaTime * moveTime, 0f, 1f));
        }
    }

    /// <summary>Holds a target position inside the camera box.</summary>
    internal static Vector3 ClampToBox(Vector3 p) => new(Math.Clamp(p.X, -20f, 120f), Math.Clamp(p.Y, 2f, 30f), Math.Clamp(p.Z, -60f, 40f));

    void SetProfile(PostProcessProfile? profile)
    {
        var v = GetComponent<PostProcessVolume>();
        if (v is not null && profile is not null) v.profile = profile;
    }

    void GetTouchInput() => LookFinger.Read(Engine, ref rightFingerId, ref lookInput, mouseSensitivity);

    void lookaround()
    {
        if (lookInput != Vector2.Zero)
        {
            cameraPitchY = Math.Clamp(cameraPitchY - lookInput.Y, -clampAngle, clampAngle);
            cameraPitchX += lookInput.X;
        }
        localRotation = MathX.Euler(cameraPitchY, cameraPitchX, 0f);
        transform.rotation = Quaternion.Lerp(transform.rotation, localRotation, Math.Clamp(Time.unscaledDeltaTime * 8f, 0f, 1f));
    }

    void movetowrdoriginalpos(Vector3 target, float step)
    {
        if (SamePosition(transform.position, target))
        {
            moveto = false;
            return;
        }
        var p = MathX.MoveTowards(transform.position, target, step);
        transform.position = Vector3.Lerp(transform.position, p, Math.Clamp(moveTime, 0f, 1f));
    }

    void looktocamthirdper()
    {
        if (thirdpcam is null) return;
        var target = thirdpcam.transform.rotation;
        if (!SameRotation(transform.rotation, target))
        {
            transform.rotation = MathX.RotateTowards(transform.rotation, target, 10f);
        }
        else if (SamePosition(transform.position, thirdpcam.transform.position))
        {
            thirpermove = false;
            if (rootpup is not null) transform.SetParent(rootpup.transform, true);
            var m = Mgr;
            if (m is not null && m.Stfight) btAttack?.SetActive(true);
        }
    }

    /// <summary>Positions count as equal when their squared distance is below 1e-10.</summary>
    internal static bool SamePosition(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Rotations count as equal when the dot product of their unit quaternions is above 1 − 1e-6.</summary>
    internal static bool SameRotation(Quaternion a, Quaternion b) => Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)) > 1f - 1e-6f;

    /// <summary>Resets the free camera to its start view (after every match).</summary>
    public void Restpos()
    {
        if (Secondepos is not null) transform.position = Secondepos.position;
        if (originalpos is not null)
        {
            newpos = originalpos.position;
            var e = originalpos.localEulerAngles;
            cameraPitchY = e.X;
            cameraPitchX = e.Y;
        }
        rightFingerId = -1;
        lookInput = Vector2.Zero;
        moveto = true;
    }

    /// <summary>Pointer-down of a joystick button: "Zoom", "Back", "Right" or "Left".</summary>
    public void JoustickpointerDown(string type)
    {
        switch (type)
        {
            case "Zoom": zom = true; back = false; right = false; left = false; break;
            case "Back": zom = false; back = true; right = false; left = false; break;
            case "Right": zom = false; back = false; right = true; left = false; break;
            case "Left": zom = false; back = false; right = false; left = true; break;
        }
    }

    /// <summary>Pointer-up of a joystick button: clears only the matching flag.</summary>
    public void Joustickpointerup(string type)
    {
        switch (type)
        {
            case "Zoom": zom = false; break;
            case "Back": back = false; break;
            case "Right": right = false; break;
            case "Left": left = false; break;
        }
    }

    /// <summary>Clears the four move flags.</summary>
    public void restButmove()
    {
        zom = false; back = false; right = false; left = false;
    }

    /// <summary>The attack button under third-person control.</summary>
    public void attack()
    {
        var caption = AttackCaption;
        if (caption is not null && caption.text == "攻击")
        {
            caption.text = "3";
            attackthirdPre = true;
        }
    }

    /// <summary>The leave button under third-person control.</summary>
    public void leave()
    {
        leavethird = true;
        btAttack?.SetActive(false);
    }

    /// <summary>The caption text of the attack button (its first child's text).</summary>
    public Text? AttackCaption => btAttack is not null && btAttack.transform.childCount > 0 ? btAttack.transform.GetChild(0).gameObject.GetComponent<Text>() : null;
}
