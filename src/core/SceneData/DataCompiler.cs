using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Velmora.Core;

/// <summary>
/// Checks one data file against the code and turns it into plans: object trees for scenes and templates, field values for assets.
/// Every fault is collected (file, line, object path, field) so that one pass reports them all.
/// </summary>
internal sealed class DataCompiler
{
    /// <summary>Objects one file may build, the copies of the templates it places included.</summary>
    public const int MaxObjects = 10_000;

    /// <summary>The largest position or scale coordinate an object may have.</summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>Items one list field may hold.</summary>
    public const int MaxListItems = 4096;

    /// <summary>Calls one designer event may list.</summary>
    public const int MaxCalls = 256;

    /// <summary>Components one object may list.</summary>
    public const int MaxComponents = 64;

    /// <summary>
    /// This cache and the two below are static, so compilers of different files share them; they
    /// hold facts about types, not about a file. GetOrAdd may run its factory more than once for a
    /// key when threads race, so a factory must not count on running once. Callers get the cached
    /// list itself and must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), List<MethodInfo>> CallableCache = new();
    private static readonly ConcurrentDictionary<Type, string[]> EnumNames = new();
    private static readonly ConcurrentDictionary<Type, DataMember[]> RequiredCache = new();
    /// <summary>
    /// Used for the message about an unknown key. The keys that are really read are the cases of
    /// the switch in ReadObject, so a new key has to go into both.
    /// </summary>
    private static readonly string[] ObjectKeys =
        ["name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];

    private readonly SceneLibrary _library;
    private readonly string _file;
    /// <summary>
    /// True for templates: Target then starts below the root instead of at it, and accepts "@." for
    /// the root itself.
    /// </summary>
    private readonly bool _relativeToRoot;
    private readonly bool _allowsReferences;
    private readonly List<ObjectPlan> _roots = new();
    /// <summary>
    /// Components that already stand in the tree but whose fields are still raw data. ReadComponent
    /// adds to it and Finish works it off once the tree is complete.
    /// </summary>
    private readonly List<(ObjectPlan Owner, ComponentPlan Plan, DataValue Data)> _pending = new();
    /// <summary>
    /// Overrides wait for the same reason, and run after _pending: that step adds fields without
    /// looking for an earlier entry, while Replace does look. The other way round, an override of a
    /// component added in this file could leave two entries for one member.
    /// </summary>
    private readonly List<(ObjectPlan Copy, DataValue Data)> _overrides = new();
    /// <summary>
    /// Needs that hold in scenes with a certain component. Whether the scene has it is known only
    /// when the tree is complete, so Field notes them here and CheckTemplateNeeds decides.
    /// </summary>
    private readonly List<(TemplateNeedsAttribute Need, DataTemplate Template, DataValue Value, string Path, string Field)> _sceneNeeds = new();
    /// <summary>
    /// One index for each list of siblings, keyed by the list object itself and not by its
    /// contents. An index is not refreshed, so a list must be complete before its first lookup;
    /// this holds because lookups begin in Finish, after ReadObject has added the last child.
    /// </summary>
    private readonly Dictionary<List<ObjectPlan>, Dictionary<string, ObjectPlan?>> _names = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Not readonly, because Method swaps in a scratch list while it tries overloads and then puts
    /// this one back.
    /// </summary>
    private List<DataFault> _faults;
    /// <summary>
    /// Both the number of objects so far and the next free index. References and calls store such
    /// an index, so the numbering must stay without gaps or repeats.
    /// </summary>
    private int _count;
    /// <summary>
    /// Set by the first object refused for size, so that the limit is reported once and not for
    /// each object after it.
    /// </summary>
    private bool _tooMany;

    private DataCompiler(SceneLibrary library, string file, List<DataFault> faults, bool relativeToRoot, bool allowsReferences)
    {
        _library = library;
        _file = file;
        _faults = faults;
        _relativeToRoot = relativeToRoot;
        _allowsReferences = allowsReferences;
    }

    /// <summary>A scene file: <c>{ "objects": [ … ] }</c>; references start at the scene's roots.</summary>
    public static TreePlan? Scene(SceneLibrary library, string file, DataValue data, List<DataFault> faults)
    {
        var compiler = new DataCompiler(library, file, faults, relativeToRoot: false, allowsReferences: true);
        // The caller's list may already hold faults, so success is judged by whether it grew from
        // here on, not by whether it is empty. Faults the library adds while it fetches templates
        // for this file count too.
        var before = faults.Count;
        if (data.Kind != DataKind.Object) return compiler.Fail<TreePlan>(data, "", "", "a scene file holds an object with an \"objects\" list");
        foreach (var (key, value) in data.Fields)
        {
            // A wrong key does not end the loop, so the faults of the remaining keys and objects
            // still turn up in the same pass.
            if (key != "objects") { compiler.Fail<TreePlan>(value, "", key, "unknown key; a scene file holds only \"objects\""); continue; }
            if (value.Kind != DataKind.Array) { compiler.Fail<TreePlan>(value, "", key, "expected a list of objects, got " + value.Describe()); continue; }
            for (var i = 0; i < value.Items.Count; i++)
                if (compiler.ReadObject(value.Items[i], "", null, $"objects[{i}]") is { } root) compiler._roots.Add(root);
        }
        if (data["objects"] == null) compiler.Fail<TreePlan>(data, "", "objects", "a scene file needs an \"objects\" list");
        return compiler.Finish(before);
    }

    /// <summary>A template file: one object, the template's root; references start at that root ("@." is the root itself).</summary>
    public static TreePlan? Template(SceneLibrary library, string file, string defaultName, DataValue data, List<DataFault> faults)
    {
        var compiler = new DataCompiler(library, file, faults, relativeToRoot: true, allowsReferences: true);
        var before = faults.Count;
        // The root has no place in a list, so its slot is empty. Without a name of its own it
        // takes defaultName, which is why a template's root may leave the name out.
        if (compiler.ReadObject(data, "", defaultName, "") is { } root) compiler._roots.Add(root);
        return compiler.Finish(before);
    }

    /// <summary>A designer asset file: <c>"kind"</c> plus field values, set on the instance; assets cannot refer to objects.</summary>
    public static void Asset(SceneLibrary library, string file, DesignerAsset asset, DataValue data, List<DataFault> faults)
    {
        var compiler = new DataCompiler(library, file, faults, relativeToRoot: false, allowsReferences: false);
        var type = asset.GetType();
        var fields = new List<(FieldPlan, int)>();
        // "kind" is skipped because it is not a member of the asset. Results are gathered before
        // anything is assigned, so a fault in the last field still leaves the instance untouched.
        foreach (var (key, value) in data.Fields)
            if (key != "kind" && compiler.Field(type, key, value, "", type.Name) is { } plan) fields.Add((plan, value.Line));
        // Looks at the whole list, not at its growth: faults that were there before the call also
        // keep the fields from being set.
        if (faults.Count > 0) return;
        foreach (var (plan, line) in fields)
        {
            // Reflection wraps an exception thrown by a setter in TargetInvocationException, so
            // the useful message is in InnerException. The loop goes on after the fault; fields
            // set before it stay set.
            try
            {
                plan.Value.Assign(asset, plan.Member, BuildContext.None);
            }
            catch (TargetInvocationException e)
            {
                compiler.Fail<object>(line, "", type.Name + "." + plan.Member.Name, "setting it threw " + e.InnerException?.Message);
            }
        }
    }

    /// <summary>
    /// The second pass. Order matters: own fields first, then overrides on top, then the checks
    /// that need the finished field lists. Gives null if any step, or the first pass, added a
    /// fault.
    /// </summary>
    private TreePlan? Finish(int faultsBefore)
    {
        foreach (var (owner, plan, data) in _pending)
        {
            foreach (var (key, value) in data.Fields)
            {
                // ReadComponent has already used "type" to choose the class; as a field name it
                // would be reported as unknown.
                if (key == "type") continue;
                // Each entry keeps its file and line, because a placed copy can mix fields from
                // its template with overrides from this file.
                if (Field(plan.Type, key, value, owner.Path, plan.Type.Name) is { } field) plan.Fields.Add((field, _file, value.Line));
            }
        }
        foreach (var (copy, data) in _overrides) Override(copy, data);
        // Skipped after any fault, since a field that failed to convert is missing from the plan
        // and would be reported a second time as not set.
        if (_faults.Count == faultsBefore)
            foreach (var root in _roots) CheckRequired(root);
        CheckTemplateNeeds();
        return _faults.Count > faultsBefore ? null : new TreePlan(_file, _roots, _count);
    }

    /// <summary>Every reference the code counts on (a public field declared without <c>?</c>) must be given a target.</summary>
    private void CheckRequired(ObjectPlan node)
    {
        // An entry in Fields is enough, whatever its value: Field refuses null for a non-nullable
        // member, so an entry means a real target. Overrides have been applied by now and count as
        // well. Copies are walked like other objects.
        foreach (var component in node.Components)
        {
            foreach (var member in Required(component.Type))
                if (!component.Fields.Exists(f => f.Field.Member == member))
                    Fail<object>(component.Line, node.Path, component.Type.Name + "." + member.Name,
                        $"not set; {component.Type.Name} needs a {TypeName(member.Type)} here");
        }
        foreach (var child in node.Children) CheckRequired(child);
    }

    /// <summary>
    /// Templates named where a component needs something of them, and copies placed under a component that needs something
    /// of its children: a scene's own references also meet the needs of the scene's kind (a level's, say).
    /// </summary>
    private void CheckTemplateNeeds()
    {
        // Holds the exact types of the components in the tree, so a need for scenes with a base
        // class is not triggered by a class derived from it.
        var kinds = new HashSet<Type>();
        // For a template the set stays empty. Needs tied to a kind of scene are therefore passed
        // over in template files and judged in the scene that uses the component.
        if (!_relativeToRoot) Walk(_roots, node => { foreach (var c in node.Components) kinds.Add(c.Type); });
        // The "!" holds because Field adds an entry only when InScenesWith is set. Needs without
        // it were judged in Field at once.
        foreach (var (need, template, value, path, field) in _sceneNeeds)
            if (kinds.Contains(need.InScenesWith!) && !Carries(template.Plan.Roots[0], need.Component))
                Fail(value, path, field, $"template {template.Name} has no {need.Component.Name} on its root; {need.Reason}");
        Walk(_roots, node =>
        {
            foreach (var component in node.Components)
            foreach (var need in component.Type.GetCustomAttributes<PlacedChildrenNeedAttribute>())
            {
                // A need without InScenesWith applies everywhere, in template files too.
                if (need.InScenesWith != null && !kinds.Contains(need.InScenesWith)) continue;
                // Looks at direct children only, and among them at copies: a child written out in
                // the file has no Template and is passed over.
                foreach (var child in node.Children)
                    if (child.Template != null && !child.Failed && !Carries(child, need.Component))
                        Fail<object>(component.Line, child.Path, "template",
                            $"the copy of {child.Template} has no {need.Component.Name} on its root; {need.Reason}");
            }
        });
    }

    /// <summary>
    /// A derived class, or one that implements an interface asked for, satisfies the need too.
    /// </summary>
    private static bool Carries(ObjectPlan root, Type component) => root.Components.Exists(c => component.IsAssignableFrom(c.Type));

    /// <summary>
    /// Visits a parent before its children, depth first.
    /// </summary>
    private static void Walk(List<ObjectPlan> nodes, Action<ObjectPlan> visit)
    {
        foreach (var node in nodes)
        {
            visit(node);
            Walk(node.Children, visit);
        }
    }

    /// <summary>The members of a type that refer to objects, templates or assets, are declared non-nullable and are null when it is new.</summary>
    private static DataMember[] Required(Type type) => RequiredCache.GetOrAdd(type, static t =>
    {
        // A new instance shows which members the class fills itself: a field with an initialiser
        // is not null here and need not be set in data. ReadComponent has already made sure of a
        // public parameterless constructor.
        object? fresh;
        try
        {
            fresh = Activator.CreateInstance(t);
        }
        catch (TargetInvocationException)
        {
            // The constructor threw, so there is nothing to inspect. Every candidate then counts
            // as required, which is the stricter reading.
            fresh = null;
        }
        return DataMembers.Of(t).Values
            .Where(m => m.DeclaredNonNullable && m.IsPublicField && m.CanSet && (IsObjectReference(m.Type) || m.Type == typeof(Template) || typeof(DesignerAsset).IsAssignableFrom(m.Type)))
            .Where(m => fresh == null || m.Get(fresh) == null)
            .ToArray();
    });


    /// <param name="slot">Where the entry stands in its list ("children[2]"), for a fault about the entry itself.</param>
    private ObjectPlan? ReadObject(DataValue data, string parentPath, string? defaultName, string slot)
    {
        if (data.Kind != DataKind.Object) return Fail<ObjectPlan>(data, parentPath, slot, "expected an object, got " + data.Describe());
        string? name = null;
        if (data["name"] is { } nameValue)
        {
            // "/" separates the steps of a path in references and overrides, so a name containing
            // it could not be reached.
            if (nameValue.Kind != DataKind.String || nameValue.Text.Length == 0 || nameValue.Text.Contains('/'))
                Fail(nameValue, parentPath, "name", "a name is a non-empty string without \"/\", got " + nameValue.Describe());
            else name = nameValue.Text;
        }
        var placed = data["template"];
        // The template is fetched before the name is settled, because an entry without a name
        // takes the one of the template's root.
        var source = placed != null ? Placed(placed, name == null ? parentPath : Join(parentPath, name)) : null;
        // A copy whose template failed keeps the template's name, so references to it add no faults of their own.
        name ??= defaultName ?? source?.Roots[0].Name ?? (placed is { Kind: DataKind.String } t ? _library.RootNameOf(t.Text) : null);
        if (name == null && data["template"] == null) Fail(data, parentPath, "name", "every object needs a name");
        // Reading goes on under "?" so that the faults inside this entry are found in the same
        // pass.
        name ??= "?";

        // A copy counts with all its objects. With 9,990 objects so far, a copy of 10 still fits
        // (10,000), while one of 11 is refused (10,001 > 10,000). The refused entry is dropped
        // before its children are read, but a smaller one after it may still fit.
        if (_count + (source?.NodeCount ?? 1) > MaxObjects)
        {
            if (!_tooMany) Fail(data, Join(parentPath, name), slot, $"a file builds at most {MaxObjects} objects, placed templates included");
            _tooMany = true;
            return null;
        }
        ObjectPlan plan;
        // A copy is numbered from the next free index and then uses up NodeCount of them; a plain
        // object uses one. Without a source but with a "template" key the template has failed: the
        // object stays in the tree, marked Failed, so that references to it stay quiet.
        if (source != null)
        {
            plan = source.Roots[0].CopyAt(parentPath, name, _count);
            plan.Template = placed!.Text;
            _count += source.NodeCount;
        }
        else plan = new ObjectPlan { Name = name, Path = Join(parentPath, name), Index = _count++, Failed = placed != null };
        var path = plan.Path;
        // The other keys apply on top of a copy: tag, placement and the like replace the
        // template's values, while components and children are added after those it brought along.
        foreach (var (key, value) in data.Fields)
        {
            switch (key)
            {
                case "name":
                case "template":
                    break;
                case "overrides":
                    // If the template itself failed, the overrides are dropped without a word;
                    // there is no tree to check them against.
                    if (data["template"] == null) Fail(value, path, key, "overrides apply to a placed copy; this object has no \"template\"");
                    else if (source != null) _overrides.Add((plan, value));
                    break;
                case "tag":
                    // Constant gives null both for a value that did not fit and for a written
                    // null. The type test covers both, and the tag stays as it was.
                    if (Constant(typeof(string), value, path, key) is string tag) plan.Tag = tag;
                    break;
                case "layer":
                    if (Constant(typeof(int), value, path, key) is int layer)
                    {
                        // The cast makes one comparison cover both ends: -1 becomes 4294967295,
                        // which is above 31.
                        if ((uint)layer > 31) Fail(value, path, key, "layers run from 0 to 31, got " + layer);
                        else plan.Layer = layer;
                    }
                    break;
                case "active":
                    if (Constant(typeof(bool), value, path, key) is bool active) plan.Active = active;
                    break;
                case "position":
                    // The type test comes first, so Placement sees only values that converted. If
                    // either says no, the position keeps its earlier value.
                    if (Constant(typeof(Vector3), value, path, key) is Vector3 position && Placement(position, value, path, key)) plan.Position = position;
                    break;
                case "rotation":
                    if (Constant(typeof(Quaternion), value, path, key) is Quaternion rotation) plan.Rotation = rotation;
                    break;
                case "scale":
                    if (Constant(typeof(Vector3), value, path, key) is Vector3 scale && Placement(scale, value, path, key)) plan.Scale = scale;
                    break;
                case "components":
                    // The limit is per entry: it counts the components listed here, not those a
                    // copy got from its template.
                    if (value.Kind != DataKind.Array) Fail(value, path, key, "expected a list of components, got " + value.Describe());
                    else if (value.Items.Count > MaxComponents) Fail(value, path, key, $"an object has at most {MaxComponents} components, this one lists {value.Items.Count}");
                    else foreach (var item in value.Items) ReadComponent(item, plan);
                    break;
                case "children":
                    if (value.Kind != DataKind.Array) Fail(value, path, key, "expected a list of objects, got " + value.Describe());
                    else
                        for (var i = 0; i < value.Items.Count; i++)
                            if (ReadObject(value.Items[i], path, null, $"children[{i}]") is { } child) plan.Children.Add(child);
                    break;
                default:
                    Fail(value, path, key, "unknown key; an object has " + string.Join(", ", ObjectKeys));
                    break;
            }
        }
        return plan;
    }

    /// <summary>Whether a position or scale stays within the reach of a scene, so the world placement computed from it stays finite.</summary>
    private bool Placement(Vector3 v, DataValue at, string path, string key)
    {
        // The bound is inclusive and applies to each axis by itself: 1,000,000 passes, -1,000,001
        // does not. The numbers are already finite, because Numbers refuses others.
        if (MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate) return true;
        Fail(at, path, key, $"{TextFormat.Format("{0}", v)} goes beyond ±{MaxCoordinate}, the farthest a scene reaches");
        return false;
    }

    /// <summary>
    /// A root's path has no leading slash: "" and "Door" give "Door", then "Door" and "Handle" give
    /// "Door/Handle".
    /// </summary>
    private static string Join(string parentPath, string name) => parentPath.Length == 0 ? name : parentPath + "/" + name;

    /// <summary>The checked tree of the template an object entry places ("template": "NAME").</summary>
    private TreePlan? Placed(DataValue v, string path)
    {
        // Here the name stands alone, while a field of type Template needs the prefix "template:".
        // The mix-up gets a message of its own that shows the right spelling.
        if (v.Kind != DataKind.String) return Fail<TreePlan>(v, path, "template", "expected the name of a template file, got " + v.Describe());
        if (v.Text.StartsWith("template:", StringComparison.Ordinal))
            return Fail<TreePlan>(v, path, "template", $"write the template's name alone: \"{v.Text["template:".Length..]}\"");
        // The library gets the fault list and a fault without text that marks the place of use, so
        // what is wrong with the template can be tied to this line.
        return _library.TemplatePlan(v.Text, _faults, new DataFault(_file, v.Line, path, "template", ""));
    }

    /// <summary>
    /// Applies <c>"overrides": { "Path/In/Copy": { "Type": { "field": value } } }</c> to a placed copy. Values are read in this
    /// file's scope; each replaces the template's value of that field, except that records merge field by field.
    /// </summary>
    private void Override(ObjectPlan copy, DataValue data)
    {
        const string shape = "{ \"Path/In/Copy\": { \"ComponentType\": { \"field\": value } } }";
        if (data.Kind != DataKind.Object)
        {
            Expected(data, copy.Path, "overrides", shape);
            return;
        }
        foreach (var (relative, byType) in data.Fields)
        {
            // An empty key means the root of the copy itself; other keys are paths below it.
            var target = relative.Length == 0 ? copy : Inside(copy, relative, byType);
            if (target == null) continue;
            if (byType.Kind != DataKind.Object)
            {
                Expected(byType, target.Path, "overrides", "{ \"ComponentType\": { \"field\": value } }");
                continue;
            }
            foreach (var (typeName, fields) in byType.Fields)
            {
                var type = _library.Types.Component(typeName, out var problem);
                // Takes the first component that is of the named type or derived from it. Its
                // fields are then looked up on its actual class, so an override may name a base
                // class and still set a field of the derived one.
                var component = type == null ? null : target.Components.Find(c => type.IsAssignableFrom(c.Type));
                if (component == null)
                {
                    Fail(fields, target.Path, typeName, type == null ? problem : $"{target.Path} has no {typeName} to override");
                    continue;
                }
                if (fields.Kind != DataKind.Object)
                {
                    Expected(fields, target.Path, typeName, "{ \"field\": value }");
                    continue;
                }
                foreach (var (key, value) in fields.Fields)
                    if (Field(component.Type, key, value, target.Path, component.Type.Name) is { } field) Replace(component, field, value.Line);
            }
        }
    }

    /// <summary>The object of a copy at a path relative to the copy's root.</summary>
    private ObjectPlan? Inside(ObjectPlan copy, string relative, DataValue at)
    {
        var found = copy;
        foreach (var part in relative.Split('/'))
        {
            // A missing entry means no such child, while an entry holding null means several share
            // the name; the two cases get different messages.
            if (!ByName(found.Children).TryGetValue(part, out var next))
                return Fail<ObjectPlan>(at, copy.Path, "overrides." + relative, $"\"{relative}\" leads nowhere: {found.Path} has no child \"{part}\"");
            if (next == null)
                return Fail<ObjectPlan>(at, copy.Path, "overrides." + relative, $"\"{relative}\" is ambiguous: {found.Path} has more than one child \"{part}\"");
            found = next;
        }
        return found;
    }

    /// <summary>
    /// Puts an override into a component's field list and keeps it to one entry per member.
    /// </summary>
    private void Replace(ComponentPlan component, FieldPlan field, int line)
    {
        var i = component.Fields.FindIndex(f => f.Field.Member == field.Member);
        if (i < 0)
        {
            component.Fields.Add((field, _file, line));
            return;
        }
        // For two records only the fields the override names are replaced: a template's { a: 1, b:
        // 2 } with an override { b: 5 } is meant to give a = 1, b = 5. Lists and other values are
        // replaced whole.
        if (component.Fields[i].Field.Value is RecordPlan own && field.Value is RecordPlan patch) field = field with { Value = own.With(patch) };
        // The entry is taken out and added at the end rather than changed in place, so it now
        // carries this file and line, and later faults point at the override.
        component.Fields.RemoveAt(i);
        component.Fields.Add((field, _file, line));
    }

    /// <summary>
    /// Checks the class and adds an empty plan to the owner. Fields wait in _pending, but the
    /// component itself must stand in the list now, because references and calls find it by its
    /// position there.
    /// </summary>
    private void ReadComponent(DataValue data, ObjectPlan owner)
    {
        if (data.Kind != DataKind.Object) { Fail(data, owner.Path, "components", "expected a component object, got " + data.Describe()); return; }
        if (data["type"] is not { Kind: DataKind.String } typeName)
        {
            Fail(data, owner.Path, "type", "every component needs a \"type\" naming its class");
            return;
        }
        // An unknown name leaves type null and its explanation in problem. The next two tests add
        // reasons of their own for classes that exist but cannot be created.
        var type = _library.Types.Component(typeName.Text, out var problem);
        if (type != null && type.IsAbstract) problem = typeName.Text + " is abstract";
        else if (type != null && type.GetConstructor(Type.EmptyTypes) == null) problem = typeName.Text + " has no parameterless constructor";
        if (problem.Length > 0)
        {
            Fail(typeName, owner.Path, "type", problem);
            return;
        }
        var plan = new ComponentPlan(type!, data.Line);
        owner.Components.Add(plan);
        _pending.Add((owner, plan, data));
    }

    /// <summary>
    /// Looks the name up on the owner and runs the checks that depend on the member, not just on
    /// its type: settable, nullable, template needs, range. Also serves the fields of records,
    /// where label is the path so far, giving names such as "Door.Hinge.Angle".
    /// </summary>
    private FieldPlan? Field(Type owner, string name, DataValue value, string path, string label)
    {
        var field = label + "." + name;
        if (!DataMembers.Of(owner).TryGetValue(name, out var member))
        {
            // A known rename comes before a guess by similar spelling.
            var close = DataRenames.ForField(owner, name) ?? DataMembers.Closest(DataMembers.Of(owner).Keys, name);
            Fail(value, path, field, $"{TypeName(owner)} has no field or settable property \"{name}\"" + (close != null ? $" (did you mean \"{close}\"?)" : ""));
            return null;
        }
        // A designer event without a setter is let through, so it can be declared read-only and
        // still be given calls.
        if (!member.CanSet && !DataEvents.IsEvent(member.Type))
        {
            Fail(value, path, field, "read-only; data cannot set it");
            return null;
        }
        // Has to be tested here: Convert sees only the Type, which does not show whether a
        // reference was declared with "?".
        if (value.Kind == DataKind.Null && member.DeclaredNonNullable)
        {
            Fail(value, path, field, $"null is not a {TypeName(member.Type)}; {TypeName(owner)}.{name} always holds one");
            return null;
        }
        if (Convert(member.Type, value, path, field) is not { } plan) return null;
        // A null template does not match the pattern, so the needs apply only where a template is
        // really named.
        if (member.TemplateNeeds.Length > 0 && plan is ConstantPlan { Value: DataTemplate template })
        {
            foreach (var need in member.TemplateNeeds)
            {
                if (need.InScenesWith != null) _sceneNeeds.Add((need, template, value, path, field));
                else if (!Carries(template.Plan.Roots[0], need.Component))
                {
                    Fail(value, path, field, $"template {template.Name} has no {need.Component.Name} on its root; {need.Reason}");
                    return null;
                }
            }
        }
        // Looks at the converted value, so an int field is compared after it has passed as a whole
        // number. A null in a nullable field does not match and has no range to keep.
        if (member.Range is { } range && plan is ConstantPlan { Value: int or float or double } number && !Within(range, number.Value))
        {
            Fail(value, path, field, $"{value.Describe()} is outside {TextFormat.Format("{0}", range.Minimum)} to {TextFormat.Format("{0}", range.Maximum)}");
            return null;
        }
        return new FieldPlan(member, plan);
    }

    /// <summary>
    /// Both ends belong to the range. RangeAttribute holds its limits as objects, which may be
    /// ints, doubles or strings; the invariant culture keeps the meaning of a string limit the same
    /// on every machine. "System." is spelled out because this class has a Convert method of its
    /// own.
    /// </summary>
    private static bool Within(System.ComponentModel.DataAnnotations.RangeAttribute range, object value)
    {
        var v = System.Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        return v >= System.Convert.ToDouble(range.Minimum, System.Globalization.CultureInfo.InvariantCulture)
               && v <= System.Convert.ToDouble(range.Maximum, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// For keys of an object entry whose value is needed at once. Null stands for a written null as
    /// well as for a fault, so callers test for the type they want.
    /// </summary>
    private object? Constant(Type type, DataValue value, string path, string field) =>
        Convert(type, value, path, field) is ConstantPlan c ? c.Value : null;

    /// <summary>Converts a value to the plan of a field of that type; null (with a fault) when it does not fit.</summary>
    private ValuePlan? Convert(Type type, DataValue v, string path, string field)
    {
        // Nullable types are handled by their inner type. The order of tests below matters: a
        // concrete component class with a parameterless constructor would also pass IsRecord, so
        // references must be recognised first.
        var underlying = Nullable.GetUnderlyingType(type);
        if (v.Kind == DataKind.Null)
        {
            // Lets null through for any nullable value or reference type but not for events.
            // Members declared without "?" have already been refused in Field.
            if (underlying != null || (!type.IsValueType && !DataEvents.IsEvent(type))) return new ConstantPlan(null);
            return Fail(v, path, field, $"null is not a {TypeName(type)}");
        }
        type = underlying ?? type;

        if (type == typeof(string)) return v.Kind == DataKind.String ? new ConstantPlan(v.Text) : Expected(v, path, field, "a string");
        if (type == typeof(bool)) return v.Kind == DataKind.Bool ? new ConstantPlan(v.Bool) : Expected(v, path, field, "true or false");
        if (type == typeof(float) || type == typeof(double))
        {
            if (v.Kind != DataKind.Number) return Expected(v, path, field, "a number");
            if (!double.IsFinite(v.Number)) return Fail(v, path, field, $"{v.Describe()} is not a finite number");
            if (type == typeof(double)) return new ConstantPlan(v.Number);
            // A finite double can still be too large for a float: 1e39 becomes infinity in the
            // cast and is refused.
            var f = (float)v.Number;
            return float.IsFinite(f) ? new ConstantPlan(f) : Fail(v, path, field, $"{v.Describe()} is out of range for a float");
        }
        if (type == typeof(int) || type == typeof(long))
        {
            // 3.0 counts as whole and 3.5 does not. Infinity equals its own floor and passes this
            // test, but the range tests below refuse it.
            if (v.Kind != DataKind.Number || v.Number != Math.Floor(v.Number)) return Expected(v, path, field, "a whole number");
            if (type == typeof(long)) return v.Number is >= long.MinValue and <= long.MaxValue ? new ConstantPlan((long)v.Number) : Fail(v, path, field, "out of range");
            return v.Number is >= int.MinValue and <= int.MaxValue ? new ConstantPlan((int)v.Number) : Fail(v, path, field, $"{v.Describe()} is out of range for an int");
        }
        if (type.IsEnum) return Enum(type, v, path, field);
        if (type == typeof(Vector2)) return Numbers(v, 2, 2, path, field, "[x, y]") is { } a ? new ConstantPlan(new Vector2(a[0], a[1])) : null;
        if (type == typeof(Vector3)) return Numbers(v, 3, 3, path, field, "[x, y, z]") is { } b ? new ConstantPlan(new Vector3(b[0], b[1], b[2])) : null;
        if (type == typeof(Quaternion))
            return Numbers(v, 3, 3, path, field, "Euler angles [x, y, z] in degrees") is { } e ? new ConstantPlan(Maths.FromEuler(e[0], e[1], e[2])) : null;
        if (type == typeof(Colour)) return Colour(v, path, field);
        if (type == typeof(LayerSet)) return Mask(v, path, field);
        if (DataEvents.IsEvent(type)) return Event(type, v, path, field);
        if (type == typeof(Template)) return TemplateReference(v, path, field);
        if (typeof(DesignerAsset).IsAssignableFrom(type)) return AssetReference(type, v, path, field);
        if (IsObjectReference(type)) return ObjectReference(type, v, path, field);
        if (ElementType(type) is { } element) return List(type, element, v, path, field);
        if (IsRecord(type)) return Record(type, v, path, field);
        return Fail(v, path, field, $"a field of type {TypeName(type)} cannot be set from data");
    }

    /// <summary>
    /// Names must match exactly, case included. The lookup comes before Parse because Parse alone
    /// would also take numbers and comma-separated lists.
    /// </summary>
    private ValuePlan? Enum(Type type, DataValue v, string path, string field)
    {
        var names = EnumNames.GetOrAdd(type, static t => System.Enum.GetNames(t));
        if (v.Kind == DataKind.String && Array.IndexOf(names, v.Text) >= 0) return new ConstantPlan(System.Enum.Parse(type, v.Text));
        return Fail(v, path, field, $"expected one of {string.Join(", ", names)}, got {v.Describe()}");
    }

    /// <summary>
    /// Reads an array of min to max numbers as floats. A wrong shape is reported for the whole
    /// value; a number too large for a float is reported under its own place, such as
    /// "position[1]".
    /// </summary>
    private float[]? Numbers(DataValue v, int min, int max, string path, string field, string shape)
    {
        if (v.Kind != DataKind.Array || v.Items.Count < min || v.Items.Count > max || v.Items.Any(i => i.Kind != DataKind.Number))
        {
            Expected(v, path, field, shape);
            return null;
        }
        var result = new float[v.Items.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = (float)v.Items[i].Number;
            if (!float.IsFinite(result[i]))
            {
                Fail(v.Items[i], path, $"{field}[{i}]", $"{v.Items[i].Describe()} is out of range for a float");
                return null;
            }
        }
        return result;
    }

    /// <summary>
    /// Hex text or an array of channels; with three channels the alpha is 1. The type is written
    /// Core.Colour below because the plain name means this method there.
    /// </summary>
    private ValuePlan? Colour(DataValue v, string path, string field)
    {
        const string shape = "a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]";
        if (v.Kind == DataKind.String)
        {
            try
            {
                // Text without a leading "#" is handed over as "?", so that it ends in the same
                // FormatException, and the same message, as bad digits.
                return new ConstantPlan(Core.Colour.FromHex(v.Text.StartsWith('#') ? v.Text : "?"));
            }
            catch (FormatException)
            {
                return Expected(v, path, field, shape);
            }
        }
        if (v.Kind == DataKind.Array && v.Items.Count is 3 or 4 && v.Items.All(i => i.Kind == DataKind.Number))
        {
            // Count and kinds were tested just above, so null here means a channel too large for a
            // float, which Numbers has already reported.
            if (Numbers(v, 3, 4, path, field, shape) is not { } c) return null;
            return new ConstantPlan(new Colour(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f));
        }
        return Expected(v, path, field, shape);
    }

    /// <summary>
    /// A number is the mask itself, an array lists layers: the number 5 sets bits 0 and 2, while
    /// [5] names layer 5.
    /// </summary>
    private ValuePlan? Mask(DataValue v, string path, string field)
    {
        // The range spans signed and unsigned spelling of 32 bits. 4294967295 goes through long
        // and keeps its low bits as -1, so both spellings give the same mask; a direct cast from
        // double to int would not be reliable above int.MaxValue.
        if (v.Kind == DataKind.Number && v.Number == Math.Floor(v.Number) && v.Number is >= int.MinValue and <= uint.MaxValue)
            return new ConstantPlan(new LayerSet(unchecked((int)(long)v.Number)));
        if (v.Kind == DataKind.Array && v.Items.All(i => i.Kind == DataKind.Number && i.Number is >= 0 and <= 31 && i.Number == Math.Floor(i.Number)))
            return new ConstantPlan(LayerSet.Of(v.Items.Select(i => (int)i.Number).ToArray()));
        return Expected(v, path, field, "a layer mask: a list of layers 0 to 31, or the mask's bits as a number");
    }

    /// <summary>
    /// Converts each item under its own label, such as "Waypoints[3]", and goes on after a bad one
    /// so that all are reported. The gaps left in items do not escape, because ok is then false. An
    /// empty array gives an empty list.
    /// </summary>
    private ValuePlan? List(Type type, Type element, DataValue v, string path, string field)
    {
        if (v.Kind != DataKind.Array) return Expected(v, path, field, $"a list of {TypeName(element)}");
        if (v.Items.Count > MaxListItems) return Fail(v, path, field, $"a list holds at most {MaxListItems} items, this one {v.Items.Count}");
        var items = new ValuePlan[v.Items.Count];
        var ok = true;
        for (var i = 0; i < items.Length; i++)
        {
            // Code walks its lists without looking for holes.
            var item = v.Items[i].Kind == DataKind.Null
                ? Fail(v.Items[i], path, $"{field}[{i}]", $"expected a {TypeName(element)}, got null; a list has no empty places")
                : Convert(element, v.Items[i], path, $"{field}[{i}]");
            if (item == null) ok = false;
            else items[i] = item;
        }
        return ok ? new ListPlan(type, element, items) : null;
    }

    /// <summary>
    /// Each key goes through Field, so nested records get the same checks for null, range and
    /// spelling as a component. One bad field fails the record, but the others are still checked.
    /// </summary>
    private ValuePlan? Record(Type type, DataValue v, string path, string field)
    {
        if (v.Kind != DataKind.Object) return Expected(v, path, field, $"an object with the fields of {TypeName(type)}");
        var fields = new List<FieldPlan>();
        var ok = true;
        foreach (var (key, value) in v.Fields)
        {
            var plan = Field(type, key, value, path, field);
            if (plan == null) ok = false;
            else fields.Add(plan.Value);
        }
        return ok ? new RecordPlan(type, fields.ToArray()) : null;
    }

    private ValuePlan? TemplateReference(DataValue v, string path, string field)
    {
        if (v.Kind != DataKind.String || !v.Text.StartsWith("template:", StringComparison.Ordinal))
            return Expected(v, path, field, "a template \"template:NAME\"");
        // The library reports into the same list, so nothing is added here when it gives null.
        var template = _library.TemplateFor(v.Text["template:".Length..], _faults, new DataFault(_file, v.Line, path, field, ""));
        return template != null ? new ConstantPlan(template) : null;
    }

    private ValuePlan? AssetReference(Type type, DataValue v, string path, string field)
    {
        if (v.Kind != DataKind.String || !v.Text.StartsWith("asset:", StringComparison.Ordinal))
            return Expected(v, path, field, "an asset \"asset:PATH\"");
        var asset = _library.AssetFor(v.Text["asset:".Length..], _faults, new DataFault(_file, v.Line, path, field, ""));
        if (asset == null) return null;
        // The path may lead to an asset of another class than the field takes; a derived class is
        // accepted.
        if (!type.IsInstanceOfType(asset)) return Fail(v, path, field, $"{v.Text} is a {asset.GetType().Name}, not a {TypeName(type)}");
        return new ConstantPlan(asset);
    }

    /// <summary>
    /// Any interface counts, so a field can ask for whatever component implements it. This also
    /// means that a field of a collection interface is read as a reference, not as a list.
    /// </summary>
    private static bool IsObjectReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type.IsInterface;

    /// <summary>
    /// The plan stores numbers instead of objects, since none exist yet: the object's index in the
    /// file and the component's position on it, or -1 where the object or its transform is meant.
    /// With several matching components the first is taken.
    /// </summary>
    private ValuePlan? ObjectReference(Type type, DataValue v, string path, string field)
    {
        if (v.Kind != DataKind.String || !v.Text.StartsWith('@')) return Expected(v, path, field, "a reference \"@Path/To/Object\"");
        var target = Target(v, path, field);
        if (target == null) return null;
        if (type == typeof(SceneObject)) return new ReferencePlan(target.Index, ReferenceKind.Object, -1);
        if (type == typeof(Transform)) return new ReferencePlan(target.Index, ReferenceKind.Transform, -1);
        var index = target.Components.FindIndex(c => type.IsAssignableFrom(c.Type));
        if (index < 0) return Fail(v, path, field, $"{target.Path} has no {TypeName(type)}");
        return new ReferencePlan(target.Index, ReferenceKind.Component, index);
    }

    /// <summary>The object an "@Path" names, from the scene's roots (or from the template's root).</summary>
    private ObjectPlan? Target(DataValue v, string path, string field)
    {
        if (!_allowsReferences) return Fail<ObjectPlan>(v, path, field, "assets cannot refer to scene objects");
        var text = v.Text[1..];
        if (_relativeToRoot && text == ".") return _roots.Count > 0 ? _roots[0] : null;
        var level = _relativeToRoot ? (_roots.Count > 0 ? _roots[0].Children : []) : _roots;
        ObjectPlan? found = null;
        // Split gives at least one part even for empty text, so found is set whenever the loop
        // runs to its end; a bare "@" looks for an object with an empty name.
        foreach (var part in text.Split('/'))
        {
            if (!ByName(level).TryGetValue(part, out found))
                return Fail<ObjectPlan>(v, path, field, $"{v.Text} leads nowhere: no object \"{part}\"" + (_relativeToRoot ? " under the template's root" : ""));
            if (found == null) return Fail<ObjectPlan>(v, path, field, $"{v.Text} is ambiguous: more than one object is called \"{part}\" there");
            if (found.Failed) return null; // its template's faults say what is wrong
            level = found.Children;
        }
        return found;
    }

    /// <summary>The objects of one level by name (null for a name that several share), indexed on first use.</summary>
    private Dictionary<string, ObjectPlan?> ByName(List<ObjectPlan> level)
    {
        if (_names.TryGetValue(level, out var index)) return index;
        index = new Dictionary<string, ObjectPlan?>(StringComparer.Ordinal);
        // The first object with a name is stored and each further one turns the entry to null: A,
        // B, A gives A = null and B = its plan. A third A still finds the key, so the entry stays
        // null.
        foreach (var plan in level) index[plan.Name] = index.ContainsKey(plan.Name) ? null : plan;
        _names[level] = index;
        return index;
    }

    /// <summary>
    /// Converts all calls even after a bad one, so each is reported. An empty array gives an event
    /// without calls.
    /// </summary>
    private ValuePlan? Event(Type type, DataValue v, string path, string field)
    {
        if (v.Kind != DataKind.Array) return Expected(v, path, field, "a list of calls { \"target\": \"@Path\", \"call\": \"Type.Method\", \"arg\": value }");
        if (v.Items.Count > MaxCalls) return Fail(v, path, field, $"a designer event makes at most {MaxCalls} calls, this one lists {v.Items.Count}");
        // The two argument types of an event that passes a pair, or null; Method uses them to find
        // handlers that take both.
        var pair = DataEvents.PairArguments(type);
        var calls = new List<CallPlan>();
        var ok = true;
        for (var i = 0; i < v.Items.Count; i++)
        {
            var call = Call(v.Items[i], pair, path, $"{field}[{i}]");
            if (call == null) ok = false;
            else calls.Add(call);
        }
        return ok ? new EventPlan(type, calls.ToArray()) : null;
    }

    /// <summary>
    /// Resolves the target first, then the component on it, then the method, since each step needs
    /// the one before.
    /// </summary>
    private CallPlan? Call(DataValue v, Type[]? pair, string path, string field)
    {
        if (v.Kind != DataKind.Object) return Fail<CallPlan>(v, path, field, "expected a call { \"target\": \"@Path\", \"call\": \"Type.Method\" }, got " + v.Describe());
        // An unknown key is reported but does not stop the call from being read; the added fault
        // alone makes Finish reject the file.
        foreach (var (key, value) in v.Fields)
            if (key is not ("target" or "call" or "arg")) Fail(value, path, $"{field}.{key}", "unknown key; a call has target, call and arg");
        if (v["target"] is not { Kind: DataKind.String } targetValue || !targetValue.Text.StartsWith('@'))
            return Fail<CallPlan>(v, path, field + ".target", "a call needs a \"target\": \"@Path/To/Object\"");
        // Refuses text without a dot (-1) and text that starts with one (0), which would leave the
        // type name empty. The last dot is the divider: "Light.TurnOn" gives "Light" and "TurnOn".
        if (v["call"] is not { Kind: DataKind.String } callValue || callValue.Text.LastIndexOf('.') <= 0)
            return Fail<CallPlan>(v, path, field + ".call", "a call needs a \"call\": \"Type.Method\"");
        var target = Target(targetValue, path, field + ".target");
        if (target == null) return null;
        var dot = callValue.Text.LastIndexOf('.');
        var typeName = callValue.Text[..dot];
        var methodName = callValue.Text[(dot + 1)..];
        var callField = field + ".call";

        Type type;
        int component;
        if (typeName == nameof(SceneObject))
        {
            if (methodName is not (nameof(SceneObject.Activate) or nameof(SceneObject.Deactivate)))
                return Fail<CallPlan>(callValue, path, callField, "of a scene object only SceneObject.Activate and SceneObject.Deactivate can be called");
            type = typeof(SceneObject);
            // -1 marks a call on the object itself rather than on one of its components.
            component = -1;
        }
        else
        {
            var found = _library.Types.Component(typeName, out var problem);
            if (found == null) return Fail<CallPlan>(callValue, path, callField, problem);
            type = found;
            component = target.Components.FindIndex(c => type.IsAssignableFrom(c.Type));
            if (component < 0) return Fail<CallPlan>(callValue, path, callField, $"{target.Path} has no {type.Name}");
        }

        var arg = v["arg"];
        var method = Method(type, methodName, callValue, arg, pair, path, callField, out var argPlan);
        return method == null ? null : new CallPlan(target.Index, component, method, argPlan);
    }

    /// <summary>The public void method (or property setter) the call names, chosen by whether an argument is given.</summary>
    private MethodInfo? Method(Type type, string name, DataValue at, DataValue? arg, Type[]? pair, string path, string field, out ValuePlan? argPlan)
    {
        argPlan = null;
        var candidates = Callable(type, name);
        if (candidates.Count == 0)
        {
            var close = DataMembers.Closest(type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => !m.IsSpecialName).Select(m => m.Name), name);
            Fail(at, path, field, $"{type.Name} has no public void method {name}" + (close != null ? $" (did you mean {close}?)" : ""));
            return null;
        }
        if (arg == null)
        {
            // Without an "arg", a method that can take the event's own pair wins over one without
            // parameters, so a handler with both overloads gets the values.
            if (pair != null && candidates.FirstOrDefault(m => TakesPair(m, pair)) is { } both) return both;
            if (candidates.FirstOrDefault(m => m.GetParameters().Length == 0) is { } none) return none;
            Fail(at, path, field, $"{type.Name}.{name} takes an argument; give it an \"arg\"");
            return null;
        }
        var single = candidates.Where(m => m.GetParameters().Length == 1).ToList();
        if (single.Count == 0)
        {
            Fail(arg, path, field + ".arg", $"{type.Name}.{name} takes no argument");
            return null;
        }
        // With one candidate the conversion reports straight into the real list, so the message
        // says exactly what does not fit.
        if (single.Count == 1)
        {
            argPlan = Convert(single[0].GetParameters()[0].ParameterType, arg, path, field + ".arg");
            return argPlan == null ? null : single[0];
        }
        // Overloads: the one whose parameter the argument converts to.
        var saved = _faults;
        MethodInfo? chosen = null;
        var fits = 0;
        foreach (var m in single)
        {
            // Each overload is tried against an empty list of its own, so the faults of those that
            // do not fit are thrown away. With overloads for int and float, 3.5 fits only float
            // and is accepted; 3 fits both and is reported as ambiguous.
            _faults = new List<DataFault>();
            var plan = Convert(m.GetParameters()[0].ParameterType, arg, path, field + ".arg");
            if (plan == null || _faults.Count > 0) continue;
            fits++;
            chosen = m;
            argPlan = plan;
        }
        _faults = saved;
        if (fits == 1) return chosen;
        // Clears what the loop left behind, so that a refused call does not hand out an argument
        // plan.
        argPlan = null;
        Fail(arg, path, field + ".arg", fits == 0
            ? $"{arg.Describe()} fits no overload of {type.Name}.{name}"
            : $"{arg.Describe()} fits more than one overload of {type.Name}.{name}");
        return null;
    }

    /// <summary>Public void methods of that name and the public setter of a property of that name, found once per type and name.</summary>
    private static List<MethodInfo> Callable(Type type, string name) => CallableCache.GetOrAdd((type, name), static key =>
    {
        // Special names such as "set_Speed" are filtered out; a setter is found by the property's
        // name instead. It takes one parameter, so "Type.Speed" with an "arg" sets the property
        // like a method call.
        var (type, name) = key;
        var found = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition && !m.IsSpecialName)
            .ToList();
        if (type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public)?.SetMethod is { IsPublic: true } setter) found.Add(setter);
        return found;
    });

