using Hexapaw.Engine;

namespace Hexapaw.Game.Board;

/// <summary>A floating sign that shows a star gain or loss and flies to the star counter.</summary>
public sealed class ScoreUnit : Component
{
    public Sprite? scoreSpriteRenderer;
    public Sprite? mergingSprite, scoreUpSprite, scoreDownSprite;
    public Label? scoreNumText;
    public bool isBeingUsed;
    /// <summary>Counts the times the marker was taken, so a flight can tell that its marker was released
    /// by a board reset or handed to another gain.</summary>
    public int timesTaken;
    /// <summary>The stars this marker carries, booked when it arrives.</summary>
    public BoardManager.StarGain? gain;

    public static readonly Rgba8 MergeColor = new(255, 214, 92, 255);
    public static readonly Rgba8 UpColor = new(120, 220, 140, 255);
    public static readonly Rgba8 DownColor = new(240, 96, 96, 255);

    /// <summary>Shows one of the three pictures: 0 merge, 1 up, 2 down.</summary>
    public void ShowPicture(int which)
    {
        var pictures = new[] { mergingSprite, scoreUpSprite, scoreDownSprite };
        for (int i = 0; i < pictures.Length; i++)
        {
            if (pictures[i] != null) pictures[i]!.Owner.SetActive(i == which);
        }
        scoreSpriteRenderer = pictures[which];
    }

    /// <summary>The marker: a star badge with the gain written beside it.</summary>
    public static Template<ScoreUnit> Template() => new("ScoreUnit", (world, parent) =>
    {
        var o = world.CreateObject("ScoreUnit", parent);
        var unit = new ScoreUnit();
        Sprite Badge(string name, Rgba8 colour)
        {
            return o.AddChild(name, new WorldPoint(0, 0, -0.5f)).AddComponent(new Sprite
            {
                Shape = ShapeKind.Circle, Width = 0.34f, Height = 0.34f, Color = colour,
                OutlineColor = new Rgba8(40, 30, 10, 255), OutlineWidth = 0.025f, Order = 40,
            });
        }
        unit.mergingSprite = Badge("MergingSprite", MergeColor);
        unit.scoreUpSprite = Badge("ScoreUpSprite", UpColor);
        unit.scoreDownSprite = Badge("ScoreDownSprite", DownColor);
        o.AddChild("Star", new WorldPoint(0, 0, -0.6f)).AddComponent(new Label { Text = "★", FontSize = 0.24f, Color = new Rgba8(90, 60, 10, 255), Order = 41 });
        unit.scoreNumText = o.AddChild("ScoreNumText", new WorldPoint(0.34f, 0, -0.6f)).AddComponent(new Label { FontSize = 0.26f, Color = Rgba8.White, Bold = true, OutlineColor = Rgba8.Black, Order = 41 });
        o.AddComponent(unit);
        unit.ShowPicture(0);
        return unit;
    });
}
