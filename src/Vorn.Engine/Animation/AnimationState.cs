using Vorn.Engine.Mathx;

namespace Vorn.Engine.Animation;

/// <summary>
/// The playback of one clip inside one player: its speed, time, weight, wrap mode and whether it
/// plays. Read and change it through <c>animation["name"]</c>.
/// </summary>
public sealed class AnimationState
{
    private float speed_ = 1f;
    private float weight_ = 1f;
    private WrapMode wrapMode_;

    internal AnimationState(ClipMixer mixer, AnimationClip clip, string name, int[] bindingIndex)
    {
        Mixer = mixer;
        this.clip = clip;
        this.name = name;
        wrapMode_ = clip.wrapMode;
        BindingIndex = bindingIndex;
    }

    internal ClipMixer Mixer { get; }
    /// <summary>Binding slot of each of the clip's tracks, in track order.</summary>
    internal int[] BindingIndex { get; }

    public string name { get; }
    public AnimationClip clip { get; }
    /// <summary>Length of one pass in seconds (the clip's).</summary>
    public float length => clip.length;

    /// <summary>Playback rate: 1 is normal, 2 twice as fast, -1 backwards.</summary>
    public float speed
    {
        get => speed_;
        set => speed_ = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>
    /// Position in the clip, seconds, within [0, length]: a looping clip's time wraps, a ping-pong
    /// clip's goes back and forth. Setting it jumps there (events at the new time fire on the next step).
    /// </summary>
    public float time
    {
        get => LocalTime;
        set => SetTime(value);
    }

    /// <summary><see cref="time"/> as a fraction of <see cref="length"/>.</summary>
    public float normalizedTime
    {
        get => length > 0f ? LocalTime / length : 0f;
        set => SetTime(value * length);
    }

    /// <summary>Blend weight, 0 or more. Setting it cancels a fade in progress.</summary>
    public float weight
    {
        get => weight_;
        set
        {
            weight_ = float.IsFinite(value) && value > 0f ? value : 0f;
            Fading = false;
            StopWhenFaded = false;
        }
    }

    /// <summary>Whether the state plays. Switching it on keeps its time and weight; switching it off stops it without rewinding.</summary>
    public bool enabled
    {
        get => Playing;
        set
        {
            if (value == Playing) return;
            if (value) Mixer.Start(this, rewind: false, weight: weight_);
            else Mixer.Halt(this);
        }
    }

    public WrapMode wrapMode
    {
        get => wrapMode_;
        set
        {
            if (value == wrapMode_) return;
            float t = LocalTime;
            wrapMode_ = value;
            SetTime(t);
        }
    }

    public override string ToString() => $"{name} t={LocalTime:0.###} w={weight_:0.###}{(Playing ? " playing" : "")}";

    // ---- playback state the mixer drives --------------------------------------------------------

    /// <summary>
    /// Playhead. For ping-pong it runs over [0, 2 × length): the second half is the way back.
    /// Otherwise it is the clip time itself.
    /// </summary>
    internal float Phase;
    internal bool Playing;
    /// <summary>Just started or moved: events exactly at the playhead fire on the next step.</summary>
    internal bool Fresh = true;
    internal bool Fading;
    internal float FadeTarget;
    internal float FadeRate;
    internal bool StopWhenFaded;
    /// <summary>Set by a step: the fade out finished, the state stops once the step is done.</summary>
    internal bool FadedOut;
    /// <summary>Set by a step: a once-clip reached its end; it stops once the step is done.</summary>
    internal bool Ended;
    /// <summary>Set by a step: playback crossed the end of a pass (loop wrap, ping-pong turn, end of clip).</summary>
    internal bool PassEnded;
    /// <summary>Seconds since the latest pass end crossed in this step.</summary>
    internal float PassOvershoot;

    internal float Weight
    {
        get => weight_;
        set => weight_ = value;
    }

    internal bool Wraps => (wrapMode_ == WrapMode.Loop || wrapMode_ == WrapMode.PingPong) && length > 0f;

    internal float LocalTime
    {
        get
        {
            if (wrapMode_ == WrapMode.PingPong)
            {
                float l = length;
                return Phase <= l ? Phase : 2f * l - Phase;
            }
            return Phase;
        }
    }

    /// <summary>Where playback in the current direction begins: 0 forward, the end backward.</summary>
    internal void RewindToStart()
    {
        if (speed_ < 0f) SetTime(length);
        else SetTime(0f);
    }

    internal void SetTime(float t)
    {
        if (!float.IsFinite(t)) t = 0f;
        float l = length;
        if (l <= 0f) Phase = 0f;
        else
        {
            switch (wrapMode_)
            {
                case WrapMode.Loop:
                    Phase = Mathf.Repeat(t, l);
                    if (Phase >= l) Phase = 0f;
                    break;
                case WrapMode.PingPong:
                    Phase = Mathf.Repeat(t, 2f * l);
                    if (Phase >= 2f * l) Phase = 0f;
                    break;
                default:
                    Phase = Mathf.Clamp(t, 0f, l);
                    break;
            }
        }
        Fresh = true;
    }

    internal void ClearStepFlags()
    {
        Ended = false;
        PassEnded = false;
        PassOvershoot = 0f;
        FadedOut = false;
    }
}
