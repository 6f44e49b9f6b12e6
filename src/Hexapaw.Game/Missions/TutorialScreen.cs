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
        var press = area.AddComponent(new Button { Width = 830, Height = 220, HandCursor = false, PressedScale = 1, NormalColor = Rgba8.Clear, PressedColor = Rgba8.Clear });
        press.Clicked += () => TutorialManager.ins?.DialoguePressed();

        var paw = Ui.Node(o, "Paw", -470, -82);
        paw.AddComponent(new Sprite { Shape = ShapeKind.HexagonPointy, Width = 46, Height = 52, Color = Ui.Primary, Order = 41 });
        tm.lessonTitleText = Ui.Plain(o, "LessonTitleText", -150, -82, "", 32, Ui.Primary, 560, TextAlign.Left);
        tm.lessonTitleText.Bold = true;
        tm.lessonTitleText.Order = 42;

        tm.tutorialText = Ui.Plain(o, "TutorialText", -100, 30, "", 38, Ui.TextColor, 780, TextAlign.Left);
        tm.tutorialText.Height = 150;
        tm.tutorialText.VAlign = TextVAlign.Top;
        tm.tutorialText.AutoSize = true;
        tm.tutorialText.Order = 42;

        var leave = Ui.Button(o, "LeaveButton", 405, -82, 190, 62, "tutorial_leave", () => TutorialManager.ins?.LeaveLesson(), Ui.Neutral, 28);
        tm.leaveButtonUI = leave.Owner;
        tm.nextButton = Ui.Button(o, "NextButton", 405, 62, 190, 96, "tutorial_next", () => TutorialManager.ins?.MoveToNextTutorial(), Ui.Primary, 40);
        tm.nextButton.Owner.SetActive(false);

        // The first lesson opens on an empty screen: the stars and the chain come in when it speaks of them.
        var counters = hud.Find("PlayHud");
        tm.starDisplay = counters?.Find("StarPanel");
        tm.chainDisplay = counters?.Find("ChainPanel");
        o.AddComponent(tm);
        WireMissions(tm);
        return tm;
    }

    /// <summary>The lesson's day is the mission in play; the mission preview of days 1 to 6 offers the lesson.</summary>
    private static void WireMissions(TutorialManager tm)
    {
        tm.currentMissionNum = () => MissionManager.ins?.currentMissionUI?.missionData?.missionNum ?? tm.requestedMissionNum;
        tm.selectMission = num =>
        {
            var mm = MissionManager.ins;
            if (mm == null || mm.totalMissionNumPerPage == 0 || num >= MissionManager.Catalogue.Count) return;
            mm.RefreshMissionPage(num / mm.totalMissionNumPerPage);
            mm.PreviewTargetMission(mm.missionList[num % mm.totalMissionNumPerPage]);
        };
        var start = MissionManager.ins?.missionStartButton;
        var row = start?.Owner.Parent;
        if (start == null || row == null) return;
        var close = row.Children.FirstOrDefault(c => c.Name == "CloseButton")?.GetComponent<Button>();
        var lesson = Ui.Button(row, "PlayAsLessonButton", 0, start.Owner.LocalPosition.y, 330, 130, "tutorial_playAsLesson", () =>
        {
            var mm = MissionManager.ins;
            if (mm != null) GameManager.ins?.StartLesson(mm.currentMissionNum, fromMainMenu: false);
        }, Ui.Secondary, 44);
        row.AddComponent(new LessonButtonLayout { start = start, lesson = lesson, close = close });
    }

    /// <summary>Days with a lesson show three buttons in the preview's last row: start, lesson and close.</summary>
    private sealed class LessonButtonLayout : Component
    {
        public Button? start, lesson, close;
        private int laidOutFor = int.MinValue;

        protected override void Update()
        {
            var mm = MissionManager.ins;
            if (mm == null || start == null || lesson == null) return;
            int num = mm.currentMissionNum;
            lesson.Interactable = start.Interactable;
            if (num == laidOutFor) return;
            laidOutFor = num;
            bool has = TutorialManager.HasLesson(num);
            lesson.Owner.SetActive(has);
            float y = start.Owner.LocalPosition.y;
            Place(start, has ? -290 : -170, y, has ? 360 : 440);
            Place(lesson, 90, y, 360);
            if (close != null) Place(close, has ? 385 : 260, y, has ? 170 : 320);
        }

        private static void Place(Button b, float x, float y, float w)
        {
            b.Owner.LocalPosition = new WorldPoint(x, y, 0);
            b.Width = w;
            if (b.Target != null) b.Target.Width = w;
            if (b.Owner.GetComponentInChildren<Label>() is { } label) label.Width = w - 24;
            // The padlock of a locked day keeps to the button's left end, whatever its width.
            if (b.Owner.Find("LockSprite") is { } padlock) padlock.LocalPosition = new WorldPoint(-w / 2 + 56, padlock.LocalPosition.y, 0);
        }
    }

    /// <summary>The offer of the lessons at first start, on the main menu where the emblem stands: a player
    /// without a deck can learn and play at once. It takes no presses outside its own box.</summary>
    public static SceneObject BuildOffer(World world, SceneObject menuDisplay)
    {
        const float cx = World.CanvasWidth / 2;
        var offer = Ui.Node(menuDisplay, "TutorialOfferUI", cx, 700);
        Ui.PanelBox(offer, "Box", 0, 0, 940, 420).OutlineColor = Ui.Primary;
        var title = Ui.Text(offer, "Title", 0, -150, "tutorial_offerTitle", 54, Ui.Primary, 860);
        title.Bold = true;
        var body = Ui.Text(offer, "Body", 110, -22, "tutorial_offerText", 34, Ui.TextColor, 640, TextAlign.Left);
        body.Height = 160;
        body.AutoSize = true;
        // Three starter cards, drawn as everywhere else, fitted between the title and the buttons.
        const float w = 86, step = 100, x0 = -392, y0 = -20;
        foreach (var (id, x, y) in new[] { ("SC01", x0, y0 - step / 2), ("SC02", x0 + step * 0.866f, y0), ("LV01", x0, y0 + step / 2) })
        {
            var card = Cards.CardFaceUi.Build(offer, "Animal" + id, x, y, w, withName: false);
            card.Face.Color = Cards.CardTemplates.FaceColor(id);
            string image = "cards/" + id;
            card.Picture.Image = Cards.CardTemplates.ImageExists(world, image) ? image : null;
        }
        Ui.Button(offer, "StartLessonButton", -130, 140, 560, 100, "tutorial_offerStart", () => AnswerOffer(world, true), Ui.Primary, 40);
        Ui.Button(offer, "LaterButton", 300, 140, 260, 100, "tutorial_offerLater", () => AnswerOffer(world, false), Ui.Neutral, 40);
        offer.AddComponent(new OfferLook { emblem = menuDisplay.Find("Emblem") });
        offer.SetActive(false);
        return offer;
    }

    /// <summary>The emblem makes room while the offer is up.</summary>
    private sealed class OfferLook : Component
    {
        public SceneObject? emblem;

        protected override void OnEnable() => emblem?.SetActive(false);
        protected override void OnDisable() => emblem?.SetActive(true);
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
