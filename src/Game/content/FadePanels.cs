using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Game;

/// <summary>
/// The fade panels that hand over between scenes. Each is a full-screen curtain with a <see cref="Fad"/>
/// and an animator whose clips end in its events: a covering fade ends in <see cref="Fad.Fadout"/>
/// (the screen is dark: load the next scene), an uncovering fade in <see cref="Fad.fadin"/> (hide the curtain).
/// The boolean parameter "fad" starts true; where a panel offers both fades, setting it false plays the cover.
/// </summary>
public static class FadePanels
{
    /// <summary>Seconds of one fade.</summary>
    public const float FadeSeconds = 0.45f;

    /// <summary>Name of the splash panel's face (the title card under the curtain).</summary>
    public const string FaceName = "Face";
    /// <summary>Name of the splash panel's curtain.</summary>
    public const string CurtainName = "Curtain";

    static AnimatorController? revealThenCover, cover, splash;

    static AnimationClip Alpha(string name, string path, float from, float to, string evt)
        => new AnimationClip(name, FadeSeconds, loop: false)
            .SetCurve(path, typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, from), new FloatKey(FadeSeconds, to) })
            .AddEvent(1f, evt);

    /// <summary>Uncovers the scene as it opens (then hides itself); "fad" false covers it again and hands over.</summary>
    public static AnimatorController RevealThenCover()
    {
        if (revealThenCover is not null) return revealThenCover;
        var c = new AnimatorController("reveal, then cover").AddParameter(AnimationNames.Fad, true);
        var layer = c.AddLayer();
        var reveal = layer.AddState("reveal", Alpha("uncover", "", 1f, 0f, "fadin"));
        var covering = layer.AddState("cover", Alpha("cover", "", 0f, 1f, "Fadout"));
        reveal.AddTransition(covering).When(AnimationNames.Fad, false);
        return revealThenCover = c;
    }

    /// <summary>Covers the screen as soon as the panel is shown, then hands over.</summary>
    public static AnimatorController Cover()
    {
        if (cover is not null) return cover;
        var c = new AnimatorController("cover").AddParameter(AnimationNames.Fad, true);
        c.AddLayer().AddState("cover", Alpha("cover", "", 0f, 1f, "Fadout"));
        return cover = c;
    }

    /// <summary>The splash: the face shows until "fad" turns true; the curtain then covers it, hands over, and uncovers the next scene.</summary>
    public static AnimatorController Splash()
    {
        if (splash is not null) return splash;
        var c = new AnimatorController("splash").AddParameter(AnimationNames.Fad, false);
        var layer = c.AddLayer();
        var still = new AnimationClip("splash still", 1f, loop: true)
            .SetCurve(FaceName, typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 1f) })
            .SetCurve(CurtainName, typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 0f) });
        var shown = layer.AddState("shown", still);
        var covering = layer.AddState("cover", new AnimationClip("splash cover", FadeSeconds, loop: false)
            .SetCurve(FaceName, typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 1f) })
            .SetCurve(CurtainName, typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 0f), new FloatKey(FadeSeconds, 1f) })
            .AddEvent(1f, "Fadout"));
        var reveal = layer.AddState("reveal", new AnimationClip("splash uncover", FadeSeconds, loop: false)
            .SetCurve(FaceName, typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 0f) })
            .SetCurve(CurtainName, typeof(CanvasGroup), "alpha", new[] { new FloatKey(0f, 1f), new FloatKey(FadeSeconds, 0f) })
            .AddEvent(1f, "fadin"));
        shown.AddTransition(covering).When(AnimationNames.Fad, true);
        covering.AddTransition(reveal).AtExitTime(1f);
        return splash = c;
    }

    /// <summary>A full-screen curtain under <paramref name="parent"/> driven by <paramref name="controller"/>, with an optional caption.</summary>
    public static GameObject Curtain(Transform? parent, string name, AnimatorController controller, string caption = "")
    {
        var go = NightFill(parent, name);
        if (caption != "")
            Widgets.Label(go.transform, "Caption", new(1f, 0f), new(-60, 50), new(400, 50), caption, 30, new Color(0.85f, 0.87f, 0.92f), TextAnchor.MiddleRight, new Vector2(1f, 0f));
        Widgets.Animated(go, controller);
        return go;
    }

    /// <summary>Builds the splash panel's face (title, team colours, subtitle), its curtain and the fade that passes the splash scene to the menu.</summary>
    public static void BuildSplash(GameObject panel)
    {
        var f = NightFill(panel.transform, FaceName).transform;
        Widgets.Label(f, "Title", new(0.5f, 0.5f), new(0, 70), new(1000, 150), "Tumblewar", 124, Color.white);
        Widgets.Panel(f, "Orange", new(0.5f, 0.5f), new(-92, -22), new(170, 14), Widgets.Accent, 7);
        Widgets.Panel(f, "Green", new(0.5f, 0.5f), new(92, -22), new(170, 14), Widgets.Green, 7);
        Widgets.Label(f, "Subtitle", new(0.5f, 0.5f), new(0, -84), new(900, 60), "布娃娃物理大战", 40, new Color(0.78f, 0.80f, 0.86f));
        NightFill(panel.transform, CurtainName).GetComponent<CanvasGroup>()!.alpha = 0f;
        Widgets.Animated(panel, Splash());
    }

    // A night-coloured layer over the whole of its parent that a fade can show and hide.
    static GameObject NightFill(Transform? parent, string name)
    {
        var go = Widgets.Fill(parent, name);
        go.AddComponent<Image>().color = Widgets.Night;
        go.AddComponent<CanvasGroup>();
        return go;
    }
}
