using System.Text;
using System.Text.Json;
using Engine;

namespace Game.Framework;

/// <summary>Toolbox functions: dates and timestamps, shuffling, JSON text, list logging, string preferences.</summary>
public static class ZolUtils
{
    /// <summary>Day names, Sunday first.</summary>
    public static readonly string[] DayOfWeek = ["日", "一", "二", "三", "四", "五", "六"];

    static readonly Random rand = new();

    // Timestamps count from 08:00 of the epoch day on the same clock as the date given, so a UTC+8 local
    // time gives Unix time.
    static readonly DateTime Epoch = new(1970, 1, 1, 8, 0, 0);

    public static long NowTimestamp => GetNowTimestamp();

    public static long GetNowTimestamp() => DateTime2UnixTimestamp(Platform.Now);

    /// <summary>The day name of an index 0 (Sunday) to 6 (Saturday).</summary>
    public static string GetDayOfWeek(int dayOfWeek) => DayOfWeek[dayOfWeek];

    public static DateTime UnixTimestamp2DateTime(long timestamp) => Epoch.AddSeconds(timestamp);

    /// <summary>Whole seconds since the epoch, the fraction cut off towards zero.</summary>
    public static long DateTime2UnixTimestamp(DateTime time) => (time.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>Calendar days from the day of <paramref name="dt"/> to today: 1 for yesterday, negative ahead.</summary>
    public static int DayDiffOfNow(DateTime dt) => (int)(Platform.Now.Date - dt.Date).TotalDays;

    /// <summary>Midnight of the day of <paramref name="from"/>, plus a number of days.</summary>
    public static DateTime GetFutureDate(DateTime from, int addDays) => from.Date.AddDays(addDays);

    public static void ShuffleArray<T>(T[]? dataArray)
    {
        if (dataArray is null || dataArray.Length < 3) return;
        for (int i = dataArray.Length - 1; i >= 0; i--)
        {
            int j = rand.Next(0, i + 1);
            (dataArray[i], dataArray[j]) = (dataArray[j], dataArray[i]);
        }
    }

    public static void ShuffleList<T>(List<T>? dataList)
    {
        if (dataList is null || dataList.Count < 3) return;
        for (int i = dataList.Count - 1; i >= 0; i--)
        {
            int j = rand.Next(0, i + 1);
            (dataList[i], dataList[j]) = (dataList[j], dataList[i]);
        }
    }

    // The game's records are plain classes with public fields, so fields are written and read like
    // properties; text stays readable UTF-8 rather than \u escapes.
    static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), JsonOptions);

    /// <summary>The text read as a <typeparamref name="T"/>; on any failure an error log and the default.</summary>
    public static T? FromJson<T>(string jsonStr)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(jsonStr, JsonOptions);
        }
        catch (Exception)
        {
            Log.Error("Json 反序列化失败: {0} Type: {1}", jsonStr, typeof(T).Name);
            return default;
        }
    }

    /// <summary>Logs every item followed by ", " on one line.</summary>
    public static void DebugList<T>(List<T> dataList)
    {
        ArgumentNullException.ThrowIfNull(dataList);
        var text = new StringBuilder(1024);
        foreach (var item in dataList)
        {
            ArgumentNullException.ThrowIfNull(item, nameof(dataList));
            text.Append(item.ToString()).Append(", ");
        }
        Log.Info(text.ToString());
    }

    public static void SaveStrDataToLocal(string key, string data) => Prefs.SetString(key, data);

    /// <summary>The string stored under the key; the empty string when there is none.</summary>
    public static string LoadStrDataFromLocal(string key) => Prefs.GetString(key);

    /// <summary>True when running as the development build, which takes built-in defaults.</summary>
    public static bool IsRuntimeEditor() => Platform.Runtime == RuntimePlatform.Editor;
}
