namespace VModules.Analytics.Kits;

/// <summary>An id a kit makes once for this installation and keeps in its folder.</summary>
internal static class KitInstallationId
{
    public static string LoadOrCreate(string directory, string fileName, Func<string> make)
    {
        string path = Path.Combine(directory, fileName);
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0) return stored;
        }
        Directory.CreateDirectory(directory);
        string id = make();
        File.WriteAllText(path + ".tmp", id);
        File.Move(path + ".tmp", path, overwrite: true);
        return id;
    }
}
