using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

// PERF: copying a tree used to walk every serialised field through reflection (boxing each value). Each component
// type and each copied value type (lists, arrays, [Serializable] classes) now gets a delegate compiled once from an
// expression tree; values, strings and references are assigned directly, engine objects are remapped through the
// copy's map. The reflective walk stays as the fallback and defines what a copy is.
internal static partial class Instantiator
{
    private delegate object? ValueCopy(object value, CopyMap map);

    private static readonly ConcurrentDictionary<Type, Func<object>> s_factories = new();
    private static readonly ConcurrentDictionary<Type, ComponentCopier> s_copiers = new();
    private static readonly ConcurrentDictionary<Type, ValueCopy> s_valueCopies = new();

    private static readonly MethodInfo s_remap = Method(nameof(Remap));
    private static readonly MethodInfo s_copyObject = Method(nameof(CopyObject));
    private static readonly MethodInfo s_copyListField = Method(nameof(CopyListField));
    private static readonly MethodInfo s_copyArrayField = Method(nameof(CopyArrayField));

    private static MethodInfo Method(string name) => typeof(Instantiator).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Makes new instances of <paramref name="type"/> through its parameterless constructor.</summary>
    internal static Func<object> FactoryFor(Type type) => s_factories.GetOrAdd(type, static t => BuildFactory(t));

    private static Func<object> BuildFactory(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            return () => Activator.CreateInstance(type)!; // throws the usual error
        return Expression.Lambda<Func<object>>(Expression.New(type)).Compile();
    }

    /// <summary>Copies one component type's serialised fields; compiled after the type's second copy.</summary>
    internal sealed class ComponentCopier
    {
        // a type copied once (most forms and one-off objects) never pays for compiling
        private const int CompileAfter = 2;
        private readonly Type m_type;
        private Action<Component, Component, CopyMap>? m_compiled;
        private int m_uses;
        private bool m_failed;

        internal ComponentCopier(Type type)
        {
            m_type = type;
            HasNoFields = SerializedFields(type).Length == 0;
        }

        /// <summary>The type has no serialised fields (a plain transform, most markers): nothing to copy.</summary>
        internal bool HasNoFields { get; }

        internal bool IsCompiled => m_compiled != null;

        internal void Copy(Component src, Component dst, CopyMap map)
        {
            var compiled = m_compiled;
            if (compiled == null && !m_failed && ++m_uses >= CompileAfter) compiled = Compile();
            if (compiled != null) compiled(src, dst, map);
            else ReflectiveCopyFields(src, dst, map);
        }

        internal Action<Component, Component, CopyMap>? Compile()
        {
            if (m_compiled != null || m_failed) return m_compiled;
            try
            {
                m_compiled = BuildComponentCopy(m_type);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                // a field kind expressions cannot reach (pointers, for one): reflection copies this type
                m_failed = true;
            }
            return m_compiled;
        }
    }

    internal static ComponentCopier CopierFor(Type type) => s_copiers.GetOrAdd(type, static t => new ComponentCopier(t));

