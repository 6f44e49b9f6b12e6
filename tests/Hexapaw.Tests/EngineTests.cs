/*
 * Checks the engine on bare worlds, without the game: routines, pointer and widget input, rich
 * text, and the order in which components start, update and are found. Time moves only when a test
 * calls World.Frame, so results can be tied to exact frame numbers. Input is handed over with
 * Input.Sample before the frame that acts on it, and a press or release is a change of the held
 * flag between two samples. The rich text tests need no world; they measure with a fixed character
 * width, so line breaks can be worked out by hand. Many tests write events to a list and compare
 * the whole list, which checks the order as well.
 */
using System.Collections;
using Hexapaw.Engine;

namespace Hexapaw.Tests;

/// <summary>
/// A routine is an IEnumerator advanced by the world's frames. The value it yields says what it
/// waits for: null for the next frame, a Wait, another enumerator or a started routine.
/// </summary>
public class RoutineTests
{
    /// <summary>
    /// The world is returned along with the object because the object starts routines but the
    /// world's frames move them on.
    /// </summary>
    private static (World world, SceneObject obj) MakeWorld()
    {
        var world = new World(TestServices.Create());
        return (world, world.CreateObject("Runner"));
    }

    [Fact]
    public void FirstStepRunsAtOnceBeforeTheStarterGoesOn()
    {
        var (_, obj) = MakeWorld();
        var log = new List<string>();
        IEnumerator R()
        {
            log.Add("step1");
            yield return null;
            log.Add("step2");
        }
        // StartRoutine runs the body up to its first yield before it returns, so step1 comes
        // before starter. No frame follows, so step2 stays out of the log.
        obj.StartRoutine(R());
        log.Add("starter");
        Assert.Equal(new[] { "step1", "starter" }, log);
    }

