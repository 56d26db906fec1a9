namespace Engine.Tweening;

public abstract partial class Tween
{
    /// <summary>Resumes a paused tween in its current direction.</summary>
    public Tween Play()
    {
        if (!killed && parent is null && !AtDirectionEnd())
            playing = true;
        return this;
    }

    public Tween Pause()
    {
        if (parent is null)
            playing = false;
        return this;
    }

    public Tween TogglePause() => playing ? Pause() : Play();

    /// <summary>Plays towards the end from where the tween stands.</summary>
    public Tween PlayForward()
    {
        if (killed || parent is not null)
            return this;
        isBackwards = false;
        playing = !AtDirectionEnd();
        return this;
    }

    /// <summary>Plays towards the start from where the tween stands (a fresh tween stands at its start: move it with
    /// <see cref="Goto"/> first).</summary>
    public Tween PlayBackwards()
    {
        if (killed || parent is not null)
            return this;
        isBackwards = true;
        playing = !AtDirectionEnd();
        return this;
    }

    /// <summary>Goes back to the start (delay included) and plays forwards.</summary>
    public Tween Restart()
    {
        if (killed || parent is not null)
            return this;
        if (started)
            MoveTo(0f);
        delayElapsed = 0f;
        complete = false;
        isBackwards = false;
        playing = true;
        return this;
    }

    /// <summary>Goes back to the start and pauses.</summary>
    public Tween Rewind()
    {
        if (killed || parent is not null)
            return this;
        if (started)
            MoveTo(0f);
        delayElapsed = 0f;
        playing = false;
        return this;
    }

    /// <summary>Jumps to <paramref name="seconds"/> after the start of the first loop; plays on or pauses there.</summary>
    public Tween Goto(float seconds, bool andPlay = false)
    {
        if (killed || parent is not null)
            return this;
        delayElapsed = delay;
        MoveTo(seconds);
        playing = andPlay && !AtDirectionEnd();
        return this;
    }

    /// <summary>
    /// Jumps to the end of the current direction (endless loops: to the end of the current loop), runs
    /// <see cref="OnComplete"/>, and kills the tween when it auto-kills.
    /// </summary>
    public void Complete()
    {
        if (killed || parent is not null)
            return;
        delayElapsed = delay;
        if (isBackwards)
        {
            MoveTo(0f);
            if (!killed)
                Finish(fireComplete: true);
            return;
        }
        if (float.IsPositiveInfinity(fullDuration))
        {
            var loop = (int)MathF.Floor(position / duration);
            position = (loop + 1) * duration;
            if (!Step(loop, duration))
                return;
            complete = true;
            Finish(fireComplete: true);
            return;
        }
        MoveTo(fullDuration);
        if (!killed)
            Finish(fireComplete: false);
    }

    /// <summary>Stops the tween for good where it stands, or after jumping to its end when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (killed)
            return;
        if (complete && parent is null && !this.complete)
        {
            var keep = autoKill;
            autoKill = false;
            Complete();
            autoKill = keep;
            if (killed)
                return;
        }
        killed = true;
        playing = false;
        OnKilled();
        Invoke(killCallback, "kill");
    }

    /// <summary>Called once when killed; sequences kill their children.</summary>
    private protected virtual void OnKilled()
    {
    }

    /// <summary>One frame of independent play, called by the manager.</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (killed || !playing || parent is not null)
            return;
        var step = (ignoreTimeScale ? unscaledDeltaTime : deltaTime) * timeScale;
        if (step <= 0f && started)
            return;
        if (!isBackwards)
        {
            if (delayElapsed < delay)
            {
                delayElapsed += step;
                if (delayElapsed < delay)
                    return;
                step = delayElapsed - delay;
                delayElapsed = delay;
            }
            var wasComplete = complete;
            MoveTo(position + step);
            if (!killed && complete && !wasComplete)
                Finish(fireComplete: false);
        }
        else
        {
            MoveTo(position - step);
            if (!killed && position <= 0f)
                Finish(fireComplete: true);
        }
    }

    /// <summary>
    /// Moves to <paramref name="target"/> seconds (clamped to the tween's span), starting the tween first if needed, and
    /// runs the update, loop and (reaching the forward end) completion callbacks.
    /// </summary>
    internal void MoveTo(float target)
    {
        if (killed)
            return;
        if (!started)
        {
            started = true;
            Startup();
            if (!Invoke(startCallback, "start"))
                return;
        }
        var full = fullDuration;
        target = Math.Clamp(target, 0f, full);
        var previousLoop = LoopOf(position, full);
        position = target;
        var loop = LoopOf(target, full);
        var local = duration <= 0f ? 0f : target - loop * duration;
        if (duration > 0f && target >= full)
            local = duration;
        if (!Step(loop, local))
            return;
        var atEnd = target >= full;
        if (stepCompleteCallback is not null && (loop > previousLoop || (atEnd && !complete)))
        {
            if (!Invoke(stepCompleteCallback, "loop"))
                return;
        }
        if (atEnd && !complete)
        {
            complete = true;
            Invoke(completeCallback, "complete");
        }
        else if (!atEnd)
        {
            complete = false;
        }
    }

    private bool Step(int loop, float local)
    {
        try
        {
            ApplyAt(loop, local);
        }
        catch (Exception e)
        {
            Debug.LogError($"[TweenManager] A tween step failed, tween killed: {e}");
            Kill();
            return false;
        }
        return Invoke(updateCallback, "update");
    }

    /// <summary>Resets a child's forward-end mark without running callbacks, for a sequence going back past it.</summary>
    internal void ResetComplete() => complete = false;

    private int LoopOf(float at, float full)
    {
        if (duration <= 0f)
            return 0;
        var loop = (int)MathF.Floor(at / duration);
        if (at >= full)
            loop = Math.Max(loops, 1) - 1;
        return loop;
    }

    private bool AtDirectionEnd() => isBackwards ? started && position <= 0f : complete;

    private void Finish(bool fireComplete)
    {
        playing = false;
        if (fireComplete && !Invoke(completeCallback, "complete"))
            return;
        if (autoKill)
            Kill();
    }
}
