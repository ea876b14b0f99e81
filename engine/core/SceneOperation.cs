namespace Engine.Core;

/// <summary>An asynchronous scene load or unload; done on a later frame.</summary>
public sealed class SceneOperation
{
    public bool IsDone { get; internal set; }

    /// <summary>The scene loaded or unloaded; set once the operation is done.</summary>
    public Scene? Scene { get; internal set; }

    public event Action<SceneOperation>? Completed;

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
