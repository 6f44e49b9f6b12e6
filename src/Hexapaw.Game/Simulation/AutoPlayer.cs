using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Simulation;

public enum AutoPlayMode
{
    /// <summary>Random swipes and taps, a new game after each ending.</summary>
    Random,
    /// <summary>As Random, but every free cell is filled before each swipe, so every move runs with 19
    /// cards on the board (a drawing benchmark).</summary>
    Full,
}

/// <summary>Plays free games in the window by itself: for demonstrations, screenshots and benchmarks.
/// It survives the change to the menu scene and starts a game as soon as the menu is up, unless a game
/// (a free game or a day) is opened for it, which it plays instead.</summary>
public sealed class AutoPlayer : Component
{
    public AutoPlayMode mode;
    public int idleFramesBetweenMoves = 20;
    private IRandom random = new SeededRandom(1);
    private int idle;
    private int overFrames;
    private bool started;
    // Filled anew before every move (kept, so that a long run of moves makes nothing to collect).
    private readonly List<Cards.Card> playable = new();
    private readonly List<CardData> deckCards = new();

    public static AutoPlayer Attach(World world, AutoPlayMode mode, int seed)
    {
        var o = world.CreateObject("AutoPlayer");
        o.KeepOnSceneLoad = true;
        return o.AddComponent(new AutoPlayer { mode = mode, random = new SeededRandom(seed) });
    }

    /// <summary>Fills an empty deck for the free game the autoplayer will start, as a player would have one
    /// before pressing Play: called once the menu has set its decks up, before the first frame is drawn, so
    /// that the game's first frame has only the game to start.</summary>
    public static void ReadyDeck(World world)
    {
        if (DeckManager.ins is not { IsSetUp: true } dm || GameManager.ins?.currentMode != GameManager.Mode.MainMode) return;
        if (!world.FindAll<AutoPlayer>().Any() || world.FindAll<ScreenOpener>().Any(o => o.OpensMission)) return;
        if (dm.currentDeckCardList.Any(c => c == null)) FillDeck(dm);
    }

    protected override void Update()
    {
        var gm = GameManager.ins;
        var bm = BoardManager.ins;
        var mb = MovingBoard.ins;
        if (gm == null || bm == null || mb == null || DeckManager.ins is not { IsSetUp: true } dm) return;
        if (!started && gm.currentMode == GameManager.Mode.PlayMode)
        {
            // A game opened for it (--open play, or a day) is played as it is.
            started = true;
        }
        if (!started)
        {
            if (gm.currentMode != GameManager.Mode.MainMode) return;
            // A day is about to be opened for it: no free game is started under it.
            if (World.FindAll<ScreenOpener>().Any(o => o.OpensMission)) return;
            if (dm.currentDeckCardList.Any(c => c == null)) FillDeck(dm);
            started = true;
            gm.StartAdventure();
            return;
        }
        if (gm.currentMode != GameManager.Mode.PlayMode) return;
        if (gm.isGameOver)
        {
            if (++overFrames > 90)
            {
                overFrames = 0;
                gm.RestartPlayMode();
            }
            return;
        }
        if (gm.isCardPlaying)
        {
            // A play that waits for a choice gets one after a pause, so that the choice can be seen.
            if (++idle < idleFramesBetweenMoves) return;
            idle = 0;
            if (PromptAnswers.Answer(random) is { } choice)
            {
                choice.IsClicked = true;
                choice.StartRoutine(choice.HandleRelease());
            }
            return;
        }
        if (gm.isMissionIncluded && Missions.MissionManager.ins?.missionTipUI?.ActiveSelf == true && !gm.isSettingMode)
        {
            // A day opens with its tip: it is read for a moment, then closed (the tip, then its description).
            if (++idle < idleFramesBetweenMoves * 3) return;
            idle = 0;
            Missions.MissionManager.ins.CloseMissionTip();
            return;
        }
        if (!gm.isGameStart || gm.isCardMoving || gm.isCardPlaying || gm.isLockClick || gm.isSettingMode)
        {
            idle = 0;
            return;
        }
        if (++idle < idleFramesBetweenMoves) return;
        idle = 0;
        if (mode == AutoPlayMode.Full) FillBoard(bm);
        playable.Clear();
        foreach (var c in bm.cardBoardList)
        {
            if (c.IsPlayable && c.cardData?.playType == CardData.PlayType.OneTime) playable.Add(c);
        }
        if (mode == AutoPlayMode.Random && playable.Count > 0 && random.Value() < 0.1f)
        {
            var card = playable[random.Range(playable.Count)];
            card.IsNowPlaying = true;
            card.StartRoutine(card.PlayCardRoutine());
            return;
        }
        mb.TakeMoveType(random.Range(6));
    }

    private static void FillDeck(DeckManager dm)
    {
        var cards = dm.allCardList.Where(c => c.cardData?.isEntryCard == true).Concat(dm.allCardList).Distinct().ToList();
        for (int s = 0; s < DeckManager.SlotCount && cards.Count > 0; s++) dm.currentDeckCardList[s] = cards[s % cards.Count];
        dm.SaveDeckCardDataList();
    }

    private void FillBoard(BoardManager bm)
    {
        if (Effects.PlayerManager.ins?.playerDeckData.playerDeckCardDataList is not { } deck) return;
        var defs = deckCards;
        defs.Clear();
        foreach (var d in deck)
        {
            if (d != null) defs.Add(d);
        }
        if (defs.Count == 0) return;
        foreach (var cell in bm.allTileXyList)
        {
            if (bm.cardBoardDic.ContainsValue(cell)) continue;
            bm.CreateNewCardInBoard(defs[random.Range(defs.Count)]!, cell, 1, CardData.CardStatus.None);
        }
    }
}
