using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The tweens of one runtime. They advance once per frame at the start of the late phase, after the physics
/// steps, so a tween that follows a moving body reads where the body is drawn. The runner that drives them sits
/// on a persistent scene object "[Tweens]", made when the facility is initialized.
/// </summary>
public sealed class TweenSystem : ISubsystem<TweenSystem>
{
    private readonly Runtime m_runtime;
    private readonly List<Tween> m_tweens = new();
    private readonly Stack<Tween> m_recycled = new();
    private TweenRunner? m_runner;

    private TweenSystem(Runtime runtime) => m_runtime = runtime;

    public static TweenSystem Create(Runtime runtime) => new(runtime);

    public TweenSettings Settings { get; private set; } = TweenSettings.Default;

    public bool IsInitialized => m_runner.IsAlive();

    /// <summary>Tweens that have not completed or been killed.</summary>
    public int ActiveCount => m_tweens.Count(static t => t.IsActive);

    /// <summary>Applies the settings and makes the runner if there is none; call on the runtime's own thread.</summary>
    public TweenSystem Init(TweenSettings settings)
    {
        Settings = settings;
        if (!m_runner.IsAlive())
        {
            if (!Runtime.HasCurrent || Runtime.Current != m_runtime) throw new InvalidOperationException("The tween facility is initialized on the thread of its own runtime.");
            var holder = new SceneObject("[Tweens]");
            m_runtime.Scenes.MarkPersistent(holder);
            m_runner = holder.AddComponent(new TweenRunner(this));
        }
        Write(LogLevel.Info, $"Tweens ready: recycling {(settings.Recycle ? "on" : "off")}, safe mode {(settings.SafeMode ? "on" : "off")}, log level {settings.LogLevel}.");
        return this;
    }

    /// <summary>
    /// A tween from 0 to 1 over <paramref name="duration"/> seconds; it first updates in the late phase that follows,
    /// by that frame's time. Initializes the facility with its defaults if nobody has.
    /// </summary>
    public Tween To(float duration, Action<float> onUpdate)
    {
        if (!float.IsFinite(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or positive.");
        ArgumentNullException.ThrowIfNull(onUpdate);
        if (!IsInitialized) Init(Settings);
        Tween tween = Settings.Recycle && m_recycled.Count > 0 ? m_recycled.Pop() : new Tween();
        tween.Start(duration, onUpdate);
        m_tweens.Add(tween);
        return tween;
    }

    /// <summary>Advances every tween once; tweens made during the pass start in the next one.</summary>
    internal void Step()
    {
        float scaled = m_runtime.Clock.DeltaTime;
        float unscaled = m_runtime.Clock.UnscaledDeltaTime;
        int count = m_tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween tween = m_tweens[i];
            try
            {
                tween.Advance(scaled, unscaled);
            }
            catch (Exception e)
            {
                tween.Kill();
                if (!Settings.SafeMode) throw;
                m_runtime.Logger.Exception(e, "Tween callback failed, tween killed");
            }
        }
        RemoveEnded();
    }

    private void RemoveEnded()
    {
        int write = 0;
        for (int read = 0; read < m_tweens.Count; read++)
        {
            Tween tween = m_tweens[read];
            if (tween.IsActive)
            {
                m_tweens[write++] = tween;
                continue;
            }
            tween.Release();
            if (Settings.Recycle) m_recycled.Push(tween);
        }
        m_tweens.RemoveRange(write, m_tweens.Count - write);
    }

    private void Write(LogLevel level, string message)
    {
        if (level >= Settings.LogLevel) m_runtime.Logger.Write(new LogEntry(level, message, null));
    }
}
