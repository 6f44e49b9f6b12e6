using System.Reflection;
using Hexapaw.Engine;

namespace Hexapaw.Game.Services.Sound;

/// <summary>Every sound of the game, made by our own synthesiser: the one-shot effects named as the audio
/// manager's clip fields, the menu music and one stage music per environment.
/// Clips are handed out at once but their samples are rendered on first use (or ahead of time by
/// <see cref="RenderInBackground"/>), so building the bank costs start-up almost nothing.</summary>
public sealed class SoundBank
{
    public const int SampleRate = 44100;
    public const string MainBgmName = "mainBgm";
    public const string StageBgmPrefix = "stageBgm_";

    /// <summary>The clip fields of the audio manager, by name.</summary>
    public static IReadOnlyList<string> ClipNames { get; } =
    [
        "basicAbilityClip", "cleanseClip", "discardCardClip", "fartClip", "generateClip", "huntClip",
        "summonCardClip", "switchAroundClip", "transferCardClip",
        "enemyBurningClip", "enemyCanyonClip", "enemyCreeperClip", "enemyDrawClip", "enemyDroughtClip",
        "enemyDrownClip", "enemyEpidemicClip", "enemyFearClip", "enemyFreezingClip", "enemyInvisibleClip",
        "enemyLighteningClip", "enemyWindyClip",
        "getBurningStatusClip", "getCanyonStatusClip", "getCreeperStatusClip", "getDrawStatusClip",
        "getDroughtStatusClip", "getDrownStatusClip", "getEpidemicStatusClip", "getFearStatusClip",
        "getFreezingStatusClip", "getInvisibleStatusClip", "getLighteningStatusClip", "getWindyStatusClip",
        "addScoreClip", "cantMoveClip", "chainUpClip", "gainScoreClip", "gameOverClip", "levelDownClip",
        "levelUpClip", "missionCompleteClip", "movingCardClip", "movingCardGroupClip", "slidingCardClip",
        "substractScoreClip",
        "burningClip", "canyonClip", "creeperClip", "drownClip", "epidemicClip", "fearClip", "freezingClip",
        "InvisibleClip", "lighteningClip", "vanishedByEpidemicClip", "windyClip",
        "addEmptyDeckClip", "animalBookClip", "cardClickOffClip", "cardClickOnClip", "closingBookClip",
        "closingPreviewClip", "closingSettingButtonClip", "erasingDeckClip", "openingBookClip",
        "openingPreviewClip", "openingSettingButtonClip", "removeCurrentDeckClip", "removeFromDeckClip",
        "rewardGainClip", "turningPageRightClip", "turningPageLeftClip", "turningPreviewPageClip", "unlockCardClip",
        "buttonPressClip", "achievementClip",
    ];

    /// <summary>The twelve environments in the order of their values (Burning = 0 … Creeper = 11).</summary>
    public static IReadOnlyList<string> EnvironmentNames { get; } =
    [
        "Burning", "Freezing", "Invisible", "Windy", "Drown", "Fear", "Epidemic", "Canyon", "Draw", "Drought",
        "Lightening", "Creeper",
    ];

    private static readonly Lazy<SoundBank> shared = new(() => new SoundBank());

    /// <summary>One bank per process. Its clips never change once made, so every world can share them and
    /// nothing is rendered twice.</summary>
    public static SoundBank Shared => shared.Value;

    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    private readonly AudioClip[] stages;
    private readonly object gate = new();
    private Thread? renderer;

    public SoundBank()
    {
        foreach (var name in ClipNames)
            clips[name] = new AudioClip(name, () => EffectRecipes.Render(name), SampleRate, () => EffectRecipes.RenderSixteenBit(name));
        MainBgm = new AudioClip(MainBgmName, () => MusicRecipes.Render(MusicRecipes.Menu(), Seed(MainBgmName)), SampleRate,
            () => MusicRecipes.RenderSixteenBit(MusicRecipes.Menu(), Seed(MainBgmName)));
        stages = new AudioClip[EnvironmentNames.Count];
        for (int i = 0; i < stages.Length; i++)
        {
            int env = i;
            string name = StageBgmPrefix + EnvironmentNames[i];
            stages[i] = new AudioClip(name, () => MusicRecipes.Render(MusicRecipes.Stage(env), Seed(name)), SampleRate,
                () => MusicRecipes.RenderSixteenBit(MusicRecipes.Stage(env), Seed(name)));
        }
    }

    public IReadOnlyDictionary<string, AudioClip> Clips => clips;
    public AudioClip MainBgm { get; }
    public IReadOnlyList<AudioClip> StageBgms => stages;
    public IEnumerable<AudioClip> Loops => stages.Prepend(MainBgm);

    /// <summary>Everything: the effects, then the menu music, then the stage music in environment order.</summary>
    public IEnumerable<AudioClip> All => clips.Values.Concat(Loops);

    public bool IsAllReady => All.All(c => c.IsReady);

    public AudioClip? Clip(string name) => clips.GetValueOrDefault(name);

    /// <summary>The stage music of an environment by its value; none outside the twelve.</summary>
    public AudioClip? StageBgm(int environment) =>
        environment >= 0 && environment < stages.Length ? stages[environment] : null;

    /// <summary>Starts rendering what a run keeps throughout on a low-priority background thread; calling
    /// again does nothing. A clip asked for before its turn is rendered by whoever asks, once. The stage
    /// music is not among it: the host renders each when its environment is near and lets it go after.
    /// <paramref name="rendered"/> runs on that thread once all of it is rendered.</summary>
    public void RenderInBackground(Action? rendered = null)
    {
        lock (gate)
        {
            if (renderer != null) return;
            renderer = new Thread(() =>
            {
                RenderKept();
                rendered?.Invoke();
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Sound render" };
            renderer.Start();
        }
    }

    /// <summary>Renders now what plays at any moment of a run: the menu music first (it plays as soon as the
    /// menu opens), then the effects (the first press needs them).</summary>
    public void RenderKept()
    {
        // Once only: an effect the sound device already holds has let its own samples go.
        MainBgm.RenderOnce();
        foreach (var clip in clips.Values) clip.RenderOnce();
    }

    /// <summary>Fills every public clip field of <paramref name="target"/> whose name is one of ours; returns how many.</summary>
    public int Bind(object target)
    {
        int bound = 0;
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType != typeof(AudioClip) || !clips.TryGetValue(field.Name, out var clip)) continue;
            field.SetValue(target, clip);
            bound++;
        }
        return bound;
    }

    /// <summary>A stable seed per sound, so each render of a name gives the same samples on every machine.</summary>
    internal static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return h;
    }
}
