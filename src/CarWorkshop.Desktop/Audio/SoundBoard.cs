using System.Runtime.InteropServices;
using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Audio;

/// <summary>
/// Turns the engine's audio sources into sound: each frame it compares every source's play and stop counts
/// with what it saw last and plays or stops its clip, follows volume changes, and plays a button's click
/// sound when its click count moves. One-shots play from memory on a channel of their own (a sound alias,
/// so two sources of one clip do not cut each other); loops play as streams, which join end to start
/// without a gap. Without a device it does nothing.
/// </summary>
public sealed class SoundBoard : IDisposable
{
    // Half a second of buffered loop keeps music going through a scene load's texture work.
    private const int LoopBufferFrames = 16384;

    private readonly ClipLibrary _clips;
    private readonly List<Channel> _channels = new(32);
    private readonly List<ButtonWatch> _buttons = new(16);
    private readonly List<PressWatch> _presses = new(16);
    private readonly List<ShowWatch> _shows = new(16);
    private int _boundScenes = -1;

    /// <summary>Settings key of the player's mute choice (1 muted), kept for the next start.</summary>
    public const string MutedKey = "muted";

    private readonly SettingsStore? _settings;

    /// <param name="settings">Where the mute choice is kept; null keeps it for this run only.</param>
    public SoundBoard(ClipLibrary clips, SettingsStore? settings = null)
    {
        _clips = clips;
        _settings = settings;
        Muted = settings?.GetInt(MutedKey) == 1;
        ApplyVolume();
    }

    public bool Muted { get; private set; }

    public void ToggleMute()
    {
        Muted = !Muted;
        _settings?.SetInt(MutedKey, Muted ? 1 : 0);
        ApplyVolume();
    }

    // Again at the first update with the device open: the window opens the device after its first frame.
    private void ApplyVolume()
    {
        if (AudioDevice.IsReady) Raylib.SetMasterVolume(Muted ? 0f : 1f);
    }

