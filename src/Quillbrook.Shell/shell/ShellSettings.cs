using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillbrook.Shell.Host;
using Quillbrook.Wire;

namespace Quillbrook.Shell;

/// <summary>
/// Every value an installation may change, in one record: built-in defaults, then <c>settings.json</c> in
/// the data directory, then <c>--set NAME=VALUE</c> overrides, each later source winning.
/// </summary>
public sealed record ShellSettings
{
    /// <summary>The name of the settings file inside the data directory.</summary>
    public const string FileName = "settings.json";

    /// <summary>Largest settings file read.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Received packet bodies above this many bytes are refused (16 MiB).</summary>
    public const int DefaultMaxBodyLength = DevDefaults.MaxBodyLength;

    /// <summary>The settings in effect for this process; the command line replaces them before a run starts.</summary>
    /// <remarks>Setting it also hands the engine its limits (decoded pictures, preferences).</remarks>
    public static ShellSettings Current
    {
        get => _current;
        set
        {
            _current = value;
            Quillbrook.Engine.Assets.Texture.DecodedBytesLimit = (long)value.PictureMemoryMB << 20;
            Quillbrook.Engine.Device.Preferences.MaxValueBytes = (long)value.PreferenceValueKB << 10;
            Quillbrook.Engine.Device.Preferences.MaxFileBytes = (long)value.PreferencesFileMB << 20;
        }
    }

    private static ShellSettings _current = new();

    /// <summary>The host application's package id; prefix of the host class names.</summary>
    public string HostPackageId { get; init; } = "com.talvimoor.quendrilox";

    /// <summary>AES key of the script facade's text encryption.</summary>
    public string ScriptAesKey { get; init; } = "b81d0e6a2c974f53";

    /// <summary>AES initialisation vector of the script facade (exactly 16 bytes).</summary>
    public string ScriptAesIv { get; init; } = "Q-Init-Vector-07";

    /// <summary>Default AES key of the cipher tool window.</summary>
    public string ToolAesKey { get; init; } = "5ae80b14c7d29e61";

    /// <summary>Default AES initialisation vector of the cipher tool window (exactly 16 bytes).</summary>
    public string ToolAesIv { get; init; } = "Q-Init-Vector-07";

    /// <summary>Scheme and host (and port) of the battle-record service.</summary>
    public string RecordServiceAddress { get; init; } = "http://127.0.0.1:9081";

    /// <summary>Secret of the match signature: the development server checks with it, the desktop host signs with it.</summary>
    public string SignSecret { get; init; } = DevDefaults.SignSecret;

    /// <summary>Largest received packet body, in bytes.</summary>
    public int MaxBodyLength { get; init; } = DefaultMaxBodyLength;

    /// <summary>Most received messages waiting for the main thread; past it the connection counts as broken.</summary>
    public int MaxQueuedMessages { get; init; } = 4096;

    /// <summary>Most bytes of received bodies waiting for the main thread (64 MiB); past it the connection counts as broken.</summary>
    public int MaxQueuedBytes { get; init; } = 64 << 20;

    /// <summary>Seconds a connection may take from the connect to the accepted login before it counts as broken.</summary>
    public int LoginTimeoutSeconds { get; init; } = 20;

    /// <summary>Seconds the battle-record query may take before it counts as failed.</summary>
    public int RecordServiceTimeoutSeconds { get; init; } = 10;

    /// <summary>Seconds a script's HTTP request may take before it fails.</summary>
    public int HttpTimeoutSeconds { get; init; } = 30;

    /// <summary>Most bytes of an HTTP answer's body as it travels (8 MiB).</summary>
    public int HttpMaxResponseBytes { get; init; } = 8 << 20;

    /// <summary>Most bytes of an HTTP answer's body once decompressed (32 MiB).</summary>
    public int HttpMaxDecodedBytes { get; init; } = 32 << 20;

    /// <summary>
    /// Most memory a mini-game's Lua state may hold, in MiB. A script that asks for more gets Lua's
    /// "not enough memory" error instead of taking the process down.
    /// </summary>
    public int LuaMemoryLimitMB { get; init; } = 256;

    // Budgets against hostile packages and scripts; a real package stays far below each.

    /// <summary>Most memory that decoded pictures may hold at once in a run, in MiB.</summary>
    public int PictureMemoryMB { get; init; } = 256;

    /// <summary>Most unpacked bytes the three bundles of one package may hold together, in MiB.</summary>
    public int PackageUnpackedMB { get; init; } = 256;

