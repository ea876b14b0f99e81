using Engine.Core;

namespace Game;

/// <summary>
/// A screen laid over the others (settings, a question) that Escape closes. It listens in Update, before the
/// screens under it, which listen in LateUpdate, so one press closes only the top one.
/// </summary>
public sealed class Overlay : Behaviour
{
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Raised just before the overlay shows.</summary>
    public event Action? Opening;

    public event Action? Closed;

    public void Open()
    {
        if (IsOpen) return;
        Opening?.Invoke();
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        SceneObject.SetActive(false);
        Closed?.Invoke();
    }

    protected override void Update()
    {
        if (Runtime.Input.ConsumeKeyPress(Key.Escape)) Close();
    }
}
