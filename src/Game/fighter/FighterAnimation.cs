using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The fighters' controller: layer 0 with the states "idle" (default), "Walking" and "attack" and the bool parameters
/// "move" and "attack" (both false at start). Transitions, checked after each advance:
/// <list type="bullet">
/// <item>idle → Walking when move and not attack (0.15 s blend); Walking → idle when not move (0.15 s).</item>
/// <item>idle → attack and Walking → attack when attack (0.05 s): the game normally plays "attack" itself, the bool keeps it there.</item>
/// <item>attack → Walking when not attack and move, attack → idle when not attack and not move, both once the clip has
/// played through (exit time 1, 0.15 s). A one-shot attack clip holds its last pose until the bool is cleared;
/// the looping instrument clip leaves at the end of the pass in which it is cleared.</item>
/// </list>
/// Controllers are shared read-only definitions, one per attack style.
/// </summary>
public static class FighterAnimation
{

    static readonly Lazy<AnimatorController>[] controllers = BuildTable();

    /// <summary>The shared fighter controller whose attack state plays <paramref name="style"/>.</summary>
    public static AnimatorController Controller(AttackStyle style)
    {
        int i = (int)style;
        if ((uint)i >= (uint)controllers.Length) throw new ArgumentOutOfRangeException(nameof(style), style, "unknown attack style");
        return controllers[i].Value;
    }

    /// <summary>Builds a new fighter controller with the given clips (for variants; attack speed scales the attack state).</summary>
    public static AnimatorController Create(string name, AnimationClip idleClip, AnimationClip walkingClip, AnimationClip attackClip, float attackSpeed = 1f)
    {
        var c = new AnimatorController(name);
        c.AddParameter(AnimationNames.MoveParameter, false);
        c.AddParameter(AnimationNames.AttackParameter, false);
        var layer = c.AddLayer();
        var idle = layer.AddState(AnimationNames.Idle, idleClip);
        var walk = layer.AddState(AnimationNames.Walking, walkingClip);
        var attack = layer.AddState(AnimationNames.Attack, attackClip, attackSpeed);
        layer.defaultState = idle;

        idle.AddTransition(walk).When(AnimationNames.MoveParameter, true).When(AnimationNames.AttackParameter, false).Blend(0.15f);
        idle.AddTransition(attack).When(AnimationNames.AttackParameter, true).Blend(0.05f);
        walk.AddTransition(attack).When(AnimationNames.AttackParameter, true).Blend(0.05f);
        walk.AddTransition(idle).When(AnimationNames.MoveParameter, false).Blend(0.15f);
        attack.AddTransition(walk).When(AnimationNames.AttackParameter, false).When(AnimationNames.MoveParameter, true).AtExitTime(1f).Blend(0.15f);
        attack.AddTransition(idle).When(AnimationNames.AttackParameter, false).When(AnimationNames.MoveParameter, false).AtExitTime(1f).Blend(0.15f);
        return c;
    }

    /// <summary>Adds an animator that advances per physics step and plays the fighter controller of <paramref name="style"/>.</summary>
    public static Animator AddAnimator(GameObject character, AttackStyle style)
    {
        var a = character.AddComponent<Animator>();
        a.updateMode = AnimatorUpdateMode.Physics;
        a.runtimeAnimatorController = Controller(style);
        return a;
    }

    static Lazy<AnimatorController>[] BuildTable()
    {
        var styles = Enum.GetValues<AttackStyle>();
        var t = new Lazy<AnimatorController>[styles.Length];
        foreach (var s in styles)
        {
            var style = s;
            t[(int)s] = new Lazy<AnimatorController>(() =>
            {
                var c = Create("fighter." + style, FighterClips.Idle, FighterClips.Walking, FighterClips.Attack(style));
                // Freeze now, so every engine and thread reads one finished definition.
                return c.Seal();
            });
        }
        return t;
    }
}
