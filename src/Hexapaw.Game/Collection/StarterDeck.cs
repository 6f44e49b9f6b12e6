using Hexapaw.Engine;
using Hexapaw.Game.Cards;
using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Collection;

/// <summary>Fills the selected deck's empty slots with starter cards, so a new player can play at once.</summary>
public static class StarterDeck
{
    /// <summary>Puts entry cards not yet in the deck into its empty slots, in catalogue order, and saves it.
    /// Returns how many slots were filled.</summary>
    public static int FillEmptySlots(DeckManager dm)
    {
        var spare = Spare(dm);
        int filled = 0;
        for (int s = 0; s < DeckManager.SlotCount && spare.Count > 0; s++)
        {
            if (dm.currentDeckCardList[s] != null) continue;
            dm.currentDeckCardList[s] = spare[0];
            spare.RemoveAt(0);
            filled++;
        }
        if (filled == 0) return 0;
        dm.SaveDeckCardDataList();
        dm.PlaceDeckCardList();
        dm.RefreshMainDeck();
        return filled;
    }

    /// <summary>The entry cards not yet in the deck, in catalogue order: those <see cref="FillEmptySlots"/> puts in.</summary>
    public static List<Card> Spare(DeckManager dm)
    {
        var inDeck = new HashSet<Card>(dm.currentDeckCardList.Where(c => c != null)!);
        return dm.allCardList.Where(c => c.cardData?.isEntryCard == true && !inDeck.Contains(c)).ToList();
    }
}

/// <summary>The selected deck as a row of eight small cards, refreshed whenever it is shown or the deck changes;
/// an empty slot is a dark card place with a plus.</summary>
public sealed class DeckPreview : Component
{
    private readonly List<CardFaceUi> cards = new();
    private readonly List<SceneObject> emptyMarks = new();

    public float slotSize = 112;
    /// <summary>Shows the selected deck's name, when set.</summary>
    public Label? nameLabel;
    private int shownDeckNum = -1;

    public static DeckPreview Build(SceneObject parent, float x, float y, float slotSize = 112)
    {
        var o = Ui.Node(parent, "DeckPreview", x, y);
        var preview = o.AddComponent(new DeckPreview { slotSize = slotSize });
        float step = slotSize + 12;
        for (int s = 0; s < DeckManager.SlotCount; s++)
        {
            var card = CardFaceUi.Build(o, "Slot" + s, (s - 3.5f) * step, 0, slotSize * 1.04f, withName: false);
            var empty = Ui.Plain(card.Face.Owner, "Empty", 0, 0, "+", slotSize * 0.5f, Ui.TextDim);
            preview.emptyMarks.Add(empty.Owner);
            card.Picture.Owner.SetActive(false);
            preview.cards.Add(card);
        }
        return preview;
    }

    protected override void OnEnable()
    {
        // A name is typed or a deck chosen only in the deck editor, while this row is hidden.
        shownDeckNum = -1;
        Refresh();
    }

    // Built before the decks are read: the first frame that shows the row already shows the deck.
    protected override void Start() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        var deck = DeckManager.ins?.currentDeckCardList;
        if (deck == null) return;
        if (nameLabel != null && DeckManager.ins!.currentDeckNum != shownDeckNum)
        {
            shownDeckNum = DeckManager.ins.currentDeckNum;
            nameLabel.Text = DeckManager.ins.CurrentDeckName();
        }
        // Setting a slot to what it already shows changes nothing, so each frame simply sets them all.
        for (int s = 0; s < cards.Count; s++)
        {
            var data = s < deck.Count ? deck[s]?.cardData : null;
            var image = data?.image;
            var card = cards[s];
            card.Picture.Image = image;
            card.Picture.Owner.SetActive(image != null);
            card.Window.Owner.SetActive(data != null);
            card.Face.Color = data != null ? CardTemplates.FaceColor(data.cardID) : EditorTemplates.SlotColor;
            card.Face.OutlineColor = data != null ? CardTemplates.FaceEdge : CardTemplates.CellEdge;
            emptyMarks[s].SetActive(data == null);
        }
    }
}
