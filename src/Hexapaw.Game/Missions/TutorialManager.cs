using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Enemy;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Missions;

/// <summary>The guided lessons of days 1 to 6: a fixed script of numbered orders. Most orders type a line and
/// wait for Next; some lay out cards; the interactive ones release the board and wait for the word the game
/// reports when the player has done what the line asks.</summary>
public sealed partial class TutorialManager : Component
{
    [ThreadStatic] public static TutorialManager? ins;

    public const int LastOrder = 126;
    /// <summary>The first order of each lesson, by mission number.</summary>
    public static readonly int[] LessonFirstOrders = { 0, 21, 41, 56, 78, 101 };
    public static int LessonCount => LessonFirstOrders.Length;

    public Label? tutorialText;
    public SceneObject? tutorialSettingPanelUI;
    public Button? nextButton;
    public int currentOrder;
    public int initialOrder;
    public List<CardData> tutorialCardDataList = new();
    public EnemyDeckData? enemyDeckDataExam;

    /// <summary>The caption over the dialogue: which lesson this is.</summary>
    public Label? lessonTitleText;
    /// <summary>The way out of a lesson, hidden once the lesson is cleared.</summary>
    public SceneObject? leaveButtonUI;
    /// <summary>The star counter of the head-up row, which the first lesson keeps hidden at first.</summary>
    public SceneObject? starDisplay;
    /// <summary>The chain counter beside it, hidden and shown with it.</summary>
    public SceneObject? chainDisplay;

    /// <summary>The mission in play (its number), as the mission list hands it over; without one, the day
    /// last asked for.</summary>
    public Func<int>? currentMissionNum;
    public int requestedMissionNum = -1;
    /// <summary>Makes a day the mission in play, as pressing its entry would (the main menu's offer uses it).</summary>
    public Action<int>? selectMission;

    /// <summary>The mission number of the lesson in progress, or -1.</summary>
    public int lessonMissionNum = -1;
    /// <summary>Set while a lesson runs and has not been cleared yet.</summary>
    public bool isLessonRunning;
    /// <summary>The lesson was started from the main menu, so leaving it goes back there.</summary>
    public bool startedFromMainMenu;

    private string m_checkTutorialConditionString = "";
    private string? awaitedCondition;
    private bool conditionMet;
    private Routine? orderRoutine;

    private static GameManager? Gm => GameManager.ins;
    private static BoardManager? Bm => BoardManager.ins;
    private static MovingBoard? Mb => MovingBoard.ins;

    /// <summary>The last condition the game reported. A word that arrives while an order waits for it is
    /// kept as met, even when another word follows in the same moment (one merge can raise a level and a
    /// skill level together).</summary>
    public string CheckTutorialConditionString
    {
        get => m_checkTutorialConditionString;
        set
        {
            m_checkTutorialConditionString = value ?? "";
            if (awaitedCondition != null && m_checkTutorialConditionString == awaitedCondition) conditionMet = true;
        }
    }

    /// <summary>The condition the running order waits for, or null.</summary>
    public string? AwaitedCondition => awaitedCondition;

    /// <summary>What the game reports: written only while the tutorial runs.</summary>
    public static void Report(string condition)
    {
        if (GameManager.ins?.isTutorialMode != true || ins == null) return;
        ins.CheckTutorialConditionString = condition;
        ins.ConditionReported?.Invoke(condition);
    }

    /// <summary>Every condition as it is reported (the play log and tests listen).</summary>
    public event Action<string>? ConditionReported;

