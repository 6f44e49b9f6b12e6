using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Enemy;

/// <summary>What the player sees of the stages: one environment picture fading to the background and
/// the next fading in, the name of an environment as it arrives, and the countdown to the next change.</summary>
public partial class EnemyManager
{
    /// <summary>Laid over the environment's place: the previous picture fading out to the background,
    /// then plain background over the new picture, fading out once the new picture is there whole.</summary>
    public Sprite? EnvironmentFadeSprite;
    public Rgba8 environmentFadeColor = Ui.Background;
    /// <summary>The first environment of a game, with none before it, fades in for this long.</summary>
    public float environmentFadeTime = 0.8f;
    /// <summary>A change: the picture before fades out, then the new one fades in once it is whole (it takes
    /// about a tenth of a second to be read in between): about as long as the first's fade all told.</summary>
    public float environmentFadeOutTime = 0.3f, environmentFadeInTime = 0.4f;

    /// <summary>The banner that names an arriving environment.</summary>
    public SceneObject? EnvironmentBannerUI;
    public Label? EnvironmentBannerText, EnvironmentBannerStageText;
    public float bannerFadeTime = 0.3f, bannerHoldTime = 1.6f;

    /// <summary>The countdown to the next environment, and the environment now active.</summary>
    public SceneObject? StageCountUI;
    public Label? StageCountText, StageCountCaptionText;

    // A newer arrival takes over the fade and the banner; the older routines see it and stop.
    private int arrival;
    private int shownCount = -1, shownStage = -1;
    private EnemyDeckData? shownEnemy;
    private bool shownVisible;
    /// <summary>The environment picture on screen (wholly or fading in), not one still on its way.</summary>
    private string? environmentOnScreen;

    partial void EnvironmentArrived(EnemyDeckData? previous, EnemyDeckData arrived)
    {
        if (Owner.IsDestroyed) return;
        int mine = ++arrival;
        if (EnvironmentFadeSprite != null) StartRoutine(FadeEnvironmentRoutine(previous?.EnvironmentImage, arrived.EnvironmentImage, mine));
        if (EnvironmentBannerUI != null) StartRoutine(BannerRoutine(arrived, mine));
    }

    /// <summary>Only what is drawn: the previous picture fades to the background colour and is no longer
    /// drawn, so that the two are never held at once; the new one is drawn under plain background from
    /// then on, and fades in once the host has it whole (it never shows half there).</summary>
    private IEnumerator<object?> FadeEnvironmentRoutine(string? previousImage, string? image, int mine)
    {
        var fade = EnvironmentFadeSprite!;
        var picture = EnvironmentSprite;
        if (image != null && image == previousImage && image == environmentOnScreen)
        {
            // The same picture again: nothing to change.
            fade.Owner.SetActive(false);
            yield break;
        }
        fade.Owner.SetActive(true);
        float fadeIn = environmentFadeTime;
        if (previousImage != null && previousImage == environmentOnScreen && previousImage != image)
        {
            // The new picture is not drawn (nor asked for) until the old one has gone: the camera's
            // background shows through the old one as it fades.
            if (picture != null) picture.Enabled = false;
            environmentOnScreen = null;
            fade.Shape = ShapeKind.Texture;
            fade.Image = previousImage;
            float fadeOut = environmentFadeOutTime;
            fadeIn = environmentFadeInTime;
            for (float t = 0; t < fadeOut; t += World.DeltaTime)
            {
                fade.Color = Rgba8.White.WithAlpha(1 - t / fadeOut);
                yield return null;
                if (mine != arrival) yield break;
            }
        }
        fade.Shape = ShapeKind.Rect;
        fade.Image = null;
        fade.Color = environmentFadeColor;
        if (picture != null) picture.Enabled = true;
        if (image != null && World.Services.PictureReady is { } ready)
        {
            while (!ready(image))
            {
                yield return null;
                if (mine != arrival) yield break;
            }
        }
        environmentOnScreen = image;
        for (float t = 0; t < fadeIn; t += World.DeltaTime)
        {
            fade.Color = environmentFadeColor.WithAlpha(1 - t / fadeIn);
            yield return null;
            if (mine != arrival) yield break;
        }
        fade.Owner.SetActive(false);
    }

