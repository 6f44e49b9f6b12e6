/*
 * Checks the inventory side of the collection: which cards are locked, what unlocking costs, how
 * cards move between inventory and deck, and how stars reach the balance. Most tests seed the
 * store, start the game on it through CollectionFixture, act on the managers or the preview's
 * buttons, then compare the live lists with what was stored. The card preview works on
 * currentPreviewedCard, so tests that bypass the pointer set it first. A last test compares how
 * the animal book and the preview draw a card.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;

namespace Hexapaw.Tests.Collection;

public class InventoryTests
{
    /// <summary>
    /// Read straight from the player's card file, so the expected locks do not come from the
    /// running game's own lists. It is static and so loaded once for the class.
    /// </summary>
    private static readonly List<CardData> Catalogue =
        CatalogueLoader.Load(new FolderAssets(FolderAssets.Locate()), CatalogueLoader.PlayerFile);

    /// <summary>
    /// The answer changes with each unlock, so it has to be asked again for the next card. It
    /// throws when no card is locked.
    /// </summary>
    private static string FirstLocked(CollectionFixture f) => f.Inv.inventoryCardList.First(c => c.IsLocked).cardID!;

    /// <summary>
    /// UnlockCard takes no argument and acts on the previewed card, so that is set first. Nothing
    /// is returned: a balance that is too small just leaves the card locked.
    /// </summary>
    private static void Unlock(CollectionFixture f, string id)
    {
        f.Gm.currentPreviewedCard = f.CardOf(id);
        f.Gm.UnlockCard();
    }

    [Fact]
    public void StartMarksEveryCardAndPutsLockedCardsLast()
    {
        // The seed runs before the game starts. It marks one card that is not an entry card as
        // unlocked, so all three states occur.
        var f = new CollectionFixture(s => s.SetString(Catalogue.First(c => !c.isEntryCard).cardID!, "Unlocked"));
        foreach (var def in Catalogue)
        {
            var expected = def.isEntryCard ? "Entry" : def == Catalogue.First(c => !c.isEntryCard) ? "Unlocked" : "Locked";
            Assert.Equal(expected, f.Store.GetString(def.cardID!));
            Assert.Equal(expected == "Locked", f.CardOf(def.cardID!).IsLocked);
        }
        Assert.Equal(1, f.Store.GetInt("NumOfUnlocked"));
        var order = f.Inv.inventoryCardList;
        // Splits the list at the first locked card: everything after it must be locked too, and
        // everything before it must be in ordinal order of card id.
        int firstLocked = order.FindIndex(c => c.IsLocked);
        Assert.All(order.Skip(firstLocked), c => Assert.True(c.IsLocked));
        Assert.Equal(order.Take(firstLocked).Select(c => c.cardID).Order(StringComparer.Ordinal), order.Take(firstLocked).Select(c => c.cardID));
    }

    [Fact]
    public void EachUnlockCostsMoreAndThePriceIsRebuiltAfterARestart()
    {
        // Starting from 250, the first unlock takes 100 and leaves 150, and the price rises by 50
        // to 150. The second takes all of that and leaves 0.
        var f = new CollectionFixture(s => s.SetInt("RewardCount", 250));
        Assert.Equal((100, 50), (f.Rm.unlockCost, f.Rm.incrementalUnlockCost));
        Unlock(f, FirstLocked(f));
        Assert.Equal((150, 150), (f.Rm.unlockCost, f.Store.GetInt("RewardCount")));
        Unlock(f, FirstLocked(f));
        Assert.Equal(0, f.Store.GetInt("RewardCount"));
        f.Restart();
        // Two unlocks were kept, so the price comes back as 100 + 2 * 50 = 200 and not as the
        // starting 100.
        Assert.Equal(200, f.Rm.unlockCost);
        Assert.Equal(2, f.Store.GetInt("NumOfUnlocked"));
        Assert.Equal(2, f.Dm.allCardList.Count(c => !c.IsLocked && c.cardData!.isEntryCard == false));
    }

    /// <summary>
    /// The first price is 100, so a balance of exactly 100 is enough and leaves 0, while 99 must
    /// leave both the card and the balance as they were.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(99, false, 99)]
    public void AnUnlockNeedsTheWholePrice(int balance, bool unlocked, int left)
    {
        var f = new CollectionFixture(s => s.SetInt("RewardCount", balance)).InEditor();
        var id = FirstLocked(f);
        Unlock(f, id);
        Assert.Equal(unlocked, !f.CardOf(id).IsLocked);
        Assert.Equal(unlocked ? "Unlocked" : "Locked", f.Store.GetString(id));
        Assert.Equal(left, f.Store.GetInt("RewardCount"));
        // The store is right at once, but the number on screen is checked only after 60 steps.
        f.Host.Step(60);
        Assert.Equal(left.ToString(), f.Rm.RewardCountText!.Text);
    }

    [Fact]
    public void ThirtyFiveCardsFillThreePagesAndThePageButtonsStopAtTheEnds()
    {
        var f = new CollectionFixture().InEditor();
        // Six cards go into the deck and leave 35: two pages take 24 of them and the third takes
        // 11.
        f.SetDeck("HU01", "HU02", "HU03", "SC01", "SU01", "CL01");
        Assert.Equal(35, f.Inv.inventoryCardList.Count);
        Assert.Equal(3, f.Inv.m_numberOfList);
        f.Inv.InventoryPageUpButtonClick();
        f.Inv.InventoryPageUpButtonClick();
        // Pages count from zero, so two presses reach page 2, the last, and this third one must
        // change nothing.
        f.Inv.InventoryPageUpButtonClick();
        Assert.Equal(2, f.Inv.currentInventoryPage);
        Assert.Equal("Page 3 / 3", f.Inv.inventoryPageText!.Text);
        // The last page holds the eleven cards left; the others wait off the grid.
        Assert.Equal(11, f.Inv.inventoryCardList.Count(c => c.xyIndex != new Hexapaw.Game.Board.GridIndex(-1, -1)));
        // Two presses are enough to get back to page 0; the other two must not go below it.
        for (int i = 0; i < 4; i++) f.Inv.InventoryPageDownButtonClick();
        Assert.Equal(0, f.Inv.currentInventoryPage);
    }

    [Fact]
    public void AddingFromThePreviewFillsTheFirstEmptySlotAndPreviewsTheNextInventoryCard()
    {
        var f = new CollectionFixture().InEditor();
        // Leaves slot 1 empty between two filled ones, so the card must go there and not after the
        // last card.
        f.SetDeck("HU01", null, "HU02");
        var inv = f.Inv.inventoryCardList;
        var chosen = inv[1];
        // Taken before the add, which removes the chosen card from the list and so shifts the
        // positions of those behind it.
        var after = inv[2];
        f.Gm.currentPreviewedCard = chosen;
        f.Gm.AddPreviewedCardFromInventory();
        Assert.Same(chosen, f.Dm.currentDeckCardList[1]);
        Assert.Equal(chosen.cardID, f.Store.GetString(DeckManager.SlotKey(0, 1)));
        Assert.Equal(WhereInEditor.Deck, chosen.whereInDeckEditor);
        Assert.DoesNotContain(chosen, f.Inv.inventoryCardList);
        Assert.Same(after, f.Gm.currentPreviewedCard);
        // The card needs some steps to reach its tile. The tile's depth is replaced by zero, since
        // the card rests at that depth whatever the tile's own is.
        f.Host.Step(30);
        Assert.Equal(f.Dm.deckBoardTileList[1].Owner.Position with { z = 0 }, chosen.Owner.Position);
    }

    /// <summary>The preview covers the deck, so a full deck takes a new card only through the preview:
    /// its swap button closes the panel with the card still chosen, and the press on a deck card that
    /// follows changes the two over and saves the deck.</summary>
    [Fact]
    public void AFullDeckTakesAnInventoryCardByTheSwapButtonAndAPressOnTheCardItReplaces()
    {
        var f = new CollectionFixture().InEditor();
        string[] ids = { "HU01", "HU02", "SC01", "SU01", "CL01", "MO01", "SC02", "KI01" };
        f.SetDeck(ids);
        // Lets the cards come to rest, because Tap aims at the position a card has at that moment.
        f.Host.Step(30);
        var gm = f.Gm;
        // A locked card would be offered for unlocking, so the swap needs one that is already
        // unlocked.
        var chosen = f.Inv.inventoryCardList.First(c => !c.IsLocked);
        var replaced = f.Dm.currentDeckCardList[3]!;
        void Tap(Card c)
        {
            f.Host.PointerDown(f.Host.WorldToScreen(c.Owner.Position));
            f.Host.PointerUp();
            f.Host.Step(2);
        }

        Tap(chosen);
        Assert.True(gm.previewZoneTrans!.ActiveSelf);
        Assert.False(gm.AddFromInventoryButtonUI!.ActiveSelf);
        Assert.True(gm.SwapIntoDeckButton!.Owner.ActiveInHierarchy);
        f.Host.Click(gm.SwapIntoDeckButton);
        Assert.False(gm.previewZoneTrans.ActiveSelf);
        Assert.False(gm.isPreviewMode);
        // The choice has to outlive the closed panel, since the press on a deck card that follows
        // swaps with the card still marked as clicked.
        Assert.True(chosen.IsClicked);
        f.Host.Step();
        var hint = f.Host.World.FindAll<Label>().Single(l => l.Owner.Name == "DeckHint");
        Assert.True(hint.Owner.ActiveInHierarchy);
        Assert.Contains(Hexapaw.Game.Services.LocalizationManager.ins!.GetLocalizedValue(chosen.cardID + "_name"), hint.Text);

        // This press completes the swap, so it must not open the preview, and afterwards neither
        // card may stay chosen.
        Tap(replaced);
        f.Host.Step(30);
        Assert.Same(chosen, f.Dm.currentDeckCardList[3]);
        Assert.Equal(chosen.cardID, f.Store.GetString(DeckManager.SlotKey(0, 3)));
        Assert.Contains(replaced, f.Inv.inventoryCardList);
        Assert.False(gm.previewZoneTrans.ActiveSelf);
        Assert.False(chosen.IsClicked || replaced.IsClicked);

        // A card of the deck offers no swap; with a slot free, the inventory card is added instead.
        Tap(chosen);
        Assert.False(gm.SwapIntoDeckButton.Owner.ActiveInHierarchy);
        gm.OutFromPreview();
        // Frees every slot. The replaced card is back in the inventory, so its preview must now
        // offer adding in place of swapping.
        f.Dm.RemoveAllCardFromDeck();
        Tap(replaced);
        Assert.False(gm.SwapIntoDeckButton.Owner.ActiveInHierarchy);
        Assert.True(gm.AddFromInventoryButtonUI.ActiveSelf);
    }

    /// <summary>
    /// The first row empties the last slot of a full deck, so no filled slot follows and the first
    /// inventory card is shown. The second removes slot 2 and must pass over the empty slots 3 to 5
    /// to reach slot 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, 7, null)]
    [InlineData(new[] { 0, 1, 2, 6 }, 2, 6)]
    public void RemovingFromThePreviewShowsTheNextFilledSlotOrTheFirstInventoryCard(int[] filled, int removed, int? nextSlot)
    {
        var f = new CollectionFixture().InEditor();
        string[] ids = { "HU01", "HU02", "HU03", "SC01", "SU01", "CL01", "MO01", "SC02" };
        f.SetDeck(Enumerable.Range(0, 8).Select(s => filled.Contains(s) ? ids[s] : null).ToArray());
        f.Gm.currentPreviewedCard = f.CardOf(ids[removed]);
        f.Gm.RemovePreviewedCardFromDeck();
        Assert.Null(f.Dm.currentDeckCardList[removed]);
        Assert.Equal("null", f.Store.GetString(DeckManager.SlotKey(0, removed)));
        Assert.Contains(f.CardOf(ids[removed]), f.Inv.inventoryCardList);
        // Read after the removal, so the list already contains the card that came back and the
        // first entry may differ from the one before.
        var expected = nextSlot is int n ? f.Dm.currentDeckCardList[n] : f.Inv.inventoryCardList[0];
        Assert.Same(expected, f.Gm.currentPreviewedCard);
    }

    /// <summary>
    /// With 5 already in the balance, 37 stars give 42, with the counter shown and its sound
    /// played. No stars leave it at 5, with no counter and no sound.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    public void AFreeGameAddsItsStarsToTheBalanceWithTheCountShown(int stars)
    {
        var f = new CollectionFixture(s => s.SetInt("RewardCount", 5)).WithSounds();
        // The score is set by hand and CheckHighScore called directly, so no game has to be
        // played.
        f.Gm.Star = stars;
        f.Gm.isMissionIncluded = false;
        f.Gm.CheckHighScore();
        Assert.Equal(5 + stars, f.Store.GetInt("RewardCount"));
        Assert.Equal(stars > 0, f.Rm.rewardCountUI!.ActiveSelf);
        Assert.Equal(stars > 0, f.Sounds().Contains("rewardGainClip"));
        f.Host.Step(60);
        Assert.Equal((5 + stars).ToString(), f.Rm.RewardCountText!.Text);
        // The counter shows the final number within 60 steps and must have closed itself after 150
        // more.
        f.Host.Step(150);
        Assert.False(f.Rm.rewardCountUI.ActiveSelf);
    }

    [Fact]
    public void ALockedCardsPreviewShowsItsPriceAndItsButtonsUnlockAndAddIt()
    {
        // The balance pays for exactly one unlock, so the second card's button can be checked with
        // nothing left.
        var f = new CollectionFixture(s => s.SetInt("RewardCount", 100)).InEditor();
        var card = f.CardOf(FirstLocked(f));
        card.HandlePress();
        f.Host.Step();
        var gm = f.Gm;
        Assert.True(gm.previewZoneTrans!.ActiveSelf);
        Assert.True(gm.UnlockCardButton!.Owner.ActiveSelf);
        Assert.Equal("100", gm.UnlockCostText!.Text);
        Assert.True(gm.UnlockCardButton.Interactable);
        Assert.False(gm.AddFromInventoryButtonUI!.ActiveSelf);

        // The same open panel changes over: once the card is unlocked, the price button gives way
        // to the add button.
        f.Host.Click(gm.UnlockCardButton);
        Assert.False(card.IsLocked);
        Assert.False(gm.UnlockCardButton.Owner.ActiveSelf);
        Assert.True(gm.AddFromInventoryButtonUI.ActiveSelf);
        f.Host.Click(gm.AddFromInventoryButton!);
        Assert.Same(card, f.Dm.currentDeckCardList[0]);
        Assert.Equal(card.cardID, f.Store.GetString(DeckManager.SlotKey(0, 0)));

        var next = f.CardOf(FirstLocked(f));
        next.HandlePress();
        f.Host.Step();
        // The price has risen to 150 and the balance is 0, so the button is still shown with its
        // price but cannot be pressed.
        Assert.Equal("150", gm.UnlockCostText.Text);
        Assert.False(gm.UnlockCardButton.Interactable);
    }
}

public class CardLookTests
{
    /// <summary>The animal book, the card preview and a card in play show an animal on the same card: a
    /// flat-topped hexagon of the card's proportions in its own colour, dimmed while the animal is locked.</summary>
    [Fact]
    public void The_book_and_the_preview_draw_the_hexagonal_card_of_the_board()
    {
        var f = new CollectionFixture();
        f.Gm.StoreMode();
        f.Host.Step(2);
        var book = f.Gm.storeManager!.GetComponent<AnimalBook>()!;
        // Sizes may differ between book, preview and board, so the ratio of height to width is
        // compared, to three decimals.
        float aspect = CardTemplates.CardHeight / CardTemplates.CardWidth;
        // Takes only the tiles in use that carry a card. Their order must match the tile numbers
        // that CardOnTile expects, since the loop pairs them by index.
        var faces = book.Owner.Children.Where(c => c.ActiveSelf && c.Find("Card") != null)
            .Select(c => c.Find("Card")!.GetComponent<Sprite>()!).ToList();
        Assert.Equal(AnimalBook.Columns * AnimalBook.Rows, faces.Count);
        for (int i = 0; i < faces.Count; i++)
        {
            var card = book.CardOnTile(i)!;
            Assert.Equal(ShapeKind.HexagonFlat, faces[i].Shape);
            Assert.Equal(aspect, faces[i].Height / faces[i].Width, 3);
            var colour = card.IsLocked ? CardTemplates.LockedFaceColor(card.cardID) : CardTemplates.FaceColor(card.cardID);
            Assert.Equal(colour, faces[i].Color);
        }
        // Without a locked animal on this page the loop would never have checked the dimmed
        // colour.
        Assert.Contains(Enumerable.Range(0, faces.Count), i => book.CardOnTile(i)!.IsLocked);

        var locked = f.Inv.inventoryCardList.First(c => c.IsLocked);
        f.Gm.ShowPreview(locked);
        f.Host.Step(2);
        var preview = f.Gm.PreviewFace!;
        Assert.Equal(ShapeKind.HexagonFlat, preview.Shape);
        Assert.Equal(aspect, preview.Height / preview.Width, 3);
        Assert.Equal(CardTemplates.LockedFaceColor(locked.cardID), preview.Color);
    }
}
