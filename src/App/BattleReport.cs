using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tumblewar.Engine;
using Tumblewar.Engine.Raylib;
using Tumblewar.Game;
using RL = Raylib_cs.Raylib;

namespace Tumblewar.App;

/// <summary>
/// The <c>play --report</c> test hook. Once per real second, and in the frame where something that a
/// driver acts on changes, it prints a block of lines describing the battle screen (outside a battle,
/// only the header and the shown buttons):
/// <code>
/// report frame N time T state preparing|fighting|finished|none scene NAME   (none: a scene without a battle)
/// report button X Y NAME          (every shown button; centre in X-screen pixels, origin top-left)
/// report area red|bleu shown|hidden X Y
/// report spot red|bleu I X Y      (nine tap points on the area, 5 m apart: I = 0 is its centre, 1 and 2 farther
///                                 from the camera, 3 to 5 the same row 5 m nearer the middle of the field, 6 to 8
///                                 10 m nearer)
/// report camera X Y Z            (world position of the drawing camera)
/// report counts red N bleu N roster N
/// report fighter NAME red|bleu X Y Z TYPE   (living fighters, world position of the character)
/// report phase NAME PHASE        (each living fighter's phase: Placed, IdlePause, Approach, WindUp, DirectControl, KnockDown, ShrinkAway)
/// report chest NAME X Y          (living fighters in view: where a tap on the screen takes the fighter over)
/// report steer keys Z|S|D|Q|- flags zom|back|right|left|-   (move keys held and the joystick's move flags)
/// report ride NAME riding|free caption TEXT attacks N   (the fighter taken over last, whether it is still ridden,
///                                 the attack button's caption and the attack moments the fighter has had)
/// report ridepose NAME X Y Z YAW (its character's world position and heading in degrees)
/// report result TEXT             (while the result panel shows)
/// report end
/// </code>
/// Events print as single lines: <c>report touch began|ended X Y</c> for each press and release,
/// <c>report replayed red N bleu N roster N</c> once the fighters brought back after the result panel have
/// stood unchanged for a second of game time, and <c>report screenshot PATH</c>.
/// Commands are read from standard input, one a line: <c>screenshot PATH.png</c>, <c>report</c>, <c>quit</c>.
/// </summary>
public sealed class BattleReport : IOverlayRenderer
{
    /// <summary>Game seconds of unchanged team counts after which a replay counts as finished.</summary>
    const float ReplaySettleSeconds = 1f;

    /// <summary>Tap points reported per placement area.</summary>
    const int SpotCount = 9;

    readonly float timeScale;
    readonly ConcurrentQueue<string> commands = new();
    readonly StringBuilder stable = new(), previous = new(), moving = new();
    GameEngine? engine;
    Manage? manage;
    CameraControl? battleCamera;
    double lastPrint = double.NegativeInfinity;
    string lastState = "";
    bool watchReplay;
    int settledRed = -1, settledBleu = -1;
    float settledSince;

    /// <summary>A hook whose game clock runs <paramref name="timeScale"/> times faster (1 for real time).</summary>
    internal BattleReport(float timeScale) => this.timeScale = timeScale;

    /// <summary>Joins the window: this hook becomes the last overlay, and runs after <paramref name="setup"/> to set the time scale.</summary>
    public Action<GameEngine> Attach(WindowOptions options, Action<GameEngine> setup)
    {
        options.Overlays.Add(this);
        var reader = new Thread(ReadCommands) { IsBackground = true, Name = "report commands" };
        reader.Start();
        return e =>
        {
            setup(e);
            engine = e;
            // The engine's rule for a faster clock: 50 physics steps per real second, each 0.02 s × scale.
            if (timeScale != 1f) Manage.SetTimeScale(e, timeScale);
        };
    }

    void ReadCommands()
    {
        while (Console.In.ReadLine() is { } line) commands.Enqueue(line.Trim());
    }

    /// <inheritdoc/>
    public void Load(GameEngine engine) { }

    /// <inheritdoc/>
    public bool DrawsFromPrepared => true;

    bool prepared;
    string? pendingShot;

    /// <inheritdoc/>
    public void Draw(GameEngine e, int width, int height)
    {
        if (!prepared) Prepare(e, width, height);
        prepared = false;
        // Drawn last: the scene and the interface are in the frame buffer, and the layout is the one just reported.
        if (pendingShot is { } path)
        {
            pendingShot = null;
            Capture(path);
        }
    }

