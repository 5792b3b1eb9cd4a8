using System.Collections;
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// The damage model: fall check, hit intake with knock-down reactions, recovery and the get-up sequence.
public partial class controlPlayers
{
    // Waits are immutable, so one instance serves every fighter's sequences.
    static readonly WaitForSeconds HalfSecond = new(0.5f);

    /// <summary>
    /// Fall check: a root body part outside the height band from -10 to 20 is a fatal hit, and so is one far beyond the
    /// ground's edge (thrown or carried away at a height the band allows, it could never come back, nor be reached, and
    /// its battle could never end).
    /// </summary>
    public void KillingZon()
    {
        if (rootBodyT is null) return;
        var p = rootBodyT.position;
        float y = p.Y;
        if (y > 20f || y < -10f || Maps.IsFarOffTheMap(p))
        {
            // Not a hit source: the value alone, so a knock-down reacts to the kind of the latest hit written.
            forecoll = 500f;
            Health = 0f;
        }
    }

    /// <summary>
    /// A hit source's hand-off: the hit value and kind that this fighter's next frame step takes in (<see cref="killing"/>).
    /// A later hit before that frame step replaces both, so hits do not add up: the last one counts.
    /// </summary>
    public void SetPendingHit(float value, string kind)
    {
        forecoll = value;
        Tagbullethit = kind;
    }

    /// <summary>Hit intake: turns the pending hit into health loss, a knock-down or death, then clears it.</summary>
    public void killing()
    {
        float f = forecoll;
        if (f >= ForeTolosebalance && !killstatu)
        {
            if (nvg.enabled) nvg.isStopped = true;
            stlocal = false;
            stopframrate = true;
            attackmode = false;
            Health -= f;
            PlayHurt();
            KnockDownReaction(Tagbullethit);
            if (Health <= 0f)
            {
                Die();
            }
            else
            {
                // The held projectile goes with the knock-down, thrown or not.
                if (Exists(CloneBullet)) Destroy(CloneBullet);
                checkvelocity = true;
                nvg.enabled = false;
                ancontroller.enabled = false;
                // A limp body takes its character along (see the recovery); a live one hangs from it.
                if (!puppt.IsAlive) transform.position = RootBodyT.position;
            }
        }
        else if (f < ForeTolosebalance && !killstatu)
        {
            Health -= f;
            if (Health <= 0f)
            {
                PlayHurt();
                killstatu = true;
                CheckFinishbattle();
                ManageWepan();
                puppt.Kill();
                exittherdper();
                LeaveCrowd();
            }
        }
        forecoll = 0f;
    }

    void PlayHurt()
    {
        AUDS.clip = SoundsFighter[1];
        AUDS.loop = false;
        AUDS.Play();
    }

    // Death after a knock-down: the reaction has already made the puppet limp or frozen.
    void Die()
    {
        killstatu = true;
        CheckFinishbattle();
        ManageWepan();
        exittherdper();
        LeaveCrowd();
    }

    // The dead leave the walking crowd: an agent left on would walk on along its last path with no body on
    // it and keep the living, who make way for it, from getting past the spot where the fighter fell.
    void LeaveCrowd() => nvg.enabled = false;

    /// <summary>What a knock-down does by the kind of the hit that caused it.</summary>
    internal void KnockDownReaction(string kind)
    {
        float s = Time.timeScale;
        switch (kind)
        {
            case Tags.Rockshoting:
                RootBody.AddForce(transform.up * 300f / s, ForceMode.Impulse);
                puppt.Kill();
                break;
            case Tags.Firework:
            case Tags.Explosion:
                RootBody.AddForce(transform.up * 400f / s, ForceMode.Impulse);
                puppt.Kill();
                break;
            case Tags.Wind:
                puppt.Kill();
                begsmall = true;
                break;
            case Tags.Flam:
                Health = 0f;
                BattleLog.Of(Engine).Burn();
                if (Fireeffect is not null) changeMayertial(Fireeffect);
                puppt.Kill();
                break;
            case Tags.Note:
                // A frozen statue: the body follows the stopped pose exactly instead of going limp.
                Health = 0f;
                BattleLog.Of(Engine).Freeze();
                if (Freezeffect is not null) changeMayertial(Freezeffect);
                puppt.SetKinematic(true);
                ancontroller.speed = 0f;
                break;
            case Tags.Heart:
                switchteam(tag);
                if (Health <= 0f) puppt.Kill();
                break;
            default:
                if (Fightertag == FighterTypes.WallMan && Exists(spawwall)) spawwall.SetActive(false);
                puppt.Kill();
                RootBody.AddForce(-transform.forward * 300f / s, ForceMode.Impulse);
                break;
        }
    }

