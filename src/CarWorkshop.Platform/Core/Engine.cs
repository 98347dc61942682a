using System.Numerics;
using System.Runtime.InteropServices;
using CarWorkshop.Platform.Diagnostics;
using CarWorkshop.Platform.Timing;
using CarWorkshop.Platform.Storage;
using CarWorkshop.Platform.Host;
using CarWorkshop.Platform.Parts;
using CarWorkshop.Platform.Input;

namespace CarWorkshop.Platform.Core;

/// <summary>Builds scenes by name; the scene library reads them from scene data files.</summary>
public interface ISceneSource
{
    bool Has(string name);
    /// <summary>Creates a fresh instance of the named scene (objects, parts, components with their fields set).</summary>
    Scene Create(string name);
}

/// <summary>Services and switches handed to the engine at start.</summary>
public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;
    public ISceneSource? Scenes { get; init; }
    public SettingsStore? Settings { get; init; }
    public IAdService? Ads { get; init; }
    public DebugLog? Log { get; init; }
    /// <summary>Where the run's events are written; null writes none.</summary>
    public RunJournal? Journal { get; init; }
}

internal enum EntryPoint { Awake, Start, Update, Disable, PointerDown, Drag, PointerUp }

/// <summary>The frame loop: one scene at a time, its components, tweens, delayed calls and timed sequences, stepped by <see cref="Step"/>.</summary>
/// <remarks>
/// One step runs, in order: start flush, input and pointer routing (each queued button event on its own), start flush, per-frame calls, tweens, delayed calls,
/// timed sequences, particles, end-of-frame removals, then a pending scene load; last the buttons' looks are set and the frame's
/// sounds handed over (<see cref="Sounds"/>).
/// Everything runs on the caller's thread; nothing reads a clock of its own, so the same seed and input give the same run.
/// </remarks>
public sealed class Engine
{
    private readonly List<SceneObject> _kept = new();
    private readonly List<Component> _toStart = new(32);
    private readonly List<Component> _updating = new(64);
    private readonly List<Component> _toRemove = new(8);
    private readonly List<SceneObject> _toDestroy = new(4);
    private readonly PointerRouter _pointer = new();
    private readonly ISceneSource? _scenes;
    private string? _pendingScene;
    private readonly List<SoundCue> _sounds = new(16);
    // Cues before this index were handed over at the end of the last step; those after it were asked for since.
    private int _soundsHandedOver;
    private int _soundsJournaled;
    private SceneObject? _looking;
    private bool _collectAfterLoad;

    /// <summary>The gen-1 collections made as a fresh run's first scene loaded, between one round and the next, not during play.</summary>
    public int FreshRunCollections { get; private set; }

    /// <summary>Those of <see cref="FreshRunCollections"/> the collector took up to gen 2.</summary>
    public int FreshRunFullCollections { get; private set; }

