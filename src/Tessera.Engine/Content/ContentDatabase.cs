/*
 * Reads a tree of YAML files into definitions, then turns those into data assets, prefab templates
 * and scene sources. LoadAll collects the definitions from the files first, so a file may refer to
 * something written in a later one; after that it creates assets, flattens prefab inheritance,
 * builds templates, binds asset fields and dry-builds the scenes, and that order matters. Objects
 * are made in two steps: BuildTree creates the tree and queues its components, then BindAll fills
 * their fields once the names are in scope. Problems go into the shared _errors list, and several
 * methods judge success, or cut back their own errors, by comparing its length before and after a
 * step.
 */
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tessera.Engine.Content;

/// <summary>
/// A loaded content tree: data assets (created and bound once), prefabs (built once into templates that
/// instantiation copies) and scenes (built from their files each time they load), plus the build order.
/// Loading never throws for bad content: every problem found is in <see cref="Errors"/>.
/// </summary>
public sealed class ContentDatabase : IContentLookup
{
    /// <summary>
    /// Assets as written, abstract ones included. They stay after loading because TryGetAssetSite
    /// and CheckAbstracts read them again.
    /// </summary>
    private readonly Dictionary<string, AssetDef> _assetDefs = new(StringComparer.Ordinal);
    /// <summary>
    /// Only concrete assets whose instance could be created. CreateAssets fills it before any field
    /// is bound, so a lookup made during loading can return an asset whose fields are still unset.
    /// </summary>
    private readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Prefabs as written, with inheritance not yet applied. The first definition of an id is kept
    /// and a later one is reported.
    /// </summary>
    private readonly Dictionary<string, ObjectDef> _prefabDefs = new(StringComparer.Ordinal);
    /// <summary>
    /// Results of FlattenPrefab. Only successes are kept, so a prefab with a broken base is
    /// flattened, and reported, again on each request.
    /// </summary>
    private readonly Dictionary<string, ObjectDef> _flatPrefabs = new(StringComparer.Ordinal);
    /// <summary>
    /// The ids being flattened right now, one for each FlattenPrefab call in progress. Meeting an
    /// id that is already here means inheritance runs in a circle.
    /// </summary>
    private readonly HashSet<string> _flattening = new(StringComparer.Ordinal);
    /// <summary>
    /// Finished templates, plus those whose fields are being bound at the moment; one that fails is
    /// taken out again.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Prefabs whose build failed. Later requests get a short refusal and do not repeat the build
    /// with its errors.
    /// </summary>
    private readonly HashSet<string> _brokenTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDef> _sceneDefs = new(StringComparer.Ordinal);
    private readonly List<ContentSceneSource> _buildOrder = new();
    /// <summary>
    /// Shared with each ContentBinder made here, which gets this very list. Code that measures its
    /// length must not let anything else shorten it in between.
    /// </summary>
    private readonly List<ContentError> _errors = new();

    /// <summary>
    /// How deep mappings and lists may nest in one file. Far beyond any real content, and shallow enough that
    /// reading a file never runs out of stack, even on a 1 MB thread.
    /// </summary>
    public const int MaxNesting = 1000;

    private ContentDatabase(ComponentRegistry registry) => Registry = registry;

    public ComponentRegistry Registry { get; }

    /// <summary>Every problem found while loading, in file and line order.</summary>
    public IReadOnlyList<ContentError> Errors => _errors;

    public bool HasErrors => _errors.Count > 0;

    public IEnumerable<DataAsset> Assets => _assets.Values;

    /// <summary>The ids of the prefabs that can be instantiated (abstract bases are left out).</summary>
    public IEnumerable<string> PrefabIds
    {
        get
        {
            foreach (var (id, def) in _prefabDefs)
            {
                if (!def.Abstract) yield return id;
            }
        }
    }

    public IEnumerable<string> SceneNames => _sceneDefs.Keys;

    /// <summary>What the content was read from ("content folder /x").</summary>
    public string SourceDescription { get; private set; } = "";

    /// <summary>How many content files were read, broken ones included.</summary>
    public int FileCount { get; private set; }

    /// <summary>The scenes in build order (the order of the "buildOrder:" list, or file order without one).</summary>
    public IReadOnlyList<ISceneSource> BuildOrder => _buildOrder;

    /// <summary>Loads and checks a whole content tree. The registry defaults to <see cref="ComponentRegistry.Default"/>.</summary>
    public static ContentDatabase Load(IContentSource source, ComponentRegistry? registry = null)
    {
        var db = new ContentDatabase(registry ?? ComponentRegistry.Default);
        db.LoadAll(source);
        return db;
    }

    /// <summary>Loads a folder of content.</summary>
    public static ContentDatabase LoadDirectory(string root, ComponentRegistry? registry = null) => Load(new DirectoryContentSource(root), registry);

    /// <summary>Throws a <see cref="ContentException"/> with every error when the load found any.</summary>
    public ContentDatabase ThrowIfErrors()
    {
        if (_errors.Count > 0) throw new ContentException(_errors);
        return this;
    }

