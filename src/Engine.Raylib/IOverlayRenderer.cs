namespace Tumblewar.Engine.Raylib;

/// <summary>
/// Something drawn over the finished 3D image each frame (the user interface, house adverts, debug text).
/// The window calls every overlay in list order after the scene and its post-processing are on screen.
/// </summary>
public interface IOverlayRenderer : IDisposable
{
    /// <summary>Called once after the window and its drawing context exist (load fonts and textures here).</summary>
    void Load(GameEngine engine);

    /// <summary>Draws on top of the scene; the size is the window's in pixels (raylib screen space: origin top-left).</summary>
    void Draw(GameEngine engine, int width, int height);

    /// <summary>
    /// True when <see cref="Prepare"/> reads all that <see cref="Draw"/> needs from the engine, so the window may run
    /// the engine's next frame while this one is drawn. False (the default): Draw reads the engine, which stays still.
    /// </summary>
    bool DrawsFromPrepared => false;

    /// <summary>Reads this frame's state from the engine before the scene is drawn (only called when <see cref="DrawsFromPrepared"/>).</summary>
    void Prepare(GameEngine engine, int width, int height) { }
}
