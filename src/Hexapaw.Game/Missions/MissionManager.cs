using Hexapaw.Engine;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Enemy;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Missions;

/// <summary>The mission screen and the mission in play: the paged list of days, the preview, the tip panel,
/// the goals of the running game and how they are counted down.</summary>
public sealed partial class MissionManager : DeckEditor
{
    [ThreadStatic] public static MissionManager? ins;

    public SceneObject? missionListTrans;
    public readonly List<MissionUI> missionList = new();
    public Template<MissionUI>? missionPrefab;
    public MissionUI? currentMissionUI;
    public SceneObject? missionComponents;
    public int numOfMissionCleared;
    public int currentMissionNum;
    public int currentPage;
    public int numOfPage;
    public int totalMissionNumPerPage;

    public SceneObject? missionTipUI, missionPreviewPanelUI;
    public Label? missionTipPanelText, missionTipPanelNumText;
    public Label? missionDiscriptionText, missionStageListPanelText, missionTargetMoveText;
    public Button? missionStartButton;
    public Label? missionStartButtonText;
    public Sprite? missionTipClosingFingerImage;

    /// <summary>The goals of the game in play in the order of the mission's list, as the enemy manager keyed
    /// them; a goal whose key has left the table is met.</summary>
    public readonly List<Condition> goalKeys = new();
    /// <summary>Raised whenever a goal's count changes or the goals are set up anew.</summary>
    public int goalVersion;

    public static List<MissionData> Catalogue => MissionDataManager.ins?.missionDataList ?? new List<MissionData>();

    private static GameManager? Gm => GameManager.ins;
    private static LocalizationManager? Loc => LocalizationManager.ins;
    private static AudioManager? Audio => AudioManager.ins;
    private static void Play(AudioClip? clip) => Audio?.PlayEffectAudioSource(clip);

    protected override void Awake()
    {
        ins = this;
        totalMissionNumPerPage = Column * Row;
        SetupMissionUI();
        numOfPage = (int)Math.Ceiling(Catalogue.Count / (double)totalMissionNumPerPage);
        // The screen opens where the player left off: the first day not cleared yet.
        currentMissionNum = Math.Clamp(World.Store.GetInt(SavedKeys.NumOfMissionCleared, 0), 0, Math.Max(0, Catalogue.Count - 1));
        if (EnemyManager.ins is { } em)
        {
            em.currentMission = () => currentMissionUI?.missionData;
            em.popUpMissionTip = PopUpMissionTip;
        }
    }

    protected override void OnDestroy()
    {
        if (ins == this) ins = null;
    }

    // The list

    public void SetupMissionUI()
    {
        for (int i = 0; i < Column; i++)
        {
            for (int j = 0; j < Row; j++)
                CreateNewMissionUI(new WorldPoint(xStartFrame + j * xSpacing, yStartFrame - i * ySpacing, 0), i * Row + j + 1);
        }
    }

    public void CreateNewMissionUI(WorldPoint position, int order)
    {
        if (missionPrefab == null) return;
        var entry = missionPrefab.Instantiate(World, missionListTrans ?? Owner, position);
        entry.Owner.Name = "Day " + order;
        missionList.Add(entry);
    }

    public void LoadCurrentAdventurePage()
    {
        int page = totalMissionNumPerPage > 0 ? currentMissionNum / totalMissionNumPerPage : 0;
        World.Log("currentPage: " + page);
        RefreshMissionPage(page);
    }

