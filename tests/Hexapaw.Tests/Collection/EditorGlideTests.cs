using Hexapaw.Engine;
using Hexapaw.Game.Cards;

namespace Hexapaw.Tests.Collection;

/// <summary>Quick presses while a card of the deck editor is still gliding to its place.</summary>
public class EditorGlideTests
{
    private static Button In(SceneObject root, string name) => root.GetComponentsInChildren<Button>().First(b => b.Owner.Name == name);

    private static void Tap(CollectionFixture f, Card card)
    {
        f.Host.PointerDown(f.Host.WorldToScreen(card.Owner.Position));
        f.Host.PointerUp();
    }

    [Fact]
    public void ACardSentBackWhileStillGlidingIntoTheDeckRestsInTheInventory()
    {
        var f = new CollectionFixture().InEditor();
        var card = f.Inv.inventoryCardList.First(c => !c.IsLocked);
        var home = card.Owner.Position;
        Tap(f, card);
        f.Host.Click(f.Gm.AddFromInventoryButton!);
        // Back to the card just added, and out of the deck again, before it has landed.
        f.Host.Click(In(f.Gm.previewZoneTrans!, "PreviewLeftButton"));
        Assert.Same(card, f.Gm.currentPreviewedCard);
        f.Host.Click(f.Gm.RemoveCardFromDeckButton!);
        f.Host.Step(60);

        Assert.DoesNotContain(card, f.Dm.currentDeckCardList);
        Assert.Contains(card, f.Inv.inventoryCardList);
        Assert.Equal(home, card.Owner.Position);
        Assert.True(f.Gm.isRoutineFinish);
    }
}
