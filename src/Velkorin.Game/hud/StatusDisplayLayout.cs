using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Ui;

namespace Velkorin;

/// <summary>
/// Keeps the floating displays readable after they have followed their owners for the frame: a display whose owner is
/// on screen stays below the level's caption bar and inside the screen's edges, and displays that would cover each
/// other are stacked, the one lower on the screen keeping its place; the off-screen arrows and panels that asked to be
/// kept clear (the frame-rate meter) are stepped around the same way. Only what is drawn moves: each display still eases toward its
/// owner from where its own smoothing left it.
/// </summary>
public sealed class StatusDisplayLayout : WorldSystem
{
    /// <summary>
    /// Bottom of the caption bar (the level's caption, the Restart button, the battle caption and the frame-rate
    /// meter), in pixels of a 1280×720 screen.
    /// </summary>
    public const float TopBar = 74f;

    /// <summary>Space kept from the other edges and between stacked displays, in pixels of a 1280×720 screen.</summary>
    public const float Gap = 4f;

    private const int SearchInterval = 30;

    // How much lower a display stacked last frame must come before it takes the place of the one it stood on, in pixels
    // of a 1280×720 screen: two armies that fight at the same height would otherwise swap their displays every frame.
    private const float Hysteresis = 16f;

    private readonly List<UiElement> _keepClear = [];
    private readonly OffScreenArrows _arrows = new();
    private List<UiElement> _stacked = [];
    private List<UiElement> _stackedBefore = [];
    private Entry[] _entries = new Entry[16];
    private SceneObject? _canvas;
    private CameraView? _camera;
    private int _framesToSearch;

    /// <inheritdoc/>
    public override SystemPhase Phase => SystemPhase.Presentation;

    /// <summary>The layout of a world, or null.</summary>
    public static StatusDisplayLayout? Of(World world) => world?.GetSystem<StatusDisplayLayout>();

    /// <summary>Keeps the displays off a panel while it is shown (until the scene it belongs to is unloaded).</summary>
    public void KeepClear(UiElement panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        _keepClear.Add(panel);
    }

