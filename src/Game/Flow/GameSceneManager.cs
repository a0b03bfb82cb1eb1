using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// The level background: a sprite fitted to the view's height which, when wider than the view and the level
/// allows it, the player drags sideways; the background eases after the pointer. Levels parent their scene
/// objects to <see cref="activeBGTransform"/> so they move with it.
/// </summary>
public class GameSceneManager : Component
{
    public static GameSceneManager Inst { get; private set; } = null!;

    public SpriteRenderer? activeBG;
    public Transform activeBGTransform { get; private set; } = null!;
    public GameObject? bgRoot;
    /// <summary>Easing rate of the background towards its target, per second.</summary>
    public float dragSpeed = 1f;

    bool dragable;
    bool internalDragable = true;
    public float spWidth { get; private set; }
    public float leftPosX { get; private set; }
    public float rightPosX { get; private set; }

    bool dragging;
    Vector3 startBgPos;
    Vector3 startDragPos;
    Vector3 targetPos;

    protected override void Awake()
    {
        Inst = this;
        if (activeBG != null) activeBGTransform = activeBG.Transform;
    }

    protected override void Start() => ActiveBG();

    /// <summary>Allows or forbids dragging; either way the background snaps back to the centre.</summary>
    public void SetDraggable(bool canDrag)
    {
        dragable = canDrag;
        // A drag in progress ends here, or the next press would start from a stale anchor.
        dragging = false;
        targetPos = Vector3.Zero;
        if (activeBG != null) activeBGTransform.Position = Vector3.Zero;
    }

    /// <summary>Shows the sprite as the background, fitted; with none the background stays empty.</summary>
    public void OpenBG(Sprite? sprite)
    {
        if (activeBG == null) return;
        activeBG.Sprite = null;
        if (sprite is null) return;
        activeBG.Sprite = sprite;
        ActiveBG();
    }

    /// <summary>Clears the background sprite; the fit and the drag switches stay.</summary>
    public void CloseBG()
    {
        if (activeBG != null) activeBG.Sprite = null;
    }

    /// <summary>Shows the sprite of the template at the address (not instantiated); faults when it has no sprite renderer.</summary>
    public async Task OpenBG(string bgAddress)
    {
        var template = await Framework.ZolResManager.Inst.LoadAssetAsync<Template>(bgAddress);
        Sprite? sprite = null;
        if (template is not null)
        {
            var renderer = template.GetRootComponentInfo<SpriteRenderer>()
                ?? throw new InvalidOperationException($"{bgAddress} has no sprite renderer");
            sprite = renderer.Sprite;
        }
        CloseBG();
        if (sprite is not null && activeBG != null)
        {
            activeBG.Sprite = sprite;
            ActiveBG();
        }
    }

    public void HideScene()
    {
        if (bgRoot != null) bgRoot.SetActive(false);
    }

    public void ShowScene()
    {
        if (bgRoot != null) bgRoot.SetActive(true);
    }

    protected virtual void OnUpdate() { }

    void ActiveBG()
    {
        if (activeBG == null || activeBG.Sprite is null) return;
        var size = activeBG.Sprite.BoundsSize;
        spWidth = size.X / size.Y * CameraController.cameraHeightSize;
        float d = spWidth - CameraController.cameraWidthSize;
        leftPosX = d * 0.5f;
        rightPosX = d * -0.5f;
        internalDragable = d * 0.5f > 0;
        Log.Info("LeftX: {0}, RightX: {1}", leftPosX, rightPosX);
        float scale = CameraController.cameraHeightSize / size.Y;
        if (bgRoot != null) bgRoot.Transform.LocalScale = new Vector3(scale, scale, 1);
        targetPos = Vector3.Zero;
        activeBGTransform.Position = Vector3.Zero;
    }

    protected override void Update()
    {
        if (bgRoot == null || !bgRoot.ActiveSelf)
        {
            // A release while the background is hidden is never seen: forget the drag.
            dragging = false;
            return;
        }
        if (!dragable || !internalDragable || activeBG == null) return;

        var pointer = Input.PointerPosition;
        if (Input.GetButtonDown(0))
        {
            dragging = true;
            startDragPos = new Vector3(pointer, 0);
            startBgPos = activeBGTransform.Position;
        }
        if (Input.GetButtonUp(0))
        {
            dragging = false;
        }
        else if (dragging)
        {
            float x = startBgPos.X + (pointer.X - startDragPos.X) / 100f;
            if (x < rightPosX) x = rightPosX;
            if (x > leftPosX) x = leftPosX;
            targetPos = new Vector3(x, 0, 0);
        }
        var position = activeBGTransform.Position;
        float t = Math.Clamp(dragSpeed * Time.DeltaTime, 0f, 1f);
        activeBGTransform.Position = position + (targetPos - position) * t;
    }
}