    protected override void Awake()
    {
        ins = this;
        Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    /// <summary>The first order of the lesson of a mission, or -1 for a day without a lesson.</summary>
    public static int FirstOrderOf(int missionNum) =>
        missionNum >= 0 && missionNum < LessonFirstOrders.Length ? LessonFirstOrders[missionNum] : -1;

    public static bool HasLesson(int missionNum) => FirstOrderOf(missionNum) >= 0;

    /// <summary>The last order of the lesson that holds <paramref name="order"/>.</summary>
    public static int LastOrderOf(int missionNum) =>
        missionNum + 1 < LessonFirstOrders.Length ? LessonFirstOrders[missionNum + 1] - 1 : LastOrder;

    public void StartTutorial()
    {
        Bm?.ResetBoard();
        currentOrder = initialOrder;
        int num = currentMissionNum?.Invoke() ?? requestedMissionNum;
        lessonMissionNum = HasLesson(num) ? num : -1;
        isLessonRunning = lessonMissionNum >= 0;
        ShowCounters(true);
        leaveButtonUI?.SetActive(true);
        if (lessonTitleText != null) lessonTitleText.Text = lessonMissionNum >= 0 ? Text("tutorial_lesson", lessonMissionNum + 1, LessonCount) : "";
        StopAllRoutines();
        orderRoutine = StartRoutine(StartTutorialByMissionNumRoutine(num));
    }

    public IEnumerator<object?> StartTutorialByMissionNumRoutine(int num)
    {
        int first = FirstOrderOf(num);
        if (first < 0) yield break;
        yield return LoadTutorialByOrderRoutine(first);
    }

    /// <summary>The Next button: the order it points at.</summary>
    public void MoveToNextTutorial()
    {
        if (orderRoutine is { IsDone: false }) return;
        orderRoutine = StartRoutine(LoadTutorialByOrderRoutine(currentOrder));
    }

    /// <summary>A press on the dialogue: finishes the line, or goes on when the line is done.</summary>
    public void DialoguePressed()
    {
        var typing = TypingEffect.ins;
        if (typing != null && typing.isTyping && orderRoutine is { IsDone: false }) typing.FinishLine();
        else if (nextButton != null && nextButton.Owner.ActiveInHierarchy) MoveToNextTutorial();
    }

    protected override void Update()
    {
        var input = World.Input;
        if (World.FocusedField == null && (input.KeyDown(Key.Space) || input.KeyDown(Key.Enter))) DialoguePressed();
    }

    public void CardMovingCancel()
    {
        if (TypingEffect.ins != null) TypingEffect.ins.isTyping = false;
        if (Gm != null) Gm.isCardMoving = false;
    }

    public IEnumerator<object?> TutorialDialogueRoutine(string tutText)
    {
        HideNext();
        yield return Type(tutText);
        currentOrder += 1;
        ShowNext();
    }

    public IEnumerator<object?> LoadTutorialByOrderRoutine(int num)
    {
        CheckTutorialConditionString = "";
        currentOrder = num;
        IEnumerator<object?> D(string key) => TutorialDialogueRoutine(key);
        IEnumerator<object?> Card(int k, GridIndex? cell, int level) => PlaceCard(k, cell, level);

        switch (num)
        {
            case 0:
                ShowCounters(false);
                Bm?.Owner.SetActive(false);
                yield return D("Tut0");
                break;
            case 3:
                Bm?.Owner.SetActive(true);
                Mb?.SetSpawnableGrid();
                yield return D("Tut3");
                break;
            case 5:
                yield return Card(0, new GridIndex(0, 0), 1);
                yield return D("Tut5");
                break;
            case 7: yield return Interactive("Tut7", "moveType0", "Suc1"); break;
            case 8: yield return Interactive("Tut8", "moveType1", "Suc2"); break;
            case 9: yield return Interactive("Tut9", "moveType2", "Suc3"); break;
            case 10: yield return Interactive("Tut10", "moveType5", "Suc4"); break;
            case 11: yield return Interactive("Tut11", "moveType4", "Suc5"); break;
            case 12: yield return Interactive("Tut12", "moveType3", "Suc6"); break;
            case 15:
                Bm?.ResetBoard();
                ShowCounters(true);
                yield return D("Tut15");
                break;
            case 18:
                yield return Card(0, new GridIndex(0, 1), 1);
                yield return Card(0, new GridIndex(0, 2), 1);
                yield return D("Tut18");
                break;
            case 20:
                yield return Interactive("Tut20", "match", "Suc1", clears: true);
                break;
            case 24:
                Bm?.ResetBoard();
                for (int i = 0; i < 8; i++) yield return Card(0, null, 1);
                yield return Interactive("Tut24", "madeLevel3", "Suc7");
                break;
            case 28:
                Bm?.ResetBoard();
                for (int i = 0; i < 2; i++) yield return Card(1, null, 8);
                yield return Interactive("Tut28", "finishLevelUp", "Suc3");
                break;
            case 37:
                Bm?.ResetBoard();
                yield return Card(2, new GridIndex(0, 0), 1);
                yield return D("Tut37");
                break;
            case 40:
                for (int i = 0; i < 2; i++) yield return Card(0, null, 1);
                yield return Interactive("Tut40", "cardLevelUp", "Suc4", clears: true);
                break;
            case 45:
                yield return Card(3, null, 2);
                yield return D("Tut45");
                break;
            case 48: yield return Interactive("Tut48", "usedUpCounter", "Suc5"); break;
            case 51:
                Bm?.ResetBoard();
                yield return Card(4, null, 2);
                yield return D("Tut51");
                break;
            case 54: yield return Interactive("Tut54", "cardVanished", "Suc6"); break;
            case 55:
                yield return D("Tut55");
                yield return Clear();
                break;
            case 56:
                Bm?.ResetBoard();
                yield return D("Tut56");
                break;
            case 59:
                yield return Card(5, new GridIndex(-2, 0), 2);
                yield return D("Tut59");
                break;
            case 60: yield return Interactive("Tut60", "gainStar", "Suc7"); break;
            case 63:
                Bm?.ResetBoard();
                yield return D("Tut63");
                break;
            case 69:
                yield return Card(6, null, 2);
                yield return Card(0, null, 2);
                yield return D("Tut69");
                break;
            case 72:
                CheckTutorialConditionString = "";
                yield return Interactive("Tut72", "gainStar", "Suc1");
                break;
            case 76: yield return Interactive("Tut76", "previewOver", "Suc2"); break;
            case 77:
                yield return D("Tut77");
                yield return Clear();
                break;
            case 78:
                Bm?.ResetBoard();
                yield return D("Tut78");
                break;
            case 84:
                yield return Card(0, new GridIndex(1, 0), 1);
                yield return Card(0, new GridIndex(1, 1), 1);
                yield return Card(7, new GridIndex(2, 0), 1);
                yield return Card(7, new GridIndex(2, -1), 1);
                yield return Card(8, new GridIndex(1, -1), 1);
                yield return Card(8, new GridIndex(2, -2), 1);
                yield return Interactive("Tut84", "2Chain", "Suc3", onlyMove: 0);
                break;
            case 85: yield return Interactive("Tut85", "3Chain", "Suc4", onlyMove: 4); break;
            case 87:
                Bm?.ResetBoard();
                yield return D("Tut87");
                break;
            case 91:
                HideNext();
                if (Bm is { } bm)
                {
                    for (int k = 7; k <= 14; k++)
                    {
                        for (int copy = 0; copy < 2; copy++)
                        {
                            if (CardDef(k) is { } def) bm.CreateNewCardInCardPool(def, bm.cardPoolPosition, 1);
                        }
                    }
                    yield return bm.PlaceCardsAtRandomRoutine(10);
                }
                Mb?.ShowNextCard();
                yield return D("Tut91");
                break;
            case 95: yield return Interactive("Tut95", "drawCard", "Suc5"); break;
            case 99:
                HideNext();
                CheckTutorialConditionString = "";
                EmptyPoolIntoDiscardPile();
                yield return Interactive("Tut95", "drawCard", "Suc6", afterWait: RefillPool);
                break;
            case 100:
                yield return D("Tut100");
                yield return Clear();
                break;
            case 101:
                Bm?.ResetBoard();
                yield return D("Tut101");
                break;
            case 109:
                if (enemyDeckDataExam != null) EnemyManager.ins?.ChangeIntoTargetEnvironment(enemyDeckDataExam);
                yield return D("Tut109");
                break;
            case 113:
                HideNext();
                if (EnemyManager.ins is { } em) em.stageLevel = 1;
                yield return Card(0, new GridIndex(0, 2), 1);
                yield return Card(0, new GridIndex(0, -1), 1);
                if (EnemyManager.ins?.enemyCard is { } enemyCard && enemyCard.cardData != null && PlayerManager.ins != null)
                {
                    if (Gm != null) Gm.isCardMoving = true;
                    yield return PlayerManager.ins.PlayCardRoutine(enemyCard);
                }
                yield return Interactive("Tut113", "gainStar", "Suc7", onlyMove: 0);
                break;
            case 115:
                Bm?.ResetBoard();
                EnemyManager.ins?.HideEnemy();
                yield return D("Tut115");
                break;
            case LastOrder:
                yield return D("Tut126");
                yield return Clear();
                break;
            default:
                if (num >= 0 && num <= LastOrder) yield return D("Tut" + num);
                else
                {
                    HideNext();
                    yield return Type("Tut_defalut");
                }
                break;
        }
    }

    /// <summary>An interactive order: the instruction, the board released until the player has done it, the
    /// success line. <paramref name="onlyMove"/> bans every other swipe while the order waits.</summary>
    private IEnumerator<object?> Interactive(string instruction, string condition, string success, bool clears = false,
        int onlyMove = -1, Func<IEnumerator<object?>>? afterWait = null)
    {
        HideNext();
        yield return Type(instruction);
        if (onlyMove >= 0) BanAllExcept(onlyMove);
        yield return WaitFor(condition);
        if (onlyMove >= 0) Mb?.ResetBanMoveType();
        if (afterWait != null) yield return afterWait();
        yield return Type(success);
        if (clears) yield return Clear();
        else
        {
            currentOrder += 1;
            ShowNext();
        }
    }

    /// <summary>Releases the board and waits for the condition; then lets the move or play that reported it
    /// finish before the board is held again for the success line.</summary>
    private IEnumerator<object?> WaitFor(string condition)
    {
        CardMovingCancel();
        if (Mb is { } mb)
        {
            mb.CheckMovable();
            mb.isMoved = true;
            mb.StartRoutine(mb.CheckPlayableCardRoutine());
        }
        awaitedCondition = condition;
        conditionMet = CheckTutorialConditionString == condition;
        yield return Wait.Until(() => conditionMet);
        awaitedCondition = null;
        yield return Wait.Until(BoardIsIdle);
        if (Gm != null) Gm.isCardMoving = true;
    }

    /// <summary>No move, play, choice or preview is under way.</summary>
    public static bool BoardIsIdle()
    {
        var gm = GameManager.ins;
        return gm == null || (!gm.isCardMoving && !gm.isCardPlaying && !gm.isLockClick && !gm.isTargeting && !gm.isPreviewMode);
    }

    private static void BanAllExcept(int moveType)
    {
        var mb = Mb;
        if (mb == null) return;
        mb.BanAllMoveType();
        mb.SetBan(moveType, false);
    }

    /// <summary>The mission-complete ending of the lesson's day: the lesson is over.</summary>
    private IEnumerator<object?> Clear()
    {
        HideNext();
        isLessonRunning = false;
        leaveButtonUI?.SetActive(false);
        if (Mb != null) yield return Mb.MissionComplete();
        // The cleared panel takes over; it names the lesson rather than the day's goals, which a lesson does not count.
        Owner.SetActive(false);
        if (MissionManager.ins?.clearedGoalsText is { } goals) goals.Text = Text("tutorial_lessonCleared", lessonMissionNum + 1, LessonCount);
    }

    private IEnumerator<object?> Type(string key)
    {
        if (tutorialText == null || TypingEffect.ins == null) yield break;
        yield return TypingEffect.ins.ShowText(tutorialText, Text(key));
    }

    private CardData? CardDef(int k) => k >= 0 && k < tutorialCardDataList.Count ? tutorialCardDataList[k] : null;

    /// <summary>Card k of the lesson set on a cell (a random free one when none is given), popping up.</summary>
    private IEnumerator<object?> PlaceCard(int k, GridIndex? cell, int level)
    {
        var bm = Bm;
        var def = CardDef(k);
        if (bm == null || def == null) yield break;
        var at = cell ?? bm.RandomPosition();
        if (at == GridIndex.NoFreeCell || bm.cardBoardDic.ContainsValue(at)) yield break;
        yield return bm.CreateNewCardInBoardRoutine(def, at, level);
    }

    /// <summary>Order 99: the draw pile is emptied into the discard pile, so the next draw empties it.</summary>
    private static void EmptyPoolIntoDiscardPile()
    {
        var bm = Bm;
        var mb = Mb;
        if (bm == null || mb == null) return;
        foreach (var card in bm.cardPoolList.ToArray())
        {
            mb.RemoveAndRefreshListCount(bm.cardPoolList, card);
            mb.AddAndRefreshListCount(bm.discardPoolCardList, card);
            card.Owner.SetParent(bm.discardPileTrans, keepWorldPosition: false);
            card.Owner.Position = bm.discardPilePosition;
        }
    }

    /// <summary>The discard pile goes back into the draw pile, if the move's own refill has not done it.</summary>
    private static IEnumerator<object?> RefillPool()
    {
        var bm = Bm;
        var mb = Mb;
        if (bm == null || mb == null || bm.discardPoolCardList.Count == 0 || bm.cardPoolList.Count > 0) yield break;
        yield return mb.MoveDiscardToCardPoolRoutine();
        if (mb.nextCard == null) mb.ShowNextCard();
    }

    private void ShowCounters(bool shown)
    {
        starDisplay?.SetActive(shown);
        chainDisplay?.SetActive(shown);
    }

    private void HideNext() => nextButton?.Owner.SetActive(false);
    private void ShowNext() => nextButton?.Owner.SetActive(true);

    private static string Text(string key, params object?[] args)
    {
        var loc = LocalizationManager.ins;
        if (loc == null) return key;
        return args.Length == 0 ? loc.GetLocalizedValue(key) : loc.Format(key, args);
    }

    /// <summary>Ends a lesson for good: the script stops, the bans are lifted and the board is let go. Leaving
    /// play, and starting a game, both end it.</summary>
    public void EndLesson()
    {
        if (!Owner.ActiveSelf && !isLessonRunning && Gm?.isTutorialMode != true) return;
        StopAllRoutines();
        orderRoutine = null;
        awaitedCondition = null;
        isLessonRunning = false;
        lessonMissionNum = -1;
        Mb?.ResetBanMoveType();
        if (TypingEffect.ins != null) TypingEffect.ins.isTyping = false;
        ShowCounters(true);
        Owner.SetActive(false);
        if (Gm != null) Gm.isTutorialMode = false;
    }
}
