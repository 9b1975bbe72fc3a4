/*
 * Fills the demo scene that the program registers in its catalog under Name. Build sets up the
 * camera and ground, then the boxes through AddBox and the ring, and ends with BuildCanvas, which
 * hangs the 2D elements under one canvas object and adds the panel's rows through AddRichLabel.
 * After that two things move on their own: Spinner turns one box on each tick, and the button's
 * click handler rewrites the counter label.
 */
using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace WindowDemo;

/// <summary>The demo scene, built in code: ground, boxes, a ring of line, and a canvas with labels and a button.</summary>
internal static class DemoScene
{
    public const string Name = "WindowDemo";

    /// <summary>
    /// Passed as a delegate to the scene catalog, so its signature has to stay what the catalog's
    /// Add accepts.
    /// </summary>
    public static void Build(SceneBuildContext scene)
    {
        var camera = scene.CreateObject("Camera", new Vector3(0f, 9f, -15f));
        camera.Tag = "MainCamera";
        camera.LookAt(new Vector3(0f, 0.5f, 1.5f));
        camera.Add(new CameraView { FieldOfView = 50f });

        var ground = scene.CreateObject("Ground");
        ground.Layer = Layers.Require("Ground");
        ground.Add(new MeshRenderer
        {
            Mesh = MeshShapes.Plane(80f, 80f, 40, 40, "Ground"),
            Materials = [new Material("Ground", ColorRgba.FromHex("#6FA84F"))],
        });

        // One unit mesh serves all four boxes; their sizes come from each object's scale, so a
        // change to this mesh shows in every box.
        var box = MeshShapes.Box(Vector3.One);
        AddBox(scene, box, "Red box", new Vector3(-4f, 0.5f, 0f), Quaternion.Identity, Vector3.One, "#D8473A");
        // Upright boxes stand at half their height (0.5 for height 1, 1 for height 2). This one is
        // 1.6 high but sits at 1.1 instead of 0.8, because a tilted cube's lower edges reach
        // further down.
        AddBox(scene, box, "Tilted box", new Vector3(0f, 1.1f, 3f), Placement.FromEuler(25f, 35f, 0f), new Vector3(1.6f, 1.6f, 1.6f), "#3D7BD9");
        AddBox(scene, box, "Tall box", new Vector3(4f, 1f, 1f), Placement.Yaw(-20f), new Vector3(1f, 2f, 1f), "#E8C33A");
        var spinner = AddBox(scene, box, "Spinning box", new Vector3(-1.5f, 0.5f, -3f), Quaternion.Identity, new Vector3(0.8f, 0.8f, 0.8f), "#B05BD6");
        spinner.Add(new Spinner { DegreesPerSecond = 60f });

        // Lifted 0.05 above the ground's height, so that the flat ring does not share a plane with
        // it and flicker.
        var ring = scene.CreateObject("Ring", new Vector3(0f, 0.05f, 1f));
        // The first and last colour stops are equal, so the colour runs on without a jump where
        // the loop closes.
        var line = ring.Add(new LineStrip
        {
            Loop = true,
            StartWidth = 0.12f,
            EndWidth = 0.4f,
            Colors = new ColorGradient((0f, ColorRgba.FromHex("#FF4040")), (0.5f, ColorRgba.FromHex("#FFE040")), (1f, ColorRgba.FromHex("#FF4040"))),
        });
        const int points = 72;
        line.SetPointCount(points);
        for (var i = 0; i < points; i++)
        {
            // 72 points lie 5° apart: i = 0 gives (0, 0, 6.5) and i = 18 gives (6.5, 0, 0). The
            // last, at 355°, does not repeat the first, since Loop joins them.
            var a = MathF.Tau * i / points;
            line.SetPoint(i, new Vector3(MathF.Sin(a) * 6.5f, 0f, MathF.Cos(a) * 6.5f));
        }

        BuildCanvas(scene);
    }

    /// <summary>
    /// Gives each box a material of its own, named after the box, and returns the object so that
    /// the caller can add more components, as the spinning box does.
    /// </summary>
    private static SceneObject AddBox(SceneBuildContext scene, Mesh mesh, string name, Vector3 position, Quaternion rotation, Vector3 scale, string color)
    {
        var obj = scene.CreateObject(name, position);
        obj.LocalRotation = rotation;
        obj.LocalScale = scale;
        obj.Add(new MeshRenderer { Mesh = mesh, Materials = [new Material(name, ColorRgba.FromHex(color))], CastsShadow = true });
        return obj;
    }

