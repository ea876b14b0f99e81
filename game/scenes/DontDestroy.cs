using Engine.Core;

namespace Game;

/// <summary>Keeps one copy of its object alive across scene changes; a later copy of the same name removes itself.</summary>
public sealed class DontDestroy : Behaviour
{
    protected override void Start()
    {
        foreach (DontDestroy other in Runtime.Scenes.FindAll<DontDestroy>())
        {
            if (other != this && string.Equals(other.SceneObject.Name, SceneObject.Name, StringComparison.Ordinal))
            {
                SceneObject.Destroy();
                return;
            }
        }
        Runtime.Scenes.MarkPersistent(SceneObject);
    }
}
