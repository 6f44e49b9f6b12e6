/*
 * Builds the enemy catalogue from JSON and gathers faults on the way. Load fetches the text, hands
 * it to Read and turns whatever problems come back into one exception; Read itself only adds to
 * the list, which it shares with its DataReader. Read takes the shape of the free game first, then
 * the enemies one by one, and last compares the two, since the number of stages decides which
 * level rows an enemy must have. Read can return a catalogue although problems were found, so its
 * caller must check the list as well. The cards and the music lookup are passed in and must be
 * ready beforehand.
 */
using Hexapaw.Engine;

namespace Hexapaw.Game.Definitions;

/// <summary>The enemies of the game and the shape of a free game, as read from the data file.</summary>
public sealed record EnemyCatalogue(List<EnemyDeckData> Enemies, FreeGameStages FreeGame);

/// <summary>Reads the enemy list and its level tables strictly, and checks them against the card catalogue,
/// the pictures and the music.</summary>
public static class EnemyLoader
{
    public const string EnemyDataFile = "data/enemies.json";

    /// <summary>Loads the file; any problem stops with a message naming the file, the entry and the field.</summary>
    /// <param name="enemyCards">The enemy cards of the catalogue, where each enemy's card is looked up.</param>
    /// <param name="music">The music clip of a name, or none for an unknown name.</param>
    public static EnemyCatalogue Load(IAssets assets, IReadOnlyList<CardData> enemyCards, Func<string, AudioClip?> music)
    {
        if (!assets.Exists(EnemyDataFile)) throw new DataException($"{EnemyDataFile}: the file is missing");
        string text;
        // A failed read is passed on as a DataException, so a caller handles it the same way as a
        // missing file or bad contents.
        try { text = assets.ReadText(EnemyDataFile); }
        catch (AssetException e) { throw new DataException(e.Message, e); }
        var problems = new List<CatalogueProblem>();
        // A missing environment picture does not stop the game: it is drawn blank, and the host names it at start.
        var result = Read(text, EnemyDataFile, enemyCards, music, imageExists: null, problems);
        if (problems.Count > 0)
        {
            // Shows at most five problems, one to a line: with seven, the text ends in "(and 2
            // more)".
            var shown = string.Join("\n", problems.Take(5).Select(p => p.ToString()));
            if (problems.Count > 5) shown += $"\n(and {problems.Count - 5} more)";
            throw new DataException(shown);
        }
        // The result cannot be null here, because each path on which Read returns null adds a
        // problem first, and those were thrown above.
        return result!;
    }

