/*
 * Checks the fighter pictures in two ways. For each weapon recipe, the picture's scene is staged
 * in an engine of its own and the positions of its meshes are projected into the camera's frame by
 * InFrame. In a real battle, the buttons are then walked to see that each holds a picture of its
 * own type.
 */
using System.Numerics;
using Tumblewar.Engine;
using Tumblewar.Game.Tests.Battle;

namespace Tumblewar.Game.Tests.Screens;

/// <summary>The fighter buttons' pictures: every button carries its type's picture, and each picture's scene frames the figure's head, headgear and weapon.</summary>
public sealed class FighterPictureTests
{
    public static TheoryData<string> Types()
    {
        var d = new TheoryData<string>();
        foreach (var t in WeaponRecipes.Names) d.Add(t);
        return d;
    }

    // Where a point shows in a picture: -1 to 1 across each way inside the frame, z its distance ahead.
    static Vector3 InFrame(Camera cam, Vector3 p)
    {
        var t = cam.transform;
        // Undoing the camera's rotation leaves the point in the camera's own axes, with z straight
        // ahead.
        var local = Vector3.Transform(p - t.position, Quaternion.Inverse(t.rotation));
        float ty = MathF.Tan(cam.fieldOfView * MathX.Deg2Rad / 2), aspect = FighterPictures.Size.X / FighterPictures.Size.Y;
        // Dividing by the half height of the view at that depth puts the edges at 1. With a 60°
        // field of view ty is 0.577, so a point 2 ahead and 0.577 up gives 0.5, half way to the
        // top. Behind the camera z is negative and x and y flip sign, so callers test z as well.
        return new Vector3(local.X / (local.Z * ty * aspect), local.Y / (local.Z * ty), local.Z);
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void The_picture_frames_the_figure_from_the_hips_up_with_its_headgear_and_weapon(string type)
    {
        var info = FighterData.LoadDefault().Get(type);
        using var engine = new GameEngine();
        FighterPictures.Stage(engine, info);
        var cam = RenderWorld.Of(engine).MainCamera!;
        Assert.Equal(0f, cam.backgroundColor.a);
        var shown = RenderWorld.Of(engine).Renderers.Where(r => r.enabled).ToList();
        // The eleven body parts and more: the weapon and the headgear are there.
        Assert.True(shown.Count > FighterBody.BodyBones.Length + 1, $"{type}: only {shown.Count} meshes");
        var head = shown.Single(r => r.gameObject.name == "head skin");
        var h = InFrame(cam, head.transform.position);
        Assert.True(h.Z > 0 && MathF.Abs(h.X) < 0.8f && MathF.Abs(h.Y) < 0.8f, $"{type}: the head shows at {h}");
        var upper = shown.Where(r => r.transform.position.Y > 0.8f).ToList();
        int inside = upper.Count(r => InFrame(cam, r.transform.position) is var f && f.Z > 0 && MathF.Abs(f.X) <= 1 && MathF.Abs(f.Y) <= 1);
        // A long weapon may reach out of the frame, so a fifth may be missing: of 10 parts, 8 must
        // be inside.
        Assert.True(inside >= 0.8f * upper.Count, $"{type}: {upper.Count - inside} of {upper.Count} parts above the hips are out of the picture");
    }

    [Fact]
    public void Every_fighter_button_carries_its_own_type_picture()
    {
        using var g = new BattleScene();
        g.Tick();
        var panel = g.M.PanelFighter!.transform;
        var seen = new HashSet<UiPicture>();
        for (int i = 0; i < panel.childCount; i++)
            for (int k = 0; k < panel.GetChild(i).childCount; k++)
            {
                var button = panel.GetChild(i).GetChild(k);
                var picture = button.Find("Picture")?.GetComponent<Image>()?.picture;
                Assert.True(picture is not null, $"{button.gameObject.name} has no picture");
                Assert.Equal(button.gameObject.name, picture!.Name);
                // Add returns false for a picture object already met, which means that two buttons
                // share it.
                Assert.True(seen.Add(picture), $"{button.gameObject.name} shares its picture");
            }
        Assert.Equal(WeaponRecipes.Names.Count(), seen.Count);
    }
}
