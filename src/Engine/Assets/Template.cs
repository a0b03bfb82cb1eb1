namespace Engine;

/// <summary>
/// An object tree stored as a YAML file ("UI/UIStartPanel.yaml"), made into scene objects by
/// <see cref="Instantiate"/>. The file is the root object's mapping:
/// <code>
/// name: UIStartPanel              # every object has a name (no '/')
/// active: true                    # optional, true by default
/// rect:                           # a UI object; or transform: {position: [x, y, z], rotation: degrees, scale: [x, y, z]}
///   anchorMin: [0, 0]             # rect keys: anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, rotation, scale
///   anchorMax: [1, 1]             # without sizeDelta, a stretched axis fills its anchors exactly
/// components:
///   - type: UIStartPanel          # a component class by name, from any loaded assembly (full name if ambiguous)
///     enabled: true               # optional
///     fields:                     # public fields, and non-public ones marked [SerializeField]
///       transDuration: 0.5        # numbers, strings, true/false, enum names
///       tint: "#FF8800"           # Color: "#RRGGBB", "#RRGGBBAA" or [r, g, b, a]; Vector2/3/4: [x, y, ...]
///       contentRoot: !ref Content # an object, its transform or a component, by path from the root ("." = root)
///       icon: !asset UI/Icons/Start   # an asset by address: sprites, templates, audio, text assets, fonts
///       compItemList:             # lists and arrays are YAML lists; a plain record is a mapping of its fields
///         - {Name: R_Start_Button, Obj: !ref Content/R_Start_Button}
/// children:
///   - name: Content
///     rect: {anchorMin: [0, 0], anchorMax: [1, 1]}
///     children:
///       - name: R_Start_Button
/// </code>
/// The engine's UI components take these fields (all optional):
/// <code>
/// - type: Image
///   fields:
///     Sprite: !asset UI/Common/Box    # none: a plain colour
///     Color: "#FFFFFFFF"
///     RaycastTarget: true             # false lets the pointer pass through
///     Type: Sliced                    # Simple (default), Sliced or Filled
///     Border: [24, 24, 24, 24]        # Sliced: left, bottom, right, top in sprite pixels, kept unstretched
///     PreserveAspect: true            # Simple and Filled: fit the sprite's shape into the rect, centred
///     fillAmount: 0.5                 # Filled: 0..1 of the width, from the left (a progress bar)
/// - type: Text                        # also TypewriterText, LinkText
///   fields:
///     Value: 标题
///     Font: !asset Fonts/GameFont     # a .ttf or .otf; the bundled game font when unset
///     FontSize: 28                    # em size in canvas units; any size
///     Alignment: MiddleCenter         # UpperLeft ... LowerRight
///     Wrap: true
///     LineSpacing: 1.2
///     LetterSpacing: 0.1              # extra space between characters, in em (here a tenth of FontSize)
///     ShadowColor: "#000000AA"        # a drop shadow for text over pictures; none while transparent
///     ShadowOffset: [2, -2]           # canvas units, y up
/// - type: RectMask2D                  # clips the drawing and the pointer hits of everything below to this rect
/// - type: CanvasGroup                 # fields Alpha, Interactable, BlocksRaycasts, IgnoreParentGroups
/// </code>
/// Images and texts fade like sprites: their <c>Alpha</c> (the colour's) is a tween target.
/// Unknown keys, types and fields, values of the wrong shape and references that resolve to nothing are load
/// errors naming the file, line and object. Referenced assets load with the template.
/// </summary>
public sealed class Template : Asset
{
    internal Template(TemplateNode root, string filePath)
    {
        Root = root;
        FilePath = filePath;
    }

    internal TemplateNode Root { get; }

    /// <summary>The stored size of the root's rect (its size delta; a rect transform's default when unset).</summary>
    public System.Numerics.Vector2 RootSizeDelta => Root.SizeDelta ?? new System.Numerics.Vector2(100, 100);

    /// <summary>The file the template was read from.</summary>
    public string FilePath { get; }

