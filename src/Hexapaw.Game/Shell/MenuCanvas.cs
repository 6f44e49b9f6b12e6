using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The pieces of the canvas that other managers bind to.</summary>
public sealed record MenuCanvasParts(Slider EffectSlider, Slider MainBgmSlider, Slider StageBgmSlider, SceneObject Hud);

/// <summary>Builds the interface canvas (1080 reference pixels wide, y down) and wires it into the game manager.</summary>
public static class MenuCanvas
{
    private static GameManager? Gm => GameManager.ins;

    public static MenuCanvasParts Build(World world, SceneObject canvas, GameManager gm)
    {
        float h = world.CanvasHeight;
        const float cx = World.CanvasWidth / 2;

        // Main menu display
        var display = Ui.Node(canvas, "MenuDisplayUI", 0, 0);
        gm.MenuDisplayUI = display;
        BuildEmblem(display, cx, 700);
        var title = Ui.Text(display, "Title", cx, 250, "menu_title", 150, Ui.Primary);
        title.Bold = true;
        Ui.Text(display, "Subtitle", cx, 370, "menu_subtitle", 44, Ui.TextDim, 900);
        gm.HighScoreText = Ui.Plain(display, "HighScoreText", cx, 980, "", 52, Ui.TextColor);
        gm.NewHighScoreText = Ui.Text(display, "NewHighScoreText", cx, 1050, "menu_newHighScore", 44, Ui.Primary);
        gm.NewHighScoreText.Owner.SetActive(false);
        if (!world.Services.ProgressIsSaved)
            Ui.Text(display, "ProgressNotSavedText", cx, 440, "menu_progressNotSaved", 34, Ui.Warning, 1000);
        Ui.Button(display, "PlayButton", cx, 1220, 600, 160, "menu_play", () => Gm?.StartAdventure(), Ui.Primary, 64);
        var deckRow = Collection.DeckPreview.Build(display, cx, 1600, 100);
        deckRow.nameLabel = Ui.Plain(display, "DeckNameText", cx, 1515, "", 38, Ui.TextDim, 960);
        gm.deckEditorScreenText = Ui.Text(display, "DeckEditorScreenText", cx, 1692, "deckEditorScreenText", 40, Ui.TextColor, 900);
        gm.deckEditorScreenText.Owner.SetActive(false);

        gm.DeckEditorScreenButton = Ui.Button(canvas, "DeckEditorScreenButton", cx, 1400, 600, 120, "menu_deck", () => Gm?.DeckEditorMode(), Ui.Neutral, 44);

        // Screens that open from the menu bar
        gm.DeckEditor = Ui.Node(canvas, "DeckEditor", 0, 0);
        if (Collection.DeckManager.ins is { } deck && Collection.InventoryManager.ins is { } inventory)
        {
            Collection.DeckEditorScreen.Build(gm.DeckEditor, deck, inventory);
            gm.DeckEditor.AddComponent(new Collection.WorldLink { target = deck.editorWorld });
        }
        gm.DeckEditor.SetActive(false);
        // The mission screens fill these once the board and the enemy are built.
        gm.missionManager = Ui.Node(canvas, "MissionManager", 0, 0);
        gm.storeManager = Ui.Node(canvas, "StoreManager", 0, 0);
        Collection.AnimalBook.Build(gm.storeManager);
        gm.storeManager.SetActive(false);
        gm.recordManager = Screen(canvas, "RecordManager", "screen_ranking");
        Records.RecordManager.Build(gm.recordManager);
        gm.missionEditor = Ui.Node(canvas, "MissionEditor", 0, 0);
        gm.missionEditor.SetActive(false);
        gm.rewardCountUI = BuildRewardCount(canvas, 175, 86);

        // Heads-up area of a game (filled by the board's counters)
        var hud = Ui.Node(canvas, "Hud", 0, 0);
        gm.StarUI = Ui.Node(hud, "StarUI", 0, 0);

        BuildMenuBar(canvas, gm, h);

        // The settings button is reachable on every screen.
        BuildSettingsButton(canvas, 1000, Board.PlayScreen.HudY);

        // Settings panel over a curtain
        var curtain = Ui.Node(canvas, "GrayCurtainPanelUI", cx, h / 2);
        curtain.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = h, Color = Ui.Curtain, BlocksPointer = true, CoversWindow = true });
        gm.GrayCurtainPanelButton = curtain.AddComponent(new Button { Width = World.CanvasWidth, Height = h, HandCursor = false, PressedScale = 1, PressSound = false });
        gm.GrayCurtainPanelButton.Clicked += () => Gm?.ClickSettingButton();
        gm.GrayCurtainPanelUI = curtain;
        curtain.SetActive(false);

        // A little above the middle: in a game the panel holds two more rows and must clear the bottom edge.
        var settings = Ui.Node(canvas, "SoundAndGamemodeOption", cx, h / 2 - 80);
        gm.soundAndGamemodeOption = settings;
        var settingsPanel = Ui.PanelBox(settings, "Panel", 0, 0, 900, 0);
        var st = Ui.Text(settings, "Title", 0, -470, "settings_title", 66, Ui.Primary);
        st.Bold = true;
        var effect = SliderRow(settings, "Effect", -320, "settings_effectVolume");
        var mainBgm = SliderRow(settings, "MainBgm", -150, "settings_mainBgmVolume");
        var stageBgm = SliderRow(settings, "StageBgm", 20, "settings_stageBgmVolume");
        Ui.Text(settings, "ExpertLabel", -110, 170, "settings_expertMode", 44, Ui.TextColor, 560, TextAlign.Left);
        Ui.Text(settings, "ExpertHint", -110, 230, "settings_expertModeHint", 32, Ui.TextDim, 560, TextAlign.Left);
        gm.expertModeToggleUI = Ui.Toggle(settings, "ExpertModeToggle", 290, 190);
        gm.expertModeToggleUI.ValueChanged += v => Gm?.CheckExpertMode(v);
        float rowsBottom = AnimationSpeedRow(settings, gm, 318);
        // Without a font for Korean there is nothing to choose: the English texts are shown.
        if (world.Services.CanDrawKorean) rowsBottom = LanguageRow(settings, gm, rowsBottom + SettingsFit.RowGap);
        float gameRowY = rowsBottom + SettingsFit.Gap + SettingsFit.ButtonHalf;
        var inPlay = Ui.Node(settings, "SettingPanelUI", 0, 0);
        Ui.Button(inPlay, "RestartButton", -205, gameRowY, 390, 110, "settings_restart", () => { Gm?.ClickSettingButton(); Gm?.RestartPlayMode(); }, Ui.Secondary, 42);
        Ui.Button(inPlay, "ToMenuButton", 205, gameRowY, 390, 110, "settings_toMenu", () => { Gm?.ClickSettingButton(); Gm?.SwitchModeByMission(); }, Ui.Neutral, 42);
        var close = Ui.Button(settings, "CloseButton", 0, 0, 800, 110, "settings_close", () => Gm?.ClickSettingButton(), Ui.Primary, 44);
        inPlay.AddComponent(new SettingsFit { panel = settingsPanel, close = close.Owner, rowsBottom = rowsBottom, gameRowY = gameRowY }).Fit(inGame: false);
        inPlay.SetActive(false);
        settings.SetActive(false);
        if (BoardManager.ins != null) BoardManager.ins.settingPanelUI = inPlay;

        return new MenuCanvasParts(effect, mainBgm, stageBgm, hud);
    }

    private static Slider SliderRow(SceneObject panel, string name, float y, string key)
    {
        Ui.Text(panel, name + "Label", -60, y - 40, key, 40, Ui.TextColor, 660, TextAlign.Left);
        return Ui.Slider(panel, name + "Slider", 0, y + 30, 680);
    }

    /// <summary>The animation speed: a label over one button for each speed, the current one lit.</summary>
    /// <returns>The bottom of the row.</returns>
    private static float AnimationSpeedRow(SceneObject panel, GameManager gm, float y)
    {
        Ui.Text(panel, "AnimationSpeedLabel", -60, y, "settings_animationSpeed", 40, Ui.TextColor, 660, TextAlign.Left);
        var speeds = GameManager.AnimationSpeeds;
        for (int i = 0; i < speeds.Length; i++)
        {
            int speed = speeds[i];
            float x = (i - (speeds.Length - 1) / 2f) * 230;
            var b = Ui.Button(panel, "AnimationSpeed" + speed, x, y + 75, 210, 84, "settings_speed" + speed, () => Gm?.SetAnimationSpeed(speed), Ui.Neutral, 40);
            gm.animationSpeedButtons.Add(b);
        }
        return y + 75 + 42;
    }

    /// <summary>The language: a button for each, named in its own language so that a player who cannot read
    /// the one shown still finds theirs, the one shown lit.</summary>
    /// <returns>The bottom of the row.</returns>
    private static float LanguageRow(SceneObject panel, GameManager gm, float y)
    {
        // Its caption changes with the screen (in a game it says where the language is changed).
        gm.languageLabel = Ui.Plain(panel, "LanguageLabel", -60, y, "", 40, Ui.TextColor, 660, TextAlign.Left);
        (string file, string key)[] languages =
        {
            (LocalizationManager.EnglishFile, "settings_languageEnglish"),
            (LocalizationManager.KoreanFile, "settings_languageKorean"),
        };
        for (int i = 0; i < languages.Length; i++)
        {
            string file = languages[i].file;
            float x = (i - (languages.Length - 1) / 2f) * 230;
            var b = Ui.Button(panel, "Language" + LocalizationManager.ChoiceOf(file), x, y + 75, 210, 84, languages[i].key, () => Gm?.LanguageButtonClick(file), Ui.Neutral, 40);
            gm.languageButtons[file] = b;
        }
        gm.RefreshLanguageRow();
        return y + 75 + 42;
    }

    /// <summary>A screen of the menu bar with its title; like the others it is left through the bar.</summary>
    private static SceneObject Screen(SceneObject parent, string name, string titleKey)
    {
        var o = Ui.Node(parent, name, 0, 0);
        const float cx = World.CanvasWidth / 2;
        var t = Ui.Text(o, "Title", cx, 200, titleKey, 80, Ui.Primary);
        t.Bold = true;
        o.SetActive(false);
        return o;
    }

    private static void BuildMenuBar(SceneObject canvas, GameManager gm, float h)
    {
        var bar = Ui.Node(canvas, "MenuButtonUI", 0, h - 90);
        gm.MenuButtonUI = bar;
        var bg = Ui.Node(bar, "Background", World.CanvasWidth / 2, 0);
        bg.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = 180, Color = new Rgba8(20, 24, 36, 255), BlocksPointer = true });
        (string key, Action click, float idle)[] items =
        {
            ("menu_main", () => Gm?.MainMode(), gm.mainMenuButtonFillAmount),
            ("menu_deck", () => Gm?.DeckEditorMode(), gm.deckEditorButtonFillAmount),
            ("menu_mission", () => Gm?.MissionMode(), gm.missionButtonFillAmount),
            ("menu_ranking", () => Gm?.RankingMode(), gm.rankingButtonFillAmount),
            ("menu_store", () => Gm?.StoreMode(), gm.storeButtonFillAmount),
        };
        float w = World.CanvasWidth / items.Length;
        var buttons = new Button[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var o = Ui.Node(bar, "ModeButton" + i, w * (i + 0.5f), 0);
            var fill = o.AddComponent(new Sprite
            {
                Shape = ShapeKind.RoundedRect, Width = w - 18, Height = 150, Color = new Rgba8(244, 162, 97, 235),
                CornerRadius = 0.25f, FillMethod = FillMethod.Vertical, FillAmount = i == 0 ? 1 : items[i].idle,
            });
            // A faint lift under the pointer, over the tab's own fill.
            var lift = Ui.Node(o, "Hover", 0, 0).AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = w - 18, Height = 150, CornerRadius = 0.25f, Color = Rgba8.Clear });
            var button = o.AddComponent(new Button { Width = w, Height = 170, Target = lift, NormalColor = Rgba8.Clear, HoverColor = new Rgba8(255, 255, 255, 28), PressedColor = new Rgba8(255, 255, 255, 50) });
            var click = items[i].click;
            button.Clicked += click;
            var label = Ui.Text(o, "Text", 0, 0, items[i].key, 38, Ui.TextColor, w - 10);
            label.Bold = true;
            label.Height = 140;
            label.AutoSize = true;
            gm.buttonFillImages[button] = fill;
            buttons[i] = button;
        }
        // A panel opened over a screen dims the bar as it dims the screen, and holds the bar's presses.
        var dim = Ui.Node(bar, "ModalDim", World.CanvasWidth / 2, 0);
        dim.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = 180, Color = Ui.Curtain, BlocksPointer = true });
        bar.AddComponent(new MenuBarDim { dim = dim });
        dim.SetActive(false);
        gm.mainMenuButton = buttons[0];
        gm.deckEditorButton = buttons[1];
        gm.missionButton = buttons[2];
        gm.rankingButton = buttons[3];
        gm.storeButton = buttons[4];
        gm.modeButtonList.AddRange(buttons);
    }

    /// <summary>The reward balance: a star and the number of rewards to spend on new animals.</summary>
    private static SceneObject BuildRewardCount(SceneObject canvas, float x, float y)
    {
        var o = Ui.Node(canvas, "RewardCountUI", x, y);
        var pill = o.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 270, Height = 96, Color = Ui.Panel, CornerRadius = 1, OutlineColor = Ui.Primary, OutlineWidth = 4 });
        _ = pill;
        Ui.Plain(o, "Icon", -82, 0, "<sprite=65>", 56);
        var text = Ui.Plain(o, "RewardCountText", 30, 0, "0", 50, Ui.TextColor, 170);
        text.Bold = true;
        if (Collection.RewardManager.ins is { } rewards)
        {
            rewards.rewardCountUI = o;
            rewards.RewardCountText = text;
            rewards.ShowBalance(rewards.rewardCount);
        }
        o.SetActive(false);
        return o;
    }

    private static void BuildSettingsButton(SceneObject canvas, float x, float y)
    {
        var o = Ui.Node(canvas, "SettingButton", x, y);
        var bg = o.AddComponent(new Sprite { Shape = ShapeKind.Circle, Width = 110, Height = 110, Color = Ui.Neutral });
        var button = o.AddComponent(new Button { Width = 120, Height = 120, Target = bg, NormalColor = Ui.Neutral, PressedColor = Ui.Darker(Ui.Neutral) });
        button.Clicked += () => Gm?.ClickSettingButton();
        for (int i = -1; i <= 1; i++)
        {
            Ui.Box(o, "Bar" + (i + 1), 0, i * 20, 54, 9, Ui.TextColor, 0.5f);
        }
    }

    /// <summary>Seven hexagons in a flower, the game's mark on the title screen.</summary>
    private static void BuildEmblem(SceneObject parent, float x, float y)
    {
        var o = Ui.Node(parent, "Emblem", x, y);
        Rgba8[] colours =
        {
            Ui.Primary, Ui.Secondary, new(233, 196, 106, 255), new(231, 111, 81, 255),
            new(138, 177, 125, 255), new(125, 160, 220, 255), new(194, 174, 255, 255),
        };
        // A few animals of the starter deck peek out of the cells.
        string[] animals = { "HU01", "SC01", "MO01", "GE01", "LV01", "CL01", "KI01" };
        const float r = 84;
        for (int i = 0; i < 7; i++)
        {
            float px = 0, py = 0;
            if (i > 0)
            {
                float a = (i - 1) * MathF.PI / 3 + MathF.PI / 6;
                px = MathF.Cos(a) * r * 1.75f;
                py = MathF.Sin(a) * r * 1.75f;
            }
            var cell = Ui.Node(o, "Hex" + i, px, py);
            cell.AddComponent(new Sprite { Shape = ShapeKind.HexagonFlat, Width = r * 1.9f, Height = r * 1.65f, Color = colours[i], OutlineColor = Ui.Background, OutlineWidth = 6 });
            var picture = "cards/" + animals[i];
            if (parent.World.Services.Assets.Exists("images/" + picture + ".png"))
            {
                var face = Ui.Node(cell, "Animal", 0, 0);
                face.AddComponent(new Sprite { Image = picture, Width = r * 1.05f, Height = r * 1.05f });
            }
        }
    }
}

