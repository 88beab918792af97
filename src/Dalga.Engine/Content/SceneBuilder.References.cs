/*
 * Turns the paths that a scene file gives for references and event calls into live objects,
 * components and delegates, once the objects they point to exist. ResolveReferences works through
 * _references and sets members; BindEvents works through _events and adds listeners. Both find
 * their targets with FindByPath, which walks the scene being built by name. Before each entry they
 * set _file, _object and _member to that entry's place, and the helpers they call depend on those
 * fields. A path, type or method that does not fit ends the load with an exception rather than
 * being skipped.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Dalga.Engine.Core;
using Dalga.Engine.UI;

namespace Dalga.Engine.Content;

/// <summary>A reference member waiting for every object to exist.</summary>
internal sealed record PendingReference(object Target, MemberSlot Slot, JsonElement Value, string File, string ObjectPath, string Member, Component Owner);

/// <summary>An event member whose calls are bound once every object exists.</summary>
internal sealed record PendingEvent(object Target, MemberSlot Slot, JsonElement Calls, string File, string ObjectPath, string Member, Component Owner);

internal sealed partial class SceneBuilder
{
    static readonly string[] _callKeys = { "target", "method", "arg" };

    /// <summary>
    /// Static, so all builders share it and may use it from different threads. A name without a
    /// match is cached too, as an empty array.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo[]> _methodsByName = new();

    /// <summary>
    /// Inherited public methods count, static ones do not. Generic definitions are left out because
    /// no delegate can be made from a method whose type arguments are open.
    /// </summary>
    static MethodInfo[] PublicMethods(Type type, string name)
        => _methodsByName.GetOrAdd((type, name), static key =>
            Array.FindAll(key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance), m => m.Name == key.Item2 && !m.IsGenericMethodDefinition));

    /// <summary>
    /// Checks only the JSON kind, not whether a path leads anywhere, because the target may not
    /// exist yet. ResolveReferences relies on these kinds when it calls GetString and
    /// EnumerateArray, which throw on others. The member type must be one that ReferenceShape.TryOf
    /// accepts.
    /// </summary>
    void CheckReferenceValue(JsonElement value, Type memberType)
    {
        ReferenceShape.TryOf(memberType, out var shape);
        if (shape.Holder == ReferenceShape.Kind.Single)
        {
            if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                throw Fail($"a reference is a path such as \"/Canvas/Panel\" or \"/Canvas/Money:Text\", or null, not {Show(value)}");
            return;
        }
        if (value.ValueKind == JsonValueKind.Null) return;
        if (value.ValueKind != JsonValueKind.Array) throw Fail($"expects a list of paths, not {Show(value)}");
        foreach (var x in value.EnumerateArray())
            if (x.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                throw Fail($"a list of references holds paths or null, not {Show(x)}");
    }

    void ResolveReferences()
    {
        foreach (var r in _references)
        {
            // These fields must follow the entry in hand: ResolvePath, for one, names the member
            // in its message through LastMemberName, which reads _member.
            _file = r.File;
            _object = r.ObjectPath;
            _member = r.Member;
            // A null leaves the member as it is, so a value the component set for itself stays,
            // and nothing goes into the report.
            if (r.Value.ValueKind == JsonValueKind.Null) continue;
            ReferenceShape.TryOf(r.Slot.ValueType, out var shape);
            object? value;
            if (shape.Holder == ReferenceShape.Kind.Single)
            {
                value = ResolvePath(r.Value.GetString()!, shape.Element);
                _report?.AddReference(new FilledReference(_scene.Name, r.File, r.ObjectPath, r.Slot.DeclaringType, r.Slot.Name, r.Value.GetString()!));
            }
            else
            {
                // Null entries keep their place, so ["/A", null, "/B"] gives three items with a
                // null in the middle, and indexes match the file.
                var items = new List<object?>();
                foreach (var x in r.Value.EnumerateArray())
                    items.Add(x.ValueKind == JsonValueKind.Null ? null : ResolvePath(x.GetString()!, shape.Element));
                if (shape.Holder == ReferenceShape.Kind.Array)
                {
                    // The array is created with the real element type, because an object[] could
                    // not be assigned to a member declared as, say, Transform[].
                    var array = Array.CreateInstance(shape.Element, items.Count);
                    for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                    value = array;
                }
                else
                {
                    // The element type is known only at run time, so the list is made from the
                    // member's own type and filled through the non-generic IList.
                    var list = (IList)Activator.CreateInstance(r.Slot.ValueType)!;
                    foreach (var x in items) list.Add(x);
                    value = list;
                }
                // A list is reported as one entry holding its raw JSON text, not as one entry per
                // path.
                _report?.AddReference(new FilledReference(_scene.Name, r.File, r.ObjectPath, r.Slot.DeclaringType, r.Slot.Name, r.Value.GetRawText()));
            }
            try
            {
                r.Slot.Set(r.Target, value);
            }
            catch (Exception e) when (e is not SceneLoadException)
            {
                // A property setter may run code that throws. Such an exception is reported as a
                // refused reference, while a SceneLoadException passes through unchanged.
                throw Fail($"the reference was refused: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Finds "/A/B" (an object) or "/A/B:Type" (a component of that type on it) in the scene being built,
    /// and checks that it fits <paramref name="wanted"/>. A name shared by two siblings on the way is refused,
    /// because the path could not say which one is meant.
    /// </summary>
    object ResolvePath(string text, Type wanted)
    {
        var (go, component) = FindByPath(text);
        object? found;
        // A component named with ":Type" is taken as it is, even when the member wants something
        // else; the type check below then refuses it. So "/A:Text" fails for a GameObject member,
        // while "/A" works.
        if (component is not null) found = component;
        else if (wanted == typeof(GameObject)) found = go;
        else if (wanted == typeof(Transform)) found = go.Transform;
        else
        {
            found = go.GetComponent(wanted)
                ?? throw Fail($"{go.Path} has no {wanted.Name} component (say \"{text}:Type\" to pick a component)");
        }
        if (!wanted.IsInstanceOfType(found))
        {
            string what = found is GameObject ? "an object" : $"a {found.GetType().Name} component";
            throw Fail($"'{text}' is {what}, but '{LastMemberName()}' holds {(wanted == typeof(GameObject) ? "an object" : "a " + wanted.Name)}");
        }
        return found;
    }

    (GameObject Object, Component? Component) FindByPath(string text)
    {
        if (text.Length == 0 || text[0] != '/') throw Fail($"'{text}' is not a path from the scene root (it starts with '/')");
        string objectPart = text;
        string? typeName = null;
        // The first colon ends the object part: "/Canvas/Money:Text" becomes "/Canvas/Money" and
        // "Text". An object whose own name holds a colon therefore cannot be reached by a path.
        int colon = text.IndexOf(':');
        if (colon >= 0)
        {
            objectPart = text[..colon];
            typeName = text[(colon + 1)..];
            if (typeName.Length == 0) throw Fail($"'{text}' names no component type after ':'");
        }
        var parts = objectPart.Split('/');
        GameObject? current = null;
        // The leading slash makes parts[0] empty, so names start at 1: "/Canvas/Money" splits into
        // "", "Canvas", "Money". A lone "/" leaves an empty second part and is refused just below,
        // as are doubled and trailing slashes.
        for (int i = 1; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part.Length == 0) throw Fail($"'{text}' has an empty name in it");
            GameObject? next = null;
            int matches = 0;
            IEnumerable<GameObject> candidates = current is null
                ? _scene.RootObjects
                : current.Transform.Children.Select(c => c.GameObject);
            // The loop runs on after the first match so that a second sibling with the same name
            // is noticed and counted. Names are compared exactly, including case.
            foreach (var c in candidates)
            {
                if (c.Name != part) continue;
                matches++;
                next ??= c;
            }
            string at = current is null ? "the scene root" : current.Path;
            if (matches == 0) throw Fail($"no object at '{objectPart}': {at} has no child '{part}'");
            if (matches > 1) throw Fail($"'{objectPart}' is ambiguous: {at} has {matches} children named '{part}'");
            current = next;
        }
        if (current is null) throw Fail($"'{text}' names no object");
        if (typeName is null) return (current, null);
        var type = _provider.Types.Find(typeName, out var problem) ?? throw Fail(problem);
        var component = current.GetComponent(type) ?? throw Fail($"{current.Path} has no {typeName} component");
        return (current, component);
    }

    void BindEvents()
    {
        foreach (var ev in _events)
        {
            _file = ev.File;
            _object = ev.ObjectPath;
            _member = ev.Member;
            var uiEvent = ev.Slot.Get(ev.Target) as UIEvent;
            // An event the component already holds is reused, which keeps listeners it has. A new
            // one is stored on the component before any call is bound, so the listeners land on
            // the instance the component will use.
            if (uiEvent is null)
            {
                if (!ev.Slot.CanSet) throw Fail("the event list is missing on the component");
                uiEvent = new UIEvent();
                ev.Slot.Set(ev.Target, uiEvent);
            }
            int index = 0;
            var baseMember = ev.Member;
            foreach (var call in ev.Calls.EnumerateArray())
            {
                // Each call gets its own label for messages: the third call of a member "Clicked"
                // is "Clicked[2]".
                _member = $"{baseMember}[{index++}]";
                BindCall(uiEvent, call, ev);
            }
        }
    }

    /// <summary>
    /// Checks the call's keys and kinds, finds the target, picks one method by name and by whether
    /// "arg" is present, then adds a delegate bound to the component. All mistakes in a call thus
    /// surface while loading, not when the event fires.
    /// </summary>
    void BindCall(UIEvent uiEvent, JsonElement call, PendingEvent ev)
    {
        if (call.ValueKind != JsonValueKind.Object) throw Fail($"a call is {{ \"target\": \"/Path:Type\", \"method\": \"Name\" }}, not {Show(call)}");
        CheckKeys(call, _callKeys, "a call");
        if (!call.TryGetProperty("target", out var targetValue) || targetValue.ValueKind != JsonValueKind.String)
            throw Fail("the call has no target path");
        if (!call.TryGetProperty("method", out var methodValue) || methodValue.ValueKind != JsonValueKind.String)
            throw Fail("the call has no method name");
        // Null means that no "arg" was given, which differs from "arg": 0. Presence alone chooses
        // between the overload without parameters and the one taking an int.
        int? arg = null;
        if (call.TryGetProperty("arg", out var argValue))
        {
            // TryGetInt32 also refuses fractions such as 2.5 and numbers beyond int, such as
            // 3000000000.
            if (argValue.ValueKind != JsonValueKind.Number || !argValue.TryGetInt32(out int a))
                throw Fail($"arg is a whole number, not {Show(argValue)}");
            arg = a;
        }
        var targetPath = targetValue.GetString()!;
        var methodName = methodValue.GetString()!;
        var (go, component) = FindByPath(targetPath);

        MethodInfo method;
        if (component is not null)
        {
            // With explain set, FindMethod throws instead of returning null, which is what makes
            // the null-forgiving mark hold.
            method = FindMethod(component.GetType(), methodName, arg.HasValue, true)!;
        }
        else
        {
            // Without ":Type" the method is looked for on every component of the object; it must be unique.
            Component? owner = null;
            MethodInfo? found = null;
            foreach (var c in go.Components)
            {
                // Here a component without the method is normal, so explain is off and null means
                // "try the next". Only the matching form counts: with an arg, a component that has
                // just the form without parameters does not clash with another that takes an int.
                var m = FindMethod(c.GetType(), methodName, arg.HasValue, false);
                if (m is null) continue;
                if (owner is not null) throw Fail($"'{methodName}' is on more than one component of {go.Path}; say \"{targetPath}:Type\"");
                owner = c;
                found = m;
            }
            if (owner is null) throw Fail($"no component of {go.Path} has a public method '{methodName}'{(arg.HasValue ? " that takes a whole number" : " without arguments")}");
            component = owner;
            method = found!;
        }

        Action action;
        if (arg is int value)
        {
            // The number is fixed at load time and passed on every call; the listener itself takes
            // no argument.
            var withArg = method.CreateDelegate<Action<int>>(component);
            action = () => withArg(value);
        }
        else
        {
            action = method.CreateDelegate<Action>(component);
        }
        var description = $"{go.Path} ({component.GetType().Name}).{methodName}{(arg is int v ? $"({v})" : "")}";
        uiEvent.AddListener(action, description);
        _report?.AddCall(new BoundCall(_scene.Name, ev.File, ev.ObjectPath, ev.Slot.Name, go.Path, component.GetType(), methodName, arg));
    }

    /// <summary>A public instance method returning nothing, taking no argument or one whole number as <paramref name="withArg"/> says.</summary>
    MethodInfo? FindMethod(Type type, string name, bool withArg, bool explain)
    {
        // One slot for each bindable form, and one for methods that have the name but cannot be
        // bound. With Buy() and Buy(int) on a type, an arg picks the second and no arg the first.
        MethodInfo? none = null, one = null, other = null;
        foreach (var m in PublicMethods(type, name))
        {
            var ps = m.GetParameters();
            // The return type is tested first, so an int Buy() lands in other even though its
            // parameters would fit.
            if (m.ReturnType != typeof(void)) { other ??= m; continue; }
            if (ps.Length == 0) none ??= m;
            else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) one ??= m;
            else other ??= m;
        }
        var chosen = withArg ? one : none;
        if (chosen is not null || !explain) return chosen;
        // From here on the lookup has failed, and the nearest miss is explained first: the right
        // method with the wrong use of "arg", then an unbindable signature, then no such name.
        if (withArg && none is not null) throw Fail($"{type.Name}.{name} takes no argument; remove \"arg\"");
        if (!withArg && one is not null) throw Fail($"{type.Name}.{name} takes a whole number; give it as \"arg\"");
        if (other is not null) throw Fail($"{type.Name}.{name} cannot be bound: a bound method returns nothing and takes no argument or one whole number");
        throw Fail($"{type.Name} has no public method '{name}'");
    }
}
