/*
 * Loads the text renderer three times in one window and compares the text measurements: from
 * rasterising started early, from a later load, and from a folder that does not exist. Both good
 * loads must agree exactly, while the missing fonts only have to log warnings and still give text
 * a width.
 */
using Raylib_cs;
using Velkorin.Desktop.Drawing;
using Velkorin.Engine.Logging;

namespace Velkorin.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class FontLoadTests
{
    private const string Sample = "Velkorin · Level 20 — 1 234,5 €";

    [DisplayFact]
    public void Fonts_rasterised_before_the_window_opens_measure_as_those_made_in_it_and_a_missing_font_falls_back()
    {
        TextRenderer.StartRasterising();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 180, "fonts");
        try
        {
            var log = new MemoryLog();
            // These are disposed at the end of the try block, before the finally block closes the
            // window they were loaded in.
            using var early = TextRenderer.Load(log);
            using var late = TextRenderer.Load(log);
            using var missing = TextRenderer.Load(log, Path.Combine(Path.GetTempPath(), $"no-fonts-{Guid.NewGuid():N}"));

            Assert.Equal(2, log.WarningCount);
            foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold })
            {
                Assert.InRange(early.Measure(Sample, 40, style), 400, 1000);
                Assert.Equal(late.Measure(Sample, 40, style), early.Measure(Sample, 40, style));
                Assert.Equal(late.BaselineOffset(40, style), early.BaselineOffset(40, style));
                Assert.True(missing.Measure(Sample, 40, style) > 0);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
