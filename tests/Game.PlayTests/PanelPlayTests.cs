using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Game.UI;
using StbImageSharp;

namespace Game.PlayTests;

/// <summary>A fixture screen whose button closes it with its fade.</summary>
public class DemoPanel : UIPanel
{
    protected override void OnAfterInitCompos() =>
        Transform.Find("Card/R_Ok")!.GameObject.GetComponent<Button>()!.OnClick.AddListener(CloseSelf);
}

/// <summary>
/// Two fixture panels, on the Panel and Popup layers, in the real window. Scripted clicks go through the
/// same event system as the mouse: the popup's backdrop blocks the panel below until the popup closes.
/// </summary>
public class PanelPlayTests
{
    static readonly Vector2 StoryButton = new(610, 255), LogoButton = new(1330, 495);
    static readonly Color StoryButtonColor = Color.FromHex("#E0A458"), LogoButtonColor = Color.FromHex("#7FD1B9"),
        StoryCardColor = Color.FromHex("#24344D");

    /// <summary>Drives the frames: opens both panels, clicks, and takes a screenshot at each stage.</summary>
    sealed class Driver : Component
    {
        public readonly ScriptedInput Input = new();
        public readonly List<string> Shots = new();
        public string Folder = "";
        public Action? Quit;
        int stage, waitUntil;

        protected override void Start()
        {
            Engine.Input.Source = Input;
            UIManager.OpenPanel(UIEnums.UIStoryPanel);
            UIManager.OpenPanel(UIEnums.UILogoPanel);
        }

        protected override void Update()
        {
            if (Time.RealtimeSinceStartup > 90)
            {
                Quit?.Invoke();
                return;
            }
            var manager = UIManager.Inst;
            if (Time.FrameCount < waitUntil) return;
            switch (stage)
            {
                case 0 when manager.GetPanel(UIEnums.UIStoryPanel) != null && manager.GetPanel(UIEnums.UILogoPanel) != null:
                    Next(5);
                    break;
                case 1: // both open; a click on the lower panel's button is blocked by the popup's backdrop
                    Shot("both");
                    Input.Click(StoryButton);
                    Next(30);
                    break;
                case 2:
                    Shot("blocked");
                    Input.Click(LogoButton);
                    Next(40); // the fade takes 0.3 s
                    break;
                case 3:
                    Shot("popup-closed");
                    Input.Click(StoryButton);
                    Next(40);
                    break;
                case 4:
                    Shot("all-closed");
                    Quit?.Invoke();
                    stage++;
                    break;
            }
        }

        void Next(int frames)
        {
            stage++;
            waitUntil = Time.FrameCount + frames;
        }

        void Shot(string name)
        {
            // Written once this frame is drawn.
            var path = Path.Combine(Folder, $"panels-{name}.png");
            ((DesktopRenderer)World.Current!.Renderer!).SaveCanvas(path);
            Shots.Add(path);
        }
    }

    static (int R, int G, int B) Pixel(string path, Vector2 at)
    {
        using var file = File.OpenRead(path);
        var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
        int row = DrawList.CanvasHeight - 1 - (int)at.Y, i = (row * image.Width + (int)at.X) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    [SkippableFact]
    public void TwoLayersOfPanels_ClickedThroughInTheWindow()
    {
        GameProcess.RequireDisplay();
        var folder = GameProcess.ShotsFolder("panels");
        // A second window in one process brings the test host down, so the window runs in a child.
        var (exit, output) = GameProcess.RunProbe(TimeSpan.FromSeconds(120), null, "panel-layers-probe", folder);
        Assert.True(exit == 0, output);
    }

    /// <summary>The child's side: the two layers in the real window, checked in its screenshots.</summary>
    public static int Probe(string folder) => GameProcess.Checked(() => Check(folder));

    static void Check(string folder)
    {
        Engine.Assets.Root = Path.Combine(AppContext.BaseDirectory, "Fixtures");

        using var world = new World();
        Driver driver = null!;
        world.BuildThenAwaken(() =>
        {
            var root = new GameObject("UIRoot", rect: true);
            root.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            var panels = Layer("Panels", root);
            var popups = Layer("Popups", root);
            var manager = root.AddComponent<UIManager>();
            manager.layerConfigs =
            [
                new UILayerConfig { layer = UILayer.Panel, parent = panels, startSortingLayer = 10 },
                new UILayerConfig { layer = UILayer.Popup, parent = popups, startSortingLayer = 100 },
            ];
            driver = root.AddComponent<Driver>();
            driver.Folder = folder;
            return root;
        });

        // The driver ends the run, or gives up after a while of real time.
        using var host = new DesktopHost(world, new HostOptions());
        driver.Quit = host.Exit;
        host.Run();

        Assert.Equal(4, driver.Shots.Count);
        Pixels.Near(LogoButtonColor, Pixel(driver.Shots[0], LogoButton), "popup button on top");
        Pixels.Near(StoryButtonColor, Pixel(driver.Shots[0], StoryButton), "panel button below, seen through the popup's clear backdrop");
        Pixels.Near(StoryButtonColor, Pixel(driver.Shots[1], StoryButton), "the blocked click left the panel open");
        Pixels.Near(LogoButtonColor, Pixel(driver.Shots[1], LogoButton), "and the popup too");
        Pixels.Near(StoryCardColor, Pixel(driver.Shots[2], new Vector2(1000, 600)), "the popup closed, the panel's card shows");
        Assert.NotEqual(Pixel(driver.Shots[2], LogoButton), Pixel(driver.Shots[0], LogoButton));
        Assert.NotEqual(Pixel(driver.Shots[3], StoryButton), Pixel(driver.Shots[2], StoryButton));
    }

    static Transform Layer(string name, GameObject root)
    {
        var layer = new GameObject(name, rect: true);
        layer.Transform.SetParent(root.Transform, false);
        layer.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return layer.Transform;
    }
}
