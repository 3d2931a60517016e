using System.Reflection;
using System.Text.Json;

namespace Updrift.Engine;

/// <summary>
/// Wires a tree of scene objects built from scene data: behaviours named by type, their fields set by
/// name (private ones too, as the data's "_field" keys say), a field that refers to a scene object,
/// a behaviour or a canvas's raycaster taking the name of an object, and "Type.Method" bound to a
/// handler. Names are looked up from the asking object outwards: its own subtree first, then its
/// parent's, and so on. Every mistake throws a <see cref="SceneWiringException"/> at the object.
/// </summary>
public sealed class SceneWiring
{
    private readonly (Assembly Asm, string Namespace)[] _typePlaces;
    private readonly JsonSerializerOptions _json;
    private readonly List<Behaviour> _added = new();

    /// <param name="typePlaces">Where behaviour type names are looked up, in order.</param>
    /// <param name="json">How field values are read.</param>
    public SceneWiring(IEnumerable<(Assembly Asm, string Namespace)> typePlaces, JsonSerializerOptions json)
    {
        _typePlaces = typePlaces.ToArray();
        _json = json;
    }

    /// <summary>The behaviours added through <see cref="AddBehaviour"/>, in order.</summary>
    public IReadOnlyList<Behaviour> Added => _added;

    /// <summary>The behaviour type of that name, or null.</summary>
    public Type? FindBehaviourType(string name)
    {
        foreach (var (asm, ns) in _typePlaces)
        {
            var t = asm.GetType(ns + "." + name);
            if (t != null && typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract) return t;
        }
        return null;
    }

    /// <summary>Adds a behaviour of the named type (its constructor may be private).</summary>
    public Behaviour AddBehaviour(SceneObject obj, string typeName)
    {
        var type = FindBehaviourType(typeName) ?? throw new SceneWiringException(obj, $"component type '{typeName}' does not exist");
        var comp = (Behaviour)Activator.CreateInstance(type, nonPublic: true)!;
        obj.Add(comp);
        _added.Add(comp);
        return comp;
    }

    /// <summary>Sets the field of that name, in the behaviour's type or a base type, from the data's value.</summary>
    public void SetField(SceneObject obj, Behaviour comp, string name, JsonElement value)
    {
        var field = FindField(comp.GetType(), name)
                    ?? throw new SceneWiringException(obj, $"{comp.GetType().Name} has no field '{name}'");
        var ft = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
        object? v;
        string where = $"{comp.GetType().Name}.{name}";
        if (IsReference(ft))
        {
            if (value.ValueKind != JsonValueKind.String) throw new SceneWiringException(obj, $"{where} takes the name of a UI object");
            var target = FindObject(obj, value.GetString()!, where);
            if (ft == typeof(SceneObject)) v = target;
            else if (ft == typeof(UiRaycaster))
                v = (target.Get<UiCanvas>() ?? throw new SceneWiringException(obj, $"{where}: '{target.Name}' is no canvas")).Raycaster;
            else v = FindBehaviour(target, ft) ?? throw new SceneWiringException(obj, $"{where}: '{target.Name}' has no {ft.Name}");
        }
        else
        {
            try { v = value.Deserialize(field.FieldType, _json); }
            catch (JsonException e) { throw new SceneWiringException(obj, $"{where}: {e.Message}"); }
        }
        field.SetValue(comp, v);
    }

    /// <summary>A field that the data fills with the name of an object.</summary>
    public static bool IsReference(Type t) =>
        t == typeof(SceneObject) || typeof(Behaviour).IsAssignableFrom(t) || t == typeof(UiRaycaster);

    private static FieldInfo? FindField(Type? t, string name)
    {
        for (; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    }

    private static Behaviour? FindBehaviour(SceneObject o, Type t)
    {
        foreach (var b in o.Behaviours)
            if (t.IsInstanceOfType(b)) return b;
        return null;
    }

    /// <summary>"Type.Method" bound to the nearest behaviour of that type up the hierarchy, or the only one added.</summary>
    public Action Handler(SceneObject obj, string where, string binding)
    {
        int dot = binding.LastIndexOf('.');
        if (dot <= 0 || dot == binding.Length - 1) throw new SceneWiringException(obj, $"{where} '{binding}' is not 'Type.Method'");
        var typeName = binding[..dot];
        var method = binding[(dot + 1)..];
        var type = FindBehaviourType(typeName) ?? throw new SceneWiringException(obj, $"{where}: component type '{typeName}' does not exist");
        Behaviour? target = null;
        for (var o = obj; o != null && target == null; o = o.Parent) target = FindBehaviour(o, type);
        if (target == null)
        {
            var all = _added.Where(type.IsInstanceOfType).ToList();
            if (all.Count != 1) throw new SceneWiringException(obj, $"{where}: {(all.Count == 0 ? "no" : "more than one")} {typeName} to call");
            target = all[0];
        }
        var mi = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
                 ?? throw new SceneWiringException(obj, $"{where}: {typeName} has no public method {method}()");
        return (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
    }

    /// <summary>The object of that name nearest to the asking object: its own subtree first, then its parent's, and so on.</summary>
    public static SceneObject FindObject(SceneObject from, string name, string where)
    {
        for (var scope = from; scope != null; scope = scope.Parent)
        {
            SceneObject? found = null;
            int count = 0;
            FindAll(scope, name, ref found, ref count);
            if (count > 1) throw new SceneWiringException(from, $"{where}: more than one object named '{name}' under '{scope.Name}'");
            if (found != null) return found;
        }
        throw new SceneWiringException(from, $"{where}: no UI object named '{name}'");
    }

    private static void FindAll(SceneObject o, string name, ref SceneObject? found, ref int count)
    {
        if (o.Name == name) { found ??= o; count++; }
        foreach (var c in o.Children) FindAll(c, name, ref found, ref count);
    }

    /// <summary>The object's path from its root, "UI/StartScreen/Card"; "(root)" for none.</summary>
    public static string PathOf(SceneObject? o)
    {
        if (o == null) return "(root)";
        var parts = new List<string>();
        for (; o != null; o = o.Parent) parts.Add(o.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
