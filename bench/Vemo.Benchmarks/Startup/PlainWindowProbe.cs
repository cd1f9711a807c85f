using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Vemo.Benchmarks.Startup;

/// <summary>
/// The peer probe: a plain Raylib window of the host's size showing a picture of the host's frame, drawn with the
/// library's own calls; it reports its first frame, or its memory and allocation per frame over as many frames.
/// </summary>
internal static class PlainWindowProbe
{
    public static int Run(ProbeArguments args)
    {
        R.SetConfigFlags(ConfigFlags.ResizableWindow);
        R.InitWindow(450, 800, "plain");
        R.SetTargetFPS(60);
        var texture = R.LoadTexture(args["image"]);
        Frame(texture);
        if (args["until"] != "lobby")
        {
            Console.WriteLine(ProbeLines.Shown);
        }
        else
        {
            for (var i = 0; i < HostProbe.WarmUpFrames; i++)
                Frame(texture);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < HostProbe.MeasuredFrames; i++)
                Frame(texture);
            Console.WriteLine(ProbeLines.Memory(GC.GetAllocatedBytesForCurrentThread() - before, HostProbe.MeasuredFrames));
        }
        R.UnloadTexture(texture);
        R.CloseWindow();
        return 0;
    }

    private static void Frame(Texture2D texture)
    {
        R.BeginDrawing();
        R.ClearBackground(Color.Black);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        R.DrawTexturePro(texture, source, new Rectangle(0, 0, R.GetScreenWidth(), R.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
        R.EndDrawing();
    }
}
