/*
 * Builds damaged or awkward variants of JSON content files and of generated input scripts, and
 * returns each as a Mutant: a description plus the list of file edits that produce it. No edit is
 * carried out here. Next and NextScript seed one Random, draw a kind from it, then change raw
 * bytes, edit a parsed Node tree, or describe links and pipes to put in the file's place. Trees
 * are parsed afresh for each mutant and edited in place, so the bytes held in _files stay as they
 * were given. Every random choice comes from that one Random, so adding, removing or reordering a
 * draw or a table entry changes what a known seed and index yield.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Tests.Platform.Content.Fuzz;

/// <summary>What lies outside the fuzz copy, for mutants that point there.</summary>
internal sealed record Outside(string Canary, string Mirror);

/// <summary>
/// Makes mutants of the shipped content and of input scripts. Mutant i of seed s is always the same one, so a
/// failure is seen again from its seed and index alone.
/// </summary>
internal sealed class ContentMutator
{
    /// <summary>
    /// Script edits use this bare name, relative to the script's own folder, which is why
    /// ScriptLink can also use it unchanged as a link target.
    /// </summary>
    public const string ScriptFile = "script.json";

    /// <summary>
    /// Must stay above s_scriptKinds: static initializers run in textual order, and that one
    /// filters this array. Kinds are picked by position, so a new enum member shifts the kind that
    /// existing seeds and indexes draw.
    /// </summary>
    private static readonly MutationKind[] s_all = Enum.GetValues<MutationKind>();

    // A script names no other file and creates no type: references and cycles mean nothing there.
    private static readonly MutationKind[] s_scriptKinds =
        [.. s_all.Where(k => k is not (MutationKind.BadReference or MutationKind.Circular or MutationKind.OutOfRange))];

    // The engine's ranged numbers by component type: every range there starts at 0 or above, so a negative value is out of it.
    private static readonly Dictionary<string, (string Key, Type Type)[]> s_ranged = RangedFields();

    /// <summary>
    /// Raw JSON texts, not C# values. WrongType runs the chosen one through Node.Parse, so each
    /// entry has to be something that parser accepts. Their first characters vary, which is what
    /// lets its redraw loop end.
    /// </summary>
    private static readonly string[] s_wrongTypes =
        ["\"text\"", "\"1\"", "\"\"", "0", "1.5", "-1", "true", "false", "null", "{}", "{ \"x\": 1 }", "[]", "[1, 2, 3]", "[{}]", "[null]", "[[]]"];

    /// <summary>
    /// Keys whose values give a file its structure or point at something else. WrongType favours
    /// them, because a random pick over a whole file would mostly hit plain field values in a large
    /// one.
    /// </summary>
    private static readonly string[] s_shapeKeys =
        ["name", "type", "template", "asset", "ref", "component", "objects", "components", "children", "layer", "rect", "frame", "touches", "layers", "axes"];

    /// <summary>
    /// Written into the file verbatim as a Leaf and never parsed here, so entries that are not JSON
    /// at all, such as the bare NaN, are allowed beside quoted ones. Several sit next to a type's
    /// limit: 2147483648 is one more than an int holds, 1e39 is too big for a float but not for a
    /// double, and 1e309 is too big for both.
    /// </summary>
    private static readonly string[] s_numbers =
    [
        "1e39", "-1e39", "3.4e38", "-3.4e38", "\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "NaN", "Infinity", "-Infinity", "-0", "-0.0", "1e-45",
        "-1e-45", "1e-320", "1e309", "-1e309", "2147483648", "-2147483649", "4294967296", "9223372036854775808", "-9223372036854775809",
        "18446744073709551616", "1e6", "-1e6", "1000000.0000001", "1E+2", "0.1e1", "1e-7", "0e999999999", "1e2147483648", "1e-2147483648",
        "123456789012345678901234567890123456789012345678901234567890", "0.000000000000000000000000000000000000000000000000000001",
    ];

    /// <summary>
    /// JSON escapes spelled out as text, with the backslash kept, so the file holds the six
    /// characters of each escape and the reader has to decode them. The last entry is a well-formed
    /// pair, so a mutant made with it is not broken by the escape itself.
    /// </summary>
    private static readonly string[] s_surrogates = ["\\udc00", "\\ud800", "a\\ud800b", "\\ud800\\ud800", "\\udc00\\ud800", "\\udbff", "\\ud83d\\ude00"];

    /// <summary>
    /// BadUtf8 inserts one row whole and overwrites nothing, so the mutant is longer than its
    /// source by the row's length.
    /// </summary>
    private static readonly byte[][] s_badUtf8 =
    [
        [0xFF], [0xFE], [0x80], [0xBF], [0xC0, 0xAF], [0xC1, 0xBF], [0xE0, 0x80, 0xAF], [0xF0, 0x80, 0x80, 0xAF], [0xED, 0xA0, 0x80],
        [0xED, 0xBF, 0xBF], [0xF4, 0x90, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xC3], [0xE2, 0x82], [0xF0, 0x9F, 0x98],
    ];

    private static readonly string[] s_typeNames =
    [
        "System.Diagnostics.Process", "System.IO.File", "Velmora.Platform.Engine", "Object", "String", "System.Object", "System.String",
        "Process", "File", "Engine", "Type", "Activator", "AppDomain", "Component", "Behaviour", "DataAsset", "Transform", "RectTransform",
        "GameObject", "Template", "ContentTemplate", "Velmora.Game.Player", "Velmora.Platform.Rigidbody", "player", "", " Player", "Player\\u0000",
        "List`1", "System.Collections.Generic.List`1[[System.String]]", "System.Diagnostics.Process, System.Diagnostics.Process",
    ];

    /// <summary>
    /// Shared by all mutants of this instance, so a method that alters bytes has to work on a copy
    /// or on a freshly parsed tree.
    /// </summary>
    private readonly IReadOnlyDictionary<string, byte[]> _files;
    /// <summary>
    /// Sorted ordinally because files are picked by position: neither the dictionary's order nor
    /// the machine's culture may decide which file an index stands for.
    /// </summary>
    private readonly string[] _names;
    private readonly Outside _outside;
    /// <summary>
    /// Used by TypeName for about a third of its names and by BadReference for "component" values;
    /// an empty array would make the pick throw.
    /// </summary>
    private readonly string[] _knownTypes;

    /// <param name="jsonFiles">The shipped JSON files by content-relative path.</param>
    /// <param name="knownTypes">Component and data asset type names content may name, swapped in among the strange ones.</param>
    public ContentMutator(IReadOnlyDictionary<string, byte[]> jsonFiles, Outside outside, string[] knownTypes)
    {
        _files = jsonFiles;
        _names = [.. jsonFiles.Keys.Order(StringComparer.Ordinal)];
        _outside = outside;
        _knownTypes = knownTypes;
    }

    /// <summary>
    /// Shares its order with the picks in Next, which falls back to the same array when no kinds
    /// are given.
    /// </summary>
    public static IReadOnlyList<MutationKind> Kinds => s_all;

    /// <summary>The kinds whose mutants mostly load: the ones worth booting.</summary>
    public static IReadOnlyList<MutationKind> LoadingKinds { get; } =
        [MutationKind.DeletedKey, MutationKind.ExtremeNumber, MutationKind.Circular, MutationKind.SymbolicLink, MutationKind.Crowded];

    /// <summary>A mutant of one shipped file (or of where it lies: a link, a folder link, content/ itself), of one of the given kinds.</summary>
    public Mutant Next(int seed, int index, IReadOnlyList<MutationKind>? kinds = null)
    {
        // Passing a list moves to another random stream, even if the list equals Kinds. To get a
        // mutant back, pass the same list in the same order, or none if none was given.
        Random r = RandomFor(seed, index, kinds == null ? 1 : 3);
        // The kind is drawn before the file because FilesFor narrows the files to those the kind
        // can work on.
        MutationKind kind = Pick(r, kinds ?? s_all);
        // Throws if no shipped file suits the kind, since Pick cannot choose from an empty list.
        // The content therefore needs at least one fitting file for every kind that may be drawn.
        string file = Pick(r, FilesFor(kind));
        // The first three kinds work on bytes and may leave text that is no longer JSON. Circular
        // and Link get only the file name and read _files themselves, because they may produce
        // edits to more than one path.
        return kind switch
        {
            MutationKind.Truncated => Bytes(index, kind, file, Truncate(r, _files[file])),
            MutationKind.FlippedBytes => Bytes(index, kind, file, Flip(r, _files[file])),
            MutationKind.InvalidUtf8 => Bytes(index, kind, file, BadUtf8(r, _files[file])),
            MutationKind.Circular => Circular(index, r, file),
            MutationKind.SymbolicLink => Link(index, r, file),
            MutationKind.OutOfRange => OutOfRange(index, r, file, Node.Parse(_files[file])),
            _ => Tree(index, kind, file, r, Node.Parse(_files[file])),
        };
    }

    private static Dictionary<string, (string Key, Type Type)[]> RangedFields()
    {
        // Keyed by a type's simple name, without its namespace, since that is what the "type"
        // member of a component is compared with.
        var ranged = new Dictionary<string, (string, Type)[]>(StringComparer.Ordinal);
        foreach (Type t in typeof(Velmora.Platform.Engine).Assembly.GetTypes())
        {
            // Abstract types are passed over along with everything that is not a component.
            if (t.IsAbstract || !typeof(Velmora.Platform.Component).IsAssignableFrom(t))
            {
                continue;
            }

            (string, Type)[] fields =
            [
                .. t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
                    .Where(f => f.IsDefined(typeof(Velmora.Platform.InRangeAttribute), inherit: false))
                    .Select(f => (System.Reflection.CustomAttributeExtensions.GetCustomAttribute<Velmora.Platform.AuthoredAttribute>(f)?.Key ?? f.Name, f.FieldType)),
            ];
            // Types without a ranged field are left out, so finding a name in the dictionary is
            // enough to know there is a field to push out of range. The key stored for a field is
            // the one its Authored attribute gives, or the field's own name if it has none.
            if (fields.Length > 0)
            {
                ranged[t.Name] = fields;
            }
        }

        return ranged;
    }

    /// <summary>A negative value for a ranged number of an engine component the file holds, written over the one there or added.</summary>
    private static Mutant OutOfRange(int index, Random r, string file, Node root)
    {
        // Finds each object whose first "type" member is a string naming a ranged component.
        // FilesFor has already kept only files in which HoldsRanged saw such a name, which is why
        // the pick below expects a non-empty list.
        List<(ObjectNode Component, (string Key, Type Type)[] Fields, string Path)> components =
        [
            .. root.Walk()
                .Where(p => p.Node is ObjectNode o && o.Properties.Any(m => m.Name == "type"))
                .Select(p => (Component: (ObjectNode)p.Node, Type: ((ObjectNode)p.Node).Properties.First(m => m.Name == "type").Value, p.Path))
                .Where(c => c.Type is Leaf { StringValue: { } name } && s_ranged.ContainsKey(name))
                .Select(c => (c.Component, s_ranged[((Leaf)c.Type).StringValue!], c.Path)),
        ];
        (ObjectNode component, (string key, Type type)[] fields, string path) = Pick(r, components);
        (string key, Type type) = Pick(r, fields);
        // An int field gets whole numbers only, so that the mutant is wrong by its range and not
        // by having a fraction.
        string negative = Pick<string>(r, type == typeof(int) ? ["-1", "-7"] : ["-1", "-0.001", "-250"]);
        // Only one element of a vector or colour goes negative, and the others keep plain positive
        // values. With -250, a Vector3 becomes [1, -250, 1] and an Rgba becomes [0.5, 0.5, -250].
        string raw = type == typeof(System.Numerics.Vector2) ? $"[1, {negative}]"
            : type == typeof(System.Numerics.Vector3) ? $"[1, {negative}, 1]"
            : type == typeof(Velmora.Platform.Rendering.Rgba) ? $"[0.5, 0.5, {negative}]"
            : negative;
        // An existing member is replaced where it stands, so the key does not appear twice. When
        // the file relied on the field's default, the member is appended instead.
        int at = component.Properties.FindIndex(m => m.Name == key);
        var member = new Member(Node.Encode(key), new Leaf(raw));
        if (at >= 0)
        {
            component.Properties[at] = member;
        }
        else
        {
            component.Properties.Add(member);
        }

        // Goes into both the description and OutOfRangeAt, so the mutant names the exact field
        // that was spoiled. For an appended field this path did not exist in the shipped file.
        string fieldPath = path + "." + key;
        return new Mutant(index, MutationKind.OutOfRange, file, $"{fieldPath} = {raw}", [new WriteFile(file, Encoding.UTF8.GetBytes(root.Text()))], OutOfRangeAt: fieldPath);
    }

    /// <summary>A mutant of a valid input script written afresh from the same seed; its edits are relative to the script's folder.</summary>
    public Mutant NextScript(int seed, int index)
    {
        // Stream 2 keeps scripts apart from content mutants made with the same seed and index.
        Random r = RandomFor(seed, index, 2);
        // The script is drawn from the same Random as the mutation that follows, so a change to
        // ValidScript also changes which kind and which edit come after it.
        byte[] script = Encoding.UTF8.GetBytes(ValidScript(r).Text());
        MutationKind kind = Pick(r, s_scriptKinds);
        // Tree parses the script's bytes again, so it edits a tree built the same way as for a
        // shipped file.
        return kind switch
        {
            MutationKind.Truncated => Bytes(index, kind, ScriptFile, Truncate(r, script)),
            MutationKind.FlippedBytes => Bytes(index, kind, ScriptFile, Flip(r, script)),
            MutationKind.InvalidUtf8 => Bytes(index, kind, ScriptFile, BadUtf8(r, script)),
            MutationKind.SymbolicLink => ScriptLink(index, r, script),
            _ => Tree(index, kind, ScriptFile, r, Node.Parse(script)),
        };
    }

    /// <summary>
    /// Wrapping on overflow is intended, so large seeds and indexes work in a checked build too.
    /// For seed 1 and index 1 the three streams give the Random seeds 1006765, 1006766 and 1006767:
    /// neighbouring numbers, but separate sequences.
    /// </summary>
    private static Random RandomFor(int seed, int index, int stream) => new(unchecked((seed * 1_000_003) ^ (index * 7919) ^ stream));

    /// <summary>A script of a few frames with touches, keys and axes, all valid.</summary>
    private static ArrayNode ValidScript(Random r)
    {
        // Names are read from the engine's enums, so a renamed phase or key needs no change here,
        // though an added one shifts the picks.
        string[] phases = Enum.GetNames<Velmora.Platform.TouchPhase>();
        string[] keys = Enum.GetNames<Velmora.Platform.Key>();
        var frames = new List<Node>();
        // One to six entries, since the upper bound of Next is exclusive. The count is drawn once,
        // in the loop's initializer.
        for (int f = 0, count = r.Next(1, 7); f < count; f++)
        {
            // Each entry draws its frame number from 1 to 6 by itself, so the entries are neither
            // sorted nor unique: two may name the same frame, and a later entry may name an
            // earlier one.
            var entry = new List<Member> { new("\"frame\"", Number(r.Next(1, 7))) };
            if (r.Next(2) == 0)
            {
                var touches = new List<Node>();
                // One or two touches with ids 0 to 2. Crowd starts its own ids at 100 to stay
                // clear of these.
                for (int t = 0, n = r.Next(1, 3); t < n; t++)
                {
                    touches.Add(new ObjectNode(
                    [
                        new("\"id\"", Number(r.Next(0, 3))),
                        new("\"phase\"", Text(Pick(r, phases))),
                        new("\"x\"", Number(r.Next(0, 1920))),
                        new("\"y\"", Number(r.Next(0, 1080))),
                    ]));
                }

                entry.Add(new("\"touches\"", new ArrayNode(touches)));
            }

            if (r.Next(2) == 0)
            {
                // The two keys are drawn independently, so the same one can appear twice.
                entry.Add(new("\"keysDown\"", new ArrayNode([Text(Pick(r, keys)), Text(Pick(r, keys))])));
            }

            if (r.Next(3) == 0)
            {
                entry.Add(new("\"keysUp\"", new ArrayNode([Text(Pick(r, keys))])));
            }

            if (r.Next(3) == 0)
            {
                // The axis names and values are fixed, so only the presence of the member depends
                // on the seed.
                entry.Add(new("\"axes\"", new ObjectNode([new("\"Horizontal\"", new Leaf("0.5")), new("\"Aim\"", new Leaf("-1"))])));
            }

            frames.Add(new ObjectNode(entry));
        }

        return new ArrayNode(frames);
    }

    /// <summary>
    /// The filters compare content-relative paths with forward slashes, and they keep the order of
    /// _names, on which the picks rest. Crowded is limited to scenes and templates because Crowd
    /// adds game objects, which it hangs under "objects" or "children".
    /// </summary>
    private string[] FilesFor(MutationKind kind) => kind switch
    {
        MutationKind.TypeName => [.. _names.Where(n => !n.StartsWith("settings/", StringComparison.Ordinal))],
        MutationKind.BadReference => [.. _names.Where(HasReferences)],
        MutationKind.Circular => [.. _names.Where(n => n.StartsWith("templates/", StringComparison.Ordinal))],
        MutationKind.OutOfRange => [.. _names.Where(HoldsRanged)],
        MutationKind.Crowded => [.. _names.Where(n => n.StartsWith("templates/", StringComparison.Ordinal) || n.StartsWith("scenes/", StringComparison.Ordinal))],
        _ => _names,
    };

    /// <summary>
    /// A text search rather than a parse. It expects exactly one space after the colon, so a
    /// component written as "type":"X" would not be seen and its file would not be offered for
    /// OutOfRange. The "is var text" part always matches and only names the decoded string.
    /// </summary>
    private bool HoldsRanged(string name) => Encoding.UTF8.GetString(_files[name]) is var text
        && s_ranged.Keys.Any(type => text.Contains($"\"type\": \"{type}\"", StringComparison.Ordinal));

    /// <summary>
    /// "component" is not searched for, so a file whose only references are of that sort is not
    /// offered. BadReference may still pick such a key in a file that was chosen for another
    /// reference.
    /// </summary>
    private bool HasReferences(string name) => Encoding.UTF8.GetString(_files[name]) is var text
        && (text.Contains("\"template\"", StringComparison.Ordinal) || text.Contains("\"asset\"", StringComparison.Ordinal) || text.Contains("\"ref\"", StringComparison.Ordinal));

    /// <summary>
    /// Wraps a byte-level change as a mutant with a single edit, which writes the whole file anew.
    /// </summary>
    private static Mutant Bytes(int index, MutationKind kind, string file, (byte[] Bytes, string What) change) =>
        new(index, kind, file, change.What, [new WriteFile(file, change.Bytes)]);

    private static (byte[], string) Truncate(Random r, byte[] bytes)
    {
        // At least one byte is lost, as the upper bound is exclusive: a 100-byte file is cut to
        // between 0 and 99 bytes, and 0 leaves an empty file.
        int cut = r.Next(0, bytes.Length);
        return (bytes[..cut], $"cut to {cut} of {bytes.Length} bytes");
    }

    private static (byte[], string) Flip(Random r, byte[] bytes)
    {
        // The array passed in may be the one in _files, which later mutants read again, so the
        // flips go to a copy.
        byte[] copy = [.. bytes];
        var at = new List<string>();
        // One to three flips. They may fall on the same byte, in which case their masks combine,
        // and two equal masks cancel out.
        for (int i = 0, n = r.Next(1, 4); i < n; i++)
        {
            int position = r.Next(copy.Length);
            // Half the time a single bit, otherwise any mask from 1 to 255. Zero is excluded in
            // both cases, so each flip by itself does change its byte.
            int mask = r.Next(2) == 0 ? 1 << r.Next(8) : r.Next(1, 256);
            copy[position] ^= (byte)mask;
            at.Add(string.Create(CultureInfo.InvariantCulture, $"{position}^0x{mask:x2}"));
        }

        return (copy, "flipped bytes " + string.Join(", ", at));
    }

    /// <summary>Bytes no UTF-8 text holds, inside a string (where a parser might pass them on) or anywhere.</summary>
    private static (byte[], string) BadUtf8(Random r, byte[] bytes)
    {
        byte[] bad = Pick(r, s_badUtf8);
        int position;
        // One time in four the bytes go anywhere, the very end included, which is why the bound is
        // the length plus one.
        if (r.Next(4) == 0)
        {
            position = r.Next(bytes.Length + 1);
        }
        else
        {
            // Collects the position just after every quote byte. Scanning bytes is enough, because
            // no multi-byte UTF-8 character contains the value of a quote. Closing quotes are in
            // the list as well, so the bytes can land right behind a string or a key.
            var quotes = new List<int>();
            for (int i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] == (byte)'"')
                {
                    quotes.Add(i + 1);
                }
            }

            // A file without a quote has no such position, so it falls back to anywhere.
            position = quotes.Count == 0 ? r.Next(bytes.Length + 1) : Pick(r, quotes);
        }

        byte[] result = [.. bytes[..position], .. bad, .. bytes[position..]];
        return (result, $"{Convert.ToHexString(bad)} at byte {position}");
    }

    /// <summary>
    /// Handles the kinds that need a parsed tree and yields one rewritten file. The root is passed
    /// by reference to the methods that may swap the whole document for another node; the others
    /// change the tree in place.
    /// </summary>
    private Mutant Tree(int index, MutationKind kind, string file, Random r, Node root)
    {
        // A snapshot taken before any change. The index in a Slot holds only until members are
        // inserted or removed, so each method below picks its place first and makes a single edit.
        // WrongType and DeepNesting rely on the first place being the root.
        List<Place> places = [.. root.Walk()];
        // Kinds that Next and NextScript send elsewhere have no arm here, so a new kind that is
        // given no route at all ends in the exception instead of an unchanged file.
        string what = kind switch
        {
            MutationKind.DeletedKey => DeleteKey(r, places),
            MutationKind.RepeatedKey => RepeatKey(r, places),
            MutationKind.RenamedKey => RenameKey(r, places),
            MutationKind.WrongType => WrongType(r, places, ref root),
            MutationKind.ExtremeNumber => ExtremeNumber(r, places, ref root),
            MutationKind.LoneSurrogate => LoneSurrogate(r, places, ref root),
            MutationKind.DeepNesting => DeepNesting(r, places, ref root, file),
            MutationKind.BadReference => BadReference(r, places, file),
            MutationKind.TypeName => TypeName(r, places, ref root),
            MutationKind.Crowded => Crowd(r, root),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };

        // Rendered only now, because root may have been replaced during the switch.
        return new Mutant(index, kind, file, what, [new WriteFile(file, Encoding.UTF8.GetBytes(root.Text()))]);
    }

    /// <summary>
    /// Leaves out array items and the root, which has no Slot: neither has a key to delete, repeat
    /// or rename.
    /// </summary>
    private static List<Place> Members(List<Place> places) => [.. places.Where(p => p.Slot?.Parent is ObjectNode)];

    private static string DeleteKey(Random r, List<Place> places)
    {
        List<Place> members = Members(places);
        // With no members, as in a file that is just {}, the mutant is still returned and its
        // description says that nothing was done. RepeatKey and RenameKey do the same.
        if (members.Count == 0)
        {
            return "nothing to delete";
        }

        // Removing the member takes everything below it along, so one deletion may drop a whole
        // subtree.
        Place p = Pick(r, members);
        ((ObjectNode)p.Slot!.Parent).Properties.RemoveAt(p.Slot.Index);
        return "deleted " + p.Path;
    }

    private static string RepeatKey(Random r, List<Place> places)
    {
        List<Place> members = Members(places);
        if (members.Count == 0)
        {
            return "nothing to repeat";
        }

        Place p = Pick(r, members);
        var parent = (ObjectNode)p.Slot!.Parent;
        Member original = parent.Properties[p.Slot.Index];

        // The same value again, or another one the file holds somewhere.
        Node value = r.Next(2) == 0 ? original.Value.Clone() : Pick(r, places).Node.Clone();
        // Placed right after the first one or at the end of the object, so repeats come side by
        // side as well as apart. The value was cloned because the random pick may be the parent or
        // one above it; inserting that node itself would make the tree contain itself, and writing
        // it out would never finish.
        parent.Properties.Insert(r.Next(2) == 0 ? p.Slot.Index + 1 : parent.Properties.Count, original with { Value = value });
        return "repeated " + p.Path;
    }

    private static string RenameKey(Random r, List<Place> places)
    {
        List<Place> members = Members(places);
        if (members.Count == 0)
        {
            return "nothing to rename";
        }

        Place p = Pick(r, members);
        var parent = (ObjectNode)p.Slot!.Parent;
        // Used below both raw and encoded. Cases 3, 5 and 7 build the key's JSON text by hand, so
        // their escapes reach the file as written, while the others encode a plain string.
        string name = p.Slot.Key!;
        // Case 2 drops the last letter, so "rect" becomes "rec", but doubles a one-letter key, so
        // "x" becomes "xx" and not an empty key. Case 8 and the default can land on a name the
        // object already has, which makes a repeated key, or on the member's own name, which
        // changes nothing.
        string rawKey = r.Next(10) switch
        {
            0 => Node.Encode(name + "_"),
            1 => Node.Encode(name.ToUpperInvariant()),
            2 => Node.Encode(name.Length > 1 ? name[..^1] : name + name),
            3 => "\"\"",
            4 => Node.Encode(" " + name),
            5 => "\"" + name + "\\u0000\"",
            6 => Node.Encode(new string('k', 300)),
            7 => Pick(r, ["\"$\"", "\"a.b[0]\"", "\"\\\"\"", "\"\\n\"", "\"ñame\"", "\"\\ud800\""]),
            8 => parent.Properties[r.Next(parent.Properties.Count)].RawKey,
            _ => Node.Encode(Pick(r, ["name", "type", "template", "asset", "ref", "children", "components", "frame", "layers", "axes"])),
        };

        // Only the key differs: the value and the position among the members are kept.
        parent.Properties[p.Slot.Index] = parent.Properties[p.Slot.Index] with { RawKey = rawKey };
        return $"renamed {p.Path} to {Short(rawKey)}";
    }

    private static string WrongType(Random r, List<Place> places, ref Node root)
    {
        // The whole file now and then (a file that is a number, a string, null), and often a key the file's shape
        // hangs on rather than a field's value.
        List<Place> shape = [.. places.Where(p => p.Slot?.Key is { } key && s_shapeKeys.Contains(key))];
        // One time in twenty the root, then about 32 times in a hundred a shape key if the file
        // has any, and otherwise any place, which may again be one of those.
        Place p = r.Next(20) == 0 ? places[0] : r.Next(3) == 0 && shape.Count > 0 ? Pick(r, shape) : Pick(r, places);
        // Only the first character is compared below, so an opening bracket is enough to stand for
        // a container.
        string current = p.Node is Leaf l ? l.RawText : p.Node is ArrayNode ? "[" : "{";
        string raw;
        // Redraws while the new text starts like the current one, which stands in for "same type".
        // A string rejects every quoted entry and an object rejects both {} and { "x": 1 }.
        // Numbers are compared by their first character too: 1 rejects 1.5 but accepts 0 and -1.
        do
        {
            // null gets an extra one in four chance on top of its place in the table.
            raw = r.Next(4) == 0 ? "null" : Pick(r, s_wrongTypes);
        }
        while (raw[0] == current[0] || (raw.Length > 1 && raw == current));

        // Parsed instead of wrapped in a Leaf, since the text may be an object or an array.
        Replace(p, Node.Parse(Encoding.UTF8.GetBytes(raw)), ref root);
        return $"{p.Path} = {raw}";
    }

    private static string ExtremeNumber(Random r, List<Place> places, ref Node root)
    {
        List<Place> numbers = [.. places.Where(p => p.Node is Leaf { IsNumber: true })];
        // A file without any number still gets one, in place of whatever node is drawn.
        Place p = Pick(r, numbers.Count > 0 ? numbers : places);
        string raw = Pick(r, s_numbers);
        // The Leaf takes the text as it is; parsing it first would fail on the entries that are
        // not JSON.
        Replace(p, new Leaf(raw), ref root);
        return $"{p.Path} = {raw}";
    }

    private static string LoneSurrogate(Random r, List<Place> places, ref Node root)
    {
        string escape = Pick(r, s_surrogates);
        List<Place> members = Members(places);
        // About one time in three the escape becomes a whole key, replacing the old name.
        // Otherwise it goes into a string value.
        if (r.Next(3) == 0 && members.Count > 0)
        {
            Place m = Pick(r, members);
            var parent = (ObjectNode)m.Slot!.Parent;
            parent.Properties[m.Slot.Index] = parent.Properties[m.Slot.Index] with { RawKey = "\"" + escape + "\"" };
            return $"key {m.Path} = \"{escape}\"";
        }

        List<Place> strings = [.. places.Where(p => p.Node is Leaf { IsString: true })];
        Place p = Pick(r, strings.Count > 0 ? strings : places);
        // The string's encoded form without its quotes, so the cut below counts characters of JSON
        // text and not of the decoded string. For a node that is not a string this is empty, and
        // the escape alone becomes the new value.
        string text = p.Node is Leaf { StringValue: { } s } ? Node.Encode(s)[1..^1] : "";
        // The loop after this moves the cut back until no backslash stands before it. In ab\ncd, a
        // cut at 4 goes back to 2 and the escape lands right after ab. A cut at the very end
        // stays, as it cannot split anything.
        int cut = r.Next(text.Length + 1);

        // Not inside an escape of the string's own.
        while (cut > 0 && cut < text.Length && text[..cut].Contains('\\', StringComparison.Ordinal))
        {
            cut--;
        }

        Replace(p, new Leaf("\"" + text[..cut] + escape + text[cut..] + "\""), ref root);
        return $"{p.Path} holds \"{escape}\"";
    }

    private static string DeepNesting(Random r, List<Place> places, ref Node root, string file)
    {
        // Counts the levels added, not the total depth: whatever already surrounds the chosen
        // place comes on top.
        int depth = Pick(r, [20, 30, 62, 63, 64, 65, 200, 1000, 5000]);
        List<Place> objects = [.. places.Where(p => p.Node is ObjectNode o && o.Properties.Any(m => m.Name == "name"))];
        // Only scenes and templates have objects with children. Other files, scripts included, get
        // plain nested arrays or objects.
        bool tree = file.StartsWith("scenes/", StringComparison.Ordinal) || file.StartsWith("templates/", StringComparison.Ordinal);
        if (tree && objects.Count > 0 && r.Next(2) == 0)
        {
            // Objects within objects: a chain of children that the reader walks and the engine builds.
            Node chain = new ObjectNode([new("\"name\"", Text("Deep"))]);
            // Built from the inside out in a loop, so even 5000 levels need no recursion here. It
            // starts at 1 because the innermost object already counts, and a depth of 20 gives
            // exactly 20 objects.
            for (int i = 1; i < depth; i++)
            {
                chain = new ObjectNode([new("\"name\"", Text("Deep")), new("\"children\"", new ArrayNode([chain]))]);
            }

            var target = (ObjectNode)Pick(r, objects).Node;
            // The old children go first so that the key is not repeated, which would make this a
            // different kind of mutant. The object's real children are lost with them.
            target.Properties.RemoveAll(m => m.Name == "children");
            target.Properties.Add(new("\"children\"", new ArrayNode([chain])));
            return $"a chain of {depth} children";
        }

        Place p = r.Next(10) == 0 ? places[0] : Pick(r, places);
        Node nested = p.Node;
        bool arrays = r.Next(2) == 0;
        // The original value stays at the centre, wrapped depth times, so what lies inside is
        // still what the file held.
        for (int i = 0; i < depth; i++)
        {
            nested = arrays ? new ArrayNode([nested]) : new ObjectNode([new("\"a\"", nested)]);
        }

        Replace(p, nested, ref root);
        return $"{p.Path} inside {depth} {(arrays ? "arrays" : "objects")}";
    }

    private string BadReference(Random r, List<Place> places, string file)
    {
        // The "or" belongs to the pattern, so the test for a Leaf applies to all four keys. An
        // object or array under one of them is passed over.
        List<Place> refs = [.. places.Where(p => p.Node is Leaf && p.Slot?.Key is "template" or "asset" or "ref" or "component")];
        if (refs.Count == 0)
        {
            return "no reference";
        }

        Place p = Pick(r, refs);
        string key = p.Slot!.Key!;
        string raw;
        if (key is "template" or "asset")
        {
            // One time in eight the value stays and only its key is swapped.
            if (r.Next(8) == 0)
            {
                // The other kind of file reference: a template where an asset is wanted, or the other way.
                var parent = (ObjectNode)p.Slot.Parent;
                parent.Properties[p.Slot.Index] = parent.Properties[p.Slot.Index] with { RawKey = key == "template" ? "\"asset\"" : "\"template\"" };
                return $"{p.Path} named as the other kind";
            }

            // One "../" for each folder in the file's path. For scenes/A.json this is "../", and
            // with the "../canary.json" added below it becomes "../../canary.json", which leaves
            // content/ when read from the file's own folder, while the shorter entry leaves it
            // when read from the root.
            string depthUp = string.Concat(Enumerable.Repeat("../", file.Count(c => c == '/')));
            // These are JSON texts, parsed at the end of the method, so fixed entries carry their
            // own quotes and escapes while computed paths are encoded. Node.Encode(file) makes the
            // file refer to itself, and the last three are not strings at all.
            raw = Pick(r, new[]
            {
                "\"templates/Nope.json\"", "\"assets/Nope.json\"", "\"../x.json\"", "\"../canary.json\"", "\"" + depthUp + "../canary.json\"",
                "\"/etc/hostname\"", Node.Encode(_outside.Canary), "\"templates/../../canary.json\"", "\"\"", "\".\"", "\"..\"", "\"/\"",
                "\"templates\"", "\"templates/\"", "\"scenes/Level01.scene.json\"", "\"assets/Level01.json\"", "\"templates/Diver.json\"",
                "\"settings/layers.json\"", "\"fonts/DejaVuSans.ttf\"", "\"fonts/LICENSE-DejaVu.txt\"", "\"content/templates/Diver.json\"",
                "\"templates\\\\Diver.json\"", "\"templates/Diver.json\\u0000\"", "\"TEMPLATES/Diver.json\"", "\"templates//Diver.json\"",
                "\"./templates/./Diver.json\"", "\"file:///etc/hostname\"", "\"~/x.json\"", "\"/dev/zero\"", "\"/dev/stdin\"",
                "\"/proc/self/environ\"", "\"//server/share/x.json\"", "\"C:\\\\x.json\"", Node.Encode("templates/" + new string('a', 300) + ".json"),
                Node.Encode(string.Concat(Enumerable.Repeat("a/", 3000)) + "x.json"), Node.Encode(string.Concat(Enumerable.Repeat("a/", 40_000)) + "x.json"),
                Node.Encode(file), "null", "1", "[\"templates/Diver.json\"]",
            });
        }
        else if (key == "component")
        {
            // The known type is drawn while the array is being built, before the outer pick and
            // whether or not it is used, so this branch takes two draws each time.
            raw = Pick(r, ["\"Nope\"", "\"Component\"", "\"Transform\"", "\"\"", "\"System.IO.File\"", Node.Encode(Pick(r, _knownTypes))]);
        }
        else
        {
            // The variants are spun from the reference already there: "Diver/Rig" turns into
            // "../Diver/Rig", "Diver/Rig/" or "Diver/Rig//x". If the value is not a string they
            // are built on empty text.
            string current = p.Node is Leaf { StringValue: { } s } ? s : "";
            raw = Pick(r, new[]
            {
                "\"Nope\"", "\"\"", "\".\"", "\"..\"", "\"/\"", "\"//\"", "\"./.\"", "\"../" + current + "\"", "\"" + current + "/\"",
                "\"/" + current + "\"", "\"" + current + "//x\"", "\"" + current + "/..\"", Node.Encode(string.Concat(Enumerable.Repeat(current + "/", 200))),
                Node.Encode(string.Concat(Enumerable.Repeat("a/", 40_000))),
                "\"Environment\"", "\"Diver/Rig/Gun\"", "\"Canvas\"", "null",
            });
        }

        // The Slot is present, since the filter above matched on its key.
        p.Slot.Value = Node.Parse(Encoding.UTF8.GetBytes(raw));
        return $"{p.Path} = {Short(raw)}";
    }

    /// <summary>
    /// A script gets one frame crowded with entries or touches, around the most it may hold; a scene or template a
    /// pile of static box colliders all in one place.
    /// </summary>
    private static string Crowd(Random r, Node root)
    {
        // From 50 to 299. The script branch uses it as it is; the scene and template branch
        // multiplies it by ten.
        int n = r.Next(50, 300);
        if (root is ArrayNode script)
        {
            // The same range ValidScript uses, so the crowd may join a frame that already has
            // entries.
            int frame = r.Next(1, 7);
            // Ids run from 100 to 398 at most, so they do not collide with the script's own 0 to
            // 2. The remainder keeps x below 1920 and would matter only if the crowd grew much
            // larger.
            ObjectNode Began(int id) => new([new("\"id\"", Number(id)), new("\"phase\"", Text("Began")), new("\"x\"", Number(id % 1920)), new("\"y\"", Number(500))]);
            // The same number of touches on one frame in two forms: spread over n entries of one
            // touch each, or all in a single entry.
            if (r.Next(2) == 0)
            {
                for (int i = 0; i < n; i++)
                {
                    script.Items.Add(new ObjectNode([new("\"frame\"", Number(frame)), new("\"touches\"", new ArrayNode([Began(100 + i)]))]));
                }

                return $"{n} more entries for frame {frame}";
            }

            script.Items.Add(new ObjectNode([new("\"frame\"", Number(frame)), new("\"touches\"", new ArrayNode([.. Enumerable.Range(100, n).Select(Began)]))]));
            return $"an entry of {n} touches for frame {frame}";
        }

        var rocks = new List<Node>();
        // From 500 to 2990 objects. None is given a position, so they share one place, and each
        // has a name of its own.
        for (int i = 0, count = n * 10; i < count; i++)
        {
            rocks.Add(new ObjectNode([new("\"name\"", Text("Rock" + i)), new("\"components\"", new ArrayNode([new ObjectNode([new("\"type\"", Text("BoxCollider"))])]))]));
        }

        var pile = new ObjectNode([new("\"name\"", Text("Pile")), new("\"children\"", new ArrayNode(rocks))]);
        // A scene takes the pile into its "objects" array. An object root without such an array is
        // treated as a template and gets it as a child.
        if (root is ObjectNode scene && scene.Properties.Find(m => m.Name == "objects")?.Value is ArrayNode objects)
        {
            objects.Items.Add(pile);
        }
        else if (root is ObjectNode template)
        {
            AddChild(template, pile);
        }

        return $"a pile of {n * 10} static box colliders";
    }

    private string TypeName(Random r, List<Place> places, ref Node root)
    {
        // Besides "type" and "phase" this takes any string that is an array item, which is how the
        // key names in a script's keysDown and keysUp are reached.
        List<Place> types = [.. places.Where(p => p.Node is Leaf { IsString: true } && (p.Slot?.Key is "type" or "phase" || p.Slot?.Parent is ArrayNode))];
        Place p = Pick(r, types.Count > 0 ? types : places);
        // A known type gives a real name in a place that may not suit it, while the table gives
        // names already written as JSON text.
        string name = r.Next(3) == 0 ? Node.Encode(Pick(r, _knownTypes)) : "\"" + Pick(r, s_typeNames) + "\"";
        Replace(p, new Leaf(name), ref root);
        return $"{p.Path} = {name}";
    }

    /// <summary>A template that contains itself, directly, through a second template, or by another spelling of its path.</summary>
    private Mutant Circular(int index, Random r, string file)
    {
        // The cast holds only for a file whose root is an object; FilesFor passes just files under
        // templates/.
        var root = (ObjectNode)Node.Parse(_files[file]);
        string name = Path.GetFileName(file);
        var edits = new List<Edit>();
        string what;
        switch (r.Next(5))
        {
            case 0:
                // The plain case: the reference is spelled exactly like the file's own path.
                AddChild(root, Instance(file));
                what = "contains itself";
                break;
            case 1:
                // For templates/A.json the reference reads templates/../templates/A.json, so
                // comparing the two as plain text would not reveal the cycle.
                AddChild(root, new ObjectNode([new("\"name\"", Text("Inner")), new("\"children\"", new ArrayNode([Instance("templates/../" + file)]))]));
                what = "a child contains it again, by another spelling";
                break;
            case 2:
                // Loop.json is an extra file whose child is the chosen template. The root then
                // takes Loop.json as a child, which closes the ring.
                edits.Add(new WriteFile("templates/Loop.json", Encoding.UTF8.GetBytes(
                    new ObjectNode([new("\"name\"", Text("Loop")), new("\"children\"", new ArrayNode([Instance(file)]))]).Text())));
                AddChild(root, Instance("templates/Loop.json"));
                what = "contains templates/Loop.json, which contains it";
                break;
            case 3:
                // A cycle through fields only is allowed: the loader reads the other template later.
                edits.Add(new WriteFile("templates/Loop.json", Encoding.UTF8.GetBytes(
                    new ObjectNode([new("\"name\"", Text("Loop")), new("\"children\"", new ArrayNode([Instance(file)]))]).Text())));
                // Without a "template" value to redirect, the root stays as it was, Loop.json is
                // still written, and the description says so.
                what = SetTemplateField(r, root, "templates/Loop.json") ?? "no template field";
                break;
            default:
                what = SetTemplateField(r, root, "./" + file) ?? "no template field";
                break;
        }

        // Has to come after the switch, because the text is rendered here and must include the
        // change to root. It is put first so that the mutated file leads the list, ahead of
        // Loop.json.
        edits.Insert(0, new WriteFile(file, Encoding.UTF8.GetBytes(root.Text())));
        return new Mutant(index, MutationKind.Circular, file, what + $" ({name})", edits);
    }

    private static string? SetTemplateField(Random r, ObjectNode root, string target)
    {
        // Matches the key at any depth, so the pick can also be an object like those Instance
        // makes, where the value names a contained template.
        List<Place> fields = [.. root.Walk().Where(p => p.Slot?.Key == "template" && p.Node is Leaf)];
        if (fields.Count == 0)
        {
            return null;
        }

        Place p = Pick(r, fields);
        p.Slot!.Value = Text(target);
        return $"{p.Path} = \"{target}\"";
    }

    /// <summary>
    /// An object with nothing but a "template" key; SetTemplateField searches for the same key.
    /// </summary>
    private static ObjectNode Instance(string template) => new([new("\"template\"", Text(template))]);

    private static void AddChild(ObjectNode root, Node child)
    {
        // Appends to an existing list, or creates one if the key is missing. If "children" holds
        // something other than an array, the child is not added and the object is left alone.
        int at = root.Properties.FindIndex(m => m.Name == "children");
        if (at < 0)
        {
            root.Properties.Add(new("\"children\"", new ArrayNode([child])));
        }
        else if (root.Properties[at].Value is ArrayNode children)
        {
            children.Items.Add(child);
        }
    }

    /// <summary>The file, its folder or content/ itself made a symbolic link: out of content/, to a folder, to nothing, round in a loop.</summary>
    private Mutant Link(int index, Random r, string file)
    {
        string name = Path.GetFileName(file);
        // Forward slashes on every platform, to match the content-relative paths used everywhere
        // else.
        string folder = Path.GetDirectoryName(file)!.Replace('\\', '/');
        // One step more than the file has folders, because a relative link is resolved from the
        // folder it lies in. For templates/A.json it is "../../", which ends beside content/. The
        // folder case below drops one step and so stays inside.
        string up = string.Concat(Enumerable.Repeat("../", file.Count(c => c == '/') + 1));
        // Drawn before the switch whether or not it is used. A file alone in its folder becomes
        // its own sibling, so that case then gives a link to itself.
        string sibling = Pick(r, _names.Where(n => n != file && Path.GetDirectoryName(n) == Path.GetDirectoryName(file)).DefaultIfEmpty(file).ToArray());
        // mustRefuse is true for the links that lead out of content/ and for a content/ that
        // dangles. The other cases pass false, and Chain decides for itself.
        Mutant Make(string what, bool mustRefuse, params Edit[] edits) => new(index, MutationKind.SymbolicLink, file, what, edits, mustRefuse);
        // Cases 0 to 14, 16 and 17 are written out, and 15 falls to the default. A new case needs
        // the bound raised, which also changes which case existing seeds draw.
        switch (r.Next(18))
        {
            case 16:
                return Make("a named pipe", false, new MakePipe(file));
            case 17:
                // The pipe's path counts from content/, while the link's target counts from the
                // link's own folder, hence file in one and name in the other.
                return Make("a link to a named pipe inside content/", false, new MakePipe(file + ".pipe"), new LinkFile(file, name + ".pipe"));
            case 0:
                return Make("a link to the canary outside content/", true, new LinkFile(file, _outside.Canary));
            case 1:
                return Make("a relative link to the canary outside content/", true, new LinkFile(file, up + "canary.json"));
            case 2:
                return Make("a link to /etc/hostname", true, new LinkFile(file, "/etc/hostname"));
            case 3:
                return Make("a link to /dev/zero", true, new LinkFile(file, "/dev/zero"));
            case 4:
                return Make("a link to a folder in content/", false, new LinkFile(file, up[3..] + "templates"));
            case 5:
                return Make("a link to a folder outside content/", true, new LinkFile(file, _outside.Mirror));
            case 6:
                return Make("a dangling link", false, new LinkFile(file, "Nowhere.json"));
            case 7:
                // Each link names the other, so following them never reaches a file.
                return Make("a link loop of two", false, new LinkFile(file, name + ".loop"), new LinkFile(file + ".loop", name));
            case 8:
                return Make("a link to itself", false, new LinkFile(file, name));
            case 9:
                return Make("a link to " + sibling, false, new LinkFile(file, Path.GetFileName(sibling)));
            case 10:
                return Chain(index, file, Pick(r, [3, 39, 45]));
            case 11:
                // The link goes to the folder of the same name inside the mirror, so every file in
                // that folder is reached through it and not only the one picked.
                return Make($"{folder}/ a link out of content/", true, new LinkFolder(folder, Path.Combine(_outside.Mirror, folder)));
            case 12:
                return Make($"{folder}/ a link to its own folder moved inside content/", false, new LinkFolder(folder, null));
            case 13:
                return Make("content/ a link to the real folder", false, new LinkRoot(Dangling: false));
            case 14:
                return Make("content/ a dangling link", true, new LinkRoot(Dangling: true));
            default:
                return Make("a link that leads out, named by " + file, true, LinkedReference(r, file));
        }
    }

    /// <summary>A chain of links inside content/ to the file's own bytes: a short one is followed, one past the hop limit refused.</summary>
    private Mutant Chain(int index, string file, int hops)
    {
        string name = Path.GetFileName(file);
        // The real bytes move to a .real file, which frees the file's own name for the first link.
        var edits = new List<Edit> { new WriteFile(file + ".real", _files[file]) };
        for (int i = 0; i < hops; i++)
        {
            // With 3 hops, A.json leads to A.json.1, that to A.json.2, and that to A.json.real.
            // The last link is the one that names the real file, so the chain has exactly as many
            // links as hops.
            edits.Add(new LinkFile(i == 0 ? file : $"{file}.{i}", i + 1 < hops ? $"{name}.{i + 1}" : name + ".real"));
        }

        // Of the lengths Link asks for, 3 and 39 stay under the limit and 45 goes over it.
        return new Mutant(index, MutationKind.SymbolicLink, file, $"a chain of {hops} links inside content/", edits, MustRefuse: hops > 40);
    }

    /// <summary>The file names a new link that leads to the canary; without a reference it becomes that link itself.</summary>
    private Edit[] LinkedReference(Random r, string file)
    {
        var root = Node.Parse(_files[file]);
        List<Place> refs = [.. root.Walk().Where(p => p.Node is Leaf && p.Slot?.Key is "template" or "asset")];
        if (refs.Count == 0)
        {
            // The mutant still leads out of content/, so the refusal Link asks for applies here as
            // well.
            return [new LinkFile(file, _outside.Canary)];
        }

        Place p = Pick(r, refs);
        // The link is put in the folder that fits the reference's kind, so the path itself looks
        // ordinary and only the link behind it leads out.
        string folder = p.Slot!.Key == "template" ? "templates" : "assets";
        p.Slot.Value = Text(folder + "/Out.json");
        return [new WriteFile(file, Encoding.UTF8.GetBytes(root.Text())), new LinkFile(folder + "/Out.json", _outside.Canary)];
    }

    private Mutant ScriptLink(int index, Random r, byte[] script)
    {
        // No refusal flag is passed, so MustRefuse keeps its default for every script link, the
        // one to the canary included.
        Mutant Make(string what, params Edit[] edits) => new(index, MutationKind.SymbolicLink, ScriptFile, what, edits);
        // The default arm is case 5: the script generated for this seed is written under another
        // name and linked to, so its content is still valid.
        return r.Next(8) switch
        {
            6 => Make("a named pipe", new MakePipe(ScriptFile)),
            7 => Make("a link to a named pipe", new MakePipe(ScriptFile + ".pipe"), new LinkFile(ScriptFile, ScriptFile + ".pipe")),
            0 => Make("a link to a folder", new LinkFile(ScriptFile, _outside.Mirror)),
            1 => Make("a dangling link", new LinkFile(ScriptFile, "Nowhere.json")),
            2 => Make("a link loop of two", new LinkFile(ScriptFile, ScriptFile + ".loop"), new LinkFile(ScriptFile + ".loop", ScriptFile)),
            3 => Make("a link to /dev/zero", new LinkFile(ScriptFile, "/dev/zero")),
            4 => Make("a link to the canary", new LinkFile(ScriptFile, _outside.Canary)),
            _ => Make("a link to the real script", new WriteFile(ScriptFile + ".real", script), new LinkFile(ScriptFile, ScriptFile + ".real")),
        };
    }

    private static void Replace(Place p, Node with, ref Node root)
    {
        // The root has no parent to write into, so it can be replaced only through the caller's
        // variable. A caller that dropped the ref would render the old tree.
        if (p.Slot == null)
        {
            root = with;
        }
        else
        {
            p.Slot.Value = with;
        }
    }

    private static Leaf Text(string text) => new(Node.Encode(text));

    /// <summary>Raw text cut for a mutant's one-line description.</summary>
    private static string Short(string raw) => raw.Length <= 60 ? raw : raw[..60] + $"... ({raw.Length} characters)";

    /// <summary>
    /// The invariant culture keeps the digits and the sign valid JSON on any machine.
    /// </summary>
    private static Leaf Number(int n) => new(n.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Uses one draw for each call. On an empty list Next(0) returns 0 and the indexer throws, so
    /// callers that may have nothing to pick from check the count or supply a fallback.
    /// </summary>
    private static T Pick<T>(Random r, IReadOnlyList<T> items) => items[r.Next(items.Count)];
}
