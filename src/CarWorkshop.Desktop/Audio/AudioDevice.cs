using System.Runtime.InteropServices;
using Raylib_cs;

namespace CarWorkshop.Desktop.Audio;

/// <summary>
/// Raylib's audio device behind one open call. Without a device every load returns an empty
/// <see cref="Sound"/> that Raylib plays as silence, so callers need no second code path.
/// </summary>
public static partial class AudioDevice
{
    /// <summary>True once <see cref="TryOpen"/> has opened a playback device.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>Opens the default playback device; on failure <paramref name="failure"/> is one line for the caller to print.</summary>
    public static bool TryOpen(out string? failure)
    {
        if (IsReady)
        {
            failure = null;
            return true;
        }

        // ALSA reports a missing card with a dozen lines on stderr and Raylib adds a warning on stdout;
        // the caller's one line says all of that.
        using (OutputSilencer.Begin())
        {
            Raylib.InitAudioDevice();
            IsReady = Raylib.IsAudioDeviceReady();
        }

        failure = IsReady ? null : "car-workshop: no sound device could be opened; the game runs silent";
        return IsReady;
    }

    /// <summary>Closes the device; sounds must be unloaded first.</summary>
    public static void Close()
    {
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
            IsReady = false;
        }
    }

    /// <summary>A sound from mono 16-bit samples; empty when no device is open.</summary>
    public static unsafe Sound LoadPcm(short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
        {
            throw new ArgumentException("A sound needs at least one sample.", nameof(samples));
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!IsReady)
        {
            // Raylib converts to the device format on load and would log a warning per sound without one.
            return default;
        }

        fixed (short* data = samples)
        {
            // LoadSoundFromWave copies and converts the samples; the wave never owns the managed buffer.
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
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

    /// <summary>Unloads a sound from <see cref="LoadPcm"/> or <see cref="LoadFile"/>; empty sounds are ignored.</summary>
    public static void Unload(Sound sound)
    {
        if (IsReady && Raylib.IsSoundValid(sound))
        {
            Raylib.UnloadSound(sound);
        }
    }

    /// <summary>Points the process's stdout and stderr at /dev/null until disposed; a no-op off Linux.</summary>
    private readonly ref struct OutputSilencer
    {
        private const int StdOut = 1;
        private const int StdErr = 2;
        private const int OpenWriteOnly = 1;

        private readonly int _savedOut;
        private readonly int _savedErr;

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

        public void Dispose()
        {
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
