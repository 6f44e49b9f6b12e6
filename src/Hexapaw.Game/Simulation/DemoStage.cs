using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Simulation;

/// <summary>A developer's aid: once a free game has started, lays out a fixed board with a few statuses and
/// opens a state that is slow to reach by hand: the preview panel on a burning card, or a player's choice
/// of targets with the first card chosen; or only the board, its playable cards marked.</summary>
public sealed class DemoStage : Component
{
    public static readonly string[] Stages = { "preview", "targeting", "log", "board" };

    /// <summary>Moves the log stage waits for (played by --autoplay) before it opens the log.</summary>
    public int logAfterMoves = 14;

    public string stage = "";
    private bool laid;

    public static DemoStage Attach(World world, string stage)
    {
        var o = world.CreateObject("DemoStage");
        o.KeepOnSceneLoad = true;
        return o.AddComponent(new DemoStage { stage = stage });
    }

    protected override void Update()
    {
        var gm = GameManager.ins;
        var bm = BoardManager.ins;
        var pm = PlayerManager.ins;
        if (gm == null || bm == null || pm == null || laid) return;
        if (gm.currentMode != GameManager.Mode.PlayMode || !gm.isGameStart || gm.isCardMoving) return;
        if (stage == "log")
        {
            // The game so far, as the random player played it.
            if (gm.move < logAfterMoves && !gm.isGameOver || gm.isCardPlaying || gm.isLockClick) return;
            laid = true;
            foreach (var player in World.FindAll<AutoPlayer>()) player.Enabled = false;
            PlayLogPanel.ins?.Open();
            return;
        }
        laid = true;
        var deck = pm.playerDeckData.playerDeckCardDataList.Where(d => d != null).Select(d => d!).ToList();
        if (deck.Count == 0) return;
        foreach (var c in bm.cardBoardList.ToArray())
        {
            bm.cardBoardList.Remove(c);
            bm.cardBoardDic.Remove(c);
            c.Owner.Destroy();
        }
        CardData Kind(int i) => deck[i % deck.Count];
        var centre = bm.CreateNewCardInBoard(Kind(0), new GridIndex(0, 0), 4, CardData.CardStatus.None);
        var burning = bm.CreateNewCardInBoard(Kind(1), new GridIndex(1, 0), 3, CardData.CardStatus.None);
        burning.IsBurning = true;
        burning.BurningCount = 2;
        var frozen = bm.CreateNewCardInBoard(Kind(2), new GridIndex(0, 1), 2, CardData.CardStatus.Freezing);
        var sick = bm.CreateNewCardInBoard(Kind(3), new GridIndex(-1, 0), 5, CardData.CardStatus.None);
        sick.IsEpidemic = true;
        sick.EpidemicCount = 3;
        bm.CreateNewCardInBoard(Kind(4), new GridIndex(1, -1), 1, CardData.CardStatus.None);
        bm.CreateNewCardInBoard(Kind(5), new GridIndex(-2, 2), 8, CardData.CardStatus.Windy);
        bm.CreateNewCardInBoard(Kind(1), new GridIndex(2, -2), 2, CardData.CardStatus.None);
        MovingBoard().CheckMovable();
        if (stage == "board")
        {
            MovingBoard().StartRoutine(MovingBoard().CheckPlayableCardRoutine());
            return;
        }
        if (stage == "preview")
        {
            gm.ShowPreview(burning);
            return;
        }
        // The player's choice of two cards, as an effect that picks two would ask for it.
        gm.currenGameMode = GameManager.GameMode.BeginnerMode;
        centre.IsNowPlaying = true;
        gm.isCardPlaying = true;
        pm.FilterTargetableByAround(centre, 1);
        pm.ListTargetableCard(centre);
        pm.StartRoutine(pm.TargetCardRoutine(centre, 2));
        pm.targetCardList.Add(frozen);
        frozen.HighlightBoardTile(frozen, bm.boardTileCardList);
    }

    private static Movement.MovingBoard MovingBoard() => Movement.MovingBoard.ins!;
}