    [Fact]
    public void WaitsForSecondsOneFrameGatesAndOtherRoutines()
    {
        var (world, obj) = MakeWorld();
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return null;
            log.Add("inner-end");
        }
        IEnumerator R()
        {
            yield return Wait.Seconds(1f);
            log.Add($"1s@{world.FrameCount}");
            yield return Wait.Until(() => gate);
            log.Add($"gate@{world.FrameCount}");
            // A yielded enumerator runs as part of this routine: it starts in frame 62, ends in
            // 63, and the outer body goes on in that same frame.
            yield return Inner();
            log.Add($"nested@{world.FrameCount}");
            // Started as a routine of its own, Inner takes its first step here, within frame 63,
            // and its second in 64.
            var other = obj.StartRoutine(Inner());
            yield return other;
            log.Add($"other@{world.FrameCount}");
        }
        obj.StartRoutine(R());
        // 60 frames of 1/60 second make up the one second, so the wait ends in frame 60 itself.
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Contains("1s@60", log);
        // Frame 61 passes with the gate closed. It is opened after that, so the routine gets
        // through in frame 62.
        world.Frame(1f / 60f);
        gate = true;
        world.Frame(1f / 60f);
        Assert.Contains("gate@62", log);
        for (int i = 0; i < 3; i++) world.Frame(1f / 60f);
        // The awaited routine started during the pass ends at 64; its waiter sees that on the next pass.
        Assert.Equal(new[] { "1s@60", "gate@62", "inner-start", "inner-end", "nested@63", "inner-start", "inner-end", "other@65" }, log);
    }

    [Fact]
    public void Objects_made_with_set_aside_numbers_come_where_the_numbers_were_set_aside()
    {
        var world = new World(TestServices.Create());
        var first = world.CreateObject("first");
        // Takes the two numbers after first out of the count, so last gets the number three above
        // first.
        var numbers = world.SetAsideNumbers(2);
        var last = world.CreateObject("last");
        // Sprites are added in the opposite order to the objects' numbers, so the search below can
        // give first, b, last only by going by number.
        last.AddComponent(new Sprite());
        first.AddComponent(new Sprite());
        SceneObject? a = null, b = null;
        world.MakeWithNumbers(numbers, () =>
        {
            a = first.AddChild("a");
            b = a.AddChild("b");
            b.AddComponent(new Sprite());
        });
        Assert.Equal(new[] { first.Id + 1, first.Id + 2, first.Id + 3 }, new[] { a!.Id, b!.Id, last.Id });
        Assert.Equal(new[] { first, b, last }, world.FindAll<Sprite>().Select(s => s.Owner));
        // Using the set-aside numbers does not disturb the ordinary count, which goes on from
        // last.
        Assert.Equal(last.Id + 1, world.CreateObject("after").Id);

        // The numbers must be used up exactly: two objects for one number throws, and so does one
        // object for two numbers.
        Assert.Throws<InvalidOperationException>(() => world.MakeWithNumbers(world.SetAsideNumbers(1), () => { world.CreateObject("one"); world.CreateObject("two"); }));
        Assert.Throws<InvalidOperationException>(() => world.MakeWithNumbers(world.SetAsideNumbers(2), () => world.CreateObject("only one")));
    }

    [Fact]
    public void Routines_nested_two_deep_resume_each_level_in_turn()
    {
        var (world, obj) = MakeWorld();
        var log = new List<string>();
        IEnumerator Level(int depth)
        {
            log.Add($"in {depth}");
            // Levels 0 and 1 each yield a deeper level; level 2 goes straight on to its null.
            if (depth < 2) yield return Level(depth + 1);
            yield return null;
            log.Add($"out {depth}");
        }
        var r = obj.StartRoutine(Level(0));
        // The three "in" lines are logged at the start. A finished level hands over to its caller
        // in the same frame, but the caller then waits one frame of its own, so the "out" lines
        // take frames 1, 2 and 3.
        for (int i = 0; i < 5; i++) world.Frame(1f / 60f);
        Assert.Equal(new[] { "in 0", "in 1", "in 2", "out 2", "out 1", "out 0" }, log);
        Assert.True(r.IsFinished);
    }

    [Fact]
    public void StoppingAbandonsAndDestroyingEnds()
    {
        var (world, obj) = MakeWorld();
        int ticks = 0;
        bool cleaned = false;
        IEnumerator R()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        IEnumerator WithCleanup()
        {
            yield return Wait.Seconds(0.1f);
            cleaned = true;
        }
        var r = obj.StartRoutine(R());
        obj.StartRoutine(WithCleanup());
        // The first tick came at the start and the second comes here. After StopAllRoutines the
        // next frame adds none, so ticks stays at 2.
        world.Frame(1f / 60f);
        obj.StopAllRoutines();
        world.Frame(1f / 60f);
        Assert.Equal(2, ticks);
        Assert.True(r.IsStopped);
        // Twenty frames are well beyond the 0.1 second wait, which shows that a stopped routine is
        // abandoned: the code after its yield does not run.
        for (int i = 0; i < 20; i++) world.Frame(1f / 60f);
        Assert.False(cleaned);

        var other = world.CreateObject("Other");
        var r2 = other.StartRoutine(R());
        // Destroying the owner ends its routine without a call to stop it. The count of 0 shows
        // that neither the stopped routines nor this one stay behind in the world.
        other.Destroy();
        world.Frame(1f / 60f);
        Assert.True(r2.IsDone);
        Assert.Equal(0, world.Routines.Count);
    }

    [Fact]
    public void UnknownYieldThrows()
    {
        var (world, obj) = MakeWorld();
        IEnumerator Bad()
        {
            yield return null;
            yield return 42;
        }
        // The first step yields null, which is accepted. The 42 comes up in the next frame, so it
        // is Frame that throws.
        obj.StartRoutine(Bad());
        Assert.Throws<InvalidOperationException>(() => world.Frame(1f / 60f));
        // Here the unknown value is yielded by the very first step, which runs inside
        // StartRoutine, so the exception reaches the starter.
        Assert.Throws<InvalidOperationException>(() => obj.StartRoutine(new object[] { "nope" }.GetEnumerator()));
    }
}

/// <summary>
/// A press picks one target, widgets before scene objects, and the events that follow go to that
/// target until the release.
/// </summary>
public class PointerDispatchTests
{
    /// <summary>
    /// Writes its name with each event, so a log line shows which object was reached as well as
    /// what happened.
    /// </summary>
    private sealed class Recorder(string name, List<string> log) : Component, IPointerHandler
    {
        public void OnPointerPress() => log.Add(name + ":press");
        public void OnPointerDrag() => log.Add(name + ":drag");
        public void OnPointerRelease() => log.Add(name + ":release");
    }