/// <summary>Fits the settings panel to what it offers: in a game the row of Restart and Main menu sits
/// between the last row of choices and Close; elsewhere Close moves up and the panel ends below it.</summary>
public sealed class SettingsFit : Component
{
    /// <summary>Canvas rows, from the panel's middle: the top edge; the gaps between rows of choices and before a button row.</summary>
    public const float Top = -560, RowGap = 72, Gap = 45, ButtonHalf = 55;
    private const float Margin = 55;

    public Sprite? panel;
    public SceneObject? close;
    /// <summary>The bottom of the last row of choices, and the middle of the game's row under it.</summary>
    public float rowsBottom, gameRowY;

    protected override void OnEnable() => Fit(inGame: true);
    protected override void OnDisable() => Fit(inGame: false);

    public void Fit(bool inGame)
    {
        if (panel == null || close == null) return;
        float closeY = inGame ? gameRowY + 2 * ButtonHalf + 30 : rowsBottom + Gap + ButtonHalf;
        float bottom = closeY + ButtonHalf + Margin;
        panel.Height = bottom - Top;
        panel.Owner.LocalPosition = new WorldPoint(0, (Top + bottom) / 2, 0);
        close.LocalPosition = new WorldPoint(0, closeY, 0);
    }
}

/// <summary>Shows the menu bar's dim while a panel with its own curtain is open over a screen of the bar.</summary>
public sealed class MenuBarDim : Component
{
    public SceneObject? dim;

    protected override void Update()
    {
        bool open = Shown(Missions.MissionManager.ins?.missionPreviewPanelUI)
            || Shown(Records.RecordManager.ins?.leaderboardPanelUI)
            || Shown(Records.RecordManager.ins?.achievementPanelUI);
        if (dim != null && dim.ActiveSelf != open) dim.SetActive(open);
    }

    private static bool Shown(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;
}
