namespace Engine;

/// <summary>Marks a non-public field as part of a component's saved state (copied on instantiate, set from templates).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>
/// Only the fields of this class marked with <see cref="SerializeFieldAttribute"/> are part of its saved state: its
/// other fields, public ones included, are run-time state that templates do not set and copies do not carry.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MarkedFieldsOnlyAttribute : Attribute;

/// <summary>Keeps a public field out of a component's saved state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute;
