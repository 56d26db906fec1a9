using Engine;

namespace Vorlune;

/// <summary>How a sound follows a transform: while it exists, its world position, rotation and local scale.</summary>
internal static class AudioFollow
{
    public static void Copy(Transform? followed, AudioSource source)
    {
        // A destroyed transform compares equal to null: the sound stays where it was.
        if (followed == null)
            return;
        var target = source.transform;
        target.position = followed.position;
        target.rotation = followed.rotation;
        target.localScale = followed.localScale;
    }
}
