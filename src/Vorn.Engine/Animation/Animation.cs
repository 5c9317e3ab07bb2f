using Vorn.Engine.Core;

namespace Vorn.Engine.Animation;

/// <summary>When a queued clip starts.</summary>
public enum QueueMode
{
    /// <summary>When every clip playing (or started) before it has finished its pass or faded out.</summary>
    CompleteOthers,
    /// <summary>At once.</summary>
    PlayNow,
}

/// <summary>
/// The named-clip player. Clips are added by name; each gets an <see cref="AnimationState"/>
/// (speed, time, weight, wrap mode). The pose of every animated transform is the weighted mix of
/// the playing states: weights summing to 1 or more are normalised, below 1 the rest is the rest
/// pose (the transform's local pose when the player first stepped, or when a clip added later
/// first named it). The player advances at frame step 5 by the scaled frame time (or the unscaled
/// one, see <see cref="unscaledTime"/>); switched off, or on an inactive object, it stands still
/// and the pose stays as it is.
/// </summary>
public sealed class Animation : Component, IAnimated
{
    private readonly ClipMixer mixer;
    // Room for a few queued clips from the start, so the first queued fade in a fight does not grow it.
    private readonly List<Queued> queue = new(4);
    private AnimationState? defaultState;
    private bool touched;

    public Animation() => mixer = new ClipMixer(this);

    /// <summary>The default clip: <see cref="Play()"/> plays it, and it starts when the player is switched on if <see cref="playAutomatically"/>. Setting it adds the clip if needed.</summary>
    public AnimationClip? clip
    {
        get => defaultState?.clip;
        set
        {
            if (value == null) { defaultState = null; return; }
            AnimationState? found = mixer.Get(value.name);
            if (found == null || found.clip != value)
            {
                found = null;
                foreach (var s in mixer.States)
                    if (s.clip == value) { found = s; break; }
            }
            defaultState = found ?? AddClip(value);
        }
    }

    /// <summary>Play the default clip whenever the player is switched on (on creation too). On by default.</summary>
    public bool playAutomatically { get; set; } = true;

    /// <summary>Advance by the unscaled frame time: the player keeps running while the game's time scale is 0.</summary>
    public bool unscaledTime { get; set; }

    /// <summary>Any clip playing (clips fading out count until they stop).</summary>
    public bool isPlaying => mixer.AnyPlaying;

    /// <summary>The state of the clip of that name, or null.</summary>
    public AnimationState? this[string name] => mixer.Get(name);

    public AnimationState? GetState(string name) => mixer.Get(name);

    public IReadOnlyList<AnimationState> states => mixer.States;

    public int GetClipCount() => mixer.States.Count;

    /// <summary>Clips waiting in the queue.</summary>
    public int queuedCount => queue.Count;

    /// <summary>Adds the clip under its own name (replacing a clip of the same name) and returns its state.</summary>
    public AnimationState AddClip(AnimationClip clip) => AddClip(clip, clip.name);

