using Hexapaw.Engine;
using Hexapaw.Game.Board;

namespace Hexapaw.Game.Definitions;

/// <summary>Reads the days from data/missions.json strictly and checks them against the card catalogue.
///
/// The file is an object with one member "missions", a list of days in day order. Each day is an object:
/// <code>
/// { "missionNum": 0,                        // its place in the list, from 0; the player sees day missionNum + 1
///   "deckDataIndexList": ["Burning"],       // environments in the order they arrive (Burning … Creeper); may be empty
///   "initialStageLevel": 0, "maxStageLevel": 1,
///   "initialChangeCount": 10,               // moves before the first environment (0: it is there from the start)
///   "environmentChangeCount": 12,           // moves each environment lasts
///   "isConstructedDeck": false,             // true: the player's deck is the pool; false: missionStartingCardList
///   "isTipIncluded": true,
///   "missionConditionList": [ { "missionSubject": "Total", "missionTarget": "Score",
///                               "missionTargetNum": 20, "missionTargetNumOfTimes": 1 } ],
///   "missionStartingCardList": [ { "animalEnum": "HU01", "numOfCard": 6 } ],
///   "missionCardPropertyList": [ { "cardXyIndex": { "x": 0, "y": 1 }, "puzzleCardID": "HU01",
///                                  "puzzleCardLevel": 2, "cardStatus": "None" } ] }
/// </code>
/// The moves a day allows follow from it: initialChangeCount + environments × environmentChangeCount.
/// Only "missionNum", "initialChangeCount" and "missionConditionList" are required; the other numbers default to
/// 0, the flags to false and the lists to empty. Subjects are "Total" or a card identifier, targets the names of
/// <see cref="MissionData.MissionTarget"/>, statuses the names of <see cref="CardData.CardStatus"/>; names are
/// case-sensitive. Whether each goal can count at all is a rule of the content, checked by
/// <see cref="CheckContent"/>.</summary>
public static class MissionLoader
{
    public const string MissionDataFile = "data/missions.json";

    /// <summary>Loads the file; any problem stops with a message naming the file, the day and the field.</summary>
    public static List<MissionData> Load(IAssets assets, IReadOnlyList<CardData> playerCards, IReadOnlyList<CardData> enemyCards)
    {
        if (!assets.Exists(MissionDataFile)) throw new DataException($"{MissionDataFile}: the file is missing");
        string text;
        try { text = assets.ReadText(MissionDataFile); }
        catch (AssetException e) { throw new DataException(e.Message, e); }
        var problems = new List<CatalogueProblem>();
        var list = Read(text, MissionDataFile, playerCards, enemyCards, problems);
        ThrowIfAny(problems);
        return list;
    }

    internal static void ThrowIfAny(List<CatalogueProblem> problems)
    {
        if (problems.Count == 0) return;
        var shown = string.Join("\n", problems.Take(5).Select(p => p.ToString()));
        if (problems.Count > 5) shown += $"\n(and {problems.Count - 5} more)";
        throw new DataException(shown);
    }

    /// <summary>Reads and checks the text of the file; the problems found are added to <paramref name="problems"/>.
    /// Card identifiers are checked against the given cards (player cards for the pool, any card for presets).</summary>
    public static List<MissionData> Read(string json, string file, IReadOnlyList<CardData> playerCards, IReadOnlyList<CardData> enemyCards,
        List<CatalogueProblem> problems)
    {
        var result = new List<MissionData>();
        JsonTree doc;
        try
        {
            doc = JsonTree.Parse(json, new JsonTreeOptions(SkipComments: true, AllowTrailingCommas: true));
        }
        catch (JsonTextException e)
        {
            problems.Add(new(file, "(file)", "(json)", $"not valid JSON: {e.Message}"));
            return result;
        }
        using (doc)
        {
            var root = doc.RootElement;
            var r = new DataReader(file, problems);
            if (root.ValueKind != JsonKind.Object || !root.TryGetProperty("missions", out var list) || list.ValueKind != JsonKind.Array)
            {
                problems.Add(new(file, "(file)", "missions", "the file must be an object with a list \"missions\""));
                return result;
            }
            r.OnlyFields(root, "(file)", "missions");
            var cards = new Cards(playerCards, enemyCards);
            int index = 0;
            foreach (var element in list.EnumerateArray())
            {
                var m = ReadMission(r, element, index, cards);
                if (m != null) result.Add(m);
                index++;
            }
        }
        return result;
    }

