/*
 * Lays out a hexagonal grid in world space and tracks which of its cells are free. Awake builds
 * the cells once and fills the position dictionary and the cell list, which the later queries
 * read. Occupancy comes from cardBoardDic, a snapshot of the cell each card in cardBoardList
 * holds, so RefreshCardBoardDic has to run after cards move, enter or leave and before free cells
 * are counted or drawn. The free-cell queries rebuild boardTileEmptyGridList on each call.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Game.Board;

/// <summary>The board: its 19 cells and their tiles, the special tiles, and the cards in play.</summary>
public partial class BoardManager : Component
{
    [ThreadStatic] public static BoardManager? ins;

    public const float yDiag = 0.58889997f;

    public int boardTileScale = 4;
    public float xDiag = 1.0114f;
    public float yAxis = 1.17f;

    public Template<Card>? tileCard;
    public CardData? boardTileData;
    public CardData? cardPoolTileData;
    public CardData? discardTileData;
    /// <summary>
    /// Through ConvertToRealPosition this lands at about (-1.01, -4.10) and the discard cell (1,
    /// -4) at about (1.01, -4.09): side by side, below the lowest board cell (0, -2) at y -2.34.
    /// </summary>
    public GridIndex cardPoolPositionXY = new(-1, -3);
    public GridIndex discardPilePositionXY = new(1, -4);
    public WorldPoint cardPoolPosition;
    public WorldPoint discardPilePosition;

    public SceneObject? boardTileTrans;

    public readonly Dictionary<GridIndex, WorldPoint> allTilePositionDic = new();
    public readonly List<GridIndex> allTileXyList = new();
    public readonly List<Card> boardTileCardList = new();
    public readonly List<GridIndex> boardTileEmptyGridList = new();
    public readonly List<Card> cardBoardList = new();
    public readonly Dictionary<Card, GridIndex> cardBoardDic = new();

    /// <summary>The draw pile: cards waiting to enter the board, first drawn first.</summary>
    public readonly List<Card> cardPoolList = new();

    public Card? cardPoolTile;
    public Card? discardPileTile;

    /// <summary>Panels of the board screen, shown by the mode controller and the targeting code.</summary>
    public SceneObject? settingPanelUI;
    public SceneObject? TargetPanelUI;

    /// <summary>
    /// Scale 4 gives radius 2 and 19 cells. HexGeometry's lanes and entry edges use its own
    /// constant radius 2, so the two must agree.
    /// </summary>
    public int Radius => boardTileScale - 2;

    protected override void Awake()
    {
        ins = this;
        InitialiseList();
        BoardSetup();
        Owner.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this board, so destroying an older one leaves
        // its successor registered.
        if (ins == this) ins = null;
    }

    /// <summary>
    /// Each step in x also raises y by yDiag, about half a yAxis step, which staggers the columns:
    /// cell (1, -1) lands at (1.0114, -0.5811).
    /// </summary>
    public WorldPoint ConvertToRealPosition(int x, int y, int z) =>
        new(x * xDiag, y * yAxis + x * yDiag, z);

    public WorldPoint ConvertToRealPosition(float x, float y, float z) =>
        new(x * xDiag, y * yAxis + x * yDiag, z);

    public Card CreateBasicTile(Template<Card> template, GridIndex cell, SceneObject? parent) =>
        template.Instantiate(World, parent, ConvertToRealPosition(cell.x, cell.y, 1));

    public void InitialiseList() => boardTileEmptyGridList.Clear();

    /// <summary>
    /// Runs once per board: a second call would overwrite the positions but append every tile and
    /// cell to the lists again.
    /// </summary>
    public void BoardSetup()
    {
        if (tileCard == null) throw new InvalidOperationException("The board needs its tile template");
        foreach (var cell in HexGeometry.CellsInOrder(Radius))
        {
            var tile = CreateBasicTile(tileCard, cell, boardTileTrans);
            tile.xyIndex = cell;
            boardTileCardList.Add(tile);
            // Stored at z 0, while the tile itself stands at z 1.
            allTilePositionDic[cell] = ConvertToRealPosition(cell.x, cell.y, 0);
            allTileXyList.Add(cell);
            tile.Owner.Name = $"({cell.x},{cell.y})";
        }
        cardPoolPosition = ConvertToRealPosition(cardPoolPositionXY.x, cardPoolPositionXY.y, 0);
        cardPoolTile = SpecialTile(cardPoolPosition, cardPoolTileData, "CardPoolTile");
        discardPilePosition = ConvertToRealPosition(discardPilePositionXY.x, discardPilePositionXY.y, 0);
        discardPileTile = SpecialTile(discardPilePosition, discardTileData, "DiscardPileTile");
    }

    private Card SpecialTile(WorldPoint at, CardData? data, string name)
    {
        var tile = tileCard!.Instantiate(World, boardTileTrans, at);
        tile.cardData = data;
        tile.Owner.Name = name;
        var picture = tile.cardImageSprite?.GetComponent<Sprite>();
        // Without an existing image file the template's shape stays; PlayScreen later tests for
        // the Texture shape to decide whether to keep the picture.
        if (picture != null && data?.image != null && World.Services.Assets.Exists("images/" + data.image + ".png"))
        {
            picture.Image = data.image;
            picture.Shape = ShapeKind.Texture;
        }
        tile.cardImageSprite?.SetActive(true);
        return tile;
    }

    public void AddEmptyGridList()
    {
        boardTileEmptyGridList.Clear();
        // A card at OffBoard (5, 5) matches no cell and so blocks none.
        var occupied = new HashSet<GridIndex>(cardBoardDic.Values);
        foreach (var cell in allTileXyList)
        {
            if (!occupied.Contains(cell)) boardTileEmptyGridList.Add(cell);
        }
    }

    public int CheckAvailableGrid()
    {
        AddEmptyGridList();
        return boardTileEmptyGridList.Count;
    }

    public GridIndex RandomPosition()
    {
        AddEmptyGridList();
        if (boardTileEmptyGridList.Count == 0) return GridIndex.NoFreeCell;
        return boardTileEmptyGridList[World.Random.Range(boardTileEmptyGridList.Count)];
    }

    /// <summary>
    /// Draws without repeats from a copy, leaving the shared list whole. With 3 cells free and num
    /// 5 it returns 3.
    /// </summary>
    public List<GridIndex> RandomPositionList(int num)
    {
        AddEmptyGridList();
        var pool = new List<GridIndex>(boardTileEmptyGridList);
        var result = new List<GridIndex>();
        for (int i = 0; i < num; i++)
        {
            if (pool.Count == 0) continue;
            int k = World.Random.Range(pool.Count);
            result.Add(pool[k]);
            pool.RemoveAt(k);
        }
        return result;
    }

    public void RefreshCardBoardDic()
    {
        cardBoardDic.Clear();
        foreach (var c in cardBoardList) cardBoardDic[c] = c.xyIndex;
    }

    public void DarkenAllAroundTarget(Card card)
    {
        foreach (var c in cardBoardList)
        {
            if (c != card) c.grayEffectSprite?.SetActive(true);
        }
    }

    public bool IsOnBoard(GridIndex cell) => allTilePositionDic.ContainsKey(cell);
}
