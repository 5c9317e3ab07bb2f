using Vorn.Engine.Core;

namespace Vorn.Engine.Animation;

/// <summary>One state of an <see cref="Animator"/>: a clip with a speed, and optionally the state to enter when it ends.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationState playback)
    {
        this.name = name;
        Playback = playback;
    }

    internal AnimationState Playback { get; }

    public string name { get; }
    public AnimationClip clip => Playback.clip;
    public float length => Playback.length;

    /// <summary>This state's playback rate (the animator's <see cref="Animator.speed"/> multiplies it).</summary>
    public float speed
    {
        get => Playback.speed;
        set => Playback.speed = value;
    }

    /// <summary>The state entered when this one ends its pass (a looping state: its first cycle). Null: a once-clip holds its last frame, a loop goes on.</summary>
    public string? next { get; set; }

    /// <summary>Cross-fade, seconds, into <see cref="next"/>.</summary>
    public float nextFade { get; set; }

    /// <summary>True when the clip loops (or ping-pongs) instead of holding its last frame.</summary>
    public bool loops => Playback.wrapMode is WrapMode.Loop or WrapMode.PingPong;

    public override string ToString() => name;
}

/// <summary>
/// A state machine played by state name, on the same sampler as <see cref="Animation"/>. Each state
/// plays one clip: a once-clip holds its last frame at the end (the state stays current) unless the
/// state names a <see cref="AnimatorState.next"/> state. <see cref="Play(string, float)"/> enters a
/// state from its beginning. Transitions on a bool or trigger parameter are checked every step
/// before time advances. There is one layer. Switched on with no current state, the animator enters
/// its entry state (the first one added unless set).
/// </summary>
public sealed class Animator : Component, IAnimated
{
    /// <summary>The "from" of a transition that applies in any state.</summary>
    public const string AnyState = "*";

    private readonly ClipMixer mixer;
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> order = new();
    private readonly List<Transition> transitions = new();
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private AnimatorState? current;
    private bool finished;
    private string? entryState_;

    public Animator() => mixer = new ClipMixer(this);

    /// <summary>Multiplies every state's rate and every cross-fade: 0 freezes the animator, 2 plays it twice as fast.</summary>
    public float speed
    {
        get => mixer.SpeedScale;
        set => mixer.SpeedScale = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Advance by the unscaled frame time: the animator keeps running while the game's time scale is 0.</summary>
    public bool unscaledTime { get; set; }

    /// <summary>The state entered when the animator is switched on with none current; the first added by default.</summary>
    public string? entryState
    {
        get => entryState_ ?? (order.Count > 0 ? order[0].name : null);
        set => entryState_ = value;
    }

    public IReadOnlyList<AnimatorState> stateList => order;
    public AnimatorState? currentState => current;

    /// <summary>True once the current state's clip, not looping, has reached its end and holds its last frame.</summary>
    public bool isCurrentStateFinished => finished;

    /// <summary>Adds a state playing <paramref name="clip"/>; a state of the same name is replaced.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f, string? next = null, float nextFade = 0f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (states.TryGetValue(name, out var old))
        {
            mixer.Remove(old.Playback);
            order.Remove(old);
            if (current == old) current = null;
        }
        var playback = mixer.Add(clip, name);
        // A state that does not loop holds its last frame and stays current.
        if (playback.wrapMode == WrapMode.Once) playback.wrapMode = WrapMode.ClampForever;
        playback.speed = speed;
        var st = new AnimatorState(name, playback) { next = next, nextFade = nextFade };
        states[name] = st;
        order.Add(st);
        return st;
    }

    public AnimatorState? GetState(string name) => name != null && states.TryGetValue(name, out var s) ? s : null;

    public bool HasState(string name) => GetState(name) != null;

