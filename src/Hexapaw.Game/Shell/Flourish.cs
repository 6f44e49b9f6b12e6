using Hexapaw.Engine;

namespace Hexapaw.Game.Shell;

/// <summary>A short scale animation on a screen piece: a panel popping in (it grows from a little smaller
/// past its size and settles, fading up) or a bump (it swells and comes back). It runs on the game's clock,
/// so the animation speed shortens it and fast steps end it at once; it always ends on the piece's own scale
/// and colour, also when the piece is hidden halfway.</summary>
public sealed class Pop : Component
{
    public const float PanelSeconds = 0.25f;
    public const float BumpSeconds = 0.22f;
    private const float PanelFrom = 0.82f;

    private float elapsed, seconds, peak;
    private bool fadeIn, running;
    private WorldPoint restScale;
    private Rgba8 restColor;

    public bool IsRunning => running;

    /// <summary>A panel coming in.</summary>
    public static void In(SceneObject? panel) => Start(panel, PanelSeconds, 0, fadeIn: true);

    /// <summary>A piece that has just changed swells to <paramref name="peak"/> times its size and comes back.</summary>
    public static void Bump(SceneObject? piece, float peak = 1.25f) => Start(piece, BumpSeconds, peak, fadeIn: false);

    private static void Start(SceneObject? o, float seconds, float peak, bool fadeIn)
    {
        if (o == null || o.IsDestroyed) return;
        var pop = o.GetComponent<Pop>() ?? o.AddComponent(new Pop());
        if (!pop.running)
        {
            pop.restScale = o.LocalScale;
            pop.restColor = o.Color;
        }
        pop.running = true;
        pop.elapsed = 0;
        pop.seconds = seconds;
        pop.peak = peak;
        pop.fadeIn = fadeIn;
        pop.Show(0);
    }

    protected override void Update()
    {
        if (!running) return;
        elapsed += World.DeltaTime;
        Show(elapsed / seconds);
    }

    protected override void OnDisable()
    {
        if (running) Show(1);
    }

    private void Show(float t)
    {
        if (t >= 1)
        {
            running = false;
            Owner.LocalScale = restScale;
            Owner.Color = restColor;
            return;
        }
        float k;
        if (fadeIn)
        {
            // Ease out with a little overshoot: the panel lands rather than stops.
            float u = t - 1;
            float back = 1 + 2.2f * u * u * u + 1.2f * u * u;
            k = PanelFrom + (1 - PanelFrom) * back;
            Owner.Color = restColor.WithAlpha(restColor.a / 255f * MathF.Min(1, t * 3));
        }
        else
        {
            k = 1 + (peak - 1) * MathF.Sin(t * MathF.PI);
        }
        Owner.LocalScale = new WorldPoint(restScale.x * k, restScale.y * k, restScale.z);
    }
}

/// <summary>A ring of little stars that bursts out of a point and fades: the moment of a reward. It takes no
/// presses and removes itself when done.</summary>
public sealed class Sparkles : Component
{
    public const float Seconds = 0.3f;

    private readonly List<(SceneObject o, float dx, float dy)> bits = new();
    private float elapsed;

    /// <summary>Bursts <paramref name="count"/> stars from (x, y) of <paramref name="parent"/>, to
    /// <paramref name="radius"/> away (units of the parent: canvas pixels or scene units).</summary>
    public static Sparkles Burst(SceneObject parent, float x, float y, float radius, float size, Rgba8 colour, int count = 12)
    {
        var o = parent.AddChild("Sparkles", new WorldPoint(x, y, parent.Layer == Layer.Interface ? 0 : -1));
        var burst = o.AddComponent(new Sparkles());
        for (int i = 0; i < count; i++)
        {
            float a = (i + 0.5f * (i % 2)) / count * MathF.PI * 2;
            // Every other star flies a little shorter, so the ring reads as a burst, not a wheel.
            float r = radius * (i % 2 == 0 ? 1 : 0.7f);
            var bit = o.AddChild("Sparkle" + i);
            bit.AddComponent(new Label { Text = "★", FontSize = size * (i % 2 == 0 ? 1 : 0.75f), Color = colour, Bold = true, Order = 60 });
            burst.bits.Add((bit, MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        return burst;
    }

    protected override void Update()
    {
        elapsed += World.DeltaTime;
        float t = Math.Clamp(elapsed / Seconds, 0, 1);
        float travel = MathF.Sin(t * MathF.PI / 2);
        foreach (var (o, dx, dy) in bits)
        {
            o.LocalPosition = new WorldPoint(dx * travel, dy * travel, 0);
            o.Color = Rgba8.White.WithAlpha(1 - t * t);
        }
        if (t >= 1) Owner.Destroy();
    }
}
