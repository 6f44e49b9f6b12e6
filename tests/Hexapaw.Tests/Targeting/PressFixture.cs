using Hexapaw.Game.Cards;
using Hexapaw.Game.Definitions;
using Hexapaw.Game.Effects;
using Hexapaw.Game.Shell;
using Hexapaw.Tests.CorePlay;

namespace Hexapaw.Tests.Targeting;

/// <summary>Presses on cards as a player makes them, and small card kinds for the targeting tests.</summary>
internal static class Presses
{
    public static PlayerManager Pm => PlayerManager.ins!;

    /// <summary>Presses the card, keeps the pointer down for <paramref name="frames"/> frames, releases.</summary>
    public static void Tap(this PlayFixture f, Card card, int frames = 1)
    {
        var at = f.Host.WorldToScreen(card.Owner.Position);
        f.Host.PointerDown(at);
        if (frames > 1) f.Host.PointerMove(at, frames - 1);
        f.Host.PointerUp();
    }

    public static PlayFixture Mode(this PlayFixture f, GameManager.GameMode mode)
    {
        f.Gm.currenGameMode = mode;
        return f;
    }

    public static CardData OneTime(string id, CardData.CardEffect effect, int a = 1, int b = 1) => new()
    {
        cardID = id, name = id, playType = CardData.PlayType.OneTime, timing = CardData.Timing.Play, cardEffect = effect,
        var1stLv1 = a, var1stLv2 = a, var1stLv3 = a, var1stLv4 = a, var2ndLv1 = b, var2ndLv2 = b, var2ndLv3 = b, var2ndLv4 = b,
        isGameOverFactor = true,
    };

    /// <summary>Runs a routine on the effects engine, as an effect branch would.</summary>
    public static Hexapaw.Engine.Routine Run(IEnumerator<object?> steps) => Pm.StartRoutine(steps);
}
