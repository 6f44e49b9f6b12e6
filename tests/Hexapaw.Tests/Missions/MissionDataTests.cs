/*
 * Checks the mission catalogue from two sides: the authored days must satisfy the loader and its
 * content rules, and damaged data must yield problems that point to the fault. Load and
 * CheckContent are run on the real assets, and CheckContent also on days built in code. For the
 * damaged data, the real file is parsed, one field is changed in memory, and the text goes to
 * MissionLoader.Read, which adds its findings to a list. The card catalogues are shared by the
 * tests, because missions refer to cards by id.
 */
using System.Text.Json.Nodes;
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Services;
using Subject = Hexapaw.Game.Definitions.MissionData.MissionSubject;
using Target = Hexapaw.Game.Definitions.MissionData.MissionTarget;

namespace Hexapaw.Tests.Missions;

/// <summary>The authored days: the file reads into the catalogue in day order, every day can be won on paper
/// (goals that count, moves, a pool), and a fault in the file is named by file, day and field.</summary>
public class MissionDataTests
{
    /// <summary>
    /// Static fields are set in the order they are written, so Assets has to stay above the two
    /// catalogues that read from it.
    /// </summary>
    private static readonly FolderAssets Assets = new(FolderAssets.Locate());
    private static readonly List<CardData> Players = CatalogueLoader.Load(Assets, CatalogueLoader.PlayerFile);
    private static readonly List<CardData> Enemies = CatalogueLoader.Load(Assets, CatalogueLoader.EnemyFile);

    [Fact]
    public void TheAuthoredDaysLoad_InOrder_AndEveryGoalCanCount()
    {
        var days = MissionLoader.Load(Assets, Players, Enemies);
        Assert.NotEmpty(days);
        // missionNum counts from 0 without gaps, while the loader's messages name the day as that
        // number plus one.
        Assert.Equal(Enumerable.Range(0, days.Count), days.Select(d => d.missionNum));
        Assert.Empty(MissionLoader.CheckContent(days).Select(p => p.ToString()));
        foreach (var d in days)
        {
            // A preset card may come from either catalogue, but a goal's subject, unless it is
            // Total, must be the id of a player card.
            foreach (var p in d.missionCardPropertyList)
                Assert.Contains(Players.Concat(Enemies), c => c.cardID == p.puzzleCardID);
            foreach (var c in d.missionConditionList.Where(c => c.missionSubject != Subject.Total))
                Assert.Contains(Players, p => p.cardID == c.missionSubject.ToString());
        }
        // Every day's tip and the texts of its goals exist in both languages.
        foreach (var lang in new[] { "English.json", "Korean.json" })
        {
            var table = LocalizationManager.Parse(Assets, lang);
            foreach (var key in new[] { "mission_day", "mission_targetMove", "missionTipNum_", "dreamCameTrue" })
                Assert.True(table.ContainsKey(key), $"{lang} lacks {key}");
            // The key holds the target's name with its first letter lowered, so ReachLevel is
            // looked up as missionCondition_reachLevel.
            foreach (var c in days.SelectMany(d => d.missionConditionList))
                Assert.True(table.ContainsKey("missionCondition_" + char.ToLowerInvariant(c.missionTarget.ToString()[0]) + c.missionTarget.ToString()[1..]),
                    $"{lang} has no text for a {c.missionTarget} goal");
        }
    }

    [Fact]
    public void ContentRules_NameTheGoalsThatCanNeverBeMet()
    {
        static MissionCondition Goal(Subject s, Target t, int num = 1, int times = 1) =>
            new() { missionSubject = s, missionTarget = t, missionTargetNum = num, missionTargetNumOfTimes = times };
        var day = new MissionData
        {
            initialChangeCount = 10,
            missionStartingCardList = { new MissionStartingCard { animalEnum = MissionData.AnimalEnum.HU01, numOfCard = 3 } },
            missionConditionList =
            {
                Goal(Subject.Total, Target.Score, 50), Goal(Subject.HU01, Target.ReachLevel, 4), Goal(Subject.Total, Target.Cleanse),
                Goal(Subject.SC01, Target.Vanished), Goal(Subject.Total, Target.Chain, 3),
            },
        };
        Assert.Empty(MissionLoader.CheckContent([day]));

        // Three pairings the rules refuse: a level for Total, a score for a single card and a hunt
        // for Total. The pool and the moves stay as they were, so exactly three problems are
        // expected.
        day.missionConditionList = [Goal(Subject.Total, Target.ReachLevel, 3), Goal(Subject.HU01, Target.Score, 10), Goal(Subject.Total, Target.Hunt)];
        var problems = MissionLoader.CheckContent([day]).Select(p => p.ToString()).ToList();
        Assert.Equal(3, problems.Count);
        Assert.All(problems, p => Assert.Contains("can never be met", p));
        Assert.StartsWith("data/missions.json: day 1: goal 1:", problems[0]);

        // This day has nothing but a number, so one pass must report the missing goals, moves and
        // pool together instead of stopping at the first.
        var empty = new MissionData { missionNum = 1 };
        var faults = MissionLoader.CheckContent([empty]).Select(p => p.ToString()).ToList();
        Assert.Contains(faults, p => p.Contains("day 2: missionConditionList: a day needs at least one goal"));
        Assert.Contains(faults, p => p.Contains("allows no move"));
        Assert.Contains(faults, p => p.Contains("neither a pool"));
    }

