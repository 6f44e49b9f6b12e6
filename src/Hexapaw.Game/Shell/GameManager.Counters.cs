using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The stars scored and the moves left in the game in progress, and how a game is started from
/// the menu with the selected deck.</summary>
public partial class GameManager
{
    private int m_star;
    private int m_time;
    public Label? StarScoreText;
    public Label? TimeScoreText;

    public int Star
    {
        get => m_star;
        set
        {
            if (value == m_star) return;
            var audio = AudioManager.ins;
            if (value <= 0)
            {
                m_star = 0;
                // A score of nothing still reads as a number, not as an empty box.
                if (StarScoreText != null) ColorScoreText(StarScoreText, 0);
                audio?.PlayEffectAudioSource(audio.substractScoreClip);
                return;
            }
            audio?.PlayEffectAudioSource(value > m_star ? audio.addScoreClip : audio.substractScoreClip);
            // The star badge, where the gained stars fly to, catches them with a bump.
            if (value > m_star) Pop.Bump(StarScoreText?.Owner.Parent?.Find("StarBadge"), 1.3f);
            if (StarScoreText != null) ColorScoreText(StarScoreText, value);
            ReportStars(value);
            m_star = value;
            // Stars still flying when the game ends land after the end panel has counted them.
            BoardManager.ins?.RefreshGameOverStars();
            Missions.MissionManager.ins?.RefreshClearedStars();
            ReportStarsToMissions(value);
            if (StarScoreText != null && PlayerManager.ins != null && !Owner.IsDestroyed)
                StartRoutine(PlayerManager.ins.AnimateTextValueRoutine(value, StarScoreText, 0.5f));
        }
    }

    /// <summary>The star achievements look at every new total once they exist.</summary>
    partial void ReportStars(int stars);

    /// <summary>The mission goals ("Total", "Score") look at every new total once they exist.</summary>
    partial void ReportStarsToMissions(int stars);

    public int Turn
    {
        get => m_time;
        set
        {
            if (value == m_time) return;
            if (value < 0)
            {
                m_time = 0;
                if (TimeScoreText != null) TimeScoreText.Text = "";
                return;
            }
            m_time = value;
            if (TimeScoreText == null) return;
            ColorTurnText(TimeScoreText, value);
            if (PlayerManager.ins != null && !Owner.IsDestroyed)
                StartRoutine(PlayerManager.ins.AnimateTextValueRoutine(value, TimeScoreText, 0.5f));
        }
    }

    public void ColorScoreText(Label scoreText, int score)
    {
        scoreText.Text = score.ToString();
        scoreText.Color = ScoreColor(score);
    }

    /// <summary>The colour of a star count; the records use the same steps.</summary>
    public Rgba8 ScoreColor(int score) => score switch
    {
        <= 49 => white,
        <= 99 => level0Color,
        <= 199 => level1Color,
        <= 299 => level2Color,
        <= 399 => level3Color,
        _ => level4Color,
    };

    public void ColorTurnText(Label turnText, int turn) => turnText.Color = turn > 9 ? white : level3Color;

    partial void ResetCountersHook()
    {
        Star = 0;
        Turn = 0;
    }

    partial void StartGameHook()
    {
        if (BoardManager.ins != null) StartRoutine(BoardManager.ins.GameStartRoutine());
    }

    partial void IsDeckIncompleteHook(ref bool incomplete)
    {
        var deck = DeckManager.ins?.currentDeckCardList;
        incomplete = deck == null || deck.Count < DeckManager.SlotCount || deck.Any(c => c == null);
    }

    partial void RefreshMainDeckHook() => DeckManager.ins?.RefreshMainDeck();

    partial void OnStartUpFinishedHook() => DeckManager.ins?.SaveDeckCardDataList();
}
