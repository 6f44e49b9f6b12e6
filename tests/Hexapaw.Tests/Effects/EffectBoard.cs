using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Services;
using Hexapaw.Tests.CorePlay;
using Hexapaw.Tests.Targeting;
using Effect = Hexapaw.Game.Definitions.CardData.CardEffect;
using GameMode = Hexapaw.Game.Shell.GameManager.GameMode;

namespace Hexapaw.Tests.Effects;

/// <summary>A small board for one effect: the played card at a cell of its own, the cards and piles laid out
/// around it, the play run to its end with the player's presses given in advance.</summary>
public sealed class EffectBoard
{
    internal PlayFixture F { get; }
    public Card Card { get; }
    public static PlayerManager Pm => PlayerManager.ins!;

    internal EffectBoard(PlayFixture f, Card card)
    {
        F = f;
        Card = card;
    }

    public static CardData Kind(string id, Effect effect, int a, int b, CardData.PlayType playType = CardData.PlayType.OneTime,
        CardData.AfterPlay afterPlay = CardData.AfterPlay.Stay, CardData.Timing timing = CardData.Timing.Play)
    {
        var kind = Presses.OneTime(id, effect, a, b);
        kind.playType = playType;
        kind.afterPlay = afterPlay;
        kind.timing = timing;
        return kind;
    }

    /// <summary>An empty board in expert mode (no explanation to confirm) with the played card on it.</summary>
    public static EffectBoard Of(Effect effect, int a = 1, int b = 1, int x = 0, int y = 0, int level = 2,
        CardData.PlayType playType = CardData.PlayType.OneTime, CardData.AfterPlay afterPlay = CardData.AfterPlay.Stay,
        GameMode mode = GameMode.ExpertMode)
    {
        var f = new PlayFixture().Cleared().Mode(mode).WithSounds();
        var card = f.Put(Kind("P", effect, a, b, playType, afterPlay), x, y, level);
        return new EffectBoard(f, card);
    }

    public Card Put(string id, int x, int y, int level = 1) => F.Put(id, x, y, level);

    public Card Put(CardData kind, int x, int y, int level = 1) => F.Put(kind, x, y, level);

    public Card? At(int x, int y) => F.At(x, y);

    /// <summary>Puts a card straight into the discard pile (the newest last).</summary>
    public Card Discarded(string id, int level = 1)
    {
        var c = F.Pool(id, level);
        F.Mb.RemoveAndRefreshListCount(F.Bm.cardPoolList, c);
        F.Mb.AddAndRefreshListCount(F.Bm.discardPoolCardList, c);
        return c;
    }

    public Card Vanished(string id, int x = 2, int y = 0)
    {
        var c = F.Put(id, x, y);
        var r = Pm.StartRoutine(c.VanishCardRoutine(null));
        Assert.True(F.Host.RunUntil(() => r.IsDone, 5));
        return c;
    }

    /// <summary>Fills every free cell with plain cards of distinct kinds.</summary>
    public void Fill(int leaveFree = 0)
    {
        int n = 0;
        foreach (var cell in F.Bm.allTileXyList.ToList())
        {
            if (F.Bm.cardBoardDic.ContainsValue(cell)) continue;
            if (F.Bm.allTileXyList.Count - F.Bm.cardBoardList.Count <= leaveFree) break;
            F.Put("F" + n++, cell.x, cell.y);
        }
    }

    /// <summary>Plays the card to its end. Each press is a card or a cell, given when a choice waits; a
    /// press left over when the play ends fails the test, as does a choice that waits with none left.</summary>
    public EffectBoard Play(params object[] presses) => Run(Pm.PlayCardRoutine(Card), presses);

    public EffectBoard Run(IEnumerator<object?> routine, params object[] presses)
    {
        var queue = new Queue<object>(presses);
        var r = Pm.StartRoutine(routine);
        for (int frame = 0; frame < 1800 && !r.IsDone; frame++)
        {
            F.Host.Step();
            if (!F.Gm.isTargeting || r.IsDone) continue;
            Assert.True(queue.Count > 0, "the play waits for a choice that the test did not give");
            var press = queue.Dequeue();
            var target = press is GridIndex cell ? Pm.FindTargetXyIndexTile(cell)! : (Card)press;
            F.Tap(target);
        }
        Assert.True(r.IsDone, "the play did not end");
        Assert.Empty(queue);
        // Let the stars in flight arrive and the swells settle.
        F.Host.Step(90);
        return this;
    }

    /// <summary>Plays in beginner mode and returns the message shown, after giving the go-ahead.</summary>
    public static string MessageOf(EffectBoard e)
    {
        var r = Pm.StartRoutine(Pm.PlayCardRoutine(e.Card));
        Assert.True(e.F.Host.RunUntil(() => e.F.Bm.TargetPanelUI!.ActiveSelf || r.IsDone, 3));
        var text = e.F.Bm.TargetPanelUI!.ActiveSelf ? e.F.Bm.TargetText!.Text : "";
        e.F.Gm.PlayCard();
        Assert.True(e.F.Host.RunUntil(() => r.IsDone, 3));
        return text;
    }

    public static string NoTarget => LocalizationManager.ins!.GetLocalizedValue("noTargetAvailable");
    public static string NoTile => LocalizationManager.ins!.GetLocalizedValue("noTileAvailable");

    public int Stars => F.Gm.Star;
    public List<Card> Board => F.Bm.cardBoardList;
    public List<Card> Discard => F.Bm.discardPoolCardList;
    public List<Card> Pool => F.Bm.cardPoolList;
    public List<Card> VanishedCards => F.Bm.vanishedCardList;
    public List<string> Sounds => F.Sounds();

    /// <summary>Every card is in exactly one zone and every board card on its own cell.</summary>
    public void AssertZonesSound()
    {
        var bm = F.Bm;
        var all = bm.cardPoolList.Concat(bm.nextCardList).Concat(bm.cardBoardList).Concat(bm.discardPoolCardList).Concat(bm.vanishedCardList).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Equal(bm.cardBoardList.Count, bm.cardBoardList.Select(c => c.xyIndex).Distinct().Count());
        Assert.All(bm.cardBoardList, c => Assert.Equal(c.xyIndex, bm.cardBoardDic[c]));
        Assert.Equal(bm.cardBoardList.Count, bm.cardBoardDic.Count);
        Assert.Equal(bm.cardPoolList.Count, bm.CardPoolCount);
        Assert.Equal(bm.discardPoolCardList.Count, bm.DiscardPileCount);
    }
}
