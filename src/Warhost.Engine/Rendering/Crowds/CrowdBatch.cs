using System.Numerics;
using System.Runtime.InteropServices;

namespace Warhost.Engine.Rendering.Crowds;

/// <summary>
/// Every instance of one model with one material set, drawn in one instanced draw per material slot.
/// Instances are added and removed one by one by handle; each frame <see cref="Advance"/> moves every clip on
/// and <see cref="BuildInstanceData"/> packs the visible ones into a preallocated float array for upload.
/// Nothing here allocates per frame; arrays grow (doubling) only when more instances are added than fit.
/// Not thread-safe: the view that owns the instances writes them on the main thread.
/// </summary>
public sealed class CrowdBatch
{
    /// <summary>Floats per packed instance: world matrix (16), frame data (4), team, state and rim colours (4 each).</summary>
    public const int FloatsPerInstance = 32;

    /// <summary>Offsets of the packed parts in floats.</summary>
    public const int MatrixOffset = 0;
    public const int FrameOffset = 16;
    public const int TeamColorOffset = 20;
    public const int StateColorOffset = 24;
    public const int RimColorOffset = 28;

    private const int InitialCapacity = 64;

    // Dense per-instance state; index d belongs to handle _denseToHandle[d].
    private Matrix4x4[] _world;
    private int[] _clip;
    private float[] _time;
    private int[] _previousClip;
    private float[] _previousTime;
    private float[] _blendDuration;
    private float[] _blendElapsed;
    private float[] _playSpeed;
    private bool[] _visible;
    private Color4[] _teamColor;
    private Color4[] _stateColor;
    private Color4[] _rimColor;
    private float[] _rimPower;
    private int[] _denseToHandle;

    // Handle to dense index (-1 when free) and the free handles to reuse.
    private int[] _handleToDense;
    private int[] _freeHandles;
    private int _freeCount;
    private int _handleCount;

    private InstanceRecord[] _packed;

    /// <summary>One packed instance as the GPU reads it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct InstanceRecord
    {
        public Matrix4x4 World;
        public Vector4 Frame;
        public Color4 Team;
        public Color4 State;
        public Color4 Rim;
    }

    public CrowdBatch(CrowdModel model, Material[] materials, string materialSetKey, int layer = 0)
    {
        if (materials.Length != model.Mesh.SubMeshes.Length)
        {
            throw new ArgumentException($"Model {model.Name} has {model.Mesh.SubMeshes.Length} material slots but {materials.Length} materials were given.", nameof(materials));
        }

        Model = model;
        Materials = materials;
        MaterialSetKey = materialSetKey;
        Layer = layer;
        _world = new Matrix4x4[InitialCapacity];
        _clip = new int[InitialCapacity];
        _time = new float[InitialCapacity];
        _previousClip = new int[InitialCapacity];
        _previousTime = new float[InitialCapacity];
        _blendDuration = new float[InitialCapacity];
        _blendElapsed = new float[InitialCapacity];
        _playSpeed = new float[InitialCapacity];
        _visible = new bool[InitialCapacity];
        _teamColor = new Color4[InitialCapacity];
        _stateColor = new Color4[InitialCapacity];
        _rimColor = new Color4[InitialCapacity];
        _rimPower = new float[InitialCapacity];
        _denseToHandle = new int[InitialCapacity];
        _handleToDense = new int[InitialCapacity];
        _freeHandles = new int[InitialCapacity];
        _packed = new InstanceRecord[InitialCapacity];
    }

    public CrowdModel Model { get; }

    /// <summary>One material per sub-mesh; an invisible material hides its slot.</summary>
    public Material[] Materials { get; }

    /// <summary>What tells this batch's material set apart from others of the same model (gear levels, say).</summary>
    public string MaterialSetKey { get; }

    /// <summary>Render layer of every instance (cameras and lights filter by it).</summary>
    public int Layer { get; set; }

    /// <summary>Instances registered.</summary>
    public int Count { get; private set; }

    /// <summary>Visible instances packed by the last <see cref="BuildInstanceData"/>.</summary>
    public int VisibleCount { get; private set; }

