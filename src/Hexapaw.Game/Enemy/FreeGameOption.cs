using Hexapaw.Engine;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Enemy;

/// <summary>A developer's aid: free games of another shape for one run (moves before the first environment,
/// moves a stage, stages), to reach the later stages and the end of a free game quickly.</summary>
public sealed class FreeGameOption : Component
{
    public FreeGameStages stages = new(0, 1, 0);
    private bool applied;

    /// <summary>Reads "OPENING,PERSTAGE,STAGES"; the error is a one-line reason, or null.</summary>
    public static (FreeGameStages? stages, string? error) Parse(string text)
    {
        var parts = text.Split(',');
        const string shape = "--stages needs three whole numbers OPENING,PERSTAGE,STAGES (for example 2,4,3)";
        if (parts.Length != 3) return (null, shape);
        var n = new int[3];
        for (int i = 0; i < 3; i++)
        {
            if (!int.TryParse(parts[i].Trim(), out n[i]) || n[i] < 0 || n[i] > 1000) return (null, shape + $", not '{text}'");
        }
        if (n[1] < 1) return (null, "--stages: a stage needs at least one move");
        if (n[2] > MaxStages) return (null, $"--stages: at most {MaxStages} stages, one for every row of the level tables");
        return (new FreeGameStages(n[0], n[1], n[2]), null);
    }

    /// <summary>The level tables have rows for stage levels 1 to 16.</summary>
    public const int MaxStages = 16;

    public static FreeGameOption Attach(World world, FreeGameStages stages)
    {
        var o = world.CreateObject("FreeGameOption");
        o.KeepOnSceneLoad = true;
        var option = o.AddComponent(new FreeGameOption { stages = stages });
        option.Apply();
        return option;
    }

    protected override void Update() => Apply();

    /// <summary>Sets the shape on the enemy manager as soon as there is one.</summary>
    public void Apply()
    {
        var em = EnemyManager.ins;
        if (applied || em == null) return;
        em.initialEnvionmentCount = stages.initialEnvionmentCount;
        em.maxEnvironmentChangeCount = stages.maxEnvironmentChangeCount;
        em.maxStageLevel = stages.maxStageLevel;
        applied = true;
    }
}
