/*
 * Runs the particles: FrameStep turns frame time into a step, and Step sizes the arrays, ages and
 * moves what is alive, emits new particles and ends the system once it has run dry. Particle i is
 * entry i of every array, and the live ones fill 0 to count - 1 without gaps. Store appends and
 * RemoveAt moves the last particle into the hole, so an index does not identify a particle from
 * one step to the next. Prepare must run before anything is stored. Emission draws from one random
 * stream, while over-lifetime picks come from each particle's seed and so stay fixed.
 */
using System.Numerics;

namespace Engine;

// The particles, one array per value (structure of arrays), and the step that ages, moves and emits them.
public partial class ParticleSystem
{
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>
    /// These arrays share one length; entries from count on are leftovers and must not be read as
    /// particles.
    /// </summary>
    internal Vector3[] positions = [];
    internal Vector3[] velocities = [];
    /// <summary>
    /// The full life given at birth; remaining counts down from it, and the two together give the
    /// age.
    /// </summary>
    internal float[] lifetimes = [];
    internal float[] remaining = [];
    internal Vector3[] sizes = [];
    /// <summary>
    /// Degrees, although the rotation settings are in radians.
    /// </summary>
    internal Vector3[] rotations = [];
    internal Color32[] colors = [];
    internal uint[] seeds = [];
    private int count;

    /// <summary>Grows whenever the particles may have changed (a step, an emission, a clear); renderers rebuild on it.</summary>
    internal int changeStamp;

    /// <summary>
    /// The order of draws decides the outcome: adding or removing one shifts every later value for
    /// the same seed.
    /// </summary>
    private ParticleRandom random = new(0);
    /// <summary>
    /// The part of a particle owed so far; at low rates many steps pass before it reaches one.
    /// </summary>
    private double rateRemainder;
    private double distanceRemainder;
    private float delayLeft;
    /// <summary>
    /// Firings of each burst in the current cycle, at the same index as in the bursts list.
    /// </summary>
    private int[] burstsFired = [];
    private Vector3 lastPosition;
    /// <summary>
    /// Until a position has been recorded there is nothing to measure from, and the first step must
    /// not count the distance from the world's origin.
    /// </summary>
    private bool hasLastPosition;

    /// <summary>Copies the live particles into <paramref name="particles"/> and returns how many were copied.</summary>
    public int GetParticles(Particle[] particles) => GetParticles(particles, particles?.Length ?? 0, 0);

    /// <summary>
    /// The offset skips live particles in the system; the target array is filled from index 0.
    /// </summary>
    public int GetParticles(Particle[] particles, int size, int offset = 0)
    {
        ArgumentNullException.ThrowIfNull(particles);
        // With 10 alive, offset 8 and size 5, two are copied. An offset past the end gives a
        // negative number, which becomes 0.
        var n = Math.Clamp(Math.Min(size, count - offset), 0, particles.Length);
        for (var i = 0; i < n; i++)
        {
            var p = offset + i;
            particles[i] = new Particle
            {
                position = positions[p],
                velocity = velocities[p],
                startLifetime = lifetimes[p],
                remainingLifetime = remaining[p],
                startSize = sizes[p].X,
                startSize3D = sizes[p],
                rotation = rotations[p].Z,
                rotation3D = rotations[p],
                startColor = colors[p],
                randomSeed = seeds[p],
            };
        }
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="size"/> of <paramref name="particles"/> (at most the maximum).</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        // May be the first call on a system, when the arrays are still empty; storing needs them
        // at full capacity.
        Prepare();
        count = 0;
        for (var i = 0; i < Math.Min(size, particles.Length) && count < Capacity; i++)
        {
            var p = particles[i];
            // A zero vector counts as not given and the single value is used. Particles from
            // GetParticles carry both, so changing only startSize on one of them has no effect
            // while its startSize3D is not zero.
            Store(p.position, p.velocity, p.startLifetime, p.remainingLifetime,
                p.startSize3D == Vector3.Zero ? new Vector3(p.startSize) : p.startSize3D,
                p.rotation3D == Vector3.Zero ? new Vector3(0f, 0f, p.rotation) : p.rotation3D, p.startColor, p.randomSeed);
        }
    }

