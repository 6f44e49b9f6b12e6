namespace Hexapaw.Desktop;

/// <summary>
/// The part of the window the game is drawn in. The game is portrait: a window wider than 9:16 gets
/// bars left and right (pillarbox); a taller window is used whole and the canvas grows downwards.
/// </summary>
public readonly record struct Viewport(float X, float Y, float Width, float Height)
{
    public const float GameAspect = 1080f / 1920f;

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        if (w / h <= GameAspect) return new Viewport(0, 0, w, h);
        float vw = MathF.Round(h * GameAspect);
        return new Viewport(MathF.Floor((w - vw) / 2), 0, vw, h);
    }
}

/// <summary>
/// The game fits its camera to the screen shape once, when its manager is created (taller than 1.8 :
/// the orthographic size grows with height ÷ width). A window can change shape afterwards, so the
/// host applies the same rule again on every change of shape, keeping what the game authored.
/// </summary>
public sealed class CameraShapeFit
{
    private float? lastRatio;

    public static float Factor(float ratio) => ratio > 1.8f ? ratio * 1080f / 1920f : 1f;

    /// <summary>The orthographic size for a screen of <paramref name="ratio"/> (height ÷ width).</summary>
    public float Apply(float currentSize, float ratio)
    {
        float size = currentSize;
        if (lastRatio is float last && last != ratio) size = currentSize / Factor(last) * Factor(ratio);
        lastRatio = ratio;
        return size;
    }
}
