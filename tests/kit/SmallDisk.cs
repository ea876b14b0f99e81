namespace TestKit;

/// <summary>
/// A private 1 MiB tmpfs mounted on a fresh directory, that a test can fill to the last byte or make read-only;
/// unmounted and removed on Dispose. Mounting needs root, as the suite has on the CI machine.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("puppet-duel-disk-").FullName;

    public SmallDisk()
    {
        if (!Environment.IsPrivilegedProcess) throw new InvalidOperationException("These tests mount a small tmpfs and must run as root.");
        Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", m_root);
    }

    public string Path => m_root;

    public string this[string name] => System.IO.Path.Combine(m_root, name);

    /// <summary>Writes one file until the disk refuses another byte.</summary>
    public void Fill()
    {
        using var filler = new FileStream(this["filler"], FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
        }
        // The last partial block may have been refused too; what remains below a block is of no use to anyone.
        try
        {
            while (true) filler.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }

    public void Free() => File.Delete(this["filler"]);

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", m_root);

    public void Dispose()
    {
        Run("umount", m_root);
        Directory.Delete(m_root);
    }

    private static void Run(string program, params string[] args) => ChildProcess.RunChecked(program, args);
}
