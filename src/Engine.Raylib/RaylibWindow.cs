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

    /// <summary>Milliseconds the last frame spent in the engine tick (on the engine's own thread while frames overlap).</summary>
    public double TickMs { get; private set; }

    /// <summary>Milliseconds the window's thread waited, after showing the last frame, for the engine's next frame to finish.</summary>
    public double TickWaitMs { get; private set; }

    /// <summary>True when the last frame was drawn while the engine computed the next one.</summary>
    public bool Overlapped { get; private set; }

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
        TickThread? ticker = null;
        try
        {
            // Escape is the game's back key, not a way out of the window.
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(320, 180);
            RL.SetTargetFPS(options.TargetFps);
            Renderer.UseInstancing = !options.MergedDrawing;
            Renderer.ShadowThread = !options.SerialShadows;
            if (options.ShadowThreads is int shadowThreads) Renderer.ShadowThreadCount = shadowThreads;
            Renderer.EarlyGround = !options.LateGround;
            Renderer.CullOutsideView = !options.NoCulling;
            Renderer.Load();
            input = new CapturedInput(new RaylibInput());
            engine.Input.Source = input;
            audio = new RaylibAudio(options.Warn);
            audioSystem.Backend = audio;
            audioSystem.MasterVolume = audioSystem.MasterVolume;
            foreach (var o in options.Overlays) o.Load(engine);
            engine.MakeCurrent();
            setup(engine);
            options.Log($"window ready {RL.GetScreenWidth()}x{RL.GetScreenHeight()}");
            // The engine's next frame runs on its own thread while this one is drawn, unless an overlay reads the engine
            // as it draws.
            if (!options.SerialFrames && options.Overlays.TrueForAll(static o => o.DrawsFromPrepared)) ticker = new TickThread();
            return Loop(engine, options, ticker);
        }
        finally
        {
            // The engine's thread may be in a frame when drawing failed: it must be done before anything is released.
            ticker?.Dispose();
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
    CapturedInput? input;

    // Game time per frame follows the real time of the frame before; the first frames, before any was shown, take a 60th.
    static float FrameSeconds(WindowOptions options, bool shown) => options.FixedFrameSeconds ?? (shown ? RL.GetFrameTime() : 1f / 60f);

    int Loop(GameEngine engine, WindowOptions options, TickThread? ticker)
    {
        // With a ticker the engine's next frame runs beside the drawing of this one. The last counted frame too is drawn
        // while the engine runs one more, never shown: the final picture of a counted run (screenshots, tests) is drawn
        // the way every other frame is.
        bool overlap = ticker is not null;
        bool shown = false;
        phase.Restart();
        engine.Tick(FrameSeconds(options, shown));
        TickMs = phase.Elapsed.TotalMilliseconds;
        if (engine.Device.QuitRequested) return 0;
        for (int frame = 1; ; frame++)
        {
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            bool last = options.Frames > 0 && frame >= options.Frames;
            phase.Restart();
            RL.BeginDrawing();
            if (overlap)
            {
                // Everything drawn is read first; then the engine computes the next frame while this one is drawn and shown.
                Renderer.Prepare(engine, w, h);
                foreach (var o in options.Overlays) o.Prepare(engine, w, h);
                input!.Capture();
                ticker!.Begin(engine, FrameSeconds(options, shown));
                Renderer.Submit();
            }
            else Renderer.Draw(engine, w, h);
            Overlapped = overlap;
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
            if (last && options.ScreenshotPath is not null) Capture(options.ScreenshotPath, options.Log);
            DrawMs = phase.Elapsed.TotalMilliseconds;
            phase.Restart();
            RL.EndDrawing();
            shown = true;
            PresentMs = phase.Elapsed.TotalMilliseconds;
            if (overlap)
            {
                phase.Restart();
                ticker!.Wait();
                TickWaitMs = phase.Elapsed.TotalMilliseconds;
                TickMs = ticker.LastMs;
                options.AfterFrame?.Invoke(frame);
                if (last || engine.Device.QuitRequested || RL.WindowShouldClose()) return 0;
                continue;
            }
            options.AfterFrame?.Invoke(frame);
            if (last || RL.WindowShouldClose()) return 0;
            TickWaitMs = 0;
            phase.Restart();
            engine.Tick(FrameSeconds(options, shown));
            TickMs = phase.Elapsed.TotalMilliseconds;
            if (engine.Device.QuitRequested) return 0;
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