    /// <summary>Most bytes of scripts one package load copies into the data directory, in MiB.</summary>
    public int ScriptCopyMB { get; init; } = 32;

    /// <summary>Most distinct script names config.txt may list.</summary>
    public int MaxScriptNames { get; init; } = 1024;

    /// <summary>Largest stored preference text, in KiB.</summary>
    public int PreferenceValueKB { get; init; } = 1024;

    /// <summary>Largest preferences file, in MiB: read and written.</summary>
    public int PreferencesFileMB { get; init; } = 8;

    /// <summary>Most disk the cached player pictures may take, in MiB; the oldest go first.</summary>
    public int ImageCacheMB { get; init; } = 64;

    /// <summary>
    /// Longest time one call from the shell into the mini-game's scripts may run, in milliseconds (0: no limit). A
    /// script still running then gets the error "script ran longer than N ms", handled as that call's failure.
    /// </summary>
    public int ScriptTimeLimitMs { get; init; } = 3000;

    /// <summary>Most a mini-game's own files (its scripts' folder in the data directory) may hold, in MiB; writes past it fail.</summary>
    public int ScriptFilesLimitMB { get; init; } = 64;

    /// <summary>Debug tokens by user id; development values, never real credentials.</summary>
    public IReadOnlyDictionary<int, string> DebugTokens { get; init; } = new Dictionary<int, string>
    {
        [10001] = "VFBd66IbKqnQ6FEmOAK4nLm4aW9VhHxs5xl2KCB6J9orUf6BHrmAgAmZEvg6AxHuVxp7Hoh92SUVCQYXGR4yZl0O8gnXpL1djgMan/SkMK70AHB37iMtXhC/2Le1cnftmxpjRWNuQ4ZrO24ctrM40tj1H6D83rnvNMEXLXHhMlnx",
        [10002] = "L6J6FN5ucGCMGFfW8XMYBKB7QSqW83JIbcq/tAQHszHHqOrCp6WuC1jZpHjG3jEqei8b+b3KDmDC8CIl5ncVlrIMDl7z6U42u+loZN9gHJzOBUwp/iMzY6lccQXDJx3A2JISGZwfEPv7Yqt6LxHKohH4A0g0J7RCfIUNK35w3EFc",
        [10003] = "EXUC/XovV9qLePU/GEx/sxmm5gZsm2D+Io8huZsdi+aKf+pxPOeG1f1ojr6/zGIh0+nn3KiZqt2H22eXomq9cyA1NmzxvJVH0sMIYdftJy1FQP2LAd0tp+7uh0vmbyrh9+ydwSws47UJT1pbCiiNQEb1WRJx8sFVkt1dmF32I5o3OUWb+Q18znLooibJTgYm",
        [10004] = "rxH2F163KrPbf+Mg83we/r+swZHX5afK3Y/+AmsGB5gs3q4FhRpIT8pb4d8KHSRrjs5NHgWOWoJGHm6rVIf1WfhKzvU8DkAbjaoLr3Mxccqn+A7xxvOlUki5d2MsM1+sNJaRp7nYLmM5rSGKuNNoIpJVp5aW4phr/0hBlUIitCGExHtbdi7vSLefr1CUXEqD",
    };

    /// <summary>The built-in debug user record.</summary>
    public QnUserInfo DebugUser { get; init; } = new()
    {
        uid = 10001,
        birthday = "2000-01-01",
        gender = 1,
        userName = "Debug Player",
        avatar = "",
        area = "CN",
        inviteCode = "QB10001",
        trophyNum = 12,
        ticketNum = 5,
        goldNum = 300,
        activateBattle = true,
        status = 1,
        basicValid = false,
    };

