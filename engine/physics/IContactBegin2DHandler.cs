namespace Engine.Physics;

/// <summary>A behaviour told when a collider of its scene object (or of its body) starts touching another one.</summary>
public interface IContactBegin2DHandler
{
    void OnContactBegin2D(in Contact2D contact);
}
