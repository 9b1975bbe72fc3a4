/*
 * Turns a level's JSON list of enemy armies into scene objects in two steps: Read validates and
 * converts the whole list, then Build creates one object per description and hands it to
 * EnemyArmyBuilder. Check runs the same Read and drops the result, so both report the same errors
 * in the data. Build adds the tests that need a built world: a player object must exist and each
 * start must be walkable there. The first problem found ends the work with an error raised on the
 * JSON element concerned. Nothing read from one level is kept for the next.
 */
using System.Text.Json;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Enemy;

/// <summary>
/// Builds the "enemies" section of a level file: a list of enemy armies, each with its "id" (Enemy1 … Enemy10,
/// Boss1 … Boss5, once per level), "start", optional "facing" (degrees from +z), "packs" of "type" and "amount",
/// "color", "speed", the switches "canCollectUnits" and "canFightOtherArmies" of its "wandering", "chasing" and
/// "escaping" states, and any of "maxDestinationDistance", "sightFrequency", "minHidingTime", "maxHidingTime",
/// "minEscapeAngle", "maxEscapeAngle" and "unitsPercentToHide" changed from their defaults. It comes after the
/// "player" and "grass" sections, since an enemy looks up the player's army and the shelters when it is built.
/// </summary>
public sealed class EnemySectionBuilder : ILevelSectionBuilder
{
    /// <summary>Most soldiers one enemy army starts with.</summary>
    public const int MaximumSoldiers = 200;

    private const string NeedsPlayer = "needs the \"player\" section before it: enemies look up the player's army";

    /// <summary>
    /// Fallback values for the optional fields; its name and id never reach an enemy, because
    /// ReadArmy sets both from the entry.
    /// </summary>
    private static readonly EnemyArmyDescription Defaults = new() { Name = string.Empty, Id = UnitOwnerId.Enemy1 };

    /// <inheritdoc/>
    public string SectionName => "enemies";

    /// <inheritdoc/>
    public void Check(LevelLayout layout, LevelJson section) => Read(layout, section);

    /// <inheritdoc/>
    public void Build(LevelBuildContext context, LevelJson section)
    {
        ArgumentNullException.ThrowIfNull(context);
        var enemies = Read(context.Layout, section);
        // Read has only proved the order of the sections; this looks for the player in the built
        // world, and an inactive one counts too.
        if (context.World.FindFirst<PlayerController>(includeInactive: true) is null)
        {
            throw section.Error(NeedsPlayer);
        }

        foreach (var (entry, description) in enemies)
        {
            // Tested entry by entry as the armies are built, so if the third start is refused, the
            // first two enemies are already in the scene.
            PlayerSectionBuilder.RequireWalkable(context, entry, "start", description.Position);
            var obj = context.Scene.CreateObject(description.Name, description.Position);
            EnemyArmyBuilder.Build(obj, description);
        }
    }

    private static List<(LevelJson Entry, EnemyArmyDescription Description)> Read(LevelLayout layout, LevelJson section)
    {
        if (section.Element.ValueKind != JsonValueKind.Array)
        {
            throw section.Error("must be a list");
        }

        if (!ComesAfterPlayer(layout))
        {
            throw section.Error(NeedsPlayer);
        }

        var enemies = new List<(LevelJson, EnemyArmyDescription)>();
        var seen = new HashSet<UnitOwnerId>();
        var i = 0;
        foreach (var element in section.Element.EnumerateArray())
        {
            var entry = section.Item(i, element);
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw entry.Error("must be an object");
            }

            var description = ReadArmy(layout, entry);
            // Add returns false for an id already taken, so a second Enemy3 stops the reading. The
            // entry is read in full first, so errors in its other fields surface before the
            // repeated id.
            if (!seen.Add(description.Id))
            {
                throw entry.Error($"is \"{description.Id}\" again; every enemy of a level has its own id", "id");
            }

            enemies.Add((entry, description));
            i++;
        }

