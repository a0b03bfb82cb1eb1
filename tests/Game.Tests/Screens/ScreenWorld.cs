using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Framework;
using Game.Tests.Flow;
using Game.Tests.Framework;
using Game.UI;

namespace Game.Tests.Screens;

/// <summary>
/// The screens' layer: the game scene as <see cref="GameScene"/> builds it, over the flow's fixture levels
/// (see <see cref="FlowWorld"/>), with the game's real screens: their templates, pictures, font, sounds and
/// content tables and settings, and the level pictures and scene-object sets the in-level screens show. Scripted pointer
/// and keys, and a sound device that notes every sound it is asked to play. Panels open through the panel
/// manager and are waited for until their templates have arrived.
/// </summary>
public class ScreenWorld : FlowWorld
{
    /// <summary>What the screens played.</summary>
    public readonly RecordingAudio Played = new();
    public readonly ScriptedInput Input = new();
    readonly IAudioBackend savedAudio = Audio.Backend;

    public ScreenWorld()
    {
        CopyAssets("UI");
        CopyAssets("Fonts");
        CopyAssets("Audio");
        CopyAssets("ConfigBytes");
        CopyAssets("Resources");
        // The levels' pictures and scene-object sets; the level scripts stay the fixture levels.
        CopyAssets("Games", file => !Path.GetFileName(file).StartsWith("GameLevel", StringComparison.Ordinal) || file.EndsWith("Objs.yaml", StringComparison.Ordinal));
        GameSetting.Forget();
        Audio.Backend = Played;
        Engine.Input.Source = Input;
    }

    public UIManager Manager => Scene.UI;
    public GaussianBlur Blur => Scene.Blur;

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

    /// <summary>A left click at a canvas point: the event system sees it in the next frame, the bus delivers what it sent in the one after.</summary>
    public void Click(Vector2 at)
    {
        Input.Click(at);
        Step();
        World.Step(0);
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
        return Played.All;
    }

    /// <summary>A canvas point over the first character of a part of a link text.</summary>
    public static Vector2 PointOn(LinkText text, string part)
    {
        int start = text.Value.IndexOf(part, StringComparison.Ordinal);
        var rect = text.RectTransform!.Rect;
        for (float y = rect.YMax; y >= rect.Y; y -= 4)
            for (float x = rect.X; x <= rect.XMax; x += 4)
            {
                int i = text.CharacterAt(new Vector2(x, y));
                if (i > start && i < start + part.Length - 1)
                    return text.RectTransform.TransformPoint(new Vector2(x, y));
            }
        throw new InvalidOperationException($"\"{part}\" is not drawn");
    }

    public override void Dispose()
    {
        Engine.Input.Source = null;
        Audio.Backend = savedAudio;
        base.Dispose();
        GameSetting.Forget();
    }
}