    private static void BuildCanvas(SceneBuildContext scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.Add(new ScreenCanvas());

        // Anchor and pivot hold the same value on each element below, so an element is pinned by
        // its matching corner or edge and the offset is the margin: positive from 0, negative from
        // 1.
        var title = scene.CreateObject("Title", canvas);
        title.Add(new TextLabel
        {
            Text = "Velkorin window demo",
            FontSize = 40f,
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Offset = new Vector2(0f, 16f),
            Size = new Vector2(700f, 50f),
        });

        var panel = scene.CreateObject("Panel", canvas);
        panel.Add(new PanelBox
        {
            Anchor = Vector2.Zero,
            Pivot = Vector2.Zero,
            Offset = new Vector2(16f, 16f),
            Size = new Vector2(300f, 178f),
            Color = new ColorRgba(0.05f, 0.07f, 0.1f, 0.55f),
            Roundness = 0.15f,
        });
        // Rows start 32 apart and are 28 high, leaving 4 between them; the last ends at 140 + 28 =
        // 168, inside the panel's 178.
        AddRichLabel(scene, panel, 12f, "Health", "<sprite index=0> 1,234");
        AddRichLabel(scene, panel, 44f, "Damage", "<sprite index=0> 560  <sprite index=1><sprite index=2><sprite index=3><sprite index=4><sprite index=5>");
        AddRichLabel(scene, panel, 76f, "Status", "<sprite index=0> hidden <sprite index=1> lost <sprite index=2> chase");
        AddRichLabel(scene, panel, 108f, "Damage", "<sprite index=9> stays text <b>");
        AddRichLabel(scene, panel, 140f, "Damage", "Small: <sprite index=3> 1\u202F000");

        // Sits above the button: that one takes a margin of 24 and a height of 60, up to 84, so an
        // offset of 96 leaves a gap of 12.
        var counter = scene.CreateObject("Counter", canvas);
        var counterLabel = counter.Add(new TextLabel
        {
            Text = "Clicks: 0",
            FontSize = 26f,
            Anchor = new Vector2(1f, 1f),
            Pivot = new Vector2(1f, 1f),
            Offset = new Vector2(-24f, -96f),
            Size = new Vector2(240f, 36f),
            Alignment = TextAlignment.Right,
        });

        var buttonObject = scene.CreateObject("Button", canvas);
        var button = buttonObject.Add(new ButtonControl
        {
            Caption = "Click me",
            FontSize = 28f,
            Anchor = new Vector2(1f, 1f),
            Pivot = new Vector2(1f, 1f),
            Offset = new Vector2(-24f, -24f),
            Size = new Vector2(200f, 60f),
        });
        // Captured by the handler, so the count lives as long as the handler does, and each build
        // of the scene starts again at 0. The increment comes before formatting, so the first
        // click shows 1.
        var clicks = 0;
        button.OnClick += () => counterLabel.Text = $"Clicks: {++clicks}";
    }

    /// <summary>
    /// The sheet name doubles as the object's name, so three of the rows are all called Damage. The
    /// font size follows from the row's position: 16 from 140 down, 22 above, so moving a row can
    /// change its size.
    /// </summary>
    private static void AddRichLabel(SceneBuildContext scene, SceneObject panel, float top, string sheet, string text)
    {
        var obj = scene.CreateObject(sheet, panel);
        obj.Add(new RichTextLabel
        {
            Text = text,
            IconSheet = sheet,
            FontSize = top >= 140f ? 16f : 22f,
            Alignment = TextAlignment.Left,
            Anchor = Vector2.Zero,
            Pivot = Vector2.Zero,
            Offset = new Vector2(14f, top),
            Size = new Vector2(280f, 28f),
        });
    }
}

/// <summary>Turns its object about the up axis.</summary>
internal sealed class Spinner : SceneComponent
{
    public float DegreesPerSecond { get; init; } = 45f;

    /// <summary>
    /// The step stands on the left, so it is applied after the present rotation and turns about the
    /// parent's up axis even when the object is tilted. At 60 degrees a second, a tick of 1/60 s
    /// adds 1 degree.
    /// </summary>
    protected override void OnTick()
        => Object.LocalRotation = Placement.Yaw(DegreesPerSecond * World.Time.DeltaTime) * Object.LocalRotation;
}
