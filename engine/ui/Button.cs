using Engine.Audio;

namespace Engine.UI;

/// <summary>A push button: reports a click when a pointer is pressed and released on it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Runtime.Subsystem<AudioSystem>().Play(SoundSynth.Click);
        Clicked?.Invoke();
    }
}
