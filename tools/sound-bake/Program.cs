using SoundBake;

// sound-bake OUT_DIR: every synthesised sound as OUT_DIR/NAME.wav (mono, 16-bit, 44.1 kHz), the files scene data names as
// "synth:NAME".
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: sound-bake OUT_DIR");
    return 2;
}
Directory.CreateDirectory(args[0]);
foreach (var name in SoundSynth.Names)
{
    SoundSynth.TryRender(name, out var samples);
    var bytes = new byte[WavFile.Size(samples.Length)];
    WavFile.Write(bytes, samples, SoundSynth.SampleRate);
    File.WriteAllBytes(Path.Combine(args[0], name + ".wav"), bytes);
}
return 0;
