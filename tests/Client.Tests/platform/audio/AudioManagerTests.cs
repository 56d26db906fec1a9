/*
 * Plays generated sounds through AudioManager and judges them by the controllers returned, the
 * play counts and the recorded mix. Helpers build a clip of constant level, a sub item and an
 * item; a test plays the item, advances time with Seconds and measures a window with Rms, whose
 * times count from the start of the recording. Clips are of constant level, so a measured value
 * translates directly into a gain. Tests of picking play the item straight on the source pool, and
 * the allocation test calls Sweep itself.
 */
using System.Numerics;
using Client.Tests.Pools;
using Engine;
using Vorlune;
using Object = Engine.Object;

namespace Client.Tests.Platform.Audio;

/// <summary>
/// The sound manager on the headless host: stepped real clock, the mixer pulled by the frame clock into a recording,
/// a seeded random source, and the pool fixture's asset loads for plays by identifier.
/// </summary>
[Collection("Engine")]
public sealed class AudioManagerTests : IDisposable
{
    private const int Rate = AudioRenderer.SampleRate;
    private readonly SoundFixture sound = new();

    public void Dispose() => sound.Dispose();

    private PoolFixture fixture => sound.Pool;

    /// <summary>
    /// Interleaved stereo: frame f starts at index 2 * f, and Count / 2 is the number of frames.
    /// </summary>
    private List<float> mix => sound.Mix;

    private static AudioManager Manager => AudioManager.Instance;

    private void Seconds(double seconds) => sound.Seconds(seconds);

    private double Rms(double from, double to) => sound.Rms(from, to);

    /// <summary>A clip of one constant level: the mix's RMS over a window is that level times the gains.</summary>
    private static AudioClip Level(float level, float seconds, string name = "level")
    {
        // The clip has one channel at 1,000 samples a second, so 0.5 s gives 500 samples and the
        // data length equals the frame count.
        var frames = (int)(seconds * 1000);
        var clip = AudioClip.Create(name, frames, 1, 1000, false);
        clip.SetData(Enumerable.Repeat(level, frames).ToArray(), 0);
        return clip;
    }

    /// <summary>
    /// Makes a new item each time, so play counts and last play times do not leak from one item to
    /// another.
    /// </summary>
    private static AudioItem Item(AudioItem.AudioPlayMode mode, params AudioSubItem[] subItems)
    {
        var item = ScriptableObject.CreateInstance<AudioItem>();
        item.name = "item";
        item.playMode = mode;
        item.subItems = subItems;
        return item;
    }

    private static AudioSubItem Sub(AudioClip? clip, float weight = 0f, float fadeOut = 0f) =>
        new() { audioClip = clip, weight = weight, fadeOutTime = fadeOut };