    private static SceneObject Area(World w, string name, WorldPoint at, List<string> log)
    {
        var o = w.CreateObject(name);
        o.LocalPosition = at;
        o.AddComponent(new PointerArea { Radius = 0.5f });
        o.AddComponent(new Recorder(name, log));
        return o;
    }

    /// <summary>
    /// One sample and one frame, in that order. Held going from false to true is a press, true
    /// again is a drag, and true to false is a release.
    /// </summary>
    private static void Frame(World w, Point2 p, bool held)
    {
        w.Input.Sample(p, held, false, Array.Empty<Key>(), Array.Empty<Key>());
        w.Frame(1f / 60f);
    }

    [Fact]
    public void PressGoesToTheNearestAreaAndReleaseToTheSameObject()
    {
        var w = new World(TestServices.Create());
        var log = new List<string>();
        // The tile is made first and lies one unit behind the card on the same spot, so the card
        // wins by depth and not by being older.
        Area(w, "tile", new WorldPoint(0, 0, 1), log);
        var card = Area(w, "card", new WorldPoint(0, 0, 0), log);
        Area(w, "far", new WorldPoint(3, 0, 0), log);
        var centre = w.Camera.WorldToScreen(WorldPoint.Zero, w.ScreenWidth, w.ScreenHeight);
        Frame(w, centre, true);
        // The pointer is now 300 pixels away from the card. The card still gets the drag and the
        // release, because the press chose it.
        Frame(w, new Point2(centre.x + 300, centre.y), true);
        Frame(w, new Point2(centre.x + 300, centre.y), false);
        Assert.Equal(new[] { "card:press", "card:drag", "card:release" }, log);

        log.Clear();
        // With its area switched off the card no longer catches the press, though the object is
        // still active, and the tile behind gets it.
        card.GetComponent<PointerArea>()!.Enabled = false;
        Frame(w, centre, true);
        Frame(w, centre, false);
        Assert.Equal(new[] { "tile:press", "tile:release" }, log);
    }

    [Fact]
    public void InterfaceWidgetsClaimPressesFirst()
    {
        var w = new World(TestServices.Create());
        var log = new List<string>();
        Area(w, "card", WorldPoint.Zero, log);
        var canvas = w.CreateObject("Canvas");
        canvas.Layer = Layer.Interface;
        var bo = canvas.AddChild("Button");
        // The middle of the canvas and the world's zero point meet at the middle of the screen, so
        // button and card lie under the same pointer position.
        bo.LocalPosition = new WorldPoint(World.CanvasWidth / 2, w.CanvasHeight / 2, 0);
        int clicks = 0;
        var button = bo.AddComponent(new Button { Width = 200, Height = 200 });
        button.Clicked += () => clicks++;
        var centre = w.Camera.WorldToScreen(WorldPoint.Zero, w.ScreenWidth, w.ScreenHeight);
        Frame(w, centre, true);
        Assert.True(w.Input.PressClaimedByInterface);
        Frame(w, centre, false);
        Assert.Equal(1, clicks);
        Assert.Empty(log);

        // A button that cannot be used does not click, but it still covers the card: the press
        // does not fall through.
        button.Interactable = false;
        Frame(w, centre, true);
        Frame(w, centre, false);
        Assert.Equal(1, clicks);
        Assert.Empty(log);

        // Hidden, the button is out of the way and the card gets the press.
        bo.SetActive(false);
        Frame(w, centre, true);
        Frame(w, centre, false);
        Assert.Equal(new[] { "card:press", "card:release" }, log);
    }

