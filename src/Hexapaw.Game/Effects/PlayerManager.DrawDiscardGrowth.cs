using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Timing = Hexapaw.Game.Definitions.CardData.Timing;

namespace Hexapaw.Game.Effects;

/// <summary>Effects that bring cards onto the board, knock them off it, or change their growth level.</summary>
public partial class PlayerManager
{
    /// <summary>Puts up to <paramref name="num"/> cards of the draw pile onto random empty cells, never more
    /// than there are empty cells or cards left in the pool, the discard pile and the next-card slot. The
    /// routine ends with no next card; the move shows one when it needs it.</summary>
    public IEnumerator<object?> DrawNextCardRandomLocation(Card card, int num)
    {
        var bm = Bm;
        var mb = Mb;
        int available = bm.discardPoolCardList.Count + bm.cardPoolList.Count + (mb.nextCard != null ? 1 : 0);
        int n = Math.Min(Math.Min(available, num), bm.CheckAvailableGrid());
        var cells = bm.RandomPositionList(n);
        var tiles = cells.Select(FindTargetXyIndexTile).ToList();
        foreach (var tile in tiles) ShowDrawMarks(tile, true);
        yield return Flourish(card);
        for (int i = 0; i < cells.Count; i++)
        {
            if (mb.nextCard == null)
            {
                yield return mb.CheckCardPoolEmpty();
                mb.ShowNextCard();
            }
            var next = mb.nextCard;
            if (next == null) break;
            Audio?.PlayEffectAudioSource(Audio.summonCardClip);
            StartRoutine(mb.MoveCardRoutine(next, bm.allTilePositionDic[cells[i]], mb.moveSpeed, 1));
            ShowDrawMarks(tiles[i], false);
            yield return PlayEffectRoutine(card, tiles[i], 0.5f, null, 0);
            bm.PlayCardToBoard(next, cells[i]);
            mb.nextCard = null;
            bm.nextCardList.Remove(next);
        }
    }

    /// <summary>Marks a cell a card is about to be drawn onto (or, with <paramref name="generate"/>, made on).</summary>
    private static void ShowDrawMarks(Card? tile, bool shown, bool generate = false)
    {
        if (tile == null) return;
        Card.SetShown(tile.tileTargetEffectSprite, shown);
        Card.SetShown(generate ? tile.generateAbilitySprite : tile.drawAbilitySprite, shown);
    }

    /// <summary>Knocks every card of the target list into the discard pile, one after another; the cards whose
    /// timing is a discard fire after each. The list is read afresh on every turn, so such a firing may change
    /// what comes next.</summary>
    public IEnumerator<object?> DiscardTargetCardListRoutine(Card card, AudioClip? audioClip)
    {
        var bm = Bm;
        foreach (var t in targetCardList) Card.SetShown(t.kickOutAbilitySprite, true);
        yield return PlayEffectRoutine(card, null, 0.5f, audioClip, 1);
        for (int i = 0; i < targetCardList.Count; i++)
        {
            var t = targetCardList[i];
            t.DarkenBoardTile(t, bm.boardTileCardList);
            if (audioClip == null) Audio?.PlayEffectAudioSource(Audio.discardCardClip);
            StartRoutine(PlayEffectRoutine(card, t, 0.19f, null, 0));
            yield return Mb.PlayCardToDiscardPileRoutine(t);
            Card.SetShown(t.kickOutAbilitySprite, false);
            yield return bm.CheckTheTriggeredTimingRoutine(Timing.Discard);
        }
    }

    /// <summary>The card vanishes itself.</summary>
    public IEnumerator<object?> SelfVanishRoutine(Card card, AudioClip? audioClip)
    {
        yield return card.StartRoutine(card.VanishCardRoutine(audioClip));
    }

    /// <summary>Changes a card's growth level by a signed amount, kept within 1 to 16. A change that moves
    /// the card into another skill level applies its definition again; a change within the level clears its
    /// statuses, except that a drought card shrinking within its level keeps them. A passive card pushed
    /// past 16 plays its effect first.</summary>
    public IEnumerator<object?> UpgradeCardRoutine(Card card, int additionalLevelCount)
    {
        int total = card.GrowthLevel + additionalLevelCount;
        int skill;
        if (total <= 0)
        {
            total = 1;
            skill = 0;
        }
        else if (total > 16)
        {
            if (card.cardData?.playType == CardData.PlayType.Passive) yield return PlayCardRoutine(card);
            total = 16;
            skill = 4;
        }
        else
        {
            skill = CardData.SkillLevelOf(total);
        }
        if (skill != card.skillLevel)
        {
            card.GrowthLevel = total;
            card.IsInBoard = true;
        }
        else
        {
            bool droughtShrinks = additionalLevelCount < 0 && card.IsDrought;
            if (!droughtShrinks && total != card.GrowthLevel) card.ResetStatus();
            card.GrowthLevel = total;
        }
        if (additionalLevelCount > 0) yield return Mb.AppearRoutine(card, Audio?.levelUpClip, 2, 1);
        else if (additionalLevelCount < 0) yield return Mb.AppearRoutine(card, Audio?.levelDownClip, 2, 2);
    }
}
