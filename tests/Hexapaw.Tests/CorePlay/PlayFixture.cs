using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests.CorePlay;

/// <summary>Writes a complete deck 0 into a store, from the catalogue's first cards.</summary>
internal static class TestDeck
{
    public static List<string> CatalogueIds() =>
        CatalogueLoader.Load(new FolderAssets(FolderAssets.Locate()), CatalogueLoader.PlayerFile)
            .Select(c => c.cardID!).Distinct().ToList();

    public static MemoryStore FullDeckStore()
    {
        var store = new MemoryStore();
        var ids = CatalogueIds();
        for (int s = 0; s < DeckManager.SlotCount; s++) store.SetString(DeckManager.SlotKey(0, s), ids[s % ids.Count]);
        return store;
    }
}

/// <summary>A free game in progress on the headless host, and the means to lay out a board by hand.</summary>
internal sealed class PlayFixture
{
    public HeadlessHost Host { get; }
    public GameManager Gm => GameManager.ins!;
    public BoardManager Bm => BoardManager.ins!;
    public MovingBoard Mb => MovingBoard.ins!;

    public PlayFixture(int seed = 1, bool start = true)
    {
        Host = new HeadlessHost(seed, store: TestDeck.FullDeckStore());
        Host.Step(40);
        if (!start) return;
        Gm.StartAdventure();
        Assert.True(Host.RunUntil(() => Gm.isGameStart, 10), "the game did not start");
    }

    /// <summary>An empty board, pool and discard pile, with nothing in flight.</summary>
    public PlayFixture Cleared()
    {
        Bm.ResetBoard();
        Host.Step(60);
        return this;
    }

    public static CardData Kind(string id, CardData.PlayType playType = CardData.PlayType.None,
        CardData.Timing timing = CardData.Timing.None, CardData.CardEffect effect = CardData.CardEffect.None) =>
        new() { cardID = id, name = id, playType = playType, timing = timing, cardEffect = effect };

    public Card Put(string id, int x, int y, int level = 1) => Put(Kind(id), x, y, level);

    public Card Put(CardData kind, int x, int y, int level = 1) =>
        Bm.CreateNewCardInBoard(kind, new GridIndex(x, y), level, CardData.CardStatus.None);

    public Card Pool(string id, int level = 1) => Bm.CreateNewCardInCardPool(Kind(id), Bm.cardPoolPosition, level);

    public Card? At(int x, int y) => Bm.cardBoardList.FirstOrDefault(c => c.xyIndex == new GridIndex(x, y));

    public static readonly Key[] MoveKeys = { Key.W, Key.S, Key.E, Key.Q, Key.D, Key.A };

    /// <summary>Starts a move with its key, the same path as a swipe, and runs it to its end.</summary>
    public void Move(int moveType)
    {
        Assert.True(Host.RunUntil(() => !Gm.isCardMoving && !Gm.isLockClick, 5), "the board was busy");
        Host.PressKey(MoveKeys[moveType]);
        Assert.True(Gm.isCardMoving, "the key did not start a move");
        Assert.True(Host.RunUntil(() => !Gm.isCardMoving || Gm.isGameOver, 10), "the move did not end");
        Host.Step(2);
    }

    public List<string> Sounds() => Host.Audio.History.Select(p => p.Clip).ToList();

    /// <summary>Gives every sound of the audio manager a silent clip named after its field, so the
    /// recorded plays say which sound was asked for.</summary>
    public PlayFixture WithSounds()
    {
        var audio = Hexapaw.Game.Services.AudioManager.ins!;
        foreach (var f in audio.GetType().GetFields().Where(f => f.FieldType == typeof(AudioClip)))
            f.SetValue(audio, new AudioClip(f.Name, new float[1], 44100));
        return this;
    }
}