    /// <inheritdoc/>
    public void Prepare(GameEngine e, int width, int height)
    {
        prepared = true;
        bool forced = false;
        string? shotPath = null;
        while (commands.TryDequeue(out var cmd))
        {
            if (cmd == "report") forced = true;
            else if (cmd == "quit") e.Device.Quit();
            else if (cmd.StartsWith("screenshot ", StringComparison.Ordinal) && cmd.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                shotPath = cmd["screenshot ".Length..].Trim();
            else if (cmd.Length > 0) Console.Error.WriteLine($"report: unknown command '{cmd}'; use: screenshot PATH.png | report | quit");
        }
        pendingShot = shotPath;
        if (manage is null || !EngineObject.Exists(manage))
            manage = GameObject.Find("manage")?.GetComponent<Manage>();
        if (battleCamera is null || !EngineObject.Exists(battleCamera))
            battleCamera = GameObject.Find("Main Camera")?.GetComponent<CameraControl>();
        var m = manage;

        Touches(e, height);
        stable.Clear();
        moving.Clear();
        // Buttons: every shown one of the scene's interface (the battle screen, or the intro's, splash's and menu's canvas)
        // and of the app controller's dialogs, by object name.
        var win = RL.GetWindowPosition();
        var canvas = m is not null ? m.btStart?.transform.parent : GameObject.Find("Canvas")?.transform;
        if (canvas is not null) Buttons(canvas, win, height);
        if (audiomanage.instance is { } app) Buttons(app.transform, win, height);
        string state;
        if (m is null) state = "none";
        else
        {
            state = m.Stfight ? "fighting" : m.NextLevel is { activeInHierarchy: true } ? "finished" : "preparing";
            WatchReplay(m, state, e.Time.time);
            Describe(m, win, width, height, state);
            Ride(e, win, height);
        }
        double now = e.Time.unscaledTime;
        if (forced || now - lastPrint >= 1.0 || !stable.Equals(previous))
        {
            var o = Console.Out;
            o.Write(string.Create(CultureInfo.InvariantCulture, $"report frame {e.Time.frameCount} time {e.Time.time:0.00} state {state} scene {e.Scenes.ActiveSceneName}\n"));
            o.Write(stable.ToString());
            o.Write(moving.ToString());
            o.Write("report end\n");
            o.Flush();
            lastPrint = now;
            previous.Clear().Append(stable);
        }
    }

    // A driver holds the button until the press has been seen, so a slow frame cannot swallow a click.
    static void Touches(GameEngine e, int height)
    {
        var input = e.Input;
        if (input.touchCount == 0) return;
        var win = RL.GetWindowPosition();
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase != TouchPhase.Began && t.phase != TouchPhase.Ended) continue;
            Console.Out.Write(string.Create(CultureInfo.InvariantCulture,
                $"report touch {(t.phase == TouchPhase.Began ? "began" : "ended")} {win.X + t.position.X:0} {win.Y + height - t.position.Y:0}\n"));
        }
    }

    void WatchReplay(Manage m, string state, float time)
    {
        if (lastState == "finished" && state == "preparing")
        {
            watchReplay = true;
            settledRed = -1;
        }
        lastState = state;
        if (!watchReplay) return;
        if (state != "preparing") { watchReplay = false; return; }
        int red = m.LstRed.Count, bleu = m.LstBleu.Count;
        if (red != settledRed || bleu != settledBleu)
        {
            (settledRed, settledBleu, settledSince) = (red, bleu, time);
            return;
        }
        if (time - settledSince < ReplaySettleSeconds) return;
        watchReplay = false;
        Console.Out.Write(string.Create(CultureInfo.InvariantCulture, $"report replayed red {red} bleu {bleu} roster {m.Roster.Count}\n"));
        Console.Out.Flush();
    }

    void Describe(Manage m, Vector2 win, int width, int height, string state)
    {
        var inv = CultureInfo.InvariantCulture;

        var cam = Camera.main;
        var map = m.CurrentMap;
        if (cam is not null && map is not null && map.transform.childCount > 2)
        {
            Area(Teams.Red, map.transform.GetChild(1).gameObject, cam, win, height);
            Area(Teams.Bleu, map.transform.GetChild(2).gameObject, cam, win, height);
        }
        if (cam is not null)
        {
            var c = cam.transform.position;
            moving.Append(inv, $"report camera {c.X:0.00} {c.Y:0.00} {c.Z:0.00}\n");
        }
        stable.Append(inv, $"report counts red {m.LstRed.Count} bleu {m.LstBleu.Count} roster {m.Roster.Count}\n");
        Fighters(m.LstRed, Teams.Red, win, height);
        Fighters(m.LstBleu, Teams.Bleu, win, height);
        if (state == "finished" && m.MsgTxt is not null) stable.Append(inv, $"report result {m.MsgTxt.text}\n");
    }

    // The move inputs, and the fighter taken over last: a driver walks, turns and attacks with it and reads the result.
    void Ride(GameEngine e, Vector2 win, int height)
    {
        var inv = CultureInfo.InvariantCulture;
        var c = battleCamera;
        var input = e.Input;
        var keys = new StringBuilder();
        foreach (var (k, n) in MoveKeys) if (input.GetKey(k)) keys.Append(n);
        var flags = c is null ? "" : string.Join(',', new[] { (c.zom, "zom"), (c.back, "back"), (c.right, "right"), (c.left, "left") }.Where(f => f.Item1).Select(f => f.Item2));
        stable.Append(inv, $"report steer keys {(keys.Length > 0 ? keys.ToString() : "-")} flags {(flags.Length > 0 ? flags : "-")}\n");
        if (c is null || !EngineObject.Exists(c.rootpup) || c.rootpup.GetComponent<controlPlayers>() is not { } rider) return;
        stable.Append(inv, $"report ride {rider.name} {(rider.thirdperson ? "riding" : "free")} caption {c.AttackCaption?.text ?? "-"} attacks {rider.AttackMoments}\n");
        var p = rider.transform.position;
        moving.Append(inv, $"report ridepose {rider.name} {p.X:0.00} {p.Y:0.00} {p.Z:0.00} {rider.transform.eulerAngles.Y:0.0}\n");
    }

    static readonly (Key key, string name)[] MoveKeys = [(Key.Z, "Z"), (Key.S, "S"), (Key.D, "D"), (Key.Q, "Q")];

    void Buttons(Transform t, Vector2 win, int height)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeInHierarchy) continue;
            if (go.GetComponent<Button>() is not null && go.GetComponent<RectTransform>() is { } rt)
            {
                var c = rt.screenRect.center;
                stable.Append(CultureInfo.InvariantCulture, $"report button {win.X + c.X:0} {win.Y + height - c.Y:0} {go.name}\n");
            }
            Buttons(go.transform, win, height);
        }
    }

    void Area(string team, GameObject area, Camera cam, Vector2 win, int height)
    {
        var inv = CultureInfo.InvariantCulture;
        var centre = area.transform.position;
        var p = cam.WorldToScreenPoint(centre);
        stable.Append(inv, $"report area {team} {(area.activeInHierarchy ? "shown" : "hidden")} {win.X + p.X:0} {win.Y + height - p.Y:0}\n");
        // Tap points from the centre away from the camera and towards the middle of the field: they climb
        // towards the middle of the view, clear of the controls along the screen's sides and bottom.
        float inward = team == Teams.Red ? -5f : 5f;
        for (int k = 0; k < SpotCount; k++)
        {
            var s = cam.WorldToScreenPoint(centre + new Vector3(inward * (k / 3), 0f, 5f * (k % 3)));
            stable.Append(inv, $"report spot {team} {k} {win.X + s.X:0} {win.Y + height - s.Y:0}\n");
        }
    }

    void Fighters(KdTree<Transform> registry, string team, Vector2 win, int height)
    {
        for (int i = 0; i < registry.Count; i++)
        {
            var t = registry[i];
            if (!EngineObject.Exists(t)) continue;
            var pos = t.position;
            var cp = t.gameObject.GetComponent<controlPlayers>();
            moving.Append(CultureInfo.InvariantCulture, $"report fighter {t.gameObject.name} {team} {pos.X:0.00} {pos.Y:0.00} {pos.Z:0.00} {cp?.Fightertag ?? ""}\n");
            if (cp is not null) moving.Append(CultureInfo.InvariantCulture, $"report phase {t.gameObject.name} {cp.Phase}\n");
            // The chest: the body part that a tap on the fighter hits most surely.
            if (cp is null || Camera.main is not { } cam || cp.FighterRoot.childCount == 0 || cp.FighterRoot.GetChild(0).childCount < 2) continue;
            var s = cam.WorldToScreenPoint(cp.FighterRoot.GetChild(0).GetChild(1).position);
            if (s.Z > 0) moving.Append(CultureInfo.InvariantCulture, $"report chest {t.gameObject.name} {win.X + s.X:0} {win.Y + height - s.Y:0}\n");
        }
    }

    static void Capture(string path)
    {
        // Everything queued must reach the frame buffer before it is read back.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var img = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!RL.ExportImage(img, full))
            {
                Console.Error.WriteLine($"could not write the screenshot '{full}'");
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A driver asked for it: say why on the error stream and keep the game running.
            Console.Error.WriteLine($"could not write the screenshot '{full}': {ex.Message}");
            return;
        }
        finally
        {
            RL.UnloadImage(img);
        }
        Console.Out.Write($"report screenshot {full}\n");
        Console.Out.Flush();
    }

    /// <inheritdoc/>
    public void Dispose() { }
}
