/*
 * Covers the ZolUtils helpers: day names, timestamps, calendar arithmetic, shuffling, JSON, list
 * logging, stored strings and the editor check. Tests that depend on the time or the platform
 * replace Platform.Clock or Platform.Runtime first, so their results do not depend on the machine.
 * Logged output is compared through Infos and Errors.
 */
using Engine;
using Game.Framework;

namespace Game.Tests.Framework;

public class ZolUtilsTests : SandboxWorld
{
    [Theory]
    [InlineData(0, "日")]
    [InlineData(6, "六")]
    public void DayNames_StartOnSunday(int index, string name) => Assert.Equal(name, ZolUtils.GetDayOfWeek(index));

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void DayIndexOutsideTheWeek_Fails(int index) =>
        Assert.Throws<IndexOutOfRangeException>(() => ZolUtils.GetDayOfWeek(index));

    /// <summary>
    /// Zero lies at 08:00 of the epoch day, so 16:30 on 2020-02-28 counts as 08:30 UTC, which is
    /// 1582878600. Half a second is dropped towards zero: 07:59:58.5 is -1.5 seconds and gives -1,
    /// where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01 08:00:00.0", 0)]
    [InlineData("1970-01-01 08:00:01.9", 1)]
    [InlineData("1970-01-01 07:59:58.5", -1)] // cut towards zero, not down
    [InlineData("2020-02-28 16:30:00.0", 1582878600)]
    public void Timestamps_CountWholeSecondsFromEightOClockOfTheEpochDay(string time, long expected) =>
        Assert.Equal(expected, ZolUtils.DateTime2UnixTimestamp(DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void TimestampZero_IsEightOClockOfTheEpochDay() =>
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), ZolUtils.UnixTimestamp2DateTime(0));

    /// <summary>
    /// Only the dates count, not the hours between. One minute across midnight gives 1, while 23
    /// hours and 59 minutes within a day give 0. A later date gives a negative number. 2738 is not
    /// a leap year, so 1 March is one day after 28 February.
    /// </summary>
    [Theory]
    [InlineData("2738-08-15 00:00", "2738-08-14 23:59", 1)]
    [InlineData("2738-08-15 23:59", "2738-08-15 00:00", 0)]
    [InlineData("2738-08-15 00:01", "2738-08-17 23:00", -2)]
    [InlineData("2738-03-01 08:00", "2738-02-28 09:00", 1)]
    public void DayDiff_CountsCalendarDays(string now, string then, int days)
    {
        Platform.Clock = () => At(now);
        Assert.Equal(days, ZolUtils.DayDiffOfNow(At(then)));
    }

    [Fact]
    public void NowTimestamp_ReadsThePlatformClock()
    {
        // One minute past the zero point of 08:00, hence 60 from both the property and the method.
        Platform.Clock = () => At("1970-01-01 08:01");
        Assert.Equal(60, ZolUtils.NowTimestamp);
        Assert.Equal(60, ZolUtils.GetNowTimestamp());
    }

