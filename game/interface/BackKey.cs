using Engine.Core;

namespace Game;

/// <summary>Escape on a screen with nothing laid over it: the screen's way back, or out.</summary>
public sealed class BackKey(Action back) : Behaviour
{
    /// <summary>Where the front end's screens go back to.</summary>
    public static void ToLogin() => Scenes.SwitchTo<LoginSceneController, LoginSceneSettings>(new LoginSceneSettings());

    protected override void LateUpdate()
    {
        if (Runtime.Input.ConsumeKeyPress(Key.Escape)) back();
    }
}
