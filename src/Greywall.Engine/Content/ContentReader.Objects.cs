/*
 * Builds detached objects from the JSON of a scene or template and queues the field values of
 * their components. ReadRoot passes an element to ReadObject, which makes a plain object itself or
 * hands an element with a template key to ReadInstance; both end in ApplyBody, which comes back to
 * ReadObject for children. Names, tags, layers, transforms and enabled flags are set at once,
 * while component fields go to the pending list with the Site they were read at. BindAll works
 * through that list in order, so it has to run after the last root is read.
 */
using System.Numerics;
using System.Text.Json;

namespace Greywall.Engine.Content;

// First pass: objects, components, template instances and their overrides.
internal sealed partial class ContentReader
{
    /// <summary>
    /// Decides which keys ApplyBody takes: an Instance may also hold template and overrides, and an
    /// Override renames its target through name.
    /// </summary>
    enum Body { Object, Instance, Override }

    /// <summary>Reads one top-level object (a scene root or a template's root).</summary>
    public GameObject ReadRoot(JsonElement e, string field)
    {
        // The null scope makes a plain root its own start for "./" paths, and the empty parent
        // path gives its site the form "/Name".
        var go = ReadObject(e, null, "", null, field);
        // Remove is true just for a group holder, whose children then become roots in its place.
        // The caller still gets the holder back, which by then has no children and is not in
        // roots.
        if (unpacked.Remove(go)) { foreach (var part in Unpack(go, null)) roots.Add(part); }
        else roots.Add(go);
        return go;
    }

    // Instances of group templates, whose objects go where the instance stands once its keys are applied.
    readonly HashSet<GameObject> unpacked = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Moves the holder's children to the given parent, or leaves them without one when it is null,
    /// and returns them in their order.
    /// </summary>
    static List<GameObject> Unpack(GameObject holder, GameObject? parent)
    {
        var parts = new List<GameObject>();
        // Walks a copy, because giving a child another parent changes the list it came from.
        foreach (var t in holder.Transform.children.ToArray())
        {
            // Raw: the parts stay detached (a scene's roots are handed over when it is built).
            t.SetParentRaw(parent?.Transform, worldPositionStays: false);
            parts.Add(t.gameObject);
        }
        return parts;
    }

