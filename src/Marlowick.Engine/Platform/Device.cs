using System.Globalization;

namespace Marlowick.Engine;

/// <summary>Languages as the device reports them (numbering of the engine's system-language list).</summary>
public enum SystemLanguage
{
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>The device: private data folder, install identifier, language, local clock, sleep setting.</summary>
public static class Device
{
    private static DeviceState S => EngineRuntime.Current.DeviceState;

    /// <summary>
    /// The private data folder; set by the host (XDG data folder by default, or --data-dir) and created on first
    /// use. Throws <see cref="DataFolderException"/>, naming the folder and the reason, when there is none to use.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            S.DataPath ??= DefaultDataPath();
            try
            {
                Directory.CreateDirectory(S.DataPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                throw new DataFolderException($"The data folder {S.DataPath} cannot be created: {WhyNot(S.DataPath, e)}", e);
            }
            return S.DataPath;
        }
        set
        {
            S.DataPath = value;
            S.DeviceId = null;
        }
    }

    /// <summary>The plain reason a folder cannot be made: a file in the way says more than "part of the path".</summary>
    private static string WhyNot(string path, Exception e)
    {
        for (var p = Path.GetDirectoryName(path); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p)) return $"{p} is a file, not a folder";
            if (Directory.Exists(p)) break;
        }
        if (File.Exists(path)) return $"{path} is a file, not a folder";
        return e.Message;
    }

    /// <summary>
    /// $XDG_DATA_HOME/marlowick, or $HOME/.local/share/marlowick. A relative XDG_DATA_HOME is ignored, as the
    /// XDG rules ask; without a home folder there is no default (never a shared temporary folder).
    /// </summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg))
        {
            if (Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "marlowick");
            Debug.LogWarning($"XDG_DATA_HOME ({xdg}) is not an absolute path and is ignored");
        }
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            throw new DataFolderException("There is no data folder: neither XDG_DATA_HOME nor HOME names an absolute folder. Set one, or pass --data-dir DIR.");
        if (!Directory.Exists(home))
            throw new DataFolderException($"There is no data folder: HOME ({home}) does not exist. Set HOME or XDG_DATA_HOME, or pass --data-dir DIR.");
        return Path.Combine(home, ".local", "share", "marlowick");
    }

    /// <summary>A random identifier made once per install and kept in the data folder (never the machine's own id).</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            if (S.DeviceId != null) return S.DeviceId;
            try
            {
                var file = Path.Combine(PersistentDataPath, "device-id");
                if (File.Exists(file))
                {
                    var text = File.ReadAllText(file).Trim();
                    if (text.Length == 32 && text.All(Uri.IsHexDigit)) return S.DeviceId = text;
                }
                var id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
                File.WriteAllText(file, id);
                return S.DeviceId = id;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DataFolderException)
            {
                // An unwritable folder gives an identifier for this run only rather than a crash.
                return S.DeviceId = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            }
        }
    }

    /// <summary>The device language, from the culture unless a host or test set it.</summary>
    public static SystemLanguage systemLanguage
    {
        get => S.Language ?? FromCulture(CultureInfo.CurrentUICulture);
        set => S.Language = value;
    }

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        for (var c = culture; c != null && !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (c.TwoLetterISOLanguageName == "zh") return ChineseVariant(c);
            if (ByIsoCode.TryGetValue(c.TwoLetterISOLanguageName, out var lang)) return lang;
        }
        return SystemLanguage.Unknown;
    }

    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.Ordinal)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>Chinese by script: simplified (mainland, Singapore), traditional (Taiwan, Hong Kong, Macao).</summary>
    private static SystemLanguage ChineseVariant(CultureInfo c)
    {
        for (var k = c; k != null && !string.IsNullOrEmpty(k.Name); k = k.Parent)
        {
            var n = k.Name;
            if (n.Contains("Hant", StringComparison.OrdinalIgnoreCase) || n is "zh-TW" or "zh-HK" or "zh-MO" or "zh-CHT")
                return SystemLanguage.ChineseTraditional;
            if (n.Contains("Hans", StringComparison.OrdinalIgnoreCase) || n is "zh-CN" or "zh-SG" or "zh-CHS")
                return SystemLanguage.ChineseSimplified;
        }
        return SystemLanguage.Chinese;
    }

    /// <summary>The device's local time, from the engine clock.</summary>
    public static DateTime LocalNow => EngineRuntime.Current.Clock.LocalNow;

    /// <summary>Vibrations asked for since start (the desktop has no motor; tests read this).</summary>
    public static int VibrationCount => S.Vibrations;

    internal static void RecordVibration() => S.Vibrations++;
}

/// <summary>The private data folder cannot be found or made; the message says which folder and why.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

internal sealed class DeviceState
{
    public string? DataPath;
    public string? DeviceId;
    public SystemLanguage? Language;
    public int Vibrations;
}

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>Screen size in pixels, safe area and the sleep setting. The host keeps the size current.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    private static ScreenState S => EngineRuntime.Current.ScreenState;

    public static int width => S.Width;
    public static int height => S.Height;

    /// <summary>The safe area in pixels, origin bottom left; the whole screen unless a test sets another.</summary>
    public static Rect safeArea => S.SafeArea ?? new Rect(0, 0, S.Width, S.Height);

    public static ScreenOrientation orientation => S.Width >= S.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>Screen time-out; the desktop ignores it.</summary>
    public static int sleepTimeout
    {
        get => S.SleepTimeout;
        set => S.SleepTimeout = value;
    }

    public static void SetSize(int w, int h)
    {
        S.Width = Math.Max(1, w);
        S.Height = Math.Max(1, h);
    }

    /// <summary>Overrides the safe area (null: the whole screen).</summary>
    public static void SetSafeArea(Rect? area) => S.SafeArea = area;
}

internal sealed class ScreenState
{
    public int Width = 720;
    public int Height = 1280;
    public Rect? SafeArea;
    public int SleepTimeout = -2;
}
