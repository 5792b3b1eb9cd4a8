using System.Collections;
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// Hearts, the musician's note loop and the shield's mirror shot.
public partial class controlPlayers
{
    static readonly WaitForSeconds TwoSeconds = new(2f);

    /// <summary>Seconds a heart or note floats before it vanishes.</summary>
    public const float HeartLife = 9f;

    /// <summary>Sends a copy of <see cref="bullet"/> from <see cref="spawposion"/> slowly along the fighter's forward, without gravity, and pushes the own body forward.</summary>
    public void spawhearth()
    {
        if (bullet is null || spawposion is null) return;
        var rb = Shot(bullet, spawposion.position, Quaternion.Identity);
        rb.useGravity = false;
        Arm(rb);
        // Impulses are divided by the time scale so the heart and the push look the same in slow motion.
        float s = Time.timeScale;
        RootBody.AddForce(transform.forward * forcePush / s, ForceMode.Impulse);
        rb.AddForce(transform.forward * 2f / s, ForceMode.Impulse);
        Destroy(rb.gameObject, HeartLife);
    }

    /// <summary>One cycle of the note loop: 2 s later the stop test, then a note and the next cycle while the playing goes on.</summary>
    public IEnumerator spawnote()
    {
        yield return TwoSeconds;
        // A musician killed without a knock-down still had the playing flag set: the dead play no more notes.
        if (killstatu)
        {
            attackmode = false;
            CR_running = false;
            StopPlaying();
            yield break;
        }
        freezmanmoveagain();
        CR_running = false;
        if (attackmode)
        {
            spawhearth();
            lastRoutine = StartCoroutine(spawnote());
            CR_running = true;
        }
    }

    /// <summary>The note loop's stop test: the playing ends once the closest enemy is out of reach or the fight is over (never under direct control).</summary>
    public void freezmanmoveagain()
    {
        if (thirdperson) return;
        var target = lookatenmy();
        bool fight = mng is not null && mng.Stfight;
        if (Vector3.Distance(nvg.transform.position, target) <= stopdistance && fight) return;
        attackmode = false;
        if (fight)
        {
            ancontroller.SetBool(AnimationNames.AttackParameter, false);
            ancontroller.SetBool(AnimationNames.MoveParameter, false);
            getuptime = 0.1f;
        }
        StopPlaying();
    }

    // The music ends: the audio source gets the fighter's second sound and stops.
    void StopPlaying()
    {
        if (SoundsFighter.Count > 1) AUDS.clip = SoundsFighter[1];
        AUDS.Stop();
    }

    /// <summary>Throws a copy of the caught projectile's template back along this holder's forward, as its shooter's type would.</summary>
    void shieldmirorshot()
    {
        var t = holdertag;
        if (t == FighterTypes.LoveGirl || t == FighterTypes.MusicMan)
        {
            if (bullet is not null && spawposion is not null) BattleLog.Of(Engine).ThrowBack();
            spawhearth();
            return;
        }
        if (t == FighterTypes.OldMan || bullet is null) return;
        var at = t == FighterTypes.SpearWoman ? spawposion2 : spawposion;
        if (at is null) return;
        BattleLog.Of(Engine).ThrowBack();
        // Types without a row (melee names) fall back to a still copy of mass 1.
        float speed = 0f, mass = 1f;
        if (FighterTypeTable.TryGet(t, out var row))
        {
            speed = row.MirrorSpeed;
            mass = row.MirrorMass;
        }
        Launch(Shot(bullet, at.position, at.rotation), mass, speed);
    }
}
