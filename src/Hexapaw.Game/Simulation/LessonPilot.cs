using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Missions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Simulation;

/// <summary>A developer's aid: starts a lesson once the menu is up and plays it to a chosen order, writing each
/// line out at once, pressing Next and answering the swipes, taps and holds the lesson asks for; it stops on the
/// chosen order's line or wait, or, with "+", after answering it (on its success line, or on the lesson's clear).</summary>
public sealed class LessonPilot : Component
{
    public int missionNum;
    public int stopOrder = -1;
    public bool answerStop;
    private int waited;
    private bool started, done;
    /// <summary>A preview the pilot opened, closed again on a later frame.</summary>
    private bool previewOpened;
    private readonly Random choices = new(1);

    /// <summary>Reads "DAY", "DAY@ORDER" or "DAY@ORDER+" (days from 1); null when it is not one of these.</summary>
    public static (int missionNum, int stopOrder, bool answer)? Parse(string value)
    {
        var parts = value.Split('@');
        if (parts.Length > 2 || !int.TryParse(parts[0], out int day) || !TutorialManager.HasLesson(day - 1)) return null;
        if (parts.Length == 1) return (day - 1, -1, false);
        var order = parts[1];
        bool answer = order.EndsWith('+');
        if (answer) order = order[..^1];
        if (!int.TryParse(order, out int n) || n < TutorialManager.FirstOrderOf(day - 1) || n > TutorialManager.LastOrderOf(day - 1)) return null;
        return (day - 1, n, answer);
    }

    public static LessonPilot Attach(World world, int missionNum, int stopOrder, bool answer)
    {
        var o = world.CreateObject("LessonPilot");
        o.KeepOnSceneLoad = true;
        return o.AddComponent(new LessonPilot { missionNum = missionNum, stopOrder = stopOrder, answerStop = answer });
    }

    protected override void Update()
    {
        var gm = GameManager.ins;
        var tm = TutorialManager.ins;
        var typing = TypingEffect.ins;
        if (gm == null || tm == null || typing == null || done) return;
        if (!started)
        {
            // The start-up routine saves the deck and shows the best score after half a second.
            if (++waited < 40) return;
            started = true;
            gm.StartLesson(missionNum, fromMainMenu: true);
            return;
        }
        if (stopOrder < 0) { done = true; return; }
        if (previewOpened)
        {
            previewOpened = false;
            gm.OutFromPreview();
            return;
        }
        // A card played in beginner mode waits for the go-ahead on its explanation.
        if (gm.isCardPlaying && !gm.isOkToPlayFinish && BoardManager.ins?.TargetPanelUI?.ActiveSelf == true && !gm.isTargeting)
        {
            gm.PlayCard();
            return;
        }
        if (typing.isTyping && tm.tutorialText != null && tm.tutorialText.Text != typing.currentText) typing.FinishLine();
        if (tm.nextButton != null && tm.nextButton.Owner.ActiveInHierarchy)
        {
            if (tm.currentOrder - 1 >= stopOrder) { done = true; return; }
            tm.MoveToNextTutorial();
            return;
        }
        if (tm.AwaitedCondition is { } condition && TutorialManager.BoardIsIdle() && !typing.isTyping)
        {
            if (tm.currentOrder >= stopOrder && !answerStop) { done = true; return; }
            Answer(condition, tm.currentOrder);
        }
    }

    private void Answer(string condition, int order)
    {
        var cards = BoardManager.ins?.cardBoardList;
        switch (condition)
        {
            case "usedUpCounter" or "cardVanished":
            case "gainStar" when order == 72:
                var card = cards?.Find(c => c.IsPlayable && c.cardData?.playType == CardData.PlayType.OneTime);
                if (card != null) Tap(card);
                return;
            case "previewOver":
                if (cards is { Count: > 0 })
                {
                    GameManager.ins?.ShowPreview(cards[0]);
                    previewOpened = true;
                }
                return;
        }
        MovingBoard.ins?.TakeMoveType(MoveFor(condition, order));
    }

    private static void Tap(Card card)
    {
        card.HandlePress();
        card.StartRoutine(card.HandleRelease());
    }

    private int MoveFor(string condition, int order) => condition switch
    {
        _ when condition.StartsWith("moveType") => condition[^1] - '0',
        "match" or "2Chain" => 0,
        "3Chain" => 4,
        "gainStar" when order == 60 => 2,
        "gainStar" when order == 113 => 0,
        _ => choices.Next(6),
    };
}
