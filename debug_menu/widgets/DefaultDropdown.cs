using Engine.Core;
using Engine.UI;

namespace UDM;

/// <summary>The component of a dropdown; a <see cref="DefaultDropdown{T}"/> drives it through its callbacks.</summary>
public sealed class DefaultDropdown : Behaviour
{
    public readonly Dropdown dropdown;
    public Action? onStart;
    public Action? onUpdate;
    public Action<int>? onIndexChanged;

    public DefaultDropdown(Dropdown dropdown) => this.dropdown = dropdown;

    /// <summary>Bound to the engine dropdown: an entry was chosen.</summary>
    public void OnSelectedIndexChanged(int newIndex) => onIndexChanged?.Invoke(newIndex);

    protected override void Awake() => dropdown.ValueChanged += OnSelectedIndexChanged;

    protected override void Start() => onStart?.Invoke();

    protected override void Update() => onUpdate?.Invoke();
}
