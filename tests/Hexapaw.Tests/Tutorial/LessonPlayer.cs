using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Missions;
using Hexapaw.Game.Movement;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests.Tutorial;

/// <summary>Plays a lesson through the headless host as a player would: presses on the dialogue to finish a
/// line, Next, and the swipes, taps, holds and waits each interactive order asks for.</summary>
internal sealed class LessonPlayer
{
    public HeadlessHost Host { get; }
    public GameManager Gm => GameManager.ins!;
    public TutorialManager Tm => TutorialManager.ins!;
    public BoardManager Bm => BoardManager.ins!;
    public MovingBoard Mb => MovingBoard.ins!;
    public readonly List<string> Reported = new();
    /// <summary>Orders seen, in the order they ran, and the condition each interactive one waited for.</summary>
    public readonly List<(int order, string? waited)> Steps = new();
    private readonly Random choices;

    public LessonPlayer(int seed = 1, IKeyValueStore? store = null)
    {
        Host = new HeadlessHost(seed, store: store);
        choices = new Random(seed);
        Host.Step(40);
        Tm.ConditionReported += Reported.Add;
    }

    public Button NextButton => Tm.nextButton!;
    public Button TextArea => ButtonIn(Tm.Owner, "TextArea");

    public static Button ButtonIn(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>().First(b => b.Owner.Name == name);
    public bool Typing => TypingEffect.ins!.isTyping && Tm.tutorialText!.Text != TypingEffect.ins.currentText;

    /// <summary>Plays from the lesson's first order to its clear; returns false if it got stuck.</summary>
    public bool PlayToClear(int maxSeconds = 600) =>
        Play(() => Mb.isDreamCameTrue && Gm.DreamCameTruePanelUI!.ActiveSelf, maxSeconds);

    /// <summary>Plays on until an order waits for <paramref name="condition"/> on an idle board, and stops
    /// there without acting; returns false if that never came.</summary>
    public bool PlayUntilWaitingFor(string condition, int order, int maxSeconds = 600) =>
        Play(() => Tm.AwaitedCondition == condition && Tm.currentOrder == order && TutorialManager.BoardIsIdle()
            && !TypingEffect.ins!.isTyping, maxSeconds);

    /// <summary>Plays on until <paramref name="done"/> holds; returns false if it never did.</summary>
    public bool PlayUntil(Func<bool> done, int maxSeconds = 600) => Play(done, maxSeconds);

    private bool Play(Func<bool> done, int maxSeconds)
    {
        int frames = 0;
        while (frames < maxSeconds * 60)
        {
            if (done()) return true;
            if (Tm.AwaitedCondition is { } waited && TutorialManager.BoardIsIdle() && !TypingEffect.ins!.isTyping)
            {
                Steps.Add((Tm.currentOrder, waited));
                Act(waited, Tm.currentOrder);
                continue;
            }
            if (NextButton.Owner.ActiveInHierarchy)
            {
                Steps.Add((Tm.currentOrder - 1, null));
                Host.Click(NextButton);
                continue;
            }
            if (TypingEffect.ins!.isTyping && Tm.Owner.ActiveInHierarchy && Tm.tutorialText!.Text.Contains("<color=#00000000>"))
            {
                // A press on the line writes it out at once.
                Host.Click(TextArea);
                Assert.DoesNotContain("<color=#00000000>", Tm.tutorialText.Text);
                continue;
            }
            Host.Step();
            frames++;
        }
        return false;
    }

    /// <summary>What the player does for the condition an order waits for.</summary>
    private void Act(string waited, int order)
    {
        switch (waited)
        {
            case var w when w.StartsWith("moveType"):
                Swipe(w[^1] - '0');
                break;
            case "match":
            case "2Chain":
                Swipe(0);
                break;
            case "3Chain":
                Swipe(4);
                break;
            case "usedUpCounter":
            case "cardVanished":
                TapAndConfirm(Bm.cardBoardList.Single());
                break;
            case "previewOver":
                Hold(Bm.cardBoardList[0]);
                Assert.True(Gm.isPreviewMode, "holding a card opened no preview");
                Host.Click(ButtonIn(Gm.previewZoneTrans!, "CloseButton"));
                break;
            case "gainStar" when order == 72:
                TapAndConfirm(Bm.cardBoardList.Single(c => c.cardID == "SC01"));
                break;
            case "gainStar" when order == 60:
                Swipe(2);
                break;
            case "gainStar":
                Swipe(0);
                break;
            default:
                // Levels and draws: keep swiping, a new direction each time, until the word comes.
                Swipe(choices.Next(6));
                break;
        }
        Host.RunUntil(() => Tm.AwaitedCondition != waited || TutorialManager.BoardIsIdle(), 20);
        // The script takes up a met condition on its next step.
        Host.Step(2);
    }

    public static Vector2 Direction(int moveType) => moveType switch
    {
        0 => new(0, 1),
        1 => new(0, -1),
        2 => new(0.7f, 0.7f),
        3 => new(-0.7f, 0.7f),
        4 => new(0.7f, -0.7f),
        _ => new(-0.7f, -0.7f),
    };

    /// <summary>A drag across the board in the direction of the move type, started off the cards' middle.</summary>
    public void Swipe(int moveType)
    {
        var d = Direction(moveType);
        var from = new WorldPoint(0.3f, -0.2f, 0);
        var to = new WorldPoint(from.x + d.X, from.y + d.Y, 0);
        Host.Drag(Host.WorldToScreen(from), Host.WorldToScreen(to));
        Host.RunUntil(TutorialManager.BoardIsIdle, 20);
    }

    public void Tap(Card card)
    {
        var at = Host.WorldToScreen(card.Owner.Position);
        Host.PointerDown(at);
        Host.PointerUp();
    }

    /// <summary>A tap; in beginner mode the explanation opens and its play button confirms.</summary>
    public void TapAndConfirm(Card card)
    {
        Tap(card);
        var panel = Bm.TargetPanelUI!;
        if (Host.RunUntil(() => panel.ActiveInHierarchy && Gm.isCardPlaying, 3))
        {
            // The player reads the explanation before pressing its play button.
            Host.Step(20);
            Host.Click(ButtonIn(panel, "PlayButton"));
        }
        Host.RunUntil(TutorialManager.BoardIsIdle, 20);
    }

    public void Hold(Card card)
    {
        var at = Host.WorldToScreen(card.Owner.Position);
        Host.PointerDown(at);
        Host.PointerMove(at, 30);
        Host.PointerUp();
    }
}

internal readonly record struct Vector2(float X, float Y);
