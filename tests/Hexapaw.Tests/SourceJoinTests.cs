using System.Numerics;
using Hexapaw.Desktop;

namespace Hexapaw.Tests;

public class SourceJoinTests
{
    private const int Shape = 1, Text = 2, Picture = 3;

    private static SourceBox Box(int source, float x, float y, float w, float h) => new(source, x, y, x + w, y + h);

    private static List<int> Order(params SourceBox[] boxes)
    {
        var order = new List<int>();
        SourceJoin.Order(boxes, order);
        return order;
    }

    [Fact]
    public void Panels_side_by_side_draw_all_their_shapes_then_all_their_texts()
    {
        // Three panels in a row, each with its caption and value on it.
        var boxes = new List<SourceBox>();
        for (int i = 0; i < 3; i++)
        {
            boxes.Add(Box(Shape, i * 200, 0, 180, 80));
            boxes.Add(Box(Text, i * 200 + 20, 10, 140, 20));
            boxes.Add(Box(Text, i * 200 + 20, 40, 140, 30));
        }
        Assert.Equal(new[] { 0, 3, 6, 1, 2, 4, 5, 7, 8 }, Order(boxes.ToArray()));
    }

    [Theory]
    // A shape over a text over a shape: the second shape may not pass the text it covers.
    [InlineData(new[] { 0, 1, 2 }, Shape, 0f, Text, 10f, Shape, 20f)]
    // A picture between two texts that it does not touch: the second text joins the first.
    [InlineData(new[] { 0, 2, 1 }, Text, 0f, Picture, 500f, Text, 20f)]
    public void A_part_never_passes_one_it_overlaps(int[] expected, int s0, float x0, int s1, float x1, int s2, float x2) =>
        Assert.Equal(expected, Order(Box(s0, x0, 0, 50, 50), Box(s1, x1, 0, 50, 50), Box(s2, x2, 0, 50, 50)));

    [Fact]
    public void Nothing_moves_past_a_curtain()
    {
        Assert.Equal(new[] { 0, 1, 2, 3 }, Order(Box(Shape, 0, 0, 10, 10), Box(Text, 100, 0, 10, 10), SourceBox.Everywhere, Box(Shape, 200, 0, 10, 10)));
    }

    [Fact]
    public void A_turned_part_is_boxed_by_the_circle_through_its_corners()
    {
        var box = SourceBox.Around(Shape, new Placement(new Vector2(100, 100), 30), 30, 40);
        Assert.Equal(new SourceBox(Shape, 50, 50, 150, 150), box);
    }

    /// <summary>Many parts at random, some overlapping: every overlapping pair (and every part and a curtain)
    /// keeps its order, every part is drawn once, and the texture changes never grow in number.</summary>
    [Fact]
    public void Any_two_parts_that_overlap_keep_their_order()
    {
        var random = new Random(7);
        for (int round = 0; round < 50; round++)
        {
            var boxes = new SourceBox[random.Next(1, 160)];
            for (int i = 0; i < boxes.Length; i++)
                boxes[i] = random.Next(40) == 0 ? SourceBox.Everywhere
                    : Box(random.Next(1, 5), random.Next(0, 500), random.Next(0, 900), random.Next(1, 120), random.Next(1, 120));
            var order = Order(boxes);
            Assert.Equal(Enumerable.Range(0, boxes.Length), order.Order());
            var place = new int[boxes.Length];
            for (int p = 0; p < order.Count; p++) place[order[p]] = p;
            for (int i = 0; i < boxes.Length; i++)
                for (int j = i + 1; j < boxes.Length; j++)
                    if (boxes[i].Overlaps(boxes[j]) || boxes[i].Source == SourceBox.Barrier || boxes[j].Source == SourceBox.Barrier)
                        Assert.True(place[i] < place[j], $"round {round}: part {j} was moved before part {i}, which it overlaps");
            int Changes(IEnumerable<int> seq) => seq.Zip(seq.Skip(1)).Count(p => boxes[p.First].Source != boxes[p.Second].Source);
            Assert.True(Changes(order) <= Changes(Enumerable.Range(0, boxes.Length)));
        }
    }
}
