using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// Direct control of a taken-over fighter: walking by the joystick or Z/S/D/Q, turning by the look finger,
// and the attack button's request. The exit step and the walking animation are in controlPlayers.cs.
public partial class controlPlayers
{
    /// <summary>
    /// The control step, every frame step while the player controls this fighter: walk, read the look finger and turn
    /// (not for a wheelbarrow fighter before its first attack, which still approaches on its own), then the attack
    /// request and the walking animation.
    /// </summary>
    void ThirdPeron()
    {
        if (Fightertag != FighterTypes.WheelbrowMan || whellbrowfirsattckth)
        {
            mouvement();
            GetTouchInput();
            lookaround();
        }
        attack();
        animationcontroll();
    }

    /// <summary>Walks the character object along its own axes by the first move input that applies, at <see cref="speedth"/> in game time.</summary>
    void mouvement()
    {
        var input = Input;
        var c = cam;
        Vector3 direction;
        if ((c?.zom ?? false) || input.GetKey(Key.Z)) direction = transform.forward;
        else if ((c?.back ?? false) || input.GetKey(Key.S)) direction = -transform.forward;
        else if ((c?.right ?? false) || input.GetKey(Key.D)) direction = transform.right;
        else if ((c?.left ?? false) || input.GetKey(Key.Q)) direction = -transform.right;
        else return;
        // Moved directly, not by the agent, which takes the new place as its own at its next step; scaled time, so the
        // fighter walks slower in slow motion.
        transform.position += direction * (speedth * Time.deltaTime);
    }

    void GetTouchInput() => LookFinger.Read(Engine, ref rightFingerId, ref lookInput, mouseSensitivity);

    /// <summary>Turns the fighter about the vertical axis only, easing towards the heading <see cref="cameraPitchX"/> in unscaled time.</summary>
    void lookaround()
    {
        if (lookInput != Vector2.Zero) cameraPitchX += lookInput.X;
        // No tilt: the rest of the control expects an upright fighter.
        localRotation = MathX.Euler(0f, cameraPitchX, 0f);
        transform.rotation = Quaternion.Normalize(Quaternion.Lerp(transform.rotation, localRotation, Math.Clamp(Time.unscaledDeltaTime * 8f, 0f, 1f)));
    }

    /// <summary>
    /// Serves the attack button's pending request once the fighter is out of its attack state: the attack start of its
    /// type and the attack animation from its start; the fighter's own attack timing then fires the weapon.
    /// </summary>
    void attack()
    {
        var c = cam;
        if (c is null || !c.attackthirdPre) return;
        if (State.IsName(AnimationNames.Attack)) return;
        attackEnprosses = true;
        // These types fire as soon as the attack animation runs; the exit step restores the attack point.
        if (FiresAtOnceUnderControl(Fightertag)) animationFrame = 0f;
        SpawBulletToshot();
        if (Fightertag == FighterTypes.Flamthrower) bullet?.SetActive(true);
        ancontroller.SetBool(AnimationNames.AttackParameter, true);
        ancontroller.SetBool(AnimationNames.MoveParameter, false);
        ancontroller.Play(AnimationNames.Attack, 0, 0f);
        c.attackthirdPre = false;
        whellbrowfirsattckth = true;
    }

    /// <summary>The types whose attack moment comes at the very start of the attack animation under direct control.</summary>
    internal static bool FiresAtOnceUnderControl(string t)
        => t == FighterTypes.CannonMan || t == FighterTypes.HumanCannonball || t == FighterTypes.ArcherMan || t == FighterTypes.BombArcher || t == FighterTypes.Flamthrower
           || t == FighterTypes.RockMan || t == FighterTypes.ShieldMan || t == FighterTypes.BalloonMan || t == FighterTypes.BazookaMan;
}