    /// <summary>
    /// A null array passes length 0 and is then rejected by the other overload.
    /// </summary>
    public void SetParticles(Particle[] particles) => SetParticles(particles, particles?.Length ?? 0);

    /// <summary>
    /// The record can hold a negative limit that did not pass through the view's setter.
    /// </summary>
    private int Capacity => Math.Max(0, mainSettings.maxParticles);

    /// <summary>The sheet frame of particle <paramref name="index"/> now (for drawing and tests).</summary>
    internal int SheetFrame(int index)
    {
        var frames = sheetSettings.numTilesX * sheetSettings.numTilesY;
        // As an unsigned number a negative index becomes huge, so one comparison rejects both
        // ends.
        if (!sheetSettings.enabled || frames <= 1 || (uint)index >= (uint)count)
            return 0;
        var age = NormalizedAge(index);
        // Wraps the age for repeated cycles: age 0.75 with 2 cycles gives 1.5, so the curve is
        // read at 0.5.
        var u = Mathf.Repeat(age * sheetSettings.cycleCount, 1f);
        var lerp = Unit(seeds[index], 5);
        // With 16 frames, a curve value of 0.5 and a start frame of 3, the result is 8 + 3 = 11. A
        // sum past the last frame stays on the last one and does not wrap.
        var frame = (int)MathF.Floor(sheetSettings.frameOverTime.Evaluate(u, lerp) * frames) + (int)sheetSettings.startFrame.Evaluate(0f, lerp);
        return Math.Clamp(frame, 0, frames - 1);
    }

    internal Color32 CurrentColor(Color32 start, float normalizedAge, uint particleSeed)
    {
        if (!colorSettings.enabled)
            return start;
        // Multiplied as a Color and converted back to Color32 on return.
        Color c = start;
        return c * colorSettings.color.Evaluate(normalizedAge, Unit(particleSeed, 1));
    }

    internal Vector3 SizeFactor(float normalizedAge, uint particleSeed)
    {
        if (!sizeSettings.enabled)
            return Vector3.One;
        // One pick serves all axes, so a random size between two curves keeps its proportions.
        var lerp = Unit(particleSeed, 2);
        var x = sizeSettings.x.Evaluate(normalizedAge, lerp);
        return sizeSettings.separateAxes ? new Vector3(x, sizeSettings.y.Evaluate(normalizedAge, lerp), sizeSettings.z.Evaluate(normalizedAge, lerp)) : new Vector3(x);
    }

    /// <summary>
    /// At least the largest factor the size over lifetime gives any particle: the curves sampled at 17 ages, with a
    /// tenth more for what a curve may reach between the samples.
    /// </summary>
    internal float SizeFactorBound()
    {
        if (!sizeSettings.enabled)
            return 1f;
        var most = 0f;
        for (var k = 0; k <= 16; k++)
        {
            var age = k / 16f;
            // The sign is dropped because a negative factor mirrors the particle but still gives
            // it extent.
            most = MathF.Max(most, MaxAbs(sizeSettings.x, age));
            if (sizeSettings.separateAxes)
                most = MathF.Max(most, MathF.Max(MaxAbs(sizeSettings.y, age), MaxAbs(sizeSettings.z, age)));
        }
        // A largest sample of 2 gives a bound of 2.2.
        return most * 1.1f;

        // The pick blends linearly between the lower and upper value, so the extremes lie at picks
        // 0 and 1.
        static float MaxAbs(in MinMaxCurve curve, float age) => MathF.Max(MathF.Abs(curve.Evaluate(age, 0f)), MathF.Abs(curve.Evaluate(age, 1f)));
    }

    internal void ResetBurstState()
    {
        // Either branch leaves one zero per burst; the array is reused while the length fits.
        if (burstsFired.Length != emissionSettings.bursts.Count)
            burstsFired = new int[emissionSettings.bursts.Count];
        else
            Array.Clear(burstsFired);
    }