    /// <summary>
    /// A null scope means no object above this one serves as the start of "./" paths, so the new
    /// object takes that part itself. A template instance ignores the scope passed in and sets its
    /// own.
    /// </summary>
    GameObject ReadObject(JsonElement e, GameObject? parent, string parentPath, GameObject? scope, string field)
    {
        // The object's own name is not known yet, so errors up to that point name the parent, or
        // "/" at the top level.
        var at = new Site(parentPath.Length == 0 ? "/" : parentPath, scope);
        if (e.ValueKind != JsonValueKind.Object) throw Fail(at, field, $"expects an object, got {ContentJson.Describe(e)}");
        if (e.TryGetProperty("template", out var template)) return ReadInstance(e, template, parent, parentPath, field);

        var name = ReadName(e, at, field + ".name") ?? throw Fail(at, field + ".name", "every object needs a name");
        var go = world.CreateDetached(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        ApplyBody(go, e, new Site(parentPath + "/" + name, scope ?? go), Body.Object);
        return go;
    }

    /// <summary>
    /// Clones the template's root and lays the instance's own keys over the clone, so whatever the
    /// element leaves out keeps the template's value.
    /// </summary>
    GameObject ReadInstance(JsonElement e, JsonElement template, GameObject? parent, string parentPath, string field)
    {
        var at = new Site(parentPath.Length == 0 ? "/" : parentPath, null);
        if (template.ValueKind != JsonValueKind.String || template.GetString() is not { Length: > 0 } path)
            throw Fail(at, field + ".template", $"expects a template path, got {ContentJson.Describe(template)}");
        var name = ReadName(e, at, field + ".name");
        // Without a name the file name stands in for error texts: "templates/crate.json" below
        // "/Yard" is reported as "/Yard/crate".
        var site = new Site(parentPath + "/" + (name ?? Path.GetFileNameWithoutExtension(path)), null);

        var source = (Template)LoadAsset(typeof(Template), path, site, "template");
        var go = world.CloneDetached(source.Root);
        if (source.IsGroup)
        {
            // The holder is no object of the scene: overrides name its objects from the level they are placed at.
            foreach (var key in new[] { "name", "tag", "layer", "active", "transform", "components" })
                if (e.TryGetProperty(key, out _)) throw Fail(site, key, $"'{path}' is a group of objects placed side by side; an instance of it takes template, overrides, children");
            // Has to come before unpacking: overrides look for their targets below the holder,
            // which is empty afterwards. The site keeps the parent's path, so the holder's name
            // does not show up in error paths.
            ApplyBody(go, e, new Site(parentPath, go), Body.Instance);
            // With no parent to move the parts to, the holder is only marked here, and ReadRoot
            // unpacks it.
            if (parent == null) unpacked.Add(go);
            else Unpack(go, parent);
            return go;
        }
        // An unnamed instance keeps the name the clone brought along, and the site below uses that
        // name.
        if (name != null) go.Name = name;
        if (parent != null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Inside an instance, "./" paths start at the instance's root.
        ApplyBody(go, e, new Site(parentPath + "/" + go.Name, go), Body.Instance);
        return go;
    }

    /// <summary>
    /// Returns null only when the key is absent; a name that is present but empty or not a text
    /// fails. Callers decide whether a missing name is allowed.
    /// </summary>
    string? ReadName(JsonElement e, Site at, string field)
    {
        if (!e.TryGetProperty("name", out var n)) return null;
        if (n.ValueKind != JsonValueKind.String || n.GetString() is not { Length: > 0 } name)
            throw Fail(at, field, $"expects a non-empty text, got {ContentJson.Describe(n)}");
        if (name.Contains('/') || name.Contains('#'))
            throw Fail(at, field, $"'{name}': object names cannot hold '/' or '#', which paths use");
        return name;
    }

    /// <summary>
    /// Applies keys in the order Members yields them, so overrides can reach an object added by
    /// children only if children came first. An unknown key throws, and what was applied before it
    /// is not undone.
    /// </summary>
    void ApplyBody(GameObject go, JsonElement body, Site site, Body kind)
    {
        foreach (var p in ContentJson.Members(body, (k, why) => Fail(site, k, why)))
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    // Objects and instances took their name already; an override renames.
                    if (kind == Body.Override) go.Name = ReadName(body, site, "name") ?? go.Name;
                    break;
                // ReadInstance has already used this key. In an override it falls through to the
                // default case and is refused.
                case "template" when kind == Body.Instance:
                    break;
                case "overrides" when kind == Body.Instance:
                    ReadOverrides(go, v, site);
                    break;
                case "tag":
                    go.Tag = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(site, "tag", $"expects a text, got {ContentJson.Describe(v)}");
                    break;
                case "layer":
                    go.Layer = ReadLayer(v, site);
                    break;
                case "active":
                    go.SetActive(ReadBool(v, site, "active"));
                    break;
                case "transform":
                    ReadTransform(go.Transform, v, site);
                    break;
                case "components":
                    foreach (var (c, i) in Items(v, site, "components")) ReadComponent(go, c, site, $"components[{i}]");
                    break;
                case "children":
                    // Children inherit the scope root, so "./" in a plain child at any depth
                    // starts at the same object as in its parent: for B inside root A, the site is
                    // "/A/B" and the scope is A.
                    foreach (var (c, i) in Items(v, site, "children")) ReadObject(c, go, site.ObjectPath, site.ScopeRoot, $"children[{i}]");
                    break;
                default:
                    throw Fail(site, p.Name, kind == Body.Object && p.Name == "overrides"
                        ? "only template instances take overrides"
                        : $"unknown key '{p.Name}' (objects take name, tag, layer, active, transform, components, children{(kind == Body.Instance ? ", template, overrides" : "")})");
            }
        }
    }

