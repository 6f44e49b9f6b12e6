using Hexapaw.Engine;

namespace Hexapaw.Game.Definitions;

/// <summary>One enemy: the environment it brings, its card, its music and how often it acts at each stage
/// level. Authored data; only <see cref="isPassed"/> changes during a free game.</summary>
public sealed class EnemyDeckData
{
    /// <summary>Which environment this is; also the number of its icon.</summary>
    public MissionData.Environment environment;
    /// <summary>The picture behind the board, named by its path under assets/images without extension.</summary>
    public string? EnvironmentImage;
    /// <summary>The catalogue's own record of the enemy card (not a copy).</summary>
    public CardData? cardData;
    public EnemyLevelStructure enemyLevelStructure = new();
    /// <summary>The stage music; none leaves the stage silent.</summary>
    public AudioClip? enemyBgmClip;
    /// <summary>Met already in the current free game.</summary>
    public bool isPassed;

    /// <summary>The localization key of the environment's name.</summary>
    public string NameKey => "environment_" + environment;
}

public sealed class EnemyLevelStructure
{
    public List<LevelStructure> levelStructureList = new();

    /// <summary>The row for a stage level: the first one that names it, or none.</summary>
    public LevelStructure? Row(int stageLevel) => levelStructureList.FirstOrDefault(r => r.stageLevel == stageLevel);
}

/// <summary>One row of a level table.</summary>
public sealed class LevelStructure
{
    public int stageLevel;
    /// <summary>How many times the enemy card plays during one stage at this level.</summary>
    public int frequecy;
    /// <summary>Authored with the table; nothing in the game reads it.</summary>
    public int cardLevel;
}

/// <summary>The shape of a free game: moves before the first environment, moves per stage, and stages.</summary>
public sealed record FreeGameStages(int initialEnvionmentCount, int maxEnvironmentChangeCount, int maxStageLevel)
{
    /// <summary>The moves a free game allows: the opening plus every stage.</summary>
    public int TotalMoves => initialEnvionmentCount + maxStageLevel * maxEnvironmentChangeCount;
}
