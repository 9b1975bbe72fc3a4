/*
 * Checks that fonts and icons whose preparation began before the window opened measure the same as
 * those made afterwards, and that a missing font folder still gives usable text. Preparation
 * starts first, then the window opens, and each asset is loaded twice so the two results can be
 * compared.
 */
using Raylib_cs;
using Velkorin.Desktop.Drawing;
using Velkorin.Desktop.Drawing.Icons;
using Velkorin.Desktop.Drawing.Text;
using Velkorin.Engine.Logging;

namespace Velkorin.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowAssetsTests
{
    private const string Sample = "Velkorin · Level 20 — 1 234,5 €";

    [DisplayFact]
    public void Fonts_and_icons_prepared_before_the_window_opens_match_those_made_in_it_and_a_missing_font_falls_back()
    {
        WindowAssets.StartPreparing();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 180, "assets");
        try
        {
            // The using variables belong to the try block, so they are disposed before finally
            // closes the window that their textures depend on.
            var log = new MemoryLog();
            using var early = TextRenderer.Load(log);
            using var late = TextRenderer.Load(log);
            using var missing = TextRenderer.Load(log, Path.Combine(Path.GetTempPath(), $"no-fonts-{Guid.NewGuid():N}"));
            using var earlyIcons = IconAtlas.Create();
            using var lateIcons = IconAtlas.Create();

            // Three loads share this log, and the folder that does not exist must account for both
            // warnings.
            Assert.Equal(2, log.WarningCount);
            foreach (var style in new[] { FontStyle.Regular, FontStyle.Bold })
            {
                Assert.InRange(early.Measure(Sample, 40, style), 400, 1000);
                Assert.Equal(late.Measure(Sample, 40, style), early.Measure(Sample, 40, style));
                Assert.Equal(late.BaselineOffset(40, style), early.BaselineOffset(40, style));
                Assert.True(missing.Measure(Sample, 40, style) > 0);
            }

            // Drawn smaller than painted, the atlas needs its whole mipmap chain.
            var t = earlyIcons.Texture;
            Assert.Equal((lateIcons.Texture.Width, lateIcons.Texture.Height, lateIcons.Texture.Mipmaps), (t.Width, t.Height, t.Mipmaps));
            // A full chain halves the longer side down to 1: a side of 1024 needs 1 + 10 = 11
            // levels.
            Assert.Equal(1 + (int)Math.Log2(Math.Max(t.Width, t.Height)), t.Mipmaps);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
