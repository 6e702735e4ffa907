/*
 * Keeps a clock inside one controller state and writes that state's sampled curves onto transforms
 * and interface components. LateUpdate calls Advance, which moves stateTime, handles looping or
 * the next state, and then calls Evaluate; that gathers weighted curve values in mix and applies
 * their averages. With ikPass on, handlers beside the animator then place goals, and SolveLimbs
 * bends the limbs named through SetLimb, starting from the pose just written. Goals and limb bones
 * share one index, the AvatarIKGoal value. States belong to the controller, while the playback
 * position and parameter values are kept here.
 */
using System.Numerics;
using Stuntline.Engine.UI;

namespace Stuntline.Engine;

/// <summary>
/// Plays named states of a controller on its object and children: positions, rotations, scales, interface
/// alpha, fill amounts and colours follow the state's curves. Float parameters mix blend states. Components
/// beside it that implement <see cref="IAnimatorIKHandler"/> set limb goals every pass.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Scratch space for one Evaluate, keyed by what is driven. It keeps a weighted sum beside the
    /// total weight, so clips that drive the same property can be averaged.
    /// </summary>
    private readonly Dictionary<(string Path, AnimatedProperty Property), (float Sum, float Weight)> mix = new();
    /// <summary>
    /// Bools and integers are stored here as floats too, so one name holds one value whichever
    /// setter wrote it.
    /// </summary>
    private Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Caches the transforms found by path; Target looks up a null or destroyed entry again.
    /// </summary>
    private Dictionary<string, Transform?> targets = new(StringComparer.Ordinal);
    private IKGoal[] goals = new IKGoal[4];
    private readonly Transform?[] limbRoots = new Transform?[4];
    private readonly Transform?[] limbMids = new Transform?[4];
    private readonly Transform?[] limbEnds = new Transform?[4];
    private Vector3[] limbHints = new Vector3[4];
    private AnimatorController? controller;
    private AnimatorState? state;
    /// <summary>
    /// Seconds into the current state, with both speed factors already applied; it is not a
    /// fraction of the length.
    /// </summary>
    private float stateTime;

    public Animator()
    {
        // A default quaternion is all zeros, which is not a rotation, so every goal starts from
        // identity.
        for (var i = 0; i < goals.Length; i++)
        {
            goals[i].Rotation = Quaternion.Identity;
        }
    }

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public float speed = 1f;

    /// <summary>Runs the inverse-kinematics pass (limb goals) every frame.</summary>
    public bool ikPass = true;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            // With no state held, the next read of State enters the new controller's default.
            // Parameters set earlier are kept, but cached targets are dropped.
            state = null;
            stateTime = 0f;
            targets.Clear();
        }
    }

    /// <summary>The current state's name (null before a controller is set).</summary>
    public string? currentStateName => State?.name;

    /// <summary>Plays a state from its start (or a normalised time); an unknown name is logged and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = controller?.GetState(stateName);
        if (s is null)
        {
            Log.Warning($"Animator on '{Name}': no state '{stateName}'");
            return;
        }

        if (s == state && float.IsNegativeInfinity(normalizedTime))
        {
            // Asking for the state it is already in keeps it playing where it is.
            return;
        }

        state = s;
        // An explicit time is a fraction of the length: 0.5 in a two-second state starts at one
        // second. It also moves the playhead when the state is already playing.
        stateTime = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime * s.Length;
        // Applies the pose at once instead of leaving the old one until the next LateUpdate.
        Evaluate();
    }

    public void SetFloat(string name, float value) => parameters[name] = value;

    /// <summary>
    /// A value set on this animator wins, then the controller's default, then 0, so an unknown name
    /// reads as 0 without a warning.
    /// </summary>
    public float GetFloat(string name) =>
        parameters.TryGetValue(name, out var v) ? v : (controller?.FloatDefaults.TryGetValue(name, out var d) == true ? d : 0f);

    public void SetBool(string name, bool value) => parameters[name] = value ? 1f : 0f;

    public bool GetBool(string name) => GetFloat(name) >= 0.5f;

    public void SetInteger(string name, int value) => parameters[name] = value;

    /// <summary>
    /// Rounds to the nearest integer, with halves going to the even neighbour: 2.5 gives 2 and 3.5
    /// gives 4.
    /// </summary>
    public int GetInteger(string name) => (int)MathF.Round(GetFloat(name));

    public bool HasState(string stateName) => controller?.GetState(stateName) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        var s = State;
        if (s is null)
        {
            return new AnimatorStateInfo(string.Empty, 0f, 0f, false);
        }

        var len = s.Length;
        // A state without length reports 1, as if finished, which avoids dividing by zero. Advance
        // wraps the time of a looping state, so the fraction starts over on each pass and does not
        // count loops.
        return new AnimatorStateInfo(s.name, len <= 0f ? 1f : stateTime / len, len, s.Loops);
    }

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => goals[(int)goal].Position = position;

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => goals[(int)goal].Rotation = rotation;

    /// <summary>
    /// Weights stay as set from frame to frame, so a handler must set 0 to release a limb.
    /// </summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);

    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);

    public Vector3 GetIKPosition(AvatarIKGoal goal) => goals[(int)goal].Position;

    public Quaternion GetIKRotation(AvatarIKGoal goal) => goals[(int)goal].Rotation;

    public float GetIKPositionWeight(AvatarIKGoal goal) => goals[(int)goal].PositionWeight;

    public float GetIKRotationWeight(AvatarIKGoal goal) => goals[(int)goal].RotationWeight;

    /// <summary>
    /// Names the bones of a limb so the inverse-kinematics pass carries its end to the goal; the elbow or
    /// knee bends towards <paramref name="bendHint"/>, given in the axes of the root bone's parent.
    /// </summary>
    public void SetLimb(AvatarIKGoal goal, Transform root, Transform mid, Transform end, Vector3 bendHint)
    {
        var i = (int)goal;
        // Naming a limb again replaces the bones in its slot.
        limbRoots[i] = root;
        limbMids[i] = mid;
        limbEnds[i] = end;
        limbHints[i] = bendHint;
    }

    /// <summary>The end bone of a limb named by <see cref="SetLimb"/>, or null.</summary>
    public Transform? GetLimbEnd(AvatarIKGoal goal) => limbEnds[(int)goal];

    /// <summary>Advances the current state by seconds and applies it (the runtime does this every frame).</summary>
    public void Advance(float seconds)
    {
        // Reads the property, not the field, so the first call enters the default state.
        var s = State;
        if (s is null)
        {
            return;
        }

        // The two speeds multiply: an animator at 2 playing a state at 0.5 runs at the normal
        // rate.
        stateTime += seconds * speed * s.speed;
        var len = s.Length;
        // A state of zero length never counts as ended, so it stays current and does not move on
        // to its next state.
        if (len > 0f && stateTime >= len)
        {
            if (s.Loops)
            {
                // Keeps the overshoot so loops do not drift: 1.3 seconds in a 1.2-second clip
                // continues from 0.1.
                stateTime %= len;
            }
            else if (s.next is not null && controller?.GetState(s.next) is { } nextState)
            {
                // The new state begins at zero and is sampled by the Evaluate below in this same
                // call, so no frame is spent on the old state's end.
                state = nextState;
                stateTime = 0f;
            }
            else
            {
                // Holds the final pose. This branch also catches a next name that the controller
                // does not have.
                stateTime = len;
            }
        }

        Evaluate();
    }

    protected override void LateUpdate()
    {
        // The curves must be applied before the handlers and the solver run, otherwise they would
        // overwrite the solved limbs.
        Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
        if (!ikPass)
        {
            return;
        }

        var list = gameObject.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            // A handler that is not a Behaviour has no enabled state to check and is called; an
            // inactive or disabled Behaviour is passed over.
            if (list[i] is IAnimatorIKHandler h && list[i] is not Behaviour { isActiveAndEnabled: false })
            {
                h.OnAnimatorIK(0);
            }
        }

        SolveLimbs();
    }

    /// <summary>Carries every named limb to its goal by its weights (the end of each inverse-kinematics pass).</summary>
    public void SolveLimbs()
    {
        for (var i = 0; i < goals.Length; i++)
        {
            var root = limbRoots[i];
            var mid = limbMids[i];
            var end = limbEnds[i];
            // Slots without a complete set of bones are skipped, so goals may be set for limbs
            // that were never named.
            if (root is null || mid is null || end is null)
            {
                continue;
            }

            var g = goals[i];
            if (g.PositionWeight > 0f)
            {
                // The solver expects a world direction, so the hint is turned out of the parent's
                // axes; a root without a parent uses it unchanged.
                var hint = root.parent is { } p ? p.TransformDirection(limbHints[i]) : limbHints[i];
                LimbIK.Solve(root, mid, end, g.Position, hint, g.PositionWeight);
            }

            if (g.RotationWeight > 0f)
            {
                // Done after the position solve, which turns the bones above the end. A weight of
                // 1 gives the goal's rotation, and 0.5 goes halfway.
                end.rotation = Quaternion.Slerp(end.rotation, g.Rotation, g.RotationWeight);
            }
        }
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        // The copy gets its own parameters, goals and hints, so setting them on one animator
        // leaves the other alone. The target cache starts empty because its transforms were found
        // below the source object.
        parameters = new Dictionary<string, float>(parameters, StringComparer.Ordinal);
        targets = new Dictionary<string, Transform?>(StringComparer.Ordinal);
        goals = (IKGoal[])goals.Clone();
        limbHints = (Vector3[])limbHints.Clone();
    }

    /// <summary>
    /// Reading this can change the animator: with no state held, it enters the controller's default
    /// at time zero. It stays null without a controller, a default name or a state of that name.
    /// </summary>
    private AnimatorState? State
    {
        get
        {
            if (state is null && controller?.defaultState is { } d)
            {
                state = controller.GetState(d);
                stateTime = 0f;
            }

            return state;
        }
    }

    private void Evaluate()
    {
        var s = state;
        if (s is null)
        {
            return;
        }

        mix.Clear();
        // A single clip takes precedence; blend clips are used only when motion is null.
        if (s.motion is not null)
        {
            Accumulate(s.motion, stateTime, 1f);
        }
        else if (s.blendClips.Count > 0)
        {
            var clips = s.blendClips;
            var x = s.blendParameter is null ? 0f : GetFloat(s.blendParameter);
            // AddBlendClip keeps thresholds ascending, so a parameter outside their range plays
            // the first or last clip alone.
            if (x <= clips[0].Threshold || clips.Count == 1)
            {
                Accumulate(clips[0].Clip, stateTime, 1f);
            }
            else if (x >= clips[^1].Threshold)
            {
                Accumulate(clips[^1].Clip, stateTime, 1f);
            }
            else
            {
                for (var i = 1; i < clips.Count; i++)
                {
                    if (x <= clips[i].Threshold)
                    {
                        var (t0, c0) = clips[i - 1];
                        var (t1, c1) = clips[i];
                        // With thresholds 0 and 4 and a parameter of 1, w is 0.25: the lower clip
                        // counts 0.75 and the upper 0.25. Both are sampled at the same second, so
                        // a shorter clip holds its last values.
                        var w = (x - t0) / Math.Max(1e-6f, t1 - t0);
                        Accumulate(c0, stateTime, 1f - w);
                        Accumulate(c1, stateTime, w);
                        break;
                    }
                }
            }
        }

        foreach (var pair in mix)
        {
            var (path, property) = pair.Key;
            var (sum, weight) = pair.Value;
            if (weight <= 0f)
            {
                continue;
            }

            var target = Target(path);
            if (target is not null)
            {
                // Dividing by the gathered weight gives full strength to a property that only one
                // clip drives: 8 at weight 0.25 sums to 2 and comes back as 8.
                Apply(target, property, sum / weight);
            }
        }
    }

    private void Accumulate(AnimationClip clip, float time, float weight)
    {
        // A clip with no weight adds no entries, so properties that it alone drives are left
        // untouched.
        if (weight <= 0f)
        {
            return;
        }

        var bindings = clip.Bindings;
        for (var i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            var key = (b.Path, b.Property);
            var v = b.Curve.Evaluate(time);
            mix[key] = mix.TryGetValue(key, out var acc) ? (acc.Sum + (v * weight), acc.Weight + weight) : (v * weight, weight);
        }
    }

    private Transform? Target(string path)
    {
        if (path.Length == 0)
        {
            return transform;
        }

        // A failed lookup is stored as null but tried again on each use, so a child that appears
        // later is picked up.
        if (!targets.TryGetValue(path, out var t) || t is null || t.IsDestroyed)
        {
            t = transform.Find(path);
            targets[path] = t;
        }

        return t;
    }

    private static void Apply(Transform t, AnimatedProperty p, float v)
    {
        switch (p)
        {
            case AnimatedProperty.PositionX:
                // Replaces one axis and keeps the other two, so separate curves can drive X, Y and
                // Z, and axes without a curve keep their value.
                t.localPosition = t.localPosition with { X = v };
                break;
            case AnimatedProperty.PositionY:
                t.localPosition = t.localPosition with { Y = v };
                break;
            case AnimatedProperty.PositionZ:
                t.localPosition = t.localPosition with { Z = v };
                break;
            case AnimatedProperty.RotationX:
                t.localEulerAngles = t.localEulerAngles with { X = v };
                break;
            case AnimatedProperty.RotationY:
                t.localEulerAngles = t.localEulerAngles with { Y = v };
                break;
            case AnimatedProperty.RotationZ:
                t.localEulerAngles = t.localEulerAngles with { Z = v };
                break;
            case AnimatedProperty.ScaleX:
                t.localScale = t.localScale with { X = v };
                break;
            case AnimatedProperty.ScaleY:
                t.localScale = t.localScale with { Y = v };
                break;
            case AnimatedProperty.ScaleZ:
                t.localScale = t.localScale with { Z = v };
                break;
            case AnimatedProperty.Scale:
                t.localScale = new Vector3(v);
                break;
            case AnimatedProperty.Alpha:
                // A group takes precedence over a graphic on the same object, and with neither the
                // value is ignored.
                if (t.gameObject.GetComponent<CanvasGroup>() is { } g)
                {
                    g.alpha = v;
                }
                else if (t.gameObject.GetComponent<Graphic>() is { } gr)
                {
                    gr.color = gr.color with { a = v };
                }

                break;
            case AnimatedProperty.FillAmount:
                if (t.gameObject.GetComponent<Image>() is { } img)
                {
                    img.fillAmount = v;
                }

                break;
            case AnimatedProperty.ColorR:
                if (t.gameObject.GetComponent<Graphic>() is { } r)
                {
                    r.color = r.color with { r = v };
                }

                break;
            case AnimatedProperty.ColorG:
                if (t.gameObject.GetComponent<Graphic>() is { } gg)
                {
                    gg.color = gg.color with { g = v };
                }

                break;
            case AnimatedProperty.ColorB:
                if (t.gameObject.GetComponent<Graphic>() is { } bb)
                {
                    bb.color = bb.color with { b = v };
                }

                break;
            case AnimatedProperty.Active:
                // Blended values meet the same threshold: on (1) at weight 0.4 against off (0) at
                // 0.6 averages 0.4, so the object is deactivated.
                t.gameObject.SetActive(v >= 0.5f);
                break;
        }
    }

    /// <summary>
    /// As a struct it is edited in place inside the goals array, and cloning that array copies the
    /// goals themselves.
    /// </summary>
    private struct IKGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }
}