    public void RefreshMissionPage(int page)
    {
        numOfMissionCleared = Gm?.isUnlockMissionAll == true ? 999 : World.Store.GetInt(SavedKeys.NumOfMissionCleared, 0);
        World.Log("page: " + page);
        if (page < 0)
        {
            RefreshMissionPage(0);
            return;
        }
        var catalogue = Catalogue;
        numOfPage = (int)Math.Ceiling(catalogue.Count / (double)Math.Max(1, totalMissionNumPerPage));
        for (int k = 0; k < missionList.Count; k++)
        {
            var entry = missionList[k];
            int d = page * totalMissionNumPerPage + k;
            if (d < catalogue.Count)
            {
                var m = catalogue[d];
                entry.missionData = m;
                entry.picture.Show();
                bool available = numOfMissionCleared >= m.missionNum;
                entry.IsMissionAvailable = available;
                bool cleared = available && m.missionNum < numOfMissionCleared;
                if (cleared && entry.dayText != null && Gm != null) entry.dayText.Color = Gm.blue;
                entry.clearCheckSprite?.SetActive(cleared);
                entry.lockSprite?.SetActive(!available);
                if (entry.dayText != null) entry.dayText.Text = (m.missionNum + 1).ToString();
                if (entry.environmentText != null) entry.environmentText.Text = EnvironmentIcons(m);
                StyleEntry(entry, available, cleared);
            }
            else
            {
                entry.missionData = null;
                entry.picture.Hide();
                entry.clearCheckSprite?.SetActive(false);
                entry.lockSprite?.SetActive(false);
                if (entry.dayText != null) entry.dayText.Text = "";
                if (entry.environmentText != null) entry.environmentText.Text = "";
            }
        }
        currentPage = page;
        RefreshPageCaption();
    }

    /// <summary>The look of an entry's tile follows its state (the authored picture of the game).</summary>
    partial void StyleEntry(MissionUI entry, bool available, bool cleared);
    partial void RefreshPageCaption();

    public void MissionPageUpButtonClick()
    {
        Play(Audio?.turningPageRightClip);
        RefreshMissionPage(currentPage < numOfPage - 1 ? currentPage + 1 : currentPage);
    }

    public void MissionPageDownButtonClick()
    {
        Play(Audio?.turningPageLeftClip);
        if (currentPage == 0) RefreshMissionPage(0);
        else if (currentPage > numOfPage - 1) RefreshMissionPage(numOfPage - 1);
        else RefreshMissionPage(currentPage - 1);
    }

    // The preview

    public void MissionUIPressed(MissionUI entry)
    {
        var gm = Gm;
        if (entry.missionData == null || gm == null || gm.isPreviewMode) return;
        foreach (var e in missionList) e.isClick = false;
        entry.isClick = true;
        gm.isPreviewMode = true;
        gm.isMissionIncluded = true;
        Play(Audio?.openingPreviewClip);
        missionPreviewPanelUI.Show();
        ScreenFade.In(missionPreviewPanelUI);
        PreviewTargetMission(entry);
    }

    public void PreviewTargetMission(MissionUI missionUI)
    {
        currentMissionUI = missionUI;
        var m = missionUI.missionData;
        if (m == null) return;
        currentMissionNum = m.missionNum;
        if (missionStageListPanelText != null) missionStageListPanelText.Text = EnvironmentIcons(m);
        if (missionTargetMoveText != null && Loc != null) missionTargetMoveText.Text = Loc.Format("mission_targetMove", m.TargetMoves);
        if (m.missionConditionList.Count > 0)
        {
            if (missionDiscriptionText != null) missionDiscriptionText.Text = GoalLines(m);
            if (missionStartButton != null) missionStartButton.Interactable = numOfMissionCleared >= m.missionNum;
            if (missionStartButtonText != null && Loc != null) missionStartButtonText.Text = Loc.Format("mission_day", m.missionNum + 1);
        }
        PreviewFilled(m);
    }

    /// <summary>The parts of the preview beyond its labels: the pool, the preset board and the day's state.</summary>
    partial void PreviewFilled(MissionData m);

