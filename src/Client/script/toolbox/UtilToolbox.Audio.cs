public static partial class UtilToolbox
{
    /// <summary>Whether the sound of the handle still plays.</summary>
    public static bool AudioPlayerIsPlaying(Vorlune.IAudioPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.IsPlaying;
    }

    /// <summary>Stops the sound of the handle.</summary>
    public static void StopAudioPlayer(Vorlune.IAudioPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.Stop();
    }
}
