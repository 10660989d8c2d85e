namespace HostEngine.UI;

/// <summary>
/// Keeps at most one of its toggles on; unless <see cref="allowSwitchOff"/>, exactly one (the first registered
/// is turned on when none is, and extra ones are turned off when it starts).
/// </summary>
public class ToggleGroup : Component
{
    [NonSerialized] private readonly List<Toggle> m_Toggles = new();

    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> toggles => m_Toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!m_Toggles.Contains(toggle)) throw new ArgumentException($"toggle {toggle.name} is not part of group {name}", nameof(toggle));
        foreach (var t in m_Toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => m_Toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => m_Toggles.Where(t => t.isOn);

    public Toggle? GetFirstActiveToggle() => m_Toggles.FirstOrDefault(t => t.isOn);

    /// <summary>Turns every toggle off, even when the group must keep one on.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in m_Toggles.ToArray())
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            allowSwitchOff = old;
        }
    }

    /// <summary>Brings the group to a valid state: one toggle on (unless switching off is allowed), never more.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && m_Toggles.Count > 0)
        {
            m_Toggles[0].isOn = true;
            NotifyToggleOn(m_Toggles[0]);
        }
        var on = ActiveToggles().ToList();
        if (on.Count > 1)
        {
            var first = on[0];
            foreach (var t in on)
            {
                if (!ReferenceEquals(t, first)) t.isOn = false;
            }
        }
    }

    protected internal override void Start() => EnsureValidState();

    protected internal override void OnEnable() => EnsureValidState();
}