    private Scene _scene = new("empty");
    private int _faults;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        _scenes = options.Scenes;
        Random = new GameRandom(options.Seed);
        Settings = options.Settings ?? SettingsStore.InMemory();
        PlayerSettings = new PlayerSettings(Settings);
        Ads = options.Ads ?? new NullAdService();
        Log = options.Log ?? new DebugLog(null);
        Scheduler = new Scheduler(Time);
        Sequences = new Sequences(Time);
        Sequences.Bind(this);
        Tweens = new TweenService(this);
        Journal = options.Journal;
    }

    private RunJournal? _journal;

    /// <summary>Receives one line per event of the run; null (the default) writes nothing and costs nothing.</summary>
    public RunJournal? Journal
    {
        get => _journal;
        set
        {
            _journal = value;
            value?.Bind(Time);
            Log.Journal = value;
        }
    }

    public GameTime Time { get; } = new();
    public PointerInput Input { get; } = new();
    /// <summary>The mute sign: whether it shows, where, and the clicks on it.</summary>
    public MuteSign MuteSign { get; } = new();
    /// <summary>The focus ring of play by keys.</summary>
    public FocusRing Focus { get; } = new();
    public Application App { get; } = new();
    public GameRandom Random { get; }
    public SettingsStore Settings { get; }
    /// <summary>The player's choices (volumes, captions, calm motion, keys), kept in <see cref="Settings"/>.</summary>
    public PlayerSettings PlayerSettings { get; }
    public IAdService Ads { get; }
    public DebugLog Log { get; }
    public TweenService Tweens { get; }
    /// <summary>Lengths of the sound clips, as the backend knows them, so one-shot sources stop counting as playing when they end.</summary>
    public AudioClipLengths ClipLengths { get; } = new();
    /// <summary>What scene data failed to provide during play, for scene checks; never shown to the player.</summary>
    public EngineDiagnostics Diagnostics { get; } = new();
    public Scheduler Scheduler { get; }
    public Sequences Sequences { get; }

    public Scene Scene => _scene;
    public Camera Camera => _scene.Camera;
    /// <summary>Name of the scene asked for by <see cref="LoadScene"/> and not yet loaded, or null.</summary>
    public string? PendingScene => _pendingScene;
    /// <summary>Scenes loaded so far, counting the first.</summary>
    public int ScenesLoaded { get; private set; }
    /// <summary>Times an object of the running game was made inactive: a view can let go at once of what only hidden objects show.</summary>
    public int Deactivations { get; internal set; }
    /// <summary>Unexpected exceptions caught at entry points (each also reported on stderr).</summary>
    public int Faults => _faults;
    /// <summary>The object the pointer holds, if any.</summary>
    public SceneObject? PointerHeld => _pointer.Held;
    /// <summary>The held object was picked up by a tap and follows the pointer with the button up.</summary>
    public bool PointerCarrying => _pointer.Carrying;

    internal List<SceneObject> SceneObjects => _scene.Objects;
    internal List<SceneObject> KeptObjects => _kept;
    public IReadOnlyList<SceneObject> KeptAliveObjects => _kept;

    /// <summary>The sounds asked for during the last step (and any asked for before it, since the step before), in the order asked:
    /// what the backend plays now. A scene that ends takes with it the sounds its objects asked for in its last frame.</summary>
    public ReadOnlySpan<SoundCue> Sounds => CollectionsMarshal.AsSpan(_sounds);

    /// <summary>Asks for a one-shot clip on behalf of <paramref name="source"/>, as a component's own sound (a beep, a chime).
    /// The clip must be one the scene data names, so the backend has it ready.</summary>
    public void PlaySound(SceneObject source, string clip)
    {
        if (!string.IsNullOrEmpty(clip)) Cue(new SoundCue(source, clip, false, SoundCause.Call, null));
    }

    internal void Cue(in SoundCue cue)
    {
        _sounds.Add(cue);
        Captions.Heard(cue, Time.Now, ClipLengths);
    }

    /// <summary>The captions of the sounds that carry meaning, and the one showing now.</summary>
    public Captions Captions { get; } = new();

    /// <summary>Raised after a scene has been loaded and awakened.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Asks for a scene by name; it replaces the current one whole at the end of the frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>Asks for the scene that starts a fresh run. Once the old scene is gone the finished run's garbage is collected:
    /// play allocates too little to trigger collections of its own, so without this a long session's footprint creeps up with
    /// uncollected garbage, and a collection would one day fall inside play instead of here, between runs.</summary>
    public void LoadSceneForFreshRun(string name)
    {
        _pendingScene = name;
        _collectAfterLoad = true;
    }

    /// <summary>Loads a scene at once (start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (_scenes is null || !_scenes.Has(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        Enter(_scenes.Create(name));
        JournalSounds();
    }

    /// <summary>Replaces the current scene with one built by hand (test fixtures).</summary>
    public void LoadSceneNow(Scene scene)
    {
        Enter(scene);
        JournalSounds();
    }

    public SceneObject? Find(string name) => _scene.Find(name) ?? FindKept(name);

    private SceneObject? FindKept(string name)
    {
        foreach (var o in _kept)
            if (!o.Destroyed && o.Name == name) return o;
        return null;
    }

    /// <summary>Keeps the object (and its children) alive across scene loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (obj.KeptAlive) return;
        obj.KeptAlive = true;
        foreach (var child in obj.Children) KeepAlive(child);
    }

    /// <summary>Removes an object and its children from the game at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.Destroyed) return;
        obj.Destroyed = true;
        foreach (var c in obj.Components) c.RemovalPending = true;
        _toDestroy.Add(obj);
        foreach (var child in obj.Children) Destroy(child);
    }

    /// <summary>The object a press at this world point would reach: the active collider drawn highest, or null.</summary>
    public SceneObject? HitTest(Vector2 world) => PointerRouter.HitTest(this, world);

    /// <summary>Whether the object waits on nothing of its own: no running one-leg tween names it as the receiver of its completion step,
    /// no delayed step of its components is due, and no timed sequence runs on it. A player presses its buttons only then.</summary>
    public bool IsIdle(SceneObject receiver) =>
        !Tweens.Awaits(receiver) && !Scheduler.HasPendingOn(receiver) && !Sequences.IsRunningOn(receiver);

    /// <summary>Converts a screen point to a world point at depth 0 with the scene's camera and the current window size.</summary>
    public Vector3 ScreenToWorld(Vector2 screen) => Camera.ScreenToWorld(screen, Input.ScreenSize);

    public Vector2 WorldToScreen(Vector3 world) => Camera.WorldToScreen(world, Input.ScreenSize);

    /// <summary>The object a press at the pointer's position would reach now, if any (for a hover look).</summary>
    public SceneObject? UnderPointer()
    {
        var world = ScreenToWorld(Input.Position);
        var point = new Vector2(world.X, world.Y);
        // Nothing under the mute sign reacts to the pointer while the sign is up.
        return MuteSign.Covers(Camera, point) ? null : PointerRouter.HitTest(this, point);
    }

    /// <summary>
    /// The colour <paramref name="o"/>'s sprite is drawn with: its own, times its button's tint (disabled or pressed), times
    /// the alpha of the sprite it is shown with.
    /// </summary>
    public static Rgba DrawColor(SceneObject o)
    {
        var c = o.Sprite?.Color ?? Rgba.White;
        if (o.Button is { } b && b.Tint is var t && t != Rgba.White) c = new Rgba(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A);
        if (o.Sprite?.ShowWith?.Sprite is { } lead) c = c with { A = c.A * lead.Color.A };
        return c;
    }

    internal ReadOnlySpan<Vector3> PathPoints(string name) =>
        _scene.Paths.TryGetValue(name, out var points) ? points : ReadOnlySpan<Vector3>.Empty;

    /// <summary>Calls the operation of that exact name on every component of the receiver that has one; no such operation does nothing.</summary>
    public void Invoke(SceneObject? receiver, string? operation) => Invoke(receiver, operation, InvokeCause.Call);

    /// <summary>As <see cref="Invoke(SceneObject?, string?)"/>, saying why. A drag handler's call (<see cref="InvokeCause.Handler"/>)
    /// lets a missing scene object end the handler's own entry point too, as it would end any step the handler ran itself.</summary>
    public void Invoke(SceneObject? receiver, string? operation, InvokeCause cause)
    {
        if (receiver is null || string.IsNullOrEmpty(operation)) return;
        var components = receiver.Components;
        int count = components.Count;
        bool found = false;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i].IsRemoved || !components[i].Info.Has(operation)) continue;
            found = true;
            break;
        }
        _journal?.Invoked(cause, receiver, operation, found);
        if (!found)
        {
            Diagnostics.MissingOperation(receiver.Name, operation);
            return;
        }
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsRemoved || !c.Info.Has(operation)) continue;
            Run(c, operation, cause);
        }
    }

    /// <summary>Calls one component's operation by name, if it has it.</summary>
    public void InvokeOn(Component component, string operation) => InvokeOn(component, operation, InvokeCause.Call);

    internal void InvokeOn(Component component, string operation, InvokeCause cause)
    {
        if (!component.Info.Has(operation)) return;
        _journal?.Invoked(cause, component.Object, operation, true);
        Run(component, operation, cause);
    }

    private void Run(Component component, string operation, InvokeCause cause)
    {
        var call = component.Info.Find(operation)!;
        try
        {
            call(component);
        }
        catch (MissingSceneObjectException) when (cause != InvokeCause.Handler)
        {
            // Scene data lacks an object the step needs: the step ends here, as the game's rules say, without a word.
        }
        catch (Exception e) when (e is not MissingSceneObjectException)
        {
            ReportFault(component.GetType().Name, operation, e);
        }
    }

    private bool _pauseNext;

    /// <summary>This frame is a paused one: game time stands still, and of the per-frame work only input, pointer routing, the
    /// per-frame calls of components marked <see cref="RunsWhilePausedAttribute"/>, removals and a scene load run. Starts, tweens,
    /// delayed steps, timed sequences and particles wait; a backend holds its sounds.</summary>
    public bool Paused { get; private set; }

    /// <summary>The game will be paused in the coming frame (asked for and not taken back).</summary>
    public bool PauseAsked => _pauseNext;

    /// <summary>Pauses the game from the next frame on, so this frame ends as any other. At the end of this frame the pointer
    /// lets go of what it holds, as a release would. A scene load ends a pause.</summary>
    public void Pause() => _pauseNext = true;

    /// <summary>Lets the game go on from the next frame, exactly where it stood.</summary>
    public void Resume() => _pauseNext = false;

    /// <summary>Advances the game by one frame of <paramref name="dt"/> seconds (none while paused).</summary>
    public void Step(float dt)
    {
        bool paused = Paused;
        if (!paused) Time.Advance(dt);
        _sounds.RemoveRange(0, _soundsHandedOver);
        _soundsJournaled -= _soundsHandedOver;
        _soundsHandedOver = 0;
        // Components waiting to start wait for the game too: a start is the first thing of a game frame.
        if (!paused) FlushStarts();
        Input.BeginFrame();
        Focus.Step(this, Input, _pointer, dt);
        _pointer.Route(this, Input);
        while (Input.NextEvent()) _pointer.Route(this, Input);
        if (!paused) FlushStarts();
        RunUpdates(paused);
        if (!paused)
        {
            Tweens.Update(dt);
            Scheduler.Run(this);
            Sequences.Run();
            StepParticles(dt, _scene.Objects);
            StepParticles(dt, _kept);
        }
        ApplyRemovals();
        Focus.Settle(this, _pointer);
        if (_pauseNext && !Paused)
        {
            // What a press began must not go on under the pause.
            _pointer.LetGo(this);
            ApplyRemovals();
        }
        Captions.Step(Time.Now);
        if (_pendingScene is { } next)
        {
            _pendingScene = null;
            if (_scenes is not null && _scenes.Has(next)) Enter(_scenes.Create(next));
            else EngineWarnings.Warn($"no scene named \"{next}\"");
            if (_collectAfterLoad)
            {
                _collectAfterLoad = false;
                // Nearly all of a run's garbage is still young: a gen-1 collection takes it without walking the long-lived heap.
                int full = GC.CollectionCount(2);
                GC.Collect(1);
                FreshRunCollections++;
                // The collector may take a requested gen-1 collection up to gen 2.
                if (GC.CollectionCount(2) != full) FreshRunFullCollections++;
            }
        }
        SetButtonLooks();
        JournalSounds();
        _soundsHandedOver = _sounds.Count;
        // Between two frames, after everything of this one: the journal's pause lines enclose exactly the paused frames' lines.
        if (_pauseNext != Paused)
        {
            Paused = _pauseNext;
            _journal?.PauseSwitched(Paused);
        }
        _journal?.EndFrame();
    }

    /// <summary>The frame's sounds reach the journal at its end, once a scene load has taken those of the scene that ended.</summary>
    private void JournalSounds()
    {
        if (_journal is not null)
            for (int i = _soundsJournaled; i < _sounds.Count; i++) _journal.Sound(_sounds[i]);
        _soundsJournaled = _sounds.Count;
    }

    /// <summary>The ended scene's sounds end with it, also those it asked for in its last frame; but for a button's click, a one-shot
    /// that the press which loaded the next scene must still make heard.</summary>
    private void DropEndedSounds()
    {
        int kept = 0, handedOver = _soundsHandedOver, journaled = _soundsJournaled;
        for (int i = 0; i < _sounds.Count; i++)
        {
            if (!_sounds[i].Object.Destroyed)
            {
                _sounds[kept++] = _sounds[i];
                continue;
            }
            if (_sounds[i].Cause == SoundCause.Click)
            {
                // Kept under a stand-in of the same name, so the cue does not hold the ended scene alive.
                _sounds[kept++] = _sounds[i] with { Object = new SceneObject(_sounds[i].Object.Name) };
                continue;
            }
            if (i < _soundsHandedOver) handedOver--;
            if (i < _soundsJournaled) journaled--;
        }
        _sounds.RemoveRange(kept, _sounds.Count - kept);
        _soundsHandedOver = handedOver;
        _soundsJournaled = journaled;
    }

    /// <summary>The interactable button under the pointer swells, and sinks while the press that reached it is held.</summary>
    private void SetButtonLooks()
    {
        var under = UnderPointer() is { Button.Interactable: true } hit ? hit : null;
        var look = under is null ? ButtonLook.Normal : _pointer.Held == under && Input.IsDown ? ButtonLook.Pressed : ButtonLook.Hover;
        if (_looking is not null && _looking != under) SetLook(_looking, ButtonLook.Normal);
        _looking = under;
        if (under is not null) SetLook(under, look);
    }

    private void SetLook(SceneObject o, ButtonLook look)
    {
        if (o.Button is not { } button || button.Look == look) return;
        button.Look = look;
        if (!o.Destroyed) _journal?.Look(o, look);
    }

    internal void OnComponentAdded(Component component)
    {
        _journal?.ComponentAdded(component);
        Call(component, EntryPoint.Awake);
        _toStart.Add(component);
    }

    internal void OnComponentRemovalRequested(Component component) => _toRemove.Add(component);

    internal void ReportFault(string where, string what, Exception e)
    {
        _faults++;
        EngineWarnings.Warn($"{where}.{what} failed: {e.GetType().Name}: {e.Message}");
    }

    internal void Call(Component c, EntryPoint entry)
    {
        try
        {
            switch (entry)
            {
                case EntryPoint.Awake: c.Awake(); break;
                case EntryPoint.Start: c.Start(); break;
                case EntryPoint.Update: c.Update(); break;
                case EntryPoint.Disable: c.OnDisable(); break;
                case EntryPoint.PointerDown: c.OnPointerDown(); break;
                case EntryPoint.Drag: c.OnDrag(); break;
                case EntryPoint.PointerUp: c.OnPointerUp(); break;
            }
        }
        catch (MissingSceneObjectException)
        {
        }
        catch (Exception e)
        {
            ReportFault(c.GetType().Name, EntryName(entry), e);
        }
    }

    private static string EntryName(EntryPoint entry) => entry switch
    {
        EntryPoint.Awake => "Awake",
        EntryPoint.Start => "Start",
        EntryPoint.Update => "Update",
        EntryPoint.Disable => "OnDisable",
        EntryPoint.PointerDown => "OnPointerDown",
        EntryPoint.Drag => "OnDrag",
        _ => "OnPointerUp",
    };

    private void FlushStarts()
    {
        // Starting can add components; those start in the same flush.
        for (int i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.IsRemoved || c.Object.Destroyed) { _toStart[i] = null!; continue; }
            if (!c.Object.ActiveInHierarchy) continue;
            _toStart[i] = null!;
            c.Started = true;
            Call(c, EntryPoint.Start);
            if (c.Info.HasUpdate && !c.IsRemoved) _updating.Add(c);
        }
        _toStart.RemoveAll(static c => c is null);
    }

    private void RunUpdates(bool paused)
    {
        int count = _updating.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updating[i];
            if (c.IsRemoved || !c.Object.ActiveInHierarchy || (paused && !c.Info.RunsWhilePaused)) continue;
            Call(c, EntryPoint.Update);
        }
    }

    private void StepParticles(float dt, List<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            if (o.Particles is not { } ps || o.Destroyed) continue;
            if (!ps.IsPlaying) continue;
            var p = o.Position;
            ps.Step(dt, new Vector2(p.X, p.Y), PlayerSettings.MotionShare);
        }
    }

    private void ApplyRemovals()
    {
        if (_toRemove.Count == 0 && _toDestroy.Count == 0) return;
        // Handlers removed during this frame may have queued more removals in OnDisable; take them in the same pass.
        for (int i = 0; i < _toRemove.Count; i++)
        {
            var c = _toRemove[i];
            if (c.Detached) continue;
            if (c.Started) Call(c, EntryPoint.Disable);
            c.Object.DetachNow(c);
            _journal?.ComponentRemoved(c);
        }
        _toRemove.Clear();
        // Index loops: an OnDisable may destroy more objects or add components while this runs.
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            var o = _toDestroy[i];
            var components = o.Components;
            for (int j = 0; j < components.Count; j++)
            {
                var c = components[j];
                if (c.Detached) continue;
                if (c.Started) Call(c, EntryPoint.Disable);
                c.Detached = true;
            }
            o.Scene?.Objects.Remove(o);
            _kept.Remove(o);
        }
        _toDestroy.Clear();
        _updating.RemoveAll(static c => c.Detached);
    }

    private void Enter(Scene next)
    {
        // The old scene ends whole: its components are disabled, its tweens, delayed calls and sequences dropped.
        var old = _scene;
        foreach (var o in old.Objects)
        {
            if (o.KeptAlive) continue;
            foreach (var c in o.Components)
                if (c.Started && !c.IsRemoved) Call(c, EntryPoint.Disable);
        }
        foreach (var o in old.Objects)
        {
            if (o.KeptAlive)
            {
                // The old scene may go: the kept object no longer points at it.
                o.Scene = null;
                if (!_kept.Contains(o)) _kept.Add(o);
                continue;
            }
            o.Destroyed = true;
            foreach (var c in o.Components) c.Detached = true;
        }
        static bool Dies(SceneObject o) => !o.KeptAlive;
        Tweens.DropWhere(Dies);
        Scheduler.DropWhere(Dies);
        Sequences.DropWhere(Dies);
        _toStart.RemoveAll(static c => c.Detached);
        _updating.RemoveAll(static c => c.Detached);
        _toRemove.Clear();
        _pointer.Reset();
        Input.StopSteering();
        Focus.Reset();
        // A new scene starts running, whatever the old one was doing.
        _pauseNext = false;
        if (Paused)
        {
            Paused = false;
            _journal?.PauseSwitched(false);
        }
        DropEndedSounds();

        _scene = next;
        Tweens.Reserve(next);
        ScenesLoaded++;
        _journal?.SceneLoaded(next.Name);
        int index = 0;
        foreach (var o in next.Objects)
        {
            o.BindEngine(this);
            o.Audio?.Bind(Time, ClipLengths);
            o.Particles?.Prepare(unchecked(Random.Seed * 7919 + ScenesLoaded * 104729 + index++));
        }
        // Every object exists before any component awakes; play-on-awake parts start after, skipping objects removed meanwhile.
        foreach (var o in next.Objects.ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsRemoved || o.Destroyed) continue;
                OnComponentAdded(c);
            }
        }
        foreach (var o in next.Objects)
        {
            if (o.Destroyed || !o.ActiveInHierarchy) continue;
            if (o.Audio is { PlayOnAwake: true } audio) audio.Play();
            if (o.Particles is { PlayOnAwake: true } ps) ps.Play();
        }
        ApplyRemovals();
        SceneLoaded?.Invoke(next);
    }
}