    private static readonly SettingInfo[] Infos =
    [
        new("HostPackageId", false, s => s.HostPackageId, (s, v) => s with { HostPackageId = NonEmpty(v) }),
        new("ScriptAesKey", true, s => s.ScriptAesKey, (s, v) => s with { ScriptAesKey = NonEmpty(v) }),
        new("ScriptAesIv", false, s => s.ScriptAesIv, (s, v) => s with { ScriptAesIv = Vector(v) }),
        new("ToolAesKey", true, s => s.ToolAesKey, (s, v) => s with { ToolAesKey = NonEmpty(v) }),
        new("ToolAesIv", false, s => s.ToolAesIv, (s, v) => s with { ToolAesIv = Vector(v) }),
        new("RecordServiceAddress", false, s => s.RecordServiceAddress, (s, v) => s with { RecordServiceAddress = Address(v) }),
        new("SignSecret", true, s => s.SignSecret, (s, v) => s with { SignSecret = NonEmpty(v) }),
        new("MaxBodyLength", false, s => s.MaxBodyLength.ToString(CultureInfo.InvariantCulture), (s, v) => s with { MaxBodyLength = Positive(v) }),
        new("MaxQueuedMessages", false, s => s.MaxQueuedMessages.ToString(CultureInfo.InvariantCulture), (s, v) => s with { MaxQueuedMessages = Positive(v) }),
        new("MaxQueuedBytes", false, s => s.MaxQueuedBytes.ToString(CultureInfo.InvariantCulture), (s, v) => s with { MaxQueuedBytes = Positive(v) }),
        new("LoginTimeoutSeconds", false, s => s.LoginTimeoutSeconds.ToString(CultureInfo.InvariantCulture), (s, v) => s with { LoginTimeoutSeconds = Seconds(v) }),
        new("RecordServiceTimeoutSeconds", false, s => s.RecordServiceTimeoutSeconds.ToString(CultureInfo.InvariantCulture), (s, v) => s with { RecordServiceTimeoutSeconds = Seconds(v) }),
        new("HttpTimeoutSeconds", false, s => s.HttpTimeoutSeconds.ToString(CultureInfo.InvariantCulture), (s, v) => s with { HttpTimeoutSeconds = Seconds(v) }),
        new("HttpMaxResponseBytes", false, s => s.HttpMaxResponseBytes.ToString(CultureInfo.InvariantCulture), (s, v) => s with { HttpMaxResponseBytes = Positive(v) }),
        new("HttpMaxDecodedBytes", false, s => s.HttpMaxDecodedBytes.ToString(CultureInfo.InvariantCulture), (s, v) => s with { HttpMaxDecodedBytes = Positive(v) }),
        new("LuaMemoryLimitMB", false, s => s.LuaMemoryLimitMB.ToString(CultureInfo.InvariantCulture), (s, v) => s with { LuaMemoryLimitMB = Positive(v) }),
        new("PictureMemoryMB", false, s => s.PictureMemoryMB.ToString(CultureInfo.InvariantCulture), (s, v) => s with { PictureMemoryMB = Positive(v) }),
        new("PackageUnpackedMB", false, s => s.PackageUnpackedMB.ToString(CultureInfo.InvariantCulture), (s, v) => s with { PackageUnpackedMB = Positive(v) }),
        new("ScriptCopyMB", false, s => s.ScriptCopyMB.ToString(CultureInfo.InvariantCulture), (s, v) => s with { ScriptCopyMB = Positive(v) }),
        new("MaxScriptNames", false, s => s.MaxScriptNames.ToString(CultureInfo.InvariantCulture), (s, v) => s with { MaxScriptNames = Positive(v) }),
        new("PreferenceValueKB", false, s => s.PreferenceValueKB.ToString(CultureInfo.InvariantCulture), (s, v) => s with { PreferenceValueKB = Positive(v) }),
        new("PreferencesFileMB", false, s => s.PreferencesFileMB.ToString(CultureInfo.InvariantCulture), (s, v) => s with { PreferencesFileMB = Positive(v) }),
        new("ImageCacheMB", false, s => s.ImageCacheMB.ToString(CultureInfo.InvariantCulture), (s, v) => s with { ImageCacheMB = Positive(v) }),
        new("ScriptTimeLimitMs", false, s => s.ScriptTimeLimitMs.ToString(CultureInfo.InvariantCulture), (s, v) => s with { ScriptTimeLimitMs = NonNegative(v) }),
        new("ScriptFilesLimitMB", false, s => s.ScriptFilesLimitMB.ToString(CultureInfo.InvariantCulture), (s, v) => s with { ScriptFilesLimitMB = Positive(v) }),
        new("DebugTokens", true, s => TokensJson(s.DebugTokens), (s, v) => s with { DebugTokens = Tokens(v) }),
        new("DebugUser", false, s => s.DebugUser.ToJson(), (s, v) => s with { DebugUser = User(v) }),
    ];

    /// <summary>The names of every setting, in the order they are printed.</summary>
    public static IReadOnlyList<string> Names { get; } = Infos.Select(i => i.Name).ToArray();

    /// <summary>Whether the named setting is a secret that is never printed in the clear.</summary>
    public static bool IsSecret(string name) => Find(name).Secret;

