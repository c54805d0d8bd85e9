/*
 * Starts the engine, hooks in the sink and then initialises the patch log, which forwards to that
 * engine's log; disposal ends the patch log before the engine.
 */
using System;
using Engine.Hosting;
using Engine.Logging;

namespace ResourcesPacker.Tests;

// A headless engine with a capturing log and the patch log installed; disposes both.
internal sealed class PatchHost : IDisposable
{
    public PatchHost()
    {
        Host = new HeadlessHost();
        Sink = new CapturingLogSink();
        Host.Runtime.Log.AddSink(Sink);
        ResourcesPacker.Logger.Logger.Init();
    }

    public HeadlessHost Host { get; }

    public CapturingLogSink Sink { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public string DataPath => Host.Runtime.Folders.PersistentDataPath;

    public string CachePath => Host.Runtime.Folders.TemporaryCachePath;

    public void Dispose()
    {
        // The patch log is static and would otherwise carry over into the next test.
        ResourcesPacker.Logger.Logger.Dispose();
        Host.Dispose();
    }
}
