/*
 * Checks the condition words that lessons wait for by setting up small boards with PlayFixture,
 * making a move, tap or hold, and reading which words arrived. A shared helper turns tutorial mode
 * on and collects the words from ConditionReported in the order they come. One move can report
 * several kinds of word, so the merge and chain tests filter the list before comparing it.
 */
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Missions;
using Hexapaw.Tests.CorePlay;
using Hexapaw.Tests.Targeting;

namespace Hexapaw.Tests.Tutorial;

/// <summary>The words the lessons wait for that the game reports of its own events.</summary>
public class ReporterTests
{
    private static (PlayFixture f, List<string> words) Tutorial()
    {
        var f = new PlayFixture().Cleared();
        f.Gm.isTutorialMode = true;
        var words = new List<string>();
        TutorialManager.ins!.ConditionReported += words.Add;
        return (f, words);
    }

    /// <summary>A merge of two cards one above the other at the top edge, levels a and b: which level words it reports.</summary>
    [Theory]
    [InlineData(1, 1, "cardLevelUp")]
    [InlineData(2, 1, "madeLevel3")]
    [InlineData(2, 2, "cardLevelUp,madeLevel3")]
    [InlineData(8, 8, "cardLevelUp,finishLevelUp")]
    [InlineData(4, 1, "")]
    public void AMergeReportsTheLevelWordsOfItsNewLevel(int a, int b, string expected)
    {
        var (f, words) = Tutorial();
        f.Put("SC01", 0, 1, a);
        f.Put("SC01", 0, 2, b);
        f.Move(0);
        // The same move may report other words too. Joining what is left also checks the order,
        // and an empty expectation means none of the three came.
        var levelWords = words.Where(w => w is "cardLevelUp" or "madeLevel3" or "finishLevelUp");
        Assert.Equal(expected, string.Join(",", levelWords));
    }

    [Fact]
    public void ChainsReportTheirLengthFromTwo()
    {
        var (f, words) = Tutorial();
        f.Put("A", 0, 1);
        f.Put("A", 0, 2);
        f.Move(0);
        // The list is not cleared between the moves. As this one adds no chain word, the final
        // comparison shows that the second move alone reports both lengths, the shorter first.
        Assert.DoesNotContain(words, w => w.EndsWith("Chain"));
        f.Put("B", -1, 1);
        f.Put("B", -1, 2);
        f.Put("C", 1, 0);
        f.Put("C", 1, 1);
        f.Move(0);
        Assert.Equal(new[] { "2Chain", "3Chain" }, words.Where(w => w.EndsWith("Chain")));
    }

    [Fact]
    public void AVanishedCardAndAPlayedOneTimeCardAreReported()
    {
        var (f, words) = Tutorial();
        var butterfly = f.Put(PlayerManagerCard("SC04"), 0, 0, 2);
        // Expert mode lets the tap alone play the card, with no explanation to confirm.
        f.Mode(Hexapaw.Game.Shell.GameManager.GameMode.ExpertMode).Tap(butterfly);
        Assert.True(f.Host.RunUntil(() => words.Contains("cardVanished") && words.Contains("usedUpCounter"), 20), string.Join(",", words));

    }

    [Fact]
    public void ClosingAPreviewOpenedByAHoldIsReported_NothingIsReportedOutsideALesson()
    {
        var (f, words) = Tutorial();
        var card = f.Put("A", 0, 0, 2);
        f.Tap(card, frames: 30);
        Assert.True(f.Gm.isPreviewMode);
        f.Gm.OutFromPreview();
        Assert.Equal(new[] { "previewOver" }, words);

        f.Gm.isTutorialMode = false;
        f.Tap(card, frames: 30);
        f.Gm.OutFromPreview();
        // Still the one word from the first preview: with tutorial mode off, the second hold and
        // close added nothing.
        Assert.Single(words);
    }

    private static CardData PlayerManagerCard(string id) => Hexapaw.Game.Effects.PlayerManager.ins!.FindCardData(id);
}
