using Hexapaw.Engine;

namespace Hexapaw.Game.Shell;

/// <summary>A screen that comes in fades up from clear instead of cutting in. It runs on the game's clock, so
/// the animation speed shortens it and fast steps finish it at once; hiding the screen ends it.</summary>
public sealed class ScreenFade : Component
{
    public const float Seconds = 0.18f;

    private float elapsed = Seconds;
    private Rgba8 rest = Rgba8.White;

    public bool IsFading => elapsed < Seconds;

    /// <summary>Fades <paramref name="screen"/> in from clear; a screen already fading starts again from clear.</summary>
    public static void In(SceneObject? screen)
    {
        if (screen == null || screen.IsDestroyed) return;
        var fade = screen.GetComponent<ScreenFade>() ?? screen.AddComponent(new ScreenFade());
        fade.Restart();
    }

    private void Restart()
    {
        if (!IsFading) rest = Owner.Color;
        elapsed = 0;
        Show(0);
    }

    protected override void Update()
    {
        if (!IsFading) return;
        elapsed += World.DeltaTime;
        Show(elapsed / Seconds);
    }

    protected override void OnDisable()
    {
        if (IsFading) { elapsed = Seconds; Show(1); }
    }

    private void Show(float t)
    {
        if (t >= 1) { Owner.Color = rest; return; }
        // Eased out: most of the screen is there at once, the last of it settles.
        float k = MathF.Sin(Math.Clamp(t, 0, 1) * MathF.PI / 2);
        Owner.Color = rest.WithAlpha(rest.a / 255f * k);
    }
}