    /// <summary>
    /// Being an iterator, it checks the kind when the loop starts, not when it is called. The index
    /// from 0 ends up in error fields such as "children[2]".
    /// </summary>
    IEnumerable<(JsonElement, int)> Items(JsonElement v, Site site, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(site, field, $"expects a list, got {ContentJson.Describe(v)}");
        int i = 0;
        foreach (var item in v.EnumerateArray()) yield return (item, i++);
    }

    /// <summary>
    /// Adds the component now, so that references and overrides can find it, but leaves its field
    /// values for the second pass.
    /// </summary>
    void ReadComponent(GameObject go, JsonElement c, Site site, string field)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Fail(site, field, $"expects a component {{ \"type\": ..., \"fields\": ... }}, got {ContentJson.Describe(c)}");
        if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Fail(site, field + ".type", "every component needs a type name");
        if (!ContentTypes.TryFindComponent(typeName.GetString()!, out var type, out var problem))
            throw Fail(site, field + ".type", problem);

        Component component;
        try { component = go.AddComponent(type); }
        catch (Exception e)
        {
            // Reflection wraps an exception thrown by a constructor; the inner one holds the
            // message that tells the content's writer what went wrong.
            var cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw Fail(site, field + ".type", $"{TypeName(type)} could not be created: {cause.Message}");
        }

