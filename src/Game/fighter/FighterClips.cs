using System.Numerics;
using Tumblewar.Engine;
using static Tumblewar.Engine.HumanoidRig;

namespace Tumblewar.Game;

/// <summary>
/// The fighters' clips built in code on the bones of <see cref="FighterBody.Rig"/>: idle breathing, a walking gait and one attack per <see cref="AttackStyle"/>.
/// Clips are shared, read-only data. Signs follow the rig's convention: on the hanging limbs a negative rotation
/// about X swings forward (-90 = horizontal in front, -180 = straight up); a positive one on the knees bends them back;
/// a positive rotation about Z takes the right arm out to the side, a negative one the left arm.
/// </summary>
public static class FighterClips
{
    /// <summary>Normalised time at which every attack clip lands its blow.</summary>
    public const float StrikeTime = 0.5f;

    static readonly Lazy<AnimationClip> idle = new(BuildIdle);
    static readonly Lazy<AnimationClip> walking = new(BuildWalking);
    static readonly Lazy<AnimationClip>[] attacks = BuildAttackTable();

    /// <summary>Breathing idle, 2 s loop.</summary>
    public static AnimationClip Idle => idle.Value;

    /// <summary>Walking gait, 0.8 s loop: legs swing, arms counter-swing, the pelvis bobs and twists.</summary>
    public static AnimationClip Walking => walking.Value;

    /// <summary>The attack clip of a style (at most one second; the blow lands at <see cref="StrikeTime"/>).</summary>
    public static AnimationClip Attack(AttackStyle style)
    {
        int i = (int)style;
        if ((uint)i >= (uint)attacks.Length) throw new ArgumentOutOfRangeException(nameof(style), style, "unknown attack style");
        return attacks[i].Value;
    }

    static Lazy<AnimationClip>[] BuildAttackTable()
    {
        var styles = Enum.GetValues<AttackStyle>();
        var table = new Lazy<AnimationClip>[styles.Length];
        foreach (var s in styles)
        {
            var style = s;
            table[(int)s] = new Lazy<AnimationClip>(() => BuildAttack(style));
        }
        return table;
    }

    // ---- helpers: keys are written as (phase 0..1 of the clip, Euler degrees) ----

    static void Euler(AnimationClip c, string bone, params (float phase, float x, float y, float z)[] keys)
    {
        var k = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = (keys[i].phase * c.length, new Vector3(keys[i].x, keys[i].y, keys[i].z));
        c.SetEulerKeys(bone, k);
    }

