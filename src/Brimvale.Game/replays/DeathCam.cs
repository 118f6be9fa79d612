using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>
/// Keeps the last seconds of the run as poses of the character and everything near it on its tower (a ring
/// of preallocated frames, written after every frame's updates) and, on request, plays the three seconds
/// before the death again in slow motion from a camera beside the character. Game time and contacts stand
/// still meanwhile; every pose and the camera are put back when it ends or is skipped.
/// </summary>
public sealed class DeathCam : Behaviour
{
    /// <summary>Seconds of play shown before the death.</summary>
    public float Seconds = 3f;
    /// <summary>Playback speed: 0.4 shows three seconds in seven and a half.</summary>
    public float Speed = 0.4f;
    /// <summary>Floors above and below the character whose objects are kept.</summary>
    public float FloorRange = 4f;

    // Poses are kept at most 60 times a second, so the ring holds four seconds whatever the frame rate.
    private const int MaxFrames = 240;
    private const float SampleInterval = 1f / 60f - 1e-4f;
    private const int MaxObjects = 128;

    public EcsStartup Startup = null!;
    public Camera? Camera;
    /// <summary>The screens' canvas, hidden while the cam plays.</summary>
    public SceneObject? Screens;
    /// <summary>The caption shown while the cam plays.</summary>
    public SceneObject? Overlay;

    // The ring's arrays (over a megabyte) outlive the scene: a destroyed cam hands them, emptied, to the next scene's.
    private sealed class Ring
    {
        public readonly Transform?[] Objects = new Transform?[MaxFrames * MaxObjects];
        // The life each object was in when kept: a pooled one renewed since is another object now.
        public readonly ushort[] Lives = new ushort[MaxFrames * MaxObjects];
        public readonly Vector3[] Positions = new Vector3[MaxFrames * MaxObjects];
        public readonly Quaternion[] Rotations = new Quaternion[MaxFrames * MaxObjects];
        public readonly int[] Counts = new int[MaxFrames];
        public readonly float[] Times = new float[MaxFrames];
        public readonly Vector3[] CharacterAt = new Vector3[MaxFrames];
        public readonly Vector3[] Outward = new Vector3[MaxFrames];
    }

    private readonly Ring _ring;
    private readonly Transform?[] _objects;
    private readonly ushort[] _lives;
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly int[] _counts;
    private readonly float[] _times;
    private readonly Vector3[] _characterAt;
    private readonly Vector3[] _outward;
    private readonly List<(Transform Transform, Vector3 Position, Quaternion Rotation)> _saved = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _shown = new();
    private int _head, _frames;
    private bool _frozen;
    private EcsFilter<TransformRef, TowerCoordinates>? _filter;

    private bool _playing, _startRequested, _stopRequested;
    private float _clock, _end;
    private int _cursor;
    private float _timeScale;
    private float _fov;
    private Vector3 _cameraPosition;
    private Quaternion _cameraRotation;
    private Action? _done;

    /// <summary>Asked for or playing: the screens and keys wait.</summary>
    public bool IsPlaying => _playing || _startRequested;
    /// <summary>There is a death to watch: the run ended in a killing contact and frames before it are kept.</summary>
    public bool CanWatch => _frozen && _frames > 1;
    /// <summary>Seconds of play kept before the death.</summary>
    public float KeptSeconds => _frames > 1 ? _times[Index(_frames - 1)] - _times[Index(0)] : 0f;

    public DeathCam()
    {
        _ring = Runtime.Current.Scenes.Carry.Take<Ring>() ?? new Ring();
        _objects = _ring.Objects;
        _lives = _ring.Lives;
        _positions = _ring.Positions;
        _rotations = _ring.Rotations;
        _counts = _ring.Counts;
        _times = _ring.Times;
        _characterAt = _ring.CharacterAt;
        _outward = _ring.Outward;
    }

