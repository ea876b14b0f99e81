namespace Engine.Physics;

/// <summary>A behaviour told when a trigger collider starts overlapping a collider of its scene object (or of its body), or the other way round.</summary>
public interface ITriggerEnter2DHandler
{
    void OnTriggerEnter2D(Collider2D other);
}