    /// <summary>
    /// Adds a transition from state <paramref name="from"/> (or <see cref="AnyState"/>) to
    /// <paramref name="to"/>, taken when <paramref name="parameter"/> is a set trigger (which it
    /// uses up) or a bool equal to <paramref name="whenTrue"/>. An any-state transition is not taken
    /// into the state already current.
    /// </summary>
    public Animator AddTransition(string from, string to, string parameter, float fade = 0f, bool whenTrue = true)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        ArgumentNullException.ThrowIfNull(parameter);
        transitions.Add(new Transition(from, to, parameter, fade, whenTrue));
        return this;
    }

    // ---- playing --------------------------------------------------------------------------------

    /// <summary>Enters the state from its beginning, cross-fading from the others over <paramref name="crossFade"/> seconds (0: at once). False if there is no such state.</summary>
    public bool Play(string stateName, float crossFade = 0f)
    {
        var st = GetState(stateName);
        if (st == null) return false;
        Enter(this, st, crossFade, 0f);
        return true;
    }

    /// <summary>Enters the state at <paramref name="normalizedTime"/> of its clip. The animator has one layer: -1 (any) and 0 name it; other layers do nothing.</summary>
    public bool Play(string stateName, int layer, float normalizedTime = 0f)
    {
        if (layer != -1 && layer != 0) return false;
        var st = GetState(stateName);
        if (st == null) return false;
        Enter(this, st, 0f, normalizedTime);
        return true;
    }

    /// <summary>Cross-fades into the state from its beginning over <paramref name="duration"/> seconds.</summary>
    public bool CrossFade(string stateName, float duration) => Play(stateName, duration);

    /// <summary>The current state's name, or "" before any state was entered.</summary>
    public string GetCurrentStateName() => current?.name ?? "";

    public bool IsInState(string name) => current != null && current.name == name;

    /// <summary>How far the current state is through its clip's pass, 0..1.</summary>
    public float GetCurrentStateNormalizedTime() => current?.Playback.normalizedTime ?? 0f;

    public void SetBool(string name, bool value)
    {
        if (name != null) bools[name] = value;
    }

    public bool GetBool(string name) => name != null && bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (name != null) triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        if (name != null) triggers.Remove(name);
    }

    /// <summary>Writes the pose of the playing states now, without advancing.</summary>
    public void Sample() => mixer.WritePose();

    /// <summary>Finds the animated child objects again after the rig changed.</summary>
    public void Rebind() => mixer.Rebind();

    // The helpers below are static on purpose: named messages reach every instance method of a
    // component, and an animation event must not land in one of these with a missing argument.

    private static void Enter(Animator self, AnimatorState st, float fade, float normalizedTime)
    {
        var mixer = self.mixer;
        var s = st.Playback;
        if (fade > 0f)
        {
            mixer.Start(s, rewind: true, weight: s.Playing ? s.weight : 0f);
            mixer.FadeTo(s, 1f, fade, stopAtZero: false);
            mixer.FadeOutOthers(s, fade);
        }
        else
        {
            mixer.StopAll(s);
            mixer.Start(s, rewind: true, weight: 1f);
        }
        if (normalizedTime != 0f) s.normalizedTime = normalizedTime;
        self.current = st;
        self.finished = false;
    }

    // ---- frame ----------------------------------------------------------------------------------

    protected internal override void OnEnable() => EnterEntryIfIdle(this);

    private static void EnterEntryIfIdle(Animator self)
    {
        if (self.current != null) return;
        var entry = self.entryState;
        var st = entry != null ? self.GetState(entry) : null;
        if (st != null) Enter(self, st, 0f, 0f);
    }

    void IAnimated.Advance(float deltaTime)
    {
        if (unscaledTime) deltaTime = gameObject.scene.Context.Time.UnscaledDeltaTime;
        EnterEntryIfIdle(this);
        TakeParameterTransition(this);
        mixer.BeginStep(deltaTime);
        mixer.WritePose();
        if (current != null && current.Playback.PassEnded)
        {
            if (!current.Playback.Wraps) finished = true;
            var next = current.next != null ? GetState(current.next) : null;
            if (next != null) Enter(this, next, current.nextFade, 0f);
        }
        mixer.EndStep();
    }

    private static void TakeParameterTransition(Animator self)
    {
        var transitions = self.transitions;
        var triggers = self.triggers;
        var current = self.current;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            bool any = t.from == AnyState;
            if (any ? current != null && current.name == t.to : current == null || current.name != t.from) continue;
            var target = self.GetState(t.to);
            if (target == null) continue;
            bool take;
            if (triggers.Contains(t.parameter)) take = triggers.Remove(t.parameter);
            else take = self.GetBool(t.parameter) == t.whenTrue;
            if (!take) continue;
            Enter(self, target, t.fade, 0f);
            return;
        }
    }

    private readonly record struct Transition(string from, string to, string parameter, float fade, bool whenTrue);
}
