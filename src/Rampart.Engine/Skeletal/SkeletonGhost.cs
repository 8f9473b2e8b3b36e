using Rampart.Engine.Objects;
using Rampart.Engine.Rendering;
using Rampart.Engine.Timing;

namespace Rampart.Engine.Skeletal;

/// <summary>
/// A fading trail of a skeleton's past poses, drawn behind the skeleton renderer on the same object: every
/// <see cref="spawnInterval"/> seconds the drawn pose is kept as a ghost in <see cref="color"/>, which fades out
/// over <see cref="fadeTime"/> seconds; at most <see cref="maximumGhosts"/> are kept.
/// </summary>
public sealed class SkeletonGhost : Behaviour
{
    private SkeletonMesh[] _ghosts = [];
    private float[] _ages = [];
    private int _count;
    private int _newest = -1;
    private float _sinceSpawn;
    private bool _spawnDue = true;
    private SkeletonRenderer? _renderer;

    /// <summary>Whether new ghosts are made; those already made fade out either way.</summary>
    public bool ghostingEnabled = true;

    /// <summary>Seconds between ghosts.</summary>
    public float spawnInterval = 0.05f;

    /// <summary>The most ghosts kept.</summary>
    public int maximumGhosts = 8;

    /// <summary>Seconds a ghost takes to fade from <see cref="color"/>'s alpha to nothing.</summary>
    public float fadeTime = 0.4f;

    /// <summary>Tint of a new ghost; its alpha is the ghost's starting opacity.</summary>
    public Color color = new(0.4f, 0.7f, 1f, 0.6f);

    /// <summary>Ghosts add light rather than cover what is behind them.</summary>
    public bool additive = true;

    /// <summary>Ghosts now shown.</summary>
    public int ghostCount => _count;

    protected override void OnEnable() => Attach();

    // The renderer may be added after the ghost; it is looked for again until found.
    private void Attach()
    {
        _renderer = GetComponent<SkeletonRenderer>();
        if (_renderer is not null) _renderer.ghost = this;
    }

    protected override void OnDisable()
    {
        if (_renderer?.ghost == this) _renderer.ghost = null;
        _count = 0;
    }

    protected override void Update()
    {
        if (_renderer is null) Attach();
        var dt = Time.deltaTime;
        for (var i = 0; i < _ages.Length; i++) _ages[i] += dt;
        _sinceSpawn += dt;
        if (ghostingEnabled && _sinceSpawn >= spawnInterval)
        {
            _sinceSpawn = spawnInterval > 0 ? _sinceSpawn % spawnInterval : 0;
            _spawnDue = true;
        }
    }

    /// <summary>Draws the ghosts, oldest first, then keeps <paramref name="current"/> as a new one when one is due.</summary>
    internal void DrawTrail(DrawList list, SkeletonMesh current)
    {
        var capacity = Math.Max(0, maximumGhosts);
        if (_ghosts.Length != capacity) Resize(capacity);
        if (capacity == 0) return;
        var blend = additive ? BlendMode.Additive : BlendMode.Normal;
        for (var k = _count - 1; k >= 0; k--)
        {
            var i = (_newest - k + capacity) % capacity;
            var fade = fadeTime > 0 ? 1 - _ages[i] / fadeTime : 0;
            if (fade <= 0) continue;
            _ghosts[i].Submit(list, color.WithAlpha(color.a * fade), blend);
        }
        if (!_spawnDue || !ghostingEnabled) return;
        _spawnDue = false;
        _newest = (_newest + 1) % capacity;
        _ghosts[_newest].CopyFrom(current);
        _ages[_newest] = 0;
        _count = Math.Min(_count + 1, capacity);
    }

    private void Resize(int capacity)
    {
        _ghosts = new SkeletonMesh[capacity];
        for (var i = 0; i < capacity; i++) _ghosts[i] = new SkeletonMesh();
        _ages = new float[capacity];
        _count = 0;
        _newest = -1;
    }
}
