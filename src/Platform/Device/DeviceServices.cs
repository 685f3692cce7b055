using System.Diagnostics;

namespace FieldRun.Platform;

/// <summary>A screenshot asked for: the file and the multiple of the screen resolution.</summary>
public sealed record CaptureRequest(string Path, int SuperSize);

/// <summary>Screen capture, external links and the device identifier.</summary>
public sealed class DeviceServices
{
    private readonly Engine _engine;
    private readonly List<CaptureRequest> _requested = new();
    private string? _deviceId;

    internal DeviceServices(Engine engine) { _engine = engine; }

    /// <summary>Every capture asked for in this run, in order (the window backend writes the files).</summary>
    public IReadOnlyList<CaptureRequest> Captures => _requested;
    /// <summary>Captures of the current frame, taken by the renderer once the frame is drawn.</summary>
    public readonly Queue<CaptureRequest> PendingCaptures = new();
    /// <summary>Links opened in this run (also when the opener is switched off).</summary>
    public readonly List<string> OpenedLinks = new();
    /// <summary>Off in tests and headless runs: links are recorded but no browser is started.</summary>
    public bool LaunchLinks { get; set; }

    /// <summary>Asks for the frame being drawn to be saved as a PNG; a bare file name goes into the data folder.</summary>
    public void CaptureScreenshot(string fileName, int superSize = 1)
    {
        string path = Path.IsPathRooted(fileName) ? fileName : Path.Combine(_engine.Options.DataDir, fileName);
        var req = new CaptureRequest(path, Math.Max(1, superSize));
        _requested.Add(req);
        PendingCaptures.Enqueue(req);
    }

    internal void AfterDraw()
    {
        if (_engine.Renderer == null) PendingCaptures.Clear(); // headless: nothing to capture
    }

    /// <summary>
    /// Opens an http, https or market link with the system's opener, passing the link as one argument
    /// (never through a shell). Anything else is refused with a log line.
    /// </summary>
    public bool OpenURL(string url)
    {
        if (!IsSafeLink(url))
        {
            _engine.Log.Write($"Link refused (only http, https and market links open): {url}");
            return false;
        }
        OpenedLinks.Add(url);
        if (!LaunchLinks) return true;
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(url);
            Process.Start(psi);
            return true;
        }
        catch (Exception e)
        {
            _engine.Log.Warn($"Link could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http, https or market link with no control characters: the only links the game
    /// opens.</summary>
    public static bool IsSafeLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https" || u.Scheme == "market")
        && !url.Any(char.IsControl);

    /// <summary>Largest device-id file read, in bytes (4 KiB; the id is 32 characters).</summary>
    public const int MaxIdFileBytes = 4096;

    /// <summary>A random id made on first run and kept beside the preferences; not a hardware id.</summary>
    public string deviceUniqueIdentifier
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            string file = Path.Combine(_engine.Options.DataDir, "device-id");
            try
            {
                if (File.Exists(file))
                {
                    var text = System.Text.Encoding.ASCII.GetString(SafeFiles.ReadSmallFile(file, MaxIdFileBytes)).Trim();
                    if (Guid.TryParse(text, out _)) return _deviceId = text;
                }
                _deviceId = Guid.NewGuid().ToString("N");
                // The id is the analytics client id: private to the player, and never written through a planted link.
                if (_engine.Folder.Writable) SafeFiles.WriteAtomic(file, System.Text.Encoding.ASCII.GetBytes(_deviceId));
            }
            catch (OddFileException e)
            {
                // Left as it is: whatever stands there is not ours to replace.
                _deviceId = Guid.NewGuid().ToString("N");
                _engine.Log.Warn($"Device id file {file} is not read: {e.Message}; this run uses a new id");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _deviceId ??= Guid.NewGuid().ToString("N");
                _engine.Log.Warn($"Device id could not be kept: {e.Message}");
            }
            return _deviceId;
        }
    }
}
