using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Desktop;
using Game.UI;

namespace Game;

/// <summary>
/// With --startup-report: prints when the first frame showing the logo was drawn, as the host prints the first
/// frame, so a player's build can be timed to its logo too. It watches the frames the host draws and steps aside
/// once it has printed.
/// </summary>
public sealed class LogoStartupReport : Component
{
    /// <summary>Adds the report to the scene being built.</summary>
    public static void Add() => new GameObject("LogoStartupReport").AddComponent<LogoStartupReport>();

    protected override void Start()
    {
        var world = World.Current!;
        if (world.Renderer is not DesktopRenderer drawn) return;
        world.Renderer = new Watcher(drawn, world);
    }

    sealed class Watcher(DesktopRenderer inner, World world) : IWorldRenderer
    {
        public void Render(World w)
        {
            inner.Render(w);
            if (!inner.Drew || UIManager.Inst?.GetPanel(UIEnums.UILogoPanel) == null) return;
            using (var self = Process.GetCurrentProcess())
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "startup: logo first frame {0:0} ms after the process started",
                    (DateTime.Now - self.StartTime).TotalMilliseconds));
            if (world.Renderer == this) world.Renderer = inner;
        }
    }
}