    [Fact]
    public void APressedButtonSinksWithoutLosingItsEdgeAndSpringsBackToItsOwnSize()
    {
        var w = new World(TestServices.Create());
        var canvas = w.CreateObject("Canvas");
        canvas.Layer = Layer.Interface;
        var bo = canvas.AddChild("Button");
        bo.LocalPosition = new WorldPoint(540, 500, 0);
        bo.LocalScale = new WorldPoint(2, 2, 1);
        var button = bo.AddComponent(new Button { Width = 200, Height = 100 });
        int clicks = 0, announced = 0;
        button.Clicked += () => clicks++;
        w.WidgetPressed += _ => announced++;
        // Screen pixels per canvas unit, since pointer samples are in pixels while widgets are
        // placed in canvas units.
        float scale = w.ScreenWidth / World.CanvasWidth;
        // Just inside the right edge: shrunk, the button would no longer cover the spot.
        var edge = new Point2((540 + 198) * scale, 500 * scale);

        Frame(w, edge, true);
        // The press multiplies the button's own scale of 2 rather than setting a fixed size.
        Assert.Equal(2 * button.PressedScale, bo.LocalScale.x, 4);
        Assert.Equal(1, announced);
        Frame(w, edge, false);
        Assert.Equal(1, clicks);
        // The spring back takes some frames, and the loop allows ten. The comparison after it is
        // exact, so the scale must land on its old value and not merely near it.
        for (int i = 0; i < 10 && bo.LocalScale.x < 2; i++) Frame(w, default, false);
        Assert.Equal(new WorldPoint(2, 2, 1), bo.LocalScale);

        // Hidden by its own click, it comes back at its size; a disabled one neither sinks nor sounds.
        button.Clicked += () => bo.SetActive(false);
        // This click is counted and then hides the button, which ends its frames of springing
        // back; the scale has to be whole all the same.
        Frame(w, edge, true);
        Frame(w, edge, false);
        Assert.False(bo.ActiveSelf);
        Assert.Equal(new WorldPoint(2, 2, 1), bo.LocalScale);
        bo.SetActive(true);
        button.Interactable = false;
        Frame(w, edge, true);
        Assert.Equal(new WorldPoint(2, 2, 1), bo.LocalScale);
        Frame(w, edge, false);
        // Two presses while usable gave two clicks and two announcements; the press on the
        // disabled button added to neither.
        Assert.Equal((2, 2), (clicks, announced));
    }

    [Fact]
    public void SliderFollowsThePointerAndToggleFlips()
    {
        var w = new World(TestServices.Create());
        var canvas = w.CreateObject("Canvas");
        canvas.Layer = Layer.Interface;
        var so = canvas.AddChild("Slider");
        so.LocalPosition = new WorldPoint(540, 500, 0);
        var slider = so.AddComponent(new Slider { Width = 400, Height = 60 });
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;
        float scale = w.ScreenWidth / World.CanvasWidth;
        // The slider is 400 wide around 540, so it runs from 340 to 740. Pressing at 440 gives
        // (440 - 340) / 400 = 0.25 at once, and dragging to 740 gives 1.
        Frame(w, new Point2(440 * scale, 500 * scale), true);
        Frame(w, new Point2(740 * scale, 500 * scale), true);
        Frame(w, new Point2(740 * scale, 500 * scale), false);
        Assert.Equal(1f, slider.Value, 3);
        Assert.Equal(0.25f, changes[0], 3);

        var to = canvas.AddChild("Toggle");
        to.LocalPosition = new WorldPoint(540, 900, 0);
        var toggle = to.AddComponent(new Toggle { Width = 80, Height = 80 });
        // Null until the event comes, so a toggle that flips without reporting it would fail the
        // last check.
        bool? seen = null;
        toggle.ValueChanged += v => seen = v;
        Frame(w, new Point2(540 * scale, 900 * scale), true);
        Frame(w, new Point2(540 * scale, 900 * scale), false);
        Assert.True(toggle.IsOn);
        Assert.True(seen);
    }

