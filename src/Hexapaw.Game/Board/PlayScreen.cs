using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Board;

/// <summary>Builds what a game shows around the board: the zone parents, the board picture, the pool and
/// discard counters, the chain display, the star and move counters, the explanation panel and the
/// end-of-game panel.</summary>
public static class PlayScreen
{
    public static readonly Rgba8 ChainColor = new(255, 214, 92, 255);

    public static void Build(World world, SceneObject boardObj, BoardManager board, SceneObject hud, GameManager gm)
    {
        board.playCard = CardTemplates.PlayCard();
        board.basicScoreUnit = ScoreUnit.Template();
        board.cardPoolTrans = boardObj.AddChild("CardPool");
        board.cardBoardTrans = boardObj.AddChild("CardBoard");
        board.discardPileTrans = boardObj.AddChild("DiscardPile");
        board.vanishedCardTrans = boardObj.AddChild("VanishedCards");
        board.vanishedCardTrans.SetActive(false);
        board.scoreUnitTrans = boardObj.AddChild("ScoreUnits");

        var back = boardObj.AddChild("BoardSprite", new WorldPoint(0, 0, 2));
        board.BoardSprite = back.AddComponent(new Sprite
        {
            Shape = ShapeKind.HexagonPointy, Width = 5.3f, Height = 6.1f, Color = board.BoardSpriteColor,
            OutlineColor = new Rgba8(74, 88, 128, 255), OutlineWidth = 0.05f, Order = -20,
        });

        // Below the board, clear of it: the next card with the draw pile's count, and the discard pile.
        var nextPanel = TrayPanel(boardObj, "NextCardPlace", board.cardPoolPosition, "hud_next");
        board.CardPoolCountText = TrayCount(nextPanel, "CardPoolCount", "hud_pool");
        var discardPanel = TrayPanel(boardObj, "DiscardPilePlace", board.discardPilePosition, "hud_discard");
        board.DiscardPileCountText = TrayCount(discardPanel, "DiscardPileCount", null);
        board.CardPoolCountText.Text = "0";
        board.DiscardPileCountText.Text = "0";
        StyleTrayTile(board.cardPoolTile, picture: false);
        StyleTrayTile(board.discardPileTile, picture: true);

        var play = Ui.Node(hud, "PlayHud", 0, 0);
        // The panels go on top of the canvas, above the curtain that dims the board at the end of a game.
        var panels = Ui.Node(Root(hud), "PlayPanels", 0, 0);
        Root(hud).AddComponent(new PlayHudVisibility { hud = play, panels = panels });
        BuildCounters(play, gm, board);
        BuildTargetPanel(world, panels, board);
        BuildGameOverPanel(world, panels, board);
        play.SetActive(false);
        panels.SetActive(false);
        // A game is the likeliest next screen: its board and counters are readied ahead for drawing.
        world.ScreensAhead.RemoveAll(screen => screen.IsDestroyed);
        world.ScreensAhead.Add(boardObj);
        world.ScreensAhead.Add(play);
    }

    private static SceneObject Root(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        return root;
    }

    /// <summary>A labelled place below the board: a panel, its caption above the card and room for a count below.</summary>
    private static SceneObject TrayPanel(SceneObject boardObj, string name, WorldPoint at, string key)
    {
        var panel = boardObj.AddChild(name, new WorldPoint(at.x, at.y, 2));
        panel.AddChild("Frame", new WorldPoint(0, -0.02f, 0)).AddComponent(new Sprite
        {
            Shape = ShapeKind.RoundedRect, Width = TrayWidth, Height = 1.78f, CornerRadius = 0.22f, Color = new Rgba8(33, 40, 60, 255),
            OutlineColor = new Rgba8(74, 88, 128, 255), OutlineWidth = 0.03f, Order = -20,
        });
        var caption = panel.AddChild("Caption", new WorldPoint(0, 0.67f, 0));
        Localized(caption.AddComponent(new Label { FontSize = 0.19f, Bold = true, Color = Ui.TextDim, Width = TrayWidth - 0.2f, AutoSize = true, Order = 5 }), key);
        return panel;
    }

    private const float TrayWidth = 1.86f;

    /// <summary>A caption in the player's language from the start, as the screen's other texts: hidden under
    /// the menu it is readied for drawing with them (shown, it is filled again in the same words).</summary>
    private static void Localized(Label label, string key)
    {
        if (LocalizationManager.ins != null) label.Text = LocalizationManager.ins.GetLocalizedValue(key);
        label.Owner.AddComponent(new LocalizedText { key = key });
    }