    /// <inheritdoc/>
    public override void Run()
    {
        var canvas = FindCanvas();
        if (canvas is null)
        {
            return;
        }

        var fixedCount = CollectKeptClear();
        var count = Collect(canvas, fixedCount);
        if (count == fixedCount)
        {
            return;
        }

        var scale = OffScreenIndicator.ScaleOf(World.Screen);
        var top = TopBar * scale;
        var gap = Gap * scale;
        var right = World.Screen.Width - gap;
        var bottom = World.Screen.Height - gap;
        (_stackedBefore, _stacked) = (_stacked, _stackedBefore);
        _stacked.Clear();
        for (var i = fixedCount; i < count; i++)
        {
            ref var e = ref _entries[i];
            e.Y = Math.Clamp(e.Y, top, MathF.Max(top, bottom - e.Height));
            e.X = Math.Clamp(e.X, gap, MathF.Max(gap, right - e.Width));
            e.ClampedY = e.Y;
            e.Rank = e.Y + e.Height - (_stackedBefore.Contains(e.Element) ? Hysteresis * scale : 0f);
        }

        SortLowestFirst(fixedCount, count);
        for (var i = fixedCount; i < count; i++)
        {
            Stack(i, top, bottom, gap);
        }

        for (var i = fixedCount; i < count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Y != e.ClampedY)
            {
                _stacked.Add(e.Element);
            }

            var moved = new Vector2(e.X - e.NaturalX, e.Y - e.NaturalY);
            if (moved != Vector2.Zero)
            {
                e.Element.SetScreenPosition(e.Element.ScreenPosition + moved);
            }

            e.Element = null!;
        }
    }

    /// <inheritdoc/>
    public override void OnScenesUnloaded()
    {
        _canvas = null;
        _camera = null;
        _framesToSearch = 0;
        _keepClear.Clear();
        _stacked.Clear();
        _stackedBefore.Clear();
    }

    /// <summary>Puts the off-screen arrows and the shown kept-clear panels first, as placed entries that never move.</summary>
    private int CollectKeptClear()
    {
        var count = 0;
        if (_camera is { IsDestroyed: false })
        {
            _arrows.Place(World, _camera);
            for (var i = 0; i < _arrows.Count; i++)
            {
                Add(ref count, _arrows.FootprintAt(i), null);
            }
        }

        for (var i = _keepClear.Count - 1; i >= 0; i--)
        {
            var panel = _keepClear[i];
            if (panel.IsDestroyed || panel.Object.IsDestroyed)
            {
                _keepClear.RemoveAt(i);
                continue;
            }

            if (panel.IsShown)
            {
                Add(ref count, panel.Rect, null);
            }
        }

        return count;
    }

    private void Add(ref int count, ScreenRect rect, UiElement? element)
    {
        if (count == _entries.Length)
        {
            Array.Resize(ref _entries, count * 2);
        }

        _entries[count++] = new Entry
        {
            Element = element!,
            NaturalX = rect.X,
            NaturalY = rect.Y,
            X = rect.X,
            Y = rect.Y,
            Width = rect.Width,
            Height = rect.Height,
        };
    }

    private SceneObject? FindCanvas()
    {
        if (_canvas is { IsDestroyed: false })
        {
            return _canvas.ActiveInHierarchy ? _canvas : null;
        }

        // The search walks every object: a scene without the canvas is asked again only now and then.
        _canvas = null;
        if (_framesToSearch-- > 0)
        {
            return null;
        }

        _framesToSearch = SearchInterval;
        _canvas = World.FindByTag("DynamicCanvas");

        // The camera the displays follow their owners with: the arrows are placed from it too.
        _camera = _canvas is null ? null : World.FindByTag("MainCamera")?.Get<CameraView>();
        return _canvas;
    }

    /// <summary>Takes every shown display whose owner's point is on screen, as the rectangle of what it writes.</summary>
    private int Collect(SceneObject canvas, int count)
    {
        var width = World.Screen.Width;
        var height = World.Screen.Height;
        var children = canvas.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || child.Get<UiElement>() is not { } element)
            {
                continue;
            }

            if (!TryWrittenRect(child, element.Rect, out var rect))
            {
                continue;
            }

            // The pivot hangs over its owner: a little past the sides or the top, the owner is still in sight. Further
            // out the owner is off screen: the arrows point there, and a display pulled in from the edge would lie.
            var anchor = element.ScreenPosition;
            var half = rect.Width * 0.5f;
            if (anchor.X < -half || anchor.X > width + half || anchor.Y < -rect.Height || anchor.Y > height)
            {
                continue;
            }

            Add(ref count, rect, element);
        }

        return count;
    }

    /// <summary>The union of the rectangles of the display's labels that have text (an empty status line takes no room).</summary>
    private static bool TryWrittenRect(SceneObject display, ScreenRect whole, out ScreenRect rect)
    {
        float left = float.MaxValue, topY = float.MaxValue, rightX = float.MinValue, bottomY = float.MinValue;
        var children = display.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // Characters, not Text: a figure label makes its string only when Text is read, each time its figure changes.
            if (!children[i].ActiveSelf || children[i].Get<TextLabel>() is not { } label || label.Characters.IsEmpty)
            {
                continue;
            }

            var r = label.Rect;
            left = MathF.Min(left, r.X);
            topY = MathF.Min(topY, r.Y);
            rightX = MathF.Max(rightX, r.X + r.Width);
            bottomY = MathF.Max(bottomY, r.Y + r.Height);
        }

        if (left == float.MaxValue)
        {
            // Nothing written: the rectangle itself, if it shows anything at all.
            rect = whole;
            return children.Count == 0;
        }

        rect = new ScreenRect(left, topY, rightX - left, bottomY - topY);
        return true;
    }

    private void SortLowestFirst(int start, int count)
    {
        // A handful of displays: insertion sort, stable, so equal ones keep the canvas's order from frame to frame.
        for (var i = start + 1; i < count; i++)
        {
            var e = _entries[i];
            var j = i - 1;
            while (j >= start && _entries[j].Rank < e.Rank)
            {
                _entries[j + 1] = _entries[j];
                j--;
            }

            _entries[j + 1] = e;
        }
    }

    /// <summary>Moves display <paramref name="i"/> up past every placed one it covers; down instead when the top bar stops it.</summary>
    private void Stack(int i, float top, float bottom, float gap)
    {
        ref var e = ref _entries[i];
        var startY = e.Y;
        if (MoveClear(i, gap, up: true) && e.Y >= top)
        {
            return;
        }

        e.Y = startY;
        if (!MoveClear(i, gap, up: false) || e.Y + e.Height > bottom)
        {
            // No free place in reach: it stays where the edges put it.
            e.Y = startY;
        }
    }

    /// <summary>Steps the display past the placed ones (those before it) until it covers none; false if that never settles.</summary>
    private bool MoveClear(int i, float gap, bool up)
    {
        ref var e = ref _entries[i];
        for (var pass = 0; pass <= i; pass++)
        {
            var moved = false;
            for (var j = 0; j < i; j++)
            {
                ref var p = ref _entries[j];
                var overlaps = e.X < p.X + p.Width && p.X < e.X + e.Width && e.Y < p.Y + p.Height + gap && p.Y < e.Y + e.Height + gap;
                if (overlaps)
                {
                    e.Y = up ? p.Y - gap - e.Height : p.Y + p.Height + gap;
                    moved = true;
                }
            }

            if (!moved)
            {
                return true;
            }
        }

        return false;
    }

    private struct Entry
    {
        public UiElement Element;
        public float NaturalX;
        public float NaturalY;
        public float X;
        public float Y;
        public float Width;
        public float Height;
        public float ClampedY;
        public float Rank;
    }
}
