using System.Numerics;
using Hopscape.Engine;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RenderTexture2D = Raylib_cs.RenderTexture2D;

namespace Hopscape.RaylibBackend;

/// <summary>
/// Draws the engine's calls with raylib: the world into a small render target (one texel per sprite pixel),
/// masks into a second target of the same size; the world target is scaled onto the window's buffer inside the
/// letterbox, and the user interface is drawn straight over it at the window's resolution.
/// <para>The world target is drawn from the view's corner snapped to whole texels, so the level stays on the
/// texel grid and pixel art does not shimmer; it is one texel larger each way than what is shown, and the part
/// of a texel the view is off the grid is made up when it is scaled into the window. The camera then glides by
/// window pixels rather than jumping by texels, which a display drawing between steps would show as judder.</para>
/// </summary>
internal sealed class RaylibGraphics : IGraphics, IDisposable
{
    private readonly Textures _textures;
    private readonly Shaders _shaders;
    private readonly RenderTexture2D _world;
    private readonly RenderTexture2D _mask;
    private readonly int _worldW, _worldH;

    private WorldView _view;
    private float _ppu;                 // world-target texels per world unit this frame
    private float _cornerX, _cornerY;   // the view's top-left corner snapped to whole texels, in texels
    private float _offX, _offY;         // how far the true corner lies inside the snapped one, 0..1 texel
    private bool _maskPhase;            // drawing mask shapes (before the first quad)
    private bool _maskBound;            // the mask target is bound: only once a mask is drawn this frame
    private bool _blendOff;             // opaque quads going into the world target unblended
    private float _cutoff = -1f;
    private MaskInteraction _shaderMode;
    private bool _anyMask;

    private Rectangle _uiArea;          // where the canvas lands in the composed frame, in pixels
    private float _uiScale;

    public RaylibGraphics(int worldWidth, int worldHeight)
    {
        _worldW = worldWidth;
        _worldH = worldHeight;
        _textures = new Textures();
        _world = LoadRenderTexture(worldWidth + 1, worldHeight + 1);
        _mask = LoadRenderTexture(worldWidth + 1, worldHeight + 1);
        SetTextureFilter(_world.Texture, Raylib_cs.TextureFilter.Point);
        _shaders = new Shaders(worldWidth + 1, worldHeight + 1);
        if (!_shaders.Valid) Log.Warning("sprite-mask shaders did not compile; masks are ignored");
    }

    public Raylib_cs.Texture2D WorldTexture => _world.Texture;

    /// <summary>The world's copy writes every pixel it covers without reading what was there.</summary>
    public bool CopyReplaces => _shaders.CopyValid;

    public Vector2 CanvasSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    /// <summary>Where the game picture goes in the window for the next draw, in pixels.</summary>
    public void SetFrame(Rectangle area)
    {
        _uiArea = area;
        _uiScale = Canvas.PixelScale(area.Height);
        CanvasSize = Canvas.SizeFor(area.Width, area.Height);
    }

    internal static RColor ToRaylib(Engine.Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    // ---- world ----------------------------------------------------------------------------------

    public void BeginWorld(in WorldView view)
    {
        _view = view;
        _ppu = _worldH / view.Size.Y;
        float left = (view.Center.X - view.Size.X * 0.5f) * _ppu, top = (view.Center.Y + view.Size.Y * 0.5f) * _ppu;
        _cornerX = MathF.Floor(left);
        _cornerY = MathF.Ceiling(top);
        _offX = left - _cornerX;
        _offY = _cornerY - top;
        _anyMask = false;
        _cutoff = -1f;
        _shaderMode = MaskInteraction.None;
        _maskPhase = true;
        _maskBound = false;
    }

    private void BindMask()
    {
        // a frame without masks leaves the mask target alone: nothing reads it unless a mask was drawn
        if (_maskBound) return;
        _maskBound = true;
        BeginTextureMode(_mask);
        ClearBackground(new RColor(0, 0, 0, 0));
        BeginShaderMode(_shaders.Shape);
    }

    private void EndMaskPhase()
    {
        if (!_maskPhase) return;
        _maskPhase = false;
        if (_maskBound)
        {
            EndShaderMode();
            EndTextureMode();
        }
        BeginTextureMode(_world);
        ClearBackground(ToRaylib(_view.Background));
    }

    /// <summary>Blending on or off for the quads that follow. Off is for opaque pictures with an opaque tint,
    /// where blending would give the same pixels at the price of reading every one back.</summary>
    private void SetBlending(bool on)
    {
        if (on != _blendOff) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive(); // the quads already queued keep the state they were queued in
        if (on) Raylib_cs.Rlgl.EnableColorBlend();
        else Raylib_cs.Rlgl.DisableColorBlend();
        _blendOff = !on;
    }

    /// <summary>Destination and origin of a quad in world-target texels (y down), pivot rounded onto the texel grid.</summary>
    private (Rectangle Dest, Vector2 Origin) Place(Vector2 position, Vector2 size, Vector2 pivot, float rotation)
    {
        float w = size.X * _ppu, h = size.Y * _ppu;
        var origin = new Vector2(pivot.X * w, (1f - pivot.Y) * h);
        float x = position.X * _ppu - _cornerX, y = _cornerY - position.Y * _ppu;
        if (rotation == 0f)
        {
            // keep the picture's corner on whole texels so pixel art does not shimmer as the camera moves
            x = MathF.Round(x - origin.X) + origin.X;
            y = MathF.Round(y - origin.Y) + origin.Y;
        }
        return (new Rectangle(x, y, w, h), origin);
    }

    public void DrawMask(in MaskDraw mask)
    {
        if (!_maskPhase || !_shaders.Valid) return;
        var tex = _textures.Get(mask.Texture);
        if (tex == null) return;
        BindMask();
        if (mask.AlphaCutoff != _cutoff)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive(); // a uniform change must not reach shapes already queued
            _cutoff = mask.AlphaCutoff;
            SetShaderValue(_shaders.Shape, _shaders.CutoffLoc, _cutoff, Raylib_cs.ShaderUniformDataType.Float);
        }
        var (dest, origin) = Place(mask.Position, mask.Size, mask.Pivot, mask.Rotation);
        var src = new Rectangle(mask.Source.X, mask.Source.Y, mask.Source.W, mask.Source.H);
        DrawTexturePro(tex.Value, src, dest, origin, -mask.Rotation, RColor.White);
        _anyMask = true;
    }

