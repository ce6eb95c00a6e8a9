namespace Quillbrook.Engine.Device;

/// <summary>Facts about the device the engine runs on: data directory, language, screen, frame rate, keep-awake.</summary>
/// <remarks>
/// Each fact comes from the platform and can be overridden: the data directory by <c>--data-dir</c>, the
/// language and the screen (with its safe area, to preview a phone with a notch) in code or by the
/// environment variables <c>QUILLBROOK_LANGUAGE</c> ("ChineseTraditional", "zh_TW") and
/// <c>QUILLBROOK_SCREEN</c> ("1080x2340:0,0,1080,2250").
/// </remarks>
public static class DeviceInfo
{
    /// <summary>The environment variable that overrides the system language.</summary>
    public const string LanguageVariable = "QUILLBROOK_LANGUAGE";

    /// <summary>The environment variable that overrides the screen size and safe area.</summary>
    public const string ScreenVariable = "QUILLBROOK_SCREEN";

    private static readonly object Gate = new();
    private static string _dataDirectory = DefaultDataDirectory();
    private static SystemLanguage? _languageOverride;
    private static (int Width, int Height) _reportedScreen = (1080, 1920);
    private static (int Width, int Height, Rect? SafeArea)? _screenOverride;
    private static bool _keepScreenAwake;

    static DeviceInfo()
    {
        // A bad value must not stop the program: it is named in a warning and the platform's fact holds.
        if (Environment.GetEnvironmentVariable(LanguageVariable) is { Length: > 0 } language)
        {
            try
            {
                _languageOverride = SystemLanguages.Parse(language);
            }
            catch (FormatException e)
            {
                Logging.Log.Warning($"{LanguageVariable}: {e.Message}");
            }
        }

        if (Environment.GetEnvironmentVariable(ScreenVariable) is { Length: > 0 } screen)
        {
            try
            {
                OverrideScreen(screen);
            }
            catch (FormatException e)
            {
                Logging.Log.Warning($"{ScreenVariable}: {e.Message}");
            }
        }
    }

    /// <summary>Raised when <see cref="KeepScreenAwake"/> changes.</summary>
    public static event Action<bool>? KeepScreenAwakeChanged;

    /// <summary>The persistent data directory, a full path without a trailing separator.</summary>
    /// <remarks>Defaults to the per-user data folder (<c>~/.local/share/quillbrook</c>); file addresses may read inside it.</remarks>
    public static string DataDirectory
    {
        get => Volatile.Read(ref _dataDirectory);
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
            Volatile.Write(ref _dataDirectory, full);
        }
    }

    /// <summary>The device's language: the override when one is set, else the OS locale's.</summary>
    public static SystemLanguage SystemLanguage =>
        _languageOverride ?? SystemLanguages.FromLocale(SystemLanguages.CurrentLocale());

    /// <summary>A language that replaces the OS locale's (null: use the OS locale).</summary>
    public static SystemLanguage? SystemLanguageOverride
    {
        get => _languageOverride;
        set => _languageOverride = value;
    }

    /// <summary>Screen width in pixels.</summary>
    public static int ScreenWidth
    {
        get
        {
            lock (Gate)
            {
                return _screenOverride?.Width ?? _reportedScreen.Width;
            }
        }
    }

    /// <summary>Screen height in pixels.</summary>
    public static int ScreenHeight
    {
        get
        {
            lock (Gate)
            {
                return _screenOverride?.Height ?? _reportedScreen.Height;
            }
        }
    }

    /// <summary>The part of the screen free of notches and rounded corners, in pixels from the bottom-left corner.</summary>
    /// <remarks>The whole screen unless an override gives another.</remarks>
    public static Rect SafeArea
    {
        get
        {
            lock (Gate)
            {
                return _screenOverride is { SafeArea: { } safe } ? safe : new Rect(0, 0, ScreenWidth, ScreenHeight);
            }
        }
    }

    /// <summary>True while an override replaces the screen the platform reports.</summary>
    public static bool IsScreenOverridden
    {
        get
        {
            lock (Gate)
            {
                return _screenOverride is not null;
            }
        }
    }

    /// <summary>The frame rate the game asks of the running engine (frames per second; 0 or less leaves it to vertical sync).</summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static int TargetFrameRate
    {
        get => GameEngine.Current.Time.TargetFrameRate;
        set => GameEngine.Current.Time.TargetFrameRate = value;
    }

    /// <summary>True when the game asked that the screen never sleeps while it runs.</summary>
    public static bool KeepScreenAwake
    {
        get => Volatile.Read(ref _keepScreenAwake);
        set
        {
            if (Volatile.Read(ref _keepScreenAwake) != value)
            {
                Volatile.Write(ref _keepScreenAwake, value);
                KeepScreenAwakeChanged?.Invoke(value);
            }
        }
    }

    /// <summary>The per-user data folder of the platform followed by "quillbrook".</summary>
    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(root, "quillbrook");
    }

    /// <summary>Creates the data directory when it is missing and returns it.</summary>
    public static string EnsureDataDirectory() => Directory.CreateDirectory(DataDirectory).FullName;

    /// <summary>The window backend reports the size of its drawing surface in pixels.</summary>
    public static void ReportScreen(int width, int height)
    {
        lock (Gate)
        {
            _reportedScreen = (Math.Max(1, width), Math.Max(1, height));
        }
    }

    /// <summary>Replaces the screen size and safe area (pixels from the bottom-left); a null safe area is the whole screen.</summary>
    /// <exception cref="ArgumentException">The size is not positive or the safe area leaves the screen.</exception>
    public static void OverrideScreen(int width, int height, Rect? safeArea = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"screen size must be positive, got {width}x{height}");
        }

        if (safeArea is { } s && (s.X < 0 || s.Y < 0 || s.Width <= 0 || s.Height <= 0 || s.X + s.Width > width || s.Y + s.Height > height))
        {
            throw new ArgumentException($"safe area {s.X},{s.Y} {s.Width}x{s.Height} does not lie inside the {width}x{height} screen");
        }

        lock (Gate)
        {
            _screenOverride = (width, height, safeArea);
        }
    }

    /// <summary>Reads an override such as "1080x2340" or "1080x2340:0,0,1080,2250" (safe area x,y,width,height) and applies it.</summary>
    /// <exception cref="FormatException">The text is not of that form.</exception>
    public static void OverrideScreen(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var (sizeText, safeText) = text.IndexOf(':') is var colon and >= 0 ? (text[..colon], text[(colon + 1)..]) : (text, null);
        var size = sizeText.Split('x', 'X');
        if (size.Length != 2 || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h))
        {
            throw new FormatException($"screen '{text}' is not WIDTHxHEIGHT[:X,Y,WIDTH,HEIGHT]");
        }

        Rect? safe = null;
        if (safeText is not null)
        {
            var p = safeText.Split(',');
            if (p.Length != 4 || !p.All(v => float.TryParse(v, System.Globalization.CultureInfo.InvariantCulture, out _)))
            {
                throw new FormatException($"safe area '{safeText}' is not X,Y,WIDTH,HEIGHT");
            }

            var v = p.Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            safe = new Rect(v[0], v[1], v[2], v[3]);
        }

        try
        {
            OverrideScreen(w, h, safe);
        }
        catch (ArgumentException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>Drops the screen override; the platform's report holds again.</summary>
    public static void ClearScreenOverride()
    {
        lock (Gate)
        {
            _screenOverride = null;
        }
    }
}