    public void PreviewMissionRightClick()
    {
        Play(Audio?.turningPageRightClip);
        int k = currentMissionUI != null ? missionList.IndexOf(currentMissionUI) : -1;
        if (k < 0) return;
        if (k == missionList.Count - 1)
        {
            if (currentPage + 1 >= numOfPage) return;
            MissionPageUpButtonClick();
            PreviewTargetMission(missionList[0]);
        }
        else if (missionList[k + 1].missionData != null) PreviewTargetMission(missionList[k + 1]);
    }

    public void PreviewMissionLeftClick()
    {
        Play(Audio?.turningPageLeftClip);
        int k = currentMissionUI != null ? missionList.IndexOf(currentMissionUI) : -1;
        if (k < 0) return;
        if (k == 0)
        {
            if (currentPage == 0) return;
            MissionPageDownButtonClick();
            PreviewTargetMission(missionList[^1]);
        }
        else if (missionList[k - 1].missionData != null) PreviewTargetMission(missionList[k - 1]);
    }

    public void OutFromMissionPreview()
    {
        Play(Audio?.closingPreviewClip);
        missionPreviewPanelUI.Hide();
        if (Gm != null) Gm.isPreviewMode = false;
    }

    /// <summary>Starts a day directly, as pressing its entry and its start button would (tools and tests).</summary>
    public void StartMission(int missionNum)
    {
        var gm = Gm;
        var catalogue = Catalogue;
        if (gm == null || missionNum < 0 || missionNum >= catalogue.Count) return;
        if (gm.currentMode != GameManager.Mode.MissionMode) gm.MissionMode();
        RefreshMissionPage(missionNum / totalMissionNumPerPage);
        var entry = missionList[missionNum % totalMissionNumPerPage];
        gm.isPreviewMode = false;
        MissionUIPressed(entry);
        gm.PlayMode();
    }

    /// <summary>Opens the preview of the current day on its page (screenshots and checks).</summary>
    public void PreviewCurrentMission()
    {
        if (totalMissionNumPerPage == 0 || Catalogue.Count == 0) return;
        RefreshMissionPage(currentMissionNum / totalMissionNumPerPage);
        MissionUIPressed(missionList[currentMissionNum % totalMissionNumPerPage]);
    }

    /// <summary>A developer's staging: once the day in play has started, its goals count as met and the clear
    /// check ends it as the player's last move would.</summary>
    public void StageGoalsMet() => StartRoutine(StageGoalsMetRoutine());

    private IEnumerator<object?> StageGoalsMetRoutine()
    {
        var gm = Gm;
        while (gm != null && !gm.isGameStart) yield return null;
        if (gm == null || Movement.MovingBoard.ins is not { } mb || EnemyManager.ins is not { } em) yield break;
        if (missionTipUI?.ActiveSelf == true) { CloseMissionTip(); CloseMissionTip(); }
        gm.Star = Math.Max(gm.Star, 1);
        foreach (var key in em.missionConditionDic.Keys.ToList()) em.missionConditionDic[key] = 0;
        goalVersion++;
        yield return Wait.Seconds(0.5f);
        mb.StartRoutine(mb.CheckClearGameRoutine());
    }

    // The tip panel

    public void PopUpMissionTip()
    {
        var gm = Gm;
        goalKeys.Clear();
        if (EnemyManager.ins is { } em) goalKeys.AddRange(em.missionConditionDic.Keys);
        goalVersion++;
        if (gm == null || !gm.isMissionIncluded || gm.isRestart) return;
        PopUpMissionTipClick();
    }

    /// <summary>The key of a day's tip; a day whose tip is not written yet opens on its goals.</summary>
    public static string TipKey(int missionNum) => "missionTip_" + missionNum;

    public bool HasTip(int missionNum) => Loc?.localizedTextDic.ContainsKey(TipKey(missionNum)) == true;

