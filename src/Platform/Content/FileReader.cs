/*
 * Builds plans from one parsed file in two passes. ReadTemplate, ReadScene and ReadAsset are the
 * entry points; the first two let ReadObject build the tree and queue each component, add the
 * results to _roots, and only then call BindComponents to convert the queued fields. ValueReader
 * does the conversion and is handed this reader as the object tree, so references resolve through
 * TryResolveRef against _roots. An asset has no tree and goes directly to ReadFields. Faults
 * collect in _record, and comparing its error count before and after a step tells whether that
 * step was clean.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Velmora.Platform.Physics;

namespace Velmora.Platform.Content;

/// <summary>
/// Reads one scene, template or asset file into plans. Structure comes first (objects, component
/// types, nested templates); fields are converted after it, through the value serializers, so a reference may
/// point anywhere in the file. Every fault is recorded and reading goes on.
/// </summary>
internal sealed class FileReader : IObjectTree
{
    private static readonly JsonKeySet s_objectKeys = new("name", "active", "layer", "position", "rotation", "scale", "rect", "components", "children");
    /// <summary>
    /// An object with "template" is checked against this set instead of the one above, so "layer",
    /// "rect", "components" and "children" are not keys of an instance.
    /// </summary>
    private static readonly JsonKeySet s_instanceKeys = new("template", "name", "active", "position", "rotation", "scale", "overrides");
    /// <summary>
    /// All four keys are required in each override; ReadOverrides loops over these names to report
    /// the missing ones.
    /// </summary>
    private static readonly JsonKeySet s_overrideKeys = new("object", "component", "field", "value");
    /// <summary>
    /// ReadRect switches on the position of a key in this set, so reordering or inserting a name
    /// here means changing its cases as well.
    /// </summary>
    private static readonly JsonKeySet s_rectKeys = new("anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta");
    private static readonly JsonKeySet s_sceneKeys = new("name", "objects");

    private readonly ContentLoader _loader;
    private readonly FileRecord _record;
    private readonly ReadScope _scope;
    /// <summary>
    /// Holds the top of the tree and is what TryResolveRef searches. It must be filled before
    /// BindComponents runs.
    /// </summary>
    private readonly List<ObjectPlan> _roots = new();
    /// <summary>
    /// Components found in the first pass whose fields are still unread. BindComponents works
    /// through the list and empties it.
    /// </summary>
    private readonly List<UnboundComponent> _unboundComponents = new();
    private readonly ValueReader _values;

    public FileReader(ContentLoader loader, FileRecord record, ReadScope scope)
    {
        _loader = loader;
        _record = record;
        _scope = scope;
        // Passes this reader while it is still being constructed, so ValueReader gets its tree
        // before any root has been read.
        _values = new ValueReader(record, loader, this);
    }

    public ObjectPlan ReadTemplate(JsonElement root)
    {
        ObjectPlan plan = ReadObject(root, "$");
        // The root has to be in _roots before the fields are bound, because TryResolveRef takes
        // _roots[0] as the start of every template path.
        _roots.Add(plan);
        BindComponents();
        // Runs after binding, when the component plans have received their field values.
        SceneChecks.AnimatorBones(_record, _roots);
        return plan;
    }

    /// <summary>
    /// Returns a scene in every case. A root that is not an object gives a scene without objects,
    /// and the faults in the record tell the caller that something went wrong.
    /// </summary>
    public SceneAsset ReadScene(JsonElement root)
    {
        // The file name serves as the fallback, used when "name" is missing or cannot be read as a
        // string.
        string name = SceneNameFromFile(_record.Key);
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("$", "an object with \"name\" and \"objects\"", root);
            return new SceneAsset(name, _record.Key, []);
        }

        JsonKeys props = Keys(root, "$", "a scene", s_sceneKeys);
        if (props.TryGetValue("name", out JsonElement nameElement))
        {
            name = ReadString(nameElement, "$.name") ?? name;
        }

        if (props.TryGetValue("objects", out JsonElement objects))
        {
            if (objects.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (JsonElement item in objects.EnumerateArray())
                {
                    // The index rises with each JSON item, and ReadObject returns a plan even for
                    // a bad one, so positions in _roots match positions in "objects".
                    _roots.Add(ReadObject(item, JsonText.Index("$.objects", i++)));
                }
            }
            else
            {
                Error("$.objects", "an array of objects", objects);
            }
        }

        BindComponents();
        SceneChecks.AnimatorBones(_record, _roots);
        return new SceneAsset(name, _record.Key, [.. _roots]);
    }

    /// <summary>
    /// Creates the asset, publishes it in the record, then fills it. If the type cannot be
    /// determined the method returns early and record.Asset is left as it was.
    /// </summary>
    public void ReadAsset(JsonElement root, AssetRecord record)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("$", "an object with \"type\"", root);
            return;
        }

        if (!root.TryGetProperty("type", out JsonElement typeElement))
        {
            _record.Error("$.type", "a data asset type name", "nothing");
            return;
        }

        string? typeName = ReadString(typeElement, "$.type");
        if (typeName == null)
        {
            return;
        }

        Type? type = _loader.Types.Asset(typeName, out string? problem);
        if (type == null)
        {
            _record.Error("$.type", "a known data asset type", ContentTypes.Found(typeName, problem));
            return;
        }

        // Needs a public parameterless constructor on the asset type and a type derived from
        // DataAsset.
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        // Only the last extension is removed, so "ice.surface.json" gives "ice.surface".
        // SceneNameFromFile differs and cuts at the first dot.
        asset.AssetName = Path.GetFileNameWithoutExtension(_record.Key);
        asset.Source = _record.Key;

        // Known before its fields are read, so assets that refer to each other find one another.
        record.Asset = asset;
        var fields = new ComponentPlan(type);
        // Taken as a baseline because the record may already hold errors; only errors added from
        // here on matter below.
        int faults = _record.Errors.Count;
        ReadFields(fields, root, "$");
        // Bound without an object scope. In the asset scope TryResolveRef refuses every object
        // path.
        fields.Bind(asset, null);
        // The asset's own check runs only when its fields were read without new faults, so it does
        // not report problems that merely follow from a value that failed to load.
        if (_record.Errors.Count == faults)
        {
            asset.Check(new AssetFaults(_record.Error));
        }
    }

    /// <summary>
    /// Cuts at the first dot: "levels/cave.scene.json" gives "cave". A name that starts with a dot
    /// is kept whole, since cutting it would leave nothing.
    /// </summary>
    private static string SceneNameFromFile(string key)
    {
        string file = Path.GetFileName(key);
        int dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>
    /// Reads an object and, by recursion, its children. It returns a plan for every input, so the
    /// children of a parent keep their JSON positions. Component plans are created here but their
    /// fields stay empty until BindComponents.
    /// </summary>
    private ObjectPlan ReadObject(JsonElement e, string path)
    {
        var plan = new ObjectPlan { Origin = new ContentOrigin(_record.Key, path) };
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, "an object", e);
            // Marks the plan so that references into it stop quietly instead of adding a second
            // fault for the same cause.
            plan.Unknown = true;
            return plan;
        }

        // The mere presence of "template" makes this an instance, whatever value it has; a wrong
        // value is then reported by ReadInstance.
        if (e.TryGetProperty("template", out _))
        {
            ReadInstance(e, path, plan);
            return plan;
        }

        JsonKeys props = Keys(e, path, "an object", s_objectKeys);
        if (props.TryGetValue("name", out JsonElement name))
        {
            plan.Name = ReadString(name, path, "name");
        }
        else
        {
            _record.Error(JsonText.Child(path, "name"), "a string", "nothing");
        }

        // A missing or unreadable name becomes empty after its fault, so the plan of a plain
        // object always has a name. An instance may leave its name null.
        plan.Name ??= "";
        ReadPlacement(props, path, plan);
        if (props.TryGetValue("layer", out JsonElement layer))
        {
            plan.Layer = ReadLayer(layer, JsonText.Child(path, "layer"));
        }

        if (props.TryGetValue("rect", out JsonElement rect))
        {
            plan.Rect = ReadRect(rect, JsonText.Child(path, "rect"));
        }

        if (props.TryGetValue("components", out JsonElement components))
        {
            string componentsPath = JsonText.Child(path, "components");
            if (components.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (JsonElement item in components.EnumerateArray())
                {
                    // The index counts JSON items, including those that fail. If item 0 is bad,
                    // item 1 is still reported as index 1 although its plan becomes the first in
                    // Components.
                    ComponentPlan? component = ReadComponent(item, JsonText.Index(componentsPath, i++));
                    if (component != null)
                    {
                        plan.Components.Add(component);
                    }
                }
            }
            else
            {
                Error(componentsPath, "an array of components", components);
            }
        }

        if (props.TryGetValue("children", out JsonElement children))
        {
            string childrenPath = JsonText.Child(path, "children");
            if (children.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (JsonElement item in children.EnumerateArray())
                {
                    plan.Children.Add(ReadObject(item, JsonText.Index(childrenPath, i++)));
                }
            }
            else
            {
                Error(childrenPath, "an array of objects", children);
            }
        }

        return plan;
    }

    /// <summary>
    /// Fills the plan of an object built from a template. The caller has already seen the
    /// "template" key, so it can be indexed directly. The name is optional here, unlike on a plain
    /// object.
    /// </summary>
    private void ReadInstance(JsonElement e, string path, ObjectPlan plan)
    {
        JsonKeys props = Keys(e, path, "a template instance", s_instanceKeys);
        string templatePath = JsonText.Child(path, "template");
        string? source = ReadString(props["template"], templatePath);
        TemplateRecord? template = source == null ? null : _loader.ReferTemplate(_record, templatePath, source, asInstance: true);
        if (template == null)
        {
            // The rest of the instance is still read, so faults in its name and placement show up
            // in the same run.
            plan.Unknown = true;
        }
        else
        {
            plan.Instance = template.Template;
        }

        if (props.TryGetValue("name", out JsonElement name))
        {
            plan.Name = ReadString(name, path, "name");
        }

        ReadPlacement(props, path, plan);
        if (props.TryGetValue("overrides", out JsonElement overrides))
        {
            ReadOverrides(overrides, JsonText.Child(path, "overrides"), plan);
        }
    }

    /// <summary>Each entry names an object inside the instance ("." its root), one of its components and an authored field, with a value of that field.</summary>
    private void ReadOverrides(JsonElement e, string path, ObjectPlan plan)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            Error(path, "an array of overrides", e);
            return;
        }

        int n = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            string at = JsonText.Index(path, n++);
            if (item.ValueKind != JsonValueKind.Object)
            {
                Error(at, "an object with \"object\", \"component\", \"field\" and \"value\"", item);
                continue;
            }

            JsonKeys props = Keys(item, at, "an override", s_overrideKeys);
            // Baseline for this one entry. It is tested twice: after the key check, and again
            // before the override is added, so a faulty entry never reaches the plan while the
            // entries around it still can.
            int faults = _record.Errors.Count;
            foreach (string key in s_overrideKeys.Names)
            {
                if (!props.ContainsKey(key))
                {
                    _record.Error(JsonText.Child(at, key), key == "value" ? "a value" : "a string", "nothing");
                }
            }

            // Skips the entry if a key is missing or if the instance has no usable root to look
            // in.
            if (_record.Errors.Count > faults || plan.Instance?.Root is not { EffectiveUnknown: false } root)
            {
                // A template that failed to load has said so where it is named.
                continue;
            }

            // All three are read before the test, so each one that is not a string gets its own
            // fault.
            string? objectPath = ReadString(props["object"], JsonText.Child(at, "object"));
            string? typeName = ReadString(props["component"], JsonText.Child(at, "component"));
            string? fieldName = ReadString(props["field"], JsonText.Child(at, "field"));
            if (objectPath == null || typeName == null || fieldName == null)
            {
                continue;
            }

            // Child indices from the instance's root, without an entry for the root itself: "."
            // gives an empty list, and "Arm/Hand" gives [1, 0] when Arm is the second child and
            // Hand its first. TryResolveRef differs, as its template paths begin with 0.
            var children = new List<int>();
            ObjectPlan? target = root;
            foreach (string name in objectPath == "." ? [] : objectPath.Split('/'))
            {
                IReadOnlyList<ObjectPlan> candidates = target!.EffectiveChildren;
                target = null;
                // Stops at the first child with this exact name, so later siblings of the same
                // name cannot be reached.
                for (int i = 0; i < candidates.Count && target == null; i++)
                {
                    if (string.Equals(candidates[i].EffectiveName, name, StringComparison.Ordinal))
                    {
                        target = candidates[i];
                        children.Add(i);
                    }
                }

                // An unknown object has no dependable children, so the walk ends here and the test
                // after the loop reports the path.
                if (target == null || target.EffectiveUnknown)
                {
                    break;
                }
            }

            if (target == null || target.EffectiveUnknown)
            {
                _record.Error(JsonText.Child(at, "object"), $"\".\" or a path to an object inside {plan.Instance.Source}", JsonText.Quote(objectPath));
                continue;
            }

            Type? type = null;
            foreach (ComponentPlan c in target.EffectiveComponents)
            {
                // Matches the short type name exactly and keeps the first hit; a base class name
                // does not match. The plan carries the type found, not the component's position.
                type ??= c.Type.Name == typeName ? c.Type : null;
            }

            if (type == null)
            {
                _record.Error(JsonText.Child(at, "component"), $"a component of {objectPath} in {plan.Instance.Source}", JsonText.Quote(typeName));
                continue;
            }

            if (!ContentFields.Authored(type).TryGet(fieldName, out ContentField? field))
            {
                _record.Error(JsonText.Child(at, "field"), $"an authored field of {type.Name}", JsonText.Quote(fieldName));
                continue;
            }

            string valuePath = JsonText.Child(at, "value");
            ValuePlan? value = RecordSerializer.ReadField(_values, props["value"], valuePath, field);
            // A value that needs a scope depends on an object tree. The indices of such a
            // reference belong to one tree, so it is refused in an override.
            if (value is { NeedsScope: true })
            {
                _record.Error(valuePath, "a value without object references (those are set in the template)", JsonText.Describe(props["value"]));
            }
            else if (value != null && _record.Errors.Count == faults)
            {
                plan.Overrides.Add(new OverridePlan([.. children], type, field.Field, value));
            }
        }
    }

    /// <summary>
    /// Shared by plain objects and instances. A key that is absent, or whose value cannot be read,
    /// sets nothing useful on the plan: "active" is then skipped and a vector is left or set to
    /// null.
    /// </summary>
    private void ReadPlacement(JsonKeys props, string path, ObjectPlan plan)
    {
        if (props.TryGetValue("active", out JsonElement active) && _values.TryRead(active, JsonText.Child(path, "active"), out bool isActive))
        {
            plan.Active = isActive;
        }

        if (props.TryGetValue("position", out JsonElement position))
        {
            plan.Position = ReadVector3(position, path, "position");
        }

        if (props.TryGetValue("rotation", out JsonElement rotation))
        {
            plan.Rotation = ReadVector3(rotation, path, "rotation");
        }

        if (props.TryGetValue("scale", out JsonElement scale))
        {
            plan.Scale = ReadVector3(scale, path, "scale");
        }
    }

    /// <summary>
    /// Takes a number from 0 to Layers.Count - 1 or a known layer name. Numeric text such as "5" is
    /// looked up as a name, not read as a number. After a fault, 0 is returned so that reading can
    /// go on.
    /// </summary>
    private int ReadLayer(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int number) && number is >= 0 and < Layers.Count)
        {
            return number;
        }

        // The variable named is set inside the pattern, and a negative result counts as an unknown
        // name.
        if (e.ValueKind == JsonValueKind.String && _loader.Physics.NameToLayer(e.GetString()!) is var named and >= 0)
        {
            return named;
        }

        Error(path, "a layer number from 0 to 31 or a layer name", e);
        return 0;
    }

    private RectPlan? ReadRect(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, "an object", e);
            return null;
        }

        JsonKeys props = _values.Keys(e, path, "a rect", s_rectKeys);
        var rect = new RectPlan();
        int seen = 0;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // In the file's order, each key's first value: as its faults come.
            int slot = props.FirstSlot(p, ref seen);
            if (slot < 0)
            {
                continue;
            }

            // A value that cannot be read becomes null, the same as a key that is not there, and
            // the other keys are still read.
            Vector2? v = _values.TryRead(p.Value, JsonText.Child(path, s_rectKeys.Names[slot]), out Vector2 read) ? read : null;
            // The slot is the position in s_rectKeys: "pivot" is the third name, so it arrives as
            // 2. The default case takes the last name, "sizeDelta", and would also swallow any
            // name added after it.
            switch (slot)
            {
                case 0:
                    rect.AnchorMin = v;
                    break;
                case 1:
                    rect.AnchorMax = v;
                    break;
                case 2:
                    rect.Pivot = v;
                    break;
                case 3:
                    rect.AnchoredPosition = v;
                    break;
                default:
                    rect.SizeDelta = v;
                    break;
            }
        }

        return rect;
    }

    /// <summary>
    /// Settles the component's type and queues the element for the second pass. Null means the
    /// component is dropped, and the fault has been handled by then.
    /// </summary>
    private ComponentPlan? ReadComponent(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, "an object with \"type\"", e);
            return null;
        }

        if (!e.TryGetProperty("type", out JsonElement typeElement))
        {
            _record.Error(JsonText.Child(path, "type"), "a component type name", "nothing");
            return null;
        }

        string? typeName = ReadString(typeElement, path, "type");
        if (typeName == null)
        {
            return null;
        }

        // Abstract types are refused here, since this entry describes a component to be created
        // and not one to search for.
        Type? type = _loader.Types.Component(typeName, allowAbstract: false, out string? problem);
        if (type == null)
        {
            _record.Error(JsonText.Child(path, "type"), "a known component type", ContentTypes.Found(typeName, problem));
            return null;
        }

        var plan = new ComponentPlan(type) { Origin = new ContentOrigin(_record.Key, path) };
        // The queue and the object's Components list share the same plan instance, so fields added
        // later appear in the tree. The JsonElement is kept as well, so its JsonDocument must not
        // be disposed before BindComponents has run.
        _unboundComponents.Add(new UnboundComponent(plan, e, path));
        return plan;
    }

    /// <summary>
    /// Second pass: call it once all roots are in _roots. Components are bound in the order they
    /// were found, those of an object before those of its children.
    /// </summary>
    private void BindComponents()
    {
        foreach (UnboundComponent c in _unboundComponents)
        {
            ReadFields(c.Plan, c.Element, c.Path);
        }

        _unboundComponents.Clear();
    }

    /// <summary>Every key but "type" names an authored field of the plan's type.</summary>
    private void ReadFields(ComponentPlan plan, JsonElement e, string path)
    {
        // Serves components and data assets alike; both carry "type" beside their fields, which is
        // why that key is skipped.
        FieldSet fields = ContentFields.Authored(plan.Type);
        List<(FieldInfo Field, ValuePlan Value)>? values = RecordSerializer.ReadFields(
            _values, e, path, fields, "an authored field of " + plan.Type.Name, skipKey: "type");
        // With a null result no fields are added and neither check runs. Both checks read
        // plan.Fields, so the values must be added first.
        if (values != null)
        {
            plan.Fields.AddRange(values);
            CheckMethods(plan, path);
            CheckPairs(plan, path);
        }
    }

    /// <summary>A number that must stay above another (a far plane above the near one), with the other as written or left at its default.</summary>
    private void CheckPairs(ComponentPlan plan, string path)
    {
        // Leaves early for types without paired fields, so the lookups below are only made where a
        // pair exists.
        if (!ContentFields.Authored(plan.Type).HasPairs)
        {
            return;
        }

        // A field without a constant value in the file is compared by its type's default. The
        // fault goes to the upper field unless only the lower one was written: if a file sets just
        // the near plane, to a value beyond the default far plane, the near plane is named,
        // because that is the line the author can change.
        FieldRanges.CheckPairs(
            plan.Type,
            field => Written(plan, field) is ConstantValue c ? c.Value : FieldRanges.DefaultOf(plan.Type, field),
            (upper, lower) => Written(plan, upper.Field) != null || Written(plan, lower.Field) == null ? upper : lower,
            (field, expected, found) => _record.Error(JsonText.Child(path, field.Name), expected, found));

        // Null means the file has no value for this field, which is different from a plan that
        // holds null.
        static ValuePlan? Written(ComponentPlan plan, FieldInfo field)
        {
            foreach ((FieldInfo f, ValuePlan value) in plan.Fields)
            {
                if (f == field)
                {
                    return value;
                }
            }

            return null;
        }
    }

    /// <summary>A method named in content must exist on the component it is called on.</summary>
    private void CheckMethods(ComponentPlan plan, string path)
    {
        foreach ((FieldInfo field, ValuePlan value) in plan.Fields)
        {
            // Only a non-empty constant string in a field marked with MethodOfAttribute is
            // checked; an empty name passes without a check.
            if (value is not ConstantValue { Value: string { Length: > 0 } name } || field.GetCustomAttribute<MethodOfAttribute>() is not { } methodOf)
            {
                continue;
            }

            // Finds the sibling field named by the attribute and takes the component type from its
            // reference. If that field is absent, null or not a component reference, target stays
            // null and the name goes unchecked.
            Type? target = null;
            foreach ((FieldInfo other, ValuePlan otherValue) in plan.Fields)
            {
                if (other.Name == methodOf.ComponentField && otherValue is ObjectRefValue { ComponentType: { } type })
                {
                    target = type;
                }
            }

            // Accepts public instance methods without parameters, inherited ones included. The
            // list built below for the message holds only those declared on the type itself, so a
            // valid inherited method may be missing from it.
            if (target != null && target.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null)
            {
                var methods = new List<string>();
                foreach (MethodInfo m in target.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                {
                    // IsSpecialName filters out property getters such as get_Count, which also
                    // take no parameters.
                    if (m.GetParameters().Length == 0 && !m.IsSpecialName)
                    {
                        methods.Add(m.Name);
                    }
                }

                string known = methods.Count == 0 ? "" : " (" + string.Join(", ", methods) + ")";
                _record.Error(JsonText.Child(path, field.Name), $"a public method without parameters of {target.Name}{known}", JsonText.Quote(name));
            }
        }
    }

    private JsonKeys Keys(JsonElement e, string path, string what, JsonKeySet allowed) => _values.Keys(e, path, what, allowed);

    private string? ReadString(JsonElement e, string path) => _values.ReadString(e, path);

    // A scene has these on every object: the key's path is made only for a fault.
    private string? ReadString(JsonElement e, string path, string key) =>
        e.ValueKind == JsonValueKind.String ? e.GetString() : ReadString(e, JsonText.Child(path, key));

    /// <summary>
    /// Tries the plain form first, so the path string is only built when that form does not apply.
    /// Null means that neither reading succeeded.
    /// </summary>
    private Vector3? ReadVector3(JsonElement e, string path, string key) =>
        ValueReader.TryPlainVector3(e, out Vector3 plain) ? plain
        : _values.TryRead(e, JsonText.Child(path, key), out Vector3 v) ? v
        : null;

    /// <summary>
    /// Finds the object a ref path names in this file's tree, as child indices from the roots. In a scene the
    /// first name is a root's; in a template "." is the root and other paths start below it.
    /// </summary>
    public bool TryResolveRef(
        string refPath,
        string jsonPath,
        out int[] indices,
        [NotNullWhen(true)] out ObjectPlan? target)
    {
        // Implements the lookup that ValueReader uses through IObjectTree. On failure the indices
        // are empty and the target is null.
        indices = [];
        target = null;
        if (_scope == ReadScope.Asset)
        {
            _record.Error(jsonPath, "no object reference (a data asset lives outside every scene)", JsonText.Quote(refPath));
            return false;
        }

        var path = new List<int>();
        ObjectPlan? node;
        string[] names;
        if (_scope == ReadScope.Template)
        {
            // Relies on ReadTemplate having added the root. The result starts with that root's
            // index, so "." gives [0] and a path to the root's third child gives [0, 2].
            node = _roots[0];
            path.Add(0);
            names = refPath == "." ? [] : refPath.Split('/');
        }
        else
        {
            // No start node in a scene: the first name is searched among the roots, and the first
            // index is a position in _roots.
            node = null;
            names = refPath.Split('/');
        }

        for (int n = 0; n < names.Length; n++)
        {
            // Returns without a fault of its own. The children of an unknown object cannot be
            // listed, so "not found" would be misleading.
            if (node is { EffectiveUnknown: true })
            {
                // Its template already failed to load; that fault is reported where it belongs.
                return false;
            }

            IReadOnlyList<ObjectPlan> candidates = node == null ? _roots : node.EffectiveChildren;
            int found = -1;
            for (int i = 0; i < candidates.Count; i++)
            {
                // The comparison is case-sensitive, and the first of several equal names wins.
                if (string.Equals(candidates[i].EffectiveName, names[n], StringComparison.Ordinal))
                {
                    found = i;
                    break;
                }
            }

            if (found < 0)
            {
                string where = _scope == ReadScope.Template ? "template" : "scene";
                _record.Error(jsonPath, $"a path to an object in this {where}", JsonText.Quote(refPath));
                return false;
            }

            node = candidates[found];
            path.Add(found);
        }

        // Tests the final node, which the loop has not checked: a reference straight to an unknown
        // object also fails without a new fault.
        if (node == null || node.EffectiveUnknown)
        {
            return false;
        }

        indices = [.. path];
        target = node;
        return true;
    }

    /// <summary>
    /// For faults about a value that is present. Where a key is missing there is no element to
    /// describe, so those places call _record.Error directly with "nothing".
    /// </summary>
    private void Error(string path, string expected, JsonElement found) => _record.Error(path, expected, JsonText.Describe(found));

    /// <summary>A component whose fields are read once the file's objects are known, so a reference may point anywhere in it.</summary>
    private sealed record UnboundComponent(ComponentPlan Plan, JsonElement Element, string Path);
}
