using System.Collections;
using Tumblewar.Engine;

namespace Tumblewar.Game;

// Slow motion with the attack speed-up, the performance meter and taking over a fighter.
public sealed partial class Manage
{
    static readonly WaitForSeconds OneGameSecond = new(1f);
    // The running attack speed-up, so that leaving slow motion can end it.
    Coroutine? speedUp;

    /// <summary>The slow-motion button: toggles between full speed and <see cref="slowdownFactor"/>.</summary>
    public void Doslowmontion()
    {
        float scale;
        if (slowmon)
        {
            if (BtslowTxt is not null) BtslowTxt.text = "慢的";
            scale = 1f;
        }
        else
        {
            if (BtslowTxt is not null) BtslowTxt.text = "Normal";
            scale = slowdownFactor;
        }
        EndSpeedUp();
        SetTimeScale(Engine, scale);
        if (AUDS is not null) AUDS.pitch = Time.timeScale;
        slowmon = !slowmon;
    }

    /// <summary>
    /// An attack moment in unaccelerated slow motion (time scale exactly 0.3) runs the game at 0.7 for one game second;
    /// attack moments during that second find 0.7 and start nothing. The second runs here, on the manager, so that no
    /// fighter's deactivation within it can cut it off.
    /// </summary>
    internal void AttackSpeedUp()
    {
        if (Time.timeScale != 0.3f) return;
        SetTimeScale(Engine, 0.7f);
        speedUp = StartCoroutine(slowmontionattakstyle());
    }

    IEnumerator slowmontionattakstyle()
    {
        yield return OneGameSecond;
        speedUp = null;
        SetTimeScale(Engine, 0.3f);
    }

    // Slow motion switched off (the button, the next battle) ends a running speed-up: its end would
    // otherwise throw the game back to 0.3 under a button that offers slow motion.
    void EndSpeedUp()
    {
        StopCoroutine(speedUp);
        speedUp = null;
    }

    void framerate()
    {
        float scale = Time.timeScale;
        if (scale <= 0f) return;
        // Recovers real frame time: at scale 0.3, a delta of 0.006 s gives 0.02 s, or 50 frames
        // per second.
        float r = Time.deltaTime / scale;
        // Each frame moves the average 3% of the way to the newest value, so single slow frames
        // barely change the grade.
        avg += (r - avg) * 0.03f;
        float f = 1f / avg;
        if (Perf is null || !(f > 0f)) return;
        var (text, colour) = PerformanceGrade(f);
        Perf.text = text;
        Perf.color = colour;
    }

    /// <summary>The grade text and colour for a smoothed frame rate above 0.</summary>
    internal static (string text, Color colour) PerformanceGrade(float fps)
    {
        // Both limits are inclusive: 10 is still the lowest grade and 20 the middle one.
        if (fps <= 10f) return ("坏", new Color(1f, 0f, 0f, 1f));
        if (fps <= 20f) return ("一般", new Color(1f, 235f / 255f, 4f / 255f, 1f));
        return ("好", new Color(0f, 1f, 0f, 1f));
    }

    void thirdPerclickon(GameObject rootpp)
    {
        var cp = rootpp.GetComponent<controlPlayers>();
        if (cp is null) return;
        if (Exists(rootthirdper)) { var prev = rootthirdper.GetComponent<controlPlayers>(); if (prev is not null) prev.thirdperson = false; }
        cp.cameraPitchX = rootpp.transform.eulerAngles.Y;
        rootthirdper = rootpp;
        cp.thirdperson = true;
        if (cp.nvg is not null)
        {
            cp.nvg.isStopped = true;
            cp.nvg.ResetPath();
        }
        if (cp.ancontroller is not null)
        {
            cp.ancontroller.SetBool(AnimationNames.AttackParameter, false);
            cp.ancontroller.SetBool(AnimationNames.MoveParameter, false);
            cp.ancontroller.Play(AnimationNames.Idle, 0, 0f);
        }
        cp.getuptime = 0.1f;
        cp.attackEnprosses = false;
        cp.destryclonebullet();
        if (cp.Fightertag == FighterTypes.MusicMan) cp.restcorotine();
        else if (cp.Fightertag == FighterTypes.Flamthrower && cp.bullet is not null)
        {
            cp.bullet.SetActive(false);
            var box = cp.bullet.GetComponent<BoxCollider>();
            if (box is not null) box.enabled = false;
        }
        framratRostore = cp.animationFrame;
        thirdperson = true;
        LeaveBut?.SetActive(true);
        var camObj = GameObject.Find("Main Camera");
        var cam = camObj?.GetComponent<CameraControl>();
        if (cam is null) return;
        var caption = cam.AttackCaption;
        if (caption is not null) caption.text = "攻击";
        cam.thirdpcam = cp.ThirdPersonCam;
        cam.rootpup = rootpp;
        cam.thirpermove = true;
    }
}