    /// <summary>
    /// The two failures have different exceptions: KeyNotFoundException for an id that is not
    /// loaded, InvalidCastException for an asset of another type.
    /// </summary>
    public T GetAsset<T>(string id) where T : DataAsset
    {
        if (!_assets.TryGetValue(id, out var asset)) throw new KeyNotFoundException($"No data asset with id '{id}'.");
        return asset as T ?? throw new InvalidCastException($"Data asset '{id}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
    }

    /// <summary>
    /// An asset of the wrong type gives false just like a missing one. After false, asset is null
    /// in spite of its non-nullable type.
    /// </summary>
    public bool TryGetAsset<T>(string id, out T asset) where T : DataAsset
    {
        if (_assets.TryGetValue(id, out var a) && a is T t)
        {
            asset = t;
            return true;
        }
        asset = null!;
        return false;
    }

    /// <summary>The template object of a prefab: never live, only copied. Do not change it.</summary>
    public SceneObject GetPrefab(string id)
    {
        if (TryGetTemplate(id, out var template, out string error)) return template;
        throw new KeyNotFoundException(error);
    }

    public bool HasPrefab(string id) => _prefabDefs.ContainsKey(id);

    /// <summary>A live copy of a prefab under <paramref name="parent"/> (or in the active scene); it wakes at once when active.</summary>
    public SceneObject InstantiatePrefab(World world, string id, Transform? parent = null)
        => ObjectCloner.Instantiate(world, GetPrefab(id), parent);

    /// <summary>
    /// Gives a light handle, not built objects. The objects are made anew from the definition each
    /// time the handle's Build is run.
    /// </summary>
    public ISceneSource GetScene(string name)
    {
        if (!_sceneDefs.TryGetValue(name, out var def)) throw new KeyNotFoundException($"No scene called '{name}'.");
        return new ContentSceneSource(this, def);
    }

    /// <summary>Adds the scenes to a world's build order, in order.</summary>
    public void AddBuildOrderTo(SceneManager scenes)
    {
        foreach (var s in _buildOrder) scenes.AddToBuildOrder(s);
    }

    /// <summary>
    /// The untyped lookup for binders, which receive this database as their IContentLookup. While
    /// prefabs are being bound it returns asset instances that BindAssets has yet to fill; the
    /// reference stays good because the same instance is filled later.
    /// </summary>
    bool IContentLookup.TryGetAsset(string id, out DataAsset asset) => _assets.TryGetValue(id, out asset!);

    /// <summary>
    /// Returns the cached template or builds it on first request, so prefabs that need each other's
    /// templates can be loaded in any order. On false, template is null and error says why; the
    /// detailed problems are in _errors.
    /// </summary>
    public bool TryGetTemplate(string id, out SceneObject template, out string error)
    {
        error = "";
        if (_templates.TryGetValue(id, out template!)) return true;
        if (!_prefabDefs.TryGetValue(id, out var def))
        {
            error = $"no prefab with id '{id}'";
            return false;
        }
        // Tested before any build, since an abstract prefab may lack values that its heirs supply.
        // LoadAll skips these prefabs for the same reason.
        if (def.Abstract)
        {
            error = $"prefab '{id}' is abstract; only other prefabs can inherit from it";
            return false;
        }
        if (_brokenTemplates.Contains(id))
        {
            error = $"prefab '{id}' has errors";
            return false;
        }
        // Null means that the prefab or something it inherits from could not be resolved, which
        // has already been reported.
        var flat = FlattenPrefab(id);
        if (flat == null)
        {
            _brokenTemplates.Add(id);
            error = $"prefab '{id}' has errors";
            return false;
        }
        // Success is judged by the length of the shared list: whatever adds an error from here to
        // the check below marks this prefab as broken.
        int before = _errors.Count;
        var pending = new List<PendingBind>();
        var root = BuildTree(flat, new ObjectScope(null), pending);
        // Registered before binding so a prefab can refer to itself (a spawner of its own kind).
        _templates[id] = root;
        BindAll(pending);
        if (_errors.Count > before)
        {
            // The root was registered early for the sake of self-references, so a failed one has
            // to be withdrawn or later requests would find it in the cache.
            _templates.Remove(id);
            _brokenTemplates.Add(id);
            error = $"prefab '{id}' has errors";
            return false;
        }
        template = root;
        return true;
    }

    // ---- loading --------------------------------------------------------------------------------

    private void LoadAll(IContentSource source)
    {
        // Names are only collected here, because the scenes they refer to may be in files not read
        // yet. They are looked up after the loop, with file and node kept for the error.
        var buildOrder = new List<(string Name, string File, YamlNode Node)>();
        string? buildOrderFile = null;
        SourceDescription = source.Description;
        foreach (var file in source.Files())
        {
            FileCount++;
            var root = Parse(file);
            // Null is either an empty file or one whose problem Parse has already reported.
            if (root == null) continue;
            if (root is not YamlMappingNode map)
            {
                Add(file.Path, root, "", "a content file is a mapping with assets:, prefabs:, scene: and objects:, or buildOrder:");
                continue;
            }
            // A mapping's keys can come in any order, so the scene's name and objects are gathered
            // first and the scene is put together after the loop over the keys.
            string? sceneName = null;
            YamlSequenceNode? objects = null;
            YamlNode? sceneNode = null;
            foreach (var (k, v) in map.Children)
            {
                string key = (k as YamlScalarNode)?.Value ?? "";
                switch (key)
                {
                    case "assets":
                        ParseAssets(file.Path, v);
                        break;
                    case "prefabs":
                        ParsePrefabs(file.Path, v);
                        break;
                    case "scene":
                        sceneName = (v as YamlScalarNode)?.Value;
                        // The scene: key takes over as the node to report at, even when objects:
                        // came first; objects: sets the node only when none is set yet.
                        sceneNode = k;
                        if (string.IsNullOrEmpty(sceneName)) Add(file.Path, v, "scene", "expected the scene's name");
                        break;
                    case "objects":
                        objects = v as YamlSequenceNode;
                        // A file with objects: but no scene: is still a scene, because a node set
                        // here is what makes the code below define one.
                        sceneNode ??= k;
                        if (objects == null && !ContentBinder.IsNull(v)) Add(file.Path, v, "objects", "expected a list of objects");
                        break;
                    case "buildOrder":
                        // The first buildOrder: found wins, across files too. A section that is
                        // not a list still counts as given, so the build order is then empty
                        // instead of following file order.
                        if (buildOrderFile != null)
                        {
                            Add(file.Path, k, "buildOrder", $"the build order is already given in {buildOrderFile}");
                            break;
                        }
                        buildOrderFile = file.Path;
                        if (v is not YamlSequenceNode order)
                        {
                            Add(file.Path, v, "buildOrder", "expected a list of scene names");
                            break;
                        }
                        // An item that is not a scalar is kept as an empty name and goes through
                        // the same lookup as the others after the loop.
                        foreach (var item in order) buildOrder.Add(((item as YamlScalarNode)?.Value ?? "", file.Path, item));
                        break;
                    default:
                        Add(file.Path, k, key, "unknown section (known: assets, prefabs, scene, objects, buildOrder)");
                        break;
                }
            }
            if (sceneNode != null)
            {
                // Without a usable name the file gives it: "levels/forest.yaml" becomes the scene
                // "forest".
                string name = sceneName ?? Path.GetFileNameWithoutExtension(file.Path);
                // The first scene of a name wins. The objects of a later one are not parsed, so
                // only the clash itself is reported for it.
                if (_sceneDefs.TryGetValue(name, out var other))
                {
                    Add(file.Path, sceneNode, "scene", $"a scene called '{name}' is already defined in {other.File}");
                }
                else
                {
                    var def = new SceneDef { Name = name, File = file.Path, Node = sceneNode };
                    if (objects != null)
                    {
                        foreach (var item in objects)
                        {
                            var o = ParseObject(file.Path, item, ObjectPlace.SceneObject);
                            if (o != null) def.Objects.Add(o);
                        }
                    }
                    _sceneDefs[name] = def;
                }
            }
        }

        // Instances must exist before prefabs are bound, so that a field naming an asset finds it.
        // Their own fields wait for BindAssets below.
        CreateAssets();
        // Abstract prefabs are flattened too, so a bad parent or a loop in one is reported even
        // when nothing inherits from it.
        foreach (var id in _prefabDefs.Keys) FlattenPrefab(id);
        foreach (var (id, def) in _prefabDefs)
        {
            // The result can be ignored: a failure is already in _errors and in _brokenTemplates.
            if (!def.Abstract) TryGetTemplate(id, out _, out _);
        }
        BindAssets();

        // A scene named twice in the list is added twice; names without a scene are reported and
        // left out.
        if (buildOrderFile == null)
        {
            foreach (var def in _sceneDefs.Values) _buildOrder.Add(new ContentSceneSource(this, def));
        }
        else
        {
            foreach (var (name, file, node) in buildOrder)
            {
                if (_sceneDefs.TryGetValue(name, out var def)) _buildOrder.Add(new ContentSceneSource(this, def));
                else Add(file, node, "buildOrder", $"no scene called '{name}'");
            }
        }

        // A dry build of every scene finds its errors now, before anything runs.
        foreach (var def in _sceneDefs.Values) BuildScene(def, out _);

        _errors.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.File, b.File);
            return c != 0 ? c : a.Line.CompareTo(b.Line);
        });
        var unique = new List<ContentError>(_errors.Count);
        foreach (var e in _errors)
        {
            // Sorting puts repeats side by side, and an error equal to its neighbour is dropped.
            // Repeats are normal: a prefab with an unknown parent is reported once by the
            // flattening loop and once more when its template is requested.
            if (unique.Count == 0 || unique[^1] != e) unique.Add(e);
        }
        // The list is refilled, not replaced, because the Errors property hands out this same
        // instance.
        _errors.Clear();
        _errors.AddRange(unique);
    }

    /// <summary>
    /// Gives the root node of the file's first YAML document, or null when there is nothing to use.
    /// Syntax errors and excess depth end up in _errors and do not leave as exceptions.
    /// </summary>
    private YamlNode? Parse(ContentFile file)
    {
        if (file.Error != null)
        {
            _errors.Add(file.Error);
            return null;
        }
        try
        {
            // The tree is built by recursion, so its depth is checked on the flat event stream first.
            if (!DepthFits(file)) return null;
            var stream = new YamlStream();
            stream.Load(new StringReader(file.Text));
            // An empty file has no documents; that counts as no content and not as an error.
            if (stream.Documents.Count == 0) return null;
            var root = stream.Documents[0].RootNode;
            // From here on each mapping in the tree has only scalar keys. The parse methods cast
            // keys straight to YamlScalarNode and would throw without this step.
            DropComplexKeys(file.Path, root);
            return root;
        }
        catch (YamlException e)
        {
            // The inner exception, when there is one, has the more specific message.
            string message = e.InnerException?.Message ?? e.Message;
            // The parser's message repeats the position; the file:line prefix already says it.
            int cut = message.IndexOf("): ", StringComparison.Ordinal);
            // Cuts through the first "): ", so "(Line: 3, Col: 5): bad indent" becomes "bad
            // indent". The + 3 skips the three characters of the separator itself.
            if (message.StartsWith("(Line", StringComparison.Ordinal) && cut >= 0) message = message[(cut + 3)..];
            _errors.Add(new ContentError(file.Path, (int)Math.Max(1, e.Start.Line), "", $"YAML syntax error: {message}"));
            return null;
        }
    }

    // An alias stands for its anchor's whole value, so it counts as deep as that value.
    private bool DepthFits(ContentFile file)
    {
        // Walks the events without building nodes, so the check itself needs no recursion. Depth
        // is the number of open containers, plus the height of the anchored value where an alias
        // stands.
        var parser = new YamlDotNet.Core.Parser(new StringReader(file.Text));
        // One entry for each open mapping or list: its anchor, if any, and the greatest height
        // found inside it so far.
        var open = new Stack<(string? Anchor, int Below)>();
        // Height of each closed container that has an anchor. For "a: &x [[1]]" x gets 2; a later
        // "b: [*x]" has 2 containers open at the alias, so it reaches 2 + 2 = 4.
        var heights = new Dictionary<string, int>(StringComparer.Ordinal);
        while (parser.MoveNext())
        {
            int reached;
            switch (parser.Current)
            {
                case YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart:
                    var anchor = ((YamlDotNet.Core.Events.NodeEvent)parser.Current).Anchor;
                    open.Push((anchor.IsEmpty ? null : anchor.Value, 0));
                    // Read after the push, so the container just opened counts: the outermost one
                    // is at depth 1.
                    reached = open.Count;
                    break;
                case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                    var (name, below) = open.Pop();
                    // A container is one level higher than the highest thing in it; an empty one,
                    // or one with only scalars, has height 1. Reusing an anchor name overwrites
                    // the old height, just as later aliases mean the newer anchor.
                    if (name != null) heights[name] = below + 1;
                    Lift(open, below + 1);
                    // Closing a container cannot go deeper than opening it did, so the limit is
                    // not tested here.
                    continue;
                case YamlDotNet.Core.Events.AnchorAlias alias:
                    // Only containers are recorded, so an alias to an anchored scalar adds 0.
                    int height = heights.GetValueOrDefault(alias.Value.Value);
                    Lift(open, height);
                    reached = open.Count + height;
                    break;
                default:
                    continue;
            }
            // The limit itself is allowed: depth 1000 passes and 1001 is reported. The scan stops
            // at the first place that is too deep, so a file gets at most one such error.
            if (reached <= MaxNesting) continue;
            _errors.Add(new ContentError(file.Path, (int)Math.Max(1, parser.Current.Start.Line), "",
                $"mappings and lists are nested more than {MaxNesting} levels deep"));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Passes the height of a finished child up to the container around it, keeping the larger
    /// value. The entry is popped and pushed back because a stack does not allow changing its top
    /// in place.
    /// </summary>
    private static void Lift(Stack<(string? Anchor, int Below)> open, int height)
    {
        // The document's root has no container around it to tell.
        if (open.Count == 0) return;
        var top = open.Pop();
        open.Push((top.Anchor, Math.Max(top.Below, height)));
    }

    // Every key is a name; a list or mapping as a key ("[a, b]: 1") is reported and its entry left out.
    private void DropComplexKeys(string file, YamlNode root)
    {
        // An alias makes one node reachable by several paths. Each node is handled once, which
        // avoids repeated reports and also ends the walk on a cycle. Comparison is by reference,
        // because nodes with equal content are still separate places to check.
        var visited = new HashSet<YamlNode>(ReferenceEqualityComparer.Instance);
        // An explicit stack takes the place of recursion. The path is built on the way down, such
        // as "objects[0].components", and serves as the field name in the error.
        var pending = new Stack<(YamlNode Node, string Path)>();
        pending.Push((root, ""));
        while (pending.Count > 0)
        {
            var (node, path) = pending.Pop();
            if (!visited.Add(node)) continue;
            if (node is YamlMappingNode map)
            {
                List<YamlNode>? bad = null;
                foreach (var (k, v) in map.Children)
                {
                    if (k is YamlScalarNode key)
                    {
                        pending.Push((v, path.Length == 0 ? key.Value ?? "" : $"{path}.{key.Value}"));
                        continue;
                    }
                    (bad ??= new List<YamlNode>()).Add(k);
                    Add(file, k, path, $"a key must be a plain name, not a {(k is YamlSequenceNode ? "list" : "mapping")}");
                }
                if (bad != null)
                {
                    // Done after the loop, because the mapping cannot be changed while it is being
                    // enumerated. The value under a dropped key was not pushed, so nothing inside
                    // it is looked at.
                    foreach (var k in bad) map.Children.Remove(k);
                }
            }
            else if (node is YamlSequenceNode seq)
            {
                for (int i = 0; i < seq.Children.Count; i++) pending.Push((seq.Children[i], $"{path}[{i}]"));
            }
        }
    }

    /// <summary>
    /// The line comes from the node, so callers should pass the node nearest to the problem: the
    /// key for a bad name, the value for bad content.
    /// </summary>
    private void Add(string file, YamlNode node, string field, string message)
        => _errors.Add(new ContentError(file, ContentBinder.LineOf(node), field, message));

    private static string? ScalarOf(YamlNode node) => (node as YamlScalarNode)?.Value;

    // ---- data assets ----------------------------------------------------------------------------

    private void ParseAssets(string file, YamlNode node)
    {
        if (node is not YamlSequenceNode seq)
        {
            // A section with nothing after its colon counts as an empty list and is no error.
            if (!ContentBinder.IsNull(node)) Add(file, node, "assets", "expected a list of assets");
            return;
        }
        foreach (var item in seq)
        {
            if (item is not YamlMappingNode map)
            {
                Add(file, item, "assets", "expected an asset {id:, kind:, ...fields}");
                continue;
            }
            string? id = null;
            YamlNode? idNode = null;
            // The id is found in a pass of its own, since it may be written after other keys and
            // the item is rejected without it.
            foreach (var (k, v) in map.Children)
            {
                if (ScalarOf(k) == "id")
                {
                    id = ScalarOf(v);
                    idNode = v;
                }
            }
            if (string.IsNullOrEmpty(id))
            {
                Add(file, item, "id", "every asset needs an id");
                continue;
            }
            // The first definition is kept. An id that is not empty was read from a node, so
            // idNode is set here.
            if (_assetDefs.TryGetValue(id, out var existing))
            {
                Add(file, idNode!, "id", $"asset '{id}' is already defined in {existing.File}:{ContentBinder.LineOf(existing.Node)}");
                continue;
            }
            var def = new AssetDef { Id = id, File = file, Node = item };
            foreach (var (k, v) in map.Children)
            {
                var key = (YamlScalarNode)k;
                switch (key.Value)
                {
                    case "id":
                        break;
                    case "kind":
                        def.KindName = ScalarOf(v);
                        def.KindNode = v;
                        break;
                    case "parent":
                        def.Parent = ScalarOf(v);
                        def.ParentNode = v;
                        break;
                    case "abstract":
                        // Only the exact text "true" switches this on; any other value leaves the
                        // asset concrete.
                        def.Abstract = ScalarOf(v) == "true";
                        break;
                    default:
                        // Any other key is taken as a field of the asset. Its name cannot be
                        // checked yet, since the kind may come from a parent that is still unread.
                        def.Fields.Add(new FieldNode(file, key, v));
                        break;
                }
            }
            _assetDefs[id] = def;
        }
    }

    // An asset with its parent's fields folded in (the child's fields win); null when the chain is broken.
    private (string? Kind, YamlNode? KindNode, string KindFile, List<FieldNode> Fields)? FlattenAsset(AssetDef def, HashSet<string> chain)
    {
        // The end of the parent chain. The field list is a copy, because each heir on the way back
        // changes it and the definition has to stay as written.
        if (def.Parent == null) return (def.KindName, def.KindNode, def.File, new List<FieldNode>(def.Fields));
        // Holds the ids met on this one walk. With a inheriting from b and b from a, the walk adds
        // a and b, meets a again and stops there.
        if (!chain.Add(def.Id))
        {
            Add(def.File, def.ParentNode!, "parent", $"asset inheritance loops through '{def.Id}'");
            return null;
        }
        if (!_assetDefs.TryGetValue(def.Parent, out var parent))
        {
            Add(def.File, def.ParentNode!, "parent", $"no asset with id '{def.Parent}'");
            return null;
        }
        var flat = FlattenAsset(parent, chain);
        if (flat == null) return null;
        var (kind, kindNode, kindFile, fields) = flat.Value;
        foreach (var f in def.Fields)
        {
            // An override takes the parent field's place and new fields go to the end: hp 10,
            // speed 2 overridden by speed 3, armor 1 gives hp 10, speed 3, armor 1.
            int i = fields.FindIndex(x => x.Name == f.Name);
            if (i >= 0) fields[i] = f;
            else fields.Add(f);
        }
        // The kind travels with its own node and file, so that an unknown kind is reported where
        // it is written, which may be in a parent's file.
        return def.KindName != null ? (def.KindName, def.KindNode, def.File, fields) : (kind, kindNode, kindFile, fields);
    }

    /// <summary>
    /// Flattened fields kept from CreateAssets until BindAssets. It gets an entry together with
    /// _assets, so each id there has its fields here.
    /// </summary>
    private readonly Dictionary<string, List<FieldNode>> _assetFields = new(StringComparer.Ordinal);

    private void CreateAssets()
    {
        foreach (var def in _assetDefs.Values)
        {
            var flat = FlattenAsset(def, new HashSet<string>(StringComparer.Ordinal));
            // The abstract test comes after flattening, so a broken parent of an abstract asset is
            // reported as well.
            if (flat == null || def.Abstract) continue;
            var (kind, kindNode, kindFile, fields) = flat.Value;
            if (kind == null)
            {
                Add(def.File, def.Node, "kind", $"asset '{def.Id}' needs a kind");
                continue;
            }
            if (!Registry.TryResolveAsset(kind, out var type, out string error))
            {
                Add(kindFile, kindNode!, "kind", error);
                continue;
            }
            DataAsset asset;
            try
            {
                // nonPublic lets a type keep its parameterless constructor private. A constructor
                // that throws arrives wrapped in a TargetInvocationException, which is why the
                // message below prefers the inner exception.
                asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                Add(def.File, def.Node, "kind", $"{kind} cannot be created: {(e.InnerException ?? e).Message}");
                continue;
            }
            asset.Id = def.Id;
            _assets[def.Id] = asset;
            _assetFields[def.Id] = fields;
        }
    }

    /// <summary>
    /// Runs when all asset instances are registered, so assets can refer to each other in any order
    /// and even in a circle.
    /// </summary>
    private void BindAssets()
    {
        var binder = new ContentBinder(this, _errors);
        foreach (var (id, asset) in _assets)
        {
            var def = _assetDefs[id];
            binder.BindFields(asset, _assetFields[id], id, def.File, def.Node);
        }
    }

    // ---- prefabs and objects --------------------------------------------------------------------

    private enum ObjectPlace
    {
        /// <summary>
        /// The place decides which special keys ParseObject accepts: parent: and abstract: on a
        /// prefab root, prefab: on scene objects and children, remove: on children only.
        /// </summary>
        PrefabRoot,
        SceneObject,
        Child,
    }

    private void ParsePrefabs(string file, YamlNode node)
    {
        if (node is not YamlSequenceNode seq)
        {
            if (!ContentBinder.IsNull(node)) Add(file, node, "prefabs", "expected a list of prefabs");
            return;
        }
        foreach (var item in seq)
        {
            // ParseObject has reported the reason when it returns null. The id is demanded here
            // and not there, because scene objects and children may go without one.
            var def = ParseObject(file, item, ObjectPlace.PrefabRoot);
            if (def == null) continue;
            if (string.IsNullOrEmpty(def.Id))
            {
                Add(file, item, "id", "every prefab needs an id");
                continue;
            }
            if (_prefabDefs.TryGetValue(def.Id, out var existing))
            {
                Add(file, item, "id", $"prefab '{def.Id}' is already defined in {existing.File}:{ContentBinder.LineOf(existing.Node)}");
                continue;
            }
            _prefabDefs[def.Id] = def;
        }
    }

    /// <summary>
    /// Records what is written and converts nothing yet. Settings stay as nodes with their file, so
    /// inheritance can replace them first and a bad value is reported at its source. Unknown keys
    /// are reported, but the object is kept.
    /// </summary>
    private ObjectDef? ParseObject(string file, YamlNode node, ObjectPlace place)
    {
        if (node is not YamlMappingNode map)
        {
            Add(file, node, "", "expected an object {id:, name:, components:, children:, ...}");
            return null;
        }
        var def = new ObjectDef { File = file, Node = node };
        foreach (var (k, v) in map.Children)
        {
            var key = (YamlScalarNode)k;
            string name = key.Value ?? "";
            switch (name)
            {
                case "id":
                    def.Id = ScalarOf(v);
                    break;
                case "name":
                    def.Name = ScalarOf(v);
                    break;
                case "tag":
                    def.Tag = new FieldNode(file, key, v);
                    break;
                case "layer":
                    def.Layer = new FieldNode(file, key, v);
                    break;
                case "active":
                    def.Active = new FieldNode(file, key, v);
                    break;
                case "position":
                    def.Position = new FieldNode(file, key, v);
                    break;
                case "rotation":
                    def.Rotation = new FieldNode(file, key, v);
                    break;
                case "scale":
                    def.Scale = new FieldNode(file, key, v);
                    break;
                case "components":
                    ParseComponents(file, v, def);
                    break;
                case "children":
                    if (v is YamlSequenceNode children)
                    {
                        // A bad child is left out and its siblings stay. The recursion is bounded
                        // by the nesting limit that the file has already passed.
                        foreach (var c in children)
                        {
                            var child = ParseObject(file, c, ObjectPlace.Child);
                            if (child != null) def.Children.Add(child);
                        }
                    }
                    else if (!ContentBinder.IsNull(v))
                    {
                        Add(file, v, "children", "expected a list of objects");
                    }
                    break;
                // prefab: and parent: both fill Inherits; IsInstance tells them apart. An instance
                // is a placed copy with a name scope of its own, while an heir is a new prefab
                // that extends the base.
                case "prefab" when place != ObjectPlace.PrefabRoot:
                    def.Inherits = ScalarOf(v);
                    def.InheritsNode = v;
                    def.IsInstance = true;
                    break;
                case "parent" when place == ObjectPlace.PrefabRoot:
                    def.Inherits = ScalarOf(v);
                    def.InheritsNode = v;
                    break;
                case "abstract" when place == ObjectPlace.PrefabRoot:
                    def.Abstract = ScalarOf(v) == "true";
                    break;
                case "remove" when place == ObjectPlace.Child:
                    def.Remove = ScalarOf(v) == "true";
                    break;
                default:
                    string known = place switch
                    {
                        ObjectPlace.PrefabRoot => "id, name, tag, layer, active, position, rotation, scale, components, children, parent, abstract",
                        ObjectPlace.Child => "id, name, tag, layer, active, position, rotation, scale, components, children, prefab, remove",
                        _ => "id, name, tag, layer, active, position, rotation, scale, components, children, prefab",
                    };
                    Add(file, k, name, $"unknown object setting (known: {known})");
                    break;
            }
        }
        return def;
    }

    private void ParseComponents(string file, YamlNode node, ObjectDef def)
    {
        if (ContentBinder.IsNull(node)) return;
        if (node is not YamlMappingNode map)
        {
            Add(file, node, "components", "expected a mapping of component kinds to their fields (Kind: {field: value})");
            return;
        }
        foreach (var (k, v) in map.Children)
        {
            string key = ScalarOf(k) ?? "";
            // The key holds up to three parts. "-Light@left" gives removes = true, Key
            // "Light@left" and kind "Light"; the text after '@' lets one object have several
            // components of a kind. Any value under a removing key is ignored.
            bool removes = key.StartsWith('-');
            string bare = removes ? key[1..].Trim() : key;
            int at = bare.IndexOf('@');
            string kind = at >= 0 ? bare[..at] : bare;
            var comp = new ComponentDef { Key = bare, KindName = kind, File = file, Node = k, Removes = removes };
            if (!removes)
            {
                if (v is YamlMappingNode fields)
                {
                    foreach (var (fk, fv) in fields.Children) comp.Fields.Add(new FieldNode(file, (YamlScalarNode)fk, fv));
                }
                else if (!ContentBinder.IsNull(v))
                {
                    Add(file, v, key, "expected the component's fields as a mapping (or nothing)");
                    // A component with a malformed value is dropped whole; one with no value at
                    // all is kept with no fields.
                    continue;
                }
            }
            def.Components.Add(comp);
        }
    }

    /// <summary>
    /// Resolves each prefab once and serves later requests from the cache, so the returned
    /// definition is shared and callers must not change it.
    /// </summary>
    private ObjectDef? FlattenPrefab(string id)
    {
        if (_flatPrefabs.TryGetValue(id, out var cached)) return cached;
        if (!_prefabDefs.TryGetValue(id, out var def)) return null;
        // With a inheriting from b and b from a, the second request for a stops here and both
        // calls return null. A prefab placed inside itself is caught as well; it may have no
        // parent: of its own, so the error falls back to the object's node.
        if (!_flattening.Add(id))
        {
            Add(def.File, def.InheritsNode ?? def.Node, "parent", $"prefab inheritance loops through '{id}'");
            return null;
        }
        var flat = Flatten(def);
        // Has to happen on failure too, or the next request for this id would be reported as a
        // loop.
        _flattening.Remove(id);
        if (flat != null) _flatPrefabs[id] = flat;
        return flat;
    }

    // Applies inheritance: the object and its children with every "parent:" and "prefab:" folded in.
    private ObjectDef? Flatten(ObjectDef def)
    {
        // With no base, only the children can still hold references. The copy gets new lists, so
        // the definition as written stays unchanged.
        if (def.Inherits == null)
        {
            var copy = def.ShallowCopy();
            copy.Components = new List<ComponentDef>();
            foreach (var c in def.Components)
            {
                if (c.Removes) Add(def.File, c.Node, c.Key, "nothing is inherited here, so there is no component to remove");
                else copy.Components.Add(c);
            }
            copy.Children = FlattenChildren(def.Children);
            return copy;
        }
        string baseId = def.Inherits;
        if (!_prefabDefs.TryGetValue(baseId, out var baseDef))
        {
            Add(def.File, def.InheritsNode!, def.IsInstance ? "prefab" : "parent", $"no prefab with id '{baseId}'");
            return null;
        }
        // An abstract prefab can be a parent: but cannot be placed with prefab:.
        if (def.IsInstance && baseDef.Abstract)
        {
            Add(def.File, def.InheritsNode!, "prefab", $"prefab '{baseId}' is abstract and cannot be placed");
            return null;
        }
        var flatBase = FlattenPrefab(baseId);
        // FlattenPrefab has already reported why there is no usable base.
        if (flatBase == null) return null;
        return Merge(flatBase, def);
    }

    private List<ObjectDef> FlattenChildren(List<ObjectDef> children)
    {
        var result = new List<ObjectDef>(children.Count);
        foreach (var c in children)
        {
            // At this level there is no base whose child could be taken away, so a remove: here is
            // an error. Children merged over a base go through Merge instead.
            if (c.Remove)
            {
                Add(c.File, c.Node, "remove", "nothing is inherited here, so there is no child to remove");
                continue;
            }
            var f = Flatten(c);
            if (f != null) result.Add(f);
        }
        return result;
    }

    /// <summary>
    /// Lays one definition over a base that is already flat, and calls itself for children that
    /// both sides have. Components and Children of the copy are edited in place, so ShallowCopy
    /// must give it lists of its own; otherwise the cached base would change for its other users.
    /// </summary>
    private ObjectDef Merge(ObjectDef flatBase, ObjectDef over)
    {
        var m = flatBase.ShallowCopy();
        m.File = over.File;
        m.Abstract = over.Abstract;
        // The base is folded in by now, so nothing is left to inherit.
        m.Inherits = null;
        m.IsInstance = over.IsInstance;
        if (over.IsInstance)
        {
            // A placed copy has two names. Prefab "Orc" placed with id "boss" gets Id "boss" for
            // the objects around it and InnerId "Orc" for its own components.
            m.InnerId = flatBase.Id;
            m.BaseIds = flatBase.BaseIds;
            m.Id = over.Id;
            m.Name = over.Name ?? flatBase.Name ?? flatBase.Id;
        }
        else
        {
            // An heir without an id, such as an override of an inherited child, keeps the base's
            // id. Where the id changes, the old one is added: with Orc the parent of Elite and
            // Elite the parent of King, King ends up with BaseIds Orc, Elite.
            m.Id = over.Id ?? flatBase.Id;
            m.InnerId = flatBase.InnerId;
            // A prefab's own components may name its root by that prefab's id; an heir keeps that working.
            m.BaseIds = flatBase.Id != null && flatBase.Id != m.Id ? [.. flatBase.BaseIds, flatBase.Id] : flatBase.BaseIds;
            // An override of an inherited child has no prefab: key itself. The child must still
            // count as an instance if the base placed it as one, or it would lose its separate
            // name scope.
            m.IsInstance = flatBase.IsInstance;
            m.Name = over.Name ?? flatBase.Name;
        }
        // A setting is replaced as a whole: a written position overrides the entire inherited one,
        // not single axes.
        m.Tag = over.Tag ?? flatBase.Tag;
        m.Layer = over.Layer ?? flatBase.Layer;
        m.Active = over.Active ?? flatBase.Active;
        m.Position = over.Position ?? flatBase.Position;
        m.Rotation = over.Rotation ?? flatBase.Rotation;
        m.Scale = over.Scale ?? flatBase.Scale;

        foreach (var c in over.Components)
        {
            // Matched by the full key, so "Light@left" changes only that one and leaves a plain
            // "Light" alone.
            int i = m.Components.FindIndex(x => x.Key == c.Key);
            if (c.Removes)
            {
                if (i >= 0) m.Components.RemoveAt(i);
                else Add(c.File, c.Node, c.Key, $"there is no inherited {c.Key} to remove");
            }
            else if (i >= 0)
            {
                // The merged component keeps its index, so overriding does not change the order in
                // which components are added.
                m.Components[i] = m.Components[i].MergedWith(c);
            }
            else
            {
                m.Components.Add(c);
            }
        }

        foreach (var c in over.Children)
        {
            // A child without an id matches nothing and is added as new. An inherited plain child
            // can be addressed by its name if it has no id; an instance answers only to its id,
            // since its name may merely come from the prefab.
            int i = c.Id == null ? -1 : m.Children.FindIndex(x => (x.IsInstance ? x.Id : x.Id ?? x.Name) == c.Id);
            if (c.Remove)
            {
                if (i >= 0) m.Children.RemoveAt(i);
                else Add(c.File, c.Node, "remove", $"there is no inherited child '{c.Id}' to remove");
                continue;
            }
            if (i >= 0)
            {
                if (c.Inherits != null)
                {
                    Add(c.File, c.InheritsNode!, "prefab", $"child '{c.Id}' is inherited; its prefab cannot be changed here");
                    continue;
                }
                // Merged level by level, so an override can reach a grandchild by repeating the
                // path of ids down to it.
                m.Children[i] = Merge(m.Children[i], c);
                continue;
            }
            var f = Flatten(c);
            if (f != null) m.Children.Add(f);
        }
        return m;
    }

    /// <summary>
    /// What binding needs once the tree is complete: the component, its fields, the scope in which
    /// its references are resolved and the object it sits on.
    /// </summary>
    internal readonly record struct PendingBind(Component Component, ComponentDef Def, ObjectScope Scope, SceneObject Owner);

    // Creates the objects and components of a flattened tree, detached from any scene; fields are bound later.
    private SceneObject BuildTree(ObjectDef def, ObjectScope scope, List<PendingBind> pending)
    {
        var obj = new SceneObject(def.DisplayName);
        var binder = new ContentBinder(this, _errors) { Scope = scope };
        // When a conversion fails the object keeps its default and building goes on, so one pass
        // can find further problems. This holds for the settings below as well.
        if (def.Tag != null && Convert(binder, def.Tag, typeof(string), out var tag)) obj.Tag = (string?)tag ?? "Untagged";
        if (def.Layer != null && Convert(binder, def.Layer, typeof(int), out var layer))
        {
            if ((int)layer! is < 0 or > 31) Add(def.Layer.File, def.Layer.Value, "layer", "expected a layer number 0..31");
            else obj.Layer = (int)layer;
        }
        if (def.Active != null && Convert(binder, def.Active, typeof(bool), out var active)) obj.SetActive((bool)active!);
        if (def.Position != null && Convert(binder, def.Position, typeof(Vector3), out var pos)) obj.Transform.LocalPosition = (Vector3)pos!;
        if (def.Rotation != null && Convert(binder, def.Rotation, typeof(Quaternion), out var rot)) obj.Transform.LocalRotation = (Quaternion)rot!;
        if (def.Scale != null && Convert(binder, def.Scale, typeof(Vector3), out var scale)) obj.Transform.LocalScale = (Vector3)scale!;

        var ownScope = scope;
        if (def.IsInstance)
        {
            // Each placed copy gets a scope of its own for what is inside it. Two Orcs placed as
            // "boss" and "guard" can both have a child "hand" without a clash, while "boss" and
            // "guard" themselves must differ in the outer scope.
            ownScope = new ObjectScope(scope);
            string outer = def.Id ?? def.DisplayName;
            if (!scope.Add(outer, obj, def.Id != null)) Add(def.File, def.Node, "id", $"id '{outer}' is used twice");
            scope.AddNested(outer, ownScope);
            if (def.InnerId != null) ownScope.Add(def.InnerId, obj, true);
            // Ids of the prefab's ancestors point to the same object. The result of Add is
            // ignored, so a name already taken here is not reported as used twice.
            foreach (string baseId in def.BaseIds) ownScope.Add(baseId, obj, false);
        }
        else
        {
            // An object with neither id nor name is built but cannot be referred to by name.
            string? id = def.Id ?? def.Name;
            if (id != null && !scope.Add(id, obj, def.Id != null)) Add(def.File, def.Node, "id", $"id '{id}' is used twice");
            foreach (string baseId in def.BaseIds) scope.Add(baseId, obj, false);
        }

        foreach (var c in def.Components)
        {
            if (!Registry.TryResolveComponent(c.KindName, out var type, out string error))
            {
                Add(c.File, c.Node, c.Key, error);
                // The object is kept without this component, so its other components and its
                // children are still checked.
                continue;
            }
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                Add(c.File, c.Node, c.Key, $"cannot be created: {(e.InnerException ?? e).Message}");
                continue;
            }
            obj.AddComponent(component);
            // Only queued, because a field may name an object that comes later in the tree and is
            // not in the scope yet.
            pending.Add(new PendingBind(component, c, ownScope, obj));
        }

        foreach (var childDef in def.Children)
        {
            // ownScope, not scope: below an instance the names belong to that instance.
            var child = BuildTree(childDef, ownScope, pending);
            // Positions in the files are relative to the parent, so the local values set above
            // must survive being attached.
            child.Transform.SetParent(obj.Transform, worldPositionStays: false);
        }
        return obj;
    }

    private static bool Convert(ContentBinder binder, FieldNode field, Type type, out object? value)
    {
        // Set for each field, because after a merge the settings of one object can come from
        // different files.
        binder.File = field.File;
        return binder.TryConvert(field.Value, type, field.Name, null, out value);
    }

    /// <summary>
    /// Call it only after the whole tree, or all roots of a scene, are built. One binder serves the
    /// entire list, so its scope, owner and component must be set again for each entry before
    /// binding.
    /// </summary>
    private void BindAll(List<PendingBind> pending)
    {
        var binder = new ContentBinder(this, _errors);
        foreach (var p in pending)
        {
            binder.Scope = p.Scope;
            binder.Self = p.Owner;
            binder.SelfComponent = p.Component;
            binder.BindFields(p.Component, p.Def.Fields, $"{p.Owner.Name}.{p.Def.Key}", p.Def.File, p.Def.Node);
        }
    }

    /// <summary>
    /// Errors inside abstract prefabs and assets, which are never built on their own: unknown kinds and fields, bad values and
    /// references. Required values may be left to the prefabs that inherit, so they are not asked for here.
    /// </summary>
    internal List<ContentError> CheckAbstracts()
    {
        // Uses the shared list as a scratch pad: each round notes its length, builds or binds,
        // copies the new errors to this result and cuts the list back.
        var found = new List<ContentError>();
        foreach (var (id, def) in _prefabDefs)
        {
            if (!def.Abstract) continue;
            var flat = FlattenPrefab(id);
            if (flat == null) continue;
            int before = _errors.Count;
            var pending = new List<PendingBind>();
            BuildTree(flat, new ObjectScope(null), pending);
            BindAll(pending);
            for (int i = before; i < _errors.Count; i++)
            {
                // Missing values are recognised by the start of the message, so that wording must
                // stay in step with the text the binder writes. Errors that loading has already
                // recorded are skipped.
                if (!_errors[i].Message.StartsWith("missing required value", StringComparison.Ordinal) && !_errors.GetRange(0, before).Contains(_errors[i])) found.Add(_errors[i]);
            }
            _errors.RemoveRange(before, _errors.Count - before);
        }

        // Abstract assets are bound only through their inheritors; bind a scratch instance to check their own fields.
        var binder = new ContentBinder(this, _errors);
        foreach (var def in _assetDefs.Values)
        {
            if (!def.Abstract) continue;
            var flat = FlattenAsset(def, new HashSet<string>(StringComparer.Ordinal));
            // An abstract asset may leave its kind to its heirs; without one there is no type to
            // bind the fields to.
            if (flat is not { Kind: { } kind } f || !Registry.TryResolveAsset(kind, out var type, out _)) continue;
            DataAsset scratch;
            try
            {
                // Not put into _assets, so lookups by id cannot find it.
                scratch = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
            {
                continue;
            }
            int before = _errors.Count;
            binder.BindFields(scratch, f.Fields, def.Id, def.File, def.Node);
            for (int i = before; i < _errors.Count; i++)
            {
                if (!_errors[i].Message.StartsWith("missing required value", StringComparison.Ordinal)) found.Add(_errors[i]);
            }
            _errors.RemoveRange(before, _errors.Count - before);
        }
        return found;
    }

    /// <summary>The file and line an asset is written at, for checks that report on an asset.</summary>
    public bool TryGetAssetSite(string id, out string file, out int line)
    {
        file = "";
        line = 0;
        if (!_assetDefs.TryGetValue(id, out var def)) return false;
        file = def.File;
        line = ContentBinder.LineOf(def.Node);
        return true;
    }

    /// <summary>
    /// Builds a scene's objects detached and never live, for lint passes that look at components; every component
    /// built comes with where it is written. Empty when the scene is unknown; errors of the build are not kept
    /// (loading already reported them).
    /// </summary>
    public IReadOnlyList<SceneObject> BuildSceneForCheck(string name, out string file, out IReadOnlyDictionary<Component, ComponentSite> sites)
    {
        // Keyed by reference, so a component type with its own Equals cannot make two components
        // share an entry.
        var found = new Dictionary<Component, ComponentSite>(ReferenceEqualityComparer.Instance);
        sites = found;
        file = "";
        if (!_sceneDefs.TryGetValue(name, out var def)) return [];
        file = def.File;
        var pending = new List<PendingBind>();
        int count = _errors.Count;
        var roots = BuildScene(def, out _, pending);
        // Cuts off what this build added, so that checking a scene leaves the database's errors as
        // they were.
        _errors.RemoveRange(count, _errors.Count - count);
        // BuildTree queued each component it created, those from placed prefabs included, so the
        // pending list doubles as the index of sites.
        foreach (var p in pending) found[p.Component] = new ComponentSite(p.Def, $"{p.Owner.Name}.{p.Def.Key}");
        return roots;
    }

    /// <summary>Builds a scene's root objects, detached; the errors of this build only.</summary>
    internal List<SceneObject> BuildScene(SceneDef def, out List<ContentError> errors, List<PendingBind>? built = null)
    {
        // New errors are both copied to the out list and left in the shared one. LoadAll wants
        // them there; the other callers cut them off again.
        int before = _errors.Count;
        // One scope for all roots, so root objects can refer to each other and a repeated id among
        // them is reported.
        var scope = new ObjectScope(null);
        var pending = built ?? new List<PendingBind>();
        var roots = new List<SceneObject>();
        foreach (var o in def.Objects)
        {
            // Placed prefabs are built from their flattened definitions and not copied from
            // templates. The definitions are cached, so a rebuild mainly repeats the creation of
            // objects.
            var flat = Flatten(o);
            if (flat != null) roots.Add(BuildTree(flat, scope, pending));
        }
        // Must follow the loop: a component in the first root may name an object in the last.
        BindAll(pending);
        errors = _errors.GetRange(before, _errors.Count - before);
        return roots;
    }

    /// <summary>Builds a scene from its file each time it loads; a scene with errors is not started.</summary>
    private sealed class ContentSceneSource(ContentDatabase db, SceneDef def) : ISceneSource
    {
        public string Name => def.Name;

        public string File => def.File;

        /// <summary>
        /// An iterator, so nothing is built until the caller starts to enumerate, and a
        /// ContentException comes from that enumeration and not from this call.
        /// </summary>
        public IEnumerable<float> Build(Scene.Scene scene)
        {
            List<SceneObject> roots;
            List<ContentError> errors;
            // Errors of a rebuild must not pile up in the database's own list.
            int count = db._errors.Count;
            roots = db.BuildScene(def, out errors);
            db._errors.RemoveRange(count, db._errors.Count - count);
            // Thrown before any root is added, so a scene with errors receives none of its
            // objects.
            if (errors.Count > 0) throw new ContentException(errors);
            foreach (var r in roots) scene.Add(r);
            yield return 1f;
        }

        public override string ToString() => $"{def.Name} ({def.File})";
    }
}

/// <summary>Where a component built for a check is written: its file, line and field path ("object.Kind").</summary>
public sealed class ComponentSite
{
    /// <summary>
    /// Kept whole because the fields carry their own files and nodes, which the error methods
    /// search.
    /// </summary>
    private readonly ComponentDef _def;

    internal ComponentSite(ComponentDef def, string path)
    {
        _def = def;
        Path = path;
    }

    public string File => _def.File;

    /// <summary>
    /// The line of the component's key in its components: mapping.
    /// </summary>
    public int Line => ContentBinder.LineOf(_def.Node);

    /// <summary>"object.Kind", as load errors name it.</summary>
    public string Path { get; }

    /// <summary>An error at one field of the component: the field's own file and line when it is written, else the component's.</summary>
    public ContentError ErrorAt(string field, string message)
    {
        // Inherited fields keep the file they were written in, so the error may point to another
        // file than the component's own.
        foreach (var f in _def.Fields)
        {
            if (f.Name == field) return new ContentError(f.File, ContentBinder.LineOf(f.Key), $"{Path}.{field}", message);
        }
        return new ContentError(File, Line, $"{Path}.{field}", message);
    }

    /// <summary>
    /// An error at one entry of a list field (and optionally one key of that entry): the entry's own line when it
    /// is written, else the field's.
    /// </summary>
    public ContentError ErrorAtItem(string field, int index, string? key, string message)
    {
        // For example field "waves", index 2 and key "count" on "Gate.Spawner" give
        // "Gate.Spawner.waves[2].count". The path is the same however exact the line found below
        // is.
        string path = $"{Path}.{field}[{index}]" + (key != null ? $".{key}" : "");
        foreach (var f in _def.Fields)
        {
            if (f.Name != field) continue;
            // Goes from exact to coarse: the key's line within the entry, then the entry's line,
            // then the field's key when the value is not a list or the index is out of range.
            if (f.Value is YamlDotNet.RepresentationModel.YamlSequenceNode list && index >= 0 && index < list.Children.Count)
            {
                var item = list.Children[index];
                if (key != null && item is YamlDotNet.RepresentationModel.YamlMappingNode map)
                {
                    foreach (var (k, _) in map.Children)
                        if ((k as YamlDotNet.RepresentationModel.YamlScalarNode)?.Value == key) return new ContentError(f.File, ContentBinder.LineOf(k), path, message);
                }
                return new ContentError(f.File, ContentBinder.LineOf(item), path, message);
            }
            return new ContentError(f.File, ContentBinder.LineOf(f.Key), path, message);
        }
        // The field is not written at all, so the component's own place is the nearest one to
        // show.
        return new ContentError(File, Line, path, message);
    }
}
