using System.Collections;
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The entry of the game and its mode controller: screens, difficulty, shared progress flags,
/// the settings panel and the confirmation gate of card plays.</summary>
public partial class GameManager : Component
{
    [ThreadStatic] public static GameManager? ins;

    public enum Mode { MainMode = 0, DeckEditorMode = 1, MissionMode = 2, PlayMode = 3, MissionEditorMode = 4, StoreMode = 5, RankingMode = 6 }

    public enum GameMode { BeginnerMode = 0, ExpertMode = 1 }

    public const string CurrentGameModeKey = "CurrentGameMode";

    public Mode currentMode;
    public GameMode currenGameMode;

    // Progress flags
    public bool isCardMoving, isCardPlaying, isGameStart, isLockClick, isTargeting, isSkipWait, isSlideFinish;
    public bool isRoutineFinish = true;
    public bool isObjRoutineFinish = true;
    public bool isOkToPlayFinish, isMissionIncluded, isPreviewMode, isSettingMode, isTutorialMode, isTipMode;
    public bool isGameOver, isRestart, isPreviewTargetText, isTriggered;
    private bool isNewHighScore;

    // Authoring switches
    public bool isResetAll, isUnlockCardAll, isUnlockMissionAll;
    /// <summary>Set by the program's developer option before the game is built: turns on the card and mission
    /// switches (never the store reset).</summary>
    public static bool developerSwitches;

    /// <summary>Holds a card play until the player confirms it.</summary>
    public readonly WaitUntil okToPlayFinish;
    public readonly WaitUntil slideFinish;
    public readonly WaitUntil routineFinish;
    public readonly WaitUntil objRoutineFinish;

    public int move;
    public Card? currentPreviewedCard;

    // Colours
    public Rgba8 level0Color = new(255, 255, 255, 255);
    public Rgba8 level1Color = Rgba8.Hex("#93F684FF");
    public Rgba8 level2Color = Rgba8.Hex("#FFF87DFF");
    public Rgba8 level3Color = Rgba8.Hex("#FF8D97FF");
    public Rgba8 level4Color = Rgba8.Hex("#C2AEFFFF");
    public Rgba8 white = Rgba8.White;
    public Rgba8 gray = new(128, 128, 128, 255);
    public Rgba8 blue = new(90, 140, 230, 255);

    // Menu buttons and their idle fill amounts
    public Button? deckEditorButton, DeckEditorScreenButton, mainMenuButton, missionButton, rankingButton, storeButton;
    public List<Button> modeButtonList = new();
    // An idle tab shows no fill: only the current screen's tab is lit.
    public float deckEditorButtonFillAmount, mainMenuButtonFillAmount, missionButtonFillAmount,
        rankingButtonFillAmount, storeButtonFillAmount;

    // Screen objects
    public SceneObject? DeckEditor, MenuButtonUI, MenuDisplayUI, missionEditor, missionManager, missionComponents,
        recordManager, soundAndGamemodeOption, storeManager, DreamCameTruePanelUI, StarUI, GrayCurtainPanelUI,
        missionPreviewPanelUI, missionTipUI, deckManagerObject, rewardCountUI;
    public Button? GrayCurtainPanelButton;
    public Toggle? expertModeToggleUI;
    public Label? deckEditorScreenText, HighScoreText, NewHighScoreText;
    public Camera mainCamera = null!;

    /// <summary>Fill images of the menu buttons, keyed by button.</summary>
    public readonly Dictionary<Button, Sprite> buttonFillImages = new();

    public GameManager()
    {
        okToPlayFinish = Wait.Until(() => ins != null && ins.isOkToPlayFinish);
        slideFinish = Wait.Until(() => ins != null && ins.isSlideFinish);
        routineFinish = Wait.Until(() => ins != null && ins.isRoutineFinish);
        objRoutineFinish = Wait.Until(() => ins != null && ins.isObjRoutineFinish);
    }

