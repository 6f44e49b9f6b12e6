using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Shell;

/// <summary>One row of the best-games table while it is merged: a star total and its deck's card icons.</summary>
public sealed class DeckScore
{
    public int score;
    public List<int> cardEmojiIdList = new();
}

/// <summary>Banking a free game's stars when play mode is left: reward balance, cumulative total, best
/// score with its deck, and the table of the five best games.</summary>
public partial class GameManager
{
    public const int RankCount = 5;

    public readonly List<DeckScore> deckScoreList = new();

    partial void CheckHighScoreHook()
    {
        if (isMissionIncluded) return;
        // A process killed while the game is banked keeps either the old records or the new ones, whole.
        World.Store.RunBatch(BankStars);
    }

    private void BankStars()
    {
        int star = Star;
        var store = World.Store;
        StartRoutine(AnimateRewardCountRoutine(star));
        store.SetInt(SavedKeys.CumulativeStar, SavedKeys.AddSaturated(store.GetInt(SavedKeys.CumulativeStar, 0), star));
        var deckIcons = CurrentDeckIcons();
        if (star > store.GetInt(SavedKeys.HighScore, 0) && star > 0)
        {
            store.SetInt(SavedKeys.HighScore, star);
            isNewHighScore = true;
            for (int j = 0; j < DeckManager.SlotCount; j++) store.SetInt(SavedKeys.BestDeckCard(j), deckIcons[j]);
        }
        if (star <= 0) return;
        deckScoreList.Clear();
        for (int k = 0; k < RankCount; k++)
        {
            var row = new DeckScore { score = store.GetInt(SavedKeys.RankScore(k), 0) };
            for (int j = 0; j < DeckManager.SlotCount; j++) row.cardEmojiIdList.Add(store.GetInt(SavedKeys.RankDeckCard(k, j), 0));
            deckScoreList.Add(row);
        }
        deckScoreList.Add(new DeckScore { score = star, cardEmojiIdList = deckIcons });
        // Stable: a new score equal to a stored one ranks below it.
        var ranked = deckScoreList.OrderByDescending(r => r.score).ToList();
        for (int k = 0; k < RankCount; k++)
        {
            store.SetInt(SavedKeys.RankScore(k), ranked[k].score);
            for (int j = 0; j < DeckManager.SlotCount; j++) store.SetInt(SavedKeys.RankDeckCard(k, j), ranked[k].cardEmojiIdList[j]);
        }
    }

    private static List<int> CurrentDeckIcons()
    {
        var deck = DeckManager.ins?.currentDeckCardList;
        var icons = new List<int>();
        for (int j = 0; j < DeckManager.SlotCount; j++)
            icons.Add(deck != null && j < deck.Count ? deck[j]?.cardData?.emojiID ?? 0 : 0);
        return icons;
    }

    /// <summary>Forgets the best score; the best-games table and the totals stay.</summary>
    public void ResetHighScore() => World.Store.DeleteKey(SavedKeys.HighScore);
}
