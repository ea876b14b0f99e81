using Engine.Audio;

namespace Engine.UI;

/// <summary>A push button: reports a click when a pointer is pressed and released on it while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button as a pointer would (a key or a gamepad's button standing in); false when it cannot be pressed now.</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        Runtime.Subsystem<AudioSystem>().Play(SoundSynth.Click);
        Clicked?.Invoke();
        return true;
    }
}
