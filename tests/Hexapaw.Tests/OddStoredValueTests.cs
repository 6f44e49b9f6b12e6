/*
 * Starts a headless game on a store holding one or more out-of-range values and checks what the
 * managers make of them. Each entry of Cases pairs a seed action, which writes the odd value, with
 * a check action, which inspects the running game. Start applies the seed before the host exists,
 * and the checks then read the managers through their static ins fields, so a check is meaningful
 * only after Start has returned.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Records;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

/// <summary>Values a damaged or hand-edited store may hold: the game starts, and shows and sums them sanely.</summary>
public class OddStoredValueTests
{
    /// <summary>
    /// Stores a valid deck first, so the odd value is the sole thing out of order, then runs the
    /// seed before the host is built, so start-up reads the value as if an earlier session had left
    /// it. The 40 steps let start-up finish before a check looks.
    /// </summary>
    private static HeadlessHost Start(Action<IKeyValueStore> seed)
    {
        var store = new MemoryStore();
        DeckOption.Store(store, "HU01,HU02,SC01,SU01,CL01,MO01,SC02,KI01", CatalogueLoader.Load(new FolderAssets(FolderAssets.Locate()), CatalogueLoader.PlayerFile));
        seed(store);
        var host = new HeadlessHost(store: store);
        host.Step(40);
        return host;
    }

    /// <summary>
    /// Ends a game's scoring by hand: sets the stars and calls CheckHighScore, with the mission
    /// flag off so the score counts as an ordinary game's.
    /// </summary>
    private static void Bank(int stars)
    {
        var gm = GameManager.ins!;
        gm.isMissionIncluded = false;
        gm.Star = stars;
        gm.CheckHighScore();
    }

    public static TheoryData<string, Action<IKeyValueStore>, Action<HeadlessHost>> Cases => new()
    {
        { "a deck count at the int limit", s => s.SetInt(SavedKeys.NumOfDeck, int.MaxValue), _ =>
            {
                Assert.Equal(DeckManager.MaxDeckCount, DeckManager.ins!.numOfDeck);
                Assert.Equal(DeckManager.MaxDeckCount, DeckManager.ins.playerDeckCardListOfList.Count);
                // At the limit, adding a deck must leave the list as long as it was.
                DeckManager.ins.AddEmptyDeck();
                Assert.Equal(DeckManager.MaxDeckCount, DeckManager.ins.playerDeckCardListOfList.Count);
            } },
        { "a negative deck count", s => s.SetInt(SavedKeys.NumOfDeck, -3), _ => Assert.Single(DeckManager.ins!.playerDeckCardListOfList) },
        { "a selected deck far past the last", s => s.SetInt(SavedKeys.CurrentDeckNum, int.MinValue), _ => Assert.Equal(0, DeckManager.ins!.currentDeckNum) },
        { "a cumulative total near the limit", s => s.SetInt(SavedKeys.CumulativeStar, int.MaxValue - 5), h =>
            {
                // The store holds 2147483642; adding 40 in plain int arithmetic would wrap to a
                // negative total, so the sum has to stop at int.MaxValue.
                Bank(40);
                Assert.Equal(int.MaxValue, h.Store.GetInt(SavedKeys.CumulativeStar));
            } },
        { "a reward balance near the limit", s => s.SetInt(SavedKeys.RewardCount, int.MaxValue - 5), h =>
            {
                Bank(40);
                // The balance is read after 200 more steps, while the cumulative total above is
                // read at once.
                h.Step(200);
                Assert.Equal(int.MaxValue, h.Store.GetInt(SavedKeys.RewardCount));
            } },
        { "a deck icon of -5 in the table", s => { s.SetInt(SavedKeys.RankScore(0), 30); s.SetInt(SavedKeys.RankDeckCard(0, 2), -5); s.SetInt(SavedKeys.RankDeckCard(0, 3), 7); }, _ =>
            {
                // Slot 2 holds -5 and slot 3 holds 7; the bad slot must vanish from the text
                // instead of printing a broken sprite tag, leaving just the 7.
                RecordManager.ins!.LoadRankingData();
                Assert.Equal("<sprite=7>", RecordManager.ins.highestScoreList[0].deckInfoText!.Text);
            } },
        { "a score at the int limit in the table", s => s.SetInt(SavedKeys.RankScore(0), int.MaxValue), h =>
            {
                RecordManager.ins!.LoadRankingData();
                var label = RecordManager.ins.highestScoreList[0].highestScoreText!;
                Assert.Equal(int.MaxValue.ToString(), label.Text);
                // The ten digits must be shown whole and still fit the box, so the width is
                // measured at the label's final font size; 0.01 absorbs float rounding.
                Assert.True(h.Services.Text.MeasureWidth(label.Text, label.FontSize) <= RecordManager.ScoreBoxWidth + 0.01f);
            } },
        { "volumes that are no number, too loud and below silence",
            s => { s.SetFloat(SavedKeys.EffectVolume, float.NaN); s.SetFloat(SavedKeys.MainBgmVolume, 5f); s.SetFloat(SavedKeys.StageBgmVolume, -1f); }, _ =>
            {
                // NaN compares false with any bound, so a plain range check would miss it; it must
                // become 0.5, while 5 is cut to 1 and -1 is raised to 0.
                var audio = AudioManager.ins!;
                Assert.Equal((0.5f, 1f, 0f), (audio.effectAudioSource.Volume, audio.mainBgmAudioSource.Volume, audio.stageBgmAudioSource.Volume));
            } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_and_keeps_odd_stored_values_in_bounds(string what, Action<IKeyValueStore> seed, Action<HeadlessHost> check)
    {
        Assert.NotEmpty(what);
        check(Start(seed));
    }
}
