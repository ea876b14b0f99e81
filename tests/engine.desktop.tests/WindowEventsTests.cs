/*
 * Tests how SDL's mouse, touch and key events become engine input. The Push helpers lay out raw
 * event structures and put them in SDL's queue; WindowEvents collects them,
 * DesktopInput.PollWindow turns them into engine events, and runtime.Step makes those readable on
 * runtime.Input. A test must keep that order: push, poll, step, then assert. SDL's queue belongs
 * to the process, so the constructor empties the collected events before each test. The gamepad
 * test needs none of this and converts a state directly.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Core;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop.Tests;

/// <summary>Events pushed into the real window library's queue, as the platform would, and what the engine gets of them.</summary>
public class WindowEventsTests
{
    /// <summary>
    /// SDL's own values: the flag for its event subsystem, followed by the event types.
    /// </summary>
    private const uint InitEvents = 0x4000;
    private const uint KeyDown = 0x300;
    private const uint KeyUp = 0x301;
    private const uint MouseMotion = 0x400;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700;
    private const uint FingerUp = 0x701;
    private const uint FingerMotion = 0x702;
    /// <summary>
    /// Window size given to PollWindow, which needs it to flip y and to scale touches to pixels.
    /// </summary>
    private const int Width = 800;
    private const int Height = 600;

    static WindowEventsTests() => NativeLibrary.SetDllImportResolver(typeof(WindowEventsTests).Assembly, Resolve);

    /// <summary>
    /// xUnit creates an instance for each test, so this runs before each one. Install comes before
    /// any push, and Take discards what was collected earlier.
    /// </summary>
    public WindowEventsTests()
    {
        Assert.Equal(0, SDL_InitSubSystem(InitEvents));
        WindowEvents.Install();
        WindowEvents.Take(new List<WindowEvents.Entry>());
    }

    /// <summary>
    /// Pushed positions are in window pixels with y down, expected ones have y up: y 100 in a
    /// window 600 high becomes 500. The first item only names the case in a failure message.
    /// </summary>
    public static TheoryData<string, (uint Type, int A, int B)[], string[]> Sequences => new()
    {
        // Every move of a held button arrives, in order, though the button's polled state would show none of them.
        { "drag", [(MouseMotion, 100, 100), (MouseButtonDown, 100, 100), (MouseMotion, 110, 104), (MouseMotion, 120, 108), (MouseMotion, 130, 112), (MouseButtonUp, 130, 112)],
            ["Down 100,500", "Move 110,496", "Move 120,492", "Move 130,488", "Up 130,488"] },
        // A click begun and ended within one frame, and then another.
        { "two clicks", [(MouseButtonDown, 5, 5), (MouseButtonUp, 5, 5), (MouseButtonDown, 9, 9), (MouseButtonUp, 9, 9)], ["Down 5,595", "Up 5,595", "Down 9,591", "Up 9,591"] },
        // Outside the window the held button keeps its drag; the pointer's place is beyond the screen.
        { "out of the window", [(MouseButtonDown, 790, 300), (MouseMotion, 900, 300), (MouseMotion, 1000, -50), (MouseButtonUp, 1000, -50)],
            ["Down 790,300", "Move 900,300", "Move 1000,650", "Up 1000,650"] },
        // Hovering is no pointer; a release without a press, or of another button, is nothing.
        { "hover", [(MouseMotion, 1, 1), (MouseButtonUp, 2, 2), (MouseMotion, 3, 3)], [] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void MouseEventsBecomePointerEventsInOrder(string name, (uint Type, int A, int B)[] pushed, string[] expected)
    {
        var runtime = new Runtime(seed: 1);
        var input = new DesktopInput(runtime.Input);
        // Everything is pushed before the single poll, so each sequence falls within one frame.
        // Moves carry button 1 in their state field even in the hover case, which must still give
        // nothing: a press has to start the drag, not that field.
        foreach ((uint type, int x, int y) in pushed) PushMouse(type, x, y, button: 1, which: 0);

        input.PollWindow(Width, Height);
        runtime.Step(1f / 60f);

        // Compares order and count as well as content, so a missing, extra or swapped event fails.
        Assert.True(expected.SequenceEqual(runtime.Input.PointerEvents.Select(Describe)), $"{name}: {string.Join("; ", runtime.Input.PointerEvents.Select(Describe))}");
        Assert.All(runtime.Input.PointerEvents, e => Assert.Equal(InputQueue.MousePointerId, e.PointerId));
    }

    [Fact]
    public void OtherButtonsAndTheMouseMadeUpFromTouchesAreNoPointer()
    {
        var runtime = new Runtime(seed: 1);
        var input = new DesktopInput(runtime.Input);
        PushMouse(MouseButtonDown, 10, 10, button: 3, which: 0);
        // SDL gives the mouse it makes up from touches the id uint.MaxValue. Without this check a
        // touch would arrive twice, as a finger and as a mouse.
        PushMouse(MouseButtonDown, 10, 10, button: 1, which: uint.MaxValue);
        PushMouse(MouseMotion, 20, 20, button: 0, which: uint.MaxValue);

        input.PollWindow(Width, Height);
        runtime.Step(1f / 60f);

        Assert.Empty(runtime.Input.PointerEvents);
    }

    [Fact]
    public void TouchesArePointersOfTheirOwnInWindowPixels()
    {
        var runtime = new Runtime(seed: 1);
        var input = new DesktopInput(runtime.Input);
        // SDL gives touch positions as fractions of the window: 0.5 of 800 is x 400, and 0.25 of
        // 600 is 150 from the top, so y 450. The finger id becomes the pointer id.
        PushFinger(FingerDown, touch: 7, finger: 2, 0.5f, 0.25f);
        // This finger is not lifted, so it yields a Down alone, between the events of finger 2.
        PushFinger(FingerDown, touch: 7, finger: 3, 0.1f, 0.1f);
        PushFinger(FingerMotion, touch: 7, finger: 2, 0.75f, 0.5f);
        // The library's touches made up from the mouse are not touches.
        PushFinger(FingerDown, touch: -1, finger: 4, 0.3f, 0.3f);
        PushFinger(FingerUp, touch: 7, finger: 2, 0.75f, 0.5f);

        input.PollWindow(Width, Height);
        runtime.Step(1f / 60f);

        Assert.Equal(["2 Down 400,450", "3 Down 80,540", "2 Move 600,300", "2 Up 600,300"],
            runtime.Input.PointerEvents.Select(e => $"{e.PointerId} {Describe(e)}"));
    }

    [Fact]
    public void KeysGoDownAndUpOnceEachEvenWithinOneFrameAndRepeatsAreDropped()
    {
        var runtime = new Runtime(seed: 1);
        var input = new DesktopInput(runtime.Input);
        PushKey(KeyDown, 'd', repeat: false);
        PushKey(KeyDown, 'd', repeat: true);
        // F11 goes down and up before the poll; both changes must arrive, and the press must also
        // set FullScreenToggled.
        PushKey(KeyDown, 0x40000044, repeat: false);
        PushKey(KeyUp, 0x40000044, repeat: false);
        // A release of a key that was not down gives no event.
        PushKey(KeyUp, 'x', repeat: false);

        input.PollWindow(Width, Height);
        runtime.Step(1f / 60f);

        Assert.Equal([new KeyEvent(Key.D, true), new KeyEvent(Key.F11, true), new KeyEvent(Key.F11, false)], runtime.Input.KeyEvents);
        Assert.True(input.FullScreenToggled);
        // D was pressed and not released, so it still counts as held after the step.
        Assert.True(runtime.Input.IsKeyDown(Key.D));
    }

    [Fact]
    public void FocusLostForgetsTheHeldButtonSoItsLateReleaseIsNothing()
    {
        var runtime = new Runtime(seed: 1);
        var input = new DesktopInput(runtime.Input);
        PushMouse(MouseButtonDown, 10, 10, button: 1, which: 0);
        input.PollWindow(Width, Height);
        // Called between two polls with no step between them: the Down already queued stays, while
        // the later move and release find no held button. Forgetting adds no event of its own.
        input.Forget();
        PushMouse(MouseMotion, 20, 20, button: 0, which: 0);
        PushMouse(MouseButtonUp, 20, 20, button: 1, which: 0);
        input.PollWindow(Width, Height);
        runtime.Step(1f / 60f);

        Assert.Equal(["Down 10,590"], runtime.Input.PointerEvents.Select(Describe));
    }

    /// <summary>
    /// Stick values keep their sign, so y is not flipped as it is for the mouse. The last row shows
    /// that X is left out of the engine's buttons.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.25f, 0f, 1f, new[] { Buttons.A }, GamepadButtons.A)]
    [InlineData(0f, 0f, -1f, 0f, new[] { Buttons.Start, Buttons.B }, GamepadButtons.Start | GamepadButtons.B)]
    [InlineData(0f, 0f, 0f, 0f, new[] { Buttons.Back, Buttons.X }, GamepadButtons.Back)]
    public void TheGamepadReachesTheEngineWithItsSticksUpPositive(float lx, float ly, float rx, float ry, Buttons[] held, GamepadButtons expected)
    {
        // GamePadButtons takes a single set of flags, so the listed buttons are combined into one
        // value.
        Buttons all = held.Aggregate((Buttons)0, (a, b) => a | b);
        var pad = new GamePadState(new GamePadThumbSticks(new Vector2(lx, ly), new Vector2(rx, ry)), new GamePadTriggers(), new GamePadButtons(all), new GamePadDPad());

        GamepadState state = DesktopInput.ToEngine(pad);

        Assert.Equal(new GamepadState(new Vector2(lx, ly), new Vector2(rx, ry), expected), state);
    }

    /// <summary>
    /// Rounds to whole pixels, which hides float error from scaled touches such as 0.1 of 800.
    /// </summary>
    private static string Describe(PointerEvent e) => $"{e.Phase} {e.Position.X:0},{e.Position.Y:0}";

    private static void PushMouse(uint type, int x, int y, byte button, uint which)
    {
        // The library's event union is 56 bytes: type, timestamp, window, which, then button fields (or the motion's state), x, y.
        var e = new byte[56];
        // Bytes are written in the machine's own order, as SDL reads them. Fields not set here,
        // such as timestamp and window, stay zero.
        BitConverter.TryWriteBytes(e.AsSpan(0), type);
        BitConverter.TryWriteBytes(e.AsSpan(12), which);
        if (type == MouseMotion)
        {
            // A motion event has a four-byte mask of held buttons where a button event has
            // separate bytes for button, state and click count. Position starts at byte 20 in
            // both.
            BitConverter.TryWriteBytes(e.AsSpan(16), (uint)button);
        }
        else
        {
            e[16] = button;
            e[17] = type == MouseButtonDown ? (byte)1 : (byte)0;
            e[18] = 1;
        }
        BitConverter.TryWriteBytes(e.AsSpan(20), x);
        BitConverter.TryWriteBytes(e.AsSpan(24), y);
        Push(e);
    }

    /// <summary>
    /// The two ids take eight bytes each, from 8 and 16, which puts the position at 24 and 28. Byte
    /// 40 holds the pressure, here full; the movement fields between stay zero.
    /// </summary>
    private static void PushFinger(uint type, long touch, long finger, float x, float y)
    {
        var e = new byte[56];
        BitConverter.TryWriteBytes(e.AsSpan(0), type);
        BitConverter.TryWriteBytes(e.AsSpan(8), touch);
        BitConverter.TryWriteBytes(e.AsSpan(16), finger);
        BitConverter.TryWriteBytes(e.AsSpan(24), x);
        BitConverter.TryWriteBytes(e.AsSpan(28), y);
        BitConverter.TryWriteBytes(e.AsSpan(40), 1f);
        Push(e);
    }

    private static void PushKey(uint type, int code, bool repeat)
    {
        // Keyboard event: type, timestamp, window, state, repeat, padding, then the key: scan code, key code, modifiers.
        var e = new byte[56];
        BitConverter.TryWriteBytes(e.AsSpan(0), type);
        e[12] = type == KeyDown ? (byte)1 : (byte)0;
        e[13] = repeat ? (byte)1 : (byte)0;
        // Only the key code is filled in; the scan code before it stays zero, so the mapping has
        // to work from the key code.
        BitConverter.TryWriteBytes(e.AsSpan(20), code);
        Push(e);
    }

    /// <summary>
    /// SDL_PushEvent returns 1 when the event was queued, 0 when a filter dropped it and a negative
    /// number on error, so a lost event fails at once.
    /// </summary>
    private static void Push(byte[] e) => Assert.Equal(1, SDL_PushEvent(e));

    /// <summary>
    /// Tries the platform's file name for SDL2. Zero, for another library or a failed load, hands
    /// the search back to the runtime's default rules.
    /// </summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == "SDL2" && NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0",
            assembly, searchPath, out IntPtr handle) ? handle : IntPtr.Zero;

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_InitSubSystem(uint flags);

    /// <summary>
    /// The array is passed as a pointer to its first byte. SDL copies a whole event union from it,
    /// so it must have the full 56 bytes, but it need not outlive the call.
    /// </summary>
    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_PushEvent(byte[] sdlEvent);
}
