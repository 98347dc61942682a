/*
 * Turns the text of one SVG file into a recorded Skia picture and its size, driven by a reader
 * that hands over one tag at a time. For each start tag, Start checks the place, reads the
 * attributes and pushes one Frame; End pops that frame when the tag closes. Shapes are drawn at
 * once onto the current canvas, while gradients and clip paths are stored by id for later elements
 * to look up. A frame passes inherited style down to its children and gathers upwards the box they
 * drew, which bounds the layer of a faded group. An instance serves one file and is disposed after
 * it.
 */
using System.Runtime.InteropServices;
using CarWorkshop.Platform;
using SkiaSharp;

namespace CarWorkshop.Desktop.Rendering;

/// <summary>
/// Reads the SVG subset the art is drawn in and records it as a Skia picture, in one pass over the file.
/// Anything outside the subset is an error naming the element or attribute, never a picture drawn without it.
/// Gradients and clip paths must be defined before the shapes that use them, as the art tools write them.
/// </summary>
internal sealed class SvgParser : IDisposable
{
    private const string SvgNamespace = "http://www.w3.org/2000/svg";

    // Element and attribute names the subset knows, so reading one makes no string.
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> Names = KnownNames();

    // A faded group's children are recorded apart before their layer's bounds are known: nothing of theirs is culled.
    private static readonly SKRect Unbounded = new(-1e7f, -1e7f, 1e7f, 1e7f);

    private readonly SvgXml _xml;
    /// <summary>
    /// The stack of open elements, the root first and the innermost last. Frames are structs, so
    /// reading one by index gives a copy; a change has to go through a ref into the list.
    /// </summary>
    private readonly List<Frame> _frames = [];
    private readonly Dictionary<string, SvgGradient> _gradients = new(StringComparer.Ordinal);
    /// <summary>
    /// Owns its paths until Dispose; a Local that names a clip only borrows one.
    /// </summary>
    private readonly Dictionary<string, SKPath> _clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Reused for each outline: Outline resets it, and Detach hands the finished path over to the
    /// caller.
    /// </summary>
    private readonly SKPathBuilder _builder = new();
    /// <summary>
    /// Shared by all fills of the file, so DrawFill must leave no shader behind on it.
    /// </summary>
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    /// <summary>
    /// Paints the fading layers; white with the element's opacity as alpha, it scales what the
    /// layer holds without tinting it.
    /// </summary>
    private readonly SKPaint _layer = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private SKPictureRecorder? _recorder;
    /// <summary>
    /// The canvas shapes are drawn on now: the root recorder's, or that of the innermost open faded
    /// group.
    /// </summary>
    private SKCanvas? _canvas;
    /// <summary>
    /// The picture's size as handed to the caller, in the root's width and height, while _viewport
    /// is in view box units once there is one.
    /// </summary>
    private SKSize _size;

    // Percentages of user space are of the view box.
    private SKSize _viewport;
    /// <summary>
    /// The gradient whose element is open, so that its stops find it; null outside one.
    /// </summary>
    private SvgGradient? _gradient;
    /// <summary>
    /// The union so far of the open clip path's shapes, null until the first one is added.
    /// Ownership passes to _clips when the element ends.
    /// </summary>
    private SKPath? _clip;
    /// <summary>
    /// Set while a clip path is open and null otherwise.
    /// </summary>
    private string? _clipId;
    /// <summary>
    /// The open clip path's own transform, applied to each of its shapes. Each clip path overwrites
    /// it, with null if it has none.
    /// </summary>
    private SKMatrix? _clipTransform;
    /// <summary>
    /// Set by Shape just before each Draw and read in DrawOutline, so it describes the shape being
    /// drawn.
    /// </summary>
    private bool _plainRect;
    /// <summary>
    /// Set by Skip when it meets the xmlns attribute; Root requires it once all its attributes are
    /// read.
    /// </summary>
    private bool _svgNamespace;

    private SvgParser(string text) => _xml = new SvgXml(text);

    /// <summary>
    /// What an open element is; Start decides by its parent's kind whether a tag may stand where it
    /// does.
    /// </summary>
    private enum Kind { Svg, Group, Defs, Shape, Gradient, Stop, ClipPath }

    /// <summary>
    /// None must stay the zero value: a default Paint then paints nothing, which PaintOf returns
    /// for "none" and which Style.Initial relies on for the stroke.
    /// </summary>
    private enum PaintKind { None, Color, Gradient }

    /// <summary>Parses <paramref name="path"/> into a picture of its own size, in SVG pixels.</summary>
    /// <exception cref="InvalidDataException">The file is not an SVG of the supported subset, or gives no size.</exception>
    public static (SKPicture Picture, SKSize Size) Parse(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read failure is turned into the same exception type as a malformed file, so
            // SvgArt's one catch remembers both as faults.
            throw new InvalidDataException($"SVG file '{path}' could not be read: {e.Message}", e);
        }

