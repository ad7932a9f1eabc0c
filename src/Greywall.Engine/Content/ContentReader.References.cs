using System.Text.Json;

namespace Greywall.Engine.Content;

// References to objects, transforms, components and assets.
//   "/Root/Child"          an object by its path from the scene root (scenes only)
//   "./Child/Grandchild"   below the root of the tree being described ("." is that root itself)
//   "templates/x.json"     the root of a template, for fields that hold something to instantiate
//   any of these + "#Type" or "#Type[n]" picks a component on the object
internal sealed partial class ContentReader
{
    object? ReadReference(Type want, JsonElement v, Site site, string field)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } text)
            throw Expected($"a path to a {TypeName(want)}", v, site, field);
        int hash = text.LastIndexOf('#');
        var objectPart = hash < 0 ? text : text[..hash];
        var componentPart = hash < 0 ? null : text[(hash + 1)..];
        var go = FindObject(objectPart, site, field, allowTemplates: true);

        if (want == typeof(GameObject))
        {
            if (componentPart != null) throw Fail(site, field, $"'{text}': a GameObject field takes an object path without '#'");
            return go;
        }
        if (want == typeof(Transform))
        {
            if (componentPart is not (null or "Transform")) throw Fail(site, field, $"'{text}': a Transform field takes an object path without '#'");
            return go.Transform;
        }
        if (componentPart != null)
        {
            var c = FindComponent(go, componentPart, typeof(Component), site, field);
            return want.IsInstanceOfType(c) ? c : throw Fail(site, field, $"'{text}' is a {TypeName(c.GetType())}, not a {TypeName(want)}");
        }
        foreach (var c in go.Components)
            if (want.IsInstanceOfType(c)) return c;
        throw Fail(site, field, $"'{objectPart}' has no {TypeName(want)} component");
    }

    /// <summary>The object a path names; the path's form decides where the search starts.</summary>
    GameObject FindObject(string path, Site site, string field, bool allowTemplates)
    {
        bool scenePath = path.StartsWith('/') || path == "." || path.StartsWith("./", StringComparison.Ordinal);
        if (scenePath && mode == ReadMode.Data) throw Fail(site, field, $"'{path}': references to objects are not available here");
        if (path.StartsWith('/'))
        {
            if (mode != ReadMode.Scene) throw Fail(site, field, $"'{path}': a template refers to its own objects with paths starting './'");
            var rest = path[1..];
            int slash = rest.IndexOf('/');
            var first = slash < 0 ? rest : rest[..slash];
            foreach (var root in roots)
            {
                if (root.Name != first) continue;
                if (slash < 0) return root;
                if (root.Transform.Find(rest[(slash + 1)..]) is { } t) return t.gameObject;
            }
            throw Fail(site, field, $"no object at '{path}'");
        }
        if (path == "." || path.StartsWith("./", StringComparison.Ordinal))
        {
            var scope = site.ScopeRoot ?? throw Fail(site, field, $"'{path}': relative paths need an object to start from");
            if (path.Length <= 2) return scope;
            return scope.Transform.Find(path[2..])?.gameObject
                ?? throw Fail(site, field, $"no object at '{path}' below '{scope.Transform.Path}'");
        }
        if (allowTemplates && path.EndsWith(".json", StringComparison.Ordinal))
            return ((Template)LoadAsset(typeof(Template), path, site, field)).Root;
        throw Fail(site, field, $"'{path}' is not a path: scene paths start with '/', paths inside the tree with './'");
    }

    Asset LoadAsset(Type type, string path, Site site, string field)
    {
        if (type == typeof(Template) && TemplateFile.Cycle(path) is { } cycle)
            throw Fail(site, field, $"template cycle: {cycle}");
        try { return world.Assets.Load(type, path); }
        catch (ContentException e)
        {
            // The asset's own file is named once, in the quote; its empty object and field are left out.
            string cause = e.Message;
            if (e.File == path)
            {
                string head = $"{ContentException.Cut(e.File)}: ", empty = "object '', field '': ";
                if (cause.StartsWith(head, StringComparison.Ordinal)) cause = cause[head.Length..];
                if (cause.StartsWith(empty, StringComparison.Ordinal)) cause = cause[empty.Length..];
            }
            throw Fail(site, field, $"cannot load {TypeName(type)} '{path}': {cause}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw Fail(site, field, $"cannot load {TypeName(type)} '{path}': {e.GetType().Name}: {e.Message}");
        }
    }
}
