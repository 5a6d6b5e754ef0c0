using YamlDotNet.RepresentationModel;

namespace Tessera.Engine.Content;

/// <summary>One component of an object as written: its kind, the fields set, or a removal of an inherited one.</summary>
internal sealed class ComponentDef
{
    public required string Key { get; init; }

    public required string KindName { get; init; }

    public required string File { get; init; }

    public required YamlNode Node { get; init; }

    public List<FieldNode> Fields { get; init; } = new();

    /// <summary>"-Kind:" removes the inherited component of that key.</summary>
    public bool Removes { get; init; }

    public ComponentDef MergedWith(ComponentDef over)
    {
        var fields = new List<FieldNode>(Fields);
        foreach (var f in over.Fields)
        {
            int i = fields.FindIndex(x => x.Name == f.Name);
            if (i >= 0) fields[i] = f;
            else fields.Add(f);
        }
        return new ComponentDef { Key = Key, KindName = KindName, File = over.File, Node = over.Node, Fields = fields };
    }
}

/// <summary>An object of a scene or prefab as written, before or after its inheritance is applied.</summary>
internal sealed class ObjectDef
{
    public required string File { get; set; }

    public required YamlNode Node { get; init; }

    /// <summary>The id written in the file (or, in a flattened prefab instance, its outer id).</summary>
    public string? Id { get; set; }

    /// <summary>The id the object answers to inside its own prefab instance (the prefab's root id).</summary>
    public string? InnerId { get; set; }

    /// <summary>Ids of the prefabs this one inherits from; inside the prefab they also name its root.</summary>
    public string[] BaseIds { get; set; } = [];

    public string? Name { get; set; }

    public FieldNode? Tag { get; set; }

    public FieldNode? Layer { get; set; }

    public FieldNode? Active { get; set; }

    public FieldNode? Position { get; set; }

    public FieldNode? Rotation { get; set; }

    public FieldNode? Scale { get; set; }

    /// <summary>The prefab this object inherits from: "parent:" in prefabs, "prefab:" for instances.</summary>
    public string? Inherits { get; set; }

    public YamlNode? InheritsNode { get; set; }

    /// <summary>A prefab instance: its objects get ids of their own, reached as "instance/child".</summary>
    public bool IsInstance { get; set; }

    public bool Abstract { get; set; }

    /// <summary>A child entry that drops the inherited child of the same id.</summary>
    public bool Remove { get; set; }

    public List<ComponentDef> Components { get; set; } = new();

    public List<ObjectDef> Children { get; set; } = new();

    public string DisplayName => Name ?? Id ?? InnerId ?? "Object";

    public ObjectDef ShallowCopy() => new()
    {
        File = File,
        Node = Node,
        Id = Id,
        InnerId = InnerId,
        BaseIds = BaseIds,
        Name = Name,
        Tag = Tag,
        Layer = Layer,
        Active = Active,
        Position = Position,
        Rotation = Rotation,
        Scale = Scale,
        Inherits = Inherits,
        InheritsNode = InheritsNode,
        IsInstance = IsInstance,
        Abstract = Abstract,
        Remove = Remove,
        Components = new List<ComponentDef>(Components),
        Children = new List<ObjectDef>(Children),
    };
}

internal sealed class AssetDef
{
    public required string Id { get; init; }

    public required string File { get; init; }

    public required YamlNode Node { get; init; }

    public string? KindName { get; set; }

    public YamlNode? KindNode { get; set; }

    public string? Parent { get; set; }

    public YamlNode? ParentNode { get; set; }

    public bool Abstract { get; set; }

    public List<FieldNode> Fields { get; init; } = new();
}

internal sealed class SceneDef
{
    public required string Name { get; init; }

    public required string File { get; init; }

    public required YamlNode Node { get; init; }

    public List<ObjectDef> Objects { get; init; } = new();
}
