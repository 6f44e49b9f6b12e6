using Hexapaw.Engine;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The notice that an achievement has just been earned: it slides in near the top, stays long enough
/// to read and fades away; achievements earned together follow one another. It takes no presses. It sits in
/// a band of its own on each screen: in a game between the head-up area and the board, in a lesson above its
/// dialogue, on the other screens over the title and the line that belongs to it, covered whole so that nothing of them shows
/// above or below it.</summary>
public sealed class AchievementToast : Component
{
    public const float InSeconds = 0.2f, OutSeconds = 0.25f;
    /// <summary>Reading time, on the wall clock: a faster animation speed does not make it harder to read.</summary>
    public const float ReadSeconds = 2.2f;
    public const float Width = 760;
    /// <summary>A band of the usual width, narrow enough to keep clear of the settings button.</summary>
    private static (float Y, float Height, float Width) Fits(float y, float height) => (y, height, Width);
    private const float Rise = 40;

    private readonly Queue<string> waiting = new();
    private Label title = null!, name = null!;
    private Sprite back = null!;
    private float inTime, readTime, outTime, slid;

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
        var o = Ui.Node(canvas, "AchievementToast", World.CanvasWidth / 2, Band(null).Y);
        var box = Ui.Box(o, "Back", 0, 0, Width, Band(null).Height, Ui.Panel, 0.5f);
        box.OutlineColor = Ui.Primary;
        box.OutlineWidth = 5;
        box.Order = 90;
        var badge = Ui.Box(o, "Badge", -320, 0, 100, 100, Ui.Primary, 1f);
        badge.Order = 91;
        var star = Ui.Plain(badge.Owner, "Star", 0, 2, "★", 60, new Rgba8(70, 40, 10, 255));
        star.Order = 92;
        var toast = o.AddComponent(new AchievementToast());
        toast.back = box;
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
        slid = 0;
        Place();
    }

    protected override void Update()
    {
        if (Showing == null) return;
        if (inTime < InSeconds)
        {
            inTime += World.DeltaTime;
            float t = Math.Clamp(inTime / InSeconds, 0, 1);
            slid = MathF.Sin(t * MathF.PI / 2);
            Place();
        }
        else if (readTime < ReadSeconds)
        {
            readTime += World.UnscaledDeltaTime;
            // A game may start or end while it is up: it moves to the band of the screen now shown.
            Place();
        }
        else
        {
            outTime += World.DeltaTime;
            float t = Math.Clamp(outTime / OutSeconds, 0, 1);
            Owner.Color = Rgba8.White.WithAlpha(1 - t);
            if (t >= 1) Next();
        }
    }

    /// <summary>The band the notice takes on the screen now shown: its centre, height and width, in canvas units.
    /// Each keeps clear of the buttons in the top corners and of what starts below the title.</summary>
    public static (float Y, float Height, float Width) Band(GameManager? gm)
    {
        if (gm == null) return Fits(245, 180);
        // A lesson's dialogue takes the top of the screen: the notice keeps above it.
        if (gm.isTutorialMode) return Fits(95, 150);
        if (gm.currentMode == GameManager.Mode.PlayMode)
        {
            // A mission's goals fill the band under the head-up area: the notice covers their row whole.
            if (gm.isMissionIncluded) return (Missions.MissionScreen.GoalsRowY, 112, World.CanvasWidth - 32);
            // A free game: between the head-up area and the board.
            return Fits(345, 150);
        }
        return gm.currentMode switch
        {
            // The big title; the line under it stays clear.
            GameManager.Mode.MainMode => Fits(250, 170),
            // The title; it keeps above the achievements and leaderboard panels that open over the table.
            GameManager.Mode.RankingMode => Fits(150, 170),
            // The deck's name with its arrows.
            GameManager.Mode.DeckEditorMode => Fits(240, 208),
            // The title and the count of days cleared, or of the animals' page.
            GameManager.Mode.MissionMode or GameManager.Mode.StoreMode => Fits(250, 190),
            // The mission editor, for the developers.
            _ => Fits(245, 180),
        };
    }

    /// <summary>Sets the notice in its band, <see cref="slid"/> (0 to 1) of the way in.</summary>
    private void Place()
    {
        var (y, height, width) = Band(GameManager.ins);
        back.Height = height;
        back.Width = width;
        Owner.LocalPosition = new WorldPoint(World.CanvasWidth / 2, y - Rise * (1 - slid), 0);
        Owner.Color = Rgba8.White.WithAlpha(slid);
    }
}