    [Fact]
    public void TextFieldEditsAndEndsOnEnter()
    {
        var w = new World(TestServices.Create());
        var canvas = w.CreateObject("Canvas");
        canvas.Layer = Layer.Interface;
        var fo = canvas.AddChild("Field");
        fo.LocalPosition = new WorldPoint(540, 500, 0);
        var field = fo.AddComponent(new TextField { Width = 400, Height = 80, CharacterLimit = 5 });
        string? ended = null;
        field.EndEdit += s => ended = s;
        float scale = w.ScreenWidth / World.CanvasWidth;
        // A press and release on the field gives it the focus, which it needs to take the typed
        // text.
        Frame(w, new Point2(540 * scale, 500 * scale), true);
        Frame(w, new Point2(540 * scale, 500 * scale), false);
        Assert.True(field.IsFocused);
        // The limit of 5 cuts the text to "Zoo<b", Backspace leaves "Zoo<", and Enter ends the
        // edit with that. Angle brackets are typed characters here, not markup.
        w.Input.Sample(default, false, false, Array.Empty<Key>(), Array.Empty<Key>(), "Zoo<b>xx");
        w.Frame(1f / 60f);
        w.Input.Sample(default, false, false, new[] { Key.Backspace }, Array.Empty<Key>());
        w.Frame(1f / 60f);
        w.Input.Sample(default, false, false, new[] { Key.Enter }, Array.Empty<Key>());
        w.Frame(1f / 60f);
        Assert.Equal("Zoo<", ended);
        Assert.False(field.IsFocused);
    }
}

/// <summary>
/// Covers the steps from text to label: Format fills in values, Parse splits the markup into runs,
/// Layout breaks them into lines, and Fit chooses a size and cuts what is too long.
/// </summary>
public class RichTextTests
{
    [Fact]
    public void ParsesSpritesColoursAndBreaks()
    {
        // The second colour is opened inside the first and applies until its own closing tag. Tags
        // the parser does not know, such as <b>, stay in the text, and the newline becomes a run
        // of its own.
        var runs = RichText.Parse("Gain <sprite=65> <color=#93F684FF>2<color=#FF8D97FF>!</color></color>\nnext<b>x</b>");
        Assert.Collection(runs,
            r => Assert.Equal(("Gain ", (Rgba8?)null), (r.Text, r.Color)),
            r => Assert.Equal(65, r.Sprite),
            r => Assert.Equal(" ", r.Text),
            r => Assert.Equal(("2", (Rgba8?)Rgba8.Hex("#93F684FF")), (r.Text, r.Color)),
            r => Assert.Equal(("!", (Rgba8?)Rgba8.Hex("#FF8D97FF")), (r.Text, r.Color)),
            r => Assert.Equal(RichRunKind.LineBreak, r.Kind),
            r => Assert.Equal("next<b>x</b>", r.Text));
    }

    [Theory]
    [InlineData("<sprite=abc>", "<sprite=abc>")]
    [InlineData("<color=#12>x</color>", "<color=#12>x")]
    [InlineData("a < b", "a < b")]
    [InlineData("</color>plain", "plain")]
    public void MalformedTagsAreShownAsWritten(string text, string plain)
    {
        // An opening tag that cannot be read stays visible, but a closing colour tag is dropped
        // even when nothing was opened, hence "<color=#12>x" and "plain".
        Assert.Equal(plain, RichText.Plain(text));
    }

