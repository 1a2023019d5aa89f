/*
 * Registers, for the whole process, how static state is put back. Each entry passes
 * ProcessState.Add a stage (world, services, hooks or settings), a label, a delegate that does the
 * resetting, and the types that hold the state. Some delegates are a class's own reset method;
 * others are lambdas that assign a static directly or call several resets in a row. A class that
 * gains static state needs its reset and its typeof in one of these entries.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Engine.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Panels;
using WordStory.Sdk;
using WordStory.Sound;
using WordStory.UI;

namespace WordStory.Core;

/// <summary>The frameworks' and the game's process-wide state, one entry per piece (see <see cref="ProcessState"/>).</summary>
internal static class WordStoryProcessState
{
    /// <summary>
    /// The runtime calls this by itself before other code of the module runs, so nothing has to
    /// invoke it. It must stay static, parameterless and void, or it no longer compiles as a module
    /// initializer.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the list of state must exist before any of the state is used")]
    internal static void Register()
    {
        // what points into the world: the director and the objects found again through statics
        ProcessState.Add(ResetStage.World, "director", KVDirector.ResetState, typeof(KVDirector));
        // The eight steps run in the order written, and an exception in one skips those after it.
        ProcessState.Add(ResetStage.World, "objects of the world", () =>
        {
            KVUICanvas.ResetState();
            KVToast.ResetState();
            KVDialogManager.ResetState();
            PanelKeys.ResetState();
            PDFsmController.ResetState();
            PDHelpUtils.ItemDragLayer = null;
            WordEnergy.ResetState();
            WordGameTool.ResetState();
        }, typeof(KVUICanvas), typeof(KVToast), typeof(KVDialogManager), typeof(PanelKeys), typeof(PDFsmController),
            typeof(PDHelpUtils), typeof(WordEnergy), typeof(WordGameTool));

        // services: each is made again on its next use (singletons) or by the director's start
        ProcessState.Add(ResetStage.Services, "singletons (tables, UI and level managers, user data, ...)", KVSingletons.ForgetAll,
            typeof(KVSingleton<>), typeof(KVSingletons));
        // The null! only quiets the compiler; SP really is set to null. PDActionHelp.Send drops
        // its event when SP reads null, while LevelManager.Init and LevelScene use SP unchecked.
        ProcessState.Add(ResetStage.Services, "event bus", () => KVEventManager.SP = null!, typeof(KVEventManager));
        ProcessState.Add(ResetStage.Services, "scheduler", () => KVSchedule.SP = null!, typeof(KVSchedule));
        ProcessState.Add(ResetStage.Services, "audio manager", () => KVAudioManager.SP = null!, typeof(KVAudioManager));
        ProcessState.Add(ResetStage.Services, "save file", KVSaveData.ResetState, typeof(KVSaveData));
        ProcessState.Add(ResetStage.Services, "tables and save read ahead at start", () =>
        {
            CfgTableReader.ResetState();
            PDUserDataManager.ForgetReadAhead();
        }, typeof(CfgTableReader), typeof(PDUserDataManager));
        ProcessState.Add(ResetStage.Services, "main-thread queue", () =>
        {
            Loom.ResetForTests();
            // Assigned after the reset, so the limit ends at 8 whatever the call above leaves
            // there.
            Loom.maxThreads = 8;
        }, typeof(Loom));
        // Swaps in a new object instead of emptying the old one, so a reference taken earlier
        // still sees the old entries.
        ProcessState.Add(ResetStage.Services, "UI table", () => UIConfig.m_UIMaps = new(), typeof(UIConfig));
        // Nine types are listed for six calls: the three Android plugin types have no call of
        // their own here.
        ProcessState.Add(ResetStage.Services, "ads, analytics and the plugin SDK", () =>
        {
            PDPluginSDKUtil.Reset();
            PDADSManager.Reset();
            PDAnalysis.Reset();
            KVAdsManager.Reset();
            KVPluginSDKMgr.Reset();
            ChannelManager.ResetPlatform();
        }, typeof(PDPluginSDKUtil), typeof(PDADSManager), typeof(PDAnalysis), typeof(KVAdsManager), typeof(KVPluginSDKMgr),
            typeof(KVADSPluginAndroid), typeof(KVAnalysisPluginAndroid), typeof(KVOtherSDKPluginAndroid), typeof(ChannelManager));

        // hooks back to what the code does without them
        ProcessState.Add(ResetStage.Hooks, "clock", WordClock.UseSystem, typeof(WordClock));
        ProcessState.Add(ResetStage.Hooks, "launch", Launch.ResetState, typeof(Launch));
        ProcessState.Add(ResetStage.Hooks, "pointer over UI", () => KVUtility.PointerOverObjectSeam = null, typeof(KVUtility));

        ProcessState.Add(ResetStage.Settings, "launch options", () => LaunchOptions.Current = new(), typeof(LaunchOptions));
        ProcessState.Add(ResetStage.Settings, "input device", () =>
        {
            // Both flags are set to fixed values, not probed from the device.
            KVInputModule.TouchSupported = true;
            KVInputModule.MousePresent = true;
        }, typeof(KVInputModule));
        ProcessState.Add(ResetStage.Settings, "language", WordLang.ResetState, typeof(WordLang));
    }
}
