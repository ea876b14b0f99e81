namespace VModules.Analytics.Kits;

/// <summary>An id a kit makes once for this installation and keeps in its folder.</summary>
internal static class KitInstallationId
{
    /// <param name="isValid">Whether a stored id still has the form the service takes; one that has not is made again.</param>
    public static string LoadOrCreate(string directory, string fileName, Func<string> make, Func<string, bool>? isValid = null)
    {
        string path = Path.Combine(directory, fileName);
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0 && (isValid == null || isValid(stored))) return stored;
        }
        Directory.CreateDirectory(directory);
        string id = make();
        Write(path, id);
        return id;
    }

    /// <summary>Writes a small state file whole: a temporary file, then a rename.</summary>
    public static void Write(string path, string text)
    {
        File.WriteAllText(path + ".tmp", text);
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
