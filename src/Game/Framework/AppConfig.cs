using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Game.Framework;

/// <summary>
/// The application settings of a platform build: channel, language and a few descriptive entries. Read once
/// from the platform's JSON resource; inside the editor the development defaults are used instead.
/// </summary>
public class AppConfig
{
    public const string ANDROID_FILE_LOAD_NAME = "AndroidAppConfig";
    public const string iOS_File_LOAD_NAME = "iOSAppConfig";
    // The two file names below are the configurations' names on disk; the loader asks by the load names above.
    public const string ANDROID_FILE_NAME = "AndroidAppConfig.json";
    public const string iOS_FILE_NAME = "iOSAppConfig.json";

    static AppConfig? _inst;

    public string BundleName { get; set; } = "";
    public string ChannelName { get; set; } = "";
    public string ProductName { get; set; } = "";
    public bool Privacy { get; set; }
    public string MarketUrl { get; set; } = "";
    public string CustomKey { get; set; } = "";
    public string Lang { get; set; } = "";
    public string VERSION { get; set; } = "";

    /// <summary>Whether <see cref="Lang"/> is "zh"; worked out on loading, never read from the resource.</summary>
    public bool IsChinese { get; private set; }

    /// <summary>The configuration, loaded on first read; null while the platform has no resource.</summary>
    public static AppConfig? Inst => _inst ??= LoadConfig();

    public void Init()
    {
    }

    public bool IsDevelopmentChannel() => ChannelName is "Development" or "iOSDevelopment";

    /// <summary>
    /// Editor tool: writes this configuration as the resource <paramref name="name"/>. The key string is
    /// written empty, so a developer's own key never ends up in a committed resource.
    /// </summary>
    public void WriteConfig(string name)
    {
        var saved = CustomKey;
        CustomKey = "";
        try
        {
            var path = Path.Combine(Platform.DataPath, "Resources", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, JsonSerializer.Serialize(this, AppConfigJson.Written.AppConfig), new UTF8Encoding(false));
        }
        finally
        {
            CustomKey = saved;
        }
    }

    static AppConfig? LoadConfig()
    {
        AppConfig? config;
        if (Platform.Runtime == RuntimePlatform.Editor)
        {
            config = new DevAppConfig();
        }
        else
        {
            var name = Platform.Runtime switch
            {
                RuntimePlatform.Android => ANDROID_FILE_LOAD_NAME,
                RuntimePlatform.iOS => iOS_File_LOAD_NAME,
                _ => "",
            };
            var text = Resources.LoadText(name);
            if (text == null)
                return null;
            try
            {
                config = JsonSerializer.Deserialize(text, AppConfigJson.Default.AppConfig)
                    ?? throw new InvalidDataException($"Resource {name} holds no configuration object");
            }
            catch (JsonException ex)
            {
                throw NamingTheResource(name, ex);
            }
        }
        config.IsChinese = config.Lang == "zh";
        return config;
    }

    /// <summary>The parser's error, saying which resource it is about.</summary>
    internal static JsonException NamingTheResource(string name, JsonException ex) =>
        new($"Resource {name} is not a valid configuration: {ex.Message}", ex.Path, ex.LineNumber, ex.BytePositionInLine, ex);

    /// <summary>Forgets the loaded configuration, so the next read loads again (tests switch platforms).</summary>
    internal static void Forget() => _inst = null;

}

/// <summary>
/// The configuration's reader and writer, generated at build time: no reflection while the game starts.
/// A null for one of the texts is refused like any other wrong value, rather than left in the property.
/// </summary>
[JsonSourceGenerationOptions(RespectNullableAnnotations = true)]
[JsonSerializable(typeof(AppConfig))]
sealed partial class AppConfigJson : JsonSerializerContext
{
    /// <summary>For writing a resource: indented, and the text kept as readable UTF-8 rather than \u escapes.</summary>
    public static AppConfigJson Written { get; } = new(new JsonSerializerOptions
    {
        RespectNullableAnnotations = true,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