    /// <summary>The frame's step: the system's clock, unless it is stopped or paused.</summary>
    internal void FrameStep()
    {
        // A stopped system still steps while particles are alive, so they can live out their time.
        if (paused || (!playing && count == 0))
            return;
        var dt = (mainSettings.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * mainSettings.simulationSpeed;
        if (dt > 0f)
            Step(dt);
    }

    /// <summary>
    /// With fixed steps, 0.05 seconds at a step of 0.02 runs as 0.02, 0.02 and 0.01; otherwise the
    /// whole time is one step.
    /// </summary>
    private void Advance(float t, bool fixedSteps)
    {
        if (!fixedSteps)
        {
            Step(t);
            return;
        }
        // Without a lower limit, a fixed step of 0 would never use up the time and the loop would
        // not end.
        var step = Math.Max(0.0001f, Time.fixedDeltaTime);
        while (t > 0f)
        {
            var dt = Math.Min(step, t);
            Step(dt);
            t -= dt;
        }
    }

    private void Step(float dt)
    {
        changeStamp++;
        Prepare();
        // Ageing comes before emission, so dead particles free their places first and new ones do
        // not age in the step that creates them.
        AgeAndMove(dt);
        if (playing && emitting)
            EmitFor(dt);
        // Tested last, so a system whose emission ends in this step with nothing alive finishes at
        // once.
        if (playing && !emitting && count == 0)
            Finish();
    }

    private void AgeAndMove(float dt)
    {
        var cycle = mainSettings.duration > 0f ? cycleTime / mainSettings.duration : 0f;
        // One strength is picked per step for all particles. The time is already multiplied in, so
        // this is a change of velocity.
        var gravity = Gravity * mainSettings.gravityModifier.Evaluate(cycle, random.NextUnit()) * dt;
        for (var i = 0; i < count; i++)
        {
            remaining[i] -= dt;
            if (remaining[i] > 0f)
                continue;
            RemoveAt(i);
            // The last particle now sits at this index and has not been aged yet, so the index is
            // visited again.
            i--;
        }
        for (var i = 0; i < count; i++)
        {
            // Gravity is written back and builds up from step to step.
            velocities[i] += gravity;
            var velocity = velocities[i];
            var age = NormalizedAge(i);
            if (velocitySettings.enabled)
            {
                var lerp = Unit(seeds[i], 3);
                // Added to the local copy only: the curve gives an extra speed at this age, and
                // storing it would make it an acceleration.
                velocity += new Vector3(velocitySettings.x.Evaluate(age, lerp), velocitySettings.y.Evaluate(age, lerp), velocitySettings.z.Evaluate(age, lerp));
            }
            positions[i] += velocity * dt;
            if (rotationSettings.enabled)
            {
                var lerp = Unit(seeds[i], 4);
                var z = rotationSettings.z.Evaluate(age, lerp);
                var spin = rotationSettings.separateAxes ? new Vector3(rotationSettings.x.Evaluate(age, lerp), rotationSettings.y.Evaluate(age, lerp), z) : new Vector3(0f, 0f, z);
                // A spin of pi / 4 over 0.02 seconds adds 0.9 degrees.
                rotations[i] += spin * (180f / MathF.PI) * dt;
            }
        }
    }

    private void EmitFor(float dt)
    {
        // The step that uses up the delay emits nothing either; emission starts with the next one.
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            return;
        }
        var newTime = cycleTime + dt;
        if (emissionSettings.enabled)
        {
            // The cycle position is that of the step's start, while bursts are checked up to its
            // end.
            var cycle = mainSettings.duration > 0f ? cycleTime / mainSettings.duration : 0f;
            // Whole particles leave the accumulators; the fraction waits for the next step. The tiny allowance keeps
            // a rate that should give a whole number after n steps from losing one to rounding.
            rateRemainder += Math.Max(0f, emissionSettings.rateOverTime.Evaluate(cycle, random.NextUnit())) * (double)dt;
            // A rate of 10 with steps of 0.02 adds 0.2 each time, so every fifth step gives one
            // particle.
            var n = TakeWhole(ref rateRemainder);
            if (mainSettings.simulationSpace == ParticleSystemSimulationSpace.World)
            {
                var here = transform.position;
                if (hasLastPosition)
                {
                    // At 2 per unit, a move of 0.75 owes 1.5: one particle now and 0.5 carried
                    // over.
                    distanceRemainder += Math.Max(0f, emissionSettings.rateOverDistance.Evaluate(cycle, random.NextUnit())) * (double)Vector3.Distance(here, lastPosition);
                    n += TakeWhole(ref distanceRemainder);
                }
                lastPosition = here;
                hasLastPosition = true;
            }
            EmitUpTo(n);
            EmitBursts(newTime);
        }
        // Moved on only after emitting, so new particles take their start values from the step's
        // beginning.
        cycleTime = newTime;
        if (cycleTime < mainSettings.duration)
            return;
        if (mainSettings.loop)
        {
            // Subtracting keeps the overshoot: 5.01 in a cycle of 5 goes on at 0.01, so the cycles
            // do not drift.
            cycleTime -= mainSettings.duration;
            ResetBurstState();
        }
        else
        {
            // The system still counts as playing here; Step ends it when the last particle has
            // died.
            cycleTime = mainSettings.duration;
            emitting = false;
        }
    }

