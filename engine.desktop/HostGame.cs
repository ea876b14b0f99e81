using Engine.Audio;
using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Microsoft.Xna.Framework;

namespace Engine.Desktop;

/// <summary>
/// The framework's game loop driving one runtime: each tick polls input, steps the runtime one frame,
/// collects its draw list and draws it. Quitting (window closed, frame count reached, a signal, or the
/// game asking) ends the loop; <see cref="Finish"/> then writes the last screenshot and tells the runtime.
/// </summary>
internal sealed class HostGame : Game
{
    private const float MaxFrameSeconds = 0.1f;

    private readonly Runtime m_runtime;
    private readonly DesktopHostOptions m_options;
    private readonly GraphicsDeviceManager m_graphics;
    private readonly DesktopInput m_input;
    private readonly DrawList m_drawList = new();
    private readonly Stopwatch m_wallClock = new();
    private RenderSystem m_renderSystem = null!;
    private DrawListRenderer m_renderer = null!;
    private Screenshots? m_screenshots;
    private SoundOutput? m_sound;
    private long m_lastFrameTicks;
    private long m_nextFrameTicks;
    private volatile bool m_signalled;
    private bool m_exiting;
    private bool m_stepAwaitsDraw;
    private bool m_frameDrawn;
    private bool m_finished;
    private int m_frames;
    private long m_drawCalls;
    private int m_maxDrawCalls;
    private FrameTimes m_frameTimes = null!;

    public HostGame(Runtime runtime, DesktopHostOptions options)
    {
        m_runtime = runtime;
        m_options = options;
        m_input = new DesktopInput(runtime.Input);
        m_graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            // A paced run keeps its own time; otherwise the display's refresh paces the loop.
            SynchronizeWithVerticalRetrace = options.Fps == null,
            IsFullScreen = options.StartFullScreen,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        InactiveSleepTime = TimeSpan.Zero;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
    }

    public RenderStats Stats => new(m_frames, m_maxDrawCalls, m_frames == 0 ? 0 : (double)m_drawCalls / m_frames, m_frameTimes.AllocatedBytesAfterWarmUp, m_frameTimes.AllocatedBytesInFramesAfterWarmUp);

    /// <summary>Called from a signal handler's thread: the loop quits at its next tick.</summary>
    public void RequestQuitFromSignal() => m_signalled = true;

    protected override void Initialize()
    {
        base.Initialize();
        m_runtime.MakeCurrent();
        m_runtime.Input.ClipboardReader = Sdl.GetClipboardText;
        Sdl.KeepTouchesFromTheMouse();
        WindowEvents.Install();
        m_renderSystem = m_runtime.Subsystem<RenderSystem>();
        m_frameTimes = m_runtime.Subsystem<FrameTimes>();
        m_renderer = new DrawListRenderer(GraphicsDevice, m_runtime.Subsystem<Fonts>());
        if (m_options.ScreenshotPath != null) m_screenshots = new Screenshots(GraphicsDevice, m_options.ScreenshotPath);
        AudioSystem audio = m_runtime.Subsystem<AudioSystem>();
        if (!m_options.Silent)
        {
            m_sound = new SoundOutput(m_runtime.Logger);
            audio.Output = m_sound.Play;
        }
        UpdateScreenSize();
        m_wallClock.Start();
        m_nextFrameTicks = m_wallClock.ElapsedTicks;
    }

    protected override void Update(GameTime gameTime)
    {
        if (m_exiting) return;
        if (m_signalled || m_runtime.QuitRequested)
        {
            Quit();
            return;
        }
        // The framework updates once before its loop starts; a frame is one step and one draw.
        if (m_stepAwaitsDraw) return;
        float frameSeconds = m_options.Fps is int fps ? Pace(fps) : MeasureFrame();
        // A frame's time and allocations run from here to the end of the swap that shows it.
        m_frameTimes.BeginFrame();
        UpdateScreenSize();
        m_input.Poll(m_runtime.Device.ScreenWidth, m_runtime.Device.ScreenHeight);
        FollowWindowState();
        m_runtime.Step(frameSeconds);
        m_stepAwaitsDraw = true;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (m_exiting || !m_stepAwaitsDraw) return;
        m_stepAwaitsDraw = false;
        int width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        int height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        m_renderSystem.Collect(m_drawList);
        m_screenshots?.BeginFrame(width, height);
        m_renderer.Draw(m_drawList, width, height);
        m_screenshots?.EndFrame();
        m_frameDrawn = true;

        m_frames++;
        int drawCalls = m_renderer.DrawCalls + (m_screenshots != null ? 1 : 0);
        m_drawCalls += drawCalls;
        m_maxDrawCalls = Math.Max(m_maxDrawCalls, drawCalls);
        base.Draw(gameTime);
        if (m_frames == m_options.Frames || m_runtime.QuitRequested) Quit();
    }

