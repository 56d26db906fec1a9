namespace Engine.Timeline;

/// <summary>What a director does when its time reaches the end of its sequence.</summary>
public enum DirectorWrapMode
{
    /// <summary>Time stays at the end and the director keeps playing.</summary>
    Hold = 0,

    /// <summary>Time starts again from 0.</summary>
    Loop = 1,

    /// <summary>The director stops: time back to 0, graph destroyed.</summary>
    None = 2,
}
