using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// A fade panel: its animation's events hand over to the next scene, and three hooks of the
/// battle screen (show a button, pay out an advert reward, hide a help message).
/// </summary>
public sealed class Fad : Behaviour
{
    /// <summary>The object that <see cref="showbuttonslow"/> shows and <see cref="DesactiveMsgaide"/> hides.</summary>
    public GameObject? modfightbutton;

    /// <summary>End of a fade-out: hands over to the next scene.</summary>
    public void Fadout()
    {
        if (CompareTag(Tags.Introsplash)) return;
        var scenes = Engine.Scenes;
        if (scenes.ActiveSceneName == Scenes.Menu) scenes.LoadSceneAsync(Scenes.Battle);
        if (scenes.ActiveSceneName == Scenes.Splash) scenes.LoadSceneAsync(Scenes.Menu);
        if (scenes.ActiveSceneName == Scenes.Battle) scenes.LoadScene(Scenes.Menu);
    }

    /// <summary>End of a fade-in: an <see cref="Tags.Introsplash"/> panel loads the menu, any other hides itself.</summary>
    public void fadin()
    {
        if (CompareTag(Tags.Introsplash)) Engine.Scenes.LoadScene(Scenes.Menu);
        else gameObject.SetActive(false);
    }

    /// <summary>Shows <see cref="modfightbutton"/>.</summary>
    public void showbuttonslow() => modfightbutton?.SetActive(true);

    /// <summary>Pays out the reward of a completed rewarded advert: 100 into the budget and the advert bonus.</summary>
    public void addrewordmoney()
    {
        var m = GameObject.Find("manage")?.GetComponent<Manage>();
        if (m is not null)
        {
            m.MoneyAds += 100;
            m.Money += 100;
            m.Budjet();
        }
        gameObject.SetActive(false);
    }

    /// <summary>Hides <see cref="modfightbutton"/> once the placement help is past its first stage.</summary>
    public void DesactiveMsgaide()
    {
        var aide = Engine.Prefs.GetString("Aide");
        if (aide != "Selected" && aide != "") modfightbutton?.SetActive(false);
    }
}