    [Fact]
    public void WrapsAtSpacesAndBreaksLongWords()
    {
        var m = new FixedWidthMeasurer();
        // At size 10 a character is 5 wide, so a line of 40 holds 8. Two words with their space
        // need 9, so each word gets its own line.
        var layout = RichText.Layout(RichText.Parse("aaaa bbbb cccc"), 10, 40, m);
        Assert.Equal(3, layout.LineWidths.Count);
        // Sixteen letters without a space are broken into two lines of 8, each filling the 40
        // exactly.
        var longWord = RichText.Layout(RichText.Parse("abcdefghijklmnop"), 10, 40, m);
        Assert.Equal(2, longWord.LineWidths.Count);
        Assert.All(longWord.LineWidths, w => Assert.True(w <= 40));
        // A word made of several coloured runs stays on one line.
        var coloured = RichText.Layout(RichText.Parse("xx (<color=#93F684FF>1</color>,<color=#FFF87DFF>2</color>,3)"), 10, 45, m);
        Assert.Equal(2, coloured.LineWidths.Count);
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1 }, coloured.Runs.Select(r => r.Line));
    }

    /// <summary>A label's text in its box, with a measurer of half the font size per character.</summary>
    [Theory]
    // A word of 80 letters in a button's box: the largest size down to half at which the broken word fits.
    [InlineData(80, 200, 60, true, 14f, false)]
    // A word a little too long for the line shrinks rather than break.
    [InlineData(20, 180, 0, true, 18f, false)]
    // A card name that may not wrap, far too long even at half size: cut with an ellipsis.
    [InlineData(80, 100, 0, false, 10f, true)]
    // A short word is left as it is.
    [InlineData(4, 100, 30, true, 20f, false)]
    public void ALongWordStaysInsideItsBox(int letters, float width, float height, bool wrap, float size, bool clipped)
    {
        var m = new FixedWidthMeasurer();
        // Lines are 1.25 times the size high. At 14 a letter is 7 wide, so 28 fit in 200 and the
        // 80 take three lines, 52.5 high; at 15 only 26 fit, and four lines would need 75 of the
        // 60.
        var layout = RichText.Fit(RichText.Parse(new string('W', letters)), 20, width, height, wrap, autoSize: true, m, 1.25f);
        Assert.Equal(size, layout.FontSize, 3);
        Assert.Equal(clipped, layout.Clipped);
        Assert.True(layout.Width <= width + 0.01f, $"{layout.Width} wide in {width}");
        // A height of 0 stands for no limit on height, so there is nothing to compare.
        if (height > 0) Assert.True(layout.Height <= height + 0.01f, $"{layout.Height} high in {height}");
        Assert.All(layout.Runs, r => Assert.True(r.X + r.Width <= width + 0.01f));
        // A cut text must show it by its ending; one that is not cut must keep all its letters,
        // however many lines they are spread over.
        if (clipped) Assert.EndsWith(RichText.Ellipsis, layout.Runs[^1].Run.Text);
        else Assert.Equal(letters, layout.Runs.Sum(r => r.Run.Text.Length));
    }

    [Fact]
    public void TextTooTallForItsBoxAtHalfSizeEndsWithAnEllipsisAfterTheLastWholeLine()
    {
        var m = new FixedWidthMeasurer();
        var text = "<color=#FF8D97FF>" + string.Join(" ", Enumerable.Repeat("word", 40)) + "</color>";
        // At half size, 10, a line of 100 holds 20 characters, which is four words, so the text
        // needs ten lines. The box of 30 has room for two lines of 12.5.
        var layout = RichText.Fit(RichText.Parse(text), 20, 100, 30, wrap: true, autoSize: true, m, 1.25f);
        Assert.Equal(10f, layout.FontSize, 3);
        Assert.Equal(2, layout.LineWidths.Count);
        Assert.True(layout.Height <= 30);
        Assert.All(layout.LineWidths, w => Assert.True(w <= 100.01f));
        var last = layout.Runs[^1];
        // The ellipsis is a run of its own at the end of the second line, counted from 0, and it
        // takes the colour of the text it cuts.
        Assert.Equal((RichText.Ellipsis, 1), (last.Run.Text, last.Line));
        Assert.Equal(Rgba8.Hex("#FF8D97FF"), last.Run.Color);
        // A label that does not shrink keeps all its lines; only its width is its limit.
        var plain = RichText.Fit(RichText.Parse(text), 20, 100, 30, wrap: true, autoSize: false, m, 1.25f);
        Assert.False(plain.Clipped);
        Assert.Equal(20f, plain.FontSize);
    }

    [Fact]
    public void FormatFillsPlaceholdersAndNeverThrows()
    {
        Assert.Equal("Gain 3 stars, 2 times", RichText.Format("Gain {0} stars, {1} times", 3, 2));
        // A brace that opens no placeholder is kept as a plain character, and the placeholder
        // after it is still filled.
        Assert.Equal("odd { 5", RichText.Format("odd { {0}", 5));
    }

    [Theory]
    [InlineData(1, "Kick 1 chosen card; 2 levels")]
    [InlineData(3, "Kick 3 chosen cards; 2 levels")]
    [InlineData("<color=#93F684FF>1</color>", "Kick <color=#93F684FF>1</color> chosen card; 2 levels")]
    [InlineData("(<color=#93F684FF>1</color>,<color=#FFF87DFF>2</color>)", "Kick (<color=#93F684FF>1</color>,<color=#FFF87DFF>2</color>) chosen cards; 2 levels")]
    public void WordFormsFollowTheNumberTheyCount(object first, string expected)
    {
        // {0?card|cards} prints no number itself; it picks the first form when value 0 reads as 1,
        // and the second otherwise. Colour tags are looked through, so a coloured 1 is singular,
        // while a list such as (1,2) is plural.
        const string text = "Kick {0} chosen {0?card|cards}; {1} {1?level|levels}";
        Assert.Equal(expected, RichText.Format(text, first, 2));
        // Null means that the text is in order for that many values.
        Assert.Null(RichText.CheckFormat(text, 2));
        // A choice naming a value that is not given is a fault of the text, named like any other.
        Assert.NotNull(RichText.CheckFormat(text, 1));
        // A question mark outside braces is ordinary text and starts no choice.
        Assert.Equal("Ready? 1", RichText.Format("Ready? {0}", "1"));
    }

    [Theory]
    [InlineData("늑대", "늑대가 사라져요, 늑대와 함께")]
    [InlineData("공작", "공작이 사라져요, 공작과 함께")]
    [InlineData("<color=#93F684FF>토끼</color>", "<color=#93F684FF>토끼</color>가 사라져요, <color=#93F684FF>토끼</color>와 함께")]
    [InlineData("???", "???가 사라져요, ???와 함께")]
    public void KoreanParticlesFollowTheWordBeforeThem(string name, string expected)
    {
        // {0~이|가} prints just the particle: the first form after a final consonant, the second
        // after a vowel. 공작 ends in a consonant and takes 이 and 과, 늑대 ends in a vowel and takes 가
        // and 와. A name with no syllable to judge by gets the second form.
        Assert.Equal(expected, RichText.Format("{0}{0~이|가} 사라져요, {0}{0~과|와} 함께", name));
        // Digits go by how they are read aloud: 3 is 삼, which ends in a consonant, and 2 is 이,
        // which ends in a vowel.
        Assert.Equal("레벨 3이, 레벨 2가", RichText.Format("레벨 {0}{0~이|가}, 레벨 {1}{1~이|가}", 3, 2));
    }
}

