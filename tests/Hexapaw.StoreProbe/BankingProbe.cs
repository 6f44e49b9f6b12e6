using Hexapaw.Engine;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Shell;

namespace Hexapaw.StoreProbe;

/// <summary>Free games banked one after another through the game itself, on a real store.</summary>
public static class BankingProbe
{
    public static readonly string[][] Decks =
    [
        ["HU01", "HU02", "SC01", "SU01", "CL01", "MO01", "SC02", "KI01"],
        ["SC03", "KI04", "SC05", "CL02", "GE02", "SC09", "EN01", "HU03"],
    ];

    /// <summary>Every game scores at least one star, so the cumulative total tells how many were banked.</summary>
    public static int Stars(int game) => 1 + game * 37 % 97;

    public static void Run(IKeyValueStore store, int games, Action<int> banked)
    {
        store.RunBatch(() =>
        {
            for (int d = 0; d < Decks.Length; d++)
                for (int s = 0; s < DeckManager.SlotCount; s++) store.SetString(DeckManager.SlotKey(d, s), Decks[d][s]);
            store.SetInt(DeckManager.NumOfDeckKey, Decks.Length);
        });
        var host = new HeadlessHost(store: store);
        host.Step(40);
        var gm = GameManager.ins!;
        for (int g = 0; g < games; g++)
        {
            DeckManager.ins!.RefreshDeck(g % Decks.Length);
            gm.isMissionIncluded = false;
            gm.Star = Stars(g);
            gm.CheckHighScore();
            banked(g);
        }
    }
}
