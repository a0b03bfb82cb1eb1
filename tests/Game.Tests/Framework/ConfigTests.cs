/*
 * Checks how the app settings and the service ids are read from JSON resources, cached, written
 * back and reported when broken. A test picks a platform, writes a resource into a temporary
 * folder and reads the shared Inst property. Both classes cache what they loaded in static state,
 * so the constructor and Dispose call Forget on each. They differ after a failed read: AppConfig
 * tries the resource again, while DataConfig keeps whatever it had filled.
 */
using System.Text.Json;
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

/// <summary>Configuration tests run against a resources folder of their own and restore the platform.</summary>
public sealed class ConfigTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("config-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaces it.
    /// </summary>
    readonly string savedRoot = Engine.Assets.Root;
    readonly RuntimePlatform savedRuntime = Platform.Runtime;

    public ConfigTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Resources"));
        Engine.Assets.Root = folder;
        // Drops what an earlier test cached; otherwise the first read here could return settings
        // from another folder.
        AppConfig.Forget();
        DataConfig.Forget();
    }

    public void Dispose()
    {
        Engine.Assets.Root = savedRoot;
        Platform.Runtime = savedRuntime;
        // Forgetting again keeps settings read from the folder deleted below from reaching later
        // tests.
        AppConfig.Forget();
        DataConfig.Forget();
        Directory.Delete(folder, recursive: true);
    }

    void Resource(string name, string json) => File.WriteAllText(Path.Combine(folder, "Resources", name + ".json"), json);

    [Fact]
    public void EditorUsesTheDevelopmentDefaultsWithTheKeyFromTheLocalSetting()
    {
        Platform.Runtime = RuntimePlatform.Editor;
        // This resource disagrees with the expected values on channel and language, so the test
        // fails if the editor reads it.
        Resource("AndroidAppConfig", """{ "ChannelName": "Store", "Lang": "en" }""");
        var saved = Environment.GetEnvironmentVariable(DevAppConfig.CustomKeySetting);
        // The variable belongs to the whole process, so the old value is put back in the finally
        // block even when an assertion fails.
        Environment.SetEnvironmentVariable(DevAppConfig.CustomKeySetting, "0123456789abcdef");
        try
        {
            var config = AppConfig.Inst!;

            Assert.IsType<DevAppConfig>(config);
            Assert.Equal(("Development", "zh", true, "1.0.0", true), (config.ChannelName, config.Lang, config.IsChinese, config.VERSION, config.Privacy));
            Assert.Equal("0123456789abcdef", config.CustomKey);
            Assert.True(config.IsDevelopmentChannel());
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevAppConfig.CustomKeySetting, saved);
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "AndroidAppConfig", """{ "ChannelName": "Store", "Lang": "zh" }""", "Store", true)]
    [InlineData(RuntimePlatform.Android, "AndroidAppConfig", """{ "ChannelName": "Store", "Lang": "en" }""", "Store", false)]
    [InlineData(RuntimePlatform.Android, "AndroidAppConfig", """{ "ChannelName": "Store" }""", "Store", false)]
    [InlineData(RuntimePlatform.Android, "AndroidAppConfig", """{ "Lang": "en", "IsChinese": true }""", "", false)]
    [InlineData(RuntimePlatform.Android, "AndroidAppConfig", """{ "Lang": "ZH" }""", "", false)]
    [InlineData(RuntimePlatform.iOS, "iOSAppConfig", """{ "ChannelName": "iOSDevelopment", "Lang": "zh" }""", "iOSDevelopment", true)]
    public void PlatformResourceIsReadAndIsChineseFollowsLang(RuntimePlatform runtime, string resource, string json, string channel, bool chinese)
    {
        Platform.Runtime = runtime;
        Resource(resource, json);

        var config = AppConfig.Inst!;

        // Only the exact text "zh" makes IsChinese true: "ZH" and a missing Lang do not, and an
        // IsChinese given in the JSON is ignored. A missing ChannelName reads as empty.
        Assert.Equal((channel, chinese), (config.ChannelName, config.IsChinese));
        Assert.Same(config, AppConfig.Inst);
    }

    [Fact]
    public void MissingResourceGivesNothingAndIsTriedAgainOnEveryRead()
    {
        Platform.Runtime = RuntimePlatform.iOS;
        // Only the other platform's resource exists at first, which shows that iOS does not fall
        // back to it.
        Resource("AndroidAppConfig", """{ "ChannelName": "Store" }""");

        Assert.Null(AppConfig.Inst);
        // The null result was not cached, so a file that appears later is found without a call to
        // Forget.
        Resource("iOSAppConfig", """{ "ChannelName": "iOS" }""");
        Assert.Equal("iOS", AppConfig.Inst!.ChannelName);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("""{ "Privacy": "yes" }""")]
    public void BrokenResourceFailsTheReadAndTheNextReadTriesAgain(string json)
    {
        Platform.Runtime = RuntimePlatform.Android;
        Resource("AndroidAppConfig", json);

        // The rows fail in different ways: text that is not JSON, JSON that holds no object, and a
        // value of the wrong type.
        Assert.ThrowsAny<Exception>(() => AppConfig.Inst);
        Resource("AndroidAppConfig", """{ "ChannelName": "Fixed" }""");
        Assert.Equal("Fixed", AppConfig.Inst!.ChannelName);
    }

    /// <summary>
    /// The whole name is compared, case included: a lower-case first letter or a trailing space is
    /// enough to miss.
    /// </summary>
    [Theory]
    [InlineData("Development", true)]
    [InlineData("iOSDevelopment", true)]
    [InlineData("development", false)]
    [InlineData("Development ", false)]
    [InlineData("", false)]
    [InlineData("Desktop", false)]
    public void DevelopmentChannelsAreMatchedExactly(string channel, bool development)
    {
        Assert.Equal(development, new AppConfig { ChannelName = channel }.IsDevelopmentChannel());
    }

    [Fact]
    public void WriteConfigWritesEveryPropertyButLeavesTheKeyOut()
    {
        var config = new iOSAppConfig { Lang = "zh", CustomKey = "secret-key-12345", ProductName = "夜莺号" };

        config.WriteConfig(AppConfig.iOS_FILE_NAME);

        var written = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "Resources", "iOSAppConfig.json"))).RootElement;
        // Both lists are sorted, so the order in the file does not matter, but a property added to
        // the config must be added here too.
        Assert.Equal(
            new[] { "BundleName", "ChannelName", "ProductName", "Privacy", "MarketUrl", "CustomKey", "Lang", "VERSION", "IsChinese" }.Order(),
            written.EnumerateObject().Select(p => p.Name).Order());
        // The key is blanked in the file only; the object that was written still holds it, as
        // checked below.
        Assert.Equal("", written.GetProperty("CustomKey").GetString());
        Assert.Equal("夜莺号", written.GetProperty("ProductName").GetString());
        Assert.Equal("secret-key-12345", config.CustomKey);

        Platform.Runtime = RuntimePlatform.iOS;
        // Reads the written file back: channel and privacy were never set in this test, so they
        // come from the defaults of iOSAppConfig.
        Assert.Equal(("iOS", true), (AppConfig.Inst!.ChannelName, AppConfig.Inst.Privacy));
    }

    [Theory]
    [InlineData("""{ "AnalyticsAppId": "A1" }""", "A1", "", "", "", "")]
    [InlineData("""{ "AnalyticsAppId": 12345, "AdsGameIdAndroid": "4", "AdsGameIdiOS": "5", "AdsGameIdAndroidEn": "6", "AdsGameIdiOSEn": 7 }""", "12345", "4", "5", "6", "7")]
    public void DataConfigFillsListedIdsAsText(string json, string analytics, string android, string ios, string androidEn, string iosEn)
    {
        // An id may be given as a JSON string or number; 12345 and "12345" both end up as the same
        // text, and ids not listed stay empty.
        Resource("DataConfig", json);

        var ids = DataConfig.Inst;

        Assert.Equal((analytics, android, ios, androidEn, iosEn),
            (ids.AnalyticsAppId, ids.AdsGameIdAndroid, ids.AdsGameIdiOS, ids.AdsGameIdAndroidEn, ids.AdsGameIdiOSEn));
    }

    [Theory]
    [InlineData("1e3", "1000")]
    [InlineData("12.50", "12.5")]
    [InlineData("-7", "-7")]
    [InlineData("1.5E-3", "0.0015")]
    [InlineData("98765432109876543210", "98765432109876543210")]
    [InlineData("true", "true")]
    public void ANumberIdIsItsDecimalText(string json, string text)
    {
        // With two dollar signs the doubled braces mark the inserted value and single braces are
        // plain JSON. The 20-digit row is too large for a 64-bit integer and would lose digits as
        // a double, so it guards against both conversions.
        Resource("DataConfig", $$"""{ "AnalyticsAppId": {{json}} }""");

        Assert.Equal(text, DataConfig.Inst.AnalyticsAppId);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "id": 1 }""")]
    public void AListOrObjectIdIsAnError(string json)
    {
        Resource("DataConfig", $$"""{ "AnalyticsAppId": {{json}} }""");

        Assert.Throws<InvalidDataException>(() => DataConfig.Inst);
        // The second read does not throw: the failed load left an instance with the id still
        // empty, and that one is returned.
        Assert.Equal("", DataConfig.Inst.AnalyticsAppId);
    }

    [Fact]
    public void MissingDataConfigGivesFiveEmptyIds()
    {
        var ids = DataConfig.Inst;

        Assert.All(new[] { ids.AnalyticsAppId, ids.AdsGameIdAndroid, ids.AdsGameIdiOS, ids.AdsGameIdAndroidEn, ids.AdsGameIdiOSEn }, id => Assert.Equal("", id));
    }

    [Theory]
    [InlineData("""{ "AnalyticsAppId": "A1", "AdsGameIdAndroid": null, "AdsGameIdiOS": "x" }""", "A1")]
    [InlineData("[1, 2]", "")]
    [InlineData("{ broken", "")]
    public void BrokenDataConfigFailsOnceThenKeepsWhatWasFilled(string json, string analytics)
    {
        Resource("DataConfig", json);

        // In the first row the ids are filled in turn: A1 is stored, the null then throws, and the
        // iOS id after it is not reached. The second read returns that half-filled instance.
        Assert.ThrowsAny<Exception>(() => DataConfig.Inst);

        var ids = DataConfig.Inst;
        Assert.Equal(analytics, ids.AnalyticsAppId);
        Assert.Equal("", ids.AdsGameIdiOS);
    }

    [Fact]
    public void ShippedResourcesLoadForEveryPlatform()
    {
        // Points at the repository's real assets instead of the temporary folder; Dispose restores
        // the root.
        Engine.Assets.Root = Path.Combine(Repository.Root, "assets");

        foreach (var runtime in new[] { RuntimePlatform.Android, RuntimePlatform.iOS })
        {
            Platform.Runtime = runtime;
            // Without this the second round could get the config cached for the first platform.
            AppConfig.Forget();
            var config = AppConfig.Inst!;
            Assert.False(config.IsDevelopmentChannel());
            Assert.Equal("", config.CustomKey);
        }
        Assert.Equal("", DataConfig.Inst.AnalyticsAppId);
    }
    // The parser's message alone ("Path: $ | LineNumber: 0 ...") does not say which file to fix.
    [Theory]
    [InlineData("AndroidAppConfig", "{ not json")]
    [InlineData("AndroidAppConfig", """{ "Privacy": "yes" }""")]
    [InlineData("AndroidAppConfig", """{ "ChannelName": null }""")]
    [InlineData("DataConfig", "{ broken")]
    [InlineData("DataConfig", """{ "AnalyticsAppId": "A1", }""")]
    public void ABrokenResourceIsNamedInTheParsersError(string resource, string json)
    {
        Platform.Runtime = RuntimePlatform.Android;
        Resource(resource, json);

        // The cast gives both branches a common type, so one lambda can read either class.
        // ThrowsAny also accepts types derived from JsonException.
        var error = Assert.ThrowsAny<JsonException>(() => resource == "DataConfig" ? (object)DataConfig.Inst : AppConfig.Inst);

        Assert.Contains($"Resource {resource}", error.Message);
    }
}
