/*
 * Runs value animations in reusable slots: Tween.To reads the start value and hands it, with a
 * target, a setter and an interpolation function, to the current runtime's TweenScheduler. Each
 * Advance adds the frame's time to the active slots, shapes the progress through Easing and passes
 * the interpolated value to the setter. The caller keeps a ValueTween, a slot index plus a
 * generation number, and its methods look the slot up again on each call. Retiring a tween raises
 * the slot's generation, so an old handle stops matching even when another tween runs in that
 * slot. Exceptions from setters and completions during a pass go to GameCode.Failed.
 */
namespace Bulwark.Engine;

/// <summary>
/// The standard easing curves: each maps progress 0..1 to 0..1 (back and elastic overshoot on the way).
/// "In" starts slowly, "Out" ends slowly, "InOut" does both.
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InBack,
    OutBack,
    InOutBack,
    InElastic,
    OutElastic,
    InOutElastic,
    InBounce,
    OutBounce,
    InOutBounce,
}

public static class Easing
{
    /// <summary>
    /// BackC3 has to stay BackC1 + 1, because the In curve ends at BackC3 - BackC1, which must be
    /// 1. The negative square term makes the dip: InBack at 0.5 gives about 0.338 - 0.425 = -0.088.
    /// </summary>
    private const float BackC1 = 1.70158f;
    private const float BackC2 = BackC1 * 1.525f;
    private const float BackC3 = BackC1 + 1f;
    /// <summary>
    /// These turn the scaled progress into a sine angle. With t * 10 and a divisor of 3, one swing
    /// takes 0.3 of the progress; with 20 * t and 4.5 it takes 0.225.
    /// </summary>
    private const float ElasticC4 = 2f * MathF.PI / 3f;
    private const float ElasticC5 = 2f * MathF.PI / 4.5f;

    /// <summary>The eased value at progress <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The circular curves take the root of 1 - t * t, which would be NaN for progress beyond
        // 1.
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return InPower(t, 2);
            case Ease.OutQuad: return OutPower(t, 2);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return InPower(t, 3);
            case Ease.OutCubic: return OutPower(t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return InPower(t, 4);
            case Ease.OutQuart: return OutPower(t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return InPower(t, 5);
            case Ease.OutQuint: return OutPower(t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            // The power does not reach zero by itself: at t = 0 it would give 2^-10, about 0.001,
            // so the endpoint is returned exactly. OutExpo has the same gap at t = 1.
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f) return t;
                // Both halves give 0.5 at t = 0.5, (2^0) / 2 and (2 - 2^0) / 2, so the curve has
                // no step where they meet.
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) / 2f;
            case Ease.InBack: return BackC3 * t * t * t - BackC1 * t * t;
            case Ease.OutBack: return 1f + BackC3 * MathF.Pow(t - 1f, 3f) + BackC1 * MathF.Pow(t - 1f, 2f);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((BackC2 + 1f) * 2f * t - BackC2) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((BackC2 + 1f) * (t * 2f - 2f) + BackC2) + 2f) / 2f;
            case Ease.InElastic:
                if (t == 0f || t == 1f) return t;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * ElasticC4);
            case Ease.OutElastic:
                if (t == 0f || t == 1f) return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * ElasticC4) + 1f;
            case Ease.InOutElastic:
                if (t == 0f || t == 1f) return t;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;
            // An In bounce is the Out bounce turned around in both time and value; InOutBounce
            // squeezes one of each into half the range.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float InPower(float t, int n) => Pow(t, n);

    private static float OutPower(float t, int n) => 1f - Pow(1f - t, n);

    /// <summary>
    /// The first half is (2t)^n / 2 written out, and the second is its mirror image. For n = 2, t =
    /// 0.25 gives 2 * 0.0625 = 0.125 and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOutPower(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) / 2f;

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Four parabolas of the same steepness, each shifted so that its low point lies mid-bounce;
    /// they touch 1 where one hands over to the next. For t = 0.5 the second applies: t becomes
    /// about -0.0455, and 7.5625 * 0.00207 + 0.75 is about 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}

