using Engine;

namespace Vorlune;

/// <summary>
/// One clip of a sound item with its randomised volume, pitch, delay and start position and its fades. Each
/// <c>GetXxx</c> draws a fresh r in [-1, 1]: value + r x random range. Main thread.
/// </summary>
[Serializable]
public sealed class AudioSubItem
{
    public AudioClip? audioClip;
    public AudioMixerGroup? outputAudioMixerGroup;
    public float weight;
    public float volume = 1f;
    public float randomVolume;
    public float pitch = 1f;
    public float randomPitch;
    public float delay;
    public float randomDelay;
    public float startAt;
    public float randomStartAt;
    public float fadeInTime;
    public float fadeOutTime;

    public AudioClip? Clip => audioClip;

    public AudioMixerGroup? MixerGroup => outputAudioMixerGroup;

    public float Weight => weight;

    public float GetVolume() => volume + NextR() * randomVolume;

    public float GetPitch() => pitch + NextR() * randomPitch;

    public float GetDelay() => delay + NextR() * randomDelay;

    public float GetStartAt() => startAt + NextR() * randomStartAt;

    /// <summary>Back to the reset values: no clip or group, weight 0, volume and pitch 1, every other number 0.</summary>
    public void Reset()
    {
        audioClip = null;
        outputAudioMixerGroup = null;
        weight = 0f;
        volume = 1f;
        randomVolume = 0f;
        pitch = 1f;
        randomPitch = 0f;
        delay = randomDelay = 0f;
        startAt = randomStartAt = 0f;
        fadeInTime = fadeOutTime = 0f;
    }

    private static float NextR() => (float)(AudioItem.random.NextDouble() * 2.0 - 1.0);
}
