/*
 * Checks that DesktopPlugin.Register gives JavaBridge the same six classes whether or not
 * DescribeAhead ran first, and even when a process reset falls between the two. Registrations are
 * process-wide, so the state is reset before and after each case.
 */
using DesktopSdk;
using Engine.Core;
using Engine.Java;

namespace WordStory.Tests.Sdk;

public sealed class SdkRegistrationTests : IDisposable
{
    public SdkRegistrationTests() => ProcessState.ResetAll();

    public void Dispose() => ProcessState.ResetAll();

    public static TheoryData<string> Ways => new() { "described here", "described ahead", "described ahead, then a fresh start" };

    [Theory, MemberData(nameof(Ways))]
    public void The_sdk_registers_the_same_classes_however_they_were_described(string way)
    {
        if (way != "described here")
        {
            // as the game's start does it: on a spare thread, before the host registers the SDK
            var thread = new Thread(DesktopPlugin.DescribeAhead);
            thread.Start();
            // Waiting here makes sure the description is finished before Register, so the case
            // does not depend on thread timing.
            thread.Join();
        }
        if (way.EndsWith("fresh start", StringComparison.Ordinal)) ProcessState.ResetAll();
        DesktopPlugin.Register(new DesktopSdkSettings { Channel = "store-b" });
        foreach (var name in new[]
        {
            DesktopPlugin.SdkClassName, DesktopPlugin.ListenerInterfaceName, DesktopPlugin.AdsWrapperClassName,
            DesktopPlugin.AnalyticsWrapperClassName, DesktopPlugin.OtherSdkWrapperClassName, DesktopPlugin.DialogClassName,
        })
            Assert.True(JavaBridge.IsRegistered(name), name);
        // A real call through the bridge shows that the class works and that the channel setting
        // reaches it.
        Assert.Equal("store-b", new JavaClass(DesktopPlugin.SdkClassName).CallStatic<string>("GetChannelName"));
    }
}
