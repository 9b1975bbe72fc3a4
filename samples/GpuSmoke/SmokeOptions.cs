/*
 * Folds name and value pairs over a set of defaults, so a repeated option keeps its last value and
 * an unknown name throws.
 */
namespace GpuSmoke;

/// <summary>Command line of the smoke run: --points N --frames N --width N --height N --screenshot PATH [--profile 1].</summary>
internal sealed record SmokeOptions(int Points, int Frames, int Width, int Height, string? Screenshot, bool Profile = false)
{
    public static SmokeOptions Parse(string[] args)
    {
        var o = new SmokeOptions(100_000, 300, 1280, 720, null);
        // The bound keeps args[i + 1] inside the array, so a last name with no value is not read.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            // Each arm copies the record with one property changed; any profile value but "1"
            // gives false.
            o = args[i] switch
            {
                "--points" => o with { Points = int.Parse(value) },
                "--frames" => o with { Frames = int.Parse(value) },
                "--width" => o with { Width = int.Parse(value) },
                "--height" => o with { Height = int.Parse(value) },
                "--screenshot" => o with { Screenshot = value },
                "--profile" => o with { Profile = value == "1" },
                _ => throw new ArgumentException($"Unknown option {args[i]}. Use --points, --frames, --width, --height, --screenshot."),
            };
        }

        return o;
    }
}
