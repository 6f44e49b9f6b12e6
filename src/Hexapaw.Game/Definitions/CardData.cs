/*
 * Holds the authored values of one card kind and the enumerations they use. CatalogueValidator
 * fills the properties by reflection from data files, so property and enumeration names are the
 * words those files must use, and renaming one here makes existing data fail to load. Effect
 * strength is stored per skill level: SkillLevelOf turns a growth level into a skill level, which
 * Var1st and Var2nd turn into a parameter.
 */
namespace Hexapaw.Game.Definitions;

/// <summary>One kind of card: an animal, an enemy card or a board tile. Authored data; each card object
/// holds its own clone, so changing a clone never touches the catalogue.</summary>
public sealed class CardData
{
    public string? name { get; set; }
    /// <summary>The picture, named by its path under assets/images without extension.</summary>
    public string? image { get; set; }
    /// <summary>
    /// The first parameter at skill levels 1 to 4. The validator wants at least 1 at each level
    /// when the effect reads it, and 0 at each level when it does not.
    /// </summary>
    public int var1stLv1 { get; set; }
    public int var1stLv2 { get; set; }
    public int var1stLv3 { get; set; }
    public int var1stLv4 { get; set; }
    /// <summary>
    /// The second parameter, under the same rule but with its own set of effects in
    /// EffectParameters.
    /// </summary>
    public int var2ndLv1 { get; set; }
    public int var2ndLv2 { get; set; }
    public int var2ndLv3 { get; set; }
    public int var2ndLv4 { get; set; }
    public CardType cardType { get; set; }
    public PlayType playType { get; set; }
    public AfterPlay afterPlay { get; set; }
    public Timing timing { get; set; }
    public CardEffect cardEffect { get; set; }
    public CardStatus cardStatus { get; set; }
    public CardAbililty ability1 { get; set; }
    public CardAbililty ability2 { get; set; }
    /// <summary>
    /// The cardID of the enemy card that SummonEnemyCard brings in; with any other effect the
    /// validator refuses a value here.
    /// </summary>
    public string? stringVar { get; set; }
    /// <summary>
    /// Unique across the data files and compared case-sensitively. It is also the store key for the
    /// card's availability, so under a new identifier an unlocked card that is not an entry card
    /// would be marked locked again.
    /// </summary>
    public string? cardID { get; set; }
    /// <summary>
    /// The icon number. Cards other than tiles may not share one or use a number that
    /// IsReservedIcon claims.
    /// </summary>
    public int emojiID { get; set; }
    public bool isGameOverFactor { get; set; }
    public bool isEnemyCard { get; set; }
    /// <summary>
    /// Available from the first start; the player cards need at least eight of these to fill a
    /// first deck.
    /// </summary>
    public bool isEntryCard { get; set; }

    /// <summary>
    /// A shallow copy is enough while the properties are numbers, flags, enumerations and strings.
    /// A list or other mutable object added here would be shared between the clone and the
    /// catalogue.
    /// </summary>
    public CardData Clone() => (CardData)MemberwiseClone();

    /// <summary>The first effect parameter at a skill level (0 at skill level 0).</summary>
    public int Var1st(int skillLevel) => skillLevel switch
    {
        1 => var1stLv1,
        2 => var1stLv2,
        3 => var1stLv3,
        4 => var1stLv4,
        _ => 0,
    };

    /// <summary>
    /// Gives 0 for a level outside 1 to 4, as Var1st does.
    /// </summary>
    public int Var2nd(int skillLevel) => skillLevel switch
    {
        1 => var2ndLv1,
        2 => var2ndLv2,
        3 => var2ndLv3,
        4 => var2ndLv4,
        _ => 0,
    };

    /// <summary>Skill level from growth level: 0–1 → 0, 2–3 → 1, 4–7 → 2, 8–15 → 3, 16 → 4.</summary>
    public static int SkillLevelOf(int growthLevel) => growthLevel switch
    {
        <= 1 => 0,
        <= 3 => 1,
        <= 7 => 2,
        <= 15 => 3,
        _ => 4,
    };

    /// <summary>
    /// Must agree with the file an entry stands in: Tile in the tiles file, Card in the others.
    /// </summary>
    public enum CardType { Card = 0, Tile = 1 }