    /// <summary>
    /// Builds the effective settings: defaults, then <c>settings.json</c> of <paramref name="dataDir"/> when it
    /// exists, then each <c>NAME=VALUE</c> override in order.
    /// </summary>
    public static ShellSettings Load(string? dataDir, IEnumerable<string> overrides)
    {
        var settings = new ShellSettings();
        if (!string.IsNullOrEmpty(dataDir))
        {
            var file = Path.Combine(dataDir, FileName);
            if (File.Exists(file))
            {
                settings = settings.ApplyFile(file);
            }
        }

        foreach (var item in overrides)
        {
            settings = settings.ApplyOverride(item);
        }

        return settings;
    }

    /// <summary>Applies one <c>NAME=VALUE</c> override (names match regardless of letter case).</summary>
    public ShellSettings ApplyOverride(string item)
    {
        var eq = item.IndexOf('=');
        if (eq <= 0)
        {
            throw new SettingsException($"--set expects NAME=VALUE, got '{item}'");
        }

        return Apply(item[..eq].Trim(), item[(eq + 1)..], "--set");
    }

    /// <summary>Applies every member of a settings file (a JSON object keyed by setting name).</summary>
    public ShellSettings ApplyFile(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(Quillbrook.Engine.IO.GuardedFile.ReadAllText(path, MaxFileBytes));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"{path}: cannot read settings: {e.Message}");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException($"{path}: settings must be a JSON object keyed by setting name");
            }

            var settings = this;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var text = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()! : member.Value.GetRawText();
                settings = settings.Apply(member.Name, text, path);
            }

            return settings;
        }
    }

    /// <summary>The value of a setting as text, secrets masked unless <paramref name="reveal"/> is set.</summary>
    public string Describe(string name, bool reveal = false)
    {
        var info = Find(name);
        var value = info.Get(this);
        return info.Secret && !reveal ? Mask(value) : value;
    }

    /// <summary>The masked form of a secret: its length only.</summary>
    public static string Mask(string value) => value.Length == 0 ? "(empty)" : $"****** ({value.Length} chars)";

    private ShellSettings Apply(string name, string value, string source)
    {
        var info = Find(name, source);
        try
        {
            return info.Set(this, value);
        }
        catch (Exception e) when (e is FormatException or JsonException or OverflowException)
        {
            throw new SettingsException($"{source}: bad value for {info.Name}: {e.Message}");
        }
    }

    private static SettingInfo Find(string name, string source = "settings")
    {
        foreach (var info in Infos)
        {
            if (string.Equals(info.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return info;
            }
        }

        throw new SettingsException($"{source}: unknown setting '{name}' (known: {string.Join(", ", Infos.Select(i => i.Name))})");
    }

    private static string NonEmpty(string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new FormatException("must not be empty") : v;

    private static string Vector(string v) =>
        Encoding.UTF8.GetByteCount(v) == 16 ? v : throw new FormatException("an initialisation vector must be exactly 16 bytes");

    private static string Address(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? v.TrimEnd('/')
            : throw new FormatException("expected an http:// or https:// address");

    private static int Positive(string v) =>
        int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException("expected a positive whole number");

    // A longer wait is no time-out at all, and past about 49 days a request's cancellation timer refuses it, which
    // would fail every request of the run.
    private const int MaxTimeoutSeconds = 86400;

    private static int Seconds(string v) =>
        Positive(v) is var n && n <= MaxTimeoutSeconds ? n : throw new FormatException($"expected at most {MaxTimeoutSeconds} seconds (a day)");

    private static int NonNegative(string v) =>
        int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n
            : throw new FormatException("expected a whole number of 0 or more");

    private static Dictionary<int, string> Tokens(string v)
    {
        var raw = JsonSerializer.Deserialize(v, ShellJsonContext.Default.DictionaryStringString)
            ?? throw new FormatException("expected a JSON object from user id to token");
        var tokens = new Dictionary<int, string>();
        foreach (var (key, token) in raw)
        {
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var uid))
            {
                throw new FormatException($"user id '{key}' is not a whole number");
            }

            tokens[uid] = token ?? throw new FormatException($"token of user {uid} is null");
        }

        return tokens;
    }

    private static string TokensJson(IReadOnlyDictionary<int, string> tokens) =>
        JsonSerializer.Serialize(tokens.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value), ShellJsonContext.Default.DictionaryStringString);

    private static QnUserInfo User(string v) =>
        QnUserInfo.Parse(v) ?? throw new FormatException("expected a JSON user record");

    private sealed record SettingInfo(
        string Name,
        bool Secret,
        Func<ShellSettings, string> Get,
        Func<ShellSettings, string, ShellSettings> Set);
}
