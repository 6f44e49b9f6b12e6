namespace Hexapaw.Game.Movement;

/// <summary>The easing curves every card motion shares.</summary>
public enum InterpType
{
    Linear = 0,
    EaseOut = 1,
    EaseIn = 2,
    SmoothStep = 3,
    SmootherStep = 4,
}

public static class Easing
{
    /// <summary>π as the motion formulas take it.</summary>
    public const float Pi = 3.1415927f;

    /// <summary>Eases t (not limited to 1; the interpolation that uses it clamps).</summary>
    public static float Apply(InterpType type, float t) => type switch
    {
        InterpType.EaseOut => MathF.Sin(t * Pi / 2f),
        InterpType.EaseIn => 1f - MathF.Cos(t * Pi / 2f),
        InterpType.SmoothStep => t * t * (3f - 2f * t),
        InterpType.SmootherStep => t * t * t * (t * (6f * t - 15f) + 10f),
        _ => t,
    };
}
