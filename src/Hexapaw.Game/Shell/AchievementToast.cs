using Hexapaw.Engine;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The notice that an achievement has just been earned: it slides in at the top, stays long enough
/// to read and fades away; achievements earned together follow one another. It takes no presses.</summary>
public sealed class AchievementToast : Component
{
    public const float InSeconds = 0.2f, OutSeconds = 0.25f;
    /// <summary>Reading time, on the wall clock: a faster animation speed does not make it harder to read.</summary>
    public const float ReadSeconds = 2.2f;
    public const float Y = 330;
    private const float Rise = 40;

    private readonly Queue<string> waiting = new();
    private Label title = null!, name = null!;
    private float inTime, readTime, outTime;

    public string? Showing { get; private set; }
    public IReadOnlyCollection<string> Waiting => waiting;

    /// <summary>Shows the notice for <paramref name="achievementName"/>, after any notice already showing.</summary>
    public void Show(string heading, string achievementName)
    {
        title.Text = heading;
        waiting.Enqueue(achievementName);
        if (Showing == null) Next();
    }

    /// <summary>Builds the notice, hidden, on top of what <paramref name="canvas"/> holds so far.</summary>
    public static AchievementToast Build(SceneObject canvas)
    {
        var o = Ui.Node(canvas, "AchievementToast", World.CanvasWidth / 2, Y);
        var box = Ui.Box(o, "Back", 0, 0, 820, 140, Ui.Panel, 0.5f);
        box.OutlineColor = Ui.Primary;
        box.OutlineWidth = 5;
        box.Order = 90;
        var badge = Ui.Box(o, "Badge", -330, 0, 100, 100, Ui.Primary, 1f);
        badge.Order = 91;
        var star = Ui.Plain(badge.Owner, "Star", 0, 2, "★", 60, new Rgba8(70, 40, 10, 255));
        star.Order = 92;
        var toast = o.AddComponent(new AchievementToast());
        toast.title = Ui.Plain(o, "Heading", 40, -28, "", 32, Ui.Primary, 620, TextAlign.Left);
        toast.title.Order = 92;
        toast.name = Ui.Plain(o, "Name", 40, 22, "", 46, Ui.TextColor, 620, TextAlign.Left);
        toast.name.Bold = true;
        toast.name.AutoSize = true;
        toast.name.Height = 56;
        toast.name.Order = 92;
        o.SetActive(false);
        return toast;
    }

    private void Next()
    {
        if (waiting.Count == 0)
        {
            Showing = null;
            Owner.SetActive(false);
            return;
        }
        Showing = waiting.Dequeue();
        name.Text = Showing;
        inTime = readTime = outTime = 0;
        Owner.SetActive(true);
        AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.achievementClip);
        Place(0);
    }

    protected override void Update()
    {
        if (Showing == null) return;
        if (inTime < InSeconds)
        {
            inTime += World.DeltaTime;
            float t = Math.Clamp(inTime / InSeconds, 0, 1);
            Place(MathF.Sin(t * MathF.PI / 2));
        }
        else if (readTime < ReadSeconds)
        {
            readTime += World.UnscaledDeltaTime;
        }
        else
        {
            outTime += World.DeltaTime;
            float t = Math.Clamp(outTime / OutSeconds, 0, 1);
            Owner.Color = Rgba8.White.WithAlpha(1 - t);
            if (t >= 1) Next();
        }
    }

    /// <param name="slid">How far in it has slid, 0 to 1.</param>
    private void Place(float slid)
    {
        Owner.LocalPosition = new WorldPoint(World.CanvasWidth / 2, Y - Rise * (1 - slid), 0);
        Owner.Color = Rgba8.White.WithAlpha(slid);
    }
}
