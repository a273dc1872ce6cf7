/*
 * Turns a content file and a seed into a list of damaged versions, each with a description of the
 * change. Mutate sends anything but .json to MutateBinary; JSON is truncated as text, then parsed,
 * and Collect lists its nodes as sites. The other JSON mutants pick a site and go through With or
 * Without, which edit a clone of the tree at the spot Locate finds and return it as text. Nothing
 * is kept between calls, so the same input and seed give the same list.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vm.Game.Tests.Reliability;

/// <summary>
/// Makes a seeded, bounded set of hostile versions of a content file: deleted fields, wrong types, NaN and
/// infinities as strings and as out-of-range literals, huge and negative numbers, broken and self-referring
/// references, paths that leave the content folder, truncated text and a 10 MB string. Binary files get
/// truncated, emptied and garbled.
/// </summary>
public static class ContentMutator
{
    /// <summary>
    /// A JSON file gets at most 14 mutants: one truncated, up to four aimed at strings and template
    /// references, and up to these nine. Other files get four.
    /// </summary>
    public const int RandomMutantsPerFile = 9;
    public const int BigStringLength = 10 * 1024 * 1024;
    // Stands for a literal System.Text.Json cannot write (1e400), swapped in after serialising.
    const string RawMarker = "\u0001raw\u0001";

    /// <summary>
    /// They cover climbing with slashes, an absolute path, climbing with backslashes, and a path
    /// that enters a folder first: one level down and three up ends two above the start.
    /// </summary>
    static readonly string[] EscapingPaths = ["../../../../etc/passwd", "/etc/hostname", "..\\..\\..\\secret", "Icons/../../../outside"];
    static readonly string[] RawLiterals = ["1e400", "-1e400", "123456789012345678901234567890"];
    /// <summary>
    /// 1e9 still fits an int, 2147483648 is the first value that does not, and 1e30 is far beyond a
    /// long yet still finite as a float.
    /// </summary>
    static readonly double[] HugeNumbers = [1e30, 3e9, 2147483648, 1e9, float.MaxValue];
    /// <summary>
    /// -2147483649 is one below the smallest int, and -0.5 is both negative and not whole.
    /// </summary>
    static readonly double[] NegativeNumbers = [-1, -1e6, -0.5, -2147483649];

    /// <summary>
    /// One place in the parsed tree. Node is null for a JSON null. An object member has a Key and
    /// Index -1, an array element an Index and no Key. The root has neither and is its own Parent,
    /// so it is recognised by the path "(root)".
    /// </summary>
    sealed record Site(JsonNode? Node, JsonNode Parent, string? Key, int Index, string Path);

    /// <summary>
    /// All choices come from one Random in a fixed order, so an added or moved draw changes the
    /// mutants that follow it for the same seed.
    /// </summary>
    public static List<ContentMutant> Mutate(string relativeFile, byte[] original, int seed)
    {
        var rng = new Random(seed);
        if (!relativeFile.EndsWith(".json", StringComparison.Ordinal)) return MutateBinary(relativeFile, original, rng);

        string text = Encoding.UTF8.GetString(original);
        var mutants = new List<ContentMutant>();
        void Add(string what, string body) => mutants.Add(new ContentMutant(relativeFile, what, Encoding.UTF8.GetBytes(body)));

        // For a text of 100 characters the cut falls between 1 and 98, so at least the last two
        // characters are lost.
        int cut = 1 + rng.Next(Math.Max(1, text.Length - 2));
        Add($"truncated at character {cut}", text[..cut]);

        JsonNode? root;
        // Comments and trailing commas are accepted so that files using them still get the tree
        // mutants. Text that does not parse yields the truncated mutant alone.
        try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException) { return mutants; }
        if (root is null) return mutants;

        var sites = new List<Site>();
        Collect(root, null, null, -1, "", sites);
        var strings = sites.Where(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.String).ToList();
        var numbers = sites.Where(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
        // Matches an object whose one field is "template" with a plain value, such as {
        // "template": "Creeps/Walker" }; objects with further fields do not count.
        var templateRefs = sites.Where(s => s.Node is JsonObject o && o.Count == 1 && o["template"] is JsonValue).ToList();
        var fields = sites.Where(s => s.Key is not null).ToList();

        if (strings.Count > 0)
        {
            Site s = strings[rng.Next(strings.Count)];
            Add($"10 MB string at {s.Path}", With(root, s, JsonValue.Create(new string('x', BigStringLength))));
        }
        // A slash or dot is taken as the sign of a path; if no string has one, any string may be
        // replaced.
        var pathLike = strings.Where(s => ((string?)s.Node)!.Contains('/') || ((string?)s.Node)!.Contains('.')).ToList();
        if (pathLike.Count == 0) pathLike = strings;
        if (pathLike.Count > 0)
        {
            Site s = pathLike[rng.Next(pathLike.Count)];
            string escape = EscapingPaths[rng.Next(EscapingPaths.Length)];
            Add($"path '{escape}' at {s.Path}", With(root, s, JsonValue.Create(escape)));
        }
        if (templateRefs.Count > 0)
        {
            Site s = templateRefs[rng.Next(templateRefs.Count)];
            if (relativeFile.StartsWith("Resources/", StringComparison.Ordinal))
            {
                // Resources/Creeps/Walker.json refers to itself as Creeps/Walker, without folder
                // prefix and extension.
                string self = relativeFile["Resources/".Length..^".json".Length];
                Add($"template reference to itself at {s.Path}", With(root, s, new JsonObject { ["template"] = self }));
            }
            string escape = EscapingPaths[rng.Next(EscapingPaths.Length)];
            Add($"template reference '{escape}' at {s.Path}", With(root, s, new JsonObject { ["template"] = escape }));
        }

        for (int i = 0; i < RandomMutantsPerFile; i++)
        {
            // Next(7) gives 0 to 6, so default is reached only when the guard of the drawn case
            // fails. In a file without numbers, draws 2 to 5 therefore put null at a random site.
            // Index 0 is the root, which the wrong-type and null cases skip.
            switch (rng.Next(7))
            {
                case 0 when fields.Count > 0:
                    {
                        Site s = fields[rng.Next(fields.Count)];
                        Add($"deleted {s.Path}", Without(root, s));
                        break;
                    }
                case 1 when sites.Count > 1:
                    {
                        Site s = sites[1 + rng.Next(sites.Count - 1)];
                        Add($"wrong type at {s.Path}", With(root, s, WrongType(s.Node, rng)));
                        break;
                    }
                case 2 when numbers.Count > 0:
                    {
                        Site s = numbers[rng.Next(numbers.Count)];
                        // Written as strings, because JSON has no number literal for these values.
                        string word = rng.Next(3) switch { 0 => "NaN", 1 => "Infinity", _ => "-Infinity" };
                        Add($"\"{word}\" at {s.Path}", With(root, s, JsonValue.Create(word)));
                        break;
                    }
                case 3 when numbers.Count > 0:
                    {
                        Site s = numbers[rng.Next(numbers.Count)];
                        string raw = RawLiterals[rng.Next(RawLiterals.Length)];
                        Add($"{raw} at {s.Path}", With(root, s, JsonValue.Create(RawMarker)).Replace($"\"{RawMarker}\"", raw, StringComparison.Ordinal));
                        break;
                    }
                case 4 when numbers.Count > 0:
                    {
                        Site s = numbers[rng.Next(numbers.Count)];
                        double v = HugeNumbers[rng.Next(HugeNumbers.Length)];
                        Add($"{v.ToString(CultureInfo.InvariantCulture)} at {s.Path}", With(root, s, JsonValue.Create(v)));
                        break;
                    }
                case 5 when numbers.Count > 0:
                    {
                        Site s = numbers[rng.Next(numbers.Count)];
                        double v = NegativeNumbers[rng.Next(NegativeNumbers.Length)];
                        Add($"{v.ToString(CultureInfo.InvariantCulture)} at {s.Path}", With(root, s, JsonValue.Create(v)));
                        break;
                    }
                case 6 when strings.Count > 0:
                    {
                        Site s = strings[rng.Next(strings.Count)];
                        Add($"broken reference at {s.Path}", With(root, s, JsonValue.Create("No/Such/Thing")));
                        break;
                    }
                default:
                    {
                        if (sites.Count < 2) break;
                        Site s = sites[1 + rng.Next(sites.Count - 1)];
                        Add($"null at {s.Path}", With(root, s, null));
                        break;
                    }
            }
        }
        return mutants;
    }

    static List<ContentMutant> MutateBinary(string file, byte[] original, Random rng)
    {
        // At least 16 bytes, so even an empty original gets some garbage to read.
        var garbage = new byte[Math.Max(16, original.Length)];
        rng.NextBytes(garbage);
        var header = (byte[])original.Clone();
        // The first eight bytes stay, so a loader that knows the format by its opening bytes goes
        // on into the garbled part. In a 20-byte file bytes 8 to 19 change.
        for (int i = 8; i < Math.Min(64, header.Length); i++) header[i] = (byte)rng.Next(256);
        return
        [
            new ContentMutant(file, "empty file", []),
            new ContentMutant(file, "truncated to half", original[..(original.Length / 2)]),
            new ContentMutant(file, "random bytes", garbage),
            new ContentMutant(file, "garbled header", header),
        ];
    }

    static void Collect(JsonNode? node, JsonNode? parent, string? key, int index, string path, List<Site> sites)
    {
        // Parents are added before their children, which puts the root at index 0. Paths grow on
        // the way down, as in objects[0].components[1].hp.
        if (parent is not null || path == "") sites.Add(new Site(node, parent ?? node!, key, index, path == "" ? "(root)" : path));
        if (node is JsonObject o)
            foreach (var p in o) Collect(p.Value, o, p.Key, -1, path == "" ? p.Key : $"{path}.{p.Key}", sites);
        else if (node is JsonArray a)
            for (int i = 0; i < a.Count; i++) Collect(a[i], a, null, i, $"{path}[{i}]", sites);
    }

    // Each mutant edits a fresh copy, so the sites found on the original stay valid.
    static string With(JsonNode root, Site site, JsonNode? value)
    {
        // The root sits in no object or array that could be assigned to, so the value becomes the
        // whole document. This happens when the file is a lone string or a single template
        // reference.
        if (site.Path == "(root)") return value?.ToJsonString() ?? "null";
        JsonNode copy = root.DeepClone();
        // site.Parent belongs to the original tree; editing it directly would carry this change
        // into later mutants.
        JsonNode parent = Locate(copy, root, site.Parent)!;
        // A JsonNode can have only one parent, so callers must pass a newly made value, not one
        // taken from a tree.
        if (site.Key is not null) parent.AsObject()[site.Key] = value;
        else parent.AsArray()[site.Index] = value;
        return copy.ToJsonString();
    }

    static string Without(JsonNode root, Site site)
    {
        JsonNode copy = root.DeepClone();
        JsonNode parent = Locate(copy, root, site.Parent)!;
        // Takes the key away altogether, unlike With and null, which keep it. Only sites with a
        // Key may come here.
        parent.AsObject().Remove(site.Key!);
        return copy.ToJsonString();
    }

    // The node in the copy standing where target stands in the original.
    static JsonNode? Locate(JsonNode copy, JsonNode original, JsonNode target)
    {
        // Walks both trees in step, which works because the clone has the same shape. Nodes are
        // compared by reference, since equal values may occur in many places. Null children are
        // skipped, as they cannot hold the target, and a null result means it is not in this
        // branch.
        if (ReferenceEquals(original, target)) return copy;
        if (original is JsonObject o)
            foreach (var p in o)
            {
                if (p.Value is null) continue;
                var found = Locate(copy.AsObject()[p.Key]!, p.Value, target);
                if (found is not null) return found;
            }
        else if (original is JsonArray a)
            for (int i = 0; i < a.Count; i++)
            {
                if (a[i] is null) continue;
                var found = Locate(copy.AsArray()[i]!, a[i]!, target);
                if (found is not null) return found;
            }
        return null;
    }

    static JsonNode? WrongType(JsonNode? node, Random rng)
    {
        JsonValueKind kind = node?.GetValueKind() ?? JsonValueKind.Null;
        // The replacement has another JSON kind than the node, yet may look close: a number can
        // become the string "12". A null becomes true.
        return kind switch
        {
            JsonValueKind.Number => rng.Next(2) == 0 ? JsonValue.Create("12") : new JsonArray(1, 2),
            JsonValueKind.String => rng.Next(2) == 0 ? JsonValue.Create(42) : new JsonObject { ["x"] = 1 },
            JsonValueKind.True or JsonValueKind.False => JsonValue.Create("yes"),
            JsonValueKind.Array => rng.Next(2) == 0 ? new JsonObject() : JsonValue.Create("list"),
            JsonValueKind.Object => rng.Next(2) == 0 ? new JsonArray() : JsonValue.Create(7),
            _ => JsonValue.Create(true),
        };
    }
}
