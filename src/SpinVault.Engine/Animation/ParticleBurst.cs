/*
 * Simulates short-lived sprites and draws them as quads in one mesh. Emit appends particles with
 * random direction, speed, life, spin and size; Update ages and moves them and drops the expired;
 * Populate turns the survivors into quads. Play emits one burst and also lets Update keep emitting
 * when rate is above zero. The steps share one array, in which the first _count slots are the live
 * particles.
 */
using System.Numerics;

namespace SpinVault.Engine;

/// <summary>
/// Simple particle bursts (coins, sparkles, confetti): sprites flung from the centre with speed,
/// spin and gravity, shrinking and fading over their life. Drawn as one graphic.
/// </summary>
public sealed class ParticleBurst : Graphic
{
    private struct Particle
    {
        public Vector2 Pos, Vel;
        public float Age, Life, Rot, Spin, Size;
        public int Sprite;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    /// <summary>
    /// Holds the fraction of a particle left over between frames. At rate 30 and 0.05 s frames, the
    /// first adds 1.5, emits 1 and keeps 0.5; the next reaches 2 and emits 2.
    /// </summary>
    private float _emitCarry;

    /// <summary>Sprites to pick from at random.</summary>
    public Sprite?[] sprites { get; set; } = Array.Empty<Sprite?>();
    public int burstCount
    {
        get => _burstCount;
        set
        {
            _burstCount = value;
            // A burst's quads get their room when it is set up, not at the first win.
            ReserveVertices(4 * Math.Max(value, 0));
        }
    }

    private int _burstCount = 24;
    /// <summary>Particles per second while playing (0: bursts only).</summary>
    public float rate { get; set; }
    public Vector2 lifetime { get; set; } = new(0.6f, 1.2f);
    public Vector2 speed { get; set; } = new(400, 900);
    /// <summary>Directions in degrees (0 = right, 90 = up).</summary>
    public Vector2 angle { get; set; } = new(0, 360);
    public Vector2 startSize { get; set; } = new(30, 60);
    public float endSizeFactor { get; set; } = 0.4f;
    public float gravity { get; set; } = -1400;
    public Vector2 spin { get; set; } = new(-360, 360);
    public bool playOnEnable { get; set; }
    public bool isPlaying { get; private set; }
    public int ParticleCount => _count;

    public ParticleBurst() => raycastTarget = false;

    /// <summary>
    /// Particles change each frame, so the mesh is rebuilt while there are live ones and left alone
    /// otherwise.
    /// </summary>
    protected override bool AlwaysRebuild => _count > 0;

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        isPlaying = false;
        _count = 0;
    }

    public void Play()
    {
        isPlaying = true;
        Emit(burstCount);
    }

    /// <summary>
    /// Ends only the steady emission; particles already in flight live out their time, whereas
    /// Clear removes them at once.
    /// </summary>
    public void Stop() => isPlaying = false;

    public void Clear() => _count = 0;

    public void Emit(int n) => Emit(n, Vector2.Zero);

    /// <summary>Emits from a point relative to the centre (local units): flakes off a moving brush.</summary>
    public void Emit(int n, Vector2 origin)
    {
        var rng = Runtime.Require().Random;
        for (var i = 0; i < n; i++)
        {
            // Doubles the array when full; it is not shrunk again, so later bursts reuse the room.
            if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
            var a = (angle.X + (float)rng.NextDouble() * (angle.Y - angle.X)) * Mathf.Deg2Rad;
            var s = speed.X + (float)rng.NextDouble() * (speed.Y - speed.X);
            _particles[_count++] = new Particle
            {
                Pos = origin,
                Vel = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Life = lifetime.X + (float)rng.NextDouble() * (lifetime.Y - lifetime.X),
                Rot = (float)rng.NextDouble() * 360,
                Spin = spin.X + (float)rng.NextDouble() * (spin.Y - spin.X),
                Size = startSize.X + (float)rng.NextDouble() * (startSize.Y - startSize.X),
                Sprite = sprites.Length == 0 ? -1 : rng.Next(sprites.Length),
            };
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (isPlaying && rate > 0)
        {
            _emitCarry += rate * dt;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            if (n > 0) Emit(n);
        }
        // Compacts in place: w never passes i, so a survivor is only written to a slot already
        // read, and the order is kept.
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            // A struct copy, so the changes below count only once it is written back.
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Vel.Y += gravity * dt;
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
            _particles[w++] = p;
        }
        _count = w;
        // A pure burst stops playing when its last particle dies; with a rate set, it plays on
        // through empty moments.
        if (_count == 0 && rate <= 0) isPlaying = false;
    }

    protected override void Populate(MeshBuilder mesh, Rect rect, float screenScale)
    {
        mesh.Reserve(4 * _count);
        var center = rect.center;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            var t = p.Age / p.Life;
            // Shrinks linearly with age: size 50 and factor 0.4 give 35 at half life and approach
            // 20 at the end.
            var size = p.Size * (1 + (endSizeFactor - 1) * t);
            // Opaque for the first 70% of life, then linear to zero: at t = 0.85 the fade is 0.5.
            var fade = t < 0.7f ? 1f : 1f - (t - 0.7f) / 0.3f;
            var c = Color32.From(color.WithAlpha(color.a * fade));
            var sprite = p.Sprite >= 0 ? sprites[p.Sprite] : null;
            var uv = Image.SpriteUv(sprite);
            var h = size * 0.5f;
            var rad = p.Rot * Mathf.Deg2Rad;
            var cos = MathF.Cos(rad) * h;
            var sin = MathF.Sin(rad) * h;
            var o = center + p.Pos;
            // The half-width and half-height axes after rotation. The corners are the centre plus
            // or minus each, so the quad turns about its own middle.
            var ax = new Vector2(cos, sin);
            var ay = new Vector2(-sin, cos);
            mesh.AddQuad(sprite?.texture, o - ax + ay, o - ax - ay, o + ax - ay, o + ax + ay,
                new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax), c);
        }
    }
}
