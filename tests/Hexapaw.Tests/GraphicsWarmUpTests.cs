using System.Numerics;
using Hexapaw.Desktop;
using Raylib_cs;

namespace Hexapaw.Tests;

[Collection(InProcessWindow.Name)]
public class GraphicsWarmUpTests
{
    private const int Side = 64;

    /// <summary>The pieces drawn to ready the renderer, before the first frame and one in each frame after it,
    /// never show, and they leave blending, the clip and the textures as they found them: every frame drawn
    /// after one is the same, pixel for pixel, as the frame drawn before any.</summary>
    [DisplayFact]
    public void Its_pieces_never_show_and_leave_drawing_as_it_was()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Side, Side, "warm-up");
        var picture = Raylib.LoadTextureFromImage(Raylib.GenImageGradientLinear(16, 16, 45, Color.Red, Color.Blue));
        try
        {
            var before = Frame(picture, warm: false);
            GraphicsWarmUp.Run();
            int left = GraphicsWarmUp.Left;
            Assert.True(left > 0);
            for (int frame = 1; GraphicsWarmUp.Left > 0; frame++)
            {
                Assert.Equal(before, Frame(picture, warm: true));
                Assert.Equal(left - frame, GraphicsWarmUp.Left);
            }
            Assert.Equal(before, Frame(picture, warm: true));
            // Letting go again (as the window closes) finds nothing left.
            GraphicsWarmUp.Release();
        }
        finally
        {
            GraphicsWarmUp.Release();
            Raylib.UnloadTexture(picture);
            Raylib.CloseWindow();
        }
    }

    /// <summary>A frame as the game draws one: the next piece, then the clear and see-through shapes and a
    /// picture over it. Its pixels are read back before it is shown.</summary>
    private static byte[] Frame(Texture2D picture, bool warm)
    {
        Raylib.BeginDrawing();
        if (warm) GraphicsWarmUp.Next();
        Raylib.ClearBackground(new Color(30, 40, 50, 255));
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, 16, 16), new Rectangle(2, 2, 40, 40), Vector2.Zero, 0, new Color(255, 255, 255, 180));
        Raylib.DrawRectangle(10, 10, 40, 30, new Color(200, 120, 40, 120));
        Raylib.DrawCircle(40, 40, 14, new Color(90, 200, 90, 160));
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            unsafe
            {
                return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }
}
