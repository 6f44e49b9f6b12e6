using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Shell;
using CardStatus = Hexapaw.Game.Definitions.CardData.CardStatus;

namespace Hexapaw.Game.Cards;

/// <summary>Statuses given on the command line, put on the cards of the game in play once it has started,
/// card by card in board order: "Burning:2+Fear,Epidemic:4,Drown". A count belongs to burning (1 to 3) or
/// epidemic (1 to 6). For looking at statuses without an enemy that brings them.</summary>
public sealed class StatusOption : Component
{
    public List<List<(CardStatus status, int count)>> cards = new();
    private int waited;

    /// <summary>Reads the list; the error says what is wrong, or is null when the list is good.</summary>
    public static (List<List<(CardStatus status, int count)>> cards, string? error) Parse(string? list)
    {
        var cards = new List<List<(CardStatus, int)>>();
        var names = string.Join(", ", StatusMarkers.All);
        foreach (var entry in (list ?? "").Split(','))
        {
            var statuses = new List<(CardStatus, int)>();
            foreach (var part in entry.Split('+'))
            {
                var bits = part.Trim().Split(':');
                if (bits.Length > 2 || !Enum.TryParse<CardStatus>(bits[0], ignoreCase: true, out var status)
                    || status == CardStatus.None || !Enum.IsDefined(status) || bits[0].All(char.IsAsciiDigit))
                    return (cards, $"--statuses: '{part.Trim()}' is not a status; use {names}, joined by + for one card and by commas between cards");
                int most = status switch { CardStatus.Burning => 3, CardStatus.Epidemic => 6, _ => 0 };
                int count = most > 0 ? 1 : 0;
                if (bits.Length == 2 && (most == 0 || !int.TryParse(bits[1], out count) || count < 1 || count > most))
                    return (cards, most == 0
                        ? $"--statuses: {status} takes no count"
                        : $"--statuses: the count of {status} must be between 1 and {most}, not '{bits[1]}'");
                statuses.Add((status, count));
            }
            cards.Add(statuses);
        }
        return (cards, null);
    }

    public static StatusOption Attach(World world, List<List<(CardStatus status, int count)>> cards)
    {
        var o = world.CreateObject("StatusOption");
        o.KeepOnSceneLoad = true;
        return o.AddComponent(new StatusOption { cards = cards });
    }

    protected override void Update()
    {
        var gm = GameManager.ins;
        var bm = BoardManager.ins;
        // Waits for the opening cards to have settled on the board.
        if (gm == null || bm == null || !gm.isGameStart || gm.isCardMoving || gm.isCardPlaying || bm.cardBoardList.Count == 0) return;
        if (++waited < 30) return;
        for (int i = 0; i < cards.Count && i < bm.cardBoardList.Count; i++)
        {
            var card = bm.cardBoardList[i];
            foreach (var (status, count) in cards[i])
            {
                Effects.PlayerManager.ins?.CopyTargetCardStatus(card, status);
                if (status == CardStatus.Burning) card.BurningCount = count;
                if (status == CardStatus.Epidemic) card.EpidemicCount = count;
            }
        }
        Owner.Destroy();
    }
}
