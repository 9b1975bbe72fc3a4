using System.Collections;
using System.Globalization;
using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Routines;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin;

/// <summary>
/// The floating display over a soldier or an army: health and damage figures behind their icons and one status mark
/// (hidden, chasing, chase lost). It builds its own display object under the tagged canvas and eases it over its owner.
/// </summary>
public sealed class ArmyUI : SceneComponent
{
    private const float SmoothTime = 0.05f;
    private const string InvisibleMark = "<sprite index=0>";
    private const string ChaseLostMark = "<sprite index=1>";
    private const string ChasingMark = "<sprite index=2>";
    private const string HealthPrefix = "<sprite index=0> ";
    private const string FigureFormat = "N0";

    /// <summary>Tag of the object that holds the camera used for projection.</summary>
    public string cameraTag = "MainCamera";

    /// <summary>Tag of the object that holds the canvas the display is created under.</summary>
    public string canvasTag = "DynamicCanvas";

    /// <summary>The display template: a screen rectangle with children "Army Status", "Army Health" and "Army Damage".</summary>
    public ObjectTemplate hudTemplate = null!;

    /// <summary>World offset from the owner's position to the point the display hangs over.</summary>
    public Vector3 hudOffset;

    private RichTextLabel _armyStatus = null!;
    private RichTextLabel _healthText = null!;
    private RichTextLabel _damageText = null!;
    private CameraView _camera = null!;
    private ScreenCanvas _parentCanvas = null!;
    private UiElement _currentHudRect = null!;
    private bool _isInitialized;
    private int _damageSpriteIndex;
    private Vector3 _targetPosition;
    private Vector3 _velocity;
    private Delay _hideDelay = null!;
    private Routine[] _hideRuns = [];
    private HideStatusAfterDelay[] _hideBodies = [];

    // Where the display stands now: x and y in pixels, z the depth that is eased along with them.
    private Vector3 _displayPosition;

    // "<sprite index=N> " for the damage icon, made once so writing a figure allocates nothing.
    private string _damagePrefix = string.Empty;

    /// <summary>True once <see cref="Init"/> has run.</summary>
    internal bool IsInitialized => _isInitialized;

    /// <summary>The display object under the canvas (null before <see cref="Init"/>).</summary>
    internal UiElement? Display => _currentHudRect;

    /// <summary>The status label.</summary>
    internal RichTextLabel? StatusLabel => _armyStatus;

    /// <summary>The health label.</summary>
    internal RichTextLabel? HealthLabel => _healthText;

    /// <summary>The damage label.</summary>
    internal RichTextLabel? DamageLabel => _damageText;

    /// <summary>
    /// One-time set-up: finds the camera and the canvas by their tags and creates the display under the canvas.
    /// <paramref name="unitTypeIndex"/> is the damage icon: 0 for an army's power, weapon class + 1 for a soldier.
    /// </summary>
    public void Init(int unitTypeIndex)
    {
        if (_isInitialized)
        {
            return;
        }

        _camera = FindTagged(cameraTag).Require<CameraView>();
        _parentCanvas = FindTagged(canvasTag).Require<ScreenCanvas>();
        var copy = hudTemplate.CreateCopy(World, Vector3.Zero, Quaternion.Identity, _parentCanvas.Object);
        _currentHudRect = copy.Require<UiElement>();
        _armyStatus = LabelUnder(copy, "Army Status");
        _healthText = LabelUnder(copy, "Army Health");
        _damageText = LabelUnder(copy, "Army Damage");
        _damageSpriteIndex = unitTypeIndex;
        _damagePrefix = string.Create(CultureInfo.InvariantCulture, $"<sprite index={_damageSpriteIndex}> ");
        _hideDelay = new Delay(2f);
        _isInitialized = true;
        SkipLateTicks = !_currentHudRect.Object.ActiveSelf;
    }

    /// <summary>Writes the health figure; a figure of 0 or less hides the display first.</summary>
    public void UpdateHealthText(float health)
    {
        if (health <= 0f)
        {
            Hide();
        }

        _healthText.SetFigure(HealthPrefix, health, FigureFormat);
    }

    /// <summary>Writes the damage figure behind the damage icon; a figure of 0 or less hides the display first.</summary>
    public void UpdateDamageText(float damage)
    {
        if (damage <= 0f)
        {
            Hide();
        }

        _damageText.SetFigure(_damagePrefix, damage, FigureFormat);
    }

    /// <summary>Shows the hidden-in-grass mark (true) or no mark (false).</summary>
    public void ToggleInvisibilityStatus(bool value) => _armyStatus.Text = value ? InvisibleMark : string.Empty;