        return enemies;
    }

    /// <summary>
    /// Whichever of the two names comes first in the layout decides: player, grass, enemies gives
    /// true, while grass, enemies, player gives false. With neither present the answer is false as
    /// well.
    /// </summary>
    private static bool ComesAfterPlayer(LevelLayout layout)
    {
        foreach (var (name, _) in layout.Sections)
        {
            if (name == "player")
            {
                return true;
            }

            if (name == "enemies")
            {
                return false;
            }
        }

        return false;
    }

    // Every owner but the player and the strays' no-owner: Enemy1 … Enemy10, Boss1 … Boss5.
    private static readonly UnitOwnerId[] EnemyIds = Array.FindAll(System.Enum.GetValues<UnitOwnerId>(), id => id is not (UnitOwnerId.NoOwner or UnitOwnerId.Player));

    private static EnemyArmyDescription ReadArmy(LevelLayout layout, LevelJson entry)
    {
        var id = entry.OneOf("id", EnemyIds);

        var start = entry.Point("start");
        // Needs only the layout, so Check can run it before any world exists.
        PlayerSectionBuilder.RequireOpenGround(layout, entry, "start", start);

        var packs = LevelPacks.Read(entry, MaximumSoldiers);

        var description = new EnemyArmyDescription
        {
            Name = $"Enemy Army {id}",
            Id = id,
            Position = start,
            Yaw = entry.Number("facing", -360f, 360f, 0f),
            Packs = packs,
            Color = entry.Color("color", Defaults.Color),
            Speed = entry.Number("speed", 0.5f, 20f, Defaults.Speed),
            Wandering = Switches(entry, "wandering", Defaults.Wandering),
            Chasing = Switches(entry, "chasing", Defaults.Chasing),
            Escaping = Switches(entry, "escaping", Defaults.Escaping),
            MaxDestinationDistance = entry.Number("maxDestinationDistance", 1f, 500f, Defaults.MaxDestinationDistance),
            SightFrequency = entry.Integer("sightFrequency", 1, 60, Defaults.SightFrequency),
            MinHidingTime = entry.Number("minHidingTime", 0f, 600f, Defaults.MinHidingTime),
            MaxHidingTime = entry.Number("maxHidingTime", 0f, 600f, Defaults.MaxHidingTime),
            MinEscapeAngle = entry.Number("minEscapeAngle", 0f, 180f, Defaults.MinEscapeAngle),
            MaxEscapeAngle = entry.Number("maxEscapeAngle", 0f, 360f, Defaults.MaxEscapeAngle),
            UnitsPercentToHide = entry.Integer("unitsPercentToHide", 0, 100, Defaults.UnitsPercentToHide),
        };

        // The ranges above test each field alone, so the pairs are compared here, after defaults
        // are filled in: an entry that sets only one of the two can clash with the other's
        // default. Equal values pass.
        if (description.MinHidingTime > description.MaxHidingTime)
        {
            throw entry.Error("must not be larger than maxHidingTime", "minHidingTime");
        }

        // EnemyEscapeState takes a shelter only if its angle lies between both limits; with 120
        // and 100, each within its own range, no shelter could ever match.
        if (description.MinEscapeAngle > description.MaxEscapeAngle)
        {
            throw entry.Error("must not be larger than maxEscapeAngle", "minEscapeAngle");
        }

        return description;
    }

    /// <summary>
    /// Defaults apply at two levels: without the object the whole pair is returned, and within it
    /// each absent flag falls back alone. A "chasing" object that holds just canCollectUnits keeps
    /// the default canFightOtherArmies of chasing.
    /// </summary>
    private static EnemyStateSwitches Switches(LevelJson entry, string field, EnemyStateSwitches defaults)
    {
        if (!entry.Has(field))
        {
            return defaults;
        }

        var state = entry.Object(field);
        return new EnemyStateSwitches(
            state.Flag("canCollectUnits", defaults.CanCollectUnits),
            state.Flag("canFightOtherArmies", defaults.CanFightOtherArmies));
    }
}
