/*
 * Checks what presses do to cards, in play and in the deck editor, and which preview opens. The
 * tests in play build a PlayFixture board and either send pointer events through the headless host
 * or call the preview methods on GameManager directly. The editor tests go through the nested
 * Editor, which opens the deck editor on a stored full deck, empties slot 7, and sends each press
 * straight to the card's HandlePress. Results are read from shared singletons such as
 * GameManager.ins and DeckManager.ins, so a fixture or an Editor has to be built before anything
 * else in a test.
 */
using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Collection;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Hosting;
using Hexapaw.Game.Services;
using Hexapaw.Game.Shell;
using Hexapaw.Tests.CorePlay;
using static Hexapaw.Tests.Targeting.Presses;
using CardStatus = Hexapaw.Game.Definitions.CardData.CardStatus;

namespace Hexapaw.Tests.Targeting;

/// <summary>Presses, holds and releases on cards in play and in the deck editor, and the preview they open.</summary>
public class PressTests
{
    /// <summary>
    /// Reads through the singleton, so it is called only after a fixture or an Editor exists.
    /// </summary>
    private static string Text(string key) => LocalizationManager.ins!.GetLocalizedValue(key);

    [Theory]
    [InlineData(17, false)] // 0.283 s
    [InlineData(18, true)]  // 0.3 s
    public void AHoldOfThreeTenthsOpensThePreviewOnce_AShorterOnePlaysTheCard(int heldFrames, bool preview)
    {
        var f = new PlayFixture().Cleared().WithSounds();
        var card = f.Put(OneTime("T", CardData.CardEffect.None), 0, 0, 2);
        f.Put("A", 2, 0);
        // The preview case holds on for 40 frames past the threshold, 58 in all, so a preview that
        // opened again during one hold would show up as a second opening sound.
        f.Tap(card, heldFrames + (preview ? 40 : 0));
        f.Host.Step(5);
        Assert.Equal(preview, f.Gm.isPreviewMode);
        Assert.Equal(preview, f.Gm.previewZoneTrans!.ActiveSelf);
        // A played card loses IsPlayable, so the flag tells a release that played the card from
        // one that only ended a preview.
        Assert.Equal(preview, card.IsPlayable);
        Assert.Equal(preview ? 1 : 0, f.Sounds().Count(s => s == "openingPreviewClip"));
        if (!preview) return;
        Assert.Same(card, f.Gm.currentPreviewedCard);
        f.Gm.OutFromPreview();
        Assert.False(f.Gm.isPreviewMode);
        Assert.False(f.Gm.previewZoneTrans.ActiveSelf);
    }

