using System.Text.Json;
using System.Text.Json.Serialization;
using Stuntway.Engine;

namespace Stuntway.Game;

/// <summary>
/// Player and build settings kept in settings.json in the data directory: display, master
/// volume, the key bindings shown in the menu, and the web addresses the menu opens. Never in the
/// saved store. A missing file gives defaults; a damaged one is kept aside and defaults are used.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>0 to 1, multiplied onto the game's own listener volume.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>When the on-screen driving controls show; auto hides them while the player drives with keys or a pad.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<OnScreenControls>))]
    public OnScreenControls OnScreenControls { get; set; } = OnScreenControls.Auto;

    /// <summary>Menu and level events go to analytics.jsonl in the data directory; off leaves that file untouched.</summary>
    public bool AnalyticsEnabled { get; set; } = true;

    /// <summary>Action name to key names, as shown in the settings panel.</summary>
    public Dictionary<string, string> KeyBindings { get; set; } = DefaultBindings();

    public string PrivacyPolicyUrl { get; set; } = "https://stuntway.example.com/privacy";
    public string DeveloperPageUrl { get; set; } = "https://stuntway.example.com/developer";
    public string RatingPageUrl { get; set; } = "https://stuntway.example.com/rate";

    /// <summary>Pages of four other games, in the order the menu and the level screens use them.</summary>
    public List<string> OtherGamesUrls { get; set; } =
    [
        "https://stuntway.example.com/games/canyon-jump",
        "https://stuntway.example.com/games/harbour-drift",
        "https://stuntway.example.com/games/sky-lanes",
        "https://stuntway.example.com/games/rally-hill",
    ];

    /// <summary>Window sizes the settings panel cycles through.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (960, 540)];

    public static Dictionary<string, string> DefaultBindings() => new()
    {
        ["Accelerate"] = "Up / W",
        ["Brake / reverse"] = "Down / S",
        ["Steer"] = "Left, Right / A, D",
        ["Handbrake"] = "Space",
        ["Nitro"] = "Shift",
        ["Camera"] = "C",
        ["Pause / back"] = "Escape",
    };

    static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    static Settings? _current;
    static string? _currentDir;

    /// <summary>The settings of the running host's data directory, loaded on first use.</summary>
    public static Settings Current
    {
        get
        {
            var dir = EngineHost.Current.Platform.DataDirectory;
            if (_current == null || _currentDir != dir)
            {
                _current = Load(dir);
                _currentDir = dir;
            }
            return _current;
        }
    }

    /// <summary>Forgets the loaded settings (tests, or a change of data directory).</summary>
    public static void Reset()
    {
        _current = null;
        _currentDir = null;
    }

    /// <summary>Reads DIR/settings.json. Missing: defaults. Unreadable or invalid: logged, moved aside, defaults.</summary>
    public static Settings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new Settings();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: cannot read {path} ({e.Message}); using defaults");
            return new Settings();
        }
        try
        {
            var s = JsonSerializer.Deserialize<Settings>(text, Json) ?? throw new JsonException("the file holds null");
            s.Sanitize();
            return s;
        }
        catch (JsonException e)
        {
            var aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Warn($"settings: {path} is damaged ({e.Message}); kept it as {aside} and using defaults");
            }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"settings: {path} is damaged ({e.Message}) and could not be moved aside ({me.Message}); using defaults");
            }
            return new Settings();
        }
    }

    /// <summary>Writes DIR/settings.json through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public bool Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataDir);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(f, this, Json);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: cannot save {path}: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Saves the current settings into the running host's data directory.</summary>
    public static void SaveCurrent() => Current.Save(EngineHost.Current.Platform.DataDirectory);

    /// <summary>Keeps values usable whatever the file said: sizes in range, volume 0..1, no null lists.</summary>
    void Sanitize()
    {
        if (WindowWidth < 640 || WindowWidth > 7680 || WindowHeight < 360 || WindowHeight > 4320) (WindowWidth, WindowHeight) = (1280, 720);
        MasterVolume = float.IsFinite(MasterVolume) ? Math.Clamp(MasterVolume, 0f, 1f) : 1f;
        KeyBindings ??= DefaultBindings();
        var d = new Settings();
        PrivacyPolicyUrl ??= d.PrivacyPolicyUrl;
        DeveloperPageUrl ??= d.DeveloperPageUrl;
        RatingPageUrl ??= d.RatingPageUrl;
        OtherGamesUrls ??= d.OtherGamesUrls;
        while (OtherGamesUrls.Count < 4) OtherGamesUrls.Add(d.OtherGamesUrls[OtherGamesUrls.Count]);
    }

    /// <summary>Opens an address from the settings in the browser (only http and https are opened).</summary>
    public static bool Open(string url) => EngineHost.Current.Platform.OpenUrl(url);

    /// <summary>Puts the player's master volume from settings.json on the listener (the front-end scenes do this as they build).</summary>
    public static void ApplyVolume() => AudioListener.Master = Current.MasterVolume;

    /// <summary>Applies display and volume to the running game.</summary>
    public void Apply()
    {
        AudioListener.Master = MasterVolume;
        var display = DisplaySettings.Current;
        if (Fullscreen) display.SetFullscreen(true);
        else
        {
            display.SetFullscreen(false);
            display.SetWindowSize(WindowWidth, WindowHeight);
        }
    }
}

/// <summary>What the window backend offers for the display settings; the executable sets it at start.</summary>
public interface IDisplaySettings
{
    void SetWindowSize(int width, int height);
    void SetFullscreen(bool fullscreen);
}

/// <summary>Holder of the display settings backend; without a window nothing happens.</summary>
public static class DisplaySettings
{
    sealed class None : IDisplaySettings
    {
        public void SetWindowSize(int width, int height) { }
        public void SetFullscreen(bool fullscreen) { }
    }

    public static readonly IDisplaySettings Headless = new None();

    public static IDisplaySettings Current { get; set; } = Headless;
}
