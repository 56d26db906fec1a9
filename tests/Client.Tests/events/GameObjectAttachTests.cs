/*
 * Follows attach points from component to hook: enabling, disabling or destroying a
 * GameObjectAttach is reported to the live EventDispatcher, which passes it to the hooks as frames
 * are stepped. NewDispatcher installs hooks that write into one shared list, so the tests can
 * compare both the kind and the order of events. Enables are announced late, which lets a disable
 * in the same frame cancel them.
 */
using Engine;
using Engine.Hosting;
using Game;
using Vorlune;

namespace Client.Tests.Events;

/// <summary>Attach points report through the scheduler's next-frame list and the dispatcher's per-frame batch.</summary>
[Collection("Engine")]
public sealed class GameObjectAttachTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<(string hook, object entry)> received = new();

    public GameObjectAttachTests()
    {
        Scheduler.Clear();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        Scheduler.Clear();
    }

    private EventDispatcher NewDispatcher()
    {
        var dispatcher = new GameObject("EventDispatcher").AddComponent<EventDispatcher>();
        // Entries are boxed to object so that components and the integer ids of destroyed attaches
        // fit in the same list.
        dispatcher.EnableGameObjAttachFunc = list => received.AddRange(list.Select(a => ("enable", (object)a)));
        dispatcher.DisableGameObjAttachFunc = list => received.AddRange(list.Select(a => ("disable", (object)a)));
        dispatcher.DestroyGameObjAttachFunc = list => received.AddRange(list.Select(id => ("destroy", (object)id)));
        return dispatcher;
    }

    [Fact]
    public void EnabledAttachIsAnnouncedOnceAFrameLater()
    {
        NewDispatcher();
        var attach = new GameObject("attach").AddComponent<GameObjectAttach>();
        // Nothing is delivered on AddComponent itself. Three steps give the deferred enable time
        // to pass through both stages and would also expose a repeated announcement.
        Assert.Empty(received);

        host.Step(3);

        Assert.Equal(new[] { ("enable", (object)attach) }, received);
    }

    [Fact]
    public void EnableThenDisableInOneFrameGivesOnlyTheDisable()
    {
        NewDispatcher();
        var holder = new GameObject("attach");
        var attach = holder.AddComponent<GameObjectAttach>();
        // The object goes inactive before a frame runs, so the pending enable is dropped. The
        // disable is still reported, though its enable never was, so a hook has to accept a
        // disable for an attach it has not seen.
        holder.SetActive(false);

        host.Step(3);

        Assert.Equal(new[] { ("disable", (object)attach) }, received);
    }

    [Fact]
    public void DestroyedAttachReportsDisableThenItsInstanceId()
    {
        NewDispatcher();
        var attach = new GameObject("attach").AddComponent<GameObjectAttach>();
        host.Step(3);
        // Drops the initial enable, so that only the events caused by the destruction are
        // compared.
        received.Clear();
        var id = attach.GetInstanceID();

        Engine.Object.Destroy(attach.gameObject);
        host.Step(2);

        Assert.Equal(new[] { ("disable", (object)attach), ("destroy", (object)id) }, received);
    }

    [Fact]
    public void SwitchingTheEffectOffAndOnReportsDisableThenAFreshEnable()
    {
        NewDispatcher();
        var attach = new GameObject("attach").AddComponent<GameObjectAttach>();
        host.Step(3);
        received.Clear();

        // The GameObject stays active here; the flag alone causes the disable, and clearing it
        // sends the attach through the delayed enable path again.
        attach.SetIsDisableEffect(true);
        host.Step(2);
        Assert.True(attach.IsSceneOptimize());
        attach.SetIsDisableEffect(false);
        host.Step(3);

        Assert.Equal(new[] { ("disable", (object)attach), ("enable", (object)attach) }, received);
    }

    [Fact]
    public void WithoutADispatcherNothingIsReportedAndNothingFails()
    {
        var attach = new GameObject("attach").AddComponent<GameObjectAttach>();
        host.Step(2);
        // With no dispatcher alive, the enable, the disable and the destruction are discarded, not
        // stored for a later one.
        attach.SetIsDisableEffect(true);
        Engine.Object.Destroy(attach.gameObject);
        host.Step(2);

        // A dispatcher created afterwards has nothing waiting.
        NewDispatcher();
        host.Step(2);
        Assert.Empty(received);
    }
}
