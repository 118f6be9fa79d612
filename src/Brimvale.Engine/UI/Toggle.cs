/*
 * Implements on/off controls and the groups that make them exclusive. Clicks and assignments to
 * IsOn end in Set, which stores the state, updates the checkmark, has the group switch the others
 * off and then raises the event. The group switches them off through their own IsOn setters, so
 * their events come before that of the toggle turning on.
 */
namespace Brimvale.Engine;

/// <summary>An on/off control; its <see cref="Checkmark"/> is shown while on. In a group, one toggle is on at a time.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? Checkmark;
    public event Action<bool>? ValueChanged;

    public Toggle() => PressedScale = 1f;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            // The newcomer wins: if A is on and B joins while on, A goes off.
            if (_isOn) _group?.TurnOthersOff(this);
        }
    }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            // Checkmark is a plain field that can be assigned after the state was set, so an
            // unchanged value still refreshes it.
            ShowCheckmark();
            return;
        }
        _isOn = value;
        ShowCheckmark();
        if (value) _group?.TurnOthersOff(this);
        if (notify) ValueChanged?.Invoke(value);
    }

    private void ShowCheckmark()
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
    }

    protected internal override void Awake() => ShowCheckmark();

    internal override void OnPointerClick()
    {
        if (!IsInteractable()) return;
        // Only clicks are held back here; code can still set IsOn to false and leave the group
        // with none on.
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Clicking the toggle that is on turns it off.</summary>
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < _toggles.Count; i++)
                if (_toggles[i].IsOn) return _toggles[i];
            return null;
        }
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(Toggle on)
    {
        // Passing false never re-enters this method, because Set calls the group only when turning
        // on.
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != on && _toggles[i].IsOn) _toggles[i].IsOn = false;
    }
}
