/*
 * Drives the PlayableAnimation component mainly through Lua, so the tests cover the script binding
 * together with the behaviour. The constructor publishes the component and five one-second clips
 * as globals and defines the script helpers. A test then calls Bind to set the asset, Add to
 * supply clips, usually PlayPreloadLevelDefalutAnimationState to get the graph playing, and
 * finally reads the result from the script or from component.Impl. Batches are sent entry by entry
 * with Start, None and End flags, and run when the End entry arrives.
 */
using Client.Tests.Binding;
using Client.Tests.Log;
using Engine;
using Engine.Playables;
using Game;
using Lua;
using static Client.Tests.Actors.Animation.AnimationFixture;

namespace Client.Tests.Actors.Animation;

/// <summary>The animation component as the scripts drive it: binding, names, defaults, batches and release.</summary>
[Collection("Engine")]
public sealed class PlayableAnimationTests : IDisposable
{
    private readonly AnimationFixture fixture = new();
    private readonly ScriptState s = new();
    private readonly PlayableAnimation component;

    public PlayableAnimationTests()
    {
        component = fixture.Actor.AddComponent<PlayableAnimation>();
        // At 0.25 s a frame, a one-second clip completes after four steps.
        fixture.Host.FrameDelta = 0.25f;
        s.State["anim"] = component;
        // The two idles loop; A, B and C play once. The prefix lets the script's Add find a clip
        // from the state name.
        foreach (var (name, loop) in new[] { ("idle", true), ("ui_idle", true), ("A", false), ("B", false), ("C", false) })
            s.State["clip_" + name] = Clip(name, 1f, loop);
        // MakeAsset sets animationLength to the entry's position in the list, not to the clip's
        // real second. Tests use that number to tell which entry, or which source, a value came
        // from.
        s.Run("""
            function MakeAsset(names)
                local asset = Game.PlayableAnimationAsset.New()
                local list = {}
                for i, name in ipairs(names) do
                    local data = Game.PlayableAnimationData.New()
                    data.stateName = name
                    data.animationLength = i
                    list[i] = data
                end
                asset.animationDataList = list
                return asset
            end
            function Bind(names, level, default)
                anim:SetUsePlayableAnimationAsset(MakeAsset(names), level, default)
            end
            function Add(names)
                for _, name in ipairs(names) do anim:AddAnimationClip(name, _G["clip_" .. name], 1) end
            end
            """);
    }

