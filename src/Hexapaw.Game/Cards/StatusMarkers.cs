using Hexapaw.Engine;
using CardStatus = Hexapaw.Game.Definitions.CardData.CardStatus;

namespace Hexapaw.Game.Cards;

/// <summary>A status a card carries, with its picture and, for burning and epidemic, its count.</summary>
public readonly record struct ShownStatus(CardStatus Status, string Picture, int Count);

/// <summary>The status markers of a playing card: each status has a slot along the card's foot with a dark
/// disc, the status picture and, for the counted statuses, a number badge, so a status reads by its
/// picture and its count rather than by colour or a letter. The slots of the statuses a card carries are
/// packed side by side; invisibility instead covers the whole card in fog.</summary>
public static class StatusMarkers
{
    public const float SlotSize = 0.3f;
    public const float PictureSize = 0.26f;
    private const float RowY = -0.03f;
    // Beside the picture's lower half and above the name, reaching just over the face's edge.
    private const float SideX = 0.37f;
    private const float SideY = -0.01f;

    /// <summary>Every status in its own order (the order of its number).</summary>
    public static readonly CardStatus[] All =
    {
        CardStatus.Burning, CardStatus.Freezing, CardStatus.Creeper, CardStatus.Drown, CardStatus.Invisible,
        CardStatus.Windy, CardStatus.Fear, CardStatus.Epidemic, CardStatus.Drought, CardStatus.Draw, CardStatus.Lightening,
    };

    private static readonly string[] Pictures = All.Select(s => "status/" + s).ToArray();

    /// <summary>The picture of a status, a name under the pictures folder.</summary>
    public static string Picture(CardStatus status) =>
        status == CardStatus.None ? "" : Pictures[(int)status - 1];

    /// <summary>The statuses the card carries, in their own order, with picture and count (0 when the
    /// status has no count).</summary>
    public static List<ShownStatus> Of(Card card)
    {
        var shown = new List<ShownStatus>();
        foreach (var s in All)
        {
            if (!card.HasStatus(s)) continue;
            int count = s switch
            {
                CardStatus.Burning => card.BurningCount,
                CardStatus.Epidemic => card.EpidemicCount,
                _ => 0,
            };
            shown.Add(new ShownStatus(s, Picture(s), count));
        }
        return shown;
    }

    /// <summary>The objects <see cref="Build"/> makes: a slot, a disc and a marker for each status but
    /// invisibility (a cover, its marker and the fog), and a badge with its number for the two counted ones.</summary>
    public static readonly int ObjectCount = (All.Length - 1) * 3 + 3 + 2 * 2;

    /// <summary>Sets the numbers of a card's markers aside; they are made the first time one is needed.</summary>
    internal static void SetAside(Card card, SceneObject statuses) =>
        card.SetAsideStatusMarkers(statuses, statuses.World.SetAsideNumbers(ObjectCount));

    /// <summary>Builds the slots under <paramref name="statuses"/> and hands the card its markers.</summary>
    internal static void Build(Card card, SceneObject statuses)
    {
        var slots = new SceneObject[All.Length];
        var markers = new SceneObject[All.Length];
        for (int i = 0; i < All.Length; i++)
        {
            var status = All[i];
            if (status == CardStatus.Invisible)
            {
                (slots[i], markers[i]) = Fog(statuses, card.cardFaceSprite?.GetComponent<Sprite>());
                continue;
            }
            var slot = statuses.AddChild(status + "Slot");
            var disc = slot.AddChild("Disc");
            disc.AddComponent(new Sprite
            {
                Shape = ShapeKind.Circle, Width = SlotSize, Height = SlotSize, Color = new Rgba8(18, 22, 34, 225),
                OutlineColor = new Rgba8(255, 255, 255, 170), OutlineWidth = 0.014f, Order = 7,
            });
            var marker = slot.AddChild(status + "StatusSprite");
            marker.AddComponent(new Sprite { Shape = ShapeKind.Texture, Image = Picture(status), Width = PictureSize, Height = PictureSize, Order = 8 });
            marker.SetActive(false);
            slot.SetActive(false);
            slots[i] = slot;
            markers[i] = marker;
        }
        card.statusSlots = slots;
        card.buriningStatusSprite = markers[0];
        card.freezingStatusSprite = markers[1];
        card.creeperStatusSprite = markers[2];
        card.drownStatusSprite = markers[3];
        card.invisibleStatusSprite = markers[4];
        card.windyStatusSprite = markers[5];
        card.fearStatusSprite = markers[6];
        card.epidemicStatusSprite = markers[7];
        card.droughtStatusSprite = markers[8];
        card.drawStatusSprite = markers[9];
        card.lighteningStatusSprite = markers[10];
        card.burningCountText = Badge(slots[0]);
        card.epidemicCountText = Badge(slots[7]);
        card.originalBurningScale = card.buriningStatusSprite.LocalScale;
        card.countOneBurningScale = (card.originalBurningScale * 0.6f) with { z = 1 };
        card.countTwoBurningScale = (card.originalBurningScale * 0.8f) with { z = 1 };
    }

