using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game.Framework;

/// <summary>The ids of the outside services (analytics and ads), read once from the "DataConfig" resource.
/// A missing resource leaves every id empty, which switches those services off.</summary>
public class DataConfig
{
    public const string FILE_DATA_CONFIG = "DataConfig";

    static DataConfig? _inst;

    public string AnalyticsAppId = "";
    public string AdsGameIdAndroid = "";
    public string AdsGameIdiOS = "";
    public string AdsGameIdAndroidEn = "";
    public string AdsGameIdiOSEn = "";

    public static DataConfig Inst
    {
        get
        {
            if (_inst == null)
                LoadConfig();
            return _inst!;
        }
    }

    public void Init()
    {
    }

    static void LoadConfig()
    {
        var config = new DataConfig();
        // Stored before parsing: a broken resource fails the first read only, later reads get what was filled.
        _inst = config;
        var text = Resources.LoadText(FILE_DATA_CONFIG);
        if (text == null)
            return;

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            throw AppConfig.NamingTheResource(FILE_DATA_CONFIG, ex);
        }
        using var _ = document;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("Resource DataConfig holds no JSON object");
        config.AnalyticsAppId = Read(root, nameof(AnalyticsAppId)) ?? config.AnalyticsAppId;
        config.AdsGameIdAndroid = Read(root, nameof(AdsGameIdAndroid)) ?? config.AdsGameIdAndroid;
        config.AdsGameIdiOS = Read(root, nameof(AdsGameIdiOS)) ?? config.AdsGameIdiOS;
        config.AdsGameIdAndroidEn = Read(root, nameof(AdsGameIdAndroidEn)) ?? config.AdsGameIdAndroidEn;
        config.AdsGameIdiOSEn = Read(root, nameof(AdsGameIdiOSEn)) ?? config.AdsGameIdiOSEn;
    }

    /// <summary>
    /// The key's value as text: a number gives its decimal text ("1e3" is "1000", "12.50" is "12.5"), true and
    /// false their names; null when the key is absent. A null, a list or an object is an error.
    /// </summary>
    static string? Read(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value))
            return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString()!,
            JsonValueKind.Number => DecimalText(value),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null => throw new InvalidDataException($"DataConfig key {key} is null"),
            _ => throw new InvalidDataException($"DataConfig key {key} is neither a text nor a number"),
        };
    }

    static string DecimalText(JsonElement number)
    {
        if (number.TryGetDecimal(out var exact))
            return exact.ToString("0.############################", CultureInfo.InvariantCulture);
        // Beyond decimal's range: the double's own digits, still without an exponent.
        return number.GetDouble().ToString("0.################", CultureInfo.InvariantCulture);
    }

    internal static void Forget() => _inst = null;
}