    /// <summary>The packed visible instances, <see cref="FloatsPerInstance"/> floats each.</summary>
    public ReadOnlySpan<float> InstanceData => MemoryMarshal.Cast<InstanceRecord, float>(_packed.AsSpan(0, VisibleCount));

    /// <summary>Adds an instance showing the first clip from its start; returns its handle.</summary>
    public int Add(in Matrix4x4 world, Color4 teamColor, bool visible = true)
    {
        if (Count == _world.Length)
        {
            Grow();
        }

        int handle;
        if (_freeCount > 0)
        {
            handle = _freeHandles[--_freeCount];
        }
        else
        {
            if (_handleCount == _handleToDense.Length)
            {
                Array.Resize(ref _handleToDense, _handleToDense.Length * 2);
                Array.Resize(ref _freeHandles, _handleToDense.Length);
            }

            handle = _handleCount++;
        }

        var d = Count++;
        _handleToDense[handle] = d;
        _denseToHandle[d] = handle;
        _world[d] = world;
        _clip[d] = 0;
        _time[d] = 0f;
        _previousClip[d] = 0;
        _previousTime[d] = 0f;
        _blendDuration[d] = 0f;
        _blendElapsed[d] = 0f;
        _playSpeed[d] = 1f;
        _visible[d] = visible;
        _teamColor[d] = teamColor;
        _stateColor[d] = Color4.Clear;
        _rimColor[d] = Color4.Clear;
        _rimPower[d] = 0f;
        return handle;
    }

    /// <summary>Removes an instance; its handle may be given out again later. False when the handle is not live.</summary>
    public bool Remove(int handle)
    {
        if (!Contains(handle))
        {
            return false;
        }

        var d = _handleToDense[handle];
        var last = --Count;
        if (d != last)
        {
            _world[d] = _world[last];
            _clip[d] = _clip[last];
            _time[d] = _time[last];
            _previousClip[d] = _previousClip[last];
            _previousTime[d] = _previousTime[last];
            _blendDuration[d] = _blendDuration[last];
            _blendElapsed[d] = _blendElapsed[last];
            _playSpeed[d] = _playSpeed[last];
            _visible[d] = _visible[last];
            _teamColor[d] = _teamColor[last];
            _stateColor[d] = _stateColor[last];
            _rimColor[d] = _rimColor[last];
            _rimPower[d] = _rimPower[last];
            var moved = _denseToHandle[last];
            _denseToHandle[d] = moved;
            _handleToDense[moved] = d;
        }

        _handleToDense[handle] = -1;
        _freeHandles[_freeCount++] = handle;
        return true;
    }

    public bool Contains(int handle) => (uint)handle < (uint)_handleCount && _handleToDense[handle] >= 0;

    public void SetWorld(int handle, in Matrix4x4 world) => _world[Dense(handle)] = world;

    public Matrix4x4 GetWorld(int handle) => _world[Dense(handle)];

    /// <summary>Places an instance: uniform scale, then rotation, then position (left-handed world).</summary>
    public void SetPose(int handle, Vector3 position, Quaternion rotation, float scale)
    {
        // Scale, rotate, translate without two matrix products: the hot path of every soldier every frame.
        ref var m = ref _world[Dense(handle)];
        m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale; m.M12 *= scale; m.M13 *= scale;
        m.M21 *= scale; m.M22 *= scale; m.M23 *= scale;
        m.M31 *= scale; m.M32 *= scale; m.M33 *= scale;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
    }

    /// <summary>
    /// Starts a clip from its first frame, blending from what played before over <paramref name="blendSeconds"/>
    /// (0 cuts at once). False, with nothing changed, when the index is outside the clip table.
    /// </summary>
    public bool Play(int handle, int clipIndex, float blendSeconds = 0f)
    {
        var d = Dense(handle);
        if (!Model.Clips.Contains(clipIndex))
        {
            return false;
        }

        _previousClip[d] = _clip[d];
        _previousTime[d] = _time[d];
        _clip[d] = clipIndex;
        _time[d] = 0f;
        _blendDuration[d] = blendSeconds > 0f ? blendSeconds : 0f;
        _blendElapsed[d] = 0f;
        return true;
    }