    static DateTime At(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// 2020 is a leap year, so two days after 28 February is 1 March; the 15:30 is dropped.
    /// </summary>
    [Fact]
    public void FutureDate_IsAMidnight_AcrossTheEndOfAMonth() =>
        Assert.Equal(new DateTime(2020, 3, 1), ZolUtils.GetFutureDate(new DateTime(2020, 2, 28, 15, 30, 0), 2));

    /// <summary>
    /// Collections of up to two items are expected to keep their order, so two items are not
    /// swapped.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ShortCollections_ComeBackUnchanged(int n)
    {
        var array = Enumerable.Range(0, n).ToArray();
        var list = array.ToList();
        for (int round = 0; round < 20; round++)
        {
            ZolUtils.ShuffleArray(array);
            ZolUtils.ShuffleList(list);
        }
        Assert.Equal(Enumerable.Range(0, n), array);
        Assert.Equal(Enumerable.Range(0, n), list);
        // Null is accepted without an exception. The type argument is written out because null
        // gives the compiler nothing to infer it from.
        ZolUtils.ShuffleArray<int>(null);
        ZolUtils.ShuffleList<int>(null);
    }

    [Fact]
    public void ThreeItems_AreShuffled_IntoEveryOrder()
    {
        var seenArrays = new HashSet<string>();
        var seenLists = new HashSet<string>();
        // Three items have 3! = 6 orders. With equal chances, 600 rounds make missing one of them
        // practically impossible, so a failure points to an order the shuffle cannot reach.
        for (int round = 0; round < 600; round++)
        {
            // Made anew each round, so each result is one shuffle away from 1, 2, 3.
            var array = new[] { 1, 2, 3 };
            var list = new List<int> { 1, 2, 3 };
            ZolUtils.ShuffleArray(array);
            ZolUtils.ShuffleList(list);
            seenArrays.Add(string.Join("", array));
            seenLists.Add(string.Join("", list));
        }
        Assert.Equal(6, seenArrays.Count);
        Assert.Equal(6, seenLists.Count);
    }

    /// <summary>
    /// Carries its data in properties, where Progress uses public fields; the JSON helpers must
    /// handle both.
    /// </summary>
    public sealed class Sample
    {
        public int Id { get; set; }
        public string? Name { get; set; }
    }

    [Fact]
    public void Json_RoundTrips_AndMalformedTextLogsOneErrorAndGivesNothing()
    {
        var back = ZolUtils.FromJson<Sample>(ZolUtils.ToJson(new Sample { Id = 3, Name = "夜莺" }));
        Assert.Equal((3, "夜莺"), (back!.Id, back.Name));

        Assert.Null(ZolUtils.FromJson<Sample>("{not json"));
        // Single also proves that the successful round trip above logged no error. The message
        // holds the rejected text and the short name of the type.
        Assert.Equal("Json 反序列化失败: {not json Type: Sample", Assert.Single(Errors));
    }

    // A record of the game: a plain class with public fields.
    sealed class Progress
    {
        public int level;
        public string note = "";
        public List<int> found = [];
    }

    [Fact]
    public void Json_OfARecordWithFields_KeepsTheFieldsAndWritesChineseAsItIs()
    {
        // The quotes test escaping: they are written as \" in the JSON, while the Chinese
        // characters stay readable. The comparison is exact, so the fields must keep their
        // declared order.
        var text = ZolUtils.ToJson(new Progress { level = 4, note = "夜莺 \"号\"", found = [1, 3] });

        Assert.Equal("""{"level":4,"note":"夜莺 \"号\"","found":[1,3]}""", text);
        var back = ZolUtils.FromJson<Progress>(text)!;
        Assert.Equal((4, "夜莺 \"号\"", "1,3"), (back.level, back.note, string.Join(",", back.found)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DebugList_LogsOneLine_EachItemFollowedByASeparator()
    {
        ZolUtils.DebugList(new List<int> { 1, 2, 3 });
        ZolUtils.DebugList(new List<int>());
        // The separator follows the last item too, and an empty list still logs a line, an empty
        // one.
        Assert.Equal(["1, 2, 3, ", ""], Infos);
        Assert.Throws<ArgumentNullException>(() => ZolUtils.DebugList(new List<string?> { "a", null }));
    }

    [Fact]
    public void StringPreferences_AreStored_AndAbsentKeysReadEmpty()
    {
        ZolUtils.SaveStrDataToLocal("Note", "夜莺号");
        Assert.Equal("夜莺号", ZolUtils.LoadStrDataFromLocal("Note"));
        // An absent key gives an empty string, so callers need no null check.
        Assert.Equal("", ZolUtils.LoadStrDataFromLocal("Absent"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Editor, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.iOS, false)]
    public void RuntimeEditor_OnlyInTheEditorBuild(RuntimePlatform runtime, bool expected)
    {
        Platform.Runtime = runtime;
        Assert.Equal(expected, ZolUtils.IsRuntimeEditor());
    }
}