    // A request begins after this frame's updates, so the frame plays out as any other and the look back
    // starts from the world as it stands; a skip ends it after the updates of its frame too.
    protected override void LateUpdate()
    {
        if (_startRequested) Begin();
        else if (_stopRequested) Stop();
        else if (_playing) Advance();
        else Capture();
    }

    protected override void OnDestroy()
    {
        if (_playing) Stop();
        // Only the counts and the kept objects are read before they are written again.
        Array.Clear(_objects);
        Array.Clear(_counts);
        _frames = 0;
        _head = 0;
        Runtime.Current.Scenes.Carry.Keep(_ring);
    }

    /// <summary>Plays the look back, then calls <paramref name="done"/>; with nothing to show it calls it at once.</summary>
    public void Play(Action? done = null)
    {
        if (_playing || _startRequested) return;
        if (!CanWatch)
        {
            done?.Invoke();
            return;
        }
        _done = done;
        _startRequested = true;
    }

    private void Begin()
    {
        _startRequested = false;
        _playing = true;
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0;
        Physics.Paused = true;
        SaveOriginalPoses();
        _end = _times[Index(_frames - 1)];
        _clock = MathF.Max(_end - Seconds, _times[Index(0)]);
        _cursor = 0;
        while (_cursor < _frames - 1 && _times[Index(_cursor)] < _clock) _cursor++;
        Screens?.SetActive(false);
        Overlay?.SetActive(true);
        // The death broke the character up; in the look back it is whole again.
        _shown.Clear();
        var skin = Startup.GameState.Character?.SkinRoot;
        if (skin != null)
        {
            _renderers.Clear();
            skin.SceneObject.GetBehavioursInChildren(_renderers);
            for (int i = 0; i < _renderers.Count; i++)
            {
                if (_renderers[i].Enabled) continue;
                _renderers[i].Enabled = true;
                _shown.Add(_renderers[i]);
            }
        }
    }

    /// <summary>Ends the look back now (Esc, B) and gives the screen back.</summary>
    public void Skip()
    {
        if (_playing) _stopRequested = true;
        _startRequested = false;
    }

    private void Advance()
    {
        _clock += Time.UnscaledDeltaTime * Speed;
        while (_cursor < _frames - 1 && _times[Index(_cursor + 1)] <= _clock) _cursor++;
        Apply(_cursor);
        // A moment on the death itself, then back.
        if (_clock >= _end + 0.5f * Speed) Stop();
    }

