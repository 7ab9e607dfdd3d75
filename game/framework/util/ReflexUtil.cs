using System.Reflection;

namespace Kalmir;

/// <summary>Field values of an object by type or by mark.</summary>
public static class ReflexUtil
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The values of the object's instance fields that currently hold a <typeparamref name="T"/>, in field order.</summary>
    public static List<T> GetFields<T>(object? Class) where T : class
    {
        var result = new List<T>();
        if (Class == null) return result;
        foreach (var f in Class.GetType().GetFields(InstanceFields))
            if (f.GetValue(Class) is T value) result.Add(value);
        return result;
    }

    /// <summary>The values of the object's instance fields that carry the mark <paramref name="attribute"/>, in field order.</summary>
    public static List<object?> GetFields(object? Class, Type attribute)
    {
        ArgumentNullException.ThrowIfNull(attribute);
        var result = new List<object?>();
        if (Class == null) return result;
        foreach (var f in Class.GetType().GetFields(InstanceFields))
            if (f.IsDefined(attribute, true)) result.Add(f.GetValue(Class));
        return result;
    }
}