    /// <summary>Adds the clip under another name; one clip may be added under several names.</summary>
    public AnimationState AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        var old = mixer.Get(newName);
        if (old != null) Forget(this, old);
        var s = mixer.Add(clip, newName);
        if (old != null && defaultState == old) defaultState = s;
        return s;
    }

    public bool RemoveClip(string name)
    {
        var s = mixer.Get(name);
        if (s == null) return false;
        Forget(this, s);
        mixer.Remove(s);
        if (defaultState == s) defaultState = null;
        return true;
    }

    // The helpers below are static on purpose: named messages reach every instance method of a
    // component, and an animation event must not land in one of these with a missing argument.

    private static void Forget(Animation self, AnimationState s)
    {
        self.mixer.Stop(s);
        var queue = self.queue;
        for (int i = queue.Count - 1; i >= 0; i--)
            if (queue[i].state == s) queue.RemoveAt(i);
    }

    // ---- playing --------------------------------------------------------------------------------

    /// <summary>Plays the default clip from its start, stopping all others. False without a default clip.</summary>
    public bool Play() => defaultState != null && Begin(this, defaultState);

    /// <summary>Plays the clip from its start (its end when its speed is negative) at full weight, stopping all others and clearing the queue. False if there is no such clip. A null name plays the default clip (the bare message "Play").</summary>
    public bool Play(string? name)
    {
        if (name == null) return Play();
        var s = mixer.Get(name);
        return s != null && Begin(this, s);
    }

    private static bool Begin(Animation self, AnimationState s)
    {
        self.touched = true;
        self.queue.Clear();
        self.mixer.StopAll(s);
        self.mixer.Start(s, rewind: true, weight: 1f);
        return true;
    }

    /// <summary>
    /// Fades the clip in to weight 1 over <paramref name="fadeLength"/> seconds while every other
    /// clip fades out and stops at the end; clears the queue. A clip already playing goes on from
    /// where it is, a stopped one from its time (its start unless set). False if there is no such clip.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = mixer.Get(name);
        if (s == null) return false;
        touched = true;
        queue.Clear();
        if (!s.Playing) mixer.Start(s, rewind: false, weight: fadeLength > 0f ? 0f : 1f);
        mixer.FadeTo(s, 1f, fadeLength, stopAtZero: false);
        mixer.FadeOutOthers(s, fadeLength);
        return true;
    }

    /// <summary>
    /// Fades the clip toward <paramref name="targetWeight"/> over <paramref name="fadeLength"/>
    /// seconds without touching the others; a stopped clip starts at weight 0 from its time. A
    /// weight above the others' makes it dominate: the mix is normalised. False if there is no such clip.
    /// </summary>
    public bool Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = mixer.Get(name);
        if (s == null) return false;
        touched = true;
        if (!s.Playing)
        {
            if (!(targetWeight > 0f)) return true;
            mixer.Start(s, rewind: false, weight: 0f);
        }
        mixer.FadeTo(s, targetWeight, fadeLength, stopAtZero: false);
        return true;
    }

    /// <summary>
    /// Plays the clip (from its start, stopping the others) once the clips playing now have
    /// finished their pass: a once-clip at its end, a loop at the end of its current cycle, a
    /// fading-out clip when it is gone. Returns the clip's state, or null if there is no such clip.
    /// </summary>
    public AnimationState? PlayQueued(string name, QueueMode mode = QueueMode.CompleteOthers) => Enqueue(this, name, 0f, false, mode);

    /// <summary>
    /// Like <see cref="PlayQueued"/>, but the clip fades in over <paramref name="fadeLength"/>
    /// seconds while the others fade out; the fade starts so that it completes as the others finish.
    /// </summary>
    public AnimationState? CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode mode = QueueMode.CompleteOthers) => Enqueue(this, name, fadeLength, true, mode);

    private static AnimationState? Enqueue(Animation self, string name, float fadeLength, bool crossFade, QueueMode mode)
    {
        var s = self.mixer.Get(name);
        if (s == null) return null;
        self.touched = true;
        var q = new Queued(s, fadeLength > 0f ? fadeLength : 0f, crossFade);
        if (mode == QueueMode.PlayNow)
        {
            StartQueued(self, q, 0f);
            return s;
        }
        self.queue.Add(q);
        RunQueue(self, 0f);
        return s;
    }

    /// <summary>Stops every clip (rewinding it) and clears the queue.</summary>
    public void Stop()
    {
        queue.Clear();
        mixer.StopAll(null);
    }

    /// <summary>Stops the clip, rewinds it and drops it from the queue; a null name stops everything (the bare message "Stop").</summary>
    public void Stop(string? name)
    {
        if (name == null) { Stop(); return; }
        var s = mixer.Get(name);
        if (s != null) Forget(this, s);
    }

    public bool IsPlaying(string name) => mixer.Get(name)?.Playing ?? false;

    /// <summary>Puts every clip back to its start.</summary>
    public void Rewind()
    {
        foreach (var s in mixer.States) s.RewindToStart();
    }

    /// <summary>Puts the clip back to its start (0, or its end when its speed is negative).</summary>
    public void Rewind(string name) => mixer.Get(name)?.RewindToStart();

    /// <summary>Writes the pose of the playing clips at their current times now, without advancing.</summary>
    public void Sample() => mixer.WritePose();

    /// <summary>Finds the animated child objects again after the rig changed.</summary>
    public void Rebind() => mixer.Rebind();

    /// <summary>The rest pose kept for an animated path ("" for this object).</summary>
    public bool TryGetRestPose(string path, out System.Numerics.Vector3 localPosition, out System.Numerics.Quaternion localRotation)
        => mixer.TryGetRestPose(path, out localPosition, out localRotation);

    // ---- frame ----------------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (playAutomatically && defaultState != null) Begin(this, defaultState);
    }

    void IAnimated.Advance(float deltaTime)
    {
        if (unscaledTime) deltaTime = gameObject.scene.Context.Time.UnscaledDeltaTime;
        // A player added to a running scene gets no switch-on call; its default clip starts here.
        if (!touched && playAutomatically && defaultState != null && !mixer.AnyPlaying) Begin(this, defaultState);
        mixer.BeginStep(deltaTime);
        RunQueue(this, deltaTime);
        mixer.WritePose();
        mixer.EndStep();
    }

    // ---- queue ----------------------------------------------------------------------------------

    private readonly record struct Queued(AnimationState state, float fade, bool crossFade);

    /// <summary>Starts queued clips, in order, while nothing playing stands in the way of the first.</summary>
    private static void RunQueue(Animation self, float stepSeconds)
    {
        var queue = self.queue;
        var mixer = self.mixer;
        while (queue.Count > 0)
        {
            var q = queue[0];
            float latest = float.NegativeInfinity;
            bool blocked = false;
            var all = mixer.States;
            for (int i = 0; i < all.Count; i++)
            {
                var s = all[i];
                if (!s.Playing) continue;
                float r = mixer.RemainingInPass(s);
                if (s == q.state)
                {
                    // The queued clip itself, still playing: it is taken over once its pass is
                    // done (or as it fades out), and restarted.
                    if (s.Fading && s.StopWhenFaded) r = 0f;
                    if (r > 0f) { blocked = true; break; }
                }
                else if (r > q.fade) { blocked = true; break; }
                if (r > latest) latest = r;
            }
            if (blocked) return;
            queue.RemoveAt(0);
            // The start belonged (fade - latest) seconds ago; the part of it inside this step is played now.
            float late = latest == float.NegativeInfinity ? 0f : Math.Clamp(q.fade - latest, 0f, stepSeconds);
            StartQueued(self, q, late);
        }
    }

    private static void StartQueued(Animation self, Queued q, float late)
    {
        var mixer = self.mixer;
        var s = q.state;
        if (!q.crossFade)
        {
            mixer.StopAll(s);
            mixer.Start(s, rewind: true, weight: 1f);
            mixer.Step(s, late);
            return;
        }
        // A loop that has just wrapped goes on; anything else starts over from its start.
        bool goesOn = s.Playing && s.Wraps;
        if (!goesOn) mixer.Start(s, rewind: true, weight: s.Playing ? s.weight : 0f);
        mixer.FadeTo(s, 1f, q.fade, stopAtZero: false);
        mixer.FadeOutOthers(s, q.fade);
        if (!goesOn) mixer.Step(s, late);
    }
}
