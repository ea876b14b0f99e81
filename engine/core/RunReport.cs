namespace Engine.Core;

/// <summary>
/// Sections that subsystems contribute to the summary written at the end of a run (--report):
/// each section is read once, when the report is written.
/// </summary>
public sealed class RunReport : ISubsystem<RunReport>
{
    private readonly Dictionary<string, Func<object?>> m_sections = new();

    public static RunReport Create(Runtime runtime) => new();

    public IReadOnlyDictionary<string, Func<object?>> Sections => m_sections;

    public void SetSection(string name, Func<object?> read) => m_sections[name] = read;
}
