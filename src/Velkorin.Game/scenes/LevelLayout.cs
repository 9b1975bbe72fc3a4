using System.Numerics;
using System.Text.Json;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Storage;

namespace Velkorin.Scenes;

/// <summary>The shape of an obstacle.</summary>
public enum ObstacleKind
{
    /// <summary>A box, possibly turned about the vertical axis.</summary>
    Box,

    /// <summary>An upright cylinder (a rock, a tree trunk, a silo).</summary>
    Cylinder,
}

/// <summary>The level's ground: a rectangle centred at the origin.</summary>
public sealed record GroundLayout(float Width, float Depth, ColorRgba Color);

/// <summary>An obstacle standing on the ground.</summary>
public sealed record ObstacleLayout(ObstacleKind Kind, Vector3 Position, Vector3 Size, float Radius, float Rotation, ColorRgba Color);

/// <summary>
/// One level file: its name, ground and obstacles, and the named sections that the level's subsystems read (armies,
/// grass, shelters …), in file order.
/// </summary>
public sealed class LevelLayout
{
    /// <summary>Level files larger than this are refused.</summary>
    public const int MaximumFileBytes = 1024 * 1024;

    private static readonly string[] CoreFields = ["name", "ground", "obstacles"];

    private LevelLayout(string file, string name, GroundLayout ground, IReadOnlyList<ObstacleLayout> obstacles, IReadOnlyList<(string Name, LevelJson Json)> sections)
    {
        File = file;
        Name = name;
        Ground = ground;
        Obstacles = obstacles;
        Sections = sections;
        ObstacleGrid = new ObstacleGrid(ground, obstacles);
    }

    /// <summary>The file the layout was read from.</summary>
    public string File { get; }

    /// <summary>The level's scene name, for example "Level3".</summary>
    public string Name { get; }

    /// <summary>The ground.</summary>
    public GroundLayout Ground { get; }

    /// <summary>The obstacles.</summary>
    public IReadOnlyList<ObstacleLayout> Obstacles { get; }

    /// <summary>The obstacles by place, for cheap "is this point inside an obstacle" questions.</summary>
    public ObstacleGrid ObstacleGrid { get; }

    /// <summary>What the level holds against what it may hold; sections charge it while the file is checked.</summary>
    public LevelBudget Budget { get; } = new();

    /// <summary>The work of the next load made ahead on workers, if <see cref="PrepareAhead"/> started it.</summary>
    public LevelPreparation? Preparation { get; private set; }

    /// <summary>Starts making the next load's navigation mesh and grass points on workers (once; the load takes them).</summary>
    public LevelPreparation PrepareAhead() => Preparation ??= new LevelPreparation(this);

    /// <summary>
    /// The same level for a rehearsal of its load: it is given what this layout's preparation makes, as often as it
    /// asks, and leaves it to be taken by the game's load.
    /// </summary>
    internal LevelLayout ForRehearsal() => new(File, Name, Ground, Obstacles, Sections) { Preparation = Preparation?.Lent() };

    /// <summary>The other top-level fields, in file order.</summary>
    public IReadOnlyList<(string Name, LevelJson Json)> Sections { get; }

    /// <summary>Reads and checks a level file; every problem is a <see cref="LevelFileException"/>.</summary>
    public static LevelLayout Load(string path, string expectedName)
    {
        var read = BoundedFileReader.Read(path, MaximumFileBytes);
        if (!read.IsRead)
        {
            throw new LevelFileException(path, "(file)", read.Problem);
        }

        // A byte order mark is how some editors start a UTF-8 file: not an error.
        var bytes = read.Bytes.AsMemory();
        if (bytes.Span.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            throw new LevelFileException(path, $"(line {e.LineNumber + 1})", $"is not valid JSON: {e.Message}");
        }

        LevelDocumentCheck.Run(path, document.RootElement);
        var use = new LevelFieldUse();
        var root = new LevelJson(path, string.Empty, document.RootElement, use);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw root.Error("the file must hold one object", "(file)");
        }

        var layout = Parse(root, expectedName);
        use.RefuseUnread(path);
        return layout;
    }

    /// <summary>Builds a layout from a parsed root object.</summary>
    public static LevelLayout Parse(LevelJson root, string expectedName)
    {
        var name = root.Text("name");
        if (name != expectedName)
        {
            throw root.Error($"is {LevelJson.Quote(name)}, must be \"{expectedName}\"", "name");
        }

        var groundJson = root.Object("ground");
        var ground = new GroundLayout(
            groundJson.Number("width", 10, 1000),
            groundJson.Number("depth", 10, 1000),
            groundJson.Color("color", ColorRgba.FromHex("#5E8C3A")));

        var obstacleEntries = root.Array("obstacles");
        if (obstacleEntries.Count > LevelBudget.MaximumObstacles)
        {
            throw root.Error($"holds {obstacleEntries.Count} obstacles, more than the {LevelBudget.MaximumObstacles} a level may have", "obstacles");
        }

        var obstacles = new List<ObstacleLayout>();
        foreach (var o in obstacleEntries)
        {
            var kind = o.Enum<ObstacleKind>("kind");
            var position = o.Point("position");
            var height = o.Number("height", 0.1f, 100, 2);
            var size = kind == ObstacleKind.Box
                ? new Vector3(o.Number("width", 0.1f, 500), height, o.Number("depth", 0.1f, 500))
                : new Vector3(0, height, 0);
            var radius = kind == ObstacleKind.Cylinder ? o.Number("radius", 0.1f, 100) : 0f;
            if (MathF.Abs(position.X) > ground.Width * 0.5f || MathF.Abs(position.Z) > ground.Depth * 0.5f)
            {
                throw o.Error("is outside the ground", "position");
            }

            // An obstacle stands on the ground: its foot may sink into it, but not below its own top, nor float.
            if (position.Y > 0 || position.Y < -height)
            {
                var where = position.Y > 0
                    ? $"{Figure(position.Y)} above the ground"
                    : $"{Figure(-position.Y)} below the ground, deeper than its height of {Figure(height)}";
                throw o.Error($"has its foot {where}; an obstacle stands on the ground (its foot from -height to 0)", "position");
            }

            obstacles.Add(new ObstacleLayout(kind, position, size, radius, o.Number("rotation", -360, 360, 0), o.Color("color", ColorRgba.FromHex("#8A7F70"))));
        }

        var sections = new List<(string, LevelJson)>();
        foreach (var property in root.Element.EnumerateObject())
        {
            if (Array.IndexOf(CoreFields, property.Name) >= 0)
            {
                continue;
            }

            if (LevelSections.Find(property.Name) is null)
            {
                throw root.Error($"is not a known section (known: {LevelSections.KnownNames()})", property.Name);
            }

            sections.Add((property.Name, root.Section(property.Name, property.Value)));
        }

        var layout = new LevelLayout(root.File, name, ground, obstacles, sections);
        foreach (var (sectionName, json) in sections)
        {
            LevelSections.Find(sectionName)!.Check(layout, json);
        }

        return layout;
    }

    private static string Figure(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The section with this name, if the file has it.</summary>
    public bool TryGetSection(string name, out LevelJson section)
    {
        foreach (var (n, json) in Sections)
        {
            if (n == name)
            {
                section = json;
                return true;
            }
        }

        section = default;
        return false;
    }
}
