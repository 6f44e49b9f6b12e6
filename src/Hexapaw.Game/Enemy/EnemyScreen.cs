using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Enemy;

/// <summary>Builds the enemy manager with what it shows: the environment picture behind the board, the enemy
/// card below the board, the banner of an arriving environment and the countdown in the head-up area.</summary>
public static class EnemyScreen
{
    /// <summary>The environment pictures are drawn in portrait, 720 × 1280.</summary>
    public const float PictureAspect = 720f / 1280f;

    public static EnemyManager Build(World world, EnemyCatalogue catalogue, SceneObject hud)
    {
        var o = world.CreateObject("EnemyManager");
        var em = new EnemyManager
        {
            enemyDeckDataList = catalogue.Enemies,
            initialEnvionmentCount = catalogue.FreeGame.initialEnvionmentCount,
            maxEnvironmentChangeCount = catalogue.FreeGame.maxEnvironmentChangeCount,
            maxStageLevel = catalogue.FreeGame.maxStageLevel,
            enemyCardPrefab = EnemyCardTemplate(),
            stageBgmAudioSource = AudioManager.ins?.stageBgmAudioSource,
        };
        em.enemyManagerTrans = o.AddChild("EnemyCardTrans");

        // Far behind the board (larger z is drawn first); the picture covers the whole visible area.
        float h = 2 * world.Camera.OrthographicSize + 0.4f;
        float w = MathF.Max(h * PictureAspect, h * world.ScreenWidth / MathF.Max(1, world.ScreenHeight) + 0.4f);
        var picture = o.AddChild("EnvironmentSprite", new WorldPoint(0, 0, 8));
        em.EnvironmentSprite = picture.AddComponent(new Sprite { Width = w, Height = h, PreserveAspect = false, Order = -100 });
        picture.SetActive(false);
        var fade = o.AddChild("EnvironmentFadeSprite", new WorldPoint(0, 0, 7.9f));
        em.EnvironmentFadeSprite = fade.AddComponent(new Sprite { Width = w, Height = h, PreserveAspect = false, Order = -99 });
        fade.SetActive(false);

        var root = Ui.Node(hud, "EnemyHud", 0, 0);
        // The canvas stays shown, so it can show and hide the enemy's part of the head-up area with the board.
        var canvas = hud;
        while (canvas.Parent != null) canvas = canvas.Parent;
        canvas.AddComponent(new PlayHudVisibility { hud = root });
        BuildCountdown(root, em);
        BuildBanner(world, root, em);
        root.SetActive(false);
        o.AddComponent(em);
        return em;
    }

    /// <summary>The enemy card: a playing card without a growth badge that only shows its explanation when pressed.</summary>
    public static Template<Card> EnemyCardTemplate()
    {
        var playCard = CardTemplates.PlayCard();
        return new Template<Card>("EnemyCard", (world, parent) =>
        {
            var card = playCard.Instantiate(world, parent, WorldPoint.Zero);
            card.IsEnemyCard = true;
            card.spriteList?.Find("GrowthLevelBadge")?.SetActive(false);
            // A hexagonal rim in the environment's red marks the card as the enemy's, in the card's own shape.
            var ring = card.Owner.AddChild("EnemyRing", new WorldPoint(0, 0, 0.1f));
            ring.AddComponent(new Sprite
            {
                Shape = ShapeKind.HexagonFlat, Width = CardTemplates.CardWidth + RingMargin, Height = CardTemplates.CardHeight + RingMargin,
                Color = new Rgba8(20, 12, 16, 200), OutlineColor = EnemyRed, OutlineWidth = 0.04f, Order = -6,
            });
            return card;
        });
    }

    public static readonly Rgba8 EnemyRed = new(255, 110, 90, 255);

    /// <summary>How much wider and taller than the card its enemy rim is.</summary>
    public const float RingMargin = 0.08f;

    /// <summary>The countdown runs under the three counters of the head-up row, edge to edge with them, in
    /// their panel colours; its rim turns red with its number when the next environment is close.</summary>
    public const float CountdownLeft = 30, CountdownRight = 890, CountdownY = 222, CountdownHeight = 76;

    private static void BuildCountdown(SceneObject hud, EnemyManager em)
    {
        const float w = CountdownRight - CountdownLeft;
        var pill = Ui.Node(hud, "StageCountUI", (CountdownLeft + CountdownRight) / 2, CountdownY);
        pill.AddComponent(new Sprite
        {
            Shape = ShapeKind.RoundedRect, Width = w, Height = CountdownHeight, CornerRadius = 1f, Color = Ui.Panel,
            OutlineColor = Ui.PanelEdge, OutlineWidth = 4,
        });
        const float numberWidth = 110, captionWidth = w - numberWidth - 70;
        em.StageCountCaptionText = Ui.Plain(pill, "StageCountCaptionText", -w / 2 + 32 + captionWidth / 2, 0, "", 32, Ui.TextColor, captionWidth, TextAlign.Left);
        em.StageCountCaptionText.Wrap = false;
        em.StageCountCaptionText.AutoSize = true;
        em.StageCountCaptionText.Height = 60;
        em.StageCountText = Ui.Plain(pill, "StageCountText", w / 2 - 24 - numberWidth / 2, 0, "", 50, Ui.TextColor, numberWidth, TextAlign.Right);
        em.StageCountText.Bold = true;
        em.StageCountUI = pill;
        pill.SetActive(false);
    }

    private static void BuildBanner(World world, SceneObject hud, EnemyManager em)
    {
        var banner = Ui.Node(hud, "EnvironmentBannerUI", World.CanvasWidth / 2, world.CanvasHeight * 0.4f);
        banner.AddComponent(new Sprite
        {
            Shape = ShapeKind.RoundedRect, Width = 880, Height = 230, CornerRadius = 0.3f, Color = new Rgba8(16, 18, 30, 225),
            OutlineColor = EnemyRed, OutlineWidth = 5,
        });
        em.EnvironmentBannerText = Ui.Plain(banner, "EnvironmentBannerText", 0, -30, "", 66, Ui.TextColor, 820);
        em.EnvironmentBannerText.Bold = true;
        em.EnvironmentBannerText.Wrap = false;
        em.EnvironmentBannerText.AutoSize = true;
        em.EnvironmentBannerText.Height = 100;
        em.EnvironmentBannerStageText = Ui.Plain(banner, "EnvironmentBannerStageText", 0, 62, "", 38, Ui.TextDim, 820);
        em.EnvironmentBannerUI = banner;
        banner.SetActive(false);
    }
}
