namespace Engine;

/// <summary>Stores a non-public field in templates, as a public field is.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
