namespace Hexapaw.Game.Definitions;

/// <summary>Every key of the saved progress, with the builders of the composed ones. Reads that have no
/// stated default read 0 or the empty string.</summary>
public static class SavedKeys
{
    public const string CurrentGameMode = "CurrentGameMode";
    public const string NumOfMissionCleared = "numOfMissionCleared";
    public const string CurrentMissionNum = "currentMission_Num";
    /// <summary>Default 1.</summary>
    public const string NumOfDeck = "numOfDeck";
    public const string CurrentDeckNum = "currentDeckNum";
    public const string NumOfUnlocked = "NumOfUnlocked";
    public const string RewardCount = "RewardCount";
    public const string HighScore = "HighScore";
    public const string CumulativeStar = "CumulativeStar";
    public const string HighestChain = "HighestChain";
    /// <summary>Default 0.5 for the three volumes.</summary>
    public const string EffectVolume = "EffectVolume";
    public const string MainBgmVolume = "MainBgmVolume";
    public const string StageBgmVolume = "StageBgmVolume";
    /// <summary>The language chosen in the settings, "en" or "ko"; an older store without it follows the system's.</summary>
    public const string Language = "Language";

    /// <summary>Values of a card's availability key (the key is its cardID).</summary>
    public const string Entry = "Entry";
    public const string Unlocked = "Unlocked";
    public const string Locked = "Locked";

    /// <summary>A running total plus more, held at the int limits instead of wrapping (a stored total may be anything).</summary>
    public static int AddSaturated(int total, int more) => (int)Math.Clamp((long)total + more, int.MinValue, int.MaxValue);

    /// <summary>A stored volume that is not a number in 0..1 reads as its nearest sane value (the default for NaN).</summary>
    public static float SaneVolume(float stored) => float.IsNaN(stored) ? 0.5f : Math.Clamp(stored, 0f, 1f);

    /// <summary>Slot s of deck d: a cardID, or "null" for an empty slot.</summary>
    public static string DeckSlot(int deck, int slot) => deck + "playerDeckCardNum_" + slot;
    public static string DeckName(int deck) => "deckName_" + deck;
    public static string BestDeckCard(int position) => "DeckInfo" + position;
    public static string RankScore(int rank) => "HighScore0" + rank;
    public static string RankDeckCard(int rank, int position) => "DeckInfo0" + rank + position;

    /// <summary>The achievement states (0 not earned, 1 earned, 2 sent), in catch-up order.</summary>
    public static readonly string[] Achievements =
    {
        "reach5Chain", "reach10Chain", "reach20Chain", "reach30Chain", "reach50Chain",
        "reach50Star", "reach100Star", "reach200Star", "reach300Star", "reach500Star",
        "completeAllResearch", "Unlock40Animals",
    };
}
