using Hexapaw.Engine;
using Hexapaw.Game.Board;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Missions;

/// <summary>Builds the lesson's dialogue box over the board and the main menu's offer of the lessons.</summary>
public static class TutorialScreen
{
    /// <summary>Where the dialogue box sits: under the head-up row, above the board.</summary>
    public const float DialogueY = 305, DialogueWidth = 1040, DialogueHeight = 250;

    /// <summary>Saved once the player has answered the offer of the lessons on the main menu.</summary>
    public const string OfferAnsweredKey = "tutorialOfferAnswered";

    public static TutorialManager Build(World world, SceneObject canvas, SceneObject hud, TutorialData data)
    {
        world.CreateObject("TypingEffect").AddComponent(new TypingEffect());

        var o = Ui.Node(canvas, "TutorialManager", World.CanvasWidth / 2, DialogueY);
        var tm = new TutorialManager { tutorialCardDataList = data.Cards, enemyDeckDataExam = data.Example };
        var box = Ui.PanelBox(o, "Panel", 0, 0, DialogueWidth, DialogueHeight);
        box.OutlineColor = Ui.Primary;
        box.Order = 40;

        // A press anywhere on the line finishes it, or goes on once it is written.
        var area = Ui.Node(o, "TextArea", -95, 10);
        var press = area.AddComponent(new Button { Width = 830, Height = 220, HandCursor = false, NormalColor = Rgba8.Clear, PressedColor = Rgba8.Clear });
        press.Clicked += () => TutorialManager.ins?.DialoguePressed();

        var paw = Ui.Node(o, "Paw", -468, -82);
        paw.AddComponent(new Sprite { Shape = ShapeKind.HexagonPointy, Width = 46, Height = 52, Color = Ui.Primary, Order = 41 });
        tm.lessonTitleText = Ui.Plain(o, "LessonTitleText", -170, -82, "", 32, Ui.Primary, 560, TextAlign.Left);
        tm.lessonTitleText.Bold = true;
        tm.lessonTitleText.Order = 42;

        tm.tutorialText = Ui.Plain(o, "TutorialText", -95, 22, "", 38, Ui.TextColor, 830, TextAlign.Left);
        tm.tutorialText.Height = 150;
        tm.tutorialText.VAlign = TextVAlign.Top;
        tm.tutorialText.AutoSize = true;
        tm.tutorialText.Order = 42;

        var leave = Ui.Button(o, "LeaveButton", 405, -82, 190, 62, "tutorial_leave", () => TutorialManager.ins?.LeaveLesson(), Ui.Neutral, 28);
        tm.leaveButtonUI = leave.Owner;
        tm.nextButton = Ui.Button(o, "NextButton", 405, 62, 190, 96, "tutorial_next", () => TutorialManager.ins?.MoveToNextTutorial(), Ui.Primary, 40);
        tm.nextButton.Owner.SetActive(false);

        tm.starDisplay = hud.Find("PlayHud")?.Find("StarPanel");
        o.AddComponent(tm);
        return tm;
    }

    /// <summary>The offer of the lessons at first start: a player without a deck can learn and play at once.</summary>
    public static SceneObject BuildOffer(World world, SceneObject menuDisplay)
    {
        float h = world.CanvasHeight;
        const float cx = World.CanvasWidth / 2;
        var offer = Ui.Node(menuDisplay, "TutorialOfferUI", 0, 0);
        var curtain = Ui.Node(offer, "Curtain", cx, h / 2);
        curtain.AddComponent(new Sprite { Shape = ShapeKind.Rect, Width = World.CanvasWidth, Height = h, Color = Ui.Curtain, BlocksPointer = true });
        var panel = Ui.Node(offer, "Panel", cx, h / 2 - 40);
        Ui.PanelBox(panel, "Box", 0, 0, 900, 760).OutlineColor = Ui.Primary;
        var title = Ui.Text(panel, "Title", 0, -290, "tutorial_offerTitle", 64, Ui.Primary, 820);
        title.Bold = true;
        var body = Ui.Text(panel, "Body", 0, -100, "tutorial_offerText", 40, Ui.TextColor, 780);
        body.Height = 260;
        body.AutoSize = true;
        foreach (var (id, x) in new[] { ("SC01", -150f), ("SC02", 0f), ("LV01", 150f) })
        {
            var cell = Ui.Node(panel, "Animal" + id, x, 110);
            cell.AddComponent(new Sprite { Shape = ShapeKind.HexagonFlat, Width = 130, Height = 112, Color = Ui.Neutral, OutlineColor = Ui.PanelEdge, OutlineWidth = 4 });
            if (world.Services.Assets.Exists("images/cards/" + id + ".png"))
                Ui.Node(cell, "Face", 0, 0).AddComponent(new Sprite { Image = "cards/" + id, Width = 76, Height = 76 });
        }
        Ui.Button(panel, "StartLessonButton", 0, 250, 640, 120, "tutorial_offerStart", () => AnswerOffer(world, true), Ui.Primary, 46);
        Ui.Button(panel, "LaterButton", 0, 385, 420, 92, "tutorial_offerLater", () => AnswerOffer(world, false), Ui.Neutral, 36);
        offer.SetActive(false);
        return offer;
    }

    /// <summary>Whether the main menu offers the lessons: no day cleared yet and no answer given.</summary>
    public static bool OfferDue(IKeyValueStore store) =>
        store.GetInt(OfferAnsweredKey, 0) == 0 && store.GetInt(SavedKeys.NumOfMissionCleared, 0) == 0;

    private static void AnswerOffer(World world, bool start)
    {
        world.Store.SetInt(OfferAnsweredKey, 1);
        GameManager.ins?.HideTutorialOffer();
        if (start) GameManager.ins?.StartLesson(0, fromMainMenu: true);
    }
}
