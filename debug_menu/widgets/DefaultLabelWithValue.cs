using Engine.Core;
using Engine.UI;

namespace UDM;

/// <summary>The component of a "key: value" line; a <see cref="DefaultLabelWithValue{T}"/> drives it through its callbacks.</summary>
public sealed class DefaultLabelWithValue : Behaviour
{
    public readonly Label keyText;
    public readonly Label valueText;
    public Action? onStart;
    public Action? onUpdate;

    public DefaultLabelWithValue(Label keyText, Label valueText)
    {
        this.keyText = keyText;
        this.valueText = valueText;
    }

    protected override void Start() => onStart?.Invoke();

    protected override void Update() => onUpdate?.Invoke();
}
