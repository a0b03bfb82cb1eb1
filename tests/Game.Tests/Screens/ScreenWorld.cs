using System.Numerics;
using Engine;
using Game.Flow;
using Game.Framework;
using Game.UI;

namespace Game.Tests.Screens;

/// <summary>
/// A world set up as the game scene has it for the in-level panels: the panel manager over the shipped
/// templates, a game camera with its blur, scripted pointer and keys, and a sound device that notes every
/// sound it is asked to play.
/// </summary>
public class ScreenWorld : GameTestWorld
{
    /// <summary>Sounds in the order they started, by name ("3", "6"...).</summary>
    public readonly List<string> Sounds = new();
    public readonly ScriptedInput Input = new();
    public readonly UIManager Manager;
    public readonly GaussianBlur Blur;
    readonly string savedRoot = Engine.Assets.Root;

    sealed class SoundLog(List<string> sounds) : IAudioBackend
    {
        public IAudioVoice Play(AudioClip clip, bool loop, float volume, float pan)
        {
            lock (sounds) sounds.Add(Path.GetFileNameWithoutExtension(clip.Path));
            return new SilentAudio().Play(clip, loop, volume, pan);
        }

        public void Update() { }
    }

    public ScreenWorld()
    {
        Engine.Assets.Root = Path.Combine(Repository.Root, "assets");
        Audio.Backend = new SoundLog(Sounds);
        UIManager manager = null!;
        GaussianBlur blur = null!;
        World.BuildThenAwaken(() =>
        {
            var root = new GameObject("GameScene");
            var camera = new GameObject("GameCamera");
            camera.Transform.SetParent(root.Transform, false);
            camera.AddComponent<Camera>();
            camera.AddComponent<CameraController>();
            blur = camera.AddComponent<GaussianBlur>();
            var ui = new GameObject("UIRoot", rect: true);
            ui.Transform.SetParent(root.Transform, false);
            ui.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            var layer = new GameObject("PanelLayer", rect: true);
            layer.Transform.SetParent(ui.Transform, false);
            layer.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            manager = ui.AddComponent<UIManager>();
            manager.layerConfigs = [new UILayerConfig { layer = UILayer.Panel, parent = layer.Transform, startSortingLayer = 10 }];
            return root;
        });
        Manager = manager;
        Blur = blur;
        Engine.Input.Source = Input;
    }

    /// <summary>Opens a panel and steps until its template has arrived and its first frame has run.</summary>
    public T Open<T>(int key, object? data = null) where T : UIPanel
    {
        UIManager.OpenPanel(key, 1, data);
        var panel = WaitFor(() => Manager.GetPanel(key) as T, $"panel {key}");
        Step();
        return panel;
    }

    /// <summary>Steps frames, giving the loader's threads real time, until the value is there.</summary>
    public T WaitFor<T>(Func<T?> value, string what, double seconds = 20) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (value() is { } found) return found;
            Assert.True(DateTime.UtcNow < deadline, $"{what} never came: {string.Join(" | ", Errors)}");
            Thread.Sleep(1);
            Step();
        }
    }

    public void StepUntil(Func<bool> condition, string what, double seconds = 20) =>
        WaitFor(() => condition() ? this : null, what, seconds);

    /// <summary>A left click at a canvas point, delivered in the next frame.</summary>
    public void Click(Vector2 at)
    {
        Input.Click(at);
        Step();
    }

    public void Key(Key key)
    {
        Input.PressKey(key);
        Step();
    }

    /// <summary>The sounds played so far; sounds load asynchronously, so this waits for the loads in flight.</summary>
    public List<string> SoundsAfterSettling()
    {
        SettleLoads();
        lock (Sounds) return Sounds.ToList();
    }

    public override void Dispose()
    {
        Engine.Input.Source = null;
        Audio.Backend = new SilentAudio();
        base.Dispose();
        Engine.Assets.Root = savedRoot;
    }
}
