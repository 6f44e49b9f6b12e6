/*
 * Fills the parts of the mission screens that go beyond their basic labels. The partial methods
 * are steps in the flows of the rest of MissionManager: RefreshMissionPage ends with the page
 * caption, PreviewTargetMission with PreviewFilled and MissionCleared with ClearedPanelFilled, and
 * they read the state those flows have just set. Labels may be null and are then skipped.
 * ReadDayAhead serves both the preview and the cleared panel.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Missions;

/// <summary>The parts of the mission screens beyond the labels the list and the tip panel fill.</summary>
public sealed partial class MissionManager
{
    public Label? summaryText, pageText;
    public Label? previewTitleText, previewStateText, previewEnvironmentNames, previewPoolCaption, previewPoolText;
    public MiniBoard? previewBoard;
    public SceneObject? previewLockedHint;
    public Label? tipBadgeText, tipPageText, tipButtonText;
    public Label? clearedDayText, clearedGoalsText, clearedStarsText;
    public Button? nextDayButton;
    public Label? clearedLastDayText;

    /// <summary>
    /// Falls back to the key itself when there is no localization manager.
    /// </summary>
    private string Format(string key, params object?[] args) => Loc?.Format(key, args) ?? key;

    partial void StyleEntry(MissionUI entry, bool available, bool cleared) => MissionScreen.Style(entry, available, cleared);

    partial void RefreshPageCaption()
    {
        // currentPage counts from 0; an empty catalogue still reads as page 1 of 1.
        if (pageText != null) pageText.Text = Format("inventory_pageText", currentPage + 1, Math.Max(1, numOfPage));
        int count = Catalogue.Count;
        // With all days unlocked numOfMissionCleared is 999, so it is capped: a catalogue of 30
        // days reads 30 of 30.
        if (summaryText != null) summaryText.Text = Format("mission_summary", Math.Min(numOfMissionCleared, count), count);
    }

    partial void PreviewFilled(MissionData m)
    {
        // missionNum counts from 0 and numOfMissionCleared is a count: with 3 cleared, days 0 to 2
        // are cleared, 3 is open and 4 is locked.
        bool available = numOfMissionCleared >= m.missionNum;
        bool cleared = m.missionNum < numOfMissionCleared;
        if (previewTitleText != null) previewTitleText.Text = Format("mission_day", m.missionNum + 1);
        if (previewStateText != null)
        {
            // A cleared day is also available, so cleared is tested first. The locked text gets
            // missionNum without the + 1, which is the shown number of the day before.
            previewStateText.Text = cleared ? Format("mission_stateCleared") : available ? Format("mission_stateOpen") : Format("mission_stateLocked", m.missionNum);
            previewStateText.Color = cleared ? (Gm?.blue ?? Ui.TextDim) : available ? Ui.TextColor : Ui.TextDim;
        }
        if (previewEnvironmentNames != null && missionStageListPanelText != null)
        {
            // Measured from the icon label and not from its own last place, so the offset of 65
            // does not add up from day to day.
            var at = missionStageListPanelText.Owner.LocalPosition;
            // A calm day says so where the icons would stand.
            previewEnvironmentNames.Owner.LocalPosition = at with { y = at.y + (m.deckDataIndexList.Count == 0 ? 0 : 65) };
        }
        if (m.deckDataIndexList.Count == 0)
        {
            if (missionStageListPanelText != null) missionStageListPanelText.Text = "";
            if (previewEnvironmentNames != null) previewEnvironmentNames.Text = Format("mission_noEnvironment");
        }
        else if (previewEnvironmentNames != null)
        {
            previewEnvironmentNames.Text = string.Join(" · ", m.deckDataIndexList.Select(e => Format("environment_" + e)));
        }
        // PreviewTargetMission leaves the description and the button's state alone when there are
        // no goals, so without this those of the day previewed before would remain.
        if (m.missionConditionList.Count == 0)
        {
            // A day without goals cannot be started from here; its lines stay empty.
            if (missionDiscriptionText != null) missionDiscriptionText.Text = "";
            if (missionStartButton != null) missionStartButton.Interactable = false;
        }
        if (previewPoolCaption != null) previewPoolCaption.Text = Format(m.isConstructedDeck ? "mission_poolDeck" : "mission_pool");
        if (previewPoolText != null)
        {
            previewPoolText.Text = m.isConstructedDeck ? "" : string.Join("   ", m.missionStartingCardList.Where(s => s.numOfCard > 0)
                .Select(s => "<sprite=" + Effects.PlayerManager.FindCardData(CardDataManager.ins, s.animalEnum.ToString()).emojiID + ">×" + s.numOfCard));
        }
        previewBoard?.Show(m.missionCardPropertyList);
        previewLockedHint?.SetActive(!available);
        if (available) ReadDayAhead(m);
        // One label serves the days previewed in turn, so an open day has to set it back from a
        // locked day's 30.
        if (missionStartButtonText != null) missionStartButtonText.Owner.LocalPosition = new WorldPoint(available ? 0 : 30, 0, 0);
    }

    /// <summary>The pictures of a day's own cards (its pool and its preset board), read ahead while its
    /// preview or the panel that leads to it is up, at the size the board draws them: the day's first
    /// frame finds them ready instead of reading them itself.</summary>
    public void ReadDayAhead(MissionData m)
    {
        var catalogue = CardDataManager.ins;
        if (catalogue == null) return;
        // Passes over enemy cards, cards of another type and cards without a picture. A card in
        // both the pool and the preset board just sets the same size again.
        void Ahead(string? id)
        {
            var d = Effects.PlayerManager.FindCardData(catalogue, id);
            if (d.isEnemyCard || d.cardType != CardData.CardType.Card || d.image is not { } image) return;
            World.PicturesAhead.Add(image);
            World.PictureUnitsAhead[image] = Cards.CardTemplates.PictureSize;
        }
        // With a constructed deck the pool comes from the player's deck, so only the preset board
        // is read ahead.
        if (!m.isConstructedDeck)
        {
            foreach (var s in m.missionStartingCardList)
            {
                if (s.numOfCard > 0) Ahead(s.animalEnum.ToString());
            }
        }
        foreach (var p in m.missionCardPropertyList) Ahead(p.puzzleCardID);
    }

    partial void TipPageShown(bool tipPage)
    {
        var m = currentMissionUI?.missionData;
        if (m == null) return;
        bool hasTip = HasTip(m.missionNum);
        if (tipBadgeText != null) tipBadgeText.Text = (m.missionNum + 1).ToString();
        // The tip is page 1 and the goals are page 2; a day without a tip has only its goals and
        // shows no page number.
        if (tipPageText != null) tipPageText.Text = hasTip ? Format("inventory_pageText", tipPage ? 1 : 2, 2) : "";
        // Matches CloseMissionTip, which turns from the tip to the goals first and closes the
        // panel only from the goals.
        if (tipButtonText != null) tipButtonText.Text = Format(tipPage ? "mission_tipNext" : "mission_tipGo");
        if (missionTipPanelText != null) missionTipPanelText.FontSize = tipPage ? 42 : 46;
    }

    /// <summary>Keeps the cleared panel's star line equal to the game's stars while it is up: stars still
    /// flying when the day was cleared land after it has counted them.</summary>
    public void RefreshClearedStars()
    {
        if (clearedStarsText != null && Gm?.DreamCameTruePanelUI is { ActiveSelf: true })
            clearedStarsText.Text = "★ " + Gm.Star;
    }

    partial void ClearedPanelFilled()
    {
        var m = currentMissionUI?.missionData;
        if (m == null) return;
        if (clearedDayText != null) clearedDayText.Text = Format("mission_cleared", m.missionNum + 1);
        if (clearedGoalsText != null) clearedGoalsText.Text = GoalLines(m);
        if (clearedStarsText != null) clearedStarsText.Text = "★ " + (Gm?.Star ?? 0);
        bool next = NextMission != null;
        // StartNextDay goes straight into play without a preview, so the next day's pictures are
        // read ahead here.
        if (NextMission is { } day) ReadDayAhead(day);
        nextDayButton?.Owner.SetActive(next);
        clearedLastDayText?.Owner.SetActive(!next);
    }
}
