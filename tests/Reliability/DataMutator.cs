/*
 * Makes spoilt copies of data files, each chosen by a random generator seeded from the mutator's
 * seed and the mutation's index. Make draws a file and a kind; truncation, random bytes and about
 * half of the "not a number" draws edit the text or bytes directly. The rest parse the JSON, list
 * its places with Collect, change one in Apply and write the tree back. The draws run in a fixed
 * order, so adding, removing or moving one changes what an index yields, as does a different file
 * list. Apply hands deep nesting to Make through a field, so one instance must not run Make on two
 * threads at once.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Tests.Reliability;

/// <summary>How a mutation spoils a file: within the JSON (the loader should name object and field) or its text.</summary>
internal enum MutationDepth
{
    /// <summary>
    /// The tree was changed and written back, so the text still follows JSON grammar, though it may
    /// nest deeper than a parser allows.
    /// </summary>
    Value,
    /// <summary>
    /// The text or bytes were edited without going through a tree, so the result may not be JSON at
    /// all.
    /// </summary>
    Text,
}

/// <summary>One spoilt data file: what was done, and the bytes to write in place of the shipped file.</summary>
internal sealed record Mutation(int Index, string File, string Kind, MutationDepth Depth, string What, byte[] Bytes)
{
    public override string ToString() => $"mutation #{Index} of {File}: {Kind}: {What}";
}

/// <summary>
/// Spoils shipped data files the way careless edits and broken disks do: fields removed, retyped, renamed or set out of
/// range (NaN, infinities, huge and tiny numbers), references to objects, templates and assets that do not exist, deep
/// nesting, long lists, truncated text and random bytes. Mutation i of a seed is always the same.
/// </summary>
internal sealed partial class DataMutator(int seed)
{
    /// <summary>
    /// Nested text left by Apply for Make to put in place of the marker. Make clears it before each
    /// Apply, or a later mutation would see the text of an earlier one.
    /// </summary>
    private string? _deep;

    /// <summary>
    /// Comments are skipped in parsing, so files changed through the tree lose them as well as
    /// their layout. MaxDepth replaces the library's default of 64.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4096 };
    private static readonly JsonSerializerOptions Compact = new() { WriteIndented = false, MaxDepth = 4096 };
    /// <summary>
    /// Stands in the tree as an ordinary string until the text is written. It must not occur as a
    /// value in a data file, since every quoted copy is replaced.
    /// </summary>
    private const string DeepMark = "@@deep@@";

    /// <summary>
    /// Several sit on type limits: 2147483647 is the largest int and 2147483648 one past it, while
    /// 1e39 fits a double but not a float.
    /// </summary>
    private static readonly double[] OddNumbers =
    [
        -1, 0, -0.0001, 0.5, -1e9, 1e9, 2147483647, 2147483648, -2147483649, 4294967296, 1e15, 3.4e38, -3.4e38, 1e39, 1e300, -1e300,
        1e-45, 1e-300, 123456789.123,
    ];

    /// <summary>
    /// Each name needs a case in Make or Apply; one without a case would change nothing and be
    /// described as "nothing". The order is part of what a seed yields.
    /// </summary>
    private static readonly string[] Kinds =
    [
        "remove field", "retype value", "odd number", "not a number", "missing reference", "rename field", "truncate", "random bytes",
        "deep nesting", "long list", "odd string", "wrong vector", "duplicate entry", "huge count",
    ];

    /// <summary>Mutation number i of this seed, of one of the files (paths inside the assets folder, with their text).</summary>
    public Mutation Make(int index, IReadOnlyList<(string Path, byte[] Bytes)> files)
    {
        // The product may wrap, and the mask clears the sign bit to keep the seed non-negative.
        // Seed 1 with index 5 gives 1000008. Indexes from 1,000,003 up run into the next seed's
        // numbers: seed 1, index 1000003 equals seed 2, index 0.
        var random = new Random(unchecked(seed * 1_000_003 + index) & int.MaxValue);
        var (path, bytes) = files[random.Next(files.Count)];
        var kind = Kinds[random.Next(Kinds.Length)];
        var text = Encoding.UTF8.GetString(bytes);
        switch (kind)
        {
            case "truncate":
            {
                // The cut lies between 0 and Length - 1, so at least one character of a non-empty
                // text goes and the result may be empty.
                var cut = random.Next(text.Length);
                return new Mutation(index, path, kind, MutationDepth.Text, $"cut at character {cut} of {text.Length}", Encoding.UTF8.GetBytes(text[..cut]));
            }
            case "random bytes":
            {
                // A copy, because the caller's array is used again for other mutations.
                var spoilt = (byte[])bytes.Clone();
                var whole = random.Next(4) == 0;
                var start = whole ? 0 : random.Next(spoilt.Length);
                // A run of 1 to 16 bytes, clipped at the end of the file: from byte 95 of 100 at
                // most 5 are overwritten.
                var length = whole ? spoilt.Length : Math.Min(spoilt.Length - start, 1 + random.Next(16));
                random.NextBytes(spoilt.AsSpan(start, length));
                return new Mutation(index, path, kind, MutationDepth.Text, $"{length} random bytes at {start}", spoilt);
            }
            // When the draw fails, the kind passes the switch and Apply puts the word in as a
            // quoted string instead of a bare literal.
            case "not a number" when random.Next(2) == 0:
            {
                // JSON has no NaN or infinity; a hand edit may still write one.
                var numbers = NumberSpans(text);
                // Leaves the switch, so a file without numbers is changed through the tree
                // instead.
                if (numbers.Count == 0) break;
                var (at, length) = numbers[random.Next(numbers.Count)];
                // 1e999 is valid JSON grammar but beyond the range of a double; the three words
                // are not JSON.
                var literal = new[] { "NaN", "Infinity", "-Infinity", "1e999", "-1e999" }[random.Next(5)];
                var edited = text[..at] + literal + text[(at + length)..];
                return new Mutation(index, path, kind, MutationDepth.Text, $"{text.Substring(at, length)} at {at} → {literal}", Encoding.UTF8.GetBytes(edited));
            }
        }

        // Needs a file that is valid JSON apart from comments and trailing commas; anything else
        // throws here.
        var root = JsonNode.Parse(text, documentOptions: Lenient)!;
        var slots = new List<Slot>();
        // The root gets no slot of its own, so it is never replaced, and it must hold at least one
        // entry for Apply to have something to pick.
        Collect(root, "", slots);
        _deep = null;
        var what = Apply(kind, root, slots, random);
        var json = root.ToJsonString(Compact);
        // The quotes are replaced along with the marker, so the nested text stands as a value and
        // not inside a string.
        if (_deep != null) json = json.Replace("\"" + DeepMark + "\"", _deep, StringComparison.Ordinal);
        return new Mutation(index, path, kind, MutationDepth.Value, what, Encoding.UTF8.GetBytes(json));
    }

    /// <summary>
    /// Changes the tree in place and returns the description for the Mutation. Slots were listed
    /// before the change, so their paths name the old places.
    /// </summary>
    private string Apply(string kind, JsonNode root, List<Slot> slots, Random random)
    {
        // When no slot fits, any slot is taken, so most kinds still spoil something in a file
        // without a fitting place. Callers must therefore not assume that the slot they get passes
        // their own test.
        Slot Pick(Func<Slot, bool> fits, out bool found)
        {
            var fitting = slots.Where(fits).ToList();
            found = fitting.Count > 0;
            return found ? fitting[random.Next(fitting.Count)] : slots[random.Next(slots.Count)];
        }

        switch (kind)
        {
            case "remove field":
            {
                var slot = Pick(s => s.Parent is JsonObject, out _);
                if (slot.Parent is JsonObject o) o.Remove(slot.Key!);
                else ((JsonArray)slot.Parent!).RemoveAt(slot.Index);
                return "removed " + slot.Path;
            }
            case "retype value":
            {
                // Collect gives every slot a parent, so this lets all of them through.
                var slot = Pick(s => s.Parent != null, out _);
                var replacement = OtherKind(slot.Node, random);
                slot.Replace(replacement);
                return $"{slot.Path} → {Show(replacement)}";
            }
            case "odd number":
            case "not a number":
            {
                var slot = Pick(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number, out _);
                // "NaN" and its like go in as strings here, because a JSON number cannot hold
                // them.
                JsonNode replacement = kind == "odd number"
                    ? JsonValue.Create(OddNumbers[random.Next(OddNumbers.Length)])
                    : JsonValue.Create(new[] { "NaN", "Infinity", "-Infinity", "1e999" }[random.Next(4)]);
                slot.Replace(replacement);
                return $"{slot.Path} → {Show(replacement)}";
            }
            case "huge count":
            {
                // Counts of things to make, sizes and lengths: where a number turns into work.
                var slot = Pick(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && s.Key != null &&
                                     CountLike().IsMatch(s.Key), out _);
                // List items have no key and never fit. In a file without a count-like field the
                // fallback may put this number over a string or an object.
                JsonNode replacement = JsonValue.Create(new[] { 2147483647, 100_000_000, 1_000_000, 100_000 }[random.Next(4)]);
                slot.Replace(replacement);
                return $"{slot.Path} → {Show(replacement)}";
            }
            case "missing reference":
            {
                var slot = Pick(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.String &&
                                     (v.GetValue<string>().StartsWith('@') || v.GetValue<string>().Contains(':') || s.Key is "template" or "call" or "type" or "kind"), out _);
                // The fallback may return a slot that holds no string, where GetValue<string>
                // would throw, hence the second check.
                var old = slot.Node is JsonValue sv && sv.GetValueKind() == JsonValueKind.String ? sv.GetValue<string>() : "";
                var ghost = old switch
                {
                    _ when old.StartsWith('@') => random.Next(2) == 0 ? old + "/Ghost" : "@Ghost",
                    _ when old.StartsWith("template:", StringComparison.Ordinal) => "template:Ghost",
                    _ when old.StartsWith("asset:", StringComparison.Ordinal) => "asset:" + old["asset:".Length..] + "Ghost",
                    _ when slot.Key == "call" && old.Contains('.') => old + "Ghost",
                    _ => old + "Ghost",
                };
                slot.Replace(JsonValue.Create(ghost));
                return $"{slot.Path} → \"{ghost}\"";
            }
            case "rename field":
            {
                var slot = Pick(s => s.Parent is JsonObject, out _);
                // The fallback can return a list item, which has no name; the tree then stays
                // unchanged.
                if (slot.Parent is not JsonObject o) return "nothing to rename";
                var node = slot.Node;
                var renamed = slot.Key + (random.Next(2) == 0 ? "x" : "");
                // Otherwise only the case changes, to test exact matching of names: "speed"
                // becomes "SPEED", and "ID", already in capitals, becomes "id_".
                if (renamed == slot.Key) renamed = slot.Key!.ToUpperInvariant() == slot.Key ? slot.Key.ToLowerInvariant() + "_" : slot.Key.ToUpperInvariant();
                // The node must leave its parent first, since a JsonNode may have only one. If the
                // new name is already taken, the field is dropped and the other one keeps its
                // value.
                o.Remove(slot.Key!);
                if (!o.ContainsKey(renamed)) o[renamed] = node;
                return $"{slot.Path} renamed {renamed}";
            }
            case "deep nesting":
            {
                // Written as text afterwards: the tree of nodes would not serialise that deep.
                var slot = Pick(s => s.Parent != null, out _);
                var depth = new[] { 50, 200, 5_000, 100_000 }[random.Next(4)];
                var tree = slot.Key == "children" || random.Next(3) == 0;
                // A child level is an object plus its list, so 50 levels take 25 nodes, N0 to N24,
                // inside one outer list. Replacing each "]" with "]}" closes list and object
                // together.
                _deep = tree
                    ? "[" + string.Concat(Enumerable.Range(0, depth / 2).Select(i => $"{{\"name\":\"N{i}\",\"children\":[")) + new string(']', depth / 2).Replace("]", "]}") + "]"
                    : random.Next(2) == 0 ? new string('[', depth) + new string(']', depth) : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "0" + new string('}', depth);
                slot.Replace(JsonValue.Create(DeepMark));
                return $"{slot.Path} → {depth} levels of {(tree ? "children" : "nesting")}";
            }
            case "long list":
            {
                var slot = Pick(s => s.Node is JsonArray { Count: > 0 }, out var found);
                var count = new[] { 1_000, 50_000 }[random.Next(2)];
                // Repeats the first item of a non-empty list, so the entries keep a plausible
                // shape; without such a list, the slot's own value is repeated.
                var item = found ? ((JsonArray)slot.Node!)[0] : slot.Node;
                var list = new JsonArray();
                // Each entry needs its own clone, because a node can hang in only one place; a
                // null item is added as null.
                for (var i = 0; i < count; i++) list.Add(item?.DeepClone());
                slot.Replace(list);
                return $"{slot.Path} → a list of {count}";
            }
            case "odd string":
            {
                var slot = Pick(s => s.Node is JsonValue v && v.GetValueKind() == JsonValueKind.String, out _);
                var odd = new[] { "", " ", "/", "../../etc/passwd", "@", "@/", "template:", "asset:", "#", "#zzzzzz", "\0", "é\u202e", new string('x', 100_000) }[random.Next(13)];
                slot.Replace(JsonValue.Create(odd));
                return $"{slot.Path} → {Show(JsonValue.Create(odd))}";
            }
            case "wrong vector":
            {
                // Looks for lists of two to four numbers. The new list has 0 to 5 numbers, so it
                // may happen to keep the length and differ only in values.
                var slot = Pick(s => s.Node is JsonArray { Count: 2 or 3 or 4 } a && a.All(i => i is JsonValue v && v.GetValueKind() == JsonValueKind.Number), out _);
                var numbers = new JsonArray();
                var count = random.Next(6);
                for (var i = 0; i < count; i++) numbers.Add(OddNumbers[random.Next(OddNumbers.Length)]);
                slot.Replace(numbers);
                return $"{slot.Path} → {Show(numbers)}";
            }
            case "duplicate entry":
            {
                var slot = Pick(s => s.Parent is JsonArray, out var found);
                // The fallback is refused here, because Insert needs a list as the parent.
                if (!found) return "nothing to duplicate";
                var list = (JsonArray)slot.Parent!;
                // The clone goes in at the original's index and pushes the original one place on.
                list.Insert(slot.Index, slot.Node?.DeepClone());
                return "duplicated " + slot.Path;
            }
        }
        return "nothing";
    }

    /// <summary>
    /// Picks a value whose JSON kind differs from the node's; a null node counts as JSON null. For
    /// a number, 7 and -2.5 drop out and eight choices remain. True and false are separate kinds,
    /// so false may become true. The choices are built anew on each call because the chosen one is
    /// attached to the tree.
    /// </summary>
    private static JsonNode? OtherKind(JsonNode? node, Random random)
    {
        JsonNode?[] choices =
        [
            JsonValue.Create("x"), JsonValue.Create(7), JsonValue.Create(-2.5), JsonValue.Create(true), null, new JsonArray(),
            new JsonObject(), new JsonArray(1, 2, 3), JsonValue.Create("@Ghost"), new JsonObject { ["type"] = "Nope" },
        ];
        var kind = node?.GetValueKind() ?? JsonValueKind.Null;
        var others = choices.Where(c => (c?.GetValueKind() ?? JsonValueKind.Null) != kind).ToArray();
        return others[random.Next(others.Length)];
    }

    /// <summary>
    /// Cuts at 60 characters, so a list or string of thousands does not flood the description.
    /// </summary>
    private static string Show(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return text.Length > 60 ? text[..60] + "…" : text;
    }

    /// <summary>
    /// Matches anywhere in the key and ignores case, so "maxSpeed" fits, and so does "discount".
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("count|amount|max|number|size|capacity|rows|columns|cells|burst|rate|length|steps|limit",
        System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex CountLike();

    /// <summary>Where numbers stand in the text (outside strings and comments), for edits that keep the rest of it.</summary>
    private static List<(int At, int Length)> NumberSpans(string text)
    {
        var spans = new List<(int, int)>();
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var utf8 = Encoding.UTF8.GetBytes(text);
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.Number) continue;
            // The reader counts bytes while the caller cuts characters: after one "é", which takes
            // two bytes, byte 10 is character 9. The length needs no such step, as JSON numbers
            // are plain ASCII.
            var at = Encoding.UTF8.GetCharCount(utf8, 0, (int)reader.TokenStartIndex);
            spans.Add((at, reader.ValueSpan.Length));
        }
        return spans;
    }

    /// <summary>
    /// Walks depth first and lists a container before its contents, with paths such as
    /// "objects[2].name". Plain values and nulls end the walk but still get a slot from their
    /// parent.
    /// </summary>
    private static void Collect(JsonNode? node, string path, List<Slot> slots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o.ToList())
                {
                    var here = path.Length == 0 ? key : path + "." + key;
                    // A property carries its key and index -1; a list item carries a null key and
                    // its index.
                    slots.Add(new Slot(o, key, -1, value, here));
                    Collect(value, here, slots);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    var here = $"{path}[{i.ToString(CultureInfo.InvariantCulture)}]";
                    slots.Add(new Slot(a, null, i, a[i], here));
                    Collect(a[i], here, slots);
                }
                break;
        }
    }

    /// <summary>A place in the tree that holds a value: a property of an object or an item of a list.</summary>
    private sealed record Slot(JsonNode? Parent, string? Key, int Index, JsonNode? Node, string Path)
    {
        /// <summary>
        /// Writes into the parent only; Node keeps the old value. The new value must not already
        /// belong to another parent.
        /// </summary>
        public void Replace(JsonNode? value)
        {
            if (Parent is JsonObject o) o[Key!] = value;
            else if (Parent is JsonArray a) a[Index] = value;
        }
    }
}
