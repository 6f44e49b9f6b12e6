/*
 * Turns the lessons' JSON into catalogue objects: Load reads the text and Parse checks it and
 * resolves each name against the player cards and enemy decks passed in, so both lists must be
 * filled first. Bad input ends in a DataException that names the data file or carries the asset
 * error's message, and no partial result is returned.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Missions;

/// <summary>The lessons' own cards and their example environment, read strictly from the data file.</summary>
public sealed record TutorialData(List<CardData> Cards, EnemyDeckData? Example)
{
    public const string File = "data/tutorial.json";
    /// <summary>The script places the cards at these positions of the list.</summary>
    public const int CardCount = 15;

    public static TutorialData Load(IAssets assets, IReadOnlyList<CardData> playerCards, IReadOnlyList<EnemyDeckData> enemies)
    {
        string text;
        try { text = assets.ReadText(File); }
        catch (AssetException e) { throw new DataException(e.Message, e); }
        return Parse(text, playerCards, enemies);
    }

    public static TutorialData Parse(string text, IReadOnlyList<CardData> playerCards, IReadOnlyList<EnemyDeckData> enemies)
    {
        JsonTree doc;
        try { doc = JsonTree.Parse(text); }
        catch (JsonTextException e) { throw new DataException($"{File}: not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonKind.Object) throw new DataException($"{File}: expected an object");
            if (!root.TryGetProperty("tutorialCardDataList", out var list) || list.ValueKind != JsonKind.Array)
                throw new DataException($"{File}: \"tutorialCardDataList\" must be a list of card identifiers");
            var cards = new List<CardData>();
            int i = 0;
            foreach (var e in list.EnumerateArray())
            {
                string? id = e.ValueKind == JsonKind.String ? e.GetString() : null;
                // The catalogue's own object is taken, not a copy, and a repeated identifier is
                // accepted and fills one position each time.
                var card = playerCards.FirstOrDefault(c => c.cardID == id);
                if (card == null)
                    throw new DataException($"{File}: tutorialCardDataList[{i}]: '{(id ?? e.ToString())}' is not a player card of the catalogue");
                cards.Add(card);
                i++;
            }
            // The script picks cards by index, 0 to 14, and silently places nothing for an index
            // outside the list, so a short list has to fail here.
            if (cards.Count != CardCount)
                throw new DataException($"{File}: tutorialCardDataList holds {cards.Count} cards; the lessons place {CardCount}");
            if (!root.TryGetProperty("enemyDeckDataExam", out var exam) || exam.ValueKind != JsonKind.String)
                throw new DataException($"{File}: \"enemyDeckDataExam\" must name an environment");
            string name = exam.GetString()!;
            // TryParse also accepts numbers, so "1" could pass as a defined value; the leading
            // digit test rejects it. Empty text fails in TryParse, before name[0] is read.
            if (!Enum.TryParse<MissionData.Environment>(name, false, out var env) || !Enum.IsDefined(env) || char.IsDigit(name[0]))
                throw new DataException($"{File}: enemyDeckDataExam: '{name}' is not an environment (one of {string.Join(", ", Enum.GetNames<MissionData.Environment>())})");
            // Example is null when no deck has this environment; order 109 then types its line
            // without changing the environment.
            return new TutorialData(cards, enemies.FirstOrDefault(d => d.environment == env));
        }
    }
}
