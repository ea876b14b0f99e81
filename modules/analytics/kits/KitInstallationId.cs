namespace VModules.Analytics.Kits;

/// <summary>An id a kit makes once for this installation and keeps in its folder.</summary>
internal static class KitInstallationId
{
    /// <summary>The kept id, else a new one, kept when the disk lets us (else it lasts for this run, as the store does then).</summary>
    /// <param name="isValid">Whether a stored id still has the form the service takes; one that has not is made again.</param>
    public static string LoadOrCreate(string directory, string fileName, Func<string> make, Func<string, bool>? isValid = null)
    {
        string path = Path.Combine(directory, fileName);
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0 && (isValid == null || isValid(stored))) return stored;
        }
        string id = make();
        Write(path, id);
        return id;
    }

    /// <summary>
    /// Writes a small state file whole: a temporary file, then a rename. False when the disk refuses (full, read-only):
    /// nothing is left behind, and the state lasts for this run only, as the store's does then.
    /// </summary>
    public static bool Write(string path, string text)
    {
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // A disk that refuses even this keeps the partial file; it is never read as state.
            }
            return false;
        }
    }
}
