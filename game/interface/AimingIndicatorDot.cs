using Engine.Core;
using Engine.Rendering;

namespace Game;

/// <summary>One dot of the predicted flight path.</summary>
public sealed class AimingIndicatorDot : Behaviour
{
    private readonly SpriteRenderer[] m_sprites;

    public AimingIndicatorDot(SpriteRenderer[] sprites) => m_sprites = sprites;

    /// <summary>Fades every sprite of the dot, keeping its colour.</summary>
    public void SetAlpha(float alpha)
    {
        foreach (SpriteRenderer sprite in m_sprites) sprite.Color = sprite.Color.WithAlpha(alpha);
    }
}
