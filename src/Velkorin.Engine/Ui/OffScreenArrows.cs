using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Ui;

/// <summary>
/// Where the arrows of all off-screen indicators stand in a frame: each at its place on the inset edge, and those that
/// crowd together set side by side (<see cref="EdgeSpread"/>). The window draws them from here, and the floating
/// displays keep off them; both get the same places from the same camera. Buffers are reused: nothing is allocated
/// once they have grown.
/// </summary>
public sealed class OffScreenArrows
{
    /// <summary>Size of an arrow's icon, in pixels of a 1280×720 screen.</summary>
    public const float IconSize = 40f;

    /// <summary>Distance from the arrow's centre back to its icon's centre, in pixels of a 1280×720 screen.</summary>
    public const float IconBehind = 32f;

    /// <summary>Half the length of the arrow itself around its centre, in pixels of a 1280×720 screen.</summary>
    public const float ArrowReach = 20f;

    /// <summary>Least distance along the edge between two arrows (an icon's width and a little), at 1280×720.</summary>
    public const float Spacing = 46f;

    private OffScreenIndicator[] _indicators = [];
    private Vector2[] _positions = [];
    private Vector2[] _directions = [];
    private int[] _order = [];
    private float[] _along = [];

    /// <summary>How many arrows stand this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Pixels per pixel of a 1280×720 screen at the last <see cref="Place"/>.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The indicator of arrow <paramref name="i"/>.</summary>
    public OffScreenIndicator IndicatorAt(int i) => _indicators[i];

    /// <summary>The centre of arrow <paramref name="i"/> on the screen.</summary>
    public Vector2 PositionAt(int i) => _positions[i];

    /// <summary>The unit direction (pixels, y down) arrow <paramref name="i"/> points in.</summary>
    public Vector2 DirectionAt(int i) => _directions[i];

    /// <summary>The centre of the icon of arrow <paramref name="i"/>, just inside the arrow.</summary>
    public Vector2 IconCentreAt(int i) => _positions[i] - (_directions[i] * IconBehind * Scale);

    /// <summary>The screen rectangle arrow <paramref name="i"/> and its icon cover.</summary>
    public ScreenRect FootprintAt(int i)
    {
        var reach = ArrowReach * Scale;
        var icon = IconCentreAt(i);
        var half = IconSize * 0.5f * Scale;
        var min = Vector2.Min(_positions[i] - new Vector2(reach), icon - new Vector2(half));
        var max = Vector2.Max(_positions[i] + new Vector2(reach), icon + new Vector2(half));
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>Finds every indicator that points somewhere from <paramref name="camera"/> and places its arrow.</summary>
    public void Place(World world, CameraView camera)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(camera);
        for (var i = 0; i < Count; i++)
        {
            _indicators[i] = null!;
        }

        Count = 0;
        Scale = OffScreenIndicator.ScaleOf(world.Screen);
        var live = world.Rendering.Indicators;
        var border = default(ScreenRect);
        for (var i = 0; i < live.Count; i++)
        {
            var indicator = live[i];
            if (!indicator.TryGetEdgePlacement(camera, out var position, out var direction))
            {
                continue;
            }

            if (Count == _positions.Length)
            {
                Grow();
            }

            if (Count == 0)
            {
                border = indicator.EdgeBorder(world.Screen);
            }

            _indicators[Count] = indicator;
            _positions[Count] = position;
            _directions[Count] = direction;
            Count++;
        }

        // Enemies in the same direction would pile their arrows and icons into one blot: set them side by side.
        EdgeSpread.Apply(border, Spacing * Scale, _positions.AsSpan(0, Count), _order, _along);
    }

    private void Grow()
    {
        var size = Math.Max(8, _positions.Length * 2);
        Array.Resize(ref _indicators, size);
        Array.Resize(ref _positions, size);
        Array.Resize(ref _directions, size);
        Array.Resize(ref _order, size);
        Array.Resize(ref _along, size);
    }
}