    public void PopUpMissionTipClick()
    {
        var gm = Gm;
        var m = currentMissionUI?.missionData;
        if (gm == null || m == null) return;
        if (!HasTip(m.missionNum))
        {
            PopUpMissionDescription();
            return;
        }
        Play(Audio?.openingBookClip);
        gm.isTipMode = true;
        gm.isCardMoving = true;
        ShowTipPanel();
        StartFingerFade();
        if (missionTipPanelText != null && Loc != null) missionTipPanelText.Text = Loc.GetLocalizedValue(TipKey(m.missionNum));
        if (missionTipPanelNumText != null && Loc != null) missionTipPanelNumText.Text = Loc.Format("missionTipNum_", m.missionNum + 1);
        TipPageShown(true);
    }

    /// <summary>The tip panel fades in when it opens; turning from the tip to the goals keeps it as it is.</summary>
    private void ShowTipPanel()
    {
        bool opening = missionTipUI is { ActiveSelf: false };
        missionTipUI.Show();
        if (opening) ScreenFade.In(missionTipUI);
    }

    public void PopUpMissionDescription()
    {
        var gm = Gm;
        var m = currentMissionUI?.missionData;
        if (gm == null || m == null) return;
        Play(Audio?.openingBookClip);
        gm.isTipMode = false;
        gm.isCardMoving = true;
        ShowTipPanel();
        StartFingerFade();
        if (missionTipPanelText != null) missionTipPanelText.Text = GoalLines(m);
        string day = Loc?.Format("mission_day", m.missionNum + 1) ?? "";
        if (missionStartButtonText != null) missionStartButtonText.Text = day;
        if (missionTipPanelNumText != null) missionTipPanelNumText.Text = day;
        TipPageShown(false);
    }

    public void CloseMissionTip()
    {
        var gm = Gm;
        if (gm == null) return;
        if (gm.isTipMode)
        {
            PopUpMissionDescription();
            return;
        }
        missionTipUI.Hide();
        Play(Audio?.closingBookClip);
        gm.isCardMoving = false;
    }

    partial void TipPageShown(bool tipPage);

    private int fadeGeneration;

    private void StartFingerFade()
    {
        if (missionTipClosingFingerImage == null || Effects.PlayerManager.ins == null) return;
        // A new fade replaces the running one, which ends at its next step.
        StartRoutine(FingerFadeRoutine(missionTipClosingFingerImage, 1f, ++fadeGeneration));
    }

    /// <summary>The pointing hint breathes in and out while the panel is open.</summary>
    private IEnumerator<object?> FingerFadeRoutine(Sprite finger, float cycle, int generation)
    {
        float t = 0;
        while (generation == fadeGeneration && missionTipUI?.ActiveSelf == true)
        {
            t += World.DeltaTime;
            float a = 0.5f + 0.5f * MathF.Cos(t / cycle * 2 * MathF.PI);
            finger.Color = finger.Color.WithAlpha(0.25f + 0.75f * a);
            yield return null;
        }
    }

    public EnemyDeckData? LoadTargetEnemyDeckData(MissionData.Environment environment)
    {
        var list = EnemyManager.ins?.enemyDeckDataList;
        int i = (int)environment;
        return list != null && i >= 0 && i < list.Count ? list[i] : null;
    }

    // Goals

    /// <summary>Counts one reported event down on every goal it satisfies.</summary>
    public void MissionCheck(string missionSubject, string missionTarget, int missionTargetNum)
    {
        if (Gm?.isMissionIncluded != true) return;
        World.Log("MissionCheck:" + missionSubject + missionTarget + "targetNum:" + missionTargetNum);
        var table = EnemyManager.ins?.missionConditionDic;
        if (table == null) return;
        string key = missionSubject + missionTarget;
        foreach (var c in table.Keys.ToList())
        {
            if (c.conditionString == key && c.targetNum <= missionTargetNum) table[c]--;
        }
        goalVersion++;
    }