    [Theory]
    [InlineData("interval")]
    [InlineData("maxCount")]
    [InlineData("group SkipCurrent")]
    [InlineData("group StopByLeftTime")]
    [InlineData("group StopByLeftTime after its interval")]
    [InlineData("ShuffleLoop")]
    public void The_limits_refuse_or_make_room_as_the_item_and_group_say(string edge)
    {
        var item = Item(AudioItem.AudioPlayMode.SequencePick, Sub(Level(0.5f, 1f)));
        switch (edge)
        {
            case "interval":
            {
                // The second play comes 0.3 s after the first, inside the 0.5 s interval, and is
                // refused with the shared dummy controller.
                item.interval = 0.5f;
                Assert.IsType<AudioSingleController>(AudioManager.Play(item));
                Seconds(0.3);
                // Restarts the recording, so that the window below counts from the refused play.
                mix.Clear();
                var second = AudioManager.Play(item);
                Assert.Same(AudioDummyController.Default, second);
                Seconds(0.5);
                // Only the first sound's last 0.7 s: the refused play adds nothing on top.
                Assert.InRange(Rms(0.1, 0.5), 0.49, 0.51);
                break;
            }
            case "maxCount":
            {
                // Two plays fill the limit. The refusal is checked at once and again at 0.5 s,
                // while both still sound; at 1.1 s they have ended and a play is accepted.
                item.maxCount = 2;
                AudioManager.Play(item);
                AudioManager.Play(item);
                Assert.Same(AudioDummyController.Default, AudioManager.Play(item));
                Seconds(0.5);
                Assert.Same(AudioDummyController.Default, AudioManager.Play(item));
                // The clips end at 1 s; the sweep after that finishes them.
                Seconds(0.6);
                Assert.Equal(0, item.playingCount);
                Assert.IsType<AudioSingleController>(AudioManager.Play(item));
                break;
            }
            case "ShuffleLoop":
            {
                // This mode is refused without a sound, a count or a log entry. Switching the same
                // item to another mode then plays, so the refusal leaves nothing behind.
                item.playMode = AudioItem.AudioPlayMode.ShuffleLoop;
                Assert.Same(AudioDummyController.Default, AudioManager.Play(item));
                Seconds(0.2);
                Assert.Equal(0, item.playingCount);
                Assert.Equal(0.0, Rms(0, 0.2));
                Assert.Empty(fixture.Log.Items);
                item.playMode = AudioItem.AudioPlayMode.SequencePick;
                Assert.IsType<AudioSingleController>(AudioManager.Play(item));
                break;
            }
            default:
            {
                var group = ScriptableObject.CreateInstance<AudioGroup>();
                // The edge's name picks the limit under test: names ending in "interval" get a 10
                // s interval and no maxCount, the others a maxCount of 1 and no interval. The
                // plain "interval" edge has its own case above.
                group.maxCount = edge.EndsWith("interval", StringComparison.Ordinal) ? 0 : 1;
                group.interval = edge.EndsWith("interval", StringComparison.Ordinal) ? 10f : 0f;
                group.eliminationMode = edge == "group SkipCurrent" ? AudioGroup.EliminationMode.SkipCurrent : AudioGroup.EliminationMode.StopByLeftTime;
                item.audioGroup = group;
                var other = Item(AudioItem.AudioPlayMode.SequencePick, Sub(Level(0.5f, 3f)));
                other.audioGroup = group;
                // The first sound lasts 3 s, so at 0.1 s it can only have stopped because the
                // group made room.
                var first = AudioManager.Play(other);
                Seconds(0.1);
                var second = AudioManager.Play(item);
                if (group.eliminationMode == AudioGroup.EliminationMode.SkipCurrent)
                {
                    Assert.Same(AudioDummyController.Default, second);
                    Assert.True(first.IsPlaying);
                }
                else
                {
                    Assert.IsType<AudioSingleController>(second);
                    Assert.False(first.IsPlaying);
                    // Time for a sweep to finish the stopped sound; only then does the group count
                    // just the new one.
                    Seconds(0.1);
                    Assert.Equal(1, group.playingCount);
                }
                break;
            }
        }
    }

    [Fact]
    public void StopByLeftTime_stops_the_playing_sound_with_the_least_time_left()
    {
        var group = ScriptableObject.CreateInstance<AudioGroup>();
        group.maxCount = 3;
        group.eliminationMode = AudioGroup.EliminationMode.StopByLeftTime;
        // Each call makes its own item, so the group is the only limit the four sounds share.
        IAudioPlayer Start(float seconds)
        {
            var item = Item(AudioItem.AudioPlayMode.SequencePick, Sub(Level(0.1f, seconds)));
            item.audioGroup = group;
            return AudioManager.Play(item);
        }
        // After 0.1 s they have 4.9, 0.9 and 2.9 s left. The one to stop was started second, so a
        // rule that stops the oldest or the newest would fail here.
        var (longest, shortest, middle) = (Start(5f), Start(1f), Start(3f));
        Seconds(0.1);

        Start(2f);

        Assert.Equal((true, false, true), (longest.IsPlaying, shortest.IsPlaying, middle.IsPlaying));
    }

