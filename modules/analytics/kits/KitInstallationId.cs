namespace VModules.Analytics.Kits;

/// <summary>An id a kit makes once for this installation and keeps in its folder.</summary>
internal static class KitInstallationId
{
    /// <summary>The kept id, else a new one, kept when the disk lets us (else it lasts for this run, as the store does then).</summary>
    public static string LoadOrCreate(string directory, string fileName, Func<string> make)
    {
        string path = Path.Combine(directory, fileName);
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0) return stored;
        }
        string id = make();
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(directory);
            File.WriteAllText(temporary, id);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk, said once by the store already; the next run makes another id.
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
        return id;
    }
}
