namespace Game;

/// <summary>
/// On the host: the sticks one remote player sent, the newest state and the releases and cancels not yet applied,
/// one per pass in the order sent, so none is lost between two passes.
/// </summary>
public sealed class RemoteSticks
{
    private readonly Queue<PlayerInput> m_actions = new();
    private PlayerInput m_latest;
    private bool m_any;

    /// <summary>The newest input received; sticks at rest before any came.</summary>
    public PlayerInput Latest => m_latest;

    /// <summary>The player left the room: its fighter is a bot's from here on.</summary>
    public bool Left { get; set; }

    /// <summary>The sequence of the last input the host applied, echoed in its snapshots.</summary>
    public uint Applied { get; private set; }

    /// <summary>Takes an input in; one older than the newest (or the same again) changes nothing.</summary>
    public void Receive(in PlayerInput input)
    {
        if (m_any && input.sequence <= m_latest.sequence) return;
        m_latest = input;
        m_any = true;
        if (input.action != InputAction.None) m_actions.Enqueue(input);
    }

    /// <summary>
    /// What this pass applies: the oldest release or cancel still waiting (with its own aim), else the newest state.
    /// Marks it applied.
    /// </summary>
    public PlayerInput TakeForPass()
    {
        PlayerInput input = m_actions.Count > 0 ? m_actions.Dequeue() : m_latest with { action = InputAction.None };
        // Once the actions are through, the newest state is what the fighter shows.
        Applied = m_actions.Count > 0 ? input.sequence : m_latest.sequence;
        return input;
    }

    /// <summary>
    /// A pass that applies only the lean (the match is paused, or the fighter fell): a release or cancel sent meanwhile
    /// does nothing, as a throw can't start then, and the newest state counts as applied.
    /// </summary>
    public void ApplyLatestOnly()
    {
        m_actions.Clear();
        Applied = m_latest.sequence;
    }

    /// <summary>A new match starts from sticks at rest: nothing of the last one is applied in it.</summary>
    public void Reset()
    {
        m_actions.Clear();
        m_latest = m_latest with { move = default, aiming = false, action = InputAction.None };
    }
}