    private void EmitBursts(float until)
    {
        if (burstsFired.Length != emissionSettings.bursts.Count)
            ResetBurstState();
        for (var b = 0; b < emissionSettings.bursts.Count; b++)
        {
            var burst = emissionSettings.bursts[b];
            // A burst with a cycle count of 0 or less has no limit on firings, so only a growing
            // time ends the loop; an interval of 0 would hang it.
            var interval = Math.Max(0.0001f, burst.repeatInterval);
            // Catches up on every firing due by now: time 1 and interval 0.5 give 1, 1.5, 2 and so
            // on.
            while ((burst.cycleCount <= 0 || burstsFired[b] < burst.cycleCount) && burst.time + burstsFired[b] * interval <= until)
            {
                var at = burst.time + burstsFired[b] * interval;
                // Counted before the chance is tested, so a failed roll uses up its turn and the
                // loop moves on to the next time.
                burstsFired[b]++;
                if (at > mainSettings.duration)
                    break;
                if (burst.probability < 1f && random.NextUnit() > burst.probability)
                    continue;
                // A count halfway between two whole numbers rounds to the even one, so 2.5 emits
                // 2.
                EmitUpTo(MathF.Round(burst.count.Evaluate(at / mainSettings.duration, random.NextUnit())));
            }
        }
    }

    private void Finish()
    {
        // Cleared first, so later steps do not carry out the stop action again.
        playing = false;
        switch (mainSettings.stopAction)
        {
            case ParticleSystemStopAction.Disable:
                gameObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Destroy:
                Destroy(gameObject);
                break;
        }
    }

    /// <summary>
    /// Whole particles an accumulator owes; only the fraction under one carries to the next step, so what does not
    /// fit now builds no debt. A rate past any count (or not a number) owes what fits and carries nothing.
    /// </summary>
    private static double TakeWhole(ref double remainder)
    {
        // A remainder of 0.9999999 counts as 1; the tiny negative rest is then raised to 0 below.
        var whole = Math.Floor(remainder + 1e-6);
        // Written as a negation because comparisons with NaN are false, so NaN takes this branch
        // too.
        if (!(whole < MaxOwed))
        {
            remainder = 0;
            return double.IsNaN(whole) ? 0 : MaxOwed;
        }
        remainder = Math.Max(0, remainder - whole);
        return whole;
    }

    // Beyond any particle count; what is owed past the free capacity is dropped anyway.
    private const double MaxOwed = int.MaxValue;

    /// <summary>Emits <paramref name="owed"/> particles, or as many as the free capacity holds: the loop never runs past it.</summary>
    private void EmitUpTo(double owed)
    {
        // Limited while still a double, so the cast to int cannot overflow however much is owed.
        var n = (int)Math.Min(Math.Max(0, owed), Capacity - count);
        for (var i = 0; i < n; i++)
            EmitOne();
    }

