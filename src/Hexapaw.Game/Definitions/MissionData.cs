namespace Hexapaw.Game.Definitions;

/// <summary>One mission (a day): the environments it goes through, its stage levels, its card pool, its preset
/// board and its goals. Authored data.</summary>
public sealed class MissionData
{
    /// <summary>The environments an enemy brings; the value is also the enemy's place in the enemy list and the
    /// number of its icon.</summary>
    public enum Environment
    {
        Burning = 0, Freezing = 1, Invisible = 2, Windy = 3, Drown = 4, Fear = 5,
        Epidemic = 6, Canyon = 7, Draw = 8, Drought = 9, Lightening = 10, Creeper = 11,
    }

    public enum AnimalEnum
    {
        HU01, HU02, HU03, SC01, SU01, CL01, MO01, SC02, SC03, SC04, KI01, KI02, KI03, KI04, SC05, CH01, CH02, CL02, SC06, SC07,
        LV01, LV02, LV03, LV04, LV05, GE01, GE02, GE03, SC08, SU02, MO02, MO03, MO04, SC09, SU03, GE04, IN01, MO05, TU01, TU02, EN01,
    }

    public enum MissionSubject
    {
        Total, HU01, HU02, HU03, SC01, SU01, CL01, MO01, SC02, SC03, SC04, KI01, KI02, KI03, KI04, SC05, CH01, CH02, CL02, SC06, SC07,
        LV01, LV02, LV03, LV04, LV05, GE01, GE02, GE03, SC08, SU02, MO02, MO03, MO04, SC09, SU03, GE04, IN01, MO05, TU01, TU02, EN01,
    }

    public enum MissionTarget
    {
        Score = 0, Chain = 1, KickOut = 2, Hunt = 3, ReachLevel = 4, LevelUp = 5, LevelDown = 6, Transfer = 7, Generate = 8,
        Summon = 9, TurnInto = 10, Cleanse = 11, Initiate = 12, Vanished = 13,
    }

    public int missionNum;
    public List<Environment> deckDataIndexList = new();
    public int initialStageLevel;
    public int maxStageLevel;
    public int initialChangeCount;
    public int environmentChangeCount;
    public bool isConstructedDeck;
    public bool isTipIncluded;
    public List<MissionCondition> missionConditionList = new();
    public List<MissionStartingCard> missionStartingCardList = new();
    public List<MissionCardProperty> missionCardPropertyList = new();

    /// <summary>The moves the mission allows: the opening count plus one stage per environment.</summary>
    public int TargetMoves => initialChangeCount + deckDataIndexList.Count * environmentChangeCount;
}

/// <summary>One goal of a mission.</summary>
public sealed class MissionCondition
{
    public MissionData.MissionSubject missionSubject;
    public MissionData.MissionTarget missionTarget;
    public int missionTargetNum;
    public int missionTargetNumOfTimes;
}

/// <summary>Copies of one card in a mission's own card pool.</summary>
public sealed class MissionStartingCard
{
    public MissionData.AnimalEnum animalEnum;
    public int numOfCard;
}

/// <summary>A card that stands on the board when a mission starts.</summary>
public sealed class MissionCardProperty
{
    public Board.GridIndex cardXyIndex;
    public string? puzzleCardID;
    public int puzzleCardLevel;
    public CardData.CardStatus cardStatus;
}

/// <summary>A goal of the running game. No equality of its own: two goals alike are two keys.</summary>
public sealed class Condition
{
    public string conditionString = "";
    public int targetNum;
}
