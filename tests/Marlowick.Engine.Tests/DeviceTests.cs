/*
 * Checks the data folder, the install id, the system language and the screen values, which the
 * engine exposes as static members. The constructor builds a HeadlessHost before each test, and
 * some tests build another to play a restart, after which the data folder has to be set again.
 * Each test gets its own temporary folder name, and Dispose removes whatever was made there. The
 * environment variable and the culture are put back in finally blocks, so a failed assertion does
 * not leak them into other tests.
 */
using System.Globalization;

namespace Marlowick.Engine.Tests;

public sealed class DeviceTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; the folder appears when a test or the engine creates it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-dev-" + Guid.NewGuid().ToString("N"));

    public DeviceTests() => _ = new HeadlessHost();

    public void Dispose()
    {
        // Runs after tests that never made the folder too, and Directory.Delete throws on a
        // missing path, hence the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        if (File.Exists(_dir)) File.Delete(_dir);
    }

    [Fact]
    public void The_default_data_folder_follows_XDG_DATA_HOME_and_falls_back_to_the_home_share()
    {
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-here");
            Assert.Equal("/tmp/xdg-here/marlowick", Device.DefaultDataPath());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "marlowick"), Device.DefaultDataPath());
        }
        finally
        {
            // If the variable was not set before, the saved value is null, and setting null
            // removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void A_chosen_data_folder_is_used_and_created()
    {
        Device.PersistentDataPath = _dir;
        Assert.Equal(_dir, Application.persistentDataPath);
        // Checked after the path has been both set and read, so the test does not care which of
        // the two creates the folder.
        Assert.True(Directory.Exists(_dir));
    }

    [Fact]
    public void The_device_id_is_random_per_install_and_kept_in_the_data_folder()
    {
        Device.PersistentDataPath = _dir;
        var id = Device.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The whole file is compared, so it must hold the bare id with no line break after it.
        Assert.Equal(id, File.ReadAllText(Path.Combine(_dir, "device-id")));

        // Plays a restart with the same folder: the id has to come back equal, as the file still
        // holds it.
        _ = new HeadlessHost();
        Device.PersistentDataPath = _dir;
        Assert.Equal(id, Device.deviceUniqueIdentifier);

        Device.PersistentDataPath = _dir + "-other";
        try
        {
            Assert.NotEqual(id, Device.deviceUniqueIdentifier);
        }
        finally
        {
            // Dispose knows only _dir, so the sibling folder is removed here, even when the
            // assertion fails.
            Directory.Delete(_dir + "-other", recursive: true);
        }
    }

    [Fact]
    public void A_damaged_id_file_is_replaced_and_an_unusable_folder_still_gives_an_id()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "device-id"), "not-an-id");
        Device.PersistentDataPath = _dir;
        var id = Device.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(_dir, "device-id")));

        // A data folder below a plain file cannot be created.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        _ = new HeadlessHost();
        Device.PersistentDataPath = Path.Combine(blocker, "data");
        // With no folder to write to, the id cannot be saved, yet a well-formed one must still be
        // returned without an exception.
        Assert.Matches("^[0-9a-f]{32}$", Device.deviceUniqueIdentifier);
    }

    /// <summary>
    /// The region is ignored for most languages, but it decides for Chinese: zh-HK is traditional
    /// even without a script tag, while zh-CN is simplified. Croatian maps to the joint
    /// SerboCroatian value, and a language with no match, such as Swahili, gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("uk-UA", SystemLanguage.Ukrainian)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("sv-SE", SystemLanguage.Swedish)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("fi-FI", SystemLanguage.Finnish)]
    [InlineData("el-GR", SystemLanguage.Greek)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    public void The_system_language_comes_from_the_culture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, Device.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_system_language_follows_the_ui_culture_unless_set()
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("pl-PL");
            Assert.Equal(SystemLanguage.Polish, Device.systemLanguage);
            Device.systemLanguage = SystemLanguage.Japanese;
            // The Polish culture is still current here, so the value that was set has to win over
            // it.
            Assert.Equal(SystemLanguage.Japanese, Device.systemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void Screen_reports_size_safe_area_and_keeps_the_sleep_setting()
    {
        Assert.Equal((720, 1280), (Screen.width, Screen.height));
        Screen.SetSize(1080, 1920);
        // Until SetSafeArea is called, the safe area is the full screen at its new size.
        Assert.Equal(new Rect(0, 0, 1080, 1920), Screen.safeArea);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Screen.SetSafeArea(new Rect(0, 60, 1080, 1800));
        Assert.Equal(new Rect(0, 60, 1080, 1800), Screen.safeArea);
        Screen.SetSize(0, -5);
        // Sizes below one are raised to one, so 0 by -5 becomes 1 by 1 and a width-to-height ratio
        // never divides by zero.
        Assert.Equal((1, 1), (Screen.width, Screen.height));

        Screen.sleepTimeout = Screen.NeverSleep;
        Assert.Equal(-1, Screen.sleepTimeout);
    }
}
