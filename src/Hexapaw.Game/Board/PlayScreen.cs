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

        board.CardPoolCountText = PileLabel(boardObj, "CardPoolCount", board.cardPoolPosition, "hud_pool");
        board.DiscardPileCountText = PileLabel(boardObj, "DiscardPileCount", board.discardPilePosition, "hud_discard");
        board.CardPoolCountText.Text = "0";
        board.DiscardPileCountText.Text = "0";

        var chain = boardObj.AddChild("ChainUI", new WorldPoint(2.25f, 2.55f, -0.5f));
        chain.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 1.1f, Height = 0.9f, CornerRadius = 0.3f, Color = new Rgba8(24, 28, 42, 235), OutlineColor = ChainColor, OutlineWidth = 0.04f, Order = 50 });
        var icon = chain.AddChild("ChainIconImage", new WorldPoint(0, 0.22f, 0));
        icon.AddComponent(new Label { FontSize = 0.17f, Bold = true, Color = ChainColor, Order = 51 });
        icon.AddComponent(new LocalizedText { key = "hud_chain" });
        var num = chain.AddChild("ChainUINumberText", new WorldPoint(0, -0.1f, 0));
        board.ChainUINumberText = num.AddComponent(new Label { FontSize = 0.38f, Bold = true, Color = Rgba8.White, OutlineColor = Rgba8.Black, Order = 52 });
        board.ChainUI = chain;
        board.ChainIconImage = icon;
        chain.SetActive(false);

        var play = Ui.Node(hud, "PlayHud", 0, 0);
        // The panels go on top of the canvas, above the curtain that dims the board at the end of a game.
        var panels = Ui.Node(Root(hud), "PlayPanels", 0, 0);
        Root(hud).AddComponent(new PlayHudVisibility { hud = play, panels = panels });
        BuildCounters(play, gm);
        BuildTargetPanel(world, panels, board);
        BuildGameOverPanel(world, panels, board);
        play.SetActive(false);
        panels.SetActive(false);
    }

    private static SceneObject Root(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        return root;
    }

    private static Label PileLabel(SceneObject boardObj, string name, WorldPoint at, string key)
    {
        var caption = boardObj.AddChild(name + "Caption", new WorldPoint(at.x, at.y - 0.62f, 0));
        caption.AddComponent(new Label { FontSize = 0.15f, Color = Ui.TextDim, Order = 5 });
        caption.AddComponent(new LocalizedText { key = key });
        var count = boardObj.AddChild(name, new WorldPoint(at.x, at.y - 0.88f, 0));
        return count.AddComponent(new Label { FontSize = 0.24f, Bold = true, Color = Ui.TextColor, Order = 5 });
    }

    private static void BuildCounters(SceneObject hud, GameManager gm)
    {
        var stars = Ui.Node(hud, "StarPanel", 200, 110);
        stars.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 330, Height = 130, CornerRadius = 0.4f, Color = Ui.Panel, OutlineColor = ChainColor, OutlineWidth = 4 });
        var badge = Ui.Node(stars, "StarBadge", -110, 0);
        badge.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 86, Height = 86, Color = ChainColor });
        Ui.Plain(badge, "StarGlyph", 0, 2, "★", 56, new Rgba8(110, 70, 10, 255));
        Ui.Text(stars, "Caption", 40, -34, "hud_stars", 30, Ui.TextDim);
        gm.StarScoreText = Ui.Plain(stars, "StarScoreText", 40, 16, "0", 62, Ui.TextColor);
        gm.StarScoreText.Bold = true;
        if (gm.StarUI != null) gm.StarUI.LocalPosition = new WorldPoint(90, 110, 0);

        var moves = Ui.Node(hud, "TurnPanel", 560, 110);
        moves.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 300, Height = 130, CornerRadius = 0.4f, Color = Ui.Panel, OutlineColor = Ui.PanelEdge, OutlineWidth = 4 });
        Ui.Text(moves, "Caption", 0, -34, "hud_moves", 30, Ui.TextDim);
        gm.TimeScoreText = Ui.Plain(moves, "TimeScoreText", 0, 16, "", 62, Ui.TextColor);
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
            panel?.SetActive(gm != null && (gm.Turn > 0 || gm.isMissionIncluded));
        }
    }

    private static void BuildTargetPanel(World world, SceneObject hud, BoardManager board)
    {
        float h = world.CanvasHeight;
        var panel = Ui.Node(hud, "TargetPanelUI", World.CanvasWidth / 2, h - 300);
        Ui.PanelBox(panel, "Panel", 0, 0, 980, 380);
        board.TargetNameText = Ui.Plain(panel, "TargetNameText", 0, -130, "", 50, Ui.Primary, 900);
        board.TargetNameText.Bold = true;
        board.TargetText = Ui.Plain(panel, "TargetText", 0, -20, "", 38, Ui.TextColor, 900);
        board.TargetText.Height = 140;
        board.TargetText.AutoSize = true;
        Ui.Button(panel, "PlayButton", 0, 120, 360, 100, "target_ok", () => GameManager.ins?.PlayCard(), Ui.Primary, 44);
        var finger = Ui.Node(panel, "TargetFingerSprite", 220, 140);
        finger.AddComponent(new Sprite { Shape = ShapeKind.Ring, Width = 70, Height = 70, RingThickness = 0.25f, Color = Rgba8.White });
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
        backdrop.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = h, Color = new Rgba8(8, 10, 18, 110), BlocksPointer = true });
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
