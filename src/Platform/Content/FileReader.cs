/*
 * Builds scene objects or an asset from the parsed nodes of one content file. ReadTemplate lets
 * BuildObject walk the nodes depth first, making objects and components at once and queuing
 * component settings in _settings, which runs when the whole tree stands; checks follow. ReadAsset
 * fills an object its caller made. Both paths meet in ApplyFields, which matches keys to slots,
 * and Convert, which turns a node into a value and calls ApplyFields again for nested records.
 * Content problems go to Errors and reading continues, so a non-null result does not mean the file
 * was free of errors: callers must look at Errors too.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Platform.Animation;
using Platform.Audio;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Content;

/// <summary>Reads one content file. Objects and components are built first, then settings are filled in,
/// so a reference may point at an object written further down the file.</summary>
internal sealed partial class FileReader
{
    /// <summary>
    /// Feeds the spelling suggestion for an unknown key; what is accepted is decided by the switch
    /// in BuildObject, so a new key has to be added in both places.
    /// </summary>
    static readonly string[] ObjectKeys = { "name", "active", "layer", "layerWithChildren", "tag", "position", "rotation", "scale", "components", "children", "template", "overrides" };
    /// <summary>
    /// Decides which keys reach ApplyPose, from an object as well as from an override. A key listed
    /// here without a case in ApplyPose would be dropped without an error.
    /// </summary>
    static readonly string[] PoseKeys = { "active", "layer", "layerWithChildren", "tag", "position", "rotation", "scale" };
    /// <summary>
    /// Serves spelling suggestions in Override; acceptance there is decided by PoseKeys and the two
    /// list names.
    /// </summary>
    static readonly string[] OverrideKeys = { "active", "layer", "layerWithChildren", "tag", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// The full set of keys a call may have: ConvertCall refuses others and draws its suggestions
    /// from here.
    /// </summary>
    static readonly string[] CallKeys = { "target", "component", "method", "args" };

    readonly ContentLibrary _lib;
    readonly ContentRef _self;
    readonly string _file;
    /// <summary>
    /// Work put off until every object and component of the file exists. It runs in the order it
    /// was queued, so when two entries set the same field the later one wins.
    /// </summary>
    readonly List<Action> _settings = new();
    readonly HashSet<SceneObject> _broken = new(ReferenceEqualityComparer.Instance);
    // "layerWithChildren" waits until the object's own children are read, so it covers them all.
    readonly List<Noted> _subtreeLayers = new();
    /// <summary>
    /// Where "#" references start. BuildObject sets it for the object without a parent; in an asset
    /// file it stays null, and ResolveLocal then refuses "#" references.
    /// </summary>
    SceneObject? _root;

    /// <summary>The root to build the file into: a template handed out unread, filled in on first use.</summary>
    public SceneObject? Into { get; init; }

    /// <summary>
    /// Problems found in this file, in the order met. Methods that return false or null have as a
    /// rule added their entry here already, so callers pass the failure on without a second
    /// message.
    /// </summary>
    public readonly List<ContentError> Errors = new();
    /// <summary>
    /// Problems that belong to files this one refers to, kept apart so they are not counted as this
    /// file's own.
    /// </summary>
    public readonly List<ContentError> DependencyErrors = new();

    public FileReader(ContentLibrary lib, ContentRef self)
    {
        _lib = lib;
        _self = self;
        _file = lib.Display(self.FullPath);
    }

    void Error(int line, int column, string path, string message) => Errors.Add(new ContentError(_file, line, column, path, message));
    void Error(Node at, string path, string message) => Error(at.Line, at.Column, path, message);
    void Error(Node at, FieldPath path, string message) => Error(at.Line, at.Column, path.ToString(), message);
    void Error(in Property at, string path, string message) => Error(at.Line, at.Column, path, message);

    internal void DependencyFailed(Node at, string path, string reference, IReadOnlyList<ContentError> errors)
    {
        // The reference itself becomes one error of this file, placed where it is written. The
        // other file's problems are then copied below, skipping those already in the list, so two
        // references to one failed file do not list its problems twice.
        Error(at, path, $"'{reference}' cannot be used: it has {errors.Count} problem(s) of its own");
        foreach (var e in errors)
            if (!DependencyErrors.Contains(e)) DependencyErrors.Add(e);
    }

    internal void ReportAt(Node at, string path, string message) => Error(at, path, message);

    // An object has a handful of keys: a look back is cheaper than a set made for each object.
    static bool GivenBefore(List<Property> properties, int index)
    {
        // Compares with earlier entries alone, so of two "tag" keys the first passes and the
        // second is flagged. Callers skip the flagged one, which means the first value stands.
        var name = properties[index].Name;
        for (int i = 0; i < index; i++)
            if (properties[i].Name == name) return true;
        return false;
    }

    /// <summary>
    /// At the top of an asset file the path is empty, and the field name then stands alone without
    /// a leading dot.
    /// </summary>
    static string Join(string path, string field) => path.Length == 0 ? field : path + "." + field;

    // ---------------- templates ----------------

    public SceneObject? ReadTemplate(Node root)
    {
        if (root.Kind != NodeKind.Object)
        {
            Error(root, "", $"a template file holds one scene object, found {root.Describe()}");
            return null;
        }
        // A null parent marks the file's root. This call makes the full tree and fills _settings,
        // but no component setting has been applied when it returns.
        var so = BuildObject(root, null, null, 0);
        // Must come after BuildObject, or a reference to an object further down would not be
        // found. Count is read again on each turn, so an entry added by a running one would still
        // run, where a foreach would throw.
        for (int i = 0; i < _settings.Count; i++) _settings[i]();
        // The checks come after the queue so that they see components with their settings filled
        // in.
        CheckComponents();
        CheckConditions();
        CheckFlatScales();
        return so;
    }

    /// <summary>
    /// Calls itself for each child. The path is made of names from the root down, such as
    /// "Car/Wheel", and is used in messages; index matters just for naming a nameless template
    /// instance there. Null comes back only when the node is not an object; other mistakes are
    /// reported and the rest of the node is still read.
    /// </summary>
    SceneObject? BuildObject(Node n, Transform? parent, string? parentPath, int index)
    {
        if (n.Kind != NodeKind.Object)
        {
            Error(n, parentPath ?? "", $"expected a scene object, found {n.Describe()}");
            return null;
        }
        // Testing for equality with the limit plus one reports the excess a single time, not once
        // for each further object. Building goes on regardless.
        if (++_objects == MaxObjectsPerFile + 1)
            Error(n, parentPath ?? "", $"more than {MaxObjectsPerFile} scene objects in one file");
        string? name = null;
        var nameNode = n.Get("name");
        // A refused name leaves the variable null, so the object is then treated like one without
        // a name: a template instance keeps the template's name and a plain object becomes
        // "Object".
        if (nameNode is not null)
        {
            if (nameNode.Kind != NodeKind.String) Error(nameNode, Join(parentPath ?? "", "name"), $"expected a text, found {nameNode.Describe()}");
            else if (nameNode.Text!.Length == 0 || nameNode.Text.IndexOfAny(['/', ':', '#']) >= 0)
                Error(nameNode, Join(parentPath ?? "", "name"), $"a name must not be empty nor hold '/', ':' or '#' (they separate reference paths), found \"{nameNode.Text}\"");
            else name = nameNode.Text;
        }

        SceneObject obj;
        var templateNode = n.Get("template");
        if (templateNode is not null)
        {
            // The object does not exist yet, so its path is put together by hand. A nameless third
            // child of "Car" is shown as "Car/children[2].template".
            var shownPath = Join(parentPath is null ? name ?? "" : parentPath + "/" + (name ?? $"children[{index}]"), "template");
            var copy = Instantiate(templateNode, shownPath);
            if (copy is null)
            {
                copy = SceneObject.CreateTemplate(name ?? "Object");
                _broken.Add(copy);
            }
            obj = copy;
            // The file's name replaces the one copied from the template; without one the copy
            // keeps the template's name, and paths have to use that.
            if (name is not null) obj.Name = name;
        }
        else obj = parent is null && Into is not null ? Into : SceneObject.CreateTemplate(name ?? "Object");
        _lib.RecordSource(obj, _file, n.Line, n.Column);

        // Taken from the finished object and not from the "name" key, since the name may have come
        // from the template.
        var path = parentPath is null ? obj.Name : parentPath + "/" + obj.Name;
        // Attached before its keys are read, so the tree is already joined up to the root while
        // children and overrides are handled.
        if (parent is not null) obj.Transform.AttachWithoutCallbacks(parent);
        else
        {
            // The root is made known here and to the library before any component, child or nested
            // template is read, since resolving those can lead to other files while this one is
            // still unfinished.
            _root = obj;
            _lib.SetInProgressRoot(_self, obj);
        }

        var properties = n.Properties!;
        for (int pi = 0; pi < properties.Count; pi++)
        {
            var p = properties[pi];
            // The repeated key is skipped after the report. For "children" or "components" this
            // means the second list is not added to the first.
            if (GivenBefore(properties, pi)) { Error(p, path, $"'{p.Name}' is given twice"); continue; }
            switch (p.Name)
            {
                // Both were used above to make the object; they are named here so that they do not
                // fall through to the unknown-key error.
                case "name" or "template": break;
                case "components":
                    if (p.Value.Kind != NodeKind.Array) { Error(p.Value, Join(path, "components"), $"expected a list of components, found {p.Value.Describe()}"); break; }
                    // A list over the limit is refused as a whole; its first entries are not
                    // taken.
                    if (p.Value.Items!.Count > MaxComponentsPerObject) { Error(p.Value, Join(path, "components"), $"{p.Value.Items.Count} components on one object, more than {MaxComponentsPerObject}"); break; }
                    foreach (var item in p.Value.Items!) AddComponent(obj, item, path);
                    break;
                case "children":
                    if (p.Value.Kind != NodeKind.Array) { Error(p.Value, Join(path, "children"), $"expected a list of scene objects, found {p.Value.Describe()}"); break; }
                    if (p.Value.Items!.Count > MaxChildrenPerObject) { Error(p.Value, Join(path, "children"), $"{p.Value.Items.Count} children of one object, more than {MaxChildrenPerObject}"); break; }
                    // The result is not needed: a child attaches itself to the transform passed
                    // in, and a bad one has been reported and is left out.
                    for (int i = 0; i < p.Value.Items!.Count; i++) BuildObject(p.Value.Items[i], obj.Transform, path, i);
                    break;
                case "overrides":
                    if (templateNode is null) { Error(p, path, "'overrides' apply to a template instance; this object has no \"template\""); break; }
                    if (p.Value.Kind != NodeKind.Object) { Error(p.Value, Join(path, "overrides"), $"expected an object of \"path:Component\": {{ settings }}, found {p.Value.Describe()}"); break; }
                    // Paths to objects are looked up at once, so an override can reach what the
                    // template brought and what was read before this key.
                    foreach (var o in p.Value.Properties!) Override(obj, o, path);
                    break;
                default:
                    if (Array.IndexOf(PoseKeys, p.Name) >= 0) ApplyPose(obj, p, path);
                    else Error(p, path, $"unknown key '{p.Name}' of a scene object" + Suggest.Nearest(p.Name, ObjectKeys));
                    break;
            }
        }
        ApplySubtreeLayer(obj);
        return obj;
    }

    SceneObject? Instantiate(Node templateNode, string path)
    {
        if (templateNode.Kind != NodeKind.String || !templateNode.Text!.StartsWith('@'))
        {
            Error(templateNode, path, $"expected a template reference (@templates/name), found {templateNode.Describe()}");
            return null;
        }
        if (!ContentRef.TryParse(templateNode.Text, _lib.RootFull, out var r, out var err)) { Error(templateNode, path, err); return null; }
        // A whole level may be used as a template as well; other kinds hold no scene object to
        // copy.
        if (r.Kind is not (ContentKinds.Templates or ContentKinds.Levels))
        {
            Error(templateNode, path, $"expected a template reference (@templates/name), found '{templateNode.Text}'");
            return null;
        }
        if (_lib.Resolve(r, this, templateNode, path, forInstance: true) is not SceneObject template) return null;
        var copy = Cloner.CloneTree(template, null, out _);
        // Remembers which file the copy came from.
        _madeFrom[copy] = _lib.Display(r.FullPath);
        return copy;
    }

    /// <summary>
    /// Sets one pose key on an object at once. A value that cannot be converted is reported and
    /// leaves what the object had, which for an instance is the template's value.
    /// </summary>
    void ApplyPose(SceneObject obj, in Property p, string path)
    {
        var fp = Join(path, p.Name);
        var v = p.Value;
        switch (p.Name)
        {
            case "active":
                if (Convert(v, BoolShape, fp, out var a)) obj.SetActiveSelfRaw((bool)a!);
                break;
            case "tag":
                // Accepts any text that is not empty; there is no list of known tags to compare
                // with here.
                if (v.Kind == NodeKind.String && v.Text!.Length > 0) obj.Tag = v.Text;
                else Error(v, fp, $"expected a tag name, found {v.Describe()}");
                break;
            case "layer":
                if (ReadLayer(v, fp, out int layer)) obj.Layer = layer;
                break;
            case "layerWithChildren":
                // Only noted here. Setting it now would miss children listed after this key;
                // ApplySubtreeLayer does it once the keys of the object have been read.
                if (ReadLayer(v, fp, out int deep)) _subtreeLayers.Add(new Noted(obj, null, "", deep));
                break;
            case "position":
                // Convert refuses a null node for value types, so after a true result the boxed
                // value is there to be cast. The same holds for the other casts in this method.
                if (Convert(v, Vector3Shape, fp, out var pos)) obj.Transform.LocalPosition = (Vector3)pos!;
                break;
            case "rotation":
                // The file gives Euler degrees [x, y, z]; RotationShape makes Convert turn them
                // into a quaternion.
                if (Convert(v, RotationShape, fp, out var rot)) obj.Transform.LocalRotation = (Quaternion)rot!;
                break;
            case "scale":
                // A single number scales all three axes: 2 becomes (2, 2, 2). Otherwise a list of
                // three is needed.
                if (v.Kind == NodeKind.Number) { if (Bounded(v, v.Number, fp)) obj.Transform.LocalScale = new Vector3((float)v.Number); }
                else if (Convert(v, Vector3Shape, fp, out var s)) obj.Transform.LocalScale = (Vector3)s!;
                NoteScale(obj, v, fp);
                break;
        }
    }

    bool ReadLayer(Node v, string fp, out int layer)
    {
        layer = -1;
        if (v.Kind == NodeKind.String)
        {
            // A negative answer means there is no layer of that name, and the error then suggests
            // the nearest named one.
            layer = _lib.Layers.NameToLayer(v.Text!);
            if (layer >= 0) return true;
            Error(v, fp, $"unknown layer '{v.Text}'" + Suggest.Nearest(v.Text!, _lib.Layers.Named().Select(l => l.Name)));
        }
        else if (v.Kind == NodeKind.Number && v.Number is >= 0 and <= 31 && v.Number == Math.Floor(v.Number))
        {
            layer = (int)v.Number;
            return true;
        }
        else Error(v, fp, $"expected a layer name, found {v.Describe()}");
        return false;
    }

    void ApplySubtreeLayer(SceneObject obj)
    {
        // Walks backwards because entries are removed on the way. A child's entry is applied when
        // the child is finished, before its parent's, so the outer object wins: with 5 on a child
        // and 3 on its parent, the child ends on 3. A plain "layer" set inside the tree is
        // overwritten in the same way.
        for (int i = _subtreeLayers.Count - 1; i >= 0; i--)
        {
            if (_subtreeLayers[i].Obj != obj) continue;
            SetLayerInTree(obj.Transform, _subtreeLayers[i].Layer);
            _subtreeLayers.RemoveAt(i);
        }
    }

    /// <summary>
    /// Sets the object itself and then everything below it, going one call deeper for each level of
    /// the hierarchy.
    /// </summary>
    static void SetLayerInTree(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) SetLayerInTree(children[i], layer);
    }

    /// <summary>
    /// Creates and attaches the component now, but queues its settings. When the entry or its type
    /// is unusable, the error is reported and nothing is attached.
    /// </summary>
    void AddComponent(SceneObject obj, Node item, string path)
    {
        if (item.Kind != NodeKind.Object) { Error(item, Join(path, "components"), $"expected a component object with a \"type\", found {item.Describe()}"); return; }
        var typeNode = item.Get("type");
        if (typeNode is null) { Error(item, Join(path, "components"), "a component needs a \"type\""); return; }
        if (typeNode.Kind != NodeKind.String) { Error(typeNode, Join(path, "components"), $"expected a component type name, found {typeNode.Describe()}"); return; }
        if (!_lib.Types.TryFind(typeNode.Text!, out var type, out var err)) { Error(typeNode, path, err); return; }
        if (type.IsAbstract) { Error(typeNode, path, $"'{type.Name}' is abstract; name a concrete component type"); return; }
        Component c;
        // A constructor that throws arrives wrapped by reflection, so the inner exception's
        // message is the useful one. A type without a usable constructor is reported as well;
        // other exceptions are not caught here.
        try { c = (Component)GeneratedSettings.Create(type); }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException)
        {
            Error(typeNode, path, $"'{type.Name}' cannot be created: {(e.InnerException ?? e).Message}");
            return;
        }
        // Attached before any queued setting runs, so that references such as "#Body:Light" find
        // it no matter where it stands in the file.
        obj.AttachComponent(c);
        // Messages name a component as object path, colon, type, for example "Car/Body:Light".
        var cpath = path + ":" + type.Name;
        _components.Add(new Noted(c, null, typeNode, cpath));
        // The item describes a whole new component, so required settings are checked, and its
        // "type" key is skipped because it was used above to choose the class.
        _settings.Add(() => ApplyFields(c, type, item, cpath, skipType: true, checkRequired: true));
    }

    // An override keyed "path" changes that object of the instance (pose, added components and children) at once;
    // one keyed "path:Component" sets settings, with the other settings, once every object exists.
    void Override(SceneObject instance, Property p, string path)
    {
        if (_broken.Contains(instance)) return; // its template failed; that is reported already
        // The leading "#" is optional. "#Body/Arm:Light" splits into the object path "Body/Arm"
        // and the type "Light"; ":Light" means a component on the instance itself; "Body" has no
        // type and changes the object.
        var key = p.Name.StartsWith('#') ? p.Name[1..] : p.Name;
        int colon = key.IndexOf(':');
        var objPart = (colon < 0 ? key : key[..colon]).Trim('/');
        var typePart = colon < 0 ? null : key[(colon + 1)..];
        var opath = path + "/overrides[\"" + p.Name + "\"]";
        // Null means the path was not found or leads through a failed template, so there is
        // nothing further to say here.
        var target = objPart.Length == 0 ? instance : FindPath(instance, objPart, p.Line, p.Column, opath);
        if (target is null) return;
        var tpath = objPart.Length == 0 ? path : path + "/" + objPart;
        // No colon in the key: the value holds pose keys and additions for the object, applied now
        // and not queued, so that added objects and components exist before the settings run.
        if (typePart is null)
        {
            if (p.Value.Kind != NodeKind.Object) { Error(p.Value, opath, $"expected an object of pose keys, components and children, found {p.Value.Describe()}"); return; }
            foreach (var q in p.Value.Properties!)
            {
                if (Array.IndexOf(PoseKeys, q.Name) >= 0) ApplyPose(target, q, tpath);
                else if (q.Name == "components" && q.Value.Kind == NodeKind.Array)
                    foreach (var item in q.Value.Items!) AddComponent(target, item, tpath);
                else if (q.Name == "children" && q.Value.Kind == NodeKind.Array)
                    for (int i = 0; i < q.Value.Items!.Count; i++) BuildObject(q.Value.Items[i], target.Transform, tpath, i);
                else if (q.Name is "components" or "children") Error(q.Value, Join(tpath, q.Name), $"expected a list, found {q.Value.Describe()}");
                else Error(q, tpath, $"'{q.Name}' cannot be overridden on an object (use {string.Join(", ", PoseKeys)}, components or children; \"path:Component\" for settings)" + Suggest.Nearest(q.Name, OverrideKeys));
            }
            // Runs after all keys of the override so that children added by it get the layer too.
            ApplySubtreeLayer(target);
            return;
        }
        _settings.Add(() =>
        {
            if (!_lib.Types.TryFind(typePart, out var type, out var err)) { Error(p, opath, err); return; }
            // Looked up when the queue runs, so a component added to the object by this file can
            // be overridden as well as one from the template.
            var c = target.GetComponent(type);
            if (c is null) { Error(p, opath, $"'{target.Name}' has no {type.Name} component to override"); return; }
            // Uses the class of the component found, which may be more derived than the type
            // named, so its own settings are accepted too. Required settings are not checked,
            // since an override gives just the ones it changes.
            ApplyFields(c, c.GetType(), p.Value, tpath + ":" + type.Name, skipType: false);
        });
    }

    /// <summary>A descendant by names; names on a path must be unique among their siblings.</summary>
    SceneObject? FindPath(SceneObject from, string path, int line, int column, FieldPath fieldPath)
    {
        // Goes down one name at a time, starting with a child of the given object: "Body/Arm"
        // looks for "Body" among its children, then "Arm" among those of "Body". The starting
        // object's own name is not part of the path.
        var cur = from;
        foreach (var part in path.Split('/'))
        {
            // The missing child might have come from the failed template, so no error is added for
            // it.
            if (_broken.Contains(cur)) return null;
            SceneObject? next = null;
            int count = 0;
            var children = cur.Transform.ChildList;
            // Keeps counting after the first match, because a second sibling of the same name
            // makes the path ambiguous and is refused instead of picking the first.
            for (int i = 0; i < children.Count; i++)
                if (children[i].Name == part) { next ??= children[i].SceneObject; count++; }
            if (count == 0)
            {
                var names = new List<string>();
                for (int i = 0; i < children.Count; i++) names.Add(children[i].Name);
                Error(line, column, fieldPath.ToString(), $"dangling reference: '{cur.Name}' has no child '{part}' (path '{path}')" + Suggest.Nearest(part, names));
                return null;
            }
            if (count > 1)
            {
                Error(line, column, fieldPath.ToString(), $"ambiguous reference: '{cur.Name}' has {count} children named '{part}' (path '{path}')");
                return null;
            }
            cur = next!;
        }
        // The end of the path is checked as well, since the loop tests an object only before going
        // below it.
        return _broken.Contains(cur) ? null : cur;
    }

    /// <summary>"#path" or "#path:Type" inside this file; false when it does not resolve (reported, unless a failed template is in the way).</summary>
    bool ResolveLocal(Node at, FieldPath fieldPath, out SceneObject obj, out Component? component, out bool hasType)
    {
        obj = null!;
        component = null;
        // Drops the "#". The path starts below the root, so "#" alone is the root, "#Body" its
        // child and "#Body:Light" a component on that child. The paths shown in error messages do
        // begin with the root's name.
        var body = at.Text!.AsSpan(1);
        int colon = body.IndexOf(':');
        hasType = colon >= 0;
        var objPart = (colon < 0 ? body : body[..colon]).ToString().Trim('/');
        if (_root is null)
        {
            // Cuts the last letter off the kind so a plural reads as a singular in the message.
            Error(at, fieldPath, $"'{at.Text}' points inside this file, but a {_self.Kind[..^1]} file has no scene objects");
            return false;
        }
        var found = objPart.Length == 0 ? _root : FindPath(_root, objPart, at.Line, at.Column, fieldPath);
        if (found is null) return false;
        obj = found;
        // Without a colon the reference means the object; the caller decides with PickFromObject
        // whether a component has to be looked up on it.
        if (colon < 0) return true;
        var typeName = body[(colon + 1)..].ToString();
        if (!_lib.Types.TryFind(typeName, out var type, out var err)) { Error(at, fieldPath, err); return false; }
        component = obj.GetComponent(type);
        if (component is null)
        {
            Error(at, fieldPath, $"dangling reference '{at.Text}': '{obj.Name}' has no {type.Name} component{MadeFrom(obj, null)}");
            return false;
        }
        return true;
    }

    // ---------------- assets ----------------

    /// <summary>Fills <paramref name="asset"/>, made by the caller and named after the file, from the file's object.</summary>
    public object? ReadAsset(Node root, object asset)
    {
        if (root.Kind != NodeKind.Object)
        {
            Error(root, "", $"a {_self.Kind[..^1]} file holds one object, found {root.Describe()}");
            return null;
        }
        // Filled at once, not queued, as there is no object tree to wait for. The empty path makes
        // messages name the fields alone, such as "Length".
        ApplyFields(asset, asset.GetType(), root, "", skipType: false, checkRequired: true);
        for (int i = 0; i < _settings.Count; i++) _settings[i]();
        // These checks read the filled object, so they have to follow the settings; CheckClip may
        // also set Length.
        if (asset is AnimationClip clip) CheckClip(clip, root);
        if (asset is SoundClip sound) CheckSound(sound, root);
        return asset;
    }

    // A sound only plays if the game's bank makes it; without a bank (the runtime's own content) any name goes.
    void CheckSound(SoundClip sound, Node root)
    {
        var bank = _lib.Sounds;
        if (bank is null || bank.Has(sound.Name)) return;
        // The name may come from the file's own name, in which case there is no "Name" node and
        // the error points at the start of the object.
        Error(root.Get("Name") ?? root, "Name", $"the game makes no sound named '{sound.Name}'" + Suggest.Nearest(sound.Name, bank.Names));
    }

    void CheckClip(AnimationClip clip, Node root)
    {
        // Holds the latest key time over all curves, not of the last curve read. Curves ending at
        // 1.5 and 2 give 2.
        float last = 0f;
        var curves = root.Get("Curves");
        for (int c = 0; c < clip.Curves.Count; c++)
        {
            if (clip.Curves[c]?.Keys is not { } keys) continue; // refused as a null item already
            // Values and nodes are matched by position in their lists to place the error; when
            // there is no matching node, the nearest enclosing one is used.
            var curveNode = curves?.Items is { } ci && c < ci.Count ? ci[c] : root;
            for (int k = 0; k < keys.Count; k++)
            {
                // Equal times are allowed: 0, 0.5, 0.5 passes, while 0, 0.5, 0.4 is reported at
                // the third key. The first key is tested only for being negative.
                if (keys[k].Time < 0f || (k > 0 && keys[k].Time < keys[k - 1].Time))
                {
                    var at = curveNode.Get("Keys")?.Items is { } ki && k < ki.Count ? ki[k] : curveNode;
                    Error(at, $"Curves[{c}].Keys[{k}].Time", $"key times must not be negative and must not go back in time ({keys[k].Time} after {(k > 0 ? keys[k - 1].Time : 0f)})");
                }
                last = Math.Max(last, keys[k].Time);
            }
        }
        // A missing Length is taken from the keys, and is 0 for a clip without any. A given one
        // may be longer than the last key but not shorter: with keys up to 2, a Length of 1.8 is
        // an error.
        if (root.Get("Length") is null) clip.Length = last;
        else if (clip.Length < last) Error(root.Get("Length")!, "Length", $"the clip is {clip.Length} s long but has keys up to {last} s");
    }

    // ---------------- settings ----------------

    bool ApplyFields(object target, Type type, Node n, string path, bool skipType, bool checkRequired = false)
    {
        // Applies each key of the node to the target. One bad key does not stop the others; it
        // leaves its field unchanged and makes the result false, which lets Convert discard a
        // nested record while a component keeps its good settings.
        if (n.Kind != NodeKind.Object) { Error(n, path, $"expected an object of settings of {type.Name}, found {n.Describe()}"); return false; }
        var settings = PlanOf(type);
        // What a condition of the component reads is noted where this file gives it.
        var conditions = target is Component ? ConditionsOf(target.GetType()) : NoConditions;
        bool ok = true;
        var properties = n.Properties!;
        for (int pi = 0; pi < properties.Count; pi++)
        {
            var p = properties[pi];
            if (GivenBefore(properties, pi)) { Error(p, Join(path, p.Name), $"'{p.Name}' is given twice"); ok = false; continue; }
            if (target is Component c)
            {
                // With skipType off, "type" gets no special treatment and is looked up like any
                // other setting name.
                if (p.Name == "type" && skipType) continue;
                // Set directly on the component and not through a slot, so it does not appear in
                // the plan of settings. Records and assets have no such special key.
                if (p.Name == "enabled")
                {
                    if (Convert(p.Value, BoolShape, new FieldPath(path, "enabled"), out var en)) c.SetEnabledRaw((bool)en!);
                    else ok = false;
                    continue;
                }
            }
            Slot? slot = null;
            // Names must match exactly, including upper and lower case.
            for (int i = 0; i < settings.Length; i++)
                if (settings[i].Name == p.Name) { slot = settings[i]; break; }
            if (slot is null)
            {
                ok = false;
                // Tells a field that exists but is not open to content from a misspelt name, so
                // the author does not go looking for a typo.
                if (HasHiddenField(type, p.Name)) Error(p, Join(path, p.Name), $"'{p.Name}' of {type.Name} is runtime state, not a setting");
                else Error(p, Join(path, p.Name), $"unknown field '{p.Name}' of {type.Name}" + Suggest.Nearest(p.Name, settings.Select(f => f.Name)));
                continue;
            }
            var fp = new FieldPath(path, p.Name);
            // The value is stored only when it converts and also passes the slot's check, so a
            // refused value leaves the field's default, or the template's value, in place.
            if (ConvertSetting(slot, p.Value, fp, out var value) && CheckSetting(slot, value, p.Value, fp))
            {
                slot.Set(target, value);
                if (conditions.Length > 0) NoteGiven((Component)target, conditions, slot, p.Value, path);
            }
            else ok = false;
        }
        if (checkRequired) CheckRequired(target, type, n, path);
        return ok;
    }

    // A template reference marked to be read on use gets its template unread, when the library reads on use.
    bool ConvertSetting(Slot slot, Node n, FieldPath path, out object? value)
    {
        // Limited to fields of type SceneObject, where the object itself is the value; Transform
        // and component fields have to look inside it. A reference that does not parse falls
        // through to Convert, which parses it again and reports the error.
        if (slot.Shape.Type == typeof(SceneObject) && _lib.ReadOnUse && n.Kind == NodeKind.String && n.Text!.StartsWith('@') && slot.ReadOnUse
            && ContentRef.TryParse(n.Text, _lib.RootFull, out var r, out _) && r.Kind is ContentKinds.Templates or ContentKinds.Levels)
        {
            value = _lib.ResolveOnUse(r, this, n, path.ToString());
            return value is not null;
        }
        return Convert(n, slot.Shape, path, out value);
    }

    static bool HasHiddenField(Type type, string name)
    {
        // Goes up class by class because reflection on a derived type does not return the private
        // fields of its bases.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null) return true;
        return false;
    }

    /// <summary>
    /// Words for error messages. They describe the forms Convert accepts, so a change there should
    /// be matched here.
    /// </summary>
    static string TypeWord(Type t)
    {
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)) return "a whole number";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(string)) return "a text";
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "Euler degrees [x, y, z]";
        if (t == typeof(Color)) return "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])";
        if (t.IsEnum) return $"one of {string.Join(", ", EnumTable.Of(t).Names)}";
        return $"a {t.Name}";
    }

    /// <summary>
    /// Returns false so that a caller can report and leave in one statement.
    /// </summary>
    bool Fail(Node n, FieldPath path, Type t)
    {
        Error(n, path, $"expected {TypeWord(t)}, found {n.Describe()}");
        return false;
    }

    /// <summary>
    /// Looked up once and shared, as pose keys are converted for object after object.
    /// </summary>
    static readonly ValueShape BoolShape = ValueShape.Of(typeof(bool)), Vector3Shape = ValueShape.Of(typeof(Vector3)), RotationShape = ValueShape.Of(typeof(Quaternion));

    bool Convert(Node n, Type t, FieldPath path, out object? value) => Convert(n, ValueShape.Of(t), path, out value);

    /// <summary>
    /// Turns a node into a value for the given shape. False means the value must not be used, even
    /// if it is not null, as with a partly read event. The first switch takes the kinds that handle
    /// null themselves; after it, null is refused for value types and accepted for the rest, so the
    /// second switch never meets a null node.
    /// </summary>
    bool Convert(Node n, ValueShape shape, FieldPath path, out object? value)
    {
        value = null;
        var t = shape.Type;
        switch (shape.Kind)
        {
            case ValueKind.Nullable:
                if (n.Kind == NodeKind.Null) return true;
                // Anything but null is converted as the inner type, so an int? accepts what an int
                // does.
                return Convert(n, shape.Element!, path, out value);
            case ValueKind.Event: return ConvertEvent(n, path.ToString(), out value);
            case ValueKind.Call:
                value = ConvertCall(n, path.ToString());
                return value is not null;
            case ValueKind.Reference: return ConvertReference(n, t, path, out value);
        }
        if (n.Kind == NodeKind.Null)
        {
            if (shape.IsValueType) return Fail(n, path, t);
            return true;
        }
        switch (shape.Kind)
        {
            case ValueKind.Text:
                if (n.Kind != NodeKind.String) return Fail(n, path, t);
                value = n.Text;
                return true;
            case ValueKind.Bool:
                if (n.Kind is not (NodeKind.True or NodeKind.False)) return Fail(n, path, t);
                value = n.Kind == NodeKind.True;
                return true;
            case ValueKind.Float or ValueKind.Double:
                if (n.Kind != NodeKind.Number) return Fail(n, path, t);
                // Tested on the number as read, before it is narrowed to a float.
                if (!Bounded(n, n.Number, path)) return false;
                value = shape.Kind == ValueKind.Float ? (object)(float)n.Number : n.Number;
                return true;
            case ValueKind.Int32 or ValueKind.Int64 or ValueKind.Int16 or ValueKind.Byte or ValueKind.UInt32 or ValueKind.UInt16 or ValueKind.SByte or ValueKind.UInt64:
                // Judged by value and not by spelling: 3.0 counts as whole, 3.5 does not.
                if (n.Kind != NodeKind.Number || n.Number != Math.Floor(n.Number)) return Fail(n, path, t);
                // 300 for a Byte is whole but does not fit; the checked cast throws, and that
                // becomes an out-of-range error showing the number as written.
                try { value = WholeNumber(n.Number, shape.Kind); }
                catch (OverflowException) { Error(n, path, $"{n.Text} is out of range for a {t.Name}"); return false; }
                return true;
            case ValueKind.Enum: return ConvertEnum(n, t, path, out value);
            case ValueKind.Vector2 or ValueKind.Vector3 or ValueKind.Vector4 or ValueKind.Quaternion:
            {
                // A rotation takes three numbers although a quaternion has four, because content
                // gives Euler degrees.
                int count = shape.Kind == ValueKind.Vector2 ? 2 : shape.Kind == ValueKind.Vector4 ? 4 : 3;
                if (!Numbers(n, count, count, out var f)) return Fail(n, path, t);
                if (!BoundedItems(n, path)) return false;
                value = shape.Kind switch
                {
                    ValueKind.Vector2 => new Vector2(f[0], f[1]),
                    ValueKind.Vector4 => new Vector4(f[0], f[1], f[2], f[3]),
                    ValueKind.Quaternion => MathX.Euler(f[0], f[1], f[2]),
                    _ => new Vector3(f[0], f[1], f[2]),
                };
                return true;
            }
            case ValueKind.Color:
            {
                // The "#" is required. Text without it goes on to the list test, fails there as it
                // is not a list, and gets the usual error.
                if (n.Kind == NodeKind.String && Color.TryParseHex(n.Text!, out var hex) && n.Text!.StartsWith('#')) { value = hex; return true; }
                // Three or four numbers; [1, 0, 0] gets alpha 1.
                if (Numbers(n, 3, 4, out var f)) { if (!BoundedItems(n, path)) return false; value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f); return true; }
                return Fail(n, path, t);
            }
            case ValueKind.Array or ValueKind.List:
            {
                var elem = shape.Element!;
                if (n.Kind != NodeKind.Array) { Error(n, path, $"expected a list, found {n.Describe()}"); return false; }
                // Tested before the array is made, so an overlong list costs neither memory nor an
                // error for each item.
                if (n.Items!.Count > MaxListItems) { Error(n, path, $"{n.Items.Count} items in one list, more than {MaxListItems}"); return false; }
                var items = new object?[n.Items!.Count];
                bool ok = true;
                bool nullable = elem.Kind == ValueKind.Nullable;
                for (int i = 0; i < items.Length; i++)
                {
                    // Lists are walked without null checks: an empty entry is never meant.
                    if (n.Items[i].Kind == NodeKind.Null && !nullable) { Error(n.Items[i], path.Item(i), "a list item must not be null"); ok = false; continue; }
                    // Does not stop at a failed item, so the bad entries of a list are reported
                    // together. A single failure still refuses the whole list.
                    ok &= Convert(n.Items[i], elem, path.Item(i), out items[i]);
                }
                if (!ok) return false;
                value = shape.Make(items);
                return true;
            }
            case ValueKind.Any:
                switch (n.Kind)
                {
                    case NodeKind.True or NodeKind.False: value = n.Kind == NodeKind.True; return true;
                    case NodeKind.String: value = n.Text; return true;
                    // This guarded case has to stand before the plain number case, which would
                    // otherwise accept an out-of-bounds value.
                    case NodeKind.Number when !Bounded(n, n.Number, path): return false;
                    // Whole numbers become int and the others float: 2 is an int, 2.5 a float, and
                    // 3000000000 a float because it does not fit an int.
                    case NodeKind.Number: value = n.Number == Math.Floor(n.Number) && Math.Abs(n.Number) < int.MaxValue ? (object)(int)n.Number : (float)n.Number; return true;
                }
                Error(n, path, $"expected true, false, a number or a text, found {n.Describe()}");
                return false;
            case ValueKind.Record:
            {
                if (n.Kind != NodeKind.Object) { Error(n, path, $"expected an object of {t.Name} fields, found {n.Describe()}"); return false; }
                object record;
                // Private constructors are allowed here, so a record can keep its own from being
                // called by other code and still be read.
                try { record = GeneratedSettings.Create(t, nonPublic: true); }
                catch (MissingMethodException) { Error(n, path, $"{t.Name} has no constructor without arguments, so content cannot make one"); return false; }
                // A record is taken whole or not at all: one bad field refuses it, and the field
                // that should hold it stays as it was.
                if (!ApplyFields(record, t, n, path.ToString(), skipType: false, checkRequired: true)) return false;
                value = record;
                return true;
            }
        }
        // Reached by shapes that have no case above, whatever the node holds.
        Error(n, path, $"a field of type {t.Name} cannot be set from content" + (t.IsClass ? " (a plain record needs [Serializable])" : ""));
        return false;
    }

    // The number is whole already; a checked cast refuses one out of the type's range.
    static object WholeNumber(double v, ValueKind kind) => kind switch
    {
        ValueKind.Int32 => checked((int)v),
        ValueKind.Int64 => checked((long)v),
        ValueKind.Int16 => checked((short)v),
        ValueKind.Byte => checked((byte)v),
        ValueKind.UInt32 => checked((uint)v),
        ValueKind.UInt16 => checked((ushort)v),
        ValueKind.SByte => checked((sbyte)v),
        _ => checked((ulong)v),
    };

    static bool Numbers(Node n, int min, int max, out float[] values)
    {
        values = Array.Empty<float>();
        // The count must lie between min and max, both included. After false the array may be
        // empty or half filled, so callers read it only after true.
        if (n.Kind != NodeKind.Array || n.Items!.Count < min || n.Items.Count > max) return false;
        values = new float[n.Items.Count];
        for (int i = 0; i < values.Length; i++)
        {
            if (n.Items[i].Kind != NodeKind.Number) return false;
            values[i] = (float)n.Items[i].Number;
        }
        return true;
    }

    bool ConvertEnum(Node n, Type t, FieldPath path, out object? value)
    {
        value = null;
        if (n.Kind != NodeKind.String) return Fail(n, path, t);
        var table = EnumTable.Of(t);
        // A flags enum may be given as names with commas between them; for another enum the whole
        // text is one name, so a comma makes it unknown.
        var parts = table.Flags ? n.Text!.Split(',', StringSplitOptions.TrimEntries) : new[] { n.Text! };
        ulong bits = 0;
        foreach (var part in parts)
        {
            if (!table.TryGetBits(part, out var one))
            {
                Error(n, path, $"'{part}' is not a {t.Name} (one of {string.Join(", ", table.Names)})" + Suggest.Nearest(part, table.Names));
                return false;
            }
            // Each name adds its bits: names standing for 1 and 4 together give 5.
            bits |= one;
        }
        value = table.Value(bits);
        return true;
    }

    /// <summary>
    /// Null means the type is not a file asset, and ConvertReference then treats it as an object,
    /// transform or component. The match is on the exact type.
    /// </summary>
    static string? AssetKind(Type t) =>
        t == typeof(Material) ? ContentKinds.Materials :
        t == typeof(AnimationClip) ? ContentKinds.Clips :
        t == typeof(SoundClip) ? ContentKinds.Sounds : null;

    static string RefWord(Type t) => AssetKind(t) switch
    {
        ContentKinds.Materials => "a material reference (@materials/name)",
        ContentKinds.Clips => "an animation clip reference (@clips/name)",
        ContentKinds.Sounds => "a sound reference (@sounds/name)",
        _ when t == typeof(SceneObject) => "a scene object reference (#path or @templates/name)",
        _ when t == typeof(Transform) => "a transform reference (#path or @templates/name)",
        _ => $"a {t.Name} reference (#path, #path:{t.Name} or @templates/name)",
    };

    bool ConvertReference(Node n, Type t, FieldPath path, out object? value)
    {
        value = null;
        // Leaves null in the field and counts as success; a setting that must be given is the
        // business of CheckRequired.
        if (n.Kind == NodeKind.Null) return true; // a reference may be left out
        if (n.Kind != NodeKind.String || n.Text!.Length == 0 || n.Text[0] is not ('#' or '@'))
        {
            Error(n, path, $"expected {RefWord(t)}, found {n.Describe()}");
            return false;
        }
        var assetKind = AssetKind(t);
        if (n.Text[0] == '#')
        {
            // "#" leads to objects and components inside this file, while materials, clips and
            // sounds live in files of their own.
            if (assetKind is not null) { Error(n, path, $"expected {RefWord(t)}, found '{n.Text}'"); return false; }
            if (!ResolveLocal(n, path, out var obj, out var comp, out var hasType)) return false;
            return PickFromObject(n, t, path, obj, comp, hasType, out value);
        }
        if (!ContentRef.TryParse(n.Text, _lib.RootFull, out var r, out var err)) { Error(n, path, err); return false; }
        // Asset fields need exactly their own kind; object and component fields accept a template
        // or a level.
        bool kindFits = assetKind is null ? r.Kind is ContentKinds.Templates or ContentKinds.Levels : r.Kind == assetKind;
        if (!kindFits) { Error(n, path, $"expected {RefWord(t)}, found '{n.Text}'"); return false; }
        // Hands out what the library returns without copying it, unlike Instantiate, so several
        // fields can refer to the same loaded asset or template.
        var loaded = _lib.Resolve(r, this, n, path.ToString(), forInstance: false);
        if (loaded is null) return false;
        if (assetKind is not null) { value = loaded; return true; }
        return PickFromObject(n, t, path, (SceneObject)loaded, null, false, out value);
    }

    bool PickFromObject(Node n, Type t, FieldPath path, SceneObject obj, Component? comp, bool hasType, out object? value)
    {
        value = null;
        // Chooses the value for the field's type. "#Body" gives the object or its transform; a
        // component named after a colon is refused here, even though it belongs to the right
        // object.
        if (t == typeof(SceneObject) || t == typeof(Transform))
        {
            if (hasType) { Error(n, path, $"expected {RefWord(t)}, found '{n.Text}' (a component)"); return false; }
            value = t == typeof(Transform) ? obj.Transform : obj;
            return true;
        }
        if (comp is not null)
        {
            // A field of a base type accepts a component of a derived class.
            if (t.IsInstanceOfType(comp)) { value = comp; return true; }
            Error(n, path, $"'{n.Text}' is a {comp.GetType().Name}, not a {t.Name}");
            return false;
        }
        // A field of the general type takes the object itself when no component was named; the
        // component search below would be ambiguous for it.
        if (t == typeof(EngineObject)) { value = obj; return true; }
        var found = obj.GetComponent(t);
        if (found is null) { Error(n, path, $"dangling reference '{n.Text}': '{obj.Name}' has no {t.Name} component{MadeFrom(obj, n)}"); return false; }
        value = found;
        return true;
    }

    // ---------------- authored events ----------------

    bool ConvertEvent(Node n, string path, out object? value)
    {
        // A null node yields an event without calls and not a null value. If a call fails, the
        // good ones are still in the list, but the false result keeps ApplyFields from storing the
        // event.
        var ev = new AuthoredEvent();
        value = ev;
        if (n.Kind == NodeKind.Null) return true; // an empty event does nothing
        if (n.Kind != NodeKind.Array) { Error(n, path, $"expected a list of calls {{ \"target\", \"method\", \"args\" }}, found {n.Describe()}"); return false; }
        bool ok = true;
        for (int i = 0; i < n.Items!.Count; i++)
        {
            var call = ConvertCall(n.Items[i], $"{path}[{i}]");
            if (call is null) ok = false;
            else ev.Calls.Add(call);
        }
        return ok;
    }

    AuthoredCall? ConvertCall(Node n, string path)
    {
        if (n.Kind != NodeKind.Object) { Error(n, path, $"expected a call {{ \"target\", \"method\", \"args\" }}, found {n.Describe()}"); return null; }
        // Mistakes that do not hinder the next steps clear this flag, so several can be reported
        // in one go; those that leave no target to work with return null at once.
        bool ok = true;
        foreach (var p in n.Properties!)
            if (Array.IndexOf(CallKeys, p.Name) < 0) { Error(p, Join(path, p.Name), $"unknown key '{p.Name}' of a call" + Suggest.Nearest(p.Name, CallKeys)); ok = false; }
        var targetNode = n.Get("target");
        var methodNode = n.Get("method");
        var componentNode = n.Get("component");
        var argsNode = n.Get("args");
        if (methodNode is null || methodNode.Kind != NodeKind.String || methodNode.Text!.Length == 0)
        {
            Error(methodNode ?? n, Join(path, "method"), "a call needs a \"method\" name");
            ok = false;
        }
        if (argsNode is not null && argsNode.Kind != NodeKind.Array) { Error(argsNode, Join(path, "args"), $"expected a list of arguments, found {argsNode.Describe()}"); ok = false; }
        // The target has to lie in the same file, so "@" references are refused.
        if (targetNode is null || targetNode.Kind != NodeKind.String || !targetNode.Text!.StartsWith('#'))
        {
            Error(targetNode ?? n, Join(path, "target"), "a call needs a \"target\" inside this file (#path or #path:Component)");
            return null;
        }
        // Works because settings are converted after the tree is built, when the target's
        // components exist.
        if (!ResolveLocal(targetNode, Join(path, "target"), out var obj, out var comp, out var hasType)) return null;
        // There are two ways to name a component: "#Door:Light", or "#Door" with "component" set
        // to "Light". Giving both is refused below. With neither, the call goes to the object
        // itself.
        EngineObject target = (EngineObject?)comp ?? obj;
        if (componentNode is not null)
        {
            if (componentNode.Kind != NodeKind.String) { Error(componentNode, Join(path, "component"), $"expected a component type name, found {componentNode.Describe()}"); return null; }
            if (hasType) { Error(componentNode, Join(path, "component"), "the target already names its component (#path:Component)"); return null; }
            if (!_lib.Types.TryFind(componentNode.Text!, out var ct, out var err)) { Error(componentNode, Join(path, "component"), err); return null; }
            var c = obj.GetComponent(ct);
            if (c is null) { Error(componentNode, Join(path, "component"), $"dangling reference: '{obj.Name}' has no {ct.Name} component"); return null; }
            target = c;
        }
        // Needed before the method is looked up: past this point the code relies on a method name
        // and, if given, a list of arguments.
        if (!ok) return null;
        var args = argsNode?.Items ?? new List<Node>();
        var type = target.GetType();
        // Chosen by name and number of arguments; the argument values are converted afterwards to
        // the types of the method found.
        var method = AuthoredCall.Resolve(type, methodNode!.Text!, args.Count);
        if (method is null)
        {
            // Gathers public instance methods for the message, leaving out property accessors and
            // those of object. If the name exists with other counts, the message lists them, such
            // as "takes 1 or 2 argument(s), not 3"; otherwise it suggests a similar name.
            var all = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => !m.IsSpecialName && m.DeclaringType != typeof(object)).ToList();
            var sameName = all.Where(m => m.Name == methodNode.Text).Select(m => m.GetParameters().Length).Distinct().ToList();
            Error(methodNode, Join(path, "method"), sameName.Count > 0
                ? $"{type.Name}.{methodNode.Text} takes {string.Join(" or ", sameName)} argument(s), not {args.Count}"
                : $"{type.Name} has no public operation '{methodNode.Text}'" + Suggest.Nearest(methodNode.Text!, all.Select(m => m.Name).Distinct()));
            return null;
        }
        var parameters = method.GetParameters();
        var values = new object?[args.Count];
        // Each argument is converted to the type of the parameter at the same position, and the
        // loop goes on after a failure to report the others. It relies on the method having at
        // least as many parameters as there are arguments.
        for (int i = 0; i < args.Count; i++)
            ok &= Convert(args[i], parameters[i].ParameterType, $"{path}.args[{i}]", out values[i]);
        if (!ok) return null;
        var call = new AuthoredCall(target, method.Name, values);
        // Done after all arguments have converted and before the call is handed to the event or
        // field that keeps it.
        call.Prepare();
        return call;
    }
}
