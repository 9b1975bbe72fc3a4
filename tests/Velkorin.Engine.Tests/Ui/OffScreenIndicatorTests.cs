using System.Numerics;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Tests.Physics;
using Velkorin.Engine.Ui;

namespace Velkorin.Engine.Tests.Ui;

public sealed class OffScreenIndicatorTests
{
    // A camera at the origin looking along +z; the arrow keeps 56 pixels from the edges and, below the caption and
    // buttons, 92 from the top of a 1280×720 screen, scaled with the screen (84 and 138 of a 1920×1080 one; a narrow
    // screen scales by its width).
    [Theory]
    [InlineData(1280, 720, 0f, 0f, 10f, false, 0f, 0f)] // straight ahead: on screen
    [InlineData(1280, 720, -100f, 0f, 10f, true, 1224f, 360f)] // far to the camera's right (−x in the right-handed world): right edge
    [InlineData(1280, 720, 100f, 0f, 10f, true, 56f, 360f)]
    [InlineData(1280, 720, 0f, 100f, 10f, true, 640f, 92f)] // high above: top edge, below the caption
    [InlineData(1920, 1080, 0f, 100f, 10f, true, 960f, 138f)]
    [InlineData(1920, 1080, -100f, 0f, 10f, true, 1836f, 540f)]
    [InlineData(640, 720, 0f, 100f, 10f, true, 320f, 46f)]
    [InlineData(1280, 720, 0f, 0f, -10f, true, 640f, 664f)] // right behind: flipped back to the bottom edge, not the centre
    public void An_object_off_screen_gets_an_arrow_on_the_inset_edge_toward_it(int width, int height, float x, float y, float z, bool shown, float px, float py)
    {
        var (camera, indicator) = Setup(new Vector3(x, y, z));
        indicator.World.Screen.Resize(width, height);

        var placed = indicator.TryGetEdgePlacement(camera, out var position, out var direction);

        Assert.Equal(shown, placed);
        if (shown)
        {
            Assert.Equal(px, position.X, 0.5f);
            Assert.Equal(py, position.Y, 0.5f);
            Assert.Equal(1f, direction.Length(), 3);
        }
    }

    [Fact]
    public void A_hidden_or_inactive_object_is_never_pointed_at()
    {
        var (camera, indicator) = Setup(new Vector3(100, 0, 10));
        indicator.Shown = false;
        var whileHidden = indicator.TryGetEdgePlacement(camera, out _, out _);
        indicator.Shown = true;
        indicator.Object.SetActive(false);

        Assert.False(whileHidden);
        Assert.False(indicator.TryGetEdgePlacement(camera, out _, out _));
    }

    private static (CameraView Camera, OffScreenIndicator Indicator) Setup(Vector3 target)
    {
        var scene = new EmptyScene();
        var camera = scene.Create("Camera", Vector3.Zero).Add(new CameraView());
        var indicator = scene.Create("Target", target).Add(new OffScreenIndicator { TargetHeight = 0f });
        return (camera, indicator);
    }
}