    private void EmitOne()
    {
        if (count >= Capacity)
            return;
        var cycle = mainSettings.duration > 0f ? cycleTime / mainSettings.duration : 0f;
        var (position, direction) = ShapePoint();
        if (mainSettings.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            // Converted once, at birth: when the system moves later, particles already out stay
            // where they are in the world.
            var t = transform;
            position = t.TransformPoint(position);
            direction = t.TransformDirection(direction);
        }
        var lifetime = mainSettings.startLifetime.Evaluate(cycle, random.NextUnit());
        var speed = mainSettings.startSpeed.Evaluate(cycle, random.NextUnit());
        // One draw for all axes keeps the proportions of a size picked between two values.
        var sizeLerp = random.NextUnit();
        var x = mainSettings.startSizeX.Evaluate(cycle, sizeLerp);
        var size = mainSettings.startSize3D ? new Vector3(x, mainSettings.startSizeY.Evaluate(cycle, sizeLerp), mainSettings.startSizeZ.Evaluate(cycle, sizeLerp)) : new Vector3(x);
        var rotationLerp = random.NextUnit();
        var z = mainSettings.startRotationZ.Evaluate(cycle, rotationLerp) * (180f / MathF.PI);
        var rotation = mainSettings.startRotation3D
            ? new Vector3(mainSettings.startRotationX.Evaluate(cycle, rotationLerp), mainSettings.startRotationY.Evaluate(cycle, rotationLerp), 0f) * (180f / MathF.PI) + new Vector3(0f, 0f, z)
            : new Vector3(0f, 0f, z);
        Color32 color = mainSettings.startColor.Evaluate(cycle, random.NextUnit());
        // Stays with the particle and fixes its picks in the over-lifetime modules.
        var particleSeed = random.NextUInt();
        // A lifetime of 0 or less: the particle dies at once.
        if (lifetime <= 0f)
            return;
        Store(position, direction * speed, lifetime, lifetime, size, rotation, color, particleSeed);
    }

    /// <summary>
    /// Works in the system's local space, in this order: pick a point and direction, scale, mix in
    /// randomness, rotate, offset.
    /// </summary>
    private (Vector3 position, Vector3 direction) ShapePoint()
    {
        if (!shapeSettings.enabled)
            return (Vector3.Zero, Vector3.UnitZ);
        Vector3 position, direction;
        var arc = Math.Clamp(shapeSettings.arc, 0f, 360f) * (MathF.PI / 180f);
        switch (shapeSettings.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                direction = RandomUnitVector();
                // Folds the lower half onto the upper one, so no draw is wasted.
                if (shapeSettings.shapeType == ParticleSystemShapeType.Hemisphere)
                    direction.Z = MathF.Abs(direction.Z);
                // Volume grows with the cube of the radius, so the cube root fills the ball
                // evenly: a draw of 0.125 lands at half the radius.
                position = direction * shapeSettings.radius * MathF.Cbrt(random.NextUnit());
                break;
            case ParticleSystemShapeType.Box:
                // A cube of side 1 about the origin; its size comes from the scale, and radius has
                // no effect.
                position = new Vector3(random.NextUnit() - 0.5f, random.NextUnit() - 0.5f, random.NextUnit() - 0.5f);
                direction = Vector3.UnitZ;
                break;
            case ParticleSystemShapeType.Circle:
            {
                var angle = random.NextUnit() * arc;
                var outward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                // Area grows with the square of the radius, so a draw of 0.25 lands at half the
                // radius.
                position = outward * shapeSettings.radius * MathF.Sqrt(random.NextUnit());
                direction = outward;
                break;
            }
            case ParticleSystemShapeType.Edge:
                // A line along x from minus radius to plus radius, emitting along +y.
                position = new Vector3((random.NextUnit() * 2f - 1f) * shapeSettings.radius, 0f, 0f);
                direction = Vector3.UnitY;
                break;
            default:
            {
                var angle = random.NextUnit() * arc;
                var along = MathF.Sqrt(random.NextUnit());
                // Not of unit length: it shrinks towards the axis, so particles at the centre go
                // straight and those at the rim lean by the full angle.
                var outward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * along;
                position = outward * shapeSettings.radius;
                var spread = MathF.Tan(Math.Clamp(shapeSettings.angle, 0f, 90f) * (MathF.PI / 180f));
                // At 45 degrees the spread is 1, so a rim particle at angle 0 goes along (0.707,
                // 0, 0.707).
                direction = Vector3.Normalize(new Vector3(outward.X * spread, outward.Y * spread, 1f));
                break;
            }
        }
        // Only the position is scaled; directions keep their angle under an uneven scale.
        position *= shapeSettings.scale;
        if (shapeSettings.randomDirectionAmount > 0f)
        {
            var mixed = Vector3.Lerp(direction, RandomUnitVector(), Math.Clamp(shapeSettings.randomDirectionAmount, 0f, 1f));
            // Two opposite directions mixed half and half cancel out, and normalising a zero
            // vector gives NaN, so the shape's own direction is kept.
            direction = mixed.LengthSquared() > 1e-12f ? Vector3.Normalize(mixed) : direction;
        }
        if (shapeSettings.rotation != Vector3.Zero)
        {
            // The parameters are yaw, pitch and roll, hence the order Y, X, Z.
            var q = Quaternion.CreateFromYawPitchRoll(shapeSettings.rotation.Y * (MathF.PI / 180f), shapeSettings.rotation.X * (MathF.PI / 180f), shapeSettings.rotation.Z * (MathF.PI / 180f));
            position = Vector3.Transform(position, q);
            direction = Vector3.Transform(direction, q);
        }
        // The offset is added after the rotation, so it is not turned with the shape.
        return (position + shapeSettings.position, direction);
    }