    /// <summary>
    /// The script state holds the component as a global, so it is closed before the fixture that
    /// owns the actor.
    /// </summary>
    public void Dispose()
    {
        s.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Reads the name through the script on each access, so it reflects the moment of the
    /// assertion.
    /// </summary>
    private string Current => (string)s.First("return anim:GetCurrentAnimationStateName()")!;

    [Fact]
    public void A_batch_runs_at_its_end_entry_and_each_state_follows_the_completion_of_the_one_before()
    {
        s.Run("""
            Bind({ "idle", "A", "B", "C" }, 25, "")
            Add({ "idle", "A", "B", "C" })
            anim:PlayPreloadLevelDefalutAnimationState()
            """);
        fixture.Host.Step();
        // The default state plays from its adding on, at full weight, without being made current.
        Assert.Equal("", Current);
        Assert.Equal(1f, component.Impl!.Mixer.GetInputWeight(0));

        // Start and None entries are merely collected, so the current name stays empty until the
        // End entry is sent.
        s.Run("""
            local flag = Game.CrossFadeQueueData.QueueFlagEnum
            anim:SafeCrossFadeInQueue("A", 0, flag.Start)
            anim:SafeCrossFadeInQueue("B", 0, flag.None)
            """);
        Assert.Equal("", Current);
        s.Run("anim:SafeCrossFadeInQueue('C', 0, Game.CrossFadeQueueData.QueueFlagEnum.End)");
        Assert.Equal("A", Current);
        // A began at once, which leaves B and C waiting in the player's queue.
        Assert.Equal(2, component.Impl!.QueuedCount);

        var seen = new List<string>();
        // Sixteen frames are four seconds: about one for each once-only clip and one to spare, in
        // which C must remain current. Repeated names are collapsed, so the list shows
        // transitions.
        for (var i = 0; i < 16; i++)
        {
            fixture.Host.Step();
            if (seen.Count == 0 || seen[^1] != Current)
                seen.Add(Current);
        }
        Assert.Equal(["A", "B", "C"], seen);
        // The collected batch stays readable after it has run. Scripts index it from 1, so entry 3
        // is C.
        Assert.Equal(3.0, s.First("return #anim.animQueueDatas"));
        Assert.Equal("C", s.First("return anim.animQueueDatas[3].stateName"));
    }

    [Fact]
    public void A_batch_with_a_missing_state_hard_plays_the_default_and_never_runs()
    {
        // B is listed in the asset but gets no clip, and that already counts as missing. Playing A
        // first makes the jump to the default visible as a change, and it happens at B's entry
        // without waiting for the End.
        s.Run("""
            Bind({ "idle", "A", "B", "C" }, 25, "")
            Add({ "idle", "A", "C" })
            anim:PlayPreloadLevelDefalutAnimationState()
            anim:Play("A", 0)
            local flag = Game.CrossFadeQueueData.QueueFlagEnum
            anim:SafeCrossFadeInQueue("A", 0, flag.Start)
            anim:SafeCrossFadeInQueue("B", 0, flag.None)
            """);
        Assert.Equal("idle", Current);
        Assert.Equal(0.0, s.First("return anim:GetCurrentAnimationStateFrameTime()"));

        // C exists and closes the batch, but the missing entry has spoiled it: nothing is queued
        // and the default plays on.
        s.Run("anim:SafeCrossFadeInQueue('C', 0, Game.CrossFadeQueueData.QueueFlagEnum.End)");
        Assert.Equal("idle", Current);
        Assert.Equal(0, component.Impl!.QueuedCount);
    }

    [Fact]
    public void A_lone_start_entry_never_runs_and_after_release_only_a_start_entry_rebuilds_the_batch()
    {
        s.Run("""
            Bind({ "idle", "A" }, 25, "")
            Add({ "idle", "A" })
            anim:PlayPreloadLevelDefalutAnimationState()
            anim:SafeCrossFadeInQueue("A", 0, Game.CrossFadeQueueData.QueueFlagEnum.Start)
            """);
        // One Start entry without an End stays pending, however valid its state is.
        Assert.Equal("", Current);

        // Release discards the pending batch. The None and End entries that follow have no Start
        // to open a new one, so they are dropped and the list stays null.
        s.Run("""
            anim:ReleaseAllAnimationClips()
            Bind({ "idle", "A" }, 25, "")
            Add({ "idle", "A" })
            anim:PlayPreloadLevelDefalutAnimationState()
            local flag = Game.CrossFadeQueueData.QueueFlagEnum
            anim:SafeCrossFadeInQueue("A", 0, flag.None)
            anim:SafeCrossFadeInQueue("A", 0, flag.End)
            """);
        Assert.Equal("", Current);
        Assert.Null(component.animQueueDatas);

        // A Start entry opens a new list, so this pair runs and A plays first.
        s.Run("""
            local flag = Game.CrossFadeQueueData.QueueFlagEnum
            anim:SafeCrossFadeInQueue("A", 0, flag.Start)
            anim:SafeCrossFadeInQueue("idle", 0, flag.End)
            """);
        Assert.Equal("A", Current);
    }

    /// <summary>
    /// With no default name given, level 25 picks idle even when ui_idle is listed first, and level
    /// 10 picks ui_idle. Where the wanted name is absent, as in the third row, the first listed
    /// state is taken.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { "ui_idle", "idle", "A" }, "idle")]
    [InlineData(10, new[] { "ui_idle", "idle", "A" }, "ui_idle")]
    [InlineData(25, new[] { "A", "B" }, "A")]
    public void The_default_state_follows_the_preload_level(int level, string[] states, string expected)
    {
        s.State["names"] = states.ToList();
        s.State["level"] = level;
        Assert.Equal(expected, s.First("Bind(names, level, '') return anim:GetDefaultStateName()"));
    }

    [Fact]
    public void The_default_state_starts_at_full_weight_when_added_and_the_others_paused()
    {
        // An explicit default of A wins over idle, which level 25 would choose. Adding the clip
        // sets its weight at once, but the graph itself is still stopped.
        s.Run("Bind({ 'idle', 'A' }, 25, 'A') Add({ 'idle', 'A' })");
        var impl = component.Impl!;
        Assert.Equal(1f, impl.FindAnimationState("A")!.weight);
        Assert.True(impl.FindAnimationState("A")!.enabled);
        Assert.Equal(0f, impl.FindAnimationState("idle")!.weight);
        Assert.False(impl.IsPlayableGraphPlaying);
    }

    [Fact]
    public void A_disabled_component_stays_paused_until_forced_and_the_next_notice_pauses_it_again()
    {
        s.Run("Bind({ 'idle' }, 25, '') Add({ 'idle' })");
        // Switching off and on raises the enable notice after binding, which is what resumes the
        // graph here.
        component.enabled = false;
        component.enabled = true;
        Assert.True(component.Impl!.IsPlayableGraphPlaying);
        component.enabled = false;
        Assert.False(component.Impl.IsPlayableGraphPlaying);

        // Asking for the default state resumes the graph although the component is still disabled.
        // The override is not lasting: the next render notice pauses it again.
        s.Run("anim:PlayPreloadLevelDefalutAnimationState()");
        Assert.True(component.Impl.IsPlayableGraphPlaying);
        Assert.Equal(1f, component.Impl.Mixer.GetInputWeight(0));

        component.OnSRPActorRenderActiveChanged(false);
        Assert.False(component.Impl.IsPlayableGraphPlaying);
    }

    [Fact]
    public void An_empty_asset_never_resumes_even_when_forced()
    {
        // The clip and the default name are both supplied, but the asset lists no states, and that
        // alone keeps the graph stopped through the forced start and the enable notice.
        s.Run("Bind({}, 25, 'idle') Add({ 'idle' }) anim:PlayPreloadLevelDefalutAnimationState()");
        component.enabled = false;
        component.enabled = true;
        Assert.False(component.Impl!.IsPlayableGraphPlaying);
    }

    [Fact]
    public void Profession_lookups_give_the_first_match_or_the_empty_string()
    {
        // Two entries share prof 2 with different assets, so the result shows which one wins. Prof
        // 7 has no entry, and both lookups give an empty string instead of nil.
        component.ProfList.Add(new PlayableAnimation.ProfPlayableAnimationAsset { prof = 2, animationAssetID = new Vorlune.AssetID("actors", "role.anim") });
        component.ProfList.Add(new PlayableAnimation.ProfPlayableAnimationAsset { prof = 2, animationAssetID = new Vorlune.AssetID("other", "x") });
        Assert.Equal(new object?[] { "actors", "role.anim", "", "" },
            s.Run("return anim:GetPlayableAnimationAssetBundle(2), anim:GetPlayableAnimationAssetAsset(2), anim:GetPlayableAnimationAssetBundle(7), anim:GetPlayableAnimationAssetAsset(7)"));
    }

    [Fact]
    public void A_repeated_state_name_keeps_the_first_logs_and_loads_the_rest()
    {
        using var console = new ConsoleCapture();
        var results = s.Run("""
            local asset = MakeAsset({ "idle", "A", "idle", "B" })
            asset.name = "role_anim"
            local datas = asset:GetAnimationDatas()
            return datas.idle.animationLength, datas.B.animationLength, datas.A.animationLength
            """);
        // idle has length 1 and not 3, so the first entry was kept. B with 4 comes after the
        // duplicate, so loading went on past the error.
        Assert.Equal(new object?[] { 1.0, 4.0, 2.0 }, results);
        var error = Assert.Single(console.Containing(" Exception : "));
        // Cuts off whatever the log puts before the asset name, then checks that the message
        // proper starts with it.
        Assert.StartsWith("role_anim Exception : ", error.message[error.message.IndexOf("role_anim", StringComparison.Ordinal)..]);
        Assert.Contains("\"idle\"", error.message);
    }

    [Fact]
    public void Missing_states_fall_back_to_the_default_or_log_and_a_null_name_errors_in_the_script()
    {
        s.Run("Bind({ 'idle', 'A' }, 25, '') Add({ 'idle', 'A' }) anim:PlayPreloadLevelDefalutAnimationState()");
        fixture.Host.Step();
        // jump does not exist, so idle plays instead and takes over the requested start time of
        // 0.25.
        s.Run("anim:Play('A', 0.5) anim:Play('jump', 0.25)");
        Assert.Equal("idle", Current);
        Assert.Equal(0.25, (double)s.First("return anim:GetCurrentAnimationStateFrameTime()")!, 5);
        // The length comes from the asset's data, where A is second and so has 2, although its
        // clip lasts one second. An unknown name gives 0.
        Assert.Equal(2f, (float)(double)s.First("return anim:GetAnimationLength('A')")!);
        Assert.Equal(0.0, s.First("return anim:GetAnimationLength('jump')"));

        var error = Assert.Throws<LuaException>(() => s.Run("anim:Play(nil, 0)"));
        Assert.Contains("stateName", error.Message);

        // With a default that does not exist either, there is nothing to fall back to: the call is
        // logged once and idle stays current.
        s.Run("Bind({ 'idle', 'A' }, 25, 'walk')");
        using var console = new ConsoleCapture();
        s.Run("anim:Play('jump', 0)");
        Assert.Single(console.Containing("[PlayableAnimation]role 播放不存在的动作：stateName = jump, 默认动作也没有 = walk"));
        Assert.Equal("idle", Current);
    }

    [Fact]
    public void Release_unbinds_and_disables_the_animator_and_a_later_bind_makes_a_new_player()
    {
        s.Run("Bind({ 'idle' }, 25, '') Add({ 'idle' }) anim:PlayPreloadLevelDefalutAnimationState()");
        // Kept from before the release, because the component drops its player and the graph could
        // not be reached afterwards.
        var graph = component.Impl!.Graph;
        s.Run("anim:ReleaseAllAnimationClips()");
        Assert.False(graph.IsValid());
        Assert.Null(component.Impl);
        Assert.False(fixture.Animator.enabled);
        // Queries on a released component still answer: an empty name, time 0 and nil for the
        // default state, with no error raised in the script.
        Assert.Equal(new object?[] { "", 0.0, null }, s.Run("return anim:GetCurrentAnimationStateName(), anim:GetCurrentAnimationStateFrameTime(), anim:GetDefaultStateName()"));

        // Binding alone is enough to create a new player and enable the animator that release
        // switched off.
        s.Run("Bind({ 'idle' }, 25, '')");
        Assert.NotNull(component.Impl);
        Assert.True(fixture.Animator.enabled);
    }
}
