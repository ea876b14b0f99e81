using Engine.Core;

namespace VModules.UserConsent;

/// <summary>A consent popup: open until one of its buttons closes it with an answer.</summary>
public abstract class AUserConsentPopup : Behaviour
{
    private TaskCompletionSource<bool> m_taskCompletion = new();

    public EConsent consent { get; private set; } = EConsent.DENY;

    public bool IsClosed => m_taskCompletion.Task.IsCompleted;

    protected override void Awake()
    {
        // A copy of a template must not share the template's completion source.
        m_taskCompletion = new TaskCompletionSource<bool>();
    }

    public Task WaitUntilClosed() => m_taskCompletion.Task;

    /// <summary>Closes the popup with <paramref name="consent"/>; a popup closes once.</summary>
    public void Close(EConsent consent)
    {
        if (IsClosed) throw new InvalidOperationException($"The popup '{Name}' is already closed.");
        this.consent = consent;
        m_taskCompletion.SetResult(true);
    }
}