    private static Action<Component, Component, CopyMap> BuildComponentCopy(Type type)
    {
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var map = Expression.Parameter(typeof(CopyMap), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (var f in SerializedFields(type)) body.Add(AssignField(f, s, d, map));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<Component, Component, CopyMap>>(
            Expression.Block(new[] { s, d }, body), src, dst, map).Compile();
    }

    /// <summary>d.f = the copy of s.f, picked by the field's declared type.</summary>
    private static Expression AssignField(FieldInfo f, Expression s, Expression d, ParameterExpression map)
    {
        var ft = f.FieldType;
        if (ft.IsPointer || ft.IsByRef) throw new NotSupportedException($"field {f.Name} of pointer type");
        return Expression.Assign(Expression.Field(d, f), CopyExpression(Expression.Field(s, f), ft, map));
    }

    private static Expression CopyExpression(Expression value, Type type, ParameterExpression map)
    {
        if (type.IsValueType || type == typeof(string)) return value;
        if (typeof(Delegate).IsAssignableFrom(type)) return Expression.Constant(null, type);
        if (typeof(EngineObject).IsAssignableFrom(type))
            return Expression.Convert(Expression.Call(s_remap, value, map), type);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(s_copyListField.MakeGenericMethod(type.GetGenericArguments()[0]), value, map);
        if (type.IsSZArray)
            return Expression.Call(s_copyArrayField.MakeGenericMethod(type.GetElementType()!), value, map);
        return Expression.Convert(Expression.Call(s_copyObject, value, map), type);
    }

    private static EngineObject? Remap(EngineObject? value, CopyMap map) => map.Remap(value);

    /// <summary>The copy of any value, dispatched on its runtime type (the same rules as the reflective walk).</summary>
    private static object? CopyObject(object? value, CopyMap map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.Remap(eo);
            case Delegate: return null;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        return s_valueCopies.GetOrAdd(type, static t => BuildValueCopy(t))(value, map);
    }

    private static ValueCopy BuildValueCopy(Type type)
    {
        if (type.IsArray)
        {
            if (!type.IsSZArray) return ReflectiveCopyValue; // keeps its behaviour for arrays of several ranks
            var m = Method(nameof(CopyArrayBoxed)).MakeGenericMethod(type.GetElementType()!);
            return m.CreateDelegate<ValueCopy>();
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return Method(nameof(CopyListBoxed)).MakeGenericMethod(type.GetGenericArguments()[0]).CreateDelegate<ValueCopy>();
        if (type.IsDefined(typeof(SerializableAttribute)) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            try
            {
                return BuildSerializableCopy(type);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                return ReflectiveCopyValue;
            }
        }
        // assets and other shared objects are referenced, not copied
        return static (v, _) => v;
    }

    private static ValueCopy BuildSerializableCopy(Type type)
    {
        var value = Expression.Parameter(typeof(object), "value");
        var map = Expression.Parameter(typeof(CopyMap), "map");
        var s = Expression.Variable(type, "s");
        var c = Expression.Variable(type, "c");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(value, type)),
            Expression.Assign(c, Expression.New(type)),
        };
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.IsInitOnly) continue;
            body.Add(AssignField(f, s, c, map));
        }
        body.Add(Expression.Convert(c, typeof(object)));
        return Expression.Lambda<ValueCopy>(Expression.Block(new[] { s, c }, body), value, map).Compile();
    }

    private static object? CopyArrayBoxed<T>(object value, CopyMap map) => CopyArray((T[])value, map);

    private static object? CopyListBoxed<T>(object value, CopyMap map) => CopyList((List<T>)value, map);

    private static T[]? CopyArrayField<T>(T[]? value, CopyMap map)
    {
        if (value == null) return null;
        // an array of a derived element type copies as what it is
        if (value.GetType() != typeof(T[])) return (T[]?)CopyObject(value, map);
        return CopyArray(value, map);
    }

    private static List<T>? CopyListField<T>(List<T>? value, CopyMap map)
    {
        if (value == null) return null;
        // a subclass of List<T> is copied by the rules for what it is
        if (value.GetType() != typeof(List<T>)) return (List<T>?)CopyObject(value, map);
        return CopyList(value, map);
    }

    private static T[] CopyArray<T>(T[] value, CopyMap map)
    {
        if (ElementKind<T>.Plain) return (T[])value.Clone();
        var copy = new T[value.Length];
        if (ElementKind<T>.Engine)
            for (int i = 0; i < value.Length; i++) copy[i] = (T)(object?)Remap((EngineObject?)(object?)value[i], map)!;
        else
            for (int i = 0; i < value.Length; i++) copy[i] = (T)CopyObject(value[i], map)!;
        return copy;
    }

    private static List<T> CopyList<T>(List<T> value, CopyMap map)
    {
        if (ElementKind<T>.Plain) return new List<T>(value);
        var copy = new List<T>(value.Count);
        if (ElementKind<T>.Engine)
            for (int i = 0; i < value.Count; i++) copy.Add((T)(object?)Remap((EngineObject?)(object?)value[i], map)!);
        else
            for (int i = 0; i < value.Count; i++) copy.Add((T)CopyObject(value[i], map)!);
        return copy;
    }

    private static class ElementKind<T>
    {
        /// <summary>Elements copied as they are: values and strings.</summary>
        public static readonly bool Plain = typeof(T).IsValueType || typeof(T) == typeof(string);

        /// <summary>Elements that are engine objects, remapped into the copy.</summary>
        public static readonly bool Engine = typeof(EngineObject).IsAssignableFrom(typeof(T));
    }

    /// <summary>Scratch for one copy: the layout of a tree that keeps none and the map, reused between copies.</summary>
    private sealed class CopyScratch
    {
        // a copy this large leaves tables that would cost more to clear than to make again
        private const int KeepUpTo = 1024;

        [ThreadStatic] private static CopyScratch? t_spare;

        public readonly TreeLayout Layout = new();
        public readonly CopyMap Map = new();

        public static CopyScratch Rent()
        {
            var s = t_spare;
            if (s == null) return new CopyScratch();
            t_spare = null; // a copy made from inside a constructor gets its own
            return s;
        }

        public static void Return(CopyScratch s, TreeLayout used)
        {
            if (s.Layout.Slots > KeepUpTo || s.Map.Copies.Length > KeepUpTo) return;
            // a live original's layout was filled in here: it lets go of that tree
            if (ReferenceEquals(used, s.Layout)) s.Layout.Reset();
            t_spare = s;
        }
    }
}
