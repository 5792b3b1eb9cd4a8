using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tumblewar.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, connects raylib input, audio and drawing to an engine, runs the scene
/// set-up, then runs frames (engine tick, then the 3D scene, post-processing and overlays) until closed.
/// </summary>
public sealed class RaylibWindow
{
    readonly System.Diagnostics.Stopwatch phase = new();

    /// <summary>Milliseconds the last frame spent in the engine tick.</summary>
    public double TickMs { get; private set; }

    /// <summary>Milliseconds the last frame spent submitting the scene and overlays.</summary>
    public double DrawMs { get; private set; }

    /// <summary>Milliseconds the last frame spent finishing and showing the image (the software rasteriser's work lands here).</summary>
    public double PresentMs { get; private set; }

    /// <summary>The renderer of the open window.</summary>
    public RaylibRenderer Renderer { get; } = new();

    /// <summary>
    /// Runs the window. Check <see cref="DisplayCheck.Problem"/> first: without a display the native library
    /// ends the process. Returns 0 when the window closed normally.
    /// </summary>
    public int Run(GameEngine engine, WindowOptions options, Action<GameEngine> setup)
    {
        if (options.Frames < 0) throw new ArgumentOutOfRangeException(nameof(options), "the frame count must not be negative");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (see the log above)");
        RaylibAudio? audio = null;
        var audioSystem = AudioSystem.Of(engine);
        var previousAudio = audioSystem.Backend;
        try
        {
            // Escape is the game's back key, not a way out of the window.
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(320, 180);
            RL.SetTargetFPS(options.TargetFps);
            Renderer.UseInstancing = !options.MergedDrawing;
            Renderer.ShadowThread = !options.SerialShadows;
            Renderer.EarlyGround = !options.LateGround;
            Renderer.CullOutsideView = !options.NoCulling;
            Renderer.Load();
            engine.Input.Source = new RaylibInput();
            audio = new RaylibAudio(options.Warn);
            audioSystem.Backend = audio;
            audioSystem.MasterVolume = audioSystem.MasterVolume;
            foreach (var o in options.Overlays) o.Load(engine);
            engine.MakeCurrent();
            setup(engine);
            options.Log($"window ready {RL.GetScreenWidth()}x{RL.GetScreenHeight()}");
            return Loop(engine, options);
        }
        finally
        {
            foreach (var o in options.Overlays) o.Dispose();
            Renderer.Dispose();
            if (audio is not null)
            {
                audioSystem.Backend = previousAudio;
                audio.Dispose();
            }
            engine.Input.Source = null;
            RL.CloseWindow();
        }
    }

    bool shadowThreadReported, earlyGroundReported;

    int Loop(GameEngine engine, WindowOptions options)
    {
        int frame = 0;
        while (true)
        {
            frame++;
            float dt = options.FixedFrameSeconds ?? (frame == 1 ? 1f / 60f : RL.GetFrameTime());
            phase.Restart();
            engine.Tick(dt);
            TickMs = phase.Elapsed.TotalMilliseconds;
            if (engine.Device.QuitRequested) return 0;
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            phase.Restart();
            RL.BeginDrawing();
            Renderer.Draw(engine, w, h);
            if (!shadowThreadReported && Renderer.ShadowThreadProblem is { } why)
            {
                options.Warn($"shadow casters are drawn on the main thread: {why}");
                shadowThreadReported = true;
            }
            if (!earlyGroundReported && Renderer.EarlyGroundProblem is { } problem)
            {
                options.Warn($"the ground is rasterised with the rest of the frame: {problem}");
                earlyGroundReported = true;
            }
            foreach (var o in options.Overlays) o.Draw(engine, w, h);
            bool last = options.Frames > 0 && frame >= options.Frames;
            if (last && options.ScreenshotPath is not null) Capture(options.ScreenshotPath, options.Log);
            DrawMs = phase.Elapsed.TotalMilliseconds;
            phase.Restart();
            RL.EndDrawing();
            PresentMs = phase.Elapsed.TotalMilliseconds;
            options.AfterFrame?.Invoke(frame);
            if (last || RL.WindowShouldClose()) return 0;
        }
    }

    static void Capture(string path, Action<string> log)
    {
        // Everything queued must reach the frame buffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"could not write the screenshot '{full}': {e.Message}", e);
        }
        var img = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(img, full)) throw new IOException($"could not write the screenshot '{full}'");
        }
        finally
        {
            RL.UnloadImage(img);
        }
        log($"screenshot written {full}");
    }
}