    [Fact]
    public void ShufflePick_plays_each_sub_item_once_in_every_cycle_of_three()
    {
        var clips = new[] { Level(0.1f, 0.1f, "a"), Level(0.1f, 0.1f, "b"), Level(0.1f, 0.1f, "c") };
        var item = Item(AudioItem.AudioPlayMode.ShufflePick, clips.Select(c => Sub(c)).ToArray());
        // If the orders are equally likely, the chance that one of the six is missing after 100
        // cycles is about 7 in 100 million.
        var orders = new HashSet<string>();
        for (var cycle = 0; cycle < 100; cycle++)
        {
            var names = new List<string>();
            for (var i = 0; i < 3; i++)
            {
                // Playing on the pool directly and finishing at once needs no time to pass between
                // picks, and each cycle gives its source back before the next pick.
                var controller = (AudioSingleController)item.Play(Manager.sourcePool);
                names.Add(controller.source.clip!.name);
                controller.FinshAudio();
            }
            Assert.Equal(["a", "b", "c"], names.Order());
            orders.Add(string.Concat(names));
        }
        // New orders each cycle: all six show up in a hundred cycles.
        Assert.Equal(6, orders.Count);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 3f, 0f)]
    public void RandomPick_follows_the_weights_and_is_uniform_when_they_are_all_0(float a, float b, float c)
    {
        var clips = new[] { Level(0.1f, 0.1f, "0"), Level(0.1f, 0.1f, "1"), Level(0.1f, 0.1f, "2") };
        var item = Item(AudioItem.AudioPlayMode.RandomPick, Sub(clips[0], a), Sub(clips[1], b), Sub(clips[2], c));
        var counts = new int[3];
        const int plays = 3000;
        for (var i = 0; i < plays; i++)
        {
            var controller = (AudioSingleController)item.Play(Manager.sourcePool);
            counts[int.Parse(controller.source.clip!.name, System.Globalization.CultureInfo.InvariantCulture)]++;
            controller.FinshAudio();
        }
        // With no weights each sub item is expected 1,000 times. Counts of 1050, 1000 and 950 give
        // (2500 + 0 + 2500) / 1000 = 5, which passes.
        if (a + b + c == 0f)
        {
            // Chi-square with 2 degrees of freedom: 9.21 is the p = 0.01 bound.
            var chi = counts.Sum(n => (n - plays / 3.0) * (n - plays / 3.0) / (plays / 3.0));
            Assert.True(chi < 9.21, $"counts {string.Join(", ", counts)}, chi-square {chi}");
        }
        else
        {
            // Weights 1 and 3 give the second sub item 3 / 4 of the plays. The band of 0.03 is
            // almost four standard deviations wide at 3,000 plays.
            Assert.InRange(counts[1] / (double)plays, 0.72, 0.78);
            // A weight of 0 beside positive ones means never, unlike the case where the weights
            // are all 0.
            Assert.Equal(0, counts[2]);
        }
    }

    [Fact]
    public void RandomPick_left_with_a_rounding_rest_plays_the_last_weighted_sub_item()
    {
        // Weights whose float sum is above what the walk takes away: r = the total can stay above 0.
        var item = Item(AudioItem.AudioPlayMode.RandomPick, Sub(Level(0.1f, 0.1f, "x"), 0.1f), Sub(Level(0.1f, 0.1f, "y"), 0.2f), Sub(null, 0f));
        // Makes the draw equal the full total, the case in which subtracting the weights one by
        // one may leave a rest above 0.
        AudioItem.random = new MaxRandom();

        var controller = item.Play(Manager.sourcePool);

        // The third sub item has weight 0 and no clip, so falling back to the last entry of the
        // array would be wrong; the last one with a weight is wanted.
        Assert.Equal("y", Assert.IsType<AudioSingleController>(controller).source.clip!.name);
    }

    private sealed class MaxRandom : System.Random
    {
        /// <summary>
        /// System.Random itself stays below 1.0; returning it forces the upper edge.
        /// </summary>
        public override double NextDouble() => 1.0;
    }

    [Fact]
    public void A_sequence_loop_fades_each_clip_out_before_its_end_and_goes_round()
    {
        // Each clip lasts 1 s and fades during its last 0.3 s, so clip 0 fades from 0.7 s to 1 s
        // and clip 1 from about 1.7 s to 2 s. The two levels tell the clips apart in the mix.
        var item = Item(AudioItem.AudioPlayMode.SequenceLoop, Sub(Level(0.2f, 1f), fadeOut: 0.3f), Sub(Level(0.6f, 1f), fadeOut: 0.3f));
        var player = AudioManager.Play(item);

        Seconds(2.6);

        // Clip 0 at full level, its fade, clip 1, its fade, clip 0 again (a frame or two of sweep between them).
        Assert.InRange(Rms(0.1, 0.6), 0.195, 0.205);
        // Around 0.9 s a third of the fade is left: 0.2 / 3 is about 0.07. For clip 1 around 1.9 s
        // it is 0.6 / 3 = 0.2. The ranges are wide because sweeps shift the start by a frame or
        // so.
        Assert.InRange(Rms(0.85, 0.95), 0.01, 0.1);
        Assert.InRange(Rms(1.15, 1.6), 0.58, 0.61);
        Assert.InRange(Rms(1.85, 1.95), 0.03, 0.3);
        Assert.InRange(Rms(2.15, 2.55), 0.19, 0.205);
        Assert.True(player.IsPlaying);
        // Through the sub item's 0.3 s fade-out.
        player.Stop();
        Seconds(0.2);
        // The player still counts as playing 0.2 s into the fade; at 0.4 s the fade is over and it
        // no longer does.
        Assert.True(player.IsPlaying);
        Seconds(0.2);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Stop_with_a_two_second_fade_out_falls_linearly_to_silence_and_the_sweep_then_finishes_it()
    {
        var sub = Sub(Level(0.5f, 1f), fadeOut: 2f);
        var item = Item(AudioItem.AudioPlayMode.SequencePick, sub);
        var player = (AudioSingleController)AudioManager.Play(item);
        // The clip is only 1 s long; without looping it would run out before the 2 s fade does.
        player.source.loop = true;
        Seconds(0.5);
        // The stop time as a position in the recording: frames divided by the sample rate. The
        // cast keeps the fraction of a second.
        var stopAt = mix.Count / 2 / (double)Rate;
        player.Stop();
        Seconds(2.5);

        var xs = new List<double>();
        var ys = new List<double>();
        // Seven windows of 0.25 s, starting at 0 to 1.5 s; the 1e-9 keeps rounding from dropping
        // the last one. Each point is placed at its window's middle, and the end of the fade is
        // left out.
        for (var t = 0.0; t + 0.25 <= 1.75 + 1e-9; t += 0.25)
        {
            xs.Add(t + 0.125);
            ys.Add(Rms(stopAt + t, stopAt + t + 0.25));
        }
        var (slope, intercept, r2) = Fit(xs, ys);
        Assert.True(r2 > 0.99, $"R² {r2}");
        // The fitted line crosses zero at -intercept / slope. A level of 0.5 falling to 0 in 2 s
        // has slope -0.25 and intercept 0.5, which gives 2.
        Assert.InRange(-intercept / slope, 1.9, 2.1);
        Assert.True(Rms(stopAt + 2.1, stopAt + 2.4) < 1e-6);
        // Silence is not enough: the sweep must also drop the controller and take it off the
        // item's play count.
        Assert.DoesNotContain(player, Manager.controllers);
        Assert.Equal(0, item.playingCount);
    }

    /// <summary>
    /// Least-squares line through the points, with R² as 1 minus the residual over the total
    /// variation. The xs must differ from each other and so must the ys, since both spreads are
    /// divisors.
    /// </summary>
    private static (double Slope, double Intercept, double R2) Fit(List<double> xs, List<double> ys)
    {
        var (mx, my) = (xs.Average(), ys.Average());
        var sxy = xs.Zip(ys).Sum(p => (p.First - mx) * (p.Second - my));
        var sxx = xs.Sum(x => (x - mx) * (x - mx));
        var slope = sxy / sxx;
        var intercept = my - slope * mx;
        var total = ys.Sum(y => (y - my) * (y - my));
        var residual = xs.Zip(ys).Sum(p => Math.Pow(p.Second - (intercept + slope * p.First), 2));
        return (slope, intercept, 1 - residual / total);
    }

    [Fact]
    public void Item_and_sub_item_delays_add_up_and_a_fade_in_reaches_the_volume_at_its_end()
    {
        var sub = Sub(Level(0.5f, 3f));
        sub.delay = 0.1f;
        sub.fadeInTime = 1f;
        var item = Item(AudioItem.AudioPlayMode.SequencePick, sub);
        item.delay = 0.2f;

        var player = AudioManager.Play(item);
        Seconds(0.2);
        // At 0.2 s the sound is still inside its 0.3 s delay, yet must count as playing, or it
        // could be swept away before it is heard.
        Assert.True(player.IsPlaying);
        Seconds(1.5);

        // Finds the first audible frame on one channel. At 0.3 s the fade has already reached 0.3
        // * 0.5 = 0.15, far above the threshold, so the fade-in does not hide the start.
        var first = Enumerable.Range(0, mix.Count / 2).First(f => Math.Abs(mix[2 * f]) > 1e-3f);
        Assert.InRange(first, 0.3 * Rate - 1024, 0.3 * Rate + 1024);
        // The fade-in runs from the play, through the delay: at 1 s it is at the target.
        Assert.InRange(Rms(1.0, 1.1), 0.49, 0.5);
        // At 0.61 s the level is 0.5 * 0.61, about 0.3. A fade that began only after the delay
        // would be at about 0.16 and miss the range.
        Assert.InRange(Rms(0.6, 0.62), 0.25, 0.35);
    }

    [Fact]
    public void Finished_sounds_give_their_sources_back_and_the_next_play_reuses_one()
    {
        var item = Item(AudioItem.AudioPlayMode.SequencePick, Sub(Level(0.1f, 0.2f)));
        // The ten sounds overlap, so none can reuse another's source and the pool ends up with
        // ten.
        for (var i = 0; i < 10; i++)
            AudioManager.Play(item);
        Seconds(0.5);

        var poolRoot = Manager.transform.Find(AudioManager.PoolObjectName)!;
        Assert.Equal(10, poolRoot.childCount);
        for (var i = 0; i < poolRoot.childCount; i++)
        {
            // A free source is renamed, switched off and holds no clip, so the pool does not keep
            // the clip referenced.
            var child = poolRoot.GetChild(i).gameObject;
            Assert.Equal((AudioSourcePool.FreeName, false), (child.name, child.activeSelf));
            Assert.Null(child.GetComponent<AudioSource>()!.clip);
        }
        // Passing true counts inactive objects too; otherwise the free sources would be missed and
        // reuse would look like a new object.
        var objects = Object.FindObjectsOfType<AudioSource>(true).Length;

        var again = (AudioSingleController)AudioManager.Play(item);

        Assert.Equal(objects, Object.FindObjectsOfType<AudioSource>(true).Length);
        Assert.Equal(9, poolRoot.childCount);
        // A source in use carries the item's name and hangs under the manager instead of the pool
        // object, which is why one child fewer is left there.
        Assert.Equal(("item", Manager.transform), (again.source.name, again.source.transform.parent));
    }

    [Fact]
    public void A_sound_follows_its_transform_and_stays_where_it_was_when_the_transform_is_destroyed()
    {
        var item = Item(AudioItem.AudioPlayMode.SequencePick, Sub(Level(0.1f, 5f)));
        var mover = new GameObject("Mover").transform;
        var player = (AudioSingleController)AudioManager.Play(item, mover);

        // Moved after the play, so the position must come from following the transform and not
        // from a copy taken at the start.
        mover.position = new Vector3(3, 0, 0);
        Seconds(0.1);
        Assert.Equal(new Vector3(3, 0, 0), player.source.transform.position);
        mover.position = new Vector3(5, 1, 0);
        Seconds(0.1);
        Assert.Equal(new Vector3(5, 1, 0), player.source.transform.position);

        // Only the followed transform goes; the sound has its own object, which keeps the last
        // position and plays on.
        Object.DestroyImmediate(mover.gameObject);
        Seconds(0.1);
        Assert.Equal(new Vector3(5, 1, 0), player.source.transform.position);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_play_by_identifier_whose_load_fails_logs_once_and_plays_nothing()
    {
        var id = new AssetID("sfx", "missing.asset");

        // The call returns before the load has failed, so the failure can only be seen in the log
        // after some steps.
        AudioManager.PlayAndForget(id, Vector3.One);
        Seconds(0.5);

        var error = Assert.Single(fixture.Messages("AudioManager", LogSeverity.Error));
        Assert.Equal($"PlayAndForget {id} failed: No asset {id}", error);
        Assert.Empty(Manager.controllers);
        Assert.Equal(0.0, Rms(0, 0.5));
    }

    [Fact]
    public void A_sound_played_by_identifier_keeps_its_item_until_it_ends_and_then_lets_it_go()
    {
        var id = new AssetID("sfx", "long.asset");
        var item = Item(AudioItem.AudioPlayMode.SequencePick, Sub(Level(0.3f, 3f)));
        fixture.Assets[id] = item;

        AudioManager.PlayAndForget(id);
        Seconds(0.1);
        // The pool's delay, set on its entry once the load has made it.
        ScriptablePool.Instance.DefaultReleaseAfterFree = 1f;
        Seconds(1.9);
        // At 2 s a release made right after the load would have outlived the 1 s delay and
        // unloaded the bundle, so the item is still held by the playing sound.
        Assert.DoesNotContain("sfx", fixture.Unloaded);
        Assert.Single(Manager.controllers);
        Assert.InRange(Rms(1.5, 1.9), 0.29, 0.31);

        // It ends at about 3 s; then the pool's delay of 1 s runs from the release.
        Seconds(2.5);
        // Now at 4.5 s, past the 3 s clip and the 1 s delay.
        Assert.Empty(Manager.controllers);
        Assert.Contains("sfx", fixture.Unloaded);
        Assert.Empty(fixture.Messages("AudioManager", LogSeverity.Error));
    }

    [Fact]
    public void A_loaded_object_of_another_type_plays_nothing_and_is_released()
    {
        var id = new AssetID("sfx", "group.asset");
        // The load itself succeeds but yields a group where an item is needed. Nothing plays, and
        // the loaded object must still be given back or its bundle would stay loaded.
        fixture.Assets[id] = ScriptableObject.CreateInstance<AudioGroup>();

        AudioManager.PlayAndForget("sfx", "group.asset", Manager.transform);
        Seconds(0.1);
        ScriptablePool.Instance.DefaultReleaseAfterFree = 0.5f;
        // Longer than the 0.5 s release delay, so the unload has had time to happen.
        Seconds(1.5);

        Assert.Empty(Manager.controllers);
        Assert.Contains("sfx", fixture.Unloaded);
    }

    [Fact]
    public void Without_a_manager_or_an_item_plays_are_no_ops_and_a_missing_clip_makes_an_item_invalid()
    {
        Assert.Same(AudioDummyController.Default, AudioManager.Play(null));
        Assert.Null(AudioDummyController.Default.WaitFinish());
        var item = Item(AudioItem.AudioPlayMode.SequencePick, Sub(null));
        Assert.False(item.IsValid());
        Assert.Same(AudioDummyController.Default, AudioManager.Play(item));
        // An item without sub items counts as valid; what makes one invalid here is a sub item
        // whose clip is null.
        Assert.True(Item(AudioItem.AudioPlayMode.SequencePick).IsValid());

        // From here on there is no manager. The static calls must neither fail, log, nor request
        // an asset.
        Object.DestroyImmediate(Manager.gameObject);
        Assert.False(AudioManager.InstanceExisted);
        Assert.Same(AudioDummyController.Default, AudioManager.Play(Item(AudioItem.AudioPlayMode.SequencePick, Sub(Level(0.1f, 1f)))));
        AudioManager.PlayAndForget(new AssetID("sfx", "x.asset"));
        AudioManager.StopAll();
        Seconds(0.2);
        Assert.Empty(fixture.Requests);
        Assert.Empty(fixture.Log.Items);
    }

    [Fact]
    public void The_sweep_of_200_controllers_allocates_nothing()
    {
        // Ten-second clips, so none ends and changes the list during the sweeps.
        var item = Item(AudioItem.AudioPlayMode.SequencePick, Sub(Level(0.1f, 10f)));
        for (var i = 0; i < 200; i++)
            AudioManager.Play(item);
        // Two sweeps outside the measurement let first-time costs pass.
        Manager.Sweep();
        Manager.Sweep();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
            Manager.Sweep();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the measured sweeps really had 200 controllers to walk and not an emptied
        // list.
        Assert.Equal(200, Manager.controllers.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void WaitFinish_ends_once_the_sound_has_stopped()
    {
        var item = Item(AudioItem.AudioPlayMode.SequencePick, Sub(Level(0.1f, 0.5f)));
        // The wait object is polled through keepWaiting: true at 0.2 s of a 0.5 s clip, false at
        // 0.7 s.
        var wait = AudioManager.Play(item).WaitFinish()!;

        Seconds(0.2);
        Assert.True(wait.keepWaiting);
        Seconds(0.5);
        Assert.False(wait.keepWaiting);
    }
}
