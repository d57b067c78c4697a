namespace Bulwark.Engine;

/// <summary>
/// Marks a field or property as designer-set: content may set it, the inspector shows it, and
/// <c>Instantiate</c> copies it into clones. Fields are named in content by their code name
/// (<c>_toPosDuration</c>); properties by their name with a lower-case first letter (<c>isTrigger</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ExportAttribute : Attribute
{
}

/// <summary>Groups the designer fields that follow under a heading in the inspector.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HeadingAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>Content may not set a value below <see cref="Value"/> (numbers, and each component of vectors).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinAttribute(float value) : Attribute
{
    public float Value { get; } = value;
}

/// <summary>Content must keep the value inside [Min, Max].</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;
    public float Max { get; } = max;
}

/// <summary>Content must set this field (a reference that has no sensible default).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>The name under which content refers to a type, when it differs from the simple name.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ContentNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
