using System.Collections.Concurrent;
using System.Reflection;
using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>
/// The members of a type that scene files may fill, worked out once per type: public fields, settable
/// public properties, private fields marked [SerializeField] or [SceneRef], and event lists (UIEvent).
/// A member of a derived class hides a base member of the same name.
/// </summary>
internal sealed class TypeShape
{
    static readonly ConcurrentDictionary<Type, TypeShape> _cache = new();

    readonly Dictionary<string, MemberSlot> _members = new(StringComparer.Ordinal);

    public static TypeShape Of(Type type) => _cache.GetOrAdd(type, static t => new TypeShape(t));

    public Type Type { get; }
    public IEnumerable<MemberSlot> Members => _members.Values;

    TypeShape(Type type)
    {
        Type = type;
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
            {
                if (f.Name.Contains('<')) continue;
                bool sceneRef = f.IsDefined(typeof(SceneRefAttribute), false);
                bool marked = sceneRef || f.IsDefined(typeof(SerializeFieldAttribute), false);
                if (!f.IsPublic && !marked) continue;
                if (f.FieldType == typeof(UIEvent)) Add(new MemberSlot(f, sceneRef: false, isEvent: true));
                else if (!f.IsInitOnly || marked) Add(new MemberSlot(f, sceneRef, isEvent: false));
            }
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                bool sceneRef = p.IsDefined(typeof(SceneRefAttribute), false);
                if (p.PropertyType == typeof(UIEvent))
                {
                    if (p.GetMethod is { IsPublic: true }) Add(new MemberSlot(p, sceneRef: false, isEvent: true));
                }
                else if (p.SetMethod is { } set && (set.IsPublic || sceneRef))
                {
                    Add(new MemberSlot(p, sceneRef, isEvent: false));
                }
            }
        }
    }

    void Add(MemberSlot slot) => _members.TryAdd(slot.Name, slot);

    public MemberSlot? Find(string name) => _members.TryGetValue(name, out var s) ? s : null;

    /// <summary>A member whose name differs only in case, to point at a likely typo.</summary>
    public string? Suggest(string name)
    {
        foreach (var k in _members.Keys)
            if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }
}

/// <summary>One fillable member: a field or a property.</summary>
internal sealed class MemberSlot
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    public MemberSlot(FieldInfo field, bool sceneRef, bool isEvent)
    {
        _field = field;
        ReadMarks(field);
        Name = field.Name;
        ValueType = field.FieldType;
        IsSceneRef = sceneRef;
        IsEvent = isEvent;
        CanSet = true;
    }

    public MemberSlot(PropertyInfo property, bool sceneRef, bool isEvent)
    {
        _property = property;
        ReadMarks(property);
        Name = property.Name;
        ValueType = property.PropertyType;
        IsSceneRef = sceneRef;
        IsEvent = isEvent;
        CanSet = property.SetMethod is not null;
    }

    void ReadMarks(MemberInfo member)
    {
        IsOptionalRef = member.GetCustomAttribute<SceneRefAttribute>(false)?.Optional == true;
        Asset = member.GetCustomAttribute<AssetNameAttribute>(false)?.Kind;
        Range = member.GetCustomAttribute<ValueRangeAttribute>(false);
    }

    /// <summary>The values a number member may take from a file, if they are limited.</summary>
    public ValueRangeAttribute? Range { get; private set; }

    public string Name { get; }
    public Type ValueType { get; }
    public bool IsSceneRef { get; }

    /// <summary>A reference the component can do without (<see cref="SceneRefAttribute.Optional"/>).</summary>
    public bool IsOptionalRef { get; private set; }

    /// <summary>The kind of asset a text member names, if it names one.</summary>
    public AssetKind? Asset { get; private set; }
    public bool IsEvent { get; }
    public bool CanSet { get; }
    public Type DeclaringType => (_field?.DeclaringType ?? _property!.DeclaringType)!;

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>Sets the value; an exception from a property setter comes out unwrapped.</summary>
    public void Set(object target, object? value)
    {
        try
        {
            if (_field is not null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}
