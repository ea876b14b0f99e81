namespace Engine.Core;

/// <summary>An engine subsystem kept once per runtime (physics world, renderers, interface events), made on first use.</summary>
public interface ISubsystem<TSelf> where TSelf : class, ISubsystem<TSelf>
{
    static abstract TSelf Create(Runtime runtime);
}
