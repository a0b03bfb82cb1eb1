/*
 * Turns the YAML text of one template into a TemplateNode tree and a list of asset references, in
 * two passes. Parse has the text checked against TemplateLimits, then ParseObject walks the
 * objects from the top down, with ParsePlacement and ParseComponent filling each node; the
 * mappings of component fields are only queued. The second pass runs the queue through ParseFields
 * and Value, which choose a ValueSpec by tag and field type and call each other for nested
 * records. The first problem found ends the parse with an exception, so no partial tree is
 * returned.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Engine;

/// <summary>
/// Reads a template file into its object tree (the format is described on <see cref="Template"/>). Every
/// problem is an <see cref="AssetException"/> naming the file, the line and the object or field.
/// </summary>
sealed class TemplateParser
{
    readonly string file;
    readonly List<AssetValue> assets = [];
    /// <summary>
    /// Filled by ParseComponent and run through once by Parse. ParseFields adds nothing here, so
    /// the list does not change while Parse loops over it.
    /// </summary>
    readonly List<(TemplateNode Node, ComponentSpec Spec, YamlMappingNode Fields)> pendingFields = [];
    /// <summary>
    /// Null until the first pass has returned. Reference reads it, so no field value may be parsed
    /// before then.
    /// </summary>
    TemplateNode root = null!;

    TemplateParser(string file) => this.file = file;

    /// <summary>The tree, and every asset it refers to (to be loaded before the template is used).</summary>
    public static (TemplateNode Root, List<AssetValue> Assets) Parse(string yaml, string file)
    {
        // Must come before Load: the nesting limit also bounds how deep ParseObject and Value can
        // recurse on the tree.
        TemplateLimits.Check(yaml, file);
        var parser = new TemplateParser(file);
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(yaml));
        }
        catch (YamlException ex)
        {
            throw new AssetException($"{file}:{ex.Start.Line}:{ex.Start.Column}: not valid YAML: {ex.Message}", ex);
        }
        // An empty file holds no document and is refused here, as is a file with several documents
        // separated by "---".
        if (stream.Documents.Count != 1 || stream.Documents[0].RootNode is not YamlMappingNode top)
            throw new AssetException($"{file}: a template is one YAML document whose top is the root object's mapping");

        parser.root = parser.ParseObject(top, null);
        // Fields are read once the whole tree stands, so references can point anywhere in it.
        foreach (var (node, spec, fields) in parser.pendingFields)
            parser.ParseFields(spec.Type, fields, spec.Fields, $"object \"{node.Path}\", {spec.Type.Name}");
        return (parser.root, parser.assets);
    }

    TemplateNode ParseObject(YamlMappingNode map, TemplateNode? parent)
    {
        // The object's own path is not known until its name is read, so errors up to that point
        // name the parent instead.
        var where = parent == null ? "root object" : $"a child of \"{parent.Path}\"";
        // Read ahead of the other keys because the path and the later messages need it; "name" may
        // therefore stand anywhere in the mapping.
        var nameNode = Get(map, "name") ?? throw Fail(map, where, "an object needs a name");
        var name = Scalar(nameNode, where + ", name");
        // Find splits paths at '/' and takes "." as the start node, so an object with such a name
        // could not be reached by a reference.
        if (name.Length == 0 || name.Contains('/') || name == "." || name == "..")
            throw Fail(nameNode, where, $"\"{name}\" cannot be an object name (empty, or holds '/')");
        // The root's name never appears in a path. Under the root, "Panel" gets the path "Panel",
        // and its child "Title" gets "Panel/Title".
        var path = parent == null ? "." : parent.Path == "." ? name : parent.Path + "/" + name;
        var node = new TemplateNode(name, path);
        where = $"object \"{path}\"";

        foreach (var (keyNode, value) in map.Children)
        {
            var key = Scalar(keyNode, where);
            switch (key)
            {
                case "name":
                    break;
                case "active":
                    node.Active = Bool(value, where + ", active");
                    break;
                case "transform":
                    ParsePlacement(node, value, where, rect: false);
                    break;
                case "rect":
                    ParsePlacement(node, value, where, rect: true);
                    break;
                case "components":
                    foreach (var item in Sequence(value, where + ", components"))
                        node.Components.Add(ParseComponent(node, item, where));
                    break;
                case "children":
                    foreach (var item in Sequence(value, where + ", children"))
                        node.Children.Add(ParseObject(Mapping(item, where + ", children"), node));
                    break;
                default:
                    throw Fail(keyNode, where, $"unknown key \"{key}\" (an object has name, active, transform or rect, components, children)");
            }
        }
        // Tested after the loop, so the order of the two keys does not matter. Without it the
        // later key would decide IsRect while values from both stayed on the node.
        if (Get(map, "transform") != null && Get(map, "rect") != null)
            throw Fail(map, where, "an object has either a transform or a rect, not both");
        return node;
    }

    void ParsePlacement(TemplateNode node, YamlNode value, string where, bool rect)
    {
        // Set by the key alone, so an empty "rect: {}" still makes a rect, which Reference accepts
        // as the target of a RectTransform field.
        node.IsRect = rect;
        where += rect ? ", rect" : ", transform";
        foreach (var (keyNode, v) in Mapping(value, where))
        {
            var key = Scalar(keyNode, where);
            var at = $"{where}.{key}";
            switch (key)
            {
                // The guards on these cases send a key of the other kind to the default branch:
                // "position" inside a rect is reported as unknown, with the list of keys that fit.
                case "position" when !rect:
                    var p = Vector(v, at, 2, 3);
                    node.Position = new Vector3(p[0], p[1], p.Length == 3 ? p[2] : 0);
                    break;
                case "rotation":
                    node.Rotation = (float)Number(v, at);
                    break;
                case "scale":
                    var s = Vector(v, at, 2, 3);
                    // A missing z is 1 here but 0 for position, so the scale [2, 3] becomes (2, 3,
                    // 1) and leaves depth unscaled.
                    node.Scale = new Vector3(s[0], s[1], s.Length == 3 ? s[2] : 1);
                    break;
                case "anchorMin" when rect:
                    node.AnchorMin = Vector2Of(v, at);
                    break;
                case "anchorMax" when rect:
                    node.AnchorMax = Vector2Of(v, at);
                    break;
                case "pivot" when rect:
                    node.Pivot = Vector2Of(v, at);
                    break;
                case "anchoredPosition" when rect:
                    node.AnchoredPosition = Vector2Of(v, at);
                    break;
                case "sizeDelta" when rect:
                    node.SizeDelta = Vector2Of(v, at);
                    break;
                default:
                    throw Fail(keyNode, where, rect
                        ? $"unknown key \"{key}\" (a rect has anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, rotation, scale)"
                        : $"unknown key \"{key}\" (a transform has position, rotation, scale)");
            }
        }
    }

    ComponentSpec ParseComponent(TemplateNode node, YamlNode item, string where)
    {
        var map = Mapping(item, where + ", components");
        var typeNode = Get(map, "type") ?? throw Fail(map, where, "a component needs a type");
        var typeName = Scalar(typeNode, where + ", type");
        Type? type;
        try
        {
            type = ComponentTypes.Find(typeName);
        }
        catch (AssetException ex)
        {
            // The lookup's own error knows nothing of the template, so its message is thrown again
            // with the file position and the object.
            throw Fail(typeNode, where, ex.Message);
        }
        if (type == null)
            throw Fail(typeNode, where, $"no component class named {typeName}");
        if (typeof(Transform).IsAssignableFrom(type))
            throw Fail(typeNode, where, $"{typeName} is given by the object's transform or rect key, not as a component");

        var spec = new ComponentSpec(type);
        where += $", {type.Name}";
        foreach (var (keyNode, value) in map.Children)
        {
            switch (Scalar(keyNode, where))
            {
                case "type":
                    break;
                case "enabled":
                    spec.Enabled = Bool(value, where + ".enabled");
                    break;
                case "fields":
                    // Only the shape is checked now; spec.Fields stays empty until Parse works
                    // through the queue.
                    pendingFields.Add((node, spec, Mapping(value, where + ".fields")));
                    break;
                case "base":
                    // The class a generated widget base derives from (tools/PanelBases reads it); it must be one of the type's own.
                    var baseName = Scalar(value, where + ".base");
                    bool found = false;
                    // Starts at the parent class, so the type's own name does not pass. With C : B
                    // : A, a component of type C may give "B" or "A", as simple or full name. The
                    // name is checked and then dropped; nothing is stored in the spec.
                    for (var t = type.BaseType; t != null && !found; t = t.BaseType) found = t.Name == baseName || t.FullName == baseName;
                    if (!found) throw Fail(value, where, $"{type.Name} does not derive from {baseName}");
                    break;
                default:
                    throw Fail(keyNode, where, $"unknown key \"{Scalar(keyNode, where)}\" (a component has type, enabled, base, fields)");
            }
        }
        return spec;
    }

    void ParseFields(Type type, YamlMappingNode map, List<FieldSpec> into, string where)
    {
        var fields = SerializedFields.Of(type);
        foreach (var (keyNode, value) in map.Children)
        {
            var name = Scalar(keyNode, where);
            if (!fields.TryGetValue(name, out var field))
                throw Fail(keyNode, where, $"{type.Name} has no stored field \"{name}\" (public, or marked [SerializeField])");
            // Compares the field found, not the text of the key, so two names that lead to one
            // field are also refused.
            if (into.Exists(f => f.Field == field))
                throw Fail(keyNode, where, $"field \"{name}\" is set twice");
            into.Add(new FieldSpec(field, Value(value, field.FieldType, $"{where}.{name}")));
        }
    }

    /// <summary>
    /// The order of the tests matters: tags come first, then empty values, then exact types, and
    /// records last, as the loosest match. List items and record fields come back through here, so
    /// they may hold references, assets or further lists.
    /// </summary>
    ValueSpec Value(YamlNode node, Type type, string where)
    {
        // A standard tag such as !!str counts as a tag too and ends at the "unknown tag" error
        // below.
        var tag = node.Tag.IsEmpty || node.Tag.IsNonSpecific ? null : node.Tag.Value;
        if (tag == "!ref")
            return Reference(node, type, where);
        if (tag == "!asset")
        {
            if (!AssetKind.IsAsset(type))
                throw Fail(node, where, $"!asset fits fields of a kind of asset (Sprite, Template, AudioClip, TextAsset, Font), not {type.Name}");
            var asset = new AssetValue(type, Scalar(node, where), $"{file}:{node.Start.Line}: {where}");
            // The same instance goes into the list and into the tree, so setting Loaded on the
            // list's entry is what fills the field. An address used twice gives two entries, and
            // each needs its own Loaded.
            assets.Add(asset);
            return asset;
        }
        if (tag != null)
            throw Fail(node, where, $"unknown tag {tag} (templates use !ref and !asset)");

        // Comes before the reference and asset tests so that such a field can be left empty
        // without a tag. A plain empty value also gives a string field null, while a quoted ""
        // gives it an empty string.
        if (IsNull(node))
        {
            if (type.IsValueType)
                throw Fail(node, where, $"a {type.Name} cannot be empty");
            return new ConstantValue(null);
        }
        if (type.IsSceneReference())
            throw Fail(node, where, $"a {type.Name} field takes a reference: !ref <path in this template>");
        if (AssetKind.IsAsset(type))
            throw Fail(node, where, $"a {type.Name} field takes an asset: !asset <address>");

        if (type == typeof(string))
            return new ConstantValue(Scalar(node, where));
        if (type == typeof(bool))
            return new ConstantValue(Bool(node, where));
        if (type.IsEnum)
            return new ConstantValue(EnumValue(node, type, where));
        // Bool is already handled above, which leaves the integer types, float and double; decimal
        // is named apart because .NET does not count it as primitive.
        if (type.IsPrimitive && type != typeof(char) && type != typeof(nint) && type != typeof(nuint) || type == typeof(decimal))
            return new ConstantValue(NumberOf(node, type, where));
        if (type == typeof(Vector2))
            return new ConstantValue(Vector2Of(node, where));
        if (type == typeof(Vector3))
        {
            var v = Vector(node, where, 3, 3);
            return new ConstantValue(new Vector3(v[0], v[1], v[2]));
        }
        if (type == typeof(Vector4))
        {
            var v = Vector(node, where, 4, 4);
            return new ConstantValue(new Vector4(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Color))
            return new ConstantValue(ColorOf(node, where));
        if (type.IsListType(out var elementType))
        {
            // ToList converts the items at once, so a bad one fails during the parse and not at
            // the first Build. The index goes into the message, as in "items[2]".
            var items = Sequence(node, where).Select((item, i) => Value(item, elementType, $"{where}[{i}]")).ToList();
            return new ListValue(type, elementType, items);
        }
        // Fields the mapping leaves out are not in the list, so RecordValue leaves them as the new
        // instance has them.
        if (IsRecord(type))
        {
            var fields = new List<FieldSpec>();
            ParseFields(type, Mapping(node, where), fields, where);
            return new RecordValue(type, fields);
        }
        throw Fail(node, where, $"fields of type {type.Name} cannot be stored in a template");
    }

    /// <summary>A plain class or struct of our own whose fields a nested mapping sets (dictionaries and the
    /// like from the base library are not stored).</summary>
    static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(type)
        && type.HasDefaultConstructor() && !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    ValueSpec Reference(YamlNode node, Type type, string where)
    {
        if (!type.IsSceneReference())
            throw Fail(node, where, $"!ref fits fields holding an object or a component, not {type.Name}");
        var path = Scalar(node, where);
        // Searches from the root, not from the object that holds the field. Of siblings with the
        // same name only the first can be reached.
        var target = root.Find(path) ?? throw Fail(node, where, $"no object at \"{path}\" in this template");
        // Any object satisfies GameObject, Transform and the base types of Transform;
        // RectTransform needs a rect. Other types need a listed component of that class or one
        // derived from it.
        var found = type == typeof(GameObject)
            || type.IsAssignableFrom(typeof(Transform))
            || (type == typeof(RectTransform) && target.IsRect)
            || target.Components.Exists(c => type.IsAssignableFrom(c.Type));
        if (!found)
            throw Fail(node, where, $"object \"{target.Path}\" has no {type.Name}");
        // Keeps the template node, not an object; Build looks up the object made for that node in
        // each instance.
        return new ReferenceValue(target, type);
    }

    object EnumValue(YamlNode node, Type type, string where)
    {
        var text = Scalar(node, where);
        // TryParse also accepts numbers and comma-separated names. A number is kept even when no
        // member has it, and a combination is kept for a flags enum or when its result is itself a
        // member. Empty text fails TryParse, so text[0] exists when it is read.
        if (Enum.TryParse(type, text, ignoreCase: false, out var value) && (char.IsAsciiDigit(text[0]) || text[0] == '-' || Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute), false)))
            return value!;
        throw Fail(node, where, $"\"{text}\" is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
    }

    object NumberOf(YamlNode node, Type type, string where)
    {
        var text = Scalar(node, where);
        try
        {
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
                return Convert.ChangeType(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
            // Range is checked twice: 300 for a byte field passes long.Parse, then ChangeType
            // overflows, and the catch turns that into a positioned error. "1.5" fails at once,
            // since the integer style allows no decimal point.
            return Convert.ChangeType(long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            throw Fail(node, where, $"\"{text}\" is not a {type.Name}");
        }
    }

    /// <summary>
    /// The cast unboxes, so NumberOf must be asked for exactly double; callers narrow to float
    /// themselves.
    /// </summary>
    double Number(YamlNode node, string where) => (double)NumberOf(node, typeof(double), where);

    float[] Vector(YamlNode node, string where, int min, int max)
    {
        var items = Sequence(node, where);
        if (items.Count < min || items.Count > max)
            throw Fail(node, where, min == max ? $"expected {min} numbers, as [x, y{(min > 2 ? ", z" : "")}{(min > 3 ? ", w" : "")}]" : $"expected {min} to {max} numbers");
        return items.Select(i => (float)Number(i, where)).ToArray();
    }

    /// <summary>
    /// The "is var" pattern always matches; it only names the array so that Vector runs once, and
    /// the default is never used.
    /// </summary>
    Vector2 Vector2Of(YamlNode node, string where) => Vector(node, where, 2, 2) is var v ? new Vector2(v[0], v[1]) : default;

    /// <summary>A colour as [r, g, b] or [r, g, b, a] from 0 to 1, or as "#RRGGBB" / "#RRGGBBAA".</summary>
    Color ColorOf(YamlNode node, string where)
    {
        // A single value is taken as hex text and anything else must be a list. The hex form needs
        // quotes in the file, because YAML reads a bare # after a space as a comment.
        if (node is YamlScalarNode scalar)
        {
            try
            {
                return Color.FromHex(scalar.Value ?? "");
            }
            catch (FormatException)
            {
                throw Fail(node, where, $"\"{scalar.Value}\" is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
            }
        }
        var c = Vector(node, where, 3, 4);
        return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
    }

    bool Bool(YamlNode node, string where) => Scalar(node, where) switch
    {
        "true" or "True" => true,
        "false" or "False" => false,
        var other => throw Fail(node, where, $"\"{other}\" is not true or false"),
    };

    /// <summary>
    /// Only unquoted text counts: ~ and null are empty values, while "null" in quotes is a
    /// four-letter string.
    /// </summary>
    static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: "~" or "null" or "" or null };

    /// <summary>
    /// Nodes compare by content, not identity, so a new scalar node finds the key wherever it
    /// stands in the file.
    /// </summary>
    static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var value) ? value : null;

    /// <summary>
    /// A scalar without a value becomes an empty string, so callers test the text and need no null
    /// check.
    /// </summary>
    string Scalar(YamlNode node, string where) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Fail(node, where, "expected a single value");

    YamlMappingNode Mapping(YamlNode node, string where) =>
        node as YamlMappingNode ?? throw Fail(node, where, "expected a mapping of keys to values");

    /// <summary>
    /// A key with nothing after it holds a scalar, so a bare "children:" fails here; an empty list
    /// is written [].
    /// </summary>
    IList<YamlNode> Sequence(YamlNode node, string where) =>
        node is YamlSequenceNode s ? s.Children : throw Fail(node, where, "expected a list");

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so it fits after ?? and in switch
    /// arms, and the compiler sees that the path ends there.
    /// </summary>
    AssetException Fail(YamlNode at, string where, string message) =>
        new($"{file}:{at.Start.Line}:{at.Start.Column}: {where}: {message}");
}
