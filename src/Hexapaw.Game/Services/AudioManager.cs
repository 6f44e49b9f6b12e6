using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services.Sound;

namespace Hexapaw.Game.Services;

/// <summary>The game's sound clips, the effect and menu-music sources, and the three volume sliders.</summary>
public sealed class AudioManager : Component
{
    [ThreadStatic] public static AudioManager? ins;

    public const int EffectSourceId = 0;
    public const int MainBgmSourceId = 1;
    public const int StageBgmSourceId = 2;

    public const string EffectVolumeKey = "EffectVolume";
    public const string MainBgmVolumeKey = "MainBgmVolume";
    public const string StageBgmVolumeKey = "StageBgmVolume";

    // Card abilities
    public AudioClip? basicAbilityClip, cleanseClip, discardCardClip, fartClip, generateClip, huntClip, summonCardClip, switchAroundClip, transferCardClip;
    // Environments arriving with an enemy
    public AudioClip? enemyBurningClip, enemyCanyonClip, enemyCreeperClip, enemyDrawClip, enemyDroughtClip, enemyDrownClip, enemyEpidemicClip, enemyFearClip, enemyFreezingClip, enemyInvisibleClip, enemyLighteningClip, enemyWindyClip;
    // A card receiving a status
    public AudioClip? getBurningStatusClip, getCanyonStatusClip, getCreeperStatusClip, getDrawStatusClip, getDroughtStatusClip, getDrownStatusClip, getEpidemicStatusClip, getFearStatusClip, getFreezingStatusClip, getInvisibleStatusClip, getLighteningStatusClip, getWindyStatusClip;
    // Board and score events
    public AudioClip? addScoreClip, cantMoveClip, chainUpClip, gainScoreClip, gameOverClip, levelDownClip, levelUpClip, missionCompleteClip, movingCardClip, movingCardGroupClip, slidingCardClip, substractScoreClip;
    // Statuses taking effect
    public AudioClip? burningClip, canyonClip, creeperClip, drownClip, epidemicClip, fearClip, freezingClip, InvisibleClip, lighteningClip, vanishedByEpidemicClip, windyClip;
    // Menus and collection
    // Interface feedback: the tick of any button under the finger, the chime of an achievement's notice
    public AudioClip? buttonPressClip, achievementClip;
    public AudioClip? addEmptyDeckClip, animalBookClip, cardClickOffClip, cardClickOnClip, closingBookClip, closingPreviewClip, closingSettingButtonClip, erasingDeckClip, openingBookClip, openingPreviewClip, openingSettingButtonClip, removeCurrentDeckClip, removeFromDeckClip, rewardGainClip, turningPageRightClip, turningPageLeftClip, turningPreviewPageClip, unlockCardClip;

    public AudioSource effectAudioSource = null!;
    public AudioSource mainBgmAudioSource = null!;
    /// <summary>The stage music's source. It belongs to the enemy manager; the audio manager keeps a
    /// reference so the stage volume can be set before any game has started.</summary>
    public AudioSource stageBgmAudioSource = null!;

    public Slider? effectAudioSlider, mainBgmAudioSlider, stageBgmAudioSlider;

    protected override void Awake()
    {
        ins = this;
        var audio = World.Services.Audio;
        effectAudioSource = new AudioSource(audio, EffectSourceId, "Effects");
        mainBgmAudioSource = new AudioSource(audio, MainBgmSourceId, "MainBgm") { Loop = true };
        stageBgmAudioSource = new AudioSource(audio, StageBgmSourceId, "StageBgm") { Loop = true };

        // Our synthesised sounds; their samples are made on first use, so handing them out costs nothing here.
        var bank = SoundBank.Shared;
        bank.Bind(this);
        mainBgmAudioSource.Clip = bank.MainBgm;
        // The menu music starts now, before the start routine restores the volumes: start it at its own.
        mainBgmAudioSource.Volume = SavedKeys.SaneVolume(World.Store.GetFloat(MainBgmVolumeKey, 0.5f));
        // Built again for a language switch, the menu music goes on where it was.
        if (!mainBgmAudioSource.IsPlaying) mainBgmAudioSource.Play();
        World.WidgetPressed += PlayPressTick;
    }

    private void PlayPressTick(Widget _) => PlayEffectAudioSource(buttonPressClip);

    /// <summary>The stage music of an environment, by its value (Burning = 0 … Creeper = 11), for the enemy
    /// records' music; none for any other value.</summary>
    public static AudioClip? StageBgmClip(int environment) => SoundBank.Shared.StageBgm(environment);

    protected override void OnDestroy()
    {
        World.WidgetPressed -= PlayPressTick;
        if (ins == this) ins = null;
    }

    /// <summary>Hooks the sliders' value-changed events to the setters.</summary>
    public void BindSliders(Slider effect, Slider mainBgm, Slider stageBgm)
    {
        effectAudioSlider = effect;
        mainBgmAudioSlider = mainBgm;
        stageBgmAudioSlider = stageBgm;
        effect.ValueChanged += SetEffectVolume;
        mainBgm.ValueChanged += SetMainBgmVolume;
        stageBgm.ValueChanged += SetStageBgmVolume;
    }

    /// <summary>Set while the game brings back a screen by itself (after a language switch): no clicks sound then.</summary>
    public bool effectsMuted;

    public void PlayEffectAudioSource(AudioClip? clip)
    {
        if (!effectsMuted) effectAudioSource.PlayOneShot(clip);
    }

    public void SetEffectVolume(float volume)
    {
        effectAudioSource.Volume = volume;
        World.Store.SetFloat(EffectVolumeKey, volume);
    }

    public void SetMainBgmVolume(float volume)
    {
        mainBgmAudioSource.Volume = volume;
        World.Store.SetFloat(MainBgmVolumeKey, volume);
    }

    public void SetStageBgmVolume(float volume)
    {
        stageBgmAudioSource.Volume = volume;
        World.Store.SetFloat(StageBgmVolumeKey, volume);
    }

    public void GetPresetVolume()
    {
        float e = SavedKeys.SaneVolume(World.Store.GetFloat(EffectVolumeKey, 0.5f));
        effectAudioSource.Volume = e;
        if (effectAudioSlider != null) effectAudioSlider.Value = e;
        float m = SavedKeys.SaneVolume(World.Store.GetFloat(MainBgmVolumeKey, 0.5f));
        mainBgmAudioSource.Volume = m;
        if (mainBgmAudioSlider != null) mainBgmAudioSlider.Value = m;
        float s = SavedKeys.SaneVolume(World.Store.GetFloat(StageBgmVolumeKey, 0.5f));
        stageBgmAudioSource.Volume = s;
        if (stageBgmAudioSlider != null) stageBgmAudioSlider.Value = s;
    }
}
