/*
 * Registers how the engine's static state is put back, as entries in the shared ProcessState list.
 * Registration resets nothing: each delegate is stored and runs when ProcessState.ResetAll walks
 * the list. That walk goes by stage and then by order of adding, so the order of calls here
 * matters within a stage, while the stage argument decides the rest. The types passed last are
 * what ProcessState.OwnerOf searches to find the entry responsible for a type's statics.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Inputs;
using Engine.Java;
using Engine.Platform;
using Engine.Rendering;
using Engine.Sound;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Core;

/// <summary>The engine's process-wide state, one entry per piece (see <see cref="ProcessState"/>).</summary>
internal static class EngineProcessState
{
    /// <summary>
    /// The runtime calls this once, before other code in the assembly uses its statics or methods,
    /// so no explicit call is needed.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the list of state must exist before any of the state is used")]
    internal static void Register()
    {
        // the world: a new, empty one; components of the old one leave the lists they joined
        ProcessState.Add(ResetStage.World, "world", () => World.Reset(), typeof(World));
        // One entry, so one failure unit: if a call throws, those after it are skipped, while
        // ResetAll still goes on to the next entry.
        ProcessState.Add(ResetStage.World, "UI event systems, raycasters, input modules, selectables", () =>
        {
            UIEventSystem.ResetAll();
            PointerInputBase.ResetAll();
            Selectable.ResetAll();
        }, typeof(UIEventSystem), typeof(PointerInputBase), typeof(Selectable));

        ProcessState.Add(ResetStage.Input, "input", Input.Reset, typeof(Input));
        ProcessState.Add(ResetStage.Input, "focus", UIFocus.ResetAll, typeof(UIFocus));

        ProcessState.Add(ResetStage.Services, "Java bridge", JavaBridge.Reset, typeof(JavaBridge));
        ProcessState.Add(ResetStage.Services, "sound device", Audio.Shutdown, typeof(Audio));
        ProcessState.Add(ResetStage.Services, "text measurer", () => TextMetrics.Current = new ApproximateTextMeasurer(), typeof(TextMetrics));

        ProcessState.Add(ResetStage.Hooks, "UI layer rules", () => UILayerRules.Current = null, typeof(UILayerRules));

        ProcessState.Add(ResetStage.Settings, "application", Application.ResetState, typeof(Application));
        ProcessState.Add(ResetStage.Settings, "screen", () => Screen.SetLogicalSize(540, 960), typeof(Screen));
        // The path is built when the reset runs. This entry also answers for the statics of
        // ObjectCloner.
        ProcessState.Add(ResetStage.Settings, "resources", () => Resources.ResetState(Path.Combine(AppContext.BaseDirectory, "Resources")), typeof(Resources), typeof(Serialization.ObjectCloner));
        ProcessState.Add(ResetStage.Settings, "sorting layers", SortingLayers.ResetState, typeof(SortingLayers));
        ProcessState.Add(ResetStage.Settings, "font files read ahead", Backends.Raylib.RaylibFonts.ForgetAhead, typeof(Backends.Raylib.RaylibFonts));
        // the game runs in the invariant culture whatever the machine's
        ProcessState.Add(ResetStage.Settings, "culture", () =>
        {
            // The default covers threads with no culture of their own; the next line sets the
            // thread running the reset.
            CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        });
        ProcessState.Add(ResetStage.Settings, "log", Log.ResetState, typeof(Log));
    }
}
