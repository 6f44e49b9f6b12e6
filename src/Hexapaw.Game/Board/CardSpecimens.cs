using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Board;

/// <summary>
/// The deck's cards as a new game deals them, made in a world of their own that never runs: the game's
/// cards are made only when a game starts, and the window would rasterise their names, levels and counts
/// in that same busy frame. Named among the screens ahead, these copies let it prepare the texts before
/// the first frame. They take no part in any game and leave the game's world as it is.
/// </summary>
public static class CardSpecimens
{
    /// <summary>Every digit a card's level or count can show.</summary>
    private const string Digits = "0123456789";

    /// <summary>Names the copies of <paramref name="deck"/>'s cards among the world's screens ahead, in
    /// place of those of an earlier deck.</summary>
    public static void Show(World world, IEnumerable<CardData?> deck)
    {
        world.ScreensAhead.RemoveAll(screen => screen.World != world);
        var board = BoardManager.ins;
        if (board?.playCard == null || board.cardBoardTrans == null) return;
        var aside = new World(world.Services);
        var under = board.cardBoardTrans.LossyScale;
        bool first = true;
        foreach (var data in deck)
        {
            if (data == null) continue;
            var card = board.playCard.Instantiate(aside, null, WorldPoint.Zero);
            var s = card.Owner.LocalScale;
            card.Owner.LocalScale = new WorldPoint(s.x * under.x, s.y * under.y, s.z * under.z);
            card.cardData = data.Clone();
            card.RefreshCardImage();
            // The pictures are read when the game deals the cards, as before.
            card.cardImageSprite?.SetActive(false);
            if (first)
            {
                // The level and count labels keep their size whatever they show: one card brings all digits.
                if (card.GrowthLevelText != null) card.GrowthLevelText.Text = Digits;
                if (card.CounterText != null) card.CounterText.Text = Digits;
                first = false;
            }
            card.Owner.SetActive(false);
            world.ScreensAhead.Add(card.Owner);
        }
        // The trays' counts change as the cards are dealt.
        foreach (var count in new[] { board.CardPoolCountText, board.DiscardPileCountText })
        {
            if (count != null) world.ScreensAhead.Add(Copy(aside, count, Digits));
        }
    }

    /// <summary>A label drawn as <paramref name="original"/> is, showing <paramref name="text"/>.</summary>
    private static SceneObject Copy(World aside, Label original, string text)
    {
        var o = aside.CreateObject(original.Owner.Name);
        o.LocalScale = original.Owner.LossyScale;
        o.Layer = original.Owner.Layer;
        o.AddComponent(new Label
        {
            Text = text, FontSize = original.FontSize, Width = original.Width, Height = original.Height, Wrap = original.Wrap,
            LineSpacing = original.LineSpacing, AutoSize = original.AutoSize, Bold = original.Bold, Color = original.Color,
            OutlineColor = original.OutlineColor, Markup = original.Markup,
        });
        o.SetActive(false);
        return o;
    }
}
