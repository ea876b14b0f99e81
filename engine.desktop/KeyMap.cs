using Engine.Core;
using Keys = Microsoft.Xna.Framework.Input.Keys;

namespace Engine.Desktop;

/// <summary>The framework key behind each engine key, indexed by the engine key's value.</summary>
internal static class KeyMap
{
    public static readonly Keys[] ToFramework = Build();

    private static Keys[] Build()
    {
        Key[] keys = Enum.GetValues<Key>();
        var map = new Keys[keys.Max(k => (int)k) + 1];
        foreach (Key key in keys)
        {
            if (key == Key.None) continue;
            string name = key == Key.Backspace ? nameof(Keys.Back) : key.ToString();
            map[(int)key] = Enum.Parse<Keys>(name);
        }
        return map;
    }
}