    /// <summary>Reads and checks the text of the file; the problems found are added to <paramref name="problems"/>.</summary>
    public static EnemyCatalogue? Read(string json, string file, IReadOnlyList<CardData> enemyCards, Func<string, AudioClip?> music,
        Func<string, bool>? imageExists, List<CatalogueProblem> problems)
    {
        JsonTree doc;
        try
        {
            doc = JsonTree.Parse(json, new JsonTreeOptions(SkipComments: true, AllowTrailingCommas: true));
        }
        catch (JsonTextException e)
        {
            problems.Add(new(file, "(file)", "(json)", $"not valid JSON: {e.Message}"));
            return null;
        }
        // The tree is released on leaving this block. The catalogue keeps no JsonItem, so nothing
        // in it depends on the tree afterwards.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonKind.Object)
            {
                problems.Add(new(file, "(file)", "(file)", "the file must be an object with \"freeGame\" and \"enemies\""));
                return null;
            }
            var reader = new DataReader(file, problems);
            reader.OnlyFields(root, "(file)", "freeGame", "enemies");
            // A fault here does not stop the reading: stages is never null, and the enemies are
            // still checked in the same run.
            var stages = ReadFreeGame(reader, root);
            var enemies = new List<EnemyDeckData>();
            if (!root.TryGetProperty("enemies", out var list) || list.ValueKind != JsonKind.Array)
            {
                problems.Add(new(file, "(file)", "enemies", "expected a list of the twelve enemies"));
                return null;
            }
            // Counts each element, including those ReadEnemy rejects with null, so the number in
            // the message below is the length of the list in the file and not of enemies.
            int index = 0;
            foreach (var element in list.EnumerateArray())
            {
                var enemy = ReadEnemy(reader, element, index, enemyCards, music, imageExists);
                if (enemy != null) enemies.Add(enemy);
                index++;
            }
            var order = Enum.GetValues<MissionData.Environment>();
            if (index != order.Length)
                problems.Add(new(file, "(file)", "enemies", $"expected {order.Length} enemies, one for every environment, found {index}"));
            foreach (var e in enemies)
            {
                // With maxStageLevel 3, rows for levels 1, 2 and 3 must exist; rows for higher
                // levels are allowed and go unchecked. With 0, which is also the fallback for an
                // unreadable value, the loop does not run, so one bad freeGame does not raise a
                // problem for each enemy.
                for (int level = 1; level <= stages.maxStageLevel; level++)
                {
                    if (e.enemyLevelStructure.Row(level) == null)
                        problems.Add(new(file, e.environment.ToString(), "levelStructureList", $"no row for stage level {level}, which a free game reaches"));
                }
            }
            return new EnemyCatalogue(enemies, stages);
        }
    }

    /// <summary>
    /// Always gives a usable record: a bad number is reported and becomes 0, the minimum passed for
    /// all three.
    /// </summary>
    private static FreeGameStages ReadFreeGame(DataReader r, JsonItem root)
    {
        const string entry = "freeGame";
        if (!root.TryGetProperty("freeGame", out var fg) || fg.ValueKind != JsonKind.Object)
        {
            r.Problem(entry, "freeGame", "expected an object with initialEnvionmentCount, maxEnvironmentChangeCount and maxStageLevel");
            return new FreeGameStages(0, 0, 0);
        }
        r.OnlyFields(fg, entry, "initialEnvionmentCount", "maxEnvironmentChangeCount", "maxStageLevel");
        int initial = r.Int(fg, entry, "initialEnvionmentCount", 0, required: true);
        int perStage = r.Int(fg, entry, "maxEnvironmentChangeCount", 0, required: true);
        int stages = r.Int(fg, entry, "maxStageLevel", 0, required: true);
        // A stage of no moves would change the environment twice in one move and never let the enemy act.
        if (stages > 0 && perStage < 1) r.Problem(entry, "maxEnvironmentChangeCount", "a stage needs at least one move");
        return new FreeGameStages(initial, perStage, stages);
    }

    /// <summary>
    /// Returns null only when the element is not an object. Otherwise the enemy comes back even
    /// with faults, its bad references left null, so that the later checks still cover it.
    /// </summary>
    private static EnemyDeckData? ReadEnemy(DataReader r, JsonItem element, int index, IReadOnlyList<CardData> enemyCards,
        Func<string, AudioClip?> music, Func<string, bool>? imageExists)
    {
        // Names the entry by position, counted from 0, until the environment is known; after that
        // the environment's name stands in problem messages.
        string entry = $"entry {index}";
        if (element.ValueKind != JsonKind.Object)
        {
            r.Problem(entry, "(entry)", "each enemy must be a JSON object");
            return null;
        }
        var enemy = new EnemyDeckData();
        // The position in the list decides the environment expected there. From index 12 on
        // nothing is expected, and the surplus is left to the count check in Read.
        var expected = index < 12 ? (MissionData.Environment)index : (MissionData.Environment?)null;
        string? envName = r.Text(element, entry, "environment", required: true);
        if (envName != null)
        {
            // Text returns null for an empty string, so envName[0] exists. The digit test is
            // needed because TryParse would accept "3" as a value.
            if (!Enum.TryParse<MissionData.Environment>(envName, false, out var env) || !Enum.IsDefined(env) || char.IsDigit(envName[0]))
                r.Problem(entry, "environment", $"'{envName}' is not an environment (one of {string.Join(", ", Enum.GetNames<MissionData.Environment>())})");
            else
            {
                entry = envName;
                enemy.environment = env;
                if (expected != null && env != expected)
                    r.Problem(entry, "environment", $"the enemies go in environment order: entry {index} must be {expected}");
            }
        }
        // Runs after the environment is read so that an unknown field is reported under the
        // environment's name where there is one.
        r.OnlyFields(element, entry, "environment", "image", "cardID", "music", "levelStructureList");
        enemy.EnvironmentImage = r.Text(element, entry, "image", required: true);
        if (enemy.EnvironmentImage != null && imageExists != null && !imageExists(enemy.EnvironmentImage))
            r.Problem(entry, "image", $"there is no picture '{enemy.EnvironmentImage}'");
        string? cardID = r.Text(element, entry, "cardID", required: true);
        if (cardID != null)
        {
            // The ID must match exactly, and the first card that has it is used. The enemy holds
            // the catalogue's own object, so a change to it shows in both places.
            enemy.cardData = enemyCards.FirstOrDefault(c => c.cardID == cardID);
            if (enemy.cardData == null) r.Problem(entry, "cardID", $"there is no enemy card '{cardID}'");
        }
        string? musicName = r.Text(element, entry, "music", required: false);
        if (musicName != null)
        {
            enemy.enemyBgmClip = music(musicName);
            if (enemy.enemyBgmClip == null) r.Problem(entry, "music", $"there is no music '{musicName}'");
        }
        if (!element.TryGetProperty("levelStructureList", out var rows) || rows.ValueKind != JsonKind.Array)
            r.Problem(entry, "levelStructureList", "expected a list of rows {stageLevel, frequecy, cardLevel}");
        else
        {
            int i = 0;
            foreach (var row in rows.EnumerateArray())
            {
                // The number goes up before the row is checked, so a skipped row still counts and
                // "row 2" is the third element of the list.
                string rowEntry = $"{entry} row {i++}";
                if (row.ValueKind != JsonKind.Object)
                {
                    r.Problem(rowEntry, "(row)", "each row must be a JSON object");
                    continue;
                }
                r.OnlyFields(row, rowEntry, "stageLevel", "frequecy", "cardLevel");
                // A stageLevel that is missing or below 1 is stored as 1 once reported, so such a
                // row can satisfy the check for level 1 in Read; the problem noted still makes
                // Load fail.
                var s = new LevelStructure
                {
                    stageLevel = r.Int(row, rowEntry, "stageLevel", 1, required: true),
                    frequecy = r.Int(row, rowEntry, "frequecy", 0, required: true),
                    cardLevel = r.Int(row, rowEntry, "cardLevel", 0, required: false),
                };
                enemy.enemyLevelStructure.levelStructureList.Add(s);
            }
        }
        return enemy;
    }
}
