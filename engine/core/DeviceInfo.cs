using System.Reflection;

namespace Engine.Core;

/// <summary>What the game knows of the device and the application: product, version, screen and safe area.</summary>
public sealed class DeviceInfo
{
    /// <summary>The build's Version property (every project shares it), without the source revision.</summary>
    public static readonly string BuildVersion =
        typeof(DeviceInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

    private Rect? m_safeAreaInsets;

    public string ProductName { get; init; } = "Puppet Duel";

    /// <summary>The application's version; the build's unless a test sets another.</summary>
    public string Version { get; set; } = BuildVersion;

    /// <summary>Stable for one installation (kept in the data dir); empty until the host sets it.</summary>
    public string DeviceId { get; set; } = "";

    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    public float Dpi { get; set; } = 96f;

    public ScreenOrientation Orientation => ScreenHeight > ScreenWidth ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    /// <summary>The area clear of notches and rounded corners, in pixels, y up; the whole screen unless insets are set.</summary>
    public Rect SafeArea
    {
        get
        {
            if (m_safeAreaInsets is not Rect inset) return new Rect(0, 0, ScreenWidth, ScreenHeight);
            // Insets are kept as left, bottom, right, top in X, Y, Width, Height.
            return new Rect(inset.X, inset.Y, Math.Max(0, ScreenWidth - inset.X - inset.Width), Math.Max(0, ScreenHeight - inset.Y - inset.Height));
        }
    }

    public event Action? ScreenChanged;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width;
        ScreenHeight = height;
        ScreenChanged?.Invoke();
    }

    /// <summary>Simulates a device whose safe area is inset from each edge by these pixels.</summary>
    public void SetSafeAreaInsets(float left, float right, float bottom, float top)
    {
        m_safeAreaInsets = new Rect(left, bottom, right, top);
        ScreenChanged?.Invoke();
    }

    /// <summary>
    /// Reads the device id kept in <paramref name="dataDir"/>, making one on first use. Replacing one that is there
    /// but unusable is logged with the reason: events carry a new device id from then on. Where the file cannot be
    /// written (<paramref name="writable"/> false, or the write fails) the new id lasts for this run only.
    /// </summary>
    public static string LoadOrCreateDeviceId(string dataDir, Logger log, bool writable = true)
    {
        string path = Path.Combine(dataDir, "device-id");
        string? problem = null;
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (Guid.TryParse(stored, out _)) return stored;
                problem = stored.Length == 0 ? "it is empty" : "it is not an id";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {e.Message}";
        }

        string id = Guid.NewGuid().ToString();
        if (problem != null) log.Warning($"The device id in {path} was replaced ({problem}); events carry the new id {id} from now on");
        if (!writable) return id;
        string temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, id);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            log.Warning($"The device id cannot be kept in {path} ({e.Message}); this run uses {id}");
        }
        return id;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do on a disk that refuses even this.
        }
    }
}