    /// <summary>Recovery from a knock-down: the character object follows the body, and the fighter gets up once the body has nearly stopped.</summary>
    public void velocitycalcule()
    {
        if (!checkvelocity) return;
        var body = RootBody;
        if (mng is not null && mng.slowmon) body.drag = 20f;
        // Only a limp body lies where it fell and takes its character along. A body whose puppet stays alive (a heart's
        // convert) is held in its pose, and the pose hangs from the character: a character that followed that body would
        // drag its own anchor along, and the body floated a metre up and ran off, never slow enough to get up.
        if (!puppt.IsAlive)
        {
            var b = RootBodyT.position;
            transform.position = new Vector3(b.X, MathF.Min(transform.position.Y, b.Y), b.Z);
        }
        if (body.velocity.Length() < 0.5f)
        {
            if (!killstatu)
            {
                ancontroller.SetBool(AnimationNames.AttackParameter, false);
                ancontroller.SetBool(AnimationNames.MoveParameter, false);
                ancontroller.enabled = true;
                puppt.Resurrect();
                getuptime = 0.2f;
                nvg.enabled = true;
            }
            checkvelocity = false;
        }
    }

    /// <summary>The get-up sequence after an attack: 0.5 s later the per-type clean-up, then back to idle unless knocked down meanwhile.</summary>
    public IEnumerator getupanim()
    {
        yield return HalfSecond;
        if (thirdperson && cam?.AttackCaption is { } caption && caption.text != "攻击") caption.text = "1";
        switch (Fightertag)
        {
            case FighterTypes.WheelbrowMan:
                if (wepans.Count > 0 && Exists(wepans[0])) wepans[0].tag = Tags.Noweapn;
                break;
            case FighterTypes.BomberMan:
                if (wepans.Count > 0 && Exists(wepans[0])) bomb(wepans[0].transform.position, effectexplose);
                break;
            case FighterTypes.CannonMan:
                spawposion?.gameObject.SetActive(true);
                effect?.SetActive(false);
                break;
            case FighterTypes.HumanCannonball:
                bullet?.SetActive(true);
                break;
        }
        cnttwoshot = 0;
        if (checkvelocity) yield break;
        ancontroller.SetBool(AnimationNames.AttackParameter, false);
        ancontroller.SetBool(AnimationNames.MoveParameter, false);
        ancontroller.Play(AnimationNames.Idle, 0, 0f);
        float d = Vector3.Distance(transform.position, RootBodyT.position);
        if (d > 2f && !killstatu)
        {
            nvg.enabled = false;
            transform.position = RootBodyT.position;
            getuptime = 0.5f;
        }
        else if (d < 2f && !killstatu)
        {
            getuptime = 0.2f;
        }
    }

    /// <summary>Gives every renderer on the character object's direct children the material <paramref name="Mat"/>.</summary>
    public void changeMayertial(Material Mat)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var r = t.GetChild(i).gameObject.GetComponent<MeshRenderer>();
            if (r is not null) r.material = Mat;
        }
    }

    /// <summary>
    /// The fighter's own blast of radius 5 at <paramref name="pos"/>, with a copy of <paramref name="effec"/> there. It spares
    /// the acting fighter, except a <see cref="FighterTypes.BomberMan"/>, whose blast is its own body going off and hits it as well.
    /// </summary>
    public void bomb(Vector3 pos, GameObject? effec)
    {
        Blast.Hit(pos, 5f, Fightertag == FighterTypes.BomberMan ? null : name, effec, mng?.AllFighterInscene?.transform);
    }
}