    /// <summary>The count under a tray card, with an optional caption before it.</summary>
    private static Label TrayCount(SceneObject panel, string name, string? key)
    {
        const float y = -0.68f;
        if (key == null)
            return panel.AddChild(name, new WorldPoint(0, y, 0)).AddComponent(new Label { FontSize = 0.21f, Bold = true, Color = Ui.TextColor, Order = 5 });
        // "Draw pile  16": the caption ends just left of the middle, the count starts just right of it.
        var caption = panel.AddChild(name + "Caption", new WorldPoint(-0.43f, y, 0));
        Localized(caption.AddComponent(new Label { FontSize = 0.17f, Color = Ui.TextDim, Width = 1.0f, Align = TextAlign.Right, AutoSize = true, Order = 5 }), key);
        return panel.AddChild(name, new WorldPoint(0.44f, y, 0))
            .AddComponent(new Label { FontSize = 0.21f, Bold = true, Color = Ui.TextColor, Width = 0.6f, Align = TextAlign.Left, Order = 5 });
    }

    /// <summary>The pool and discard tiles sit in their panels as card-sized places, not as board cells.</summary>
    private static void StyleTrayTile(Cards.Card? tile, bool picture)
    {
        var sprite = tile?.cardImageSprite?.GetComponent<Sprite>();
        if (sprite == null) return;
        if (picture && sprite.Shape == ShapeKind.Texture)
        {
            sprite.Width = CardTemplates.CardWidth;
            sprite.Height = CardTemplates.CardHeight;
            sprite.Color = new Rgba8(255, 255, 255, 200);
            return;
        }
        sprite.Shape = ShapeKind.HexagonFlat;
        sprite.Image = null;
        sprite.Width = CardTemplates.CardWidth;
        sprite.Height = CardTemplates.CardHeight;
        sprite.Color = new Rgba8(24, 29, 44, 255);
        sprite.OutlineColor = new Rgba8(92, 110, 150, 160);
        sprite.OutlineWidth = 0.025f;
    }

    /// <summary>Top of the canvas where a game keeps its numbers.</summary>
    public const float HudY = 100;
    public const float HudHeight = 136;

