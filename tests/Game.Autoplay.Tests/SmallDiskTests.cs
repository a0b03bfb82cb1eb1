using System.Diagnostics;
using Engine;
using Game.Autoplay;
using Game.Flow;
using Xunit.Abstractions;

namespace Game.Autoplay.Tests;

/// <summary>
/// The progress and the kept pictures on one small disk, which an earlier build's pictures folder has filled to
/// the last byte: the random player plays 45 s of game time through level 2 (whose pictures alone would fill the
/// disk), and every save of the progress reaches the disk while the pictures never take the room kept for it.
/// </summary>
public sealed class SmallDiskTests(ITestOutputHelper output)
{
    const long DiskSize = 20L << 20;
    const int Seed = 4099, PlayedSeconds = 45;

    [Fact]
    public void RandomPlayOnAFullSmallDisk_KeepsEverySave_AndThePicturesLeaveTheMargin()
    {
        using var disk = SmallDisk.Make(DiskSize);
        var data = Path.Combine(disk.Path, "data");
        var earlier = Path.Combine(data, "Pictures");
        disk.Fill(earlier);
        output.WriteLine($"{(disk.Mounted ? "a tmpfs mount" : "a pretended disk")} of {DiskSize >> 20} MB, {disk.Free} bytes free");
        var systemSpace = PictureCache.DiskSpace;
        if (!disk.Mounted) PictureCache.DiskSpace = disk.SpaceOf;
        try
        {
            using var run = new GameRun(data);
            Platform.CachePath = Path.Combine(disk.Path, "cache");
            var tidied = KeptPictures.Start(data);
            var failed = new List<string>();
            Prefs.Store.SaveFailed += failed.Add;
            Prefs.SetInt(GameLevelManager.LEVEL_KEY, 2);
            run.Build();
            var monkey = Monkey.Start(Seed);

            long leastFree = long.MaxValue;
            for (int frame = 0; frame < PlayedSeconds * 60; frame++)
            {
                // Game time waits for the loads in flight, so these are 45 s of play however slow the machine.
                if (Engine.Assets.Loading > 0) run.SettleLoads();
                run.World.Step(1f / 60);
                leastFree = Math.Min(leastFree, disk.Free);
            }
            Assert.True(SpinWait.SpinUntil(() => tidied.IsCompleted && PictureCache.Written.IsCompleted, TimeSpan.FromMinutes(1)),
                "the cache was not tidied, or its writes did not end");
            for (int i = 0; i < 20; i++) Prefs.SetInt("SmallDiskProbe", i);

            long kept = Directory.EnumerateFiles(KeptPictures.Folder).Sum(f => new FileInfo(f).Length);
            output.WriteLine($"{monkey.EventCount} actions, reached {string.Join(", ", monkey.States)}; pictures kept: {kept} bytes; least free {leastFree} bytes, margin {PictureCache.MarginOf(DiskSize)}");
            Assert.Empty(failed);
            Assert.Empty(run.Errors);
            Assert.Contains("\"SmallDiskProbe\": 19", File.ReadAllText(Path.Combine(data, Prefs.FileName)));
            Assert.False(Directory.Exists(earlier), "the earlier build's pictures are still there");
            Assert.True(kept > 0, "no picture was kept at all");
            // A few kilobytes below the margin for the progress file and what else the run writes besides pictures.
            Assert.True(leastFree >= PictureCache.MarginOf(DiskSize) - (64 << 10), $"the pictures left only {leastFree} bytes free");
        }
        finally
        {
            PictureCache.DiskSpace = systemSpace;
            PictureCache.Folder = null;
            Platform.CachePath = null!;
        }
    }

    /// <summary>
    /// A small disk for the game's folders: a tmpfs mounted for the test where the machine lets it mount one (as
    /// root on Linux), else a folder on the ordinary disk whose files are counted as what fills a disk that size.
    /// </summary>
    sealed class SmallDisk : IDisposable
    {
        readonly long size;

        SmallDisk(string path, long size, bool mounted)
        {
            Path = path;
            this.size = size;
            Mounted = mounted;
        }

        public string Path { get; }
        public bool Mounted { get; }

        public static SmallDisk Make(long size)
        {
            var path = Directory.CreateTempSubdirectory("small-disk-").FullName;
            bool mounted = OperatingSystem.IsLinux() && Environment.UserName == "root"
                && Run("mount", "-t", "tmpfs", "-o", $"size={size},mode=0755", "tmpfs", path);
            return new SmallDisk(path, size, mounted);
        }

        static bool Run(string program, params string[] args)
        {
            try
            {
                using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true });
                if (process is null) return false;
                process.WaitForExit();
                return process.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }

        public long Free => Mounted ? new DriveInfo(Path).AvailableFreeSpace : size - Used();

        public (long Free, long Size)? SpaceOf(string folder) => (Free, size);

        long Used()
        {
            long used = 0;
            foreach (var file in new DirectoryInfo(Path).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                try { used += file.Length; }
                catch (FileNotFoundException) { }
            }
            return used;
        }

        /// <summary>Entries named as an earlier build named them, written into the folder until the disk is full.</summary>
        public void Fill(string folder)
        {
            Directory.CreateDirectory(folder);
            var block = new byte[1 << 20];
            for (int i = 0; Free > 0; i++)
            {
                var name = System.IO.Path.Combine(folder, $"{i:x64}-100.px");
                try
                {
                    File.WriteAllBytes(name, Mounted ? block : block[..(int)Math.Min(block.Length, Free)]);
                }
                catch (IOException)
                {
                    break; // full: the last one stays cut short, as a full disk leaves it
                }
            }
        }

        public void Dispose()
        {
            // Lazily, so a file something still holds open never leaves the mount behind.
            if (Mounted) Run("umount", "-l", Path);
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
