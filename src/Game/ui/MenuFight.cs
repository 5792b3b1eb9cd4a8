using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The menu's decorative background fight: the fighters under this object walk up to the nearest enemy
/// among them and swing at it; a strong hit knocks the struck one down, and it gets up a moment later.
/// Nothing is counted and nobody dies: the menu has no battle manager, so the fighters' own drivers rest.
/// </summary>
public sealed class MenuFight : Behaviour
{
    /// <summary>Walking speed of the fighters, metres per second.</summary>
    public float walkSpeed = 1.6f;
    /// <summary>Seconds a knocked-down fighter lies before it gets up.</summary>
    public float downTime = 2.2f;

    sealed class Fighter
    {
        public controlPlayers c = null!;
        public float nextSwing, swingEnd = -1f, upAt = -1f;
    }

    readonly List<Fighter> fighters = new();

    /// <summary>Collects the fighters below this object and takes them off navigation (the menu has no walkable mesh).</summary>
    protected override void Start()
    {
        foreach (var c in GetComponentsInChildren<controlPlayers>(true))
        {
            c.nvg.enabled = false;
            // Nobody dies here: a fighter knocked down gets up, so its body never lies as scenery.
            foreach (var part in c.puppt.Bodies) part.restsAsScenery = false;
            fighters.Add(new Fighter { c = c, nextSwing = Time.time + Engine.Device.Range(0.3f, 1.5f) });
        }
    }

    /// <summary>Each frame: the fallen follow their bodies and get up in time; the standing face, approach and swing.</summary>
    protected override void Update()
    {
        float now = Time.time;
        foreach (var f in fighters)
        {
            var c = f.c;
            if (f.upAt >= 0f)
            {
                var body = c.RootBody.transform.position;
                c.transform.position = new Vector3(body.X, c.transform.position.Y, body.Z);
                if (now >= f.upAt && c.RootBody.velocity.Length() < 0.5f) GetUp(f, now);
                continue;
            }
            if (c.forecoll >= c.ForeTolosebalance)
            {
                KnockDown(f, now);
                continue;
            }
            c.forecoll = 0f;
            var enemy = Nearest(c);
            if (enemy is null) continue;
            var to = enemy.transform.position - c.transform.position;
            to.Y = 0f;
            float distance = to.Length();
            if (distance > 0.01f)
                c.transform.rotation = MathX.RotateTowards(c.transform.rotation, MathX.LookRotation(to / distance, Vector3.UnitY), 240f * Time.deltaTime);
            if (f.swingEnd >= 0f)
            {
                if (now < f.swingEnd) continue;
                f.swingEnd = -1f;
                c.attackmode = false;
                c.ancontroller.SetBool(AnimationNames.AttackParameter, false);
                f.nextSwing = now + Engine.Device.Range(0.6f, 1.8f);
            }
            bool walk = distance > c.stopdistance;
            c.ancontroller.SetBool(AnimationNames.MoveParameter, walk);
            if (walk)
            {
                c.transform.position += to / distance * MathF.Min(walkSpeed * Time.deltaTime, distance - c.stopdistance);
            }
            else if (now >= f.nextSwing)
            {
                c.attackmode = true;
                c.ancontroller.SetBool(AnimationNames.AttackParameter, true);
                c.ancontroller.Play(AnimationNames.Attack, 0, 0f);
                f.swingEnd = now + c.ancontroller.GetCurrentAnimatorStateInfo(0).length;
            }
        }
    }

    void KnockDown(Fighter f, float now)
    {
        var c = f.c;
        c.forecoll = 0f;
        c.attackmode = false;
        f.swingEnd = -1f;
        f.upAt = now + downTime;
        c.ancontroller.SetBool(AnimationNames.AttackParameter, false);
        c.ancontroller.SetBool(AnimationNames.MoveParameter, false);
        c.puppt.Kill();
        c.RootBody.AddForce(-c.transform.forward * 200f, ForceMode.Impulse);
    }

    void GetUp(Fighter f, float now)
    {
        var c = f.c;
        f.upAt = -1f;
        c.ancontroller.Play(AnimationNames.Idle, 0, 0f);
        c.puppt.Resurrect();
        f.nextSwing = now + Engine.Device.Range(0.8f, 1.6f);
    }

    controlPlayers? Nearest(controlPlayers c)
    {
        controlPlayers? best = null;
        float bestD = float.MaxValue;
        foreach (var o in fighters)
        {
            if (o.c.tag == c.tag || o.upAt >= 0f) continue;
            float d = Vector3.DistanceSquared(o.c.transform.position, c.transform.position);
            if (d < bestD)
            {
                bestD = d;
                best = o.c;
            }
        }
        return best;
    }
}
