using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>Lets the player push ragdolls by tapping them: a released tap on a <see cref="Tags.ClickOn"/> collider shoves its body.</summary>
public class FightBackground : Behaviour
{
    /// <summary>Watches for the release of the primary pointer or touch.</summary>
    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0)) HitPlayer();
    }

    /// <summary>Casts a ray from the main camera through the pointer and pushes a <see cref="Tags.ClickOn"/> body away from this object's forward.</summary>
    public void HitPlayer()
    {
        var camera = Camera.main;
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, 100f)) return;
        if (!hit.collider.CompareTag(Tags.ClickOn)) return;
        var body = hit.collider.attachedRigidbody;
        if (body is null) return;
        body.AddForce(-transform.forward * 100f * Time.timeScale, ForceMode.Impulse);
        audiomanage.instance?.PlaySound("Hit");
    }
}
