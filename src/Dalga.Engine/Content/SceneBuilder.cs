/*
 * Turns one scene's JSON files into live objects, in passes that must keep their order. BuildFile
 * opens the top file, walks its includes to open and check each of them and gather new materials,
 * then creates objects and components from the parsed files. Scene references and events met on
 * the way are queued and handled only after the last object exists. The fields _file, _object and
 * _member follow the work so that Fail can say where a problem lies. Use a builder for one build:
 * its queues and counters are not reset here, and its parsed documents are disposed at the end.
 */
using System.Text.Json;
using System.Text.Unicode;
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Content;

/// <summary>
/// Builds one scene from its file and includes. Everything is checked before the engine may use the scene:
/// objects and values first, then references and event calls once every object exists, and only then are
/// the scene's new materials added to the shared library, so a refused file leaves nothing behind.
/// </summary>
internal sealed partial class SceneBuilder
{
    /// <summary>
    /// Each level of children costs two JSON levels, a list and an object, so MaxDepth 128 stops a
    /// single file at 63 levels of objects. Deeper trees arise only through object-level includes,
    /// and MaxObjectDepth bounds those.
    /// </summary>
    static readonly JsonDocumentOptions _jsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    /// <summary>The largest scene file read; the game's biggest is some 12 KB.</summary>
    internal const long MaxFileBytes = 16L * 1024 * 1024;

    // Limits far beyond any real scene (the mission scene has some 2,000 objects, six files deep at most), so that
    // files which include each other over and over are refused in one line instead of filling the memory or the stack.
    internal const int MaxObjects = 100_000;
    /// <summary>
    /// The top file counts as one, so a chain of 32 files passes and a 33rd is refused. Depth
    /// limits matter because .NET cannot catch a stack overflow, which the catch-all in BuildFile
    /// would therefore not turn into a refusal.
    /// </summary>
    internal const int MaxIncludeDepth = 32;
    /// <summary>
    /// Counts each include carried out, not each distinct file. If every file in a chain includes
    /// the next one twice, the copies run 2 + 4 + 8 and so on: twelve such steps give 8,190, and
    /// the thirteenth passes the limit.
    /// </summary>
    internal const int MaxIncludedCopies = 10_000;
    /// <summary>
    /// Steps into children and into object-level includes both count; a top-level include adds
    /// nothing, since its objects share the includer's parent.
    /// </summary>
    internal const int MaxObjectDepth = 200;

    /// <summary>A scale part beyond this (or zero) is a typing slip, not a model: the game's largest is 4.</summary>
    internal const float MaxScale = 10_000f;

    /// <summary>
    /// CheckKeys refuses names outside these lists, so a new key has to be added here as well as
    /// read in the code below.
    /// </summary>
    static readonly string[] _fileKeys = { "format", "materials", "include", "objects" };
    static readonly string[] _objectKeys = { "name", "tag", "active", "position", "rotation", "scale", "rect", "components", "children", "include" };
    static readonly string[] _rectKeys = { "anchorMin", "anchorMax", "pivot", "pos", "size" };

    readonly FileSceneProvider _provider;
    readonly Scene _scene;
    readonly SceneLoadReport? _report;
    /// <summary>
    /// Keyed by the path ResolveInclude returns, so each such path is read and parsed once however
    /// many times it is built. BuildFile disposes the documents through this map.
    /// </summary>
    readonly Dictionary<string, SceneFile> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// The map finds a name already claimed in this build; the list beside it keeps the order of
    /// definition, in which the materials are later added to the library.
    /// </summary>
    readonly Dictionary<string, Material> _newMaterials = new(StringComparer.Ordinal);
    readonly List<Material> _newMaterialOrder = new();
    readonly List<PendingReference> _references = new();
    readonly List<PendingEvent> _events = new();
    /// <summary>
    /// Scratch set shared by CheckKeys and the material loop, cleared at the start of each use. A
    /// loop that called CheckKeys while still filling it would lose the names seen so far, so
    /// BuildComponent has a set of its own.
    /// </summary>
    readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    // What the validator is told about, kept until the scene is known to load.
    readonly List<string> _definedMaterials = new();
    readonly List<AssetUse> _assets = new();
    readonly List<PlacedComponent> _placed = new();

