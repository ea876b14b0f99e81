using System.Globalization;

namespace VModules.Analytics.Kits;

/// <summary>
/// A kit's unsent requests on disk, oldest first: one file per request, named by a rising sequence number and
/// written whole (temporary file, then rename), bounded in count. Used by the kit's delivery thread only.
/// </summary>
internal sealed class KitOutbox
{
    private const string Extension = ".request";

    private readonly string m_directory;
    private readonly int m_capacity;
    private readonly List<long> m_pending = new();
    private long m_next;

    public KitOutbox(string directory, int capacity)
    {
        m_directory = directory;
        m_capacity = capacity;
        Directory.CreateDirectory(directory);
        foreach (string file in Directory.EnumerateFiles(directory, "*" + Extension))
        {
            if (long.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out long number)) m_pending.Add(number);
        }
        m_pending.Sort();
        m_next = m_pending.Count > 0 ? m_pending[^1] + 1 : 1;
    }

    public int Count => m_pending.Count;

    /// <summary>Keeps <paramref name="payload"/> behind the others; returns how many of the oldest had to go to make room.</summary>
    public int Append(string payload)
    {
        int dropped = 0;
        while (m_pending.Count >= m_capacity)
        {
            Delete(m_pending[0]);
            m_pending.RemoveAt(0);
            dropped++;
        }
        long number = m_next++;
        string path = PathOf(number);
        string temporary = path + ".tmp";
        File.WriteAllText(temporary, payload);
        File.Move(temporary, path, overwrite: true);
        m_pending.Add(number);
        return dropped;
    }

    /// <summary>The texts of up to <paramref name="count"/> oldest requests; a file gone missing is forgotten.</summary>
    public void ReadOldest(int count, List<string> texts)
    {
        texts.Clear();
        for (int i = 0; i < m_pending.Count && texts.Count < count; i++)
        {
            try
            {
                texts.Add(File.ReadAllText(PathOf(m_pending[i])));
            }
            catch (FileNotFoundException)
            {
                m_pending.RemoveAt(i--);
            }
        }
    }

    public void RemoveOldest(int count)
    {
        for (int i = 0; i < count && m_pending.Count > 0; i++)
        {
            Delete(m_pending[0]);
            m_pending.RemoveAt(0);
        }
    }

    private string PathOf(long number) => Path.Combine(m_directory, number.ToString("D16", CultureInfo.InvariantCulture) + Extension);

    private void Delete(long number) => File.Delete(PathOf(number));
}
