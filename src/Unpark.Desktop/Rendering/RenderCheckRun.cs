using System.Numerics;
using Raylib_cs;
using Unpark.Engine;
using Marker = Unpark.Game.Scenes.Dev.RenderCheck.Marker;
using Scene = Unpark.Game.Scenes.Dev.RenderCheck;
using Image = Raylib_cs.Image;

namespace Unpark.Desktop.Rendering;

/// <summary>
/// <c>--render-check</c>: runs the render-check scene in the real window for a few frames,
/// then reads the screenshot back and checks that what was drawn is where the engine's camera
/// math says: the red marker's pixel is red, the +x marker is drawn right of the −x marker
/// (both found in the image itself and where projected), and the image is not of one colour.
/// Exit code 0 when every check holds, 1 otherwise.
/// </summary>
internal static class RenderCheckRun
{
    public static int Run(IReadOnlyList<string> rest)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"unpark-render-check-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "render-check.png");
        string[] args = ["--scene", Scene.Name, "--frames", "5", "--dt", "0.016666", "--screenshot", shot, "--data-dir", dir, .. rest];
        var options = CommandLine.Parse(args);
        if (options.Error is not null) { Console.Error.WriteLine("render check: " + options.Error); return 2; }
        int code = DesktopHost.Run(options);
        if (code != 0) { Console.Error.WriteLine($"render check: the run failed with code {code}"); return 1; }
        if (!File.Exists(shot)) { Console.Error.WriteLine($"render check: FAILED, no screenshot at {shot}"); return 1; }

        var image = Raylib.LoadImage(shot);
        try
        {
            var failures = Check(image);
            foreach (var f in failures) Console.Error.WriteLine("render check: FAILED, " + f);
            if (failures.Count > 0) { Console.Error.WriteLine($"render check: the screenshot stays at {shot}"); return 1; }
            Console.WriteLine($"render check: ok ({image.Width}×{image.Height}; red marker, ±x order, not one colour)");
            Directory.Delete(dir, true);
            return 0;
        }
        finally { Raylib.UnloadImage(image); }
    }

    static List<string> Check(Image image)
    {
        var failures = new List<string>();
        int w = image.Width, h = image.Height;

        // Not of one colour: the background may not cover (nearly) everything.
        var first = Raylib.GetImageColor(image, 0, 0);
        int same = 0, total = 0;
        for (int y = 0; y < h; y += 2)
            for (int x = 0; x < w; x += 2, total++)
                if (Close(Raylib.GetImageColor(image, x, y), first, 8)) same++;
        if (same > total * 0.995) failures.Add($"the image is of one colour ({first.R},{first.G},{first.B})");

        foreach (var m in Scene.Markers)
        {
            if (!float.IsFinite(m.Screen.X)) { failures.Add($"{m.Name}: the scene never projected it"); continue; }
            var at = Pixel(m.Screen, h);
            if (at.X < 2 || at.Y < 2 || at.X >= w - 2 || at.Y >= h - 2) { failures.Add($"{m.Name}: projected off screen at {m.Screen}"); continue; }
            // The projected pixel and its 8 neighbours all carry the marker's colour.
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    var c = Raylib.GetImageColor(image, at.X + dx, at.Y + dy);
                    if (!Close(c, new Raylib_cs.Color(m.Rgb.R, m.Rgb.G, m.Rgb.B, (byte)255), 40))
                    {
                        failures.Add($"{m.Name}: pixel ({at.X + dx},{at.Y + dy}) from the top-left is ({c.R},{c.G},{c.B}), expected ({m.Rgb.R},{m.Rgb.G},{m.Rgb.B})");
                        dy = dx = 2;
                    }
                }
        }

        // Handedness from the image alone: where the green and blue pixels are.
        float plusX = CentroidX(image, Scene.PlusX), minusX = CentroidX(image, Scene.MinusX);
        if (float.IsNaN(plusX) || float.IsNaN(minusX)) failures.Add("the ±x markers were not drawn (face culling?)");
        else if (plusX <= minusX) failures.Add($"the +x marker is drawn at x {plusX:0} left of the −x marker at {minusX:0}: the image is mirrored");
        if (!(Scene.PlusX.Screen.X > Scene.MinusX.Screen.X)) failures.Add($"the camera math puts +x at {Scene.PlusX.Screen.X} and −x at {Scene.MinusX.Screen.X}");
        return failures;
    }

    /// <summary>Screen point (bottom-left origin, pixel units) to the image's pixel (top-left origin).</summary>
    static (int X, int Y) Pixel(Vector3 screen, int height) => ((int)MathF.Floor(screen.X), (int)MathF.Floor(height - screen.Y));

    static float CentroidX(Image image, Marker m)
    {
        var want = new Raylib_cs.Color(m.Rgb.R, m.Rgb.G, m.Rgb.B, (byte)255);
        double sum = 0; int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (Close(Raylib.GetImageColor(image, x, y), want, 40)) { sum += x; n++; }
        return n < 20 ? float.NaN : (float)(sum / n);
    }

    static bool Close(Raylib_cs.Color a, Raylib_cs.Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
