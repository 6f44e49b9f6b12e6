/*
 * Builds the game without a window over an in-memory store, presses the language buttons, and
 * checks which table of texts is loaded, what the store keeps and what the labels show. Most tests
 * start through Menu and press through Switch. A press that changes the language replaces the
 * world, so GameManager.ins and LocalizationManager.ins then name new objects and a reference
 * taken earlier points at the old ones. The store and the host outlive that change, which lets a
 * test compare saved values and sounds across it.
 */
using System.Text.RegularExpressions;
using Hexapaw.Engine;
using Hexapaw.Game;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Missions;
using Hexapaw.Game.Records;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

/// <summary>The language chosen in the settings: kept in the saved progress, shown at once by building the
/// world again, with nothing saved lost and no text of the other language left on any screen.</summary>
public partial class LanguageChoiceTests
{
    private const string En = LocalizationManager.EnglishFile, Ko = LocalizationManager.KoreanFile;

    [Theory]
    [InlineData(SystemLanguage.Korean, null, null, Ko)]     // an older store follows the system
    [InlineData(SystemLanguage.French, null, null, En)]
    [InlineData(SystemLanguage.English, "ko", null, Ko)]    // the player's choice goes before the system
    [InlineData(SystemLanguage.Korean, "en", null, En)]
    [InlineData(SystemLanguage.Korean, "de", null, Ko)]     // a value the game does not know is no choice
    [InlineData(SystemLanguage.English, "ko", SystemLanguage.English, En)] // the command line's holds for its run
    [InlineData(SystemLanguage.English, null, SystemLanguage.Korean, Ko)]
    public void TheRunsLanguageGoesFirstThenTheSavedChoiceThenTheSystems(SystemLanguage system, string? saved, SystemLanguage? run, string shown)
    {
        var store = new MemoryStore();
        // A null choice leaves the key out of the store, which is how a store from before the
        // setting looks.
        if (saved != null) store.SetString(SavedKeys.Language, saved);
        _ = new HeadlessHost(language: system, store: store, runLanguage: run);
        Assert.Equal(shown, LocalizationManager.ins!.LoadedFile);
        // Only the player's press writes the choice.
        Assert.Equal(saved ?? "", store.GetString(SavedKeys.Language));
    }

    /// <summary>
    /// The caller keeps the store, so values put in it beforehand are there when the world is
    /// built, and later writes can be read back from it.
    /// </summary>
    private static HeadlessHost Menu(MemoryStore store, SystemLanguage system = SystemLanguage.English, SystemLanguage? run = null)
    {
        var h = new HeadlessHost(language: system, store: store, runLanguage: run);
        h.Step(60);
        return h;
    }

    /// <summary>
    /// The settings button is pressed just when the panel is closed, because a press on it while
    /// open would close it. After a change the panel is open again, so calls can follow one
    /// another. Callers must read GameManager.ins anew afterwards.
    /// </summary>
    private static void Switch(HeadlessHost h, string file)
    {
        var gm = GameManager.ins!;
        if (!gm.isSettingMode) gm.ClickSettingButton();
        h.Step();
        h.Click(gm.languageButtons[file]);
        h.Step();
    }

    /// <summary>
    /// A picture of the store for comparing before and after. The kind of a value is not known from
    /// its key, so the int and float readings are joined into the fallback of the string reading; a
    /// number that changes then changes the text too. The language key is left out because a switch
    /// is meant to change it.
    /// </summary>
    private static Dictionary<string, string> Saved(MemoryStore store) => store.Keys
        .Where(k => k != SavedKeys.Language)
        .ToDictionary(k => k, k => store.GetString(k, store.GetInt(k, -12345) + "|" + store.GetFloat(k, -1f)));

