using System.Text.Json.Serialization;
using System.Text.Json;
using Stuntway.Engine;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Services;

/// <summary>
/// Player and build settings kept in settings.json in the settings' folder (<see cref="IPlatform.ConfigDirectory"/>): display, volumes,
/// on-screen controls, analytics, key bindings, and the web addresses the menu opens. Never in the
/// saved store. A missing file gives defaults; a damaged one falls back field by field (see <see cref="Load"/>).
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
    public OnScreenControls OnScreenControls { get; set; } = OnScreenControls.Auto;

    /// <summary>Menu and level events go to analytics.jsonl in the data directory; off leaves that file untouched.</summary>
    public bool AnalyticsEnabled { get; set; } = true;

    /// <summary>0 to 1 under the master: the music loops, and the effects (the engine rides with the effects).</summary>
    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Help with the driving: steering back to the road, braking before a jump too fast to clear, and at strong the throttle.</summary>
    public DriveAssistLevel DriveAssist { get; set; } = DriveAssistLevel.Off;

    /// <summary>On: the car accelerates only while the gas is held; off: a tap of the gas keeps it on until the next.</summary>
    public bool HoldToAccelerate { get; set; } = true;

    /// <summary>How far a steer key turns the wheel at speed, percent of the tuned feel, <see cref="SteeringMin"/> to <see cref="SteeringMax"/> in steps of <see cref="SteeringStep"/>.</summary>
    public int SteeringSensitivityPercent { get; set; } = 100;

    public const int SteeringMin = 50, SteeringMax = 150, SteeringStep = 10;

    /// <summary>Course colours safe for colour-blind players, with hazards, fire, checkpoints, boost pads and the finish also told apart by shape.</summary>
    public bool ColourBlindPalette { get; set; }

    /// <summary>UI scale in percent, 100 to 150 in steps of <see cref="UiScaleStep"/>; bigger type and buttons, panels kept on screen.</summary>
    public int UiScalePercent { get; set; } = 100;

    /// <summary>No camera shake, no field-of-view kick, no slow-motion camera swings.</summary>
    public bool ReducedMotion { get; set; }

    public const int UiScaleMin = 100, UiScaleMax = 150, UiScaleStep = 10;

    /// <summary>How strongly the view shakes on a hit, percent, 0 (still) to 100 in steps of <see cref="CameraShakeStep"/>.</summary>
    public int CameraShakePercent { get; set; } = 100;

    public const int CameraShakeStep = 10;
    /// <summary>The ghost that drives along on the next attempt: off, the player's best run, or the autopilot's par run.</summary>
    public GhostChoice Ghosts { get; set; } = GhostChoice.Best;

    /// <summary>Driving action name to the names of its keys: the first is the main key, the second the spare one (a file may hold more; all drive).</summary>
    public Dictionary<string, string[]> KeyBindings { get; set; } = DefaultBindings();

    /// <summary>Driving action name to the names of its gamepad buttons (none for the actions on a stick or trigger until one is bound).</summary>
    public Dictionary<string, string[]> PadBindings { get; set; } = DefaultPadBindings();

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

    /// <summary>Window sizes the settings panel cycles through when the window layer cannot tell the monitor's size (no window).</summary>
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (960, 540)];

    /// <summary>Common window sizes: 16:9, 16:10, 4:3, 5:4 and 21:9.</summary>
    static readonly (int W, int H)[] CommonSizes =
    [
        (960, 540), (1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160),
        (1280, 800), (1440, 900), (1680, 1050), (1920, 1200), (2560, 1600),
        (800, 600), (1024, 768), (1280, 960), (1600, 1200), (1280, 1024), (2560, 1080), (3440, 1440),
    ];

    /// <summary>
    /// The window sizes to offer on a monitor of the given size, smallest first: the common ones in
    /// 16:9 (the game's own shape) or the monitor's shape that fit on it, and the monitor's own size.
    /// No monitor known: <see cref="WindowSizes"/>.
    /// </summary>
    public static (int W, int H)[] WindowSizesFor((int W, int H)? monitor)
    {
        if (monitor is not { W: > 0, H: > 0 } m) return WindowSizes.OrderBy(z => z.W * z.H).ToArray();
        static bool Shape((int W, int H) z, float aspect) => MathF.Abs(z.W / (float)z.H - aspect) < 0.02f;
        return CommonSizes.Where(z => z.W <= m.W && z.H <= m.H && (Shape(z, 16f / 9f) || Shape(z, m.W / (float)m.H)))
            .Append(m).Distinct().OrderBy(z => z.W * z.H).ThenBy(z => z.W).ToArray();
    }

    public static Dictionary<string, string[]> DefaultBindings()
    {
        var d = new Dictionary<string, string[]>();
        var keys = DriveKeys.Defaults();
        foreach (var a in DriveKeys.All) d[a.ToString()] = keys[(int)a].Select(k => k.ToString()).ToArray();
        return d;
    }

    public static Dictionary<string, string[]> DefaultPadBindings()
    {
        var d = new Dictionary<string, string[]>();
        var pads = DriveKeys.PadDefaults();
        foreach (var a in DriveKeys.All) d[a.ToString()] = pads[(int)a].Select(b => b.ToString()).ToArray();
        return d;
    }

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

    /// <summary>The settings of the running host's settings folder, loaded on first use.</summary>
    public static Settings Current
    {
        get
        {
            var dir = EngineHost.Current.Platform.ConfigDirectory;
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
        _notice = null;
    }

    /// <summary>
    /// Reads DIR/settings.json. Missing: defaults. Field by field otherwise: a field that is missing
    /// keeps its default, a field that cannot be read or is out of range falls back to its default, and
    /// a file cut short keeps the fields written before the cut. Any fallback is logged, the old file
    /// is kept aside as settings.json.bad-STAMP and a valid file is written in its place.
    /// </summary>
    public static Settings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (Directory.Exists(path))
        {
            Log.Warn($"settings: {path} is a folder, not a file; using defaults, and they cannot be saved until it is moved away");
            _notice = $"Your settings could not be read: {path} is a folder, not a file. The game uses the default settings, and cannot save them until that folder is moved away.";
            return new Settings();
        }
        if (!File.Exists(path)) return new Settings();
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: cannot read {path} ({e.Message}); using defaults");
            _notice = $"Your settings could not be read ({e.Message}). The game uses the default settings.";
            return new Settings();
        }

        var s = new Settings();
        var bad = new List<string>();
        var fields = ReadFields(bytes, out string? damage);
        foreach (var p in Fields)
        {
            if (!fields.TryGetValue(p.Name, out var value)) continue;
            try
            {
                var v = value.Deserialize(p.Property.PropertyType, Json);
                if (v == null) bad.Add(p.Name);
                else p.Property.SetValue(s, v);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException)
            {
                bad.Add(p.Name);
            }
        }
        s.Sanitize(bad);
        if (damage == null && bad.Count == 0) return s;

        // One short line whatever the file holds: a parser's message can quote it.
        var why = damage?.ReplaceLineEndings(" ") ?? "";
        if (why.Length > 160) why = why[..160] + "...";
        if (bad.Count > 0) why += (why.Length > 0 ? "; " : "") + "back to defaults: " + string.Join(", ", bad.Distinct());
        var aside = path + ".bad-" + WallClock.UtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Copy(path, aside, overwrite: true);
            Log.Warn($"settings: {path} is damaged ({why}); kept it as {aside} and wrote a valid one");
            _notice = $"Your settings file was damaged, so {Told(bad)} went back to the defaults. The damaged file was kept as {aside}.";
        }
        catch (Exception me) when (me is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: {path} is damaged ({why}) and could not be kept aside ({me.Message}); wrote a valid one");
            _notice = $"Your settings file was damaged, so {Told(bad)} went back to the defaults. The damaged file could not be kept ({me.Message}).";
        }
        s.Save(dataDir);
        return s;
    }

    sealed record Field(string Name, System.Reflection.PropertyInfo Property);

    static readonly Field[] Fields = typeof(Settings).GetProperties()
        .Where(p => p.CanWrite && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0)
        .Select(p => new Field(JsonNamingPolicy.CamelCase.ConvertName(p.Name), p))
        .ToArray();

    /// <summary>
    /// The top-level fields of a JSON object, reading as far as the text is sound: a file cut short
    /// or broken further on still gives the fields before the break. <paramref name="damage"/> says
    /// what was wrong with the text as a whole, or is null when it was a sound object.
    /// </summary>
    static Dictionary<string, JsonElement> ReadFields(byte[] bytes, out string? damage)
    {
        var fields = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        damage = null;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                damage = "it does not hold a JSON object";
                return fields;
            }
            while (true)
            {
                if (!reader.Read()) { damage = "it ends in the middle"; break; }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string name = reader.GetString()!;
                var value = JsonElement.ParseValue(ref reader);
                fields[name] = value;
            }
        }
        catch (JsonException e)
        {
            damage = bytes.Length > 0 && reader.BytesConsumed >= bytes.Length - 1 ? "it ends in the middle" : $"it is not valid JSON ({e.Message})";
        }
        return fields;
    }

    static string? _notice;

    /// <summary>What the player is told about the last load that found the file wrong, once; null when it was sound.</summary>
    public static string? TakeNotice()
    {
        var n = _notice;
        _notice = null;
        return n;
    }

    static string Told(List<string> bad) => bad.Count == 0 ? "the settings that could not be read" : bad.Count <= 3 ? string.Join(", ", bad.Distinct()) : "several settings";

    /// <summary>Writes DIR/settings.json through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public bool Save(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (OutputFiles.TryWrite(Path.GetFullPath(path), JsonSerializer.SerializeToUtf8Bytes(this, Json)) is not { } error) return true;
        Log.Warn($"settings: cannot save {path}: {error}");
        return false;
    }

    /// <summary>Saves the current settings into the running host's settings folder.</summary>
    public static void SaveCurrent() => Current.Save(EngineHost.Current.Platform.ConfigDirectory);

    /// <summary>Brings every field into its range; the names of fields that were not go into <paramref name="bad"/>.</summary>
    void Sanitize(List<string> bad)
    {
        var d = new Settings();
        if (WindowWidth < 640 || WindowWidth > 7680) { WindowWidth = d.WindowWidth; bad.Add("windowWidth"); }
        if (WindowHeight < 360 || WindowHeight > 4320) { WindowHeight = d.WindowHeight; bad.Add("windowHeight"); }
        MasterVolume = Volume(MasterVolume, "masterVolume");
        MusicVolume = Volume(MusicVolume, "musicVolume");
        EffectsVolume = Volume(EffectsVolume, "effectsVolume");
        if (!Enum.IsDefined(OnScreenControls)) { OnScreenControls = d.OnScreenControls; bad.Add("onScreenControls"); }
        if (!Enum.IsDefined(DriveAssist)) { DriveAssist = d.DriveAssist; bad.Add("driveAssist"); }
        if (UiScalePercent < UiScaleMin || UiScalePercent > UiScaleMax || UiScalePercent % UiScaleStep != 0)
        {
            UiScalePercent = Math.Clamp((int)MathF.Round(Math.Clamp(UiScalePercent, UiScaleMin, UiScaleMax) / (float)UiScaleStep) * UiScaleStep, UiScaleMin, UiScaleMax);
            bad.Add("uiScalePercent");
        }
        if (SteeringSensitivityPercent < SteeringMin || SteeringSensitivityPercent > SteeringMax || SteeringSensitivityPercent % SteeringStep != 0)
        {
            SteeringSensitivityPercent = Math.Clamp((int)MathF.Round(Math.Clamp(SteeringSensitivityPercent, SteeringMin, SteeringMax) / (float)SteeringStep) * SteeringStep, SteeringMin, SteeringMax);
            bad.Add("steeringSensitivityPercent");
        }
        if (CameraShakePercent < 0 || CameraShakePercent > 100 || CameraShakePercent % CameraShakeStep != 0)
        {
            CameraShakePercent = Math.Clamp((int)MathF.Round(Math.Clamp(CameraShakePercent, 0, 100) / (float)CameraShakeStep) * CameraShakeStep, 0, 100);
            bad.Add("cameraShakePercent");
        }
        if (!Enum.IsDefined(Ghosts)) { Ghosts = d.Ghosts; bad.Add("ghosts"); }
        if (!ValidBindings(KeyBindings)) { KeyBindings = DefaultBindings(); bad.Add("keyBindings"); }
        if (!ValidPadBindings(PadBindings)) { PadBindings = DefaultPadBindings(); bad.Add("padBindings"); }
        if (!DesktopPlatform.IsWebAddress(PrivacyPolicyUrl ?? "")) { PrivacyPolicyUrl = d.PrivacyPolicyUrl; bad.Add("privacyPolicyUrl"); }
        if (!DesktopPlatform.IsWebAddress(DeveloperPageUrl ?? "")) { DeveloperPageUrl = d.DeveloperPageUrl; bad.Add("developerPageUrl"); }
        if (!DesktopPlatform.IsWebAddress(RatingPageUrl ?? "")) { RatingPageUrl = d.RatingPageUrl; bad.Add("ratingPageUrl"); }
        if (OtherGamesUrls == null || OtherGamesUrls.Count < 4)
        {
            OtherGamesUrls ??= d.OtherGamesUrls;
            while (OtherGamesUrls.Count < 4) OtherGamesUrls.Add(d.OtherGamesUrls[OtherGamesUrls.Count]);
            bad.Add("otherGamesUrls");
        }

        float Volume(float v, string name)
        {
            if (float.IsFinite(v) && v >= 0f && v <= 1f) return v;
            bad.Add(name);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }
    }

    /// <summary>Every action present, every key a known one, no key on two actions.</summary>
    static bool ValidBindings(Dictionary<string, string[]>? b)
    {
        if (b == null) return false;
        var seen = new HashSet<Key>();
        foreach (var a in DriveKeys.All)
        {
            if (!b.TryGetValue(a.ToString(), out var names) || names == null || names.Length == 0) return false;
            foreach (var n in names)
                if (!Enum.TryParse<Key>(n, out var k) || !Enum.IsDefined(k) || k is Key.None or Key.Count || !seen.Add(k) || RebindRules.Reserved(k)) return false;
        }
        return true;
    }

    /// <summary>Every action present (buttons may be none), every button a known one the game leaves free, none on two actions.</summary>
    static bool ValidPadBindings(Dictionary<string, string[]>? b)
    {
        if (b == null) return false;
        var seen = new HashSet<PadButton>();
        foreach (var a in DriveKeys.All)
        {
            if (!b.TryGetValue(a.ToString(), out var names) || names == null) return false;
            foreach (var n in names)
                if (!Enum.TryParse<PadButton>(n, out var p) || !Enum.IsDefined(p) || !seen.Add(p) || RebindRules.Reserved(p)) return false;
        }
        return true;
    }

    /// <summary>Puts the key and gamepad bindings on the driving controls.</summary>
    public void ApplyBindings()
    {
        foreach (var a in DriveKeys.All)
        {
            DriveKeys.Set(a, KeyBindings[a.ToString()].Select(n => Enum.Parse<Key>(n)).ToArray());
            DriveKeys.SetPads(a, PadBindings[a.ToString()].Select(n => Enum.Parse<PadButton>(n)).ToArray());
        }
    }

    public Key[] KeysOf(DriveAction a) => KeyBindings[a.ToString()].Select(n => Enum.Parse<Key>(n)).ToArray();

    public PadButton[] PadsOf(DriveAction a) => PadBindings[a.ToString()].Select(n => Enum.Parse<PadButton>(n)).ToArray();

    /// <summary>
    /// Puts a key in one of an action's slots: 0 the main key, 1 the spare (added when there is
    /// none). A key the action already has in its other slot changes places with the one it
    /// replaces, so no key is lost. A key of another action is the caller's to refuse first.
    /// </summary>
    public void Bind(DriveAction a, int slot, Key k)
    {
        var keys = KeysOf(a).ToList();
        int had = keys.IndexOf(k);
        if (slot >= keys.Count)
        {
            if (had < 0) keys.Add(k);
        }
        else if (had < 0) keys[slot] = k;
        else if (had != slot) (keys[had], keys[slot]) = (keys[slot], keys[had]);
        SetKeys(a, keys);
    }

    /// <summary>Takes the key out of a slot; the main key of an action with no spare stays (every action keeps a key). False when nothing changed.</summary>
    public bool Clear(DriveAction a, int slot)
    {
        var keys = KeysOf(a).ToList();
        if (keys.Count < 2 || slot >= keys.Count) return false;
        keys.RemoveAt(slot);
        SetKeys(a, keys);
        return true;
    }

    void SetKeys(DriveAction a, List<Key> keys)
    {
        KeyBindings[a.ToString()] = keys.Select(k => k.ToString()).ToArray();
        ApplyBindings();
    }

    /// <summary>
    /// Puts a gamepad button on an action in place of its own. A pad has few buttons, so one that
    /// another action had is not refused: that action takes this one's old button (or none).
    /// Returns the action that gave the button up, or null.
    /// </summary>
    public DriveAction? BindPad(DriveAction a, PadButton b)
    {
        var mine = PadsOf(a);
        DriveAction? from = null;
        foreach (var other in DriveKeys.All)
            if (other != a && Array.IndexOf(PadsOf(other), b) >= 0) from = other;
        if (from is { } f)
        {
            var theirs = PadsOf(f).Where(p => p != b).ToList();
            if (mine.Length > 0 && !theirs.Contains(mine[0])) theirs.Insert(0, mine[0]);
            PadBindings[f.ToString()] = theirs.Select(p => p.ToString()).ToArray();
        }
        PadBindings[a.ToString()] = [b.ToString()];
        ApplyBindings();
        return from;
    }

    /// <summary>Takes the action's gamepad button away (the stick or trigger of the action still works). False when it had none.</summary>
    public bool ClearPad(DriveAction a)
    {
        if (PadBindings[a.ToString()].Length == 0) return false;
        PadBindings[a.ToString()] = [];
        ApplyBindings();
        return true;
    }

    /// <summary>Every key and gamepad button back to the ones the game ships with.</summary>
    public void ResetControls()
    {
        KeyBindings = DefaultBindings();
        PadBindings = DefaultPadBindings();
        ApplyBindings();
    }

    /// <summary>
    /// Every setting back to its default, in the running game too, and saved. The web addresses
    /// are the build's, not the player's, and stay.
    /// </summary>
    public static void ResetAll()
    {
        var old = Current;
        var fresh = new Settings
        {
            PrivacyPolicyUrl = old.PrivacyPolicyUrl,
            DeveloperPageUrl = old.DeveloperPageUrl,
            RatingPageUrl = old.RatingPageUrl,
            OtherGamesUrls = old.OtherGamesUrls,
        };
        _current = fresh;
        fresh.Apply();
        AssistSetup.Apply();
        SaveCurrent();
        Log.Info("settings: every setting back to its default");
    }

    /// <summary>Opens an address from the settings in the browser (only http and https are opened).</summary>
    public static bool Open(string url) => EngineHost.Current.Platform.OpenUrl(url);

    /// <summary>Puts the player's master volume from settings.json on the listener (the front-end scenes do this as they build).</summary>
    public static void ApplyVolume()
    {
        var s = Current;
        s.ApplyBuses();
        s.ApplyBindings();
        s.ApplyAccessibility();
    }

    /// <summary>Puts the palette, UI scale and reduced motion on the running game.</summary>
    public void ApplyAccessibility()
    {
        AccessibilityOptions.ReducedMotion = ReducedMotion;
        AccessibilityOptions.CameraShake = CameraShakePercent / 100f;
        AccessibilityOptions.SetPalette(ColourBlindPalette);
        Canvas.UiScale = UiScalePercent / 100f;
    }

    void ApplyBuses()
    {
        AudioListener.Master = MasterVolume;
        AudioListener.MusicVolume = MusicVolume;
        AudioListener.EffectsVolume = EffectsVolume;
        AudioListener.EngineVolume = EffectsVolume;
    }

    /// <summary>Applies display and volume to the running game.</summary>
    public void Apply()
    {
        ApplyBuses();
        ApplyBindings();
        ApplyAccessibility();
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

    /// <summary>The current monitor's size in pixels, or null where the window layer cannot tell.</summary>
    (int W, int H)? MonitorSize => null;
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

/// <summary>Which keys a driving action may take.</summary>
public static class RebindRules
{
    /// <summary>Keys the game keeps for itself: back, menus, the window, screenshot and photo-mode keys.</summary>
    public static bool Reserved(Key k) => k is Key.Escape or Key.Enter or Key.Tab or Key.F11 or Key.F12 or Key.P or Key.None or Key.Count;

    /// <summary>Gamepad buttons the game keeps: back and pause, start (skips the fly-over), the right stick (photo mode).</summary>
    public static bool Reserved(PadButton b) => b is PadButton.Back or PadButton.Start or PadButton.RightStick or PadButton.Count;

    /// <summary>A gamepad button as the controls screen shows it.</summary>
    public static string Name(PadButton b) => b switch
    {
        PadButton.LeftBumper => "L-BUMPER",
        PadButton.RightBumper => "R-BUMPER",
        PadButton.LeftStick => "L-STICK PRESS",
        PadButton.RightStick => "R-STICK PRESS",
        PadButton.DpadUp => "D-PAD UP",
        PadButton.DpadDown => "D-PAD DOWN",
        PadButton.DpadLeft => "D-PAD LEFT",
        PadButton.DpadRight => "D-PAD RIGHT",
        _ => b.ToString().ToUpperInvariant(),
    };

    /// <summary>A key as the settings panel shows it.</summary>
    public static string Name(Key k) => k switch
    {
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };
}
