using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;

namespace Hexapaw.Game.Effects;

/// <summary>Effects that move cards about on the board.</summary>
public partial class PlayerManager
{
    /// <summary>Shuffles the cards within <paramref name="aroundCount"/> of the card among the cells within that
    /// distance (empty or not): every card gets a different cell, which may be its own or an empty one.</summary>
    public IEnumerator<object?> RandomizeBoardAroundThisRoutine(Card card, int aroundCount, AudioClip? effectClip)
    {
        var gm = Gm;
        var bm = Bm;
        var mb = Mb;
        gm.isSlideFinish = false;
        if (bm.BoardSprite != null) bm.BoardSprite.Color = gray;
        // Only marks the cards that will move.
        FilterTargetableByAround(card, aroundCount);
        ListTargetableCard(card);
        yield return DecisionWait(card);
        yield return PlayEffectRoutine(card, null, 0.5f, effectClip, 1);
        if (bm.BoardSprite != null) bm.BoardSprite.Color = bm.BoardSpriteColor;
        var cells = new List<GridIndex>();
        foreach (var tile in bm.boardTileCardList)
        {
            if (HexGeometry.IsAround(tile.xyIndex, card.xyIndex, aroundCount)) cells.Add(tile.xyIndex);
        }
        TargetAllCardsAroundThis(card, aroundCount);
        var moving = targetCardList.ToList();
        mb.SlideCount = moving.Count;
        Audio?.PlayEffectAudioSource(Audio.movingCardGroupClip);
        foreach (var c in moving)
        {
            int k = World.Random.Range(cells.Count);
            StartRoutine(mb.SlideCardRoutine(c, cells[k], mb.moveSpeed, 0.5f));
            cells.RemoveAt(k);
        }
        yield return mb.slideFinish;
    }
}
