using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Effects;

/// <summary>The deck in play: one definition per deck slot, none for an empty slot.</summary>
public sealed class DeckData
{
    public List<CardData?> playerDeckCardDataList = new();
}

/// <summary>The one path through which every card effect is played, whoever starts it.</summary>
public partial class PlayerManager
{
    public DeckData playerDeckData = new();
    public readonly List<Card> targetableCardList = new();
    public readonly List<Card> targetableTileList = new();
    public readonly List<Card> targetCardList = new();
    public readonly List<Card> targetTileList = new();
    public float deltaSpeed = 0.5f;
    public readonly List<Routine> playCardRoutineList = new();
    public Rgba8 transparent = new(255, 255, 255, 0);
    public Rgba8 white = Rgba8.White;
    public Rgba8 gray = new(76, 76, 76, 255);

    private static GameManager Gm => GameManager.ins!;
    private static BoardManager Bm => BoardManager.ins!;

    /// <summary>Plays a card's effect from start to end, then its after-play rule and the end checks.</summary>
    public IEnumerator<object?> PlayCardRoutine(Card card)
    {
        // A card never plays again inside its own play: a passive card whose effect raises its own level
        // past 16 would otherwise fire itself from its own level change without end.
        if (IsPlaying(card))
        {
            World.Log("already playing: " + card.Owner.Name);
            yield break;
        }
        var gm = Gm;
        var log = PlayLog.ins;
        log?.BeginPlay(card);
        // A play nested in another one (a recharged passive card, a card fired by a timing that the outer
        // play raised) hands the input gates back as it found them: the outer play still has steps to run.
        var gates = (gm.isCardPlaying, gm.isLockClick);
        gm.isLockClick = true;
        gm.isCardPlaying = true;
        Card.SetShown(card.spriteList, true);
        Card.SetTint(card.cardImageSprite, white);
        var playType = card.cardData?.playType ?? CardData.PlayType.None;
        if (playType != CardData.PlayType.Passive) DarkenAllBoardTile(Bm.boardTileCardList);
        var effect = card.cardData?.cardEffect ?? CardData.CardEffect.None;
        var branch = EffectBranch(card, effect);
        if (branch != null)
        {
            // The branch runs on this object's runner, whoever started the play: pressing the playing card
            // again stops this object's routines, and the branch must end there instead of carrying on past
            // the wait it stood in. A stopped branch gets no after-play handling.
            // Starting runs the branch's first steps at once, and they may already raise the card's level
            // past 16: the card counts as playing from before the start.
            starting.Add(card);
            Routine running;
            try
            {
                running = StartRoutine(branch);
            }
            finally
            {
                starting.Remove(card);
            }
            branchOf[card] = running;
            yield return running;
            branchOf.Remove(card);
            if (running.IsStopped)
            {
                log?.Cancelled(card);
                yield break;
            }
        }
        log?.BranchDone(card, effect, branch != null);
        yield return AfterPlayRoutine(card);
        (gm.isCardPlaying, gm.isLockClick) = gates;
        log?.EndPlay(card);
    }

    /// <summary>The branch each card is playing now; an entry whose routine is done (ended or stopped) no
    /// longer counts.</summary>
    private readonly Dictionary<Card, Routine> branchOf = new();

    /// <summary>Whether the card's effect is being played now.</summary>
    public bool IsPlaying(Card card) => starting.Contains(card) || branchOf.TryGetValue(card, out var r) && !r.IsDone;

    /// <summary>Cards whose branch is being started (its first steps run before the start returns).</summary>
    private readonly HashSet<Card> starting = new();

    /// <summary>What every effect branch ends in.</summary>
    public IEnumerator<object?> AfterPlayRoutine(Card card)
    {
        var gm = Gm;
        var bm = Bm;
        var mb = MovingBoard.ins!;
        // A lunge the effect only started must bring its card home first: a card glided to a pile or bumped
        // by the next swipe while still out would be pulled two ways for ever.
        if (IsAnyCardLunging) yield return Wait.Until(() => !IsAnyCardLunging);
        if (!gm.isTriggered) targetCardList.Clear();
        if (!bm.playedCardList.Contains(card) && card.cardData?.isEnemyCard != true) bm.playedCardList.Add(card);
        switch (card.cardData?.afterPlay)
        {
            case CardData.AfterPlay.Vanish:
                yield return card.VanishCardRoutine(null);
                break;
            case CardData.AfterPlay.Discard:
                yield return mb.PlayCardToDiscardPileRoutine(card);
                break;
        }
        mb.RefreshCantCardDic();
        DarkenAllBoardTile(bm.boardTileCardList);
        if (card.cardData?.playType != CardData.PlayType.Passive) yield return mb.CheckPlayableCardRoutine();
        yield return mb.CheckGameOverRoutine();
        if (gm.isTriggered) gm.isCardPlaying = false;
        else card.IsNowPlaying = false;
        gm.isLockClick = false;
    }

