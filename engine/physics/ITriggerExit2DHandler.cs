namespace Engine.Physics;

/// <summary>A behaviour told when a trigger overlap that began with <see cref="ITriggerEnter2DHandler"/> ends.</summary>
public interface ITriggerExit2DHandler
{
    void OnTriggerExit2D(Collider2D other);
}
