using System.Numerics;
using Hexapaw.Desktop;
using Raylib_cs;

namespace Hexapaw.Tests;

[Collection(InProcessWindow.Name)]
public class DrawBatchTests
{
    private const int Side = 96;

    /// <summary>More quads of one texture than the smaller batch holds, in shapes of many quads each (fills,
    /// strokes, pictures): raylib sends the batch on between two shapes, so nothing is lost or cut and the
    /// picture is the one raylib's own batch draws.</summary>
    [DisplayFact]
    public void Past_the_smaller_batch_every_shape_draws_as_with_raylibs_own()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Side, Side, "batch");
        var target = Raylib.LoadRenderTexture(Side, Side);
        try
        {
            var before = Draw(target);
            // Looked up ahead (as while the window opens), it is taken only while the library is where it was.
            var located = DrawBatch.LocateState();
            Assert.NotEqual(0, located.Address);
            Assert.False(DrawBatch.UseSmaller(located with { Init = located.Init + 16 }));
            Assert.True(DrawBatch.UseSmaller(located));
            // raylib's batch is gone: there is nothing left to replace.
            Assert.False(DrawBatch.UseSmaller());
            var after = Draw(target);
            Assert.Equal(before, after);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws over six times the smaller batch's quads, all on raylib's shapes texture, and reads the pixels back.</summary>
    private static byte[] Draw(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        var ring = new List<Vector2>();
        Shapes.Ellipse(40, 30, 0, MathF.Tau, ring, closed: true);
        var points = ring.ToArray();
        int quads = 0;
        for (int i = 0; quads < DrawBatch.Quads * 6; i++)
        {
            var at = new Vector2(20 + i % 57, 20 + i * 7 % 53);
            var shifted = points.Select(p => p * (0.2f + i % 5 * 0.1f) + at).ToArray();
            var color = new Color((byte)(i * 37), (byte)(i * 91), (byte)(i * 13), (byte)(60 + i % 150));
            Polygons.FillConvex(shifted, color);
            Polygons.Stroke(shifted, true, 1.5f + i % 3, color with { A = 90 });
            quads += (points.Length - 2) / 2 + points.Length + 3 * points.Length;
        }
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            unsafe
            {
                var colors = Raylib.LoadImageColors(image);
                var bytes = new ReadOnlySpan<byte>(colors, Side * Side * 4).ToArray();
                Raylib.UnloadImageColors(colors);
                return bytes;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'#', (byte)'!', (byte)'/', (byte)'b', (byte)'i', (byte)'n' })]
    [InlineData(new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0 })]           // a header cut short
    [InlineData(new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]                                       // 32-bit
    public void A_file_that_is_no_such_library_gives_no_symbols(byte[] content)
    {
        string file = Path.Combine(Path.GetTempPath(), $"hexapaw-elf-{Guid.NewGuid():N}");
        File.WriteAllBytes(file, content);
        try
        {
            Assert.Null(ElfSymbols.Read(file, "RLGL"));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