    public enum PlayType { None = 0, OneTime = 1, Counter = 2, Activate = 3, Passive = 4, Matching = 5, LevelUp = 6, Vanish = 7 }

    public enum AfterPlay { Stay = 0, Vanish = 1, Discard = 2 }

    /// <summary>
    /// Level3 and Epidemic can be read from a file, but the validator then refuses them on player
    /// and enemy cards.
    /// </summary>
    public enum Timing { None = 0, Play = 1, Vanish = 2, Discard = 3, Match = 4, Move = 5, BoardFull = 6, Level3 = 7, AfterMatch = 8, Stuck = 9, Epidemic = 10 }

    /// <summary>
    /// A new effect that takes parameters must also be entered in the sets of EffectParameters;
    /// otherwise the validator insists that its parameters are 0.
    /// </summary>
    public enum CardEffect
    {
        None = 0, GainStar = 1, HuntTargetAndGainStar = 2, DiscardRandomAndDraw = 3, UpgradeTargetAround = 4,
        RandomGenerate = 5, PutTargetToNextCard = 6, SwitchTargetCard = 7, TransferCard = 8,
        GainStarAndVanishRandomCard = 9, UpgradeCard = 10, ChangeDraw = 11, SelfChange = 12, RandomizeBoard = 13,
        DiscardRandomCard = 14, SelfVanish = 15, SummonEnemyCard = 16, DiscardAllAround = 17, UpgradeRandomCard = 18,
        GainStarInTheCenter = 19, GainStarEqualToChain = 20, SelfChangeIntoTarget = 21, SetChain = 22,
        GainAdditionalChain = 23, TransferNextCard = 24, GainStarForeachVanish = 25, DiscardTarget = 26,
        UpgradeRandomAround = 27, GainStarAndShuffle = 28, VanishRandomAndGenerateRandom = 29,
        GainStarForeachCounter = 30, UpgradeTargetAroundAndDownGradeSelf = 31, ChangeDrawFromDiscard = 32,
        SelfChangeAroundThis = 33, GainStarEqualToTotalMoves = 34, GainStarEqualToLevelAndDowngrade = 35,
        InitializeTargetCard = 36, ConnectChain = 37, CleanseRandomStatus = 38, MakeRandomCreeper = 39,
        VanishRandomCard = 40, MakeRandomBurning = 41, DarkenNextCard = 42, DiscardRandomAround = 43,
        MakeRandomWindy = 44, MakeRandomDrown = 45, MakeRandomFear = 46, MakeRandomEpidemic = 47,
        MakeRandomDraw = 48, MakeRandomDrought = 49, MakeRandomLightening = 50, MakeRandomFreezing = 51,
        StealLevelAround = 52, Draw = 53, GenerateAroundEmpty = 54, DiscardTargetAround = 55,
        GainsStarWhenSurrounded = 56, DivideCardIntoTwo = 57, SummonDiscarded = 58, GenerateTarget = 59,
        VanishTargetAroundAndUpgradeSelf = 60, DiscardRandomSameKindAround = 61, UpgradeLowerRandomAround = 62,
        ChangeDrawIntoTarget = 63, SummonRandomVanished = 64, DiscardTargetLane = 65, ChangeAround = 66,
        CleanseRandomStatusPassive = 67, GainStarEqualToEmptySpace = 68, GainStarWhenChain = 69,
        HuntTargetAndGainChain = 70, CleanseRandomStatusWhenChain = 71, GainStarWhenStuck = 72,
        GainStarWhenTriggered = 73, GainStarWhenBoardFull = 74, DiscardTargetAllAround = 75,
    }

    public enum CardStatus { None = 0, Burning = 1, Freezing = 2, Creeper = 3, Drown = 4, Invisible = 5, Windy = 6, Fear = 7, Epidemic = 8, Drought = 9, Draw = 10, Lightening = 11 }

    public enum CardAbililty { None = 0, Score = 1, Chain = 2, LevelUp = 3, Hunt = 4, KickOut = 5, Move = 6, Generate = 7, Change = 8, Cleanse = 9, Initialize = 10, LevelDown = 11, Sun = 12, Moon = 13 }
}