    /// <summary>The head-up row: stars, chain and moves left side by side, the settings button at the end
    /// (placed by the menu canvas); the row below is kept for the goals of a mission.</summary>
    private static void BuildCounters(SceneObject hud, GameManager gm, BoardManager board)
    {
        var stars = Ui.Node(hud, "StarPanel", 200, HudY);
        stars.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 340, Height = HudHeight, CornerRadius = 0.4f, Color = Ui.Panel, OutlineColor = ChainColor, OutlineWidth = 4 });
        var badge = Ui.Node(stars, "StarBadge", -112, 0);
        badge.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 88, Height = 88, Color = ChainColor });
        Ui.Plain(badge, "StarGlyph", 0, 2, "★", 58, new Rgba8(110, 70, 10, 255));
        Ui.Text(stars, "Caption", 44, -36, "hud_stars", 30, Ui.TextDim, 200);
        gm.StarScoreText = Ui.Plain(stars, "StarScoreText", 44, 14, "0", 64, Ui.TextColor);
        gm.StarScoreText.Bold = true;
        if (gm.StarUI != null) gm.StarUI.LocalPosition = new WorldPoint(88, HudY, 0);

        // The chain's place is always there; its number shows while a chain runs.
        var chainSlot = Ui.Node(hud, "ChainPanel", 500, HudY);
        chainSlot.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 220, Height = HudHeight, CornerRadius = 0.4f, Color = Ui.Panel, OutlineColor = Ui.PanelEdge, OutlineWidth = 4 });
        Ui.Text(chainSlot, "Caption", 0, -36, "hud_chain", 30, Ui.TextDim, 200);
        Ui.Plain(chainSlot, "Idle", 0, 14, "–", 56, Ui.PanelEdge);
        var chain = Ui.Node(chainSlot, "ChainUI", 0, 0);
        chain.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 220, Height = HudHeight, CornerRadius = 0.4f, Color = new Rgba8(58, 52, 40, 255), OutlineColor = ChainColor, OutlineWidth = 4 });
        var icon = Ui.Text(chain, "ChainIconImage", 0, -36, "hud_chain", 30, ChainColor, 200);
        icon.Bold = true;
        board.ChainUINumberText = Ui.Plain(chain, "ChainUINumberText", 0, 14, "", 64, Rgba8.White);
        board.ChainUINumberText.Bold = true;
        board.ChainUI = chain;
        board.ChainIconImage = icon.Owner;
        chain.SetActive(false);

        var moves = Ui.Node(hud, "TurnPanel", 760, HudY);
        moves.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 260, Height = HudHeight, CornerRadius = 0.4f, Color = Ui.Panel, OutlineColor = Ui.PanelEdge, OutlineWidth = 4 });
        Ui.Text(moves, "Caption", 0, -36, "hud_moves", 30, Ui.TextDim, 240);
        gm.TimeScoreText = Ui.Plain(moves, "TimeScoreText", 0, 14, "", 64, Ui.TextColor);
        gm.TimeScoreText.Bold = true;
        hud.AddComponent(new MoveLimitPanel { panel = moves });
    }

    /// <summary>The moves-left panel means something only while the game has a move limit.</summary>
    private sealed class MoveLimitPanel : Component
    {
        public SceneObject? panel;

        protected override void Update()
        {
            var gm = GameManager.ins;
            panel?.SetActive(gm != null && !gm.isTutorialMode && (gm.Turn > 0 || gm.isMissionIncluded));
        }
    }

    /// <summary>Size of the targeting panel: it covers the row below the board (taller than its panels, so
    /// none shows past its edges) and stops short of the board's lowest cell.</summary>
    public const float TargetPanelWidth = 980, TargetPanelHeight = 350;

    private static void BuildTargetPanel(World world, SceneObject hud, BoardManager board)
    {
        var panel = Ui.Node(hud, "TargetPanelUI", World.CanvasWidth / 2, world.CanvasHeight - 300);
        hud.AddComponent(new OverTray { panel = panel, board = board }).Place();
        Ui.PanelBox(panel, "Panel", 0, 0, TargetPanelWidth, TargetPanelHeight);
        board.TargetNameText = Ui.Plain(panel, "TargetNameText", 0, -122, "", 50, Ui.Primary, 900);
        board.TargetNameText.Bold = true;
        board.TargetText = Ui.Plain(panel, "TargetText", 0, -22, "", 38, Ui.TextColor, 900);
        board.TargetText.Height = 120;
        board.TargetText.AutoSize = true;
        Ui.Button(panel, "PlayButton", 0, 108, 360, 96, "target_ok", () => GameManager.ins?.PlayCard(), Ui.Primary, 44);
        var finger = Ui.Node(panel, "TargetFingerSprite", 220, 128);
        finger.AddComponent(Ui.PointingFinger(76));
        finger.SetActive(false);
        board.TargetFingerSprite = finger;
        board.TargetPanelUI = panel;
        panel.SetActive(false);
    }

    private static void BuildGameOverPanel(World world, SceneObject hud, BoardManager board)
    {
        float h = world.CanvasHeight;
        var panel = Ui.Node(hud, "GameOverUI", World.CanvasWidth / 2, h / 2 - 60);
        // The ended board stays visible but takes no more presses.
        var backdrop = Ui.Node(panel, "Backdrop", 0, 60);
        backdrop.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = h, Color = new Rgba8(8, 10, 18, 110), BlocksPointer = true, CoversWindow = true });
        Ui.PanelBox(panel, "Panel", 0, 0, 880, 620);
        board.GameOverUIText = Ui.Plain(panel, "GameOverUIText", 0, -200, "", 84, Ui.Primary, 820);
        board.GameOverUIText.Bold = true;
        board.GameOverUIReasonText = Ui.Plain(panel, "GameOverUIReasonText", 0, -60, "", 42, Ui.TextColor, 780);
        board.GameOverUIReasonText.Height = 150;
        board.GameOverStarsText = Ui.Plain(panel, "GameOverStarsText", 0, 60, "", 54, ChainColor, 780);
        // The buttons come with the reason, so the player reads why the game ended before choosing.
        var buttons = Ui.Node(panel, "GameOverButtons", 0, 0);
        board.GameOverButtons = buttons;
        board.GameOverRestartButton = Ui.Button(buttons, "RestartButton", -205, 210, 370, 120, "gameOver_restart", () => GameManager.ins?.RestartPlayMode(), Ui.Primary, 44);
        board.GameOverMenuButton = Ui.Button(buttons, "MenuButton", 205, 210, 370, 120, "gameOver_menu", () => GameManager.ins?.SwitchModeByMission(), Ui.Neutral, 44);
        board.GameOverUI = panel;
        panel.SetActive(false);
    }
}

/// <summary>Keeps the targeting panel centred on the row below the board, wherever the window's shape puts it.</summary>
public sealed class OverTray : Component
{
    public SceneObject? panel;
    public BoardManager? board;

    protected override void Update() => Place();

    public void Place()
    {
        if (panel == null || board == null) return;
        var world = World;
        // The middle of the piles' panels, through the camera onto the canvas.
        var at = world.Camera.WorldToScreen(board.cardPoolPosition, world.ScreenWidth, world.ScreenHeight);
        float y = at.y * World.CanvasWidth / MathF.Max(1, world.ScreenWidth);
        var p = new WorldPoint(World.CanvasWidth / 2, y, 0);
        if (panel.LocalPosition != p) panel.LocalPosition = p;
    }
}

/// <summary>Shows the game's counters and panels exactly while the board is shown.</summary>
public sealed class PlayHudVisibility : Component
{
    public SceneObject? hud;
    public SceneObject? panels;

    protected override void Update()
    {
        bool shown = BoardManager.ins != null && BoardManager.ins.Owner.ActiveInHierarchy;
        if (hud != null && hud.ActiveSelf != shown) hud.SetActive(shown);
        if (panels != null && panels.ActiveSelf != shown) panels.SetActive(shown);
    }
}
