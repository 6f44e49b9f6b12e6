using Hexapaw.Engine;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Records;

/// <summary>One row of the rankings screen.</summary>
public sealed class HighestScoreInfoUI
{
    public Label? deckInfoText, highestScoreText, rankingText, userIdText;
}

/// <summary>The rankings screen: the five best games, each with its deck's cards.</summary>
public sealed partial class RecordManager : Component
{
    [ThreadStatic] public static RecordManager? ins;

    public readonly List<HighestScoreInfoUI> highestScoreList = new();
    public readonly List<SceneObject> highestScoreInfoUiList = new();

    protected override void Awake()
    {
        ins = this;
        if (World.Services.GameServices is IGameServiceRecords records) records.LeaderboardRequested += ShowLeaderboard;
    }

    protected override void OnDestroy()
    {
        if (World.Services.GameServices is IGameServiceRecords records) records.LeaderboardRequested -= ShowLeaderboard;
        if (ins == this) ins = null;
    }

    /// <summary>Builds the rows under the screen's title.</summary>
    public static RecordManager Build(SceneObject screen)
    {
        var manager = screen.AddComponent(new RecordManager());
        const float cx = World.CanvasWidth / 2;
        for (int k = 0; k < GameManager.RankCount; k++)
        {
            var row = Ui.Node(screen, "Row" + k, cx, 420 + k * 190);
            row.AddComponent(new Sprite { Shape = ShapeKind.RoundedRect, Width = 960, Height = 170, Color = Ui.Panel, CornerRadius = 0.3f, OutlineColor = k == 0 ? Ui.Primary : Ui.PanelEdge, OutlineWidth = 4 });
            var info = new HighestScoreInfoUI
            {
                rankingText = Ui.Plain(row, "Rank", -420, 0, (k + 1).ToString(), 64, k == 0 ? Ui.Primary : Ui.TextDim),
                highestScoreText = Ui.Plain(row, "Score", -290, 0, "", ScoreFontSize, Ui.TextColor),
                deckInfoText = Ui.Plain(row, "Deck", 130, 0, "", DeckFontSize, Ui.TextColor, 700),
            };
            info.highestScoreText.Bold = true;
            info.rankingText.Bold = true;
            manager.highestScoreList.Add(info);
        }
        manager.BuildOnlinePart(screen);
        return manager;
    }

    /// <summary>Width of a row's score between its rank and its deck, in canvas pixels.</summary>
    public const float ScoreBoxWidth = 200;
    private const float ScoreFontSize = 60, DeckFontSize = 58, EmptyFontSize = 40;

    /// <summary>The score of a place no game has taken yet.</summary>
    public const string EmptyScore = "–";

    /// <summary>A long score is drawn smaller rather than over the rank beside it.</summary>
    private void FitScore(Label label)
    {
        float width = World.Services.Text.MeasureWidth(label.Text, ScoreFontSize);
        label.FontSize = width > ScoreBoxWidth ? ScoreFontSize * ScoreBoxWidth / width : ScoreFontSize;
    }

    private string? shownLanguage;

    /// <summary>A language chosen while the screen is open renders its empty places anew.</summary>
    protected override void Update()
    {
        if (LocalizationManager.ins?.LoadedFile != shownLanguage) LoadRankingData();
    }

    public void LoadRankingData()
    {
        shownLanguage = LocalizationManager.ins?.LoadedFile;
        var store = World.Store;
        var gm = GameManager.ins;
        for (int k = 0; k < highestScoreList.Count; k++)
        {
            var row = highestScoreList[k];
            int score = store.GetInt(SavedKeys.RankScore(k), 0);
            // Only games with stars are ranked, so a place without any is one no game has taken yet.
            bool empty = score <= 0;
            if (row.highestScoreText != null)
            {
                if (empty)
                {
                    row.highestScoreText.Text = EmptyScore;
                    row.highestScoreText.Color = Ui.TextDim;
                }
                else if (gm != null) gm.ColorScoreText(row.highestScoreText, score);
                else row.highestScoreText.Text = score.ToString();
                FitScore(row.highestScoreText);
            }
            if (row.deckInfoText == null) continue;
            row.deckInfoText.FontSize = empty ? EmptyFontSize : DeckFontSize;
            row.deckInfoText.Color = empty ? Ui.TextDim : Ui.TextColor;
            if (empty)
            {
                row.deckInfoText.Text = Text("ranking_empty");
                continue;
            }
            var icons = new System.Text.StringBuilder();
            for (int j = 0; j < DeckManager.SlotCount; j++)
            {
                int id = store.GetInt(SavedKeys.RankDeckCard(k, j), 0);
                // 0 is no card; a number below it names no icon and is left blank.
                if (id > 0) icons.Append("<sprite=").Append(id).Append('>');
            }
            row.deckInfoText.Text = icons.ToString();
        }
    }
}