    /// <summary>Plays and stops what the engine asked for during the last step.</summary>
    public void Update(Engine engine)
    {
        if (!AudioDevice.IsReady) return;
        if (_boundScenes < 0) ApplyVolume();
        if (engine.ScenesLoaded != _boundScenes) Bind(engine);

        for (int i = 0; i < _channels.Count; i++)
        {
            var ch = _channels[i];
            var source = ch.Source;
            bool played = source.PlayCount != ch.SeenPlays;
            bool stopped = source.StopCount != ch.SeenStops;
            ch.SeenPlays = source.PlayCount;
            ch.SeenStops = source.StopCount;
            // Both in one frame: whichever came last decides, and only a play leaves the source playing.
            if (played) ch.Start();
            if (stopped && !(played && source.IsPlaying)) ch.Stop();
            if (source.Volume != ch.Volume) ch.SetVolume(source.Volume);
            ch.Feed();
        }

        for (int i = 0; i < _buttons.Count; i++)
        {
            var watch = _buttons[i];
            if (watch.Button.Clicks == watch.SeenClicks) continue;
            watch.SeenClicks = watch.Button.Clicks;
            if (watch.Clip is { } clip) Raylib.PlaySound(clip.Sound);
        }

        for (int i = 0; i < _presses.Count; i++)
        {
            var watch = _presses[i];
            var o = watch.Object;
            if (o.Presses != watch.SeenPresses && watch.Press is { } press) Raylib.PlaySound(press.Sound);
            if (o.Returns != watch.SeenReturns && watch.Return is { } back) Raylib.PlaySound(back.Sound);
            watch.SeenPresses = o.Presses;
            watch.SeenReturns = o.Returns;
        }

        for (int i = 0; i < _shows.Count; i++)
        {
            var watch = _shows[i];
            float alpha = watch.Sprite.Color.A;
            bool shown = alpha >= 1f && watch.LastAlpha < 1f;
            watch.LastAlpha = alpha;
            if (shown) Raylib.PlaySound(watch.Clip.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var ch in _channels) ch.Dispose();
        _channels.Clear();
        _buttons.Clear();
        _presses.Clear();
        _shows.Clear();
    }

    /// <summary>Channels for the sources of a freshly loaded scene; those of the scene that ended stop with it.</summary>
    private void Bind(Engine engine)
    {
        _boundScenes = engine.ScenesLoaded;
        for (int i = _channels.Count - 1; i >= 0; i--)
        {
            if (!_channels[i].Owner.Destroyed) continue;
            _channels[i].Dispose();
            _channels.RemoveAt(i);
        }
        _buttons.Clear();
        _presses.Clear();
        _shows.Clear();
        BindAll(engine.Scene.AllObjects);
        BindAll(engine.KeptAliveObjects);
    }

    private void BindAll(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Destroyed) continue;
            if (o.Audio is { } source && !HasChannel(source) && _clips.Find(source.Clip) is { } clip)
                _channels.Add(new Channel(o, source, clip));
            if (o.Button is { } button)
                _buttons.Add(new ButtonWatch(button, _clips.Find(button.ClickSound)));
            var press = _clips.Find(o.PressSound);
            var back = _clips.Find(o.ReturnSound);
            if (press is not null || back is not null)
                _presses.Add(new PressWatch(o, press, back));
            if (o.Sprite is { } sprite && _clips.Find(sprite.ShowSound) is { } show)
                _shows.Add(new ShowWatch(sprite, show));
        }
    }

    private bool HasChannel(AudioSource source)
    {
        foreach (var ch in _channels)
            if (ch.Source == source) return true;
        return false;
    }

    private sealed class ShowWatch(Sprite sprite, Clip clip)
    {
        public readonly Sprite Sprite = sprite;
        public readonly Clip Clip = clip;
        // Shown when the scene was bound is not a change anyone hears.
        public float LastAlpha = sprite.Color.A;
    }

    /// <summary>A dragged object's pick-up and sent-back sounds.</summary>
    private sealed class PressWatch(SceneObject o, Clip? press, Clip? back)
    {
        public readonly SceneObject Object = o;
        public readonly Clip? Press = press;
        public readonly Clip? Return = back;
        public int SeenPresses = o.Presses;
        public int SeenReturns = o.Returns;
    }

    private sealed class ButtonWatch(Button button, Clip? clip)
    {
        public readonly Button Button = button;
        public readonly Clip? Clip = clip;
        // Clicks made before the scene was bound were made before anything could be heard.
        public int SeenClicks = button.Clicks;
    }

    /// <summary>Where one audio source plays.</summary>
    private sealed class Channel : IDisposable
    {
        public readonly SceneObject Owner;
        public readonly AudioSource Source;
        private readonly Clip _clip;
        public int SeenPlays;
        public int SeenStops;
        public float Volume = -1f;

        private Sound _alias;
        private bool _hasAlias;
        private Music _stream;
        private bool _hasStream;
        private nint _streamData;
        private bool _streaming;

        public Channel(SceneObject owner, AudioSource source, Clip clip)
        {
            Owner = owner;
            Source = source;
            _clip = clip;
        }

        public void Start()
        {
            if (Source.Loop)
            {
                if (!_hasStream && !OpenStream()) return;
                Raylib.StopMusicStream(_stream);
                Raylib.SetMusicVolume(_stream, Source.Volume);
                Raylib.PlayMusicStream(_stream);
                _streaming = true;
                return;
            }
            if (!_hasAlias)
            {
                if (!Raylib.IsSoundValid(_clip.Sound)) return;
                _alias = Raylib.LoadSoundAlias(_clip.Sound);
                _hasAlias = true;
            }
            Raylib.SetSoundVolume(_alias, Source.Volume);
            Raylib.PlaySound(_alias);
        }

        public void Stop()
        {
            if (_hasStream) Raylib.StopMusicStream(_stream);
            _streaming = false;
            if (_hasAlias) Raylib.StopSound(_alias);
        }

        public void SetVolume(float volume)
        {
            Volume = volume;
            if (_hasStream) Raylib.SetMusicVolume(_stream, volume);
            if (_hasAlias) Raylib.SetSoundVolume(_alias, volume);
        }

        /// <summary>Tops up a playing loop's stream buffer; call every frame.</summary>
        public void Feed()
        {
            if (_streaming) Raylib.UpdateMusicStream(_stream);
        }

        private unsafe bool OpenStream()
        {
            Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
            try
            {
                if (_clip.Samples is { } samples)
                {
                    // The decoder reads the WAV in place, so the bytes live as long as the stream.
                    int size = WavFile.Size(samples.Length);
                    _streamData = (nint)NativeMemory.Alloc((nuint)size);
                    WavFile.Write(new Span<byte>((void*)_streamData, size), samples, SoundSynth.SampleRate);
                    fixed (byte* type = ".wav"u8)
                        _stream = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)_streamData, size);
                }
                else if (_clip.FilePath is { } path)
                {
                    _stream = Raylib.LoadMusicStream(path);
                }
            }
            finally
            {
                Raylib.SetAudioStreamBufferSizeDefault(0);
            }
            if (!Raylib.IsMusicValid(_stream))
            {
                FreeStreamData();
                return false;
            }
            _stream.Looping = true;
            _hasStream = true;
            return true;
        }

        private unsafe void FreeStreamData()
        {
            if (_streamData != 0) NativeMemory.Free((void*)_streamData);
            _streamData = 0;
        }

        public void Dispose()
        {
            Stop();
            if (_hasStream) Raylib.UnloadMusicStream(_stream);
            _hasStream = false;
            FreeStreamData();
            if (_hasAlias) Raylib.UnloadSoundAlias(_alias);
            _hasAlias = false;
        }
    }
}