        // Frees the parser's paints, paths and recorders on success and on failure alike; the
        // returned picture is not among them and belongs to the caller.
        using var parser = new SvgParser(text);
        try
        {
            return parser.Run();
        }
        catch (FormatException e)
        {
            // Not well-formed XML: the reader names the place.
            throw new InvalidDataException($"SVG file '{path}' could not be parsed: {e.Message}", e);
        }
        catch (SvgFormatException e)
        {
            // The reader has not moved since the throw, so its position still points at the
            // element or attribute that failed.
            var (line, column) = parser._xml.Position;
            throw new InvalidDataException($"SVG file '{path}' could not be parsed: line {line}, column {column}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Scales the colour's own alpha rather than replacing it: alpha 128 at opacity 0.25 gives 32.
    /// Opacity is clamped to 0..1 first, so the product fits a byte, and halves round to the even
    /// number, so 255 at 0.5 gives 127.5 and then 128.
    /// </summary>
    public static SKColor WithOpacity(SKColor color, float opacity) => color.WithAlpha((byte)MathF.Round(color.Alpha * Math.Clamp(opacity, 0f, 1f)));

    public void Dispose()
    {
        _builder.Dispose();
        _fill.Dispose();
        _stroke.Dispose();
        _layer.Dispose();
        // Still set here only when an error stopped the parse inside a clip path; otherwise End
        // has moved it into _clips.
        _clip?.Dispose();
        foreach (var clip in _clips.Values) clip.Dispose();
        // Frames are left over only after an error; a faded group among them still owns the
        // recorder that EndFadedGroup would have freed.
        foreach (var frame in _frames) frame.Recorder?.Dispose();
        _recorder?.Dispose();
    }

    private (SKPicture, SKSize) Run()
    {
        SvgXml.Token token;
        while ((token = _xml.Next()) != SvgXml.Token.End)
        {
            if (token == SvgXml.Token.EndElement)
            {
                End();
                continue;
            }
            Start();
            // Each element reads all its attributes: the tag is closed now, and says whether it has content.
            if (_xml.NextAttribute()) throw Unsupported(Name(_xml.Name));
            // A self-closing tag has no content to wait for, so its frame is popped here.
            if (_xml.IsEmpty) End();
        }
        // Root creates the recorder, so without one no root element was ever read.
        if (_recorder is null) throw new SvgFormatException("the file has no svg element");
        return (_recorder.EndRecording(), _size);
    }

    /// <summary>
    /// Maps each name to itself, so a lookup by span returns the string already held. A name
    /// missing from the list still works, because Name then makes a new string for it.
    /// </summary>
    private static Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> KnownNames()
    {
        string[] known =
        [
            "svg", "g", "defs", "rect", "circle", "ellipse", "line", "polyline", "polygon", "path", "linearGradient", "radialGradient",
            "stop", "clipPath", "id", "x", "y", "width", "height", "rx", "ry", "cx", "cy", "r", "fx", "fy", "x1", "y1", "x2", "y2",
            "d", "points", "viewBox", "transform", "opacity", "clip-path", "clip-rule", "fill", "fill-opacity", "fill-rule", "stroke",
            "stroke-width", "stroke-opacity", "stroke-miterlimit", "stroke-dashoffset", "stroke-dasharray", "stroke-linecap",
            "stroke-linejoin", "paint-order", "gradientUnits", "gradientTransform", "spreadMethod", "offset", "stop-color",
            "stop-opacity", "clipPathUnits", "xmlns",
        ];
        var names = new Dictionary<string, string>(known.Length, StringComparer.Ordinal);
        foreach (var name in known) names[name] = name;
        return names.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    private static string Name(ReadOnlySpan<char> name) => Names.TryGetValue(name, out var known) ? known : new string(name);

    private string AttributeName => Name(_xml.AttributeName);

    /// <summary>
    /// Each branch must read all the tag's attributes and push exactly one frame, or throw: End
    /// pops one frame per element, and Run treats an attribute left over as an error.
    /// </summary>
    private void Start()
    {
        string name = Name(_xml.Name);
        // A prefixed name such as svg:rect is refused even if its prefix stands for the SVG
        // namespace.
        if (name.Contains(':')) throw new SvgFormatException($"element <{name}> is not an SVG element");
        if (_frames.Count == 0)
        {
            if (name != "svg") throw new SvgFormatException($"the root element is <{name}>, not <svg>");
            Root();
            return;
        }

        var parent = _frames[^1];
        // False inside defs, also for a group nested there, since groups hand InDefs down. Such
        // shapes are still read, so their errors are reported, but nothing of them reaches the
        // canvas.
        bool drawing = parent.Kind is Kind.Svg or Kind.Group && !parent.InDefs;
        bool container = parent.Kind is Kind.Svg or Kind.Group or Kind.Defs;
        switch (name)
        {
            case "g" when container:
                Group(parent, drawing);
                break;
            case "defs" when container:
                while (_xml.NextAttribute())
                {
                    if (!Skip() && AttributeName != "id") throw Unsupported("defs");
                }
                // The style passes through unchanged, and InDefs keeps everything below from being
                // drawn.
                _frames.Add(new Frame(Kind.Defs, parent.Style, -1, inDefs: true));
                break;
            // The guard covers all seven names. Within a clip path drawing is false, so Shape adds
            // the outline to the clip instead of painting it.
            case "rect" or "circle" or "ellipse" or "line" or "polyline" or "polygon" or "path" when container || parent.Kind == Kind.ClipPath:
                Shape(name, parent, drawing);
                break;
            case "linearGradient" or "radialGradient" when container:
                Gradient(name == "radialGradient", parent);
                break;
            case "stop" when parent.Kind == Kind.Gradient:
                Stop(parent);
                break;
            case "clipPath" when container:
                ClipPath(parent);
                break;
            default:
                // Tells a misplaced tag from an unknown one: a stop directly in a group is "not
                // supported inside <g>", while a text element is "not supported".
                throw new SvgFormatException(IsKnown(name) ? $"<{name}> is not supported inside <{ParentName()}>" : $"element <{name}> is not supported");
        }
    }

    private void End()
    {
        // A ref rather than a copy, so that EndFadedGroup's change to the frame reaches the list.
        // It holds until RemoveAt, which is why the kind is copied out before.
        ref var frame = ref CollectionsMarshal.AsSpan(_frames)[^1];
        if (frame.Recorder is not null) EndFadedGroup(ref frame);
        // Undoes the transform and clip of a group drawn straight to the canvas. A faded group has
        // -1 here, since EndFadedGroup saves and restores by itself.
        if (frame.RestoreTo >= 0) _canvas!.RestoreToCount(frame.RestoreTo);
        // Must run before the frame is popped, because Covers takes the second-last frame as the
        // parent. This carries a group's box up one level, mapped by the group's own transform.
        if (frame.Kind == Kind.Group && !frame.InDefs) Covers(frame.Drawn, frame.Local);
        var kind = frame.Kind;
        _frames.RemoveAt(_frames.Count - 1);
        if (kind == Kind.Gradient) _gradient = null;
        if (kind == Kind.ClipPath)
        {
            // A clip path without shapes hides everything.
            _clips.Add(_clipId!, _clip ?? new SKPath());
            // Cleared without disposing, because _clips owns the path from here on.
            _clip = null;
            _clipId = null;
        }
    }

    private void Root()
    {
        var style = Style.Initial;
        float width = 0f, height = 0f;
        SKRect? viewBox = null;
        while (_xml.NextAttribute())
        {
            if (Skip()) continue;
            string value = _xml.AttributeValue;
            switch (AttributeName)
            {
                case "width":
                    width = RootLength(value, "width");
                    break;
                case "height":
                    height = RootLength(value, "height");
                    break;
                case "viewBox":
                    viewBox = ViewBox(value);
                    break;
                default:
                    if (!Presentation(ref style)) throw Unsupported("svg");
                    break;
            }
        }

        // Checked after the loop because xmlns may stand anywhere among the attributes.
        if (!_svgNamespace) throw new SvgFormatException($"<svg> needs xmlns=\"{SvgNamespace}\"");

        // The image's size is its width and height, else its view box: without either there is no size to draw at.
        if ((width <= 0f || height <= 0f) && viewBox is { } box)
        {
            // Both sides are taken from the view box even if only one was missing: width="100%"
            // height="200" with a 24 by 24 view box gives a 24 by 24 picture, as mixing the two
            // could distort the proportions.
            width = box.Width;
            height = box.Height;
        }
        // Written as a negated test so that NaN is refused too.
        if (!(width > 0f && height > 0f)) throw new SvgFormatException("the SVG image has no size; give the root element a width and height");

        // Without a view box, user space is the picture's own size; the branch below replaces this
        // when there is one.
        _viewport = new SKSize(width, height);
        _recorder = new SKPictureRecorder();
        _canvas = _recorder.BeginRecording(new SKRect(0f, 0f, width, height));
        if (viewBox is { } view)
        {
            // Uniformly scaled and centred, as SVG places a view box by default.
            float scale = MathF.Min(width / view.Width, height / view.Height);
            // The scale applies first, then the shift. A 200 by 100 picture with view box 0 0 50
            // 50 has scale min(4, 2) = 2 and is shifted by (200 - 100) / 2 = 50 across and 0 down,
            // so the point (50, 50) lands on (150, 100).
            var fit = SKMatrix.CreateTranslation(((width - (view.Width * scale)) / 2f) - (view.Left * scale), ((height - (view.Height * scale)) / 2f) - (view.Top * scale))
                .PreConcat(SKMatrix.CreateScale(scale, scale));
            if (!fit.IsIdentity) _canvas.Concat(in fit);
            _viewport = new SKSize(view.Width, view.Height);
        }
        // The restore count is -1 because the view box mapping must hold until the recording ends.
        _frames.Add(new Frame(Kind.Svg, style, -1, inDefs: false));
        _size = new SKSize(width, height);
    }

    private void Group(Frame parent, bool drawing)
    {
        // A struct copy: what this group sets reaches its children but neither its parent nor its
        // siblings.
        var style = parent.Style;
        var local = Local.None;
        while (_xml.NextAttribute())
        {
            // The three readers try the same attribute in turn, and the first to accept it ends
            // the chain.
            if (Skip() || Presentation(ref style) || LocalAttribute(ref local)) continue;
            throw Unsupported("g");
        }
        // Without fading, the transform and clip go onto the canvas now and stay until End
        // restores the count kept in the frame. Inside defs the canvas is left untouched.
        if (!drawing || local.Opacity >= 1f)
        {
            _frames.Add(new Frame(Kind.Group, style, drawing ? Begin(local) : -1, parent.InDefs) { Local = local });
            return;
        }

        // Its layer is bounded by what its children draw, known only at its end: they are recorded apart until then.
        var recorder = new SKPictureRecorder();
        // Outer keeps the canvas to return to, so faded groups can nest. The group's transform and
        // clip are not applied yet: the children are recorded in the group's own coordinates, and
        // EndFadedGroup applies both when it draws them.
        var frame = new Frame(Kind.Group, style, -1, parent.InDefs) { Local = local, Recorder = recorder, Outer = _canvas };
        _frames.Add(frame);
        _canvas = recorder.BeginRecording(Unbounded);
    }

    private void EndFadedGroup(ref Frame frame)
    {
        using var recorder = frame.Recorder!;
        // This method disposes the recorder now, so the frame gives it up before anything below
        // can throw and leave it for Dispose as well.
        frame.Recorder = null;
        using var children = recorder.EndRecording();
        _canvas = frame.Outer;
        // Drawn on the outer canvas with the group's transform, clip and opacity. A group whose
        // children covered no area fades in an unbounded layer. The opacity is below 1 here, so
        // Begin has saved and the count is never -1.
        int restore = Begin(frame.Local, frame.Drawn.Width > 0f && frame.Drawn.Height > 0f ? frame.Drawn : null);
        _canvas!.DrawPicture(children);
        // Restoring to the count closes the layer and the save beneath it together; closing the
        // layer is what blends the faded children in.
        _canvas.RestoreToCount(restore);
    }

    /// <summary>Adds <paramref name="box"/>, in the coordinates of the element that ends or draws, to what its parent covers.</summary>
    private void Covers(SKRect box, in Local local)
    {
        // Boxes without area are ignored, so a straight line adds nothing to the box.
        if (_frames.Count < 2 || !(box.Width > 0f && box.Height > 0f)) return;
        // The result is the upright box around the mapped corners: a 10 by 10 box turned by 45
        // degrees counts as about 14.1 by 14.1. A clip does not shrink it.
        if (local.Transform is { } t) box = t.MapRect(box);
        ref var parent = ref CollectionsMarshal.AsSpan(_frames)[^2];
        // The first box replaces the empty one; a union with that would stretch the box to the
        // origin.
        if (!(parent.Drawn.Width > 0f)) parent.Drawn = box;
        else parent.Drawn.Union(box);
    }

    private void Shape(string name, Frame parent, bool drawing)
    {
        var style = parent.Style;
        var local = Local.None;
        Span<float> g = stackalloc float[6];
        // NaN marks an attribute that was not given, which Outline must tell from zero: a missing
        // rx follows ry, while rx="0" means square corners.
        g.Fill(float.NaN);
        string? data = null;
        bool clipChild = parent.Kind == Kind.ClipPath;
        bool evenOddClip = false;
        while (_xml.NextAttribute())
        {
            if (Skip()) continue;
            string attribute = AttributeName;
            // An attribute that is no geometry of this element, such as r on a rect, gets -1 and
            // goes on to the checks below, which end in an error.
            int slot = GeometrySlot(name, attribute);
            if (slot >= 0)
            {
                g[slot] = Geometry(attribute, _xml.AttributeValue);
                continue;
            }
            if ((name == "path" && attribute == "d") || (name is "polygon" or "polyline" && attribute == "points"))
            {
                data = _xml.AttributeValue;
                continue;
            }
            if (clipChild)
            {
                // Inside a clip path only the outline counts: its geometry, its transform and its fill rule.
                if (attribute == "transform") local.Transform = SvgValues.Transform(_xml.AttributeValue, attribute);
                else if (attribute == "clip-rule") evenOddClip = EvenOdd(_xml.AttributeValue, attribute);
                else if (attribute != "id") throw Unsupported(name);
                continue;
            }
            if (Presentation(ref style) || LocalAttribute(ref local)) continue;
            throw Unsupported(name);
        }
        // Pushed before drawing, because Covers looks for the parent one below the top of the
        // stack.
        _frames.Add(new Frame(Kind.Shape, style, -1, parent.InDefs));

        var path = Outline(name, g, data);
        // A shape of no size or without data is valid and draws nothing; its frame is already
        // there for End to pop.
        if (path is null) return;
        try
        {
            if (clipChild)
            {
                // The shape's own transform comes first and AddToClip adds the clip path's after
                // it, as the outer of the two.
                if (local.Transform is { } t) path.Transform(t);
                path.FillType = evenOddClip ? SKPathFillType.EvenOdd : SKPathFillType.Winding;
                AddToClip(path);
            }
            else if (drawing)
            {
                _plainRect = name == "rect" && local.Opacity >= 1f;
                Draw(path, in style, local);
            }
        }
        finally
        {
            // This method owns the path in each case: AddToClip keeps a copy or a union, and the
            // recording holds its own data.
            path.Dispose();
        }
    }

    private void Gradient(bool radial, Frame parent)
    {
        var gradient = new SvgGradient(radial);
        string? id = null;
        // Fractions of the bounds unless the file says user space; percentages follow whichever applies.
        string? x1 = null, y1 = null, x2 = null, y2 = null, cx = null, cy = null, r = null, fx = null, fy = null;
        // The coordinates are kept as text until the loop ends, because gradientUnits may come
        // after them and decides what a percentage means.
        while (_xml.NextAttribute())
        {
            if (Skip()) continue;
            string value = _xml.AttributeValue;
            switch (AttributeName)
            {
                case "id": id = value; break;
                case "gradientUnits":
                    gradient.UserSpace = value switch
                    {
                        "userSpaceOnUse" => true,
                        "objectBoundingBox" => false,
                        _ => throw new SvgFormatException($"gradientUnits=\"{value}\" is not userSpaceOnUse or objectBoundingBox"),
                    };
                    break;
                case "gradientTransform": gradient.Transform = SvgValues.Transform(value, "gradientTransform"); break;
                case "spreadMethod":
                    gradient.Spread = value switch
                    {
                        "pad" => SKShaderTileMode.Clamp,
                        "reflect" => SKShaderTileMode.Mirror,
                        "repeat" => SKShaderTileMode.Repeat,
                        _ => throw new SvgFormatException($"spreadMethod=\"{value}\" is not pad, reflect or repeat"),
                    };
                    break;
                // The guards refuse the coordinates of the other gradient type: x1 on a radial
                // gradient falls through to the error.
                case "x1" when !radial: x1 = value; break;
                case "y1" when !radial: y1 = value; break;
                case "x2" when !radial: x2 = value; break;
                case "y2" when !radial: y2 = value; break;
                case "cx" when radial: cx = value; break;
                case "cy" when radial: cy = value; break;
                case "r" when radial: r = value; break;
                case "fx" when radial: fx = value; break;
                case "fy" when radial: fy = value; break;
                default: throw Unsupported(radial ? "radialGradient" : "linearGradient");
            }
        }
        if (id is null) throw new SvgFormatException("a gradient needs an id to be used by");
        bool user = gradient.UserSpace;
        // What 100% stands for: in user space on a 200 wide view box, "50%" is 100; in fractions
        // of the bounds it is 0.5.
        float w = user ? _viewport.Width : 1f, h = user ? _viewport.Height : 1f;
        // A radius belongs to neither axis, so its percentage is of the root mean square of both
        // sides: 300 by 400 gives about 353.6, and so a default radius of about 176.8.
        float diagonal = user ? MathF.Sqrt(((w * w) + (h * h)) / 2f) : 1f;
        gradient.X1 = Coordinate(x1, "x1", w, 0f);
        gradient.Y1 = Coordinate(y1, "y1", h, 0f);
        // Alone among the linear defaults in being the full width, so a gradient without
        // coordinates runs from left to right.
        gradient.X2 = Coordinate(x2, "x2", w, w);
        gradient.Y2 = Coordinate(y2, "y2", h, 0f);
        gradient.Cx = Coordinate(cx, "cx", w, 0.5f * w);
        gradient.Cy = Coordinate(cy, "cy", h, 0.5f * h);
        gradient.R = Coordinate(r, "r", diagonal, 0.5f * diagonal);
        if (gradient.R < 0f) throw new SvgFormatException("a radial gradient's r must not be negative");
        // Stays null when not given, so that SvgGradient.Apply puts the focus on the centre, each
        // axis by itself.
        gradient.Fx = fx is null ? null : Coordinate(fx, "fx", w, 0f);
        gradient.Fy = fy is null ? null : Coordinate(fy, "fy", h, 0f);
        // Checked first so that a repeated id is reported as a format error with a position; Add
        // would throw another exception type, which Parse does not catch.
        Define(id, "gradient");
        // Stored before its stops are read; they reach the same object through _gradient.
        _gradients.Add(id, gradient);
        _gradient = gradient;
        _frames.Add(new Frame(Kind.Gradient, parent.Style, -1, inDefs: true));
    }

    private void Stop(Frame parent)
    {
        float offset = 0f, opacity = 1f;
        var color = SKColors.Black;
        while (_xml.NextAttribute())
        {
            if (Skip()) continue;
            string value = _xml.AttributeValue;
            switch (AttributeName)
            {
                // The whole is 1, so "40%" and "0.4" mean the same offset.
                case "offset": offset = SvgValues.NumberOrPercent(value, "offset", 1f); break;
                case "stop-color": color = SvgValues.Color(value, "stop-color"); break;
                case "stop-opacity": opacity = SvgValues.Opacity(value, "stop-opacity"); break;
                default: throw Unsupported("stop");
            }
        }
        // Start accepts a stop only directly inside a gradient, so _gradient is set.
        _gradient!.AddStop(offset, color, opacity);
        // A stop needs a frame of its own, or its End would pop the gradient's.
        _frames.Add(new Frame(Kind.Stop, parent.Style, -1, inDefs: true));
    }

    private void ClipPath(Frame parent)
    {
        if (_clipId is not null) throw new SvgFormatException("a clip path cannot hold another");
        string? id = null;
        SKMatrix? transform = null;
        while (_xml.NextAttribute())
        {
            if (Skip()) continue;
            string value = _xml.AttributeValue;
            switch (AttributeName)
            {
                case "id": id = value; break;
                case "transform": transform = SvgValues.Transform(value, "transform"); break;
                // Only user space units pass; another value fails the guard and is reported as
                // unsupported.
                case "clipPathUnits" when value == "userSpaceOnUse": break;
                default: throw Unsupported("clipPath");
            }
        }
        if (id is null) throw new SvgFormatException("a clip path needs an id to be used by");
        // Must come before _clipId is set, because Define compares against it and would report the
        // id as its own duplicate.
        Define(id, "clip path");
        _clipId = id;
        _clipTransform = transform;
        _frames.Add(new Frame(Kind.ClipPath, parent.Style, -1, inDefs: true));
    }

    private void AddToClip(SKPath child)
    {
        if (_clipTransform is { } t) child.Transform(t);
        if (_clip is null)
        {
            // A copy, because Shape disposes the child after this call. It keeps the child's fill
            // type.
            _clip = new SKPath(child);
            return;
        }
        // The clip is the union of its children, each with its own fill rule.
        var union = _clip.Op(child, SKPathOp.Union) ?? throw new SvgFormatException("the clip path's shapes could not be combined");
        _clip.Dispose();
        _clip = union;
    }

    /// <summary>Saves the canvas for an element's transform, clip and opacity; returns the count to restore to, or -1 when none apply.</summary>
    private int Begin(in Local local, SKRect? bounds = null)
    {
        // Spares a save and restore for the common element that has none of the three.
        if (local.Transform is null && local.Clip is null && local.Opacity >= 1f) return -1;
        var canvas = _canvas!;
        // Save returns the count from before it, so one restore to that undoes the transform, the
        // clip and any layer.
        int restore = canvas.Save();
        // Comes before the clip and the layer, because both the clip path and the bounds are in
        // the element's transformed coordinates.
        if (local.Transform is { } t) canvas.Concat(in t);
        if (local.Clip is { } clip) canvas.ClipPath(clip, SKClipOperation.Intersect, antialias: true);
        if (local.Opacity < 1f)
        {
            // Opacity applies to the element as a whole, fill and stroke together, so it fades a layer.
            _layer.Color = WithOpacity(SKColors.White, local.Opacity);
            if (bounds is { } b) canvas.SaveLayer(b, _layer);
            else canvas.SaveLayer(_layer);
        }
        return restore;
    }

    private void Draw(SKPath path, in Style style, in Local local)
    {
        // A fully transparent shape is skipped and does not widen its parent's box either.
        if (local.Opacity <= 0f) return;
        // A faded shape's layer spans its outline and half its stroke, as the art was first drawn: the few pixels of a
        // round cap's antialiased rim that fall outside stay unpainted, and the layer stays small. A straight line
        // across or down has no area of its own to bound a layer by, so it fades unbounded.
        var outline = path.TightBounds;
        var bounds = outline;
        if (style.Stroke.Kind != PaintKind.None && style.StrokeWidth > 0f)
        {
            // Half the stroke lies outside the outline: a 10 by 10 square with a stroke of 4 gets
            // a box of 14 by 14.
            bounds.Inflate(style.StrokeWidth / 2f, style.StrokeWidth / 2f);
        }
        bool area = outline.Width > 0f && outline.Height > 0f;
        if (area) Covers(bounds, local);
        int restore = Begin(local, area ? bounds : null);
        // What is drawn second covers the first, so with the stroke first the fill hides the
        // stroke's inner half.
        if (style.StrokeFirst)
        {
            DrawStroke(path, style);
            DrawFill(path, style);
        }
        else
        {
            DrawFill(path, style);
            DrawStroke(path, style);
        }
        if (restore >= 0) _canvas!.RestoreToCount(restore);
    }

    private void DrawFill(SKPath path, in Style style)
    {
        if (style.Fill.Kind == PaintKind.None) return;
        path.FillType = style.EvenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding;
        // SetPaint answers false for a gradient without stops or over an empty box, and then
        // nothing is drawn.
        if (SetPaint(_fill, style.Fill, style.FillOpacity, path)) DrawOutline(path, _fill);
        // Needed after each use: for a plain colour SetPaint sets only the colour, and a shader
        // left from an earlier shape would be painted in its place.
        ClearShader(_fill);
    }

    private void DrawStroke(SKPath path, in Style style)
    {
        // Skia draws a stroke of width 0 as a hairline, whereas in SVG it is invisible, so it has
        // to stop here.
        if (style.Stroke.Kind == PaintKind.None || style.StrokeWidth <= 0f) return;
        var paint = _stroke;
        paint.StrokeWidth = style.StrokeWidth;
        paint.StrokeCap = style.Cap;
        paint.StrokeJoin = style.Join;
        paint.StrokeMiter = style.MiterLimit;
        SKPathEffect? dash = style.Dashes is { } d ? SKPathEffect.CreateDash(d, style.DashOffset) : null;
        paint.PathEffect = dash;
        if (SetPaint(paint, style.Stroke, style.StrokeOpacity, path)) DrawOutline(path, paint);
        ClearShader(paint);
        // The paint is shared, so a dash left on it would break up the next solid stroke.
        paint.PathEffect = null;
        dash?.Dispose();
    }

    private void DrawOutline(SKPath path, SKPaint paint)
    {
        // A plain rectangle is filled as one, as the art was first drawn: its edges get exact coverage rather than the
        // sampled coverage of a path, which differs by a few steps along every edge. Its stroke, and its fill inside its
        // own fading layer, were paths.
        if (_plainRect && paint.Style == SKPaintStyle.Fill && path.IsRect) _canvas!.DrawRect(path.GetRect(), paint);
        else _canvas!.DrawPath(path, paint);
    }

    /// <summary>
    /// Callers have ruled out PaintKind.None, so what is not a colour has a gradient. The opacity
    /// scales the colour's alpha, or that of each gradient stop.
    /// </summary>
    private bool SetPaint(SKPaint paint, in Paint source, float opacity, SKPath path)
    {
        if (source.Kind == PaintKind.Color)
        {
            paint.Color = WithOpacity(source.Color, opacity);
            return true;
        }
        // Fractions of the bounds are of the shape's outline, without its stroke and without the control points of its curves.
        return source.Gradient!.Apply(paint, path.TightBounds, opacity);
    }

    private static void ClearShader(SKPaint paint)
    {
        // The picture holds its own reference to the shader.
        var shader = paint.Shader;
        if (shader is null) return;
        paint.Shader = null;
        shader.Dispose();
    }

    /// <summary>
    /// Returns a new path that the caller must dispose, or null when the shape has nothing to draw.
    /// </summary>
    private SKPath? Outline(string name, ReadOnlySpan<float> g, string? data)
    {
        // Geometry slots: rect x y width height rx ry; circle cx cy r; ellipse cx cy rx ry; line x1 y1 x2 y2.
        static float Or0(float v) => float.IsNaN(v) ? 0f : v;
        var path = _builder;
        path.Reset();
        switch (name)
        {
            case "rect":
            {
                float w = Or0(g[2]), h = Or0(g[3]);
                if (w <= 0f || h <= 0f) break;
                float rx = g[4], ry = g[5];
                // A radius that is missing takes the other's value: rx="5" alone rounds both ways
                // by 5, and with neither given both are 0.
                if (float.IsNaN(rx)) rx = float.IsNaN(ry) ? 0f : ry;
                if (float.IsNaN(ry)) ry = rx;
                var rect = SKRect.Create(Or0(g[0]), Or0(g[1]), w, h);
                // Each radius is limited to half its side: a 20 by 10 rect with rx="8" gets 8
                // across and 5 down. If either is 0 the corners stay square.
                if (rx > 0f && ry > 0f) path.AddRoundRect(rect, MathF.Min(rx, w / 2f), MathF.Min(ry, h / 2f));
                else path.AddRect(rect);
                return path.Detach();
            }
            case "circle":
                if (!(Or0(g[2]) > 0f)) break;
                path.AddCircle(Or0(g[0]), Or0(g[1]), g[2]);
                return path.Detach();
            case "ellipse":
            {
                // Unlike on a rect, a missing radius does not follow the other one here: it counts
                // as 0, and the ellipse is not drawn.
                float rx = Or0(g[2]), ry = Or0(g[3]);
                if (rx <= 0f || ry <= 0f) break;
                float cx = Or0(g[0]), cy = Or0(g[1]);
                path.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
                return path.Detach();
            }
            case "line":
                path.MoveTo(Or0(g[0]), Or0(g[1]));
                path.LineTo(Or0(g[2]), Or0(g[3]));
                return path.Detach();
            case "polygon" or "polyline":
                if (data is null) break;
                SvgPathData.AppendPoints(path, data, close: name == "polygon");
                return path.Detach();
            case "path":
                if (data is null) break;
                SvgPathData.Append(path, data);
                return path.Detach();
        }
        return null;
    }

    /// <summary>
    /// The numbers are the indexes at which Outline reads the values back, so the two must change
    /// together; Shape reserves six slots.
    /// </summary>
    private static int GeometrySlot(string element, string attribute) => (element, attribute) switch
    {
        ("rect", "x") => 0, ("rect", "y") => 1, ("rect", "width") => 2, ("rect", "height") => 3, ("rect", "rx") => 4, ("rect", "ry") => 5,
        ("circle", "cx") => 0, ("circle", "cy") => 1, ("circle", "r") => 2,
        ("ellipse", "cx") => 0, ("ellipse", "cy") => 1, ("ellipse", "rx") => 2, ("ellipse", "ry") => 3,
        ("line", "x1") => 0, ("line", "y1") => 1, ("line", "x2") => 2, ("line", "y2") => 3,
        _ => -1,
    };

    /// <summary>
    /// Sizes must not be negative, while positions may be.
    /// </summary>
    private static float Geometry(string attribute, string value) => attribute is "width" or "height" or "r" or "rx" or "ry"
        ? SvgValues.NonNegativeLength(value, attribute)
        : SvgValues.Length(value, attribute);

    /// <summary>
    /// The fallback is already in final units and is not scaled by the whole; callers pass 0.5 * w,
    /// for example, rather than a fraction.
    /// </summary>
    private static float Coordinate(string? value, string attribute, float whole, float fallback) =>
        value is null ? fallback : SvgValues.NumberOrPercent(value, attribute, whole);

    /// <summary>Reads an inherited presentation attribute into <paramref name="style"/>; false when the attribute is not one.</summary>
    private bool Presentation(ref Style style)
    {
        string value = _xml.AttributeValue;
        string attribute = AttributeName;
        switch (attribute)
        {
            case "fill": style.Fill = PaintOf(value, attribute); return true;
            case "fill-opacity": style.FillOpacity = SvgValues.Opacity(value, attribute); return true;
            case "fill-rule": style.EvenOdd = EvenOdd(value, attribute); return true;
            case "stroke": style.Stroke = PaintOf(value, attribute); return true;
            case "stroke-width": style.StrokeWidth = SvgValues.NonNegativeLength(value, attribute); return true;
            case "stroke-opacity": style.StrokeOpacity = SvgValues.Opacity(value, attribute); return true;
            case "stroke-miterlimit":
                style.MiterLimit = SvgValues.Number(value, attribute);
                if (style.MiterLimit < 1f) throw new SvgFormatException($"stroke-miterlimit=\"{value}\" must be at least 1");
                return true;
            case "stroke-dashoffset": style.DashOffset = SvgValues.Length(value, attribute); return true;
            case "stroke-dasharray": style.Dashes = Dashes(value); return true;
            case "stroke-linecap":
                style.Cap = value switch
                {
                    "butt" => SKStrokeCap.Butt,
                    "round" => SKStrokeCap.Round,
                    "square" => SKStrokeCap.Square,
                    _ => throw new SvgFormatException($"stroke-linecap=\"{value}\" is not butt, round or square"),
                };
                return true;
            case "stroke-linejoin":
                style.Join = value switch
                {
                    "miter" => SKStrokeJoin.Miter,
                    "round" => SKStrokeJoin.Round,
                    "bevel" => SKStrokeJoin.Bevel,
                    _ => throw new SvgFormatException($"stroke-linejoin=\"{value}\" is not miter, round or bevel"),
                };
                return true;
            case "paint-order":
                style.StrokeFirst = PaintOrder(value);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Reads an attribute that applies to this element alone; false when the attribute is not one.</summary>
    private bool LocalAttribute(ref Local local)
    {
        string value = _xml.AttributeValue;
        switch (AttributeName)
        {
            // Accepted and dropped: ids are looked up only for gradients and clip paths, which
            // read their own.
            case "id": return true;
            case "transform": local.Transform = SvgValues.Transform(value, "transform"); return true;
            case "opacity": local.Opacity = SvgValues.Opacity(value, "opacity"); return true;
            case "clip-path":
                if (value == "none") return true;
                string id = SvgValues.Reference(value) ?? throw new SvgFormatException($"clip-path=\"{value}\" is not url(#id)");
                // A clip path enters the dictionary when its element ends, so a later definition
                // is not found and is reported here.
                local.Clip = _clips.TryGetValue(id, out var clip) ? clip : throw new SvgFormatException($"no clip path with id '{id}' defined before this use");
                return true;
            default:
                return false;
        }
    }

    private Paint PaintOf(string value, string attribute)
    {
        // The default value has PaintKind.None, so the fill or stroke is left out, which also
        // overrides an inherited one.
        if (value.AsSpan().Trim() is "none") return default;
        if (SvgValues.Reference(value) is { } id)
        {
            return _gradients.TryGetValue(id, out var gradient)
                ? new Paint(PaintKind.Gradient, default, gradient)
                : throw new SvgFormatException($"{attribute}=\"{value}\": no gradient with id '{id}' defined before this use");
        }
        return new Paint(PaintKind.Color, SvgValues.Color(value, attribute), null);
    }

    private static bool EvenOdd(string value, string attribute) => value switch
    {
        "nonzero" => false,
        "evenodd" => true,
        _ => throw new SvgFormatException($"{attribute}=\"{value}\" is not nonzero or evenodd"),
    };

    private static bool PaintOrder(string value)
    {
        // Only the order of fill and stroke matters without markers: stroke first, or the usual fill first.
        var s = value.AsSpan().Trim();
        if (s is "normal" || s.StartsWith("fill", StringComparison.Ordinal)) return false;
        if (s.StartsWith("stroke", StringComparison.Ordinal)) return true;
        // Looks past the 7 letters of "markers" at what comes next: "markers stroke" puts the
        // stroke first, "markers" alone or "markers fill" the fill.
        if (s.StartsWith("markers", StringComparison.Ordinal)) return s[7..].Trim().StartsWith("stroke", StringComparison.Ordinal);
        throw new SvgFormatException($"paint-order=\"{value}\" is not fill, stroke or normal");
    }

    private static float[]? Dashes(string value)
    {
        if (value.AsSpan().Trim() is "none") return null;
        var scanner = new SvgNumberScanner(value);
        var dashes = new List<float>();
        float total = 0f;
        while (scanner.SkipSeparators())
        {
            float d = scanner.Number();
            if (d < 0f) throw new SvgFormatException($"stroke-dasharray=\"{value}\" has a negative length");
            dashes.Add(d);
            total += d;
        }
        if (dashes.Count == 0) throw new SvgFormatException($"stroke-dasharray=\"{value}\" has no lengths");
        // All zero draws a solid line; an odd count repeats to make the pairs Skia takes.
        if (total <= 0f) return null;
        // "5 3 2" becomes 5 3 2 5 3 2, so dashes and gaps swap roles in the second round.
        if (dashes.Count % 2 == 1) dashes.AddRange(dashes);
        return [.. dashes];
    }

    private SKRect ViewBox(string value)
    {
        var scanner = new SvgNumberScanner(value);
        // Read strictly in this order: left, top, width, height.
        float x = scanner.Number(), y = scanner.Number(), w = scanner.Number(), h = scanner.Number();
        // Text left after the fourth number is an error too, so "0 0 24 24 5" is refused.
        if (scanner.SkipSeparators() || w <= 0f || h <= 0f) throw new SvgFormatException($"viewBox=\"{value}\" is not four numbers with a positive width and height");
        return SKRect.Create(x, y, w, h);
    }

    private static float RootLength(string value, string attribute)
    {
        // A percentage is relative to a window the art does not have: the size then comes from the view box.
        if (value.AsSpan().Trim().EndsWith('%')) return 0f;
        return SvgValues.NonNegativeLength(value, attribute);
    }

    /// <summary>
    /// Gradients and clip paths share one set of ids. Ids on shapes and groups are not recorded, so
    /// a repeat among those goes unnoticed.
    /// </summary>
    private void Define(string id, string what)
    {
        if (_gradients.ContainsKey(id) || _clips.ContainsKey(id) || id == _clipId) throw new SvgFormatException($"{what} id '{id}' is used twice");
    }

    /// <summary>Namespace declarations carry no drawing; any other attribute in another namespace is not supported.</summary>
    private bool Skip()
    {
        var name = _xml.AttributeName;
        if (name.SequenceEqual("xmlns"))
        {
            // Only SVG's own namespace holds SVG elements.
            if (_xml.AttributeValue != SvgNamespace) throw new SvgFormatException($"xmlns=\"{_xml.AttributeValue}\" is not the SVG namespace");
            _svgNamespace = true;
            return true;
        }
        // Declaring a prefix is harmless, but using one is refused by the next line: xmlns:xlink
        // passes and xlink:href does not.
        if (name.StartsWith("xmlns:")) return true;
        if (name.Contains(':')) throw new SvgFormatException($"attribute '{name}' is not supported");
        return false;
    }

    /// <summary>
    /// Names the attribute the reader stands on, so it must be called before moving to the next
    /// one. It builds the exception and leaves the throw to the caller.
    /// </summary>
    private SvgFormatException Unsupported(string element) =>
        new($"attribute '{AttributeName}' is not supported on <{element}>");

    /// <summary>
    /// Holds only until Start pushes the new element's frame, while the last frame is still the
    /// parent.
    /// </summary>
    private string ParentName() => _frames[^1].Kind switch
    {
        Kind.Svg => "svg",
        Kind.Group => "g",
        Kind.Defs => "defs",
        Kind.Shape => "a shape",
        Kind.Gradient => "a gradient",
        Kind.Stop => "stop",
        _ => "clipPath",
    };

    /// <summary>
    /// Affects only which message Start gives; a new element needs its own case there as well.
    /// </summary>
    private static bool IsKnown(string name) => name is "svg" or "g" or "defs" or "rect" or "circle" or "ellipse" or "line" or "polyline"
        or "polygon" or "path" or "linearGradient" or "radialGradient" or "stop" or "clipPath";

    private readonly record struct Paint(PaintKind Kind, SKColor Color, SvgGradient? Gradient);

    /// <summary>The properties children inherit.</summary>
    private struct Style
    {
        public Paint Fill;
        public float FillOpacity;
        public bool EvenOdd;
        public Paint Stroke;
        public float StrokeWidth;
        public float StrokeOpacity;
        public float MiterLimit;
        public SKStrokeCap Cap;
        public SKStrokeJoin Join;
        /// <summary>
        /// Null draws a solid line. The array is shared by the copies of a style, so it must not be
        /// changed once set.
        /// </summary>
        public float[]? Dashes;
        public float DashOffset;
        public bool StrokeFirst;

        /// <summary>
        /// What is not listed keeps its zero value: no stroke, the nonzero fill rule, no dashes,
        /// and the fill drawn first.
        /// </summary>
        public static Style Initial => new()
        {
            Fill = new Paint(PaintKind.Color, SKColors.Black, null),
            FillOpacity = 1f,
            StrokeWidth = 1f,
            StrokeOpacity = 1f,
            MiterLimit = 4f,
            Cap = SKStrokeCap.Butt,
            Join = SKStrokeJoin.Miter,
        };
    }

    /// <summary>The properties of one element that its children do not inherit.</summary>
    private struct Local
    {
        public SKMatrix? Transform;
        /// <summary>
        /// Borrowed from _clips, so it must not be disposed with the element.
        /// </summary>
        public SKPath? Clip;
        public float Opacity;

        /// <summary>
        /// The starting point for reading an element: a default Local would have opacity 0, and the
        /// element would vanish.
        /// </summary>
        public static Local None => new() { Opacity = 1f };
    }

    private struct Frame(Kind kind, Style style, int restoreTo, bool inDefs)
    {
        public readonly Kind Kind = kind;
        public readonly Style Style = style;

        /// <summary>Canvas save count to restore when the element ends, or -1.</summary>
        public readonly int RestoreTo = restoreTo;

        /// <summary>
        /// Handed on from group to group, so that nothing at any depth inside defs is drawn.
        /// </summary>
        public readonly bool InDefs = inDefs;

        /// <summary>What the children drew covers this box, in this element's own coordinates; empty while nothing.</summary>
        public SKRect Drawn;

        /// <summary>A faded group records its children apart, to draw them in one layer the size of what they drew.</summary>
        public SKPictureRecorder? Recorder;

        /// <summary>
        /// Set only together with Recorder; the canvas belongs to the recorder of an outer element.
        /// </summary>
        public SKCanvas? Outer;

        /// <summary>
        /// Filled in for groups alone, and End reads it for no other kind.
        /// </summary>
        public Local Local;
    }
}
