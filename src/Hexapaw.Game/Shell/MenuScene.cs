/*
 * Assembles the menu scene in a single pass of Build. Card and mission data are loaded first, the
 * managers that hold them are created next, and the canvas and screens come last because their
 * builders look managers up through static ins fields. One GameManager instance is constructed
 * before the canvas and passed from builder to builder, which store their nodes and buttons on it.
 * It joins the world only when the Loader's delegate runs.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>Builds the menu scene: every manager in a fixed order, the board and the interface canvas.</summary>
public static class MenuScene
{
    public const float CameraSize = 5.5f;

    public static void Build(World world)
    {
        world.Camera.OrthographicSize = CameraSize;
        world.Camera.Background = Ui.Background;

        var catalogue = world.CreateObject("CardDataManager").AddComponent(new CardDataManager());
        var assets = world.Services.Assets;
        // The same player and enemy lists feed the catalogue, the missions, the enemy loader and
        // the tutorial, so they are loaded once, ahead of them all.
        var (players, enemies, tiles) = CatalogueLoader.LoadCatalogue(assets);
        catalogue.playerCardDataList = players;
        catalogue.enemyCardDataList = enemies;
        catalogue.card = CardTemplates.PlayCard();
        world.CreateObject("MissionDataManager").AddComponent(new MissionDataManager
        {
            missionDataList = MissionLoader.Load(assets, players, enemies),
        });

        world.CreateObject("AudioManager").AddComponent(new AudioManager());

        // Must come before the canvas: MenuCanvas.Build hands its in-game settings rows to
        // BoardManager.ins and skips that step when it is null.
        var boardObj = world.CreateObject("BoardManager");
        var tileParent = boardObj.AddChild("BoardTiles");
        boardObj.AddComponent(new BoardManager
        {
            tileCard = CardTemplates.Tile(),
            boardTileTrans = tileParent,
            boardTileData = FindTile(tiles, "TILE_CELL"),
            cardPoolTileData = FindTile(tiles, "TILE_CARD_POOL"),
            discardTileData = FindTile(tiles, "TILE_DISCARD_PILE"),
        });

        world.CreateObject("MovingBoard").AddComponent(new MovingBoard());
        world.CreateObject("PlayLog").AddComponent(new PlayLog());
        world.CreateObject("PlayerManager").AddComponent(new PlayerManager());
        var prices = JsonData.Load<CollectionSettings>(assets, CollectionSettings.File);
        // Created ahead of the canvas because the reward counter is attached to RewardManager.ins
        // while it is built; without one, the counter would keep its initial "0".
        world.CreateObject("RewardManager").AddComponent(new Collection.RewardManager
        {
            unlockCost = prices.unlockCost,
            incrementalUnlockCost = prices.incrementalUnlockCost,
        });
        // The deck and inventory managers both have to exist before MenuCanvas.Build, which leaves
        // the deck editor node empty if either is missing.
        var deckManager = world.CreateObject("DeckManager").AddComponent(new Collection.DeckManager
        {
            tileCardPrefab = Collection.EditorTemplates.Slot(),
            slotTileData = FindTile(tiles, "TILE_CELL"),
        });
        var editorWorld = deckManager.editorWorld!;
        var inventory = world.CreateObject("InventoryManager").AddComponent(new Collection.InventoryManager
        {
            tileCardPrefab = Collection.EditorTemplates.Slot(),
            inventoryBoardTileTrans = editorWorld.AddChild("InventoryBoardTiles"),
            inventoryCardListTrans = editorWorld.AddChild("InventoryCards"),
        });
        Collection.DeckEditorScreen.LayOut(deckManager, inventory, world.CanvasHeight);

        var canvas = world.CreateObject("Canvas");
        canvas.Layer = Layer.Interface;
        // A plain object for now, with no owner in the world. The menu's click handlers read
        // GameManager.ins when pressed instead of capturing this instance, so they do nothing
        // while ins is null.
        var gm = new GameManager { serviceIds = JsonData.Load<GameServiceIds>(assets, GameServiceIds.File) };
        // Fills gm.missionEditor and gm.MenuDisplayUI, which are used below with a null-forgiving
        // mark, so this call has to stay above them.
        var parts = MenuCanvas.Build(world, canvas, gm);
        PlayScreen.Build(world, boardObj, BoardManager.ins!, parts.Hud, gm);
        var enemyCatalogue = EnemyLoader.Load(assets, enemies, name => StageMusic(name));
        Enemy.EnemyScreen.Build(world, enemyCatalogue, parts.Hud);
        Missions.MissionScreen.Build(world, Ui.Node(canvas, "MissionPanelsTop", 0, 0), parts.Hud, gm);
        Missions.MissionEditorScreen.Build(world, gm.missionEditor!);
        var lessons = Missions.TutorialData.Load(assets, players, enemyCatalogue.Enemies);
        Missions.TutorialScreen.Build(world, canvas, parts.Hud, lessons);
        gm.tutorialOfferUI = Missions.TutorialScreen.BuildOffer(world, gm.MenuDisplayUI!);
        // Offered half a second after a first start: its texts are readied with the menu's.
        if (!gm.tutorialOfferUI.ActiveSelf && Missions.TutorialScreen.OfferDue(world.Store)) world.ScreensAhead.Add(gm.tutorialOfferUI);
        PreviewPanel.Build(world, canvas, gm);
        PlayLogPanel.Build(world, canvas, parts.Hud);
        gm.WireCollection();
        gm.deckManagerObject = deckManager.Owner;

        // The delegate attaches the instance already filled above; creating a new GameManager here
        // would lose every reference the builders stored.
        var loader = world.CreateObject("Loader").AddComponent(new Loader
        {
            gameManager = w =>
            {
                var o = w.CreateObject("GameManager");
                return o.AddComponent(gm);
            },
        });
        _ = loader;
        AudioManager.ins?.BindSliders(parts.EffectSlider, parts.MainBgmSlider, parts.StageBgmSlider);
    }

    /// <summary>A stage music loop of the sound set by its name.</summary>
    private static AudioClip? StageMusic(string name) =>
        Services.Sound.SoundBank.Shared.StageBgms.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// With duplicate ids the last entry wins: if entries 0 and 3 share an id, entry 3 is returned.
    /// An unknown id gives null, which is passed on to the managers unchecked.
    /// </summary>
    private static CardData? FindTile(List<CardData> tiles, string id) => tiles.LastOrDefault(t => t.cardID == id);
}
