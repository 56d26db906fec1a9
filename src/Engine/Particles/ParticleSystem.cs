using Engine.Serialization;

namespace Engine;

/// <summary>
/// A particle emitter: its modules say how particles are born, move, colour, grow and turn, and the engine advances
/// every playing system once per frame after LateUpdate, on the CPU, each from its own random sequence. Playback
/// calls with <c>withChildren</c> also reach the systems on child objects, depth first. Main thread.
/// </summary>
public partial class ParticleSystem : Component, ISerializationCallbackReceiver
{
    private bool playing;
    private bool paused;
    private bool emitting;
    private float cycleTime;
    [SerializeField, SerializeAs("randomSeed")]
    private uint seed;
    [SerializeField, SerializeAs("useAutoRandomSeed")]
    private bool autoSeed = true;

    /// <summary>From <see cref="Play"/> until it was stopped and its last particle died; a looping system stays playing.</summary>
    public bool isPlaying => playing && !paused;

    public bool isPaused => paused;

    /// <summary>Neither playing nor paused.</summary>
    public bool isStopped => !playing && !paused;

    /// <summary>Playing and still giving birth (inside its duration, or looping, and not stopped).</summary>
    public bool isEmitting => playing && emitting;

    /// <summary>Live particles.</summary>
    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get => cycleTime;
        set => cycleTime = Math.Clamp(value, 0f, mainSettings.duration);
    }

    /// <summary>The seed of the system's own random sequence; used when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed
    {
        get => seed;
        set
        {
            seed = value;
            random = new ParticleRandom(seed);
        }
    }

    /// <summary>On: each play draws a new seed. Off: each play restarts the sequence from <see cref="randomSeed"/>.</summary>
    public bool useAutoRandomSeed
    {
        get => autoSeed;
        set => autoSeed = value;
    }

    void ISerializationCallbackReceiver.OnBeforeSerialize()
    {
    }

    // A file may hold values the module views would not take, or no record at all: the same limits apply.
    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        mainSettings ??= new MainSettings();
        emissionSettings ??= new EmissionSettings();
        emissionSettings.bursts ??= new List<Burst>();
        shapeSettings ??= new ShapeSettings();
        velocitySettings ??= new VelocitySettings();
        colorSettings ??= new ColorSettings();
        sizeSettings ??= new SizeSettings();
        rotationSettings ??= new RotationSettings();
        sheetSettings ??= new SheetSettings();
        mainSettings.duration = Math.Max(0.05f, mainSettings.duration);
        mainSettings.maxParticles = Math.Max(0, mainSettings.maxParticles);
        sheetSettings.numTilesX = Math.Max(1, sheetSettings.numTilesX);
        sheetSettings.numTilesY = Math.Max(1, sheetSettings.numTilesY);
        sheetSettings.cycleCount = Math.Max(1, sheetSettings.cycleCount);
        random = new ParticleRandom(seed);
        ResetBurstState();
    }

    public void Play() => Play(true);

    /// <summary>Starts a stopped system from the beginning of its cycle, or resumes a paused one.</summary>
    public void Play(bool withChildren) => ForEach(withChildren, static s => s.PlaySelf());

    public void Pause() => Pause(true);

    /// <summary>Freezes the system and its particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren) => ForEach(withChildren, static s => s.paused = s.playing || s.count > 0);

    public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);

    public void Stop(bool withChildren) => Stop(withChildren, ParticleSystemStopBehavior.StopEmitting);

    /// <summary>
    /// Stops giving birth; the live particles play out (<see cref="ParticleSystemStopBehavior.StopEmitting"/>) or are
    /// removed at once (<see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>).
    /// </summary>
    public void Stop(bool withChildren, ParticleSystemStopBehavior stopBehavior) =>
        ForEach(withChildren, s => s.StopSelf(stopBehavior));

    public void Clear() => Clear(true);

    /// <summary>Removes every live particle; playback goes on.</summary>
    public void Clear(bool withChildren) => ForEach(withChildren, static s =>
    {
        s.count = 0;
        s.changeStamp++;
    });

    /// <summary>
    /// Advances the system by <paramref name="t"/> seconds now and leaves it paused; with <paramref name="restart"/> it
    /// first starts over (particles cleared, time 0, the sequence reseeded). With <paramref name="fixedTimeStep"/> the
    /// time goes in steps of the fixed time step, else in one step.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true) =>
        ForEach(withChildren, s => s.SimulateSelf(t, restart, fixedTimeStep));

    /// <summary>Emits <paramref name="count"/> particles now, as the shape and start settings say.</summary>
    public void Emit(int count)
    {
        Prepare();
        EmitUpTo(count);
    }

    internal override void EngineAwake()
    {
        ParticleSimulation.EnsureInstalled();
        random = new ParticleRandom(seed);
        if (mainSettings.playOnAwake)
            PlaySelf();
    }

    internal override void EngineOnEnable() => ParticleSimulation.Add(this);

    internal override void EngineOnDisable() => ParticleSimulation.Remove(this);

    internal override void EngineOnTeardown() => ParticleSimulation.Remove(this);

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren)
        {
            act(this);
            return;
        }
        var systems = ListPool<ParticleSystem>.Get();
        try
        {
            gameObject.GetComponentsInChildren(true, systems);
            foreach (var s in systems)
                act(s);
        }
        finally
        {
            ListPool<ParticleSystem>.Release(systems);
        }
    }

    private void PlaySelf()
    {
        if (paused)
        {
            paused = false;
            return;
        }
        if (playing && emitting)
            return;
        if (autoSeed)
            seed = (uint)Random.Range(int.MinValue, int.MaxValue);
        random = new ParticleRandom(seed);
        playing = true;
        emitting = true;
        cycleTime = 0f;
        rateRemainder = 0;
        distanceRemainder = 0;
        ResetBurstState();
        delayLeft = mainSettings.startDelay.Evaluate(0f, random.NextUnit());
        hasLastPosition = false;
        if (mainSettings.prewarm && mainSettings.loop)
            Advance(mainSettings.duration, fixedSteps: true);
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        emitting = false;
        paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            count = 0;
            changeStamp++;
            playing = false;
        }
        else if (count == 0)
        {
            playing = false;
        }
    }

    private void SimulateSelf(float t, bool restart, bool fixedTimeStep)
    {
        if (restart)
        {
            count = 0;
            playing = false;
            paused = false;
            PlaySelf();
        }
        else if (!playing)
        {
            PlaySelf();
        }
        paused = false;
        Advance(Math.Max(0f, t), fixedTimeStep);
        paused = true;
    }
}