    [Theory]
    [InlineData(GameManager.Mode.MainMode)]
    [InlineData(GameManager.Mode.DeckEditorMode)]
    [InlineData(GameManager.Mode.MissionMode)]
    [InlineData(GameManager.Mode.RankingMode)]
    [InlineData(GameManager.Mode.StoreMode)]
    public void ASwitchShowsTheOtherLanguageAtOnceOnTheSameScreenWithTheSettingsOpen_AndKeepsWhatIsSaved(GameManager.Mode screen)
    {
        var store = CorePlay.TestDeck.FullDeckStore();
        store.SetInt(SavedKeys.HighScore, 321);
        store.SetInt(SavedKeys.RewardCount, 7);
        store.SetFloat(SavedKeys.EffectVolume, 0.25f);
        store.SetInt(GameManager.CurrentGameModeKey, 1);
        var h = Menu(store);
        var gm = GameManager.ins!;
        // MainMode has no case: the menu already stands on it after Menu.
        switch (screen)
        {
            case GameManager.Mode.DeckEditorMode: gm.DeckEditorMode(); break;
            case GameManager.Mode.MissionMode: gm.MissionMode(); break;
            case GameManager.Mode.RankingMode: gm.RankingMode(); break;
            case GameManager.Mode.StoreMode: gm.StoreMode(); break;
        }
        h.Step(5);
        // Taken after the screen has opened, so that what opening it writes or sounds is not
        // counted against the switch.
        var before = Saved(store);
        var oldTable = LocalizationManager.ins;
        int effects = h.Audio.History.Count(p => !p.Music);

        Switch(h, Ko);

        var now = GameManager.ins!;
        Assert.NotSame(gm, now);
        Assert.NotSame(oldTable, LocalizationManager.ins);
        Assert.Equal(Ko, LocalizationManager.ins!.LoadedFile);
        Assert.Equal("ko", store.GetString(SavedKeys.Language));
        Assert.Equal((screen, true), (now.currentMode, now.isSettingMode));
        Assert.True(now.soundAndGamemodeOption!.ActiveInHierarchy);
        // Brought back by the game, not by the player: only the panel's opening and the press's tick sounded.
        Assert.Equal(effects + 2, h.Audio.History.Count(p => !p.Music));
        // Mode 1 was stored before the world was built; the toggle and the slider show that the
        // new world read the store again.
        Assert.True(now.expertModeToggleUI!.IsOn);
        Assert.Equal(0.25f, AudioManager.ins!.effectAudioSlider!.Value);
        // Later steps get their chance to write before the store is compared.
        h.Step(60);
        Assert.Equal(before, Saved(store));
        Assert.Contains("321", now.HighScoreText!.Text);
    }

