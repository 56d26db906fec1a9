using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// A timed screen wave: the strength ramps from start to end over each period, for a number of periods, and then the
/// distortion switches itself off. Main thread.
/// </summary>
public sealed class PostEffectDistortion : IPostEffect
{
    public readonly Distortion? distortion;
    public float startStrength;
    public float endStrength;
    public float totalTime;
    public float timer;
    public bool isActive;
    public int loopTimes;
    public int curLoopTimes;

    public PostEffectDistortion(Camera? camera)
        : base(camera)
    {
        distortion = Find<Distortion>(camera);
    }

    /// <summary>
    /// Starts the animation from its first period. A period of 0 s or less plays one frame at the end strength (a
    /// ramp over no time has no middle).
    /// </summary>
    public void StartDistortion(float startStrength, float endStrength, float time, float totalFactor, int loopTimes)
    {
        if (distortion is not { } d)
            return;
        this.endStrength = endStrength;
        totalTime = time;
        timer = 0f;
        isActive = true;
        this.startStrength = startStrength;
        this.loopTimes = loopTimes;
        curLoopTimes = 0;
        d.active = true;
        d.mode.Override(DistortionMode.Wave);
        d.waveStrength.Override(startStrength);
        d.totalFactor.Override(totalFactor);
        if (time <= 0f)
        {
            this.loopTimes = 1;
            d.waveStrength.Override(endStrength);
        }
    }

    public override void UpdatePostEffect()
    {
        if (!isActive || distortion is not { } d)
            return;
        if (totalTime <= 0f)
        {
            // No time: the end strength shows for the frame after the start, then the effect stops.
            if (timer > 0f)
                StopPostEffect();
            timer = Time.deltaTime;
            return;
        }
        timer += Time.deltaTime;
        if (timer > totalTime)
        {
            curLoopTimes++;
            if (curLoopTimes >= loopTimes)
            {
                StopPostEffect();
                return;
            }
            d.waveStrength.Override(startStrength);
            timer = 0f;
        }
        d.waveStrength.Override(startStrength + (endStrength - startStrength) * Mathf.Clamp01(timer / totalTime));
    }

    public override void StopPostEffect()
    {
        if (distortion is not { } d)
            return;
        isActive = false;
        d.active = false;
        d.mode.Override(DistortionMode.Off);
    }
}
