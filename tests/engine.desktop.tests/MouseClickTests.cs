using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Core;
using Microsoft.Xna.Framework;

namespace Engine.Desktop.Tests;

public class MouseClickTests
{
    private const uint InitEvents = 0x4000;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;

    static MouseClickTests() => NativeLibrary.SetDllImportResolver(typeof(MouseClickTests).Assembly, Resolve);

    [Theory]
    // A click begun and ended between two polls still reaches the game, in order.
    [InlineData(false, false, 1, 1, new[] { PointerPhase.Down, PointerPhase.Up })]
    // So does a release and a new press between two polls while the button stays down.
    [InlineData(true, true, 1, 1, new[] { PointerPhase.Up, PointerPhase.Down })]
    [InlineData(false, true, 1, 0, new[] { PointerPhase.Down })]
    [InlineData(true, false, 0, 1, new[] { PointerPhase.Up })]
    [InlineData(true, false, 1, 2, new[] { PointerPhase.Up })]
    [InlineData(false, false, 0, 0, new PointerPhase[0])]
    public void PollQueuesTheButtonsChangesAndClicksShorterThanAFrame(bool wasDown, bool down, int presses, int releases, PointerPhase[] expected)
    {
        var runtime = new Runtime(seed: 1);
        var input = new DesktopInput(runtime.Input);
        var position = new Vector2(40f, 30f);
        input.TrackMouse(wasDown, position, wasDown ? 1 : 0, 0);
        runtime.Step(1f / 60f);

        input.TrackMouse(down, position, presses, releases);
        runtime.Step(1f / 60f);

        Assert.Equal(expected, runtime.Input.PointerEvents.Select(e => e.Phase));
        Assert.All(runtime.Input.PointerEvents, e => Assert.Equal((InputQueue.MousePointerId, position), (e.PointerId, e.Position)));
    }

    [Fact]
    public void WatchCountsOnlyTheLeftButtonOfTheMouseAsTheWindowLibraryQueuesIt()
    {
        Assert.Equal(0, SDL_InitSubSystem(InitEvents));
        MouseButtonWatch.Install();
        MouseButtonWatch.Take();

        Push(MouseButtonDown, which: 0, button: 1);
        Push(MouseButtonUp, which: 0, button: 1);
        Push(MouseButtonDown, which: 0, button: 3);
        // A touch the library also reports as a mouse press is counted by the touch path, not here.
        Push(MouseButtonDown, which: uint.MaxValue, button: 1);
        Push(MouseButtonDown, which: 0, button: 1);

        Assert.Equal((2, 1), MouseButtonWatch.Take());
        Assert.Equal((0, 0), MouseButtonWatch.Take());
    }

    private static void Push(uint type, uint which, byte button)
    {
        // The library's event union is 56 bytes; a mouse button event is type, timestamp, window, which, button, state.
        var sdlEvent = new byte[56];
        BitConverter.TryWriteBytes(sdlEvent.AsSpan(0), type);
        BitConverter.TryWriteBytes(sdlEvent.AsSpan(12), which);
        sdlEvent[16] = button;
        sdlEvent[17] = type == MouseButtonDown ? (byte)1 : (byte)0;
        Assert.Equal(1, SDL_PushEvent(sdlEvent));
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == "SDL2" && NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0",
            assembly, searchPath, out IntPtr handle) ? handle : IntPtr.Zero;

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_InitSubSystem(uint flags);

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_PushEvent(byte[] sdlEvent);
}