        foreach (var p in ContentJson.Members(c, (k, why) => Fail(site, field + "." + k, why)))
            switch (p.Name)
            {
                case "type": break;
                case "enabled":
                    if (component is not Behaviour b) throw Fail(site, field + ".enabled", $"{TypeName(type)} has no enabled flag");
                    b.Enabled = ReadBool(p.Value, site, field + ".enabled");
                    break;
                case "fields":
                    // Queued because a field may refer to an object that has not been created yet.
                    pending.Add(new PendingBind(component, p.Value, site, TypeName(type)));
                    break;
                default:
                    throw Fail(site, field + "." + p.Name, $"unknown key '{p.Name}' (components take type, enabled, fields)");
            }
    }

    /// <summary>
    /// A key without '#' names an object and takes a body like any object's; a key with '#' names a
    /// component and takes its field values directly.
    /// </summary>
    void ReadOverrides(GameObject instance, JsonElement v, Site site)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw Fail(site, "overrides", $"expects an object of \"path#Type\": {{ fields }}, got {ContentJson.Describe(v)}");
        foreach (var p in ContentJson.Members(v, (k, why) => Fail(site, "overrides." + k, why)))
        {
            var field = "overrides." + p.Name;
            // Names cannot hold '#', so the first one ends the object path: "Gun/Barrel#Light[1]"
            // splits into "Gun/Barrel" and "Light[1]".
            int hash = p.Name.IndexOf('#');
            var objectPart = hash < 0 ? p.Name : p.Name[..hash];
            // "./Gun" and "Gun" mean the same object. ".", "./" and an empty part, as in "#Light",
            // all mean the instance's root.
            var relative = objectPart.StartsWith("./", StringComparison.Ordinal) ? objectPart[2..] : objectPart is "." ? "" : objectPart;
            var target = relative.Length == 0 ? instance : instance.Transform.Find(relative)?.gameObject;
            if (target == null) throw Fail(site, field, $"no object '{relative}' in the instance");
            // The scope is the instance and not the target, so "./" paths in an override's values
            // start at the instance's root.
            var targetSite = new Site(relative.Length == 0 ? site.ObjectPath : site.ObjectPath + "/" + relative, instance);
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw Fail(targetSite, field, $"expects an object, got {ContentJson.Describe(p.Value)}");
            if (hash < 0)
            {
                // Takes effect immediately, so a rename here changes the path that later overrides
                // have to use.
                ApplyBody(target, p.Value, targetSite, Body.Override);
                continue;
            }
            var component = FindComponent(target, p.Name[(hash + 1)..], typeof(Component), targetSite, field);
            // Values are bound in queue order, so when two entries set the same field of one
            // component, the later one wins.
            pending.Add(new PendingBind(component, p.Value, targetSite, TypeName(component.GetType())));
        }
    }

    /// <summary>
    /// Accepts a whole number from 0 to 31 or a known layer name; 32, -1 and 1.5 are refused.
    /// </summary>
    int ReadLayer(JsonElement v, Site site)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int n) && n is >= 0 and < 32) return n;
            throw Fail(site, "layer", $"layers are 0 to 31, got {v.GetRawText()}");
        }
        if (v.ValueKind != JsonValueKind.String) throw Fail(site, "layer", $"expects a layer number or name, got {ContentJson.Describe(v)}");
        int layer = Layers.NameToLayer(v.GetString()!);
        return layer >= 0 ? layer : throw Fail(site, "layer", $"unknown layer name '{v.GetString()}'");
    }

    /// <summary>
    /// Sets just the parts that are given, so an instance or override that moves an object keeps
    /// its rotation and scale.
    /// </summary>
    void ReadTransform(Transform t, JsonElement v, Site site)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Fail(site, "transform", $"expects an object, got {ContentJson.Describe(v)}");
        foreach (var p in ContentJson.Members(v, (k, why) => Fail(site, "transform." + k, why)))
            switch (p.Name)
            {
                case "position": t.LocalPosition = ReadVector3(p.Value, site, "transform.position"); break;
                case "rotation": t.LocalRotation = ReadRotation(p.Value, site, "transform.rotation"); break;
                case "scale":
                    // A single number scales all axes alike: 2 becomes (2, 2, 2).
                    t.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(ReadFloat(p.Value, site, "transform.scale"))
                        : ReadVector3(p.Value, site, "transform.scale");
                    break;
                default: throw Fail(site, "transform." + p.Name, $"unknown key '{p.Name}' (transforms take position, rotation, scale)");
            }
    }

    /// <summary>The component a "Type" or "Type[n]" names on an object (n counts components of that type from 0).</summary>
    Component FindComponent(GameObject go, string text, Type baseType, Site site, string field)
    {
        int index = 0;
        var typeName = text;
        int open = text.IndexOf('[');
        if (open >= 0)
        {
            // For "Light[2]" the bracket is at 5 and the length is 8, so one character from
            // position 6 is parsed. Checking the closing bracket first keeps that length from
            // going negative; "Light[]" fails to parse.
            if (!text.EndsWith(']') || !int.TryParse(text.AsSpan(open + 1, text.Length - open - 2), out index) || index < 0)
                throw Fail(site, field, $"'{text}': a component index is written Type[n]");
            typeName = text[..open];
        }
        if (!ContentTypes.TryFind(typeName, baseType, baseType == typeof(Component) ? "component type" : $"{TypeName(baseType)} type", out var type, out var problem))
        {
            // An abstract base names every component derived from it.
            var abstractType = SafeFind(typeName, baseType);
            // SafeFind also gives null for an ambiguous name, so the error shown is the first
            // lookup's.
            if (abstractType == null) throw Fail(site, field, problem);
            type = abstractType;
        }
        int seen = 0;
        // The count rises on matches alone, and derived types match too. With index 1, the first
        // match compares 0 and is passed over, the second compares 1 and is returned. If none is
        // returned, the count feeds the error text.
        foreach (var c in go.Components)
            if (type.IsInstanceOfType(c) && seen++ == index) return c;
        throw Fail(site, field, seen == 0
            ? $"'{go.Transform.Path}' has no {TypeName(type)} component"
            : $"'{go.Transform.Path}' has only {seen} {TypeName(type)} component{(seen == 1 ? "" : "s")}");
    }

    /// <summary>
    /// Turns an ambiguous name into null, so that FindComponent can report it with a site and
    /// field.
    /// </summary>
    static Type? SafeFind(string name, Type baseType)
    {
        try { return ContentTypes.Find(name, baseType); }
        catch (System.Reflection.AmbiguousMatchException) { return null; }
    }
}
