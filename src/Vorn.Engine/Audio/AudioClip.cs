namespace Vorn.Engine.Audio;

/// <summary>A sound as mono 32-bit float PCM in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float length => Samples.Length / (float)SampleRate;

    /// <summary>Free slot for the audio device to keep its own handle for this clip.</summary>
    public object? DeviceHandle { get; set; }

    public override string ToString() => name;
}
