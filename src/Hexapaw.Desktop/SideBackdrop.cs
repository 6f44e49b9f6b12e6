using System.Numerics;
using Hexapaw.Engine;
using Raylib_cs;

namespace Hexapaw.Desktop;

/// <summary>
/// What a window wider than the game's column shows beside it: the game's background with a faint
/// honeycomb and a soft shade along the column's edges, instead of black bars. The honeycomb is drawn
/// once into a texture for each window size, so a frame costs two textured quads.
/// </summary>
public sealed class SideBackdrop : IDisposable
{
    private const float CellRadius = 46;
    private const int Shade = 28;

    private RenderTexture2D pattern;
    private int patternW, patternH;
    private Rgba8 patternBackground;

    public void Draw(Viewport vp, int windowW, int windowH, Rgba8 background)
    {
        bool sides = vp.X > 0 || vp.X + vp.Width < windowW;
        if (!sides || windowW <= 0 || windowH <= 0) return;
        if (patternW != windowW || patternH != windowH || patternBackground != background) Build(windowW, windowH, background);
        var tex = pattern.Texture;
        // The pattern is opaque: drawn without blending it replaces the cleared background, and the software
        // renderer drops what it had queued under it (and, likewise, the pattern under an opaque picture).
        // It shows faintly through the column too wherever the game leaves the background bare (the menu).
        Renderer.Unblended(true);
        // A render texture is stored upside down: read with a negative height it comes out upright.
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Color.White);
        Renderer.Unblended(false);
        var edge = new Color(0, 0, 0, 90);
        var none = new Color(0, 0, 0, 0);
        if (vp.X > 0) Raylib.DrawRectangleGradientH((int)vp.X - Shade, 0, Shade, windowH, none, edge);
        int right = (int)(vp.X + vp.Width);
        if (right < windowW) Raylib.DrawRectangleGradientH(right, 0, Shade, windowH, edge, none);
    }

    private void Build(int w, int h, Rgba8 background)
    {
        if (patternW > 0) Raylib.UnloadRenderTexture(pattern);
        pattern = Raylib.LoadRenderTexture(w, h);
        patternW = w;
        patternH = h;
        patternBackground = background;
        var bg = Renderer.ToColor(background);
        var line = new Color((byte)Math.Min(255, background.r + 12), (byte)Math.Min(255, background.g + 14), (byte)Math.Min(255, background.b + 20), (byte)255);
        Raylib.BeginTextureMode(pattern);
        Raylib.ClearBackground(bg);
        // Flat-topped cells, as on the board: columns 1.5 r apart, rows √3 r apart, odd columns half a row down.
        float dx = CellRadius * 1.5f, dy = CellRadius * MathF.Sqrt(3);
        for (int col = 0; col * dx < w + CellRadius; col++)
        {
            float x = col * dx;
            float offset = col % 2 == 1 ? dy / 2 : 0;
            for (float y = offset - dy; y < h + dy; y += dy)
                Raylib.DrawPolyLinesEx(new Vector2(x, y), 6, CellRadius - 4, 0, 2, line);
        }
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (patternW > 0) Raylib.UnloadRenderTexture(pattern);
        patternW = patternH = 0;
    }
}
