using Tessera.Engine.Scene;

namespace Tessera.Engine.Content;

/// <summary>
/// The ids of the objects of one scene or prefab instance. A reference looks in its own scope first, then outwards;
/// "crate/lid" names the object "lid" inside the prefab instance "crate".
/// </summary>
internal sealed class ObjectScope(ObjectScope? outer)
{
    private static readonly SceneObject Ambiguous = new("(ambiguous)");

    private readonly Dictionary<string, SceneObject> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectScope> _nested = new(StringComparer.Ordinal);

    public ObjectScope? Outer { get; } = outer;

    /// <summary>Adds an id; false when an explicit id is taken. Names used as ids may repeat, but then cannot be referenced.</summary>
    public bool Add(string id, SceneObject obj, bool explicitId)
    {
        if (_objects.TryGetValue(id, out var existing) && existing != obj)
        {
            if (explicitId) return false;
            _objects[id] = Ambiguous;
            return true;
        }
        _objects[id] = obj;
        return true;
    }

    public void AddNested(string id, ObjectScope scope) => _nested[id] = scope;

    public bool TryFind(string path, out SceneObject obj, out string error)
    {
        obj = null!;
        int slash = path.IndexOf('/');
        if (slash < 0)
        {
            for (var s = this; s != null; s = s.Outer)
            {
                if (!s._objects.TryGetValue(path, out var found)) continue;
                if (found == Ambiguous)
                {
                    error = $"several objects are called '{path}'; give the one you mean an id";
                    return false;
                }
                obj = found;
                error = "";
                return true;
            }
            error = $"no object with id '{path}'";
            return false;
        }

        string head = path[..slash];
        for (var s = this; s != null; s = s.Outer)
        {
            if (s._nested.TryGetValue(head, out var inner)) return inner.TryFindHere(path[(slash + 1)..], path, out obj, out error);
        }
        error = $"no prefab instance with id '{head}' (in '{path}')";
        return false;
    }

    private bool TryFindHere(string rest, string whole, out SceneObject obj, out string error)
    {
        obj = null!;
        int slash = rest.IndexOf('/');
        if (slash < 0)
        {
            if (_objects.TryGetValue(rest, out var found) && found != Ambiguous)
            {
                obj = found;
                error = "";
                return true;
            }
            error = $"no object with id '{whole}'";
            return false;
        }
        if (_nested.TryGetValue(rest[..slash], out var inner)) return inner.TryFindHere(rest[(slash + 1)..], whole, out obj, out error);
        error = $"no object with id '{whole}'";
        return false;
    }
}