    private Vector3 RandomUnitVector()
    {
        // An even draw of the height and of the angle spreads the directions evenly over the
        // sphere, without crowding at the poles.
        var z = random.NextUnit() * 2f - 1f;
        var angle = random.NextUnit() * 2f * MathF.PI;
        var r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    internal float NormalizedAgeAt(int i) => NormalizedAge(i);

    private void Store(Vector3 position, Vector3 velocity, float lifetime, float left, Vector3 size, Vector3 rotation, Color32 color, uint particleSeed)
    {
        // There is no bounds check: the caller must have run Prepare and seen that count is below
        // Capacity.
        var i = count++;
        changeStamp++;
        positions[i] = position;
        velocities[i] = velocity;
        lifetimes[i] = lifetime;
        remaining[i] = left;
        sizes[i] = size;
        rotations[i] = rotation;
        colors[i] = color;
        seeds[i] = particleSeed;
    }

    private void RemoveAt(int i)
    {
        // Constant cost, but the order of particles changes. For the last particle the copy is
        // onto itself and only the count drops.
        var last = --count;
        positions[i] = positions[last];
        velocities[i] = velocities[last];
        lifetimes[i] = lifetimes[last];
        remaining[i] = remaining[last];
        sizes[i] = sizes[last];
        rotations[i] = rotations[last];
        colors[i] = colors[last];
        seeds[i] = seeds[last];
    }

    /// <summary>Sizes the arrays for the current maximum, keeping the particles that fit.</summary>
    private void Prepare()
    {
        var capacity = Capacity;
        // One length stands for all the arrays, so a new array must be resized below with the
        // others.
        if (positions.Length == capacity)
            return;
        // Cut before shrinking, or count would reach past the arrays; the particles at the highest
        // indices are lost.
        count = Math.Min(count, capacity);
        Array.Resize(ref positions, capacity);
        Array.Resize(ref velocities, capacity);
        Array.Resize(ref lifetimes, capacity);
        Array.Resize(ref remaining, capacity);
        Array.Resize(ref sizes, capacity);
        Array.Resize(ref rotations, capacity);
        Array.Resize(ref colors, capacity);
        Array.Resize(ref seeds, capacity);
    }

    /// <summary>
    /// A life of 5 with 2 left gives 0.6. A lifetime of 0 counts as fully aged, which avoids
    /// dividing by it.
    /// </summary>
    private float NormalizedAge(int i) => lifetimes[i] > 0f ? Math.Clamp(1f - remaining[i] / lifetimes[i], 0f, 1f) : 1f;

    /// <summary>A fixed value in 0..1 per particle and purpose, for the random picks of the over-lifetime modules.</summary>
    private static float Unit(uint particleSeed, uint purpose)
    {
        // Each user has its own purpose number (1 colour, 2 size, 3 velocity, 4 rotation, 5
        // sheet), so a particle's picks differ between modules. A new use needs a new number.
        var h = (particleSeed ^ (purpose * 0x9E3779B9u)) * 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        // The shift leaves 24 bits, at most 16777215, which a float holds exactly; the result
        // reaches both 0 and 1.
        return (h >> 8) * (1f / 16777215f);
    }
}
