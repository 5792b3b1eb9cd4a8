using System.Numerics;
using Raylib_cs;
using Tumblewar.Engine;
using EColor = Tumblewar.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Tumblewar.Engine.Raylib;

/// <summary>Draws the engine's interface (rectangles, pictures and texts) over the finished 3D frame, with the interface font at the scaled sizes.</summary>
public sealed class UiRenderer : IOverlayRenderer
{
    /// <summary>Glyph sizes (pixels) rasterised and checked when the window opens; others load on first use.</summary>
    public static readonly int[] PreloadSizes = { 16, 20, 24, 32, 36, 48 };

    readonly List<UiDrawCommand> commands = new();
    readonly List<string> lines = new();
    readonly string fontPath;
    UiFont? font;
    Font current;
    float currentSize;
    readonly Func<char, float> advance;

    /// <summary>Uses the interface font at <paramref name="fontPath"/> (the one beside the executable by default).</summary>
    public UiRenderer(string? fontPath = null)
    {
        this.fontPath = fontPath ?? UiFont.DefaultPath;
        // Reading the file here reports a missing or damaged font before any window opens.
        font = new UiFont(this.fontPath);
        advance = c => UiFont.Advance(current, c, currentSize);
    }

    /// <summary>The font in use.</summary>
    public UiFont Font => font ?? throw new ObjectDisposedException(nameof(UiRenderer));

    /// <inheritdoc/>
    public void Load(GameEngine engine)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        font ??= new UiFont(fontPath);
        foreach (var s in PreloadSizes) font.Get(s);
        LoadMilliseconds = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>How long rasterising and checking the preloaded sizes took.</summary>
    public double LoadMilliseconds { get; private set; }

    /// <inheritdoc/>
    public bool DrawsFromPrepared => true;

    bool prepared;
    int preparedHeight;