/// <summary>
/// Start runs once, in the first frame that finds the component active, and the starts of a frame
/// come before its updates.
/// </summary>
public class ComponentLifecycleTests
{
    private sealed class Logger(string name, List<string> log, Action? onUpdate = null) : Component
    {
        protected override void Start() => log.Add(name + ":start");
        protected override void Update()
        {
            log.Add(name + ":update");
            onUpdate?.Invoke();
        }
    }

    private sealed class Silent : Component { }

    [Fact]
    public void HiddenComponentsStartWhenFirstShownAndUpdatesRunInCreationOrder()
    {
        var world = new World(TestServices.Create());
        var log = new List<string>();
        var first = world.CreateObject("First");
        var hidden = world.CreateObject("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent(new Logger("hidden", log));
        var later = world.CreateObject("Later");
        // Destroys its own object in the middle of an update, which must not upset the rest of
        // that frame.
        later.AddComponent(new Logger("later", log, () => later.Destroy()));
        later.AddComponent(new Silent());
        // Added to the oldest object last, it starts last but updates first: updates keep the objects' order.
        first.AddComponent(new Logger("first", log));
        world.Frame(1 / 60f);
        // Starts follow the order in which the components were added, updates the order of their
        // objects. The hidden one appears in neither.
        Assert.Equal(new[] { "later:start", "first:start", "first:update", "later:update" }, log);

        log.Clear();
        // Shown and hidden again between two frames, it is not active when the frame runs, so it
        // still does not start.
        hidden.SetActive(true);
        hidden.SetActive(false);
        world.Frame(1 / 60f);
        Assert.Equal(new[] { "first:update" }, log);
        Assert.Single(world.Objects, o => o.Name == "First");
        Assert.DoesNotContain(world.Objects, o => o.Name == "Later");

        log.Clear();
        hidden.SetActive(true);
        world.Frame(1 / 60f);
        // It starts now and updates after First in the same frame, since its object was made
        // second.
        Assert.Equal(new[] { "hidden:start", "first:update", "hidden:update" }, log);
    }
}

/// <summary>
/// Searches go by the creation order of the objects, then by the order in which components were
/// added to each.
/// </summary>
public class SceneLookupTests
{
    private class Tag(string name) : Component
    {
        public string Name { get; } = name;
    }