    private sealed record Cards(IReadOnlyList<CardData> Players, IReadOnlyList<CardData> Enemies)
    {
        public bool IsPlayer(string id) => Players.Any(c => c.cardID == id);
        public bool IsAny(string id) => IsPlayer(id) || Enemies.Any(c => c.cardID == id);
    }

    private static readonly string[] MissionFields =
    {
        "missionNum", "deckDataIndexList", "initialStageLevel", "maxStageLevel", "initialChangeCount", "environmentChangeCount",
        "isConstructedDeck", "isTipIncluded", "missionConditionList", "missionStartingCardList", "missionCardPropertyList",
    };

    private static MissionData? ReadMission(DataReader r, JsonItem e, int index, Cards cards)
    {
        string entry = $"day {index + 1}";
        if (e.ValueKind != JsonKind.Object)
        {
            r.Problem(entry, "(entry)", "each day must be a JSON object");
            return null;
        }
        r.OnlyFields(e, entry, MissionFields);
        var m = new MissionData
        {
            missionNum = r.Int(e, entry, "missionNum", 0, required: true),
            initialStageLevel = r.Int(e, entry, "initialStageLevel", 0),
            maxStageLevel = r.Int(e, entry, "maxStageLevel", 0),
            initialChangeCount = r.Int(e, entry, "initialChangeCount", 0, required: true),
            environmentChangeCount = r.Int(e, entry, "environmentChangeCount", 0),
            isConstructedDeck = r.Bool(e, entry, "isConstructedDeck"),
            isTipIncluded = r.Bool(e, entry, "isTipIncluded"),
        };
        // The list shows day i at place i and the next day is the entry after it, so the numbers are the places.
        if (m.missionNum != index) r.Problem(entry, "missionNum", $"must be {index}, the day's place in the list (days go in order from 0)");
        if (m.initialStageLevel > m.maxStageLevel && m.maxStageLevel > 0)
            r.Problem(entry, "initialStageLevel", $"is above maxStageLevel ({m.maxStageLevel})");

        foreach (var (item, at) in r.List(e, entry, "deckDataIndexList", required: false))
        {
            if (r.EnumName<MissionData.Environment>(item, entry, $"deckDataIndexList[{at}]") is { } env) m.deckDataIndexList.Add(env);
        }
        if (m.deckDataIndexList.Count > 0 && m.environmentChangeCount < 1)
            r.Problem(entry, "environmentChangeCount", "an environment must last at least one move");

        int goal = 0;
        foreach (var (item, _) in r.List(e, entry, "missionConditionList", required: true))
        {
            string at = $"{entry} goal {++goal}";
            if (!r.IsObject(item, at)) continue;
            r.OnlyFields(item, at, "missionSubject", "missionTarget", "missionTargetNum", "missionTargetNumOfTimes");
            var c = new MissionCondition();
            if (r.EnumName<MissionData.MissionSubject>(item, at, "missionSubject", property: true) is { } s) c.missionSubject = s;
            if (r.EnumName<MissionData.MissionTarget>(item, at, "missionTarget", property: true) is { } t) c.missionTarget = t;
            c.missionTargetNum = r.Int(item, at, "missionTargetNum", 0, required: true);
            c.missionTargetNumOfTimes = r.Int(item, at, "missionTargetNumOfTimes", 1, required: true);
            m.missionConditionList.Add(c);
        }

        int pool = 0;
        foreach (var (item, _) in r.List(e, entry, "missionStartingCardList", required: false))
        {
            string at = $"{entry} pool card {++pool}";
            if (!r.IsObject(item, at)) continue;
            r.OnlyFields(item, at, "animalEnum", "numOfCard");
            var sc = new MissionStartingCard { numOfCard = r.Int(item, at, "numOfCard", 0, required: true) };
            if (r.EnumName<MissionData.AnimalEnum>(item, at, "animalEnum", property: true) is { } a)
            {
                sc.animalEnum = a;
                if (!cards.IsPlayer(a.ToString())) r.Problem(at, "animalEnum", $"there is no player card '{a}'");
            }
            m.missionStartingCardList.Add(sc);
        }

        int preset = 0;
        var taken = new HashSet<GridIndex>();
        foreach (var (item, _) in r.List(e, entry, "missionCardPropertyList", required: false))
        {
            string at = $"{entry} preset card {++preset}";
            if (!r.IsObject(item, at)) continue;
            r.OnlyFields(item, at, "cardXyIndex", "puzzleCardID", "puzzleCardLevel", "cardStatus");
            var p = new MissionCardProperty
            {
                puzzleCardID = r.Text(item, at, "puzzleCardID"),
                puzzleCardLevel = r.Int(item, at, "puzzleCardLevel", 0, required: true),
            };
            if (p.puzzleCardLevel > 16) r.Problem(at, "puzzleCardLevel", "a card grows to 16 at most");
            if (p.puzzleCardID != null && !cards.IsAny(p.puzzleCardID)) r.Problem(at, "puzzleCardID", $"there is no card '{p.puzzleCardID}'");
            if (item.TryGetProperty("cardStatus", out _) && r.EnumName<CardData.CardStatus>(item, at, "cardStatus", property: true) is { } st)
                p.cardStatus = st;
            if (r.Cell(item, at, "cardXyIndex") is { } cell)
            {
                p.cardXyIndex = cell;
                if (!HexGeometry.IsOnBoard(cell)) r.Problem(at, "cardXyIndex", $"{cell} is not a cell of the board (|x|, |y| and |x + y| at most 2)");
                else if (!taken.Add(cell)) r.Problem(at, "cardXyIndex", $"another preset card already stands on {cell}");
            }
            m.missionCardPropertyList.Add(p);
        }
        return m;
    }

