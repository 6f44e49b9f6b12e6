using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Simulation;

/// <summary>How a machine player answers a play that waits for it: the go-ahead of the explanation panel,
/// or a random card or cell among those it may choose.</summary>
public static class PromptAnswers
{
    /// <summary>The card of the player's own play when that play waits for a go-ahead or a target (pressing
    /// it again calls the play off), or null.</summary>
    public static Card? IsWaitingForPlayer()
    {
        var gm = GameManager.ins;
        var bm = BoardManager.ins;
        if (gm == null || bm == null || !gm.isCardPlaying || gm.isCardMoving) return null;
        bool asking = gm.isTargeting || !gm.isOkToPlayFinish && bm.TargetPanelUI?.ActiveSelf == true;
        return asking && !gm.isLockClick ? bm.cardBoardList.FirstOrDefault(c => c.IsNowPlaying) : null;
    }

    /// <summary>The card or cell to press now, or null; a waiting go-ahead is given at once.</summary>
    public static Card? Answer(IRandom random)
    {
        var gm = GameManager.ins;
        var pm = PlayerManager.ins;
        if (gm == null || pm == null || !gm.isCardPlaying) return null;
        if (gm.isTargeting)
        {
            var cards = pm.targetableCardList.Where(c => c.IsTargetable && !pm.targetCardList.Contains(c)).ToList();
            var cells = pm.targetableTileList.Where(t => !pm.targetTileList.Contains(t)).ToList();
            var from = pm.isTargetingTile ? cells : cards;
            return from.Count > 0 ? from[random.Range(from.Count)] : null;
        }
        if (!gm.isOkToPlayFinish && BoardManager.ins?.TargetPanelUI?.ActiveSelf == true) gm.PlayCard();
        return null;
    }

    /// <summary>True while <paramref name="choice"/>, an answer given before, is still open to choose: a
    /// press on it that missed (the card still on its way) can be made again.</summary>
    public static bool IsStillOpen(Card choice)
    {
        var gm = GameManager.ins;
        var pm = PlayerManager.ins;
        if (gm == null || pm == null || !gm.isCardPlaying || !gm.isTargeting) return false;
        if (pm.targetableTileList.Contains(choice)) return !pm.targetTileList.Contains(choice);
        return pm.targetableCardList.Contains(choice) && choice.IsTargetable && !pm.targetCardList.Contains(choice);
    }
}