    /// <summary>The clear check's first half: drops the goals that are met and tells how many are left.</summary>
    public static int PruneGoals()
    {
        var table = EnemyManager.ins?.missionConditionDic;
        if (table == null) return 0;
        foreach (var c in table.Where(kv => kv.Value <= 0).Select(kv => kv.Key).ToList()) table.Remove(c);
        GameManager.ins?.World.Log("EnemyManager.ins.missionConditionDic.Count:" + table.Count);
        if (ins != null) ins.goalVersion++;
        return table.Count;
    }

    /// <summary>How many events a goal of the game in play still needs (0 once met).</summary>
    public int GoalCountLeft(int goal)
    {
        if (goal < 0 || goal >= goalKeys.Count) return 0;
        var table = EnemyManager.ins?.missionConditionDic;
        return table != null && table.TryGetValue(goalKeys[goal], out int n) ? Math.Max(0, n) : 0;
    }

    /// <summary>The mission-complete step after the panel's pause: the first uncleared day raises the count once.</summary>
    public void MissionCleared()
    {
        var gm = Gm;
        var store = World.Store;
        if (gm != null && !gm.isUnlockMissionAll) numOfMissionCleared = store.GetInt(SavedKeys.NumOfMissionCleared, 0);
        if (numOfMissionCleared == currentMissionNum)
        {
            numOfMissionCleared++;
            store.SetInt(SavedKeys.NumOfMissionCleared, numOfMissionCleared);
            gm?.CheckCompleteAllResearchAchievement();
        }
        ClearedPanelFilled();
    }

    partial void ClearedPanelFilled();

    /// <summary>The day after the current one, or none after the last day.</summary>
    public MissionData? NextMission
    {
        get
        {
            var m = currentMissionUI?.missionData;
            var catalogue = Catalogue;
            return m != null && m.missionNum + 1 < catalogue.Count ? catalogue[m.missionNum + 1] : null;
        }
    }

    /// <summary>Moves the current entry on to the next day (the game manager then starts it).</summary>
    public bool AdvanceToNextDay()
    {
        var next = NextMission;
        if (currentMissionUI == null || next == null) return false;
        currentMissionUI.missionData = next;
        currentMissionNum++;
        return true;
    }

    // Texts

    public static string EnvironmentIcons(MissionData m) => string.Concat(m.deckDataIndexList.Select(e => "<sprite=" + (int)e + ">"));

    public static string GoalLines(MissionData m) => string.Join("\n", m.missionConditionList.Select(c => ConvertToMissionString(c)));

    /// <param name="withTimes">False for a goal chip, which shows the times left beside the goal itself.</param>
    public static string ConvertToMissionString(MissionCondition missionCondition, bool withTimes = true)
    {
        var loc = Loc;
        if (loc == null) return "";
        var c = missionCondition;
        // A goal met once needs no "×1" after it.
        if (c.missionTargetNumOfTimes == 1 && c.missionTarget is MissionData.MissionTarget.ReachLevel or MissionData.MissionTarget.Vanished)
            withTimes = false;
        string Sprite() => "<sprite=" + Effects.PlayerManager.FindCardData(CardDataManager.ins, c.missionSubject.ToString()).emojiID + ">";
        return c.missionTarget switch
        {
            MissionData.MissionTarget.Score => loc.Format("missionCondition_score", c.missionTargetNum),
            MissionData.MissionTarget.Chain => loc.Format("missionCondition_chain", c.missionTargetNum),
            MissionData.MissionTarget.ReachLevel => loc.Format(withTimes ? "missionCondition_reachLevel" : "missionGoal_reachLevel", Sprite(), c.missionTargetNumOfTimes, c.missionTargetNum),
            MissionData.MissionTarget.Cleanse => loc.Format(withTimes ? "missionCondition_cleanse" : "missionGoal_cleanse", c.missionTargetNumOfTimes),
            MissionData.MissionTarget.Vanished => loc.Format(withTimes ? "missionCondition_vanished" : "missionGoal_vanished", Sprite(), c.missionTargetNumOfTimes),
            _ => "",
        };
    }
}
