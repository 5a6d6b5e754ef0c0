using Tessera.Engine.Lifecycle;
using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports the start of play once per scene start (after the loggers have subscribed: see the order).</summary>
[ExecutionOrderAttribute(AnalyticsOrder.Invokers)]
public sealed class AnalyticsInvoker_ApplicationState : Component
{
    protected override void Start() => AnalyticsChannel.LogGameplayStarted();
}