    /// <summary>
    /// The first two counters only grow, bounding the size of the whole build; the two depths are
    /// raised and lowered around each descent, in finally blocks.
    /// </summary>
    int _objectCount;
    int _includedCopies;
    int _includeDepth;
    int _objectDepth;

    // Where the builder is, for messages: the file, the object path and the member.
    string _file = "";
    /// <summary>
    /// Null means that part is left out of the message. Code sets _member just before reading a
    /// value and clears it afterwards, or a later failure would be blamed on the wrong member.
    /// </summary>
    string? _object;
    string? _member;

    public SceneBuilder(FileSceneProvider provider, Scene scene, SceneLoadReport? report)
    {
        _provider = provider;
        _scene = scene;
        _report = report;
    }

    public void Build(string sceneName) => BuildFile(sceneName + ".json", isScene: true);

    /// <summary>Builds an include file on its own, as a scene holding nothing but that include would be built.</summary>
    public void BuildPart(string relativePath)
    {
        // Any '..' part is refused, even in a path such as a/../b.json that would end up inside
        // the folder. These checks throw directly instead of through Fail because no file is open
        // yet for a message to name.
        var p = relativePath.Replace('\\', '/');
        if (p.Length == 0 || p.StartsWith('/') || Path.IsPathRooted(p) || p.Split('/').Any(s => s == ".."))
            throw new SceneLoadException($"'{relativePath}' is not a file inside the scenes folder");
        if (!File.Exists(Path.Combine(_provider.Root, p))) throw new SceneLoadException($"{p}: there is no such file in {_provider.Root}");
        BuildFile(p, isScene: false);
    }

