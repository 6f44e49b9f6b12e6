using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Enemy;

/// <summary>The enemy side of a game: the stages with their environments, the countdown to the next
/// change, the enemy card's plays, and the goals of a mission.</summary>
public partial class EnemyManager : Component
{
    [ThreadStatic] public static EnemyManager? ins;

    public SceneObject? enemyManagerTrans;
    public Sprite? EnvironmentSprite;
    public Template<Card>? enemyCardPrefab;
    public Card? enemyCard;
    /// <summary>The active enemy; none before the first change of a game.</summary>
    public EnemyDeckData? currentDeckData;
    public readonly List<int> frequencyNumberList = new();
    public readonly Dictionary<Condition, int> missionConditionDic = new();
    public AudioSource? stageBgmAudioSource;

    public int maxStageLevel;
    public int maxEnvironmentChangeCount;
    public int initialEnvionmentCount;

    private int m_environmentChangeCount;
    public int environmentChangeCount;
    public int stageLevel;

    public List<EnemyDeckData> enemyDeckDataList = new();
    public List<EnemyDeckData> newEnemyDeckDataList = new();
    public int currentDeckIndex;
    public int currentTargetMoveCount;

    /// <summary>The mission being played, as the mission list hands it over; none outside a mission game.</summary>
    public Func<MissionData?> currentMission = () => null;
    /// <summary>The enemy of a mission's environment; by default the entry of the enemy list at its value.</summary>
    public Func<MissionData.Environment, EnemyDeckData?>? loadTargetEnemyDeckData;
    /// <summary>Opens a mission's tip at the start of its game, once the mission list can.</summary>
    public Action? popUpMissionTip;

    public int EnvironmentChangeCount
    {
        get => m_environmentChangeCount;
        set
        {
            if (value == m_environmentChangeCount) return;
            m_environmentChangeCount = value;
            environmentChangeCount = value;
        }
    }

    private static GameManager Gm => GameManager.ins!;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    protected override void Start()
    {
        if (enemyCardPrefab == null || enemyCard != null) return;
        enemyCard = enemyCardPrefab.Instantiate(World, enemyManagerTrans, EnemyCardPosition());
        enemyCard.Owner.Name = "enemyCard";
        enemyCard.IsEnemyCard = true;
        enemyCard.Owner.SetActive(false);
    }

    /// <summary>Where the enemy card stands: in the board's lower right corner, between its slanted edge and
    /// the discard pile, clear of both and of the window's edge, so the two piles keep the row below the board.</summary>
    public WorldPoint enemyCardPosition = new(2.32f, -2.6f, 0);

    private WorldPoint EnemyCardPosition() => enemyCardPosition;

    private MissionData? Mission => Gm.isMissionIncluded ? currentMission() : null;

    /// <summary>Sets up the stages, the move count and the goals of a new game.</summary>
    public void EnemySetup()
    {
        frequencyNumberList.Clear();
        currentDeckData = null;
        enemyCard?.Owner.SetActive(false);
        var gm = Gm;
        if (gm.isMissionIncluded)
        {
            var m = Mission;
            if (m != null)
            {
                currentDeckIndex = 0;
                stageLevel = m.initialStageLevel;
                EnvironmentChangeCount = m.initialChangeCount;
                currentTargetMoveCount = m.TargetMoves;
                if (EnvironmentChangeCount == 0 && m.deckDataIndexList.Count > 0) StartRoutine(ChangeEnvironmentRoutine());
                gm.Turn = currentTargetMoveCount;
                missionConditionDic.Clear();
                foreach (var c in m.missionConditionList)
                {
                    var key = new Condition { conditionString = c.missionSubject.ToString() + c.missionTarget, targetNum = c.missionTargetNum };
                    missionConditionDic.Add(key, c.missionTargetNumOfTimes);
                }
            }
        }
        else
        {
            stageLevel = 0;
            EnvironmentChangeCount = initialEnvionmentCount;
            newEnemyDeckDataList = RandomizeListIndex(enemyDeckDataList);
            foreach (var d in newEnemyDeckDataList) d.isPassed = false;
            gm.Turn = initialEnvionmentCount + maxStageLevel * maxEnvironmentChangeCount;
            World.Log("GameManager.ins.Time:" + gm.Turn);
            if (EnvironmentChangeCount == 0) StartRoutine(ChangeEnvironmentRoutine());
        }
        popUpMissionTip?.Invoke();
        ExpectNextEnvironment();
    }

    /// <summary>The environment that comes after the present one, if it is known yet.</summary>
    public EnemyDeckData? UpcomingEnvironment()
    {
        if (!Gm.isMissionIncluded) return newEnemyDeckDataList.LastOrDefault(d => !d.isPassed && d != currentDeckData);
        if (Mission is not { } m) return null;
        for (int i = currentDeckIndex; i < m.deckDataIndexList.Count; i++)
        {
            if (LoadTargetEnemyDeckData(m.deckDataIndexList[i]) is { } d && d != currentDeckData) return d;
        }
        return null;
    }

