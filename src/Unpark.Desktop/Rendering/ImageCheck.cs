/*
 * Loads a screenshot into CPU memory, so no window is opened, and stops at the first check that
 * fails, from the cheapest to the pixel scan. Its return value becomes the process's exit code.
 */
using Raylib_cs;

namespace Unpark.Desktop.Rendering;

/// <summary>
/// <c>--image-check FILE [WIDTH HEIGHT]</c>: a developer check that a screenshot exists, has the
/// expected size and is not of one colour. Exit code 0 when it holds, 1 otherwise.
/// </summary>
internal static class ImageCheck
{
    public static int Run(IReadOnlyList<string> args)
    {
        // A wrong argument count gives 2, which tells a bad call from a failed check.
        if (args.Count is not (1 or 3)) { Console.Error.WriteLine("usage: --image-check FILE [WIDTH HEIGHT]"); return 2; }
        var path = args[0];
        if (!File.Exists(path)) { Console.Error.WriteLine($"image check: FAILED, {path} does not exist"); return 1; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            // A failed load yields an empty image; stopping here also keeps total above zero for
            // the percentage below.
            if (image.Width == 0) { Console.Error.WriteLine($"image check: FAILED, {path} is not an image"); return 1; }
            // Sizes are compared as text, so "0640" does not match 640.
            if (args.Count == 3 && (image.Width.ToString() != args[1] || image.Height.ToString() != args[2]))
            {
                Console.Error.WriteLine($"image check: FAILED, {path} is {image.Width}×{image.Height}, expected {args[1]}×{args[2]}");
                return 1;
            }
            var first = Raylib.GetImageColor(image, 0, 0);
            int same = 0, total = 0;
            for (int y = 0; y < image.Height; y += 3)
                for (int x = 0; x < image.Width; x += 3, total++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Channel differences are summed and alpha is ignored: (4,4,3) off still
                    // counts as same, (4,4,4) does not.
                    if (Math.Abs(c.R - first.R) + Math.Abs(c.G - first.G) + Math.Abs(c.B - first.B) < 12) same++;
                }
            // At 1280×720 there are 427×240 = 102480 samples, so at least 513 must differ from the
            // corner pixel.
            if (same > total * 0.995) { Console.Error.WriteLine($"image check: FAILED, {path} is of one colour"); return 1; }
            Console.WriteLine($"image check: ok ({path}, {image.Width}×{image.Height}, {100.0 * same / total:0}% background)");
            return 0;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