    /// <summary>
    /// Order counts: the first parameter must receive the first value of the pair, the second the
    /// second.
    /// </summary>
    private static bool TakesPair(MethodInfo m, Type[] pair)
    {
        var p = m.GetParameters();
        return p.Length == 2 && DataEvents.Receives(p[0].ParameterType, pair[0]) && DataEvents.Receives(p[1].ParameterType, pair[1]);
    }

    /// <summary>
    /// One-dimensional arrays and List&lt;T&gt; itself count as lists; other types give null and
    /// fall through to the later tests in Convert.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>
    /// Structs and plain classes of the program's own that can be created without arguments. System
    /// types are kept out, so they are refused instead of being filled member by member. Enums
    /// would pass as value types, but Convert has dealt with them before.
    /// </summary>
    private static bool IsRecord(Type type)
    {
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return false;
        if (type.IsValueType) return !type.IsPrimitive;
        return type.IsClass && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(Template)
               && type.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>
    /// Spells a type as in source for messages: the reflection name List`1 is cut at the backtick
    /// and its arguments added, giving "List&lt;int&gt;". Array and generic arguments go through
    /// the same method, so nested types come out right too.
    /// </summary>
    internal static string TypeName(Type type)
    {
        if (type == typeof(float)) return "float";
        if (type == typeof(int)) return "int";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(string)) return "string";
        if (type.IsArray) return TypeName(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.Name;
        var name = type.Name[..type.Name.IndexOf('`')];
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }

    private ValuePlan? Expected(DataValue v, string path, string field, string what) => Fail(v, path, field, $"expected {what}, got {v.Describe()}");

    private ValuePlan? Fail(DataValue at, string path, string field, string problem) => Fail<ValuePlan>(at.Line, path, field, problem);

    private T? Fail<T>(DataValue at, string path, string field, string problem) where T : class => Fail<T>(at.Line, path, field, problem);

    /// <summary>
    /// All faults of this compiler end here. It returns null so that a caller can report and leave
    /// in one statement, whatever class it returns; the overloads above only take the line from the
    /// value.
    /// </summary>
    private T? Fail<T>(int line, string path, string field, string problem) where T : class
    {
        _faults.Add(new DataFault(_file, line, path, field, problem));
        return null;
    }
}
