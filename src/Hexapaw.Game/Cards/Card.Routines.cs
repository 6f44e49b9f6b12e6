using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Cards;

/// <summary>The card's own routines and its press handling during play.</summary>
public partial class Card : IPointerHandler
{
    public const float HoldThreshold = 0.3f;

    public void OnPointerPress() => HandlePress();

    public void OnPointerDrag() => HandleDrag();

    public void OnPointerRelease() => StartRoutine(HandleRelease());

    public void HandlePress()
    {
        var gm = Gm;
        if (gm == null || gm.isTipMode || gm.isSettingMode || gm.isLockClick) return;
        if (gm.currentMode == GameManager.Mode.PlayMode)
        {
            if (IsDrown && BoardManager.ins != null)
            {
                gm.isPreviewTargetText = true;
                BoardManager.ins.ShowTargetText(LocalizationManager.ins?.GetLocalizedValue("status_isDrown") ?? "", "");
                AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.drownClip);
            }
            IsClicked = true;
        }
        EditorPress();
    }

    /// <summary>The deck editor's handling of a press, which the editor screens bring.</summary>
    partial void EditorPress();

    public void HandleDrag()
    {
        var gm = Gm;
        if (gm == null || gm.currentMode == GameManager.Mode.DeckEditorMode || !isPlayCard) return;
        if (gm.isCardMoving && !gm.isTargeting) return;
        if (holdTime <= HoldThreshold)
        {
            float before = holdTime;
            holdTime += World.UnscaledDeltaTime;
            // Held half-way to the preview: its large picture is read now, so the frame it opens in reads nothing.
            if (before < HoldThreshold / 2 && holdTime >= HoldThreshold / 2 && IsClicked) gm.PreviewPictureAhead(this);
        }
        // A small tolerance keeps "18 frames of 1/60 s" a hold of 0.3 s.
        if (holdTime + 1e-4f >= HoldThreshold && IsClicked)
        {
            IsClicked = false;
            AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.openingPreviewClip);
            var panel = BoardManager.ins?.TargetPanelUI;
            // A play waiting on the panel (its go-ahead, or the explanation while choosing) gets it back
            // when the preview closes.
            gm.isTargetPanelUnderPreview = gm.isCardPlaying && panel?.ActiveSelf == true;
            panel?.SetActive(false);
            gm.ShowPreview(this);
        }
    }

    /// <summary>Tells the host the larger side this card's picture is about to be drawn at on the board
    /// (as it is drawn now, times <paramref name="multiplier"/>), so that it is read that large beforehand.</summary>
    public void PictureAhead(float multiplier)
    {
        if (cardImageSprite is not { } o || o.GetComponent<Sprite>() is not { Image: { Length: > 0 } image } picture) return;
        var scale = o.LossyScale;
        World.PicturesAhead.Add(image);
        World.PictureUnitsAhead[image] = MathF.Max(picture.Width * MathF.Abs(scale.x), picture.Height * MathF.Abs(scale.y)) * multiplier;
    }

    public IEnumerator<object?> HandleRelease()
    {
        holdTime = 0;
        var gm = Gm;
        if (gm == null || !IsClicked || gm.isLockClick || IsDrown || gm.isPreviewMode) yield break;
        var pm = PlayerManager.ins;
        if (!isPlayCard)
        {
            if (gm.isTargeting && pm != null) pm.ChooseTile(this);
            yield break;
        }
        if (IsNowPlaying && !gm.isCardMoving)
        {
            AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.cardClickOffClip);
            IsNowPlaying = false;
            IsPlayable = true;
            if (MovingBoard.ins != null) StartRoutine(MovingBoard.ins.CheckPlayableCardRoutine());
            pm?.StopAllRoutines();
            yield break;
        }
        if (gm.isCardMoving || gm.isCardPlaying)
        {
            if (gm.isTargeting && IsTargetable && pm != null && BoardManager.ins != null
                && BoardManager.ins.cardBoardList.Contains(this) && pm.ChooseCard(this))
            {
                HighlightBoardTile(this, BoardManager.ins.boardTileCardList);
            }
            yield break;
        }
        if (gm.currentMode != GameManager.Mode.PlayMode && !gm.isTutorialMode) yield break;
        if (!IsPlayable || cardData?.playType != CardData.PlayType.OneTime)
        {
            AudioManager.ins?.PlayEffectAudioSource(AudioManager.ins.openingPreviewClip);
            gm.isPreviewTargetText = true;
            var bm = BoardManager.ins;
            if (bm?.TargetText != null) gm.PreviewTargetText(this, bm.TargetText, bm.TargetNameText);
            bm?.TargetPanelUI?.SetActive(true);
        }
        else if (skillLevel >= 1)
        {
            IsNowPlaying = true;
            yield return PlayCardRoutine();
        }
        gm.isCardPlaying = false;
    }

    /// <summary>The player's play of this card.</summary>
    public IEnumerator<object?> PlayCardRoutine()
    {
        // The play holds the board from the tap on: in the frame it waits before the effect starts, a swipe
        // would start a move beside it.
        var gm = Gm;
        bool wasPlaying = gm?.isCardPlaying ?? false;
        if (gm != null) gm.isCardPlaying = true;
        yield return FinishPlayCardRoutine();
        if (gm != null) gm.isCardPlaying = wasPlaying;
        if (PlayerManager.ins != null) yield return PlayerManager.ins.PlayCardRoutine(this);
        // The lessons count a one-time card as used up once its play went through (a cancel gives it back).
        if (cardData?.playType == CardData.PlayType.OneTime && !IsPlayable) Missions.TutorialManager.Report("usedUpCounter");
    }

    public IEnumerator<object?> FinishPlayCardRoutine()
    {
        if (cardData?.playType == CardData.PlayType.OneTime) IsPlayable = false;
        yield return null;
    }

    /// <summary>Starts this card's star gain on the board manager: the stars must reach the counter even when
    /// the card is destroyed on their way (a play that counts the vanished cards destroys them).</summary>
    public void StartScoreGain(int starGain, int scoreType, SceneObject? targetObj, float delayTime, WorldPoint adjustedPosition)
    {
        Component runner = BoardManager.ins is { } bm && !bm.Owner.IsDestroyed ? bm : this;
        runner.StartRoutine(ScoreGainRoutine(this, starGain, scoreType, targetObj, delayTime, adjustedPosition));
    }

    /// <summary>Shows a floating score marker over a card and sends its stars to the star counter.</summary>
    public IEnumerator<object?> ScoreGainRoutine(Card card, int starGain, int scoreType, SceneObject? targetObj,
        float delayTime, WorldPoint adjustedPosition)
    {
        var bm = BoardManager.ins;
        if (bm == null) yield break;
        // The stars are earned now; the marker only shows them on their way.
        var gain = bm.EarnStars(starGain);
        PlayLog.ins?.Stars(scoreType != 0 && targetObj != null && targetObj == bm.ChainUI ? null : card, starGain);
        yield return Wait.Seconds(delayTime);
        if (gain.IsSettled || BoardManager.ins != bm) yield break;
        var unit = bm.ReturnAvailableScoreUnit(card);
        unit.gain = gain;
        unit.ShowPicture(scoreType != 0 ? 0 : starGain < 0 ? 2 : 1);
        if (unit.scoreNumText != null) unit.scoreNumText.Text = starGain.ToString();
        if (Gm != null && Gm.isTutorialMode && starGain > 0) TutorialWord("gainStar");
        yield return bm.AnimateScoreUnitRoutine(card, unit, 0.3f, starGain, targetObj, adjustedPosition);
        yield return null;
    }

    partial void TutorialWord(string word);

    /// <summary>Removes the card from play into the vanished cards.</summary>
    public IEnumerator<object?> VanishCardRoutine(AudioClip? clip)
    {
        var bm = BoardManager.ins!;
        PlayLog.ins?.Vanished(this);
        World.Log("vanished");
        DarkenBoardTile(this, bm.boardTileCardList);
        bm.cardBoardDic.Remove(this);
        World.Log("BoardManager.ins.cardBoardDic.Count:" + bm.cardBoardDic.Count);
        bm.cardBoardList.Remove(this);
        bm.vanishedCardList.Add(this);
        // Off the board its statuses end now: the game may end during the shrink and stop the rest.
        ResetStatus();
        AudioManager.ins?.PlayEffectAudioSource(clip);
        if (PlayerManager.ins != null) yield return PlayerManager.ins.AnimateVanishCardRoutine(Owner, 0.5f);
        yield return bm.CheckTheTriggeredTimingRoutine(CardData.Timing.Vanish);
        IsInBoard = false;
        Owner.SetParent(bm.vanishedCardTrans);
        Owner.Position = new WorldPoint(0, 7, 0);
        Owner.LocalScale = cardScale;
        ReportVanished();
        Missions.TutorialManager.Report("cardVanished");
    }

    partial void ReportVanished();
}
