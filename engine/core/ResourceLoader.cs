namespace Engine.Core;

/// <summary>
/// Configuration assets by resource path ("Analytics/Settings"): JSON files under the resource folders
/// shipped beside the program.
/// </summary>
public sealed class ResourceLoader
{
    private readonly List<string> m_roots = new();

    public ResourceLoader()
    {
        AddRoot(Path.Combine(AppContext.BaseDirectory, "Resources"));
    }

    public void AddRoot(string directory) => m_roots.Insert(0, directory);

    /// <summary>The text of the asset at <paramref name="path"/>, or null when no such asset is shipped.</summary>
    public string? LoadText(string path)
    {
        string? file = Locate(path);
        return file == null ? null : File.ReadAllText(file);
    }

    public bool Exists(string path) => Locate(path) != null;

    private string? Locate(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Split('/', '\\').Contains("..")) return null;
        foreach (string root in m_roots)
        {
            string file = Path.Combine(root, path + ".json");
            if (File.Exists(file)) return file;
        }
        return null;
    }
}
