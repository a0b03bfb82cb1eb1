using System.Numerics;
using Engine;
using Engine.UI;
using Game.Framework;
using Game.UI;

namespace Game.Flow;

/// <summary>
/// The game's one scene, built at start-up: the camera with its metrics and blur, the level background,
/// the interface root with the panel manager and its two layers, and the consent dialogue above the
/// screens and below the logo.
/// </summary>
public sealed class GameScene
{
    public const int PanelStartOrder = 10, ConsentOrder = 400, PopupStartOrder = 500;
    public const string ConsentAddress = "UI/UIPrivacyWidget";

    public Camera Camera { get; private init; } = null!;
    public GaussianBlur Blur { get; private init; } = null!;
    public GameSceneManager Background { get; private init; } = null!;
    public UIManager UI { get; private init; } = null!;
    public Transform ConsentRoot { get; private init; } = null!;

    /// <summary>Builds the scene in the current world; without the consent dialogue when <paramref name="withConsent"/> is false (tests).</summary>
    public static GameScene Build(bool withConsent = true)
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running");
        Camera camera = null!;
        GaussianBlur blur = null!;
        world.BuildThenAwaken(() =>
        {
            var go = new GameObject("Main Camera");
            go.Transform.LocalPosition = new Vector3(0, 0, -10);
            camera = go.AddComponent<Camera>();
            camera.BackgroundColor = Color.FromHex("#0F1820");
            go.AddComponent<CameraController>();
            blur = go.AddComponent<GaussianBlur>();
            blur.gaussianBlurShader = Shader.Find("GaussianBlur");
            return go;
        });

        GameSceneManager background = null!;
        world.BuildThenAwaken(() =>
        {
            var go = new GameObject("GameScene");
            var root = new GameObject("BGRoot");
            root.Transform.SetParent(go.Transform, false);
            var bg = new GameObject("BG");
            bg.Transform.SetParent(root.Transform, false);
            var renderer = bg.AddComponent<SpriteRenderer>();
            renderer.SortingOrder = -100;
            background = go.AddComponent<GameSceneManager>();
            background.bgRoot = root;
            background.activeBG = renderer;
            return go;
        });

        UIManager ui = null!;
        Transform consent = null!;
        world.BuildThenAwaken(() =>
        {
            var root = Stretched("UIRoot", null);
            var panels = Stretched("PanelLayer", root.Transform);
            consent = Stretched("ConsentLayer", root.Transform).Transform;
            var consentCanvas = consent.GameObject.AddComponent<Canvas>();
            consentCanvas.OverrideSorting = true;
            consentCanvas.SortingOrder = ConsentOrder;
            consent.GameObject.AddComponent<GraphicRaycaster>();
            var popups = Stretched("PopupLayer", root.Transform);
            ui = root.AddComponent<UIManager>();
            ui.layerConfigs =
            [
                new UILayerConfig { layer = UILayer.Panel, parent = panels.Transform, startSortingLayer = PanelStartOrder },
                new UILayerConfig { layer = UILayer.Popup, parent = popups.Transform, startSortingLayer = PopupStartOrder },
            ];
            return root;
        });

        var scene = new GameScene { Camera = camera, Blur = blur, Background = background, UI = ui, ConsentRoot = consent };
        // The dialogue is for a later moment (it shows under the logo); the first frame does not wait for its pictures.
        if (withConsent) AfterFirstFrame.Run(ui, scene.LoadConsent);
        return scene;
    }

    // A missing template is logged by the loader, and the game goes on without the dialogue.
    void LoadConsent()
    {
        var root = ConsentRoot;
        Assets.LoadAll<Template>(ConsentAddress, template =>
        {
            if (root != null) template.Instantiate(root, worldPositionStays: false);
        });
    }

    static GameObject Stretched(string name, Transform? parent)
    {
        var go = new GameObject(name, rect: true);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.RectTransform!.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return go;
    }
}
