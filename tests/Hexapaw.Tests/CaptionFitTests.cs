/*
 * Measures text with the game's real font faces to check that button captions and lesson lines fit
 * their boxes, in English and in Korean. The caption test drives a headless game through its
 * screens with EveryScreen, then lays out each button's label again through Laid. The lesson test
 * puts one text after another into the tutorial label and measures it at the label's own size.
 * Both gather the texts that overflow and fail only at the end, so one run lists them all, and
 * both share the lazily loaded Faces.
 */
using Hexapaw.Desktop;
using Hexapaw.Engine;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Missions;
using Hexapaw.Game.Records;
using Hexapaw.Game.Shell;

namespace Hexapaw.Tests;

/// <summary>Every button's caption, laid out with the game's own font, stays inside its button in both
/// languages: a long caption wraps or shrinks, it never spills over the button's edge.</summary>
public class CaptionFitTests
{
    /// <summary>
    /// The fonts are prepared on first use and then shared by the theory cases. Lazy also keeps an
    /// exception thrown here, so a failed preparation fails each later use in the same way.
    /// </summary>
    private static readonly Lazy<(FontFace regular, FontFace bold)> Faces = new(() =>
    {
        var prepared = FontSet.PrepareAsync(FolderAssets.Locate(), _ => { }).GetAwaiter().GetResult();
        var regular = prepared.Regular!.ToFace();
        // Without a bold face the regular one stands in, so bold labels are still measured.
        return (regular, prepared.Bold?.ToFace() ?? regular);
    });

    /// <summary>The lines of a label as the screen shows them: wrapped in its box, shrunk (to half at most) when it may.</summary>
    private static RichLayout Laid(Label l)
    {
        ITextMeasurer face = l.Bold ? Faces.Value.bold : Faces.Value.regular;
        float wrap = l.Wrap && l.Width > 0 ? l.Width : 0;
        var layout = RichText.Layout(l.Runs, l.FontSize, wrap, face, l.LineSpacing);
        // A width or height of zero or less sets no limit on that side, and 0.01 absorbs float
        // rounding.
        bool Fits(RichLayout r) => (l.Width <= 0 || r.Width <= l.Width + 0.01f) && (l.Height <= 0 || r.Height <= l.Height + 0.01f);
        // Tries 0.95, 0.90 and so on down to 0.50 of the size, so a 40 point label ends at 20.
        // Repeated subtraction may land just under 0.5, and the 1e-4 keeps that last step in. If
        // even half size is too big, that layout is returned and the caller sees the overflow.
        for (float f = 0.95f; l.AutoSize && !Fits(layout) && f >= 0.5f - 1e-4f; f -= 0.05f)
            layout = RichText.Layout(l.Runs, l.FontSize * f, wrap, face, l.LineSpacing);
        return layout;
    }

    /// <summary>Opens every screen and panel that has buttons, so that each caption holds the text it shows.</summary>
    private static HeadlessHost EveryScreen(SystemLanguage language)
    {
        var store = new MemoryStore();
        string[] deck = { "HU01", "HU02", "SC01", "SU01", "CL01", "MO01", "SC02", "KI01" };
        // The deck goes into the store before the host is built, so the game finds it when it
        // starts.
        for (int s = 0; s < deck.Length; s++) store.SetString(SavedKeys.DeckSlot(0, s), deck[s]);
        var h = new HeadlessHost(language: language, store: store);
        h.Step(60);
        var gm = GameManager.ins!;
        gm.StartAdventure();
        Assert.True(h.RunUntil(() => gm.isGameStart && !gm.isCardMoving, 10), "the free game never settled");
        gm.ClickSettingButton();
        h.Step(2);
        gm.ClickSettingButton();
        gm.MainMode();
        h.Step(2);
        gm.DeckEditorMode();
        h.Step(2);
        gm.MissionMode();
        MissionManager.ins!.PreviewCurrentMission();
        h.Step(2);
        gm.RankingMode();
        RecordManager.ins!.ShowAchievements();
        RecordManager.ins.CheckOnlineRanking();
        h.Step(2);
        gm.StoreMode();
        h.Step(2);
        gm.MissionEditorMode();
        h.Step(2);
        MissionManager.ins.StartMission(MissionManager.ins.currentMissionNum);
        h.Step(30);
        // Called directly, so the stage need not be played to its goals.
        MissionManager.ins.StageGoalsMet();
        h.Step(60);
        return h;
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Korean)]
    public void Every_button_caption_fits_inside_its_button(SystemLanguage language)
    {
        var h = EveryScreen(language);
        var spills = new List<string>();
        int looked = 0;
        foreach (var button in h.World.FindAll<Button>())
        {
            if (button.Width <= 0 || button.Height <= 0) continue;
            foreach (var child in button.Owner.Children)
            {
                var label = child.GetComponent<Label>();
                // Only a label at the button's own origin counts as its caption; one set off to a
                // side is skipped.
                if (label == null || label.Text.Length == 0 || label.Owner.LocalPosition != default) continue;
                looked++;
                var laid = Laid(label);
                // Laid shrinks a label to its own box, not to the button, so the button is checked
                // here with a margin: one of 200x50 takes at most 192x46.
                if (laid.Width > button.Width - 8 || laid.Height > button.Height - 4)
                    spills.Add($"{button.Owner.Name} ({button.Width}x{button.Height}): \"{label.Text}\" needs {laid.Width:0}x{laid.Height:0}");
            }
        }
        // With few or no captions found, the list of spills would be empty and the test would pass
        // without having checked much.
        Assert.True(looked > 40, $"only {looked} captions were looked at");
        Assert.True(spills.Count == 0, string.Join("\n", spills));
    }

    /// <summary>Every line of the lessons fits the dialogue box at its own size: a line that had to shrink
    /// would read smaller than its neighbours.</summary>
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Korean)]
    public void Every_lesson_line_fits_the_dialogue_box_unshrunk(SystemLanguage language)
    {
        var h = new HeadlessHost(language: language);
        h.Step(2);
        var label = TutorialManager.ins!.tutorialText!;
        var table = Hexapaw.Game.Services.LocalizationManager.ins!.localizedTextDic;
        // Takes Tut0 up to the last order without Tut99, then Suc1 to Suc7, then the default line
        // under its key exactly as spelt here.
        var keys = Enumerable.Range(0, TutorialManager.LastOrder + 1).Where(n => n != 99).Select(n => "Tut" + n)
            .Concat(Enumerable.Range(1, 7).Select(n => "Suc" + n)).Append("Tut_defalut");
        var tooLong = new List<string>();
        foreach (var key in keys)
        {
            label.Text = table[key];
            // Laid is not used, because its shrinking would hide the very overflow looked for. The
            // label's width is the wrap width, so only the height is compared.
            var laid = RichText.Layout(label.Runs, label.FontSize, label.Width, label.Bold ? Faces.Value.bold : Faces.Value.regular, label.LineSpacing);
            if (laid.Height > label.Height + 0.01f) tooLong.Add($"{key}: {laid.Height:0} high in {label.Height}: \"{label.Text}\"");
        }
        Assert.True(tooLong.Count == 0, string.Join("\n", tooLong));
    }
}
