namespace Hexapaw.Tests.Robustness;

public class MonkeyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>A few seeds in the suite; MONKEY_SEEDS=first-last runs many more by hand.</summary>
    public static IEnumerable<object[]> Seeds()
    {
        var range = Environment.GetEnvironmentVariable("MONKEY_SEEDS");
        if (range != null && range.Split('-') is [var a, var b] && int.TryParse(a, out int first) && int.TryParse(b, out int last))
            return Enumerable.Range(first, last - first + 1).Select(s => new object[] { s });
        return new[] { 1, 2, 3, 4, 5, 6 }.Select(s => new object[] { s });
    }

    private static int Actions => int.TryParse(Environment.GetEnvironmentVariable("MONKEY_ACTIONS"), out int n) ? n : 500;

    /// <summary>Careless input on every screen never throws, never leaves the game waiting on something
    /// that cannot come, and never leaves the board, its zones or the saved progress out of order.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void CarelessInputLeavesTheGameInOrder(int seed)
    {
        var monkey = new Monkey(seed);
        monkey.Run(Actions);
        output.WriteLine(monkey.Summary);
        Assert.True(monkey.Rests > 1);
    }
}
