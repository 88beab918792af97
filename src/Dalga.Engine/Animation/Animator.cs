using Dalga.Engine.Core;

namespace Dalga.Engine.Animation;

/// <summary>
/// Plays procedural clips on the parts of a figure (see <see cref="FigureRig"/>), chosen by rules on integer
/// parameters and on whether the object is moving. Each frame the first rule that holds names the clip, else
/// <see cref="DefaultClip"/>; a change of clip blends from the pose on screen over <see cref="BlendTime"/>.
/// Everything runs on game time: a time scale of 0 holds the pose, and the same frames give the same poses.
/// </summary>
public sealed class Animator : ScriptedBehaviour, IMovesObject
{
    public string DefaultClip = AnimationClips.Idle;
    public AnimatorRule[] Rules = Array.Empty<AnimatorRule>();

    /// <summary>Integer parameters the rules do not name but scripts set; every parameter starts at 0.</summary>
    public string[] Parameters = Array.Empty<string>();

    public float BlendTime = 0.35f;

    /// <summary>Playback rate of every clip.</summary>
    public float Speed = 1f;

    /// <summary>Seconds added to the clips' time, so that figures side by side do not move in step.</summary>
    public float TimeOffset;

    /// <summary>The object counts as moving above this speed (units per second).</summary>
    public float MovingSpeed = 0.25f;

    /// <summary>How long the object must stand before it counts as still, so a stride's end is no stop.</summary>
    public float StillDelay = 0.12f;

    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly Transform?[] _parts = new Transform?[FigureRig.PartCount];
    readonly Vector3[] _restPositions = new Vector3[FigureRig.PartCount];
    readonly Quaternion[] _restRotations = new Quaternion[FigureRig.PartCount];
    readonly FigurePose _from = new(), _sample = new(), _pose = new();
    AnimationClip? _clip;
    string _clipName = "";
    float _clipTime, _blend = 1f, _stillFor, _ruleSpeed = 1f, _blendTime;
    bool _moving, _measured, _bound, _chosen;
    Vector3 _lastPosition;

    /// <summary>The clip playing now (empty before the first frame).</summary>
    public string CurrentClip => _clipName;

    /// <summary>Seconds the current clip has played.</summary>
    public float ClipTime => _clipTime;

    public bool IsMoving => _moving;

    /// <summary>The pose last put on the parts.</summary>
    public FigurePose Pose => _pose;

    public void SetInteger(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_values.ContainsKey(name) && !Declared(name) && _reported.Add(name))
            GameObject.Scene?.Engine.Log.Write($"Animator on {GameObject.Path} has no parameter '{name}'; it is kept, but no rule reads it.");
        _values[name] = value;
    }

    /// <summary>The parameter's value; 0 for one never set.</summary>
    public int GetInteger(string name) => name is not null && _values.TryGetValue(name, out int v) ? v : 0;

    /// <summary>Every integer parameter, declared or set, with its value, in name order (for tools that show the state).</summary>
    public void GetIntegers(List<KeyValuePair<string, int>> into)
    {
        into.Clear();
        var names = new SortedSet<string>(_values.Keys, StringComparer.Ordinal);
        foreach (var p in Parameters) if (!string.IsNullOrEmpty(p)) names.Add(p);
        // A rule that reads no parameter (one on moving alone) names none.
        foreach (var r in Rules) if (r?.Parameter is { Length: > 0 } n) names.Add(n);
        foreach (var n in names) into.Add(new KeyValuePair<string, int>(n, GetInteger(n)));
    }

    bool Declared(string name)
    {
        foreach (var p in Parameters) if (p == name) return true;
        foreach (var r in Rules) if (r is not null && r.Parameter == name) return true;
        return false;
    }

    public override void Awake() => Bind();

    public override void OnEnable() => _measured = false;

    /// <summary>Finds the parts again, for a figure whose children were changed after it woke.</summary>
    public void Bind()
    {
        for (int i = 0; i < FigureRig.PartCount; i++)
        {
            var part = FindPart(Transform, FigureRig.PartName(i));
            _parts[i] = part;
            if (part is null) continue;
            _restPositions[i] = part.LocalPosition;
            _restRotations[i] = part.LocalRotation;
        }
        _bound = true;
    }

    static Transform? FindPart(Transform t, string name)
    {
        var direct = t.Find(name);
        if (direct is not null) return direct;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindPart(t.GetChild(i), name);
            if (found is not null) return found;
        }
        return null;
    }

    public override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (!_bound) Bind();
        Measure(dt);
        if (dt <= 0 && _chosen) return;
        Choose();
        if (dt > 0)
        {
            _clipTime += dt * Speed * _ruleSpeed;
            _blend = _blendTime > 1e-4f ? MathF.Min(1f, _blend + dt / _blendTime) : 1f;
        }
        if (_clip is null) _sample.Clear();
        else _clip.Sample(_clipTime + TimeOffset, _sample);
        float k = _blend * _blend * (3 - 2 * _blend);
        _pose.Blend(_from, _sample, k);
        Apply();
    }

    void Measure(float dt)
    {
        var pos = Transform.Position;
        if (!_measured)
        {
            _measured = true;
            _lastPosition = pos;
            return;
        }
        if (dt <= 0) return;
        var d = pos - _lastPosition;
        _lastPosition = pos;
        float speed = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
        if (speed > MovingSpeed)
        {
            _moving = true;
            _stillFor = 0;
        }
        else if (_moving)
        {
            _stillFor += dt;
            if (_stillFor >= StillDelay) _moving = false;
        }
    }

    void Choose()
    {
        string name = DefaultClip ?? "";
        float speed = 1f, blend = BlendTime;
        var rules = Rules;
        for (int i = 0; i < rules.Length; i++)
        {
            var r = rules[i];
            if (r is null) continue;
            if (r.When == AnimatorMotion.Moving && !_moving) continue;
            if (r.When == AnimatorMotion.Still && _moving) continue;
            if (!string.IsNullOrEmpty(r.Parameter) && GetInteger(r.Parameter) != r.Value) continue;
            name = r.Clip ?? "";
            speed = r.Speed;
            if (r.BlendTime >= 0) blend = r.BlendTime;
            break;
        }
        _ruleSpeed = speed;
        if (_chosen && name == _clipName) return;
        _blendTime = blend;
        bool first = !_chosen;
        _chosen = true;
        _clipName = name;
        _clip = AnimationClips.Get(name);
        if (_clip is null && _reported.Add("clip:" + name))
            GameObject.Scene?.Engine.Log.Write($"Animator on {GameObject.Path} has no clip named '{name}'; the figure holds its rest pose.");
        _clipTime = 0;
        if (first)
        {
            // The first clip starts as it is, with nothing on screen yet to blend from.
            _blend = 1f;
            return;
        }
        _from.CopyFrom(_pose);
        _blend = 0f;
    }

    void Apply()
    {
        for (int i = 0; i < FigureRig.PartCount; i++)
        {
            var part = _parts[i];
            if (part is null || !part.IsAlive) continue;
            var lp = _restPositions[i] + _pose.Offset(i);
            var lr = Quaternion.Normalize(_restRotations[i] * _pose.Rotation(i));
            if (part.LocalPosition != lp) part.LocalPosition = lp;
            if (part.LocalRotation != lr) part.LocalRotation = lr;
        }
    }
}
