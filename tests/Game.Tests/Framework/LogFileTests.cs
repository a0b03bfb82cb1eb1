/*
 * Exercises LogFile, which writes warnings and errors to a file in the persistent folder and keeps
 * one older file once a size cap is reached. Lines reach it through Log, after Write has been
 * registered as a keeper, or by calling Write directly. The tests fix which levels are kept, how
 * large both files may grow and how the time stamp reads.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.Framework;

public class LogFileTests : SandboxWorld
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the shipped channel's switch
    public void WarningsAndErrors_ReachTheFile_WhateverTheSwitch(bool enabled)
    {
        var file = new LogFile(PersistentFolder);
        // The keeper and the switch are static state, so the finally block undoes both even when a
        // log call throws; otherwise later tests would run with them.
        Log.AddKeeper(file.Write);
        try
        {
            Log.Enabled = enabled;
            Log.Info("an info line");
            Log.Warning("a warning about {0}", "UI/UIStartPanel");
            Log.Exception(new InvalidOperationException("a table broke"));
        }
        finally
        {
            Log.Enabled = true;
            Log.RemoveKeeper(file.Write);
        }
        var text = File.ReadAllText(file.FilePath);
        Assert.Contains("warning: a warning about UI/UIStartPanel", text);
        Assert.Contains("error: System.InvalidOperationException: a table broke", text);
        Assert.DoesNotContain("an info line", text);
        Assert.Equal(enabled, Infos.Contains("an info line"));
    }

    [Fact]
    public void TheFile_StaysUnderItsCap_KeepingThePreviousPart()
    {
        var file = new LogFile(PersistentFolder, maxBytes: 1000);
        // Each message is 49 characters before its stamp, so a hundred of them pass the 1000-byte
        // cap several times.
        for (int i = 0; i < 100; i++) file.Write(LogLevel.Error, $"line {i:000} " + new string('x', 40));
        file.Write(LogLevel.Error, new string('y', 5000)); // one line beyond the whole cap keeps its start

        var current = new FileInfo(file.FilePath);
        var old = new FileInfo(Path.Combine(PersistentFolder, LogFile.OldFileName));
        Assert.InRange(current.Length, 1, 1000);
        Assert.InRange(old.Length, 1, 1000);
        // The oversized line started a new file, which left the last ordinary line in the old one.
        Assert.Contains("line 099", File.ReadAllText(old.FullName));
        Assert.StartsWith(DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), File.ReadAllText(current.FullName));
    }

    [Theory]
    [InlineData("th-TH")] // Buddhist era: this year would read 2569
    [InlineData("ar-SA")] // Hijri: 1448
    [InlineData("fa-IR")] // Persian: 1405
    public void Stamps_AreIso8601_InTheGregorianCalendar_WhateverThePlayersCulture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        var file = new LogFile(PersistentFolder);
        var before = DateTimeOffset.Now;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            file.Write(LogLevel.Warning, "a warning");
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        var line = File.ReadAllText(file.FilePath);
        var stamp = line[..line.IndexOf(' ')];
        Assert.True(DateTimeOffset.TryParseExact(stamp, "yyyy-MM-ddTHH:mm:sszzz", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when), line);
        // The stamp drops fractions of a second: 12:00:05.9 is written as 12:00:05, earlier than
        // the time taken before the call. Hence the second of slack.
        Assert.InRange(when, before.AddSeconds(-1), DateTimeOffset.Now.AddSeconds(1));
        Assert.EndsWith(" warning: a warning\n", line);
    }
}
