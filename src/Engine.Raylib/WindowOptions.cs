namespace Tumblewar.Engine.Raylib;

/// <summary>How the game window opens and runs.</summary>
public sealed class WindowOptions
{
    /// <summary>Width of the window in pixels.</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Height of the window in pixels.</summary>
    public int Height { get; set; } = 720;
    /// <summary>Window title.</summary>
    public string Title { get; set; } = "Tumblewar";
    /// <summary>Whether the player can resize the window.</summary>
    public bool Resizable { get; set; } = true;
    /// <summary>Frames to run before closing (0 = until the window is closed or the game quits).</summary>
    public int Frames { get; set; }
    /// <summary>When set, the last of <see cref="Frames"/> frames is saved to this PNG file.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Game frames advance by this many seconds instead of the real frame time (repeatable screenshots).</summary>
    public float? FixedFrameSeconds { get; set; }
    /// <summary>Draw each material's parts from shared per-frame buffers instead of one instanced draw per mesh and material.</summary>
    public bool MergedDrawing { get; set; }
    /// <summary>Draw the shadow pass on the main thread before the camera pass instead of on a thread of its own.</summary>
    public bool SerialShadows { get; set; }
    /// <summary>Threads that draw the shadow map, each a band of its columns (null: the renderer's choice for the cores there are).</summary>
    public int? ShadowThreads { get; set; }
    /// <summary>Draw the ground after the figures, rasterising the whole frame at once, instead of handing the ground to the rasteriser first.</summary>
    public bool LateGround { get; set; }
    /// <summary>Draw every instance in the camera pass, also those wholly outside the view.</summary>
    public bool NoCulling { get; set; }
    /// <summary>
    /// Run the engine's next frame after this one is shown instead of on a thread of its own while this one is drawn
    /// (frames also run one after the other when an overlay reads the engine as it draws).
    /// </summary>
    public bool SerialFrames { get; set; }
    /// <summary>Frame-rate cap (0 = none).</summary>
    public int TargetFps { get; set; } = 60;
    /// <summary>Drawn over the scene every frame, in order (the user interface goes here).</summary>
    public List<IOverlayRenderer> Overlays { get; } = new();
    /// <summary>Receives the program's own status lines (window ready, screenshot written, warnings).</summary>
    public Action<string> Log { get; set; } = Console.WriteLine;
    /// <summary>Receives warnings (for example: no sound device).</summary>
    public Action<string> Warn { get; set; } = Console.Error.WriteLine;
    /// <summary>Called after every drawn frame with the frame number (1-based); benchmarks time frames here.</summary>
    public Action<int>? AfterFrame { get; set; }
}
