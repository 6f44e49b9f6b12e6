using Hexapaw.Engine;
using Hexapaw.Game.Services;

namespace Hexapaw.Game.Shell;

/// <summary>The language row of the settings panel. A choice is saved and shown at once: the world is
/// built again with the new table, and the player is back on the screen they were on, the panel open.</summary>
public partial class GameManager
{
    /// <summary>The language buttons of the settings panel, by the file each one shows.</summary>
    public readonly Dictionary<string, Button> languageButtons = new();

    /// <summary>The row's caption: the plain name of the row, or, in a game, where the language is changed.</summary>
    public Label? languageLabel;

    /// <summary>A game or a lesson in play could not be brought back after the world is built again, so the
    /// language is switched on the other screens only (a game is left for the menu first, and banked then).</summary>
    public bool CanSwitchLanguage => currentMode != Mode.PlayMode && !isTutorialMode;

    /// <summary>A language button: saves the choice and, when it is not the language shown, switches to it.</summary>
    public void LanguageButtonClick(string file)
    {
        if (!CanSwitchLanguage || isCardMoving || isCardPlaying) return;
        World.Store.SetString(LocalizationManager.LanguageKey, LocalizationManager.ChoiceOf(file));
        if (LocalizationManager.ins?.LoadedFile == file) return;
        var screen = currentMode;
        GameWorld.SwitchLanguage(World, file, () => ins?.ReturnAfterLanguageSwitch(screen));
    }

    /// <summary>Brings back the screen the switch was made on, with the settings panel open, quietly: the
    /// player did not change screens.</summary>
    private void ReturnAfterLanguageSwitch(Mode screen)
    {
        var audio = AudioManager.ins;
        if (audio != null) audio.effectsMuted = true;
        try
        {
            switch (screen)
            {
                case Mode.DeckEditorMode: DeckEditorMode(); break;
                case Mode.MissionMode: MissionMode(); break;
                case Mode.MissionEditorMode: MissionEditorMode(); break;
                case Mode.StoreMode: StoreMode(); break;
                case Mode.RankingMode: RankingMode(); break;
            }
            if (!isSettingMode) ClickSettingButton();
        }
        finally
        {
            if (audio != null) audio.effectsMuted = false;
        }
    }

    /// <summary>Lights the button of the language shown; in a game the buttons rest and the caption says why.</summary>
    public void RefreshLanguageRow()
    {
        string? shown = LocalizationManager.ins?.LoadedFile;
        bool open = CanSwitchLanguage;
        foreach (var (file, b) in languageButtons)
        {
            var colour = file == shown ? Ui.Primary : Ui.Neutral;
            b.NormalColor = colour;
            b.PressedColor = Ui.Darker(colour);
            b.DisabledColor = colour.WithAlpha(0.45f);
            b.Interactable = open;
            b.Refresh();
            // A choice that cannot be made now reads as such: its caption greys with its button.
            if (b.Owner.GetComponentInChildren<Label>() is { } caption) caption.Color = open ? Ui.TextColor : Ui.TextDim;
        }
        if (languageLabel != null && LocalizationManager.ins is { } loc)
            languageLabel.Text = loc.GetLocalizedValue(open ? "settings_language" : "settings_languageInMenu");
    }
}
