using Engine.Core;
using Engine.UI;

namespace Game;

/// <summary>
/// Enter and the gamepad's A press the screen's primary button; the gamepad's Start asks for the pause. Enter typed
/// into a text field belongs to the field (it ends the editing there), so it presses nothing here.
/// </summary>
public sealed class ButtonShortcuts : Behaviour
{
    private bool m_fieldHadFocus;

    public static ButtonShortcuts Install(Runtime runtime)
    {
        runtime.MakeCurrent();
        var obj = new SceneObject("Button Shortcuts");
        runtime.Scenes.MarkPersistent(obj);
        return obj.AddComponent<ButtonShortcuts>();
    }

    protected override void Update()
    {
        InputQueue input = Runtime.Input;
        if ((!m_fieldHadFocus && input.ConsumeKeyPress(Key.Enter)) || input.WasPadPressed(GamepadButtons.A)) PressPrimary();
        if (input.WasPadPressed(GamepadButtons.Start)) input.RequestPause();
    }

    protected override void LateUpdate() => m_fieldHadFocus = Runtime.Subsystem<EventSystem>().FocusedField != null;

    /// <summary>The primary button of the top-most screen that has one: a panel laid over a screen takes the press, not the screen under it.</summary>
    private void PressPrimary()
    {
        Button? top = null;
        int topOrder = int.MinValue;
        foreach (PrimaryButton primary in Runtime.Scenes.FindAll<PrimaryButton>())
        {
            if (primary.GetComponent<Button>() is not { } button || !button.IsActiveAndEnabled || !button.IsInteractable()) continue;
            int order = Canvas.FindFor(button.Transform)?.EffectiveSortingOrder ?? int.MinValue;
            if (top != null && order <= topOrder) continue;
            top = button;
            topOrder = order;
        }
        top?.Press();
    }
}