    /// <summary>
    /// Exists so that a search for Tag has more than one class to bring together.
    /// </summary>
    private sealed class SubTag(string name) : Tag(name) { }

    [Fact]
    public void FindAllKeepsCreationOrderWhileTheSceneChangesDuringTheWalk()
    {
        var world = new World(TestServices.Create());
        var a = world.CreateObject("A");
        var b = world.CreateObject("B");
        var c = world.CreateObject("C");
        // Tags are added from the last object to the first, so the result cannot be in object
        // order by accident.
        c.AddComponent(new Tag("c"));
        b.AddComponent(new Tag("b"));
        a.AddComponent(new Tag("a1"));
        var seen = new List<string>();
        foreach (var t in world.FindAll<Tag>())
        {
            seen.Add(t.Name);
            // Mid-walk: a tag for an object still ahead is met, one for an object passed is not (and
            // the walk does not meet the current one twice), a destroyed object and a new one are skipped.
            if (t.Name == "a1") b.AddComponent(new Tag("b2"));
            if (t.Name == "b")
            {
                a.AddComponent(new Tag("a2"));
                world.CreateObject("D").AddComponent(new Tag("d"));
            }
            if (t.Name == "b2") c.Destroy();
        }
        Assert.Equal(new[] { "a1", "b", "b2" }, seen);
        // A fresh search meets what the walk passed over: a2 next to a1, and d at the end. The tag
        // of the destroyed C is gone.
        Assert.Equal(new[] { "a1", "a2", "b", "b2", "d" }, world.FindAll<Tag>().Select(t => t.Name));

        // A query that more than one class answers walks them in the same order.
        b.AddComponent(new SubTag("sub"));
        // The subclass tag takes its place among B's components instead of following after all
        // plain tags.
        Assert.Equal(new[] { "a1", "a2", "b", "b2", "sub", "d" }, world.FindAll<Tag>().Select(t => t.Name));
        Assert.Equal("sub", world.FindFirst<SubTag>()!.Name);
        Assert.Empty(world.FindAll<Button>());
    }

    [Fact]
    public void RootsFollowParentingInCreationOrderAndTheTopInterfaceRootTakesThePress()
    {
        var world = new World(TestServices.Create());
        var first = world.CreateObject("First");
        first.Layer = Layer.Interface;
        var child = first.AddChild("Child");
        var second = world.CreateObject("Second");
        second.Layer = Layer.Interface;
        Assert.Equal(new[] { "First", "Second" }, world.Roots.Select(o => o.Name));

        child.SetParent(null, keepWorldPosition: true);
        child.Layer = Layer.Interface;
        // Child becomes a root between the two others because it was made between them; when it
        // was detached does not matter.
        Assert.Equal(new[] { "First", "Child", "Second" }, world.Roots.Select(o => o.Name));
        // Given a new parent, Child leaves the roots again, and destroying First then leaves
        // Second alone.
        child.SetParent(second);
        first.Destroy();
        Assert.Equal(new[] { "Second" }, world.Roots.Select(o => o.Name));

        // Two buttons on one spot: the one drawn last, under the later root, is hit.
        var at = new WorldPoint(300, 300, 0);
        var third = world.CreateObject("Third");
        third.Layer = Layer.Interface;
        var under = second.AddChild("Under", at).AddComponent(new Button { Width = 100, Height = 100 });
        var over = third.AddChild("Over", at).AddComponent(new Button { Width = 100, Height = 100 });
        // Second and Third are both interface roots, and the later one lies on top. Hiding Third
        // takes its button out of the search, so the one below is hit.
        Assert.Same(over, world.InterfaceHit(new Point2(300, 300)));
        third.SetActive(false);
        Assert.Same(under, world.InterfaceHit(new Point2(300, 300)));
    }
}