    static void Offset(AnimationClip c, string bone, params (float phase, float x, float y, float z)[] keys)
    {
        var k = new PositionKey[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new PositionKey(keys[i].phase * c.length, new Vector3(keys[i].x, keys[i].y, keys[i].z));
        c.SetPositionKeys(bone, k);
    }

    /// <summary>Keys for a looping motion sampled from a function of the phase (twelve per cycle, the last closing the loop).</summary>
    static void Periodic(AnimationClip c, string bone, Func<float, Vector3> degrees)
    {
        const int n = 12;
        var k = new (float, Vector3)[n + 1];
        for (int i = 0; i <= n; i++) k[i] = (i * c.length / n, degrees(i % n / (float)n));
        c.SetEulerKeys(bone, k);
    }

    static void PeriodicOffset(AnimationClip c, string bone, Func<float, Vector3> offset)
    {
        const int n = 12;
        var k = new PositionKey[n + 1];
        for (int i = 0; i <= n; i++) k[i] = new PositionKey(i * c.length / n, offset(i % n / (float)n));
        c.SetPositionKeys(bone, k);
    }

    static float Cos(float phase) => MathF.Cos(2f * MathF.PI * phase);
    static float Sin(float phase) => MathF.Sin(2f * MathF.PI * phase);

    // ---- idle and walking ----

    static AnimationClip BuildIdle()
    {
        var c = new AnimationClip(AnimationNames.Idle, 2f, loop: true);
        Periodic(c, Chest, p => new Vector3(1.5f - 1.5f * Cos(p), 0f, 0f));
        Periodic(c, Head, p => new Vector3(-1f + 1f * Cos(p), 0f, 0f));
        Periodic(c, UpperArmL, p => new Vector3(2f, 0f, -5f - 2f * Sin(p)));
        Periodic(c, UpperArmR, p => new Vector3(2f, 0f, 5f + 2f * Sin(p)));
        Periodic(c, LowerArmL, p => new Vector3(-10f - 2f * Sin(p), 0f, 0f));
        Periodic(c, LowerArmR, p => new Vector3(-10f - 2f * Sin(p), 0f, 0f));
        PeriodicOffset(c, Pelvis, p => new Vector3(0f, 0.006f - 0.006f * Cos(p), 0f));
        return c;
    }

    static AnimationClip BuildWalking()
    {
        var c = new AnimationClip(AnimationNames.Walking, 0.8f, loop: true);
        // Phase 0: left foot strikes in front; 0.5: right foot strikes.
        static float Thigh(float p) => -3f - 25f * Cos(p);
        static float Knee(float p)
        {
            // The knee folds while the leg swings forward (second half of its cycle) and stays nearly straight in stance.
            float s = MathF.Max(0f, -Sin(p));
            return 6f + 50f * s * MathF.Sqrt(s);
        }
        Periodic(c, UpperLegL, p => new Vector3(Thigh(p), 0f, 0f));
        Periodic(c, UpperLegR, p => new Vector3(Thigh(p + 0.5f), 0f, 0f));
        Periodic(c, LowerLegL, p => new Vector3(Knee(p), 0f, 0f));
        Periodic(c, LowerLegR, p => new Vector3(Knee(p + 0.5f), 0f, 0f));
        // Arms swing against the legs on the same side.
        Periodic(c, UpperArmL, p => new Vector3(24f * Cos(p), 0f, -6f));
        Periodic(c, UpperArmR, p => new Vector3(-24f * Cos(p), 0f, 6f));
        Periodic(c, LowerArmL, p => new Vector3(-20f - 10f * MathF.Max(0f, -Cos(p)), 0f, 0f));
        Periodic(c, LowerArmR, p => new Vector3(-20f - 10f * MathF.Max(0f, Cos(p)), 0f, 0f));
        // The pelvis twists with the forward leg and the chest turns against it.
        Periodic(c, Pelvis, p => new Vector3(0f, 7f * Cos(p), 0f));
        Periodic(c, Chest, p => new Vector3(5f, -10f * Cos(p), 0f));
        Periodic(c, Head, p => new Vector3(-3f, 3f * Cos(p), 0f));
        // Lowest at each foot strike, highest as the body passes over the standing leg; the drop keeps the
        // standing foot within a few centimetres of the ground through the stride.
        PeriodicOffset(c, Pelvis, p => new Vector3(0f, -0.03f - 0.02f * Cos(2f * p), 0f));
        return c;
    }

    // ---- attacks ----

    static AnimationClip BuildAttack(AttackStyle style) => style switch
    {
        AttackStyle.OverheadSwing => OverheadSwing(),
        AttackStyle.SideSwing => SideSwing(),
        AttackStyle.Thrust => Thrust(),
        AttackStyle.Throw => Throw(),
        AttackStyle.AimAndShoot => AimAndShoot(),
        AttackStyle.Cast => Cast(),
        AttackStyle.PlayInstrument => PlayInstrument(),
        AttackStyle.PushBlow => PushBlow(),
        _ => throw new ArgumentOutOfRangeException(nameof(style), style, "unknown attack style"),
    };

    static AnimationClip OverheadSwing()
    {
        var c = new AnimationClip("attack.OverheadSwing", 0.9f, loop: false);
        // Both hands lift the weapon high behind the head, then bring it down in front.
        Euler(c, UpperArmR, (0f, 0, 0, 0), (0.2f, -100, 0, -5), (0.38f, -170, 0, -10), (0.46f, -120, 0, -10), (0.55f, -55, 0, -8), (0.75f, -45, 0, -5), (1f, 0, 0, 0));
        Euler(c, UpperArmL, (0f, 0, 0, 0), (0.2f, -100, 0, 5), (0.38f, -170, 0, 10), (0.46f, -120, 0, 10), (0.55f, -55, 0, 8), (0.75f, -45, 0, 5), (1f, 0, 0, 0));
        Euler(c, LowerArmR, (0f, -10, 0, 0), (0.38f, -70, 0, 0), (0.55f, -10, 0, 0), (1f, -10, 0, 0));
        Euler(c, LowerArmL, (0f, -10, 0, 0), (0.38f, -70, 0, 0), (0.55f, -10, 0, 0), (1f, -10, 0, 0));
        Euler(c, Chest, (0f, 0, 0, 0), (0.38f, -14, 0, 0), (0.55f, 28, 0, 0), (0.75f, 22, 0, 0), (1f, 0, 0, 0));
        Euler(c, Head, (0f, 0, 0, 0), (0.38f, -10, 0, 0), (0.55f, -12, 0, 0), (1f, 0, 0, 0));
        Euler(c, UpperLegL, (0f, 0, 0, 0), (0.5f, -25, 0, 0), (0.8f, -20, 0, 0), (1f, 0, 0, 0));
        Euler(c, LowerLegL, (0f, 0, 0, 0), (0.5f, 20, 0, 0), (1f, 0, 0, 0));
        Offset(c, Pelvis, (0f, 0, 0, 0), (0.38f, 0, 0.02f, -0.04f), (0.55f, 0, -0.07f, 0.10f), (0.8f, 0, -0.05f, 0.08f), (1f, 0, 0, 0));
        // The wrist cocks back behind the head and snaps through at the blow.
        Euler(c, HandR, (0f, 0, 0, 0), (0.38f, 35, 0, 0), (0.55f, -30, 0, 0), (0.8f, -15, 0, 0), (1f, 0, 0, 0));
        return c;
    }

    static AnimationClip SideSwing()
    {
        var c = new AnimationClip("attack.SideSwing", 0.8f, loop: false);
        // The right arm goes out to the side and back with the torso turned, then sweeps across the front.
        Euler(c, UpperArmR, (0f, 0, 0, 0), (0.3f, 0, 55, 80), (0.45f, 0, -10, 85), (0.58f, 0, -95, 80), (0.78f, 0, -80, 60), (1f, 0, 0, 0));
        Euler(c, LowerArmR, (0f, -10, 0, 0), (0.3f, -25, 0, 0), (0.5f, -5, 0, 0), (1f, -10, 0, 0));
        Euler(c, UpperArmL, (0f, 0, 0, 0), (0.3f, -40, 0, -20), (0.58f, 25, 0, -15), (1f, 0, 0, 0));
        Euler(c, LowerArmL, (0f, -10, 0, 0), (0.3f, -60, 0, 0), (1f, -10, 0, 0));
        Euler(c, Chest, (0f, 0, 0, 0), (0.3f, 0, 42, 0), (0.58f, 8, -42, 0), (0.8f, 5, -30, 0), (1f, 0, 0, 0));
        Euler(c, Head, (0f, 0, 0, 0), (0.3f, 0, -30, 0), (0.58f, 0, 25, 0), (1f, 0, 0, 0));
        Euler(c, Pelvis, (0f, 0, 0, 0), (0.3f, 0, 15, 0), (0.58f, 0, -15, 0), (1f, 0, 0, 0));
        Euler(c, UpperLegL, (0f, 0, 0, 0), (0.5f, -20, 0, 0), (1f, 0, 0, 0));
        Offset(c, Pelvis, (0f, 0, 0, 0), (0.55f, 0, -0.05f, 0.06f), (1f, 0, 0, 0));
        Euler(c, HandR, (0f, 0, 0, 0), (0.3f, 0, 30, 0), (0.58f, 0, -35, 0), (1f, 0, 0, 0));
        return c;
    }

    static AnimationClip Thrust()
    {
        var c = new AnimationClip("attack.Thrust", 0.7f, loop: false);
        // The arm draws back with the elbow bent, then drives straight forward as the body lunges.
        Euler(c, UpperArmR, (0f, 0, 0, 0), (0.3f, 35, 0, 10), (0.42f, -40, 0, 5), (0.5f, -88, 0, 0), (0.7f, -85, 0, 0), (1f, 0, 0, 0));
        Euler(c, LowerArmR, (0f, -10, 0, 0), (0.3f, -115, 0, 0), (0.5f, -2, 0, 0), (0.7f, -5, 0, 0), (1f, -10, 0, 0));
        Euler(c, UpperArmL, (0f, 0, 0, 0), (0.3f, -45, 0, -10), (0.5f, 30, 0, -15), (1f, 0, 0, 0));
        Euler(c, Chest, (0f, 0, 0, 0), (0.3f, -5, 30, 0), (0.5f, 15, -25, 0), (0.7f, 12, -20, 0), (1f, 0, 0, 0));
        Euler(c, UpperLegL, (0f, 0, 0, 0), (0.3f, -10, 0, 0), (0.5f, -38, 0, 0), (0.75f, -30, 0, 0), (1f, 0, 0, 0));
        Euler(c, LowerLegL, (0f, 0, 0, 0), (0.5f, 30, 0, 0), (1f, 0, 0, 0));
        Euler(c, UpperLegR, (0f, 0, 0, 0), (0.5f, 18, 0, 0), (1f, 0, 0, 0));
        Offset(c, Pelvis, (0f, 0, 0, 0), (0.3f, 0, 0, -0.06f), (0.5f, 0, -0.08f, 0.16f), (0.75f, 0, -0.06f, 0.12f), (1f, 0, 0, 0));
        Euler(c, HandR, (0f, 0, 0, 0), (0.3f, 20, 0, 0), (0.5f, -10, 0, 0), (1f, 0, 0, 0));
        return c;
    }

    static AnimationClip Throw()
    {
        var c = new AnimationClip("attack.Throw", 0.8f, loop: false);
        // The right arm winds back and up behind the shoulder and comes over the top; the left arm points at the target.
        Euler(c, UpperArmR, (0f, 0, 0, 0), (0.15f, 50, 0, 10), (0.32f, 130, 0, 20), (0.44f, 200, 0, 15), (0.52f, 250, 0, 5), (0.62f, 290, 0, 0), (1f, 360, 0, 0));
        Euler(c, LowerArmR, (0f, -10, 0, 0), (0.32f, -80, 0, 0), (0.5f, -10, 0, 0), (1f, -10, 0, 0));
        Euler(c, UpperArmL, (0f, 0, 0, 0), (0.3f, -85, 15, 0), (0.55f, -30, 0, -10), (1f, 0, 0, 0));
        Euler(c, Chest, (0f, 0, 0, 0), (0.32f, -12, 35, 0), (0.52f, 20, -30, 0), (0.7f, 15, -20, 0), (1f, 0, 0, 0));
        Euler(c, Head, (0f, 0, 0, 0), (0.32f, 0, -25, 0), (0.52f, 0, 20, 0), (1f, 0, 0, 0));
        Euler(c, UpperLegL, (0f, 0, 0, 0), (0.32f, -10, 0, 0), (0.5f, -30, 0, 0), (1f, 0, 0, 0));
        Euler(c, LowerLegL, (0f, 0, 0, 0), (0.5f, 20, 0, 0), (1f, 0, 0, 0));
        Offset(c, Pelvis, (0f, 0, 0, 0), (0.32f, 0, 0, -0.05f), (0.52f, 0, -0.05f, 0.10f), (1f, 0, 0, 0));
        Euler(c, HandR, (0f, 0, 0, 0), (0.32f, 40, 0, 0), (0.52f, -45, 0, 0), (0.7f, -20, 0, 0), (1f, 0, 0, 0));
        return c;
    }

    static AnimationClip AimAndShoot()
    {
        var c = new AnimationClip("attack.AimAndShoot", 0.9f, loop: false);
        // Both arms come up level to aim; the shot kicks them up and rocks the body back.
        Euler(c, UpperArmR, (0f, 0, 0, 0), (0.3f, -88, -5, 0), (0.46f, -90, -5, 0), (0.54f, -118, -5, 0), (0.7f, -92, -5, 0), (0.85f, -80, 0, 0), (1f, 0, 0, 0));
        Euler(c, UpperArmL, (0f, 0, 0, 0), (0.3f, -82, 28, 0), (0.46f, -84, 28, 0), (0.54f, -110, 28, 0), (0.7f, -86, 28, 0), (0.85f, -75, 20, 0), (1f, 0, 0, 0));
        Euler(c, LowerArmR, (0f, -10, 0, 0), (0.3f, -15, 0, 0), (0.54f, -30, 0, 0), (0.7f, -15, 0, 0), (1f, -10, 0, 0));
        Euler(c, LowerArmL, (0f, -10, 0, 0), (0.3f, -35, 0, 0), (0.54f, -45, 0, 0), (0.7f, -35, 0, 0), (1f, -10, 0, 0));
        Euler(c, Chest, (0f, 0, 0, 0), (0.3f, 4, -10, 0), (0.54f, -10, -10, 0), (0.7f, 2, -8, 0), (1f, 0, 0, 0));
        Euler(c, Head, (0f, 0, 0, 0), (0.3f, 6, 8, 0), (0.54f, -6, 8, 0), (1f, 0, 0, 0));
        Offset(c, Pelvis, (0f, 0, 0, 0), (0.46f, 0, -0.02f, 0), (0.56f, 0, -0.02f, -0.07f), (0.75f, 0, -0.02f, -0.02f), (1f, 0, 0, 0));
        Euler(c, HandR, (0f, 0, 0, 0), (0.46f, 0, 0, 0), (0.54f, -20, 0, 0), (0.7f, 0, 0, 0), (1f, 0, 0, 0));
        return c;
    }

    static AnimationClip Cast()
    {
        var c = new AnimationClip("attack.Cast", 1f, loop: false);
        // Both arms rise high and wide, then thrust forward together as the body leans into the spell.
        Euler(c, UpperArmR, (0f, 0, 0, 0), (0.2f, -90, 0, 25), (0.38f, -165, 0, 25), (0.46f, -130, 0, 10), (0.52f, -92, 0, 0), (0.72f, -88, 0, 0), (1f, 0, 0, 0));
        Euler(c, UpperArmL, (0f, 0, 0, 0), (0.2f, -90, 0, -25), (0.38f, -165, 0, -25), (0.46f, -130, 0, -10), (0.52f, -92, 0, 0), (0.72f, -88, 0, 0), (1f, 0, 0, 0));
        Euler(c, LowerArmR, (0f, -10, 0, 0), (0.38f, -30, 0, 0), (0.52f, 0, 0, 0), (1f, -10, 0, 0));
        Euler(c, LowerArmL, (0f, -10, 0, 0), (0.38f, -30, 0, 0), (0.52f, 0, 0, 0), (1f, -10, 0, 0));
        Euler(c, Chest, (0f, 0, 0, 0), (0.38f, -16, 0, 0), (0.52f, 22, 0, 0), (0.72f, 18, 0, 0), (1f, 0, 0, 0));
        Euler(c, Head, (0f, 0, 0, 0), (0.38f, -20, 0, 0), (0.52f, -10, 0, 0), (1f, 0, 0, 0));
        Offset(c, Pelvis, (0f, 0, 0, 0), (0.38f, 0, 0.03f, -0.03f), (0.52f, 0, -0.05f, 0.08f), (0.75f, 0, -0.04f, 0.06f), (1f, 0, 0, 0));
        Euler(c, HandR, (0f, 0, 0, 0), (0.38f, 20, 0, 0), (0.52f, -35, 0, 0), (0.72f, -30, 0, 0), (1f, 0, 0, 0));
        return c;
    }

    static AnimationClip PlayInstrument()
    {
        var c = new AnimationClip("attack.PlayInstrument", 1f, loop: true);
        // The left hand holds the neck out front, the right hand strums twice per pass; the head nods with the beat.
        Periodic(c, UpperArmL, p => new Vector3(-55f, 30f, -5f));
        Periodic(c, LowerArmL, p => new Vector3(-70f, 0f, 0f));
        Periodic(c, UpperArmR, p => new Vector3(-30f - 8f * Sin(2f * p), -15f, 5f));
        Periodic(c, LowerArmR, p => new Vector3(-45f - 30f * Cos(2f * p), 0f, 0f));
        Periodic(c, Head, p => new Vector3(4f + 8f * MathF.Abs(Sin(p)), 0f, 0f));
        Periodic(c, Chest, p => new Vector3(4f, 0f, 5f * Sin(p)));
        PeriodicOffset(c, Pelvis, p => new Vector3(0f, -0.02f * MathF.Abs(Sin(p)), 0f));
        Periodic(c, HandR, p => new Vector3(-15f * Cos(2f * p), 0f, 0f));
        return c;
    }

    static AnimationClip PushBlow()
    {
        var c = new AnimationClip("attack.PushBlow", 0.8f, loop: false);
        // Both hands draw in to the chest, then shove forward hard with a lunge.
        Euler(c, UpperArmR, (0f, 0, 0, 0), (0.3f, -35, 0, 15), (0.5f, -88, 0, -5), (0.72f, -85, 0, -5), (1f, 0, 0, 0));
        Euler(c, UpperArmL, (0f, 0, 0, 0), (0.3f, -35, 0, -15), (0.5f, -88, 0, 5), (0.72f, -85, 0, 5), (1f, 0, 0, 0));
        Euler(c, LowerArmR, (0f, -10, 0, 0), (0.3f, -110, 0, 0), (0.5f, -3, 0, 0), (0.72f, -5, 0, 0), (1f, -10, 0, 0));
        Euler(c, LowerArmL, (0f, -10, 0, 0), (0.3f, -110, 0, 0), (0.5f, -3, 0, 0), (0.72f, -5, 0, 0), (1f, -10, 0, 0));
        Euler(c, Chest, (0f, 0, 0, 0), (0.3f, -10, 0, 0), (0.5f, 22, 0, 0), (0.72f, 18, 0, 0), (1f, 0, 0, 0));
        Euler(c, UpperLegL, (0f, 0, 0, 0), (0.5f, -35, 0, 0), (0.75f, -28, 0, 0), (1f, 0, 0, 0));
        Euler(c, LowerLegL, (0f, 0, 0, 0), (0.5f, 25, 0, 0), (1f, 0, 0, 0));
        Euler(c, UpperLegR, (0f, 0, 0, 0), (0.5f, 15, 0, 0), (1f, 0, 0, 0));
        Offset(c, Pelvis, (0f, 0, 0, 0), (0.3f, 0, 0, -0.05f), (0.5f, 0, -0.07f, 0.14f), (0.75f, 0, -0.05f, 0.10f), (1f, 0, 0, 0));
        Euler(c, HandR, (0f, 0, 0, 0), (0.3f, 30, 0, 0), (0.5f, -40, 0, 0), (0.72f, -40, 0, 0), (1f, 0, 0, 0));
        return c;
    }
}
