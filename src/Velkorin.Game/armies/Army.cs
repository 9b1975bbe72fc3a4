using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// A crowd of soldiers steered as one: it lays them out in rings around its centre, walks them on the navigation
/// mesh, keeps its own object at the group's centre, sums their health and power, hides and shows, and fights
/// another army. The soldiers are separate objects; the army only holds them and never destroys them.
/// </summary>
public sealed partial class Army : SceneComponent
{
    /// <summary>Selects the figure of a soldier that a stat sums.</summary>
    public delegate float ArmyStatsDelegate(IUnit unit);

    /// <summary>One event for all armies: the health of some army fell to 0 or below from above 0.</summary>
    public static event Action? OnArmyDeath;

    /// <summary>The army was revealed.</summary>
    public event Action? OnArmyBecameVisible;

    /// <summary>The army was hidden.</summary>
    public event Action? OnArmyBecameInvisible;

    /// <summary>The army entered a shelter.</summary>
    public event Action? OnShelterEnter;

    /// <summary>The army left a shelter.</summary>
    public event Action? OnShelterExit;

    /// <summary>A fight of this army started; its fighting target is already set.</summary>
    public event Action? OnArmyStartAttack;

    /// <summary>The health was set (also to the value it had).</summary>
    public event Action<float>? OnArmyHealthChange;

    /// <summary>The power was set (also to the value it had).</summary>
    public event Action<float>? OnArmyPowerChange;

    private float _health;
    private float _power;

    /// <summary>The army's owner id, given to every soldier that joins (scene data).</summary>
    public UnitOwnerId id;

    /// <summary>The army is in a fight that an enemy state manages; the player's army is never marked busy.</summary>
    public bool IsBusy { get; set; }

    /// <summary>The army is visible; changed only by <see cref="Show"/> and <see cref="Hide"/>.</summary>
    public bool IsVisible { get; private set; } = true;

    private List<IUnit> _units = null!;
    private List<Vector3> _unitsPositions = null!;

    /// <summary>The army being fought; set by <see cref="PrepareToAttack"/> and never cleared.</summary>
    public Army? FightingTarget { get; private set; }

    private Action _healthCalculator = static () => { };
    private Action<IUnit> _unitDeathHandler = static _ => { };

    /// <summary>Walking speed given to every soldier that joins (scene data).</summary>
    public float speed;

    /// <summary>Percentage of soldiers that must be counted as hidden for the army to hide (scene data, 0 … 100).</summary>
    public int unitsPercentToHide = 80;

    /// <summary>Number of points of the border ring (scene data).</summary>
    public int borderVertexCount;

    /// <summary>Radius of the border ring: scene data for the first drawing, then the outer ring's radius plus one ring.</summary>
    public float borderRadius;

    /// <summary>Height of the ring above the army's origin (scene data).</summary>
    public float borderHeight;

    /// <summary>Line width at the ring's first point (scene data).</summary>
    public float borderStartWidth;

    /// <summary>Line width at the ring's last point (scene data).</summary>
    public float borderEndWidth;

    /// <summary>Colour along the ring (scene data).</summary>
    public ColorGradient borderColor = ColorGradient.Solid(ColorRgba.White);

    /// <summary>The army colour (scene data).</summary>
    public ColorRgba unitsColor;

    /// <summary>Colour of the player's soldiers while the player's army is hidden (scene data).</summary>
    public ColorRgba hiddenUnitsColor;

    /// <summary>Take the army colour from <see cref="unitsColorPalette"/> (scene data).</summary>
    public bool useRandomUnitsColor;

    /// <summary>Palette of army colours (scene data).</summary>
    public ColorPalette? unitsColorPalette;

    /// <summary>Colour of a soldier the army releases (scene data).</summary>
    public ColorRgba defaultUnitsColor;

    /// <summary>The starting soldiers (scene data).</summary>
    public List<StartingUnitsPack> startingUnitsPack = [];

    private LineShapesPainter _linePainter = null!;

    // Formation state; internal so that tests and benchmarks can read the rings.
    internal float _armyRadius;
    internal readonly float _armyRadiusDelta = 1f;
    internal int _armyVertexCount;
    internal int _armyVertexCountDelta = 3;
    internal readonly float _unitRadius = 0.5f;
    internal int _currentPositionsCountLimit = 1;

    private ColorRgba _unitsRandomColor;

    /// <summary>The army's owner id.</summary>
    public UnitOwnerId Id => id;

    /// <summary>The soldiers in joining order (the live list, for reading).</summary>
    public IReadOnlyList<IUnit> Units => _units;

    /// <summary>Radius of the border ring.</summary>
    public float BorderRadius => borderRadius;

    /// <summary>The formation offsets: entry i is where soldier i stands relative to the army's centre.</summary>
    internal IReadOnlyList<Vector3> UnitsPositions => _unitsPositions;

    /// <summary>
    /// Set-up, called once by the army's controller from its creation hook after it subscribed to the army's events:
    /// the army colour, the soldier handlers, the border at the scene radius and the starting soldiers.
    /// </summary>
    public void Init()
    {
        if (useRandomUnitsColor && RequirePalette().GetRandomColor(World.Random, out var color))
        {
            _unitsRandomColor = color;
        }

        _healthCalculator += RecalculateHealth;
        _unitDeathHandler += RemoveUnit;

        _units = [];
        _unitsPositions = [];

        _linePainter = Object.GetInChildren<LineShapesPainter>(includeInactive: true)
            ?? throw new MissingComponentException(Object, typeof(LineShapesPainter));
        _linePainter.Init();
        DrawBorder();

        SetupStartingUnits();
    }

    /// <summary>A soldier joins: it gets full health, the army's speed, a slot, the owner id and the army colour.</summary>
    public void AddUnit(IUnit unit)
    {
        _units.Add(unit);
        CountUnit(unit, +1);
        unit.RestoreHealth();
        unit.Speed = speed;
        UpdateUnitPosition(_units.Count - 1);
        unit.SetOwner(id);

        ColorRgba color;
        if (IsVisible)
        {
            color = ArmyColor;
        }
        else if (id == UnitOwnerId.Player)
        {
            color = hiddenUnitsColor;
        }
        else
        {
            unit.Hide();
            color = ArmyColor;
        }

        unit.SetColor(color);
        unit.ToggleUI(false);
        unit.ToggleRagdoll(false);

        // Subscribed only now, so the army does not hear its new soldier's health restoration above.
        SubscribeForEvents(unit);
        RecalculateHealth();
        RecalculatePower();
    }

    private ColorPalette RequirePalette() => unitsColorPalette
        ?? throw new InvalidOperationException($"The army \"{Object.Name}\" takes its colour from a palette but has none.");

    private ColorRgba ArmyColor => useRandomUnitsColor ? _unitsRandomColor : unitsColor;

    private void SetupStartingUnits()
    {
        var k = 0;
        for (var p = 0; p < startingUnitsPack.Count; p++)
        {
            var pack = startingUnitsPack[p];
            for (var n = 0; n < pack.unitAmount; n++)
            {
                var copy = pack.unitTemplate.CreateCopy<Unit>(World, Vector3.Zero, Quaternion.Identity);
                copy.Init();
                AddUnit(copy);
                copy.SetPosition(Object.Position + _unitsPositions[k]);
                k++;
            }
        }
    }
}
