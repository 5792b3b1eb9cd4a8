using Tumblewar.Engine;

namespace Tumblewar.App;

/// <summary>Prints every touch phase change and key press of the frame, so window tests can check the input path.</summary>
internal sealed class InputProbe : Behaviour
{
    System.Numerics.Vector2 size;

    /// <inheritdoc/>
    protected override void Update()
    {
        var input = Input;
        if (input.screenSize != size)
        {
            size = input.screenSize;
            Console.WriteLine($"size {size.X:0}x{size.Y:0}");
        }
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase == TouchPhase.Stationary) continue;
            Console.WriteLine($"touch {t.fingerId} {t.phase} {t.position.X:0} {t.position.Y:0}");
        }
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && input.GetKeyDown(k)) Console.WriteLine($"key {k}");
        if (input.mouseWheel != 0) Console.WriteLine($"wheel {input.mouseWheel:0.#}");
    }
}