    /// <summary>
    /// Shows the chasing mark (true) or the chase-lost mark for 2 seconds (false); <paramref name="forceClear"/>
    /// clears the mark whatever <paramref name="value"/> says.
    /// </summary>
    public void ToggleChasingStatus(bool value, bool forceClear)
    {
        if (forceClear)
        {
            _armyStatus.Text = string.Empty;
            return;
        }

        if (value)
        {
            _armyStatus.Text = ChasingMark;
            return;
        }

        // An inactive or destroyed owner can run no routine to take the mark down again, and shows nothing meanwhile.
        if (!IsActiveAndEnabled)
        {
            _armyStatus.Text = string.Empty;
            return;
        }

        _armyStatus.Text = ChaseLostMark;
        StartHidingStatus();
    }

    /// <summary>Makes the display object active, placed at once over its owner (a hidden display is not moved).</summary>
    public void Show()
    {
        var display = _currentHudRect.Object;
        if (display.ActiveSelf)
        {
            return;
        }

        display.SetActive(true);

        // A hidden display is not moved (a thousand soldiers each hide one): it comes back straight over its owner.
        _velocity = Vector3.Zero;
        _targetPosition = ProjectOwner();
        PlaceDisplay(_targetPosition);
        SkipLateTicks = false;
    }

    /// <summary>Makes the display object inactive; its labels keep their texts.</summary>
    public void Hide()
    {
        _currentHudRect.Object.SetActive(false);

        // A hidden display has nothing to ease: a thousand hidden soldiers leave the late ticks altogether.
        SkipLateTicks = true;
    }

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        RequireInitialized();
        _targetPosition = ProjectOwner();
        PlaceDisplay(_targetPosition);
    }

    /// <inheritdoc/>
    protected override void OnDisabled()
    {
        // Deactivation ends the routines that would clear a chase-lost mark: clear it now, not stale on return.
        if (_isInitialized && _armyStatus.Text == ChaseLostMark)
        {
            _armyStatus.Text = string.Empty;
        }
    }

    /// <inheritdoc/>
    protected override void OnLateTick()
    {
        if (!_currentHudRect.Object.ActiveSelf)
        {
            return;
        }

        _targetPosition = ProjectOwner();
        PlaceDisplay(Smoothing.CriticallyDamped(_displayPosition, _targetPosition, ref _velocity, SmoothTime, World.Time.DeltaTime));
    }

    // Every chase-lost mark gets its own wait; none is cut short, so each clears the label when it ends.
    // Each chase-lost mark takes its own hide run, as marks may follow each other within the delay; a run that ended
    // is started again, so after an enemy's first lost chases the marks allocate nothing.
    private void StartHidingStatus()
    {
        for (var i = 0; i < _hideRuns.Length; i++)
        {
            if (_hideRuns[i].IsFinished)
            {
                _hideBodies[i].Reset();
                RestartRoutine(_hideRuns[i]);
                return;
            }
        }

        var body = new HideStatusAfterDelay(this);
        var run = StartRoutine(body);
        Array.Resize(ref _hideRuns, _hideRuns.Length + 1);
        Array.Resize(ref _hideBodies, _hideBodies.Length + 1);
        _hideRuns[^1] = run;
        _hideBodies[^1] = body;
    }

    /// <summary>The hide delay, then the status cleared; <see cref="Reset"/> makes it wait again from the start.</summary>
    private sealed class HideStatusAfterDelay(ArmyUI owner) : IEnumerator
    {
        private bool _waited;

        public object Current => owner._hideDelay;

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }

            owner._armyStatus.Text = string.Empty;
            return false;
        }

        public void Reset() => _waited = false;
    }

    private Vector3 ProjectOwner() => _camera.WorldToScreenPoint(Object.Position + hudOffset);

    private void PlaceDisplay(Vector3 position)
    {
        _displayPosition = position;
        _currentHudRect.SetScreenPosition(new Vector2(position.X, position.Y));
    }

    private void RequireInitialized()
    {
        if (!_isInitialized)
        {
            throw new InvalidOperationException(
                $"The status display of \"{Object.Name}\" was not initialised before its first frame; its owner calls Init from its creation hook.");
        }
    }

    private SceneObject FindTagged(string tag)
        => World.FindByTag(tag)
            ?? throw new InvalidOperationException($"The status display of \"{Object.Name}\" found no object tagged \"{tag}\".");

    private static RichTextLabel LabelUnder(SceneObject display, string childName)
    {
        var child = display.FindChild(childName)
            ?? throw new InvalidOperationException($"The display template \"{display.Name}\" has no child \"{childName}\".");
        return child.GetInChildren<RichTextLabel>(includeInactive: true)
            ?? throw new MissingComponentException(child, typeof(RichTextLabel));
    }
}
