using System.Numerics;
using Tumblewar.Engine;

namespace Tumblewar.Engine.Tests.UI;

/// <summary>A fresh engine with scripted input and one canvas, plus helpers to build elements and tap.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly GameEngine Engine = new();
    public readonly ScriptedInput Input = new();
    public readonly Canvas Canvas;

    public UiFixture(float width = 1280, float height = 720)
    {
        Engine.Input.Source = Input;
        Input.ScreenSize = new Vector2(width, height);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>An element under <paramref name="parent"/> (the canvas when null) with a fixed size centred on an anchor point.</summary>
    public GameObject Element(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? Canvas.transform, false);
        go.AddComponent<RectTransform>().Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return go;
    }

    /// <summary>A button with an image at canvas point <paramref name="centre"/> (anchored at the lower-left corner).</summary>
    public Button MakeButton(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var go = Element(name, Vector2.Zero, centre, size, parent);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    public void Frame() => Engine.Tick(0.02f);

    /// <summary>Press at <paramref name="down"/>, optionally move, release at <paramref name="up"/> (window pixels), one frame each.</summary>
    public void Tap(Vector2 down, Vector2? up = null, int finger = 0)
    {
        Input.Down(finger, down);
        Frame();
        if (up is { } u && u != down)
        {
            Input.Down(finger, u);
            Frame();
        }
        Input.Up(finger);
        Frame();
    }

    public void Dispose() => Engine.Dispose();
}
