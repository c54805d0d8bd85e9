/*
 * Opens the patch scene's bundle, starts an additive load of the scene and waits for it over
 * several updates. EnterState picks the bundle and starts the load; ExecuteState polls it,
 * releases the bundle, copies the version from ResPatchViewConfig into the shared context and
 * moves on to extraction. A missing bundle, a failed load or a missing config throws, as the flow
 * cannot go on without the scene.
 */
using System;
using System.IO;
using Engine.Bundles;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using ResourcesPacker.Datas;
using ResourcesPacker.Views;

namespace ResourcesPacker.StateMachines.States;

/// <summary>The first state: loads the patch scene from its own bundle, next to the launch scene, and reads its version.</summary>
public sealed class LoadResPatchSceneState : IResPatchState
{
    /// <summary>
    /// Non-null only while a load is pending; ExecuteState does nothing otherwise.
    /// </summary>
    private SceneLoadOperation? m_loadSceneOp;
    private AssetBundle? m_sceneAB;

    public LoadResPatchSceneState(ResPatchStateMachine stateMachine)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.LoadResPatchSceneState;

    public void EnterState()
    {
        // A patch scene downloaded into the writable folder replaces the packaged one.
        var writablePath = Path.Combine(StateMachine.PersistentDataPath, ConstValue.RES_PATCH_SCENE_AB_NAME);
        if (File.Exists(writablePath))
        {
            m_sceneAB = AssetBundle.LoadFromFile(writablePath);
        }

        var packagePath = PackagePath.Combine(StateMachine.StreamingAssetsPath, ConstValue.RES_PATCH_SCENE_AB_NAME);
        // Reached with null when there is no writable file and also when that file exists but
        // yields no bundle, so a bad download falls back to the packaged scene.
        if (m_sceneAB is null && PackagePath.Exists(packagePath))
        {
            m_sceneAB = AssetBundle.LoadFromFile(packagePath);
        }

        if (m_sceneAB is null)
        {
            throw new FileNotFoundException(packagePath, packagePath);
        }

        m_loadSceneOp = EngineRuntime.Current.Scenes.LoadSceneAsync(ConstValue.RES_PATCH_SCENE_PATH, LoadSceneMode.Additive);
        if (m_loadSceneOp is null)
        {
            // Released here because ExecuteState returns early without an operation and would not
            // get to its own unload.
            m_sceneAB.Unload(false);
            m_sceneAB = null;
            throw new InvalidOperationException("can't load patch scene " + ConstValue.RES_PATCH_SCENE_PATH);
        }
    }

    public void ExecuteState(float deltaTime)
    {
        if (m_loadSceneOp is not { IsDone: true } op)
        {
            return;
        }

        // Both fields are cleared before the checks below can throw, so a further update does not
        // handle the same operation twice. The bundle is held until the load has ended, whether it
        // succeeded or failed.
        m_loadSceneOp = null;
        m_sceneAB?.Unload(false);
        m_sceneAB = null;
        if (op.Error is not null)
        {
            throw new InvalidOperationException("can't load patch scene " + ConstValue.RES_PATCH_SCENE_PATH + ": " + op.Error);
        }

        var config = Engine.Core.Object.FindFirstObjectByType<ResPatchViewConfig>()
            ?? throw new InvalidOperationException("can't find ResPatchViewConfig");
        // ReadRemoteVersionState later sends this value with the version request.
        StateMachine.Context.SceneVersion = config.Version;
        StateMachine.ChangeState(ResPatchStateType.ExtractLocalResState);
    }

    public void ExitState()
    {
    }

    public void Dispose()
    {
    }
}
