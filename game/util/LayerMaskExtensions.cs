namespace Game;

public static class LayerMaskExtensions
{
    /// <summary>Whether bit <paramref name="layer"/> (0 to 31) of a layer mask is set.</summary>
    public static bool ContainsLayer(this int mask, int layer) => mask == (mask | (1 << layer));
}
