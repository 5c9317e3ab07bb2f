using Vorn.Engine.Audio;
using Vorn.Engine.Core;

namespace Vorn.Game.Hero;

/// <summary>The looping footstep sound of the running hero.</summary>
public sealed class audioFootsteps : Component
{
    public AudioSource? audioSourceWalk;
    public AudioClip? footsteps;

    protected override void Start() => audioSourceWalk = GetComponent<AudioSource>();

    /// <summary>Starts the loop from its beginning (every call restarts it).</summary>
    public void AudioFootsteps()
    {
        audioSourceWalk ??= GetComponent<AudioSource>();
        if (audioSourceWalk == null) return;
        audioSourceWalk.clip = footsteps;
        audioSourceWalk.loop = true;
        audioSourceWalk.Play();
    }

    public void AudioFootstepsStop()
    {
        audioSourceWalk ??= GetComponent<AudioSource>();
        if (audioSourceWalk == null) return;
        audioSourceWalk.clip = footsteps;
        audioSourceWalk.Stop();
    }
}
