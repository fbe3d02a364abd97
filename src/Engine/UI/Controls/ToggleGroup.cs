using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Unless <see cref="allowSwitchOff"/>,
/// the one that is on cannot be turned off by the user.
/// </summary>
[DisallowMultipleComponent]
public class ToggleGroup : UIBehaviour
{
    [DoNotClone] readonly List<Toggle> m_Toggles = new();

    /// <summary>Whether clicking the toggle that is on may leave none on.</summary>
    public bool allowSwitchOff { get; set; }

    /// <summary>The toggles registered with this group, in registration order.</summary>
    public IReadOnlyList<Toggle> toggles => m_Toggles;

    protected internal override void Start() => EnsureValidState();

    protected internal override void OnEnable() => EnsureValidState();

    internal void RegisterToggle(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!ValidateToggleIsInGroup(toggle)) return;
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            var other = m_Toggles[i];
            if (ReferenceEquals(other, toggle) || !IsAlive(other)) continue;
            if (sendCallback) other.isOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    bool ValidateToggleIsInGroup(Toggle? toggle)
    {
        if (toggle is not null && m_Toggles.Contains(toggle)) return true;
        Log.Warning($"ToggleGroup '{name}': toggle {(toggle is null ? "null" : $"'{toggle.name}'")} is not in this group");
        return false;
    }

    /// <summary>With switching off not allowed and none on, the first live toggle is turned on.</summary>
    public void EnsureValidState()
    {
        if (allowSwitchOff || AnyTogglesOn() || m_Toggles.Count == 0) return;
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            if (!IsAlive(m_Toggles[i]) || !m_Toggles[i].isActiveAndEnabled) continue;
            m_Toggles[i].isOn = true;
            NotifyToggleOn(m_Toggles[i]);
            return;
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
            if (IsAlive(m_Toggles[i]) && m_Toggles[i].isOn) return true;
        return false;
    }

    /// <summary>The toggles that are on (at most one, unless they were set without the group).</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
            if (IsAlive(m_Toggles[i]) && m_Toggles[i].isOn) yield return m_Toggles[i];
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < m_Toggles.Count; i++)
            if (IsAlive(m_Toggles[i]) && m_Toggles[i].isOn) return m_Toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            for (int i = 0; i < m_Toggles.Count; i++)
            {
                if (!IsAlive(m_Toggles[i])) continue;
                if (sendCallback) m_Toggles[i].isOn = false;
                else m_Toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            allowSwitchOff = old;
        }
    }
}
