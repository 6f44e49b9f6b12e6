/*
 * Checks how decks are filled, named, paged, removed and kept, by driving the deck manager, the
 * editor's widgets and the store behind them. Each test builds its own CollectionFixture, whose
 * store outlives a Restart, so what is read after one has come from storage. Deck and slot numbers
 * count from zero in code and keys, while captions count from one. SetDeck writes to the selected
 * deck, so adding a deck or changing page before it decides which deck it fills.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;

namespace Hexapaw.Tests.Collection;

public class DeckTests
{
    [Fact]
    public void FirstLaunchHasOneEmptyDeckWithTheDefaultName()
    {
        // The store starts empty, so everything read below is a default of the game.
        var f = new CollectionFixture().InEditor();
        Assert.Equal(1, f.Dm.numOfDeck);
        Assert.Equal(0, f.Dm.currentDeckNum);
        Assert.All(f.Dm.currentDeckCardList, Assert.Null);
        Assert.Equal("Deck 1 / 1", f.Dm.deckPageText!.Text);
        Assert.Equal("Deck 1", f.Dm.deckNameInputField!.Text);
        // With nothing in the deck, the inventory lists every card, locked ones included.
        Assert.Equal(f.Dm.allCardList.Count, f.Inv.inventoryCardList.Count);
    }

    [Fact]
    public void APartlyFilledDeckComesBackInTheSameSlots()
    {
        var f = new CollectionFixture();
        f.SetDeck("HU01", "HU02", null, "SC01", null, "CL01", null, "MO01");
        f.Restart();
        // The gaps must survive: closing up the cards would move SC01 from slot 3 to slot 2.
        Assert.Equal(new[] { "HU01", "HU02", null, "SC01", null, "CL01", null, "MO01" }, f.DeckIds(0));
        // An empty slot is saved as the text "null" and not as a missing key.
        Assert.Equal("null", f.Store.GetString(DeckManager.SlotKey(0, 2)));
    }

    [Fact]
    public void RemovingTheMiddleOfThreeDecksRenumbersTheRest()
    {
        // Builds deck 0 with HU01 named Alpha, deck 1 with HU02 named Beta and deck 2 with SC01
        // and SC02 and no name. AddEmptyDeck selects the new deck, so the SetDeck after it fills
        // that one. The names go straight to the store, past the name field.
        var f = new CollectionFixture().InEditor();
        f.SetDeck("HU01");
        f.Store.SetString(DeckManager.DeckNameKey(0), "Alpha");
        f.Dm.AddEmptyDeck();
        f.SetDeck("HU02");
        f.Store.SetString(DeckManager.DeckNameKey(1), "Beta");
        f.Dm.AddEmptyDeck();
        f.SetDeck("SC01", "SC02");
        // Steps from deck 2 back to deck 1, the one to be removed.
        f.Dm.DeckButtonDownClick();
        Assert.Equal(1, f.Dm.currentDeckNum);

        f.Dm.RemoveCurrentDeck();
        // The number stays 1 but now means the former deck 2, whose cards have moved down to the
        // keys of deck 1.
        Assert.Equal(1, f.Dm.currentDeckNum);
        Assert.Equal(2, f.Store.GetInt("numOfDeck"));
        Assert.Equal("SC01", f.Store.GetString(DeckManager.SlotKey(1, 0)));
        // The former deck 2 had no name: it must not inherit the removed deck's.
        Assert.False(f.Store.HasKey(DeckManager.DeckNameKey(1)));

        // The restart shows that the count, the selected deck and the shifted cards were all
        // saved, not just changed in memory.
        f.Restart().InEditor();
        Assert.Equal(2, f.Dm.numOfDeck);
        Assert.Equal(1, f.Dm.currentDeckNum);
        Assert.Equal("HU01", f.DeckIds(0)[0]);
        Assert.Equal(new[] { "SC01", "SC02" }, f.DeckIds(1)[..2]);
        // No name is stored under number 1, so the field falls back to the numbered default.
        Assert.Equal("Deck 2", f.Dm.deckNameInputField!.Text);
        Assert.Equal("Deck 2 / 2", f.Dm.deckPageText!.Text);
        f.Dm.DeckButtonDownClick();
        Assert.Equal("Alpha", f.Dm.deckNameInputField.Text);
    }

    /// <summary>One stray press must not lose a deck: "Delete deck" and "Clear deck" ask first and act on a
    /// second press, and a question left unanswered turns back.</summary>
    [Theory]
    [InlineData("RemoveDeckButton")]
    [InlineData("RemoveAllButton")]
    public void DeletingOrClearingADeckTakesASecondPress(string name)
    {
        var f = new CollectionFixture().InEditor();
        // A single deck cannot be removed, so the delete case needs a second one. The new deck is
        // selected and is the one both buttons act on.
        f.Dm.AddEmptyDeck();
        f.SetDeck("HU01", "HU02");
        f.Host.Step(60);
        var button = f.Host.World.FindAll<Button>().Single(b => b.Owner.Name == name);
        var caption = button.Owner.GetComponentInChildren<Label>()!;
        string resting = caption.Text;
        // Tells whether the button's action has happened: one deck left for the delete button, no
        // card left in the selected deck for the clear button.
        bool Done() => name == "RemoveDeckButton" ? f.Dm.numOfDeck == 1 : f.Dm.currentDeckCardList.All(c => c == null);

        f.Host.Click(button);
        Assert.False(Done());
        Assert.Equal("Sure? Press again", caption.Text);
        // Waits out the question, counting 60 steps to a second, with ten more to spare. The next
        // click must then count as a first press again, which is why two more clicks are needed.
        f.Host.Step((int)(DeckEditorScreen.PressTwice.AskSeconds * 60) + 10);
        Assert.Equal(resting, caption.Text);
        f.Host.Click(button);
        Assert.False(Done());
        f.Host.Click(button);
        Assert.True(Done());
        Assert.Equal(resting, caption.Text);
    }

    [Fact]
    public void ASingleDeckCannotBeRemoved()
    {
        // WithSounds names each clip after its field, which is what lets the last check look for
        // the removal sound by name.
        var f = new CollectionFixture().InEditor().WithSounds();
        f.SetDeck("HU01");
        f.Dm.RemoveCurrentDeck();
        Assert.Single(f.Dm.playerDeckCardListOfList);
        Assert.Equal("HU01", f.DeckIds(0)[0]);
        Assert.DoesNotContain("removeCurrentDeckClip", f.Sounds());
    }

    [Fact]
    public void ADeckAddedAfterARemovalStartsEmptyWithTheNameLeftUnderItsNumber()
    {
        // Three decks, with the last one holding KI01 and named Cats. Removing deck 0 moves that
        // name from number 2 to number 1 but leaves the old entry under number 2, so the deck
        // added next takes number 2 and shows Cats as well, though its slots are empty.
        var f = new CollectionFixture().InEditor();
        f.Dm.AddEmptyDeck();
        f.Dm.AddEmptyDeck();
        f.SetDeck("KI01");
        f.Store.SetString(DeckManager.DeckNameKey(2), "Cats");
        f.Dm.RefreshDeck(0);
        f.Dm.RemoveCurrentDeck();
        Assert.Equal("Cats", f.Store.GetString(DeckManager.DeckNameKey(1)));
        f.Dm.AddEmptyDeck();
        Assert.Equal(2, f.Dm.currentDeckNum);
        Assert.All(f.Dm.currentDeckCardList, Assert.Null);
        Assert.Equal("Cats", f.Dm.deckNameInputField!.Text);
    }

    [Fact]
    public void OneCardCanSitInSeveralDecksAndSwitchingReturnsTheOthersToTheInventory()
    {
        // HU01 is in both decks, HU02 only in the first and SC01 only in the second. The inventory
        // holds what the selected deck does not, so switching swaps HU02 and SC01 while HU01 stays
        // out.
        var f = new CollectionFixture().InEditor();
        f.SetDeck("HU01", "HU02");
        f.Dm.AddEmptyDeck();
        f.SetDeck("HU01", "SC01");
        Assert.Contains(f.CardOf("HU02"), f.Inv.inventoryCardList);
        Assert.DoesNotContain(f.CardOf("HU01"), f.Inv.inventoryCardList);
        f.Dm.DeckButtonDownClick();
        Assert.Contains(f.CardOf("SC01"), f.Inv.inventoryCardList);
        Assert.Equal(WhereInEditor.Inventory, f.CardOf("SC01").whereInDeckEditor);
        Assert.Equal(WhereInEditor.Deck, f.CardOf("HU01").whereInDeckEditor);
        // Both decks must still hold the shared card when read back from the store.
        f.Restart();
        Assert.Equal("HU01", f.DeckIds(0)[0]);
        Assert.Equal("HU01", f.DeckIds(1)[0]);
    }

    [Fact]
    public void DeckPageButtonsStopAtTheEnds()
    {
        var f = new CollectionFixture().InEditor();
        // The new deck 1 is selected and is the last, so the press up changes nothing. Of the two
        // presses down, the first reaches deck 0 and the second must stay there.
        f.Dm.AddEmptyDeck();
        f.Dm.DeckButtonUpClick();
        Assert.Equal(1, f.Dm.currentDeckNum);
        f.Dm.DeckButtonDownClick();
        f.Dm.DeckButtonDownClick();
        Assert.Equal(0, f.Dm.currentDeckNum);
        Assert.Equal(0, f.Store.GetInt("currentDeckNum"));
    }

    [Fact]
    public void RemoveAllEmptiesTheDeckIntoTheInventory()
    {
        var f = new CollectionFixture().InEditor();
        f.SetDeck("HU01", "HU02", "SC01");
        f.Dm.RemoveAllCardFromDeck();
        // All slots are written, including the five that were empty before.
        Assert.All(f.StoredDeck(0), v => Assert.Equal("null", v));
        Assert.Equal(f.Dm.allCardList.Count, f.Inv.inventoryCardList.Count);
        Assert.Equal(0, f.Inv.currentInventoryPage);
    }

    [Fact]
    public void TheNameFieldKeepsATypedNameAndBringsThePreviousOneBackWhenLeftEmpty()
    {
        var f = new CollectionFixture().InEditor();
        var field = f.Dm.deckNameInputField!;
        // Pressing the field empties it for typing and moves the current name to the placeholder.
        Press(f, field);
        Assert.True(field.IsFocused);
        Assert.Equal("", field.Text);
        Assert.Equal("Deck 1", field.Placeholder);
        f.Host.Type("Zoo");
        f.Host.PressKey(Key.Enter);
        Assert.Equal("Zoo", f.Store.GetString(DeckManager.DeckNameKey(0)));

        // Enter on an empty field is not a rename: the earlier name returns to the field and the
        // stored one stays.
        Press(f, field);
        f.Host.PressKey(Key.Enter);
        Assert.Equal("Zoo", field.Text);
        Assert.Equal("Zoo", f.Store.GetString(DeckManager.DeckNameKey(0)));
    }

    /// <summary>The main menu names the deck that a game would be played with, under the editor's latest
    /// name for it and after another deck was chosen.</summary>
    [Fact]
    public void TheMainMenuNamesTheSelectedDeck()
    {
        var f = new CollectionFixture();
        // Looks the label up at each call, so every check reads the text of that moment.
        Label Shown() => f.Gm.MenuDisplayUI!.Find("DeckNameText")!.GetComponent<Label>()!;
        f.Host.Step(2);
        Assert.Equal("Deck 1", Shown().Text);

        f.Gm.DeckEditorMode();
        f.Host.Step(2);
        Press(f, f.Dm.deckNameInputField!);
        f.Host.Type("Zoo");
        f.Host.PressKey(Key.Enter);
        f.Gm.MainMode();
        f.Host.Step(2);
        Assert.Equal("Zoo", Shown().Text);

        f.Gm.DeckEditorMode();
        f.Host.Step(2);
        // The added deck becomes the selected one and has no name, so the menu must show its
        // default, not Zoo.
        f.Dm.AddEmptyDeck();
        f.Gm.MainMode();
        f.Host.Step(2);
        Assert.Equal("Deck 2", Shown().Text);
    }

    [Fact]
    public void AHostileNameIsKeptAndShownExactlyAsTyped()
    {
        var f = new CollectionFixture().InEditor();
        var field = f.Dm.deckNameInputField!;
        // Holds what looks like rich text tags along with a quote and a comment sign of SQL, so
        // that reading it as either would change it.
        const string hostile = "<sprite=1>'; --<br>";
        Press(f, field);
        f.Host.Type(hostile);
        // Leaving the screen ends the edit too.
        f.Gm.MainMode();
        Assert.Equal(hostile, f.Store.GetString(DeckManager.DeckNameKey(0)));
        f.Gm.DeckEditorMode();
        var runs = field.TextLabel!.Runs;
        // One plain text run with the whole name means that no tag was taken as markup.
        Assert.Equal(hostile, Assert.Single(runs).Text);
        Assert.Equal(RichRunKind.Text, runs[0].Kind);
    }

    [Fact]
    public void ANameIsCutToWhatTheFieldShows()
    {
        var f = new CollectionFixture().InEditor();
        var field = f.Dm.deckNameInputField!;
        Press(f, field);
        // Sixty wide letters are more than the field can show. The kept name must be shorter than
        // that but not empty, and its width at the field's font size must be within the limit.
        f.Host.Type(new string('W', 60));
        f.Host.PressKey(Key.Enter);
        var kept = f.Store.GetString(DeckManager.DeckNameKey(0));
        Assert.InRange(kept.Length, 1, 59);
        Assert.True(f.Host.Services.Text.MeasureWidth(kept, field.TextLabel!.FontSize) <= field.MaxTextWidth);
    }

    /// <summary>
    /// Presses and releases at the centre of the widget through the host's pointer, so the press
    /// takes the route of a real one. The centre is in canvas units and has to be converted to
    /// screen units first.
    /// </summary>
    private static void Press(CollectionFixture f, Widget w)
    {
        f.Host.PointerDown(f.Host.CanvasToScreen(w.Bounds.Center));
        f.Host.PointerUp();
    }
}
