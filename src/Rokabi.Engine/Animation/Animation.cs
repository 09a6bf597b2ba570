using System.Numerics;

namespace Rokabi.Engine;

/// <summary>A keyframe of an animated channel: a value at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe<T>(float Time, T Value);

/// <summary>
/// An animation clip: sprite frames and curves of offset, scale and colour. A channel the clip leaves
/// empty is not animated (the sprite stays as code set it; offset, scale and colour rest at their defaults).
/// </summary>
public sealed class AnimClip
{
    public AnimClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public Keyframe<Sprite>[] Sprites { get; init; } = [];
    public Keyframe<Vector3>[] Offset { get; init; } = [];
    public Keyframe<Vector3>[] Scale { get; init; } = [];
    public Keyframe<Color>[] Colors { get; init; } = [];

    internal float Wrap(float t) => Length <= 0 ? 0 : Loop ? t % Length : Math.Min(t, Length);

    internal static Sprite? Step(Keyframe<Sprite>[] keys, float t)
    {
        Sprite? s = null;
        foreach (var k in keys)
        {
            if (k.Time > t) break;
            s = k.Value;
        }
        return s ?? (keys.Length > 0 ? keys[0].Value : null);
    }

    internal static Vector3 Lerp(Keyframe<Vector3>[] keys, float t, Vector3 rest)
    {
        if (keys.Length == 0) return rest;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float u = b.Time == a.Time ? 1 : (t - a.Time) / (b.Time - a.Time);
            return Vector3.Lerp(a.Value, b.Value, u);
        }
        return keys[^1].Value;
    }

    internal static Color Lerp(Keyframe<Color>[] keys, float t)
    {
        if (keys.Length == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            var a = keys[i - 1].Value;
            var b = keys[i].Value;
            float u = keys[i].Time == keys[i - 1].Time ? 1 : (t - keys[i - 1].Time) / (keys[i].Time - keys[i - 1].Time);
            return new Color(a.R + (b.R - a.R) * u, a.G + (b.G - a.G) * u, a.B + (b.B - a.B) * u, a.A + (b.A - a.A) * u);
        }
        return keys[^1].Value;
    }
}

/// <summary>A state of a controller: the clip it plays and when it applies.</summary>
public sealed record AnimState(string Clip, Func<Animator, bool> When);

/// <summary>
/// Maps parameter values to clips: the first state whose condition holds plays. Content builds controllers;
/// code only sets parameters, speed and the override set.
/// </summary>
public sealed class AnimController
{
    private readonly Dictionary<string, AnimClip> _clips = new(StringComparer.Ordinal);

    public AnimController(string name, IEnumerable<AnimClip> clips, params AnimState[] states)
    {
        Name = name;
        foreach (var c in clips) _clips[c.Name] = c;
        States = states;
    }

    public string Name { get; }
    public AnimState[] States { get; }
    public AnimClip? Clip(string name) => _clips.GetValueOrDefault(name);
    /// <summary>Every clip the controller can play (hosts make their pictures ready at load).</summary>
    public IReadOnlyCollection<AnimClip> Clips => _clips.Values;
}

/// <summary>Replaces a controller's clips by name (an opponent skin).</summary>
public sealed class AnimOverrides
{
    private readonly Dictionary<string, AnimClip> _replacements = new(StringComparer.Ordinal);

    public AnimOverrides(string name, IReadOnlyDictionary<string, AnimClip> replacements)
    {
        Name = name;
        foreach (var (k, v) in replacements) _replacements[k] = v;
    }

    public string Name { get; }
    public AnimClip? Replace(string clipName) => _replacements.GetValueOrDefault(clipName);
    /// <summary>Every replacement clip.</summary>
    public IReadOnlyCollection<AnimClip> Clips => _replacements.Values;
}

/// <summary>Plays a controller on its object: integer and boolean parameters, speed and an override set.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimState? _state;
    private AnimOverrides? _overrides;
    private float _time;

    public AnimController? Controller { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>The override set in force; changing it restarts the current state with the new clips.</summary>
    public AnimOverrides? Overrides
    {
        get => _overrides;
        set { _overrides = value; _state = null; }
    }

    public void SetInteger(string name, int value) => _ints[name] = value;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    /// <summary>Name of the clip now playing (after overrides), for tests and tools.</summary>
    public string? CurrentClip => _state is null ? null : Resolve(_state.Clip)?.Name;

    private AnimClip? Resolve(string name) => _overrides?.Replace(name) ?? Controller?.Clip(name);

    internal void Advance(float dt)
    {
        if (Controller is null) return;
        AnimState? next = null;
        foreach (var s in Controller.States)
        {
            if (s.When(this)) { next = s; break; }
        }
        if (!ReferenceEquals(next, _state))
        {
            _state = next;
            _time = 0;
        }
        else
        {
            _time += dt * Speed;
        }
        var clip = _state is null ? null : Resolve(_state.Clip);
        if (clip is null) return;
        Apply(clip, clip.Wrap(_time));
    }

    private void Apply(AnimClip clip, float t)
    {
        var graphic = GameObject.Get<Graphic>();
        if (clip.Sprites.Length > 0 && graphic is not null) graphic.Sprite = AnimClip.Step(clip.Sprites, t);
        if (graphic is not null) graphic.AnimColor = AnimClip.Lerp(clip.Colors, t);
        Transform.AnimOffset = AnimClip.Lerp(clip.Offset, t, Vector3.Zero);
        Transform.AnimScale = AnimClip.Lerp(clip.Scale, t, Vector3.One);
    }
}