    /// <summary>
    /// Each row holds one edit and a part of the message it must cause. The edit is a dotted path,
    /// where a number picks an array element, then = and the new JSON value, or drop to remove the
    /// field. The rows lean on the authored first day: it needs two preset cards, the first on
    /// (0,1), and an environmentChangeCount below 1, so changing that day can break them.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "missions.1.missionNum=5", "day 2: missionNum: must be 1" },
        { "missions.0.deckDataIndexList=[\"Volcano\"]", "day 1: deckDataIndexList[0]: 'Volcano' is not one of Burning" },
        { "missions.0.deckDataIndexList=[\"Burning\"]", "day 1: environmentChangeCount: an environment must last at least one move" },
        { "missions.0.missionConditionList.0.missionTarget=\"score\"", "day 1 goal 1: missionTarget: 'score' is not one of" },
        { "missions.0.missionConditionList.0.missionSubject=\"ZZ99\"", "day 1 goal 1: missionSubject: 'ZZ99'" },
        { "missions.0.missionConditionList.0.missionTargetNumOfTimes=0", "day 1 goal 1: missionTargetNumOfTimes: must be at least 1" },
        { "missions.0.missionStartingCardList.0.numOfCard=-1", "day 1 pool card 1: numOfCard: must be at least 0" },
        { "missions.0.missionCardPropertyList.0.cardXyIndex={\"x\":2,\"y\":1}", "day 1 preset card 1: cardXyIndex: (2,1) is not a cell of the board" },
        { "missions.0.missionCardPropertyList.1.cardXyIndex={\"x\":0,\"y\":1}", "day 1 preset card 2: cardXyIndex: another preset card already stands on (0,1)" },
        { "missions.0.missionCardPropertyList.0.puzzleCardID=\"XX01\"", "day 1 preset card 1: puzzleCardID: there is no card 'XX01'" },
        { "missions.0.missionCardPropertyList.0.cardStatus=\"Wet\"", "day 1 preset card 1: cardStatus: 'Wet' is not one of None" },
        { "missions.0.missionCardPropertyList.0.puzzleCardLevel=17", "puzzleCardLevel: a card grows to 16 at most" },
        { "missions.0.isConstructedDeck=\"yes\"", "day 1: isConstructedDeck: expected true or false" },
        { "missions.0.moves=3", "day 1: moves: no such field here" },
        { "missions.0.missionConditionList=drop", "day 1: missionConditionList: the field is missing" },
        { "missions=drop", "(file): missions: the file must be an object" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultInTheMissionFileIsNamed(string change, string expected)
    {
        var root = JsonNode.Parse(Assets.ReadText(MissionLoader.MissionDataFile))!;
        var (path, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
        var parts = path.Split('.');
        JsonNode node = root;
        // The walk stops one step short, because the last part is set or removed on its parent.
        // For missions.0.moves=3 it goes from the root to missions and its element 0, where moves
        // is set to 3. For missions=drop there is no step, and the root itself is the parent.
        foreach (var p in parts[..^1]) node = int.TryParse(p, out int i) ? node[i]! : node[p]!;
        string last = parts[^1];
        if (value == "drop") node.AsObject().Remove(last);
        else node[last] = JsonNode.Parse(value);

        var problems = new List<CatalogueProblem>();
        MissionLoader.Read(root.ToJsonString(), MissionLoader.MissionDataFile, Players, Enemies, problems);
        // One edit may cause further problems, so the expected one only has to be among them, but
        // each message must begin with the file's name.
        Assert.Contains(problems, p => p.ToString().Contains(expected));
        Assert.All(problems, p => Assert.StartsWith(MissionLoader.MissionDataFile, p.ToString()));
    }

    [Fact]
    public void ABrokenFileStopsTheLoad_WithItsName()
    {
        var problems = new List<CatalogueProblem>();
        // The text ends inside an open array. The failed parse must arrive as a single problem in
        // the list and not as an exception.
        MissionLoader.Read("{ \"missions\": [ ", MissionLoader.MissionDataFile, Players, Enemies, problems);
        Assert.Contains("not valid JSON", Assert.Single(problems).ToString());
    }
}
