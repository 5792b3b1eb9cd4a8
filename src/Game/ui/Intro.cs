using System.Collections;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>The first scene's behaviour: starts the chain of scenes by loading the splash shortly after the app opens.</summary>
public sealed class Intro : Behaviour
{
    /// <summary>Starts <see cref="letsGo"/>.</summary>
    protected override void Awake() => StartCoroutine(letsGo());

    // A short pause of game time lets the first frame show before the splash scene is built.
    IEnumerator letsGo()
    {
        yield return new WaitForSeconds(0.2f);
        Engine.Scenes.LoadSceneAsync(Scenes.Splash);
    }
}
