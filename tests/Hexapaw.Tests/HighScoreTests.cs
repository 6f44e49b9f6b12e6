/*
 * Checks how a game's stars are banked and later shown. HighScoreTests starts a headless host over
 * an in-memory store, sets the star count on GameManager and calls CheckHighScore directly, then
 * reads back the keys for the totals, the best score, the five-row table and the deck icons.
 * RankingScreenTests goes the other way: it writes such keys first and reads the rows the ranking
 * screen builds from them. In both, the store is filled before the host is made and stepped.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

public class HighScoreTests
{
    /// <summary>
    /// Stores an eight-card deck, then runs the seed, then builds the host, so seeded scores are in
    /// place before the game starts. GameManager.ins is read only after the 40 steps.
    /// </summary>
    private static (HeadlessHost host, GameManager gm) WithDeck(Action<IKeyValueStore>? seed = null)
    {
        var store = new MemoryStore();
        var assets = new FolderAssets(FolderAssets.Locate());
        DeckOption.Store(store, "HU01,HU02,SC01,SU01,CL01,MO01,SC02,KI01", CatalogueLoader.Load(assets, CatalogueLoader.PlayerFile));
        seed?.Invoke(store);
        var host = new HeadlessHost(store: store);
        host.Step(40);
        return (host, GameManager.ins!);
    }

    /// <summary>
    /// Banks without playing: the two fields CheckHighScore depends on here are set by hand just
    /// before the call.
    /// </summary>
    private static void Bank(GameManager gm, int stars, bool mission = false)
    {
        gm.Star = stars;
        gm.isMissionIncluded = mission;
        gm.CheckHighScore();
    }

    /// <summary>
    /// An absent row reads as 0, so a table with one game in it compares as 37, 0, 0, 0, 0.
    /// </summary>
    private static int[] Table(IKeyValueStore s) => Enumerable.Range(0, 5).Select(k => s.GetInt("HighScore0" + k)).ToArray();

    [Fact]
    public void FirstFreeGameIsBankedWithItsDeck()
    {
        var (host, gm) = WithDeck();
        Bank(gm, 37);
        var s = host.Store;
        Assert.Equal((37, 37, 37), (s.GetInt("RewardCount"), s.GetInt("CumulativeStar"), s.GetInt("HighScore")));
        Assert.Equal(new[] { 37, 0, 0, 0, 0 }, Table(s));
        var icons = DeckManager.ins!.currentDeckCardList.Select(c => c!.cardData!.emojiID).ToArray();
        // Table icons are keyed by row, then slot: row 0, slot 3 is DeckInfo003. The best score's
        // own deck has no row digit, so its slot 3 is DeckInfo3.
        Assert.Equal(icons, Enumerable.Range(0, 8).Select(j => s.GetInt("DeckInfo0" + "0" + j)).ToArray());
        Assert.Equal(icons, Enumerable.Range(0, 8).Select(j => s.GetInt("DeckInfo" + j)).ToArray());
        Assert.All(Enumerable.Range(0, 8), j => Assert.Equal(0, s.GetInt("DeckInfo0" + "1" + j)));
        Assert.True(gm.IsNewHighScore);
        gm.MainMode();
        Assert.True(gm.NewHighScoreText!.Owner.ActiveSelf);
        // The new best lands with a burst of stars.
        Assert.NotNull(gm.NewHighScoreText.Owner.Find("Sparkles"));
        Assert.Contains("37", gm.HighScoreText!.Text);
        // The label marks a new best for one return to the main mode only; the second call must
        // hide it.
        gm.MainMode();
        Assert.False(gm.NewHighScoreText.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(55, new[] { 90, 80, 70, 60, 55 })]
    [InlineData(40, new[] { 90, 80, 70, 60, 50 })]
    public void TheTableKeepsTheFiveBest(int star, int[] expected)
    {
        // Seeds 90, 80, 70, 60, 50. A 55 pushes out the 50, while a 40 is below all five and
        // leaves the table as it was.
        var (host, gm) = WithDeck(s => { for (int k = 0; k < 5; k++) s.SetInt("HighScore0" + k, 90 - 10 * k); });
        Bank(gm, star);
        Assert.Equal(expected, Table(host.Store));
    }

    [Fact]
    public void AnEqualNewScoreRanksAfterTheStoredOnes()
    {
        var (host, gm) = WithDeck(s =>
        {
            s.SetInt("HighScore00", 70);
            s.SetInt("HighScore01", 70);
            // 999 marks the deck of the second row. The new 70 must land in the third, so the
            // marker stays put and row 2 gets real icons.
            s.SetInt("DeckInfo0" + "1" + "0", 999);
        });
        Bank(gm, 70);
        var s = host.Store;
        Assert.Equal(new[] { 70, 70, 70, 0, 0 }, Table(s));
        Assert.Equal(999, s.GetInt("DeckInfo0" + "1" + "0"));
        Assert.NotEqual(0, s.GetInt("DeckInfo0" + "2" + "0"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(25, true)]
    public void ZeroStarGamesAndMissionGamesChangeNothing(int star, bool mission)
    {
        var (host, gm) = WithDeck();
        Bank(gm, star, mission);
        var s = host.Store;
        Assert.Equal((0, 0, 0), (s.GetInt("RewardCount"), s.GetInt("CumulativeStar"), s.GetInt("HighScore")));
        Assert.False(s.HasKey("HighScore00"));
    }

    [Fact]
    public void ResettingTheBestScoreKeepsTheTable()
    {
        var (host, gm) = WithDeck();
        Bank(gm, 30);
        gm.ResetHighScore();
        Assert.False(host.Store.HasKey("HighScore"));
        Assert.Equal(30, host.Store.GetInt("HighScore00"));
        // With the best score cleared, even 5 becomes the best although the table still holds 30.
        // The running total is untouched by the reset: 30 + 5 = 35.
        Bank(gm, 5);
        Assert.Equal(5, host.Store.GetInt("HighScore"));
        Assert.Equal(35, host.Store.GetInt("CumulativeStar"));
    }
}

public class RankingScreenTests
{
    [Fact]
    public void RankingsListTheTableWithDeckIcons()
    {
        var store = new MemoryStore();
        store.SetInt("HighScore00", 120);
        store.SetInt("DeckInfo0" + "0" + "0", 101);
        // Only slots 0 and 3 are filled, and the expected text has just two sprites, so empty
        // slots must leave no icon behind.
        store.SetInt("DeckInfo0" + "0" + "3", 105);
        var host = new HeadlessHost(store: store);
        host.Step(40);
        host.Click(GameManager.ins!.rankingButton!);
        var rows = Hexapaw.Game.Records.RecordManager.ins!.highestScoreList;
        Assert.Equal(5, rows.Count);
        Assert.Equal("120", rows[0].highestScoreText!.Text);
        Assert.Equal(GameManager.ins.level1Color, rows[0].highestScoreText!.Color);
        Assert.Equal("<sprite=101><sprite=105>", rows[0].deckInfoText!.Text);
        Assert.Equal(Hexapaw.Game.Records.RecordManager.EmptyScore, rows[4].highestScoreText!.Text);
        Assert.Equal("No game yet", rows[4].deckInfoText!.Text);
    }
}
