/*
 * Holds the toggles that register themselves here and keeps the group's rule together with
 * Toggle.Set, which asks IsOnlyOn before switching off and calls TurnOthersOff before switching
 * on. Both bulk methods go back through the toggles' own setters, so check marks and events
 * follow.
 */
namespace Kavro.Engine;

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        var keep = AllowSwitchOff;
        AllowSwitchOff = true;
        // The copy lets listeners register or unregister toggles while the loop runs.
        foreach (var t in _toggles.ToArray())
        {
            if (notify)
            {
                t.IsOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }

        AllowSwitchOff = keep;
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool IsOnlyOn(Toggle toggle) => toggle.IsOn && _toggles.All(t => t == toggle || !t.IsOn);

    internal void TurnOthersOff(Toggle keep, bool notify = true)
    {
        var allow = AllowSwitchOff;
        // When Toggle.Set calls this, the kept toggle is not marked on yet, so the one still on
        // counts as the only one and would refuse to switch off without this temporary permission.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (t != keep && t.IsOn)
            {
                if (notify)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }

        AllowSwitchOff = allow;
    }
}