/// <summary>
/// A running value animation: getter, setter, target, duration, ease and completion, on scaled time
/// unless made unscaled. A small handle; killing a finished tween does nothing.
/// </summary>
public readonly struct ValueTween : IEquatable<ValueTween>
{
    /// <summary>
    /// Null in a default handle, which makes its calls harmless no-ops through the null-conditional
    /// access.
    /// </summary>
    internal readonly TweenScheduler? Scheduler;
    internal readonly int Index;
    internal readonly int Generation;

    internal ValueTween(TweenScheduler scheduler, int index, int generation)
    {
        Scheduler = scheduler;
        Index = index;
        Generation = generation;
    }

    public bool IsActive => Scheduler?.Get(this) != null;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false) => Scheduler?.Kill(this, complete);

    /// <summary>
    /// The ease is read afresh in each pass, so changing it midway makes the value jump to the new
    /// curve at the same elapsed time.
    /// </summary>
    public ValueTween SetEase(Ease ease)
    {
        var t = Scheduler?.Get(this);
        if (t != null) t.Ease = ease;
        return this;
    }

    public ValueTween OnComplete(Action callback)
    {
        // Replaces an earlier callback instead of adding to it. A plain Kill, a gone link or a
        // throwing setter during the run drops it without a call.
        var t = Scheduler?.Get(this);
        if (t != null) t.Completed = callback;
        return this;
    }

    /// <summary>
    /// Sets the time still to wait and leaves Elapsed alone, so on a running tween it acts as a
    /// pause. The start value was already read in Tween.To and is not read again after the delay.
    /// </summary>
    public ValueTween SetDelay(float seconds)
    {
        var t = Scheduler?.Get(this);
        if (t != null) t.Delay = seconds;
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public ValueTween SetUnscaled()
    {
        var t = Scheduler?.Get(this);
        if (t != null) t.Unscaled = true;
        return this;
    }

    /// <summary>Kills the tween when <paramref name="owner"/> is destroyed.</summary>
    public ValueTween SetLink(SceneComponent owner)
    {
        // The owner is checked at the start of the tween's turn in Advance; once it is gone the
        // tween retires without a last setter call or its completion.
        var t = Scheduler?.Get(this);
        if (t != null) t.Link = owner;
        return this;
    }

    public bool Equals(ValueTween other) => Scheduler == other.Scheduler && Index == other.Index && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is ValueTween o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Index, Generation);
    public static bool operator ==(ValueTween a, ValueTween b) => a.Equals(b);
    public static bool operator !=(ValueTween a, ValueTween b) => !a.Equals(b);
}

internal abstract class TweenCore
{
    public int Generation = 1;
    public bool Active;
    public float Duration;
    public float Delay;
    public float Elapsed;
    public Ease Ease = Ease.OutQuad;
    public bool Unscaled;
    public Action? Completed;
    public SceneComponent? Link;

    /// <summary>The advance pass it was started in: it first advances in the next one, whatever its slot.</summary>
    public long StartPass;

    /// <summary>Applies the value at eased progress k (0..1).</summary>
    public abstract void Apply(float k);
    /// <summary>
    /// Drops the delegates and the link so that a resting slot does not keep the objects they refer
    /// to alive.
    /// </summary>
    public abstract void Clear();
}

internal sealed class TweenCore<T> : TweenCore
{
    public T From = default!;
    public T To = default!;
    public Action<T>? Setter;
    public Func<T, T, float, T>? Lerp;

    /// <summary>
    /// Valid while the slot is active, since Clear nulls both delegates. Back and elastic eases
    /// pass a k outside 0..1, so an overshoot shows if Lerp extrapolates.
    /// </summary>
    public override void Apply(float k) => Setter!(Lerp!(From, To, k));

    public override void Clear()
    {
        Setter = null;
        Completed = null;
        Link = null;
        Lerp = null;
    }
}

internal sealed class TweenScheduler
{
    private readonly EngineRuntime _runtime;
    /// <summary>
    /// Slots are not removed, as handles and the free stack refer to them by index; the list grows
    /// to the highest number of tweens alive together.
    /// </summary>
    private readonly List<TweenCore> _tweens = new();
    private readonly Stack<int> _free = new();
    private long _pass;
    private bool _advancing;

    public TweenScheduler(EngineRuntime runtime) => _runtime = runtime;

    public int ActiveCount { get; private set; }

    /// <summary>
    /// The unsigned comparison rejects negative and too large indices in one test. A handle made at
    /// generation 1 finds nothing once its slot has retired and moved to 2.
    /// </summary>
    internal TweenCore? Get(ValueTween handle)
    {
        if (handle.Scheduler != this || (uint)handle.Index >= (uint)_tweens.Count) return null;
        var t = _tweens[handle.Index];
        return t.Active && t.Generation == handle.Generation ? t : null;
    }

    /// <summary>
    /// Does not call the setter: the first value is applied in a later Advance, even for a zero
    /// duration.
    /// </summary>
    public ValueTween Start<T>(T from, T to, Action<T> setter, float duration, Func<T, T, float, T> lerp)
    {
        TweenCore<T> core;
        int index;
        if (_free.Count > 0)
        {
            index = _free.Pop();
            if (_tweens[index] is TweenCore<T> same)
            {
                core = same;
            }
            else
            {
                // a slot of another value type: replace it, keeping its generation so old handles stay stale
                core = new TweenCore<T> { Generation = _tweens[index].Generation };
                _tweens[index] = core;
            }
        }
        else
        {
            core = new TweenCore<T>();
            index = _tweens.Count;
            _tweens.Add(core);
        }
        core.From = from;
        core.To = to;
        core.Setter = setter;
        core.Lerp = lerp;
        core.Duration = duration;
        core.Delay = 0f;
        core.Elapsed = 0f;
        core.Ease = Ease.OutQuad;
        core.Unscaled = false;
        // _pass is at least 1 during a pass, so -1 matches none and a tween started between passes
        // runs in the next one.
        core.StartPass = _advancing ? _pass : -1;
        core.Active = true;
        ActiveCount++;
        return new ValueTween(this, index, core.Generation);
    }

