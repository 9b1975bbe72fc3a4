using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;
using Velkorin.Scenes;

namespace Velkorin;

/// <summary>
/// Builds the "fog" section of a level file: soft banks of fog drifting over the whole ground, laid on it by a fog
/// projector. "color" is the fog's colour, "cover" (0 to 1) its thickest cover, "bankSize" the size of one bank as
/// a share of the ground, "drift" its drift in ground widths per second. Without a GPU device nothing is built.
/// </summary>
public sealed class FogSectionBuilder : ILevelSectionBuilder
{
    /// <summary>Side of the fog picture in texels: banks are soft, so a small picture is enough.</summary>
    private const int PictureSize = 96;

    /// <inheritdoc/>
    public string SectionName => "fog";

    /// <inheritdoc/>
    public void Check(LevelLayout layout, LevelJson section) => Read(section);

    /// <inheritdoc/>
    public void Build(LevelBuildContext context, LevelJson section)
    {
        var fog = Read(section);
        if (GrassAssets.Of(context.World) is not { } assets)
        {
            return;
        }

        var ground = context.Layout.Ground;
        var picture = assets.Device.CreateTexture(new GpuTextureDescription(PictureSize, PictureSize));

        // On the ground, a little wider than it: the sheet fades out at its border, beyond the ground's edge.
        var obj = context.Scene.CreateObject("Fog", new Vector3(0, 0.02f, 0));
        obj.Layer = Layers.Require("Effects");
        obj.Add(new FogPictureDrift
        {
            target = picture,
            material = assets.FogDrift,
            drift = fog.Drift,
            bankSize = fog.BankSize,
            fogColor = new ColorRgba(fog.Color.R, fog.Color.G, fog.Color.B, fog.Cover),
        });
        obj.Add(new GroundProjector { Size = new Vector2(ground.Width + 24, ground.Depth + 24) });
        obj.Add(new FogProjector { projectorMaterial = assets.FogBlend, blendSpeed = 0.6f, textureScale = 2, fogTexture = picture });
    }

    private static (ColorRgba Color, float Cover, float BankSize, Vector2 Drift) Read(LevelJson section)
    {
        var color = section.Color("color", ColorRgba.FromHex("#DBE5F2"));
        var cover = section.Number("cover", 0, 1, 0.5f);
        var bankSize = section.Number("bankSize", 0.05f, 2, 0.35f);
        var drift = section.Point("drift", new Vector3(0.03f, 0, 0.012f));
        if (MathF.Abs(drift.X) > 1 || MathF.Abs(drift.Z) > 1)
        {
            throw section.Error("must not drift more than one ground width a second", "drift");
        }

        return (color, cover, bankSize, new Vector2(drift.X, drift.Z));
    }
}
