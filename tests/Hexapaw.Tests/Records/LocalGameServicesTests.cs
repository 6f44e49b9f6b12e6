using Hexapaw.Engine;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Records;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests.Records;

public class LocalGameServicesTests
{
    private static readonly DateTime Day1 = new(2025, 3, 1, 10, 0, 0);

    [Fact]
    public void NothingIsRecordedBeforeSignInAndTheProfileKeepsNewBestsWithTheirDates()
    {
        var store = new MemoryStore();
        var now = Day1;
        // The lambda captures the variable, so assigning now later moves this client's clock.
        var client = new LocalGameServices(store, "<b>Ann</b>", () => now);
        client.Activate();
        client.UnlockAchievement("5_Chain");
        bool? answer = null;
        client.ReportScore(40, "Highest_Score", ok => answer = ok);
        Assert.False(answer);
        // Even the refused calls and Activate must leave no key behind in the store.
        Assert.Empty(store.Keys);

        client.Authenticate(ok => answer = ok);
        Assert.True(answer);
        client.ReportScore(40, "Highest_Score");
        now = Day1.AddDays(1);
        // 30 is below the best of 40 and leaves no entry; 55 beats it and is added, giving 55, 40.
        client.ReportScore(30, "Highest_Score");
        client.ReportScore(55, "Highest_Score");
        client.UnlockAchievement("5_Chain");
        now = Day1.AddDays(2);
        // Unlocking again a day later must not move the earned date.
        client.UnlockAchievement("5_Chain");

        // A new client on the same store is the same profile a later day.
        var again = new LocalGameServices(store, "someone else", () => now);
        again.Activate();
        // The stored name wins over the constructor's argument.
        Assert.Equal("<b>Ann</b>", again.PlayerName);
        var entries = again.Entries("Highest_Score");
        Assert.Equal(new long[] { 55, 40 }, entries.Select(e => e.Score));
        Assert.Equal(new[] { Day1.AddDays(1), Day1 }, entries.Select(e => e.Date));
        Assert.Equal(new[] { ("5_Chain", Day1.AddDays(1)) }, again.Achievements.Select(a => (a.Id, a.Earned)));
        Assert.Empty(again.Entries("Highest_Chain"));
    }

    [Fact]
    public void TheRankingsScreenShowsTheLocalLeaderboardAndTheAchievementsWithDates()
    {
        var progress = Hexapaw.Tests.CorePlay.TestDeck.FullDeckStore();
        progress.SetInt("HighScore", 88);
        progress.SetInt("reach10Chain", 1);
        // The client's store is separate from progress, so the 88 shown must have been reported by
        // the game.
        var client = new LocalGameServices(new MemoryStore(), "<sprite=1>Bo", () => Day1);
        var host = new HeadlessHost(store: progress, gameServices: client);
        host.Step(40);
        var gm = GameManager.ins!;
        gm.RankingMode();
        host.Click(RecordManager.ins!.onlineRankingButton!);
        var rm = RecordManager.ins;
        Assert.True(rm.leaderboardPanelUI!.ActiveSelf);
        Assert.Equal("Highest_Score", rm.shownLeaderboard);
        var row = rm.leaderboardRows[0];
        Assert.Equal(("<sprite=1>Bo", "88", "2025-03-01"), (row.player.Text, row.score.Text, row.date.Text));
        // A single text run proves the tag in the name was not parsed as markup.
        Assert.Equal(RichRunKind.Text, Assert.Single(row.player.Runs).Kind);
        // The column over the numbers names what each board counts.
        Assert.Equal("Score", rm.leaderboardScoreHeadText!.Text);
        host.Click(host.World.FindAll<Hexapaw.Engine.Button>().Single(b => b.Owner.Name == "Tab2"));
        Assert.Equal("Chain", rm.leaderboardScoreHeadText.Text);

        // Signed in, the waiting achievement goes out with the next game and gets its date.
        gm.StartAdventure();
        Assert.True(host.RunUntil(() => gm.isGameStart, 10));
        gm.RankingMode();
        rm.ShowAchievements();
        // Achievement rows follow the order of this array, so its index finds the row.
        int i = Array.IndexOf(Hexapaw.Game.Definitions.SavedKeys.Achievements, "reach10Chain");
        Assert.Equal("Earned 2025-03-01", rm.achievementRows[i].state.Text);
        Assert.Equal("Chain of 10", rm.achievementRows[i].name.Text);
        Assert.Equal("Not yet", rm.achievementRows[0].state.Text);
    }
}