    public void Kill(ValueTween handle, bool complete)
    {
        var t = Get(handle);
        if (t == null) return;
        if (complete)
        {
            Finish(t, handle.Index, runCompletion: true);
        }
        else
        {
            Retire(t, handle.Index);
        }
    }

    public void Advance()
    {
        var time = _runtime.Time;
        _pass++;
        _advancing = true;
        // Slots appended by callbacks during the pass lie beyond this count and are not visited.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            // one started by a completion in this pass waits for the next, in a reused slot or a new one alike
            if (!t.Active || t.StartPass == _pass) continue;
            if (t.Link != null && t.Link.IsGone)
            {
                Retire(t, i);
                continue;
            }
            float dt = t.Unscaled ? time.UnscaledDeltaTime : time.FrameDeltaTime;
            if (t.Delay > 0f)
            {
                t.Delay -= dt;
                if (t.Delay > 0f) continue;
                // The part of the frame left over after the delay counts towards the animation: a
                // delay of 0.05 with a step of 0.08 leaves -0.03, so the tween advances by 0.03.
                dt = -t.Delay;
                t.Delay = 0f;
            }
            t.Elapsed += dt;
            // The duration test comes first, which keeps a zero duration away from the division
            // below.
            if (t.Duration <= 0f || t.Elapsed >= t.Duration)
            {
                Finish(t, i, runCompletion: true);
                continue;
            }
            try
            {
                t.Apply(Easing.Evaluate(t.Ease, t.Elapsed / t.Duration));
            }
            catch (Exception e)
            {
                // A failing setter ends its tween, so the error is not repeated each frame; the
                // completion does not run.
                GameCode.Failed(_runtime, e, t.Link, Hook.Tween);
                Retire(t, i);
            }
        }
        _advancing = false;
    }

    private void Finish(TweenCore t, int index, bool runCompletion)
    {
        // Copied first because Retire clears both fields.
        var completed = t.Completed;
        var link = t.Link;
        try
        {
            t.Apply(1f);
        }
        catch (Exception e)
        {
            GameCode.Failed(_runtime, e, link, Hook.Tween);
        }
        // Retired before the completion runs, so the callback sees its tween as inactive and may
        // start another in the same slot. A setter that throws on the final value does not stop
        // the completion.
        Retire(t, index);
        if (runCompletion && completed != null)
        {
            try
            {
                completed();
            }
            catch (Exception e)
            {
                GameCode.Failed(_runtime, e, link, Hook.TweenCompletion);
            }
        }
    }

    private void Retire(TweenCore t, int index)
    {
        // A setter may kill its own tween, and the caller then retires it again; pushing the index
        // twice would give two tweens the same slot.
        if (!t.Active) return;
        t.Active = false;
        t.Generation++;
        t.Clear();
        ActiveCount--;
        _free.Push(index);
    }

    /// <summary>
    /// Leaves values where they are and runs no completions; the slots stay for reuse.
    /// </summary>
    public void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Active) Retire(_tweens[i], i);
    }
}

/// <summary>Starts value tweens on the current runtime.</summary>
public static class Tween
{
    /// <summary>
    /// Kept in static fields so that starting a tween does not create a new delegate. Nothing is
    /// clamped: from 0 to 10 with k = 1.1 gives 11.
    /// </summary>
    private static readonly Func<float, float, float, float> FloatLerp = (a, b, k) => a + (b - a) * k;
    private static readonly Func<Vec2, Vec2, float, Vec2> Vec2Lerp = Vec2.Lerp;
    private static readonly Func<Vec3, Vec3, float, Vec3> Vec3Lerp = Vec3.Lerp;
    private static readonly Func<Rgba, Rgba, float, Rgba> RgbaLerp = (a, b, k) =>
        new Rgba(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A + (b.A - a.A) * k);
    private static readonly Func<Quat, Quat, float, Quat> QuatLerp = MathUtil.SlerpUnclamped;

    private static TweenScheduler S => EngineRuntime.Current.Tweens;

    /// <summary>Animates from the getter's current value to <paramref name="target"/> over <paramref name="duration"/> scaled seconds.</summary>
    public static ValueTween To(Func<float> getter, Action<float> setter, float target, float duration) =>
        S.Start(getter(), target, setter, duration, FloatLerp);

    /// <summary>
    /// The getter is called once, here, before the tween takes a slot; if it throws, the exception
    /// reaches the caller and nothing has started.
    /// </summary>
    public static ValueTween To(Func<Vec2> getter, Action<Vec2> setter, Vec2 target, float duration) =>
        S.Start(getter(), target, setter, duration, Vec2Lerp);

    public static ValueTween To(Func<Vec3> getter, Action<Vec3> setter, Vec3 target, float duration) =>
        S.Start(getter(), target, setter, duration, Vec3Lerp);

    public static ValueTween To(Func<Rgba> getter, Action<Rgba> setter, Rgba target, float duration) =>
        S.Start(getter(), target, setter, duration, RgbaLerp);

    public static ValueTween To(Func<Quat> getter, Action<Quat> setter, Quat target, float duration) =>
        S.Start(getter(), target, setter, duration, QuatLerp);

    public static void KillAll() => S.KillAll();
}
