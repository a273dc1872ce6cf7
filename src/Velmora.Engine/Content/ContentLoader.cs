/*
 * Turns one JSON scene or template file into live scene objects, and reports authoring mistakes as
 * a ContentException that carries the file and a place such as objects[0].components[1].speed.
 * LoadScene and LoadTemplate parse the file, refuse unknown top-level keys, build the object tree
 * through BuildObject and then call SetFields. BuildObject queues each component with its JSON,
 * and SetFields walks that queue while ReadValue picks a conversion from each field's declared
 * type. The queue, the roots and the template flag are never reset, so an instance serves a single
 * load. Queued JSON elements belong to the parsed document, so both passes must finish before it
 * is disposed.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Vm.Engine;

/// <summary>
/// Builds scene objects from one JSON file. Objects and components are made first; field values are set in a
/// second pass, so references by path ("Turret/Barrel") may point anywhere in the file. In a template, paths
/// start at its root object ("" is the root itself); in a scene, the first name is a root object's.
/// </summary>
internal sealed class ContentLoader
{
    /// <summary>
    /// Matched exactly, case included. A key that BuildObject reads must also be listed here, or it
    /// is refused before it is looked at.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = new() { "name", "active", "layer", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// Limits object nesting and value nesting separately; the count starts at 0 for a root object
    /// and again for each component field. An object at depth 65 sits about 133 JSON levels down,
    /// well under the parser's own limit of 256, so the author gets this class's error with its
    /// exact place.
    /// </summary>
    const int MaxDepth = 64;
    const string ComponentKey = "component";

    readonly Assets assets;
    readonly string file;
    /// <summary>
    /// In file order, an object's own components before those of its children. The place is kept
    /// because the JSON element alone cannot tell where it stood.
    /// </summary>
    readonly List<(Component component, JsonElement json, string place)> pending = new();
    readonly List<SceneObject> roots = new();
    bool isTemplate;

    public ContentLoader(Assets assets, string file) { this.assets = assets; this.file = file; }

    ContentException Error(string place, string message, Exception? inner = null) => new(file, place, message, inner);

    /// <summary>
    /// The caller owns the document and must dispose it, but only after the last read of an element
    /// taken from it.
    /// </summary>
    JsonDocument Parse(string fullPath)
    {
        try
        {
            var text = File.ReadAllText(fullPath);
            return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
        }
        catch (JsonException e) { throw Error(e.LineNumber.HasValue ? $"line {e.LineNumber + 1}" : "", "not valid JSON: " + e.Message.Split('.')[0], e); }
        catch (IOException e) { throw Error("", "cannot be read: " + e.Message, e); }
    }

    public SceneObject LoadTemplate(string fullPath)
    {
        // Must be set before SetFields runs, because FindPath reads it to decide where a path
        // starts.
        isTemplate = true;
        using var doc = Parse(fullPath);
        var top = doc.RootElement;
        // Only the key's presence is tested here; BuildObject checks that its value really is an
        // object.
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("object", out var obj))
            throw Error("object", "missing; a template file holds one object under \"object\"");
        foreach (var p in top.EnumerateObject())
            if (p.Name != "object") throw Error(p.Name, "unknown key; a template file holds only \"object\"");
        var root = BuildObject(obj, "object", 0);
        // FindPath searches this list, so the root has to be in it before any field is set.
        roots.Add(root);
        SetFields();
        return root;
    }

    public List<SceneObject> LoadScene(string fullPath)
    {
        using var doc = Parse(fullPath);
        var top = doc.RootElement;
        if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("objects", out var arr) || arr.ValueKind != JsonValueKind.Array)
            throw Error("objects", "missing or not a list; a scene file holds a list of objects under \"objects\"");
        foreach (var p in top.EnumerateObject())
            if (p.Name != "objects") throw Error(p.Name, "unknown key; a scene file holds only \"objects\"");
        int i = 0;
        // All roots are built before the first field is set, so a component in objects[0] can
        // refer to the last object. An empty list gives an empty scene, not an error.
        foreach (var o in arr.EnumerateArray()) { roots.Add(BuildObject(o, $"objects[{i}]", 0)); i++; }
        SetFields();
        return roots;
    }

    // ---- pass 1: objects and components ----

    SceneObject BuildObject(JsonElement e, string place, int depth)
    {
        if (depth > MaxDepth) throw Error(place, $"objects nest deeper than {MaxDepth} levels");
        if (e.ValueKind != JsonValueKind.Object) throw Error(place, "expected an object");
        // A misspelled key such as "postion" stops the load here instead of silently leaving the
        // default in place.
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw Error($"{place}.{p.Name}", "unknown key for an object (expected name, active, layer, position, rotation, scale, components, children)");

        // The fallback applies only when the key is absent; a null or a number is an error. Names
        // need not be unique, but a path finds only the first sibling of a given name.
        string name = e.TryGetProperty("name", out var n) ? ReadString(n, place + ".name") : "SceneObject";
        var o = new SceneObject(name);
        if (e.TryGetProperty("active", out var a)) o.SetActive(ReadBool(a, place + ".active"));
        if (e.TryGetProperty("layer", out var l))
        {
            int layer = (int)ReadNumber(l, place + ".layer");
            if (layer is < 0 or > 31) throw Error(place + ".layer", "expected a layer from 0 to 31");
            o.layer = layer;
        }
        if (e.TryGetProperty("position", out var pos)) o.node.localPosition = ReadVec3(pos, place + ".position");
        if (e.TryGetProperty("rotation", out var rot)) o.node.localRotation = ReadRotation(rot, place + ".rotation");
        if (e.TryGetProperty("scale", out var scl)) o.node.localScale = ReadVec3(scl, place + ".scale");

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Error(place + ".components", "expected a list of components");
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                string cp = $"{place}.components[{i++}]";
                // A component whose own field is called "type" names its component type under "component" instead.
                string typeKey = c.ValueKind == JsonValueKind.Object && c.TryGetProperty(ComponentKey, out _) ? ComponentKey : "type";
                // The kind is tested first because TryGetProperty throws on anything but an
                // object, and that error would carry no file or place.
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty(typeKey, out var tn) || tn.ValueKind != JsonValueKind.String)
                    throw Error(cp, "expected a component with a \"type\" name");
                var type = Assets.Types.Find(tn.GetString()!) ?? throw Error(cp + ".type", $"unknown component type '{tn.GetString()}'");
                var info = ComponentTypeInfo.Get(type);
                var comp = info.factory();
                // Applied before the component joins its object, so AddComponent already meets it
                // with the authored flag. SetFields skips this key for the same reason.
                if (c.TryGetProperty("enabled", out var en)) comp.SetEnabledSilently(ReadBool(en, cp + ".enabled"));
                o.AddComponent(comp);
                pending.Add((comp, c, cp));
            }
        }
        if (e.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw Error(place + ".children", "expected a list of objects");
            int i = 0;
            foreach (var c in ch.EnumerateArray())
            {
                var child = BuildObject(c, $"{place}.children[{i++}]", depth + 1);
                // With keepWorld false, the position, rotation and scale already read stay as the
                // child's local values, so authored transforms are relative to the parent.
                child.node.SetParent(o.node, keepWorld: false);
            }
        }
        return o;
    }

    // ---- pass 2: field values ----

    void SetFields()
    {
        foreach (var (comp, json, place) in pending)
        {
            var info = comp.typeInfo;
            foreach (var p in json.EnumerateObject())
            {
                // These keys were used up in the first pass. With {"component": "Door", "type":
                // "steel"}, "component" is skipped and "type" is set as an ordinary field; without
                // "component", "type" is the one skipped.
                if (p.Name is "enabled" || p.Name == (json.TryGetProperty(ComponentKey, out _) ? ComponentKey : "type")) continue;
                var f = info.Field(p.Name) ?? throw Error($"{place}.{p.Name}", $"{info.type.Name} has no field '{p.Name}'");
                // Fields not named in the JSON keep what the component's constructor gave them. If
                // a key appears twice, both values are set in order and the later one stays.
                f.SetValue(comp, ReadValue(p.Value, f.FieldType, $"{place}.{p.Name}", 0));
            }
        }
    }

    /// <summary>
    /// Returns a boxed value whose run-time type must suit the field, since it goes straight to
    /// reflection's SetValue. The order of the tests matters: types that treat null in their own
    /// way come before the general null check, and specific classes come before the record
    /// fallback.
    /// </summary>
    object? ReadValue(JsonElement e, Type t, string place, int depth)
    {
        if (depth > MaxDepth) throw Error(place, $"values nest deeper than {MaxDepth} levels");
        var under = Nullable.GetUnderlyingType(t);
        // A nullable field takes null or whatever its underlying type accepts, so an int? given 5
        // yields a boxed int 5. Depth does not rise, as no JSON level was entered.
        if (under != null) return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, under, place, depth);

        if (t == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : ReadString(e, place);
        if (t == typeof(bool)) return ReadBool(e, place);
        // ReadInteger has already held the value within the int range, and a double represents
        // each int exactly, so the cast loses nothing.
        if (t == typeof(int)) return checked((int)ReadInteger(e, place, int.MinValue, int.MaxValue));
        if (t == typeof(long)) return (long)ReadInteger(e, place, long.MinValue, long.MaxValue);
        if (t == typeof(float)) return (float)ReadNumber(e, place);
        if (t == typeof(double)) return ReadNumber(e, place);
        if (t.IsEnum) return ReadEnum(e, t, place);
        if (t == typeof(Vec3)) return ReadVec3(e, place);
        if (t == typeof(Vec2)) return ReadVec2(e, place);
        if (t == typeof(Color4)) return ReadColor(e, place);
        if (t == typeof(Quat)) return ReadRotation(e, place);

        // From here on null is a legal value for reference types: object references, assets, lists
        // and records may all be cleared this way.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Error(place, $"expected {Describe(t)}, found null");
            return null;
        }

        if (t == typeof(SceneObject)) return ReadObjectRef(e, place);
        if (t == typeof(Node)) return ReadObjectRef(e, place).node;
        if (typeof(Component).IsAssignableFrom(t)) return ReadComponentRef(e, t, place);
        if (typeof(IAsset).IsAssignableFrom(t))
        {
            var load = AssetTypes.Find(t) ?? throw Error(place, $"no loader for assets of type {t.Name}");
            string path = ReadString(e, place);
            // Runs outside the try, with this file and place passed in, so an error it raises is
            // not wrapped a second time.
            assets.Resolve(path, file, place);
            try { return load(assets, path); }
            // The asset's own error names only the asset: say which field of this file wanted it.
            catch (ContentException x) when (x.File != file) { throw Error(place, $"asset '{ContentException.Shorten(path)}' cannot be loaded: {x.Message}", x); }
            catch (ContentException) { throw; }
            catch (Exception x) { throw Error(place, $"asset '{ContentException.Shorten(path)}' cannot be loaded: {x.Message}", x); }
        }

        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            // The items are read first because an array needs its length when it is created.
            var items = ReadList(e, et, place, depth);
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // Matches a field declared as exactly List<T>, not an interface or a subclass. The
        // non-generic IList lets boxed items be added without knowing T here.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var item in ReadList(e, t.GetGenericArguments()[0], place, depth)) list.Add(item);
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, "expected an object of named values");
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            var vt = t.GetGenericArguments()[1];
            // The indexer replaces on a repeated name, so the last one wins, where Add would
            // throw.
            foreach (var p in e.EnumerateObject()) dict[p.Name] = ReadValue(p.Value, vt, $"{place}.{p.Name}", depth + 1);
            return dict;
        }
        // Has to stay the last test: lists, dictionaries and many components are also concrete
        // classes with a public parameterless constructor and would be taken for records.
        if (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            return ReadRecord(e, t, place, depth);
        throw Error(place, $"fields of type {t.Name} cannot be authored");
    }

    List<object?> ReadList(JsonElement e, Type et, string place, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(place, $"expected a list, found {Kind(e)}");
        var items = new List<object?>();
        int i = 0;
        // Raising the depth here, as dictionaries and records do for their values, is what lets
        // the limit catch lists nested in lists.
        foreach (var item in e.EnumerateArray()) items.Add(ReadValue(item, et, $"{place}[{i++}]", depth + 1));
        return items;
    }

    object ReadRecord(JsonElement e, Type t, string place, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(place, $"expected a {t.Name} record (an object), found {Kind(e)}");
        // Starting from the constructor's instance means that keys left out keep the record's own
        // defaults.
        var rec = Activator.CreateInstance(t)!;
        var fields = RecordFields.Of(t);
        foreach (var p in e.EnumerateObject())
        {
            FieldInfo? f = null;
            foreach (var candidate in fields) if (candidate.Name == p.Name) { f = candidate; break; }
            if (f == null) throw Error($"{place}.{p.Name}", $"{t.Name} has no field '{p.Name}'");
            f.SetValue(rec, ReadValue(p.Value, f.FieldType, $"{place}.{p.Name}", depth + 1));
        }
        return rec;
    }

    /// <summary>
    /// Accepts two forms: a string is a path inside this file, and an object with the single key
    /// "template" names another file.
    /// </summary>
    SceneObject ReadObjectRef(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (!e.TryGetProperty("template", out var tp) || tp.ValueKind != JsonValueKind.String)
                throw Error(place, "expected a path in this file or {\"template\": \"resource/path\"}");
            foreach (var p in e.EnumerateObject())
                if (p.Name != "template") throw Error($"{place}.{p.Name}", "unknown key in a template reference");
            string path = tp.GetString()!;
            // Asked before LoadTemplate, so a chain from A to B and back to A ends in this error
            // instead of another nested load.
            if (assets.IsLoading(path)) throw Error(place, $"template '{ContentException.Shorten(path)}' refers to itself through its references");
            // The loaded template is not added to the roots, so paths in this file cannot reach
            // into it. Each file along a chain of references adds its own place to the message,
            // leading the author from the outer file to the faulty one.
            try { return assets.LoadTemplate(path); }
            catch (ContentException x) when (x.File != file) { throw Error(place, $"template '{ContentException.Shorten(path)}' cannot be loaded: {x.Message}", x); }
        }
        if (e.ValueKind != JsonValueKind.String) throw Error(place, $"expected a path in this file or a template reference, found {Kind(e)}");
        string s = e.GetString()!;
        return FindPath(s) ?? throw Error(place, $"no object at path '{ContentException.Shorten(s)}' in this file");
    }

    Component ReadComponentRef(JsonElement e, Type t, string place)
    {
        // Going through ReadObjectRef lets a component field use both forms of reference; the
        // field's declared type then picks the component on that object.
        var o = ReadObjectRef(e, place);
        return o.GetComponent(t) ?? throw Error(place, $"'{ContentException.Shorten(o.name)}' has no {t.Name} component");
    }

    SceneObject? FindPath(string path)
    {
        // Dropping empty parts makes "/Turret//Barrel/" the same path as "Turret/Barrel".
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        SceneObject? cur;
        int start;
        if (isTemplate) { cur = roots.Count > 0 ? roots[0] : null; start = 0; }
        else
        {
            // A scene has no single root for an empty path to mean, so it finds nothing and the
            // caller reports it.
            if (parts.Length == 0) return null;
            cur = null;
            foreach (var r in roots) if (r.name == parts[0]) { cur = r; break; }
            start = 1;
        }
        // In a scene, "Turret/Barrel" has used up "Turret" on a root, so the walk starts at part 1
        // with "Barrel". In a template both parts are walked, first a child "Turret" of the root
        // and then its child "Barrel". A missing name makes cur null, which ends the loop and is
        // the result.
        for (int i = start; i < parts.Length && cur is not null; i++)
        {
            SceneObject? next = null;
            foreach (var c in cur.node.Children) if (c.sceneObject.name == parts[i]) { next = c.sceneObject; break; }
            cur = next;
        }
        return cur;
    }

    // ---- scalars ----

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    static string Describe(Type t) => t == typeof(int) ? "a whole number" : t == typeof(float) ? "a number" : t.Name;

    string ReadString(JsonElement e, string place) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(place, $"expected a string, found {Kind(e)}");

    bool ReadBool(JsonElement e, string place) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(place, $"expected true or false, found {Kind(e)}"),
    };

    double ReadNumber(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error(place, $"expected a number, found {Kind(e)}");
        double d = e.GetDouble();
        // The bound is float's even for double fields, so callers can cast to float without
        // getting infinity; 1e39 is refused.
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Abs(d) > float.MaxValue) throw Error(place, "expected a finite number");
        return d;
    }

    double ReadInteger(JsonElement e, string place, double min, double max)
    {
        double d = ReadNumber(e, place);
        // Judged by value, not spelling: 3.0 and 1e2 pass, 2.5 does not. The invariant culture
        // keeps the decimal point in the message the same on every machine.
        if (d != Math.Floor(d)) throw Error(place, $"expected a whole number, found {d.ToString(CultureInfo.InvariantCulture)}");
        if (d < min || d > max) throw Error(place, $"expected a whole number from {min} to {max}");
        return d;
    }

    object ReadEnum(JsonElement e, Type t, string place)
    {
        // TryParse also accepts digits in a string and comma-separated names, so IsDefined is
        // needed to refuse a result that is not a declared value. Names must match in case.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var v) && Enum.IsDefined(t, v!)) return v!;
        // The number is converted to the enum type first because IsDefined throws when given an
        // int for an enum with another underlying type.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && Enum.IsDefined(t, Enum.ToObject(t, n))) return Enum.ToObject(t, n);
        throw Error(place, $"expected one of {string.Join(", ", Enum.GetNames(t))}, found {e.GetRawText()[..Math.Min(40, e.GetRawText().Length)]}");
    }

    float[] ReadFloats(JsonElement e, string place, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(place, $"expected a list of {min} numbers, found {Kind(e)}");
        int len = e.GetArrayLength();
        // Callers index the result without checking, so the length has to be settled here; those
        // that allow 3 or 4 numbers then branch on it.
        if (len < min || len > max) throw Error(place, min == max ? $"expected {min} numbers, found {len}" : $"expected {min} to {max} numbers, found {len}");
        var r = new float[len];
        int i = 0;
        foreach (var x in e.EnumerateArray()) { r[i] = (float)ReadNumber(x, $"{place}[{i}]"); i++; }
        return r;
    }

    Vec3 ReadVec3(JsonElement e, string place) { var f = ReadFloats(e, place, 3, 3); return new Vec3(f[0], f[1], f[2]); }
    Vec2 ReadVec2(JsonElement e, string place) { var f = ReadFloats(e, place, 2, 2); return new Vec2(f[0], f[1]); }

    /// <summary>Euler angles [x, y, z] in degrees, or a quaternion [x, y, z, w].</summary>
    Quat ReadRotation(JsonElement e, string place)
    {
        var f = ReadFloats(e, place, 3, 4);
        // The count alone selects the form. Four hand-written numbers rarely have length one, as a
        // rotation needs, hence the normalizing.
        return f.Length == 3 ? Quat.Euler(f[0], f[1], f[2]) : new Quat(f[0], f[1], f[2], f[3]).Normalized();
    }

    Color4 ReadColor(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color4.TryParseHex(e.GetString()!, out var c) ? c : throw Error(place, "expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
        var f = ReadFloats(e, place, 3, 4);
        // Three numbers mean an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
        return new Color4(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}