    public void DrawQuad(in QuadDraw quad)
    {
        EndMaskPhase();
        var mode = _shaders.Valid ? quad.Mask : MaskInteraction.None;
        if (mode == MaskInteraction.VisibleInsideMask && !_anyMask) return; // nothing to be inside of
        if (mode == MaskInteraction.VisibleOutsideMask && !_anyMask) mode = MaskInteraction.None;
        var tint = ToRaylib(quad.Tint);
        if (tint.A == 0) return; // blended, it would leave every pixel as it was
        var s = quad.Source;
        var tex = _textures.Get(quad.Texture, s, out var coverage);
        if (tex != null && coverage == Coverage.Clear) return;
        SetShaderMode(mode);
        bool opaque = tint.A == 255 && mode == MaskInteraction.None;
        var (dest, origin) = Place(quad.Position, quad.Size, quad.Pivot, quad.Rotation);
        if (tex == null)
        {
            // an image that exists only in memory shows as a block of its tint
            SetBlending(true);
            DrawRectanglePro(dest, origin, -quad.Rotation, tint);
            return;
        }
        var src = new Rectangle(s.X, s.Y, quad.FlipX ? -s.W : s.W, quad.FlipY ? -s.H : s.H);
        if (quad.Rotation == 0f && _textures.BandsOf(quad.Texture, s) is { Length: > 0 } bands)
        {
            DrawBands(tex.Value, src, dest, origin, tint, opaque, bands);
            return;
        }
        SetBlending(!(opaque && coverage == Coverage.Opaque));
        DrawTexturePro(tex.Value, src, dest, origin, -quad.Rotation, tint);
    }

    private readonly List<(int From, int To, Coverage Coverage)> _rowRuns = new();

    /// <summary>
    /// An unturned picture drawn by runs of the target's rows: the rows that show only its clear rows left out,
    /// those that show only its opaque rows drawn unblended, the rest blended. Every run draws the same whole quad
    /// cut by a scissor, so each pixel takes the texel it would take drawn whole; a pixel row counts as showing a
    /// run of rows only when its centre lies half a pixel or more inside it, the rows between stay blended.
    /// </summary>
    private void DrawBands(Raylib_cs.Texture2D tex, Rectangle src, Rectangle dest, Vector2 origin, RColor tint, bool opaqueTint, ReadOnlySpan<Band> bands)
    {
        float y = dest.Y - origin.Y, k = dest.Height / MathF.Abs(src.Height);
        int rowsHigh = (int)MathF.Abs(src.Height), targetH = _worldH + 1;
        int from = Math.Max(0, (int)MathF.Floor(y)), to = Math.Min(targetH, (int)MathF.Ceiling(y + dest.Height));
        if (from >= to) return;
        _rowRuns.Clear();
        int at = from;
        // upside down, the picture's last rows come first: walk the runs in the order they land
        for (int i = 0; i < bands.Length; i++)
        {
            var band = src.Height < 0 ? bands[bands.Length - 1 - i] : bands[i];
            float top = src.Height < 0 ? y + (rowsHigh - band.End) * k : y + band.Start * k;
            float bottom = src.Height < 0 ? y + (rowsHigh - band.Start) * k : y + band.End * k;
            if (band.Coverage == Coverage.Mixed) continue;
            int inFrom = Math.Max(at, (int)MathF.Ceiling(top)), inTo = Math.Min(to, (int)MathF.Floor(bottom));
            if (inFrom >= inTo) continue;
            if (inFrom > at) _rowRuns.Add((at, inFrom, Coverage.Mixed));
            _rowRuns.Add((inFrom, inTo, band.Coverage));
            at = inTo;
        }
        if (at < to) _rowRuns.Add((at, to, Coverage.Mixed));
        foreach (var (runFrom, runTo, coverage) in _rowRuns)
        {
            if (coverage == Coverage.Clear) continue;
            SetBlending(!(opaqueTint && coverage == Coverage.Opaque));
            BeginScissorMode(0, runFrom, _worldW + 1, runTo - runFrom);
            DrawTexturePro(tex, src, dest, origin, 0f, tint);
            EndScissorMode();
        }
    }