    /// <inheritdoc/>
    public void Prepare(GameEngine e, int width, int height)
    {
        prepared = true;
        preparedHeight = height;
        var ui = e.TryService<UiSystem>();
        if (ui is null)
        {
            commands.Clear();
            return;
        }
        ui.BuildDrawList(width, height, commands);
        // A picture is made from a scene of its own, built from the engine's templates: made here, while the engine is still.
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.kind == UiDrawKind.Rect && c.picture is { } picture) PictureFor(e, picture, c.rect.width, c.rect.height);
        }
    }

    /// <inheritdoc/>
    public void Draw(GameEngine e, int width, int height)
    {
        // Drawn on its own (outside a window that prepares its overlays), the interface is read now.
        if (!prepared) Prepare(e, width, height);
        prepared = false;
        height = preparedHeight;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            // Engine rectangles have their origin bottom-left; raylib draws from the top-left.
            var r = new Rectangle(c.rect.x, height - c.rect.y - c.rect.height, c.rect.width, c.rect.height);
            if (c.kind == UiDrawKind.Rect && c.picture is { } picture)
            {
                DrawPicture(e, picture, r, c.color);
            }
            else if (c.kind == UiDrawKind.Rect)
            {
                var col = ToRaylib(c.color);
                float m = MathF.Min(r.Width, r.Height);
                if (c.cornerRadius > 0 && m > 0) Raylib_cs.Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2f * c.cornerRadius / m), 8, col);
                else Raylib_cs.Raylib.DrawRectangleRec(r, col);
                if (c.outlineColor.a > 0f && c.outlineWidth > 0f && m > 2f * c.outlineWidth)
                {
                    // Along the inside of the edge, so the line stays within the element's rectangle.
                    float w = c.outlineWidth;
                    var inner = new Rectangle(r.X + w / 2, r.Y + w / 2, r.Width - w, r.Height - w);
                    float radius = MathF.Max(0f, c.cornerRadius - w / 2), mi = MathF.Min(inner.Width, inner.Height);
                    Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(inner, MathF.Min(1f, 2f * radius / mi), 8, w, ToRaylib(c.outlineColor));
                }
            }
            else if (c.text is not null)
            {
                DrawText(c, r);
            }
        }
    }

    /// <summary>A text broken into lines for one width and size, each line as null-terminated UTF-8 with its width.</summary>
    sealed record Laid(byte[][] Utf8, float[] Widths);

    readonly record struct LayoutKey(string Text, int Width, int Size, bool Wrap);

    readonly Dictionary<LayoutKey, Laid> laidOut = new();

    Laid Lay(in UiDrawCommand c, float width)
    {
        var key = new LayoutKey(c.text!, (int)MathF.Round(width), (int)MathF.Round(c.fontSize * 16), c.wrap);
        if (laidOut.TryGetValue(key, out var laid)) return laid;
        // Texts change rarely (a counter, a caption), so caching their lines keeps drawing allocation-free.
        if (laidOut.Count > 1024) laidOut.Clear();
        TextLayout.Wrap(c.text!, width + 0.5f, c.wrap, advance, lines);
        var utf8 = new byte[lines.Count][];
        var widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(line) + 1];
            System.Text.Encoding.UTF8.GetBytes(line, bytes);
            utf8[i] = bytes;
            foreach (var ch in line) widths[i] += advance(ch);
        }
        laid = new Laid(utf8, widths);
        laidOut[key] = laid;
        return laid;
    }

    unsafe void DrawText(in UiDrawCommand c, Rectangle r)
    {
        currentSize = c.fontSize;
        current = Font.Get((int)MathF.Round(c.fontSize));
        var laid = Lay(c, r.Width);
        int count = laid.Utf8.Length;
        float lineH = c.fontSize * c.lineSpacing;
        float blockH = lineH * (count - 1) + c.fontSize;
        int row = (int)c.alignment / 3, col = (int)c.alignment % 3;
        float top = row switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockH) * 0.5f,
            _ => r.Y + r.Height - blockH,
        };
        var colour = ToRaylib(c.color);
        for (int i = 0; i < count; i++)
        {
            float w = laid.Widths[i];
            float x = col switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) * 0.5f,
                _ => r.X + r.Width - w,
            };
            // Whole pixels keep glyph edges sharp.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineH));
            fixed (byte* p = laid.Utf8[i]) Raylib_cs.Raylib.DrawTextEx(current, (sbyte*)p, at, c.fontSize, 0, colour);
        }
    }

    readonly Dictionary<UiPicture, RenderTexture2D> pictures = new();
    RaylibRenderer? pictureRenderer;

    /// <summary>Pictures drawn so far (each is drawn once, the first time it shows).</summary>
    public int PicturesDrawn => pictures.Count;

    RenderTexture2D PictureFor(GameEngine e, UiPicture picture, float width, float height)
    {
        if (!pictures.TryGetValue(picture, out var texture))
        {
            // Twice the pixels it takes, filtered down, so thin weapons stay visible.
            int w = Math.Clamp((int)MathF.Ceiling(width * 2), 8, 1024), h = Math.Clamp((int)MathF.Ceiling(height * 2), 8, 1024);
            texture = RenderPicture(e, picture, w, h);
            pictures[picture] = texture;
        }
        return texture;
    }

    void DrawPicture(GameEngine e, UiPicture picture, Rectangle r, EColor tint)
    {
        var texture = PictureFor(e, picture, r.Width, r.Height);
        // Render textures are stored bottom row first.
        var source = new Rectangle(0, 0, texture.Texture.Width, -texture.Texture.Height);
        Raylib_cs.Raylib.DrawTexturePro(texture.Texture, source, r, Vector2.Zero, 0f, ToRaylib(tint));
    }

    RenderTexture2D RenderPicture(GameEngine main, UiPicture picture, int width, int height)
    {
        if (pictureRenderer is null)
        {
            // A renderer of its own: the window's keeps its per-frame state for the game's scene.
            pictureRenderer = new RaylibRenderer { ShadowThread = false };
            pictureRenderer.Load();
        }
        var target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        var scene = new GameEngine(Preferences.InMemory());
        try
        {
            scene.Device.Quality.shadows = ShadowMode.None;
            scene.MakeCurrent();
            picture.Build(scene);
            scene.Tick(1f / 60f);
            Raylib_cs.Raylib.BeginTextureMode(target);
            pictureRenderer.Draw(scene, width, height);
            Raylib_cs.Raylib.EndTextureMode();
        }
        finally
        {
            scene.Dispose();
            main.MakeCurrent();
        }
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    static RColor ToRaylib(EColor c) => new(ColorUtility.ToByte(c.r), ColorUtility.ToByte(c.g), ColorUtility.ToByte(c.b), ColorUtility.ToByte(c.a));

    /// <summary>Releases the font atlases.</summary>
    public void Dispose()
    {
        foreach (var t in pictures.Values) Raylib_cs.Raylib.UnloadRenderTexture(t);
        pictures.Clear();
        pictureRenderer?.Dispose();
        pictureRenderer = null;
        font?.Dispose();
        font = null;
    }
}
