using System.Numerics;

namespace Engine.Tests.Assets;

public enum Mood
{
    Calm,
    Tense,
}

/// <summary>A binding entry as the panels keep them: a name and the object it binds.</summary>
public class Binding
{
    public string Name = "";
    public GameObject? Obj;
}

/// <summary>Holds one field of every kind a template can store.</summary>
public class SamplePanel : Component
{
    public static readonly List<string> Awoken = [];

    public int count;
    public long big;
    public float speed;
    public double ratio;
    public string? title;
    public bool flag;
    public Mood mood;
    public Vector2 offset;
    public Vector3 spot;
    public Color tint;
    public List<int> ids = [];
    public string[] names = [];
    public List<Binding> bindings = [];
    public GameObject? door;
    public Transform? doorTransform;
    public RectTransform? area;
    public SampleLabel? label;
    public Sprite? icon;
    public Template? nested;
    public AudioClip? sound;
    public TextAsset? data;
#pragma warning disable IDE0044 // set by the template loader, which leaves readonly fields alone
    [SerializeField] int hidden = -1;
#pragma warning restore IDE0044
    public int Hidden => hidden;

    /// <summary>What the label's own reference held when this component's created hook ran.</summary>
    public SamplePanel? labelOwnerAtAwake;

    protected internal override void Awake()
    {
        Awoken.Add(GameObject.Name);
        labelOwnerAtAwake = label?.owner;
    }
}

public class SampleLabel : Component
{
    public string text = "";
    public SamplePanel? owner;
    public int enables;

    protected internal override void Awake() => SamplePanel.Awoken.Add(GameObject.Name);

    protected internal override void OnEnable() => enables++;
}
