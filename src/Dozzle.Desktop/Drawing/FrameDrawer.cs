using System.Numerics;
using Dozzle.Desktop.View;
using Dozzle.Engine.Rendering;
using Dozzle.Engine.Runtime;
using Raylib_cs;

namespace Dozzle.Desktop.Drawing;

/// <summary>
/// Draws one frame of the runtime into the letterboxed view: the camera's background, the world, the
/// screen lines, the UI, and the F3 overlay on top. Called between raylib's BeginDrawing and EndDrawing.
/// </summary>
public sealed class FrameDrawer(DrawKit kit)
{
    static readonly Color Bars = new(0, 0, 0, 255);
    static readonly Engine.Mathematics.Color NoCamera = new(0.15f, 0.12f, 0.1f);

    readonly WorldPass _world = new(kit);
    readonly ScreenLinePass _lines = new(kit);
    readonly UiPass _ui = new(kit);
    readonly DebugOverlay _overlay = new(kit);

    public DebugOverlay Overlay => _overlay;

    /// <summary>A message drawn over the view (a scene that would not load, for instance); null for none.</summary>
    public string? Notice { get; set; }

    /// <summary>A short message on a dark band across the top of the view, over the game; null for none.</summary>
    public string? Banner { get; set; }
    static readonly Engine.Mathematics.Color BannerColor = new(0.16f, 0.11f, 0.08f, 0.9f);

    /// <summary>
    /// A dry run of the frame that only notes the images it shows for the first time, then rasterises them all
    /// at once on every core: a new scene appears complete, and sooner than image by image.
    /// </summary>
    public void Prepare(GameRuntime runtime, GameView view)
    {
        kit.Images.Gathering = true;
        kit.Painter.Dry = true;
        try
        {
            var camera = runtime.MainCamera;
            var transform = TransformFor(camera, view);
            if (camera is not null) _world.Draw(runtime, transform, _lines.Gathered);
            _lines.Draw(runtime, transform, gathered: camera is not null);
            _ui.Draw(runtime, transform);
        }
        finally
        {
            kit.Painter.Dry = false;
            kit.Images.Gathering = false;
        }
        StartupTrace.Mark("dry run");
        kit.Images.RasterizeGathered();
    }

    static ViewTransform TransformFor(Camera? camera, GameView view) => camera is null
        ? new ViewTransform(view, Vector2.Zero, 10f / view.Height)
        : new ViewTransform(view, new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y), camera.WorldPerPixel);

    /// <param name="framebufferScale">Framebuffer pixels per raylib screen unit (above 1 on high-DPI screens).</param>
    public void Draw(GameRuntime runtime, GameView view, float framebufferScale, double nowSeconds, bool showOverlay)
    {
        kit.Images.BeginFrame(nowSeconds);
        kit.Pixels.BeginFrame(nowSeconds);
        kit.Painter.BeginFrame();
        // Bars around a letterboxed view need the clear; a view over the whole window is covered by its backdrop.
        var fillsWindow = view.X <= 0 && view.Y <= 0 && view.Width >= Raylib.GetRenderWidth() && view.Height >= Raylib.GetRenderHeight();
        if (!fillsWindow) Raylib.ClearBackground(Bars);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Everything below is in framebuffer pixels; raylib scales its own units on high-DPI screens.
        var scaled = Math.Abs(framebufferScale - 1f) > 1e-3f;
        if (scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(1f / framebufferScale, 1f / framebufferScale, 1f);
        }

        var camera = runtime.MainCamera;
        var transform = TransformFor(camera, view);
        var viewRect = new Rectangle(view.X, view.Y, view.Width, view.Height);
        kit.Painter.SetBackdrop(viewRect, Painter.Premultiplied(camera?.BackgroundColor ?? NoCamera), fillsWindow, Bars);

        Raylib.BeginScissorMode((int)(view.X / framebufferScale), (int)(view.Y / framebufferScale),
            (int)Math.Ceiling(view.Width / framebufferScale), (int)Math.Ceiling(view.Height / framebufferScale));
        if (camera is not null) _world.Draw(runtime, transform, _lines.Gathered);
        _lines.Draw(runtime, transform, gathered: camera is not null);
        _ui.Draw(runtime, transform);
        if (Notice is not null) DrawNotice(Notice, view);
        if (Banner is not null) DrawBanner(runtime.Texts.Translate(Banner), view);
        if (runtime.Ui.Captions && runtime.Ui.Caption is { } caption && runtime.Clock.RealtimeSinceStartup - runtime.Ui.CaptionAt < CaptionSeconds)
            DrawCaption(runtime.Texts.Translate(caption), view);
        kit.Painter.EndFrame();
        if (showOverlay) _overlay.Draw(runtime, transform, nowSeconds, _world.DrawnCount, _ui.DrawnCount);
        Raylib.EndScissorMode();

        if (scaled) Rlgl.PopMatrix();
        Raylib.EndBlendMode();
    }

    const double CaptionSeconds = 3;
    static readonly Engine.Mathematics.Color CaptionFill = new(0.08f, 0.05f, 0.03f, 0.82f);

    /// <summary>A sound in words, in a dark band low in the middle of the view, clear of the board's edges.</summary>
    void DrawCaption(string text, GameView view)
    {
        var height = view.Height * 0.08f;
        var width = view.Width * 0.5f;
        var x = view.X + (view.Width - width) * 0.5f;
        var y = view.Y + view.Height * 0.86f;
        kit.Painter.Rect(new Rectangle(x, y, width, height), new Vector2(x, y), 0, Painter.Premultiplied(CaptionFill));
        DrawText(text, new Vector2(x, y), width, height, view.Height / 24f);
    }

    void DrawBanner(string text, GameView view)
    {
        var height = view.Height * 0.14f;
        kit.Painter.Rect(new Rectangle(view.X, view.Y, view.Width, height), new Vector2(view.X, view.Y), 0, Painter.Premultiplied(BannerColor));
        DrawText(text, new Vector2(view.X + view.Width * 0.05f, view.Y), view.Width * 0.9f, height, view.Height / 32f);
    }

    void DrawNotice(string text, GameView view) =>
        DrawText(text, new Vector2(view.X + view.Width * 0.1f, view.Y), view.Width * 0.8f, view.Height, view.Height / 30f);

    void DrawText(string text, Vector2 origin, float width, float height, float size)
    {
        var (bucket, k) = Text.TextPainter.BucketFor(size);
        kit.Text.Draw(text, new Text.TextPainter.Block
        {
            Face = kit.RegularFace,
            Bucket = bucket,
            LineHeight = bucket * 1.3f,
            Origin = origin,
            AxisX = new Vector2(k, 0),
            AxisY = new Vector2(0, k),
            WrapWidth = width / k,
            BoxWidth = width / k,
            BoxHeight = height / k,
            AlignX = 0.5f,
            AlignY = 0.5f,
            Tint = new Color(255, 235, 200, 255),
        });
    }
}
