namespace Vorn.Engine.Audio;

/// <summary>A sound as mono 32-bit float PCM in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        samples_ = new Lazy<float[]>(samples);
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made when they are first needed (played, measured, or generated
    /// ahead by <see cref="Generate"/> on another thread); whoever comes first makes them, once.
    /// </summary>
    public AudioClip(string name, Func<float[]> makeSamples, int sampleRate = 44100)
    {
        this.name = name;
        samples_ = new Lazy<float[]>(makeSamples, LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
    }

    private readonly Lazy<float[]> samples_;

    public string name { get; }
    public float[] Samples => samples_.Value;

    /// <summary>Whether the samples exist yet.</summary>
    public bool IsGenerated => samples_.IsValueCreated;

    /// <summary>Makes the samples now, if no one has.</summary>
    public void Generate() => _ = samples_.Value;
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float length => Samples.Length / (float)SampleRate;

    /// <summary>Free slot for the audio device to keep its own handle for this clip.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => name;
}
