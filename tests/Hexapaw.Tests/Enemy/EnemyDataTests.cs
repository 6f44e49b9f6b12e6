/*
 * Checks that the authored enemy file loads completely and that mistakes in it are reported
 * precisely. The first test loads the real file and compares it with the environment enum, the
 * music, the level rows and both language tables. The second edits one value of the same JSON in
 * memory, passes the text to EnemyLoader.Read and looks for the expected words among the collected
 * problems. Both share the assets and enemy cards, which are loaded once.
 */
using System.Text.Json.Nodes;
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services.Sound;
using Env = Hexapaw.Game.Definitions.MissionData.Environment;

namespace Hexapaw.Tests.Enemy;

/// <summary>The authored enemies: the file reads into twelve enemies in environment order, and a fault in it
/// is named by file, entry and field.</summary>
public class EnemyDataTests
{
    /// <summary>
    /// Must stay above EnemyCards: static fields are initialised in written order, and that one
    /// reads Assets.
    /// </summary>
    private static readonly FolderAssets Assets = new(FolderAssets.Locate());
    private static readonly List<CardData> EnemyCards = CatalogueLoader.Load(Assets, CatalogueLoader.EnemyFile);

    /// <summary>
    /// Gives null for an unknown name, which the loader turns into a "there is no music" problem.
    /// </summary>
    private static AudioClip? Music(string name) => SoundBank.Shared.StageBgms.FirstOrDefault(c => c.Name == name);

    [Fact]
    public void TheAuthoredEnemiesCoverEveryEnvironmentInOrder()
    {
        var catalogue = EnemyLoader.Load(Assets, EnemyCards, Music);
        // Compares order as well as content, which is what makes the cast (Env)i in the loop below
        // valid.
        Assert.Equal(Enum.GetValues<Env>(), catalogue.Enemies.Select(e => e.environment));
        var fg = catalogue.FreeGame;
        Assert.True(fg.maxStageLevel >= 3, "a free game should meet several environments");
        for (int i = 0; i < 12; i++)
        {
            var e = catalogue.Enemies[i];
            Assert.Equal($"EV{i:00}", e.cardData!.cardID);
            Assert.True(e.cardData.isEnemyCard);
            Assert.Equal(SoundBank.StageBgmPrefix + (Env)i, e.enemyBgmClip!.Name);
            // Stage levels count from 1 and include the maximum, so a row must be found for both
            // ends.
            for (int level = 1; level <= fg.maxStageLevel; level++) Assert.NotNull(e.enemyLevelStructure.Row(level));
        }
        // Everything a player meets has a name in both languages.
        foreach (var lang in new[] { "English.json", "Korean.json" })
        {
            var table = Hexapaw.Game.Services.LocalizationManager.Parse(Assets, lang);
            foreach (var e in catalogue.Enemies) Assert.True(table.ContainsKey(e.NameKey), $"{lang} lacks {e.NameKey}");
        }
    }

    /// <summary>
    /// Each row is one edit, written as a dotted path, "=" and the new value, followed by text that
    /// some problem must contain. The value "drop" removes an array entry.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "enemies.1.environment=Windy", "entry 1 must be Freezing" },
        { "enemies.0.cardID=EV99", "Burning: cardID: there is no enemy card 'EV99'" },
        { "enemies.2.music=stageBgm_Nowhere", "Invisible: music: there is no music 'stageBgm_Nowhere'" },
        { "enemies.3.image=environments/Nowhere", "Windy: image: there is no picture" },
        { "enemies.4.colour=red", "Drown: colour: no such field here" },
        { "freeGame.maxStageLevel=40", "no row for stage level 17" },
        { "freeGame.maxEnvironmentChangeCount=0", "freeGame: maxEnvironmentChangeCount: a stage needs at least one move" },
        { "enemies.5.levelStructureList.0.frequecy=-1", "Fear row 0: frequecy: must be at least 0" },
        { "enemies.11=drop", "expected 12 enemies" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultInTheEnemyFileIsNamed(string change, string expected)
    {
        var root = JsonNode.Parse(Assets.ReadText(EnemyLoader.EnemyDataFile))!;
        // Splits at the first "=".
        var (path, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
        var parts = path.Split('.');
        JsonNode node = root;
        // Walks to the parent of the last part, using numbers as array indexes and words as
        // property names. For "enemies.5.levelStructureList.0.frequecy=-1" it stops at row 0 of
        // enemy 5, and frequecy is then set there.
        foreach (var p in parts[..^1]) node = int.TryParse(p, out int i) ? node[i]! : node[p]!;
        string last = parts[^1];
        if (value == "drop") node.AsArray().RemoveAt(int.Parse(last));
        else if (int.TryParse(value, out int n)) node[last] = n;
        else if (int.TryParse(last, out _)) throw new ArgumentException(change);
        else node[last] = value;

        var problems = new List<CatalogueProblem>();
        EnemyLoader.Read(root.ToJsonString(), EnemyLoader.EnemyDataFile, EnemyCards, Music, image => Assets.Exists("images/" + image + ".png"), problems);
        Assert.Contains(problems, p => p.ToString().Contains(expected));
        // One edit may cause several problems, and each must start with the file's name.
        Assert.All(problems, p => Assert.StartsWith(EnemyLoader.EnemyDataFile, p.ToString()));
    }
}
