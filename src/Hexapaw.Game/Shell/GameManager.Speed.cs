using Hexapaw.Engine;

namespace Hexapaw.Game.Shell;

/// <summary>The animation speed: every routine and motion of the game runs this many times as fast. The
/// rules wait for motions to end, never for a number of frames, so a game ends the same at any speed.</summary>
public partial class GameManager
{
    public const string AnimationSpeedKey = "AnimationSpeed";

    /// <summary>The speeds the settings panel offers.</summary>
    public static readonly int[] AnimationSpeeds = { 1, 2, 4 };

    /// <summary>The speed buttons of the settings panel, in the order of <see cref="AnimationSpeeds"/>.</summary>
    public readonly List<Button> animationSpeedButtons = new();

    private int animationSpeed = 1;

    public int AnimationSpeed => animationSpeed;

    /// <summary>A stored value the panel does not offer (an older or damaged store) plays at normal speed.</summary>
    public static int ValidSpeed(int speed) => Array.IndexOf(AnimationSpeeds, speed) >= 0 ? speed : 1;

    /// <summary>The speed of this run: the host's (the command line) when it gives one, else the saved setting.</summary>
    private void ReadAnimationSpeed()
    {
        int speed = World.Services.AnimationSpeed ?? World.Store.GetInt(AnimationSpeedKey, 1);
        ApplyAnimationSpeed(ValidSpeed(speed));
    }

    /// <summary>The settings panel's choice: applied at once and saved.</summary>
    public void SetAnimationSpeed(int speed)
    {
        speed = ValidSpeed(speed);
        ApplyAnimationSpeed(speed);
        World.Store.SetInt(AnimationSpeedKey, speed);
    }

    private void ApplyAnimationSpeed(int speed)
    {
        animationSpeed = speed;
        World.TimeScale = speed;
        RefreshAnimationSpeedButtons();
    }

    public void RefreshAnimationSpeedButtons()
    {
        for (int i = 0; i < animationSpeedButtons.Count && i < AnimationSpeeds.Length; i++)
        {
            var b = animationSpeedButtons[i];
            var colour = AnimationSpeeds[i] == animationSpeed ? Ui.Primary : Ui.Neutral;
            b.NormalColor = colour;
            b.PressedColor = Ui.Darker(colour);
            b.Refresh();
        }
    }
}
