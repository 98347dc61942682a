using System.Globalization;
using System.Numerics;
using CarWorkshop.Platform.Diagnostics;
using CarWorkshop.Platform.Timing;
using CarWorkshop.Platform.Tweens;
using CarWorkshop.Platform.Parts;

namespace CarWorkshop.Platform.Core;

/// <summary>One line per event of a run, as it happens: tween requests, operations invoked by name, delayed steps, components,
/// colliders, shows and hides, buttons switched, particles and sounds, pointer presses, log lines and scene loads.</summary>
/// <remarks>Each line starts with the frame number and the game time; docs/journal-format.md gives the format.
/// Lines are built in one buffer; a file journal encodes them into a byte buffer and hands the frame's bytes to an unbuffered
/// file once per frame, since flushing a text writer every frame allocates. So journaling allocates nothing in steady play.</remarks>
public sealed class RunJournal : IDisposable, ILogJournal
{
    private static readonly string[] Kinds = Enum.GetNames<TweenKind>();
    private static readonly string[] Loops = Enum.GetNames<LoopMode>();
    private static readonly string[] Eases = Enum.GetNames<EaseCurve>();
    private static readonly string[] Causes = ["completion", "delayed", "button", "handler", "call"];
    private static readonly string[] Outcomes = ["started", "dropped", "ignored"];

    private readonly TextWriter? _writer;
    private readonly bool _ownsWriter;
    private readonly Stream? _file;
    private readonly string? _path;
    private long _written;
    private bool _stopped;
    private byte[] _bytes = [];
    private int _byteCount;
    private char[] _line = new char[512];
    private int _n;
    private GameTime? _time;
    private bool _unflushed;

    /// <param name="writer">Where lines go.</param>
    /// <param name="ownsWriter">Dispose the writer with the journal.</param>
    public RunJournal(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
    }

    private RunJournal(Stream file, string path)
    {
        _file = file;
        _path = path;
        _bytes = new byte[1 << 14];
    }