    private void Stop()
    {
        _playing = false;
        _stopRequested = false;
        for (int i = 0; i < _saved.Count; i++)
        {
            var (t, p, r) = _saved[i];
            if (t.SceneObject.IsDestroyed) continue;
            t.Position = p;
            t.Rotation = r;
        }
        _saved.Clear();
        for (int i = 0; i < _shown.Count; i++)
            if (_shown[i].Exists) _shown[i].Enabled = false;
        _shown.Clear();
        if (Camera != null && Camera.Exists)
        {
            Camera.Transform.Position = _cameraPosition;
            Camera.Transform.Rotation = _cameraRotation;
            Camera.FieldOfView = _fov;
        }
        Physics.Paused = false;
        Time.TimeScale = _timeScale;
        Overlay?.SetActive(false);
        Screens?.SetActive(true);
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    private void Capture()
    {
        var world = Startup.World;
        var view = Startup.GameState.Character;
        if (world == null || view == null || !world.IsAlive(view.Entity)) return;
        var character = view.Entity;
        var towerId = world.Get<TowerId>(character);
        bool dying = world.Has<Locked>(character) && towerId != null;
        if (dying)
        {
            _frozen = true;
            return;
        }
        if (_frozen)
        {
            // Given back (a continue): a later death is a new one.
            _frozen = false;
            _frames = 0;
        }
        if (towerId == null || Time.DeltaTime <= 0) return;
        if (_frames > 0 && Time.GameTime - _times[Index(_frames - 1)] < SampleInterval) return;
        var c = world.Get<TowerCoordinates>(character);
        if (c == null) return;

        _filter ??= world.GetFilter<EcsFilter<TransformRef, TowerCoordinates>>();
        int slot = _head;
        int baseIndex = slot * MaxObjects;
        int count = 0;
        for (int i = 0; i < _filter.GetEntitiesCount() && count < MaxObjects; i++)
        {
            var e = _filter.GetEntity(i);
            // The height test first: it rules out most of a tall tower from the coordinates alone.
            if (e != character)
            {
                if (MathF.Abs(_filter.Get2(i).Floor - c.Floor) > FloorRange) continue;
                if (world.Get<TowerId>(e)?.value != towerId.value) continue;
            }
            var t = _filter.Get1(i).value;
            if (t == null || t.SceneObject.IsDestroyed) continue;
            _objects[baseIndex + count] = t;
            _lives[baseIndex + count] = (ushort)t.SceneObject.Life;
            _positions[baseIndex + count] = t.Position;
            _rotations[baseIndex + count] = t.Rotation;
            count++;
        }
        for (int i = count; i < _counts[slot]; i++) _objects[baseIndex + i] = null;
        _counts[slot] = count;
        _times[slot] = Time.GameTime;
        var at = view.Transform.Position;
        _characterAt[slot] = at;
        var axis = world.Get<TransformRef>(towerId.value)?.value?.Position ?? Vector3.Zero;
        var outward = new Vector3(at.X - axis.X, 0, at.Z - axis.Z);
        _outward[slot] = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitZ;
        _head = (_head + 1) % MaxFrames;
        if (_frames < MaxFrames) _frames++;
    }

    // Still there, and in the life it was kept in (a renewed one lives elsewhere now, maybe in view).
    private bool IsKeptLife(int at, Transform? t) =>
        t != null && !t.SceneObject.IsDestroyed && _lives[at] == (ushort)t.SceneObject.Life;

    /// <summary>The ring slot of the n-th kept frame, oldest first.</summary>
    private int Index(int n) => (_head - _frames + n + MaxFrames) % MaxFrames;

    private void SaveOriginalPoses()
    {
        _saved.Clear();
        var seen = new HashSet<Transform>();
        for (int n = 0; n < _frames; n++)
        {
            int slot = Index(n);
            for (int i = 0; i < _counts[slot]; i++)
            {
                var t = _objects[slot * MaxObjects + i];
                if (IsKeptLife(slot * MaxObjects + i, t) && seen.Add(t!)) _saved.Add((t!, t!.Position, t.Rotation));
            }
        }
        if (Camera != null)
        {
            _cameraPosition = Camera.Transform.Position;
            _cameraRotation = Camera.Transform.Rotation;
            _fov = Camera.FieldOfView;
        }
    }

    private void Apply(int n)
    {
        int slot = Index(n);
        int baseIndex = slot * MaxObjects;
        for (int i = 0; i < _counts[slot]; i++)
        {
            var t = _objects[baseIndex + i];
            if (!IsKeptLife(baseIndex + i, t)) continue;
            t!.Position = _positions[baseIndex + i];
            t.Rotation = _rotations[baseIndex + i];
        }
        if (Camera == null) return;
        // Beside the character, a little out from the tower and ahead of it, looking back at it.
        var at = _characterAt[slot] + new Vector3(0, 0.6f, 0);
        var outward = _outward[slot];
        var ahead = Vector3.Cross(Vector3.UnitY, outward);
        if (Startup.World?.Get<AngularSpeed>(Startup.GameState.Character!.Entity) is { value: < 0 }) ahead = -ahead;
        var eye = at + outward * 4.6f + ahead * 4.2f + new Vector3(0, 1.4f, 0);
        Camera.Transform.Position = eye;
        Camera.Transform.Rotation = MathUtil.LookRotation(at - eye);
        Camera.FieldOfView = 55f;
    }
}