    private void SetShaderMode(MaskInteraction mode)
    {
        if (mode == _shaderMode) return;
        if (_shaderMode != MaskInteraction.None) EndShaderMode();
        _shaderMode = mode;
        if (mode == MaskInteraction.None) return;
        var shader = mode == MaskInteraction.VisibleInsideMask ? _shaders.Inside : _shaders.Outside;
        BeginShaderMode(shader);
        SetShaderValueTexture(shader, mode == MaskInteraction.VisibleInsideMask ? _shaders.InsideMaskLoc : _shaders.OutsideMaskLoc, _mask.Texture);
    }

    public void EndWorld()
    {
        EndMaskPhase();
        SetBlending(true);
        SetShaderMode(MaskInteraction.None);
        EndTextureMode();
    }

    // ---- user interface -------------------------------------------------------------------------

    private Rectangle ToPixels(CanvasRect r) =>
        new(_uiArea.X + r.X * _uiScale, _uiArea.Y + r.Y * _uiScale, r.Width * _uiScale, r.Height * _uiScale);

    public void BeginUi(Vector2 canvasSize)
    {
        // the window's buffer, cleared by the window: the world's one full-window copy, then the UI over it
        // the target is stored bottom up: rows _offY.._offY + height from its top are texture rows 1 - _offY up;
        // a picture that fills the window needs no blending over it: a shader gives what the blend gave
        var from = new Rectangle(_offX, 1f - _offY, _worldW, -_worldH);
        if (_shaders.CopyValid)
        {
            SetBlending(false);
            BeginShaderMode(_shaders.WorldCopy);
            DrawTexturePro(_world.Texture, from, _uiArea, Vector2.Zero, 0f, RColor.White);
            EndShaderMode();
            SetBlending(true);
        }
        else DrawTexturePro(_world.Texture, from, _uiArea, Vector2.Zero, 0f, RColor.White);
        BeginScissorMode((int)_uiArea.X, (int)_uiArea.Y, (int)MathF.Ceiling(_uiArea.Width), (int)MathF.Ceiling(_uiArea.Height));
    }

    public void FillRect(CanvasRect rect, Engine.Color color)
    {
        var c = ToRaylib(color);
        if (c.A != 0) DrawRectangleRec(ToPixels(rect), c);
    }

    public void DrawImage(in ImageDraw image)
    {
        var tint = ToRaylib(image.Tint);
        if (tint.A == 0) return; // an image faded out (or a touch button hidden) covers the whole canvas for nothing
        var dest = ToPixels(image.Dest);
        var s = image.Source;
        var tex = _textures.Get(image.Texture, s, out var coverage);
        if (tex == null)
        {
            DrawRectangleRec(dest, tint);
            return;
        }
        if (coverage == Coverage.Clear) return;
        DrawTexturePro(tex.Value, new Rectangle(s.X, s.Y, s.W, s.H), dest, Vector2.Zero, 0f, tint);
    }

    public void DrawText(in TextDraw text)
    {
        var color = ToRaylib(text.Color);
        var at = new Vector2(_uiArea.X + text.Position.X * _uiScale, _uiArea.Y + text.Position.Y * _uiScale);
        float px = text.LineHeight * _uiScale;
        var font = text.Font;
        var tex = font == null ? null : _textures.Get(font.Texture);
        if (font == null || tex == null)
        {
            var f = GetFontDefault();
            DrawTextEx(f, text.Text, at, px, px / 10f, color);
            return;
        }
        float k = px / font.LineHeight;
        float x = at.X;
        foreach (var rune in text.Text.EnumerateRunes())
        {
            if (font.Find(rune) is not { } g) continue;
            if (g.Rect.W > 0 && g.Rect.H > 0)
            {
                var dest = new Rectangle(x + g.XOffset * k, at.Y + g.YOffset * k, g.Rect.W * k, g.Rect.H * k);
                DrawTexturePro(tex.Value, new Rectangle(g.Rect.X, g.Rect.Y, g.Rect.W, g.Rect.H), dest, Vector2.Zero, 0f, color);
            }
            x += g.Advance * k;
        }
    }

    public void EndUi() => EndScissorMode();

    public void Dispose()
    {
        _shaders.Dispose();
        UnloadRenderTexture(_world);
        UnloadRenderTexture(_mask);
        _textures.Dispose();
    }
}
