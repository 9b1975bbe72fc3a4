using System.Collections;
using Velkorin.Engine.Core;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Routines;

namespace Velkorin;

/// <summary>
/// A patch of tall grass that hides armies. A few times a second it finds the armies and soldiers inside its sphere
/// and decides, army by army, whether the army is hidden or shown, telling each army when it enters and leaves.
/// While the player's army is settled inside (found by two scans in a row), enemies in the same patch are shown.
/// </summary>
public sealed class Shelter : SceneComponent
{
    /// <summary>Scans per second (scene data).</summary>
    public int scanFrequency = 2;

    /// <summary>Layers whose colliders the scan finds (scene data).</summary>
    public LayerMask scanLayer;

    private bool _isVisibleForPlayer;
    private IEnumerator _scanRoutine = null!;
    private Routine? _scanRun;
    private Delay _scanDelay = null!;
    // A scan finds at most ScanCapacity colliders, so buffers of that size never grow during play.
    private const int ScanCapacity = 50;

    private readonly List<Army> _armiesBuffer = new(ScanCapacity);
    private readonly List<Army> _prevArmiesBuffer = new(ScanCapacity);
    private readonly List<IUnit> _unitsBuffer = new(ScanCapacity);
    private readonly Collider[] _colliders = new Collider[ScanCapacity];
    private SphereCollider _sphereCollider = null!;
    private PhysicsSystem? _physics;
    private bool _stopped;

    /// <summary>True when the player's army was inside at the last two scans.</summary>
    internal bool IsVisibleForPlayer => _isVisibleForPlayer;

    /// <summary>The armies the last scan found.</summary>
    internal IReadOnlyList<Army> ArmiesInside => _prevArmiesBuffer;

    /// <summary>What a shelter scans: armies and soldiers, shown or hidden, so that hidden ones are still found inside.</summary>
    public static LayerMask ArmiesAndSoldiers => LayerMask.FromNames("Army", "HiddenArmy", "Unit", "HiddenUnit");

    /// <summary>The scan radius: the sphere collider's own radius (the object's scale is not applied).</summary>
    public float Radius => _sphereCollider.Radius;

    /// <summary>Makes a patch of tall grass a shelter of the patch's radius.</summary>
    public static Shelter AddTo(SceneObject patch, float radius)
    {
        ArgumentNullException.ThrowIfNull(patch);
        patch.Add(new SphereCollider { Radius = radius });
        return patch.Add(new Shelter { scanLayer = ArmiesAndSoldiers });
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _sphereCollider = Object.Require<SphereCollider>();
        _scanRoutine = ScanLoop();
        _scanDelay = new Delay(1f / scanFrequency);
    }

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        // A shelter that was disabled once stays off: its loop is not restarted.
        if (!_stopped)
        {
            _scanRun = StartRoutine(_scanRoutine);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        _stopped = true;
        StopRoutine(_scanRun);
    }

    /// <summary>One scan: find the armies and soldiers inside, then decide every army's visibility.</summary>
    internal void Scan()
    {
        _physics ??= World.GetSystem<PhysicsSystem>();
        var count = _physics?.OverlapSphere(Object.Position, _sphereCollider.Radius, _colliders, scanLayer) ?? 0;
        for (var i = 0; i < count; i++)
        {
            var obj = _colliders[i].Object;
            var parent = obj.Parent;
            if (parent is not null && parent.TryGet<IUnit>(out var unit))
            {
                _unitsBuffer.Add(unit);
            }
            else if (obj.TryGet<Army>(out var army))
            {
                _armiesBuffer.Add(army);
            }
        }

        UpdateArmiesVisibility();
    }

    private IEnumerator ScanLoop()
    {
        while (true)
        {
            Scan();
            yield return _scanDelay;
        }
    }

    private int GetArmyHiddenUnitsAmount(UnitOwnerId armyId)
    {
        var n = 0;
        for (var i = 0; i < _unitsBuffer.Count; i++)
        {
            if (_unitsBuffer[i].OwnerId == armyId)
            {
                n++;
            }
        }

        return n;
    }

    // The player's army counts as settled only when this scan and the previous one both found it; it is then hidden.
    private bool CheckPlayerVisibility()
    {
        for (var i = 0; i < _armiesBuffer.Count; i++)
        {
            var a = _armiesBuffer[i];
            for (var j = 0; j < _prevArmiesBuffer.Count; j++)
            {
                if (a.Id == _prevArmiesBuffer[j].Id && a.Id == UnitOwnerId.Player)
                {
                    a.Hide(GetArmyHiddenUnitsAmount(UnitOwnerId.Player));
                    return true;
                }
            }
        }

        return false;
    }

    private void UpdateArmiesVisibility()
    {
        _isVisibleForPlayer = CheckPlayerVisibility();

        // Arrivals and stays: armies are matched between scans by owner id alone.
        for (var i = 0; i < _armiesBuffer.Count; i++)
        {
            var a = _armiesBuffer[i];
            var carried = false;
            for (var j = 0; j < _prevArmiesBuffer.Count; j++)
            {
                if (_prevArmiesBuffer[j].Id != a.Id || a.Id == UnitOwnerId.Player || a.IsBusy)
                {
                    continue;
                }

                if (_isVisibleForPlayer)
                {
                    a.Show(-1);
                }
                else
                {
                    a.Hide(GetArmyHiddenUnitsAmount(a.Id));
                }

                carried = true;
            }

            if (!carried)
            {
                a.EnterShelter();
            }
        }

        // Stays and departures.
        for (var j = 0; j < _prevArmiesBuffer.Count; j++)
        {
            var b = _prevArmiesBuffer[j];
            var found = false;
            for (var i = 0; i < _armiesBuffer.Count; i++)
            {
                if (_armiesBuffer[i].Id == b.Id)
                {
                    b.Show(GetArmyHiddenUnitsAmount(b.Id));
                    found = true;
                }
            }

            if (!found)
            {
                b.ExitShelter();
                b.Show(-1);
            }
        }

        _prevArmiesBuffer.Clear();
        _prevArmiesBuffer.AddRange(_armiesBuffer);
        _armiesBuffer.Clear();
        _unitsBuffer.Clear();
    }
}