    /// <summary>An invisible card is covered whole by fog, so neither its picture, its colour nor its name tells
    /// what it is; its level and its other statuses still show above the fog.</summary>
    private static (SceneObject slot, SceneObject marker) Fog(SceneObject statuses, Sprite? face)
    {
        var slot = statuses.AddChild("InvisibleCover");
        var marker = slot.AddChild("InvisibleStatusSprite");
        // The fog takes the shape of the card's face.
        marker.AddComponent(new Sprite
        {
            Shape = face?.Shape ?? ShapeKind.RoundedRect, Width = face?.Width ?? CardTemplates.CardWidth,
            Height = face?.Height ?? CardTemplates.CardHeight, CornerRadius = face?.CornerRadius ?? 0.2f,
            Color = new Rgba8(92, 98, 122, 255), OutlineColor = new Rgba8(20, 24, 36, 200), OutlineWidth = 0.025f, Order = 4,
        });
        marker.AddChild("Fog", new WorldPoint(0, 0.02f, 0))
            .AddComponent(new Sprite { Shape = ShapeKind.Texture, Image = Picture(CardStatus.Invisible), Width = 0.62f, Height = 0.62f, Order = 4 });
        marker.SetActive(false);
        slot.SetActive(false);
        return (slot, marker);
    }

    /// <summary>The count badge at the slot's upper right; it does not scale with the marker, so the
    /// number stays readable while the picture is small.</summary>
    private static Label Badge(SceneObject slot)
    {
        float d = SlotSize * 0.4f;
        var badge = slot.AddChild("CountBadge", new WorldPoint(d, d, 0));
        badge.AddComponent(new Sprite
        {
            Shape = ShapeKind.Circle, Width = 0.19f, Height = 0.19f, Color = new Rgba8(250, 250, 250, 255),
            OutlineColor = new Rgba8(18, 22, 34, 255), OutlineWidth = 0.014f, Order = 9,
        });
        var text = badge.AddChild("CountText").AddComponent(new Label { FontSize = 0.16f, Bold = true, Color = new Rgba8(18, 22, 34, 255), Order = 10 });
        badge.SetActive(false);
        return text;
    }

    /// <summary>Places the slots of the shown markers: one or two beside the picture, where they hide
    /// neither the animal nor its name; more in rows of three over the foot of the picture, further rows
    /// above.</summary>
    internal static void Layout(Card card)
    {
        var slots = card.MadeStatusSlots;
        if (slots == null) return;
        int n = 0;
        for (int k = 0; k < slots.Length; k++)
        {
            if (All[k] != CardStatus.Invisible && card.MarkerOf(All[k])?.ActiveSelf == true) n++;
        }
        const int perRow = 3;
        float step = SlotSize * 0.92f;
        int i = 0;
        for (int k = 0; k < slots.Length; k++)
        {
            bool shown = card.MarkerOf(All[k])?.ActiveSelf == true;
            slots[k].SetActive(shown);
            if (!shown || All[k] == CardStatus.Invisible) continue;
            if (n <= 2)
            {
                slots[k].LocalPosition = new WorldPoint(i == 0 ? SideX : -SideX, SideY, 0);
            }
            else
            {
                int row = i / perRow, col = i % perRow;
                int inRow = Math.Min(perRow, n - row * perRow);
                slots[k].LocalPosition = new WorldPoint((col - (inRow - 1) / 2f) * step, RowY + row * step, 0);
            }
            i++;
        }
    }
}
