using Engine.Platform.Java;

namespace Vorlune;

public static partial class ChannelAgent
{
    /// <summary>
    /// The channel's answers. Each callback runs on a Java thread and only posts a task to the SDK scheduler; the task
    /// raises the event current when it runs, or drops the answer when nobody listens.
    /// </summary>
    public sealed class ChannelListener : JavaProxy
    {
        private static readonly Action raiseLogout = () => ChannelAgentEvent.LogoutEvent?.Invoke();
        private static readonly Action raiseExit = () => ChannelAgentEvent.ExitEvent?.Invoke();

        public ChannelListener()
            : base("com.vorlune.channel.ChannelListener")
        {
        }

        public void onInitialized(bool success) => SdkScheduler.PostTask(() => ChannelAgentEvent.InitializedEvent?.Invoke(success));

        public void onLogin(string json) => SdkScheduler.PostTask(() => ChannelAgentEvent.LoginEvent?.Invoke(json));

        public void onReserve(string json) => SdkScheduler.PostTask(() => ChannelAgentEvent.ReserveEvent?.Invoke(json));

        public void onLogout() => SdkScheduler.PostTask(raiseLogout);

        public void onExit() => SdkScheduler.PostTask(raiseExit);

        public void onPayCallback(bool succ, string json) => SdkScheduler.PostTask(() => ChannelAgentEvent.PayEvent?.Invoke(succ, json));
    }
}
