/*
 * Builds the online half of the rankings screen and refills its two overlay panels from the
 * service and the store. Build calls BuildOnlinePart once; it creates the buttons, the panels and
 * the row lists that ShowLeaderboard and ShowAchievements later overwrite in place. Signing in
 * runs through callbacks: scores go out only after a successful sign-in, and the service is asked
 * to show a board only after the best score is accepted. ShowLeaderboard is reached from the tabs
 * and, when the service keeps records, from its LeaderboardRequested event. Tabs, titles, column
 * heads and board ids are matched by position, so their orders must stay the same.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Records;

/// <summary>The rankings screen's link to the game service: signing in, posting the three scores, and the
/// game's own screens of the leaderboards and the achievements.</summary>
public sealed partial class RecordManager
{
    /// <summary>
    /// Fixed number of rows built; entries past the eighth are not shown. The last row is centred
    /// at -310 + 7 * 100 = 390, which leaves room above the close button at 610.
    /// </summary>
    public const int LeaderboardRows = 8;

    public Button? onlineRankingButton, achievementsButton;
    public Label? signInFailedText;
    public SceneObject? leaderboardPanelUI, achievementPanelUI;
    public Label? leaderboardTitleText, leaderboardEmptyText, leaderboardScoreHeadText;
    public readonly List<(Label rank, Label player, Label score, Label date)> leaderboardRows = new();
    /// <summary>
    /// Row i belongs to SavedKeys.Achievements[i]; ShowAchievements relies on that shared index.
    /// </summary>
    public readonly List<(Label name, Label detail, Label state, Sprite badge)> achievementRows = new();
    private readonly List<Button> leaderboardTabs = new();

    /// <summary>The leaderboard shown, and the three the tabs switch between.</summary>
    public string shownLeaderboard = "";

    /// <summary>
    /// Looked up on each use, so a game manager that appears later is picked up; until then a fresh
    /// set of default ids stands in.
    /// </summary>
    private GameServiceIds Ids => GameManager.ins?.serviceIds ?? new GameServiceIds();
    private IGameServices Services => World.Services.GameServices;
    /// <summary>
    /// Without a localization manager the key itself is shown, so the screen can be built and
    /// filled before one exists.
    /// </summary>
    private static string Text(string key) => LocalizationManager.ins?.GetLocalizedValue(key) ?? key;

    /// <summary>Signs in, then uploads the three scores and opens the best-score leaderboard.</summary>
    public void CheckOnlineRanking()
    {
        Services.Authenticate(success =>
        {
            if (!success)
            {
                World.Log("Authentication failed");
                // The label starts inactive, so a failed sign-in shows only through this routine,
                // which needs a game manager to run on.
                if (signInFailedText != null && GameManager.ins is { } gm) gm.StartRoutine(gm.FadeOutTextRoutine(signInFailedText, 3));
                return;
            }
            World.Log("Authentication success");
            if (GameManager.ins != null) GameManager.ins.loginSuccessful = true;
            var store = World.Store;
            // A record never saved reads as 0 and is still posted.
            int chain = store.GetInt(SavedKeys.HighestChain, 0);
            int cumulative = store.GetInt(SavedKeys.CumulativeStar, 0);
            int best = store.GetInt(SavedKeys.HighScore, 0);
            var ids = Ids;
            // These two uploads pass no callback, so their failure goes unnoticed here; only the
            // result of the third decides whether the board opens.
            Services.ReportScore(cumulative, ids.leaderboard_cumulative_star);
            Services.ReportScore(chain, ids.leaderboard_highest_chain);
            Services.ReportScore(best, ids.leaderboard_highest_star, ok =>
            {
                if (ok) Services.ShowLeaderboardUI(ids.leaderboard_highest_star);
            });
        });
    }

    public void PostScoreOnLeaderBoard(int myScore) =>
        Services.ReportScore(myScore, Ids.leaderboard_post, ok =>
        {
            if (ok) World.Log("Successfully uploaded");
        });

    private void BuildOnlinePart(SceneObject screen)
    {
        // The canvas width is a constant of the World type, while the height belongs to the
        // running world and has to be read from the screen.
        const float cx = World.CanvasWidth / 2;
        float h = screen.World.CanvasHeight;
        onlineRankingButton = Ui.Button(screen, "OnlineRankingButton", 290, 1390, 440, 110, "ranking_online", CheckOnlineRanking, Ui.Secondary, 40);
        achievementsButton = Ui.Button(screen, "AchievementsButton", 790, 1390, 440, 110, "ranking_achievements", ShowAchievements, Ui.Primary, 40);
        signInFailedText = Ui.Text(screen, "SignInFailedText", cx, 1490, "ranking_signInFailed", 34, Ui.TextColor, 960);
        signInFailedText.Owner.SetActive(false);

        leaderboardPanelUI = Overlay(screen, "LeaderboardPanelUI", h, 1400, out var lb);
        leaderboardTitleText = Ui.Plain(lb, "Title", 0, -610, "", 60, Ui.Primary);
        leaderboardTitleText.Bold = true;
        string[] tabs = { "leaderboard_highestStar", "leaderboard_cumulativeStar", "leaderboard_highestChain" };
        for (int i = 0; i < tabs.Length; i++)
        {
            // A lambda captures the loop variable itself, not its value: without this copy each
            // tab would see i = 3 after the loop and index past the three ids.
            int index = i;
            // Centres fall at -300, 0 and 300, so tabs 280 wide leave gaps of 20. The id is looked
            // up when the tab is pressed, not when it is built.
            leaderboardTabs.Add(Ui.Button(lb, "Tab" + i, (i - 1) * 300, -490, 280, 90, tabs[i], () => ShowLeaderboard(LeaderboardIds()[index]), Ui.Neutral, 32));
        }
        Ui.Text(lb, "HeadPlayer", -230, -390, "leaderboard_player", 32, Ui.TextDim);
        // The column names what the board counts: a score, stars or a chain.
        leaderboardScoreHeadText = Ui.Plain(lb, "HeadScore", 130, -390, "", 32, Ui.TextDim, 200);
        Ui.Text(lb, "HeadDate", 330, -390, "leaderboard_date", 32, Ui.TextDim);
        for (int r = 0; r < LeaderboardRows; r++)
        {
            float y = -310 + r * 100;
            Ui.Box(lb, "RowBack" + r, 0, y, 900, 88, r % 2 == 0 ? Ui.Neutral : new Rgba8(52, 62, 90, 255), 0.3f);
            var rank = Ui.Plain(lb, "Rank" + r, -400, y, (r + 1).ToString(), 40, Ui.TextDim);
            var player = Ui.Plain(lb, "Player" + r, -230, y, "", 38, Ui.TextColor, 300);
            // A player's name is shown as written.
            player.Markup = false;
            player.Wrap = false;
            player.AutoSize = true;
            var score = Ui.Plain(lb, "Score" + r, 130, y, "", 42, Ui.TextColor);
            score.Bold = true;
            var date = Ui.Plain(lb, "Date" + r, 330, y, "", 32, Ui.TextDim);
            leaderboardRows.Add((rank, player, score, date));
        }
        leaderboardEmptyText = Ui.Text(lb, "Empty", 0, 80, "leaderboard_empty", 38, Ui.TextDim, 800);
        Ui.Button(lb, "CloseButton", 0, 610, 460, 110, "settings_close", () => leaderboardPanelUI.Hide(), Ui.Primary, 44);

        // Twelve rows and the title fit between the screen's title and the menu bar.
        achievementPanelUI = Overlay(screen, "AchievementPanelUI", h, 1440, out var ap);
        // Moves the panel 20 below the centre that Overlay gave it; y grows downwards.
        ap.LocalPosition = new WorldPoint(World.CanvasWidth / 2, h / 2 + 20, 0);
        var at = Ui.Text(ap, "Title", 0, -640, "achievements_title", 60, Ui.Primary);
        at.Bold = true;
        for (int i = 0; i < SavedKeys.Achievements.Length; i++)
        {
            // With twelve rows the last is centred at -548 + 11 * 94 = 486 and ends at 529, just
            // above the close button, whose top edge is at 560.
            float y = -548 + i * 94;
            Ui.Box(ap, "RowBack" + i, 0, y, 920, 86, i % 2 == 0 ? Ui.Neutral : new Rgba8(52, 62, 90, 255), 0.3f);
            var badge = Ui.Box(ap, "Badge" + i, -410, y, 56, 56, Ui.TextDim, 1);
            // A left-aligned label's box is centred on its object: these start just right of the badge.
            var name = Ui.Plain(ap, "Name" + i, -125, y - 20, "", 36, Ui.TextColor, 470, TextAlign.Left);
            name.Bold = true;
            var detail = Ui.Plain(ap, "Detail" + i, -125, y + 22, "", 28, Ui.TextDim, 470, TextAlign.Left);
            // The texts to the left end at -125 + 235 = 110 and this box begins at 310 - 125 =
            // 185, so a wider box must stay within that gap.
            var state = Ui.Plain(ap, "State" + i, 310, y, "", 30, Ui.TextDim, 250);
            state.Wrap = false;
            state.AutoSize = true;
            achievementRows.Add((name, detail, state, badge));
        }
        Ui.Button(ap, "CloseButton", 0, 610, 460, 100, "settings_close", () => achievementPanelUI.Hide(), Ui.Primary, 44);
    }

    /// <summary>A panel over a curtain that takes every press under it.</summary>
    private static SceneObject Overlay(SceneObject screen, string name, float h, float panelHeight, out SceneObject panel)
    {
        var o = Ui.Node(screen, name, 0, 0);
        var curtain = Ui.Node(o, "Curtain", World.CanvasWidth / 2, h / 2);
        curtain.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = h, Color = Ui.Curtain, BlocksPointer = true, CoversWindow = true });
        panel = Ui.Node(o, "Panel", World.CanvasWidth / 2, h / 2);
        Ui.PanelBox(panel, "Box", 0, 0, 1000, panelHeight);
        // Starts hidden; the Show methods fill the panel first and reveal it last.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The order must match the tabs, titles and heads arrays: index 1, for example, is the
    /// cumulative stars in all of them.
    /// </summary>
    private string[] LeaderboardIds()
    {
        var ids = Ids;
        return new[] { ids.leaderboard_highest_star, ids.leaderboard_cumulative_star, ids.leaderboard_highest_chain };
    }

    /// <summary>Opens the game's screen of one leaderboard: its entries, best first, with their dates.</summary>
    public void ShowLeaderboard(string leaderboardId)
    {
        shownLeaderboard = leaderboardId;
        var ids = LeaderboardIds();
        // An id outside the three gives -1: the title then shows the raw id, no tab is highlighted
        // and the score column falls back to the first head. If two ids were equal, the first
        // position would win.
        int tab = Array.IndexOf(ids, leaderboardId);
        string[] titles = { "leaderboard_highestStar", "leaderboard_cumulativeStar", "leaderboard_highestChain" };
        if (leaderboardTitleText != null) leaderboardTitleText.Text = tab >= 0 ? Text(titles[tab]) : leaderboardId;
        string[] heads = { "leaderboard_score", "leaderboard_stars", "leaderboard_chain" };
        if (leaderboardScoreHeadText != null) leaderboardScoreHeadText.Text = Text(heads[Math.Max(tab, 0)]);
        for (int i = 0; i < leaderboardTabs.Count; i++)
        {
            leaderboardTabs[i].NormalColor = i == tab ? Ui.Secondary : Ui.Neutral;
            leaderboardTabs[i].Refresh();
        }
        // A service that keeps no readable records yields an empty list, so the panel still opens,
        // with the empty notice.
        var entries = (Services as IGameServiceRecords)?.Entries(leaderboardId) ?? Array.Empty<LeaderboardEntry>();
        // Each row is rewritten, filled or blanked, so nothing of the previously shown board
        // remains.
        for (int r = 0; r < leaderboardRows.Count; r++)
        {
            var row = leaderboardRows[r];
            bool has = r < entries.Count;
            // The backing box is kept in no list and is found by the name BuildOnlinePart gave it;
            // renaming it there would leave empty rows with their boxes visible.
            row.rank.Owner.Parent?.Find("RowBack" + r)?.SetActive(has);
            row.rank.Owner.SetActive(has);
            row.player.Text = has ? entries[r].Player : "";
            row.score.Text = has ? entries[r].Score.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            // The invariant culture keeps the Gregorian calendar and plain digits whatever the
            // player's regional settings.
            row.date.Text = has ? entries[r].Date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        leaderboardEmptyText?.Owner.SetActive(entries.Count == 0);
        AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.openingBookClip);
        leaderboardPanelUI.Show();
    }

    /// <summary>Opens the list of the twelve achievements: earned (with the date the service recorded),
    /// earned but not yet sent, or not earned.</summary>
    public void ShowAchievements()
    {
        var store = World.Store;
        var ids = Ids;
        // Maps an achievement id to its recorded date. Ids must be distinct, since ToDictionary
        // throws on a duplicate; without records the map is empty and the saved state alone
        // decides the text.
        var earned = (Services as IGameServiceRecords)?.Achievements.ToDictionary(a => a.Id, a => a.Earned) ?? new();
        for (int i = 0; i < achievementRows.Count && i < SavedKeys.Achievements.Length; i++)
        {
            var key = SavedKeys.Achievements[i];
            var row = achievementRows[i];
            int state = store.GetInt(key);
            // Texts are looked up at each opening rather than when the rows are built, so the
            // panel follows the language loaded at that moment.
            row.name.Text = Text("achievement_" + key + "_name");
            // The animal master's count follows the catalogue: never more unlocks than there are animals to unlock.
            row.detail.Text = key == GameManager.UnlockKey
                ? RichText.Format(Text("achievement_" + key), GameManager.UnlocksNeededForAnimalMaster())
                : Text("achievement_" + key);
            // The saved state is asked first: an achievement marked NotEarned here shows as such
            // even if the service has a date for it.
            if (state == GameManager.NotEarned)
            {
                row.state.Text = Text("achievements_notEarned");
                row.state.Color = Ui.TextDim;
                row.badge.Color = new Rgba8(90, 98, 120, 255);
            }
            else
            {
                // A recorded date wins over the saved state. Without one, Sent reads as earned,
                // and any other state left here as waiting to be sent.
                row.state.Text = earned.TryGetValue(ids.AchievementId(key), out var when)
                    ? RichText.Format(Text("achievements_earnedOn"), when.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture))
                    : Text(state == GameManager.Sent ? "achievements_earned" : "achievements_waiting");
                row.state.Color = Ui.TextColor;
                row.badge.Color = Ui.Primary;
            }
        }
        AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.openingBookClip);
        achievementPanelUI.Show();
    }
}
