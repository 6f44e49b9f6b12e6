using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests.Collection;

/// <summary>The game started on a store that outlives it, so a test can restart and read what was kept.</summary>
internal sealed class CollectionFixture
{
    public MemoryStore Store { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public GameManager Gm => GameManager.ins!;
    public DeckManager Dm => DeckManager.ins!;
    public InventoryManager Inv => InventoryManager.ins!;
    public RewardManager Rm => RewardManager.ins!;

    public CollectionFixture(Action<MemoryStore>? seed = null, MemoryStore? store = null)
    {
        Store = store ?? new MemoryStore();
        seed?.Invoke(Store);
        Restart();
    }

    /// <summary>Starts the game again on the same store and waits for start-up to finish.</summary>
    public CollectionFixture Restart()
    {
        Host = new HeadlessHost(store: Store);
        Host.Step(40);
        return this;
    }

    public CollectionFixture InEditor()
    {
        Gm.DeckEditorMode();
        Host.Step(2);
        return this;
    }

    public Card CardOf(string id) => Dm.allCardList.First(c => c.cardID == id);

    /// <summary>Puts cards in slots of the selected deck (null leaves a slot empty) and saves it.</summary>
    public void SetDeck(params string?[] ids)
    {
        for (int s = 0; s < DeckManager.SlotCount; s++)
            Dm.currentDeckCardList[s] = s < ids.Length && ids[s] != null ? CardOf(ids[s]!) : null;
        Dm.SaveDeckCardDataList();
        Dm.RefreshDeck(Dm.currentDeckNum);
    }

    public string?[] DeckIds(int deck) =>
        Dm.playerDeckCardListOfList[deck].Select(c => c?.cardID).ToArray();

    public string?[] StoredDeck(int deck) =>
        Enumerable.Range(0, DeckManager.SlotCount).Select(s => Store.GetString(DeckManager.SlotKey(deck, s))).ToArray();

    public List<string> Sounds() => Host.Audio.History.Select(p => p.Clip).ToList();

    /// <summary>Every sound of the audio manager gets a silent clip named after its field.</summary>
    public CollectionFixture WithSounds()
    {
        var audio = Hexapaw.Game.Services.AudioManager.ins!;
        foreach (var f in audio.GetType().GetFields().Where(f => f.FieldType == typeof(AudioClip)))
            f.SetValue(audio, new AudioClip(f.Name, new float[1], 44100));
        return this;
    }
}
