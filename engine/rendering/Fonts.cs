using FontStashSharp;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The typefaces shipped with the engine, loaded once per runtime. Interface layout measures text with
/// them headless; the desktop host draws with the same fonts, so measured and drawn text agree.
/// </summary>
public sealed class Fonts : ISubsystem<Fonts>
{
    private Fonts()
    {
        Regular = Load("fonts/DejaVuSans.ttf");
        Bold = Load("fonts/DejaVuSans-Bold.ttf");
    }

    public static Fonts Create(Runtime runtime) => new();

    public FontSystem Regular { get; }

    public FontSystem Bold { get; }

    private static FontSystem Load(string resource)
    {
        using Stream stream = typeof(Fonts).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Font '{resource}' is not embedded in the engine.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        var system = new FontSystem();
        system.AddFont(memory.ToArray());
        return system;
    }
}