    /// <summary>The subject and target pairs that some event of the game reports: a goal of any other pair can
    /// never count down.</summary>
    public static bool CanCount(MissionCondition c) => c.missionSubject == MissionData.MissionSubject.Total
        ? c.missionTarget is MissionData.MissionTarget.Score or MissionData.MissionTarget.Chain or MissionData.MissionTarget.Cleanse
        : c.missionTarget is MissionData.MissionTarget.ReachLevel or MissionData.MissionTarget.Vanished;

    /// <summary>The rules a finished day meets beyond its shape: at least one goal, every goal able to count and
    /// within reach of its kind, moves to play, and a pool to draw from. Returns the problems found.</summary>
    public static List<CatalogueProblem> CheckContent(IReadOnlyList<MissionData> missions, string file = MissionDataFile)
    {
        var problems = new List<CatalogueProblem>();
        foreach (var m in missions)
        {
            string entry = $"day {m.missionNum + 1}";
            void Problem(string field, string message) => problems.Add(new(file, entry, field, message));
            if (m.missionConditionList.Count == 0) Problem("missionConditionList", "a day needs at least one goal");
            int g = 0;
            foreach (var c in m.missionConditionList)
            {
                g++;
                string field = $"goal {g}";
                if (!CanCount(c))
                    Problem(field, $"{c.missionSubject} with {c.missionTarget} is never reported, so it can never be met " +
                        "(Total counts Score, Chain and Cleanse; an animal counts ReachLevel and Vanished)");
                if (c.missionTargetNumOfTimes < 1) Problem(field, "missionTargetNumOfTimes must be at least 1");
                if (c.missionTarget == MissionData.MissionTarget.Chain && c.missionTargetNum < 2)
                    Problem(field, "a chain is reported from 2 on; a lower threshold says nothing");
                if (c.missionTarget == MissionData.MissionTarget.ReachLevel && c.missionTargetNum > 16)
                    Problem(field, "a card grows to 16 at most");
            }
            if (m.TargetMoves < 1) Problem("initialChangeCount", "the day allows no move");
            if (!m.isConstructedDeck && m.missionStartingCardList.Sum(s => s.numOfCard) == 0 && m.missionCardPropertyList.Count == 0)
                Problem("missionStartingCardList", "the day has neither a pool of its own nor preset cards");
        }
        return problems;
    }
}
