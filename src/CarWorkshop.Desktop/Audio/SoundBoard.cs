using CarWorkshop.Platform;
using Raylib_cs;

namespace CarWorkshop.Desktop.Audio;

/// <summary>
/// Plays the sounds the engine's components asked for (<see cref="Engine.Sounds"/>), in the order asked, after each step.
/// One-shots play from memory; an audio source's clip plays on a channel of its own (a sound alias, so two sources of one
/// clip do not cut each other), a looping one as a stream, which joins end to start without a gap. Without a device it does nothing.
/// </summary>
public sealed class SoundBoard : IDisposable
{
    // Half a second of buffered loop keeps music going through a scene load's texture work.
    private const int LoopBufferFrames = 16384;
    // The device opens after the first frame: what the first scene asked for until it is open (its music) waits.
    private const int MostWaiting = 32;

    private readonly ClipLibrary _clips;
    private readonly List<Channel> _channels = new(32);
    private readonly List<SoundCue> _waiting = new(MostWaiting);
    private int _boundScenes = -1;
    private bool _held;

    /// <summary>Settings key of the player's mute choice (1 muted), kept for the next start.</summary>
    public const string MutedKey = "muted";

    private readonly SettingsStore? _settings;

    // The player's volumes; null plays everything at full volume.
    private readonly PlayerSettings? _choices;

    /// <param name="settings">Where the mute choice is kept; null keeps it for this run only.</param>
    /// <param name="choices">The player's volumes of music, effects and voice.</param>
    public SoundBoard(ClipLibrary clips, SettingsStore? settings = null, PlayerSettings? choices = null)
    {
        _clips = clips;
        _settings = settings;
        _choices = choices;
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

    /// <summary>Plays and stops what the engine's components asked for during the last step.</summary>
    public void Update(Engine engine)
    {
        var cues = engine.Sounds;
        if (!AudioDevice.IsReady)
        {
            for (int i = 0; i < cues.Length && _waiting.Count < MostWaiting; i++)
                if (cues[i].Cause == SoundCause.Source) _waiting.Add(cues[i]);
            return;
        }
        if (_boundScenes < 0) ApplyVolume();
        if (engine.ScenesLoaded != _boundScenes) Bind(engine);
        for (int i = 0; i < _waiting.Count; i++)
            if (!_waiting[i].Object.Destroyed) Play(_waiting[i]);
        _waiting.Clear();
        for (int i = 0; i < cues.Length; i++) Play(cues[i]);
        if (engine.Paused != _held)
        {
            // Game time stands still: what the sources were playing waits with it, and goes on where it stopped.
            _held = engine.Paused;
            for (int i = 0; i < _channels.Count; i++) _channels[i].Hold(_held);
        }
        for (int i = 0; i < _channels.Count; i++)
        {
            var ch = _channels[i];
            // A volume moved on the settings card reaches what is playing at once.
            ch.Follow(Gain(PlayerSettings.VolumeOf(ch.Source.Clip, ch.Source.Loop, ch.Owner.KeptAlive)));
            ch.Feed();
        }
    }

    private float Gain(Setting volume) => _choices?.Gain(volume) ?? 1f;

    private void Play(in SoundCue cue)
    {
        if (cue.Source is { } source)
        {
            if (ChannelOf(cue.Object, source) is not { } channel) return;
            if (cue.Stop) channel.Stop();
            else
            {
                channel.Follow(Gain(PlayerSettings.VolumeOf(source.Clip, source.Loop, cue.Object.KeptAlive)));
                channel.Start();
            }
            return;
        }
        if (_clips.Find(cue.Clip) is not { } clip) return;
        Raylib.SetSoundVolume(clip.Sound, Gain(PlayerSettings.VolumeOf(clip.Name, loop: false, keptAlive: false)));
        Raylib.PlaySound(clip.Sound);
    }

    public void Dispose()
    {
        foreach (var ch in _channels) ch.Dispose();
        _channels.Clear();
        _waiting.Clear();
    }

    /// <summary>Channels for the sources of a freshly loaded scene, made before they play; those of the scene that ended stop with it.</summary>
    private void Bind(Engine engine)
    {
        _boundScenes = engine.ScenesLoaded;
        for (int i = _channels.Count - 1; i >= 0; i--)
        {
            if (!_channels[i].Owner.Destroyed) continue;
            _channels[i].Dispose();
            _channels.RemoveAt(i);
        }
        BindAll(engine.Scene.AllObjects);
        BindAll(engine.KeptAliveObjects);
    }

    private void BindAll(IReadOnlyList<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Destroyed && o.Audio is { } source) ChannelOf(o, source);
        }
    }

    /// <summary>The source's channel, made the first time; null for a clip the library lacks.</summary>
    private Channel? ChannelOf(SceneObject owner, AudioSource source)
    {
        foreach (var ch in _channels)
            if (ch.Source == source) return ch;
        if (_clips.Find(source.Clip) is not { } clip) return null;
        var made = new Channel(owner, source, clip);
        _channels.Add(made);
        return made;
    }

    /// <summary>Where one audio source plays.</summary>
    private sealed class Channel : IDisposable
    {
        public readonly SceneObject Owner;
        public readonly AudioSource Source;
        private readonly Clip _clip;

        private float _gain = 1f;
        private Sound _alias;
        private bool _hasAlias;
        private Music _stream;
        private bool _hasStream;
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
                Raylib.SetMusicVolume(_stream, Source.Volume * _gain);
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
            Raylib.SetSoundVolume(_alias, Source.Volume * _gain);
            Raylib.PlaySound(_alias);
        }

        public void Stop()
        {
            if (_hasStream) Raylib.StopMusicStream(_stream);
            _streaming = false;
            if (_hasAlias) Raylib.StopSound(_alias);
        }

        /// <summary>Plays at <paramref name="gain"/> times the source's own volume from now on.</summary>
        public void Follow(float gain)
        {
            if (gain == _gain) return;
            _gain = gain;
            if (_hasStream) Raylib.SetMusicVolume(_stream, Source.Volume * gain);
            if (_hasAlias) Raylib.SetSoundVolume(_alias, Source.Volume * gain);
        }

        /// <summary>Holds what plays (true) or lets it go on where it stood.</summary>
        public void Hold(bool hold)
        {
            if (_hasStream && _streaming)
            {
                if (hold) Raylib.PauseMusicStream(_stream);
                else Raylib.ResumeMusicStream(_stream);
            }
            if (_hasAlias)
            {
                if (hold) Raylib.PauseSound(_alias);
                else Raylib.ResumeSound(_alias);
            }
        }

        /// <summary>Tops up a playing loop's stream buffer; call every frame.</summary>
        public void Feed()
        {
            if (_streaming) Raylib.UpdateMusicStream(_stream);
        }

        private bool OpenStream()
        {
            Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
            try
            {
                _stream = Raylib.LoadMusicStream(_clip.FilePath);
            }
            finally
            {
                Raylib.SetAudioStreamBufferSizeDefault(0);
            }
            if (!Raylib.IsMusicValid(_stream)) return false;
            _stream.Looping = true;
            _hasStream = true;
            return true;
        }

        public void Dispose()
        {
            Stop();
            if (_hasStream) Raylib.UnloadMusicStream(_stream);
            _hasStream = false;
            if (_hasAlias) Raylib.UnloadSoundAlias(_alias);
            _hasAlias = false;
        }
    }
}
