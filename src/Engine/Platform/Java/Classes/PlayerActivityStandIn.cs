namespace Engine.Platform.Java;

/// <summary>engine.player.PlayerActivity: the engine's player activity class; its static currentActivity is the activity.</summary>
internal sealed class PlayerActivityStandIn() : JavaStandIn("engine.player.PlayerActivity")
{
    public override object? StaticField(string name) =>
        name == "currentActivity" ? new JavaPeer(ClassName, new ActivityState()) : null;

    public override object? Invoke(JavaCall call) => throw Unanswered(call);
}