    protected override void Awake()
    {
        World.TargetFrameRate = 60;
        mainCamera = World.Camera;
        ApplyCameraRule(mainCamera, World.ScreenWidth, World.ScreenHeight);
        if (developerSwitches) isUnlockCardAll = isUnlockMissionAll = true;
        if (isResetAll) World.Store.DeleteAll();
        if (ins == null) ins = this;
        else if (ins != this) Owner.Destroy();
        isCardMoving = false;
        isObjRoutineFinish = true;
        isRoutineFinish = true;
        int stored = World.Store.GetInt(CurrentGameModeKey, 0);
        currenGameMode = stored != 0 ? GameMode.ExpertMode : GameMode.BeginnerMode;
        expertModeToggleUI?.SetIsOnWithoutNotify(currenGameMode == GameMode.ExpertMode);
        ReadAnimationSpeed();
    }

    /// <summary>Tall screens (height ÷ width above 1.8) widen the camera so the board keeps its width.</summary>
    public static void ApplyCameraRule(Camera camera, float width, float height)
    {
        if (height / width > 1.8f) camera.OrthographicSize = camera.OrthographicSize * height / width * 1080f / 1920f;
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    protected override void Start() => StartRoutine(StartUpRoutine());

    private IEnumerator StartUpRoutine()
    {
        AudioManager.ins?.GetPresetVolume();
        currentMode = Mode.MainMode;
        yield return Wait.Seconds(0.5f);
        RefreshHighScore();
        OfferTutorialHook();
        OnStartUpFinished();
        World.Services.GameServices.Activate();
    }

    /// <summary>Work of later screens at the end of start-up (saving the selected deck).</summary>
    partial void OnStartUpFinishedHook();
    private void OnStartUpFinished() => OnStartUpFinishedHook();

    protected override void Update()
    {
        var input = World.Input;
        if (input.KeyDown(Key.Escape) && World.FocusedField == null && PlayLogPanel.ins?.TakesEscape != true) ClickSettingButton();
        if (input.MiddlePressed)
        {
            World.Services.Screenshot.Capture("TestScreen");
            World.Log("Capture ScreenShot");
        }
    }

    private static void PlayClip(AudioClip? clip) => AudioManager.ins?.PlayEffectAudioSource(clip);
    private static AudioManager? Audio => AudioManager.ins;

    public void ClickSettingButton()
    {
        var board = BoardManager.ins;
        if (!isSettingMode)
        {
            if (isCardMoving || isCardPlaying) return;
            PlayClip(Audio?.openingSettingButtonClip);
            board?.TargetPanelUI.Hide();
            RaiseSettings();
            soundAndGamemodeOption.Show();
            // Faded, not scaled: its sliders take the pointer from the first frame.
            ScreenFade.In(soundAndGamemodeOption);
            GrayCurtainPanelUI.Show();
            if (GrayCurtainPanelButton != null) GrayCurtainPanelButton.Interactable = true;
            isSettingMode = true;
            RefreshLanguageRow();
            if (currentMode == Mode.PlayMode && board != null)
            {
                board.settingPanelUI.Show();
                foreach (var c in board.cardBoardList) c.IsCardOn = true;
                if (board.cardPoolTile != null) board.cardPoolTile.IsCardOn = true;
                foreach (var c in board.cardPoolList) c.IsCardOn = true;
                if (MovingBoard.ins?.nextCard != null) MovingBoard.ins.nextCard.IsCardOn = true;
            }
        }
        else
        {
            // Closing is always possible: the settings may have stayed open into a move (a lesson restarted
            // from them starts with its board busy), and a refused close would leave no way out.
            PlayClip(Audio?.closingSettingButtonClip);
            CloseSettings();
        }
    }

    /// <summary>Where the curtain and the settings panel stand among the screens while the settings are
    /// closed; −1 while they are open over everything.</summary>
    private int settingsHome = -1;

    /// <summary>The settings open over whatever panel is up (a card or day preview, the play log, a lesson's
    /// dialogue); closed, the curtain goes back under the end-of-game panels that share it.</summary>
    private void RaiseSettings()
    {
        if (GrayCurtainPanelUI == null || soundAndGamemodeOption == null || settingsHome >= 0) return;
        settingsHome = GrayCurtainPanelUI.SiblingIndex;
        GrayCurtainPanelUI.BringToFront();
        soundAndGamemodeOption.BringToFront();
    }

    private void LowerSettings()
    {
        if (GrayCurtainPanelUI == null || soundAndGamemodeOption == null || settingsHome < 0) return;
        GrayCurtainPanelUI.SetSiblingIndex(settingsHome);
        soundAndGamemodeOption.SetSiblingIndex(settingsHome + 1);
        settingsHome = -1;
    }

    private void CloseSettings()
    {
        var board = BoardManager.ins;
        soundAndGamemodeOption.Hide();
        GrayCurtainPanelUI.Hide();
        LowerSettings();
        isSettingMode = false;
        if (currentMode == Mode.PlayMode && board != null)
        {
            board.settingPanelUI.Hide();
            foreach (var c in board.cardBoardList) c.IsCardOn = false;
            foreach (var c in board.cardPoolList) c.IsCardOn = false;
            if (MovingBoard.ins?.nextCard != null) MovingBoard.ins.nextCard.IsCardOn = false;
        }
    }

    /// <summary>A game that ends takes the settings panel away; an open panel is closed for good, so that
    /// the ended game's log and card holds do not stay refused as if it were still open.</summary>
    public void CloseSettingsForEnding()
    {
        if (isSettingMode) CloseSettings();
        else soundAndGamemodeOption.Hide();
        LowerSettings();
    }

    public void CheckExpertMode(bool expert)
    {
        currenGameMode = expert ? GameMode.ExpertMode : GameMode.BeginnerMode;
        World.Store.SetInt(CurrentGameModeKey, expert ? 1 : 0);
    }

    public void PlayCard()
    {
        isOkToPlayFinish = true;
        if (isPreviewTargetText)
        {
            PlayClip(Audio?.closingPreviewClip);
            BoardManager.ins?.TargetPanelUI.Hide();
            isPreviewTargetText = false;
        }
    }

    public IEnumerator FadeOutTextRoutine(Label text, float lerptime)
    {
        text.Owner.SetActive(true);
        text.Enabled = true;
        float elapsed = 0;
        while (true)
        {
            elapsed += World.DeltaTime;
            float t = Math.Clamp(elapsed / lerptime, 0f, 1f);
            text.Color = Rgba8.White.WithAlpha(1 - t);
            if (1 - t < 0.01f)
            {
                elapsed = 0;
                yield return null;
                text.Owner.SetActive(false);
                yield break;
            }
            yield return null;
        }
    }

    // Mode switching

    private void Fill(Button? button, float amount)
    {
        if (button != null && buttonFillImages.TryGetValue(button, out var img)) img.FillAmount = amount;
    }

    public void CurrentModeOut()
    {
        switch (currentMode)
        {
            case Mode.MainMode: MainModeOut(); break;
            case Mode.DeckEditorMode: DeckEditorModeOut(); break;
            case Mode.MissionMode: MissionModeOut(); break;
            case Mode.PlayMode: PlayModeOut(); break;
            case Mode.MissionEditorMode: MissionEditorModeOut(); break;
            case Mode.StoreMode: StoreModeOut(); break;
            case Mode.RankingMode: RankingModeOut(); break;
        }
    }

    public void MainMode()
    {
        PlayClip(Audio?.closingBookClip);
        CurrentModeOut();
        NewHighScoreText?.Owner.SetActive(isNewHighScore);
        isNewHighScore = false;
        currentMode = Mode.MainMode;
        DeckEditorScreenButton?.Owner.Show();
        MenuDisplayUI.Show();
        deckManagerObject.Show();
        isMissionIncluded = false;
        RefreshHighScore();
        RefreshMainDeckHook();
        OfferTutorialHook();
        Fill(mainMenuButton, 1);
        FadeIn(MenuDisplayUI, DeckEditorScreenButton?.Owner, deckManagerObject);
        // A new best score is a moment: its notice lands with a burst of stars.
        if (NewHighScoreText != null && NewHighScoreText.Owner.ActiveSelf)
        {
            Pop.In(NewHighScoreText.Owner);
            Sparkles.Burst(NewHighScoreText.Owner, 0, 0, 280, 48, Ui.Primary, 12);
        }
    }

    partial void RefreshMainDeckHook();
    /// <summary>The lessons: the main menu's offer, and a lesson ended by leaving play or starting a game.</summary>
    partial void OfferTutorialHook();
    partial void EndTutorialHook();
    partial void RestartLessonHook(ref bool restarted);

    public void MainModeOut()
    {
        Fill(mainMenuButton, mainMenuButtonFillAmount);
        DeckEditorScreenButton?.Owner.Hide();
        MenuDisplayUI.Hide();
        deckManagerObject.Hide();
    }

    public void DeckEditorMode()
    {
        PlayClip(Audio?.animalBookClip);
        CurrentModeOut();
        currentMode = Mode.DeckEditorMode;
        deckManagerObject.Show();
        DeckEditor.Show();
        RefreshMainDeckHook();
        Fill(deckEditorButton, 1);
        rewardCountUI.Show();
        FadeIn(DeckEditor, deckManagerObject);
    }

    public void DeckEditorModeOut()
    {
        Fill(deckEditorButton, deckEditorButtonFillAmount);
        deckManagerObject.Hide();
        DeckEditor.Hide();
        rewardCountUI.Hide();
    }

    public void MissionMode()
    {
        PlayClip(Audio?.openingBookClip);
        missionManager.Show();
        CurrentModeOut();
        currentMode = Mode.MissionMode;
        missionComponents.Show();
        LoadCurrentAdventurePageHook();
        DreamCameTruePanelUI.Hide();
        Fill(missionButton, 1);
        FadeIn(missionComponents);
    }

    partial void LoadCurrentAdventurePageHook();

    public void MissionModeOut()
    {
        Fill(missionButton, missionButtonFillAmount);
        missionComponents.Hide();
        missionPreviewPanelUI.Hide();
        isPreviewMode = false;
    }

    /// <summary>Starts a game; a free game needs a complete deck.</summary>
    public void PlayMode()
    {
        EndTutorialHook();
        StopAllRoutines();
        rewardCountUI.Hide();
        isLockClick = false;
        // A game can end inside a card play; its flags must not outlive it and block the next game.
        isCardPlaying = false;
        isTargeting = false;
        isTriggered = false;
        isSkipWait = false;
        missionManager.Show();
        isGameStart = false;
        missionTipUI.Hide();
        MissionModeOut();
        if (!isMissionIncluded)
        {
            bool incomplete = false;
            IsDeckIncompleteHook(ref incomplete);
            if (incomplete)
            {
                if (deckEditorScreenText != null) StartRoutine(FadeOutTextRoutine(deckEditorScreenText, 2));
                return;
            }
        }
        StopAllRoutines();
        PlayClip(Audio?.openingBookClip);
        BoardManager.ins?.settingPanelUI.Hide();
        if (!isMissionIncluded)
        {
            if (currentMode == Mode.MissionMode) isMissionIncluded = true;
            CurrentModeOut();
        }
        foreach (var b in modeButtonList) b.Interactable = false;
        ResetCountersHook();
        currentMode = Mode.PlayMode;
        MenuButtonUI.Hide();
        isSettingMode = false;
        MovingBoard.ins?.StopAllRoutines();
        isGameOver = false;
        if (MovingBoard.ins != null) MovingBoard.ins.isDreamCameTrue = false;
        // The next day starts from the cleared panel of the day before, which must not stay over the board.
        DreamCameTruePanelUI.Hide();
        BoardManager.ins?.Owner.Show();
        deckManagerObject.Hide();
        MenuDisplayUI.Hide();
        FadeIn(BoardManager.ins?.Owner, StarUI?.Parent);
        StartGameHook();
    }

    /// <summary>The screens just shown come in with a short fade rather than a cut.</summary>
    private static void FadeIn(params SceneObject?[] screens)
    {
        foreach (var screen in screens) ScreenFade.In(screen);
    }

    /// <summary>Set to true when the selected deck has an empty slot.</summary>
    partial void IsDeckIncompleteHook(ref bool incomplete);
    /// <summary>Star = 0 and Turn = 0.</summary>
    partial void ResetCountersHook();
    /// <summary>Starts the board manager's game-start routine on this object's runner.</summary>
    partial void StartGameHook();
    /// <summary>Leaving play: stops the board's routines, the stage music and the enemy card.</summary>
    partial void PlayModeOutHook();

    public void PlayModeOut()
    {
        missionTipUI.Hide();
        isRestart = false;
        var board = BoardManager.ins;
        if (board != null)
        {
            foreach (var tile in board.boardTileCardList) tile.StopAllRoutines();
            board.settingPanelUI.Hide();
            board.Owner.Hide();
        }
        isCardMoving = false;
        // An ending stops the board's animations where they stand; none of them runs on once the game is
        // left, and the deck editor takes presses only while this says that nothing moves.
        isRoutineFinish = true;
        AudioManager.ins?.stageBgmAudioSource.Stop();
        AudioManager.ins?.stageBgmAudioSource.Expect(null);
        PlayModeOutHook();
        EndTutorialHook();
        isSettingMode = false;
        if (DeckEditorScreenButton != null) DeckEditorScreenButton.Interactable = true;
        MenuButtonUI.Show();
        FadeIn(MenuButtonUI);
        GrayCurtainPanelUI.Hide();
        DreamCameTruePanelUI.Hide();
        soundAndGamemodeOption.Hide();
        LowerSettings();
        foreach (var b in modeButtonList) b.Interactable = true;
        board?.BookStarsInFlight();
        CheckHighScore();
        isMissionIncluded = false;
    }

    public void MissionEditorMode()
    {
        missionManager.Show();
        CurrentModeOut();
        currentMode = Mode.MissionEditorMode;
        missionEditor.Show();
        ReplaceMissionInventoryCardHook();
    }

    partial void ReplaceMissionInventoryCardHook();

    public void MissionEditorModeOut() => missionEditor.Hide();

    public void StoreMode()
    {
        PlayClip(Audio?.animalBookClip);
        CurrentModeOut();
        storeManager.Show();
        currentMode = Mode.StoreMode;
        Fill(storeButton, 1);
        FadeIn(storeManager);
    }

    public void StoreModeOut()
    {
        storeManager.Hide();
        Fill(storeButton, storeButtonFillAmount);
    }

    public void RankingMode()
    {
        PlayClip(Audio?.openingBookClip);
        CurrentModeOut();
        currentMode = Mode.RankingMode;
        Fill(rankingButton, 1);
        recordManager.Show();
        Records.RecordManager.ins?.LoadRankingData();
        FadeIn(recordManager);
    }

    public void RankingModeOut()
    {
        Fill(rankingButton, rankingButtonFillAmount);
        recordManager.Hide();
    }

    public void StartAdventure() => PlayMode();

    public void RestartPlayMode()
    {
        bool lesson = false;
        RestartLessonHook(ref lesson);
        if (lesson) return;
        isRestart = true;
        PlayMode();
    }

    public void SwitchModeByMission()
    {
        if (isMissionIncluded) MissionMode(); else MainMode();
    }

    /// <summary>Shows the stored best score on the main menu.</summary>
    public void RefreshHighScore()
    {
        if (HighScoreText == null || LocalizationManager.ins == null) return;
        int best = World.Store.GetInt(SavedKeys.HighScore, 0);
        HighScoreText.Text = LocalizationManager.ins.Format("menu_highScore", best);
        HighScoreText.Color = ScoreColor(best);
    }

    /// <summary>Banks a free game's stars when play mode is left.</summary>
    public void CheckHighScore() => CheckHighScoreHook();

    partial void CheckHighScoreHook();

    /// <summary>The last free game set a new best score.</summary>
    public bool IsNewHighScore
    {
        get => isNewHighScore;
        set => isNewHighScore = value;
    }
}
