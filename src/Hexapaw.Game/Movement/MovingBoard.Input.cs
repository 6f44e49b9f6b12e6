using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Movement;

/// <summary>The movement engine's state and the swipe reader.</summary>
public partial class MovingBoard
{
    public (float x, float y) clickCursor;
    public bool isClick;
    public bool isMoved = true;
    public int moveTypeIndex = -1;
    public bool isStopRotateRoutines;
    public bool isCardFreezing;
    public bool isCardCreeper;

    public float moveSpeed = 0.2f;
    public float slideSpeed = 0.15f;
    public float appearSpeed = 0.12f;
    public float playEffectSpeed = 0.3f;
    public float scaleSpeed = 0.35f;
    public float huntSpeed = 0.3f;
    public float shrinkMultiplier = 0.85f;
    public float scaleMultiplier = 1.08f;

    public float minDelta = 0.15f;
    public float xDiagDelta = 0.21f;
    public float yDiagDelta = 0.21f;
    public float yAxisDelta = 0.3f;

    private int m_slideCount;

    public readonly WaitUntil slideFinish = Wait.Until(() => GameManager.ins != null && GameManager.ins.isSlideFinish);
    public readonly WaitUntil routineFinish = Wait.Until(() => GameManager.ins != null && GameManager.ins.isRoutineFinish);

    public readonly List<Routine> movingRoutineList = new();
    public readonly List<GridIndex> moveType0List = new();
    public readonly List<GridIndex> moveType1List = new();
    public readonly List<GridIndex> moveType2List = new();
    public readonly List<GridIndex> moveType3List = new();
    public readonly List<GridIndex> moveType4List = new();
    public readonly List<GridIndex> moveType5List = new();
    public readonly List<Card> MatchingCardList = new();
    public readonly List<Card> MatchedCardList = new();
    public readonly Dictionary<Card, GridIndex> isCantMoveCardDic = new();
    public readonly Dictionary<Card, GridIndex> isCantMatchCardDic = new();
    public readonly List<GridIndex> emptyList = new();

    public bool moveType0Ban, moveType1Ban, moveType2Ban, moveType3Ban, moveType4Ban, moveType5Ban;

    public InterpType slideInterPolation = InterpType.SmoothStep;
    public InterpType trySlideInterPolation = InterpType.EaseOut;

    /// <summary>Keys that start the six move types, in move-type order: W up, S down, E up-right,
    /// Q up-left, D down-right, A down-left.</summary>
    private static readonly Key[] MoveKeys = { Key.W, Key.S, Key.E, Key.Q, Key.D, Key.A };

    /// <summary>Motions still running in the current batch; reaching 0 opens <see cref="slideFinish"/>.</summary>
    public int SlideCount
    {
        get => m_slideCount;
        set
        {
            m_slideCount = value;
            if (value == 0 && GameManager.ins != null) GameManager.ins.isSlideFinish = true;
        }
    }

    public List<GridIndex> EntryList(int moveType) => moveType switch
    {
        0 => moveType0List,
        1 => moveType1List,
        2 => moveType2List,
        3 => moveType3List,
        4 => moveType4List,
        _ => moveType5List,
    };

    public bool IsBanned(int moveType) => moveType switch
    {
        0 => moveType0Ban,
        1 => moveType1Ban,
        2 => moveType2Ban,
        3 => moveType3Ban,
        4 => moveType4Ban,
        _ => moveType5Ban,
    };

    public void BanAllMoveType() => SetAllBans(true);

    public void ResetBanMoveType() => SetAllBans(false);

    /// <summary>Bans or allows one move type (the tutorial allows one at a time).</summary>
    public void SetBan(int moveType, bool ban)
    {
        switch (moveType)
        {
            case 0: moveType0Ban = ban; break;
            case 1: moveType1Ban = ban; break;
            case 2: moveType2Ban = ban; break;
            case 3: moveType3Ban = ban; break;
            case 4: moveType4Ban = ban; break;
            case 5: moveType5Ban = ban; break;
        }
    }

    private void SetAllBans(bool ban) =>
        moveType0Ban = moveType1Ban = moveType2Ban = moveType3Ban = moveType4Ban = moveType5Ban = ban;

    /// <summary>The swipe reader: the pointer's travel since the press becomes a move type once it is far
    /// enough in one of six directions. One press gives at most one move.</summary>
    protected override void Update()
    {
        var gm = GameManager.ins;
        if (gm == null) return;
        if (gm.currentMode != GameManager.Mode.PlayMode || gm.isCardMoving || gm.isCardPlaying || gm.isGameOver || gm.isLockClick) return;
        var input = World.Input;
        if (input.PointerPressed && !input.PressClaimedByInterface)
        {
            var p = World.PointerWorld;
            clickCursor = (p.x, p.y);
            isClick = true;
        }
        // A press released while a play or a move ran (its release was not read then) is over: its travel
        // must not be read as a swipe once the board is free again.
        if (input.PointerReleased || !input.PointerHeld) isClick = false;
        if (gm.isCardMoving || gm.isCardPlaying || gm.isPreviewMode || gm.isSettingMode || !isMoved) return;

        int k = -1;
        for (int i = 0; i < MoveKeys.Length; i++)
        {
            if (input.KeyDown(MoveKeys[i])) { k = i; break; }
        }
        if (k < 0)
        {
            if (!isClick) return;
            var now = World.PointerWorld;
            k = ReadSwipe(now.x - clickCursor.x, now.y - clickCursor.y);
            if (k < 0) return;
        }
        TakeMoveType(k);
    }

    /// <summary>The move type of a travel (dx, dy) in scene units, or −1 while it matches no direction.</summary>
    public int ReadSwipe(float dx, float dy)
    {
        if (MathF.Abs(dx) < minDelta && dy > yAxisDelta) return 0;
        if (MathF.Abs(dx) < minDelta && dy < -yAxisDelta) return 1;
        if (dx > xDiagDelta && dy > yDiagDelta) return 2;
        if (dx < -xDiagDelta && dy > yDiagDelta) return 3;
        if (dx > xDiagDelta && dy < -yDiagDelta) return 4;
        if (dx < -xDiagDelta && dy < -yDiagDelta) return 5;
        return -1;
    }

    /// <summary>What a read swipe or a move key does: remembers the move type and starts the move unless it is banned.</summary>
    public void TakeMoveType(int k)
    {
        moveTypeIndex = k;
        isClick = false;
        // A press used up by a swipe must not also act as a tap when it is released.
        if (BoardManager.ins != null)
        {
            foreach (var c in BoardManager.ins.cardBoardList) c.IsClicked = false;
            if (nextCard != null) nextCard.IsClicked = false;
        }
        if (GameManager.ins!.isTutorialMode) SetTutorialWord("moveType" + k);
        if (!IsBanned(k)) StartMove(k);
    }

    /// <summary>The tutorial reads the condition words the movement engine writes.</summary>
    partial void SetTutorialWord(string word);

    /// <summary>Ends the hint pulses and starts the move loop; does not wait.</summary>
    public void StartMove(int moveType)
    {
        StopAllMovingRoutine();
        StartRoutine(MainMoveRoutine(moveType));
    }
}