    /// <summary>Applies a definition to a card: name, picture, what it does, the effect parameters of its
    /// skill level, and (except on the next card) its own status.</summary>
    public void CopyTargetCardData(Card originalCard, CardData targetCardData)
    {
        originalCard.Owner.Name = targetCardData.name ?? "";
        originalCard.cardID = targetCardData.cardID;
        var own = originalCard.cardData ??= targetCardData.Clone();
        own.image = targetCardData.image;
        originalCard.ShowPicture(targetCardData.image);
        originalCard.ShowFace(targetCardData.cardID);
        own.playType = targetCardData.playType;
        own.afterPlay = targetCardData.afterPlay;
        own.timing = targetCardData.timing;
        own.cardEffect = targetCardData.cardEffect;
        int n = originalCard.skillLevel;
        originalCard.arg1 = targetCardData.Var1st(n);
        originalCard.arg2 = targetCardData.Var2nd(n);
        own.var1stLv1 = targetCardData.var1stLv1;
        own.var1stLv2 = targetCardData.var1stLv2;
        own.var1stLv3 = targetCardData.var1stLv3;
        own.var1stLv4 = targetCardData.var1stLv4;
        own.var2ndLv1 = targetCardData.var2ndLv1;
        own.var2ndLv2 = targetCardData.var2ndLv2;
        own.var2ndLv3 = targetCardData.var2ndLv3;
        own.var2ndLv4 = targetCardData.var2ndLv4;
        originalCard.IsGameOverFactor = targetCardData.isGameOverFactor;
        if (MovingBoard.ins?.nextCard != originalCard)
        {
            originalCard.ResetStatus();
            CopyTargetCardStatus(originalCard, targetCardData.cardStatus);
        }
        // The name shown is the new kind's, so look it up by the new identifier, not the copy's old one.
        if (originalCard.NameText != null) originalCard.NameText.Text = Card.LocalizedName(originalCard.cardID, originalCard.Owner.Name);
        own.cardID = targetCardData.cardID;
    }

    /// <summary>Gives the card the one status named; <c>None</c> changes nothing.</summary>
    public void CopyTargetCardStatus(Card originalCard, CardData.CardStatus targetCardStatus)
    {
        switch (targetCardStatus)
        {
            case CardData.CardStatus.Burning: originalCard.IsBurning = true; break;
            case CardData.CardStatus.Freezing: originalCard.IsFreezing = true; break;
            case CardData.CardStatus.Creeper: originalCard.IsCreeper = true; break;
            case CardData.CardStatus.Drown: originalCard.IsDrown = true; break;
            case CardData.CardStatus.Invisible: originalCard.IsInvisible = true; break;
            case CardData.CardStatus.Windy: originalCard.IsWindy = true; break;
            case CardData.CardStatus.Fear: originalCard.IsFear = true; break;
            case CardData.CardStatus.Epidemic: originalCard.IsEpidemic = true; break;
            case CardData.CardStatus.Drought: originalCard.IsDrought = true; break;
            case CardData.CardStatus.Draw: originalCard.IsDraw = true; break;
            case CardData.CardStatus.Lightening: originalCard.IsLightening = true; break;
        }
    }

    public void ResetTargetable()
    {
        if (BoardManager.ins == null) return;
        foreach (var c in Bm.cardBoardList) c.IsTargetable = true;
    }

    /// <summary>Clears every cell highlight and makes every cell eligible again.</summary>
    public void DarkenAllBoardTile(List<Card> boardTileList)
    {
        foreach (var tile in boardTileList)
        {
            Card.SetShown(tile.tileAvailableEffectSprite, false);
            Card.SetTint(tile.tileAvailableEffectSprite, Gm.white);
            tile.isTargetableTile = true;
        }
    }
}
