/*
 * Converts JSON values into the .NET values that scene members hold, and refuses what does not fit
 * with a message saying what was expected. Read picks a reader by the target type; ReadList calls
 * back into Read for each item, and ReadValueObject hands each field to FillMember. On the way
 * down _member grows into a label such as "Rows[2].Price", and it is put back on the way up.
 * Floating-point numbers must be finite and within PhysicsWorld.WorldLimit, while integers are
 * held only to the range of their type.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;

namespace Dalga.Engine.Content;

internal sealed partial class SceneBuilder
{
    /// <summary>Converts a JSON value to a member's type: numbers, texts, flags, vectors, colours, enums, materials, lists and plain value objects.</summary>
    object? Read(JsonElement e, Type t, string path, Component owner)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null suits classes, interfaces and nullable values such as int?, but not a plain int
            // or struct.
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) is not null) return null;
            throw Fail($"expects {TypeLabel(t)}, not null");
        }
        // From here int? is read as int. The boxed result still fits the member, because a
        // nullable with a value boxes as its underlying type.
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null) t = underlying;

        if (t == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail($"expects a text in quotes, not {Show(e)}");
            return e.GetString();
        }
        if (t == typeof(bool)) return ReadBool(e);
        if (t == typeof(float)) return (float)ReadNumber(e, t);
        if (t == typeof(double)) return ReadNumber(e, t);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
            || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte))
            return ReadInteger(e, t);
        if (t.IsEnum) return ReadEnum(e, t);
        if (t == typeof(Vector2)) return ReadVector2(e);
        if (t == typeof(Vector3)) return ReadVector3(e);
        if (t == typeof(Vector4)) { var f = ReadFloats(e, 4, t); return new Vector4(f[0], f[1], f[2], f[3]); }
        // A rotation is written as three Euler angles, not as four quaternion components, and the
        // angles pass the same limit check as positions.
        if (t == typeof(Quaternion)) return FloatMath.Euler(ReadVector3(e));
        if (t == typeof(Color)) return ReadColor(e);
        if (t == typeof(Material)) return ReadMaterial(e);

        // References need a target that may not exist yet, so they cannot be read here. This test
        // must stand before the list and value-object branches, or GameObject[] would be taken as
        // an ordinary list. Non-generic interfaces are refused here as well.
        if (ReferenceShape.TryOf(t, out _))
            throw Fail($"'{LastMemberName()}' holds an object or component but is not marked [SceneRef], so it cannot take {Show(e)}");

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var list = ReadList(e, t.GetElementType()!, path, owner);
            var array = Array.CreateInstance(t.GetElementType()!, list.Count);
            for (int i = 0; i < list.Count; i++) array.SetValue(list[i], i);
            return array;
        }
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var item = t.GetGenericArguments()[0];
            if (def == typeof(List<>))
            {
                var result = (IList)Activator.CreateInstance(t)!;
                foreach (var x in ReadList(e, item, path, owner)) result.Add(x);
                return result;
            }
            // An array implements all these interfaces, so IReadOnlyList<int> is read as int[].
            // For IList<GameObject> the second call sees GameObject[] and is stopped by the
            // reference check above.
            if (def == typeof(IReadOnlyList<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) || def == typeof(IReadOnlyCollection<>) || def == typeof(ICollection<>))
                return Read(e, item.MakeArrayType(), path, owner);
        }
        // Types that no branch accepts, such as ulong, decimal or Dictionary, fail this test too
        // and end in the message below.
        if (IsPlainValueObject(t)) return ReadValueObject(e, t, path, owner);
        throw Fail($"a {TypeLabel(t)} cannot be given in a scene file");
    }

    /// <summary>
    /// Cuts the label after its last dot: "Rows[2].Icon" gives "Icon", while "Icons[1]" has no dot
    /// and keeps its index.
    /// </summary>
    string LastMemberName()
    {
        var m = _member ?? "";
        int dot = m.LastIndexOf('.');
        return dot < 0 ? m : m[(dot + 1)..];
    }

    /// <summary>
    /// Accepts concrete types that can be created without arguments and filled field by field.
    /// Structs need no declared constructor, classes need a public one without parameters.
    /// Namespaces that start with "System" are shut out, so framework types are not filled this
    /// way; a type without a namespace passes.
    /// </summary>
    static bool IsPlainValueObject(Type t)
        => !t.IsAbstract && !t.IsInterface && !t.IsPrimitive && !typeof(Component).IsAssignableFrom(t)
           && t != typeof(GameObject) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsPointer
           && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null)
           && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    List<object?> ReadList(JsonElement e, Type item, string path, Component owner)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail($"expects a list of {TypeLabel(item)}, not {Show(e)}");
        var list = new List<object?>(e.GetArrayLength());
        // Kept so that the label can be restored after the last item; otherwise later messages for
        // the same member would carry the index of this list.
        var baseMember = _member;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            _member = $"{baseMember}[{i++}]";
            list.Add(Read(x, item, path, owner));
        }
        _member = baseMember;
        return list;
    }

    // A class or struct whose fields the file gives as a JSON object, such as one row of a table.
    object ReadValueObject(JsonElement e, Type t, string path, Component owner)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"expects an object of {t.Name} fields, not {Show(e)}");
        object instance;
        try
        {
            instance = Activator.CreateInstance(t)!;
        }
        catch (Exception ex)
        {
            // Activator wraps an exception from the constructor in a TargetInvocationException,
            // whose own message says nothing of the cause, so the inner one is shown.
            var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : ex;
            throw Fail($"{t.Name} could not be created: {inner.Message}");
        }
        var shape = TypeShape.Of(t);
        var baseMember = _member;
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            _member = $"{baseMember}.{p.Name}";
            // EnumerateObject returns repeated names one by one, so without this set the later
            // value would silently replace the earlier one.
            if (!given.Add(p.Name)) throw Fail($"'{p.Name}' is given twice");
            var slot = shape.Find(p.Name) ?? throw Fail(UnknownMember(shape, p.Name));
            if (slot.IsEvent) throw Fail("event calls belong on components, not inside a value");
            // The instance is held as object, so a struct stays in a single box while its fields
            // are filled, and that same box is returned.
            FillMember(instance, slot, p.Value, path, owner);
        }
        _member = baseMember;
        return instance;
    }

    /// <summary>
    /// Only the JSON literals count: "true" in quotes and 1 are both refused.
    /// </summary>
    bool ReadBool(JsonElement e)
        => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"expects true or false, not {Show(e)}"),
        };

    /// <summary>
    /// Returns a double for both floating types. The float test catches values that are finite only
    /// as a double, such as 1e39, which would turn into infinity in the caller's cast. The world
    /// limit itself is still allowed.
    /// </summary>
    double ReadNumber(JsonElement e, Type t)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fail($"expects a number, not {Show(e)}");
        double d = e.GetDouble();
        if (!double.IsFinite(d) || (t == typeof(float) && !float.IsFinite((float)d))) throw Fail($"{Show(e)} is out of range");
        if (Math.Abs(d) > Physics.PhysicsWorld.WorldLimit) throw Fail(OutsideTheWorld(e));
        return d;
    }

    /// <summary>
    /// Works in two steps: TryGetInt64 refuses fractions and numbers beyond long, then ChangeType
    /// narrows with an overflow check. For a byte member, 300 passes the first step and fails the
    /// second. The result is boxed as exactly the type asked for.
    /// </summary>
    object ReadInteger(JsonElement e, Type t)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v))
            throw Fail($"expects a whole number, not {Show(e)}");
        try
        {
            return Convert.ChangeType(v, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail($"{v} is out of range for {TypeLabel(t)}");
        }
    }

    object ReadEnum(JsonElement e, Type t)
    {
        var names = string.Join(", ", Enum.GetNames(t));
        if (e.ValueKind != JsonValueKind.String) throw Fail($"expects one of {names} (in quotes), not {Show(e)}");
        var s = e.GetString()!;
        // Only a [Flags] enum may combine names, as in "A, B". For other enums a comma makes each
        // part differ from the whole text, which the test below refuses.
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        foreach (var part in s.Split(','))
        {
            var name = part.Trim();
            // Names must match exactly, including case. Checking them here also shuts out numeric
            // text such as "3", which Enum.Parse would accept.
            if (!flags && part != s || Array.IndexOf(Enum.GetNames(t), name) < 0)
                throw Fail($"'{s}' is not one of {names}");
        }
        return Enum.Parse(t, s, ignoreCase: false);
    }

    // Positions, sizes and every other number of a scene live in the world; past its edge a value can
    // only be a typo, and one that would make the physics grid or the renderer work without end.
    string OutsideTheWorld(JsonElement e)
        => $"{Show(e)} is outside the world, whose numbers run from -{Physics.PhysicsWorld.WorldLimit:0} to {Physics.PhysicsWorld.WorldLimit:0}";

    /// <summary>
    /// Shared by vectors and colours; the count must match exactly, and t serves only for the
    /// message.
    /// </summary>
    float[] ReadFloats(JsonElement e, int count, Type t)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw Fail($"expects {TypeLabel(t)}, not {Show(e)}");
        var f = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Fail($"expects {TypeLabel(t)}, but {Show(x)} is not a number");
            // Narrowed before the checks, so a number too large for float shows up as infinity and
            // is reported as out of range.
            f[i] = (float)x.GetDouble();
            if (!float.IsFinite(f[i])) throw Fail($"{Show(x)} is out of range");
            if (MathF.Abs(f[i]) > Physics.PhysicsWorld.WorldLimit) throw Fail(OutsideTheWorld(x));
            i++;
        }
        return f;
    }

    Vector2 ReadVector2(JsonElement e) { var f = ReadFloats(e, 2, typeof(Vector2)); return new Vector2(f[0], f[1]); }
    Vector3 ReadVector3(JsonElement e) { var f = ReadFloats(e, 3, typeof(Vector3)); return new Vector3(f[0], f[1], f[2]); }

    Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (TryParseHexColor(e.GetString()!, out var c)) return c;
            throw Fail($"{Show(e)} is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        // Three numbers mean an opaque colour. Everything else goes on to the four-number read,
        // which also produces the message for wrong kinds and lengths. Components are not clamped
        // to 0..1 here.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var f3 = ReadFloats(e, 3, typeof(Color));
            return new Color(f3[0], f3[1], f3[2], 1f);
        }
        var f = ReadFloats(e, 4, typeof(Color));
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Takes "#RRGGBB" or "#RRGGBBAA", and leaves c at its default when it returns false. "#FF8000"
    /// has 7 characters, so the loop runs three times and gives 255, 128, 0, with alpha staying at
    /// the preset 255; "#FF800080" runs four times and sets alpha to 128.
    /// </summary>
    internal static bool TryParseHexColor(string s, out Color c)
    {
        c = default;
        if (s.Length != 7 && s.Length != 9 || s[0] != '#') return false;
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        // AllowHexSpecifier alone permits no spaces or signs, so each pair must be two hex digits.
        for (int i = 0; i < (s.Length - 1) / 2; i++)
            if (!byte.TryParse(s.AsSpan(1 + 2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out b[i])) return false;
        c = Color.FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }

    Material ReadMaterial(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) throw Fail($"expects a material name, not {Show(e)}");
        var name = e.GetString()!;
        // The use is noted before the lookup, so a name that turns out to be missing is recorded
        // too. Nothing is noted while no object is current.
        if (_object is not null) _assets.Add(new AssetUse(AssetKind.Material, name, _scene.Name, _file, _object, _member ?? ""));
        // The engine's materials are asked first, so one of them wins over an entry of the same
        // name in _newMaterials.
        return _scene.Engine.Materials.Get(name)
            ?? (_newMaterials.TryGetValue(name, out var m) ? m : null)
            ?? throw Fail($"there is no material '{name}'; define it under \"materials\"");
    }

    /// <summary>
    /// Words for messages, written to follow "expects". It recurses for nullables and lists: int?
    /// gives "a whole number or null", and List&lt;float&gt; gives "a list of a number". A type
    /// that Read learns to handle needs a phrase here, or its bare name is shown.
    /// </summary>
    static string TypeLabel(Type t)
    {
        var u = Nullable.GetUnderlyingType(t);
        if (u is not null) return TypeLabel(u) + " or null";
        if (t == typeof(string)) return "a text";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte))
            return "a whole number";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "[x, y, z] (Euler degrees)";
        if (t == typeof(Color)) return "a colour [r, g, b, a] or \"#RRGGBB\"";
        if (t == typeof(Material)) return "a material name";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))}";
        if (t.IsArray) return $"a list of {TypeLabel(t.GetElementType()!)}";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"a list of {TypeLabel(t.GetGenericArguments()[0])}";
        return t.Name;
    }
}
