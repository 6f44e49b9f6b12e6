/*
 * Checks how chains, stars, unlocks and cleared missions turn into achievements, and when these
 * reach the online service. An achievement's state is an int in the store: 0 is not earned, 1 is
 * earned but not sent, 2 is sent. The tests build a host over a recording service, set Chain or
 * Star on the managers, whose setters run the checks, and then compare the store with what the
 * service wrote down. Sign-in goes through CheckOnlineRanking, and awards that were waiting go out
 * at the next game start. A counting store shows how often progress is written.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Records;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests.Records;

/// <summary>A game service that says yes or no to sign-in and writes down every request.</summary>
internal sealed class RecordingServices(bool signInWorks) : IGameServices
{
    public List<string> Unlocked { get; } = new();
    public List<(long score, string board)> Reported { get; } = new();
    public List<string> Shown { get; } = new();
    public bool IsAuthenticated { get; private set; }
    public void Activate() { }
    /// <summary>
    /// Answers before returning, so a test can check the outcome of signing in on the next line
    /// without stepping the host.
    /// </summary>
    public void Authenticate(Action<bool> onDone)
    {
        IsAuthenticated = signInWorks;
        onDone(signInWorks);
    }
    public void UnlockAchievement(string id) => Unlocked.Add(id);
    /// <summary>
    /// Writes the score down even when signed out, so an empty Reported list proves that the game
    /// held the call back and not that this class dropped it.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? onDone = null)
    {
        Reported.Add((score, leaderboardId));
        onDone?.Invoke(IsAuthenticated);
    }
    public void ShowLeaderboardUI(string leaderboardId) => Shown.Add(leaderboardId);
}

/// <summary>Passes everything to a store and counts the batches opened on it.</summary>
internal sealed class BatchCountingStore(IKeyValueStore inner) : IKeyValueStore
{
    public int Batches { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    /// <summary>
    /// Counts calls to RunBatch alone; a single SetInt outside a batch passes through uncounted.
    /// </summary>
    public void RunBatch(Action changes)
    {
        Batches++;
        inner.RunBatch(changes);
    }
}

public class AchievementTests
{
    /// <summary>
    /// Signing in also posts scores and opens a leaderboard, so both lists are emptied afterwards
    /// and a test sees just what it causes itself. A test that needs saved progress passes a store
    /// prepared beforehand.
    /// </summary>
    private static (HeadlessHost host, GameManager gm, RecordingServices services) Start(bool signedIn, bool signInWorks = true, MemoryStore? store = null)
    {
        var services = new RecordingServices(signInWorks);
        var host = new HeadlessHost(store: store ?? Hexapaw.Tests.CorePlay.TestDeck.FullDeckStore(), gameServices: services);
        host.Step(40);
        var gm = GameManager.ins!;
        if (signedIn) RecordManager.ins!.CheckOnlineRanking();
        services.Reported.Clear();
        services.Shown.Clear();
        return (host, gm, services);
    }

    private static int State(HeadlessHost h, string key) => h.Store.GetInt(key);

    [Fact]
    public void AchievementsEarnedSignedOutWaitAndAreSentAtTheNextGameStartAfterSigningIn()
    {
        var (host, gm, services) = Start(signedIn: false);
        // 12 reaches the thresholds 5 and 10 but not 20, which gives the states 1, 1, 0; with
        // nobody signed in they stay at 1.
        BoardManager.ins!.Chain = 12;
        Assert.Equal((1, 1, 0), (State(host, "reach5Chain"), State(host, "reach10Chain"), State(host, "reach20Chain")));
        Assert.Equal(12, host.Store.GetInt("HighestChain"));
        Assert.Empty(services.Unlocked);

        // Signing in alone sends nothing. The waiting awards go out when the game starts, lowest
        // first, unlike those earned while signed in, which go highest first.
        RecordManager.ins!.CheckOnlineRanking();
        Assert.True(gm.loginSuccessful);
        Assert.Empty(services.Unlocked);
        gm.StartAdventure();
        Assert.True(host.RunUntil(() => gm.isGameStart, 10));
        Assert.Equal(new[] { "5_Chain", "10_Chain" }, services.Unlocked);
        Assert.Equal((2, 2), (State(host, "reach5Chain"), State(host, "reach10Chain")));
    }

    [Fact]
    public void AJumpingChainSendsTheHighestThresholdFirst()
    {
        var (host, _, services) = Start(signedIn: true);
        var bm = BoardManager.ins!;
        bm.Chain = 4;
        Assert.Empty(services.Unlocked);
        Assert.Equal(4, host.Store.GetInt("HighestChain"));
        // The jump from 4 to 31 passes four thresholds in one assignment, and each must be
        // awarded, not just the highest; 50 stays at 0.
        bm.Chain = 31;
        Assert.Equal(new[] { "30_Chain", "20_Chain", "10_Chain", "5_Chain" }, services.Unlocked);
        Assert.Equal(2, State(host, "reach30Chain"));
        Assert.Equal(0, State(host, "reach50Chain"));
    }

    [Fact]
    public void AChainOfOneReachesNoCheck()
    {
        var (host, _, _) = Start(signedIn: false);
        BoardManager.ins!.Chain = 1;
        // Asks for the key and not its value, because GetInt would return 0 both for a missing key
        // and for a stored zero.
        Assert.False(host.Store.HasKey("HighestChain"));
    }

    [Fact]
    public void AStarTotalAwardsEveryThresholdItReachesHighestFirst()
    {
        var (host, gm, services) = Start(signedIn: true);
        gm.Star = 250;
        Assert.Equal(new[] { "200_Star", "100_Star", "50_Star" }, services.Unlocked);
        Assert.Equal(0, State(host, "reach300Star"));
        // Earned achievements are not sent twice.
        gm.Star = 260;
        Assert.Equal(3, services.Unlocked.Count);
    }

    [Fact]
    public void TheLastNeededUnlockAwardsAnimalMasterOnce()
    {
        var store = Hexapaw.Tests.CorePlay.TestDeck.FullDeckStore();
        // Gives enough rewards to pay for the unlocks below, so none is refused for lack of
        // balance.
        store.SetInt("RewardCount", 100000);
        var (host, gm, _) = Start(signedIn: false, store: store);
        // 32 unlocks, but the shipped catalogue has only 31 cards to unlock: the award must stay reachable.
        int need = GameManager.UnlocksNeededForAnimalMaster();
        int unlockable = Hexapaw.Game.Definitions.CardDataManager.ins!.playerCardDataList.Count(d => !d.isEntryCard);
        // The count needed is capped by what the catalogue can offer: with 31 cards to unlock,
        // min(32, 31) makes it 31.
        Assert.Equal(Math.Min(32, unlockable), need);
        // The achievements list names the count that earns it.
        gm.RankingMode();
        Hexapaw.Game.Records.RecordManager.ins!.ShowAchievements();
        // The rows stand in the same order as SavedKeys.Achievements, so an index in that array
        // also finds the row.
        var row = Hexapaw.Game.Records.RecordManager.ins.achievementRows[Array.IndexOf(Hexapaw.Game.Definitions.SavedKeys.Achievements, "Unlock40Animals")];
        Assert.Equal($"Unlock {need} animals with rewards.", row.detail.Text);
        // ToList fixes the selection now; a lazy query would drop each card as it is unlocked and
        // shift the indexes used below.
        var locked = Hexapaw.Game.Collection.DeckManager.ins!.allCardList.Where(c => c.IsLocked).ToList();
        // Starts two short of the goal: with 31 needed, 29 is stored, the first unlock makes 30
        // and earns nothing, and the second makes 31 and earns the award.
        host.Store.SetInt("NumOfUnlocked", need - 2);
        gm.currentPreviewedCard = locked[0];
        gm.UnlockCard();
        Assert.Equal(0, State(host, "Unlock40Animals"));
        gm.currentPreviewedCard = locked[1];
        gm.UnlockCard();
        Assert.Equal(need, host.Store.GetInt("NumOfUnlocked"));
        Assert.Equal(1, State(host, "Unlock40Animals"));
        // Marks the award as already sent. One more unlock is still at or past the goal, and must
        // not put the state back to 1, which would send it again.
        host.Store.SetInt("Unlock40Animals", 2);
        gm.currentPreviewedCard = locked[2];
        gm.UnlockCard();
        Assert.Equal(2, State(host, "Unlock40Animals"));
    }

    /// <summary>
    /// The two cases sit on either side of the limit: 15 cleared missions leave the state at 0, and
    /// 16 set it to 1.
    /// </summary>
    [Theory]
    [InlineData(15, 0)]
    [InlineData(16, 1)]
    public void ClearingTheSixteenthMissionAwardsAllResearch(int cleared, int state)
    {
        var (host, gm, _) = Start(signedIn: false);
        host.Store.SetInt("numOfMissionCleared", cleared);
        gm.CheckCompleteAllResearchAchievement();
        Assert.Equal(state, State(host, "completeAllResearch"));
    }

    [Fact]
    public void TheOnlineRankingPostsTheThreeScoresAndShowsTheBestScoreBoard()
    {
        var store = Hexapaw.Tests.CorePlay.TestDeck.FullDeckStore();
        store.SetInt("HighestChain", 7);
        store.SetInt("CumulativeStar", 420);
        store.SetInt("HighScore", 95);
        var (host, _, services) = Start(signedIn: false, store: store);
        RecordManager.ins!.CheckOnlineRanking();
        // The comparison covers order as well as content, so the scores must be posted as total,
        // chain, then best score, each read from the store prepared above.
        Assert.Equal(new[] { (420L, "Cumulative_Star"), (7L, "Highest_Chain"), (95L, "Highest_Score") }, services.Reported);
        Assert.Equal(new[] { "Highest_Score" }, services.Shown);
        Assert.Contains("Authentication success", host.Log);
    }

    [Fact]
    public void AFailedSignInSendsNothingAndLeavesAwardsWaiting()
    {
        var (host, gm, services) = Start(signedIn: false, signInWorks: false);
        RecordManager.ins!.CheckOnlineRanking();
        Assert.False(gm.loginSuccessful);
        Assert.Contains("Authentication failed", host.Log);
        Assert.True(RecordManager.ins.signInFailedText!.Owner.ActiveSelf);
        gm.Star = 60;
        gm.StartAdventure();
        Assert.True(host.RunUntil(() => gm.isGameStart, 10));
        // 60 stars earn the 50-star award, and it stays at 1 even after a game start, so it can
        // still be sent after a later sign-in that works.
        Assert.Equal(1, State(host, "reach50Star"));
        Assert.Empty(services.Unlocked);
        Assert.Empty(services.Reported);
    }

    [Fact]
    public void StarsAndChainsWriteTheSavedProgressOnlyWhenTheyEarnOrRaiseSomething()
    {
        var store = new BatchCountingStore(Hexapaw.Tests.CorePlay.TestDeck.FullDeckStore());
        var host = new HeadlessHost(store: store, gameServices: new RecordingServices(false));
        host.Step(40);
        var gm = GameManager.ins!;
        var bm = BoardManager.ins!;
        // Returns how many batches one change opens. Taking the difference leaves out the batches
        // already opened during start-up and by earlier changes.
        int Batches(Action change)
        {
            int before = store.Batches;
            change();
            return store.Batches - before;
        }
        // 40 is below the first threshold and writes nothing, 55 crosses 50 and writes once, and
        // 70 reaches no new threshold, so it writes nothing again.
        Assert.Equal(0, Batches(() => gm.Star = 40));
        Assert.Equal(1, Batches(() => gm.Star = 55));
        Assert.Equal(1, store.GetInt("reach50Star"));
        Assert.Equal(0, Batches(() => gm.Star = 70));
        Assert.Equal(1, Batches(() => bm.Chain = 3));
        Assert.Equal(3, store.GetInt("HighestChain"));
        Assert.Equal(0, Batches(() => bm.Chain = 2));
        // A chain of 6 both raises the record from 3 and crosses the threshold of 5, yet the two
        // writes must share a single batch.
        Assert.Equal(1, Batches(() => bm.Chain = 6));
        Assert.Equal((6, 1), (store.GetInt("HighestChain"), store.GetInt("reach5Chain")));
    }
}
