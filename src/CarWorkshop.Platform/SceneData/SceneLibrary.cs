/*
 * Loads every scene file of a folder, proves each one by building it once, and keeps the parsed
 * data tree so that Create can build a fresh Scene from it on each call. SceneLibrary owns the
 * trees, the fragment cache, the art manifest and the component registry. SceneBuilder walks one
 * tree and calls back into the library for image sizes, sound checks, fragments and component
 * types, so the library's registry must be set before a scene is added. Object names are resolved
 * only after all objects of a scene exist, and components are asked what they lack after that.
 * Nearly every fault leaves as a SceneDataException naming a file and line.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using static CarWorkshop.Platform.Diagnostics.Excerpt;
using CarWorkshop.Platform.Parts;
using CarWorkshop.Platform.Core;

namespace CarWorkshop.Platform.SceneData;

/// <summary>The scenes of a folder of scene data files ("NAME.json" holds scene NAME), all checked when the library opens.</summary>
public sealed class SceneLibrary : ISceneSource
{
    /// <summary>
    /// Parsed data, not built scenes. A name enters only after its scene has been built without a
    /// fault, and names differ by case.
    /// </summary>
    private readonly Dictionary<string, DataNode> _scenes = new(StringComparer.Ordinal);
    private readonly ComponentRegistry _registry;
    /// <summary>
    /// Null until the preload or the first use of Art fills it. A load that throws leaves it null,
    /// so the next use of Art tries again.
    /// </summary>
    private ArtManifest? _art;

    /// <summary>Folder that image and sound paths of the scene data are relative to.</summary>
    public string ContentRoot { get; }

    public IEnumerable<string> Names => _scenes.Keys;

    /// <summary>The manifest of the baked art under the content root: the pictures scenes may name, with their sizes and pages.</summary>
    public ArtManifest Art => LazyInitializer.EnsureInitialized(ref _art, () => ArtManifest.Load(ContentRoot));

    /// <summary>
    /// Only grows: replacing a scene through Add keeps the clips the earlier one named. Duplicates
    /// collapse, and the ordinal sort gives a stable order.
    /// </summary>
    private readonly SortedSet<string> _clips = new(StringComparer.Ordinal);

    /// <summary>Every clip an audio source, a button, a press or return sound or a sprite's show sound of any scene names.</summary>
    /// <remarks>Gathered while each scene is checked, so the sound side need not build every scene again to learn them.</remarks>
    public IReadOnlyCollection<string> Clips => _clips;

    /// <summary>Reads and checks every scene file of <paramref name="sceneFolder"/>; the first fault throws a <see cref="SceneDataException"/>.</summary>
    public SceneLibrary(string contentRoot, string sceneFolder, ComponentRegistry registry)
        : this(contentRoot, sceneFolder, () => registry)
    {
    }

    /// <summary>Reads and checks every scene file of <paramref name="sceneFolder"/>, in name order; the first fault throws a <see cref="SceneDataException"/>.</summary>
    /// <param name="makeRegistry">Gathers the component types on this thread while workers read and parse the files and the art's
    /// manifest; the scenes are built and checked once both are done, so a fault is the one the files met in order.</param>
    public SceneLibrary(string contentRoot, string sceneFolder, Func<ComponentRegistry> makeRegistry)
    {
        ContentRoot = contentRoot;
        // Runs before the workers start, so an unreadable folder throws at once. The array's order
        // also pairs each file with its entry in the parse results.
        var files = ReadFolder(sceneFolder, Path.GetRelativePath(contentRoot, sceneFolder));
        // ParseAll and ReadArt are static and touch no field of this instance, so they can run
        // while the constructor goes on.
        var parsing = Task.Run(() => ParseAll(contentRoot, files));
        var art = Task.Run(() => ReadArt(contentRoot));
        // Must be set before the loop below, because building a scene looks its component types up
        // through this library.
        _registry = makeRegistry();
        // GetResult rethrows a task's own exception, where Result would wrap it in an
        // AggregateException.
        var parsed = parsing.GetAwaiter().GetResult();
        // A manifest that cannot be read is reported once a scene names a picture, after the scene files' own faults.
        _art = art.GetAwaiter().GetResult();
        // Each file is built before the next one's parse fault is looked at. If a.json has an
        // unknown key and b.json is broken JSON, a.json is reported, although the worker met the
        // fault in b.json earlier.
        for (int i = 0; i < files.Length; i++)
        {
            var (root, shown, fault) = parsed[i];
            if (fault is not null) throw fault;
            Add(Path.GetFileNameWithoutExtension(files[i]), root!, shown);
        }
    }

    /// <summary>
    /// Turns a manifest fault into null, which leaves the field unset. Art then loads the manifest
    /// again at the first picture and throws the fault there, so scenes without pictures open
    /// without a manifest.
    /// </summary>
    private static ArtManifest? ReadArt(string contentRoot)
    {
        try
        {
            return ArtManifest.Load(contentRoot);
        }
        catch (SceneDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Entry i belongs to files[i], and just one of Root and Fault is set in it. Faults are
    /// returned rather than thrown so that the constructor can choose which file's fault to report.
    /// </summary>
    private static (DataNode? Root, string Shown, SceneDataException? Fault)[] ParseAll(string contentRoot, string[] files)
    {
        var parsed = new (DataNode?, string, SceneDataException?)[files.Length];
        for (int i = 0; i < files.Length; i++)
        {
            var shown = Path.GetRelativePath(contentRoot, files[i]);
            try
            {
                string json;
                try
                {
                    json = File.ReadAllText(files[i]);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Thrown inside the outer try, so it is stored like a parse fault. No line is
                    // known here, hence the 0.
                    throw new SceneDataException(shown, 0, "cannot be read: " + e.Message);
                }
                parsed[i] = (Parse(json, shown), shown, null);
            }
            catch (SceneDataException e)
            {
                // Kept as data, and the loop goes on with the remaining files.
                parsed[i] = (null, shown, e);
            }
        }
        return parsed;
    }

    /// <summary>
    /// Returns full paths. A folder without JSON files gives an empty array and so a library
    /// without scenes, not a fault.
    /// </summary>
    private static string[] ReadFolder(string folder, string shown)
    {
        try
        {
            var files = Directory.GetFiles(folder, "*.json");
            // The file system promises no order. An ordinal sort makes the first reported fault
            // the same on each machine; it puts "B.json" before "a.json".
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(shown, 0, "the scene folder cannot be read: " + e.Message);
        }
    }

    /// <summary>A library of scenes given as text (tests, tools).</summary>
    public SceneLibrary(string contentRoot, ComponentRegistry registry)
    {
        // Starts without scenes and without a manifest: scenes come in through Add, and the
        // manifest loads when the first picture is looked up.
        ContentRoot = contentRoot;
        _registry = registry;
    }

    /// <summary>Adds and checks one scene given as JSON text; <paramref name="file"/> names it in error lines.</summary>
    public void Add(string name, string json, string file) => Add(name, Parse(json, file), file);

    /// <summary>
    /// Lets a SceneDataException through with its own line and wraps any other exception, so
    /// callers have one exception type to handle.
    /// </summary>
    private static DataNode Parse(string json, string file)
    {
        try
        {
            return DataNode.Parse(json, file);
        }
        catch (Exception e) when (e is not SceneDataException)
        {
            throw LastGuard(file, e);
        }
    }

    /// <summary>
    /// Building is the check: the scene is built in full, its clips are gathered, and then it is
    /// dropped while the tree is kept.
    /// </summary>
    private void Add(string name, DataNode root, string file)
    {
        try
        {
            GatherClips(new SceneBuilder(this, root, name).Build());
        }
        catch (Exception e) when (e is not SceneDataException)
        {
            throw LastGuard(file, e);
        }
        // Reached only after a build without faults, so a faulty scene never replaces an earlier
        // one of the same name. A sound one does replace it.
        _scenes[name] = root;
    }

    // Every check names its line; this is the last guard, so start-up still ends with one line rather than a stack trace.
    private static SceneDataException LastGuard(string file, Exception e) => new(file, 0, $"cannot be loaded ({e.GetType().Name}: {e.Message})");

    public bool Has(string name) => _scenes.ContainsKey(name);

    /// <summary>
    /// Works on the built scene rather than the data, so objects that came in through fragments are
    /// covered too. The patterns skip objects without the part as well as empty clip names.
    /// </summary>
    private void GatherClips(Scene scene)
    {
        foreach (var o in scene.AllObjects)
        {
            if (o.Audio is { Clip.Length: > 0 } audio) _clips.Add(audio.Clip);
            if (o.Button is { ClickSound.Length: > 0 } button) _clips.Add(button.ClickSound);
            if (o.PressSound.Length > 0) _clips.Add(o.PressSound);
            if (o.ReturnSound.Length > 0) _clips.Add(o.ReturnSound);
            if (o.Sprite is { ShowSound.Length: > 0 } sprite) _clips.Add(sprite.ShowSound);
        }
    }

    /// <summary>
    /// Each call reads the shared tree with a new builder, so two scenes of one name share no
    /// objects. An unknown name throws KeyNotFoundException; ask Has first.
    /// </summary>
    public Scene Create(string name) => new SceneBuilder(this, _scenes[name], name).Build();

    internal ComponentRegistry Registry => _registry;

    /// <summary>Art and sound paths are relative to the content root and stay inside it.</summary>
    private static void CheckRelative(DataNode at, string path)
    {
        // Backslashes are turned to slashes first, so both separators split the path on any
        // system. Only a whole segment counts: "art\..\x.png" is refused, while "a..b.png" passes.
        if (Path.IsPathRooted(path) || path.Replace('\\', '/').Split('/').Contains(".."))
            throw at.Fault($"{Quote(path)} must be a path inside the content root, without \"..\"");
    }

    /// <summary>
    /// Takes the size from the manifest without opening the picture. Particle textures call it only
    /// for the check and drop the size.
    /// </summary>
    internal Vector2 ImageSize(DataNode at, string path)
    {
        CheckRelative(at, path);
        // Every SVG file of the art was baked when the game was built; a picture the manifest lacks had no file then.
        if (!Art.TryGet(path, out var picture)) throw at.Fault($"no image file {Quote(path)} among the baked art ({ArtManifest.Shown})");
        return picture.Size;
    }

    /// <summary>
    /// Keyed by the path as written, so two spellings of one file are read twice. The trees are
    /// shared by all scenes built here, so a builder must only read them.
    /// </summary>
    private readonly Dictionary<string, DataNode> _fragments = new(StringComparer.Ordinal);

    /// <summary>A scene fragment file (objects several scenes share), read once; its own faults name its own file and line.</summary>
    internal DataNode Fragment(DataNode at, string path)
    {
        // A stored path has already passed the checks below, so a hit can skip them.
        if (_fragments.TryGetValue(path, out var fragment)) return fragment;
        CheckRelative(at, path);
        var full = Path.Combine(ContentRoot, path);
        // Blamed on the entry that includes the file. Once the file is being read, faults name the
        // fragment's own path.
        if (!File.Exists(full)) throw at.Fault($"no scene fragment file {Quote(path)}");
        string json;
        try
        {
            json = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(path, 0, "cannot be read: " + e.Message);
        }
        fragment = Parse(json, path);
        // Stored only after parsing worked, so a fragment that failed is read again next time.
        _fragments[path] = fragment;
        return fragment;
    }

    internal void CheckSound(DataNode at, string clip)
    {
        // An empty clip and one starting with "synth:" name no file, so there is nothing to look
        // for. For other clips only the file's existence is checked, not its content.
        if (clip.StartsWith("synth:", StringComparison.Ordinal) || clip.Length == 0) return;
        CheckRelative(at, clip);
        if (!File.Exists(Path.Combine(ContentRoot, clip))) throw at.Fault($"no sound file {Quote(clip)}");
    }
}

/// <summary>Turns one scene's data into a fresh <see cref="Scene"/>, failing on the first fault with its line.</summary>
internal sealed class SceneBuilder(SceneLibrary library, DataNode root, string name)
{
    /// <summary>
    /// Filled as the data is read, so a builder serves one Build call; a second would add
    /// everything to the same scene again.
    /// </summary>
    private readonly Scene _scene = new(name);
    /// <summary>
    /// Object names still to be resolved, since a name may refer to an object that is read later.
    /// An entry carries either Field, set on Target by reflection, or Set, a callback for parts
    /// that are not components; Name is what to look up and At is where a fault is reported.
    /// </summary>
    private readonly List<(DataNode At, object Target, FieldInfo? Field, Action<SceneObject>? Set, string Name)> _references = new();
    /// <summary>
    /// In reading order, each with its data node, so a component that lacks something can be
    /// reported at its own line.
    /// </summary>
    private readonly List<(DataNode At, Component Component)> _components = new();
    // The fragments being read, outermost first (one that includes itself would never end), and the base their orders rise by.
    private readonly List<string> _including = new();
    /// <summary>
    /// Zero for the scene's own objects. ReadFragment raises it while a fragment is read and puts
    /// it back afterwards.
    /// </summary>
    private int _orderBase;

    /// <summary>
    /// Keys each kind of entry may hold; Expect refuses others, so a typo such as "positon" is a
    /// fault instead of being ignored. A new setting needs its key here as well as the code that
    /// reads it.
    /// </summary>
    private static readonly string[] TopKeys = ["camera", "materials", "paths", "include", "objects"];
    private static readonly string[] IncludeKeys = ["include", "orderBase"];
    private static readonly string[] ObjectKeys = ["name", "active", "position", "scale", "angle", "angles", "sprite", "collider", "text", "button", "audio", "particles", "pressSound", "returnSound", "components", "children"];
    private static readonly string[] SpriteKeys = ["image", "color", "order", "size", "pivot", "material", "showSound", "showWith"];
    private static readonly string[] ColliderKeys = ["size", "offset"];
    private static readonly string[] TextKeys = ["value", "size", "color", "outline", "order", "align"];
    private static readonly string[] ButtonKeys = ["onClick", "receiver", "interactable", "sound", "autoplay", "disabledColor", "pressedColor"];
    private static readonly string[] AudioKeys = ["clip", "playOnAwake", "loop", "volume"];
    private static readonly string[] ParticleKeys = ["texture", "order", "playOnAwake", "loop", "duration", "rate", "burst", "lifetime", "speed", "direction", "size", "endSize", "color", "endColor", "gravity", "spin", "radius", "drag", "max", "additive"];

    /// <summary>
    /// The order matters: materials come before objects because a sprite looks its material up at
    /// once, and references wait until the scene and its fragments are read.
    /// </summary>
    public Scene Build()
    {
        Expect(root, TopKeys);
        if (root["camera"] is { } camera) ReadCamera(camera);
        if (root["materials"] is { } materials)
        {
            foreach (var m in List(materials))
            {
                Expect(m, ["name", "offset"]);
                var mat = _scene.AddMaterial(Required(m, "name").AsString());
                if (m["offset"] is { } off) mat.MainTextureOffset = Vec2(off);
            }
        }
        if (root["paths"] is { } paths)
        {
            foreach (var p in List(paths))
            {
                Expect(p, ["name", "points"]);
                var pathName = Required(p, "name").AsString();
                var pointsNode = Required(p, "points");
                var points = List(pointsNode);
                // A path needs a start and an end. The fault points at the list of points, not at
                // the path entry.
                if (points.Count < 2) throw pointsNode.Fault($"path {Quote(pathName)} needs at least two points");
                var array = new Vector3[points.Count];
                for (int i = 0; i < array.Length; i++) array[i] = Vec3(points[i]);
                // AddPath answers false for a name already taken, which is reported here rather
                // than passed over.
                if (!_scene.AddPath(pathName, array)) throw p.Fault($"path {Quote(pathName)} is defined twice");
            }
        }
        if (root["objects"] is { } objects) ReadObjects(objects, null);
        // A fragment's objects come after the scene's own, so at equal order they draw on top; names resolve across both.
        if (root["include"] is { } include)
            foreach (var file in List(include)) ReadFragment(file, null, 0);

        // All objects exist by now, so a name that is not found is a real fault of the data,
        // whatever the order of the entries.
        foreach (var (at, target, field, set, refName) in _references)
        {
            var found = _scene.Find(refName) ?? throw at.Fault($"no scene object named {Quote(refName)}");
            if (field is not null) field.SetValue(target, found);
            else set!(found);
        }
        // Asked once every reference is set, so a component can check the objects its fields name too.
        foreach (var (at, component) in _components)
            if (component.Lacks() is { } lack)
                throw at.Fault($"component {component.GetType().Name} on {Quote(component.Object.Name)} needs {lack}");
        return _scene;
    }

    /// <summary>
    /// Each key is optional, and one left out keeps the value the scene's camera was created with.
    /// Height and aspect must be above 0.
    /// </summary>
    private void ReadCamera(DataNode c)
    {
        Expect(c, ["height", "center", "aspect", "background", "bannerOrder", "muteSign"]);
        if (c["height"] is { } h) _scene.Camera.Height = Positive(h);
        if (c["center"] is { } center) _scene.Camera.Center = Vec2(center);
        if (c["aspect"] is { } a) _scene.Camera.Aspect = Positive(a);
        if (c["background"] is { } bg) _scene.Camera.Background = Color(bg);
        if (c["bannerOrder"] is { } banner) _scene.Camera.BannerOrder = banner.AsInt();
        if (c["muteSign"] is { } sign) _scene.Camera.MuteSign = Vec2(sign);
    }

    private void ReadObjects(DataNode list, SceneObject? parent)
    {
        foreach (var n in List(list))
        {
            // An entry with an "include" key is a fragment and may hold only the include keys, so
            // one with both "name" and "include" is a fault. Entries that are not objects go on to
            // ReadObject, which reports them.
            if (n.Kind == DataNode.NodeKind.Object && n["include"] is { } file)
            {
                // An entry that stands for a fragment's objects at its place: the update pass runs them in list order.
                Expect(n, IncludeKeys);
                ReadFragment(file, parent, n["orderBase"] is { } orderBase ? orderBase.AsInt() : 0);
            }
            else ReadObject(n, parent);
        }
    }

    /// <summary>Reads a fragment's objects under <paramref name="parent"/>, their drawing orders raised by <paramref name="orderBase"/>.</summary>
    private void ReadFragment(DataNode file, SceneObject? parent, int orderBase)
    {
        var path = file.AsString();
        // The list holds only the fragments now open, so a including b including a is caught,
        // while using one fragment twice side by side is allowed.
        if (_including.Contains(path)) throw file.Fault($"{Quote(path)} includes itself");
        var fragment = library.Fragment(file, path);
        // A fragment may hold objects only; materials and paths have to come from the scene that
        // includes it.
        Expect(fragment, ["objects"]);
        var outer = _orderBase;
        // Bases add up through nested includes: a base of 100 outside and an include with 20 give
        // 120, so a sprite of order 3 in there is drawn at 123.
        _orderBase = Order(file, outer, orderBase);
        _including.Add(path);
        if (fragment["objects"] is { } shared) ReadObjects(shared, parent);
        // Both steps undo the entry above for the next sibling. No finally is needed, as a fault
        // ends the whole build and the builder goes with it.
        _including.RemoveAt(_including.Count - 1);
        _orderBase = outer;
    }

    // Drawing orders are whole numbers; one pushed past them by an include's base is the include's fault.
    private static int Order(DataNode at, int orderBase, int order)
    {
        // Added as long, because an int sum would wrap: 2147483647 + 1 would become a negative
        // order instead of a fault.
        long sum = (long)orderBase + order;
        if (sum is < int.MinValue or > int.MaxValue) throw at.Fault($"drawing order {order} with a base of {orderBase} is beyond a whole number's range");
        return (int)sum;
    }

    /// <summary>
    /// An entry without an order counts as 0 and so gets the base itself. A range fault points at
    /// the order if there is one, otherwise at the entry that would hold it.
    /// </summary>
    private int Order(DataNode? order, DataNode at) => Order(order ?? at, _orderBase, order?.AsInt() ?? 0);

    /// <summary>
    /// Adds the object first and then fills it in, children last, so a parent and its components
    /// are always registered before those of its children.
    /// </summary>
    private void ReadObject(DataNode n, SceneObject? parent)
    {
        if (n.Kind != DataNode.NodeKind.Object) throw n.Fault("expected an object");
        Expect(n, ObjectKeys);
        var o = _scene.Add(Required(n, "name").AsString(), parent);
        if (n["active"] is { } active) o.Active = active.AsBool();
        if (n["position"] is { } pos) o.LocalPosition = Vec3(pos);
        // A single number scales x and y and leaves z at 1: 2 gives (2, 2, 1). A list of two also
        // gets z 1, where Vec3's usual default of 0 would flatten the object.
        if (n["scale"] is { } scale)
            o.LocalScale = scale.Kind == DataNode.NodeKind.Number ? new Vector3(scale.AsFloat(), scale.AsFloat(), 1f) : Vec3(scale, 1f);
        // A single angle turns around z only. If both keys are given, "angles" is read later and
        // wins.
        if (n["angle"] is { } angle) o.LocalAngles = new Vector3(0, 0, angle.AsFloat());
        if (n["angles"] is { } angles) o.LocalAngles = Vec3(angles);
        if (n["sprite"] is { } sprite) o.Sprite = ReadSprite(sprite);
        if (n["text"] is { } text) o.Text = ReadText(text);
        // Read after sprite and text, so both are already on the object that FitTo is given.
        if (n["collider"] is { } collider) o.Collider = ReadCollider(collider, o);
        if (n["button"] is { } button)
        {
            o.Button = ReadButton(button);
            // A button needs an area to press, so one is fitted unless the data gave a collider of
            // its own.
            o.Collider ??= BoxCollider.FitTo(o);
        }
        if (n["audio"] is { } audio) o.Audio = ReadAudio(audio);
        if (n["particles"] is { } particles) o.Particles = ReadParticles(particles);
        if (n["pressSound"] is { } pressSound)
        {
            o.PressSound = pressSound.AsString();
            library.CheckSound(pressSound, o.PressSound);
        }
        if (n["returnSound"] is { } returnSound)
        {
            o.ReturnSound = returnSound.AsString();
            library.CheckSound(returnSound, o.ReturnSound);
        }
        if (n["components"] is { } components)
            foreach (var c in List(components)) ReadComponent(c, o);
        if (n["children"] is { } children) ReadObjects(children, o);
    }

    private Sprite ReadSprite(DataNode n)
    {
        Expect(n, SpriteKeys);
        var image = Required(n, "image");
        var s = new Sprite { Image = image.AsString() };
        // The picture's own size is set whether or not the data gives a "size"; the lookup also
        // proves that the picture exists.
        s.NaturalSize = library.ImageSize(image, s.Image);
        if (n["color"] is { } c) s.Color = Color(c);
        s.Order = Order(n["order"], n);
        if (n["size"] is { } size) s.Size = Vec2(size);
        if (n["pivot"] is { } pivot) s.Pivot = Vec2(pivot);
        // Only noted here, as the named object may not have been read yet; Build calls the setter
        // later.
        if (n["showWith"] is { } with) _references.Add((with, s, null, found => s.ShowWith = found, with.AsString()));
        if (n["showSound"] is { } show)
        {
            s.ShowSound = show.AsString();
            library.CheckSound(show, s.ShowSound);
        }
        if (n["material"] is { } m)
        {
            var matName = m.AsString();
            // Looked up at once, among the materials of the scene being built. A sprite in a
            // fragment therefore works only in scenes that define its material.
            if (!_scene.Materials.TryGetValue(matName, out var mat)) throw m.Fault($"no material named {Quote(matName)}");
            s.Material = mat;
        }
        return s;
    }

    private TextDisplay ReadText(DataNode n)
    {
        Expect(n, TextKeys);
        var t = new TextDisplay { Value = Required(n, "value").AsString() };
        if (n["size"] is { } size) t.Size = Positive(size);
        if (n["color"] is { } c) t.Color = Color(c);
        if (n["outline"] is { } o) t.Outline = Color(o);
        t.Order = Order(n["order"], n);
        if (n["align"] is { } align)
        {
            // Matches exact lower-case words, so "Center" is a fault.
            t.Align = align.AsString() switch
            {
                "center" => TextAlign.Center,
                "left" => TextAlign.Left,
                "right" => TextAlign.Right,
                var other => throw align.Fault($"align must be \"center\", \"left\" or \"right\", not {Quote(other)}"),
            };
        }
        return t;
    }

    private static BoxCollider ReadCollider(DataNode n, SceneObject o)
    {
        // The value true asks for a box fitted to the object. The value false is no object either,
        // so Expect refuses it; leave the key out to have no collider.
        if (n.Kind == DataNode.NodeKind.Bool && n.Bool) return BoxCollider.FitTo(o);
        Expect(n, ColliderKeys);
        // Starts from the fitted box, so data that gives only an offset keeps the fitted size.
        var box = BoxCollider.FitTo(o);
        if (n["size"] is { } size) box.Size = Vec2(size);
        if (n["offset"] is { } offset) box.Offset = Vec2(offset);
        return box;
    }

    private Button ReadButton(DataNode n)
    {
        Expect(n, ButtonKeys);
        var b = new Button { OnClick = Required(n, "onClick").AsString() };
        if (n["interactable"] is { } i) b.Interactable = i.AsBool();
        if (n["autoplay"] is { } a) b.Autoplay = a.AsBool();
        if (n["disabledColor"] is { } disabled) b.DisabledTint = Color(disabled);
        if (n["pressedColor"] is { } pressed) b.PressedTint = Color(pressed);
        if (n["sound"] is { } sound)
        {
            b.ClickSound = sound.AsString();
            library.CheckSound(sound, b.ClickSound);
        }
        // The receiver may be any object of the scene, even a later one, so it is resolved at the
        // end of Build. The text of onClick is stored as it stands and not checked here.
        if (n["receiver"] is { } r) _references.Add((r, b, null, found => b.Receiver = found, r.AsString()));
        return b;
    }

    private AudioSource ReadAudio(DataNode n)
    {
        Expect(n, AudioKeys);
        var clip = Required(n, "clip");
        var a = new AudioSource { Clip = clip.AsString() };
        library.CheckSound(clip, a.Clip);
        if (n["playOnAwake"] is { } p) a.PlayOnAwake = p.AsBool();
        if (n["loop"] is { } l) a.Loop = l.AsBool();
        if (n["volume"] is { } v) a.Volume = v.AsFloat();
        return a;
    }

    // Sound ranges of particle settings: beyond them a system would only stall the frame or show nothing.
    private const float MaxRate = 10_000f;
    /// <summary>
    /// Caps both the burst and the number of particles, so 5000 is accepted for either and 5001 is
    /// a fault.
    /// </summary>
    private const int MaxPool = 5000;

    private ParticleSystem ReadParticles(DataNode n)
    {
        Expect(n, ParticleKeys);
        var s = new ParticleSettings();
        var ps = new ParticleSystem { Settings = s };
        var texture = Required(n, "texture");
        s.Texture = texture.AsString();
        // Called for its check alone: a texture missing from the baked art faults here, and the
        // returned size is not used.
        library.ImageSize(texture, s.Texture);
        ps.RendererOrder = Order(n["order"], n);
        if (n["playOnAwake"] is { } p) ps.PlayOnAwake = p.AsBool();
        if (n["loop"] is { } loop) s.Loop = loop.AsBool();
        if (n["duration"] is { } d) s.Duration = Positive(d);
        if (n["rate"] is { } rate) s.Rate = Between(rate, 0f, MaxRate);
        if (n["burst"] is { } burst) s.Burst = WholeBetween(burst, 0, MaxPool);
        if (n["lifetime"] is { } life) s.Lifetime = NonNegativeRange(life);
        if (n["speed"] is { } speed) s.Speed = Range(speed);
        if (n["direction"] is { } dir) s.Direction = Range(dir);
        if (n["size"] is { } size) s.StartSize = NonNegativeRange(size);
        // With float.MaxValue as the upper bound the range counts as open, and the fault text then
        // names only the lower bound.
        if (n["endSize"] is { } endSize) s.EndSize = Between(endSize, 0f, float.MaxValue);
        if (n["color"] is { } c) s.StartColor = Color(c);
        if (n["endColor"] is { } ec) s.EndColor = Color(ec);
        if (n["gravity"] is { } g) s.Gravity = g.AsFloat();
        if (n["spin"] is { } spin) s.Spin = Range(spin);
        if (n["radius"] is { } radius) s.Radius = Between(radius, 0f, float.MaxValue);
        if (n["drag"] is { } drag) s.Drag = Between(drag, 0f, float.MaxValue);
        // At least 1, unlike the burst, which may be 0.
        if (n["max"] is { } max) s.MaxParticles = WholeBetween(max, 1, MaxPool);
        if (n["additive"] is { } add) s.Additive = add.AsBool();
        return ps;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = ComponentRegistry.KeptWhole)]
    private void ReadComponent(DataNode n, SceneObject o)
    {
        // Creates a component from its type name and sets its fields by reflection from the
        // remaining keys. Fields holding a scene object are left for Build to set.
        if (n.Kind != DataNode.NodeKind.Object) throw n.Fault("expected a component object with a \"type\"");
        var typeNode = Required(n, "type");
        var typeName = typeNode.AsString();
        if (!library.Registry.TryGet(typeName, out var type)) throw typeNode.Fault($"unknown component type {Quote(typeName)}");
        // Needs a public constructor without parameters on each registered type, and a type that
        // derives from Component; otherwise this throws and the library's last guard reports it.
        var component = (Component)Activator.CreateInstance(type)!;
        var fields = library.Registry.FieldsOf(type);
        foreach (var (key, value) in n.Members)
        {
            // This key has already chosen the type, so a component cannot have a field named
            // "type" set from data.
            if (key == "type") continue;
            if (!fields.TryGetValue(key, out var field)) throw value.Fault($"component {typeName} has no field {Quote(key)}");
            // Such a field is still null when AddComponent runs below. The value given in the data
            // is an object name, resolved once the whole scene is read.
            if (field.FieldType == typeof(SceneObject)) _references.Add((value, component, field, null, value.AsString()));
            else field.SetValue(component, Convert(value, field.FieldType, typeName, key));
        }
        o.AddComponent(component);
        // Lacks is not asked yet, because the object's children and the references are still to
        // come.
        _components.Add((n, component));
    }

    /// <summary>
    /// Types are compared exactly, so a field of another type, such as double or float?, ends in
    /// the fault at the bottom. To support a new field type, add a case here.
    /// </summary>
    private static object Convert(DataNode v, Type type, string typeName, string key)
    {
        if (type == typeof(float)) return v.AsFloat();
        if (type == typeof(int)) return v.AsInt();
        if (type == typeof(bool)) return v.AsBool();
        if (type == typeof(string)) return v.AsString();
        if (type == typeof(Vector2)) return Vec2(v);
        if (type == typeof(Vector3)) return Vec3(v);
        if (type == typeof(Rgba)) return Color(v);
        if (type.IsEnum)
        {
            var text = v.AsString();
            // TryParse also accepts digits, even for a number no member has, so IsDefined is
            // needed to refuse those. Case counts.
            if (Enum.TryParse(type, text, ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) return e!;
            throw v.Fault($"{Quote(text)} is not a value of {type.Name}");
        }
        throw v.Fault($"field {Quote(key)} of {typeName} cannot be set from scene data");
    }

    private static void Expect(DataNode n, string[] keys)
    {
        if (n.Kind != DataNode.NodeKind.Object) throw n.Fault("expected an object");
        // The fault is raised on the value of the unknown key, so it names that entry's line
        // rather than the start of the object.
        foreach (var (key, value) in n.Members)
            if (Array.IndexOf(keys, key) < 0) throw value.Fault($"unknown key {Quote(key)}");
    }

    private static DataNode Required(DataNode n, string key) => n[key] ?? throw n.Fault($"{Quote(key)} is missing");

    private static IReadOnlyList<DataNode> List(DataNode n) =>
        n.Kind == DataNode.NodeKind.Array ? n.Items : throw n.Fault($"expected a list, found {n.Describe()}");

    private static float Positive(DataNode n)
    {
        var v = n.AsFloat();
        // Zero is refused too, and so is NaN, since comparing it gives false.
        return v > 0 ? v : throw n.Fault($"expected a number above 0, found {n.Describe()}");
    }

    /// <summary>
    /// Both ends are allowed. NaN fails the comparison and is refused.
    /// </summary>
    private static float Between(DataNode n, float min, float max)
    {
        var v = n.AsFloat();
        if (v >= min && v <= max) return v;
        throw n.Fault(max == float.MaxValue ? $"expected a number of at least {min}, found {n.Describe()}"
            : $"expected a number from {min} to {max}, found {n.Describe()}");
    }

    private static int WholeBetween(DataNode n, int min, int max)
    {
        var v = n.AsInt();
        return v >= min && v <= max ? v : throw n.Fault($"expected a whole number from {min} to {max}, found {n.Describe()}");
    }

    /// <summary>
    /// Both numbers are tested, so [-1, 2] is a fault even though one end would do.
    /// </summary>
    private static Vector2 NonNegativeRange(DataNode n)
    {
        var r = Range(n);
        return r.X >= 0f && r.Y >= 0f ? r : throw n.Fault("expected numbers of at least 0");
    }

    private static Vector2 Vec2(DataNode n)
    {
        var f = n.AsFloats(2, 2);
        return new Vector2(f[0], f[1]);
    }

    private static Vector2 Range(DataNode n)
    {
        // A single number is a range with equal ends: 3 gives (3, 3), while [1, 4] gives (1, 4).
        if (n.Kind == DataNode.NodeKind.Number) return new Vector2(n.AsFloat(), n.AsFloat());
        return Vec2(n);
    }

    /// <summary>
    /// Takes two or three numbers. With two, z becomes zDefault: [1, 2] gives (1, 2, 0) unless the
    /// caller asks for another z.
    /// </summary>
    private static Vector3 Vec3(DataNode n, float zDefault = 0f)
    {
        var f = n.AsFloats(2, 3);
        return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : zDefault);
    }

    /// <summary>
    /// Takes a hex string or a list of three or four numbers from 0 to 1; without an alpha the
    /// colour is opaque in both forms.
    /// </summary>
    private static Rgba Color(DataNode n)
    {
        if (n.Kind == DataNode.NodeKind.String)
        {
            var hex = n.AsString().TrimStart('#');
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // Moves the six digits up and adds a full alpha, so one line below can unpack both
                // lengths. "#ff8000" becomes ff8000ff, which gives 1, 128/255 (about 0.5), 0 and
                // alpha 1.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                return new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw n.Fault($"expected a colour \"#rrggbb\" or \"#rrggbbaa\", found {n.Describe()}");
        }
        var f = n.AsFloats(3, 4);
        // Refuses colours written on a 0 to 255 scale: [255, 128, 0] is a fault, not a very bright
        // colour.
        foreach (var x in f)
            if (x < 0 || x > 1) throw n.Fault("colour components go from 0 to 1");
        return new Rgba(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }
}