    /// <summary>The assets the template refers to, each once, templates among them.</summary>
    internal IReadOnlyList<Asset> Referenced { get; init; } = [];

    /// <summary>The textures of every picture the template shows, also through the templates it refers to, each once.</summary>
    internal List<Texture> Textures()
    {
        var found = new List<Texture>();
        var seen = new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        var open = new Stack<Template>([this]);
        while (open.TryPop(out var template))
        {
            foreach (var asset in template.Referenced)
            {
                if (!seen.Add(asset)) continue;
                if (asset is Sprite sprite) found.Add(sprite.Texture);
                else if (asset is Template inner) open.Push(inner);
            }
        }
        return found;
    }

    /// <summary>
    /// Makes the scene objects. Every stored field of every component is set before any created hook runs;
    /// then the hooks run for the objects that are active, as when any object becomes active. Without a
    /// parent the instance is a root object. With one, the root keeps the template's placement as its
    /// local placement under the parent, or as its world placement when <paramref name="worldPositionStays"/>.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var world = World.Current ?? throw new InvalidOperationException($"No world is running to instantiate {Address}");
        GameObject? root = null;
        world.BuildThenAwaken(() =>
        {
            var objects = new Dictionary<TemplateNode, GameObject>();
            var built = new List<(ComponentSpec Spec, Component Component)>();
            root = Create(Root, null, objects, built);
            var context = new BuildContext { Objects = objects };
            foreach (var (spec, component) in built)
                spec.Fields.ApplyTo(component, context);
            if (parent != null)
                root.Transform.SetParent(parent, worldPositionStays);
            return root;
        });
        return root!;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on the template's root, as a detached object with
    /// its stored values and assets set and no hooks run; references to objects in the template stay empty.
    /// Null when the root has no such component.
    /// </summary>
    public T? GetRootComponentInfo<T>() where T : Component
    {
        var spec = Root.Components.Find(c => typeof(T).IsAssignableFrom(c.Type));
        if (spec == null)
            return null;
        var component = (T)Activator.CreateInstance(spec.Type, nonPublic: true)!;
        spec.Fields.ApplyTo(component, new BuildContext());
        return component;
    }

    static GameObject Create(TemplateNode node, GameObject? parent, Dictionary<TemplateNode, GameObject> objects, List<(ComponentSpec, Component)> built)
    {
        var obj = new GameObject(node.Name, node.IsRect);
        obj.SetActive(node.Active);
        if (parent != null)
            obj.Transform.SetParent(parent.Transform, false);
        Place(node, obj.Transform);
        objects[node] = obj;
        foreach (var spec in node.Components)
        {
            var component = obj.AddComponent(spec.Type);
            component.Enabled = spec.Enabled;
            built.Add((spec, component));
        }
        foreach (var child in node.Children)
            Create(child, obj, objects, built);
        return obj;
    }

    static void Place(TemplateNode node, Transform transform)
    {
        if (node.Position is { } position) transform.LocalPosition = position;
        if (node.Rotation is { } rotation) transform.LocalRotation = rotation;
        if (node.Scale is { } scale) transform.LocalScale = scale;
        if (transform is not RectTransform rect)
            return;
        if (node.AnchorMin is { } anchorMin) rect.AnchorMin = anchorMin;
        if (node.AnchorMax is { } anchorMax) rect.AnchorMax = anchorMax;
        if (node.Pivot is { } pivot) rect.Pivot = pivot;
        if (node.AnchoredPosition is { } anchoredPosition) rect.AnchoredPosition = anchoredPosition;
        if (node.SizeDelta is { } sizeDelta) rect.SizeDelta = sizeDelta;
        else
        {
            // Unset, an axis that stretches between its anchors fills them exactly; a fixed axis keeps
            // the default size. So {anchorMin: [0, 0], anchorMax: [1, 1]} means "fill the parent".
            var size = rect.SizeDelta;
            if (rect.AnchorMin.X != rect.AnchorMax.X) size.X = 0;
            if (rect.AnchorMin.Y != rect.AnchorMax.Y) size.Y = 0;
            rect.SizeDelta = size;
        }
    }
}
