using System.Numerics;
using Velkorin.Desktop.Drawing;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Tests.Gpu;

/// <summary>Which copy of a mesh the drawing picks by its size on the screen; no window needed.</summary>
public sealed class MeshDetailTests
{
    // 50° high on 720 pixels: about 772 pixels a metre at one metre, so 45 pixels a metre is reached at about 17 m.
    private static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
    private static readonly Matrix4x4 Projection = Matrix4x4.CreatePerspectiveFieldOfView(50f * MathF.PI / 180f, 16f / 9f, 0.3f, 500f);

    // The mesh asks for its first copy below 45 pixels a metre (about 17 m), which asks for its own below 20 (about 39 m).
    public static TheoryData<string, Vector3, float, int> Placements => new()
    {
        { "near", new Vector3(0, 0, -10), 1f, 0 },
        { "just inside the first switch", new Vector3(0, 0, -16.5f), 1f, 0 },
        { "just beyond it", new Vector3(0, 0, -18f), 1f, 1 },
        { "just inside the second", new Vector3(0, -5, -37), 1f, 1 },
        { "beyond both", new Vector3(0, -5, -60), 1f, 2 },
        { "far but three times as large", new Vector3(0, 0, -40), 3f, 0 },
        { "at the side, depth counts and not the distance", new Vector3(15, 0, -10), 1f, 0 },
        { "behind the eye", new Vector3(0, 0, 30), 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_copy_is_drawn_only_where_a_metre_covers_fewer_pixels_than_the_copy_above_asks(string where, Vector3 position, float scale, int copy)
    {
        Mesh[] chain = [Box(), Box(), Box()];
        chain[1].SetCoarse(chain[2], 20f);
        chain[0].SetCoarse(chain[1], 45f);
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0f) * Matrix4x4.CreateTranslation(position);
        var pixelScale = MeshDetail.PixelScale(Projection, 720);

        var chosen = MeshDetail.Choose(chain[0], model, model * View * Projection, pixelScale);

        Assert.True(ReferenceEquals(chosen, chain[copy]), $"{where}: copy {Array.IndexOf(chain, chosen)}, not {copy}");
    }

    [Fact]
    public void A_mesh_without_a_coarse_copy_is_drawn_itself_at_any_distance()
    {
        var mesh = Box();
        var model = Matrix4x4.CreateTranslation(0, 0, -400);

        Assert.Same(mesh, MeshDetail.Choose(mesh, model, model * View * Projection, MeshDetail.PixelScale(Projection, 720)));
    }

    private static Mesh Box()
    {
        var builder = new MeshBuilder();
        builder.AddBox(Vector3.Zero, Vector3.One, Quaternion.Identity);
        return builder.ToMesh("box");
    }
}
