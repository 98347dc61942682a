using System.Runtime.InteropServices;
using Raylib_cs;

namespace CarWorkshop.Desktop.Audio;

/// <summary>
/// Raylib's audio device behind one open call. Without a device every load returns an empty
/// <see cref="Sound"/> that Raylib plays as silence, so callers need no second code path.
/// </summary>
public static partial class AudioDevice
{
    /// <summary>How long the device may take to open before the game gives up on it and plays silent.</summary>
    public static readonly TimeSpan OpenBound = TimeSpan.FromSeconds(3);

    /// <summary>What became of <see cref="BeginOpen"/> so far.</summary>
    public enum Opening
    {
        NotAsked,
        Pending,
        Ready,
        /// <summary>No device, or none in time; <see cref="Failure"/> is the line to print.</summary>
        Failed,
    }

    /// <summary>True once <see cref="Poll"/> has reported a playback device open; sounds load and play only then.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>The line to print once <see cref="Poll"/> has said <see cref="Opening.Failed"/>.</summary>
    public static string? Failure { get; private set; }

    private static readonly string NoAnswer = $"car-workshop: the sound device did not answer within {OpenBound.TotalSeconds:0} s; the game runs silent";

    private static Opening _state;
    private static Thread? _opener;
    private static volatile int _outcome;
    private static System.Diagnostics.Stopwatch? _clock;
    private static OutputSilencer? _silencer;

    /// <summary>
    /// Starts opening the default playback device on a worker thread. A sound server can take its time or never answer (one
    /// that accepts and stays silent holds the open for 30 s; an ALSA configuration path naming a FIFO holds it for ever), and
    /// the frame loop must never wait for it: <see cref="Poll"/> says each frame how far it got.
    /// </summary>
    public static void BeginOpen()
    {
        if (_state != Opening.NotAsked) return;
        _state = Opening.Pending;
        _clock = System.Diagnostics.Stopwatch.StartNew();
        // ALSA reports a missing card with a dozen lines on stderr and Raylib adds a warning on stdout; the caller's one line
        // says all of that. The game's own console writers hold copies of the descriptors, so they still reach the terminal.
        _silencer = OutputSilencer.Begin();
        var silencer = _silencer;
        _opener = new Thread(() =>
        {
            try
            {
                // Raylib's warning is held back by its own log level too, for systems where the output is not silenced (Windows).
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                Raylib.InitAudioDevice();
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                _outcome = Raylib.IsAudioDeviceReady() ? 1 : 2;
            }
            finally
            {
                silencer.End();
            }
        })
        {
            IsBackground = true,
            Name = "sound device",
        };
        _opener.Start();
    }

    /// <summary>Where the open started by <see cref="BeginOpen"/> stands; called on the frame loop's thread, never waits.</summary>
    public static Opening Poll()
    {
        if (_state != Opening.Pending) return _state;
        switch (_outcome)
        {
            case 1:
                IsReady = true;
                _state = Opening.Ready;
                break;
            case 2:
                Failure = "car-workshop: no sound device could be opened; the game runs silent";
                _state = Opening.Failed;
                break;
            default:
                if (_clock!.Elapsed < OpenBound) break;
                // The worker stays where the sound server holds it; nothing waits for it, and the game never touches the device.
                _silencer?.End();
                Failure = NoAnswer;
                _state = Opening.Failed;
                break;
        }
        return _state;
    }

    /// <summary>Closes the device; sounds must be unloaded first.</summary>
    public static void Close()
    {
        if (IsReady && _state == Opening.Ready)
        {
            Raylib.CloseAudioDevice();
            IsReady = false;
        }
    }

    /// <summary>A sound from a WAV, OGG, MP3, FLAC or QOA file; empty when no device is open.</summary>
    /// <exception cref="FileNotFoundException">The file does not exist, with or without a device.</exception>
    /// <exception cref="InvalidDataException">The device is open and the file cannot be decoded.</exception>
    public static Sound LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Sound file '{path}' does not exist.", path);
        }

        if (!IsReady)
        {
            return default;
        }

        Sound sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            throw new InvalidDataException($"Sound file '{path}' could not be decoded.");
        }

        return sound;
    }

    /// <summary>Unloads a sound from <see cref="LoadFile"/>; empty sounds are ignored.</summary>
    public static void Unload(Sound sound)
    {
        if (IsReady && Raylib.IsSoundValid(sound))
        {
            Raylib.UnloadSound(sound);
        }
    }

    /// <summary>Points the process's stdout and stderr at /dev/null until <see cref="End"/>; a no-op off Linux.</summary>
    /// <remarks>Ended at most once, from whichever thread comes first: a second restore could point stdout at a file that has
    /// since taken the saved descriptor's number.</remarks>
    private sealed class OutputSilencer
    {
        private const int StdOut = 1;
        private const int StdErr = 2;
        private const int OpenWriteOnly = 1;

        private readonly int _savedOut;
        private readonly int _savedErr;
        private int _ended;

        private OutputSilencer(int savedOut, int savedErr)
        {
            _savedOut = savedOut;
            _savedErr = savedErr;
        }

        public static OutputSilencer Begin()
        {
            if (!OperatingSystem.IsLinux())
            {
                return new OutputSilencer(-1, -1);
            }

            int devNull = Open("/dev/null", OpenWriteOnly);
            if (devNull < 0)
            {
                return new OutputSilencer(-1, -1);
            }

            // Flush first so lines written before the call still reach the real stdout.
            Flush(0);
            int savedOut = Dup(StdOut);
            int savedErr = Dup(StdErr);
            if (savedOut >= 0)
            {
                Dup2(devNull, StdOut);
            }

            if (savedErr >= 0)
            {
                Dup2(devNull, StdErr);
            }

            CloseFd(devNull);
            return new OutputSilencer(savedOut, savedErr);
        }

        public void End()
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0)
            {
                return;
            }

            // C stdio may still hold buffered lines meant for the silenced descriptors.
            if (_savedOut >= 0 || _savedErr >= 0)
            {
                Flush(0);
            }

            if (_savedOut >= 0)
            {
                Dup2(_savedOut, StdOut);
                CloseFd(_savedOut);
            }

            if (_savedErr >= 0)
            {
                Dup2(_savedErr, StdErr);
                CloseFd(_savedErr);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int CloseFd(int fd);

    // fflush(NULL) flushes every C stream; the argument is a FILE*.
    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Flush(nint stream);
}