    /// <summary>Lets the host get the next environment's pictures ready before it arrives.</summary>
    private void ExpectNextEnvironment()
    {
        var next = UpcomingEnvironment();
        // Its music gets ready while this stage plays; with nothing coming, the host may let the last one go.
        stageBgmAudioSource?.Expect(next?.enemyBgmClip);
        if (next == null) return;
        if (next.EnvironmentImage != null) EnvironmentAhead(next.EnvironmentImage);
        if (next.cardData?.image is { } card) World.PicturesAhead.Add(card);
    }

    /// <summary>An environment's picture to read ahead, at the size the environment's sprite draws it.</summary>
    private void EnvironmentAhead(string image)
    {
        World.PicturesAhead.Add(image);
        if (EnvironmentSprite is { } s)
        {
            var scale = s.Owner.LossyScale;
            World.PictureUnitsAhead[image] = MathF.Max(s.Width * MathF.Abs(scale.x), s.Height * MathF.Abs(scale.y));
        }
    }

    /// <summary>The change to the next stage; in a free game past its last stage, the end of the game.</summary>
    public IEnumerator<object?> ChangeEnvironmentRoutine()
    {
        if (!Gm.isMissionIncluded)
        {
            if (stageLevel == maxStageLevel)
            {
                if (MovingBoard.ins != null) yield return MovingBoard.ins.GameOverRoutine("gameOver_clearedAllStage");
                yield break;
            }
            EnvironmentChangeCount = maxEnvironmentChangeCount;
            stageLevel++;
            if (currentDeckData != null) currentDeckData.isPassed = true;
            var next = newEnemyDeckDataList.LastOrDefault(d => !d.isPassed);
            if (next != null) ChangeIntoTargetEnvironment(next);
            frequencyNumberList.Clear();
            frequencyNumberList.AddRange(RandomNumberGenerator(1, maxEnvironmentChangeCount, Frequency(stageLevel)));
        }
        else if (Mission is { } m && m.deckDataIndexList.Count > 0)
        {
            if (currentDeckIndex < m.deckDataIndexList.Count && LoadTargetEnemyDeckData(m.deckDataIndexList[currentDeckIndex]) is { } d)
                ChangeIntoTargetEnvironment(d);
            EnvironmentChangeCount = m.environmentChangeCount;
            if (stageLevel < m.maxStageLevel) stageLevel++;
            frequencyNumberList.Clear();
            if (m.maxStageLevel > 0) frequencyNumberList.AddRange(RandomNumberGenerator(1, EnvironmentChangeCount, Frequency(stageLevel)));
            currentDeckIndex++;
        }
        StageChanged();
        yield return null;
    }

    /// <summary>How often the active enemy plays at a stage level: the first row of its table for that level.
    /// A table without one lets the enemy rest for the stage.</summary>
    private int Frequency(int level) => currentDeckData?.enemyLevelStructure.Row(level)?.frequecy ?? 0;

    public EnemyDeckData? LoadTargetEnemyDeckData(MissionData.Environment environment)
    {
        if (loadTargetEnemyDeckData != null) return loadTargetEnemyDeckData(environment);
        int i = (int)environment;
        return i >= 0 && i < enemyDeckDataList.Count ? enemyDeckDataList[i] : null;
    }

    /// <summary>Makes an enemy the active one: its card, its picture and its music.</summary>
    public void ChangeIntoTargetEnvironment(EnemyDeckData enemyDeckData)
    {
        var previous = currentDeckData;
        currentDeckData = enemyDeckData;
        if (enemyCard != null)
        {
            enemyCard.cardData = enemyDeckData.cardData;
            enemyCard.cardID = enemyDeckData.cardData?.cardID;
            enemyCard.RefreshCardImage();
            enemyCard.Owner.SetActive(true);
        }
        if (EnvironmentSprite != null)
        {
            // Read ahead if it was not yet (the first environment of a game without opening moves).
            if (enemyDeckData.EnvironmentImage != null) EnvironmentAhead(enemyDeckData.EnvironmentImage);
            EnvironmentSprite.Image = enemyDeckData.EnvironmentImage;
            EnvironmentSprite.Owner.SetActive(true);
        }
        if (stageBgmAudioSource != null)
        {
            stageBgmAudioSource.Stop();
            if (enemyDeckData.enemyBgmClip != null)
            {
                stageBgmAudioSource.Clip = enemyDeckData.enemyBgmClip;
                stageBgmAudioSource.Play();
            }
        }
        EnvironmentArrived(previous, enemyDeckData);
        EnvironmentMet?.Invoke(enemyDeckData);
        ExpectNextEnvironment();
    }