    public int CurrentClip(int handle) => _clip[Dense(handle)];

    /// <summary>Seconds of clip time since the current clip started (scaled by the play speed).</summary>
    public float ClipTime(int handle) => _time[Dense(handle)];

    /// <summary>0 right after a blended <see cref="Play"/>, 1 once the previous clip no longer shows.</summary>
    public float TransitionProgress(int handle) => Progress(Dense(handle));

    public void SetVisible(int handle, bool visible) => _visible[Dense(handle)] = visible;

    public bool IsVisible(int handle) => _visible[Dense(handle)];

    /// <summary>Factor on the clip frame rate (1 normal).</summary>
    public void SetPlaySpeed(int handle, float speed) => _playSpeed[Dense(handle)] = speed;

    public float GetPlaySpeed(int handle) => _playSpeed[Dense(handle)];

    public void SetTeamColor(int handle, Color4 color) => _teamColor[Dense(handle)] = color;

    public void SetStateColor(int handle, Color4 color) => _stateColor[Dense(handle)] = color;

    public void SetRim(int handle, Color4 color, float power)
    {
        var d = Dense(handle);
        _rimColor[d] = color;
        _rimPower[d] = power;
    }

    /// <summary>Moves every instance's clips on by <paramref name="deltaTime"/> times its play speed, visible or not.</summary>
    public void Advance(float deltaTime)
    {
        for (var d = 0; d < Count; d++)
        {
            var step = deltaTime * _playSpeed[d];
            _time[d] += step;
            if (_blendElapsed[d] < _blendDuration[d])
            {
                _previousTime[d] += step;
                _blendElapsed[d] += deltaTime;
            }
        }
    }

    /// <summary>Packs every visible instance into <see cref="InstanceData"/>; returns how many.</summary>
    public int BuildInstanceData()
    {
        var clips = Model.Clips.Clips;
        var packed = _packed;
        var n = 0;
        for (var d = 0; d < Count; d++)
        {
            if (!_visible[d])
            {
                continue;
            }

            ref var o = ref packed[n++];
            o.World = _world[d];
            ref readonly var current = ref clips[_clip[d]];
            var progress = Progress(d);
            float row = current.FirstRow + current.FrameAt(_time[d]);

            // Once a transition is over the previous clip no longer shows; report the current frame for both.
            float previousRow = row;
            if (progress < 1f)
            {
                ref readonly var previous = ref clips[_previousClip[d]];
                previousRow = previous.FirstRow + previous.FrameAt(_previousTime[d]);
            }

            o.Frame = new Vector4(row, previousRow, progress, _rimPower[d]);
            o.Team = _teamColor[d];
            o.State = _stateColor[d];
            o.Rim = _rimColor[d];
        }

        VisibleCount = n;
        return n;
    }

    private float Progress(int d) => _blendDuration[d] <= 0f ? 1f : Math.Min(1f, _blendElapsed[d] / _blendDuration[d]);

    private int Dense(int handle)
    {
        if (!Contains(handle))
        {
            throw new ArgumentException($"No live instance has handle {handle} in the batch of {Model.Name}.", nameof(handle));
        }

        return _handleToDense[handle];
    }

    private void Grow()
    {
        var size = _world.Length * 2;
        Array.Resize(ref _world, size);
        Array.Resize(ref _clip, size);
        Array.Resize(ref _time, size);
        Array.Resize(ref _previousClip, size);
        Array.Resize(ref _previousTime, size);
        Array.Resize(ref _blendDuration, size);
        Array.Resize(ref _blendElapsed, size);
        Array.Resize(ref _playSpeed, size);
        Array.Resize(ref _visible, size);
        Array.Resize(ref _teamColor, size);
        Array.Resize(ref _stateColor, size);
        Array.Resize(ref _rimColor, size);
        Array.Resize(ref _rimPower, size);
        Array.Resize(ref _denseToHandle, size);
        Array.Resize(ref _packed, size);
    }
}
