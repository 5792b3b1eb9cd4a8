using System.Collections;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// The attack moment at a fixed point of the attack animation, and the slow-motion pieces around it.
public partial class controlPlayers
{
    [NonSerialized] int attackMoments;

    /// <summary>Attack moments this fighter has had (for reports and tests).</summary>
    internal int AttackMoments => attackMoments;

    /// <summary>Watches the attack state and performs the attack moment once per cycle, in the first physics step past <see cref="animationFrame"/>.</summary>
    public void calculeFramattack()
    {
        if (stopframrate) return;
        var st = State;
        if (!st.IsName(AnimationNames.Attack)) return;
        stlocal = false;
        if (st.normalizedTime > animationFrame)
        {
            if (thirdperson && mng is not null && mng.Stfight && cam?.AttackCaption is { } caption && caption.text != "攻击")
                caption.text = "2";
            AUDS.clip = SoundsFighter[0];
            AUDS.Play();
            if (Fightertag == FighterTypes.Flamthrower && bullet is not null)
            {
                var box = bullet.GetComponent<BoxCollider>();
                if (box is not null) box.enabled = true;
            }
            if (Fightertag == FighterTypes.BazookaMan && bullet is not null)
            {
                var rocket = Instantiate(bullet, bullet.transform.position, bullet.transform.rotation);
                rocket.SetActive(true);
            }
            if (Fightertag != FighterTypes.MusicMan)
            {
                speedupslowmontion();
                // Impulses are divided by the time scale so a lunge travels as far in slow motion.
                RootBody.AddForce(transform.forward * forcePush / Time.timeScale, ForceMode.Impulse);
                FireOn(CloneBullet);
                if (Fightertag != FighterTypes.Cowboy) StartCoroutine(getupanim());
            }
            else
            {
                AUDS.loop = true;
                lastRoutine = StartCoroutine(spawnote());
                CR_running = true;
            }
            stopframrate = true;
            attackmode = true;
            attackMoments++;
        }
        if (State.normalizedTime > 0.2f && Fightertag == FighterTypes.Cowboy && wepans.Count > 0 && !wepans[0].activeSelf)
            wepans[0].SetActive(true);
    }

    /// <summary>Lowers this fighter's pitch to the time scale while slow motion is on, and back to 1 after.</summary>
    public void audioslowmo()
    {
        if (mng is null || AUDS is null) return;
        if (mng.slowmon && AUDS.pitch == 1f) AUDS.pitch = Time.timeScale;
        else if (!mng.slowmon && AUDS.pitch != 1f) AUDS.pitch = 1f;
    }

    /// <summary>At an attack moment in slow motion, runs the game at 0.7 for one game second.</summary>
    /// <remarks>The second runs on the manager: a fighter deactivated within it (sucked away, say) would take it down with itself and leave the game at 0.7.</remarks>
    public void speedupslowmontion() => mng?.AttackSpeedUp();
}