    /// <summary>The presentation of a new environment: the pictures' cross-fade and its name.</summary>
    partial void EnvironmentArrived(EnemyDeckData? previous, EnemyDeckData arrived);

    /// <summary>The stage counters on screen follow a change.</summary>
    partial void StageChanged();

    /// <summary>Plays the enemy card when this move is one of its moves in the stage.</summary>
    public IEnumerator<object?> EnemyPlayRoutine()
    {
        if (enemyCard != null && frequencyNumberList.Contains(EnvironmentChangeCount) && PlayerManager.ins != null)
        {
            var enemy = currentDeckData;
            int before = EnemyMarks();
            yield return StartRoutine(PlayerManager.ins.PlayCardRoutine(enemyCard));
            if (enemy != null) EnemyCardPlayed?.Invoke(enemy, Math.Max(0, EnemyMarks() - before));
        }
        yield return null;
    }

    /// <summary>After each play of the enemy card: the enemy, and how many statuses and enemy cards it added.</summary>
    public event Action<EnemyDeckData, int>? EnemyCardPlayed;
    /// <summary>When an environment becomes the active one.</summary>
    public event Action<EnemyDeckData>? EnvironmentMet;

    /// <summary>What enemies leave in play: every status on a board card or the next card, and every enemy
    /// card in play or in the draw pile.</summary>
    private static int EnemyMarks()
    {
        var bm = BoardManager.ins;
        if (bm == null) return 0;
        int n = 0;
        foreach (var c in bm.cardBoardList) n += StatusCount(c) + (c.cardData?.isEnemyCard == true ? 1 : 0);
        foreach (var c in bm.cardPoolList) n += c.cardData?.isEnemyCard == true ? 1 : 0;
        if (MovingBoard.ins?.nextCard is { } next) n += StatusCount(next) + (next.cardData?.isEnemyCard == true ? 1 : 0);
        return n;
    }

    private static int StatusCount(Card c) =>
        (c.IsBurning ? 1 : 0) + (c.IsFreezing ? 1 : 0) + (c.IsCreeper ? 1 : 0) + (c.IsDrown ? 1 : 0) + (c.IsInvisible ? 1 : 0)
        + (c.IsWindy ? 1 : 0) + (c.IsFear ? 1 : 0) + (c.IsEpidemic ? 1 : 0) + (c.IsDrought ? 1 : 0) + (c.IsDraw ? 1 : 0)
        + (c.IsLightening ? 1 : 0);

    /// <summary>The enemy's step after a move: its play, then the countdown and, when it runs out, the change.</summary>
    public IEnumerator<object?> EnemyStepRoutine()
    {
        yield return EnemyPlayRoutine();
        if (EnvironmentChangeCount > 0) EnvironmentChangeCount--;
        StageChanged();
        if (EnvironmentChangeCount == 0) yield return ChangeEnvironmentRoutine();
    }

    /// <summary><paramref name="count"/> distinct numbers from minNum … maxNum (at most as many as there are),
    /// in the order drawn.</summary>
    public List<int> RandomNumberGenerator(int minNum, int maxNum, int count)
    {
        var pool = new List<int>();
        for (int n = minNum; n <= maxNum; n++) pool.Add(n);
        var result = new List<int>();
        int draws = Math.Min(maxNum, count);
        for (int i = 0; i < draws && pool.Count > 0; i++)
        {
            int k = World.Random.Range(pool.Count);
            result.Add(pool[k]);
            pool.RemoveAt(k);
        }
        return result;
    }

    /// <summary>The elements of the list in a random order, as a new list; the list itself is unchanged.</summary>
    public List<T> RandomizeListIndex<T>(List<T> list)
    {
        var pool = new List<T>(list);
        var result = new List<T>(pool.Count);
        while (pool.Count > 0)
        {
            int k = World.Random.Range(pool.Count);
            result.Add(pool[k]);
            pool.RemoveAt(k);
        }
        return result;
    }

    /// <summary>A new game starts: whatever the last one left running here ends with it. A game can end
    /// inside the enemy card's play, whose end panel would otherwise still appear in the next game.</summary>
    public void ClearForNewGame()
    {
        StopAllRoutines();
        EnvironmentSprite?.Owner.SetActive(false);
        // A change cut short leaves the picture drawn again.
        if (EnvironmentSprite != null) EnvironmentSprite.Enabled = true;
        environmentOnScreen = null;
        EnvironmentFadeSprite?.Owner.SetActive(false);
        EnvironmentBannerUI?.SetActive(false);
    }

    /// <summary>Leaving play: the music stops, the enemy card and the environment go.</summary>
    public void HideEnemy()
    {
        stageBgmAudioSource?.Stop();
        stageBgmAudioSource?.Expect(null);
        enemyCard?.Owner.SetActive(false);
        EnvironmentSprite?.Owner.SetActive(false);
        environmentOnScreen = null;
        StageChanged();
    }
}
