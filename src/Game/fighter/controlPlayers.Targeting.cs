using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// Target search, approach and the idle reset that re-arms the attack cycle.
public partial class controlPlayers
{
    /// <summary>Reach beyond which a fighter strikes from afar (shoots, throws, casts); no melee weapon reaches further.</summary>
    public const float ArmsLength = 2f;

    /// <summary>As close as melee fighters stand: there a fighter that strikes from afar attacks even with scenery in the way.</summary>
    public const float MeleeReach = 1.3f;

    /// <summary>The closest living enemy's position, or the origin when there is none; turns the fighter to face it unless walking.</summary>
    public Vector3 lookatenmy()
    {
        var target = Vector3.Zero;
        KdTree<Transform>? enemies = null;
        if (mng is not null)
        {
            if (CompareTag(Teams.Red)) enemies = mng.LstBleu;
            else if (CompareTag(Teams.Bleu)) enemies = mng.LstRed;
        }
        if (enemies is not null && enemies.Count >= 1)
        {
            // The query must see this very step's positions; the refresher rebuilds only when a member moved.
            RegistryRefresh.Of(Engine).Refresh(enemies);
            var closest = enemies.FindClosest(transform.position);
            if (closest is not null) target = closest.position;
        }
        if (!State.IsName(AnimationNames.Walking)) transform.LookAt(target);
        return target;
    }

    /// <summary>Walks toward <paramref name="target"/> while out of reach and starts the attack once in reach.</summary>
    public void calculedistance(Vector3 target)
    {
        if (!stlocal || killstatu || mng is null || mng.LstRed.Count < 1 || mng.LstBleu.Count < 1) return;
        nvg.destination = target;
        float d = Vector3.Distance(transform.position, nvg.destination);
        if (d <= stopdistance && !onetimespaw)
        {
            // Under direct control the player starts attacks.
            if (thirdperson) return;
            // Melee reach is measured along the path, so two fighters on either side of a wall are not within it.
            if (stopdistance > ArmsLength && nvg.remainingDistance > MeleeReach && (SceneryInTheWay() || ClosingIn()))
            {
                // Shots would only strike the scenery in between, or the last one was stopped in the air: walk on (the
                // path goes around scenery) until the line is clear or the enemy is within melee reach.
                nvg.stoppingDistance = MeleeReach;
                ancontroller.SetBool(AnimationNames.MoveParameter, true);
                return;
            }
            nvg.stoppingDistance = stopdistance;
            ancontroller.SetBool(AnimationNames.AttackParameter, true);
            ancontroller.SetBool(AnimationNames.MoveParameter, false);
            ancontroller.Play(AnimationNames.Attack, 0, 0f);
            if (Fightertag == FighterTypes.Flamthrower) bullet?.SetActive(true);
            SpawBulletToshot();
            onetimespaw = true;
            nvg.isStopped = true;
        }
        else
        {
            d = Vector3.Distance(transform.position, nvg.destination);
            if (d > stopdistance) ancontroller.SetBool(AnimationNames.MoveParameter, true);
        }
    }

    // Steps a fighter that found scenery in its way walks on before it looks again. The test is an overlap query, and a
    // crowd walking round a wall would run one per fighter per step; the attack starts at most this late once the line clears.
    const int SightRecheckSteps = 10;

    [NonSerialized] int sightWait;

    // True when the map's scenery stands between this fighter and its destination (the enemy as the agent holds it).
    bool SceneryInTheWay()
    {
        if (sightWait > 0)
        {
            sightWait--;
            return true;
        }
        if (!SightLine.Of(Engine).Blocked(transform.position, nvg.destination, mng?.CurrentMap?.transform)) return false;
        sightWait = SightRecheckSteps - 1;
        return true;
    }

    // Steps a fighter walks on after its shot was stopped in the air by another's shot. Two fighters aiming at each
    // other fire along one line, and fighters whose attack cycles last the same number of physics steps keep the same
    // phase for good: if their shots met once they met on every attack and the battle never ended. Walking on changes
    // the distance and the phase; within melee reach the fighter attacks whatever became of its last shot.
    const int CloseInSteps = 25;

    [NonSerialized] int closeInWait;

    /// <summary>A shot of this fighter was stopped in the air by another's shot: at its next attack start it walks on first.</summary>
    internal void ShotStoppedInTheAir() => closeInWait = CloseInSteps;

    // True while this fighter walks on after its shot was stopped in the air.
    bool ClosingIn()
    {
        if (closeInWait <= 0) return false;
        closeInWait--;
        return true;
    }

    /// <summary>The idle reset: once the idle pause is over, re-arms the attack cycle and lets the fighter approach again.</summary>
    public void idlDetection()
    {
        var st = State;
        if (!st.IsName(AnimationNames.Idle)) return;
        if (!nvg.enabled && !thirdperson) nvg.enabled = true;
        if (!stopframrate) return;
        if (!(st.normalizedTime > getuptime)) return;
        if (thirdperson && mng is not null && mng.Stfight && attackEnprosses && cam?.AttackCaption is { } caption && caption.text != "攻击")
        {
            attackEnprosses = false;
            caption.text = "攻击";
        }
        onetimespaw = false;
        CR_running = false;
        getuptime = 0.5f;
        stlocal = true;
        stopframrate = false;
        attackmode = false;
        if (nvg.enabled) nvg.isStopped = false;
        if (Fightertag == FighterTypes.ShotgunMan) effect?.SetActive(false);
        if (Fightertag == FighterTypes.Flamthrower && bullet is not null)
        {
            bullet.SetActive(false);
            var box = bullet.GetComponent<BoxCollider>();
            if (box is not null) box.enabled = false;
        }
    }
}
