using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace DesktopSdk;

/// <summary>The desktop SDK's process-wide state (see <see cref="ProcessState"/>).</summary>
internal static class DesktopSdkProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the list of state must exist before any of the state is used")]
    internal static void Register()
    {
        // wrappers, dialogs, the overlay (it lets go of the pointer) and the settings it was registered with
        ProcessState.Add(ResetStage.Services, "desktop SDK", DesktopPlugin.ResetState,
            typeof(DesktopPlugin), typeof(KVPluginSDK), typeof(KVDialogManager), typeof(Overlay), typeof(OverlayText));
    }
}