    /// <summary>A journal writing to a new file at <paramref name="path"/>, in a folder that exists: a mistyped path makes no folders.</summary>
    public static RunJournal Open(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0), path);

    /// <summary>Lines written so far.</summary>
    public long Lines { get; private set; }

    internal void Bind(GameTime time) => _time = time;

    internal void Tween(in TweenRequest r, TweenOutcome outcome, float frameTime)
    {
        Begin("tween");
        Name("target", r.target);
        Word("kind", Kinds[(int)r.kind]);
        Number("x", r.x);
        Number("y", r.y);
        Number("z", r.z);
        if (r.position is { } p) { Number("px", p.X); Number("py", p.Y); Number("pz", p.Z); }
        else { Word("px", "-"); Word("py", "-"); Word("pz", "-"); }
        Word("local", r.local ? "true" : "false");
        Number("duration", r.duration);
        Number("speed", r.speed);
        Text("path", r.path);
        Word("ease", Eases[(int)r.ease]);
        Word("loop", Loops[(int)r.loop]);
        Number("delay", r.delay);
        Text("completion", r.completionStep);
        Name("receiver", r.completionReceiver ?? r.target);
        Number("dt", frameTime);
        Word("result", Outcomes[(int)outcome]);
        End();
    }

    internal void Invoked(InvokeCause cause, SceneObject receiver, string operation, bool found)
    {
        Begin("invoke");
        Word("cause", Causes[(int)cause]);
        Name("receiver", receiver);
        Text("operation", operation);
        Word("found", found ? "true" : "false");
        End();
    }

    internal void Scheduled(Component component, string operation, float seconds)
    {
        Begin("schedule");
        Name("receiver", component.Object);
        Text("operation", operation);
        Number("delay", seconds);
        End();
    }

    internal void ComponentAdded(Component component) => ObjectLine("add", component.Object, "component", component.Info.Name);

    internal void ComponentRemoved(Component component) => ObjectLine("remove", component.Object, "component", component.Info.Name);

    internal void Collider(SceneObject owner, bool present) => ObjectLine("collider", owner, "present", present ? "true" : "false");

    internal void Colour(SceneObject owner, Rgba c)
    {
        Begin("colour");
        Name("object", owner);
        Number("r", c.R);
        Number("g", c.G);
        Number("b", c.B);
        Number("a", c.A);
        End();
    }

    internal void Interactable(SceneObject owner, bool value) => ObjectLine("interactable", owner, "value", value ? "true" : "false");

    private static readonly string[] SoundCauses = ["source", "click", "press", "return", "show", "call"];
    private static readonly string[] Looks = ["normal", "hover", "pressed"];

    internal void Sound(in SoundCue cue)
    {
        Begin("sound");
        Name("object", cue.Object);
        Text("clip", cue.Clip);
        Word("action", cue.Stop ? "stop" : "play");
        Word("cause", SoundCauses[(int)cue.Cause]);
        End();
    }

    internal void Look(SceneObject owner, ButtonLook look) => ObjectLine("look", owner, "value", Looks[(int)look]);

    internal void Part(string part, SceneObject owner, string action) => ObjectLine(part, owner, "action", action);

    /// <summary>A line about one object with one word-valued field.</summary>
    private void ObjectLine(string eventName, SceneObject owner, string key, string value)
    {
        Begin(eventName);
        Name("object", owner);
        Word(key, value);
        End();
    }

    /// <summary>An object set at a point at once, without a tween (the step helpers' local placement).</summary>
    public void Placed(SceneObject owner, Vector3 at, bool local)
    {
        Begin("place");
        Name("object", owner);
        Number("x", at.X);
        Number("y", at.Y);
        Number("z", at.Z);
        Word("local", local ? "true" : "false");
        End();
    }

    /// <summary>An advert service's event: a show asked for, an advert shown, a show declined (and why), an advert closed.</summary>
    /// <param name="action"><c>request</c>, <c>shown</c>, <c>declined</c> or <c>closed</c>.</param>
    /// <param name="format"><c>interstitial</c>, <c>rewarded</c> or <c>banner</c>.</param>
    /// <param name="card">The advert's card, for <c>shown</c> and <c>closed</c>.</param>
    /// <param name="reason">Why a show was declined, one word.</param>
    /// <param name="seconds">For <c>closed</c>, how long the advert showed; for a show declined while resting, how long ago the last one closed.</param>
    public void Advert(string action, string format, string? card = null, string? reason = null, float? seconds = null)
    {
        Begin("advert");
        Word("action", action);
        Word("format", format);
        Text("card", card);
        Word("reason", reason ?? "-");
        Number("seconds", seconds);
        End();
    }

    /// <summary>The game went into (true) or out of a pause, between two frames.</summary>
    internal void PauseSwitched(bool paused)
    {
        Begin("pause");
        Word("value", paused ? "true" : "false");
        End();
    }

    internal void Pointer(string what, SceneObject? target)
    {
        Begin(what);
        Name("object", target);
        End();
    }

    void ILogJournal.Log(string line) => Log(line);

    void ILogJournal.Log(string prefix, float value) => Log(prefix, value);

    internal void Log(string line)
    {
        Begin("log");
        Text("text", line);
        End();
    }

    internal void Log(string prefix, float value)
    {
        Begin("log");
        Append(" text=\"");
        Escaped(prefix);
        if (value.TryFormat(Room(32), out int written, default, CultureInfo.InvariantCulture)) _n += written;
        Append("\"");
        End();
    }

    internal void SceneLoaded(string name)
    {
        Begin("scene");
        Text("name", name);
        End();
    }

    /// <summary>Hands the frame's lines to the file.</summary>
    internal void EndFrame()
    {
        if (!_unflushed) return;
        _unflushed = false;
        if (_file is not null)
        {
            if (!_stopped) WriteFrame();
            _byteCount = 0;
        }
        else _writer!.Flush();
    }

    private void WriteFrame()
    {
        try
        {
            _file!.Write(_bytes, 0, _byteCount);
            _written += _byteCount;
        }
        catch (Exception e) when (OutputFailures.IsWriteFault(e))
        {
            // A full disk: the journal stops at the last whole frame, and the game plays on.
            _stopped = true;
            try
            {
                _file!.SetLength(_written);
            }
            catch (Exception again) when (OutputFailures.IsWriteFault(again))
            {
                // The cut line stays; the report says the journal is not whole.
            }
            OutputFailures.Report($"the journal to {_path}", e);
        }
    }

    public void Dispose()
    {
        EndFrame();
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (OutputFailures.IsWriteFault(e))
        {
            // Nothing is buffered in the file stream; closing it has nothing to lose.
        }
        if (_ownsWriter) _writer!.Dispose();
    }

    private void Begin(string eventName)
    {
        _n = 0;
        long frame = _time?.Frame ?? 0;
        if (frame.TryFormat(Room(24), out int written, default, CultureInfo.InvariantCulture)) _n += written;
        Append(" ");
        double now = _time?.Now ?? 0;
        if (now.TryFormat(Room(32), out written, "0.000000", CultureInfo.InvariantCulture)) _n += written;
        Append(" ");
        Append(eventName);
    }

    private void End()
    {
        Append("\n");
        if (_file is not null)
        {
            // Grows only for a frame with more lines than any before it.
            int most = System.Text.Encoding.UTF8.GetMaxByteCount(_n);
            if (_byteCount + most > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _byteCount + most));
            _byteCount += System.Text.Encoding.UTF8.GetBytes(_line.AsSpan(0, _n), _bytes.AsSpan(_byteCount));
        }
        else _writer!.Write(_line, 0, _n);
        _unflushed = true;
        Lines++;
    }

    private void Word(string key, string value)
    {
        Append(" ");
        Append(key);
        Append("=");
        Append(value);
    }

    private void Name(string key, SceneObject? o)
    {
        if (o is null) Word(key, "-");
        else Text(key, o.Name);
    }

    /// <summary>A text field, quoted, so names with spaces stay one field; "-" when absent or empty.</summary>
    private void Text(string key, string? value)
    {
        if (string.IsNullOrEmpty(value)) { Word(key, "-"); return; }
        Append(" ");
        Append(key);
        Append("=\"");
        Escaped(value);
        Append("\"");
    }

    private void Number(string key, float? value)
    {
        if (value is not { } v) { Word(key, "-"); return; }
        Append(" ");
        Append(key);
        Append("=");
        // Shortest text that reads back as the same float: rows compare exact values.
        if (v.TryFormat(Room(32), out int written, default, CultureInfo.InvariantCulture)) _n += written;
    }

    private void Escaped(string value)
    {
        foreach (char c in value)
        {
            switch (c)
            {
                case '"': Append("\\\""); break;
                case '\\': Append("\\\\"); break;
                case '\n': Append("\\n"); break;
                case '\r': Append("\\r"); break;
                case '\t': Append("\\t"); break;
                default:
                    Room(1)[0] = c;
                    _n++;
                    break;
            }
        }
    }

    private void Append(string s)
    {
        s.AsSpan().CopyTo(Room(s.Length));
        _n += s.Length;
    }

    private Span<char> Room(int needed)
    {
        // Grows only for a line longer than any before it (a long log line), never in steady play.
        if (_n + needed > _line.Length) Array.Resize(ref _line, Math.Max(_line.Length * 2, _n + needed));
        return _line.AsSpan(_n);
    }
}