    void BuildFile(string relativePath, bool isScene)
    {
        try
        {
            var top = Open(relativePath, isScene);
            CheckIncludesAndCollectMaterials(top, new List<string>(), new HashSet<string>(StringComparer.Ordinal));
            BuildContent(top, null, "");
            // Both queues hold JSON elements belonging to the parsed documents, so they must be
            // worked off before the finally block disposes those documents.
            ResolveReferences();
            BindEvents();
            // This comes after the steps that can refuse the file, because the library is shared
            // with other scenes and nothing here takes a material out again.
            foreach (var m in _newMaterialOrder) _scene.Engine.Materials.Add(m);
            if (_report is not null)
            {
                foreach (var f in _files.Keys) _report.AddFile(f);
                foreach (var m in _newMaterialOrder) _report.AddMaterial(m.Name);
                foreach (var m in _definedMaterials) _report.AddDefinedMaterial(m);
                foreach (var a in _assets) _report.AddAsset(a);
                foreach (var c in _placed) _report.AddComponent(c);
            }
        }
        catch (Exception e) when (e is not SceneLoadException)
        {
            // Whatever a file manages to provoke, the game gets a refused scene, never a crash.
            throw Fail($"unexpected {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            foreach (var f in _files.Values) f.Document.Dispose();
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write 'throw Fail(...)' and
    /// the compiler knows the path ends there. With a file, an object and a member set, the text
    /// reads like "Main.json, object /Hud/Score, rect.size: problem".
    /// </summary>
    SceneLoadException Fail(string problem)
    {
        string text = _object is null
            ? _member is null ? $"{_file}: {problem}" : $"{_file}, {_member}: {problem}"
            : _member is null ? $"{_file}, object {_object}: {problem}" : $"{_file}, object {_object}, {_member}: {problem}";
        return new SceneLoadException(text);
    }

    // ---- Files -------------------------------------------------------------------------------

    SceneFile Open(string relativePath, bool isScene)
    {
        // A known file is returned without another shape check, so the first opening decides
        // whether format was required. This also lets the include walk meet a file again on a
        // cycle without reading it again.
        if (_files.TryGetValue(relativePath, out var known)) return known;
        var full = Path.Combine(_provider.Root, relativePath);
        string saveFile = _file;
        _file = relativePath;
        _object = null;
        _member = null;
        byte[] bytes;
        try
        {
            bytes = Persistence.CarefulFile.ReadAllBytes(full, MaxFileBytes, "scene file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fail($"the file cannot be read: {e.Message}");
        }
        // The JSON reader lets bytes that are not UTF-8 through until a text is read, deep inside the build.
        if (!Utf8.IsValid(bytes)) throw Fail($"it holds text that is not valid UTF-8 (byte {FirstInvalidUtf8(bytes)})");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, _jsonOptions);
        }
        catch (JsonException e)
        {
            string at = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw Fail($"not valid JSON{at}: {FirstSentence(e.Message)}");
        }
        var file = new SceneFile(relativePath, doc);
        // Registered before the shape check, so that a file refused by ReadFileShape still has its
        // document disposed by BuildFile.
        _files[relativePath] = file;
        try
        {
            ReadFileShape(file, isScene);
        }
        catch (InvalidOperationException)
        {
            // Raised while _file still names this file, unlike the catch-all at the top.
            throw Fail("it holds text that is not valid UTF-8");
        }
        finally
        {
            _file = saveFile;
        }
        return file;
    }

    static int FirstInvalidUtf8(byte[] bytes)
    {
        Persistence.CarefulFile.TryDecodeUtf8(bytes, out _, out int at);
        return at;
    }

    /// <summary>
    /// JsonException appends its own zero-based position to the message. Cutting at " LineNumber:"
    /// keeps that from standing beside the one-based position Open gives; a message without it is
    /// kept whole.
    /// </summary>
    static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    /// <summary>
    /// A missing materials or objects key leaves the property at its default, whose ValueKind is
    /// Undefined; that is why later code tests ValueKind before enumerating. Includes are resolved
    /// to existing files here but not opened yet.
    /// </summary>
    void ReadFileShape(SceneFile file, bool isScene)
    {
        var root = file.Document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Fail("a scene file holds one JSON object");
        CheckKeys(root, _fileKeys, "the file");
        if (root.TryGetProperty("format", out var format))
        {
            // The kind is tested first because TryGetInt32 throws on a value that is not a number.
            // An include may leave format out, but if it gives one it must be 1 as well.
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f) || f != 1)
                throw Fail($"format must be 1, not {Show(format)}");
        }
        else if (isScene)
        {
            throw Fail("format is missing; a scene file starts with \"format\": 1");
        }
        if (root.TryGetProperty("materials", out var materials))
        {
            if (materials.ValueKind != JsonValueKind.Object) throw Fail("materials must be an object of name to colour");
            file.Materials = materials;
        }
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw Fail("objects must be a list of objects");
            file.Objects = objects;
        }
        if (root.TryGetProperty("include", out var include))
            foreach (var path in IncludeList(include)) file.Includes.Add(ResolveInclude(path, file.RelativePath));
        if (file.Objects.ValueKind == JsonValueKind.Array) FindNestedIncludes(file, file.Objects);
    }

    IEnumerable<string> IncludeList(JsonElement include)
    {
        if (include.ValueKind == JsonValueKind.String) return new[] { include.GetString()! };
        if (include.ValueKind != JsonValueKind.Array) throw Fail("include must be a file name or a list of file names");
        var list = new List<string>();
        foreach (var e in include.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail($"include lists file names, not {Show(e)}");
            list.Add(e.GetString()!);
        }
        return list;
    }

    // Object-level includes are found before anything is built so that a cycle through them is refused
    // and the materials of every included file are known to every object.
    void FindNestedIncludes(SceneFile file, JsonElement objects)
    {
        foreach (var o in objects.EnumerateArray())
        {
            // Malformed entries are passed over here and refused later by BuildObject, which knows
            // their full path. At this stage a message can give only the object's bare name.
            if (o.ValueKind != JsonValueKind.Object) continue;
            if (o.TryGetProperty("include", out var inc))
            {
                _object = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                foreach (var path in IncludeList(inc)) file.NestedIncludes.Add(ResolveInclude(path, file.RelativePath));
                _object = null;
            }
            if (o.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                FindNestedIncludes(file, children);
        }
    }

    /// <summary>Include paths are relative to the scenes folder, or else to the including file's folder.</summary>
    string ResolveInclude(string path, string fromFile)
    {
        var p = path.Replace('\\', '/');
        if (p.Length == 0) throw Fail("include names an empty file name");
        if (p.StartsWith('/') || Path.IsPathRooted(p) || p.Split('/').Any(s => s == ".."))
            throw Fail($"include '{path}' must stay inside the scenes folder");
        // The scenes folder wins over the including file's folder. For Bar.json included from
        // hud/Main.json, Bar.json is tried first and then hud/Bar.json; a file lying directly in
        // the scenes folder has no second place to try.
        if (File.Exists(Path.Combine(_provider.Root, p))) return p;
        int slash = fromFile.LastIndexOf('/');
        if (slash > 0)
        {
            var sibling = fromFile[..(slash + 1)] + p;
            if (File.Exists(Path.Combine(_provider.Root, sibling))) return sibling;
        }
        throw Fail($"include '{path}' not found");
    }

    void CheckIncludesAndCollectMaterials(SceneFile file, List<string> chain, HashSet<string> done)
    {
        // The chain holds the files from the top down to the current one, while done holds each
        // file visited so far. The cycle test must come first: a file on the chain is also in
        // done, and the next test would return quietly and hide the cycle.
        if (chain.Contains(file.RelativePath))
        {
            _file = chain[0];
            _object = null;
            _member = null;
            throw Fail($"include cycle: {string.Join(" -> ", chain)} -> {file.RelativePath}");
        }
        // A file first met on a short path is not walked again on a longer one, so the depth test
        // below can miss the longer route. BuildContent counts depth again for that reason.
        if (!done.Add(file.RelativePath)) return;
        if (chain.Count >= MaxIncludeDepth)
        {
            _file = chain[0];
            _object = null;
            _member = null;
            throw Fail($"includes nest more than {MaxIncludeDepth} files deep ({chain[0]} -> ... -> {chain[^1]} -> {file.RelativePath})");
        }
        chain.Add(file.RelativePath);
        _file = file.RelativePath;
        _object = null;
        _member = null;
        if (file.Materials.ValueKind == JsonValueKind.Object)
        {
            _keys.Clear();
            foreach (var m in file.Materials.EnumerateObject())
            {
                if (!_keys.Add(m.Name)) throw Fail($"material '{m.Name}' is defined twice");
                if (m.Name.Length == 0) throw Fail("a material needs a name");
                _member = $"materials.{m.Name}";
                var color = ReadColor(m.Value);
                _member = null;
                _definedMaterials.Add(m.Name);
                // The first definition of a name wins: the library's, then that of the file
                // visited first. A file's own materials are read before its includes, so its
                // colour beats theirs. The colour has been read by now even for a known name, so a
                // bad one is still refused.
                if (_scene.Engine.Materials.Get(m.Name) is null && !_newMaterials.ContainsKey(m.Name))
                {
                    var made = new Material(m.Name, color);
                    _newMaterials[m.Name] = made;
                    _newMaterialOrder.Add(made);
                }
            }
        }
        foreach (var inc in file.Includes.Concat(file.NestedIncludes))
        {
            var child = Open(inc, isScene: false);
            CheckIncludesAndCollectMaterials(child, chain, done);
        }
        chain.RemoveAt(chain.Count - 1);
    }

    // ---- Objects -----------------------------------------------------------------------------

    void BuildContent(SceneFile file, Transform? parent, string parentPath)
    {
        // The check above sees each file once; these count the copies actually built, which a file included
        // twice by each of a few files multiplies.
        if (_includeDepth >= MaxIncludeDepth)
            throw Fail($"includes nest more than {MaxIncludeDepth} files deep at {file.RelativePath}");
        _includeDepth++;
        try
        {
            // Included objects are created before the file's own and under the same parent, so
            // their paths carry no trace of the include. The lookup in _files relies on the
            // include walk having opened each file first.
            foreach (var inc in file.Includes)
            {
                CountIncludedCopy(inc);
                BuildContent(_files[inc], parent, parentPath);
            }
            if (file.Objects.ValueKind == JsonValueKind.Array) BuildObjects(file, file.Objects, parent, parentPath);
        }
        finally
        {
            _includeDepth--;
        }
    }

    void CountIncludedCopy(string included)
    {
        if (++_includedCopies > MaxIncludedCopies)
            throw Fail($"the scene includes files more than {MaxIncludedCopies} times over (the last was {included}); files that include each other several times multiply");
    }

    void BuildObjects(SceneFile file, JsonElement list, Transform? parent, string parentPath)
    {
        int index = 0;
        foreach (var e in list.EnumerateArray())
        {
            BuildObject(file, e, parent, parentPath, index);
            index++;
        }
    }

    void BuildObject(SceneFile file, JsonElement e, Transform? parent, string parentPath, int index)
    {
        _file = file.RelativePath;
        // Until the name is known the object is shown by its place in the list, counted from zero:
        // the third entry under /Hud is /Hud/[2].
        _object = $"{(parentPath.Length == 0 ? "" : parentPath)}/[{index}]";
        _member = null;
        if (e.ValueKind != JsonValueKind.Object) throw Fail($"an object is a JSON object, not {Show(e)}");
        if (!e.TryGetProperty("name", out var nameValue) || nameValue.ValueKind != JsonValueKind.String)
            throw Fail("the object has no name");
        var name = nameValue.GetString()!;
        // Object paths are joined with '/', and an event target is written "/Path:Type", so either
        // character in a name would make such texts ambiguous.
        if (name.Length == 0 || name.Contains('/') || name.Contains(':'))
            throw Fail($"'{name}' cannot be an object name (names are not empty and have no '/' or ':')");
        string path = parentPath + "/" + name;
        _object = path;
        CheckKeys(e, _objectKeys, "an object");

        // Counted before the object is created, so the one that passes the limit is never made.
        // The total runs across the files and each repeated copy of an include.
        if (++_objectCount > MaxObjects)
            throw Fail($"the scene has more than {MaxObjects} objects, far more than a scene of the game ever holds");
        if (_objectDepth >= MaxObjectDepth)
            throw Fail($"objects nest more than {MaxObjectDepth} deep");
        var go = _scene.CreateObject(name, parent);
        _report?.CountObject();
        if (e.TryGetProperty("tag", out var tag))
        {
            _member = "tag";
            if (tag.ValueKind != JsonValueKind.String || tag.GetString()!.Length == 0) throw Fail($"a tag is a text, not {Show(tag)}");
            go.Tag = tag.GetString()!;
        }
        if (e.TryGetProperty("active", out var active))
        {
            _member = "active";
            go.SetActive(ReadBool(active));
        }
        if (e.TryGetProperty("position", out var pos)) { _member = "position"; go.Transform.LocalPosition = ReadVector3(pos); }
        if (e.TryGetProperty("rotation", out var rot)) { _member = "rotation"; go.Transform.LocalEulerAngles = ReadVector3(rot); }
        if (e.TryGetProperty("scale", out var scale)) { _member = "scale"; go.Transform.LocalScale = ReadScale(scale); }
        _member = null;

        bool hasRect = e.TryGetProperty("rect", out var rect);
        // Done before the components so that BuildComponent can refuse a second RectTransform
        // listed among them.
        if (hasRect) BuildRect(go, rect);

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw Fail("components must be a list");
            int ci = 0;
            foreach (var c in components.EnumerateArray())
            {
                BuildComponent(go, c, ci++, hasRect, path);
                _member = null;
            }
        }

        if (e.TryGetProperty("include", out var include))
        {
            foreach (var inc in IncludeList(include))
            {
                // Resolved again because NestedIncludes is one flat list for the whole file and
                // does not say which object an include belongs to. The same inputs give the same
                // path, which is the key in _files.
                var rel = ResolveInclude(inc, file.RelativePath);
                CountIncludedCopy(rel);
                _objectDepth++;
                try { BuildContent(_files[rel], go.Transform, path); }
                finally { _objectDepth--; }
            }
            // Building the include moved the position on to its last object; without this reset a
            // bad children value would be reported against that object and file.
            _file = file.RelativePath;
            _object = path;
            _member = null;
        }

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Fail("children must be a list of objects");
            _objectDepth++;
            try { BuildObjects(file, children, go.Transform, path); }
            finally { _objectDepth--; }
        }
    }

    void BuildRect(GameObject go, JsonElement rect)
    {
        _member = "rect";
        if (rect.ValueKind != JsonValueKind.Object) throw Fail("rect must be an object with anchorMin, anchorMax, pivot, pos and size");
        CheckKeys(rect, _rectKeys, "rect");
        // Keys left out keep the values the new RectTransform starts with. The values are assigned
        // in the fixed order below, whatever their order in the file.
        var rt = (RectTransform)go.AddComponent(typeof(RectTransform));
        if (rect.TryGetProperty("anchorMin", out var v)) { _member = "rect.anchorMin"; rt.AnchorMin = ReadVector2(v); }
        if (rect.TryGetProperty("anchorMax", out v)) { _member = "rect.anchorMax"; rt.AnchorMax = ReadVector2(v); }
        if (rect.TryGetProperty("pivot", out v)) { _member = "rect.pivot"; rt.Pivot = ReadVector2(v); }
        if (rect.TryGetProperty("pos", out v)) { _member = "rect.pos"; rt.AnchoredPosition = ReadVector2(v); }
        if (rect.TryGetProperty("size", out v)) { _member = "rect.size"; rt.SizeDelta = ReadVector2(v); }
        _member = null;
    }

    void BuildComponent(GameObject go, JsonElement c, int index, bool hasRect, string path)
    {
        _member = $"components[{index}]";
        if (c.ValueKind != JsonValueKind.Object) throw Fail($"a component is a JSON object, not {Show(c)}");
        if (!c.TryGetProperty("type", out var typeValue) || typeValue.ValueKind != JsonValueKind.String)
            throw Fail("the component has no type");
        var typeName = typeValue.GetString()!;
        var type = _provider.Types.Find(typeName, out var problem) ?? throw Fail(problem);
        _member = typeName;
        if (type.IsAbstract) throw Fail($"{typeName} is abstract; name one of its concrete types");
        if (type == typeof(Transform)) throw Fail("every object has its Transform already; use position, rotation and scale");
        if (type == typeof(RectTransform) && (hasRect || go.GetComponent<RectTransform>() is not null))
            throw Fail("the object has a RectTransform already (from rect)");

        Component component;
        try
        {
            component = go.AddComponent(type);
        }
        catch (Exception e) when (e is not SceneLoadException)
        {
            // Reflection wraps an exception thrown by a constructor in TargetInvocationException,
            // whose own message says nothing useful, so the inner one is shown.
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : e;
            throw Fail($"{typeName} could not be created: {inner.GetType().Name}: {inner.Message}");
        }
        _report?.CountComponent();
        _placed.Add(new PlacedComponent(_scene.Name, _file, path, type, component));

        var shape = TypeShape.Of(type);
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in c.EnumerateObject())
        {
            _member = $"{typeName}.{p.Name}";
            // TryGetProperty silently takes the last of two equal keys, so duplicates have to be
            // looked for. The type key goes into the set before it is skipped, which makes a
            // second type an error too.
            if (!given.Add(p.Name)) throw Fail($"'{p.Name}' is given twice");
            if (p.Name == "type") continue;
            var slot = shape.Find(p.Name) ?? throw Fail(UnknownMember(shape, p.Name));
            FillMember(component, slot, p.Value, path, component);
        }
    }

    static string UnknownMember(TypeShape shape, string name)
    {
        var near = shape.Suggest(name);
        string hint = near is null ? "" : $" (did you mean '{near}'?)";
        return $"{shape.Type.Name} has no field or settable property '{name}'{hint}; private fields need [SerializeField] or [SceneRef]";
    }

    /// <summary>Fills one member of a component or a nested value object, or defers it until every object exists.</summary>
    void FillMember(object target, MemberSlot slot, JsonElement value, string path, Component owner)
    {
        if (slot.IsEvent)
        {
            if (value.ValueKind != JsonValueKind.Array) throw Fail("an event is a list of calls { \"target\": \"/Path:Type\", \"method\": \"Name\" }");
            // File, path and member are stored with the call because the builder's position will
            // have moved on by the time BindEvents runs.
            _events.Add(new PendingEvent(target, slot, value, _file, path, _member!, owner));
            return;
        }
        if (slot.IsSceneRef)
        {
            if (!ReferenceShape.TryOf(slot.ValueType, out _))
                throw Fail($"'{slot.Name}' is marked [SceneRef] but its type {TypeLabel(slot.ValueType)} cannot hold an object or a component");
            // A struct held as object is a boxed copy, so a reference filled in later would land
            // in that copy and not in the struct stored in its owner.
            if (target.GetType().IsValueType) throw Fail("references inside a struct value cannot be filled; make it a class");
            CheckReferenceValue(value, slot.ValueType);
            _references.Add(new PendingReference(target, slot, value, _file, path, _member!, owner));
            return;
        }
        if (slot.Asset is not null && slot.ValueType != typeof(string) && !typeof(IEnumerable<string>).IsAssignableFrom(slot.ValueType))
            throw Fail($"'{slot.Name}' is marked [AssetName] but holds {TypeLabel(slot.ValueType)}, not a name (a text or a list of texts)");
        var converted = Read(value, slot.ValueType, path, owner);
        // Text and bool are IConvertible as well, hence the exclusions. Null, lists and other
        // values that are not IConvertible skip the range check.
        if (slot.Range is { } range && converted is IConvertible number and not string and not bool
            && !range.Allows(number.ToDouble(System.Globalization.CultureInfo.InvariantCulture)))
            throw Fail($"'{slot.Name}' must be {range.Describe()}, not {Show(value)}");
        // Only mesh names are refused while loading, and only when the provider has a catalogue;
        // an empty name passes. Names of other kinds are just recorded by NoteAssets.
        if (slot.Asset == AssetKind.Mesh && _provider.KnownAssets is { } known && converted is string mesh && mesh.Length > 0
            && !known.Has(AssetKind.Mesh, mesh))
            throw Fail($"there is no mesh named {Persistence.CarefulFile.Excerpt(mesh, 48)}");
        try
        {
            slot.Set(target, converted);
        }
        catch (Exception e) when (e is not SceneLoadException)
        {
            throw Fail($"the value {Show(value)} was refused: {e.Message}");
        }
        if (slot.Asset is AssetKind kind) NoteAssets(kind, converted, path);
    }

    void NoteAssets(AssetKind kind, object? value, string path)
    {
        if (value is string one)
        {
            _assets.Add(new AssetUse(kind, one, _scene.Name, _file, path, _member!));
            return;
        }
        if (value is IEnumerable<string> many)
        {
            int i = 0;
            foreach (var name in many)
            {
                if (name is not null) _assets.Add(new AssetUse(kind, name, _scene.Name, _file, path, $"{_member}[{i}]"));
                // The index advances past null entries too, so it matches the place in the list:
                // "a", null, "b" are recorded as [0] and [2].
                i++;
            }
        }
    }

    void CheckKeys(JsonElement obj, string[] allowed, string what)
    {
        _keys.Clear();
        foreach (var p in obj.EnumerateObject())
        {
            if (!_keys.Add(p.Name)) throw Fail($"'{p.Name}' is given twice");
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fail($"unknown key '{p.Name}' in {what} (known: {string.Join(", ", allowed)})");
        }
    }

    Vector3 ReadScale(JsonElement e)
    {
        var s = ReadVector3(e);
        for (int i = 0; i < 3; i++)
        {
            float part = i == 0 ? s.X : i == 1 ? s.Y : s.Z;
            // Written as a negated comparison so that NaN, for which each comparison is false, is
            // refused together with values that are too large. Negative parts down to -10,000 are
            // allowed.
            if (part == 0 || !(MathF.Abs(part) <= MaxScale))
                throw Fail($"each part of a scale is from -{MaxScale:0} to {MaxScale:0} and not 0, not {ShowRaw(e)}");
        }
        return s;
    }

    /// <summary>
    /// Unlike Show, this prints a list or an object as it stands in the file, so a scale message
    /// shows the numbers themselves.
    /// </summary>
    static string ShowRaw(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 48 ? raw[..45] + "..." : raw;
    }

    /// <summary>A short form of a JSON value for messages.</summary>
    static string Show(JsonElement e)
    {
        var raw = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => e.GetRawText(),
        };
        // A text of 60 characters becomes its first 45 and three dots, so the result is never
        // longer than 48.
        return raw.Length > 48 ? raw[..45] + "..." : raw;
    }
}