    /// <summary>
    /// Presents the frame. The swap is part of its time: software GL does the drawing here, and a driver
    /// that waits for the display waits here.
    /// </summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (!m_frameDrawn) return;
        m_frameDrawn = false;
        m_frameTimes.EndFrame();
        // Writing a numbered screenshot is the tool's work, not the frame's.
        if (m_options.ScreenshotEvery is int every && m_frames % every == 0) Save(Screenshots.Numbered(m_screenshots!.Path, m_frames));
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        m_runtime.SetPaused(false);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        m_runtime.SetPaused(true);
        m_runtime.Input.ReleaseAll();
        m_input.Forget();
    }

    /// <summary>After the loop has ended, however it ended: the last frame's screenshot, then the runtime's quit. Runs once.</summary>
    public void Finish()
    {
        if (m_finished) return;
        m_finished = true;
        if (m_screenshots is { HasFrame: true }) Save(m_screenshots.Path);
        m_runtime.Quit();
    }

    private void Quit()
    {
        m_exiting = true;
        Exit();
    }

    private void Save(string path)
    {
        try
        {
            m_screenshots!.Save(path);
            m_runtime.Logger.Info($"Screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_runtime.Logger.Error($"Screenshot {path} could not be written: {e.Message}");
        }
    }

    /// <summary>Waits for the frame's slot of wall time; a run that falls behind starts counting afresh.</summary>
    private float Pace(int fps)
    {
        long period = Stopwatch.Frequency / fps;
        long now = m_wallClock.ElapsedTicks;
        while (now < m_nextFrameTicks)
        {
            long remainingMs = (m_nextFrameTicks - now) * 1000 / Stopwatch.Frequency;
            if (remainingMs > 1) Thread.Sleep((int)remainingMs - 1);
            else Thread.Yield();
            now = m_wallClock.ElapsedTicks;
        }
        m_nextFrameTicks = now - m_nextFrameTicks > period ? now + period : m_nextFrameTicks + period;
        return 1f / fps;
    }

    private float MeasureFrame()
    {
        long now = m_wallClock.ElapsedTicks;
        bool first = m_lastFrameTicks == 0;
        float seconds = (float)(now - m_lastFrameTicks) / Stopwatch.Frequency;
        m_lastFrameTicks = now;
        return first ? 1f / 60f : Math.Min(seconds, MaxFrameSeconds);
    }

    /// <summary>F11 flips the game's full-screen wish; the window follows the wish, whoever changed it.</summary>
    private void FollowWindowState()
    {
        WindowState window = m_runtime.Subsystem<WindowState>();
        if (m_input.FullScreenToggled) window.FullScreen = !window.FullScreen;
        if (window.FullScreen != m_graphics.IsFullScreen) m_graphics.ToggleFullScreen();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        Rectangle client = Window.ClientBounds;
        if (client.Width <= 0 || client.Height <= 0 || m_graphics.IsFullScreen) return;
        if (client.Width == m_graphics.PreferredBackBufferWidth && client.Height == m_graphics.PreferredBackBufferHeight) return;
        m_graphics.PreferredBackBufferWidth = client.Width;
        m_graphics.PreferredBackBufferHeight = client.Height;
        m_graphics.ApplyChanges();
        m_runtime.Subsystem<WindowState>().SetWindowedSize(client.Width, client.Height);
    }

    private void UpdateScreenSize()
    {
        int width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        int height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        m_runtime.Device.SetScreenSize(width, height);
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Backspace, Enter, Tab and other control characters arrive as key events instead.
        if (char.IsControl(e.Character)) return;
        m_runtime.Input.EnqueueText(e.Character);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_screenshots?.Dispose();
            m_renderer?.Dispose();
            m_runtime.Subsystem<AudioSystem>().Output = null;
            m_sound?.Dispose();
        }
        base.Dispose(disposing);
    }
}
