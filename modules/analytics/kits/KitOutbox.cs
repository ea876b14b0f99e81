using System.Globalization;
using System.Text.Json;

namespace VModules.Analytics.Kits;

/// <summary>
/// A kit's unsent requests on disk, oldest first: one file per request, named by a rising sequence number and
/// written whole (temporary file, then rename), bounded in count. A request the disk refuses waits in memory
/// instead; a request file not named by a number, or a request that is not a JSON object, is moved to the
/// "aside" folder with one line, once. Thread-safe: the main thread appends, the delivery thread reads and removes.
/// </summary>
internal sealed class KitOutbox
{
    public const string AsideFolder = "aside";
    private const string Extension = ".request";
    private const string TemporaryExtension = ".tmp";

    private readonly string m_name;
    private readonly string m_directory;
    private readonly int m_capacity;
    private readonly Action<string> m_warn;
    private readonly bool m_diskProblemReported;
    private readonly object m_lock = new();

    // Text is null for a request kept in its file, else the request itself (its file could not be written).
    private readonly List<(long Number, string? Text)> m_pending = new();
    private long m_next;
    private bool m_warnedUnwritable;

    /// <summary>
    /// Opens the folder (making it). When it cannot be made or listed the buffer keeps its requests in memory and
    /// <see cref="CanKeep"/> is false: they are sent this run, but not kept for the next.
    /// </summary>
    public KitOutbox(string name, string directory, int capacity, Action<string> warn, bool diskProblemReported)
    {
        m_name = name;
        m_directory = directory;
        m_capacity = capacity;
        m_warn = warn;
        m_diskProblemReported = diskProblemReported;
        var unknown = new List<string>();
        try
        {
            Directory.CreateDirectory(directory);
            foreach (string file in Directory.EnumerateFiles(directory))
            {
                string fileName = Path.GetFileName(file);
                if (fileName.EndsWith(Extension, StringComparison.Ordinal) &&
                    long.TryParse(fileName[..^Extension.Length], NumberStyles.None, CultureInfo.InvariantCulture, out long number))
                {
                    m_pending.Add((number, null));
                }
                else if (fileName.EndsWith(Extension + TemporaryExtension, StringComparison.Ordinal))
                {
                    // A write cut short by a crash: never renamed, so never a request.
                    TryDelete(file);
                }
                else if (fileName.Contains(Extension, StringComparison.Ordinal))
                {
                    // Looks like a request but is none of ours; the kit's own files (its ids) have other names.
                    unknown.Add(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CanKeep = false;
            m_pending.Clear();
            if (!diskProblemReported) m_warn($"{m_name}: cannot keep requests in {directory} ({e.Message}); it sends from memory this run and keeps nothing for the next");
            return;
        }
        m_pending.Sort();
        m_next = m_pending.Count > 0 ? m_pending[^1].Number + 1 : 1;
        if (unknown.Count > 0)
        {
            int moved = unknown.Count(MoveAside);
            m_warn($"{m_name}: {unknown.Count} unknown file(s) in its buffer ({string.Join(", ", unknown.Select(Path.GetFileName))}); moved {moved} to {Path.Combine(m_directory, AsideFolder)}");
        }
    }

    /// <summary>Whether requests are kept on disk (else in memory only, lost with the process).</summary>
    public bool CanKeep { get; } = true;

    public int Count
    {
        get { lock (m_lock) return m_pending.Count; }
    }

    /// <summary>Keeps <paramref name="payload"/> behind the others; returns how many of the oldest had to go to make room.</summary>
    public int Append(string payload)
    {
        lock (m_lock)
        {
            int dropped = 0;
            while (m_pending.Count >= m_capacity)
            {
                Delete(m_pending[0]);
                m_pending.RemoveAt(0);
                dropped++;
            }
            long number = m_next++;
            if (!CanKeep)
            {
                m_pending.Add((number, payload));
                return dropped;
            }
            string path = PathOf(number);
            string temporary = path + TemporaryExtension;
            try
            {
                File.WriteAllText(temporary, payload);
                File.Move(temporary, path, overwrite: true);
                m_pending.Add((number, null));
                m_warnedUnwritable = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temporary);
                m_pending.Add((number, payload));
                if (!m_warnedUnwritable && !m_diskProblemReported) m_warn($"{m_name}: cannot write a request to its buffer ({e.Message}); keeping it in memory until it is sent");
                m_warnedUnwritable = true;
            }
            return dropped;
        }
    }

    /// <summary>
    /// Up to <paramref name="count"/> of the oldest requests, each a JSON object: a file gone missing is forgotten,
    /// one that holds anything else is moved aside with one line.
    /// </summary>
    public void ReadOldest(int count, List<(long Number, string Text)> batch)
    {
        batch.Clear();
        lock (m_lock)
        {
            for (int i = 0; i < m_pending.Count && batch.Count < count; i++)
            {
                (long number, string? text) = m_pending[i];
                string? problem = null;
                try
                {
                    text ??= File.ReadAllText(PathOf(number));
                    if (!IsJsonObject(text)) problem = "it is not a JSON object";
                }
                catch (FileNotFoundException)
                {
                    m_pending.RemoveAt(i--);
                    continue;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problem = $"it cannot be read: {e.Message}";
                }
                if (problem == null)
                {
                    batch.Add((number, text!));
                    continue;
                }
                m_pending.RemoveAt(i--);
                string file = PathOf(number);
                bool moved = MoveAside(file);
                m_warn($"{m_name}: buffered request {Path.GetFileName(file)} is unusable ({problem}); {(moved ? $"moved it to {Path.Combine(m_directory, AsideFolder)}" : "dropped it")}, the others go on");
            }
        }
    }

    /// <summary>Forgets the given requests (sent or refused), wherever they are in the buffer now.</summary>
    public void Remove(IEnumerable<(long Number, string Text)> requests)
    {
        lock (m_lock)
        {
            foreach ((long number, _) in requests)
            {
                int index = m_pending.FindIndex(p => p.Number == number);
                if (index < 0) continue;
                Delete(m_pending[index]);
                m_pending.RemoveAt(index);
            }
        }
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private string PathOf(long number) => Path.Combine(m_directory, number.ToString("D16", CultureInfo.InvariantCulture) + Extension);

    private void Delete((long Number, string? Text) pending)
    {
        if (pending.Text == null) TryDelete(PathOf(pending.Number));
    }

    /// <summary>Moves a file into the aside folder under a name not taken there; false when the disk refuses.</summary>
    private bool MoveAside(string file)
    {
        try
        {
            string folder = Path.Combine(m_directory, AsideFolder);
            Directory.CreateDirectory(folder);
            string target = Path.Combine(folder, Path.GetFileName(file));
            for (int n = 1; File.Exists(target); n++) target = Path.Combine(folder, $"{Path.GetFileName(file)}.{n}");
            File.Move(file, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(file);
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next start lists it again.
        }
    }
}
