/*
 * Covers how decks are read from and written to the key-value store, and how the star and turn
 * counters show their values. The deck tests fill a MemoryStore with slot keys, start a
 * HeadlessHost on it, step 40 frames and then read DeckManager and PlayerManager. An empty slot is
 * stored as the text "null", and a free game starts only from a full deck of eight. The counter
 * tests set Star or Turn on an unstarted PlayFixture and read the text, colour and sounds after 60
 * frames.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests.CorePlay;

/// <summary>Decks in the store, the deck a free game needs, and the star and turn counters.</summary>
public class DeckAndCounterTests
{
    [Fact]
    public void FirstLaunchHasOneEmptyDeckAndPlayIsRefusedWithTheNotice()
    {
        var host = new HeadlessHost();
        host.Step(40);
        var dm = DeckManager.ins!;
        Assert.Single(dm.playerDeckCardListOfList);
        Assert.All(dm.currentDeckCardList, Assert.Null);
        var gm = GameManager.ins!;
        // With empty slots in the deck the call changes no mode; it only shows the notice, which
        // is gone again 130 frames later.
        gm.StartAdventure();
        Assert.Equal(GameManager.Mode.MainMode, gm.currentMode);
        Assert.True(gm.deckEditorScreenText!.Owner.ActiveSelf);
        host.Step(130);
        Assert.False(gm.deckEditorScreenText.Owner.ActiveSelf);
        // Start-up saved the empty deck: every slot reads "null".
        Assert.Equal("null", host.Store.GetString(DeckManager.SlotKey(0, 3)));
    }

    [Fact]
    public void ADeckWithEmptySlotsComesBackInTheSameSlots()
    {
        var ids = TestDeck.CatalogueIds();
        var store = new MemoryStore();
        // Slots 1, 4 and 6 are left empty. The remainder wraps the ids round if the catalogue has
        // fewer than eight cards.
        for (int s = 0; s < 8; s++) store.SetString(DeckManager.SlotKey(0, s), s is 1 or 4 or 6 ? "null" : ids[s % ids.Count]);
        var host = new HeadlessHost(store: store);
        host.Step(40);
        var dm = DeckManager.ins!;
        for (int s = 0; s < 8; s++)
        {
            if (s is 1 or 4 or 6) Assert.Null(dm.currentDeckCardList[s]);
            else Assert.Equal(ids[s % ids.Count], dm.currentDeckCardList[s]!.cardData!.cardID);
        }
        var defs = PlayerManager.ins!.playerDeckData.playerDeckCardDataList;
        // The definitions keep all eight places with nulls in the gaps, so an index here is still
        // a slot number.
        Assert.Equal(8, defs.Count);
        Assert.Null(defs[4]);
        GameManager.ins!.StartAdventure();
        Assert.Equal(GameManager.Mode.MainMode, GameManager.ins.currentMode);
    }

    [Fact]
    public void ADeckNamingAnUnknownCardLoadsEmptyAndAStoredDeckNumberIsLimited()
    {
        var ids = TestDeck.CatalogueIds();
        var store = new MemoryStore();
        store.SetInt(DeckManager.NumOfDeckKey, 2);
        // Two decks are stored, so the last valid index is 1 and the saved 7 is brought down to
        // it.
        store.SetInt(DeckManager.CurrentDeckNumKey, 7);
        for (int s = 0; s < 8; s++) store.SetString(DeckManager.SlotKey(0, s), ids[0]);
        // One unknown id, in slot 5, empties the whole of deck 1, not just that slot; deck 0 stays
        // intact, as the switch below shows.
        for (int s = 0; s < 8; s++) store.SetString(DeckManager.SlotKey(1, s), s == 5 ? "NOPE" : ids[0]);
        var host = new HeadlessHost(store: store);
        host.Step(40);
        var dm = DeckManager.ins!;
        Assert.Equal(1, dm.currentDeckNum);
        Assert.All(dm.currentDeckCardList, Assert.Null);
        dm.RefreshDeck(0);
        Assert.All(dm.currentDeckCardList, Assert.NotNull);
        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(0, store.GetInt(DeckManager.CurrentDeckNumKey, -1));
        Assert.Equal(8, PlayerManager.ins!.playerDeckData.playerDeckCardDataList.Count(d => d != null));
    }

    [Fact]
    public void TheCommandLineDeckIsCheckedThenStoredAndSelected()
    {
        var catalogue = Enumerable.Range(1, 9).Select(n => new CardData { cardID = "HU0" + n }).ToList();
        var store = new MemoryStore();
        // Store returns a message when it refuses a deck and null when it has saved one.
        Assert.Contains("exactly 8", DeckOption.Store(store, "HU01,HU02", catalogue));
        Assert.Contains("hu01", DeckOption.Store(store, "HU01,HU02,HU03,HU04,HU05,HU06,HU07,hu01", catalogue));
        Assert.Contains("HU02 more than once", DeckOption.Store(store, "HU01,HU02,HU03,HU04,HU05,HU06,HU07,HU02", catalogue));
        // Eight good ids and one gap: dropping the gap silently would leave a valid deck, so the
        // refusal shows that empty entries are counted as errors.
        Assert.Contains("empty entry", DeckOption.Store(store, "HU01,,HU02,HU03,HU04,HU05,HU06,HU07,HU08", catalogue));
        // Every check comes before the first write, so the refused decks left no key behind.
        Assert.Empty(store.Keys);
        // The space before HU02 is trimmed, as the stored slot shows.
        Assert.Null(DeckOption.Store(store, "HU01, HU02,HU03,HU04,HU05,HU06,HU07,HU08", catalogue));
        Assert.Equal("HU02", store.GetString(DeckManager.SlotKey(0, 1)));
        Assert.Equal(0, store.GetInt(DeckManager.CurrentDeckNumKey, -1));
    }

    /// <summary>
    /// The rows 399 and 400 pin the step from level3 to level4. The row for -3 shows a negative
    /// score held at 0, with the sound of a loss because it comes down from 5.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "addScoreClip", "5", "white")]
    [InlineData(119, 120, "substractScoreClip", "119", "level1")]
    [InlineData(400, 0, "addScoreClip", "400", "level4")]
    [InlineData(399, 0, "addScoreClip", "399", "level3")]
    [InlineData(-3, 5, "substractScoreClip", "0", "white")]
    public void StarCounter(int value, int before, string sound, string text, string? colour)
    {
        var f = new PlayFixture(start: false).WithSounds();
        var gm = f.Gm;
        gm.Star = before;
        // The starting value plays its own sound and animation; both must be over before the
        // history is cleared, or they would be counted with the tested change.
        f.Host.Step(60);
        f.Host.Audio.History.Clear();
        gm.Star = value;
        f.Host.Step(60);
        Assert.Equal(Math.Max(0, value), gm.Star);
        // A score that earns a star achievement also rings the achievement's notice; the counter has one sound.
        Assert.Equal(sound, Assert.Single(f.Sounds(), s => s != "achievementClip"));
        Assert.Equal(text, gm.StarScoreText!.Text);
        if (colour != null) Assert.Equal(Colour(gm, colour), gm.StarScoreText.Color);
        f.Host.Audio.History.Clear();
        // Assigning the same value is no change and must stay silent.
        gm.Star = gm.Star;
        Assert.Empty(f.Sounds());
    }

    /// <summary>
    /// The warning colour begins at 9, one below the last white value, and at 0 the text is blank
    /// instead of "0".
    /// </summary>
    [Theory]
    [InlineData(10, "10", "white")]
    [InlineData(9, "9", "level3")]
    [InlineData(0, "", "level3")]
    public void TurnCounter(int value, string text, string colour)
    {
        var f = new PlayFixture(start: false);
        var gm = f.Gm;
        gm.Turn = 30;
        gm.Turn = value;
        f.Host.Step(60);
        Assert.Equal(text, gm.TimeScoreText!.Text);
        Assert.Equal(Colour(gm, colour), gm.TimeScoreText.Color);
        gm.Turn = -4;
        Assert.Equal(0, gm.Turn);
    }

    /// <summary>
    /// An unknown name throws, so a misspelt row fails instead of being compared with a wrong
    /// colour.
    /// </summary>
    private static Rgba8 Colour(GameManager gm, string name) => name switch
    {
        "white" => gm.white,
        "level1" => gm.level1Color,
        "level3" => gm.level3Color,
        "level4" => gm.level4Color,
        _ => throw new ArgumentException(name),
    };
}