    [Fact]
    public void ADrownedCardExplainsItselfOnThePress_AndItsReleaseDoesNothing()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put(OneTime("T", CardData.CardEffect.None), 0, 0, 2);
        card.IsDrown = true;
        // IsPlayable is set so that the drowned status alone can be what stops the card. That it
        // is still true at the end shows the release did not play it.
        card.IsPlayable = true;
        f.Tap(card);
        Assert.True(f.Bm.TargetPanelUI!.ActiveSelf);
        Assert.Equal(Text("status_isDrown"), f.Bm.TargetText!.Text);
        Assert.False(card.IsNowPlaying);
        Assert.True(card.IsPlayable);
    }

    [Fact]
    public void ASkillLevelZeroCardShowsAllFourLevelValuesInTheirColours()
    {
        var f = new PlayFixture().Cleared();
        var card = f.Put(OneTime("HU01", CardData.CardEffect.HuntTargetAndGainStar, 0, 0), 0, 0, 1);
        // Four different values for each variable let every colour be matched to one level; equal
        // values would hide two levels changing places.
        var d = card.cardData!;
        (d.var1stLv1, d.var1stLv2, d.var1stLv3, d.var1stLv4) = (1, 2, 3, 5);
        (d.var2ndLv1, d.var2ndLv2, d.var2ndLv3, d.var2ndLv4) = (10, 20, 30, 40);
        string first = "(<color=#93F684FF>1</color>,<color=#FFF87DFF>2</color>,<color=#FF8D97FF>3</color>,<color=#C2AEFFFF>5</color>)";
        string second = "(<color=#93F684FF>10</color>,<color=#FFF87DFF>20</color>,<color=#FF8D97FF>30</color>,<color=#C2AEFFFF>40</color>)";
        Assert.Equal(RichText.Format(Text("HU01"), first, second), GameManager.CardExplanation(card, out var name));
        Assert.Equal("<color=#7DACDDFF>" + Text("HU01_name") + "</color>", name);
        // At GrowthLevel 8 the text narrows from all four values to the third alone, 3 and 30, and
        // the name changes to the same colour as that value.
        card.GrowthLevel = 8;
        Assert.Equal(RichText.Format(Text("HU01"), "<color=#FF8D97FF>3</color>", "<color=#FF8D97FF>30</color>"), GameManager.CardExplanation(card, out name));
        Assert.Equal("<color=#FF8D97FF>" + Text("HU01_name") + "</color>", name);
    }

    [Fact]
    public void ThePreviewShowsOneStatusWithItsMovesLeft_AndBrowsesTheBoard()
    {
        var f = new PlayFixture().Cleared();
        var gm = f.Gm;
        var a = f.Put(OneTime("HU01", CardData.CardEffect.HuntTargetAndGainStar), 0, 0, 2);
        var b = f.Put("B", 1, 0);
        var c = f.Put("C", 0, 1);
        // Burning is set without a count, and the text then carries the full 3 moves.
        a.IsBurning = true;
        (a.cardData!.ability1, a.cardData.ability2) = (CardData.CardAbililty.Hunt, CardData.CardAbililty.Score);
        gm.ShowPreview(a);
        Assert.Equal(LocalizationManager.ins!.Format("status_isBurning", 3), gm.StatusPanelText!.Text);
        Assert.Equal("status/Burning", gm.StatusPanelImage!.Image);
        Assert.Equal("<sprite=54>", gm.TypePanelText!.Text);
        Assert.Equal("<sprite=67><sprite=65>", gm.CardAbilityText!.Text);
        b.IsEpidemic = true;
        // A count of 5 is shown as 1 move left, so the number in the text is derived from the
        // count and is not the count itself.
        b.EpidemicCount = 5;
        gm.PreviewRightClick();
        Assert.Same(b, gm.currentPreviewedCard);
        Assert.Equal(LocalizationManager.ins.Format("status_isEpidemic", 1), gm.StatusPanelText.Text);
        // A card that is neither tapped nor passive (an enemy card) keeps no play type of the card before it.
        Assert.Equal("", gm.TypePanelText.Text);
        // The parent is hidden as well as the text emptied, so that no blank frame stays behind.
        // Browsing back to the first card must switch it on again, which is checked below.
        Assert.False(gm.TypePanelText.Owner.Parent!.ActiveSelf);
        // Two statuses at once: the panel has room for one, and windy is shown before fear.
        c.IsFear = true;
        c.IsWindy = true;
        gm.PreviewRightClick();
        Assert.Equal(Text("status_isWindy"), gm.StatusPanelText.Text);
        // Browsing runs A, B, C and then wraps to A; one step left from A wraps the other way, to
        // C.
        gm.PreviewRightClick();
        Assert.Same(a, gm.currentPreviewedCard);
        Assert.True(gm.TypePanelText.Owner.Parent.ActiveSelf);
        Assert.Equal("<sprite=54>", gm.TypePanelText.Text);
        gm.PreviewLeftClick();
        Assert.Same(c, gm.currentPreviewedCard);
        c.ResetStatus();
        // The same card is previewed again because the panel is filled when a card is shown; with
        // no status left, the whole panel goes.
        gm.PreviewTargetCard(c);
        Assert.False(gm.StatusPanel!.ActiveSelf);
        // Unlock, add and remove belong to the deck editor and must stay hidden for a preview in
        // play.
        Assert.False(gm.UnlockCardButton!.Owner.ActiveSelf || gm.AddFromInventoryButtonUI!.ActiveSelf || gm.RemoveCardFromDeckButtonUI!.ActiveSelf);
    }

    /// <summary>The deck editor with slot 7 empty and an inventory of the cards not in the deck.</summary>
    private sealed class Editor
    {
        public readonly HeadlessHost Host;
        public readonly DeckManager Dm = null!;
        public readonly List<Card> Inventory;
        /// <summary>
        /// The pages the inventory was asked to redraw, in order, counted from the end of the
        /// constructor.
        /// </summary>
        public readonly List<int> Redrawn = new();
        public GameManager Gm => GameManager.ins!;
        /// <summary>
        /// This is the manager's own list, so a null written into it empties that slot for the game
        /// too.
        /// </summary>
        public List<Card?> Deck => Dm.currentDeckCardList;
        public Card Slot(int s) => Dm.deckBoardTileList[s];

        public Editor()
        {
            Host = new HeadlessHost(store: TestDeck.FullDeckStore());
            // The game gets 40 frames to start up before its managers are read and the editor is
            // opened.
            Host.Step(40);
            Dm = DeckManager.ins!;
            Gm.DeckEditorMode();
            Deck[7] = null;
            // An empty slot is stated twice, by the null in the deck list and by the tile's
            // IsCardOn; both are changed together so they agree.
            Slot(7).IsCardOn = false;
            var inventory = InventoryManager.ins!;
            inventory.LoadInventoryCardList();
            inventory.RefreshInventory(1);
            Inventory = inventory.inventoryCardList;
            // The last inventory card is locked for the test of locked cards; the tests that need
            // ordinary cards take theirs from the front of the list.
            Inventory[^1].IsLocked = true;
            Inventory[^1].IsClicked = false;
            var redraw = Gm.deckEditorPress.refreshInventory;
            // The callback is wrapped and not replaced: the page is noted, then the game's own
            // redraw still runs.
            Gm.deckEditorPress.refreshInventory = page => { Redrawn.Add(page); redraw?.Invoke(page); };
        }

        public EditorPressResult Press(Card card)
        {
            card.HandlePress();
            // Twenty frames outlast the 0.2 s of a swap (12 frames), so the next press does not
            // fall into a running one, where it would be ignored.
            Host.Step(20);
            return card.lastEditorPress;
        }
    }

    [Fact]
    public void DeckEditor_AnInventoryCardMovesIntoAnEmptySlot_OrSwapsWithADeckCard()
    {
        var e = new Editor();
        var inv = e.Inventory[0];
        Assert.Equal(EditorPressResult.Selected, e.Press(inv));
        Assert.True(e.Gm.isPreviewMode);
        Assert.Equal(EditorPressResult.MovedIntoSlot, e.Press(e.Slot(7)));
        Assert.Same(inv, e.Deck[7]);
        Assert.DoesNotContain(inv, e.Inventory);
        // A single redraw, of page 0. The constructor's own refresh is not in the list, as it came
        // before the wrapper.
        Assert.Equal(new[] { 0 }, e.Redrawn);
        Assert.Equal(WhereInEditor.Deck, inv.whereInDeckEditor);
        Assert.True(e.Slot(7).IsCardOn);
        Assert.Equal(e.Slot(7).xyIndex, inv.xyIndex);
        Assert.Equal(inv.cardData!.cardID, e.Host.Store.GetString(DeckManager.SlotKey(0, 7)));
        Assert.False(e.Gm.isPreviewMode);

        // The first card has left the inventory, so index 0 now holds a different one.
        var other = e.Inventory[0];
        var deckCard = e.Deck[2]!;
        Assert.Equal(EditorPressResult.Selected, e.Press(other));
        Assert.Equal(EditorPressResult.SwappedWithInventory, e.Press(deckCard));
        Assert.Same(other, e.Deck[2]);
        // The deck card takes the very index the inventory card left, so the order of the
        // inventory is kept.
        Assert.Same(deckCard, e.Inventory[0]);
        Assert.Equal(WhereInEditor.Inventory, deckCard.whereInDeckEditor);
        Assert.False(other.IsClicked || deckCard.IsClicked);
        Assert.Equal(other.cardData!.cardID, e.Host.Store.GetString(DeckManager.SlotKey(0, 2)));
    }

    [Fact]
    public void DeckEditor_DeckCardsSwapAndMoveAmongTheSlots()
    {
        var e = new Editor();
        var (first, second) = (e.Deck[0]!, e.Deck[3]!);
        e.Press(first);
        Assert.Equal(EditorPressResult.SwappedInDeck, e.Press(second));
        Assert.Same(second, e.Deck[0]);
        Assert.Same(first, e.Deck[3]);

        // After the swap this card stands in slot 3, so moving it on to slot 7 must leave slot 3
        // empty in the list, on the tile and in the store.
        e.Press(first);
        Assert.Equal(EditorPressResult.MovedIntoSlot, e.Press(e.Slot(7)));
        Assert.Same(first, e.Deck[7]);
        Assert.Null(e.Deck[3]);
        Assert.False(e.Slot(3).IsCardOn);
        // An emptied slot is saved as the word "null"; its key stays in the store.
        Assert.Equal("null", e.Host.Store.GetString(DeckManager.SlotKey(0, 3)));
    }

    /// <summary>Two cards of the deck, or a deck card and an inventory card, swap in 0.2 s on the swap's curve
    /// (u³(u(6u − 15) + 10) of the time's share u), both at once; the editor takes no press meanwhile.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DeckEditor_TwoCardsSwapTogetherOnTheSwapCurve(bool fromInventory)
    {
        var e = new Editor();
        var first = fromInventory ? e.Inventory[0] : e.Deck[0]!;
        var second = e.Deck[3]!;
        // Positions and indices are noted before the first press, because the swap changes both.
        var (p1, p2) = (first.Owner.Position, second.Owner.Position);
        var (c1, c2) = (first.xyIndex, second.xyIndex);
        e.Press(first);
        // HandlePress is called directly, since Press would step 20 frames and run past the end of
        // the swap.
        second.HandlePress();
        e.Host.Step(3);
        // The swap took its first step with the press: four frames of 1/60 s, a third of its time.
        float u = 1 / 3f, t = u * u * u * (u * (6 * u - 15) + 10);
        // With u = 1/3 the curve gives 1/27 × 17/3, about 0.21, where a straight line would give
        // 0.33. One card is checked on x and the other on y, which shows both moving at once.
        Assert.Equal(p1.x + (p2.x - p1.x) * t, first.Owner.Position.x, 3);
        Assert.Equal(p2.y + (p1.y - p2.y) * t, second.Owner.Position.y, 3);
        Assert.False(e.Gm.isRoutineFinish);
        var third = e.Deck[5]!;
        third.HandlePress();
        Assert.Equal(EditorPressResult.Nothing, third.lastEditorPress);

        // With the four frames already run this makes 14, past the 12 the swap takes.
        e.Host.Step(10);
        Assert.True(e.Gm.isRoutineFinish);
        Assert.Equal(p2, first.Owner.Position);
        Assert.Equal(p1, second.Owner.Position);
        Assert.Equal((c2, c1), (first.xyIndex, second.xyIndex));
    }

    [Theory]
    [InlineData("deck then inventory")]
    [InlineData("inventory then inventory")]
    public void DeckEditor_ASwapNeedsTheInventoryCardSelectedFirst(string order)
    {
        var e = new Editor();
        var first = order.StartsWith("deck") ? e.Deck[1]! : e.Inventory[0];
        var second = e.Inventory[1];
        e.Press(first);
        // The preview of the first card is closed, so the last check on isPreviewMode shows that
        // the refused press opened none of its own.
        e.Gm.HidePreview();
        Assert.Equal(EditorPressResult.Nothing, e.Press(second));
        Assert.True(first.IsClicked);
        Assert.False(second.IsClicked);
        Assert.False(e.Gm.isPreviewMode);
        Assert.Contains(second, e.Inventory);
    }

    [Fact]
    public void DeckEditor_ALockedCardPreviewsButIsNeverSelected_SoItCannotEnterTheDeck()
    {
        var e = new Editor();
        var locked = e.Inventory[^1];
        e.Gm.unlockPrice = () => (5, 4);
        // Selected is returned for a locked card although IsClicked stays false, so the result
        // alone does not mean that the card can be moved. The empty slot pressed below therefore
        // receives nothing.
        Assert.Equal(EditorPressResult.Selected, e.Press(locked));
        Assert.False(locked.IsClicked);
        Assert.True(e.Gm.isPreviewMode);
        Assert.True(e.Gm.UnlockCardButton!.Owner.ActiveSelf);
        Assert.False(e.Gm.UnlockCardButton.Interactable);
        Assert.Equal("5", e.Gm.UnlockCostText!.Text);
        Assert.Equal(EditorPressResult.Nothing, e.Press(e.Slot(7)));
        Assert.Null(e.Deck[7]);

        var card = e.Inventory[0];
        e.Press(card);
        Assert.True(e.Gm.AddFromInventoryButtonUI!.ActiveSelf);
        // A second press on the same card lets it go and closes its preview.
        Assert.Equal(EditorPressResult.Deselected, e.Press(card));
        Assert.False(e.Gm.isPreviewMode);
        e.Press(e.Deck[0]!);
        Assert.True(e.Gm.RemoveCardFromDeckButtonUI!.ActiveSelf);
    }

    [Fact]
    public void DeckEditor_PagesRunThroughTheOccupiedSlotsThenTheInventory()
    {
        var e = new Editor();
        for (int s = 0; s < 8; s++)
        {
            // Slots 0, 3 and 5 stay filled and two inventory cards are kept, so the ring of pages
            // is 0, 3, 5, first inventory card, second inventory card, and back to 0.
            if (s is not (0 or 3 or 5)) e.Deck[s] = null;
        }
        e.Inventory.RemoveRange(2, e.Inventory.Count - 2);
        var gm = e.Gm;
        gm.ShowPreview(e.Deck[5]!);
        gm.PreviewRightClick();
        Assert.Same(e.Inventory[0], gm.currentPreviewedCard);
        gm.PreviewTargetCard(e.Inventory[1]);
        gm.PreviewRightClick();
        Assert.Same(e.Deck[0], gm.currentPreviewedCard);
        gm.PreviewLeftClick();
        Assert.Same(e.Inventory[1], gm.currentPreviewedCard);
    }
}
