using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game;

namespace Tumblewar.App;

/// <summary>
/// Helpers for views staged on the game's battle scene (the type line-up, the render benchmark's crowd): the types a
/// battle can place, the map cleared of what would stand among the fighters, and a camera held still.
/// </summary>
internal static class BattleStage
{
    /// <summary>The fighter types a battle can place (those with a weapon recipe), in the order of the fighter data.</summary>
    public static List<string> PlaceableTypes(GameEngine engine)
    {
        var types = new List<string>();
        foreach (var t in GameContent.Of(engine)!.Fighters.Types)
            if (WeaponRecipes.TryGet(t.Name, out _)) types.Add(t.Name);
        return types;
    }

    /// <summary>Hides the map's solid obstacles, which would stand among placed rows; its ground and its trees at the edges stay.</summary>
    public static void ClearObstacles(Manage m)
    {
        var map = m.CurrentMap!.transform;
        for (int i = 0; i < map.childCount; i++)
        {
            var child = map.GetChild(i).gameObject;
            if (child.name != "Ground" && (child.GetComponent<BoxCollider>() is { isTrigger: false } || child.GetComponent<SphereCollider>() is not null))
                child.SetActive(false);
        }
    }

    /// <summary>Stops the battle's camera control and holds the camera at <paramref name="eye"/>, looking at <paramref name="target"/>.</summary>
    public static GameObject HoldCamera(Vector3 eye, Vector3 target)
    {
        var cam = GameObject.Find("Main Camera")!;
        if (cam.GetComponent<CameraControl>() is { } control) control.enabled = false;
        cam.transform.position = eye;
        cam.transform.rotation = MathX.LookRotation(Vector3.Normalize(target - eye));
        return cam;
    }
}
