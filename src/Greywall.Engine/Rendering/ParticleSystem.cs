using System.Numerics;

namespace Greywall.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>The colour to draw now (start colour, faded over its life when asked).</summary>
    public Color color;
    /// <summary>The size to draw now, world units.</summary>
    public float size;
    public float age;
    public float lifetime;
}

/// <summary>
/// Particles emitted from the object along its forward within a cone, simulated by the engine after
/// LateUpdate into a pooled array; the window only draws <see cref="Particles"/>. A cycle lasts
/// <see cref="duration"/> seconds: <see cref="burstCount"/> particles at its start and
/// <see cref="emissionRate"/> per second through it; looping systems start a new cycle, others stop emitting
/// and stop playing when their last particle dies.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    const float Gravity = 9.81f;

    public bool playOnAwake = true;
    public bool loop = true;
    public float duration = 5f;
    public float startDelay;
    public float emissionRate = 10f;
    public int burstCount;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.White;
    /// <summary>Size at the end of a particle's life as a fraction of its start size.</summary>
    public float endSizeFactor = 1f;
    /// <summary>Alpha falls to zero over a particle's life.</summary>
    public bool fadeOut = true;
    /// <summary>Multiplies 9.81 m/s² of downward pull.</summary>
    public float gravity;
    /// <summary>Half-angle of the emission cone around the forward axis, degrees; 180 emits every way.</summary>
    public float shapeAngle = 25f;
    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float shapeRadius;
    public int maxParticles = 1000;
    /// <summary>Particles stay where they were emitted; otherwise they move with the object.</summary>
    public bool worldSpace = true;
    public bool useUnscaledTime;
    public Material? material;

    [NotCloned] Particle[]? pool;
    [NotCloned] int count;
    [NotCloned] bool playing, emitting, burstDone;
    [NotCloned] float cycleTime, emitCarry, delayLeft;
    [NotCloned] Vector3 lastPosition;

    public bool isPlaying => playing;
    public bool isEmitting => emitting;
    public int particleCount => count;
    /// <summary>The live particles; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => pool == null ? default : pool.AsSpan(0, count);
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsRunning => playing || count > 0;

    internal override void EngineEnable()
    {
        RenderWorld.Of(World).ParticleSystems.Add(this);
        if (playOnAwake) Play(withChildren: false);
    }

    internal override void EngineDisable()
    {
        RenderWorld.Of(World).ParticleSystems.Remove(this);
        StopSelf(clear: true);
    }

    /// <summary>Starts emitting; a system already playing goes on as it was.</summary>
    public void Play(bool withChildren = true) => Apply(transform, withChildren, static ps => ps.PlaySelf());
    /// <summary>Stops emitting; particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (clear) Apply(transform, withChildren, static ps => ps.StopSelf(clear: true));
        else Apply(transform, withChildren, static ps => ps.StopSelf(clear: false));
    }
    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true) => Apply(transform, withChildren, static ps => ps.count = 0);

    static void Apply(Transform t, bool withChildren, Action<ParticleSystem> action)
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ParticleSystem ps && !ps.destroyed) action(ps);
        if (!withChildren) return;
        for (int i = 0; i < t.children.Count; i++) Apply(t.children[i], true, action);
    }

    void PlaySelf()
    {
        if (playing || !IsActiveAndEnabled) return;
        playing = emitting = true;
        burstDone = false;
        cycleTime = 0f;
        emitCarry = 0f;
        delayLeft = startDelay;
        lastPosition = transform.Position;
    }

    void StopSelf(bool clear)
    {
        playing = emitting = false;
        if (clear) count = 0;
    }

    /// <summary>Emits particles at once, playing or not; never more than the pool has room for.</summary>
    public void Emit(int n)
    {
        // Counts come from content (rates, bursts): a huge one must cost no more than filling the pool.
        n = Math.Min(n, Capacity - count);
        for (int i = 0; i < n; i++) Spawn();
    }

    int Capacity => Math.Clamp(maxParticles, 0, MaxCapacity);

    /// <summary>The most particles one system holds, whatever its maxParticles says.</summary>
    public const int MaxCapacity = 100_000;

    internal void Simulate(float dt)
    {
        var pos = transform.Position;
        if (!worldSpace && pool != null)
        {
            var moved = pos - lastPosition;
            if (moved != Vector3.Zero) for (int i = 0; i < count; i++) pool[i].position += moved;
        }
        lastPosition = pos;
        if (dt <= 0f) return;

        var pull = new Vector3(0f, -Gravity * gravity * dt, 0f);
        for (int i = 0; i < count;)
        {
            ref var p = ref pool![i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p = pool[--count];
                continue;
            }
            p.velocity += pull;
            p.position += p.velocity * dt;
            float life = p.age / p.lifetime;
            p.size = startSize * Mathf.LerpUnclamped(1f, endSizeFactor, life);
            p.color = fadeOut ? startColor.WithAlpha(startColor.a * (1f - life)) : startColor;
            i++;
        }

        if (emitting)
        {
            float step = dt;
            if (delayLeft > 0f)
            {
                delayLeft -= step;
                if (delayLeft > 0f) return;
                step = -delayLeft;
                delayLeft = 0f;
            }
            if (!burstDone) { burstDone = true; Emit(burstCount); }
            float cycle = MathF.Max(duration, 1e-3f);
            float left = cycle - cycleTime;
            float emitFor = MathF.Min(step, left);
            // A rate that is not a number or absurdly large emits no more than the pool can take.
            float add = emissionRate * emitFor;
            if (add > 0f) emitCarry = MathF.Min(emitCarry + add, Capacity + 1f);
            int n = (int)emitCarry;
            emitCarry -= n;
            Emit(n);
            cycleTime += step;
            if (cycleTime >= cycle)
            {
                if (loop)
                {
                    cycleTime -= cycle;
                    burstDone = false;
                }
                else emitting = false;
            }
        }
        else if (playing && count == 0) playing = false;
    }

    void Spawn()
    {
        int cap = Capacity;
        if (pool == null || pool.Length != cap) { Array.Resize(ref pool, cap); count = Math.Min(count, cap); }
        if (count >= cap) return;
        var rnd = World.Random;
        float cosMax = MathF.Cos(Mathf.Clamp(shapeAngle, 0f, 180f) * Mathf.Deg2Rad);
        float cosT = 1f - (float)rnd.NextDouble() * (1f - cosMax);
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = (float)rnd.NextDouble() * MathF.Tau;
        var dir = Vector3.Transform(new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT), transform.Rotation);
        var offset = Vector3.Zero;
        if (shapeRadius > 0f)
        {
            do offset = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
            while (offset.LengthSquared() > 1f);
            offset *= shapeRadius;
        }
        pool[count++] = new Particle
        {
            position = transform.Position + offset,
            velocity = dir * startSpeed,
            color = startColor,
            size = startSize,
            age = 0f,
            lifetime = MathF.Max(startLifetime, 1e-3f),
        };
    }
}