    private IEnumerator<object?> BannerRoutine(EnemyDeckData arrived, int mine)
    {
        var banner = EnvironmentBannerUI!;
        var loc = LocalizationManager.ins;
        if (EnvironmentBannerText != null)
            EnvironmentBannerText.Text = $"<sprite={(int)arrived.environment}> " + (loc?.GetLocalizedValue(arrived.NameKey) ?? arrived.environment.ToString());
        if (EnvironmentBannerStageText != null)
        {
            EnvironmentBannerStageText.Text = StageLine(loc);
            // Without a stage line the name takes the middle of the banner.
            if (EnvironmentBannerText != null)
                EnvironmentBannerText.Owner.LocalPosition = EnvironmentBannerText.Owner.LocalPosition with { y = EnvironmentBannerStageText.Text.Length > 0 ? -30 : 0 };
        }
        banner.SetActive(true);
        for (float t = 0; t < bannerFadeTime; t += World.DeltaTime)
        {
            banner.LocalScale = WorldPoint.One * (0.85f + 0.15f * t / bannerFadeTime);
            yield return null;
            if (mine != arrival) yield break;
        }
        banner.LocalScale = WorldPoint.One;
        yield return Wait.Seconds(bannerHoldTime);
        if (mine != arrival) yield break;
        for (float t = 0; t < bannerFadeTime; t += World.DeltaTime)
        {
            banner.LocalScale = WorldPoint.One * (1 - 0.15f * t / bannerFadeTime);
            yield return null;
            if (mine != arrival) yield break;
        }
        banner.SetActive(false);
    }

    private string StageLine(LocalizationManager? loc)
    {
        if (loc == null) return "";
        // A lesson's example environment comes at stage level 0, which is no stage to a player.
        if (Gm.isMissionIncluded) return stageLevel > 0 ? loc.Format("enemy_stage", stageLevel) : "";
        return loc.Format("enemy_stageOf", stageLevel, maxStageLevel);
    }

    /// <summary>The countdown shows while there is a change to come: in a free game always, in a mission while
    /// environments are left to enter.</summary>
    private bool CountdownMatters()
    {
        var gm = GameManager.ins;
        if (gm == null || gm.currentMode != GameManager.Mode.PlayMode || EnvironmentChangeCount <= 0) return false;
        if (!gm.isMissionIncluded) return maxStageLevel > 0;
        var m = currentMission();
        return m != null && currentDeckIndex < m.deckDataIndexList.Count;
    }

    partial void StageChanged() => RefreshStageCount();

    protected override void Update() => RefreshStageCount();

    /// <summary>Rewrites the countdown only when something it shows has changed.</summary>
    private void RefreshStageCount()
    {
        if (StageCountUI == null) return;
        bool visible = CountdownMatters();
        if (visible == shownVisible && EnvironmentChangeCount == shownCount && stageLevel == shownStage && currentDeckData == shownEnemy) return;
        shownVisible = visible;
        shownCount = EnvironmentChangeCount;
        shownStage = stageLevel;
        shownEnemy = currentDeckData;
        StageCountUI.SetActive(visible);
        var loc = LocalizationManager.ins;
        if (!visible || loc == null) return;
        bool lastStage = !Gm.isMissionIncluded && stageLevel == maxStageLevel;
        string caption = stageLevel == 0 ? "enemy_firstIn" : lastStage ? "enemy_clearIn" : "enemy_nextIn";
        if (StageCountCaptionText != null)
        {
            string icon = currentDeckData != null ? $"<sprite={(int)currentDeckData.environment}> " : "";
            StageCountCaptionText.Text = icon + loc.GetLocalizedValue(caption);
        }
        if (StageCountText != null)
        {
            StageCountText.Text = EnvironmentChangeCount.ToString();
            StageCountText.Color = EnvironmentChangeCount <= 3 ? Gm.level3Color : Ui.TextColor;
        }
        if (StageCountUI.GetComponent<Sprite>() is { } pill) pill.OutlineColor = EnvironmentChangeCount <= 3 ? EnemyScreen.EnemyRed : Ui.PanelEdge;
    }
}
