/*
 * Plays a press and a release at the centre of the screen through scripted input and checks that
 * the body lying there is pushed when its tag is clickOn and left at rest otherwise.
 */
using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game.Tests.Fighters;

public class FightBackgroundTests
{
    [Theory]
    [InlineData("clickOn", true)]
    [InlineData("Untagged", false)]
    public void Released_tap_on_a_clickOn_body_pushes_it_against_the_pushers_forward(string tag, bool pushed)
    {
        using var engine = new GameEngine();
        var input = new ScriptedInput();
        engine.Input.Source = input;
        var camObj = new GameObject("Main Camera");
        camObj.transform.position = new Vector3(0, 1, -5);
        camObj.AddComponent<Camera>().isMain = true;
        var body = new GameObject("target") { tag = tag };
        body.transform.position = new Vector3(0, 1, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 10f;
        var pusher = new GameObject("background");
        pusher.transform.rotation = MathX.Euler(0, 90, 0);   // forward is +X, so the push goes to -X
        pusher.AddComponent<FightBackground>();
        engine.Time.timeScale = 0.5f;
        engine.Time.fixedDeltaTime = 0.01f;
        // One tick without a touch comes before the press, so the scene has already run a frame
        // when the finger goes down.
        engine.Tick(0.02f);
        var centre = input.ScreenSize / 2;
        input.Down(0, centre);
        engine.Tick(0.02f);
        input.Up(0);
        engine.Tick(0.02f);
        // The expected push is 100 times the time scale, divided by the mass: -100 * 0.5 / 10 = -5
        // along X.
        if (pushed) Assert.Equal(-100f * 0.5f / 10f, rb.velocity.X, 2);
        else Assert.Equal(0f, rb.velocity.X, 3);
    }
}
