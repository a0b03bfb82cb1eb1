using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>One object of a parsed template. Placement values are null where the file leaves the default.</summary>
sealed class TemplateNode
{
    public TemplateNode(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The path from the template's root as references write it; "." for the root itself.</summary>
    public string Path { get; }

    public bool Active { get; set; } = true;
    public bool IsRect { get; set; }
    public Vector3? Position { get; set; }
    public float? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public Vector2? AnchorMin { get; set; }
    public Vector2? AnchorMax { get; set; }
    public Vector2? Pivot { get; set; }
    public Vector2? AnchoredPosition { get; set; }
    public Vector2? SizeDelta { get; set; }
    public List<ComponentSpec> Components { get; } = [];
    public List<TemplateNode> Children { get; } = [];

    public IEnumerable<TemplateNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var node in child.SelfAndDescendants())
                yield return node;
    }

    /// <summary>The child at a path relative to this node ("a/b"), first match by name at each step.</summary>
    public TemplateNode? Find(string path)
    {
        if (path == ".")
            return this;
        var node = this;
        foreach (var part in path.Split('/'))
        {
            node = node.Children.Find(c => c.Name == part);
            if (node == null)
                return null;
        }
        return node;
    }
}

sealed class ComponentSpec(Type type)
{
    public Type Type { get; } = type;
    public bool Enabled { get; set; } = true;
    public List<FieldSpec> Fields { get; } = [];
}

sealed record FieldSpec(FieldInfo Field, ValueSpec Value);
