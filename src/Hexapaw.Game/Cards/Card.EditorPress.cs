using Hexapaw.Game.Shell;

namespace Hexapaw.Game.Cards;

public partial class Card
{
    /// <summary>What the last press in the deck editor did.</summary>
    public EditorPressResult lastEditorPress;

    // The deck editor acts only while nothing is moving on it, none of its cards still on its way either.
    partial void EditorPress()
    {
        var gm = Gm;
        lastEditorPress = EditorPressResult.Nothing;
        if (gm == null || gm.currentMode != GameManager.Mode.DeckEditorMode || gm.isCardMoving || !gm.isRoutineFinish || gm.deckEditorPress.IsGliding) return;
        lastEditorPress = gm.deckEditorPress.Press(this);
    }
}