    /// <summary>Walks every screen of the menu and a game in play, and names each shown label whose text is
    /// missing from the table or belongs to the other language. The language buttons name each language in
    /// its own, on purpose.</summary>
    private static List<string> ForeignLabels(HeadlessHost h, bool korean)
    {
        // Expects the settings to be open, as Switch leaves them, and ends inside a game with the
        // settings open. A caller that wants another switch must leave that game first.
        var found = new List<string>();
        var own = new HashSet<string> { "English", "한국어" };
        void Look(string where)
        {
            foreach (var label in h.World.FindAll<Label>())
            {
                if (!label.Owner.ActiveInHierarchy || string.IsNullOrEmpty(label.Text)) continue;
                // Tags go first, since the letters in a tag's name would count as Latin text on a
                // Korean screen.
                string text = Markup().Replace(label.Text, "");
                bool foreign = korean ? Latin().IsMatch(text) : Hangul().IsMatch(text);
                if (own.Contains(text)) foreign = false;
                if (foreign || text.Contains("Localized text not found")) found.Add($"{where}: {label.Owner.Name} \"{text}\"");
            }
        }
        var gm = GameManager.ins!;
        Look("settings");
        gm.ClickSettingButton();
        gm.MainMode();
        h.Step(2);
        Look("menu");
        gm.DeckEditorMode();
        h.Step(2);
        Look("deck");
        gm.MissionMode();
        MissionManager.ins!.PreviewCurrentMission();
        h.Step(2);
        Look("missions");
        gm.RankingMode();
        RecordManager.ins!.ShowAchievements();
        h.Step(2);
        Look("rankings");
        gm.StoreMode();
        h.Step(2);
        Look("store");
        gm.MainMode();
        gm.StartAdventure();
        // Labels are read once the game has started and its cards have stopped moving.
        Assert.True(h.RunUntil(() => gm.isGameStart && !gm.isCardMoving, 10), "the free game never settled");
        Look("play");
        gm.ClickSettingButton();
        h.Step(2);
        Look("play settings");
        return found;
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Markup();

    /// <summary>
    /// Two letters in a row are needed, so a lone letter such as the L of a key passes on a Korean
    /// screen while "Lv" does not.
    /// </summary>
    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex Latin();

    /// <summary>
    /// The range of whole Hangul syllables in Unicode, from 가 to 힣; single jamo lie outside it.
    /// </summary>
    [GeneratedRegex("[\uAC00-\uD7A3]")]
    private static partial Regex Hangul();

    [Fact]
    public void AfterASwitchEveryScreenShowsOnlyTheNewLanguage_BothWays()
    {
        var store = CorePlay.TestDeck.FullDeckStore();
        var h = Menu(store);
        Switch(h, Ko);
        Assert.Empty(ForeignLabels(h, korean: true));

        // The walk ended in a game, where the language buttons do not answer, so the game is left
        // before switching back.
        GameManager.ins!.SwitchModeByMission();
        h.Step(2);
        Switch(h, En);
        Assert.Equal(En, LocalizationManager.ins!.LoadedFile);
        Assert.Empty(ForeignLabels(h, korean: false));
    }

    [Fact]
    public void InAGameTheLanguageRests_AndTheMenuSwitchesItAfterTheGameIsBanked()
    {
        var store = CorePlay.TestDeck.FullDeckStore();
        var h = Menu(store);
        var gm = GameManager.ins!;
        gm.StartAdventure();
        Assert.True(h.RunUntil(() => gm.isGameStart && !gm.isCardMoving, 10));
        gm.Star = 40;
        gm.ClickSettingButton();
        h.Step();
        var korean = gm.languageButtons[Ko];
        Assert.False(korean.Interactable);
        // Both choices read as unavailable: their captions grey with their buttons.
        Rgba8[] Captions() => gm.languageButtons.Values.Select(b => b.Owner.GetComponentInChildren<Label>()!.Color).ToArray();
        Assert.All(Captions(), c => Assert.Equal(Ui.TextDim, c));
        Assert.Equal(LocalizationManager.ins!.GetLocalizedValue("settings_languageInMenu"), gm.languageLabel!.Text);
        h.Click(korean);
        h.Step();
        // The press on the resting button changed nothing: the same manager, still in play, and no
        // choice stored.
        Assert.Same(gm, GameManager.ins);
        Assert.Equal((GameManager.Mode.PlayMode, ""), (gm.currentMode, store.GetString(SavedKeys.Language)));

        // Leaving for the menu banks the 40 stars. They are checked again after the switch, where
        // 0 would mean a loss and 80 a second banking.
        h.Click(h.World.FindAll<Button>().First(b => b.Owner.Name == "ToMenuButton"));
        Assert.Equal(40, store.GetInt(SavedKeys.CumulativeStar));
        gm.ClickSettingButton();
        h.Step();
        Assert.All(Captions(), c => Assert.Equal(Ui.TextColor, c));
        Switch(h, Ko);
        Assert.Equal(Ko, LocalizationManager.ins!.LoadedFile);
        Assert.Equal(40, store.GetInt(SavedKeys.CumulativeStar));
    }

    [Fact]
    public void APressOnTheLanguageShownKeepsTheWorld_AndAPressBeatsTheRunsLanguage()
    {
        var store = new MemoryStore();
        store.SetString(SavedKeys.Language, "ko");
        var h = Menu(store, run: SystemLanguage.English);
        var gm = GameManager.ins!;
        // English is already shown through the run's language while "ko" is saved, so this press
        // has no world to rebuild but must still store "en".
        Switch(h, En);
        Assert.Same(gm, GameManager.ins);
        Assert.Equal("en", store.GetString(SavedKeys.Language));

        // The rebuilt world must not apply the run's English again, or the player's press would
        // have no effect.
        Switch(h, Ko);
        Assert.Equal(Ko, LocalizationManager.ins!.LoadedFile);
        Assert.Equal("ko", store.GetString(SavedKeys.Language));
    }

    [Fact]
    public void TenSwitchesLeaveTheWorldAsOneDoes_AndTheMenuMusicPlaysOn()
    {
        var h = Menu(CorePlay.TestDeck.FullDeckStore());
        // One round trip comes before the count, so that the count is of a rebuilt world and in
        // English, the language the ten switches also end on (i = 9 picks En).
        Switch(h, Ko);
        Switch(h, En);
        h.Step(60);
        int objects = h.World.Objects.Count, roots = h.World.Roots.Count;
        for (int i = 0; i < 10; i++) Switch(h, i % 2 == 0 ? Ko : En);
        h.Step(60);
        Assert.Equal((objects, roots), (h.World.Objects.Count, h.World.Roots.Count));
        Assert.True(h.Audio.IsPlaying(AudioManager.MainBgmSourceId));
        // A single start of the menu music in the whole history shows that no rebuild started it
        // again.
        Assert.Single(h.Audio.History, p => p.Music && p.Source == AudioManager.MainBgmSourceId);
    }

    [Fact]
    public void WithoutAFontForKoreanThereIsNoLanguageRowAndEnglishIsShown()
    {
        var store = new MemoryStore();
        store.SetString(SavedKeys.Language, "ko");
        var lines = new List<string>();
        var services = TestServices.Create(store, SystemLanguage.Korean);
        // The services are copied into a new object with two differences: the log is collected in
        // a list and Korean cannot be drawn. Store and system both ask for Korean, so English can
        // come from the missing font alone.
        services = new HostServices
        {
            Store = services.Store, Audio = services.Audio, Assets = services.Assets, Random = services.Random,
            System = services.System, GameServices = services.GameServices, Screenshot = services.Screenshot,
            Text = services.Text, Log = lines.Add, CanDrawKorean = false,
        };
        var world = GameWorld.Create(services);
        world.Frame(1 / 60f);
        Assert.Equal(En, LocalizationManager.ins!.LoadedFile);
        Assert.Contains("no font left can draw Korean; the English texts are shown", lines);
        Assert.Empty(GameManager.ins!.languageButtons);
    }
}
